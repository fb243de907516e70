using Legions.Engine.Storage;

namespace Legions.Engine.Tests.Storage;

/// <summary>
/// Entry point of this test assembly when it is started as a program of its own, so a test can have a
/// separate process write to the store and then die without any clean-up, or host a network match.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args is ["write-int-then-crash", var path, var key, var value])
        {
            PlayerPrefs.Open(path);
            PlayerPrefs.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            // Committed by the background writer: from here on a kill must not lose it.
            if (!PlayerPrefs.Flush(TimeSpan.FromSeconds(30))) return 3;
            Environment.FailFast("killed right after a write");
        }
        if (args is ["net-host"]) return Net.NetChild.HostOneMatch();
        Console.Error.WriteLine("usage: write-int-then-crash DB KEY VALUE | net-host");
        return 2;
    }

    /// <summary>Runs this assembly with <paramref name="args"/> and returns its exit code and error output.</summary>
    public static (int ExitCode, string Stderr) Run(params string[] args)
    {
        using var process = Start(args);
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stderr.Result);
    }

    /// <summary>Starts this assembly with <paramref name="args"/>, its output and error output redirected.</summary>
    public static System.Diagnostics.Process Start(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        // No crash dump: the test wants the process gone, not a core file.
        info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        return System.Diagnostics.Process.Start(info)!;
    }
}
