/*
 * Turns the two-player command-line options into one MatchStart, or null when none of them asks
 * for a match. Each option parses its own tokens through a custom parser, which records a bad
 * value with AddError and returns null. Validate then looks only at which options were given
 * together, and Read builds the result. Read reports nothing itself, so a failed value looks like
 * an absent option there and errors must be checked first. The speed is not part of MatchStart and
 * has to be read from its own option.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Legions.TwoPlayer;

/// <summary>How a two-player match starts from the command line.</summary>
public enum MatchRole
{
    /// <summary>Host on a port and wait for the other player.</summary>
    Host,
    /// <summary>Join a host at an address and port.</summary>
    Join,
    /// <summary>Host with the computer as the second player, on this machine.</summary>
    VsComputer,
}

/// <summary>A two-player match asked for on the command line.</summary>
public sealed record MatchStart(MatchRole Role, string Address, int Port, BotDifficulty? Opponent = null, BotDifficulty? LocalBot = null)
{
    public const int DEFAULT_PORT = 7777;
}

/// <summary>
/// The two-player options: <c>--host [PORT]</c>, <c>--join ADDRESS[:PORT]</c>, <c>--vs-computer [easy|normal|hard]</c>
/// and <c>--bot [easy|normal|hard]</c>, each with one-line messages for bad values and bad combinations.
/// </summary>
public sealed class TwoPlayerOptions
{
    /// <summary>
    /// The value is nullable so that the parser can return null after reporting an error. Zero
    /// tokens are allowed: a bare --host gives 7777, and --host 9000 gives 9000.
    /// </summary>
    public Option<int?> Host { get; } = new("--host")
    {
        Description = $"Host a two-player match on PORT (default {MatchStart.DEFAULT_PORT})",
        HelpName = "PORT",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => r.Tokens.Count == 0 ? MatchStart.DEFAULT_PORT : ParsePort(r, "--host", r.Tokens[^1].Value),
    };

    public Option<(string Address, int Port)?> Join { get; } = new("--join")
    {
        Description = $"Join a two-player match at ADDRESS (port {MatchStart.DEFAULT_PORT} unless given)",
        HelpName = "ADDRESS[:PORT]",
        CustomParser = ParseAddress,
    };

    public Option<BotDifficulty?> VsComputer { get; } = new("--vs-computer")
    {
        Description = "Play a two-player match against the computer: easy, normal (default) or hard",
        HelpName = "LEVEL",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => ParseDifficulty(r, "--vs-computer"),
    };

    public Option<BotDifficulty?> Bot { get; } = new("--bot")
    {
        Description = "The computer plays this side of the match (with --host, --join or --vs-computer): easy, normal (default) or hard",
        HelpName = "LEVEL",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => ParseDifficulty(r, "--bot"),
    };

    /// <summary>
    /// The range test also turns away NaN, which TryParse accepts. The invariant culture makes 1.5
    /// valid on every machine, while 1,5 is refused.
    /// </summary>
    public Option<float?> Speed { get; } = new("--speed")
    {
        Description = "A headless run keeps pace with the clock at N times real time (1 to 50; default 1)",
        HelpName = "N",
        CustomParser = r =>
        {
            string v = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n is >= 1f and <= 50f) return n;
            r.AddError($"--speed needs a number from 1 to 50, not '{v}'.");
            return null;
        },
    };

    /// <summary>
    /// Validate and Read look results up by these same option objects, so a command must be given
    /// these instances rather than equal copies.
    /// </summary>
    public IEnumerable<Option> All => [Host, Join, VsComputer, Bot, Speed];

    /// <summary>Refuses combinations that cannot start one match; call from the root command's validators.</summary>
    public void Validate(CommandResult result)
    {
        // Presence is tested, not the value, so an option whose value failed to parse still counts
        // as given.
        bool host = result.GetResult(Host) is not null, join = result.GetResult(Join) is not null;
        bool computer = result.GetResult(VsComputer) is not null, bot = result.GetResult(Bot) is not null;
        // The chain reports at most one bad combination: with --host, --join and --vs-computer
        // together, only the first message appears.
        if (host && join) result.AddError("--host and --join cannot be used together: a match has one host.");
        else if (computer && (host || join)) result.AddError("--vs-computer plays on this machine; leave out --host and --join.");
        else if (bot && !host && !join && !computer) result.AddError("--bot needs --host, --join or --vs-computer.");
    }

    /// <summary>
    /// The match asked for, or null without one. If several were given, host wins over join and
    /// join over the computer.
    /// </summary>
    public MatchStart? Read(ParseResult parse)
    {
        // Null leaves this side without a bot; a bare --bot gives Normal.
        var bot = parse.GetResult(Bot) is null ? null : parse.GetValue(Bot);
        // The presence check matters because the parser answers 7777 whenever it sees no tokens,
        // which must not pass for a request to host.
        if (parse.GetResult(Host) is not null && parse.GetValue(Host) is { } port)
            return new MatchStart(MatchRole.Host, "", port, LocalBot: bot);
        if (parse.GetValue(Join) is { } join)
            return new MatchStart(MatchRole.Join, join.Address, join.Port, LocalBot: bot);
        if (parse.GetResult(VsComputer) is not null && parse.GetValue(VsComputer) is { } opponent)
            return new MatchStart(MatchRole.VsComputer, "", 0, opponent, bot);
        return null;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so +80, an inner space and an empty text fail along
    /// with 0 and 65536.
    /// </summary>
    private static int? ParsePort(ArgumentResult r, string name, string v)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535) return port;
        r.AddError($"{name} needs a port between 1 and 65535, not '{v}'.");
        return null;
    }

    /// <summary>
    /// Splits the text by its shape: [::1]:9000 gives ::1 and 9000, myhost:9000 gives myhost and
    /// 9000, and anything else is an address on the default port.
    /// </summary>
    private static (string, int)? ParseAddress(ArgumentResult r)
    {
        string v = r.Tokens.Count > 0 ? r.Tokens[^1].Value.Trim() : "";
        string address = v;
        int port = MatchStart.DEFAULT_PORT;
        if (v.StartsWith('['))
        {
            // [IPv6]:port or [IPv6]
            int close = v.IndexOf(']');
            if (close < 0) { r.AddError($"--join: '{v}' opens a [ without closing it."); return null; }
            address = v[1..close];
            string rest = v[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':')) { r.AddError($"--join needs ADDRESS[:PORT], not '{v}'."); return null; }
                // ParsePort has already added its error, so returning null here avoids a second
                // message.
                if (ParsePort(r, "--join", rest[1..]) is not { } p) return null;
                port = p;
            }
        }
        else if (v.Count(c => c == ':') == 1)
        {
            // Only a single colon marks a port. A bare ::1 has two and is kept whole, so an IPv6
            // address needs brackets to carry a port.
            int colon = v.IndexOf(':');
            address = v[..colon];
            if (ParsePort(r, "--join", v[(colon + 1)..]) is not { } p) return null;
            port = p;
        }
        // Checked after the split, so :7777, which leaves an empty address, is refused here.
        if (!ValidAddress(address))
        {
            r.AddError($"--join needs an address such as 192.168.1.20, a host name or [::1], with :PORT if it is not {MatchStart.DEFAULT_PORT}; not '{v}'.");
            return null;
        }
        return (address, port);
    }

    // An IP address, or a host name of letters, digits, dots and dashes.
    private static bool ValidAddress(string a)
    {
        if (a.Length == 0 || a.Length > 253) return false;
        // Must come before the host name rule, which would refuse the colons of an IPv6 address.
        if (System.Net.IPAddress.TryParse(a, out _)) return true;
        return a.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-') && !a.StartsWith('-') && !a.StartsWith('.');
    }

    private static BotDifficulty? ParseDifficulty(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 0) return BotDifficulty.Normal;
        string v = r.Tokens[^1].Value;
        BotDifficulty? d = v.ToLowerInvariant() switch
        {
            "easy" => BotDifficulty.Easy,
            "normal" => BotDifficulty.Normal,
            "hard" => BotDifficulty.Hard,
            _ => null,
        };
        if (d is null) r.AddError($"{name} must be easy, normal or hard, not '{v}'.");
        return d;
    }
}
