using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A screw: sits in one board hole and passes through one plate hole per plate it holds, with one
/// hinge joint per such plate tying the plate's body to the screw's (fixed) body.
/// </summary>
public partial class Screw : Behaviour
{
    public SpriteRenderer? screwRender;
    public CircleCollider2D? circleCollider;
    public SceneObject? body;
    private List<PlateScrewHole> plateScrewHoles = new();
    private BoardScrewHole? boardScrewHole;
    public List<HingeJoint2D> hingeJoints = new();
    public BoltsController? boltsController;
    /// <summary>The hinge joints the screw came with from its template (destroyed on the first unpin).</summary>
    public HingeJoint2D[] joints = Array.Empty<HingeJoint2D>();

    public List<PlateScrewHole> PlateScrewHoles { get => plateScrewHoles; set => plateScrewHoles = value; }
    public BoardScrewHole? BoardScrewHole { get => boardScrewHole; set => boardScrewHole = value; }

    /// <summary>The most plates a screw of the default levels holds at once: room for their joints is made at the level's start.</summary>
    public const int MostPlates = 8;

    protected override void Start()
    {
        joints = GetComponents<HingeJoint2D>();
        // A re-seat adds the new joints while the old ones are still on the object (they leave at the
        // end of the frame): room for both, so no move grows the object's list.
        gameObject.ReserveComponents(2 * MostPlates);
        hingeJoints.EnsureCapacity(MostPlates);
    }

    /// <summary>
    /// Takes the screw out of all its holes and destroys its joints (at the end of the frame in play);
    /// <see cref="hingeJoints"/> keeps them, destroyed, until the next pin.
    /// </summary>
    public void UnPin(bool editorMode)
    {
        if (boardScrewHole.Live()) boardScrewHole.hasCrew = false;
        foreach (var h in plateScrewHoles)
        {
            if (!h) continue;
            h.currentScrew = null;
            h.hasCrew = false;
            if (h.Plate.Live()) h.Plate.HoldChanged();
        }
        boardScrewHole = null;
        plateScrewHoles.Clear();
        foreach (var j in hingeJoints)
        {
            if (editorMode)
            {
                SceneObject.DestroyImmediate(j);
            }
            else if (j)
            {
                SceneObject.Destroy(j);
                Log.Info("destroy");
            }
        }
        // The list keeps its destroyed joints until the next pin replaces them.
        foreach (var j in joints)
            if (j) SceneObject.Destroy(j);
        joints = Array.Empty<HingeJoint2D>();
    }

    /// <summary>
    /// Seats the screw in <paramref name="hole"/> through <paramref name="m_plateScrewHoles"/> (the
    /// list itself is kept, not copied): it jumps there and gets one hinge joint per plate. The
    /// caller marks the board hole.
    /// </summary>
    public void Pin(BoardScrewHole hole, List<PlateScrewHole> m_plateScrewHoles)
    {
        // The last seating's joints, destroyed by the unpin, go back to the engine to serve as new ones.
        foreach (var j in hingeJoints)
            if (j is not null) engine.Physics.Recycle(j);
        hingeJoints.Clear();
        boardScrewHole = hole;
        plateScrewHoles = m_plateScrewHoles;
        if (hole) transform.position = hole.transform.position;
        foreach (var h in plateScrewHoles)
        {
            if (!h) continue;
            h.currentScrew = this;
            h.hasCrew = true;
            if (h.Plate.Live()) h.Plate.HoldChanged();
            var joint = gameObject.AddComponent<HingeJoint2D>();
            joint.connectedBody = h.Plate.Live() ? h.Plate.PlateBody : null;
            hingeJoints.Add(joint);
        }
    }

    public void PlayAnimUnPin()
    {
        if (boltsController.Live()) boltsController.PlayAnimUnPin();
    }

    public void PlayAnimPin()
    {
        if (boltsController.Live()) boltsController.PlayAnimPin();
    }

    /// <summary>Level building only; nothing happens while the game runs.</summary>
    public void EditorPin() { }
}
