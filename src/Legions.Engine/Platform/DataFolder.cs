using System.Runtime.InteropServices;

namespace Legions.Engine.Platform;

/// <summary>The data folder could not be found or made; the message is one line meant for the player.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The per-user folder for everything the game writes: stored settings, user settings, logs, screenshots.
/// Chosen in this order: <c>--data-dir</c>, the <c>LEGIONS_DATA_DIR</c> environment variable, then the
/// platform's place for application data (XDG data home on Linux, %APPDATA% on Windows,
/// ~/Library/Application Support on macOS), each with "Legions" appended.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "LEGIONS_DATA_DIR";
    public const string AppFolderName = "Legions";

    private static readonly Lock gate = new();
    private static string? path;

    /// <summary>The folder in use; resolved from the environment and created on first use when not chosen yet.</summary>
    public static string Path
    {
        get
        {
            lock (gate)
            {
                path ??= Create(Resolve(null, Environment.GetEnvironmentVariable, CurrentOs()));
                return path;
            }
        }
    }

    public static string LogsPath => System.IO.Path.Combine(Path, "logs");
    public static string ScreenshotsPath => System.IO.Path.Combine(Path, "screenshots");
    public static string PrefsFile => System.IO.Path.Combine(Path, "prefs.db");
    public static string SettingsFile => System.IO.Path.Combine(Path, "settings.json");

    /// <summary>Chooses the folder (command line first, then the environment, then the platform) and creates it.</summary>
    public static string Initialize(string? commandLineDir) =>
        Use(Resolve(commandLineDir, Environment.GetEnvironmentVariable, CurrentOs()));

    /// <summary>Uses <paramref name="folder"/>, creating it with its sub-folders.</summary>
    public static string Use(string folder)
    {
        string created = Create(folder);
        lock (gate) path = created;
        return created;
    }

    public enum Os { Linux, Windows, MacOs }

    public static Os CurrentOs() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Os.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Os.MacOs
        : Os.Linux;

    /// <summary>The folder the sources point to, as a full path; does not touch the disk.</summary>
    public static string Resolve(string? commandLineDir, Func<string, string?> environment, Os os)
    {
        string home = NonEmpty(environment(os == Os.Windows ? "USERPROFILE" : "HOME"))
                      ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
                      ?? "";
        string? chosen = NonEmpty(commandLineDir) ?? NonEmpty(environment(EnvironmentVariable));
        if (chosen is not null) return System.IO.Path.GetFullPath(ExpandHome(chosen, home));

        string? baseDir = os switch
        {
            Os.Windows => NonEmpty(environment("APPDATA")) ?? Under(home, "AppData", "Roaming"),
            Os.MacOs => Under(home, "Library", "Application Support"),
            // The XDG rules ignore a relative XDG_DATA_HOME.
            _ => NonEmpty(environment("XDG_DATA_HOME")) is { } xdg && System.IO.Path.IsPathRooted(xdg) ? xdg : Under(home, ".local", "share"),
        };
        if (baseDir is null)
            throw new DataFolderException($"No home folder is known, so there is no place for the game's data; use --data-dir DIR or set {EnvironmentVariable}.");
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDir, AppFolderName));
    }

    private static string Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            Directory.CreateDirectory(System.IO.Path.Combine(folder, "logs"));
            Directory.CreateDirectory(System.IO.Path.Combine(folder, "screenshots"));
            // Find out now rather than at the first save that the folder cannot be written.
            string probe = System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string reason = BlockingFile(folder) is { } file ? $"'{file}' is a file, not a folder" : e.Message.TrimEnd('.');
            throw new DataFolderException($"Cannot use the data folder '{folder}': {reason}. Choose another with --data-dir DIR or {EnvironmentVariable}.", e);
        }
        return folder;
    }

    /// <summary>The folder itself or the nearest of its parents when that is an ordinary file.</summary>
    private static string? BlockingFile(string folder)
    {
        for (var dir = System.IO.Path.GetFullPath(folder); !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return dir;
            if (Directory.Exists(dir)) return null;
        }
        return null;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string? Under(string home, params string[] parts) =>
        home.Length == 0 ? null : System.IO.Path.Combine([home, .. parts]);

    private static string ExpandHome(string p, string home) =>
        home.Length > 0 && (p == "~" || p.StartsWith("~/", StringComparison.Ordinal) || p.StartsWith("~\\", StringComparison.Ordinal))
            ? home + p[1..]
            : p;

    /// <summary>Forgets the chosen folder; the next use resolves it again (tests).</summary>
    public static void Reset() { lock (gate) path = null; }
}
