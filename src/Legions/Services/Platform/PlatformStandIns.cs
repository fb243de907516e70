using Legions.App;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.Platform.Fcm;
using Legions.Services.Ads;

namespace Legions.Services.Platform;

/// <summary>
/// Puts the desktop stand-ins of the phone platform in place: the application's own class, the ad
/// networks' plug-ins and their settings, and the main-thread pump that carries their messages.
/// </summary>
public static class PlatformStandIns
{
    private static bool installed;

    /// <summary>The package identifier of the build, as the configuration names it.</summary>
    public static string Identifier => ConfigSource.Value("app.identifier", "com.orvel.legions");

    /// <summary>Registers the stand-ins (again, if a test replaced one); the simulators' settings are read once.</summary>
    public static void EnsureInstalled()
    {
        PlatformPump.Install();
        Register();
        if (installed) return;
        installed = true;
        DefineYomobScenes();
        ApplySimulatorSettings();
        ApplyDeviceSettings();
        HykbFcmSdk.Player = ConfigSource.Value("fcm.player", "adult").Equals("minor", StringComparison.OrdinalIgnoreCase) ? FcmPlayer.Minor : FcmPlayer.Adult;
    }

    private static void Register()
    {
        PlatformBridge.RegisterClass(string.Format("{0}.App", Identifier),
            new AppPlatformClass(() => ConfigSource.Value("channel", "None"), () => HykbSettings.Current.GamePageUrlPattern));
        GdtPlugin.Register();
        AndroidBasics.Register();
        HykbFcmSdk.Register();
        PlatformBridge.RegisterClass(Promo.Share.ToolClassName, new Promo.ShareTool());
        DefineYomobScenes();
        ApplySimulatorSettings();
    }

    /// <summary>The ad scenes of this game at the Yomob stand-in, as its dashboard would list them.</summary>
    public static void DefineYomobScenes()
    {
        SDKData.Register();
        var d = Engine.Core.Resources.Load<SDKData>(SDKData.ASSET) ?? new SDKData();
        if (d.ymInterImageId.Length > 0) TGSDK.DefineScene(d.ymInterImageId, AdFormat.Interstitial);
        if (d.ymInterVideoId.Length > 0) TGSDK.DefineScene(d.ymInterVideoId, AdFormat.Interstitial, interstitialVideo: true);
        if (d.ymRewardVideoId.Length > 0) TGSDK.DefineScene(d.ymRewardVideoId, AdFormat.RewardedVideo);
    }

    /// <summary>
    /// Fill, timing and forced outcomes of the simulated networks from the configuration
    /// ("ads.sim.gdt.fill", "ads.sim.admob.outcome" = finished | skipped | failed, "ads.sim.all.videoSeconds" …).
    /// </summary>
    public static void ApplySimulatorSettings()
    {
        var networks = new[] { AdmobPlugin.Instance().Simulator, GdtPlugin.Simulator, EngineAdvertisement.Simulator, TGSDK.Simulator };
        foreach (var n in networks)
        {
            foreach (var scope in new[] { "all", n.Name })
            {
                var s = n.Settings;
                s.Fill = Math.Clamp(ConfigSource.Number($"ads.sim.{scope}.fill", s.Fill), 0f, 1f);
                s.LoadSeconds = Math.Max(0f, ConfigSource.Number($"ads.sim.{scope}.loadSeconds", s.LoadSeconds));
                s.VideoSeconds = Math.Max(0.5f, ConfigSource.Number($"ads.sim.{scope}.videoSeconds", s.VideoSeconds));
                s.SkipAfterSeconds = Math.Max(0f, ConfigSource.Number($"ads.sim.{scope}.skipAfterSeconds", s.SkipAfterSeconds));
                s.CloseAfterSeconds = Math.Max(0f, ConfigSource.Number($"ads.sim.{scope}.closeAfterSeconds", s.CloseAfterSeconds));
                if (ParseOutcome(ConfigSource.Value($"ads.sim.{scope}.outcome")) is { } o) s.AutoOutcome = o;
            }
        }
    }

    /// <summary>What a tester may set about the device: "offline" (no network) and "language" (the system language).</summary>
    public static void ApplyDeviceSettings()
    {
        if (ConfigSource.Flag("offline", false)) Application.ReachabilityOverride = NetworkReachability.NotReachable;
        if (Application.ParseLanguage(ConfigSource.Value("language")) is { } language) Application.SystemLanguage = language;
    }

    public static AdOutcome? ParseOutcome(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "finished" or "finish" => AdOutcome.Finished,
        "skipped" or "skip" => AdOutcome.Skipped,
        "failed" or "fail" => AdOutcome.Failed,
        _ => null,
    };
}
