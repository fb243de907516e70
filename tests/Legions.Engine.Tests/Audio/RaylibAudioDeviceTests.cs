using System.Runtime.InteropServices;
using Legions.Engine.Audio;
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Audio;

/// <summary>
/// Drives the raylib output. Machines without a sound card (CI, containers) get ALSA's null
/// device, so the native path still runs; skipped only where no device can be opened at all.
/// </summary>
public sealed partial class RaylibAudioDeviceTests : IDisposable
{
    public RaylibAudioDeviceTests()
    {
        Runtime.Reset();
        UseNullAlsaDeviceWithoutSoundCard();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static void UseNullAlsaDeviceWithoutSoundCard()
    {
        const string system = "/usr/share/alsa/alsa.conf";
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd") || !File.Exists(system)) return;
        var conf = Path.Combine(Path.GetTempPath(), "legions-alsa-null.conf");
        File.WriteAllText(conf, File.ReadAllText(system) + "\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // alsa-lib reads the native environment, which Environment.SetEnvironmentVariable does not touch.
        SetEnv("ALSA_CONFIG_PATH", conf, 0);
    }

    public void Dispose()
    {
        AudioDevice.Shutdown();
        Runtime.Reset();
    }

    private static AudioClip Tone(float seconds, int channels)
    {
        int frames = (int)(seconds * 22050);
        var pcm = new float[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.05f * MathF.Sin(i * 0.05f);
        return new AudioClip("tone", channels, 22050, pcm);
    }

    [SkippableFact]
    public void Sounds_and_streams_keep_the_same_playing_state_as_the_silent_device()
    {
        var device = AudioDevice.Open();
        Skip.IfNot(device is RaylibAudioDevice, "no audio output device on this machine");

        var shot = new GameObject("shot").AddComponent<AudioSource>();
        shot.Clip = Tone(0.5f, 1);
        shot.Volume = 0f; // exercised, not heard
        shot.Play();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = Tone(12f, 2); // long: streamed
        music.Loop = true;
        music.Mute = true;
        music.Play();

        Runtime.StepFrames(4, 0.125f);
        Assert.False(shot.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 3);

        shot.Loop = true; // switches a one-shot sound over to a stream
        shot.Play();
        music.Pitch = 2f;
        music.Pause();
        Runtime.StepFrames(8, 0.125f);
        Assert.True(shot.IsPlaying);
        Assert.True(music.IsPaused);
        music.UnPause();
        Runtime.StepFrames(2, 0.125f);
        Assert.Equal(1f, music.Time, 3);

        AudioDevice.Shutdown();
        Assert.False(music.IsPlaying);
        Assert.IsType<SilentAudioDevice>(AudioDevice.Current);
    }
}
