using Legions.Battle.Support;
using Legions.Engine.Audio;
using Legions.Engine.Core;

namespace Legions.Content.Audio;

/// <summary>
/// The clip behind every <see cref="AudioName"/>, made by code. Effects are rendered on a worker
/// once the library is registered (a few milliseconds each; one played before then is made on the
/// spot), so start-up does not wait for them; the two jingles are rendered on worker threads and, should one be played before it is ready, finished on demand. The looping
/// tracks are streamed: prepared on a worker, then mixed while they play, so their half-minute of
/// samples each is never held. Every render is a pure function of the recipe, so the same clip comes
/// out every time.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<IReadOnlyDictionary<AudioName, AudioClip>> clips = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The looping tracks.</summary>
    public static readonly AudioName[] Music = [AudioName.BGM_NORMAL, AudioName.BGM_NORMAL_1, AudioName.BGM_NORMAL_2, AudioName.BGM_NORMAL_3, AudioName.BGM_BOSS];

    /// <summary>Everything made from a score, in the order it is rendered in the background (the menu theme first).</summary>
    public static readonly AudioName[] Tunes = [.. Music, AudioName.BATTLE_WIN, AudioName.BATTLE_LOSE];

    /// <summary>Registers every clip under "Sound/" + its name; optionally starts making the effects and the music now, on workers.</summary>
    public static void Register(bool prepareMusic = true)
    {
        foreach (var (name, clip) in clips.Value) AudioClips.Register(SoundManager.SOUND_PATH + name, clip);
        if (prepareMusic)
            _ = Task.Run(() =>
            {
                // The menu theme first: it is the first thing heard; the effects in parallel beside it.
                var effects = Task.Run(() => Parallel.ForEach(Effects, n => clips.Value[n].Prepare().Wait()));
                foreach (var m in Tunes) clips.Value[m].Prepare().Wait();
                effects.Wait();
                Settle();
            });
    }

    private static IEnumerable<AudioName> Effects => Enum.GetValues<AudioName>().Where(n => Array.IndexOf(Tunes, n) < 0);

    /// <summary>
    /// Once every tune is ready: the mixing buffers go and the large-object heap is compacted once, so
    /// the holes the renders left are given back instead of staying resident for the whole run.
    /// </summary>
    public static void Settle()
    {
        MusicRenderer.ReleaseBuffers();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Log.Debug($"Music ready; heap compacted in {clock.Elapsed.TotalMilliseconds:0} ms, committed {before / 1048576.0:0} MB -> {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MB");
    }

    /// <summary>The shared clip for <paramref name="name"/>.</summary>
    public static AudioClip Get(AudioName name) => clips.Value[name];

    /// <summary>A fresh render of <paramref name="name"/> that shares nothing with the library's clips.</summary>
    public static AudioClip Render(AudioName name)
    {
        string n = name.ToString();
        if (Array.IndexOf(SoundEffects.Names, n) >= 0) return new AudioClip(n, 1, SoundEffects.Rate, SoundEffects.Render(n));
        return new AudioClip(n, 2, MusicRenderer.Rate, MusicRenderer.RenderPcm16(Songs.ByName(n)));
    }

    /// <summary>Writes every clip as "NAME.wav" into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Export(string folder)
    {
        var files = new List<string>();
        foreach (var name in Enum.GetValues<AudioName>())
        {
            var path = Path.Combine(folder, name + ".wav");
            WavFile.Write(path, Get(name));
            files.Add(path);
        }
        return files;
    }

    private static IReadOnlyDictionary<AudioName, AudioClip> Build()
    {
        var map = new Dictionary<AudioName, AudioClip>();
        foreach (var name in Enum.GetValues<AudioName>())
        {
            string n = name.ToString();
            if (Array.IndexOf(Tunes, name) < 0)
            {
                map[name] = AudioClip.OnFirstUse(n, 1, SoundEffects.Rate, () => AudioClip.ToPcm16(SoundEffects.Render(n)));
                continue;
            }
            var song = Songs.ByName(n);
            map[name] = song.Loops
                ? AudioClip.Streamed(n, 2, MusicRenderer.Rate, MusicRenderer.FrameCount(song), new TuneStream(song))
                : AudioClip.DeferredPcm16(n, 2, MusicRenderer.Rate, MusicRenderer.FrameCount(song), () => MusicRenderer.RenderPcm16(song));
        }
        return map;
    }
}
