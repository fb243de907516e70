using Legions.Engine.Core;

namespace Legions.Engine.Audio;

/// <summary>
/// Clips by resource path ("Sound/UI_BUTTON"). Code registers generated clips; a path nobody
/// registered is looked up as a .wav or .ogg file under the assets folder. Loaded clips are kept,
/// so playing the same sound again costs a dictionary look-up.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, Func<AudioClip?>> factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    /// <summary>Registers a clip made by code; replaces an earlier one under the same path.</summary>
    public static void Register(string path, AudioClip clip) => Register(path, () => clip);

    /// <summary>Registers a clip that is made the first time it is loaded.</summary>
    public static void Register(string path, Func<AudioClip?> make)
    {
        lock (gate)
        {
            factories[path] = make;
            loaded.Remove(path);
        }
    }

    /// <summary>The clip at <paramref name="path"/>, or none when neither code nor the assets supply it.</summary>
    public static AudioClip? Load(string path)
    {
        Func<AudioClip?>? make;
        lock (gate)
        {
            if (loaded.TryGetValue(path, out var known)) return known;
            factories.TryGetValue(path, out make);
        }
        var clip = make is not null ? make() : LoadFile(path);
        lock (gate)
        {
            if (loaded.TryGetValue(path, out var raced)) return raced;
            loaded[path] = clip;
            if (clip is null && reportedMissing.Add(path)) Log.Info($"No sound at '{path}'");
        }
        return clip;
    }

    /// <summary>Forgets loaded clips (files are read again, registered clips made again).</summary>
    public static void ClearCache() { lock (gate) loaded.Clear(); }

    /// <summary>Drops every registration and loaded clip.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            factories.Clear();
            loaded.Clear();
            reportedMissing.Clear();
        }
    }

    private static AudioClip? LoadFile(string path)
    {
        // Resource paths are ours, but keep a stray ".." from reading outside the assets folder.
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var name = Path.GetFileName(path);
        var wav = Resources.FilePath(path + ".wav");
        if (File.Exists(wav))
        {
            try { return WavFile.Decode(name, File.ReadAllBytes(wav)); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Warning($"Cannot read sound file {wav}: {e.Message}");
                return null;
            }
        }
        var ogg = Resources.FilePath(path + ".ogg");
        if (File.Exists(ogg)) return RaylibWave.Load(name, ogg);
        return null;
    }
}
