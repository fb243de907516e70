namespace Legions.Engine.Storage;

/// <summary>Moves a damaged database, with its log and index files, out of the way under a dated name.</summary>
internal static class DamagedFile
{
    private static readonly string[] Sidecars = ["-wal", "-shm"];

    /// <summary>
    /// Renames "prefs.db" to "prefs.damaged-20250101-120000.db" (and "-wal"/"-shm" alike) and returns the new
    /// path. Nothing is deleted; a number is added when that name is taken.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path);
        string stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

        string target = Path.Combine(folder, $"{stem}.damaged-{stamp}{ext}");
        for (int n = 2; Taken(target); n++)
            target = Path.Combine(folder, $"{stem}.damaged-{stamp}-{n}{ext}");

        if (File.Exists(path)) File.Move(path, target);
        foreach (var suffix in Sidecars)
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    private static bool Taken(string target) => File.Exists(target) || Sidecars.Any(s => File.Exists(target + s));
}
