using System.Globalization;

namespace Legions.App;

/// <summary>
/// Readers of the values a player or tester types: on the command line, in settings.json or in a
/// LEGIONS_* variable. Each gives the value, or null and a short reason ("must be one of …, not 'x'.")
/// that the caller puts after the option's or the key's name, so a mistake reads the same everywhere.
/// </summary>
public static class SettingParsers
{
    public static string? Channel(string text, out string value)
    {
        value = LaunchOptions.Channels.FirstOrDefault(c => c.Equals(text.Trim(), StringComparison.OrdinalIgnoreCase)) ?? "";
        return value.Length > 0 ? null : $"must be one of {string.Join(", ", LaunchOptions.Channels)}, not '{text}'.";
    }

    public static string? Whole(string text, int min, int max, out int value)
    {
        string t = text.Trim();
        if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            // Digits too many for an int: where a range applies, say the range rather than "no number".
            bool digits = t.Length > 0 && t.TrimStart('-', '+').Length > 0 && t.TrimStart('-', '+').All(char.IsAsciiDigit);
            return digits && (min, max) != (int.MinValue, int.MaxValue) ? Range(min, max, t) : $"needs a whole number, not '{text}'.";
        }
        return value < min || value > max ? Range(min, max, value.ToString(CultureInfo.InvariantCulture)) : null;
    }

    private static string Range(int min, int max, string got) =>
        max == int.MaxValue ? $"must be at least {min}, not {got}." : $"must be from {min} to {max}, not {got}.";

    /// <summary>
    /// A finite number from <paramref name="min"/> to <paramref name="max"/> (<paramref name="aboveMin"/> leaves out the
    /// minimum itself), in <paramref name="unit"/> ("seconds") when it has one.
    /// </summary>
    public static string? Number(string text, float min, float max, out float value, string unit = "", bool aboveMin = false)
    {
        string t = text.Trim(), of = unit.Length > 0 ? " of " + unit : "", u = unit.Length > 0 ? " " + unit : "";
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
            return $"needs a number{of}, not '{text}'.";
        if (aboveMin && value <= min) return $"must be more than {Show(min)}{u}, not {t}.";
        if (value < min || value > max)
            return max == float.MaxValue ? $"must be at least {Show(min)}{u}, not {t}." : $"must be from {Show(min)} to {Show(max)}{u}, not {t}.";
        return null;
    }

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);

    public static string? Flag(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return null;
            case "false" or "0" or "no" or "off": value = false; return null;
            default: value = false; return $"must be true or false, not '{text}'.";
        }
    }

    /// <summary>One of <paramref name="names"/>, in any case; the value is the name as listed.</summary>
    public static string? OneOf(string text, IReadOnlyList<string> names, out string value)
    {
        value = names.FirstOrDefault(n => n.Equals(text.Trim(), StringComparison.OrdinalIgnoreCase)) ?? "";
        return value.Length > 0 ? null : $"must be {Choice(names)}, not '{text}'.";
    }

    private static string Choice(IReadOnlyList<string> names) =>
        names.Count <= 2 ? string.Join(" or ", names) : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];

    public static string? Language(string text, out string table)
    {
        table = UI.Framework.Localization.TableForCode(text) ?? "";
        return table.Length > 0 ? null : $"must be zh-Hans, zh-Hant or en, not '{text}'.";
    }

    public static string? LogLevel(string text, out Engine.Core.LogLevel level)
    {
        Engine.Core.LogLevel? known = text.Trim().ToLowerInvariant() switch
        {
            "debug" => Engine.Core.LogLevel.Debug,
            "info" => Engine.Core.LogLevel.Info,
            "warning" => Engine.Core.LogLevel.Warning,
            "error" => Engine.Core.LogLevel.Error,
            _ => null,
        };
        level = known ?? Engine.Core.LogLevel.Warning;
        return known is null ? $"must be debug, info, warning or error, not '{text}'." : null;
    }

    /// <summary>An absolute http or https address.</summary>
    public static string? WebAddress(string text, out string value)
    {
        value = text.Trim();
        return Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? null
            : $"needs a web address (http:// or https://), not '{text}'.";
    }

    /// <summary>A web address with {0} where an id goes, and no other braces.</summary>
    public static string? WebAddressPattern(string text, out string value)
    {
        value = text.Trim();
        string filled;
        try { filled = string.Format(CultureInfo.InvariantCulture, value, "100"); }
        catch (FormatException) { return $"needs a web address with {{0}} where the id goes, not '{text}'."; }
        if (!value.Contains("{0}", StringComparison.Ordinal) || WebAddress(filled, out _) is not null)
            return $"needs a web address with {{0}} where the id goes, not '{text}'.";
        return null;
    }

    /// <summary>Some text on one line.</summary>
    public static string? Text(string text, out string value)
    {
        value = text.Trim();
        return value.Length == 0 || value.Any(char.IsControl) ? $"needs some text on one line, not '{text}'." : null;
    }
}
