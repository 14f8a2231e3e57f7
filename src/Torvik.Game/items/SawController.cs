using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// A saw: a fixed joint holds its target plate while plates at or above the blade's layer lie over
/// the saw. Its blade is drawn waiting at the start of its cut line. Once nothing lies over the saw,
/// the blade spins up there (0.5 s) and runs along the line (1.5 s) turned along it with its sawing
/// animation and sound; then the joint lets go and the line and the blade disappear. Each saw cuts once.
/// </summary>
public class SawController : Behaviour
{
    public const float CheckInterval = 0.5f;
    public const float ApproachSeconds = 0.5f;
    public const float CutSeconds = 1.5f;
    public const string SawingClip = "Sawing";
    /// <summary>
    /// How far above its target plate the blade is drawn while it runs (in the plate's sorting layer):
    /// over the plate, its hole rims and the red cut line.
    /// </summary>
    public const int BladeAbovePlate = 4;

    public Plate? targetPlate;
    public FixedJoint2D? fixedJoint;
    public LineRenderer? cutLine;
    internal SceneObject? saw;
    internal Animation? sawAnim;
    internal SceneObject?[] points = new SceneObject?[2];

    private float timeCheckUpdate;
    private bool canCheck = true;
    private bool canRotate;
    private readonly List<Collider2D> found = new();

    internal bool CanCheck
    {
        get => canCheck;
        set => canCheck = value;
    }

    /// <summary>Game time gathered towards the next cover check (a move's undo puts it back).</summary>
    internal float CheckClock
    {
        get => timeCheckUpdate;
        set => timeCheckUpdate = value;
    }
    internal bool CanRotate => canRotate;

    /// <summary>From the blade's start to the end of its cut.</summary>
    internal bool Running => !canCheck && saw.Live() && saw.activeSelf;

    protected override void Update()
    {
        CoverCheck();
        SawRotate();
    }

    protected override void FixedUpdate() => SetLine();

    /// <summary>About every 0.5 s of game time in play: start the saw once nothing covers it.</summary>
    public void CoverCheck()
    {
        if (!canCheck || TorvikManager.WaitingToPlay) return;
        timeCheckUpdate += Time.deltaTime;
        if (!(timeCheckUpdate > CheckInterval)) return;
        timeCheckUpdate = 0;
        if (!saw) return;
        if (IsCover()) return;
        if (!StartSawing()) return;
        canCheck = false;
    }

    /// <summary>True while a plate at or above the blade's layer lies over the saw's own position.</summary>
    public bool IsCover()
    {
        if (!saw.Live()) return false;
        int bladeLayer = saw.layer;
        var at = transform.position;
        int n = Physics2D.OverlapPointNonAlloc(new Vector2(at.X, at.Y), found);
        bool covered = false;
        for (int i = 0; i < n && !covered; i++)
        {
            var plate = found[i] ? found[i].GetComponent<Plate>() : null;
            if (plate.Live() && plate.gameObject.layer >= bladeLayer) covered = true;
        }
        found.Clear();
        return covered;
    }

    /// <summary>Direction from <paramref name="point1"/> to <paramref name="point2"/> in degrees.</summary>
    public static float GetAngle2Points(Vector2 point1, Vector2 point2)
        => MathF.Atan2(point2.Y - point1.Y, point2.X - point1.X) * 180f / 3.1415927f;

    /// <summary>While cutting, the blade's x axis points from the end of the line back to its start.</summary>
    public void SawRotate()
    {
        if (!canRotate || !saw.Live() || !TryPoints(out var from, out var to)) return;
        float angle = GetAngle2Points(Flat(from), Flat(to));
        saw.transform.eulerAngles = new Vector3(0, 0, angle + 180f);
    }

    /// <summary>Puts the two ends of the drawn line on the cut's start and end.</summary>
    public void SetLine()
    {
        if (!cutLine.Live() || !TryPoints(out var from, out var to)) return;
        cutLine.positionCount = 2;
        cutLine.SetPosition(0, from.transform.position);
        cutLine.SetPosition(1, to.transform.position);
    }

    /// <summary>Starts the blade's run; false (nothing started) when the blade, its sprite, the target's sprite or the line ends are missing.</summary>
    public bool StartSawing()
    {
        if (!saw.Live() || !TryPoints(out var from, out _) || !targetPlate.Live()) return false;
        var bladeChildren = saw.transform.children;
        var blade = bladeChildren.Count > 0 ? bladeChildren[0].gameObject.GetComponent<SpriteRenderer>() : null;
        var plateRenderer = targetPlate.GetComponent<SpriteRenderer>();
        if (!blade.Live() || !plateRenderer.Live()) return false;
        blade.sortingLayerName = plateRenderer.sortingLayerName;
        blade.sortingOrder = plateRenderer.sortingOrder + BladeAbovePlate;
        // The disc was drawn waiting at the start of the line: the blade itself goes there now and
        // spins up in place before it cuts.
        saw.transform.position = from.transform.position;
        blade.transform.localPosition = Vector3.Zero;
        saw.transform.DOMove(from.transform.position, ApproachSeconds).OnComplete(Cut);
        MoveHistory.Forget();
        return true;
    }

    // On arrival at the start of the line.
    private void Cut()
    {
        AudioManager.Instance.PlaySound(Audio.Sawing, true);
        canRotate = true;
        if (sawAnim.Live()) sawAnim.Play(SawingClip);
        var to = points.Length > 1 ? points[1] : null;
        if (!saw.Live() || !to.Live()) { StopSawing(); return; }
        saw.transform.DOMove(to.transform.position, CutSeconds).OnComplete(StopSawing);
    }

    /// <summary>Ends the cut: sound and animation stop, the target plate is let go, line and blade disappear.</summary>
    public void StopSawing()
    {
        // The cut lets its plate go: nothing before it can be taken back.
        MoveHistory.Forget();
        AudioManager.Instance.StopSound();
        if (sawAnim.Live()) sawAnim.Stop();
        canRotate = false;
        if (fixedJoint.Live()) fixedJoint.enabled = false;
        if (targetPlate.Live()) targetPlate.HoldChanged();
        if (cutLine.Live()) cutLine.gameObject.SetActive(false);
        if (saw.Live()) saw.SetActive(false);
    }

    /// <summary>Authoring aid: the cut runs from the line object's second child to its first.</summary>
    public void GetPoints()
    {
        if (!cutLine.Live()) return;
        var ends = cutLine.transform.children;
        if (ends.Count < 2) return;
        points = new SceneObject?[] { ends[1].gameObject, ends[0].gameObject };
    }

    private bool TryPoints([NotNullWhen(true)] out SceneObject? from, [NotNullWhen(true)] out SceneObject? to)
    {
        from = points is { Length: >= 2 } ? points[0] : null;
        to = points is { Length: >= 2 } ? points[1] : null;
        return from.Live() && to.Live();
    }

    private static Vector2 Flat(SceneObject o)
    {
        var p = o.transform.position;
        return new Vector2(p.X, p.Y);
    }
}
