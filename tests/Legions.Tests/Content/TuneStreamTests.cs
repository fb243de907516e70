using Legions.Battle.Support;
using Legions.Content.Audio;

namespace Legions.Tests.Content;

/// <summary>A tune made while it plays must be the tune rendered whole, however a player reads it.</summary>
public sealed class TuneStreamTests
{
    public static TheoryData<AudioName> Tunes() => [.. SoundLibrary.Tunes];

    [Theory]
    [MemberData(nameof(Tunes))]
    public void A_streamed_tune_has_the_samples_of_the_whole_render(AudioName name)
    {
        var song = Songs.ByName(name.ToString());
        var whole = MusicRenderer.RenderPcm16(song);
        var reader = new TuneStream(song).Open();

        // Odd piece sizes cross the mixing chunks, the folded opening and a jingle's fade at awkward places.
        var streamed = new short[whole.Length];
        int frame = 0, frames = whole.Length / 2;
        int[] pieces = [1, 4095, 4097, 333, 8192, 17];
        for (int i = 0; frame < frames; i++)
        {
            int want = Math.Min(pieces[i % pieces.Length], frames - frame);
            Assert.Equal(want, reader.Read(frame, streamed.AsSpan(frame * 2, want * 2)));
            frame += want;
        }
        Assert.Equal(0, reader.Read(frames, new short[8]));
        AssertSame(whole, streamed, 0, name);
    }

    [Theory]
    [InlineData(AudioName.BGM_NORMAL_2)]
    [InlineData(AudioName.BATTLE_LOSE)]
    public void Steps_back_and_ahead_read_the_same_frames(AudioName name)
    {
        var song = Songs.ByName(name.ToString());
        var whole = MusicRenderer.RenderPcm16(song);
        int frames = whole.Length / 2;
        var reader = new TuneStream(song).Open();
        var piece = new short[3000 * 2];
        // Ahead into the middle, back to the start (the loop's wrap), near the end, back into the middle.
        foreach (int at in new[] { frames / 2, 0, frames - 1500, 20000, frames / 3 })
        {
            int n = reader.Read(at, piece);
            Assert.Equal(Math.Min(3000, frames - at), n);
            AssertSame(whole.AsSpan(at * 2, n * 2).ToArray(), piece[..(n * 2)], at, name);
        }
    }

    [Fact]
    public void The_library_streams_the_loops_and_holds_the_jingles()
    {
        foreach (var name in SoundLibrary.Tunes)
        {
            var clip = SoundLibrary.Get(name);
            Assert.Equal(Songs.ByName(name.ToString()).Loops, clip.IsStreamed);
            Assert.Equal(MusicRenderer.FrameCount(Songs.ByName(name.ToString())), clip.FrameCount);
        }
    }

    private static void AssertSame(short[] expected, short[] actual, int firstFrame, AudioName name)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != actual[i])
                Assert.Fail($"{name}: frame {firstFrame + i / 2} channel {i % 2} is {actual[i]}, the whole render has {expected[i]}");
    }
}
