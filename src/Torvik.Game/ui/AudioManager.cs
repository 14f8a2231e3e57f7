using Torvik.Platform;

namespace Torvik;

/// <summary>The identifiers of the game's audio clips.</summary>
public enum Audio
{
    Music = 0,
    PopupShow = 1,
    Button = 2,
    Bomb = 3,
    Hit1 = 4,
    Hit2 = 5,
    Hit3 = 6,
    OnWin = 7,
    Pin = 8,
    Unpin = 9,
    Unlock = 10,
    Sawing = 11,
    GetReward = 12,
    GetItem = 13,
    Progress = 14,
    CollectCoin = 15,
    Button2 = 16,
    Tap = 17,
    AddCoin = 18,
    UpdateCoin = 19,
}

/// <summary>
/// The gameplay scene's audio: the clip table by identifier, a music and a sound source, the random
/// plate-hit sound, and the two sources the bolts play when a screw goes in or comes out. The
/// manager's own music and effects are switched off (music plays at volume 0, effects not at all);
/// the player's sound setting works through the listener volume and covers every source.
/// </summary>
public class AudioManager : SingletonBehaviour<AudioManager>
{
    /// <summary>Resource path of each clip; <see cref="Audio.Button2"/> has none.</summary>
    public static readonly IReadOnlyDictionary<Audio, string?> ClipPaths = new Dictionary<Audio, string?>
    {
        [Audio.Music] = "Audio/Musics/Music",
        [Audio.PopupShow] = "Audio/Screw/PopupShow",
        [Audio.Button] = "Audio/Screw/Button",
        [Audio.Bomb] = "Audio/Screw/bomb",
        [Audio.Hit1] = "Audio/Screw/hit1",
        [Audio.Hit2] = "Audio/Screw/hit2",
        [Audio.Hit3] = "Audio/Screw/hit3",
        [Audio.OnWin] = "Audio/Screw/OnWin",
        [Audio.Pin] = "Audio/Screw/Pin",
        [Audio.Unpin] = "Audio/Screw/UnPin",
        [Audio.Unlock] = "Audio/Screw/Unlock",
        [Audio.Sawing] = "Audio/Screw/Sawing",
        [Audio.GetReward] = "Audio/Screw/GetReward",
        [Audio.GetItem] = "Audio/Screw/GetItem",
        [Audio.Progress] = "Audio/Screw/Progress",
        [Audio.CollectCoin] = "Audio/Screw/04_Collect",
        [Audio.Button2] = null,
        [Audio.Tap] = "Audio/Screw/tap",
        [Audio.AddCoin] = "Audio/Screw/AddCoin",
        [Audio.UpdateCoin] = "Audio/Screw/UpdateCoin",
    };

    private AudioSource? musicSource;
    private AudioSource? soundSource;
    private readonly Dictionary<Audio, AudioClip?> dicAudio = new();
    private static readonly List<Audio> hitAudios = new() { Audio.Hit1, Audio.Hit2, Audio.Hit3 };
    public AudioSource? pinin;
    public AudioSource? unpin;

    public bool MusicEnable => false;
    public bool SoundEnable => false;

    /// <summary>The clip table (read by tests and tools).</summary>
    public IReadOnlyDictionary<Audio, AudioClip?> Clips => dicAudio;
    public AudioSource? MusicSource => musicSource;
    public AudioSource? SoundSource => soundSource;

    /// <summary>Sets the sources a scene gives the manager (the scene builder calls this before the first frame).</summary>
    public void SetSources(AudioSource? music, AudioSource? sound)
    {
        musicSource = music;
        soundSource = sound;
    }

    protected override void Awake()
    {
        AddClip();
        if (!CheckInstance()) return;
        // A scene that brings no sources of its own gets the four standard ones.
        musicSource ??= gameObject.AddComponent<AudioSource>();
        soundSource ??= gameObject.AddComponent<AudioSource>();
        pinin ??= NewEffectSource(Audio.Pin);
        unpin ??= NewEffectSource(Audio.Unpin);
    }

    private AudioSource NewEffectSource(Audio id)
    {
        var source = gameObject.AddComponent<AudioSource>();
        dicAudio.TryGetValue(id, out var clip);
        source.clip = clip;
        return source;
    }

    /// <summary>Loads every clip of the table (in identifier order, <see cref="Audio.Button2"/> skipped); a missing file leaves an empty entry.</summary>
    public void AddClip()
    {
        foreach (Audio id in Enum.GetValues<Audio>())
        {
            if (id == Audio.Button2) continue;
            var path = ClipPaths[id];
            dicAudio[id] = path == null ? null : engine.Resources.Load<AudioClip>(path);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) PlayMusic(Audio.Music, true);
    }

    /// <summary>Starts the music at volume 0; asking again for the same clip and loop setting changes nothing.</summary>
    public void PlayMusic(Audio audio, bool loop)
    {
        if (!musicSource.Live()) return;
        musicSource.volume = 0f;
        dicAudio.TryGetValue(audio, out var clip);
        if (!ReferenceEquals(musicSource.clip, clip) || musicSource.loop != loop)
        {
            musicSource.clip = clip;
            musicSource.loop = loop;
            musicSource.Play();
        }
    }

    // Effects are switched off: the calls stay so that switching them on is one place.
    public void PlaySound(Audio audio) { if (!SoundEnable) return; }
    public void PlaySound(Audio audio, float vol) { if (!SoundEnable) return; }
    public void PlaySound(Audio audio, bool loop) { if (!SoundEnable) return; }

    public void EnableMusic()
    {
        if (musicSource.Live()) musicSource.volume = 0f;
    }

    /// <summary>One of the three plate-hit sounds, drawn uniformly.</summary>
    public static Audio RandomHitPlateAudio() => hitAudios[System.Random.Shared.Next(0, hitAudios.Count)];

    public void StopSound()
    {
        if (soundSource.Live()) soundSource.Stop();
    }

    public void PauseAudio() => AudioListener.pause = true;

    public void ResumeAudio() => AudioListener.pause = false;
}
