using System.Diagnostics;

namespace Legions.Engine.Platform;

/// <summary>Hands an address to something that shows it.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Opens addresses in the desktop's browser: xdg-open on Linux, open on macOS, the shell on Windows.
/// The address is passed as a single argument, never through a shell command line.
/// </summary>
public sealed class DesktopBrowser : IUrlOpener
{
    public void Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var process = Process.Start(psi);
    }
}

/// <summary>Keeps the addresses instead of opening them; for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly Lock gate = new();
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened { get { lock (gate) return [.. opened]; } }

    public string? Last { get { lock (gate) return opened.Count == 0 ? null : opened[^1]; } }

    public void Open(string url) { lock (gate) opened.Add(url); }
}
