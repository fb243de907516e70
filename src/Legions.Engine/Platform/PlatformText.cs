using System.Globalization;

namespace Legions.Engine.Platform;

/// <summary>
/// The player-facing texts of the platform stand-ins (share tips, the anti-addiction notices). The game
/// installs <see cref="Lookup"/> so they appear in the player's language; without it the platform's own
/// Chinese wording shows.
/// </summary>
public static class PlatformText
{
    /// <summary>Text of a key in the player's language, or empty/none when there is none.</summary>
    public static Func<string, string?>? Lookup { get; set; }

    public static string Get(string key, string fallback) => Lookup?.Invoke(key) is { Length: > 0 } text ? text : fallback;

    public static string Format(string key, string fallback, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(key, fallback), args);
}
