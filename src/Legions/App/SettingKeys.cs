using System.Globalization;
using Legions.Engine.Platform;

namespace Legions.App;

/// <summary>
/// The readers of the configuration keys the game uses, so a value typed into settings.json or a LEGIONS_*
/// variable is checked as the command line checks its options: a bad one is logged and skipped, never
/// thrown at the player, and the reading code only ever sees values it can use.
/// </summary>
public static class SettingKeys
{
    private static readonly Lock gate = new();
    private static bool defined;

    private static readonly string[] Flags =
        ["testMode", "offline", "ads.admob", "ads.admobTest", "ads.gad", "ads.umeng", "ads.engineAds", "ads.yomob"];

    private static readonly string[] WebAddresses =
        ["hykb.activityHost", "hykb.webHost", "hykb.gameUrl.*", "hykb.forumUrl.*", "links.*"];

    private static readonly string[] Texts =
        ["app.identifier", "app.showVersion", "hykb.editorDeviceId", "fcm.contact", "share.toolClass"];

    // "None" is no game: the update page and rating would open nothing.
    private static readonly string[] GameTypes = [.. Enum.GetNames<EGameType>().Where(n => n != nameof(EGameType.None))];

    private static readonly string[] AdSeconds = ["loadSeconds", "videoSeconds", "skipAfterSeconds", "closeAfterSeconds"];

    /// <summary>Gives every key its reader (once per process; later calls do nothing).</summary>
    public static void Define()
    {
        lock (gate)
        {
            if (defined) return;
            defined = true;
        }
        GameConfig.Define("channel", SettingParsers.Channel);
        foreach (var key in Flags) GameConfig.Define(key, Flag);
        foreach (var key in WebAddresses) GameConfig.Define(key, SettingParsers.WebAddress);
        foreach (var key in Texts) GameConfig.Define(key, SettingParsers.Text);
        GameConfig.Define("hykb.gamePageUrl", SettingParsers.WebAddressPattern);
        GameConfig.Define("app.curVersion", (string t, out string v) => Whole(t, 0, int.MaxValue, out v));
        GameConfig.Define("app.gameType", (string t, out string v) => SettingParsers.OneOf(t, GameTypes, out v));
        GameConfig.Define("startScene", (string t, out string v) => SettingParsers.OneOf(t, ["platform", "logo", "splash"], out v));
        GameConfig.Define("fcm.player", (string t, out string v) => SettingParsers.OneOf(t, ["adult", "minor"], out v));
        GameConfig.Define("language", DeviceLanguage);
        GameConfig.Define("hykb.gameId.*", (string t, out string v) => Whole(t, 1, int.MaxValue, out v));
        GameConfig.Define("hykb.timeoutSeconds", (string t, out string v) => Number(t, 0.1f, 120f, "seconds", out v));
        GameConfig.Define("hykb.maxBodyBytes", (string t, out string v) => Whole(t, 256, 4 * 1024 * 1024, out v));
        GameConfig.Define("ads.sim.*.fill", (string t, out string v) => Number(t, 0f, 1f, "", out v));
        foreach (var s in AdSeconds)
            GameConfig.Define("ads.sim.*." + s, (string t, out string v) => Number(t, 0f, float.MaxValue, "seconds", out v));
        GameConfig.Define("ads.sim.*.outcome", (string t, out string v) => SettingParsers.OneOf(t, ["finished", "skipped", "failed"], out v));
    }

    private static string? Flag(string text, out string value)
    {
        var problem = SettingParsers.Flag(text, out bool b);
        value = b ? "true" : "false";
        return problem;
    }

    private static string? Whole(string text, int min, int max, out string value)
    {
        var problem = SettingParsers.Whole(text, min, max, out int n);
        value = n.ToString(CultureInfo.InvariantCulture);
        return problem;
    }

    private static string? Number(string text, float min, float max, string unit, out string value)
    {
        var problem = SettingParsers.Number(text, min, max, out float f, unit);
        value = f.ToString(CultureInfo.InvariantCulture);
        return problem;
    }

    // The device language a tester pretends to have: a language name (English) or a culture code (zh-TW).
    private static string? DeviceLanguage(string text, out string value)
    {
        value = text.Trim();
        return Application.ParseLanguage(value) is null or Engine.Platform.SystemLanguage.Unknown ? $"must be a language name or code (English, zh-CN, zh-TW …), not '{text}'." : null;
    }
}
