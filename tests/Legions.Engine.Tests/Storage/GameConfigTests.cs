/*
 * Checks how GameConfig merges its sources, converts values and guards secrets. Most tests go
 * through the Load helper, which writes the build and settings files into a temporary folder and
 * passes them on with a fake environment and command-line overrides. The getters are then read
 * and, where it matters, a LogCapture shows what was reported. GameConfig is static, so it is
 * reset before and after each test.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.Engine.Tests.Storage;

public sealed class GameConfigTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Takes the place of the process environment, so LEGIONS_ variables set on the machine cannot
    /// change a result. Tests fill it before loading.
    /// </summary>
    private readonly Dictionary<string, string> env = [];

    public GameConfigTests() => GameConfig.Reset();

    public void Dispose()
    {
        GameConfig.Reset();
        temp.Dispose();
    }

    private string Build => temp.File("config.json");
    private string User => temp.File("settings.json");

    /// <summary>
    /// A null text leaves that file unwritten while its path is still passed, which is how a
    /// missing file is simulated; "{}" means present but empty. Override keys must be distinct, or
    /// ToDictionary throws.
    /// </summary>
    private void Load(string? build, string? user, params (string Key, string Value)[] overrides)
    {
        if (build is not null) File.WriteAllText(Build, build);
        if (user is not null) File.WriteAllText(User, user);
        GameConfig.Load(new ConfigSources
        {
            BuildFile = Build,
            UserFile = User,
            Environment = name => env.GetValueOrDefault(name),
            Overrides = overrides.ToDictionary(o => o.Key, o => o.Value),
        });
    }

    /// <summary>
    /// From weakest to strongest: build file, settings file, environment, command line. The sixth
    /// row leaves out the middle two to show that the command line beats the build file directly,
    /// and the last has no source, so the caller's default is returned.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "build", "config.json")]
    [InlineData(true, true, false, false, "user", "settings.json")]
    [InlineData(true, true, true, false, "env", "environment")]
    [InlineData(true, true, true, true, "cli", "command line")]
    [InlineData(false, false, true, false, "env", "environment")]
    [InlineData(true, false, false, true, "cli", "command line")]
    [InlineData(false, false, false, false, null, null)]
    public void Higher_sources_win(bool inBuild, bool inUser, bool inEnv, bool inCli, string? expected, string? source)
    {
        if (inEnv) env["LEGIONS_CHANNEL"] = "env";
        Load(inBuild ? """{ "channel": "build" }""" : "{}",
             inUser ? """{ "channel": "user" }""" : "{}",
             inCli ? [("channel", "cli")] : []);

        Assert.Equal(expected ?? "default", GameConfig.Get("channel", "default"));
        // Only the ending is compared, which leaves room for a folder path in front of the file
        // name.
        if (source is null) Assert.Null(GameConfig.SourceOf("channel"));
        else Assert.EndsWith(source, GameConfig.SourceOf("channel"));
    }

    [Fact]
    public void Sections_flatten_to_dotted_keys_and_null_lets_the_build_value_through()
    {
        // A null in the settings file counts as "not set here", so admobTest keeps the build's
        // true, while an explicit false for admob does override. Sections merge key by key:
        // replacing showVersion leaves curVersion at 100.
        Load("""
             {
               // comments and trailing commas are fine in hand-edited files
               "ads": { "admob": true, "admobTest": true, },
               "app": { "curVersion": 100, "showVersion": "1.0.0" },
               "hykb": { "gameIds": { "Legions": "12345" } },
             }
             """,
             """{ "ads": { "admobTest": null, "admob": false }, "app": { "showVersion": "1.0.1" } }""");

        // The defaults passed here differ from the expected values, so a key that was not found
        // would fail the test. The last lookup also shows that key case is ignored.
        Assert.False(GameConfig.Get("ads.admob", true));
        Assert.True(GameConfig.Get("ads.admobTest", false));
        Assert.Equal(100, GameConfig.Get("app.curVersion", 0));
        Assert.Equal("1.0.1", GameConfig.Get("app.showVersion", ""));
        Assert.Equal("12345", GameConfig.Get("HYKB.GAMEIDS.legions", ""));
    }

    /// <summary>
    /// In the number columns -1 is both the default and the mark for "does not parse", so a row
    /// whose text is really -1 would be miscounted below. A null in the last column means the text
    /// is no boolean.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42f, null)]
    [InlineData(" -7 ", -7, -7f, null)]
    [InlineData("1.5", -1, 1.5f, null)]
    [InlineData("yes", -1, -1f, true)]
    [InlineData("Off", -1, -1f, false)]
    [InlineData("0", 0, 0f, false)]
    [InlineData("lots", -1, -1f, null)]
    public void Typed_getters_parse_or_fall_back_to_the_default_with_a_warning(string raw, int asInt, float asFloat, bool? asBool)
    {
        env["LEGIONS_VALUE"] = raw;
        Load("{}", null);
        using var log = new LogCapture();

        Assert.Equal(asInt, GameConfig.Get("value", -1));
        Assert.Equal(asFloat, GameConfig.Get("value", -1f));
        // Asking with both defaults tells a parsed boolean from a fallback: "yes" gives true
        // twice, whereas "lots" gives true and then false.
        Assert.Equal(asBool ?? true, GameConfig.Get("value", true));
        Assert.Equal(asBool ?? false, GameConfig.Get("value", false));
        // Each failed read must warn once, repeats included. For "1.5" the int read fails, the
        // float read works and both boolean reads fail, giving 1 + 0 + 2 = 3 warnings; "lots"
        // gives 4.
        int bad = (asInt == -1 ? 1 : 0) + (asFloat == -1f ? 1 : 0) + (asBool is null ? 2 : 0);
        Assert.Equal(bad, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("'value'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Line and position both count from 1. In the second row the opening quote of "b" is the tenth
    /// character, where a comma was needed; in the first, position 18 is just after the unfinished
    /// "tru".
    /// </summary>
    [Theory]
    [InlineData("{\n  \"channel\": \"HYKB\",\n  \"testMode\": tru\n}", 3, 18)]
    [InlineData("{ \"a\": 1 \"b\": 2 }", 1, 10)]
    [InlineData("{\n\n  \"a\": [1, 2\n}", 4, 1)]
    public void A_malformed_build_file_stops_with_its_name_line_and_position(string text, int line, int position)
    {
        var e = Assert.Throws<ConfigException>(() => Load(text, null));
        Assert.StartsWith(Build + ": invalid JSON at line " + line + ", position " + position + ":", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_build_file_that_is_not_an_object_is_refused()
    {
        // The text is valid JSON, so this takes a different route from a syntax error: the root
        // must be an object, and the message names the kind found instead.
        var e = Assert.Throws<ConfigException>(() => Load("[1, 2]", null));
        Assert.Contains(Build, e.Message);
        Assert.Contains("a list", e.Message);
    }

    [Fact]
    public void A_malformed_settings_file_is_logged_kept_and_skipped()
    {
        // One trailing comma is accepted, so the second comma, the 23rd character, is what breaks
        // the file. Unlike a bad build file this must not stop loading: the build value shows
        // through and the player's text stays untouched for repair.
        const string broken = "{ \"channel\": \"TapTap\",, }";
        using var log = new LogCapture();
        Load("""{ "channel": "None" }""", broken);

        Assert.Equal("None", GameConfig.Get("channel", ""));
        Assert.Equal(broken, File.ReadAllText(User));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
                                        && l.Message.Contains(User + ": invalid JSON at line 1, position 23", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_files_leave_defaults()
    {
        using var log = new LogCapture();
        // Neither file exists and the environment is empty, so loading must still succeed and hand
        // out the caller's default. The missing build file is worth a warning.
        GameConfig.Load(new ConfigSources { BuildFile = Build, UserFile = User, Environment = _ => null });
        Assert.Equal(30, GameConfig.Get("frames", 30));
        Assert.True(log.Contains(LogLevel.Warning, Build));
    }

    [Theory]
    [InlineData(true, true, "environment")]
    [InlineData(false, true, "settings")]
    [InlineData(false, false, "development")]
    public void A_development_secrets_file_is_the_last_place_a_secret_is_looked_up(bool inEnvironment, bool inSettings, string expected)
    {
        // Each row removes the strongest remaining place, so the lookup order shows as
        // environment, settings file, then development file. That last file is present in all rows
        // and also holds a channel, to prove that ordinary values in it are ignored.
        var dev = Path.Combine(Path.GetDirectoryName(User)!, "dev-secrets.json");
        File.WriteAllText(dev, """{ "secrets": { "hykb": { "versionKey": "development" } }, "channel": "TapTap" }""");
        File.WriteAllText(User, inSettings ? """{ "secrets": { "hykb": { "versionKey": "settings" } } }""" : "{}");
        if (inEnvironment) env["LEGIONS_HYKB_VERSION_KEY"] = "environment";
        GameConfig.Load(new ConfigSources { BuildFile = null, UserFile = User, DevelopmentSecretsFile = dev, Environment = name => env.GetValueOrDefault(name) });

        Assert.Equal(expected, GameConfig.GetSecret("hykb.versionKey"));
        // Only secrets are taken from it.
        Assert.Null(GameConfig.GetString("channel"));
    }

    [Fact]
    public void Secrets_come_from_the_environment_or_the_players_file_and_their_values_are_never_logged()
    {
        // The three values are distinct and unlike any key name, so finding one in a log line can
        // only mean that a secret's value leaked.
        const string fromEnv = "0123456789abcdef0123456789abcdef";
        const string fromFile = "k3y-from-settings";
        const string inBuild = "must-not-be-used";
        env["LEGIONS_HYKB_REQUEST_SECRET"] = fromEnv;

        using var log = new LogCapture();
        // With two dollar signs, single braces stay JSON and double braces insert the value. The
        // settings file uses the dotted key "hykb.sharedKey" where the build file nests its
        // sections; both spellings are legal.
        Load($$"""{ "secrets": { "fcm": { "defaultPassword": "{{inBuild}}" } }, "channel": "HYKB" }""",
             $$"""{ "secrets": { "hykb.sharedKey": "{{fromFile}}" } }""");

        Assert.Equal(fromEnv, GameConfig.GetSecret("hykb.requestSecret"));
        Assert.Equal(fromFile, GameConfig.GetSecret("hykb.sharedKey"));
        Assert.Null(GameConfig.GetSecret("fcm.defaultPassword"));
        // Secrets are not ordinary values either.
        Assert.Null(GameConfig.GetString("secrets.hykb.sharedKey"));
        Assert.Null(GameConfig.GetString("secrets.fcm.defaultPassword"));
        // This second read is deliberate: the Assert.Single below then proves that a secret's
        // presence is logged once, not on each lookup.
        GameConfig.GetSecret("hykb.requestSecret");

        Assert.True(log.Contains(LogLevel.Info, "'hykb.requestSecret' is present (environment)"));
        Assert.True(log.Contains(LogLevel.Info, "'fcm.defaultPassword' is missing: set LEGIONS_FCM_DEFAULT_PASSWORD"));
        Assert.True(log.Contains(LogLevel.Error, "secrets do not belong in the build"));
        Assert.Single(log.Lines, l => l.Message.Contains("hykb.requestSecret", StringComparison.Ordinal));
        // The scan runs last so that it covers the lines from loading as well as those from the
        // lookups.
        foreach (var (_, message) in log.Lines)
        {
            Assert.DoesNotContain(fromEnv, message);
            Assert.DoesNotContain(fromFile, message);
            Assert.DoesNotContain(inBuild, message);
        }
    }

    /// <summary>
    /// Dots and dashes become underscores, and a capital after a small letter starts a new word, so
    /// gameIds gives GAME_IDS. A run of capitals such as HYKB stays whole, and digits stay attached
    /// to their word.
    /// </summary>
    [Theory]
    [InlineData("channel", "LEGIONS_CHANNEL")]
    [InlineData("testMode", "LEGIONS_TEST_MODE")]
    [InlineData("ads.admobTest", "LEGIONS_ADS_ADMOB_TEST")]
    [InlineData("hykb.gameIds.Game4399", "LEGIONS_HYKB_GAME_IDS_GAME4399")]
    [InlineData("links.qq-group", "LEGIONS_LINKS_QQ_GROUP")]
    [InlineData("HYKB", "LEGIONS_HYKB")]
    public void Environment_names_are_upper_snake_case(string key, string expected) =>
        Assert.Equal(expected, GameConfig.EnvironmentName(key));
}
