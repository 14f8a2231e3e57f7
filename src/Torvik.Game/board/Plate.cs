using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A plate: a dynamic body on one of the eight plate layers that hangs on screws through its holes
/// and falls once nothing holds it. It sets its own gravity scale and angular drag, and knocks
/// audibly when it hits something hard enough.
/// </summary>
public partial class Plate : Behaviour
{
    public const float GravityScale = 0.75f;
    public const float AngularDrag = 0.125f;
    /// <summary>The scale the level-building resize gives holes, as seen from the plate's parent.</summary>
    public static readonly Vector3 HoleScale = new(1.2f, 1.2f, 1.2f);

    public Rigidbody2D? plateBody;
    private Collider2D? collider;
    public List<PlateScrewHole> listScrewHole = new();

    public Rigidbody2D? PlateBody => plateBody;

    /// <summary>The plate's own shape (the bomb turns it into a trigger).</summary>
    internal Collider2D? Collider => collider;

    protected override void Awake()
    {
        collider = GetComponent<Collider2D>();
        plateBody ??= GetComponent<Rigidbody2D>();
        if (plateBody == null) return;
        plateBody.gravityScale = GravityScale;
        plateBody.angularDrag = AngularDrag;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        float impact = ForceImpact(collision);
        if (impact > Config.Screw.forceImpactMinForAudio)
            AudioManager.Instance.PlaySound(AudioManager.RandomHitPlateAudio());
    }

    /// <summary>How hard the collision was: the length of the relative velocity.</summary>
    public float ForceImpact(Collision2D collision)
    {
        var v = collision.relativeVelocity;
        return MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    }

    /// <summary>Gives <paramref name="target"/> the scale <paramref name="newScale"/> as seen from the plate's parent.</summary>
    public void SetGlobalScale(Vector3 newScale, Component target)
    {
        if (!target) return;
        var own = transform.localScale;
        target.transform.localScale = new Vector3(Div(newScale.X, own.X), Div(newScale.Y, own.Y), Div(newScale.Z, own.Z));
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Level building ("Resize Scale Holes"): every hole gets the standard hole scale.</summary>
    public void ResizeScale()
    {
        foreach (var hole in listScrewHole)
            if (hole) SetGlobalScale(HoleScale, hole);
    }

    public void FixHoleSize() => ResizeScale();
}
