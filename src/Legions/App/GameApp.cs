using Legions.Engine.Core;

namespace Legions.App;

/// <summary>Runs the game: start-up, the frame loop, and a clean shutdown.</summary>
public static class GameApp
{
    public const float FrameTime = 1f / 30f;

    /// <summary>Scene started when the command line names none.</summary>
    public static string StartScene { get; set; } = "Main";

    /// <summary>Runs until the game quits or <see cref="LaunchOptions.QuitAfter"/> seconds of game time pass; returns the exit code.</summary>
    /// <param name="error">Where a failure's one-line message goes; the error stream when none.</param>
    public static int Run(LaunchOptions options, TextWriter? error = null)
    {
        error ??= Console.Error;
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
            string scene = options.Scene ?? StartScene;
            if (!Runtime.Scenes.Exists(scene))
            {
                var known = Runtime.Scenes.Registered.OrderBy(n => n, StringComparer.Ordinal).ToList();
                string list = known.Count == 0 ? "none are registered" : "available: " + string.Join(", ", known);
                // The log file gets the line too; the console shows it once, on the error stream.
                Log.Info($"Unknown scene '{scene}'; {list}.");
                error.WriteLine($"legions: unknown scene '{scene}'; {list}.");
                return 2;
            }
            if (options.Screenshot is not null)
                Log.Warning($"--screenshot {options.Screenshot}: a headless run draws nothing, so no picture is saved.");

            Runtime.Scenes.LoadSceneNow(scene);
            int frames = RunFrames(options.QuitAfter);
            Log.Info($"Stopped after {frames} frames, {Time.GameTime:0.###} s of game time.");
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            Runtime.NotifyApplicationQuit();
            AppBootstrap.Shutdown();
        }
    }

    /// <summary>
    /// Steps fixed frames. With a game-time limit the frames run back to back, so a run repeats exactly;
    /// without one they are paced to real time.
    /// </summary>
    private static int RunFrames(float? quitAfter)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float start = Time.GameTime;
        int frames = 0;
        while (!Runtime.QuitRequested)
        {
            if (quitAfter is { } limit && Time.GameTime - start >= limit - 1e-4f) break;
            Runtime.Step(FrameTime);
            frames++;
            if (quitAfter is null)
            {
                var due = TimeSpan.FromSeconds(frames * (double)FrameTime) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        return frames;
    }
}
