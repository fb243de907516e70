using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Legions.Engine.Core;
using Raylib_cs;

namespace Legions.Engine.Input;

/// <summary>
/// Hooks into the window system's events below raylib, for two things raylib's API cannot give:
/// <list type="number">
/// <item>Every mouse-button press. raylib keeps keys and typed characters in queues but only the latest
/// state of a mouse button, so a click whose press and release arrive in one batch of events (a quick
/// tap on a touchpad, a scripted click) leaves no trace in its API. raylib's own callback still runs
/// after ours.</item>
/// <item>The screenshot key. raylib answers F12 itself by writing "screenshotNNN.png" into the working
/// folder, and cannot be told not to; F12 is kept from raylib here and handed to the game, which saves
/// its picture into the screenshots folder.</item>
/// </list>
/// Its window library (GLFW) is linked into the raylib library without exports; on Linux the library
/// keeps its symbol table, so the callbacks are found there and wrapped. Where that is not possible the
/// presses come from raylib alone (and raylib's F12 picture is written as well).
/// </summary>
public static unsafe class WindowHooks
{
    private const int ScreenshotKey = 301; // GLFW's and raylib's F12

    private static readonly int[] presses = new int[3];
    private static int screenshotPresses;
    private static int screenshotHeld;
    private static nint attachedWindow;
    private static nint raylibCallback;
    private static nint raylibKeyCallback;
    private static bool unavailable;

    /// <summary>True once the wrapper is in place for the open window.</summary>
    public static bool Attached => attachedWindow != 0;

    /// <summary>True while F12 reaches the game through this hook instead of through raylib.</summary>
    public static bool KeepsScreenshotKey { get; private set; }

    /// <summary>Wraps the open window's button callback once per window; cheap when already done.</summary>
    public static void Attach()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        nint window;
        try
        {
            if (!Symbols.TryFind(out var getContext, out var setCallback, out var setKeyCallback))
            {
                unavailable = true;
                Log.Debug("Mouse presses come from raylib alone: the window library's symbols are not available");
                return;
            }
            window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
            if (window == 0 || window == attachedWindow) return;
            var previous = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)setCallback)(window, &OnButton);
            // A second window gets a fresh raylib callback; never wrap our own wrapper.
            if (previous != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton) raylibCallback = previous;
            if (setKeyCallback != 0)
            {
                var previousKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)setKeyCallback)(window, &OnKey);
                if (previousKey != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey) raylibKeyCallback = previousKey;
                KeepsScreenshotKey = raylibKeyCallback != 0;
            }
            attachedWindow = window;
            Array.Clear(presses);
            screenshotPresses = screenshotHeld = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            unavailable = true;
            Log.Debug($"Mouse presses come from raylib alone: {e.Message}");
        }
    }

    /// <summary>Forgets the window (it is closing); the next window is wrapped afresh.</summary>
    public static void Detach()
    {
        attachedWindow = 0;
        KeepsScreenshotKey = false;
        Array.Clear(presses);
        screenshotPresses = screenshotHeld = 0;
    }

    /// <summary>F12 presses that arrived since the last call (taken), and whether it is held now.</summary>
    public static (int Presses, bool Held) TakeScreenshotKey() => (Interlocked.Exchange(ref screenshotPresses, 0), screenshotHeld != 0);

    /// <summary>True when a press of <paramref name="button"/> arrived since the last call; takes it.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= 3) return false;
        return Interlocked.Exchange(ref presses[button], 0) != 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        const int press = 1;
        if (action == press && (uint)button < 3) presses[button] = 1;
        if (raylibCallback != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)raylibCallback)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        const int release = 0, press = 1;
        if (key == ScreenshotKey && raylibKeyCallback != 0)
        {
            if (action == press) { Interlocked.Increment(ref screenshotPresses); screenshotHeld = 1; }
            else if (action == release) screenshotHeld = 0;
            return;
        }
        if (raylibKeyCallback != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)raylibKeyCallback)(window, key, scancode, action, mods);
    }

    /// <summary>Finds the window library's functions in the loaded raylib library through its ELF symbol table.</summary>
    private static class Symbols
    {
        private static bool searched;
        private static nint getContext, setCallback, setKey;

        public static bool TryFind(out nint getCurrentContext, out nint setMouseButtonCallback, out nint setKeyCallback)
        {
            if (!searched)
            {
                searched = true;
                Search();
            }
            getCurrentContext = getContext;
            setMouseButtonCallback = setCallback;
            setKeyCallback = setKey;
            return getContext != 0 && setCallback != 0;
        }

        private static void Search()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return;
            if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var exported)) return;
            if (Dl.dladdr(exported, out var info) == 0 || info.FileName == 0) return;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (path is null) return;
            var offsets = ElfSymbols.Read(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (offsets.TryGetValue("glfwGetCurrentContext", out var a) && offsets.TryGetValue("glfwSetMouseButtonCallback", out var b))
            {
                getContext = info.BaseAddress + (nint)a;
                setCallback = info.BaseAddress + (nint)b;
            }
            if (offsets.TryGetValue("glfwSetKeyCallback", out var k)) setKey = info.BaseAddress + (nint)k;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    private static class Dl
    {
        [DllImport("libc", EntryPoint = "dladdr")]
        private static extern int dladdrLibc(nint address, out DlInfo info);

        [DllImport("libdl.so.2", EntryPoint = "dladdr")]
        private static extern int dladdrLibdl(nint address, out DlInfo info);

        public static int dladdr(nint address, out DlInfo info)
        {
            try { return dladdrLibc(address, out info); }
            catch (EntryPointNotFoundException) { return dladdrLibdl(address, out info); }
        }
    }
}

/// <summary>Reads symbol values from a 64-bit little-endian ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The values of the named symbols that the file's symbol table defines (absent names are left out).</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var wanted = new HashSet<string>(names);
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7f || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        file.Position = 0x28;
        ulong sectionTable = r.ReadUInt64();
        file.Position = 0x3A;
        ushort entrySize = r.ReadUInt16();
        ushort count = r.ReadUInt16();
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntrySize)[count];
        for (int i = 0; i < count; i++)
        {
            file.Position = (long)sectionTable + i * entrySize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            ulong offset = r.ReadUInt64();
            ulong size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            ulong entry = r.ReadUInt64();
            sections[i] = (type, offset, size, link, entry);
        }
        foreach (var s in sections)
        {
            if (s.Type != SymbolTable || s.EntrySize < 24 || s.Link >= count) continue;
            var strings = sections[s.Link];
            file.Position = (long)strings.Offset;
            var text = r.ReadBytes((int)strings.Size);
            for (ulong at = 0; at + 24 <= s.Size; at += s.EntrySize)
            {
                file.Position = (long)(s.Offset + at);
                uint nameAt = r.ReadUInt32();
                r.ReadUInt32();
                ulong value = r.ReadUInt64();
                if (value == 0 || nameAt >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = Encoding.UTF8.GetString(text, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
