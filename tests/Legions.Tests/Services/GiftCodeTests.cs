/*
 * Tests gift-code redemption from HYKBManager through a local HTTP service and back to the tip and
 * the gift. The constructor empties the shared service, sets both clocks to the same instant and
 * creates the manager; Redeem then starts a request and steps frames until it has ended. After
 * that a test compares the tips shown, the number of grants and the form the service recorded.
 * Further tests cover time stamps, hashing, settings and the gift-code screen, which is driven by
 * button presses and scripted input.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Services.Platform;
using Legions.StandInServices;

namespace Legions.Tests.Services;

public sealed class GiftCodeTests : ServiceTestBase, IClassFixture<StandInFixture>
{
    /// <summary>
    /// One fixture serves all tests of the class, while xUnit creates a new test object for each
    /// case; granted therefore starts at 0, but the service keeps what earlier cases left in it.
    /// </summary>
    private readonly StandInFixture services;
    private readonly HYKBManager manager;
    private int granted;

    public GiftCodeTests(StandInFixture services)
    {
        this.services = services;
        // Codes, forced answers and games are cleared for each case. The recorded requests are
        // not, so tests read the last one or compare counts before and after.
        services.Server.Codes.Clear();
        services.Server.ForcedCodes.Clear();
        services.Server.Games.Clear();
        services.Server.Games[StandInFixture.GAME_ID] = new StandInGame(StandInFixture.SECURE);
        // Client and service share one frozen instant, so the stamp in a request is current.
        // Moving just one of the two makes the request look outdated.
        services.Server.Now = () => 1_600_000_000;
        HYKBManager.Now = () => DateTimeOffset.FromUnixTimeSeconds(1_600_000_000);
        // In place before the manager is created, so that it finds the test service's address and
        // keys whenever it reads its settings.
        HykbSettings.Current = services.Settings();
        MakeMain();
        manager = new GameObject("HYKBManager").AddComponent<HYKBManager>();
    }

    /// <summary>
    /// The clock and the settings are static; without this, later tests would run at the frozen
    /// time against this service.
    /// </summary>
    public override void Dispose()
    {
        HYKBManager.Now = () => DateTimeOffset.UtcNow;
        HykbSettings.Reload();
        base.Dispose();
    }

    /// <summary>
    /// The request runs as a routine that moves on with the frames, so nothing can be asserted
    /// until it has stopped. The callback is the only place that raises granted, which makes it the
    /// count of gifts paid.
    /// </summary>
    private void Redeem(string code)
    {
        var routine = manager.UseActivityKey(code, () => granted++);
        StepUntil(() => !routine.IsRunning, "the gift-code request");
    }

    /// <summary>
    /// The state belongs to GIFT2020 alone, so NOSUCHCODE stays unknown although the other code is
    /// open. Three blanks count as empty, while "a$" is refused for its format. Each case must show
    /// exactly one tip.
    /// </summary>
    [Theory]
    [InlineData("GIFT2020", GiftCodeState.Open, "兑换成功", 1)]
    [InlineData("GIFT2020", GiftCodeState.Used, "礼包码已被使用", 0)]
    [InlineData("GIFT2020", GiftCodeState.Expired, "礼包码已过期", 0)]
    [InlineData("GIFT2020", GiftCodeState.NotYetOpen, "礼包码尚未开启", 0)]
    [InlineData("GIFT2020", GiftCodeState.Maintenance, "礼包码维护中", 0)]
    [InlineData("GIFT2020", GiftCodeState.Verifying, "礼包验证中，请稍后", 0)]
    [InlineData("GIFT2020", GiftCodeState.WrongType, "礼包码不存在或类型错误", 0)]
    [InlineData("NOSUCHCODE", GiftCodeState.Open, "礼包码不存在", 0)]
    [InlineData("a$", GiftCodeState.Open, "礼包码格式错误", 0)]
    [InlineData("   ", GiftCodeState.Open, "礼包编号不能为空", 0)]
    public void Each_answer_shows_its_tip_and_only_success_grants(string typed, GiftCodeState state, string tip, int grants)
    {
        services.Server.Codes["GIFT2020"] = state;
        Redeem(typed);
        Assert.Equal([tip], Tips);
        Assert.Equal(grants, granted);
    }

    /// <summary>
    /// The service is made to answer with the given code. A null tip stands for a code without text
    /// of its own: 113 and 999 must produce the general message with the number filled in. For 112
    /// the text shown is the number itself.
    /// </summary>
    [Theory]
    [InlineData("109", "服务器开小差了，请重试！")]
    [InlineData("112", "112")]
    [InlineData("113", null)]
    [InlineData("999", null)]
    public void Codes_show_the_table_text_and_codes_outside_it_say_the_answer_is_unknown(string code, string? tip)
    {
        services.Server.ForcedCodes["SPECIAL1"] = code;
        Redeem("SPECIAL1");
        Assert.Equal([tip ?? Tip("faults_gift_unknown_code", code)], Tips);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void A_code_is_sent_trimmed_in_the_documented_field_order_with_its_token()
    {
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        Redeem("  GIFT2020 \t");
        var form = services.Server.Requests[^1];
        // Compares a sequence, so the order of the fields counts as well as their names; the index
        // checks below rely on it.
        Assert.Equal(["ac", "ts", "key", "gid", "secure", "device", "token"], form.Select(f => f.Key));
        Assert.Equal("checkkey", form[0].Value);
        Assert.Equal("1600000000", form[1].Value);
        Assert.Equal("GIFT2020", form[2].Value);
        Assert.Equal(StandInFixture.GAME_ID, form[3].Value);
        Assert.Equal(StandInFixture.SECURE, form[4].Value);
        Assert.Equal(DeviceId.Get(), form[5].Value);
        // The token is the MD5 of a text built from the time stamp and the code. It must contain
        // the trimmed code and the same stamp as the ts field, or the service could not arrive at
        // the same hash.
        Assert.Equal(HYKBManager.MD5Str("hykb1600000000|GIFT2020#"), form[6].Value);
        Assert.Equal(1, granted);
        // The service keeps the code as used: a second try is refused.
        Redeem("GIFT2020");
        Assert.Equal(["兑换成功", "礼包码已被使用"], Tips);
        Assert.Equal(1, granted);
    }

    [Fact]
    public void A_wrong_device_clock_is_answered_as_an_expired_request()
    {
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        // Moves only the client's clock, one hour ahead: the request says 1600003600 while the
        // service is at 1600000000. The code is open, so the stamp is the sole reason for the
        // refusal.
        HYKBManager.Now = () => DateTimeOffset.FromUnixTimeSeconds(1_600_000_000 + 3600);
        Redeem("GIFT2020");
        Assert.Equal(["请求过期，请尝试校准你的手机时间。"], Tips);
    }

    [Fact]
    public void A_wrong_token_pattern_is_refused_by_the_service()
    {
        // Changes the pattern for this manager only. The client hashes "xxxx1600000000-GIFT2020."
        // where the service expects the hash of "hykb1600000000|GIFT2020#".
        manager.Settings = services.Settings() with { GiftTokenPattern = "xxxx{0}-{1}." };
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        Redeem("GIFT2020");
        Assert.Equal(["token错误，请重试！"], Tips);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void A_game_without_platform_id_or_secret_sends_nothing_and_says_so()
    {
        // The service's settings hold no id or secret for this game. The request count must stay
        // the same, which shows that the manager stopped before sending.
        manager.gameType = EGameType.PixelFarm;
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        int before = services.Server.Requests.Count;
        Redeem("GIFT2020");
        Assert.Equal(before, services.Server.Requests.Count);
        Assert.Equal([Tip("faults_gift_not_set_up")], Tips);
        Assert.Equal(0, granted);
    }

    /// <summary>
    /// Looks the text up in the same table as the game, so the tests follow changes of wording;
    /// args fill its placeholders.
    /// </summary>
    private static string Tip(string key, params object[] args) => Legions.UI.Framework.Localization.Instance.GetFormatString(key, args);

    [Theory]
    [InlineData("editor-test-device-01", "兑换成功")]
    [InlineData("bad id!", "设备号为空或格式错误")]
    public void The_editor_sends_the_configured_test_device(string deviceId, string tip)
    {
        // On the editor platform the device id comes from the settings and not from DeviceId. The
        // malformed id is sent as it is, and the refusal comes from the service.
        Application.Platform = RuntimePlatform.WindowsEditor;
        manager.Settings = services.Settings() with { EditorDeviceId = deviceId };
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        Redeem("GIFT2020");
        Assert.Equal(deviceId, services.Server.Requests[^1].Single(f => f.Key == "device").Value);
        Assert.Equal([tip], Tips);
    }

    /// <summary>
    /// The faults fall into two groups. In the first four something comes back that cannot be read
    /// as an answer; with Drop and Hang no answer arrives at all. The player sees a different tip
    /// for each group.
    /// </summary>
    [Theory]
    [InlineData(StandInFault.Garbage, "faults_gift_unreadable")]
    [InlineData(StandInFault.NotAnObject, "faults_gift_unreadable")]
    [InlineData(StandInFault.Empty, "faults_gift_unreadable")]
    [InlineData(StandInFault.Oversized, "faults_gift_unreadable")]
    [InlineData(StandInFault.Drop, "faults_gift_unreachable")]
    [InlineData(StandInFault.Hang, "faults_gift_unreachable")]
    public void A_broken_service_ends_the_request_with_a_tip_and_no_gift(StandInFault fault, string tip)
    {
        // The hanging service gets half a second, so that case does not wait out the usual ten.
        // The body limit of 4096 is what the oversized answer has to exceed.
        manager.Settings = services.Settings(timeoutSeconds: fault == StandInFault.Hang ? 0.5 : 10, maxBody: 4096);
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        services.Server.FailNext(fault);
        using var log = new LogCapture();
        Redeem("GIFT2020");
        Assert.Equal([Tip(tip)], Tips);
        Assert.Equal(0, granted);
        Assert.True(log.Contains("UseActivityKey: status"));
    }

    [Fact]
    public void A_server_error_page_says_the_service_is_unavailable()
    {
        // A reply with an error status is neither unreachable nor unreadable: it has a tip of its
        // own, with the status 500 in it.
        services.Server.FailNext(StandInFault.ServerError);
        Redeem("GIFT2020");
        Assert.Equal([Tip("faults_gift_service_error", 500)], Tips);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void A_service_that_is_down_says_it_cannot_be_reached()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is disposed before the port is
        // used, so nothing answers there and the connection fails.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        manager.activityKeyUrl = $"http://127.0.0.1:{port}" + HykbSettings.ACTIVITY_KEY_PATH;
        Redeem("GIFT2020");
        Assert.Equal([Tip("faults_gift_unreachable")], Tips);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void Secrets_and_tokens_never_reach_the_log()
    {
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        using var log = new LogCapture();
        Redeem("GIFT2020");
        // The token is taken from the request the service received, so the search is for the value
        // really sent. The check for "secure=***" shows that the request was logged in masked
        // form; without it an empty log would pass.
        var token = services.Server.Requests[^1].Single(f => f.Key == "token").Value;
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(StandInFixture.SECURE) || l.Message.Contains(token));
        Assert.True(log.Contains("secure=***"));
    }

    [Fact]
    public void Plain_http_beyond_the_loopback_host_is_refused()
    {
        manager.activityKeyUrl = "http://example.org" + HykbSettings.ACTIVITY_KEY_PATH;
        using var log = new LogCapture();
        Redeem("GIFT2020");
        // An unreachable host shows the same tip, so this log line is what proves that the address
        // was turned down.
        Assert.True(log.Contains("endpoint refused"));
        Assert.Equal([Tip("faults_gift_unreachable")], Tips);
    }

    // One instant, seen from three time zones: the stamp is the same Unix time.
    [Theory]
    [InlineData(8)]
    [InlineData(0)]
    [InlineData(-5)]
    public void Timestamps_are_unix_time_whatever_the_time_zone(int zoneHours)
    {
        // This instant is 1,600,000,000 seconds after the Unix epoch. ToOffset changes the local
        // reading but not the instant: at -5 hours the clock shows 07:26:40 and the stamp must be
        // the same.
        var instant = new DateTimeOffset(2020, 9, 13, 12, 26, 40, TimeSpan.Zero);
        HYKBManager.Now = () => instant.ToOffset(TimeSpan.FromHours(zoneHours));
        Assert.Equal("1600000000", HYKBManager.GetTimeSpan());
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_utf8()
    {
        // The first value is the well-known MD5 of "abc". The Chinese text checks the encoding
        // against the service's own hash, since both sides must agree on the bytes, and the empty
        // string must still give all 32 digits.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HYKBManager.MD5Str("abc"));
        Assert.Equal(HykbStandIn.Md5("礼包"), HYKBManager.MD5Str("礼包"));
        Assert.Equal(32, HYKBManager.MD5Str("").Length);
    }

    /// <summary>The gift-code screen open on a root canvas, with a game to pay into; GIFT2020 is open.</summary>
    private (GiftCodePanel Panel, Legions.Progress.GameManager Game) GiftScreen()
    {
        // The layouts are registered before GetPanel asks for the panel by name. The frame stepped
        // after Show lets the panel start up before a test touches its controls.
        Legions.Content.UI.FrameworkLayouts.Register();
        Legions.Content.Services.ServiceLayouts.Register();
        var canvas = Legions.Content.UI.Ui.Canvas(Legions.UI.Framework.UIManager.ROOT_CANVAS_NAME);
        var ui = canvas.GameObject.AddComponent<Legions.UI.Framework.UIManager>();
        ui.rootCanvas = canvas.Get<Legions.Engine.UI.Canvas>();
        var game = new GameObject("GameManager").AddComponent<Legions.Progress.GameManager>();
        services.Server.Codes["GIFT2020"] = GiftCodeState.Open;
        var panel = ui.GetPanel<GiftCodePanel>(GiftCodePanel.NAME)!;
        panel.Show();
        Runtime.Step(1f / 30f);
        return (panel, game);
    }

    [Fact]
    public void The_gift_code_screen_pays_its_gift_once_for_an_accepted_code()
    {
        var (panel, game) = GiftScreen();
        int before = game.Coin;
        int sent = services.Server.Requests.Count;
        panel.codeInput!.Value = " GIFT2020 ";
        panel.redeemButton!.Press();
        panel.redeemButton.Press(); // a second press while the first request runs sends nothing
        // Waits for the button as well as the tip, because a press on a disabled button sends
        // nothing and the third press below has to count.
        StepUntil(() => panel.redeemButton.Interactable && Tips.Count == 1, "the redemption");
        Assert.Equal(before + GiftCodePanel.GIFT_GOLD, game.Coin);
        Assert.Equal(sent + 1, services.Server.Requests.Count);
        panel.redeemButton.Press();
        StepUntil(() => Tips.Count == 2, "the second answer");
        Assert.Equal(["兑换成功", "礼包码已被使用"], Tips);
        Assert.Equal(before + GiftCodePanel.GIFT_GOLD, game.Coin);
    }

    [Fact]
    public void On_the_gift_code_screen_Enter_redeems_what_was_typed_and_Esc_closes_it()
    {
        // Installed before the screen opens, so the screen runs on scripted input from its first
        // frame.
        var script = new Legions.Engine.Input.ScriptedInput();
        Legions.Engine.Input.InputSystem.Install(script);
        var (panel, game) = GiftScreen();
        int before = game.Coin;

        // Click the field, type with a slip mended by Backspace, and press Enter in the same frame as its release.
        script.Then(() => { }).QuickClick(ScriptedCenter(panel.codeInput!)).Type("GIFT2021").QuickTapKey(Legions.Engine.Input.KeyCode.Backspace)
            .Type("0").QuickTapKey(Legions.Engine.Input.KeyCode.Return);
        // The field goes from GIFT2021 to GIFT202 to GIFT2020. Only the last is a code the service
        // knows, so the success tip also proves that the typing and Backspace worked.
        StepUntil(() => Tips.Count == 1, "the redemption");
        Assert.Equal(["兑换成功"], Tips);
        Assert.Equal(before + GiftCodePanel.GIFT_GOLD, game.Coin);
        Assert.True(panel.IsShow());

        script.QuickTapKey(Legions.Engine.Input.KeyCode.Escape);
        StepUntil(() => !panel.IsShow(), "Esc to close the screen", 2000);
    }

    /// <summary>
    /// Gives the script a point to click. The cast demands a component on a UI object; one with a
    /// plain transform would throw.
    /// </summary>
    private static System.Numerics.Vector2 ScriptedCenter(Legions.Engine.Core.Component c) =>
        Legions.Engine.UI.UiSystem.ScreenCenter((Legions.Engine.Core.RectTransform)c.Transform);

    [Fact]
    public void Settings_take_secrets_only_from_the_secret_source()
    {
        // The plain source deliberately holds entries for the secret and the version key under
        // their proper names. They must be passed over, leaving Secures empty and VersionKey
        // blank, while host and game id are accepted from here.
        var plain = new Dictionary<string, string>
        {
            ["hykb.activityHost"] = "https://activity.example",
            ["hykb.gameId.Legions"] = "100188",
            ["hykb.secure.Legions"] = "not-a-secret-source",
            ["hykb.versionKey"] = "not-a-secret-source",
        };
        var secrets = new Dictionary<string, string> { ["hykb.giftTokenPattern"] = "abcd{0}-{1}." };
        using var log = new LogCapture();
        // The first lookup is the plain source, the second the secret one. Both return null for a
        // missing key, so absent settings must not make FromConfig throw.
        var s = HykbSettings.FromConfig(k => plain.GetValueOrDefault(k), k => secrets.GetValueOrDefault(k));
        Assert.Equal("https://activity.example" + HykbSettings.ACTIVITY_KEY_PATH, s.ActivityKeyUrl);
        Assert.Equal("100188", s.GameIds[EGameType.Legions]);
        Assert.Empty(s.Secures);
        Assert.Equal("", s.VersionKey);
        Assert.Equal("abcd{0}-{1}.", s.GiftTokenPattern);
        // The log may say that a pattern is present but must not contain its text.
        Assert.True(log.Contains("gift token pattern present"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("abcd{0}"));
    }
}
