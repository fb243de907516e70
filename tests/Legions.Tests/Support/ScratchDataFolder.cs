using Legions.Engine.Platform;

namespace Legions.Tests.Support;

/// <summary>A fresh data folder for one test; the one before comes back and the scratch one is removed.</summary>
public sealed class ScratchDataFolder : IDisposable
{
    private readonly string saved = DataFolder.Path;

    public ScratchDataFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"legions-{name}-{Guid.NewGuid():N}");
        DataFolder.Use(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        DataFolder.Use(saved);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
