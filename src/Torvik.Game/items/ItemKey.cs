using Torvik.Platform;

namespace Torvik;

/// <summary>A key on the board: the first plate that touches it opens its key-locked hole, and the key disappears.</summary>
public class ItemKey : Behaviour
{
    internal BoardScrewHole? lockedHole;
    private bool isEnable = true;

    internal bool IsEnable
    {
        get => isEnable;
        set => isEnable = value;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isEnable) return;
        if (!other || other.GetComponent<Plate>() == null) return;
        isEnable = false;
        OnActive();
    }

    /// <summary>Opens the key lock of the hole (an ad lock stays) and hides the key.</summary>
    public void OnActive()
    {
        MoveHistory.Forget();
        if (lockedHole.Live()) lockedHole.Unlock();
        gameObject.SetActive(false);
    }
}
