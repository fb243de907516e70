using System.Diagnostics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Raylib_cs;

namespace Legions.Engine.Platform;

/// <summary>
/// Runs the frame loop: in a window through raylib (resizable, F11 or Alt+Enter for full screen,
/// F12 for a screenshot) or headless with a fixed frame time and no GL. Each frame it reads the
/// frame time, calls <see cref="Runtime.Step"/>, whose draw stage opens the frame, draws the
/// registered layers and presents.
/// </summary>
public sealed class GameHost
{
    private readonly List<(string Path, bool FromKey)> pendingCaptures = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Path, bool FromKey, string? Error)> writtenCaptures = new();
    private readonly List<Task> writingCaptures = [];
    private bool captureFailed;
    private bool windowOpen;

    /// <summary>Frames after a scene change at which the C heap gives its free pages back (the old scene's and the load's).</summary>
    private const int GiveBackAfterLoad = 60;

    private long giveBackAt = -1, collectAt = -1;
    private int appliedFps = -1;
    private UI.EventSystem.CursorShape appliedCursor = UI.EventSystem.CursorShape.Arrow;

    public GameHost(HostOptions? options = null) => Options = options ?? new HostOptions();

    public HostOptions Options { get; }

    /// <summary>The host running now, if any.</summary>
    public static GameHost? Current { get; private set; }

    public bool IsWindowed => windowOpen;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds of frames stepped so far (the sum of the frame times given to the game).</summary>
    public double SteppedSeconds { get; private set; }

    /// <summary>Raised once when the loop ends, before GPU resources and the window go; owners close their devices and stores here.</summary>
    public event Action? ShuttingDown;

    /// <summary>Raised on the frame thread after a screenshot file was written, with its path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Raised after a screenshot the player asked for (F12) was written, with its path, to tell them where.</summary>
    public event Action<string>? PlayerScreenshotSaved;

    /// <summary>Raised after every frame (benchmarks measure here).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once the window and the renderer are up, before the first frame.</summary>
    public event Action? WindowOpened;

    /// <summary>True when a display is named: always on Windows and macOS, an X11 display (DISPLAY) on Linux.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static readonly Dictionary<string, nint> displayKeepers = [];

    /// <summary>
    /// Whether the window library can start here. It crashes the process instead of failing when it
    /// cannot open the X display, so on Linux the display is opened first, once, and kept open: an X
    /// server (Xvfb by default) resets itself when its last client leaves, and a window opened during
    /// that reset fails, so holding one connection for the life of the process also keeps windows
    /// that close and reopen (tests, benchmarks) from racing the reset.
    /// </summary>
    private static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "no X display is set (DISPLAY)";
            return false;
        }
        if (displayKeepers.ContainsKey(display)) return true;
        nint connection;
        try
        {
            connection = X11.XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11) is not installed";
            return false;
        }
        if (connection == 0)
        {
            why = $"the X display {display} cannot be reached";
            return false;
        }
        displayKeepers[display] = connection;
        return true;
    }

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern nint XOpenDisplay(string? name);
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (windowed only).</summary>
    public void RequestScreenshot(string path) => pendingCaptures.Add((path, false));

    /// <summary>Runs until the game quits, the window is closed or the options' limit is reached; returns the exit code.</summary>
    public int Run()
    {
        if (Current is not null) throw new InvalidOperationException("A game host is already running");
        Current = this;
        try
        {
            bool wantWindow = Options.Mode switch
            {
                HostMode.Windowed => true,
                HostMode.Headless => false,
                _ => DisplayAvailable,
            };
            if (wantWindow) windowOpen = OpenWindow();
            if (!windowOpen) StartHeadless();
            else WindowOpened?.Invoke();
            Loop();
        }
        finally
        {
            Shutdown();
            Current = null;
        }
        if (captureFailed) return 1;
        return 0;
    }

    // ---- start ---------------------------------------------------------------------------------

    private bool OpenWindow()
    {
        if (!CanOpenWindow(out string why))
        {
            Log.Warning($"The game window could not be opened: {why}; running headless without a picture");
            return false;
        }
        try
        {
            NativeLogs.Route();
            var flags = ConfigFlags.ResizableWindow;
            if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
            if (!Raylib.IsWindowReady())
            {
                Log.Warning("The game window could not be opened (no usable display or OpenGL 3.3); running headless without a picture");
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"The game window could not be opened ({e.Message}); running headless without a picture");
            return false;
        }
        // Escape is the game's "back" key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (Options.Icon is { } icon) SetIcon(icon);
        if (Options.Fullscreen) SetFullscreen(true);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        ApplyFrameRate();
        if (InputSystem.Source is null) InputSystem.Install(new RaylibInputSource());
        Renderer.Install();
        Runtime.DrawStage = new WindowDrawStage(this);
        Log.Info($"Window {Screen.Width}x{Screen.Height}, OpenGL {Rlgl.GetVersion()}");
        return true;
    }

    private void StartHeadless()
    {
        Screen.Width = Options.Width;
        Screen.Height = Options.Height;
        if (Runtime.DrawStage is WindowDrawStage) Runtime.DrawStage = null;
        if (Options.ScreenshotPath is not null)
        {
            // Asked for a picture and got none: the run must not look like a success.
            captureFailed = true;
            Log.Error($"No window, so no screenshot can be saved to {Options.ScreenshotPath}");
        }
    }

    // ---- loop ----------------------------------------------------------------------------------

    private void NoteSceneLoaded(Scene _)
    {
        giveBackAt = Frames + GiveBackAfterLoad;
        collectAt = Frames + 1;
    }

    private void Loop()
    {
        Runtime.Scenes.SceneLoaded -= NoteSceneLoaded;
        Runtime.Scenes.SceneLoaded += NoteSceneLoaded;
        bool realTime = Options.HeadlessRealTime ?? (Options.QuitAfterSeconds is null && Options.MaxFrames is null);
        var clock = Stopwatch.StartNew();
        double nextHeadlessFrame = 0;
        while (!Runtime.QuitRequested)
        {
            float dt;
            if (windowOpen)
            {
                if (Raylib.WindowShouldClose()) break;
                ApplyFullscreen();
                ApplyFrameRate();
                dt = Options.FixedFrameTime ?? Math.Clamp(Raylib.GetFrameTime(), 0f, Options.MaxFrameTime);
                // The first frame has no previous one to measure: give it one frame's worth of time.
                if (Frames == 0 && Options.FixedFrameTime is null) dt = Math.Min(Options.MaxFrameTime, 1f / (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 30));
                Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            }
            else
            {
                dt = Options.HeadlessFrameTime;
                if (realTime)
                {
                    double wait = nextHeadlessFrame - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    nextHeadlessFrame = Math.Max(nextHeadlessFrame, clock.Elapsed.TotalSeconds - 0.5) + dt / Math.Max(1f, Options.HeadlessSpeed);
                }
            }

            bool last = Options.QuitAfterSeconds is { } limit && SteppedSeconds + dt >= limit - 1e-6;
            if (last && windowOpen && Options.ScreenshotPath is { } shot) pendingCaptures.Add((shot, false));
            ReportWrittenCaptures();
            Runtime.Step(dt);
            if (windowOpen)
            {
                HandleWindowKeys();
                ApplyCursor();
            }
            Frames++;
            SteppedSeconds += dt;
            // Right after a scene change the old scene is garbage and the load's hitch hides a full
            // collection; compacting then lets the collector hand back the memory the two scenes held together.
            if (Frames == collectAt && windowOpen) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            bool asked = NativeMemory.TakeGiveBackRequest();
            if (windowOpen && (asked || Frames == giveBackAt)) NativeMemory.GiveBackFree();
            FrameEnded?.Invoke();
            if (last) break;
            if (Options.MaxFrames is { } maxFrames && Frames >= maxFrames) break;
        }
    }

    private void ApplyFrameRate()
    {
        int fps = Math.Max(0, Time.TargetFrameRate);
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>
    /// The window's own keys, read from the frame's input like every other key (so a quick tap counts):
    /// F11 or Alt+Enter toggles full screen, F12 saves the next frame into the screenshots folder.
    /// </summary>
    private void HandleWindowKeys()
    {
        bool alt = Input.Input.GetKey(KeyCode.LeftAlt) || Input.Input.GetKey(KeyCode.RightAlt);
        if (Input.Input.GetKeyDown(KeyCode.F11) || (alt && Input.Input.GetKeyDown(KeyCode.Return)))
            Screen.FullScreen = !Screen.FullScreen;
        if (Input.Input.GetKeyDown(KeyCode.F12))
            pendingCaptures.Add((Path.Combine(Options.ScreenshotFolder ?? DataFolder.ScreenshotsPath, $"Legions-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), true));
    }

    private static void ApplyFullscreen()
    {
        if (Screen.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            SetFullscreen(Screen.FullScreen);
    }

    private void ApplyCursor()
    {
        var shape = UI.EventSystem.Cursor;
        if (shape == appliedCursor) return;
        appliedCursor = shape;
        Raylib.SetMouseCursor(shape switch
        {
            UI.EventSystem.CursorShape.Hand => MouseCursor.PointingHand,
            UI.EventSystem.CursorShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    private static unsafe void SetIcon(Texture icon)
    {
        // The window library copies the pixels, so they only need to live through the call.
        fixed (byte* pixels = icon.Pixels)
        {
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private static void SetFullscreen(bool on)
    {
        // Borderless full screen: no video mode switch, quick to toggle, and other windows keep working.
        if (on != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = on;
    }

    /// <summary>
    /// Called inside the frame, after the layers drew and before presenting: the back buffer holds the
    /// picture. Only the read happens here; encoding and writing run on a worker so the frame is not held
    /// up, and the outcome is reported on the frame thread by <see cref="ReportWrittenCaptures"/>.
    /// </summary>
    private void CapturePending()
    {
        // The writing task's closure is made on entry to the method that holds it, so frames without a
        // picture to take must not enter that method.
        if (pendingCaptures.Count > 0) CaptureNow();
    }

    private void CaptureNow()
    {
        var wanted = pendingCaptures.ToArray();
        pendingCaptures.Clear();
        Texture? shot = Renderer.CaptureScreen();
        writingCaptures.RemoveAll(t => t.IsCompleted);
        writingCaptures.Add(Task.Run(() =>
        {
            foreach (var (path, fromKey) in wanted)
            {
                try
                {
                    if (shot is null) throw new InvalidOperationException("the screen could not be read");
                    TextureIo.SavePng(shot, path);
                    writtenCaptures.Enqueue((path, fromKey, null));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    writtenCaptures.Enqueue((path, fromKey, e.Message));
                }
            }
        }));
    }

    private void ReportWrittenCaptures()
    {
        while (writtenCaptures.TryDequeue(out var done))
        {
            if (done.Error is { } error)
            {
                captureFailed = true;
                Log.Error($"Screenshot {done.Path} could not be saved: {error}");
                continue;
            }
            Log.Info($"Screenshot saved: {done.Path}");
            ScreenshotSaved?.Invoke(done.Path);
            if (done.FromKey) PlayerScreenshotSaved?.Invoke(done.Path);
        }
    }

    /// <summary>Waits for the pictures still being written, then reports them (the run's last frame may have asked for one).</summary>
    private void FinishCaptures()
    {
        try { Task.WaitAll([.. writingCaptures], TimeSpan.FromSeconds(30)); }
        catch (AggregateException e) { Log.Error("Writing a screenshot failed: " + e.InnerException?.Message); }
        writingCaptures.Clear();
        ReportWrittenCaptures();
    }

    // ---- end -----------------------------------------------------------------------------------

    private void Shutdown()
    {
        FinishCaptures();
        Runtime.NotifyApplicationQuit();
        try { ShuttingDown?.Invoke(); }
        catch (Exception e) { Log.Error($"Shutting down failed: {e}"); }
        if (!windowOpen) return;
        Renderer.Shutdown();
        UI.UiRenderer.UnloadTextures();
        if (Runtime.DrawStage is WindowDrawStage) Runtime.DrawStage = null;
        if (InputSystem.Source is RaylibInputSource) InputSystem.Uninstall();
        WindowHooks.Detach();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private sealed class WindowDrawStage(GameHost host) : IFrameStage
    {
        public void Run()
        {
            Raylib.BeginDrawing();
            var (r, g, b, _) = RenderSettings.SkyHorizon.ToBytes();
            Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, (byte)255));
            DrawLayers.DrawAll();
            host.CapturePending();
            Raylib.EndDrawing();
        }
    }
}
