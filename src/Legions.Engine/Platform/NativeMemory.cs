using System.Runtime.InteropServices;

namespace Legions.Engine.Platform;

/// <summary>
/// The C heap under the game (raylib, the GL driver, the runtime's own native parts), on Linux with
/// glibc: how much is in use and how much is held free, and giving the free pages back. The software
/// GL driver bins every frame's triangles in this heap, so it is most of a battle's native memory;
/// what a scene change frees stays resident until given back. Elsewhere every call does nothing and
/// reports nothing.
/// </summary>
public static partial class NativeMemory
{
    private static bool? available;
    private static int giveBackAsked;

    /// <summary>The C heap's figures in bytes: in use, held free inside the heap, and mapped on its own (large blocks).</summary>
    public readonly record struct Figures(long InUse, long HeldFree, long Mapped);

    /// <summary>True where the calls reach glibc's allocator.</summary>
    public static bool Available => available ??= Probe();

    /// <summary>Gives the free pages of every arena back to the system; true when some were given back.</summary>
    public static bool GiveBackFree()
    {
        if (!Available) return false;
        return malloc_trim(0) == 1;
    }

    /// <summary>
    /// Asks the window's host to give the free pages back at the end of this frame: for code that has just
    /// let go of something large (GPU copies of a scene left behind), long after the scene change's own give-back.
    /// </summary>
    public static void GiveBackSoon() => Volatile.Write(ref giveBackAsked, 1);

    /// <summary>True once after <see cref="GiveBackSoon"/> was called.</summary>
    internal static bool TakeGiveBackRequest() => Interlocked.Exchange(ref giveBackAsked, 0) == 1;

    /// <summary>The heap's figures now; none where not available.</summary>
    public static Figures? Measure()
    {
        if (!Available) return null;
        var m = mallinfo2();
        return new Figures((long)m.uordblks, (long)m.fordblks, (long)m.hblkhd);
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            _ = mallinfo2();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
}
