using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.StandInServices;

namespace Legions.Tests.Services;

public sealed class VersionCheckTests : ServiceTestBase, IClassFixture<StandInFixture>
{
    private readonly StandInFixture services;
    private readonly HYKBManager manager;
    private readonly KBUpdatePanel panel;
    private readonly GameObject overlay;
    private readonly Main main;

    public VersionCheckTests(StandInFixture services)
    {
        this.services = services;
        services.Server.Games.Clear();
        services.Server.Now = () => 1_600_000_000;
        // The manager's clock is static, so Dispose has to set it back to the system time.
        HYKBManager.Now = () => DateTimeOffset.FromUnixTimeSeconds(1_600_000_000);
        // A generous limit: a loaded test machine must not turn a slow answer into a missing one.
        HykbSettings.Current = services.Settings(timeoutSeconds: 10);
        main = MakeMain();
        // The class name is built from main.identifier, so main must exist first. The address
        // pattern is read through a lambda at call time and follows later changes of
        // HykbSettings.Current.
        PlatformBridge.RegisterClass(main.identifier + ".App", new AppPlatformClass(() => "HYKB", () => HykbSettings.Current.GamePageUrlPattern));

        overlay = new GameObject("uiRoot", rect: true);
        var prompt = new GameObject("KBUpdatePanel", rect: true);
        prompt.Transform.SetParent(overlay.Transform, false);
        panel = prompt.AddComponent<KBUpdatePanel>();
        panel.uiRoot = prompt;
        panel.tipText = Child(prompt, "tip").AddComponent<Text>();
        panel.okBtn = Child(prompt, "ok").AddComponent<Button>();
        panel.cancelBtn = Child(prompt, "cancel").AddComponent<Button>();
        // The prompt starts hidden inside an active overlay, so a visible prompt can only come
        // from the check, and a hidden overlay means the player was let in.
        prompt.SetActive(false);

        manager = new GameObject("HYKBManager").AddComponent<HYKBManager>();
        manager.uiRoot = overlay;
        manager.kbUpdatePanel = panel;
        Runtime.Step(1f / 30f);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public override void Dispose()
    {
        // Comes before base.Dispose, which resets the runtime that main belongs to.
        PlatformBridge.UnregisterClass(main.identifier + ".App");
        HYKBManager.Now = () => DateTimeOffset.UtcNow;
        HykbSettings.Reload();
        base.Dispose();
    }

    private void Check()
    {
        var routine = manager.StartCoroutine(manager.CheckUpdate());
        // The answer arrives on another thread, so frames are stepped with real time passing until
        // the coroutine ends.
        StepUntil(() => !routine.IsRunning, "the version check");
    }

    /// <summary>
    /// Looks at the whole hierarchy: the prompt counts as shown only while the overlay above it is
    /// active too.
    /// </summary>
    private bool PromptShown => panel.GameObject.ActiveInHierarchy;
    private bool CancelShown => panel.cancelBtn!.GameObject.ActiveSelf;

    /// <summary>
    /// The rows treat 1.0.12 as build 12: build 11 gets the prompt, 12 and 13 do not. A bare "2"
    /// counts as 2, while "1.0.x" and an empty version never prompt. Force "1" hides the cancel
    /// button and "2" shows it; "-1" gives no prompt even though 12 is above 1. Without a prompt
    /// the button stays visible, as the constructor left it.
    /// </summary>
    [Theory]
    // version, force, this build → prompt?, cancel button?
    [InlineData("1.0.12", "1", 11, true, false)]
    [InlineData("1.0.12", "2", 11, true, true)]
    [InlineData("1.0.12", "1", 12, false, true)]
    [InlineData("1.0.12", "2", 13, false, true)]
    [InlineData("1.0.12", "-1", 1, false, true)]
    [InlineData("1.0.x", "1", 1, false, true)]
    [InlineData("2", "1", 1, true, false)]
    [InlineData("", "2", 0, false, true)]
    public void The_answer_decides_between_the_prompt_and_the_game(string version, string force, int curVersion, bool prompt, bool cancel)
    {
        main.curVersion = curVersion;
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE, version, force);
        Check();
        Assert.Equal(prompt, PromptShown);
        Assert.Equal(prompt, overlay.ActiveSelf); // the overlay stays only under the prompt
        Assert.Equal(cancel, CancelShown);
        // The shared server still holds requests from earlier tests, so only the last one belongs
        // to this check.
        var form = services.Server.Requests[^1];
        Assert.Equal(["gameid", "ac", "ts", "token"], form.Select(f => f.Key));
        // The token is the MD5 of the version pattern filled with the game id, the shared key and
        // the fixed time, in that order. Index 3 relies on the field order asserted just above.
        Assert.Equal(HYKBManager.MD5Str($"<{StandInFixture.GAME_ID}:{StandInFixture.VERSION_KEY}:1600000000>"), form[3].Value);
    }

    [Fact]
    public void An_unknown_force_mode_leaves_the_cancel_button_as_laid_out()
    {
        // Hidden beforehand, so that a check which wrongly showed the button would be noticed.
        // Build 1 is below 12, so the prompt itself still appears.
        panel.cancelBtn!.GameObject.SetActive(false);
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE, "1.0.12", "3");
        Check();
        Assert.True(PromptShown);
        Assert.False(CancelShown);
    }

    [Theory]
    [InlineData("", "新版本内容已更新，请前往官方授权渠道好游快爆App下载更新！")]
    [InlineData("修复了城堡的门", "修复了城堡的门")]
    public void The_prompt_shows_the_service_text_or_the_default(string tip, string shown)
    {
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE, "1.0.12", "2", tip);
        Check();
        Assert.Equal(shown, panel.tipText!.Value);
    }

    [Fact]
    public void Update_opens_the_game_page_and_keeps_the_prompt_while_not_now_lets_the_player_in()
    {
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE, "1.0.12", "2");
        Check();
        Runtime.Step(1f / 30f);
        panel.okBtn!.Press();
        // The {0} of the page pattern is filled with the game id, 100188.
        Assert.Equal(["https://www.3839.com/a/100188.htm"], Urls.Opened);
        Assert.True(PromptShown);
        panel.cancelBtn!.Press();
        Assert.False(overlay.ActiveSelf);
    }

    [Theory]
    [InlineData(StandInFault.Garbage, "解析失败")]
    [InlineData(StandInFault.Empty, "解析失败")]
    [InlineData(StandInFault.NotAnObject, "解析失败")]
    [InlineData(StandInFault.ResultMissing, "result 解析失败")]
    [InlineData(StandInFault.ServerError, "version check failed")]
    [InlineData(StandInFault.Hang, "version check failed")]
    [InlineData(StandInFault.Drop, "version check failed")]
    [InlineData(StandInFault.Oversized, "version check failed")]
    public void A_broken_service_lets_the_player_in_without_a_prompt(StandInFault fault, string logged)
    {
        // A newer version with force "1" would bring up the prompt if the answer were good, so its
        // absence comes from the fault.
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE, "1.0.12", "1");
        services.Server.FailNext(fault);
        // Only a hang has to wait for the client's timeout; half a second replaces the ten set in
        // the constructor.
        if (fault == StandInFault.Hang) manager.Settings = services.Settings(timeoutSeconds: 0.5);
        using var log = new LogCapture();
        Check();
        Assert.False(overlay.ActiveSelf);
        Assert.False(PromptShown);
        Assert.True(log.Contains(logged));
    }

    [Fact]
    public void A_refused_request_lets_the_player_in()
    {
        // The with expression changes a copy, so only the client's key differs. The two sides then
        // compute different tokens and the server refuses the request.
        manager.Settings = services.Settings() with { VersionKey = "another-key-0000" };
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE, "1.0.12", "1");
        Check();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Without_the_shared_key_no_request_is_made_and_the_player_gets_in()
    {
        manager.Settings = services.Settings() with { VersionKey = "" };
        // Compared with a count taken beforehand, because the shared list may already hold other
        // tests' requests.
        int before = services.Server.Requests.Count;
        Check();
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(before, services.Server.Requests.Count);
    }

    /// <summary>
    /// "1e5" is a number to a floating-point parser, yet it must be refused like "abc": no address
    /// may be opened for it.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1e5")]
    public void The_hykb_hand_over_refuses_anything_but_a_game_number(string id)
    {
        manager.OpenOnHYKBApp(id);
        Assert.Empty(Urls.Opened);
    }
}
