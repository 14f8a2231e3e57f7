using Torvik.Platform;

namespace Torvik;

/// <summary>The popup shown after a victory; its button loads the next level and closes the popup.</summary>
public class TR_VictoryPopup : Behaviour
{
    // Set by the scene.
    internal Button? btn_Next;

    protected override void Start()
    {
        if (btn_Next.Live()) btn_Next.onClick.AddListener(Next);
    }

    /// <summary>The index was advanced by the victory, so reloading plays the next level; a level from a code leads back to the main menu.</summary>
    public void Next()
    {
        var m = TorvikManager.Instance;
        if (m.Live() && m.playsCode) m.LeaveCodedLevel();
        else if (m.Live()) m.ReloadLevel();
        gameObject.SetActive(false);
    }
}
