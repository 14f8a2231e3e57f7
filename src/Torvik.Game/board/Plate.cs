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
    /// <summary>The board the plate belongs to (set when the board wakes, after the template's screws are seated).</summary>
    internal ScrewBoard? board;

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

    /// <summary>Turning speed, in degrees per second, that tips a plate found standing on its one screw.</summary>
    public const float TipSpeed = 20f;
    /// <summary>How far (in degrees) from straight above its screw a plate's centre of mass may lie for it to stand on it.</summary>
    public const float StandingDegrees = 15f;

    /// <summary>
    /// A screw came or went: the board looks at the plate before the next physics step
    /// (<see cref="TipIfStanding"/>). Nothing happens while the level is still being built.
    /// </summary>
    internal void HoldChanged()
    {
        if (board.Live()) board.HoldChanged(this);
    }

    /// <summary>
    /// Wakes the plate, and when it stands on its only screw (its centre of mass within
    /// <see cref="StandingDegrees"/> of straight above it, turning slower than <see cref="TipSpeed"/>)
    /// sets it turning about that screw at <see cref="TipSpeed"/> to the side it leans, or when it
    /// stands exactly upright towards the board's middle: a balance on one screw is never a rest.
    /// </summary>
    internal void TipIfStanding()
    {
        var body = plateBody;
        if (!body.Live()) return;
        body.WakeUp();
        Screw? pivot = null;
        int held = 0;
        foreach (var h in listScrewHole)
        {
            if (!h || !h.hasCrew || !h.currentScrew.Live()) continue;
            held++;
            pivot = h.currentScrew;
        }
        if (held != 1 || pivot == null || HeldBySaw()) return;
        var at = pivot.transform.position;
        var r = body.worldCenterOfMass - new Vector2(at.X, at.Y);
        if (!(r.Y > 0) || MathF.Abs(r.X) > r.Y * MathF.Tan(StandingDegrees * MathF.PI / 180f)) return;
        if (MathF.Abs(body.angularVelocity) >= TipSpeed) return;
        float side = r.X != 0 ? MathF.Sign(r.X) : (at.X > BoardMiddleX() ? -1f : 1f);
        // Leaning right it falls clockwise; the centre of mass moves on its circle about the screw.
        float turn = -side * TipSpeed, w = turn * MathF.PI / 180f;
        body.angularVelocity = turn;
        body.velocity = new Vector2(-w * r.Y, w * r.X);
    }

    private bool HeldBySaw()
    {
        var weld = GetComponent<FixedJoint2D>();
        return weld.Live() && weld.enabled;
    }

    private float BoardMiddleX() => board.Live() && board.boardRender.Live() ? board.boardRender.transform.position.X : 0f;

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
