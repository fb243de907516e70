/*
 * Feeds prepared HTTP answers to the gift-code request and the version check and watches what the
 * player gets. Serve installs an in-process handler, then Redeem or CheckVersion starts a
 * coroutine and steps the runtime until it ends. Results show up in the granted counter, the tips,
 * the update prompt or the log. Settings, the web handler and the platform bridge are static, so
 * the constructor sets them and Dispose undoes it. Later tests switch to the shipped configuration
 * or call CheckUpdate with parsed data, bypassing the network.
 */
using System.Net;
using System.Text;
using Legions.App;
using Legions.Content.Shell;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.UI.Framework;

namespace Legions.Tests.Services;

/// <summary>
/// The platform services against answers of every status and content, answered in process (no network),
/// and the update prompt with the configuration the game ships with.
/// </summary>
public sealed class ServiceAnswerTests : ServiceTestBase
{
    private const string GAME_ID = "100188";

    /// <summary>Answers every request with one status and body, remembering what was sent.</summary>
    private sealed class Answer(HttpStatusCode status, string? body, bool echo = false) : HttpMessageHandler
    {
        public readonly List<string> Sent = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var sent = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancel);
            // Sends may run on other threads, so the list is guarded. Recording comes before the
            // failure below, so a refused request is remembered too.
            lock (Sent) Sent.Add(sent);
            // A null body stands for a connection that never answered; the status is then ignored.
            if (body is null) throw new HttpRequestException("connection refused");
            var text = echo ? body + sent : body;
            return new HttpResponseMessage(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        }
    }

    private readonly HYKBManager manager;
    private readonly Main main;
    /// <summary>
    /// A counter instead of a flag, so a reward granted twice would show as 2 and fail the
    /// comparison with 1.
    /// </summary>
    private int granted;

    public ServiceAnswerTests()
    {
        // Main has to exist before the bridge class is registered below, because its identifier
        // forms that class's name. Version 1 is what the served versions are compared with.
        main = MakeMain(curVersion: 1);
        HykbSettings.Current = new HykbSettings
        {
            ActivityHost = "https://gift.example",
            WebHost = "https://version.example",
            GameIds = new Dictionary<EGameType, string> { [EGameType.Legions] = GAME_ID },
            Secures = new Dictionary<EGameType, string> { [EGameType.Legions] = "0123456789abcdef0123456789abcdef" },
            GiftTokenPattern = "hykb{0}|{1}#",
            VersionTokenPattern = "<{0}:{1}:{2}>",
            VersionKey = "K3yForVers10n!ab",
            GamePageUrlPattern = "https://www.3839.com/a/{0}.htm",
            Limits = new WebLimits(TimeSpan.FromSeconds(10), 64 * 1024),
        };
        // The page pattern is read from the current settings when the lambda runs, not when it is
        // registered, so replacing the settings later takes effect here too.
        PlatformBridge.RegisterClass(main.identifier + ".App", new AppPlatformClass(() => "HYKB", () => HykbSettings.Current.GamePageUrlPattern));
        manager = new GameObject("HYKBManager").AddComponent<HYKBManager>();
    }

    public override void Dispose()
    {
        // Passing null removes the test's handler, so later requests do not receive this test's
        // answer.
        WebForms.UseHandler(null);
        PlatformBridge.UnregisterClass(main.identifier + ".App");
        HykbSettings.Reload();
        base.Dispose();
    }

    /// <summary>
    /// Must be called before the request starts. The returned handler lets a test look at what was
    /// sent.
    /// </summary>
    private Answer Serve(HttpStatusCode status, string? body, bool echo = false)
    {
        var answer = new Answer(status, body, echo);
        WebForms.UseHandler(answer);
        return answer;
    }

    private void Redeem(string code)
    {
        var routine = manager.UseActivityKey(code, () => granted++);
        // The request finishes asynchronously, so frames are stepped until the routine ends;
        // asserting earlier would read the state before the answer.
        StepUntil(() => !routine.IsRunning, "the gift-code request");
    }

    private static string Tip(string key, params object[] args) => Localization.Instance.GetFormatString(key, args);

    private const string Success = "{\"code\":\"100\",\"msg\":\"ok\"}";
    private const string BadEscape = "{\"code\":\"\\ud800\",\"msg\":\"x\"}";

    /// <summary>
    /// The failing statuses carry the success body on purpose: if the body were read without
    /// checking the status, the code would be granted. The null body in the last row makes the
    /// handler throw although the row says OK.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, Success, 1, null)]
    [InlineData(HttpStatusCode.MovedPermanently, Success, 0, "faults_gift_service_error")]
    [InlineData(HttpStatusCode.Forbidden, Success, 0, "faults_gift_service_error")]
    [InlineData(HttpStatusCode.InternalServerError, Success, 0, "faults_gift_service_error")]
    [InlineData(HttpStatusCode.ServiceUnavailable, Success, 0, "faults_gift_service_error")]
    [InlineData(HttpStatusCode.OK, "<html>busy</html>", 0, "faults_gift_unreadable")]
    [InlineData(HttpStatusCode.OK, BadEscape, 0, "faults_gift_unreadable")]
    [InlineData(HttpStatusCode.OK, "{\"code\":\"999\"}", 0, "faults_gift_unknown_code")]
    [InlineData(HttpStatusCode.OK, null, 0, "faults_gift_unreachable")] // the transport fails
    public void A_gift_code_is_granted_only_by_a_2xx_success_and_every_other_answer_gets_a_plain_tip(HttpStatusCode status, string? body, int grants, string? tipKey)
    {
        Serve(status, body);
        Redeem("GIFT2020");
        Assert.Equal(grants, granted);
        // The expected tip is built from the same localisation keys as the game's. The service
        // error takes the status as its argument, such as 503; the others are given the code 999,
        // which only matters where the text has a placeholder.
        var tip = tipKey is null ? "兑换成功" : tipKey == "faults_gift_service_error" ? Tip(tipKey, (int)status) : Tip(tipKey, "999");
        Assert.Equal([tip], Tips);
        // A placeholder left in the text would mean the tip was formatted without its argument.
        Assert.DoesNotContain("{0}", tip);
    }

    /// <summary>
    /// Builds the version service's JSON. The version is inserted as it is, so a row can pass a
    /// broken escape and spoil the whole document.
    /// </summary>
    private static string VersionAnswer(string version, string force) =>
        $"{{\"code\":\"100\",\"result\":{{\"msg\":\"\",\"download_url\":\"\",\"force_update\":\"{force}\",\"tiptxt\":\"\",\"last_client_version\":\"{version}\"}}}}";

    /// <summary>
    /// Attaches a prompt to the manager as it would find it in the game, and must run before a
    /// version check, which reports through these two fields.
    /// </summary>
    private (GameObject Overlay, KBUpdatePanel Panel) Prompt()
    {
        var overlay = PlatformOverlayLayoutFor();
        manager.uiRoot = overlay;
        // Inactive children are included because the prompt may be hidden at this point, and a
        // normal search would miss it.
        manager.kbUpdatePanel = overlay.GetComponentInChildren<KBUpdatePanel>(includeInactive: true);
        Runtime.Step(1f / 30f);
        return (overlay, manager.kbUpdatePanel!);
    }

    private static GameObject PlatformOverlayLayoutFor()
    {
        Legions.Content.UI.FrameworkLayouts.Register();
        var overlay = new GameObject("uiRoot", rect: true);
        var prompt = Legions.Content.Services.ServiceLayouts.UpdatePrompt();
        prompt.Transform.SetParent(overlay.Transform, false);
        return overlay;
    }

    /// <summary>
    /// CheckUpdate without arguments is the routine that asks the server; the overload that takes
    /// data, used further down, acts on an answer already parsed.
    /// </summary>
    private void CheckVersion()
    {
        var routine = manager.StartCoroutine(manager.CheckUpdate());
        StepUntil(() => !routine.IsRunning, "the version check");
    }

    /// <summary>
    /// Each faulty row still asks for a forced update, so the prompt staying hidden shows that the
    /// answer was rejected and not merely found harmless.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "1.0.9", true)] // the sound answer: a newer mandatory version
    [InlineData(HttpStatusCode.MovedPermanently, "1.0.9", false)]
    [InlineData(HttpStatusCode.Forbidden, "1.0.9", false)]
    [InlineData(HttpStatusCode.InternalServerError, "1.0.9", false)]
    [InlineData(HttpStatusCode.ServiceUnavailable, "1.0.9", false)]
    [InlineData(HttpStatusCode.OK, "\\ud800", false)]    // an invalid string escape
    [InlineData(HttpStatusCode.OK, "\\u12", false)]      // a broken one
    public void The_version_check_reads_only_a_sound_2xx_answer_and_every_other_lets_the_player_in(HttpStatusCode status, string version, bool prompt)
    {
        var (overlay, panel) = Prompt();
        Serve(status, VersionAnswer(version, "1"));
        CheckVersion();
        // The whole overlay is checked as well as the panel: left active after a failed check, it
        // could still cover the game.
        Assert.Equal(prompt, overlay.ActiveSelf);
        Assert.Equal(prompt, panel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Logs_tell_the_outcome_but_never_a_body_a_secret_the_typed_code_or_the_device_id()
    {
        // Echoing appends the request to the answer, so a log line that printed either body would
        // expose the typed code or the device id and fail the checks below.
        var answer = Serve(HttpStatusCode.OK, Success, echo: true);
        using var log = new LogCapture();
        Redeem("LEGIONS2020");
        var sent = Assert.Single(answer.Sent);
        var device = DeviceId.Get();
        var text = string.Join("\n", log.Lines.Select(l => l.Message));
        Assert.DoesNotContain("LEGIONS2020", text);
        Assert.DoesNotContain(device, text);
        Assert.DoesNotContain("0123456789abcdef0123456789abcdef", text);
        Assert.DoesNotContain(sent, text);
        // The log must still be useful: the status and the masked code have to appear, so logging
        // nothing at all would not pass.
        Assert.Contains("UseActivityKey: status 200", text);
        Assert.Contains("key=" + WebForms.Mask("LEGIONS2020"), text);
    }

    /// <summary>
    /// The first and last two characters survive in the long value: LEGIONS2020 becomes LE***20.
    /// With only three characters those ends would give the whole value away, so abc is hidden
    /// entirely, and an empty value stays empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "***")]
    [InlineData("LEGIONS2020", "LE***20")]
    public void Codes_and_ids_are_masked_for_the_log(string value, string masked) => Assert.Equal(masked, WebForms.Mask(value));

    /// <summary>The configuration shipped in assets, with no test settings on top.</summary>
    private static void UseShippedConfiguration()
    {
        // Every environment lookup returns null, so no variable set for a test run can override
        // the assets. The reload that follows replaces the settings put in place by the
        // constructor.
        GameConfig.Load(new ConfigSources { Environment = _ => null });
        HykbSettings.Reload();
    }

    [Fact]
    public void The_shipped_configuration_names_this_game_so_the_update_button_opens_its_page()
    {
        UseShippedConfiguration();
        // The runtime is emptied and the persistent objects are created again, so Main and
        // HYKBManager start from the shipped configuration and not from the constructor's values.
        Runtime.Reset();
        PersistentObjects.Ensure();
        var shipped = Main.Instance;
        Assert.Equal(EGameType.Legions, shipped.gameType);
        Assert.NotEqual("", HYKBManager.Instance.GetHYKBGameId(shipped.gameType));
        // Random picks are repeated because a single one could avoid this game by luck.
        for (int i = 0; i < 50; i++) Assert.NotEqual(EGameType.Legions, shipped.GetRandomOrvelGameData()?.gameType);

        PlatformBridge.RegisterClass(shipped.identifier + ".App", new AppPlatformClass(() => "HYKB", () => HykbSettings.Current.GamePageUrlPattern));
        var platform = HYKBManager.Instance;
        var overlay = PlatformOverlayLayoutFor();
        platform.uiRoot = overlay;
        platform.kbUpdatePanel = overlay.GetComponentInChildren<KBUpdatePanel>(includeInactive: true);
        Runtime.Step(1f / 30f);
        platform.CheckUpdate(CheckUpdateData.FromJson(VersionAnswer("1.0.999", "1"))!);
        Runtime.Step(1f / 30f);
        Assert.True(platform.kbUpdatePanel!.GameObject.ActiveInHierarchy);
        platform.kbUpdatePanel.okBtn!.Press();
        // The expected address is assembled from the shipped pattern and id, so the test follows
        // the configuration when those values change.
        Assert.Equal([HykbSettings.Current.GamePageUrlPattern.Replace("{0}", HYKBManager.Instance.GetHYKBGameId(EGameType.Legions))], Urls.Opened);
        Assert.False(Runtime.QuitRequested);
        // Dispose unregisters only the name built from the constructor's Main, so the class
        // registered here is removed by the test itself.
        PlatformBridge.UnregisterClass(shipped.identifier + ".App");
        GameConfig.Reset();
    }

    [Fact]
    public void A_mandatory_update_whose_page_cannot_be_opened_says_so_and_lets_the_player_quit()
    {
        main.gameType = EGameType.None; // no platform id: the page cannot be opened
        var (_, panel) = Prompt();
        manager.CheckUpdate(CheckUpdateData.FromJson(VersionAnswer("1.0.9", "1"))!);
        Runtime.Step(1f / 30f);
        // Force value 1 leaves no way to decline, which is why the remaining button has to offer a
        // way out when the page fails to open.
        Assert.False(panel.cancelBtn!.GameObject.ActiveSelf);
        panel.okBtn!.Press();
        Assert.Empty(Urls.Opened);
        Assert.Equal(Tip("faults_update_page_failed_quit"), panel.tipText!.Value);
        Assert.Equal(Tip("faults_quit"), panel.okBtn.GetComponentInChildren<Text>()!.Value);
        Assert.False(Runtime.QuitRequested);
        // The same button now has a second meaning: the first press tried the page and changed the
        // label, and only this one asks to quit.
        panel.okBtn.Press();
        Assert.True(Runtime.QuitRequested);
    }
}
