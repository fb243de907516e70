/*
 * Drives whole GameHost runs, from their options to the exit code of Run, and checks frame counts,
 * shutdown, screen size and saved pictures. A test builds its scene first and then calls Run,
 * which blocks until a time limit, a frame limit or Runtime.Quit ends it; meanwhile only
 * components and host events can look inside. Headless runs step fixed frames without a display,
 * while tests that need a window are skipped where none is available. Runtime, Screen and the
 * Counter values are static, so they are reset around the tests.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.Tests.Platform;

public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// The random name keeps test processes running side by side out of each other's folders.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "legions-host-" + Guid.NewGuid().ToString("N"));

    public GameHostTests()
    {
        Runtime.Reset();
        Counter.Reset();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Runtime.Reset();
        // A run overwrites the static screen size with its own, so it is put back for the tests
        // that follow.
        Screen.Width = 1334;
        Screen.Height = 750;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The counts are static so that a test can read them after the run without holding the
    /// component. They therefore carry over from one run to the next unless Reset is called.
    /// </summary>
    private sealed class Counter : Component
    {
        public static int Updates, Quits;
        /// <summary>
        /// Updates counts up from 0 and does not meet -1, so by default the component does not
        /// quit.
        /// </summary>
        public static int QuitAt = -1;

        public static void Reset() { Updates = Quits = 0; QuitAt = -1; }

        protected internal override void Update()
        {
            Updates++;
            // The count is raised before the comparison, so with QuitAt at 7 the seventh update
            // both quits and is counted.
            if (Updates == QuitAt) Runtime.Quit();
        }

        protected internal override void OnApplicationQuit() => Quits++;
    }

    /// <summary>
    /// 1 s in steps of 0.1 s is 10 frames, and 2 s in steps of 1/30 s is 60. Neither step is exact
    /// in binary, so a running sum can land just beside the limit, yet the frame count must come
    /// out exact.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(2f, 1f / 30f, 60)]
    public void A_headless_run_steps_fixed_frames_until_its_time_is_up(float seconds, float frameTime, int frames)
    {
        new GameObject("probe").AddComponent<Counter>();
        var host = new GameHost(new HostOptions { Mode = HostMode.Headless, QuitAfterSeconds = seconds, HeadlessFrameTime = frameTime, Width = 800, Height = 480 });
        int shutdowns = 0;
        host.ShuttingDown += () => shutdowns++;

        Assert.Equal(0, host.Run());

        Assert.Equal(frames, host.Frames);
        Assert.Equal(seconds, Time.GameTime, 3);
        Assert.Equal(frames, Counter.Updates);
        Assert.Equal(1, Counter.Quits);
        Assert.Equal(1, shutdowns);
        Assert.False(host.IsWindowed);
        Assert.Equal((800, 480), (Screen.Width, Screen.Height));
        // The host is current only while it runs; by the time Run returns it must have cleared
        // itself.
        Assert.Null(GameHost.Current);
    }

    [Fact]
    public void The_game_quitting_ends_the_loop_and_a_frame_limit_stops_it_too()
    {
        new GameObject("probe").AddComponent<Counter>();
        Counter.QuitAt = 7;
        // The 100 second limit is only a backstop. The seventh update has to end the run through
        // Runtime.Quit, and that still counts as success, with exit code 0.
        Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Headless, QuitAfterSeconds = 100f }).Run());
        Assert.Equal(7, Counter.Updates);

        Runtime.Reset();
        Counter.Reset();
        new GameObject("probe").AddComponent<Counter>();
        // QuitAt is back at -1 and only MaxFrames is given, so the frame limit has to stop this
        // run.
        var host = new GameHost(new HostOptions { Mode = HostMode.Headless, MaxFrames = 4 });
        Assert.Equal(0, host.Run());
        Assert.Equal(4, host.Frames);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_fails_the_run_and_writes_nothing()
    {
        var path = Path.Combine(folder, "shot.png");
        // A headless run draws nothing, so there is no picture to save. The exit code must say so,
        // or a script would go on without its file.
        var code = new GameHost(new HostOptions { Mode = HostMode.Headless, QuitAfterSeconds = 0.2f, ScreenshotPath = path }).Run();
        Assert.NotEqual(0, code);
        Assert.False(File.Exists(path));
    }

    [SkippableFact]
    public void A_windowed_run_draws_the_lit_world_and_saves_the_last_frame()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        // Fog starts at 500 units, far beyond this scene with its ground 40 units wide, so it
        // cannot shift the colours checked below.
        RenderSettings.FogStart = 500f;
        RenderSettings.FogEnd = 900f;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 6, -12);
        camera.Transform.EulerAngles = new Vector3(25, 0, 0);
        var cam = camera.AddComponent<Camera>();
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(60, 30, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        var ground = new GameObject("ground");
        // Centred at -0.5 and 1 high, the ground has its top at y = 0, where the two boxes stand:
        // they are 2 high and centred at y = 1.
        MeshRenderer.Attach(ground, new MeshBuilder().Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.FromHex("60a040")).ToMesh());
        var red = new GameObject("red box");
        red.Transform.Position = new Vector3(-2.5f, 1f, 0);
        MeshRenderer.Attach(red, new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.FromHex("e03030")).ToMesh());
        var blue = new GameObject("blue box");
        blue.Transform.Position = new Vector3(2.5f, 1f, 0);
        // This mesh is white and gets its blue from the tint alone, while the red box has its
        // colour in the mesh, so both ways are covered.
        MeshRenderer.Attach(blue, new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.White).ToMesh(), tint: Color.FromHex("3050e0"));

        var path = Path.Combine(folder, "frame.png");
        // The fixed frame time makes 0.2 s about four frames, however fast the machine draws.
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, QuitAfterSeconds = 0.2f, ScreenshotPath = path, FixedFrameTime = 0.05f });
        Texture? viewInTexture = null;
        // The camera must be rendered during the run, while the window's graphics context exists.
        // The ??= keeps the first picture and renders no further ones.
        host.FrameEnded += () => viewInTexture ??= RenderCapture.RenderCameraToTexture(cam, 160, 90);
        Assert.Equal(0, host.Run());

        var shot = TextureIo.LoadPng(path);
        // The copy outlives Dispose, which deletes the test's own folder.
        File.Copy(path, Path.Combine(Path.GetTempPath(), "legions-host-frame.png"), overwrite: true);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Color At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // Screen points count y up from the bottom and picture rows count down from the top,
            // so y = 0 becomes row 359 in a picture 360 high.
            return shot.GetPixel((int)s.X, shot.Height - 1 - (int)s.Y);
        }
        var left = At(red.Transform.Position);
        var right = At(blue.Transform.Position);
        var grass = At(new Vector3(0, 0, 6));
        // Light and shade change the brightness, so the channels are compared with each other and
        // not with the exact colour of the box.
        Assert.True(left.R > 0.5f && left.R > 2f * left.B, $"red box on the left, got {left}");
        Assert.True(right.B > 0.5f && right.B > 2f * right.R, $"blue (tinted) box on the right, got {right}");
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"ground, got {grass}");
        var sky = shot.GetPixel(320, 5);
        Assert.True(sky.B > sky.R, $"sky at the top, got {sky}");

        Assert.NotNull(viewInTexture);
        Assert.Equal((160, 90), (viewInTexture!.Width, viewInTexture.Height));
        // The small picture is a quarter of the window each way, so the screen point is scaled by
        // 160/640 and 90/360 and its row is flipped. A point at (320, 180) becomes column 80 and
        // row 89 - 45 = 44.
        var small = viewInTexture.GetPixel(160 * (int)cam.WorldToScreenPoint(red.Transform.Position).X / 640, 89 - 90 * (int)cam.WorldToScreenPoint(red.Transform.Position).Y / 360);
        Assert.True(small.R > 2f * small.B, $"the camera picture shows the red box too, got {small}");
        // Pixels are four bytes each with alpha last, so this checks that the first 50 are opaque.
        Assert.All(Enumerable.Range(0, 50), i => Assert.Equal(255, viewInTexture.Pixels[i * 4 + 3]));
    }

    [SkippableFact]
    public void Glowing_meshes_water_and_particles_show_over_the_world()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 2, -8);
        var cam = camera.AddComponent<Camera>();
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(60, 30, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;
        MeshRenderer.Attach(new GameObject("ground"), new MeshBuilder().Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.FromHex("60a040")).ToMesh());
        var glow = new GameObject("glow");
        glow.Transform.Position = new Vector3(3, 1, 0);
        MeshRenderer.Attach(glow, new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.FromHex("ff8020")).ToMesh(), Material.Glow);
        var water = new GameObject("water");
        water.Transform.Position = new Vector3(0, 0.05f, -3);
        MeshRenderer.Attach(water, new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 0.1f, 2), Color.FromHex("2060ff").WithAlpha(0.8f)).ToMesh(), Material.Water);
        var smoke = Particles.Burst(new Vector3(-2, 2, 0), ParticlePreset.Smoke, 3f);
        var magic = Particles.Burst(new Vector3(1, 3, 0), ParticlePreset.Magic, 3f);
        var path = Path.Combine(folder, "effects.png");
        Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, QuitAfterSeconds = 0.15f, ScreenshotPath = path, FixedFrameTime = 0.05f }).Run());

        var shot = TextureIo.LoadPng(path);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "legions-host-effects.png"), overwrite: true);
        Color At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)p.X, shot.Height - 1 - (int)p.Y);
        }
        var lit = At(glow.Transform.Position);
        // The box's own green is only 0x80, about 0.5, so a value over 0.6 shows that its light is
        // added to what lies behind it.
        Assert.True(lit.R > 0.9f && lit.G > 0.6f, $"the glowing box adds its light, got {lit}");
        // The bare ground has more green than blue (a0 against 40), so blue ahead of green means
        // the water was drawn over it.
        var pond = At(water.Transform.Position);
        Assert.True(pond.B > pond.G, $"water tints the ground below blue, got {pond}");
        var puff = At(smoke.Transform.Position);
        // Nearly equal red and blue tell grey smoke from the sky, where blue leads.
        Assert.True(puff.B < 0.6f && MathF.Abs(puff.R - puff.B) < 0.2f, $"grey smoke in front of the sky, got {puff}");
        Assert.True(magic.LiveCount > 0);
    }

    /// <summary>
    /// Asks for a new window size once, in frame 2, and notes the screen size in each update, so
    /// after the run Seen holds what the last update saw.
    /// </summary>
    private sealed class Resizer : Component
    {
        public (int W, int H) Seen;

        protected internal override void Update()
        {
            if (Time.FrameCount == 2) Raylib_cs.Raylib.SetWindowSize(800, 450);
            Seen = (Screen.Width, Screen.Height);
        }
    }

    [SkippableFact]
    public void F12_saves_the_next_frame_into_the_screenshot_folder_and_tells_the_frame_thread_where()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var script = new Engine.Input.ScriptedInput();
        Engine.Input.InputSystem.Install(script);
        // The script lets three frames pass before the tap, so the key arrives while the loop is
        // already running; the 12 frames of the run leave room to save the picture and report it.
        script.Wait(3).QuickTapKey(Engine.Input.KeyCode.F12);
        var shots = Path.Combine(folder, "shots");
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, MaxFrames = 12, FixedFrameTime = 1f / 30f, ScreenshotFolder = shots });
        int frameThread = Environment.CurrentManagedThreadId;
        var told = new List<(string Path, int Thread)>();
        // The thread is noted inside the handler, since the event must be raised on the thread
        // that called Run, wherever the file was written.
        host.PlayerScreenshotSaved += p => told.Add((p, Environment.CurrentManagedThreadId));
        Assert.Equal(0, host.Run());
        // Single also proves that one tap saves one picture.
        var (path, thread) = Assert.Single(told);
        Assert.Equal(frameThread, thread);
        Assert.Equal(Path.GetFullPath(shots), Path.GetDirectoryName(Path.GetFullPath(path)));
        var picture = TextureIo.LoadPng(path);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
    }

    private sealed class Holder : Component
    {
        public byte[]? Load;
    }

    [SkippableFact]
    public void What_a_scene_left_behind_held_is_collected_right_after_the_change()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        // A weak reference does not keep the block alive, so IsAlive tells whether it has been
        // collected.
        WeakReference? held = null;
        // A large block only the first scene holds: left alone, the collector would not look at it for a long while.
        Runtime.Scenes.Register("first", _ =>
        {
            // 24 << 20 is 24 MiB, which .NET puts on the large object heap, collected only with
            // generation 2. The array stays a local of this lambda, because a variable of the test
            // method could keep it alive for the whole run.
            var block = new byte[24 << 20];
            new GameObject("holder").AddComponent<Holder>().Load = block;
            held = new WeakReference(block);
        });
        Runtime.Scenes.Register("second", _ => new GameObject("empty"));
        // Loaded before the run, so that held is set when FrameEnded first reads it.
        Runtime.Scenes.LoadSceneNow("first");
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 320, Height = 180, MaxFrames = 10, FixedFrameTime = 1f / 30f });
        var seen = new List<(long Frame, bool Held)>();
        long changedAt = -1;
        Runtime.Scenes.SceneLoaded += s => { if (s.Name == "second") changedAt = host.Frames; };
        host.FrameEnded += () =>
        {
            seen.Add((host.Frames, held!.IsAlive));
            // LoadScene only asks for the change, which comes later in the loop, so SceneLoaded
            // records the real frame in changedAt.
            if (host.Frames == 3) Runtime.Scenes.LoadScene("second");
        };
        Assert.Equal(0, host.Run());

        Assert.True(changedAt >= 3, "the second scene loaded");
        // With a change at frame 4, for example, frames up to 4 must still hold the block and
        // frames from 6 on must not. Frame 5 is left open, as the collection may fall on either
        // side of its end.
        Assert.All(seen.Where(s => s.Frame <= changedAt), s => Assert.True(s.Held, $"still the first scene's at frame {s.Frame}"));
        Assert.All(seen.Where(s => s.Frame >= changedAt + 2), s => Assert.False(s.Held, $"collected by frame {s.Frame}"));
        // Assert.All passes on an empty list, so this makes sure that frames after the change were
        // really checked.
        Assert.Contains(seen, s => s.Frame >= changedAt + 2);
    }

    [SkippableFact]
    public void The_screen_size_follows_the_window_and_screenshots_take_its_size()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var resizer = new GameObject("resizer").AddComponent<Resizer>();
        var path = Path.Combine(folder, "resized.png");
        // The run opens at 640 by 360 and is resized from inside. Half a second gives about ten
        // frames, which leaves the window system time to apply the new size.
        Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, QuitAfterSeconds = 0.5f, ScreenshotPath = path, FixedFrameTime = 0.05f }).Run());
        Assert.Equal((800, 450), resizer.Seen);
        var shot = TextureIo.LoadPng(path);
        Assert.Equal((800, 450), (shot.Width, shot.Height));
    }

    /// <summary>
    /// The two rows cover a missing display variable and one that names a display nobody serves.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void Without_a_usable_display_a_windowed_run_falls_back_to_headless_and_says_so(string? unusableDisplay)
    {
        Skip.If(!OperatingSystem.IsLinux(), "display variables are how Linux finds its screen");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        using var log = new LogCapture();
        try
        {
            SetNativeEnv("DISPLAY", unusableDisplay);
            // Wayland is cleared as well, or the window could still open there.
            SetNativeEnv("WAYLAND_DISPLAY", null);
            new GameObject("probe").AddComponent<Counter>();
            var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, QuitAfterSeconds = 0.2f, HeadlessFrameTime = 0.1f });
            Assert.Equal(0, host.Run());
            Assert.False(host.IsWindowed);
            // 0.2 s in steps of 0.1 s gives two updates, so the game itself ran on after the
            // fallback.
            Assert.Equal(2, Counter.Updates);
        }
        finally
        {
            // The environment belongs to the whole process, so it is restored even when an
            // assertion fails; later windowed tests need it.
            SetNativeEnv("DISPLAY", display);
            SetNativeEnv("WAYLAND_DISPLAY", wayland);
        }
        Assert.True(log.Contains(LogLevel.Warning, "running headless"));
    }

    // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    /// <summary>
    /// Changes both the managed copy, read by .NET code, and the C environment. Null removes the
    /// variable instead of leaving it empty, and the 1 lets setenv replace an existing value.
    /// </summary>
    private static void SetNativeEnv(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value is null) NativeUnsetEnv(name);
        else NativeSetEnv(name, value, 1);
    }
}
