using System.Diagnostics;
using Legions.Battle.Support;
using Legions.Content.Audio;

namespace Legions.Bench;

/// <summary>How long the generated sounds take to make, and how much memory they hold.</summary>
public static class SoundBench
{
    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        SoundLibrary.Register(prepareMusic: false);
        Console.WriteLine($"sound library ready (effects rendered, cold): {clock.Elapsed.TotalMilliseconds,8:0.0} ms");

        double effects = 0;
        foreach (var name in SoundEffects.Names)
        {
            clock.Restart();
            SoundLibrary.Render(Enum.Parse<AudioName>(name));
            effects += clock.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"all {SoundEffects.Names.Length} effects again (warm):        {effects,8:0.0} ms");

        long bytes = 0;
        foreach (var name in SoundLibrary.Tunes)
        {
            clock.Restart();
            var clip = SoundLibrary.Render(name);
            double ms = clock.Elapsed.TotalMilliseconds;
            bytes += clip.Pcm16.Length * 2L;
            Console.WriteLine($"{name,-14} {clip.Length,6:0.0} s of audio in {ms,7:0.0} ms ({clip.Length * 1000 / ms,5:0}x real time)");
        }
        Console.WriteLine($"music and jingles hold {bytes / 1048576.0:0.0} MiB of samples");
    }
}
