using Legions.Content.Shell;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Progress;

namespace Legions.App;

/// <summary>Runs the game: start-up, the frame loop, and a clean shutdown.</summary>
public static class GameApp
{
    public const float FrameTime = 1f / 30f;

    /// <summary>Scene started when the command line names none.</summary>
    public static string? StartScene { get; set; }

    /// <summary>True while the scene the command line asked for (<c>--scene</c>, <c>--battle</c>) is the one running.</summary>
    public static bool CommandLineStart { get; private set; }

    private static TextWriter? failureOut;
    private static int? failedCode;

    /// <summary>A start the command line asked for cannot go on: one line on the error stream, then exit code 2.</summary>
    public static void FailStart(string problem)
    {
        Log.Error("Start failed: " + problem);
        (failureOut ?? Console.Error).WriteLine("legions: " + problem);
        failedCode = Program.UsageError;
        Runtime.Quit();
    }

    // Where start-up time goes, step by step, for the log's first-frame line.
    private static readonly System.Diagnostics.Stopwatch startClock = new();
    private static readonly List<(string Step, double Ms)> startSteps = [];

    private static void StartStep(string step)
    {
        startSteps.Add((step, startClock.Elapsed.TotalMilliseconds));
        startClock.Restart();
    }

    // The start-up benchmark reads this line: how long a player waits for the first picture.
    private static void LogFirstFrame()
    {
        if (GameHost.Current is not { Frames: 1 }) return;
        StartStep("first frame");
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        double steps = startSteps.Sum(s => s.Ms);
        Log.Info($"First frame {sinceStart:0} ms after the process started.");
        Log.Info($"Start-up: runtime {sinceStart - steps:0} ms, " + string.Join(", ", startSteps.Select(s => $"{s.Step} {s.Ms:0} ms")) + ".");
    }

    private static double PeakResidentMegabytes()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Runs until the game quits or <see cref="LaunchOptions.QuitAfter"/> seconds of game time pass; returns the exit code.</summary>
    /// <param name="error">Where a failure's one-line message goes; the error stream when none.</param>
    /// <param name="output">Where a headless match writes its result line; the output stream when none.</param>
    public static int Run(LaunchOptions options, TextWriter? error = null, TextWriter? output = null)
    {
        error ??= Console.Error;
        failureOut = error;
        failedCode = null;
        UI.Framework.Localization.LaunchLanguage = options.Language;
        startSteps.Clear();
        startClock.Restart();
        try { AppBootstrap.Init(options); }
        catch (StartupException e)
        {
            Log.Info("Start-up stopped: " + e.Message);
            error.WriteLine("legions: " + e.Message);
            AppBootstrap.Shutdown();
            return e.ExitCode;
        }

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Ctrl+C ends the loop after this frame so settings and the log are closed properly.
            e.Cancel = true;
            Runtime.Quit();
        }
        Console.CancelKeyPress += OnCancel;
        try
        {
            StartStep("settings and data");
            GameContent.RegisterAll();
            StartStep("content");
            PlatformPump.Install();
            Sandbox.TouchControls.FromCommandLine = options.Touch;
            Sandbox.TouchControls.WatchFirstInput();

            string scene;
            if (options.Battle is { } level)
            {
                var (battleScene, problem) = BattleLaunch.Prepare(level, options.Team);
                if (problem is not null)
                {
                    Log.Info("Battle not started: " + problem);
                    error.WriteLine("legions: " + problem);
                    return 2;
                }
                scene = battleScene!;
            }
            else if (options.Match is { } match)
            {
                TwoPlayer.MatchLaunch.Pending = match;
                TwoPlayer.MatchLaunch.Headless = options.Headless;
                TwoPlayer.MatchLaunch.Output = output ?? Console.Out;
                TwoPlayer.MatchLaunch.Error = error;
                scene = TwoPlayer.MatchLaunch.SCENE;
            }
            else scene = options.Scene ?? StartScene ?? StartSceneLayouts.Configured;

            if (!Runtime.Scenes.Exists(scene))
            {
                var known = Runtime.Scenes.Registered.OrderBy(n => n, StringComparer.Ordinal).ToList();
                string list = known.Count == 0 ? "none are registered" : "available: " + string.Join(", ", known);
                // The log file gets the line too; the console shows it once, on the error stream.
                Log.Info($"Unknown scene '{scene}'; {list}.");
                error.WriteLine($"legions: unknown scene '{scene}'; {list}.");
                return 2;
            }

            Legions.Content.Icons.UnitIcons.CacheFolder = Path.Combine(DataFolder.Path, "cache", "icons");
            PersistentObjects.Ensure();
            if (options.Battle is { } battleLevel) GameManager.Instance.CurLevel = battleLevel;
            StartStep("managers");
            if (!options.Headless) AudioDevice.Open();
            StartStep("sound device");

            var host = new GameHost(new HostOptions
            {
                Mode = options.Headless ? HostMode.Headless : HostMode.Auto,
                QuitAfterSeconds = options.QuitAfter,
                // Every picture the game writes goes into the screenshots folder; a full path is taken as given.
                ScreenshotPath = options.Screenshot is { } shot ? Path.Combine(DataFolder.ScreenshotsPath, shot) : null,
                HeadlessFrameTime = FrameTime,
                Icon = options.Headless ? null : GameIcon.Draw(64),
                ScreenshotFolder = DataFolder.ScreenshotsPath,
                // A run that stops by itself steps fixed frames, so it (and its picture) repeats exactly.
                FixedFrameTime = options.QuitAfter is null ? null : FrameTime,
                HeadlessSpeed = options.Speed,
            });
            // F12: the player is told, on screen, where the picture went.
            host.PlayerScreenshotSaved += path => Toast.Show(UI.Framework.Localization.Format("polish_screenshot_saved", path), Toast.ShortSeconds);
            CommandLineStart = options.Battle is not null || options.Scene is not null;
            StartStep("host");
            Runtime.Scenes.LoadSceneNow(scene);
            StartStep("scene " + scene);
            host.WindowOpened += () => StartStep("window");
            // Once the player moves on (back to the map), failures are the game's to show, not the command line's.
            Runtime.Scenes.SceneLoaded += _ => CommandLineStart = false;
            host.FrameEnded += LogFirstFrame;
            int code = host.Run();
            if (code == 0 && options.Match is not null) code = TwoPlayer.MatchLaunch.ExitCode;
            if (failedCode is { } failed) code = failed;
            Log.Info($"Stopped after {host.Frames} frames, {Time.GameTime:0.###} s of game time; peak resident memory {PeakResidentMegabytes():0} MB.");
            var gc = GC.GetGCMemoryInfo();
            Log.Debug($"Managed heap {gc.HeapSizeBytes / 1048576.0:0} MB ({gc.FragmentedBytes / 1048576.0:0} MB of it free space), {gc.TotalCommittedBytes / 1048576.0:0} MB committed.");
            return code;
        }
        finally
        {
            CommandLineStart = false;
            failureOut = null;
            UI.Framework.Localization.LaunchLanguage = null;
            Console.CancelKeyPress -= OnCancel;
            AppBootstrap.Shutdown();
        }
    }
}
