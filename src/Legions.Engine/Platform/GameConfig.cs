using System.Globalization;
using System.Text;
using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>Where <see cref="GameConfig.Load"/> reads from; the defaults are the real game's sources.</summary>
public sealed record ConfigSources
{
    /// <summary>The build's configuration, shipped with the game (assets/config.json).</summary>
    public string? BuildFile { get; init; } = Resources.FilePath(GameConfig.BuildFileName);

    /// <summary>The player's own settings file in the data folder; may be absent.</summary>
    public string? UserFile { get; init; }

    /// <summary>
    /// A development build's shared secrets file (the local stand-in services write it), read after the
    /// environment and the settings file; none in a shipped build.
    /// </summary>
    public string? DevelopmentSecretsFile { get; init; }

    /// <summary>Looks up an environment variable.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>Values given on the command line; they win over everything else.</summary>
    public IReadOnlyDictionary<string, string> Overrides { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// Configuration values of the build and the player, by dotted key ("channel", "ads.admob", "hykb.host").
/// Sources, lowest first: assets/config.json, settings.json in the data folder, environment variables
/// (<c>LEGIONS_</c> + the key in upper snake case: "ads.admobTest" → LEGIONS_ADS_ADMOB_TEST), command-line values.
/// Secrets are separate: <see cref="GetSecret"/> reads only the environment and the "secrets" section of the
/// player's settings file, never the build file, and their values are never logged.
/// Until <see cref="Load"/> runs, the build file and the environment are used.
/// A key given a reader with <see cref="Define"/> is read through it from every source: a value it refuses
/// is logged once, with its source, and skipped, so the next source's value (or the caller's default) applies.
/// </summary>
public static class GameConfig
{
    public const string BuildFileName = "config.json";
    public const string UserFileName = "settings.json";
    public const string EnvironmentPrefix = "LEGIONS_";
    public const string SecretsSection = "secrets";

    private sealed class Layers
    {
        public Dictionary<string, string> Build = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, string> User = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, string> Secrets = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, string> DevelopmentSecrets = new(StringComparer.OrdinalIgnoreCase);
        public string DevelopmentName = "";
        public Dictionary<string, string> Overrides = new(StringComparer.OrdinalIgnoreCase);
        public Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;
        public string BuildName = BuildFileName;
        public string UserName = UserFileName;
        public HashSet<string> ReportedSecrets = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Refused = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Reads a value's text: null and the value in the form the game uses, or why the text is refused.</summary>
    public delegate string? Reader(string text, out string value);

    private static readonly Lock gate = new();
    private static Layers? layers;
    private static readonly List<(string[] Pattern, Reader Read)> readers = [];

    /// <summary>
    /// Reads <paramref name="pattern"/>'s values through <paramref name="read"/> from now on; a "*" stands for one
    /// part of the key ("ads.sim.*.fill"). Definitions outlive <see cref="Reset"/>.
    /// </summary>
    public static void Define(string pattern, Reader read)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        var parts = pattern.Split('.');
        lock (gate)
        {
            readers.RemoveAll(r => r.Pattern.SequenceEqual(parts, StringComparer.OrdinalIgnoreCase));
            readers.Add((parts, read));
        }
    }

    private static Reader? ReaderOf(string key)
    {
        var parts = key.Split('.');
        lock (gate)
        {
            foreach (var (pattern, read) in readers)
            {
                if (pattern.Length != parts.Length) continue;
                bool match = true;
                for (int i = 0; i < parts.Length && match; i++)
                    match = pattern[i] == "*" || pattern[i].Equals(parts[i], StringComparison.OrdinalIgnoreCase);
                if (match) return read;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads every source. A malformed build file throws <see cref="ConfigException"/> (the build is broken);
    /// a malformed or unreadable settings file is logged and skipped, and the file is left as it is.
    /// </summary>
    public static void Load(ConfigSources sources)
    {
        var l = new Layers { Environment = sources.Environment };
        foreach (var (k, v) in sources.Overrides) l.Overrides[k] = v;

        if (sources.BuildFile is { } buildFile)
        {
            l.BuildName = buildFile;
            var build = ConfigFile.Read(buildFile);
            if (build is null) Log.Warning($"Build configuration {buildFile} is missing; built-in defaults are used.");
            else l.Build = build;
            if (RemoveSection(l.Build, SecretsSection) > 0)
                Log.Error($"{buildFile} has a \"{SecretsSection}\" section; secrets do not belong in the build and were ignored.");
        }

        if (sources.UserFile is { } userFile)
        {
            l.UserName = userFile;
            try
            {
                var user = ConfigFile.Read(userFile);
                if (user is not null)
                {
                    l.User = user;
                    foreach (var (k, v) in user.Where(p => IsInSection(p.Key, SecretsSection)).ToList())
                    {
                        l.Secrets[k[(SecretsSection.Length + 1)..]] = v;
                        l.User.Remove(k);
                    }
                }
            }
            catch (ConfigException e)
            {
                Log.Error($"{e.Message} The file was left unchanged and is ignored until it is fixed; the build's values are used.");
            }
        }

        if (sources.DevelopmentSecretsFile is { } devFile)
        {
            try
            {
                if (ConfigFile.Read(devFile) is { } dev)
                {
                    l.DevelopmentName = devFile;
                    foreach (var (k, v) in dev.Where(p => IsInSection(p.Key, SecretsSection)))
                        l.DevelopmentSecrets[k[(SecretsSection.Length + 1)..]] = v;
                }
            }
            catch (ConfigException e) { Log.Warning($"{e.Message} The development secrets are not used."); }
        }

        lock (gate) layers = l;
        Log.Info($"Configuration: {l.Build.Count} build values, {l.User.Count} from {UserFileName}, " +
                 $"{l.Secrets.Count} secrets there, {l.Overrides.Count} from the command line.");
        CheckAll(l);
    }

    // Mistakes are reported at start, in every source, not only once a screen happens to read the key.
    private static void CheckAll(Layers l)
    {
        List<string> keys;
        lock (gate) keys = [.. readers.Where(r => !r.Pattern.Contains("*")).Select(r => string.Join('.', r.Pattern))];
        keys.AddRange(l.User.Keys);
        keys.AddRange(l.Build.Keys);
        foreach (var key in keys.Distinct(StringComparer.OrdinalIgnoreCase))
            if (ReaderOf(key) is not null) Find(l, key, checkEverySource: true);
    }

    /// <summary>Forgets everything loaded; the next read starts again from the build file and the environment.</summary>
    public static void Reset() { lock (gate) layers = null; }

    /// <summary>The raw text of <paramref name="key"/> from the highest source that sets it, or none.</summary>
    public static string? GetString(string key) => Find(key).Value;

    public static bool Has(string key) => Find(key).Value is not null;

    /// <summary>Which source gave <paramref name="key"/> its value: "command line", "environment", the file's path, or none.</summary>
    public static string? SourceOf(string key) => Find(key).Source;

    public static string Get(string key, string defaultValue) => GetString(key) ?? defaultValue;

    public static int Get(string key, int defaultValue) =>
        Typed(key, defaultValue, "a whole number", (string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public static float Get(string key, float defaultValue) =>
        Typed(key, defaultValue, "a number", (string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v));

    public static bool Get(string key, bool defaultValue) => Typed(key, defaultValue, "true or false", TryParseBool);

    public static string GetString(string key, string defaultValue) => Get(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);

    /// <summary>
    /// A secret (request key, shared key, default password) from the environment variable of its key or from
    /// the "secrets" section of the player's settings file; none when neither has it. Only whether it was
    /// found is logged, once per key.
    /// </summary>
    public static string? GetSecret(string key)
    {
        var l = Current();
        string variable = EnvironmentName(key);
        string? value = NonEmpty(l.Environment(variable));
        string? from = value is null ? null : "environment";
        if (value is null && l.Secrets.TryGetValue(key, out var stored) && stored.Length > 0)
        {
            value = stored;
            from = l.UserName;
        }
        if (value is null && l.DevelopmentSecrets.TryGetValue(key, out var dev) && dev.Length > 0)
        {
            value = dev;
            from = l.DevelopmentName;
        }
        bool first;
        lock (gate) first = l.ReportedSecrets.Add(key);
        if (first)
        {
            // Missing is normal on a developer's machine (the local stand-in services need no secrets), so not a warning.
            if (value is null)
                Log.Info($"Secret '{key}' is missing: set {variable} or add it under \"{SecretsSection}\" in {UserFileName}.");
            else
                Log.Info($"Secret '{key}' is present ({from}).");
        }
        return value;
    }

    /// <summary>The environment variable that sets <paramref name="key"/>: "hykb.requestSecret" → LEGIONS_HYKB_REQUEST_SECRET.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length + 8);
        char prev = '_';
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                if (prev != '_') sb.Append(prev = '_');
                continue;
            }
            if (char.IsUpper(c) && (char.IsLower(prev) || char.IsDigit(prev))) sb.Append('_');
            sb.Append(prev = char.ToUpperInvariant(c));
            prev = c;
        }
        if (sb[^1] == '_') sb.Length--;
        return sb.ToString();
    }

    private delegate bool Parser<T>(string text, out T value);

    private static T Typed<T>(string key, T defaultValue, string expected, Parser<T> parse)
    {
        var (text, source) = Find(key);
        if (text is null) return defaultValue;
        if (parse(text.Trim(), out var value)) return value;
        Log.Warning($"Configuration '{key}' from {source} should be {expected} but is '{text}'; using {defaultValue}.");
        return defaultValue;
    }

    private static bool TryParseBool(string s, out bool value)
    {
        switch (s.ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return true;
            case "false" or "0" or "no" or "off": value = false; return true;
            default: value = false; return false;
        }
    }

    private static (string? Value, string? Source) Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Find(Current(), key, checkEverySource: false);
    }

    /// <summary>The first source's value the key's reader takes; each refused one is logged once.</summary>
    private static (string? Value, string? Source) Find(Layers l, string key, bool checkEverySource)
    {
        var read = ReaderOf(key);
        (string? Value, string? Source) found = (null, null);
        foreach (var (text, source) in Sources(l, key))
        {
            if (text is null) continue;
            string value = text;
            string? problem = read?.Invoke(text, out value);
            if (problem is null)
            {
                if (!checkEverySource) return (value, source);
                if (found.Value is null) found = (value, source);
                continue;
            }
            bool first;
            lock (gate) first = l.Refused.Add(key + "\n" + source);
            string where = source == "environment" ? "environment variable " + EnvironmentName(key) : source;
            if (first) Log.Warning($"Configuration '{key}' from {where} {problem} It is ignored; the next source's value or the game's default is used.");
        }
        return found;
    }

    private static IEnumerable<(string? Text, string Source)> Sources(Layers l, string key)
    {
        yield return (l.Overrides.GetValueOrDefault(key), "command line");
        yield return (NonEmpty(l.Environment(EnvironmentName(key))), "environment");
        yield return (l.User.GetValueOrDefault(key), l.UserName);
        yield return (l.Build.GetValueOrDefault(key), l.BuildName);
    }

    private static Layers Current()
    {
        lock (gate)
        {
            if (layers is not null) return layers;
        }
        // First use without Load: the build file and the environment, and a broken build file only logs here.
        var l = new Layers();
        try
        {
            var build = ConfigFile.Read(Resources.FilePath(BuildFileName));
            if (build is not null)
            {
                RemoveSection(build, SecretsSection);
                l.Build = build;
            }
        }
        catch (ConfigException e) { Log.Error(e.Message); }
        lock (gate) return layers ??= l;
    }

    private static bool IsInSection(string key, string section) =>
        key.Length > section.Length && key[section.Length] == '.' && key.StartsWith(section, StringComparison.OrdinalIgnoreCase);

    private static int RemoveSection(Dictionary<string, string> values, string section)
    {
        var keys = values.Keys.Where(k => IsInSection(k, section)).ToList();
        foreach (var k in keys) values.Remove(k);
        return keys.Count;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
