using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A hole in the board. A screw always sits in exactly one; the screw remembers which (the hole only
/// knows that it is occupied). Locks only ever open during play: a key opens <see cref="isLocked"/>,
/// a rewarded video opens <see cref="adsLocked"/> (and the key lock with it).
/// </summary>
public partial class BoardScrewHole : Behaviour, IHole
{
    /// <summary>Icon shown while the hole is ad-locked (may be none).</summary>
    public SceneObject? adIcon;
    /// <summary>Padlock shown while the hole is key-locked (may be none).</summary>
    public SceneObject? lockObj;
    /// <summary>A screw is in the hole.</summary>
    public bool hasCrew;
    /// <summary>Total lock: no screw can be picked from this hole and none pinned into it.</summary>
    public bool isLockAll { get; set; }
    /// <summary>Key lock: blocks picking its screw and pinning into it.</summary>
    public bool isLocked;
    /// <summary>Ad lock: blocks pinning into it until a rewarded video opens it.</summary>
    public bool adsLocked;
    public const bool lockScrewOnly = false;
    /// <summary>The soft ring shown while the hole is a legal target of the raised screw (may be none).</summary>
    public SpriteRenderer? glow;
    /// <summary>The light in the recess of a legal target (may be none).</summary>
    public SpriteRenderer? glowCore;

    /// <summary>Whether the hole shows its legal-target glow.</summary>
    public bool Glowing => glow.Live() && glow.color.a > 0;
    /// <summary>The padlock that springs open when the key lock opens (may be none).</summary>
    public SceneObject? unlockEffect;

    public bool CanPin => !hasCrew;

    public void Pin(Screw screw) => hasCrew = true;

    public void UnPin() => hasCrew = false;

    /// <summary>Opens the key lock (a key touched by a plate).</summary>
    public void Unlock()
    {
        isLocked = false;
        if (!lockObj.Live() || !lockObj.activeSelf) return;
        lockObj.SetActive(false);
        // The padlock is seen to open (only where it was shown: a lock opened unseen stays unseen).
        if (unlockEffect.Live() && gameObject.activeInHierarchy)
        {
            unlockEffect.SetActive(true);
            if (AudioManager.Exists()) AudioManager.Instance.PlaySound(Audio.Unlock);
        }
    }

    /// <summary>Opens the ad lock, and the key lock with it.</summary>
    public void UnlockAds()
    {
        adsLocked = false;
        if (adIcon.Live()) adIcon.SetActive(false);
        Unlock();
    }

    protected override void OnEnable()
    {
        if (adIcon.Live()) adIcon.SetActive(adsLocked);
        if (lockObj.Live()) lockObj.SetActive(isLocked);
    }
}
