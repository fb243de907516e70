using System.CommandLine;

namespace Legions.App;

/// <summary>
/// The command line: the root command runs the game; tools are subcommands, each added by one method below.
/// Bad input gives one line on the error stream and exit code 2.
/// </summary>
public static class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        Engine.Core.Resources.UseEmbeddedAssets(typeof(Program).Assembly);
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = BuildCommandLine();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            error.WriteLine($"legions: {parse.Errors[0].Message} (see legions --help)");
            return UsageError;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public static RootCommand BuildCommandLine()
    {
        var options = new LaunchOptionSet();
        var root = new RootCommand("Legions: a low-poly battle game. Pick three unit types, upgrade them with gold and take the enemy castle.");
        options.AddTo(root);
        root.SetAction(parse => GameApp.Run(options.Read(parse), parse.InvocationConfiguration.Error, parse.InvocationConfiguration.Output));
        // Tools: one line each. Each tool lists and reads only its own options; one that shares an option of
        // the game (--team, --seed) adds it from a LaunchOptionSet of its own, so the parsing is the same.
        root.Subcommands.Add(CheckDataCommand.Create());
        root.Subcommands.Add(ExportSoundsCommand.Create());
        root.Subcommands.Add(ExportIconCommand.Create());
        root.Subcommands.Add(Battle.Simulation.SimulateCommand.Create());
        return root;
    }
}
