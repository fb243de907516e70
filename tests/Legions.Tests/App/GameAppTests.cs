/*
 * Runs the program headless with a small probe scene and checks what a run leaves behind: exit
 * code, error text, preferences, logs, configuration and data folder. The constructor registers
 * the scene and clears the probe's counters and flags before each test. Run adds the common
 * arguments and calls RunProgram, while the probe's Start, Update and quit handler record what
 * happens inside. Tests then read those statics and the engine's own static state, so a second run
 * within one test goes on counting from the first.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;

namespace Legions.Tests.App;

public sealed class GameAppTests : AppFixture
{
    /// <summary>
    /// The state is static because the scene creates the component itself, which leaves a test no
    /// instance to read.
    /// </summary>
    private sealed class Probe : Component
    {
        public static int Updates;
        public static bool QuitSeen;
        public static string? SecretSeen;
        /// <summary>
        /// Null never equals the frame count, so without a value the run lasts until --quit-after.
        /// </summary>
        public static int? QuitAtFrame;
        public static float FirstRandom;

        protected override void Start()
        {
            FirstRandom = GameRandom.Value;
            SecretSeen = GameConfig.GetSecret("hykb.requestSecret");
        }

        protected override void Update()
        {
            Updates++;
            // Written on each frame, so the stored number ends equal to Updates and shows that the
            // last write reached the file.
            PlayerPrefs.SetInt("PROBE_UPDATES", Updates);
            if (Updates == QuitAtFrame) Runtime.Quit();
        }

        protected override void OnApplicationQuit() => QuitSeen = true;
    }

    private const string Scene = "AppProbeScene";

    public GameAppTests()
    {
        Probe.Updates = 0;
        Probe.QuitSeen = false;
        Probe.SecretSeen = null;
        Probe.QuitAtFrame = null;
        Runtime.Scenes.Register(Scene, _ => new GameObject("probe").AddComponent<Probe>());
    }

    private (int Exit, string Out, string Err) Run(params string[] extra) =>
        RunProgram(["--headless", "--data-dir", Data, "--scene", Scene, .. extra]);

    [Fact]
    public void A_headless_run_steps_game_time_then_shuts_down_cleanly()
    {
        var (exit, _, error) = Run("--quit-after", "2", "--seed", "7");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        // Game time advances in steps of 1/30 second, so 2 seconds give 60 updates.
        Assert.Equal(60, Probe.Updates);
        Assert.True(Probe.QuitSeen);
        Assert.Equal(7, GameRandom.Seed);
        // The run must leave no store open, which is why the test opens prefs.db itself before
        // reading the count.
        Assert.Null(PlayerPrefs.FilePath);
        Assert.True(Directory.Exists(DataFile("screenshots")));

        // What the game wrote is in the player's store, and the log went to the data folder.
        PlayerPrefs.Open(DataFile("prefs.db"));
        Assert.Equal(60, PlayerPrefs.GetInt("PROBE_UPDATES"));
        Assert.Contains("Random seed 7", ReadLogs());
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        Run("--quit-after", "0.1", "--seed", "123");
        // Copied now because the next run's Start overwrites the static.
        float first = Probe.FirstRandom;
        Run("--quit-after", "0.1", "--seed", "123");
        Assert.Equal(first, Probe.FirstRandom);
        Run("--quit-after", "0.1", "--seed", "124");
        Assert.NotEqual(first, Probe.FirstRandom);
    }

    [Fact]
    public void A_quit_request_ends_the_run_early()
    {
        Probe.QuitAtFrame = 5;
        var (exit, _, _) = Run("--quit-after", "100");
        Assert.Equal(0, exit);
        // At 30 steps a second the 100-second limit would allow 3000 updates, so a count of 5
        // shows that the request ended the run.
        Assert.Equal(5, Probe.Updates);
        Assert.True(Probe.QuitSeen);
    }

    [Fact]
    public void An_unknown_scene_lists_the_registered_ones_and_exits_with_2()
    {
        var (exit, _, error) = RunProgram("--headless", "--data-dir", Data, "--scene", "Nowhere", "--quit-after", "1");
        Assert.Equal(2, exit);
        Assert.Contains("unknown scene 'Nowhere'", error);
        Assert.Contains(Scene, error);
        Assert.Null(PlayerPrefs.FilePath);
    }

    [Fact]
    public void The_command_line_data_folder_wins_over_the_environment()
    {
        string fromEnv = DataFile("env-folder");
        // The variable stays set for both runs. The first has no --data-dir and uses it; the
        // second has both sources, so the option's precedence is really tested.
        SetEnv(DataFolder.EnvironmentVariable, fromEnv);

        RunProgram("--headless", "--scene", Scene, "--quit-after", "0.1");
        Assert.Equal(fromEnv, DataFolder.Path);
        Assert.True(File.Exists(Path.Combine(fromEnv, "prefs.db")));

        string fromCli = DataFile("cli-folder");
        RunProgram("--headless", "--data-dir", fromCli, "--scene", Scene, "--quit-after", "0.1");
        Assert.Equal(fromCli, DataFolder.Path);
        Assert.True(File.Exists(Path.Combine(fromCli, "prefs.db")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_with_one_line()
    {
        // A file standing where a parent folder is needed makes creation fail whatever rights the
        // user has.
        File.WriteAllText(DataFile("plain file"), "");
        var (exit, _, error) = RunProgram("--data-dir", DataFile("plain file/sub"), "--scene", Scene);
        Assert.Equal(2, exit);
        Assert.Equal($"legions: Cannot use the data folder '{DataFile("plain file/sub")}': '{DataFile("plain file")}' is a file, not a folder. " +
                     "Choose another with --data-dir DIR or LEGIONS_DATA_DIR.", error.TrimEnd());
        Assert.Equal(0, Probe.Updates);
    }

    [Theory]
    [InlineData(null, false, "TapTap", false)]
    [InlineData("HYKB", false, "HYKB", false)]
    [InlineData(null, true, "TapTap", true)]
    public void The_players_settings_file_sits_between_the_build_and_the_command_line(string? channel, bool testMode, string expectedChannel, bool expectedTestMode)
    {
        File.WriteAllText(DataFile("settings.json"), """{ "channel": "TapTap", "testMode": false }""");
        List<string> args = ["--quit-after", "0.1"];
        if (channel is not null) args.AddRange(["--channel", channel]);
        if (testMode) args.Add("--test-mode");

        Assert.Equal(0, Run([.. args]).Exit);
        Assert.Equal(expectedChannel, GameConfig.Get("channel", ""));
        // The fallback is the opposite of the expected value, so a missing setting fails here
        // instead of passing by default.
        Assert.Equal(expectedTestMode, GameConfig.Get("testMode", !expectedTestMode));
        // Values the player did not set still come from the build.
        Assert.EndsWith("config.json", GameConfig.SourceOf("app.identifier"));
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_the_game_still_runs()
    {
        // The comma after "TapTap" is missing, so parsing stops at the quote opening testMode:
        // second line, third column, after two spaces.
        const string broken = "{ \"channel\": \"TapTap\"\n  \"testMode\": true }";
        File.WriteAllText(DataFile("settings.json"), broken);

        var (exit, _, _) = Run("--quit-after", "0.5");

        Assert.Equal(0, exit);
        // Half a second at 30 steps a second is 15 updates, a full run.
        Assert.Equal(15, Probe.Updates);
        // The file is dropped as a whole: the channel comes from the build although "TapTap"
        // stands before the mistake.
        Assert.Equal("None", GameConfig.Get("channel", ""));
        Assert.Equal(broken, File.ReadAllText(DataFile("settings.json")));
        Assert.Contains(DataFile("settings.json") + ": invalid JSON at line 2, position 3", ReadLogs());
    }

    [Fact]
    public void Secrets_reach_the_game_but_never_the_log_file()
    {
        const string secret = "5ca1ab1e5ca1ab1e5ca1ab1e5ca1ab1e";
        const string fileSecret = "0420";
        // One secret comes from the environment and the other from the settings file, so both
        // routes are checked for leaks.
        SetEnv("LEGIONS_HYKB_REQUEST_SECRET", secret);
        File.WriteAllText(DataFile("settings.json"), $$"""{ "secrets": { "fcm": { "defaultPassword": "{{fileSecret}}" } } }""");

        var (exit, output, error) = Run("--quit-after", "0.2", "--log-level", "info");

        Assert.Equal(0, exit);
        Assert.Equal(secret, Probe.SecretSeen);
        Assert.Equal(fileSecret, GameConfig.GetSecret("fcm.defaultPassword"));
        string logs = ReadLogs();
        // This line proves that the log did mention the secret by name, so the absence checks
        // below cannot pass merely on an empty log.
        Assert.Contains("'hykb.requestSecret' is present", logs);
        Assert.DoesNotContain(secret, logs + output + error);
        Assert.DoesNotContain(fileSecret, logs + output + error);
    }
}
