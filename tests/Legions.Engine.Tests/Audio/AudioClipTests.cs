/*
 * Checks how audio clips hold, render or stream their samples, and how clips are found by name or
 * decoded from WAV data. Clips are built from arrays, render callbacks or a counting source, and
 * are then read through Pcm16 or a reader, with render counters showing when the work is done. The
 * registry and the assets root are static, so the constructor clears the registry and Dispose puts
 * both back. Tests that need files write them under a temporary folder of their own; the WAV
 * decoding tests build their bytes in memory.
 */
using System.Buffers.Binary;
using Legions.Engine.Audio;
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances from sharing files. Only the path is made here; the
    /// folder appears when a test writes to it, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "legions-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by a field initialiser, so it is taken before the constructor body resets the runtime.
    /// </summary>
    private readonly string oldRoot = Resources.AssetsRoot;

    public AudioClipTests()
    {
        Runtime.Reset();
        AudioClips.Clear();
    }

    public void Dispose()
    {
        Resources.AssetsRoot = oldRoot;
        AudioClips.Clear();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Runtime.Reset();
    }

    [Fact]
    public void Float_samples_become_rounded_clamped_pcm16()
    {
        var clip = new AudioClip("c", 2, 100, [0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN, -0.25f]);
        Assert.Equal(4, clip.FrameCount);
        Assert.Equal(0.04f, clip.Length, 5);
        // Samples are scaled by 32767, rounded, then clamped: 0.5 gives 16383.5 and so 16384,
        // while -1 gives -32767. Only an input below that range, such as -3, reaches -32768. NaN
        // becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32768, 0, -8192 }, clip.Pcm16);
    }

    [Fact]
    public void Samples_that_do_not_fill_whole_frames_or_odd_channel_counts_are_refused()
    {
        // Three samples cannot fill frames of two channels; the next two lines refuse three
        // channels and a sample rate of zero.
        Assert.Throws<ArgumentException>(() => new AudioClip("c", 2, 100, new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", 3, 100, new float[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", 1, 0, new float[3]));
    }

    [Fact]
    public async Task A_deferred_clip_knows_its_length_at_once_and_renders_exactly_once()
    {
        int renders = 0;
        var clip = AudioClip.Deferred("music", 1, 1000, 3000, () =>
        {
            Interlocked.Increment(ref renders);
            return new float[3000];
        });
        // The length comes from the declared 3000 frames at 1000 per second, without running the
        // callback.
        Assert.Equal(3f, clip.Length);
        Assert.False(clip.IsReady);
        // Prepare is deliberately not awaited yet, so the Pcm16 read may overlap it; both must
        // share one render. The callback counts with Interlocked because it may run on another
        // thread.
        var prepare = clip.Prepare();
        Assert.Equal(3000, clip.Pcm16.Length);
        await prepare;
        Assert.True(clip.IsReady);
        Assert.Equal(1, renders);
    }

    /// <summary>Counts up from zero, one sample per frame and channel, with a cut-off to act out a source that runs dry.</summary>
    private sealed class Counting(int channels, int endsAt) : IStreamedSamples
    {
        public int Prepared;
        public bool IsPrepared => Prepared > 0;
        public void Prepare() => Interlocked.Increment(ref Prepared);
        public IClipReader Open() => new Reader(channels, endsAt);

        private sealed class Reader(int channels, int endsAt) : IClipReader
        {
            public int Read(int frame, Span<short> dest)
            {
                // Counts whole frames, limited by the room in dest and by what is left, and never
                // below zero. With 2 channels, an end at 6 and frame 5, a span of 8 samples gets
                // min(4, 1) = 1 frame.
                int n = Math.Max(0, Math.Min(dest.Length / channels, endsAt - frame));
                // Each sample's value is its own interleaved index, so a skipped or repeated frame
                // shows up as a wrong number.
                for (int i = 0; i < n * channels; i++) dest[i] = (short)(frame * channels + i);
                return n;
            }
        }
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 7)]
    public async Task A_streamed_clip_reads_its_whole_length_and_holds_nothing(int channels, int frames)
    {
        var source = new Counting(channels, frames);
        var clip = AudioClip.Streamed("tune", channels, 1000, frames, source);
        Assert.True(clip.IsStreamed);
        Assert.False(clip.IsReady);
        var expected = Enumerable.Range(0, frames * channels).Select(i => (short)i).ToArray();
        Assert.Equal(expected, clip.Pcm16);
        // Two reads give two arrays, since a streamed clip keeps no decoded copy.
        Assert.NotSame(clip.Pcm16, clip.Pcm16);
        await clip.Prepare();
        Assert.True(clip.IsReady);
        // One preparation in total, although Pcm16 was already read three times before Prepare.
        Assert.Equal(1, source.Prepared);
    }

    [Fact]
    public void A_streamed_clip_whose_source_runs_dry_fails_loudly()
    {
        // The clip promises 10 frames but the source ends after 6, and the read must throw rather
        // than return a short or padded result.
        var clip = AudioClip.Streamed("short", 2, 1000, 10, new Counting(2, 6));
        Assert.Throws<InvalidOperationException>(() => clip.Pcm16);
    }

    [Theory]
    [InlineData(0, 4, 4)]   // from the start
    [InlineData(3, 4, 3)]   // the last frames: fewer than asked
    [InlineData(6, 4, 0)]   // past the end
    [InlineData(2, 1, 1)]
    public void A_held_clip_reads_frames_from_anywhere(int frame, int want, int expected)
    {
        var clip = new AudioClip("held", 2, 1000, new short[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 });
        var dest = new short[want * 2];
        Assert.Equal(expected, clip.OpenReader().Read(frame, dest));
        // In two-channel data frame 3 starts at sample 6, so the values read from there are 6, 7,
        // 8 and so on.
        for (int i = 0; i < expected * 2; i++) Assert.Equal(frame * 2 + i, dest[i]);
    }

    [Fact]
    public async Task A_clip_made_on_first_use_learns_its_length_from_the_one_render()
    {
        int renders = 0;
        short[] pcm = [1, 2, 3, 4, 5, 6];
        var clip = AudioClip.OnFirstUse("fx", 2, 1000, () => { Interlocked.Increment(ref renders); return pcm; });
        Assert.False(clip.IsReady);
        Assert.Equal(0, renders);
        // Asking for the frame count forces the render, as no length was declared: 6 samples / 2
        // channels = 3 frames, or 0.003 s at 1000 per second.
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(0.003f, clip.Length, 6);
        await clip.Prepare();
        // The callback's own array is handed out, not a copy, so it must not be changed
        // afterwards.
        Assert.Same(pcm, clip.Pcm16);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void A_clip_made_on_first_use_that_fills_no_whole_frames_fails_loudly()
    {
        var clip = AudioClip.OnFirstUse("odd", 2, 1000, () => new short[5]);
        Assert.Throws<ArgumentException>(() => clip.FrameCount);
    }

    [Fact]
    public void A_deferred_clip_that_renders_the_wrong_length_fails_loudly()
    {
        // Ten stereo frames need 20 samples and the callback returns 10. The mismatch can only
        // surface when the clip is rendered, not when it is created.
        var clip = AudioClip.Deferred("bad", 2, 1000, 10, () => new float[10]);
        Assert.Throws<InvalidOperationException>(() => clip.Pcm16);
    }

    [Fact]
    public void Registered_clips_are_made_once_and_missing_ones_return_none()
    {
        int made = 0;
        AudioClips.Register("Sound/Beep", () => { made++; return new AudioClip("Beep", 1, 100, new short[10]); });
        var first = AudioClips.Load("Sound/Beep");
        Assert.NotNull(first);
        Assert.Same(first, AudioClips.Load("Sound/Beep"));
        Assert.Equal(1, made);
        using var log = new LogCapture();
        Assert.Null(AudioClips.Load("Sound/Nothing"));
        // A missing clip is an ordinary answer, so nothing above or below Info level may be
        // logged.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Wav_files_round_trip_and_load_from_the_assets_folder()
    {
        var pcm = new short[] { 0, 1000, -1000, 32767, -32768, 12345 };
        var clip = new AudioClip("Horn", 2, 22050, pcm);
        Resources.AssetsRoot = folder;
        // The test creates no folder itself and relies on Write to make the missing directories.
        // The path below the root, without its extension, is the name that Load takes.
        WavFile.Write(Path.Combine(folder, "Sound", "Horn.wav"), clip);

        var loaded = AudioClips.Load("Sound/Horn");
        Assert.NotNull(loaded);
        Assert.Equal(2, loaded.Channels);
        Assert.Equal(22050, loaded.SampleRate);
        Assert.Equal(pcm, loaded.Pcm16);
    }

    [Theory]
    [InlineData(1, 8, new byte[] { 128, 255, 0 }, new short[] { 0, 32512, -32768 })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xBF }, new short[] { 16384, -16385 })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, new short[] { 16384, -16384 })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new short[] { 16384, -32767 })]
    public void Wav_sample_formats_decode_to_pcm16(int format, int bits, byte[] data, short[] expected)
    {
        // Integer formats keep their top 16 bits: 8-bit data is unsigned around 128, so 255
        // becomes 127 * 256 = 32512. Format 3 is floating point and follows the same scaling as
        // float clips, so -1 gives -32767.
        var clip = WavFile.Decode("x", MakeWav((ushort)format, 1, 8000, (ushort)bits, data));
        Assert.Equal(expected, clip.Pcm16);
    }

    [Theory]
    [InlineData("not a wav")]
    [InlineData("no data")]
    [InlineData("six channels")]
    public void Broken_wav_files_are_refused_with_a_reason(string fault)
    {
        // The "no data" case cuts the file at byte 36, just where MakeWav puts the data chunk's
        // header. The six-channel file is well formed and is refused for its channel count alone.
        byte[] file = fault switch
        {
            "not a wav" => "hello world, not audio"u8.ToArray(),
            "no data" => MakeWav(1, 1, 8000, 16, [])[..36],
            _ => MakeWav(1, 6, 8000, 16, new byte[12]),
        };
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode("x", file));
        // The message starts with the clip's name, so a log line tells which sound failed.
        Assert.StartsWith("x:", e.Message);
    }

    [Fact]
    public void A_damaged_sound_file_is_reported_and_reads_as_missing()
    {
        Resources.AssetsRoot = folder;
        Directory.CreateDirectory(Path.Combine(folder, "Sound"));
        File.WriteAllText(Path.Combine(folder, "Sound", "Broken.wav"), "garbage");
        using var log = new LogCapture();
        Assert.Null(AudioClips.Load("Sound/Broken"));
        // Unlike a missing file, a damaged one leaves a warning that names it, though the caller
        // gets null either way.
        Assert.True(log.Contains(LogLevel.Warning, "Broken.wav"));
        // A name that climbs out of the assets root also gives null.
        Assert.Null(AudioClips.Load("../Sound/Broken"));
    }

    /// <summary>
    /// Builds a minimal WAV file: a 44-byte header followed by the data. It checks none of its
    /// arguments, which lets tests describe formats the decoder must refuse.
    /// </summary>
    private static byte[] MakeWav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The size field leaves out its own 8-byte chunk header: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, then bytes per frame: 8000 Hz mono at 16 bits gives 16000 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length);
        data.CopyTo(s[44..]);
        return b;
    }
}
