using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A plate bomb: a device on a plate. When another plate touches it, it blasts the first plate
/// other than its own within its reach (there may be none) and disappears.
/// </summary>
public class Bomb : Behaviour
{
    /// <summary>Reach of the blast, in world units.</summary>
    internal float distanExplodeBoom = 1.0f;
    private Plate? plateOwner;
    private readonly List<Collider2D> found = new();

    internal Plate? PlateOwner => plateOwner;

    protected override void Awake()
    {
        var parent = transform.parent;
        plateOwner = parent != null ? parent.gameObject.GetComponent<Plate>() : null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Gone already (a second contact in the same step).
        if (!gameObject.activeInHierarchy) return;
        var toucher = other ? other.GetComponent<Plate>() : null;
        if (!toucher || toucher == plateOwner) return;

        var at = transform.position;
        int n = Physics2D.OverlapCircleNonAlloc(new System.Numerics.Vector2(at.X, at.Y), distanExplodeBoom, found);
        for (int i = 0; i < n; i++)
        {
            var plate = found[i] ? found[i].GetComponent<Plate>() : null;
            if (!plate.Live() || plate == plateOwner) continue;
            plate.GetBomb();
            break;
        }
        found.Clear();
        Explode();
    }

    /// <summary>The bomb's sound, and the bomb disappears. No particles: only the booster uses the pool.</summary>
    public void Explode()
    {
        MoveHistory.Forget();
        AudioManager.Instance.PlaySound(Audio.Bomb);
        gameObject.SetActive(false);
    }
}
