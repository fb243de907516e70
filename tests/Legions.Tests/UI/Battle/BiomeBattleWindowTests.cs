using System.Numerics;
using Legions.App;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Battle;
using Legions.Content.Scenery;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Tests.Support;
using Legions.UI.Battle;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Battle;

/// <summary>
/// A real battle in every biome's scene, in a window (Xvfb in CI): a picture at 10 s in the starting
/// view, then one with the view moved to the player's castle. Both sides' colours must show on the
/// lane, and the player's gate must lie clear of the slot cards and any banner.
/// </summary>
public sealed class BiomeBattleWindowTests : IDisposable
{
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "biome-battles");

    private readonly ScratchDataFolder dataFolder;

    public BiomeBattleWindowTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        dataFolder = new ScratchDataFolder("biome-battles");
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Screen.Width = 1334;
        Screen.Height = 750;
        Runtime.Reset();
        dataFolder.Dispose();
    }

    // One level a biome, each team picked to bring lookalike pairs, fliers or summoned skeletons onto the field.
    [SkippableTheory]
    [InlineData(5, new[] { 1, 3, 2 })]      // grassland: swordsman, guard, archer against the same
    [InlineData(10, new[] { 14, 2, 4 })]    // forest: ranger beside archer, cavalry
    [InlineData(15, new[] { 7, 10, 3 })]    // desert: mage and necromancer with skeletons
    [InlineData(20, new[] { 9, 13, 10 })]   // swamp: griffin, wyvern, skeletons on dark ground
    [InlineData(25, new[] { 5, 8, 12 })]    // snow: berserker, catapult, golem
    [InlineData(30, new[] { 9, 13, 6 })]    // highland: fliers against a griffin
    [InlineData(35, new[] { 4, 8, 7 })]     // volcano: beside the lava
    public void Both_sides_show_their_colours_and_the_gate_stays_clear(int level, int[] team)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var design = OpenBattle(level, team);
        string biome = BattleScenes.Find(design.Scene)!.Biome.Name;
        string Shot(string when) => Path.Combine(ShotFolder, $"{biome}-{when}.png");

        var gateClear = new List<string>();
        int frame = 0;
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f, MaxFrames = 400 });
        host.FrameEnded += () =>
        {
            frame++;
            var lane = Camera.Main?.GetComponent<LaneCamera>();
            switch (frame)
            {
                case 300: ScreenCapture.CaptureScreenshot(Shot("10s")); break;
                case 301: lane?.ShowOwnCastle(); break;
                case 303:
                    ScreenCapture.CaptureScreenshot(Shot("own-castle"));
                    gateClear.AddRange(Covering(new Vector3(0f, 1.5f, -BattleField.GATE_Z)));
                    break;
                case 304: Runtime.Quit(); break;
            }
        };
        host.Run();

        Assert.True(frame >= 303, $"the battle ended after {frame} frames");
        Assert.Empty(gateClear);
        // By 10 s each side has a unit or two on the road: their discs are the only strong blue and red there.
        var early = TextureIo.LoadPng(Shot("10s"));
        Assert.True(CountOnRoad(early, Blue) > 15, $"{biome}: the player's colour shows on the road");
        Assert.True(CountOnRoad(early, Red) > 15, $"{biome}: the enemy's colour shows on the road");
    }

    // Loads the level's battle scene with the team at the level's cap, the battle guide already seen.
    private static LevelDesign OpenBattle(int level, int[] team)
    {
        Directory.CreateDirectory(ShotFolder);
        GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        var design = DBManager.Instance.GetLevelDesign(level)!;
        foreach (int id in team) PlayerPrefs.SetInt(GameManager.UnitLevelKey(id), design.MaxLevel);
        for (int slot = 1; slot <= 3; slot++) PlayerPrefs.SetInt(GameManager.TeamKey(slot), team[slot - 1]);
        PlayerPrefs.SetInt(BattleUI.BATTLE_GUIDE, 1);
        PersistentObjects.Ensure();
        GameManager.Instance.CurLevel = level;
        Runtime.Scenes.LoadSceneNow(design.Scene);
        return design;
    }

    [SkippableFact]
    public void The_volcano_lava_glows_and_flows_through_the_battle()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        OpenBattle(35, [4, 8, 7]);
        string Shot(string when) => Path.Combine(ShotFolder, $"volcano-lava-{when}.png");

        // Fifteen frames a second: half a minute of battle in a few hundred frames.
        int frame = 0;
        bool runningAt30 = false;
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 15f, MaxFrames = 460 });
        host.FrameEnded += () =>
        {
            frame++;
            switch (frame)
            {
                case 150: ScreenCapture.CaptureScreenshot(Shot("10s")); break;
                case 165: ScreenCapture.CaptureScreenshot(Shot("11s")); break;
                case 450:
                    ScreenCapture.CaptureScreenshot(Shot("30s"));
                    runningAt30 = BattleManager.Existing is { BattleState: BattleState.Running };
                    break;
                case 451: Runtime.Quit(); break;
            }
        };
        host.Run();

        Assert.True(frame >= 451, $"the battle ended after {frame} frames");
        var (at10, at11, at30) = (TextureIo.LoadPng(Shot("10s")), TextureIo.LoadPng(Shot("11s")), TextureIo.LoadPng(Shot("30s")));
        // The pool and its streams lie left of the road in the starting view.
        int glow10 = CountLeft(at10, Molten), glow30 = CountLeft(at30, Molten);
        Assert.True(glow10 > 1500, $"the lava glows at 10 s ({glow10} molten pixels)");
        // A quick victory's result panel dims the field by then; while the battle runs the lava glows as before.
        if (runningAt30) Assert.InRange(glow30, glow10 / 2, glow10 * 2);
        int changed = 0, lava = 0;
        for (int y = 150; y < 450; y += 2)
            for (int x = 20; x < 340; x += 2)
            {
                var (a, b) = (at10.GetPixel(x, y), at11.GetPixel(x, y));
                if (!Molten(a) && !Molten(b)) continue;
                lava++;
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.15f) changed++;
            }
        Assert.True(changed > lava / 5, $"the crust moves within a second ({changed} of {lava} lava pixels changed)");
    }

    [SkippableFact]
    public void A_kills_coin_rises_where_the_enemy_fell_flies_and_counts_into_the_purse_as_it_lands()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        OpenBattle(5, [1, 3, 2]);
        string Shot(string when) => Path.Combine(ShotFolder, $"coin-{when}.png");
        int killFrame = -1, drop = 0, frame = 0;
        Vector3 fell = default;
        Unit.CoinDropped += (where, coins) =>
        {
            if (killFrame >= 0) return;
            (killFrame, drop, fell) = (frame, coins, where);
        };
        var seen = new List<(string When, int Shown, int Gold, Vector2? Coin)>();
        BattleUI? ui = null;
        Vector2 purse = default, fellOnScreen = default;
        Vector2? CoinAt() => GameObject.Find("flying coin")?.Transform is { } t ? new Vector2(t.Position.X, t.Position.Y) : null;

        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f, MaxFrames = 2400 });
        host.FrameEnded += () =>
        {
            frame++;
            ui ??= GameObject.FindObjectOfType<BattleUI>();
            if (killFrame < 0 || ui is null) return;
            if (frame - killFrame == 32) Runtime.Quit();
            string? when = (frame - killFrame) switch { 1 => "kill", 7 => "flying", 30 => "landed", _ => null };
            if (when is null) return;
            seen.Add((when, ui.ShownCoin, GameManager.Instance.Coin, CoinAt()));
            if (when == "kill")
            {
                purse = UiSystem.ScreenCenter((RectTransform)ui.Transform.Find(CoinPopups.PURSE_PATH + "/coin")!);
                var s = Camera.Main!.WorldToScreenPoint(fell + new Vector3(0f, 2f, 0f));
                fellOnScreen = new Vector2(s.X, s.Y);
            }
            ScreenCapture.CaptureScreenshot(Shot(when));
        };
        host.Run();

        Assert.True(killFrame >= 0, "no enemy fell in 80 s");
        Assert.Equal(["kill", "flying", "landed"], seen.Select(s => s.When));
        var (kill, flying, landed) = (seen[0], seen[1], seen[2]);
        // Credited at once, shown only once the coin is in.
        Assert.Equal(kill.Gold - drop, kill.Shown);
        Assert.Equal(kill.Shown, flying.Shown);
        Assert.True(landed.Shown >= kill.Gold && landed.Shown <= landed.Gold, $"the purse counts the coin in once it lands ({landed.Shown} of {landed.Gold})");
        // The coin sets off where the enemy fell and is on its way to the purse, nearer it after a few frames.
        Assert.NotNull(kill.Coin);
        Assert.True(Vector2.Distance(kill.Coin!.Value, fellOnScreen) < 120f, $"the coin starts where the enemy fell ({kill.Coin} against {fellOnScreen})");
        Assert.NotNull(flying.Coin);
        Assert.True(Vector2.Distance(flying.Coin!.Value, purse) < Vector2.Distance(kill.Coin.Value, purse), "the coin flies towards the purse");
    }

    // Glowing orange to yellow: lava seams, nothing of the volcano's brown ground or rock.
    private static bool Molten(Color c) => c.R > 0.8f && c.G > 0.35f && c.G < 0.9f && c.B < 0.45f && c.R - c.B > 0.5f;

    private static int CountLeft(Texture t, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 100; y < t.Height - 20; y += 2)
            for (int x = 0; x < t.Width / 2 - 150; x += 2)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    private static bool Blue(Color c) => c.B - MathF.Max(c.R, c.G) > 0.22f;

    private static bool Red(Color c) => c.R - MathF.Max(c.G, c.B) > 0.3f;

    // The screen elements drawn over a world point: slot cards and a showing banner.
    private static List<string> Covering(Vector3 world)
    {
        var at = Camera.Main!.WorldToScreenPoint(world);
        var point = new Vector2(at.X, at.Y);
        var list = new List<string>();
        Assert.InRange(point.Y, 0f, Screen.Height);
        foreach (var path in new[] { "BattleCanvas/own/item1", "BattleCanvas/own/item2", "BattleCanvas/own/item3" })
            if (Legions.Engine.Input.ScriptedInput.FindElement(path) is RectTransform rt && UiSystem.ScreenRect(rt).Contains(point)) list.Add(path);
        foreach (var overlay in GameObject.FindObjectsOfType<Legions.Services.Ads.AdOverlay>())
            if (overlay.bannerRoot is { ActiveSelf: true } b && b.Transform is RectTransform brt && UiSystem.ScreenRect(brt).Contains(point)) list.Add("ad banner");
        return list;
    }

    // The road's strip down the middle of the picture, below the enemy castle's banners (rows from the top); the cards and the banner lie to its sides.
    private static int CountOnRoad(Texture t, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 100; y < t.Height - 20; y += 2)
            for (int x = t.Width / 2 - 130; x < t.Width / 2 + 130; x += 2)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }
}
