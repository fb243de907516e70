/*
 * Tests the sound manager against a silent audio device, with time moved on by hand in fixed
 * frames. Effects share a fixed set of channels, taken first free in order, while music has a
 * channel of its own; the tests follow which channel a call gets and when it becomes free again.
 * Sound and music switches are kept in PlayerPrefs and read in the manager's first frame, so a
 * test that needs a stored value writes it before calling StartedManager. Clips, preferences and
 * the runtime are static state, which the constructor sets up anew for each test.
 */
using Legions.Battle.Support;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Tests.Battle;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without drift: 0.5 s is 4
    /// frames and 1 s is 8.
    /// </summary>
    private const float Frame = 0.125f;

    public SoundManagerTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioDevice.Install(new SilentAudioDevice());
        // Clips are cleared apart from the runtime here and in Dispose, so clips registered by one
        // test class don't reach another.
        AudioClips.Clear();
        // Small stand-in clips with known lengths keep the timing exact.
        Register("UI_BUTTON", 0.5f);
        Register("ERROR_TIP", 1f);
        Register("BGM_NORMAL", 4f);
        Register("BATTLE_WIN", 2f);
    }

    public void Dispose()
    {
        AudioClips.Clear();
        Runtime.Reset();
    }

    /// <summary>
    /// At 1000 samples a second the array length is the clip's length in milliseconds: 0.5 s gives
    /// 500 samples. The "Sound/" prefix is part of the key under which the manager looks a clip up
    /// by its bare name.
    /// </summary>
    private static void Register(string name, float seconds) =>
        AudioClips.Register("Sound/" + name, new AudioClip(name, 1, 1000, new short[(int)(seconds * 1000)]));

    /// <summary>A manager after its first frame, when the stored switches have been read.</summary>
    private static SoundManager StartedManager()
    {
        var manager = SoundManager.Instance;
        // Without this step the switches have not been read yet, and stored values would seem to
        // be ignored.
        Runtime.Step(Frame);
        return manager;
    }

    [Fact]
    public void The_manager_owns_ten_effect_channels_and_a_music_channel_and_survives_scene_loads()
    {
        Runtime.Scenes.Register("Other", _ => new GameObject("ground"));
        var manager = StartedManager();
        Assert.Equal(10, manager.EffectChannels.Count);
        Assert.NotNull(manager.MusicChannel);
        Assert.DoesNotContain(manager.MusicChannel, manager.EffectChannels);
        Assert.All(manager.EffectChannels, c => Assert.Same(manager.GameObject, c.GameObject));

        // Music is started before the scene change, so the checks below also show that loading a
        // scene doesn't cut it off.
        manager.PlayMusic("BGM_NORMAL", true, 0.5f);
        Runtime.Scenes.LoadSceneNow("Other");
        Assert.True(manager.Alive());
        Assert.True(manager.MusicChannel!.IsPlaying);
        Assert.Same(manager, SoundManager.Instance);
    }

    [Fact]
    public void Eleven_effects_at_once_play_on_ten_channels_and_the_eleventh_is_dropped_with_a_log_line()
    {
        var manager = StartedManager();
        using var log = new LogCapture();
        // No frame passes between the calls, so no channel can become free and the eleventh call
        // finds all ten taken.
        var used = Enumerable.Range(0, 11).Select(_ => manager.PlayAudio("ERROR_TIP", false)).ToList();

        Assert.Equal(manager.EffectChannels, used.Take(10));
        Assert.All(manager.EffectChannels, c => Assert.True(c.IsPlaying));
        Assert.Null(used[10]);
        Assert.Equal(1, log.Lines.Count(l => l.Message == "null == audio source"));
        // With every channel busy the search gives null, so callers of FindAudioChannel and
        // PlayAudio must be ready for that.
        Assert.Null(manager.FindAudioChannel());
    }

    [Fact]
    public void Channels_are_taken_first_free_in_creation_order()
    {
        var manager = StartedManager();
        var ch = manager.EffectChannels;
        Assert.Same(ch[0], manager.PlayAudio("UI_BUTTON", false, 0.5f)); // ends after 0.5 s
        Assert.Same(ch[1], manager.PlayAudio("ERROR_TIP", false));      // ends after 1 s
        Assert.Equal(0.5f, ch[0].Volume);
        // After 4 frames the 0.5 s clip on channel 0 has ended, while the 1 s clip on channel 1 is
        // only half played.
        Runtime.StepSeconds(0.5f, Frame);

        Assert.Same(ch[0], manager.PlayAudio("ERROR_TIP", false));
        // Channel 0 was just taken again and channel 1 is still busy, so the looping effect gets
        // channel 2.
        Assert.Same(ch[2], manager.PlayAudio("UI_BUTTON", true));
        Assert.True(ch[2].Loop);
        // By now 2.5 s have passed. The effect on channel 1 ended at 1 s and the second one on
        // channel 0 at 1.5 s, which leaves only the loop running.
        Runtime.StepSeconds(2f, Frame);
        Assert.True(ch[2].IsPlaying); // looping effects hold their channel
        Assert.Same(ch[0], manager.FindAudioChannel());
    }

    [Fact]
    public void A_missing_clip_takes_a_channel_but_nothing_plays()
    {
        var manager = StartedManager();
        var channel = manager.PlayAudio("NO_SUCH_SOUND", false);
        // The result is a real channel and not null, so a caller can't tell a missing clip from
        // the return value alone. As nothing plays on it, the same channel is the next one handed
        // out.
        Assert.Same(manager.EffectChannels[0], channel);
        Assert.Null(channel!.Clip);
        Assert.False(channel.IsPlaying);
        Assert.Same(channel, manager.FindAudioChannel());
    }

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(2, null, false, true)]
    [InlineData(null, 2, true, false)]
    [InlineData(2, 2, false, false)]
    [InlineData(7, 0, true, true)] // anything but "muted" reads as on
    public void Stored_switches_are_restored_at_start_and_written_back(int? sound, int? music, bool soundOn, bool musicOn)
    {
        // A null in the test data leaves the key unset, which tests the default; it isn't the same
        // as storing 0.
        if (sound is int s) PlayerPrefs.SetInt("SoundOrvel", s);
        if (music is int m) PlayerPrefs.SetInt("MusicKey", m);
        var manager = StartedManager();

        Assert.Equal(soundOn, manager.SoundOpen);
        Assert.Equal(musicOn, manager.MusicOpen);
        Assert.All(manager.EffectChannels, c => Assert.Equal(!soundOn, c.Mute));
        Assert.Equal(!musicOn, manager.MusicChannel!.Mute);
        // Starting up writes the switch back as 1 for on or 2 for muted, so a stored 7 or 0 is
        // turned into 1.
        Assert.Equal(soundOn ? 1 : 2, PlayerPrefs.GetInt("SoundOrvel"));
        Assert.Equal(musicOn ? 1 : 2, PlayerPrefs.GetInt("MusicKey"));
    }

    [Fact]
    public void Music_changes_clip_while_muted_and_is_heard_once_resumed()
    {
        PlayerPrefs.SetInt("MusicKey", 2);
        var manager = StartedManager();
        var music = manager.MusicChannel!;
        manager.PlayMusic("BGM_NORMAL", true, 0.5f);
        Assert.Equal("BGM_NORMAL", music.Clip?.Name);
        Assert.True(music.IsPlaying);
        // Muting brings the effective volume to 0 but doesn't stop playback, so the clip is
        // already running when music is resumed.
        Assert.Equal(0f, music.EffectiveVolume);

        manager.PlayMusic("BATTLE_WIN", false);
        Assert.Equal("BATTLE_WIN", music.Clip?.Name);
        // Loop and volume come from the latest call and aren't carried over: the earlier true and
        // 0.5 give way to false and the default volume of 1.
        Assert.False(music.Loop);
        Assert.Equal(1f, music.Volume);

        manager.ResumeMusic();
        Assert.Equal(1f, music.EffectiveVolume);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, PlayerPrefs.GetInt("MusicKey"));
    }

    [Fact]
    public void Toggling_each_switch_twice_returns_to_the_start_and_a_change_outlives_the_manager()
    {
        var manager = StartedManager();
        manager.StopSound();
        Assert.Equal(2, PlayerPrefs.GetInt("SoundOrvel"));
        manager.ResumeSound();
        manager.StopMusic();
        manager.ResumeMusic();
        Assert.True(manager.SoundOpen && manager.MusicOpen);
        Assert.Equal(1, PlayerPrefs.GetInt("SoundOrvel"));
        Assert.Equal(1, PlayerPrefs.GetInt("MusicKey"));

        manager.StopMusic();
        Assert.True(manager.MusicChannel!.Mute);
        Assert.All(manager.EffectChannels, c => Assert.False(c.Mute)); // the switches are independent
        // Resetting the runtime drops the manager but not the in-memory preferences, so the next
        // manager can learn of the change only from the stored value.
        Runtime.Reset();
        var next = StartedManager();
        Assert.NotSame(manager, next);
        Assert.False(next.MusicOpen);
        Assert.True(next.SoundOpen);
    }

    [Fact]
    public void Muted_effects_still_occupy_their_channel()
    {
        var manager = StartedManager();
        manager.StopSound();
        var channel = manager.PlayAudio("ERROR_TIP", false);
        Assert.True(channel!.IsPlaying);
        Assert.True(channel.Mute);
        // Muting an effect doesn't free its channel: channel 0 stays taken until its clip ends, so
        // the next free one is channel 1.
        Assert.Same(manager.EffectChannels[1], manager.FindAudioChannel());
    }

    [Fact]
    public void Clearing_clips_silences_every_effect_but_not_the_music()
    {
        var manager = StartedManager();
        manager.PlayMusic("BGM_NORMAL", true, 0.5f);
        manager.PlayAudio("ERROR_TIP", false);
        manager.PlayAudio("UI_BUTTON", true);
        manager.ClearAllAudioClip();

        // Clips are taken off the looping channel too, which would otherwise never free itself.
        Assert.All(manager.EffectChannels, c => { Assert.Null(c.Clip); Assert.False(c.IsPlaying); });
        Assert.True(manager.MusicChannel!.IsPlaying);
        Assert.Equal("BGM_NORMAL", manager.MusicChannel.Clip?.Name);
    }

    [Fact]
    public void Slowing_pitch_touches_only_playing_effects_and_resuming_resets_all()
    {
        var manager = StartedManager();
        manager.PlayMusic("BGM_NORMAL", true);
        var playing = manager.PlayAudio("ERROR_TIP", false)!;
        manager.ChangePitch();
        Assert.Equal(0.7f, playing.Pitch);
        // Channels idle at the time of the call keep pitch 1, so an effect started later on one of
        // them isn't slowed.
        Assert.All(manager.EffectChannels.Skip(1), c => Assert.Equal(1f, c.Pitch));
        Assert.Equal(1f, manager.MusicChannel!.Pitch);

        // Slowed to 0.7 the one-second effect lasts about 1.43 s.
        Runtime.StepSeconds(1.25f, Frame);
        // At pitch 0.7 only 0.875 s of the clip has been played after 1.25 s; at normal pitch it
        // would have ended at 1 s.
        Assert.True(playing.IsPlaying);
        manager.ResumePitch();
        Assert.All(manager.EffectChannels, c => Assert.Equal(1f, c.Pitch));
    }

    [Fact]
    public void PlayMusic_does_nothing_without_a_music_channel()
    {
        var manager = StartedManager();
        // The channel is destroyed at once, so the call below meets a dead object. It must return
        // quietly and not fall back on an effect channel.
        EngineObject.DestroyImmediate(manager.MusicChannel);
        manager.PlayMusic("BGM_NORMAL", true);
        Assert.All(manager.EffectChannels, c => Assert.False(c.IsPlaying));
    }

    [Fact]
    public void The_play_audio_component_plays_its_sound_once_when_its_object_appears()
    {
        var manager = StartedManager();
        var effect = new GameObject("spark").AddComponent<PlayAudio>();
        // The fields are set after AddComponent but before the first step, and that is early
        // enough because the component reads them when it starts.
        effect.audioName = AudioName.UI_BUTTON;
        effect.vol = 0.3f;
        Runtime.Step(Frame);

        var channel = manager.EffectChannels[0];
        Assert.Equal("UI_BUTTON", channel.Clip?.Name);
        Assert.Equal(0.3f, channel.Volume);
        Assert.False(channel.Loop);
        // Ten frames make 1.25 s, well past the 0.5 s clip. A second play begun while the first
        // was still running would have put a clip on channel 1.
        Runtime.StepFrames(10, Frame);
        Assert.Null(manager.EffectChannels[1].Clip);
    }

    [Fact]
    public void Audio_names_have_their_fixed_numbers()
    {
        // The count together with a few numbers spread over the list catches a name that is added,
        // removed or moved past one of them.
        Assert.Equal(23, Enum.GetValues<AudioName>().Length);
        Assert.Equal(0, (int)AudioName.WEAPON_ARROW);
        Assert.Equal(3, (int)AudioName.UI_BUTTON);
        Assert.Equal(16, (int)AudioName.BGM_BOSS);
        Assert.Equal(20, (int)AudioName.BGM_NORMAL_3);
        Assert.Equal(22, (int)AudioName.BATTLE_WIN);
    }
}
