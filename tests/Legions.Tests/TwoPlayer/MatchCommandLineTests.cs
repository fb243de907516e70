/*
 * Tests how command-line options become a MatchStart and a speed, and how a headless game reports
 * a match it cannot start. Parse only reads options and starts no game, while RunProgram gives
 * back the exit code, output and error text of a program run. The two failure tests first arrange
 * a UDP port, one that nobody answers on and one that is already taken.
 */
using System.CommandLine;
using Legions.App;
using Legions.Tests.App;
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

public sealed class MatchCommandLineTests : AppFixture
{
    /// <summary>
    /// The same option set must first add its options to the root command and later read the
    /// result. Arguments are split at spaces, so a case cannot hold a quoted value; an empty string
    /// gives no arguments.
    /// </summary>
    private static LaunchOptions Parse(string args)
    {
        var set = new LaunchOptionSet();
        var root = new RootCommand();
        set.AddTo(root);
        var parse = root.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(parse.Errors);
        return set.Read(parse);
    }

    /// <summary>
    /// Without a host, join or computer option there is no match at all. A missing port becomes the
    /// default, and a bare --bot or --vs-computer means normal. An IPv6 address needs brackets to
    /// carry a port: "[::1]:8001" splits, while "::1" is all address. In the last case the two
    /// difficulties stay apart: hard for --vs-computer, easy for the local bot.
    /// </summary>
    public static TheoryData<string, MatchStart?> Starts => new()
    {
        { "", null },
        { "--headless", null },
        { "--host", new MatchStart(MatchRole.Host, "", MatchStart.DEFAULT_PORT) },
        { "--host --headless", new MatchStart(MatchRole.Host, "", MatchStart.DEFAULT_PORT) },
        { "--host 9000 --bot hard", new MatchStart(MatchRole.Host, "", 9000, LocalBot: BotDifficulty.Hard) },
        { "--host --bot", new MatchStart(MatchRole.Host, "", MatchStart.DEFAULT_PORT, LocalBot: BotDifficulty.Normal) },
        { "--join 127.0.0.1:5123 --bot Easy", new MatchStart(MatchRole.Join, "127.0.0.1", 5123, LocalBot: BotDifficulty.Easy) },
        { "--join 192.168.1.20", new MatchStart(MatchRole.Join, "192.168.1.20", MatchStart.DEFAULT_PORT) },
        { "--join castle-pc.local:8000", new MatchStart(MatchRole.Join, "castle-pc.local", 8000) },
        { "--join [::1]:8001", new MatchStart(MatchRole.Join, "::1", 8001) },
        { "--join ::1", new MatchStart(MatchRole.Join, "::1", MatchStart.DEFAULT_PORT) },
        { "--vs-computer", new MatchStart(MatchRole.VsComputer, "", 0, BotDifficulty.Normal) },
        { "--vs-computer hard --bot easy", new MatchStart(MatchRole.VsComputer, "", 0, BotDifficulty.Hard, BotDifficulty.Easy) },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Match_options_reach_the_launch_options(string args, MatchStart? start) => Assert.Equal(start, Parse(args).Match);

    [Theory]
    [InlineData("", 1f)]
    [InlineData("--speed 8", 8f)]
    [InlineData("--speed 2.5", 2.5f)]
    public void Speed_reaches_the_launch_options(string args, float speed) => Assert.Equal(speed, Parse(args).Speed);

    [Fact]
    public void Help_lists_the_match_options_with_the_default_port()
    {
        var (exit, output, _) = RunProgram("--help");
        Assert.Equal(0, exit);
        foreach (var name in new[] { "--host", "--join", "--vs-computer", "--bot", "--speed" }) Assert.Contains(name, output);
        Assert.Contains(MatchStart.DEFAULT_PORT.ToString(), output);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The probe closes on return, so nothing
    /// listens there afterwards.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_headless_join_that_no_host_answers_says_so_in_one_line_and_exits_1()
    {
        int port = FreeUdpPort();
        var (exit, output, error) = RunProgram("--headless", "--data-dir", Data, "--join", $"127.0.0.1:{port}");
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        // Comparing the whole error text also rules out a stack trace or stray log lines; only the
        // trailing newline is dropped.
        Assert.Equal($"legions: no host answered at 127.0.0.1:{port}", error.TrimEnd());
    }

    [Fact]
    public void A_headless_host_on_a_port_in_use_says_so_in_one_line_and_exits_1()
    {
        // This socket stays open until the test ends, so the port is still taken while the game
        // tries to bind it.
        using var taken = new System.Net.Sockets.UdpClient(0);
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var (exit, output, error) = RunProgram("--headless", "--data-dir", Data, "--host", port.ToString());
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        // Only the opening words and the port are fixed, as the rest of the reason may vary.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("legions: the match could not start: ", line);
        Assert.Contains(port.ToString(), line);
    }
}
