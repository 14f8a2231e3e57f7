using System.Collections;
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>Makes a button pulse (grow to 1.1 and back in a loop) and puts it back to normal.</summary>
public static class ButtonAnimation
{
    private static readonly Vector3 Grown = new(1.1f, 1.1f, 1.1f);

    /// <summary>Starts the pulse on an active, enabled component; its animator is held off meanwhile.</summary>
    public static void Anim_Scale_In_Out(Behaviour behaviour)
    {
        if (!behaviour || !IsLive(behaviour)) return;
        var animator = behaviour.GetComponent<Animator>();
        if (animator.Live()) animator.enabled = false;
        behaviour.StartCoroutine(IEAnim_Scale_In_Out(behaviour));
    }

    /// <summary>One cycle: grow for 0.5 s, shrink for 0.5 s, then the next cycle.</summary>
    public static IEnumerator IEAnim_Scale_In_Out(Behaviour behaviour)
    {
        var target = behaviour.gameObject;
        if (!IsLive(behaviour))
        {
            Anim_Normal(behaviour);
            yield break;
        }
        target.transform.DOScale(Grown, 0.8f);
        yield return new WaitForSeconds(0.5f);
        target.transform.DOScale(Vector3.One, 0.8f);
        yield return new WaitForSeconds(0.5f);
        behaviour.StartCoroutine(IEAnim_Scale_In_Out(behaviour));
    }

    /// <summary>Stops the pulse: tweens killed where they stand, scale eased back to 1, animator on again, routines stopped.</summary>
    public static void Anim_Normal(Behaviour behaviour)
    {
        if (!behaviour) return;
        var target = behaviour.gameObject;
        Tweens.Kill(target.transform);
        target.transform.DOScale(Vector3.One, 0.8f);
        var animator = behaviour.GetComponent<Animator>();
        if (animator.Live()) animator.enabled = true;
        behaviour.StopAllCoroutines();
    }

    private static bool IsLive(Behaviour b) => b.gameObject.activeInHierarchy && b.enabled;
}
