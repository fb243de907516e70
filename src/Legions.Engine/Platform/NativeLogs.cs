using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Legions.Engine.Core;
using Raylib_cs;

namespace Legions.Engine.Platform;

/// <summary>
/// Sends the native libraries' own messages into the game's log at debug level instead of letting them
/// print on the console: raylib's trace log (window, GL, textures, audio device) and, on Linux, the
/// sound library ALSA's error lines (a machine without a sound card prints a dozen of them). What the
/// player needs to know (no window, no sound) the game says itself in one line. On X11 a protocol error
/// (a property asked of a window another program has just closed, say) is logged as a warning: Xlib's own
/// handler would end the game for it. Call
/// <see cref="Route"/> before the first raylib call; calling it again does nothing.
/// </summary>
public static unsafe class NativeLogs
{
    private static bool routed;

    public static void Route()
    {
        if (routed) return;
        routed = true;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.SetTraceLogCallback(&OnRaylib);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No raylib here: nothing will print either.
        }
        if (OperatingSystem.IsLinux())
        {
            RouteAlsa();
            RouteX11();
        }
    }

    private static void RouteX11()
    {
        // The window library saves and restores the handler around the calls it expects to fail, so this
        // one stays in force for every other request.
        try { X11.XSetErrorHandler(&OnXError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Debug("libX11 is not installed: X errors are not routed");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, XErrorEvent* error)
    {
        try
        {
            var text = stackalloc byte[160];
            X11.XGetErrorText(display, error->ErrorCode, text, 160);
            Log.Warning($"X error ignored: {Marshal.PtrToStringUTF8((nint)text)} (request {error->RequestCode}.{error->MinorCode}, resource 0x{error->ResourceId:x})");
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
        return 0;
    }

    private static void RouteAlsa()
    {
        try { Alsa.snd_lib_error_set_handler(&OnAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Debug("ALSA is not installed: its messages are not routed");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            // A fatal raylib error ends the process: that line must be seen.
            Log.Write(level >= (int)TraceLogLevel.Fatal ? LogLevel.Error : LogLevel.Debug, "raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }

    /// <summary>
    /// ALSA's handler is variadic; the fixed arguments are read and the first few values of the format
    /// are filled in from the argument registers the x86-64 calling convention puts them in.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format, nint a0)
    {
        try
        {
            var fmt = Marshal.PtrToStringUTF8((nint)format) ?? "";
            var text = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FillFirst(fmt, a0) : fmt;
            var where = $"{Marshal.PtrToStringUTF8((nint)file)}:{line} ({Marshal.PtrToStringUTF8((nint)function)})";
            var reason = err != 0 ? ": " + Marshal.PtrToStringUTF8(Alsa.snd_strerror(err)) : "";
            Log.Debug($"ALSA {where} {text}{reason}");
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }

    /// <summary>Fills the format's first conversion (%s, %d, %i, %u) with <paramref name="value"/>; later ones stay as written.</summary>
    public static string FillFirst(string format, nint value)
    {
        for (int i = 0; i + 1 < format.Length; i++)
        {
            if (format[i] != '%') continue;
            char c = format[i + 1];
            if (c == '%') { i++; continue; }
            string? v = c switch
            {
                's' => value == 0 ? "(null)" : Marshal.PtrToStringUTF8(value),
                'd' or 'i' => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture),
                'u' => ((uint)value).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => null,
            };
            return v is null ? format : string.Concat(format.AsSpan(0, i), v, format.AsSpan(i + 2));
        }
        return format;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    private static class X11
    {
        [DllImport("libX11.so.6")]
        public static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

        [DllImport("libX11.so.6")]
        public static extern int XGetErrorText(nint display, int code, byte* buffer, int length);
    }

    private static class Alsa
    {
        [DllImport("libasound.so.2")]
        public static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, void> handler);

        [DllImport("libasound.so.2")]
        public static extern nint snd_strerror(int errnum);
    }
}
