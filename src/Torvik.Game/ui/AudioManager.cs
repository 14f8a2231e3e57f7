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
/// manager's own music and effects follow the player's "Music" and "Sound effects" switches
/// (<see cref="GameSettings"/>), both off on a fresh installation: then music plays at volume 0 and
/// effects not at all, so what is heard are the bolts' two sources. With the music switch on, the
/// music loops on the music source at <see cref="MusicVolume"/>; with the effects switch on, effects
/// play on the sound source at <see cref="EffectVolume"/> (a looping one, the saw's, as its clip; the
/// others as one-shots over it; <see cref="StopSound"/> ends them all). The player's sound setting
/// works through the listener volume and stays the master over every source.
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

    /// <summary>The player's "Music" switch.</summary>
    public bool MusicEnable => GameSettings.Music;
    /// <summary>The player's "Sound effects" switch.</summary>
    public bool SoundEnable => GameSettings.SoundEffects;

    public const float MusicVolume = 0.35f;
    public const float EffectVolume = 0.7f;
    private int seenSettings = -1;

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
        _ = hitPick;
        // The plates' hit sounds play while plates fall and meet: their voices are made now.
        foreach (var hit in hitAudios) engine.Audio.Prepare(dicAudio.GetValueOrDefault(hit));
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
        FollowSwitches();
        if (Input.GetKeyDown(Key.Space)) PlayMusic(Audio.Music, true);
    }

    private object? settingsKept;

    // A switch turned on starts what it stands for; turned off, it silences it.
    private void FollowSwitches()
    {
        int v = GameSettings.VersionFor(engine, ref settingsKept);
        if (v == seenSettings) return;
        seenSettings = v;
        if (MusicEnable) PlayMusic(Audio.Music, true);
        else EnableMusic();
        if (!SoundEnable) StopSound();
    }

    /// <summary>
    /// Starts the music, at <see cref="MusicVolume"/> with the music switch on and at volume 0 with it
    /// off; asking again for the same clip and loop setting changes nothing but the volume.
    /// </summary>
    public void PlayMusic(Audio audio, bool loop)
    {
        if (!musicSource.Live()) return;
        musicSource.volume = MusicEnable ? MusicVolume : 0f;
        dicAudio.TryGetValue(audio, out var clip);
        if (!ReferenceEquals(musicSource.clip, clip) || musicSource.loop != loop)
        {
            musicSource.clip = clip;
            musicSource.loop = loop;
            musicSource.Play();
        }
    }

    /// <summary>An effect, once, at <see cref="EffectVolume"/>; nothing while the effects switch is off.</summary>
    public void PlaySound(Audio audio) => PlaySound(audio, EffectVolume);

    /// <summary>An effect, once, at volume <paramref name="vol"/> (0..1); nothing while the effects switch is off.</summary>
    public void PlaySound(Audio audio, float vol)
    {
        var clip = EffectClip(audio);
        if (clip != null) soundSource!.PlayOneShot(clip, Math.Clamp(vol, 0f, 1f));
    }

    /// <summary>An effect that loops (the saw) as the sound source's clip, or once; nothing while the effects switch is off.</summary>
    public void PlaySound(Audio audio, bool loop)
    {
        if (!loop) { PlaySound(audio); return; }
        var clip = EffectClip(audio);
        if (clip == null) return;
        soundSource!.clip = clip;
        soundSource.loop = true;
        soundSource.volume = EffectVolume;
        soundSource.Play();
    }

    // The clip an effect plays, or none: effects switched off, no sound source, no clip, or the pin
    // and unpin sounds, which the bolts' own sources play already (the effect would double them).
    private AudioClip? EffectClip(Audio audio)
    {
        if (!SoundEnable || !soundSource.Live()) return null;
        if (audio == Audio.Pin || audio == Audio.Unpin) return null;
        return dicAudio.TryGetValue(audio, out var clip) ? clip : null;
    }

    /// <summary>Sets the music source's volume from the music switch (0 while it is off).</summary>
    public void EnableMusic()
    {
        if (musicSource.Live()) musicSource.volume = MusicEnable ? MusicVolume : 0f;
    }

    /// <summary>One of the three plate-hit sounds, drawn uniformly.</summary>
    public static Audio RandomHitPlateAudio() => hitAudios[hitPick.Next(0, hitAudios.Count)];

    // Each thread's own, made with the thread's first engine (a thread's shared random source would
    // be made at the first plate hit, in the middle of play).
    [ThreadStatic] private static Random? hitPickOfThread;
    private static Random hitPick => hitPickOfThread ??= new Random();

    public void StopSound()
    {
        if (soundSource.Live()) soundSource.Stop();
    }

    public void PauseAudio() => AudioListener.pause = true;

    public void ResumeAudio() => AudioListener.pause = false;
}
