using System.Numerics;
using Legions.Battle;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.UI.Battle;

/// <summary>
/// Both sides' units on the field over a battle, as two lines across its rectangle: time from left to
/// right, 0 to <see cref="Top"/> units from bottom to top, with faint guides at a quarter, half and three
/// quarters. It draws straight from the battle's samples and allocates nothing while drawn.
/// </summary>
public sealed class FieldChart : Graphic
{
    private BattleStats? stats;

    /// <summary>The battle drawn; set it once the battle is over (the top is read then).</summary>
    public BattleStats? Stats
    {
        get => stats;
        set
        {
            stats = value;
            Top = Math.Max(1, value?.PeakOnField() ?? 0);
        }
    }

    public Color OwnColor { get; set; } = new(0.25f, 0.5f, 0.88f, 1f);
    public Color EnemyColor { get; set; } = new(0.85f, 0.2f, 0.15f, 1f);
    public Color GuideColor { get; set; } = new(0.3f, 0.2f, 0.1f, 0.18f);
    public Color AxisColor { get; set; } = new(0.3f, 0.2f, 0.1f, 0.7f);
    public float LineWidth { get; set; } = 4f;

    public FieldChart() => RaycastTarget = false;

    /// <summary>The unit count at the top edge: the busiest moment of the battle, at least 1.</summary>
    public int Top { get; private set; } = 1;

    protected override void Populate(UiMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var tex = UiArt.White;
        var uv = UiArt.WhiteUv;
        float a = mesh.Alpha;
        for (int q = 1; q <= 3; q++)
        {
            float y = r.Y + r.Height * q / 4f;
            mesh.Quad(tex, new Vector2(r.X, y - 1f), new Vector2(r.X + r.Width, y + 1f), uv, uv, Faded(GuideColor, a));
        }
        mesh.Quad(tex, new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + 2f), uv, uv, Faded(AxisColor, a));
        mesh.Quad(tex, new Vector2(r.X, r.Y), new Vector2(r.X + 2f, r.Y + r.Height), uv, uv, Faded(AxisColor, a));

        var s = Stats;
        if (s is null || s.SampleCount == 0 || s.Duration <= 0f) return;
        int top = Top;
        // The enemy first, so where the lines meet the player's own is on top.
        Line(mesh, r, s, top, own: false, Faded(EnemyColor, a));
        Line(mesh, r, s, top, own: true, Faded(OwnColor, a));
    }

    private void Line(UiMeshBuilder mesh, Rect r, BattleStats s, int top, bool own, Color c)
    {
        var prev = Point(r, s, top, 0f, own ? s.OwnSample(0) : s.EnemySample(0));
        for (int i = 1; i <= s.SampleCount; i++)
        {
            // The last point is the field when the battle ended, however long after the last sample.
            float t = i < s.SampleCount ? i * s.SampleInterval : s.Duration;
            if (t > s.Duration) t = s.Duration;
            int count = i < s.SampleCount ? (own ? s.OwnSample(i) : s.EnemySample(i)) : own ? s.OwnAtEnd : s.EnemyAtEnd;
            var next = Point(r, s, top, t, count);
            Segment(mesh, prev, next, c);
            prev = next;
        }
    }

    private static Vector2 Point(Rect r, BattleStats s, int top, float t, int count) =>
        new(r.X + r.Width * Math.Clamp(t / s.Duration, 0f, 1f), r.Y + r.Height * Math.Clamp(count / (float)top, 0f, 1f));

    private void Segment(UiMeshBuilder mesh, Vector2 from, Vector2 to, Color c)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return;
        var n = new Vector2(-d.Y, d.X) / len * (LineWidth / 2f);
        // Stretched a little along the line, so joints between segments show no gaps.
        var e = d / len * (LineWidth / 4f);
        var tex = UiArt.White;
        var uv = UiArt.WhiteUv;
        mesh.Triangle(tex, from - e + n, to + e + n, to + e - n, uv, uv, uv, c);
        mesh.Triangle(tex, from - e + n, to + e - n, from - e - n, uv, uv, uv, c);
    }

    private static Color Faded(Color c, float alpha) => c with { A = c.A * alpha };
}
