using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>Somewhere to put shared text.</summary>
public interface IClipboard
{
    /// <summary>True when the text was placed.</summary>
    bool SetText(string text);
}

/// <summary>The window system's clipboard, through the window library; unavailable without a window.</summary>
public sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>Keeps what was copied; for tests.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Texts { get; } = [];
    public bool SetText(string text) { Texts.Add(text); return true; }
}

/// <summary>
/// The desktop's answer to a phone's share sheet: the text goes to the clipboard, a picture is copied
/// into the data folder's screenshots, and a toast tells the player where things went.
/// </summary>
public static class DesktopShare
{
    public static IClipboard Clipboard { get; set; } = new WindowClipboard();

    /// <summary>Shares <paramref name="text"/> and, when given and present, the picture at <paramref name="imagePath"/>. Returns the copied picture's path, if any.</summary>
    public static string? Share(string text, string? imagePath = null)
    {
        bool copied = false;
        try { copied = Clipboard.SetText(text ?? ""); }
        catch (Exception e) { Log.Warning("clipboard: " + e.Message); }
        string? saved = null;
        if (!string.IsNullOrEmpty(imagePath))
        {
            if (File.Exists(imagePath))
            {
                try
                {
                    Directory.CreateDirectory(DataFolder.ScreenshotsPath);
                    saved = Path.Combine(DataFolder.ScreenshotsPath, "share_" + DateTime.Now.ToString("yyyyMMdd_HHmmss") + Path.GetExtension(imagePath));
                    File.Copy(imagePath, saved, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("share picture not saved: " + e.Message);
                    saved = null;
                }
            }
            else Log.Warning("share picture missing: " + imagePath);
        }
        var tip = copied ? PlatformText.Get("platform_share_copied", "分享内容已复制到剪贴板") : PlatformText.Get("platform_share_logged", "分享内容已记录到日志");
        if (!copied) Log.Info("share text: " + text);
        if (saved is not null) tip += PlatformText.Get("platform_share_saved", "，截图已保存");
        Toast.Show(tip);
        return saved;
    }
}
