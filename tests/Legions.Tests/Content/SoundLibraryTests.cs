/*
 * Checks the game's sounds as numbers: lengths, levels, loop seams, spectra, notes, exported files
 * and playback. Most tests take a clip from SoundLibrary.Get and measure its samples with the
 * helpers at the end, while the song tests read notes through Songs.ByName and render nothing.
 * Fingerprint reduces an effect to its length, band energies and envelope, which Centroid and
 * Cosine then compare. AudioClips and Runtime hold static state, so both are cleared around each
 * test, and tests that load by path or play through the manager call SoundLibrary.Register first.
 */
using Legions.App;
using Legions.Battle.Support;
using Legions.Content.Audio;
using Legions.Engine.Audio;
using Legions.Engine.Core;

namespace Legions.Tests.Content;

public sealed class SoundLibraryTests : IDisposable
{
    public SoundLibraryTests()
    {
        Runtime.Reset();
        AudioClips.Clear();
    }

    public void Dispose()
    {
        AudioClips.Clear();
        Runtime.Reset();
    }

    /// <summary>
    /// The cases come from the enum itself, so a new sound name is tested as soon as it is added.
    /// </summary>
    public static TheoryData<AudioName> AllNames() => [.. Enum.GetValues<AudioName>()];

    public static TheoryData<AudioName> MusicNames() => [.. SoundLibrary.Music];

    /// <summary>
    /// An effect is whatever is not listed in Tunes. Names in Tunes but not in Music are the
    /// jingles, which get limits of their own.
    /// </summary>
    private static bool IsEffect(AudioName n) => Array.IndexOf(SoundLibrary.Tunes, n) < 0;

    [Fact]
    public void Every_sound_name_loads_a_clip_from_its_resource_path()
    {
        SoundLibrary.Register(prepareMusic: false);
        foreach (var name in Enum.GetValues<AudioName>())
        {
            // The path must lead to the very object that Get returns, not to an equal copy.
            var clip = AudioClips.Load("Sound/" + name);
            Assert.NotNull(clip);
            Assert.Equal(name.ToString(), clip.Name);
            Assert.Same(SoundLibrary.Get(name), clip);
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_clip_has_a_fitting_length_and_sane_levels(AudioName name)
    {
        var clip = SoundLibrary.Get(name);
        bool music = Array.IndexOf(SoundLibrary.Music, name) >= 0;
        // Three classes of length in seconds: looping music, effects, and the jingles that are
        // left.
        var (min, max) = music ? (30f, 60f) : IsEffect(name) ? (0.05f, 1.5f) : (2f, 8f);
        Assert.InRange(clip.Length, min, max);
        Assert.Equal(IsEffect(name) ? 1 : 2, clip.Channels);

        var pcm = clip.Pcm16;
        double sum = 0, squares = 0;
        int peak = 0;
        foreach (short s in pcm)
        {
            sum += s;
            squares += (double)s * s;
            // The cast to int matters: Math.Abs on a short throws for -32768, which has no
            // positive counterpart in 16 bits.
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        // Dividing by 32768 puts the levels on a scale where 1 is full, so a sample of 16384 reads
        // 0.5. The RMS is scaled after the root, not before.
        double mean = sum / pcm.Length / 32768, rms = Math.Sqrt(squares / pcm.Length) / 32768;
        Assert.InRange(peak / 32768.0, 0.5, 0.95); // loud enough, never touching full scale
        Assert.InRange(rms, 0.05, 0.5);
        // A mean away from zero would be a constant offset, which wastes headroom and can click
        // when the clip starts or stops.
        Assert.InRange(mean, -0.002, 0.002);
        // Music may start in mid-swing because its end leads back into its start; the seam has a
        // test of its own.
        Assert.InRange(Math.Abs(pcm[0]) / 32768.0, 0, music ? 0.3 : 0.02); // effects start from silence, no click
        if (!music) Assert.InRange(Math.Abs(pcm[^1]) / 32768.0, 0, 0.01);
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_loops_without_a_seam(AudioName name)
    {
        var pcm = SoundLibrary.Get(name).ToFloat();
        // Samples are interleaved left and right, so a frame is two floats and channel ch of frame
        // i lies at 2 * i + ch.
        int frames = pcm.Length / 2;
        for (int ch = 0; ch < 2; ch++)
        {
            // The step from the last frame to the first must look like any other step in the tune.
            var steps = new float[frames - 1];
            for (int i = 0; i + 1 < frames; i++) steps[i] = MathF.Abs(pcm[2 * (i + 1) + ch] - pcm[2 * i + ch]);
            Array.Sort(steps);
            // With the steps sorted, this is the 90th percentile: of 100 steps, the one at index
            // 90. Using the largest step instead would let one loud attack hide a bad seam.
            float typical = steps[(int)(steps.Length * 0.9)];
            float seam = MathF.Abs(pcm[ch] - pcm[2 * (frames - 1) + ch]);
            Assert.True(seam <= typical, $"{name} channel {ch}: seam step {seam:0.0000}, 90% of steps below {typical:0.0000}");
        }
        // The tune plays right up to the loop point and starts at once: no fade, no silent lead-in.
        double whole = Rms(pcm, 0, frames);
        Assert.True(Rms(pcm, frames - 22050, frames) > 0.3 * whole, $"{name} fades before the loop point");
        Assert.True(Rms(pcm, 0, 22050) > 0.3 * whole, $"{name} starts quietly");
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // A fresh render is set against the library's clip sample by sample, so noise drawn from
        // an unseeded random source would show up here.
        foreach (var name in SoundEffects.Names.Select(Enum.Parse<AudioName>).Append(AudioName.BATTLE_WIN).Append(AudioName.BGM_BOSS))
            Assert.Equal(SoundLibrary.Render(name).Pcm16, SoundLibrary.Get(name).Pcm16);
    }

    [Theory]
    [InlineData(AudioName.GIANT_ATTACK, AudioName.EAGLE_ATTACK)]
    [InlineData(AudioName.BEAR_ATTACK, AudioName.SPIDER_ATTACK)]
    [InlineData(AudioName.BE_ATTACK_ARROW, AudioName.KNIGHT_ATTACK)]
    [InlineData(AudioName.ERROR_TIP, AudioName.UI_BUTTON)]
    [InlineData(AudioName.BEAR_ATTACK, AudioName.WOLF_ATTACK)]
    [InlineData(AudioName.GIANT_ATTACK, AudioName.BOT_ATTACK)]
    public void Effects_sit_in_their_own_registers(AudioName darker, AudioName brighter)
    {
        double low = Centroid(Fingerprint.Of(darker).Bands), high = Centroid(Fingerprint.Of(brighter).Bands);
        // Neighbouring bands are an octave apart, so 0.25 is a quarter of an octave between the
        // two centres.
        Assert.True(high - low >= 0.25, $"{darker} centre {low:0.00} octaves, {brighter} {high:0.00}: the second should sit clearly higher");
    }

    [Fact]
    public void No_two_effects_are_alike()
    {
        var prints = SoundEffects.Names.Select(Enum.Parse<AudioName>).Select(Fingerprint.Of).ToList();
        // Keeping only the pairs where b has the higher enum value compares each pair once and no
        // effect with itself.
        foreach (var a in prints)
            foreach (var b in prints.Where(b => b.Name > a.Name))
            {
                // The gap is measured against the longer clip: 1.0 s and 0.9 s count as the same
                // length, 1.0 s and 0.8 s do not. Two effects may agree in any two of the three
                // traits, but not in all of them.
                bool sameLength = Math.Abs(a.Length - b.Length) < 0.15 * Math.Max(a.Length, b.Length);
                bool sameColour = Cosine(a.Bands, b.Bands) > 0.97;
                bool sameShape = Cosine(a.Envelope, b.Envelope) > 0.97;
                Assert.False(sameLength && sameColour && sameShape, $"{a.Name} and {b.Name} have the same length, spectrum and envelope");
            }
    }

    [Fact]
    public void Tracks_differ_in_key_and_tempo_and_the_boss_track_is_the_fastest_minor_one()
    {
        var songs = SoundLibrary.Music.Select(n => Songs.ByName(n.ToString())).ToList();
        Assert.Equal(songs.Count, songs.Select(s => s.Key).Distinct().Count());
        Assert.Equal(songs.Count, songs.Select(s => s.Bpm).Distinct().Count());
        var boss = Songs.ByName("BGM_BOSS");
        Assert.EndsWith("minor", boss.Key);
        // The tempos were just shown to differ, so equalling the maximum makes the boss track the
        // only fastest one.
        Assert.Equal(songs.Max(s => s.Bpm), boss.Bpm);
        Assert.All(songs, s =>
        {
            Assert.True(s.Loops);
            var names = s.Parts.Select(p => p.Name).ToList();
            Assert.True(s.Parts.Count >= 5, $"{s.Name} has only {s.Parts.Count} parts");
            Assert.Contains(s.Parts, p => p.Instrument is Kick); // rhythm
            Assert.Contains(s.Parts, p => p.Instrument is Bass); // bass line
            Assert.Contains(s.Parts, p => p.Instrument is Pad);  // harmony
        });
    }

    [Theory]
    [InlineData("BATTLE_WIN", true)]
    [InlineData("BATTLE_LOSE", false)]
    public void The_win_jingle_rises_to_a_major_chord_and_the_loss_falls_to_a_minor_one(string name, bool happy)
    {
        var song = Songs.ByName(name);
        Assert.False(song.Loops);
        // The melody must be the song's first part, since the direction and the root are both read
        // from it.
        var melody = song.Parts[0].Notes;
        Assert.Equal(happy, melody[^1].Midi > melody[0].Midi);

        // Pitch classes still sounding on the last beat, drums aside.
        double last = song.LengthBeats - 0.5;
        // A note counts if it has begun by that moment and ends after it: in a song of 16 beats
        // the moment is 15.5, so a note at 14 lasting 2 counts and one ending at 15 does not.
        // Unpitched parts would add stray pitch classes.
        var classes = song.Parts.Where(p => p.Instrument is not (Kick or Snare or Metal or Tom))
            .SelectMany(p => p.Notes).Where(n => n.Beat <= last && n.Beat + n.Beats > last)
            .Select(n => n.Midi % 12).ToHashSet();
        int root = melody[^1].Midi % 12;
        Assert.Contains(root, classes);
        Assert.Contains((root + 7) % 12, classes);
        // The third decides the mood: four semitones above the root is major, three is minor. On a
        // root of C that is E (4) or E flat (3), with G (7) in both, and the other third must be
        // absent.
        Assert.Contains((root + (happy ? 4 : 3)) % 12, classes);
        Assert.DoesNotContain((root + (happy ? 3 : 4)) % 12, classes);
    }

    [Fact]
    public void The_export_command_writes_every_clip_as_a_wav_file()
    {
        // The folder is only named here and not created, so the command has to make it; cleanup
        // checks that it exists in case the command failed before that.
        var folder = Path.Combine(Path.GetTempPath(), "legions-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, Legions.App.Program.Run(["export-sounds", folder], output, TextWriter.Null));
            foreach (var name in Enum.GetValues<AudioName>())
            {
                var file = Path.Combine(folder, name + ".wav");
                var clip = WavFile.Decode(name.ToString(), File.ReadAllBytes(file));
                Assert.Equal(SoundLibrary.Get(name).Pcm16, clip.Pcm16);
                Assert.Contains(file, output.ToString());
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_export_command_reports_a_folder_it_cannot_write()
    {
        var blocker = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            var error = new StringWriter();
            // Failure must come back as exit code 1 with a message on the error writer, not as an
            // exception.
            Assert.Equal(1, Legions.App.Program.Run(["export-sounds", blocker], TextWriter.Null, error));
            Assert.Contains("Cannot write sounds to", error.ToString());
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void The_library_plays_through_the_sound_manager()
    {
        SoundLibrary.Register(prepareMusic: false);
        var manager = SoundManager.Instance;
        Runtime.Step(0.1f);
        manager.PlayMusic(AudioName.BGM_NORMAL, true, 0.5f);
        var click = manager.PlayAudio(AudioName.UI_BUTTON, false, 0.5f);
        Assert.NotNull(click);
        Runtime.StepSeconds(0.5f, 0.1f);
        Assert.False(click.IsPlaying); // a click is over in a tenth of a second
        Runtime.StepSeconds(40f, 0.5f);
        Assert.True(manager.MusicChannel!.IsPlaying); // the theme loops
    }

    private static double Rms(float[] stereo, int from, int to)
    {
        // The bounds are in frames, with the end excluded, and are doubled to index both channels.
        // An empty range would divide zero by zero and give NaN.
        double sum = 0;
        for (int i = 2 * from; i < 2 * to; i++) sum += stereo[i] * stereo[i];
        return Math.Sqrt(sum / (2 * (to - from)));
    }

    /// <summary>
    /// Overall loudness cancels out, so only the shape counts: (1, 2) and (2, 4) give 1. An array
    /// of all zeros would give NaN.
    /// </summary>
    private static double Cosine(double[] a, double[] b) =>
        a.Zip(b, (x, y) => x * y).Sum() / Math.Sqrt(a.Sum(x => x * x) * b.Sum(y => y * y));

    /// <summary>Energy-weighted mean band, in octaves above the lowest band.</summary>
    private static double Centroid(double[] bands) => bands.Select((e, i) => e * i).Sum() / bands.Sum();

    /// <summary>A coarse description of an effect: its length, energy per octave band, and energy over time.</summary>
    private sealed record Fingerprint(AudioName Name, double Length, double[] Bands, double[] Envelope)
    {
        /// <summary>
        /// Each centre is double the one before, so a band's index is its distance in octaves above
        /// 100 Hz, as Centroid relies on.
        /// </summary>
        private static readonly float[] Centres = [100, 200, 400, 800, 1600, 3200, 6400, 12800];

        public static Fingerprint Of(AudioName name)
        {
            var clip = SoundLibrary.Get(name);
            var pcm = clip.ToFloat();
            var bands = Centres.Select(c =>
            {
                // The filter carries state from sample to sample, so each band gets a new one and
                // reads the clip from its start.
                var f = new Svf(c, 1.4f, clip.SampleRate);
                double e = 0;
                foreach (float x in pcm) { float y = f.Band(x); e += y * y; }
                return e;
            }).ToArray();
            var envelope = new double[10];
            // Multiplying before the integer division spreads the samples over ten equal slices:
            // of 1000 samples, number 250 goes to slice 2 and number 999 to slice 9, so the index
            // stays in range.
            for (int i = 0; i < pcm.Length; i++) envelope[i * envelope.Length / pcm.Length] += pcm[i] * pcm[i];
            return new Fingerprint(name, clip.Length, bands, envelope);
        }
    }
}
