/*
 * Checks the numbers that float over units: where they appear, how they drift and fade, and how
 * their labels are reused. Most tests add a text through HudText or straight through
 * FloatingTextLayer, step the engine by frames or seconds, and then read the text's offset,
 * velocity and label. The engine runtime, the screen size and the layer's projection are shared
 * static state, so each test starts from a reset runtime with its own main camera and resets again
 * at the end. The last test covers HUDUI, a separate kind of rising text that lives on a canvas.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.Battle;

public sealed class FloatingTextTests : IDisposable
{
    private readonly Camera camera;

    public FloatingTextTests()
    {
        Runtime.Reset();
        // This size puts the screen centre at (667, 375), where a point straight ahead of the
        // camera lands; the position checks below rely on it.
        Screen.Width = 1334;
        Screen.Height = 750;
        // Looking along +z from the origin: world x goes right on screen, y goes up.
        camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        Runtime.Reset();
        // Projection is static, so a value left in it would carry over into the next test.
        FloatingTextLayer.Projection = null;
    }

    /// <summary>
    /// A bare object will do, because a text needs just a transform to follow. The method's name
    /// hides the battle's Unit inside this class, which is why that type is written out in full.
    /// </summary>
    private static Transform Unit(Vector3 at)
    {
        var go = new GameObject("unit");
        go.Transform.Position = at;
        return go.Transform;
    }

    [Fact]
    public void A_unit_damage_request_shows_over_its_target()
    {
        var go = new GameObject("enemy");
        go.Transform.Position = new Vector3(0, 0, 20);
        var unit = go.AddComponent<Legions.Battle.Unit>();
        HudText.Show(new Legions.Battle.DamageText(unit, "-7", Color.Red, TextGuidance.RightDown, 30, 20, -1, 2.2f));
        var shown = Assert.Single(FloatingTextLayer.Instance.Texts);
        Assert.Equal("-7", shown.Text);
        // The text must hang on the unit's own transform, so that it follows the unit rather than
        // the point where the hit fell.
        Assert.Same(go.Transform, shown.Anchor);
        Assert.Equal(HudText.Direction(TextGuidance.RightDown).X, MathF.Sign(shown.Velocity.X));
    }

    [Theory]
    [InlineData(TextGuidance.RightDown, 1, -1)]
    [InlineData(TextGuidance.LeftDown, -1, -1)]
    [InlineData(TextGuidance.Up, 0, 1)]
    [InlineData(TextGuidance.LeftUp, -1, 1)]
    public void Numbers_drift_in_their_guidance_direction_and_keep_their_colour(TextGuidance guidance, int sx, int sy)
    {
        var target = Unit(new Vector3(0, 0, 20));
        var hit = HudText.ShowDamage(target, 37.9f, Color.Red, guidance);
        Assert.Equal("-37", hit.Text);
        Assert.Equal(30, hit.Label.FontSize);
        var start = hit.Label.Transform.Position;
        Runtime.StepFrames(6);
        var moved = hit.Label.Transform.Position - start;
        // The sign is no use for a text that goes straight up: a tiny rounding error in x would
        // already give 1 or -1, so that case is compared with zero to three decimals.
        if (sx != 0) Assert.Equal(sx, MathF.Sign(moved.X));
        else Assert.Equal(0f, moved.X, 3);
        Assert.Equal(sy, MathF.Sign(moved.Y));
        Assert.Equal(1f, hit.Label.Color.R);
        Assert.Equal(0f, hit.Label.Color.G);
    }

    [Fact]
    public void A_player_hit_is_red_to_the_right_and_an_enemy_hit_green_to_the_left_each_over_its_own_unit()
    {
        var enemy = Unit(new Vector3(5, 0, 20));
        var own = Unit(new Vector3(-5, 0, 20));
        var byPlayer = HudText.ShowDamage(enemy, 10, Color.Red, TextGuidance.RightDown);
        var byEnemy = HudText.ShowDamage(own, 10, Color.Green, TextGuidance.LeftDown);
        // The units stand on either side of the centre, so a number shown over the wrong one would
        // land on the wrong half of the screen. The drift is then read from Offset, which leaves
        // the unit's own place out.
        Assert.True(byPlayer.Label.Transform.Position.X > 667 && byEnemy.Label.Transform.Position.X < 667);
        Runtime.StepFrames(10);
        Assert.True(byPlayer.Offset.X > 0 && byPlayer.Offset.Y < 0);
        Assert.True(byEnemy.Offset.X < 0 && byEnemy.Offset.Y < 0);
        Assert.Equal(Color.Green with { A = byEnemy.Label.Color.A }, byEnemy.Label.Color);
    }

    [Fact]
    public void Texts_follow_their_anchor_fade_and_are_recycled_after_their_life()
    {
        var target = Unit(new Vector3(0, 0, 20));
        var layer = FloatingTextLayer.Instance;
        // Speed and acceleration are zero, so a change in the label's place can come from the
        // moving anchor alone.
        var t = layer.Add("-5", target, Color.White, 30, 0, 0, 0, Vector2.UnitY);
        var before = t.Label.Transform.Position;
        target.Position += new Vector3(2, 0, 0);
        Runtime.Step(1f / 30f);
        Assert.True(t.Label.Transform.Position.X > before.X + 10);
        // Stops about half a fade before the end of life, where alpha should be near the middle;
        // the range is wide because the step above has already used 1/30 second. The next step, a
        // whole fade long, carries the text past its end.
        Runtime.StepSeconds(layer.LifeTime - layer.FadeTime / 2f);
        Assert.InRange(t.Label.Color.A, 0.2f, 0.8f);
        Runtime.StepSeconds(layer.FadeTime);
        Assert.Empty(layer.Texts);
        Assert.False(t.Label.GameObject.ActiveSelf);
        var again = layer.Add("-6", target, Color.White, 30, 20, -1, 2.2f, Vector2.One);
        Assert.Same(t.Label, again.Label);
    }

    [Fact]
    public void A_text_handed_out_again_starts_clean_with_the_new_hit()
    {
        var layer = FloatingTextLayer.Instance;
        // Speed, direction, colour and acceleration all differ from those of the second text, so a
        // value left over from the first use would show in the checks.
        var first = layer.Add("-5", Unit(new Vector3(-3, 0, 20)), Color.Red, 30, 20, -1, 2.2f, new Vector2(1, -1));
        Runtime.StepSeconds(layer.LifeTime + 0.1f);
        Assert.Empty(layer.Texts);

        var anchor = Unit(new Vector3(4, 0, 20));
        var again = layer.Add("-6", anchor, Color.Green, 30, 10, 0, 0, new Vector2(-1, 0));
        Assert.Same(first, again);
        Assert.Equal(0f, again.Age);
        Assert.Equal(Vector2.Zero, again.Offset);
        // Velocity is direction times speed times UnitsPerSpeed, here -1 × 10 across and 0 up.
        Assert.Equal(new Vector2(-10 * FloatingTextLayer.UnitsPerSpeed, 0), again.Velocity);
        Assert.Equal(0f, again.Acceleration);
        Assert.Same(anchor, again.Anchor);
        Assert.Equal(anchor.Position, again.LastWorld);
        Assert.Equal("-6", again.Text);
        Assert.Equal(Color.Green, again.Label.Color);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1f), again.Label.Transform.LocalScale); // pops in again from the start
        Runtime.StepFrames(3);
        Assert.True(again.Offset.X < 0 && MathF.Abs(again.Offset.Y) < 1e-3f, $"drifts left only: {again.Offset}");
    }

    // Three hits, the first faded before the third: for each its label's id counted from a marker made just
    // before the hits and its place among the layer's children; and how many objects the hits built.
    private static (List<string> Labels, int Built) Hits(int prepared)
    {
        var layer = FloatingTextLayer.Instance;
        // Labels are made before the marker, so one that kept the id from its making would show a
        // negative distance. Those that take an id when handed out count up from the marker like
        // newly built ones.
        layer.PrepareLabels(prepared);
        var target = Unit(new Vector3(0, 0, 20));
        var marker = new GameObject("made just before the hits");
        int objects = Runtime.Objects.Count;
        var labels = new List<string>();
        void Hit(float damage)
        {
            var t = HudText.ShowDamage(target, damage, Color.Red, TextGuidance.Up);
            labels.Add($"{t.Text} +{t.Label.InstanceId - marker.InstanceId} child {layer.Transform.Children.ToList().IndexOf(t.Label.Transform)}");
        }
        Hit(5);
        Hit(6);
        // Outlasts both texts, so the third hit finds spare labels and has to take the first of
        // them again.
        Runtime.StepSeconds(layer.LifeTime + 0.1f);
        Hit(7);
        return (labels, Runtime.Objects.Count - objects);
    }

    [Fact]
    public void Labels_made_ahead_take_the_ids_and_the_stacking_of_labels_built_at_the_hit_so_the_hits_build_nothing()
    {
        var built = Hits(prepared: 0);
        // Three hits build two labels, because the third reuses one.
        Assert.Equal(2, built.Built);
        Runtime.Reset();
        // The reset took the constructor's camera with it, and the second run needs one to place
        // its labels.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ahead = Hits(prepared: 4);
        Assert.Equal(built.Labels, ahead.Labels);
        Assert.Equal(["child 0", "child 1", "child 0"], ahead.Labels.Select(l => l[l.IndexOf("child")..]));
        Assert.Equal(0, ahead.Built);
    }

    [Fact]
    public void The_vertical_acceleration_bends_the_path_downwards()
    {
        var target = Unit(new Vector3(0, 0, 20));
        var t = FloatingTextLayer.Instance.Add("-1", target, Color.White, 30, 20, -1, 2.2f, new Vector2(0, 1));
        Runtime.StepSeconds(0.2f);
        float early = t.Velocity.Y;
        Runtime.StepSeconds(0.3f);
        Assert.True(t.Velocity.Y < early);
        // The text was added at time zero, so the game time is also its age. The upward speed of
        // 20 loses 2.2 × UnitsPerAcceleration each second, as the acceleration is -1 scaled by
        // 2.2; precision 0 compares after rounding to whole units.
        Assert.Equal(20 * FloatingTextLayer.UnitsPerSpeed - 2.2f * FloatingTextLayer.UnitsPerAcceleration * Time.GameTime, t.Velocity.Y, 0);
    }

    [Fact]
    public void Texts_behind_the_camera_are_hidden_and_a_dead_anchor_leaves_the_text_where_it_was()
    {
        var behind = Unit(new Vector3(0, 0, -10));
        var t = FloatingTextLayer.Instance.Add("-1", behind, Color.White, 30, 20, -1, 2.2f, Vector2.One);
        // The text exists, but its label is switched off at once, before a frame has run.
        Assert.False(t.Label.Enabled);
        var ahead = Unit(new Vector3(0, 0, 20));
        // With no speed of its own, the label must keep exactly the same place once its anchor is
        // destroyed.
        var u = FloatingTextLayer.Instance.Add("-2", ahead, Color.White, 30, 0, 0, 0, Vector2.One);
        var at = u.Label.Transform.Position;
        EngineObject.Destroy(ahead.GameObject);
        Runtime.StepFrames(3);
        Assert.True(u.Label.Enabled);
        Assert.Equal(at, u.Label.Transform.Position);
        _ = camera;
    }

    [Fact]
    public void A_hud_text_rises_faster_and_faster_and_is_gone_once_its_life_is_flown()
    {
        var canvas = new GameObject("HUD", rect: true);
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddComponent<HUDUI>();
        hud.hudItem = GameObject.FromTemplate(() =>
        {
            var go = new GameObject("hud item", rect: true);
            go.AddComponent<Text>();
            go.AddComponent<HUDText>();
            go.SetActive(false);
            return go;
        });
        var item = hud.AddHUD("-3", Color.Red, new Vector3(0, 0, 20))!;
        Assert.Equal("-3", item.text!.Value);
        Assert.Equal(new Vector3(667, 375, 0), item.Transform.Position);
        var ys = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Runtime.Step(0.1f);
            ys.Add(item.Transform.Position.Y);
        }
        // Steps are equal in time, so a larger last gap than first gap means the rise speeds up.
        // The item outlives five steps of 0.1 second and is gone after the sixth.
        Assert.True(ys[4] - ys[3] > ys[1] - ys[0]);
        Assert.True(item.Alive());
        Runtime.Step(0.1f);
        Assert.False(item.Alive());
    }
}
