using System.Collections;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The pool of the bomb booster's explosion effects. Effect objects are made on demand as children
/// of the pool's object and never destroyed; handing out takes the one returned longest ago.
/// </summary>
public class BombStorage : Behaviour
{
    /// <summary>The scene's pool (the engine's handle); none once it was destroyed.</summary>
    public static BombStorage? Instance
    {
        get => Handles.Current<BombStorage>();
        set => Handles.SetCurrent(value);
    }

    /// <summary>Builds one explosion effect object (carrying a particle effect) under the given parent.</summary>
    internal Func<Transform, SceneObject>? bombPref;

    private readonly List<SceneObject> activeBombs = new();
    private readonly List<SceneObject> deactiveBombs = new();

    internal IReadOnlyList<SceneObject> ActiveBombs => activeBombs;
    internal IReadOnlyList<SceneObject> DeactiveBombs => deactiveBombs;

    protected override void Awake() => engine.Handles.Set(this);

    /// <summary>Hands out an active effect object; none when the pool has no template to make one.</summary>
    public SceneObject? GetBomb()
    {
        SceneObject bomb;
        if (deactiveBombs.Count == 0)
        {
            if (bombPref == null) return null;
            bomb = bombPref(transform);
            if (bomb.transform.parent != transform) bomb.transform.SetParent(transform, false);
        }
        else
        {
            bomb = deactiveBombs[0];
            deactiveBombs.RemoveAt(0);
        }
        activeBombs.Add(bomb);
        bomb.SetActive(true);
        return bomb;
    }

    /// <summary>Deactivates the effect object and puts it back into the pool.</summary>
    public SceneObject ReturnBomb(SceneObject bomb)
    {
        bomb.SetActive(false);
        activeBombs.Remove(bomb);
        deactiveBombs.Add(bomb);
        return bomb;
    }

    /// <summary>Returns the effect object after <paramref name="time"/> seconds of game time.</summary>
    public void ReturnBomb(SceneObject bomb, float time) => StartCoroutine(IEReturnBomb(bomb, time));

    public IEnumerator IEReturnBomb(SceneObject bomb, float time)
    {
        yield return new WaitForSeconds(time);
        ReturnBomb(bomb);
    }
}
