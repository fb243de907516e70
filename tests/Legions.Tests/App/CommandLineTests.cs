/*
 * Checks the command line at two levels. Accepted lines go through Parse, which reads them into
 * LaunchOptions without starting the game. Refused lines and the help go through RunProgram, which
 * covers the whole path to exit code and output. The data folder from AppFixture also serves as
 * evidence, since a refused line must leave it empty.
 */
using System.CommandLine;
using Legions.App;
using Legions.Engine.Core;

namespace Legions.Tests.App;

public sealed class CommandLineTests : AppFixture
{
    /// <summary>
    /// Insists on an error-free parse before reading, so a value the parser refuses fails here and
    /// not in the caller's comparisons. The options must be added to the root before it parses, and
    /// the same set then reads the result.
    /// </summary>
    private static LaunchOptions Parse(params string[] args)
    {
        var set = new LaunchOptionSet();
        var root = new RootCommand();
        set.AddTo(root);
        var parse = root.Parse(args);
        Assert.Empty(parse.Errors);
        return set.Read(parse);
    }

    [Fact]
    public void Every_option_reaches_the_launch_options()
    {
        // Several values are written differently from how they are read: the space in "4, 1,7" is
        // dropped and its order kept, hykb becomes HYKB, and INFO matches despite its capitals.
        var o = Parse("--data-dir", "/d", "--headless", "--scene", "Level3", "--screenshot", "shot.png",
                      "--quit-after", "2.5", "--seed", "-42", "--battle", "12", "--team", "4, 1,7",
                      "--channel", "hykb", "--test-mode", "--log-level", "INFO");

        Assert.Equal("/d", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal("Level3", o.Scene);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(2.5f, o.QuitAfter);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(12, o.Battle);
        Assert.Equal([4, 1, 7], o.Team.ToArray());
        Assert.Equal("HYKB", o.Channel);
        Assert.True(o.TestMode);
        Assert.Equal(LogLevel.Info, o.LogLevel);
        // The whole dictionary is compared, so an option that began to override the configuration
        // besides channel and test mode would fail here.
        Assert.Equal(new Dictionary<string, string> { ["channel"] = "HYKB", ["testMode"] = "true" }, o.ConfigOverrides);
    }

    [Fact]
    public void Nothing_given_means_defaults_and_no_overrides()
    {
        var o = Parse();
        // Null tells "not given" apart from a number the user typed, such as a seed of 0.
        Assert.Null(o.Seed);
        Assert.Null(o.QuitAfter);
        Assert.Empty(o.Team);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Empty(o.ConfigOverrides);
    }

    /// <summary>
    /// Script and region codes lead to the same table: zh-Hans and zh-CN both give Chinese-S. The
    /// rows zh-hant and EN show that letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "Chinese-S")]
    [InlineData("zh-CN", "Chinese-S")]
    [InlineData("zh-hant", "Chinese-T")]
    [InlineData("zh-TW", "Chinese-T")]
    [InlineData("EN", "English")]
    public void Language_names_a_table(string code, string table) => Assert.Equal(table, Parse("--language", code).Language);

    [Fact]
    public void The_games_options_stay_with_the_game_and_do_not_reach_a_tool()
    {
        var set = new LaunchOptionSet();
        var root = new RootCommand();
        set.AddTo(root);
        var tool = new Command("tool");
        root.Subcommands.Add(tool);
        var parse = root.Parse(["tool", "--seed", "9"]);
        // The sub-command itself is recognised, so the errors checked next come from --seed and
        // not from an unknown command name.
        Assert.Same(tool, parse.CommandResult.Command);
        Assert.NotEmpty(parse.Errors);
    }

    /// <summary>
    /// Each row is split at its spaces, so no single argument here can contain one. The faulty
    /// --team rows carry --battle 1 because a team without a battle is refused for that reason
    /// instead. 99999999999 is made of digits only but exceeds the int maximum of 2147483647, and
    /// NaN is text that float parsing accepts, so both need a refusal beyond a check for stray
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("--seed abc", "--seed needs a whole number, not 'abc'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--battle 0", "--battle must be at least 1, not 0")]
    [InlineData("--battle x1", "--battle needs a whole number")]
    [InlineData("--quit-after soon", "--quit-after needs a number of seconds, not 'soon'")]
    [InlineData("--quit-after 0", "--quit-after must be more than 0 seconds")]
    [InlineData("--quit-after NaN", "--quit-after needs a number of seconds")]
    [InlineData("--battle 1 --team 1,2,3,4", "--team has 3 slots, not 4")]
    [InlineData("--battle 1 --team 1,,2", "--team needs unit type ids (1 and up) separated by commas")]
    [InlineData("--battle 1 --team -1,2,3", "--team needs unit type ids (1 and up) separated by commas")]
    [InlineData("--battle 1 --team 5,5,6", "--team names unit type 5 twice")]
    [InlineData("--channel Steam", "--channel must be one of AppleStore, GooglePlay")]
    [InlineData("--log-level loud", "--log-level must be debug, info, warning or error, not 'loud'")]
    [InlineData("--log-level 1", "--log-level must be debug, info, warning or error")]
    [InlineData("--language fr", "--language must be zh-Hans, zh-Hant or en, not 'fr'")]
    [InlineData("--scene", "--scene")]
    [InlineData("--frobnicate", "'--frobnicate'")]
    [InlineData("--host 0", "--host needs a port between 1 and 65535, not '0'")]
    [InlineData("--host 70000", "--host needs a port between 1 and 65535, not '70000'")]
    [InlineData("--host http", "--host needs a port between 1 and 65535, not 'http'")]
    [InlineData("--join", "--join")]
    [InlineData("--join 10.0.0.1:", "--join needs a port between 1 and 65535, not ''")]
    [InlineData("--join 10.0.0.1:99999", "--join needs a port between 1 and 65535, not '99999'")]
    [InlineData("--join bad_host!:80", "--join needs an address such as 192.168.1.20")]
    [InlineData("--join [::1", "--join: '[::1' opens a [ without closing it.")]
    [InlineData("--vs-computer brutal", "--vs-computer must be easy, normal or hard, not 'brutal'")]
    [InlineData("--host --bot 3", "--bot must be easy, normal or hard, not '3'")]
    [InlineData("--bot hard", "--bot needs --host, --join or --vs-computer.")]
    [InlineData("--host 9000 --join 127.0.0.1", "--host and --join cannot be used together")]
    [InlineData("--vs-computer --host", "--vs-computer plays on this machine")]
    [InlineData("--speed 0", "--speed needs a number from 1 to 50, not '0'")]
    [InlineData("--speed fast", "--speed needs a number from 1 to 50, not 'fast'")]
    public void Bad_values_give_one_line_and_exit_code_2(string args, string expected)
    {
        // The data folder comes first so that a refused line is seen to start nothing in it.
        var (exit, output, error) = RunProgram(["--data-dir", Data, .. args.Split(' ')]);

        // Expected holds just a part of the message; the checks after it fix the rest of the form,
        // which is the program's prefix, a single line, and nothing on standard output.
        Assert.Equal(2, exit);
        Assert.Contains(expected, error);
        Assert.StartsWith("legions: ", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal("", output);
        Assert.Empty(Directory.GetFileSystemEntries(Data));
    }

    [Fact]
    public void Help_lists_the_options_and_succeeds()
    {
        var (exit, output, _) = RunProgram("--help");
        Assert.Equal(0, exit);
        // Contains allows the help to show more than these names, so a new option does not break
        // this test, while a removed or renamed one does.
        foreach (var name in new[] { "--data-dir", "--headless", "--scene", "--screenshot", "--quit-after", "--seed",
                                     "--battle", "--team", "--channel", "--test-mode", "--language", "--log-level" })
            Assert.Contains(name, output);
    }
}
