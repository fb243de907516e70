/*
 * Checks how an AudioSource keeps its position, playing state and ranges while the test steps the
 * runtime by hand. The constructor resets the runtime and installs a SilentAudioDevice, then each
 * test builds a source around a generated clip, steps frames and reads back IsPlaying and Time.
 * FramesUntilSilent turns the remaining playing time into a frame count, which is how most lengths
 * are asserted. Runtime and AudioDevice are static state shared between tests, so Dispose resets
 * the runtime again.
 */
using Legions.Engine.Audio;
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // Frame times that are exact in binary, so clip ends fall on known frames.
    private const float Frame = 0.125f;

    public AudioSourceTests()
    {
        Runtime.Reset();
        AudioDevice.Install(new SilentAudioDevice());
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>A mono clip of <paramref name="seconds"/> at 8 kHz.</summary>
    private static AudioClip Clip(float seconds, string name = "tone")
    {
        // The cast drops any fraction of a sample; 0.5 s gives exactly 4000.
        int frames = (int)(seconds * 8000);
        var pcm = new float[frames];
        for (int i = 0; i < frames; i++) pcm[i] = 0.5f * MathF.Sin(i * 0.2f);
        return new AudioClip(name, 1, 8000, pcm);
    }

    private static AudioSource NewSource(AudioClip? clip)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The limit ends the loop for a source that never falls silent: it then returns 1000, and the
    /// caller's equality check fails instead of hanging.
    /// </summary>
    private static int FramesUntilSilent(AudioSource source, int limit = 1000)
    {
        int frames = 0;
        while (source.IsPlaying && frames < limit) { Runtime.Step(Frame); frames++; }
        return frames;
    }

    /// <summary>
    /// Expected frames are seconds / pitch / 0.125: half a second at pitch 0.25 lasts 2 s, so 16
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 8)]
    [InlineData(1f, 2f, 4)]
    [InlineData(1f, 0.5f, 16)]
    [InlineData(0.5f, 0.25f, 16)]
    public void A_clip_plays_for_its_length_divided_by_pitch(float seconds, float pitch, int frames)
    {
        var source = NewSource(Clip(seconds));
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(source));
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        var source = NewSource(Clip(1f));
        source.Loop = true;
        source.Play();
        Runtime.StepFrames(20, Frame); // 2.5 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Loop = false; // finishes the current pass, then stops
        // From 0.5 s, three frames reach 0.875 s, still inside the clip; the fourth reaches its
        // end at 1 s.
        Runtime.StepFrames(3, Frame);
        Assert.True(source.IsPlaying);
        Runtime.StepFrames(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pausing_holds_the_position_and_unpausing_resumes_there()
    {
        var source = NewSource(Clip(1f));
        source.Play();
        Runtime.StepFrames(2, Frame);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // 5 s of frames, five times the clip's length, so a pause that let the position creep
        // would show.
        Runtime.StepFrames(40, Frame);
        Assert.Equal(0.25f, source.Time, 3);

        source.UnPause();
        Assert.Equal(6, FramesUntilSilent(source));
    }

    [Fact]
    public void Changing_pitch_mid_play_keeps_the_position_and_changes_the_remaining_time()
    {
        var source = NewSource(Clip(1f));
        source.Play();
        Runtime.StepFrames(4, Frame); // half way
        source.Pitch = 2f;
        Assert.Equal(0.5f, source.Time, 3);
        // The remaining 0.5 s at double pitch takes 0.25 s, or two frames.
        Assert.Equal(2, FramesUntilSilent(source));
    }

    [Fact]
    public void Muted_sources_play_on_in_silence_and_time_scale_does_not_stop_sound()
    {
        var source = NewSource(Clip(1f));
        source.Mute = true;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.EffectiveVolume);
        Time.TimeScale = 0f; // a paused game: music and effects still play out in real time
        Assert.Equal(8, FramesUntilSilent(source));
    }

    [Fact]
    public void Setting_the_time_while_stopped_starts_the_next_play_there()
    {
        var source = NewSource(Clip(1f));
        source.Time = 0.75f;
        source.Play();
        Assert.Equal(0.75f, source.Time, 3);
        // Only 0.25 s is left after the start at 0.75 s.
        Assert.Equal(2, FramesUntilSilent(source));
        source.Play(); // the start time was used once
        Assert.Equal(8, FramesUntilSilent(source));
    }

    [Fact]
    public void Replacing_or_removing_the_clip_stops_and_a_source_without_a_clip_never_plays()
    {
        var source = NewSource(Clip(1f));
        source.Play();
        source.Clip = Clip(2f, "other");
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        source.Clip = null;
        // Playing without a clip must be a quiet no-op, not an exception.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_destroying_or_resetting_stops_the_voice()
    {
        var device = (SilentAudioDevice)AudioDevice.Current;
        var a = NewSource(Clip(1f));
        var b = NewSource(Clip(1f));
        var c = NewSource(Clip(1f));
        a.Play(); b.Play(); c.Play();

        a.Enabled = false;
        Assert.False(a.IsPlaying);
        a.Enabled = true;
        a.Play();
        Assert.True(a.IsPlaying);

        EngineObject.Destroy(b.GameObject);
        // Destroy waits for the end of the frame, so a step is needed before the device is asked
        // about b.
        Runtime.Step(Frame);
        Assert.False(device.IsPlaying(b));

        Runtime.Reset(); // hooks do not run on reset, the device must still let go
        Assert.False(device.IsPlaying(a));
        Assert.False(device.IsPlaying(c));
    }

    [Fact]
    public void Volume_and_pitch_are_kept_in_range()
    {
        var source = NewSource(Clip(1f));
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        // NaN compares false with both bounds and would pass through a plain clamp, so it needs
        // its own way to 0.
        source.Volume = float.NaN;
        Assert.Equal(0f, source.Volume);
        source.Pitch = -1f;
        Assert.Equal(0f, source.Pitch);
        source.Play();
        Runtime.StepFrames(100, Frame); // pitch 0 holds the sound where it is
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }
}
