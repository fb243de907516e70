/*
 * Runs its measurements one after another on the calling thread, and only the cold effects pass
 * spreads over workers. The library is registered first because the later steps look sounds up in
 * it, and the cold pass comes before the warm one. Each tune is then rendered whole, and that
 * clip's frame count sets how far the streamed version of a looping tune is read. Two running byte
 * totals feed the closing comparison.
 */
using System.Diagnostics;
using Legions.Battle.Support;
using Legions.Content.Audio;

namespace Legions.Bench;

/// <summary>
/// How long the generated sounds take to make, and how much memory they hold: effects, each tune
/// rendered whole, and each looping tune streamed (prepared once, then played through as a voice
/// reads it, with the most voice samples its reader held at once).
/// </summary>
public static class SoundBench
{
    public static void Run()
    {
        Console.WriteLine(BattleStage.LoadLine());
        var clock = Stopwatch.StartNew();
        SoundLibrary.Register(prepareMusic: false);
        Console.WriteLine($"sound library registered (nothing made yet): {clock.Elapsed.TotalMilliseconds,8:0.0} ms");
        clock.Restart();
        // Waiting inside each worker keeps the loop from returning before the effects are ready,
        // so the clock reads elapsed time for the batch, while the warm figure below is a sum of
        // single renders.
        Parallel.ForEach(SoundEffects.Names, n => SoundLibrary.Get(Enum.Parse<AudioName>(n)).Prepare().Wait());
        Console.WriteLine($"all {SoundEffects.Names.Length} effects made on workers (cold):  {clock.Elapsed.TotalMilliseconds,8:0.0} ms");

        double effects = 0;
        foreach (var name in SoundEffects.Names)
        {
            clock.Restart();
            SoundLibrary.Render(Enum.Parse<AudioName>(name));
            effects += clock.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"all {SoundEffects.Names.Length} effects again (warm):        {effects,8:0.0} ms");

        long whole = 0, kept = 0;
        foreach (var name in SoundLibrary.Tunes)
        {
            clock.Restart();
            var clip = SoundLibrary.Render(name);
            double ms = clock.Elapsed.TotalMilliseconds;
            // Samples are 16-bit, hence two bytes each; the long factor keeps the product from
            // overflowing an int.
            whole += clip.Pcm16.Length * 2L;
            Console.WriteLine($"{name,-14} {clip.Length,6:0.0} s of audio in {ms,7:0.0} ms ({clip.Length * 1000 / ms,5:0}x real time), whole");
            var song = Songs.ByName(name.ToString());
            if (!song.Loops) { kept += clip.Pcm16.Length * 2L; continue; }

            var stream = new TuneStream(song);
            clock.Restart();
            stream.Prepare();
            double prepare = clock.Elapsed.TotalMilliseconds;
            var reader = stream.Open();
            var block = new short[4096 * 2];
            long held = 0;
            // Read after the reader and block exist, so neither counts. The counter covers this
            // thread only.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            // Read's return value is the only thing that advances the position, so it must be
            // above zero for the loop to end.
            for (int frame = 0; frame < clip.FrameCount;)
            {
                frame += reader.Read(frame, block);
                held = Math.Max(held, TuneStream.HeldBytes(reader));
            }
            double play = clock.Elapsed.TotalMilliseconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Round the loop again: the voices' arrays are back in the reader's pool by now.
            long again = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < clip.FrameCount;) frame += reader.Read(frame, block);
            again = GC.GetAllocatedBytesForCurrentThread() - again;
            kept += stream.KeptBytes;
            // A 60 s tune played through in 300 ms shows as 60 * 1000 / 300 = 200x.
            Console.WriteLine($"{"",-14} streamed: prepared in {prepare,7:0.0} ms, played through in {play,7:0.0} ms ({clip.Length * 1000 / play,5:0}x real time), keeps {stream.KeptBytes / 1048576.0:0.00} MiB, holds at most {held / 1048576.0:0.00} MiB of voices, allocates {allocated / 1024.0 / clip.Length:0} KiB a second played the first time round, {again / clip.Length:0} bytes the second");
        }
        Console.WriteLine($"music and jingles rendered whole would hold {whole / 1048576.0:0.0} MiB of samples; as played (loops streamed) they keep {kept / 1048576.0:0.0} MiB");
    }
}
