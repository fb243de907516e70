using System.CommandLine;

namespace Legions.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Legions");
        root.Subcommands.Add(CheckDataCommand.Create());
        return root.Parse(args).Invoke();
    }
}
