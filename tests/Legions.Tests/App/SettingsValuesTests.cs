/*
 * Feeds good and bad settings through GameConfig and checks both halves of the result: the value
 * that ends up in force and the log line that explains a refusal. The constructor defines the keys
 * before anything is loaded. Two tests call Load, which writes settings.json and reads it together
 * with a made-up environment; another compares the file's wording with the command line's; the
 * last starts the whole program on a file full of mistakes.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.Tests.App;

/// <summary>
/// Values in settings.json and LEGIONS_* variables go through the readers the command line uses: a bad one
/// is logged with its source and skipped, so the next source (or the game's default) applies.
/// </summary>
public sealed class SettingsValuesTests : AppFixture
{
    /// <summary>
    /// Stands in for the process environment, so variables set on the machine cannot change a
    /// result. It must be filled before Load is called.
    /// </summary>
    private readonly Dictionary<string, string> env = [];

    public SettingsValuesTests() => SettingKeys.Define();

    private void Load(string user)
    {
        File.WriteAllText(DataFile("settings.json"), user);
        // The lookup returns null for a name that is not in the dictionary, which reads as an
        // unset variable. The build's values still lie beneath these two sources.
        GameConfig.Load(new ConfigSources { UserFile = DataFile("settings.json"), Environment = env.GetValueOrDefault });
    }

    // The build file says: channel None, testMode false, hykb.timeoutSeconds 10, ads.sim.all.fill 1, ads.admob true.
    [Theory]
    [InlineData("channel", "\"Steam\"", "None", "must be one of AppleStore, GooglePlay")]
    [InlineData("channel", "\"taptap\"", "TapTap", null)]                      // any case, as --channel takes it
    [InlineData("channel", "[\"TapTap\"]", "None", "must be one of")]
    [InlineData("testMode", "\"yes please\"", "false", "must be true or false, not 'yes please'")]
    [InlineData("testMode", "\"on\"", "true", null)]
    [InlineData("hykb.timeoutSeconds", "\"NaN\"", "10", "needs a number of seconds, not 'NaN'")]
    [InlineData("hykb.timeoutSeconds", "1e9", "10", "must be from 0.1 to 120 seconds")]
    [InlineData("hykb.maxBodyBytes", "\"lots\"", "65536", "needs a whole number, not 'lots'")]
    [InlineData("hykb.maxBodyBytes", "99999999999", "65536", "must be from 256 to 4194304")]
    [InlineData("hykb.gamePageUrl", "\"https://x.example/{1}\"", "https://www.3839.com/a/{0}.htm", "with {0} where the id goes")]
    [InlineData("hykb.webHost", "\"not an address\"", "http://127.0.0.1:18400", "needs a web address")]
    [InlineData("hykb.gameId.Legions", "\"abc\"", "100188", "needs a whole number")]
    [InlineData("app.curVersion", "-3", "100", "must be at least 0, not -3")]
    [InlineData("app.gameType", "\"None\"", "Legions", "must be Legions, KnightRush")]
    [InlineData("ads.sim.all.fill", "\"Infinity\"", "1", "needs a number, not 'Infinity'")]
    [InlineData("ads.sim.gdt.videoSeconds", "-1", null, "must be at least 0 seconds, not -1")]
    [InlineData("ads.sim.gdt.outcome", "\"win\"", null, "must be finished, skipped or failed")]
    [InlineData("ads.admob", "\"perhaps\"", "true", "must be true or false")]
    [InlineData("startScene", "\"intro\"", null, "must be platform, logo or splash, not 'intro'")]
    [InlineData("fcm.player", "5", "adult", "must be adult or minor, not '5'")]
    [InlineData("language", "\"Klingon\"", null, "must be a language name or code")]
    [InlineData("language", "\"zh-TW\"", "zh-TW", null)]
    [InlineData("links.qqGroup", "\"javascript:alert(1)\"", "https://qm.qq.com/", "needs a web address (http:// or https://)")]
    public void A_value_in_the_settings_file_is_read_as_the_command_line_reads_it(string key, string json, string? expected, string? problem)
    {
        // "a.b.c" → { "a": { "b": { "c": json } } }
        var parts = key.Split('.');
        // The case text goes in as raw JSON, so it carries its own quotes: "\"Steam\"" is a
        // string, while 1e9 and -3 stay numbers.
        string text = json;
        for (int i = parts.Length - 1; i >= 0; i--) text = $"{{ \"{parts[i]}\": {text} }}";
        using var log = new LogCapture();

        Load(text);

        // Values are compared as text, whatever their JSON type, and null means that no source
        // supplies the key.
        Assert.Equal(expected, GameConfig.GetString(key));
        // The prefix names both key and source file, so an unrelated line in the log cannot
        // satisfy the check.
        var refused = log.Lines.Where(l => l.Message.StartsWith($"Configuration '{key}' from {DataFile("settings.json")}", StringComparison.Ordinal)).ToList();
        // A good value must log no refusal, and a bad one exactly one, so a key that is read
        // repeatedly must not repeat its complaint.
        if (problem is null) Assert.Empty(refused);
        else Assert.Contains(problem, Assert.Single(refused).Message);
    }

    [Theory]
    [InlineData("LEGIONS_CHANNEL", "Steam", "channel", "TapTap")]            // the file's value shows through
    [InlineData("LEGIONS_TEST_MODE", "2", "testMode", "true")]
    [InlineData("LEGIONS_HYKB_TIMEOUT_SECONDS", "soon", "hykb.timeoutSeconds", "30")]
    public void A_bad_variable_is_logged_and_the_settings_file_applies(string variable, string value, string key, string expected)
    {
        // Variable names follow the key, with an underscore at each dot and capital:
        // hykb.timeoutSeconds is LEGIONS_HYKB_TIMEOUT_SECONDS.
        env[variable] = value;
        using var log = new LogCapture();

        // Each value here differs from the build's None, false and 10, so the result shows that
        // the file was used and not skipped along with the variable.
        Load("""{ "channel": "TapTap", "testMode": true, "hykb": { "timeoutSeconds": 30 } }""");

        Assert.Equal(expected, GameConfig.GetString(key));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"Configuration '{key}' from environment variable {variable} ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_and_the_command_line_refuse_a_channel_in_the_same_words()
    {
        using var log = new LogCapture();
        Load("""{ "channel": "Steam" }""");
        var (_, _, error) = RunProgram("--channel", "Steam");

        // The capture spans both the load and the program run, so this also requires that the
        // refused option adds no second line naming 'channel'.
        string fromFile = Assert.Single(log.Lines, l => l.Message.Contains("'channel'")).Message;
        // Cuts the bare reason out of "legions: --channel REASON (see ...". If the " (see" ending
        // goes away, IndexOf gives -1 and the slice throws, so the wording around the reason
        // matters too.
        string reason = error.Trim()[("legions: --channel ".Length)..error.Trim().IndexOf(" (see", StringComparison.Ordinal)];
        Assert.Contains(reason, fromFile);
    }

    [Fact]
    public void A_settings_file_full_of_mistakes_starts_the_game_and_each_mistake_is_logged_once()
    {
        File.WriteAllText(DataFile("settings.json"), """
            {
              "channel": "Steam", "testMode": "maybe", "startScene": 3,
              "hykb": { "timeoutSeconds": "NaN", "maxBodyBytes": "1e99", "gamePageUrl": "{x", "gameId": { "Legions": true } },
              "ads": { "admob": "x", "sim": { "all": { "fill": "x", "videoSeconds": "Infinity", "loadSeconds": "NaN" } } },
              "fcm": { "player": [] }, "language": "", "app": { "curVersion": "v2", "gameType": "Nope" }
            }
            """);

        // No --scene is given, so the bad startScene value is met on the way and the program must
        // fall back to its default start.
        var (exit, _, error) = RunProgram("--headless", "--data-dir", Data, "--quit-after", "2");

        Assert.Equal(0, exit);
        Assert.DoesNotContain("Exception", error);
        string logs = ReadLogs();
        foreach (var key in new[] { "channel", "testMode", "startScene", "hykb.timeoutSeconds", "hykb.maxBodyBytes", "hykb.gamePageUrl",
                                    "hykb.gameId.Legions", "ads.admob", "ads.sim.all.fill", "ads.sim.all.videoSeconds", "ads.sim.all.loadSeconds",
                                    "fcm.player", "language", "app.curVersion", "app.gameType" })
        {
            // Splitting on the message start gives one piece more than there are matches: one
            // report makes two pieces, and 2 - 1 = 1.
            int times = logs.Split($"Configuration '{key}' from {DataFile("settings.json")} ").Length - 1;
            Assert.True(times == 1, $"'{key}' was reported {times} times");
        }
    }
}
