using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A level given as a code (<see cref="LevelCode"/>), handed from the start-up to the next gameplay
/// scene. Its template is registered in memory under the resource path "levels1/Level code", and
/// the scene's level controller plays the entry <see cref="Entry"/> (whose template key is "code")
/// in place of the level list's, for as long as that scene plays it: a win or a skip leads back to
/// the main menu, and a later gameplay scene plays the list again.
/// </summary>
public static class CodedLevel
{
    /// <summary>The template key of a level from a code.</summary>
    public const string Key = "code";

    /// <summary>The level-list entry a level from a code is played as: untimed by the list (its own countdown counts), of the normal type.</summary>
    public static DataLevel Entry => new(Key, TypeManager.LevelType.NORMAL, 0f);

    private sealed class Slot { public LevelFile? level; }

    /// <summary>Gives the next gameplay scene of <paramref name="engine"/> this level (already read and checked) to play.</summary>
    public static void Set(Engine engine, LevelFile level)
    {
        engine.Resources.Register(LevelTemplateLoader.PathPrefix + Key, LevelTemplateLoader.Of("Level " + Key, level));
        engine.Handles.State<Slot>().level = level;
    }

    /// <summary>The level given, once: none when no level was.</summary>
    public static LevelFile? Take(Engine engine)
    {
        var slot = engine.Handles.State<Slot>();
        var level = slot.level;
        slot.level = null;
        return level;
    }
}
