using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.Storage;
using Legions.Services;
using Legions.Services.Platform;
using Legions.StandInServices;

namespace Legions.Tests.Services;

/// <summary>Shared set-up of the service tests: a fresh engine, recorded tips, addresses and toasts.</summary>
public abstract class ServiceTestBase : IDisposable
{
    protected readonly List<string> Tips = [];
    protected readonly RecordingUrlOpener Urls = new();
    private readonly IUrlOpener savedOpener = Application.UrlOpener;
    private readonly RuntimePlatform savedPlatform = Application.Platform;
    private readonly SystemLanguage savedLanguage = Application.SystemLanguage;
    private readonly string savedDataFolder = DataFolder.Path;
    protected readonly string DataDir = Directory.CreateTempSubdirectory("legions-services-").FullName;

    protected ServiceTestBase()
    {
        DataFolder.Use(DataDir);
        Runtime.Reset();
        // A game run earlier in the process registered the real main scene; the platform manager made here
        // would load it in the background and replace these tests' objects.
        Runtime.Scenes.Unregister("Main");
        PlayerPrefs.UseInMemory();
        GameTips.Sink = (text, _) => Tips.Add(text);
        Application.UrlOpener = Urls;
        PlatformPump.Install();
    }

    public virtual void Dispose()
    {
        GameTips.ResetSink();
        Application.UrlOpener = savedOpener;
        Application.Platform = savedPlatform;
        Application.SystemLanguage = savedLanguage;
        Runtime.PlatformStage = null;
        Runtime.Reset();
        DataFolder.Use(savedDataFolder);
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, letting real time pass for work on other threads; fails after a generous bound.</summary>
    protected static void StepUntil(Func<bool> done, string what, int maxMilliseconds = 15000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.ElapsedMilliseconds < maxMilliseconds, "gave up waiting for " + what);
            Runtime.Step(1f / 30f);
            Thread.Sleep(2);
        }
    }

    protected static Main MakeMain(EChannelType channel = EChannelType.HYKB, int curVersion = 1, EGameType game = EGameType.Legions)
    {
        var go = new GameObject("Main");
        var main = go.AddComponent<Main>();
        main.channelType = channel;
        main.curVersion = curVersion;
        main.gameType = game;
        return main;
    }
}

/// <summary>The stand-in web services on a free loopback port, with the settings a client needs to talk to them.</summary>
public sealed class StandInFixture : IDisposable
{
    public const string GAME_ID = "100188";
    public const string SECURE = "0123456789abcdef0123456789abcdef";
    public const string VERSION_KEY = "K3yForVers10n!ab";
    public const string GIFT_PATTERN = "hykb{0}|{1}#";
    public const string VERSION_PATTERN = "<{0}:{1}:{2}>";

    public HykbStandIn Server { get; } = new()
    {
        GiftTokenPattern = GIFT_PATTERN,
        VersionTokenPattern = VERSION_PATTERN,
        VersionKey = VERSION_KEY,
    };

    public HykbSettings Settings(double timeoutSeconds = 10, int maxBody = 64 * 1024) => new()
    {
        ActivityHost = Server.BaseAddress,
        WebHost = Server.BaseAddress,
        GameIds = new Dictionary<EGameType, string> { [EGameType.Legions] = GAME_ID },
        Secures = new Dictionary<EGameType, string> { [EGameType.Legions] = SECURE },
        GiftTokenPattern = GIFT_PATTERN,
        VersionTokenPattern = VERSION_PATTERN,
        VersionKey = VERSION_KEY,
        EditorDeviceId = "editor-test-device-01",
        GamePageUrlPattern = "https://www.3839.com/a/{0}.htm",
        Limits = new WebLimits(TimeSpan.FromSeconds(timeoutSeconds), maxBody),
    };

    public void Dispose() => Server.Dispose();
}
