using Legions.Engine.Platform;

namespace Legions.Services;

/// <summary>The one place the services read configuration: plain values and secrets (never logged).</summary>
public static class ConfigSource
{
    // Values reach the services only through the keys' readers, also where no start-up ran (tools, tests).
    static ConfigSource() => App.SettingKeys.Define();

    public static string? Value(string key)
    {
        var v = GameConfig.Get(key, "");
        return string.IsNullOrEmpty(v) ? null : v;
    }

    public static string? Secret(string key)
    {
        var v = GameConfig.GetSecret(key);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    public static string Value(string key, string fallback) => Value(key) ?? fallback;

    public static bool Flag(string key, bool fallback) => Value(key) is { } v ? v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" : fallback;

    public static float Number(string key, float fallback) =>
        float.TryParse(Value(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : fallback;
}
