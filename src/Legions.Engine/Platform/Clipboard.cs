using Raylib_cs;

namespace Legions.Engine.Platform;

/// <summary>
/// The system clipboard through the window library; without a window (headless runs, tests) a clipboard
/// of the process's own stands in, so pasting behaves the same everywhere.
/// </summary>
public static class Clipboard
{
    private static string local = "";

    static Clipboard() => Core.Runtime.Resetting += () => local = "";

    public static string GetText()
    {
        if (!Raylib.IsWindowReady()) return local;
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return local; }
    }

    public static void SetText(string text)
    {
        local = text ?? "";
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(local);
    }
}
