using System.Globalization;
using System.Net.NetworkInformation;
using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>The platforms a build can run on; this game's desktop build is a "player", not an editor.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage { Unknown, Chinese, ChineseSimplified, ChineseTraditional, English, Japanese, Korean, French, German, Spanish, Russian, Portuguese, Italian }

/// <summary>
/// The application as the platform sees it: which platform this is, the system language, network
/// reachability, opening addresses and quitting. Values a tester wants to change are settable.
/// </summary>
public static class Application
{
    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;

    /// <summary>The device's language; from the user's locale unless set (configuration, tests).</summary>
    public static SystemLanguage SystemLanguage { get; set; } = DetectSystemLanguage();

    /// <summary>Chinese in any of its three forms.</summary>
    public static bool IsChineseLanguage => SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>Forces the reachability (configuration "offline", tests); none asks the operating system.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability InternetReachability =>
        ReachabilityOverride ?? (SafeNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>How addresses are opened; the desktop browser unless replaced (tests use a <see cref="RecordingUrlOpener"/>).</summary>
    public static IUrlOpener UrlOpener { get; set; } = new DesktopBrowser();

    /// <summary>Opens an http or https address; anything else is refused and logged. True when it was handed on.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"OpenURL refused (not an http/https address): '{url}'");
            return false;
        }
        try
        {
            UrlOpener.Open(url!);
            Log.Info("OpenURL " + url);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"OpenURL failed for {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address without white space or control characters.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (url.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch))) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Width in pixels of the display the game is on (the window's width when no display is known).</summary>
    public static int DisplayNativeWidth
    {
        get
        {
            try
            {
                if (Raylib_cs.Raylib.IsWindowReady()) return Raylib_cs.Raylib.GetMonitorWidth(Raylib_cs.Raylib.GetCurrentMonitor());
            }
            catch (DllNotFoundException) { }
            return Screen.Width;
        }
    }

    /// <summary>Asks the frame loop to end after this frame.</summary>
    public static void Quit()
    {
        Log.Info("Application.Quit");
        Runtime.Quit();
    }

    public static SystemLanguage FromCulture(CultureInfo culture) => FromLocaleName(culture.Name);

    /// <summary>
    /// The language of a locale name in either spelling, "zh-Hant-TW" or POSIX "zh_TW.UTF-8": Chinese with a
    /// traditional script or region (TW, HK, MO) is traditional, other Chinese regions and scripts simplified.
    /// </summary>
    public static SystemLanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        var parts = name.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        if (parts[0] == "zh")
        {
            if (parts.Length == 1) return SystemLanguage.Chinese;
            bool traditional = parts.Skip(1).Any(p => p is "hant" or "tw" or "hk" or "mo");
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        return parts[0] switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// The user's language: on Linux and macOS the POSIX locale variables in their order of precedence
    /// (LC_ALL, LC_MESSAGES, LANG; "C" and "POSIX" say nothing), elsewhere the user's UI culture.
    /// </summary>
    public static SystemLanguage DetectSystemLanguage(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(variable);
                if (string.IsNullOrWhiteSpace(value)) continue;
                var bare = value.Split('.', '@')[0];
                if (bare is "C" or "POSIX") return SystemLanguage.Unknown;
                return FromLocaleName(value);
            }
        }
        return FromCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>Reads a language name as the configuration writes it ("ChineseSimplified", "zh-CN", "English").</summary>
    public static SystemLanguage? ParseLanguage(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var lang) && !int.TryParse(text, out _)) return lang;
        try { return FromCulture(CultureInfo.GetCultureInfo(text)); }
        catch (CultureNotFoundException) { return null; }
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}
