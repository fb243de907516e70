/*
 * Drives the two-player scene with scripted input and hand-stepped frames. The constructor resets
 * the static engine state and registers the scenes, and Dispose undoes this so that later tests
 * start from a known state. One test goes from the map button to the idle lobby; the other loads
 * the scene directly, begins hosting and looks at what exists while the second player is missing.
 */
using Legions.Content.MainMenu;
using Legions.Content.TwoPlayer;
using Legions.Content.UI;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Net;
using Legions.Engine.Storage;
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

/// <summary>The two-player screen reached from the map, headless: the lobby over a paused, empty field.</summary>
public sealed class TwoPlayerSceneTests : IDisposable
{
    private readonly ScriptedInput input = new();

    public TwoPlayerSceneTests()
    {
        Runtime.Reset();
        // Preferences are kept in memory, so a run neither reads nor changes saved ones.
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        FrameworkLayouts.Register();
        MainScene.Register();
        TwoPlayerScene.Register();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose()
    {
        Runtime.Reset();
        Runtime.Scenes.Unregister(MainScene.NAME);
        Runtime.Scenes.Unregister(MatchLaunch.SCENE);
        InputSystem.Uninstall();
        PlayerPrefs.UseInMemory();
        // A waiting lobby leaves the time scale at 0, which is static and would freeze whatever
        // test comes next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_map_button_opens_the_lobby_and_nothing_runs_until_a_match_starts()
    {
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        InputSystem.Install(input);
        Runtime.StepFrames(2);
        input.PressElement("MainCanvas/twoPlayerBtn");
        // Allows up to 60 × 1/30 = 2 s for the scene change and stops as soon as the new scene is
        // active.
        for (int i = 0; i < 60 && Runtime.Scenes.ActiveScene?.Name != MatchLaunch.SCENE; i++) Runtime.Step(1f / 30f);
        Runtime.StepFrames(3);

        Assert.Equal(MatchLaunch.SCENE, Runtime.Scenes.ActiveScene?.Name);
        var session = MatchSession.Instance!;
        Assert.True(session.Overlay!.Visible);
        Assert.Equal(NetworkState.Offline, session.network!.State);
        Assert.True(session.practice!.ActiveInHierarchy, "practice against the computer is offered beside the lobby");
        Assert.Null(GameManagerMultiplayer.LocalManager());
        Assert.True(GameObject.Find("Connection") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void A_host_alone_waits_paused_behind_the_connection_panel()
    {
        Runtime.Scenes.LoadSceneNow(MatchLaunch.SCENE);
        Runtime.StepFrames(2);
        var session = MatchSession.Instance!;
        Assert.True(session.Begin(new MatchStart(MatchRole.Host, "", 0)));
        // Begin only starts the hosting; the player object is looked up after a few frames have
        // let it appear.
        Runtime.StepFrames(5);

        var host = GameManagerMultiplayer.LocalManager()!;
        Assert.Equal(1, host.PlayerNumber);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(session.Overlay!.Visible, "the lobby says it is waiting");
        Assert.False(session.practice!.ActiveInHierarchy, "no practice while hosting");
        Assert.True(host.cam!.ActiveInHierarchy, "only the local player's camera is on");
        // Frames have passed, yet duration and gold are still 0, because the match clock waits for
        // the second player.
        Assert.Equal(0f, host.battleDuration);
        Assert.Equal(0f, host.Deployment!.gold);
        // Its castle: every child but the camera, tagged for player 1 and named by whole numbers.
        var parts = host.Transform.Children.Where(c => c.GameObject.Name != GameManagerMultiplayer.CAMERA).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.Equal(PlayerSides.PLAYER_1_CASTLE, p.GameObject.Tag));
        // The names must be exactly 1 to n, with no gap or duplicate. Both sides are sorted as
        // text, so "10" coming before "2" does no harm.
        Assert.Equal(Enumerable.Range(1, parts.Count).Select(i => i.ToString()).Order(), parts.Select(p => p.GameObject.Name).Order());
        // The flags on the host's half take red; the other half's wait for the second player.
        foreach (var cloth in GameObject.FindObjectsOfType<FlagCloth>())
            Assert.Equal(cloth.Transform.Position.X < 0f ? PlayerSides.Red : Color.White, cloth.Colour);
        // Ends the hosting before Dispose resets the engine.
        session.network!.Stop();
    }
}
