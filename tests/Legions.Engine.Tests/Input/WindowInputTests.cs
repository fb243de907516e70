using System.Runtime.InteropServices;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;

namespace Legions.Engine.Tests.Input;

/// <summary>Real device events in a real window, sent through the X server's test extension.</summary>
public sealed class WindowInputTests : IDisposable
{
    public WindowInputTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    /// <summary>Every few frames sends a click and a key tap whose press and release leave the server together; counts the presses seen.</summary>
    private sealed class Clicker : Component
    {
        public nint Display;
        public int Sent, Seen, KeysSeen, Frame;

        protected internal override void Update()
        {
            if (Engine.Input.Input.GetMouseButtonDown(0)) Seen++;
            if (Engine.Input.Input.GetKeyDown(KeyCode.Space)) KeysSeen++;
            if (++Frame % 3 != 0 || Sent == 10) return;
            XTest.XTestFakeMotionEvent(Display, -1, 667, 375, 0);
            XTest.XTestFakeButtonEvent(Display, 1, true, 0);
            XTest.XTestFakeButtonEvent(Display, 1, false, 0);
            uint space = XTest.XKeysymToKeycode(Display, 0x20);
            XTest.XTestFakeKeyEvent(Display, space, true, 0);
            XTest.XTestFakeKeyEvent(Display, space, false, 0);
            XTest.XSync(Display, false);
            Sent++;
        }
    }

    private static class XTest
    {
        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] public static extern int XSync(nint display, bool discard);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(nint display, ulong keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    }

    [SkippableFact]
    public void Clicks_and_keys_released_before_the_frame_reads_the_devices_are_all_seen()
    {
        Skip.If(!OperatingSystem.IsLinux() || !GameHost.DisplayAvailable, "needs an X display (run under xvfb-run)");
        nint display;
        try { display = XTest.XOpenDisplay(null); }
        catch (DllNotFoundException) { display = 0; }
        Skip.If(display == 0, "needs libXtst and a reachable X display");
        try
        {
            var clicker = new GameObject("clicker").AddComponent<Clicker>();
            clicker.Display = display;
            Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 1334, Height = 750, MaxFrames = 45, FixedFrameTime = 1f / 30f }).Run());
            Assert.Equal((10, 10, 10), (clicker.Sent, clicker.Seen, clicker.KeysSeen));
        }
        finally { XTest.XCloseDisplay(display); }
    }
}
