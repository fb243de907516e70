using Legions.App;
using Legions.Engine.Core;

namespace Legions.Services.Platform;

/// <summary>
/// Everything the platform's web services need that a build configures: hosts, platform game ids,
/// per-game request secrets, the version service's shared key, the two token patterns, the editor's test
/// device id and the request limits. Secrets come only from the environment or the user settings file.
/// </summary>
public sealed record HykbSettings
{
    public const string ACTIVITY_KEY_PATH = "/hykb/admincdkey/codesapi.php";
    public const string CHECK_UPDATE_PATH = "/hykb/gave/api/ApiGameActionV2.php";

    public string ActivityHost { get; init; } = "";
    public string WebHost { get; init; } = "";
    public IReadOnlyDictionary<EGameType, string> GameIds { get; init; } = new Dictionary<EGameType, string>();
    public IReadOnlyDictionary<EGameType, string> Secures { get; init; } = new Dictionary<EGameType, string>();
    public IReadOnlyDictionary<EGameType, string> GameUrls { get; init; } = new Dictionary<EGameType, string>();
    public IReadOnlyDictionary<EGameType, string> ForumUrls { get; init; } = new Dictionary<EGameType, string>();

    /// <summary>Gift-code token: composite format with {0} = timestamp and {1} = code.</summary>
    public string GiftTokenPattern { get; init; } = "";

    /// <summary>Version token: composite format with {0} = game id, {1} = shared key, {2} = timestamp.</summary>
    public string VersionTokenPattern { get; init; } = "";

    public string VersionKey { get; init; } = "";
    public string EditorDeviceId { get; init; } = "";

    /// <summary>Address of a game's page for the HYKB app hand-over; {0} = platform game id.</summary>
    public string GamePageUrlPattern { get; init; } = "";

    public WebLimits Limits { get; init; } = WebLimits.Default;

    public string ActivityKeyUrl => ActivityHost.Length == 0 ? "" : ActivityHost.TrimEnd('/') + ACTIVITY_KEY_PATH;
    public string CheckUpdateUrl => WebHost.Length == 0 ? "" : WebHost.TrimEnd('/') + CHECK_UPDATE_PATH;

    private static HykbSettings? current;

    /// <summary>The settings in use: read from the configuration on first use, or set (tests, tools).</summary>
    public static HykbSettings Current
    {
        get => current ??= FromConfig(ConfigSource.Value, ConfigSource.Secret);
        set => current = value;
    }

    /// <summary>Drops the cached settings so the next use reads the configuration again.</summary>
    public static void Reload() => current = null;

    /// <summary>Reads the settings through two look-ups: plain values and secrets.</summary>
    public static HykbSettings FromConfig(Func<string, string?> value, Func<string, string?> secret)
    {
        var ids = new Dictionary<EGameType, string>();
        var secures = new Dictionary<EGameType, string>();
        var urls = new Dictionary<EGameType, string>();
        var forums = new Dictionary<EGameType, string>();
        foreach (var game in Enum.GetValues<EGameType>())
        {
            // Only a game the platform knows can have a request secret.
            if (value($"hykb.gameId.{game}") is not { Length: > 0 } id) continue;
            ids[game] = id;
            if (secret($"hykb.secure.{game}") is { Length: > 0 } s) secures[game] = s;
        }
        foreach (var game in Enum.GetValues<EGameType>())
        {
            if (value($"hykb.gameUrl.{game}") is { Length: > 0 } u) urls[game] = u;
            if (value($"hykb.forumUrl.{game}") is { Length: > 0 } f) forums[game] = f;
        }
        var settings = new HykbSettings
        {
            ActivityHost = value("hykb.activityHost") ?? "",
            WebHost = value("hykb.webHost") ?? "",
            GameIds = ids,
            Secures = secures,
            GameUrls = urls,
            ForumUrls = forums,
            GiftTokenPattern = secret("hykb.giftTokenPattern") ?? "",
            VersionTokenPattern = secret("hykb.versionTokenPattern") ?? "",
            VersionKey = secret("hykb.versionKey") ?? "",
            EditorDeviceId = value("hykb.editorDeviceId") ?? "",
            GamePageUrlPattern = value("hykb.gamePageUrl") ?? "",
            Limits = new WebLimits(
                TimeSpan.FromSeconds(Math.Clamp(ParseFloat(value("hykb.timeoutSeconds"), 10f), 0.1f, 120f)),
                Math.Clamp((int)ParseFloat(value("hykb.maxBodyBytes"), 64 * 1024), 256, 4 * 1024 * 1024)),
        };
        Log.Info($"HYKB services: gift-code secret {(secures.Count > 0 ? "present" : "missing")}, gift token pattern {Presence(settings.GiftTokenPattern)}, " +
                 $"version key {Presence(settings.VersionKey)}, version token pattern {Presence(settings.VersionTokenPattern)}");
        return settings;
    }

    private static string Presence(string s) => s.Length > 0 ? "present" : "missing";

    private static float ParseFloat(string? s, float fallback) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
