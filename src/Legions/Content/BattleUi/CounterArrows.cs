using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;

namespace Legions.Content.BattleUi;

/// <summary>Arrows between points of its own rectangle: the lines of the counter chart.</summary>
public sealed class CounterArrows : Graphic
{
    public readonly record struct Arrow(Vector2 From, Vector2 To, Color Color);

    public List<Arrow> Arrows { get; } = [];

    /// <summary>Badge centre of each tag 1..8 (index 0 unused); the arrows are made from the counter table.</summary>
    public Vector2[] Positions { get; set; } = new Vector2[9];

    /// <summary>Sideways shift of each arrow, so two tags that counter each other show two arrows.</summary>
    public float Offset { get; set; } = 7f;

    protected override void OnEnable()
    {
        base.OnEnable();
        Arrows.Clear();
        var gm = GameManager.Instance;
        foreach (var (tag, targets) in gm.RestrainDic)
        {
            if (tag <= 0 || tag >= Positions.Length) continue;
            foreach (var target in targets)
            {
                if (target <= 0 || target >= Positions.Length) continue;
                var from = Positions[tag];
                var to = Positions[target];
                var d = to - from;
                var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * Offset;
                Arrows.Add(new Arrow(from + n, to + n, gm.GetTagColor(tag).WithAlpha(0.9f)));
            }
        }
    }

    public float Width { get; set; } = 5f;
    public float HeadLength { get; set; } = 22f;
    public float HeadWidth { get; set; } = 20f;

    /// <summary>Gaps left at both ends so arrows stop at the rim of the badges they join.</summary>
    public float StartGap { get; set; } = 52f;
    public float EndGap { get; set; } = 56f;

    public CounterArrows() => RaycastTarget = false;

    protected override void Populate(UiMeshBuilder mesh)
    {
        var tex = UiArt.White;
        var uv = UiArt.WhiteUv;
        foreach (var a in Arrows)
        {
            var d = a.To - a.From;
            float len = d.Length();
            if (len < StartGap + EndGap + HeadLength) continue;
            var dir = d / len;
            var n = new Vector2(-dir.Y, dir.X);
            var start = a.From + dir * StartGap;
            var tip = a.To - dir * EndGap;
            var neck = tip - dir * HeadLength;
            var c = a.Color with { A = a.Color.A * mesh.Alpha };
            var w = n * (Width / 2f);
            mesh.Triangle(tex, start + w, neck + w, neck - w, uv, uv, uv, c);
            mesh.Triangle(tex, start + w, neck - w, start - w, uv, uv, uv, c);
            var h = n * (HeadWidth / 2f);
            mesh.Triangle(tex, tip, neck + h, neck - h, uv, uv, uv, c);
        }
    }
}
