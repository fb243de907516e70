/*
 * Loads each start scene directly, without the command line, and steps the engine by hand until
 * the main scene is up, the platform's panel is hidden and the log shows both services at work.
 * The constructor resets the shared runtime and registers data, content and the platform pump, in
 * that order, before a scene can load. Dispose undoes the static state so that later tests do not
 * inherit it.
 */
using Legions.App;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Services.Platform;

namespace Legions.Tests.App;

/// <summary>Every start scene starts the anti-addiction service and, once the menu is up, the version check.</summary>
public sealed class StartSceneTests : IDisposable
{
    public StartSceneTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        PlatformPump.Install();
    }

    public void Dispose()
    {
        Runtime.PlatformStage = null;
        Runtime.Reset();
        Runtime.Scenes.Unregister("Main");
        PlayerPrefs.UseInMemory();
    }

    [Theory]
    [InlineData(StartSceneLayouts.PlatformStart)]
    [InlineData(StartSceneLayouts.Logo)]
    [InlineData(StartSceneLayouts.Splash)]
    public void Each_start_scene_runs_the_anti_addiction_start_and_the_update_check(string start)
    {
        using var log = new LogCapture();
        Runtime.Scenes.LoadSceneNow(start);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Either outcome counts, since a check may be sent or skipped; what matters is that it was
        // reached.
        bool Checked() => log.Contains("CheckUpdate POST") || log.Contains("Version check skipped");
        bool Done() => Runtime.Scenes.ActiveScene?.Name == "Main" && HYKBManager.Existing?.uiRoot is { ActiveSelf: false }
                       && log.Contains("Init hykb fcm end") && Checked();
        // The limit is 20 seconds of real time, not game time. On a timeout the loop just ends,
        // and the assertions below tell which part is missing.
        while (!Done() && clock.ElapsedMilliseconds < 20000)
        {
            Runtime.Step(1f / 30f);
            Thread.Sleep(1); // the anti-addiction service starts on the platform's UI thread
        }
        Assert.Equal("Main", Runtime.Scenes.ActiveScene?.Name);
        Assert.True(log.Contains("Init hykb fcm start"), "the anti-addiction service was not started");
        Assert.True(Checked(), "no version check");
        Assert.NotNull(HYKBManager.Existing!.kbUpdatePanel);
        Assert.False(HYKBManager.Existing.uiRoot!.ActiveSelf);
    }
}
