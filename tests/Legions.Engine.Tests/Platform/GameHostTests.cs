using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.Tests.Platform;

public sealed class GameHostTests : IDisposable
{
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
        Screen.Width = 1334;
        Screen.Height = 750;
        Directory.Delete(folder, recursive: true);
    }

    private sealed class Counter : Component
    {
        public static int Updates, Quits;
        public static int QuitAt = -1;

        public static void Reset() { Updates = Quits = 0; QuitAt = -1; }

        protected internal override void Update()
        {
            Updates++;
            if (Updates == QuitAt) Runtime.Quit();
        }

        protected internal override void OnApplicationQuit() => Quits++;
    }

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
        Assert.Null(GameHost.Current);
    }

    [Fact]
    public void The_game_quitting_ends_the_loop_and_a_frame_limit_stops_it_too()
    {
        new GameObject("probe").AddComponent<Counter>();
        Counter.QuitAt = 7;
        Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Headless, QuitAfterSeconds = 100f }).Run());
        Assert.Equal(7, Counter.Updates);

        Runtime.Reset();
        Counter.Reset();
        new GameObject("probe").AddComponent<Counter>();
        var host = new GameHost(new HostOptions { Mode = HostMode.Headless, MaxFrames = 4 });
        Assert.Equal(0, host.Run());
        Assert.Equal(4, host.Frames);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_fails_the_run_and_writes_nothing()
    {
        var path = Path.Combine(folder, "shot.png");
        var code = new GameHost(new HostOptions { Mode = HostMode.Headless, QuitAfterSeconds = 0.2f, ScreenshotPath = path }).Run();
        Assert.NotEqual(0, code);
        Assert.False(File.Exists(path));
    }

    [SkippableFact]
    public void A_windowed_run_draws_the_lit_world_and_saves_the_last_frame()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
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
        MeshRenderer.Attach(ground, new MeshBuilder().Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.FromHex("60a040")).ToMesh());
        var red = new GameObject("red box");
        red.Transform.Position = new Vector3(-2.5f, 1f, 0);
        MeshRenderer.Attach(red, new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.FromHex("e03030")).ToMesh());
        var blue = new GameObject("blue box");
        blue.Transform.Position = new Vector3(2.5f, 1f, 0);
        MeshRenderer.Attach(blue, new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.White).ToMesh(), tint: Color.FromHex("3050e0"));

        var path = Path.Combine(folder, "frame.png");
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, QuitAfterSeconds = 0.2f, ScreenshotPath = path, FixedFrameTime = 0.05f });
        Texture? viewInTexture = null;
        host.FrameEnded += () => viewInTexture ??= RenderCapture.RenderCameraToTexture(cam, 160, 90);
        Assert.Equal(0, host.Run());

        var shot = TextureIo.LoadPng(path);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "legions-host-frame.png"), overwrite: true);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Color At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)s.X, shot.Height - 1 - (int)s.Y);
        }
        var left = At(red.Transform.Position);
        var right = At(blue.Transform.Position);
        var grass = At(new Vector3(0, 0, 6));
        Assert.True(left.R > 0.5f && left.R > 2f * left.B, $"red box on the left, got {left}");
        Assert.True(right.B > 0.5f && right.B > 2f * right.R, $"blue (tinted) box on the right, got {right}");
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"ground, got {grass}");
        var sky = shot.GetPixel(320, 5);
        Assert.True(sky.B > sky.R, $"sky at the top, got {sky}");

        Assert.NotNull(viewInTexture);
        Assert.Equal((160, 90), (viewInTexture!.Width, viewInTexture.Height));
        var small = viewInTexture.GetPixel(160 * (int)cam.WorldToScreenPoint(red.Transform.Position).X / 640, 89 - 90 * (int)cam.WorldToScreenPoint(red.Transform.Position).Y / 360);
        Assert.True(small.R > 2f * small.B, $"the camera picture shows the red box too, got {small}");
        Assert.All(Enumerable.Range(0, 50), i => Assert.Equal(255, viewInTexture.Pixels[i * 4 + 3]));
    }
}
