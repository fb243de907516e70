using System.Runtime.InteropServices;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;

namespace Legions.Engine.Tests.Input;

/// <summary>
/// Real device events in a real window: clicks and key taps whose press and release reach the window
/// together, as a quick tap on a touchpad does. The events go straight to the test's own window (found
/// by its title), so other windows on the same display cannot take them.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string title = "input-test-" + Guid.NewGuid().ToString("N");

    public WindowInputTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    private sealed class Clicker : Component
    {
        public nint Display;
        public string Title = "";
        public int Sent, Seen, KeysSeen, Frame;

        protected internal override void Update()
        {
            if (Engine.Input.Input.GetMouseButtonDown(0)) Seen++;
            if (Engine.Input.Input.GetKeyDown(KeyCode.Space)) KeysSeen++;
            if (++Frame % 3 != 0 || Sent == 10) return;
            var window = X.FindWindow(Display, Title);
            if (window == 0) return;
            uint space = X.XKeysymToKeycode(Display, 0x20);
            X.Send(Display, window, X.ButtonPress, 1);
            X.Send(Display, window, X.ButtonRelease, 1);
            X.Send(Display, window, X.KeyPress, space);
            X.Send(Display, window, X.KeyRelease, space);
            X.XSync(Display, false);
            Sent++;
        }
    }

    private static unsafe class X
    {
        public const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5;

        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] public static extern int XSync(nint display, bool discard);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(nint display, ulong keysym);
        [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);
        [DllImport("libX11.so.6")] private static extern int XFetchName(nint display, nint window, out nint name);
        [DllImport("libX11.so.6")] private static extern int XFree(nint data);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nint window, bool propagate, long mask, byte* ev);

        public static nint FindWindow(nint display, string title)
        {
            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0) return 0;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (XFetchName(display, children[i], out var name) == 0 || name == 0) continue;
                    bool match = Marshal.PtrToStringUTF8(name) == title;
                    XFree(name);
                    if (match) return children[i];
                }
                return 0;
            }
            finally { if (children != null) XFree((nint)children); }
        }

        /// <summary>A key or button event in the middle of the window (XKeyEvent and XButtonEvent share this layout).</summary>
        public static void Send(nint display, nint window, int type, uint detail)
        {
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = type;
            *(nint*)(ev + 24) = display;
            *(nint*)(ev + 32) = window;
            *(nint*)(ev + 40) = XDefaultRootWindow(display);
            *(int*)(ev + 64) = 100;
            *(int*)(ev + 68) = 100;
            *(uint*)(ev + 84) = detail;
            *(int*)(ev + 88) = 1;
            long mask = type switch { KeyPress => 1, KeyRelease => 2, ButtonPress => 4, _ => 8 };
            XSendEvent(display, window, false, mask, ev);
        }
    }

    [SkippableFact]
    public void Clicks_and_keys_released_before_the_frame_reads_the_devices_are_all_seen()
    {
        Skip.If(!OperatingSystem.IsLinux() || !GameHost.DisplayAvailable, "needs an X display (run under xvfb-run)");
        nint display = X.XOpenDisplay(null);
        Skip.If(display == 0, "needs a reachable X display");
        try
        {
            var clicker = new GameObject("clicker").AddComponent<Clicker>();
            clicker.Display = display;
            clicker.Title = title;
            Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, Title = title, MaxFrames = 60, FixedFrameTime = 1f / 30f }).Run());
            Assert.Equal((10, 10, 10), (clicker.Sent, clicker.Seen, clicker.KeysSeen));
        }
        finally { X.XCloseDisplay(display); }
    }
}
