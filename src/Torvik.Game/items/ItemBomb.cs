using System.Collections;
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The bomb booster: while selected, the plate held under the pointer is blasted off the board, an
/// explosion plays at the booster's own object and one bomb is consumed.
/// </summary>
public class ItemBomb : Item
{
    private readonly List<Collider2D> found = new();

    public ItemBomb() => itemType = ItemType.Bomb;

    public override IEnumerator LoopCheck() => CheckEachFrame(BlastPlateAt);

    // The first plate the point query returns over the plate layers is the one blasted.
    private bool BlastPlateAt(Vector2 point)
    {
        int n = Physics2D.OverlapPointNonAlloc(point, found, Config.Screw.ScrewLayerMask);
        for (int i = 0; i < n; i++)
        {
            var plate = found[i] ? found[i].GetComponent<Plate>() : null;
            if (!plate.Live()) continue;
            found.Clear();
            plate.GetBomb();
            Explode();
            Used();
            return true;
        }
        found.Clear();
        return false;
    }

    /// <summary>Plays a pooled explosion at the booster's object with its sound; the effect goes back to the pool 1 s of game time later.</summary>
    public void Explode()
    {
        var pool = BombStorage.Instance;
        if (pool == null) return;
        var effect = pool.GetBomb();
        if (effect == null) return;
        var particles = effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>();
        if (particles == null)
        {
            pool.ReturnBomb(effect);
            return;
        }
        effect.transform.position = transform.position;
        particles.Play();
        AudioManager.Instance.PlaySound(Audio.Bomb);
        pool.ReturnBomb(effect, 1f);
    }
}
