using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;

namespace Legions.Tests.App;

/// <summary>
/// A temporary data folder and a clean process-wide state for tests that start the app; restores the
/// environment variables it changed.
/// </summary>
public abstract class AppFixture : IDisposable
{
    private readonly Dictionary<string, string?> savedEnv = [];

    protected string Data { get; } = Directory.CreateTempSubdirectory("legions-app-").FullName;

    protected AppFixture()
    {
        Reset();
        SetEnv(DataFolder.EnvironmentVariable, null);
        // A developer's shared stand-in secrets must not change what the tests see.
        SetEnv("LEGIONS_DEV_SECRETS", "none");
    }

    protected string DataFile(string name) => Path.Combine(Data, name);

    protected void SetEnv(string name, string? value)
    {
        if (!savedEnv.ContainsKey(name)) savedEnv[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>Runs the program as the shell would; returns the exit code and what it wrote.</summary>
    protected static (int Exit, string Out, string Err) RunProgram(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = Legions.App.Program.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    protected string ReadLogs() =>
        string.Concat(Directory.GetFiles(Path.Combine(Data, "logs")).Select(File.ReadAllText));

    private static void Reset()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameConfig.Reset();
        DataFolder.Reset();
        Log.Configure(null, LogLevel.Warning);
    }

    public void Dispose()
    {
        Reset();
        foreach (var (name, value) in savedEnv) Environment.SetEnvironmentVariable(name, value);
        try { Directory.Delete(Data, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
