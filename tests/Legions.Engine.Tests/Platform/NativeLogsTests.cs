/*
 * Checks that after NativeLogs.Route an X protocol error becomes a logged warning and does not end
 * the process. The test provokes the error itself through libX11, on a connection of its own.
 */
using System.Runtime.InteropServices;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Xunit;

namespace Legions.Engine.Tests.Platform;

public class NativeLogsTests
{
    [SkippableFact]
    public void An_x_protocol_error_is_logged_and_the_process_goes_on()
    {
        Skip.If(!OperatingSystem.IsLinux() || !GameHost.DisplayAvailable, "needs an X display (run under xvfb-run)");
        // Xlib's error handler is one for the whole process, so it also covers the connection
        // opened below.
        NativeLogs.Route();
        using var log = new LogCapture();
        // A null name makes Xlib read DISPLAY, and a null result means that no connection was
        // made.
        var display = XOpenDisplay(0);
        Skip.If(display == 0, "the display does not accept connections");
        try
        {
            // No client owns this id, so mapping it fails with BadWindow: Xlib's default handler would exit here.
            XMapWindow(display, 0x1ffffff0);
            // Xlib buffers requests. XSync sends them and waits for the server, so the error has
            // arrived before the log is read.
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
        Assert.True(log.Contains(LogLevel.Warning, "X error ignored: BadWindow"));
        Assert.True(log.Contains(LogLevel.Warning, "resource 0x1ffffff0"));
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XMapWindow(nint display, nuint window);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
}
