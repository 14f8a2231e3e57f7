using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>The level controller's operations; all of them do nothing here.</summary>
public class LevelController : Behaviour
{
    public virtual void LoadLevel(int level) { }
    public virtual void Reset() { }
    public virtual void NextLevel() { }
    public virtual void CloseLevel() { }
    public virtual void IncreaseLevel() { }
}

/// <summary>
/// The gameplay scene's level controller: turns a level number into a level-list entry, replaces
/// the level template in play with that entry's template and marks the game as playing.
/// </summary>
public class TR_LevelController : LevelController
{
    /// <summary>The level controller of the loaded scene (the engine's handle; set when it is created).</summary>
    public static TR_LevelController? instance
    {
        get => Handles.Current<TR_LevelController>();
        set => Handles.SetCurrent(value);
    }

    /// <summary>Where a level template sits under the controller.</summary>
    public static readonly Vector3 LevelOffset = new(0f, -0.5f, 0f);

    protected SceneObject? currentLevel;
    public DataLevel dataLevel;
    public int lvl;
    /// <summary>The level number last loaded (the countdown reads it).</summary>
    public int lvlfortimer;

    /// <summary>
    /// A level from a code (<see cref="CodedLevel"/>), played in place of the list's entry while set:
    /// every load plays the entry <see cref="CodedLevel.Entry"/>, whose template is this level's.
    /// </summary>
    public LevelFile? codedLevel;

    /// <summary>The level template instance in play, if any.</summary>
    public SceneObject? CurrentLevel => currentLevel ? currentLevel : null;

    protected override void Awake() => engine.Handles.Set(this);

    public override void LoadLevel(int level)
    {
        lvlfortimer = level;
        var list = DataManager.levelConfigs?.dataLevels ?? new List<DataLevel>();
        // Past the last level the list comes round again; the level number itself keeps counting.
        int entry = LevelConfigs.EntryIndexFor(level, list.Count);
        dataLevel = codedLevel != null ? CodedLevel.Entry : list.Count > 0 ? list[entry] : default;

        if (currentLevel) CloseLevel();
        currentLevel = null;

        var path = LevelTemplateLoader.PathPrefix + dataLevel.keyPrefabLevel;
        var made = TryInstantiate(path, out var reason);
        if (made == null && list.Count > 0)
        {
            // A template that cannot be had: the first level's template is played instead.
            var firstPath = LevelTemplateLoader.PathPrefix + list[0].keyPrefabLevel;
            if (firstPath == path)
                Log.Error($"Level template \"{LogText.Cut(path)}\" could not be loaded ({reason}); no level is shown");
            else
            {
                Log.Error($"Level template \"{LogText.Cut(path)}\" could not be loaded ({reason}); loading the first level's template \"{LogText.Cut(firstPath)}\" instead");
                made = TryInstantiate(firstPath, out reason);
                if (made == null) Log.Error($"Level template \"{LogText.Cut(firstPath)}\" could not be loaded either ({reason}); no level is shown");
            }
        }
        if (made != null)
        {
            currentLevel = made;
            made.transform.localPosition = LevelOffset;
        }
        // Room in the log for the lines of the level's play ("destroy" for every joint a move takes
        // out), tweens for the bolts and spare hinges for the joints moves make, so that moves allocate nothing.
        engine.Log.Reserve(LogLinesPerLevel);
        engine.Tweens.Reserve(SpareTweens);
        if (made != null) engine.Physics.ReserveHinges(made.GetComponentsInChildren<HingeJoint2D>(true).Length + SpareHinges);

        TorvikManager.Instance.gameState = TypeManager.GameState.Playing;
    }

    /// <summary>Tweens kept ready for the bolts (two for each bolt that moves at once).</summary>
    public const int SpareTweens = 16;

    /// <summary>Hinges kept ready beyond the level's own joints (a screw driven through more plates than it came with).</summary>
    public const int SpareHinges = 8;

    /// <summary>Log lines the level's play may write before the log has to grow.</summary>
    public const int LogLinesPerLevel = 1024;

    public override void CloseLevel()
    {
        if (currentLevel) SceneObject.Destroy(currentLevel);
    }

    public override void NextLevel() { }

    public int GetLevel(int level) => level;

    // Loads and instantiates a template; none with the loader's reason when either step fails.
    private SceneObject? TryInstantiate(string path, out string reason)
    {
        var log = engine.Log;
        long before = log.Written;
        var template = engine.Resources.Load<LevelTemplate>(path);
        if (template == null)
        {
            reason = log.Written > before ? log.Lines[^1].Text : "not found";
            return null;
        }
        try
        {
            var root = template.Instantiate(transform);
            if (root == null) { reason = "the template built nothing"; return null; }
            if (root.transform.parent != transform) root.transform.SetParent(transform, false);
            reason = "";
            return root;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = e.Message;
            return null;
        }
    }
}
