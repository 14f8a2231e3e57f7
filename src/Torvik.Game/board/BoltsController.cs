using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The screw's bolt: lifts, tilts and turns out when the screw is picked, and turns back in when
/// it is driven home. Only the bolt's child object moves, in the screw's local space. Starting
/// either animation first stops the other where it is.
/// </summary>
public class BoltsController : Behaviour
{
    public SceneObject? trans_Bolts;
    /// <summary>The bolt's head picture and the renderer of its slot.</summary>
    public SpriteRenderer? boltRender;
    public SpriteRenderer? slotRender;
    /// <summary>The head's lift and shake (none for a bolt built without one).</summary>
    public BoltLook? look;
    public Vector3 localPos_UnPin = new(0, 0.1f, 0);
    public Vector3 localRot_UnPin = new(40, 0, 360);
    /// <summary>Local units per second.</summary>
    public float speedMove = 1f;
    /// <summary>Degrees per second.</summary>
    public float speedRotate = 1000f;
    public Ease ease = Ease.Unset;

    public static readonly Vector3 PinnedRotation = new(0, 0, -360);

    // The bolt tweens are stopped only through the bolt (Tweens.Kill), so the runner may reuse them.

    /// <summary>Lift-out with the unpin sound.</summary>
    public void PlayAnimUnPin()
    {
        if (!trans_Bolts.Live()) return;
        var t = trans_Bolts.transform;
        Tweens.Kill(t);
        if (look.Live()) look.enabled = true;   // it follows the bolt while the bolt moves
        var audio = AudioManager.Instance;
        if (audio.unpin.Live()) audio.unpin.Play();
        audio.PlaySound(Audio.Unpin);
        t.DOLocalRotate(localRot_UnPin, speedRotate, RotateMode.FastBeyond360).SetSpeedBased().SetEase(ease).SetRecyclable();
        t.DOLocalMove(localPos_UnPin, speedMove).SetSpeedBased().SetEase(ease).SetRecyclable();
    }

    /// <summary>Drive-in with the pin sound: turns back the other way, loses the tilt and settles.</summary>
    public void PlayAnimPin()
    {
        if (!trans_Bolts.Live()) return;
        var t = trans_Bolts.transform;
        Tweens.Kill(t);
        if (look.Live()) look.enabled = true;   // it follows the bolt while the bolt moves
        var audio = AudioManager.Instance;
        if (audio.pinin.Live()) audio.pinin.Play();
        audio.PlaySound(Audio.Pin);
        t.DOLocalRotate(PinnedRotation, speedRotate, RotateMode.FastBeyond360).SetSpeedBased().SetEase(ease).SetRecyclable();
        t.DOLocalMove(Vector3.Zero, speedMove).SetSpeedBased().SetEase(ease).SetRecyclable();
    }
}
