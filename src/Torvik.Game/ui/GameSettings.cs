using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The player's switches beside the sound switch, kept in the preference store: "music" (the audio
/// manager's music), "sound_effects" (its effects) and "plate_patterns" (a glyph per plate hue). Each
/// is 1 when on; absent or anything else is off, so a fresh installation has all three off. Read
/// through a cache of the engine's store, which <see cref="Version"/> counts the changes of, so
/// what looks at a switch every frame compares one number.
/// </summary>
public static class GameSettings
{
    public const string MusicKey = "music";
    public const string SoundEffectsKey = "sound_effects";
    public const string PlatePatternsKey = "plate_patterns";

    private sealed class State
    {
        public IPreferenceStore? store;
        public bool music, effects, patterns;
        public int version;
    }

    private static State Read() => Read(Engine.Current);

    private static State Read(Engine engine)
    {
        var s = engine.Handles.State<State>();
        if (!ReferenceEquals(s.store, engine.Prefs))
        {
            s.store = engine.Prefs;
            s.music = engine.Prefs.GetInt(MusicKey, 0) == 1;
            s.effects = engine.Prefs.GetInt(SoundEffectsKey, 0) == 1;
            s.patterns = engine.Prefs.GetInt(PlatePatternsKey, 0) == 1;
            s.version++;
        }
        return s;
    }

    /// <summary>Goes up whenever a switch changes (or the store is replaced).</summary>
    public static int Version => Engine.HasCurrent ? Read().version : 0;

    /// <summary>
    /// <see cref="Version"/> of <paramref name="engine"/>, for a caller that asks every frame: it keeps the
    /// engine's settings in <paramref name="kept"/> (start with none) and reads them anew only when the store was replaced.
    /// </summary>
    public static int VersionFor(Engine engine, ref object? kept)
    {
        if (kept is not State s || !ReferenceEquals(s.store, engine.Prefs))
        {
            s = Read(engine);
            kept = s;
        }
        return s.version;
    }

    public static bool Music
    {
        get => Engine.HasCurrent && Read().music;
        set => Set(MusicKey, value, (s, v) => s.music = v);
    }

    public static bool SoundEffects
    {
        get => Engine.HasCurrent && Read().effects;
        set => Set(SoundEffectsKey, value, (s, v) => s.effects = v);
    }

    public static bool PlatePatterns
    {
        get => Engine.HasCurrent && Read().patterns;
        set => Set(PlatePatternsKey, value, (s, v) => s.patterns = v);
    }

    private static void Set(string key, bool on, Action<State, bool> keep)
    {
        var s = Read();
        keep(s, on);
        s.version++;
        Engine.Current.Prefs.SetInt(key, on ? 1 : 0);
        PlateLook.WakeAll(Engine.Current);   // sleeping plate looks show the change
    }

    /// <summary>Forgets the cache, so the next read takes the store's entries again (after they were written from outside).</summary>
    public static void Reload()
    {
        if (!Engine.HasCurrent) return;
        Read().store = null;
        PlateLook.WakeAll(Engine.Current);
    }
}
