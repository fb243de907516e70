using Legions.Data;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;

namespace Legions.App;

/// <summary>Start-up could not go on; <see cref="ExitCode"/> is what the process returns.</summary>
public sealed class StartupException(string message, int exitCode, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Brings up the process-wide services in the order they depend on each other, and takes them down.</summary>
public static class AppBootstrap
{
    /// <summary>
    /// Data folder, log, stored settings, configuration, the game data tables and the random seed. Throws <see cref="StartupException"/>
    /// with a one-line message when the data folder cannot be used (exit code 2) or the build's
    /// configuration or the game data is broken (exit code 1).
    /// </summary>
    public static void Init(LaunchOptions options)
    {
        string folder;
        try { folder = DataFolder.Initialize(options.DataDir); }
        catch (DataFolderException e) { throw new StartupException(e.Message, 2, e); }

        Log.Configure(DataFolder.LogsPath, options.LogLevel);
        Log.Info($"Data folder: {folder}");
        PlayerPrefs.Open(DataFolder.PrefsFile);

        SettingKeys.Define();
        try
        {
            GameConfig.Load(new ConfigSources { UserFile = DataFolder.SettingsFile, Overrides = options.ConfigOverrides, DevelopmentSecretsFile = DevelopmentSecretsFile() });
        }
        catch (ConfigException e) { throw new StartupException(e.Message, 1, e); }

        LoadGameData();

        int seed = options.Seed ?? Random.Shared.Next();
        GameRandom.SetSeed(seed);
        Log.Info($"Random seed {seed}; channel {GameConfig.Get("channel", "None")}; test mode {GameConfig.Get("testMode", false)}.");
    }

    /// <summary>
    /// The secrets file the local stand-in services share with a development build: dev-secrets.json in the
    /// repository the game was built from, or the file LEGIONS_DEV_SECRETS names ("none": no file). A release
    /// build never reads one.
    /// </summary>
    private static string? DevelopmentSecretsFile()
    {
#if DEBUG
        if (Environment.GetEnvironmentVariable("LEGIONS_DEV_SECRETS") is { Length: > 0 } named)
            return named.Equals("none", StringComparison.OrdinalIgnoreCase) ? null : named;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Legions.sln"))) return Path.Combine(dir.FullName, "dev-secrets.json");
#endif
        return null;
    }

    /// <summary>Registers the unit and level tables and refuses to start on tables that fail the data check (exit code 1).</summary>
    private static void LoadGameData()
    {
        GameData.RegisterAssets();
        var report = DataCheck.Run();
        if (report.Ok) return;
        foreach (var problem in report.Problems) Log.Error(problem.ToString());
        var more = report.Problems.Count > 1 ? $" (and {report.Problems.Count - 1} more; legions check-data lists them)" : "";
        throw new StartupException("the game data is broken: " + report.Problems[0] + more, 1);
    }

    /// <summary>Stops the sound, closes the settings store and writes out the log.</summary>
    public static void Shutdown()
    {
        AudioDevice.Shutdown();
        PlayerPrefs.Close();
        Log.Info("Shut down.");
        Log.Flush();
    }
}
