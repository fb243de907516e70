/*
 * Runs the game host in a real X11 window and sends it native mouse and key events from inside the
 * game loop. A Clicker component sends the events over its own display connection during Update
 * and counts the presses that Input reports in later frames; when the host has run its fixed
 * number of frames, the tests compare sent with seen. Both tests are skipped where there is no
 * Linux X display.
 */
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
    /// <summary>
    /// Windows are found by title alone, so each test instance needs one that no other window has.
    /// </summary>
    private readonly string title = "input-test-" + Guid.NewGuid().ToString("N");

    public WindowInputTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        // The tests run 640 by 360 windows, while other tests count on a height of 750, so the
        // size is set back here.
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    /// <summary>
    /// Works in steps of three frames. When tapping, it sends on frames 3, 6, up to 30. When
    /// holding, it presses on frame 3, releases on 6, presses again on 9, and makes its tenth press
    /// on frame 57. A window that is found late shifts this schedule.
    /// </summary>
    private sealed class Clicker : Component
    {
        public nint Display;
        public string Title = "";
        /// <summary>
        /// Keysym is what gets sent and Key is what gets counted, so the two must stand for the
        /// same key; change them together.
        /// </summary>
        public ulong Keysym = 0x20;
        public KeyCode Key = KeyCode.Space;
        /// <summary>Hold the key for a few frames instead of tapping it (raylib only sees a held key as pressed).</summary>
        public bool Hold;
        public int Sent, Seen, KeysSeen, Frame;
        private bool down;

        protected internal override void Update()
        {
            // Counting runs before sending, so a press sent in this update can only be counted by
            // a later one.
            if (Engine.Input.Input.GetMouseButtonDown(0)) Seen++;
            if (Engine.Input.Input.GetKeyDown(Key)) KeysSeen++;
            ++Frame;
            var window = X.FindWindow(Display, Title);
            if (window == 0) return;
            uint key = X.XKeysymToKeycode(Display, Keysym);
            // This comes before the limit check below, because the release of the tenth held press
            // is still due when Sent is already 10.
            if (down && Frame % 3 == 0)
            {
                X.Send(Display, window, X.KeyRelease, key);
                X.XSync(Display, false);
                down = false;
                return;
            }
            if (Frame % 3 != 0 || Sent == 10) return;
            // Press and release go out back to back with no frame between them, so the window
            // finds both waiting when it next reads its events.
            X.Send(Display, window, X.ButtonPress, 1);
            X.Send(Display, window, X.ButtonRelease, 1);
            X.Send(Display, window, X.KeyPress, key);
            if (Hold) down = true;
            else X.Send(Display, window, X.KeyRelease, key);
            // XSync flushes the requests and waits until the server has handled them; passing
            // false keeps events already queued on this connection.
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

        /// <summary>
        /// Looks only at direct children of the root window and returns 0 if the tree cannot be
        /// read or no title matches. Update treats 0 as "not there yet" and tries again on the next
        /// frame.
        /// </summary>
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
                    // Xlib allocates the name, so it is freed here on a match or a mismatch, after
                    // the comparison has read it. The child list is freed in the finally block,
                    // whichever return is taken.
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
            // 192 bytes is the size of the XEvent union with 64-bit longs, and the offsets below
            // hold only for that layout. Clearing it first leaves the fields not set here, such as
            // time and modifier state, at zero.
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
            // Each mask is the bit at position type - 2: KeyPress, 2, gives 1 and ButtonRelease,
            // 5, gives 8. The server passes the event to clients that selected that mask on the
            // window.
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
            // The component must exist before Run, which returns only after the last frame.
            var clicker = new GameObject("clicker").AddComponent<Clicker>();
            clicker.Display = display;
            clicker.Title = title;
            // The tenth tap goes out around frame 30, so 60 frames leave plenty for a window that
            // appears late and for the last events to arrive.
            Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, Title = title, MaxFrames = 60, FixedFrameTime = 1f / 30f }).Run());
            Assert.Equal((10, 10, 10), (clicker.Sent, clicker.Seen, clicker.KeysSeen));
        }
        finally { X.XCloseDisplay(display); }
    }

    [SkippableFact]
    public void F12_reaches_the_game_alone_and_its_pictures_go_into_the_screenshot_folder()
    {
        Skip.If(!OperatingSystem.IsLinux() || !GameHost.DisplayAvailable, "needs an X display (run under xvfb-run)");
        nint display = X.XOpenDisplay(null);
        Skip.If(display == 0, "needs a reachable X display");
        // Separate folders show who wrote a picture: the game's own go to shots, and anything in
        // work came from elsewhere.
        var shots = Directory.CreateTempSubdirectory("legions-f12-").FullName;
        var work = Directory.CreateTempSubdirectory("legions-cwd-").FullName;
        var before = Environment.CurrentDirectory;
        try
        {
            // raylib would answer F12 with "screenshotNNN.png" in the working folder.
            Environment.CurrentDirectory = work;
            var clicker = new GameObject("clicker").AddComponent<Clicker>();
            clicker.Display = display;
            clicker.Title = title;
            clicker.Keysym = 0xFFC9; // XK_F12
            clicker.Key = KeyCode.F12;
            clicker.Hold = true;
            // Held presses take six frames each, so ten of them need about 60 frames, and the run
            // is longer than in the tapping test.
            Assert.Equal(0, new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 640, Height = 360, Title = title, MaxFrames = 90, FixedFrameTime = 1f / 30f, ScreenshotFolder = shots }).Run());
            Assert.Equal((10, 10), (clicker.Sent, clicker.KeysSeen));
            Assert.Empty(Directory.GetFiles(work, "*.png"));
            Assert.Equal(10, Directory.GetFiles(shots, "Legions-*.png").Length);
        }
        finally
        {
            // The working folder is restored before work is deleted, so the process is not left in
            // a folder that no longer exists.
            Environment.CurrentDirectory = before;
            X.XCloseDisplay(display);
            Directory.Delete(shots, recursive: true);
            Directory.Delete(work, recursive: true);
        }
    }
}
