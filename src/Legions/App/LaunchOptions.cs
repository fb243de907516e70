using System.Collections.Immutable;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Legions.Engine.Core;

namespace Legions.App;

/// <summary>What the player or tester asked for on the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Folder for saves, settings, logs and screenshots; none = the platform's default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Run the frame loop without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Scene to start in instead of the normal start-up.</summary>
    public string? Scene { get; init; }

    /// <summary>Save a picture of the screen to this file before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Quit after this many seconds of game time.</summary>
    public float? QuitAfter { get; init; }

    /// <summary>Seed of all game randomness; none = a fresh one, written to the log.</summary>
    public int? Seed { get; init; }

    /// <summary>Level id to go straight into.</summary>
    public int? Battle { get; init; }

    /// <summary>Unit type ids of the three team slots for <see cref="Battle"/>, in slot order.</summary>
    public ImmutableArray<int> Team { get; init; } = [];

    /// <summary>Distribution channel name, overriding the build's.</summary>
    public string? Channel { get; init; }

    public bool TestMode { get; init; }

    /// <summary>Show the sandbox's touch controls from the start.</summary>
    public bool Touch { get; init; }

    /// <summary>Language table for this run (zh-Hans, zh-Hant or en), overriding the stored choice and the system's.</summary>
    public string? Language { get; init; }

    /// <summary>Lowest level written to the console; the log file always gets every line.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>A two-player match to start directly (--host, --join, --vs-computer), with --bot.</summary>
    public TwoPlayer.MatchStart? Match { get; init; }

    /// <summary>A headless run keeps pace with the clock at this many times real time.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>The configuration values these options override (only those given).</summary>
    public IReadOnlyDictionary<string, string> ConfigOverrides
    {
        get
        {
            var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (Channel is not null) d["channel"] = Channel;
            if (TestMode) d["testMode"] = "true";
            return d;
        }
    }

    /// <summary>Channel names a build can carry.</summary>
    public static readonly ImmutableArray<string> Channels = [.. Enum.GetNames<EChannelType>()];

    public const int TeamSlots = 3;
}

/// <summary>
/// The command-line options shared by the game and its tool subcommands, with friendly messages for bad
/// values. One instance per command tree; <see cref="Read"/> turns a parse into <see cref="LaunchOptions"/>.
/// </summary>
public sealed class LaunchOptionSet
{
    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for progress, settings, logs and screenshots (also LEGIONS_DATA_DIR)",
        HelpName = "DIR",
        CustomParser = r => NonEmpty(r, "--data-dir", "a folder"),
    };

    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window" };

    public Option<string?> Scene { get; } = new("--scene")
    {
        Description = "Start in this scene",
        HelpName = "NAME",
        CustomParser = r => NonEmpty(r, "--scene", "a scene name"),
    };

    public Option<string?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save a PNG of the screen to FILE before quitting",
        HelpName = "FILE",
        CustomParser = r => NonEmpty(r, "--screenshot", "a file name"),
    };

    public Option<float?> QuitAfter { get; } = new("--quit-after")
    {
        Description = "Quit after SECONDS of game time",
        HelpName = "SECONDS",
        CustomParser = ParseSeconds,
    };

    public Option<int?> Seed { get; } = new("--seed")
    {
        Description = "Seed of the game's randomness, for runs that repeat exactly",
        HelpName = "N",
        CustomParser = r => ParseInt(r, "--seed", int.MinValue),
    };

    public Option<int?> Battle { get; } = new("--battle")
    {
        Description = "Go straight into the battle of level id LEVEL",
        HelpName = "LEVEL",
        CustomParser = r => ParseInt(r, "--battle", 1),
    };

    public Option<ImmutableArray<int>> Team { get; } = new("--team")
    {
        Description = "Unit type ids of the team, in slot order (e.g. 1,2,3)",
        HelpName = "A,B,C",
        CustomParser = ParseTeam,
    };

    public Option<string?> Channel { get; } = new("--channel")
    {
        Description = "Distribution channel: " + string.Join(", ", LaunchOptions.Channels),
        HelpName = "NAME",
        CustomParser = ParseChannel,
    };

    public Option<bool> TestMode { get; } = new("--test-mode") { Description = "Test mode (test buttons, a full purse)" };

    public Option<bool> Touch { get; } = new("--touch") { Description = "Touch controls in the sandbox from the start" };

    public Option<string?> Language { get; } = new("--language")
    {
        Description = "Language of the game's texts: zh-Hans, zh-Hant or en",
        HelpName = "LANG",
        CustomParser = ParseLanguage,
    };

    public Option<LogLevel?> LogLevel { get; } = new("--log-level")
    {
        Description = "Lowest level shown on the console: debug, info, warning (default) or error; the log file keeps all",
        HelpName = "LEVEL",
        CustomParser = ParseLogLevel,
    };

    public TwoPlayer.TwoPlayerOptions TwoPlayer { get; } = new();

    public IEnumerable<Option> All => [DataDir, Headless, Scene, Screenshot, QuitAfter, Seed, Battle, Team, Channel, TestMode, Touch, Language, LogLevel, .. TwoPlayer.All];

    /// <summary>
    /// Adds every option to <paramref name="command"/> (the game's own command; tools take their own options)
    /// and refuses a team without a battle to use it in.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var o in All) command.Options.Add(o);
        command.Validators.Add(result =>
        {
            if (result.GetResult(Team) is { Implicit: false } && result.GetResult(Battle) is null)
                result.AddError("--team is the team for --battle LEVEL; add --battle, or leave --team out.");
        });
        command.Validators.Add(TwoPlayer.Validate);
    }

    public LaunchOptions Read(ParseResult parse) => new()
    {
        DataDir = parse.GetValue(DataDir),
        Headless = parse.GetValue(Headless),
        Scene = parse.GetValue(Scene),
        Screenshot = parse.GetValue(Screenshot),
        QuitAfter = parse.GetValue(QuitAfter),
        Seed = parse.GetValue(Seed),
        Battle = parse.GetValue(Battle),
        Team = parse.GetValue(Team) is { IsDefault: false } team ? team : [],
        Channel = parse.GetValue(Channel),
        TestMode = parse.GetValue(TestMode),
        Touch = parse.GetValue(Touch),
        Language = parse.GetValue(Language),
        LogLevel = parse.GetValue(LogLevel) ?? Engine.Core.LogLevel.Warning,
        Match = TwoPlayer.Read(parse),
        Speed = parse.GetValue(TwoPlayer.Speed) ?? 1f,
    };

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static string? NonEmpty(ArgumentResult r, string name, string what)
    {
        string v = Token(r);
        if (!string.IsNullOrWhiteSpace(v)) return v;
        r.AddError($"{name} needs {what}.");
        return null;
    }

    /// <summary>The shared reader's value, or an error that puts the option's name before its reason.</summary>
    private static T? Checked<T>(ArgumentResult r, string name, string? problem, T value) where T : struct
    {
        if (problem is null) return value;
        r.AddError($"{name} {problem}");
        return null;
    }

    private static int? ParseInt(ArgumentResult r, string name, int min) =>
        Checked(r, name, SettingParsers.Whole(Token(r), min, int.MaxValue, out int n), n);

    private static float? ParseSeconds(ArgumentResult r) =>
        Checked(r, "--quit-after", SettingParsers.Number(Token(r), 0f, float.MaxValue, out float s, "seconds", aboveMin: true), s);

    private static ImmutableArray<int> ParseTeam(ArgumentResult r)
    {
        string v = Token(r);
        var parts = v.Split(',', StringSplitOptions.TrimEntries);
        var ids = new List<int>(parts.Length);
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id < 1)
            {
                r.AddError($"--team needs unit type ids (1 and up) separated by commas (e.g. 1,2,3), not '{v}'.");
                return [];
            }
            ids.Add(id);
        }
        if (ids.Count != LaunchOptions.TeamSlots)
        {
            r.AddError($"--team has {LaunchOptions.TeamSlots} slots, not {ids.Count}: '{v}'.");
            return [];
        }
        int repeated = ids.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key).FirstOrDefault();
        if (repeated != 0)
        {
            r.AddError($"--team names unit type {repeated} twice: '{v}'.");
            return [];
        }
        return [.. ids];
    }

    private static string? ParseChannel(ArgumentResult r) => Named(r, "--channel", SettingParsers.Channel(Token(r), out var v), v);

    private static string? ParseLanguage(ArgumentResult r) => Named(r, "--language", SettingParsers.Language(Token(r), out var v), v);

    private static LogLevel? ParseLogLevel(ArgumentResult r) => Checked(r, "--log-level", SettingParsers.LogLevel(Token(r), out var v), v);

    private static string? Named(ArgumentResult r, string name, string? problem, string value)
    {
        if (problem is null) return value;
        r.AddError($"{name} {problem}");
        return null;
    }
}
