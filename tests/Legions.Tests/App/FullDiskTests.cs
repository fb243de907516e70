/*
 * Points the day's log file at /dev/full and checks that failed log writes stay harmless.
 * PutLogOnFullDisk must run before logging opens its file; after it, one test drives Log directly
 * and the other runs the whole program and compares the exit code and error text.
 */
using Legions.Engine.Core;

namespace Legions.Tests.App;

/// <summary>A log file on a full disk (Linux's /dev/full answers every write with "no space left").</summary>
public sealed class FullDiskTests : AppFixture
{
    private void PutLogOnFullDisk()
    {
        var logs = Directory.CreateDirectory(Path.Combine(Data, "logs")).FullName;
        // The link must carry the name the logger gives today's file, or the lines would land in
        // an ordinary file.
        File.CreateSymbolicLink(Path.Combine(logs, $"legions-{DateTime.Now:yyyyMMdd}.log"), "/dev/full");
    }

    [SkippableFact]
    public void Logging_to_a_full_disk_never_throws()
    {
        // No assertion follows: an exception from a logging call is what fails this test.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        PutLogOnFullDisk();
        Log.Configure(Path.Combine(Data, "logs"), LogLevel.Error, console: false);
        for (int i = 0; i < 200; i++) Log.Info(new string('x', 200) + i);
        Log.Flush();
        Log.Error("after the flush");
    }

    [SkippableTheory]
    [InlineData(new[] { "--battle", "999", "--team", "1,2,3" }, 2)] // a usage error found after the log is open
    [InlineData(new[] { "--scene", "NoSuchScene" }, 2)]
    public void A_full_disk_does_not_change_the_exit_code(string[] args, int exit)
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        PutLogOnFullDisk();
        var (code, _, error) = RunProgram(["--headless", "--data-dir", Data, "--quit-after", "1", .. args]);
        Assert.Equal(exit, code);
        Assert.Contains("legions: ", error);
    }
}
