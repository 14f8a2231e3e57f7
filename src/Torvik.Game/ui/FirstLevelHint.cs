using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Shows the "how to play" hint when the first level loads; the hint hides itself again after two
/// seconds (it carries a <see cref="Turnoff"/>). Later levels start without it, so it never covers
/// a crowded board.
/// </summary>
public class FirstLevelHint : Behaviour
{
    public SceneObject? hint;

    protected override void OnEnable()
    {
        if (TorvikManager.Exists()) TorvikManager.Instance.actionLoadLevel.Add(OnLevelLoaded);
    }

    protected override void OnDisable()
    {
        if (TorvikManager.Exists()) TorvikManager.Instance.actionLoadLevel.Remove(OnLevelLoaded);
    }

    private void OnLevelLoaded()
    {
        if (!hint.Live()) return;
        bool first = DataManager.indexLevel_TR == 0;
        if (first) hint.SetActive(false); // re-enabling restarts its two seconds
        hint.SetActive(first);
    }
}
