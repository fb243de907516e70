using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>
/// Screenshots to PNG files: the frame being drawn is read just before it is shown and written to the
/// path given (replacing the file). Needs a window; without one nothing is captured and the log says so.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Asks for a capture of this frame; <paramref name="saved"/> gets the path once written, or none when it could not be.</summary>
    public static bool CaptureScreenshot(string path, Action<string?>? saved = null)
    {
        var host = GameHost.Current;
        if (host is null || !host.IsWindowed)
        {
            Log.Warning("screenshot not taken (no window): " + path);
            saved?.Invoke(null);
            return false;
        }
        var full = Path.GetFullPath(path);
        if (saved is not null)
        {
            void OnSaved(string written)
            {
                if (!string.Equals(Path.GetFullPath(written), full, StringComparison.Ordinal)) return;
                host.ScreenshotSaved -= OnSaved;
                saved(written);
            }
            host.ScreenshotSaved += OnSaved;
        }
        host.RequestScreenshot(full);
        return true;
    }
}
