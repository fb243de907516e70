using Legions.App;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Battle.Support;

/// <summary>
/// The game's one audio player: a fixed pool of effect channels plus a music channel on its own
/// object, which survives scene changes. Effects and music each have an on/off switch kept in the
/// stored settings.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public const int SOUND_OPEN = 1;
    public const int SOUND_MUTE = 2;
    public const string SOUND_KEY = "SoundOrvel";
    public const string MUSIC_KEY = "MusicKey";
    public const string SOUND_PATH = "Sound/";

    /// <summary>Pitch of playing effects while the game is slowed.</summary>
    public const float SLOW_PITCH = 0.7f;

    /// <summary>Effect channels made when the manager is created.</summary>
    public int audioChannelCount = 10;

    private readonly List<AudioSource> audioSources = [];
    private AudioSource? musicSource;
    private bool soundOpen = true;
    private bool musicOpen = true;

    public bool SoundOpen => soundOpen;

    public bool MusicOpen => musicOpen;

    /// <summary>The effect channels, in the order they are tried.</summary>
    public IReadOnlyList<AudioSource> EffectChannels => audioSources;

    /// <summary>The music channel; none until the manager is created.</summary>
    public AudioSource? MusicChannel => musicSource;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        for (int i = 0; i < audioChannelCount; i++) audioSources.Add(GameObject.AddComponent<AudioSource>());
        musicSource = GameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        // Only an explicit "muted" mutes; anything else stored (or nothing) means on.
        if (PlayerPrefs.GetInt(SOUND_KEY, SOUND_OPEN) == SOUND_MUTE) StopSound(); else ResumeSound();
        if (PlayerPrefs.GetInt(MUSIC_KEY, SOUND_OPEN) == SOUND_MUTE) StopMusic(); else ResumeMusic();
    }

    /// <summary>Plays "Sound/" + <paramref name="path"/> on the first free effect channel; none when all are busy.</summary>
    public AudioSource? PlayAudio(string path, bool loop, float vol = 1f)
    {
        var channel = FindAudioChannel();
        if (channel is null)
        {
            Log.Info("null == audio source");
            return null;
        }
        channel.Clip = AudioClips.Load(SoundPath(path));
        channel.Loop = loop;
        channel.Volume = vol;
        channel.Play();
        return channel;
    }

    public AudioSource? PlayAudio(AudioName name, bool loop, float vol = 1f) => PlayAudio(name.ToString(), loop, vol);

    /// <summary>Replaces the music with "Sound/" + <paramref name="path"/>; a muted music channel still takes the new clip.</summary>
    public void PlayMusic(string path, bool loop, float vol = 1f)
    {
        if (!musicSource.Alive()) return;
        musicSource.Clip = AudioClips.Load(SOUND_PATH + path);
        musicSource.Loop = loop;
        musicSource.Volume = vol;
        musicSource.Play();
    }

    public void PlayMusic(AudioName name, bool loop, float vol = 1f) => PlayMusic(name.ToString(), loop, vol);

    private static readonly Dictionary<string, string> soundPaths = new(StringComparer.Ordinal);

    // "Sound/" + name, made once per name: every blow of a battle plays a sound.
    private static string SoundPath(string name)
    {
        if (!soundPaths.TryGetValue(name, out var path))
        {
            path = SOUND_PATH + name;
            soundPaths[name] = path;
        }
        return path;
    }

    /// <summary>The first effect channel that is not playing, or none.</summary>
    public AudioSource? FindAudioChannel()
    {
        foreach (var s in audioSources)
            if (s.Alive() && !s.IsPlaying) return s;
        return null;
    }

    public void StopSound()
    {
        foreach (var s in audioSources) s.Mute = true;
        soundOpen = false;
        PlayerPrefs.SetInt(SOUND_KEY, SOUND_MUTE);
    }

    public void ResumeSound()
    {
        foreach (var s in audioSources) s.Mute = false;
        PlayerPrefs.SetInt(SOUND_KEY, SOUND_OPEN);
        soundOpen = true;
    }

    public void StopMusic()
    {
        if (musicSource.Alive()) musicSource.Mute = true;
        musicOpen = false;
        PlayerPrefs.SetInt(MUSIC_KEY, SOUND_MUTE);
    }

    public void ResumeMusic()
    {
        if (musicSource.Alive()) musicSource.Mute = false;
        musicOpen = true;
        PlayerPrefs.SetInt(MUSIC_KEY, SOUND_OPEN);
    }

    /// <summary>Slows the effects that are sounding now (for callers that slow the game).</summary>
    public void ChangePitch()
    {
        foreach (var s in audioSources)
            if (s.IsPlaying) s.Pitch = SLOW_PITCH;
    }

    public void ResumePitch()
    {
        foreach (var s in audioSources) s.Pitch = 1f;
    }

    /// <summary>Takes the clip off every effect channel, silencing them; the music plays on.</summary>
    public void ClearAllAudioClip()
    {
        foreach (var s in audioSources) s.Clip = null;
    }
}
