/*
 * Connects a console command to the check of the packaged tables. The action that Create installs
 * passes the parse's configured output writer to Run, which gets the report, has Print write it
 * and turns its Ok flag into the exit code. Nothing is kept between calls, and the text goes only
 * to the writer passed in.
 */
using System.CommandLine;
using Legions.Data;

namespace Legions.App;

/// <summary>The "check-data" subcommand: checks the packaged tables and prints their counts and faults.</summary>
public static class CheckDataCommand
{
    public static Command Create()
    {
        var command = new Command("check-data", "Check the unit and level tables and print what is wrong with them");
        command.SetAction(parse => Run(parse.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>Prints the report; 0 when the tables are sound, 1 otherwise.</summary>
    public static int Run(TextWriter output)
    {
        var report = DataCheck.Run();
        Print(report, output);
        return report.Ok ? 0 : 1;
    }

    /// <summary>
    /// Both count lines come first whatever the verdict, so a failing report still shows how much
    /// was read.
    /// </summary>
    public static void Print(DataCheckReport report, TextWriter output)
    {
        output.WriteLine($"units: {report.UnitCount}");
        output.WriteLine($"levels: {report.NormalLevelCount} normal, {report.TrialLevelCount} trial, {report.ChapterCount} chapters");
        if (report.Ok)
        {
            output.WriteLine("ok");
            return;
        }
        foreach (var problem in report.Problems) output.WriteLine(problem);
        output.WriteLine($"{report.Problems.Count} problem(s)");
    }
}
