using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// What the board shows the player beyond its pieces: the glow of every hole where the raised screw may
/// go (the player input's legal targets), a ring around the hole under the pointer while a screw is
/// raised or around the screw under it while none is, and the answer to a refused tap: the raised bolt
/// or the tapped lock shakes, a small cross appears at the tap and fades, and the refusal sound plays.
/// Lives in the gameplay scene; its own objects are drawn in world space above the plates.
/// </summary>
public class BoardFeedback : Behaviour
{
    /// <summary>The board feedback of the loaded scene (the engine's handle).</summary>
    public static BoardFeedback? instance => Handles.Current<BoardFeedback>();

    public const float MarkSeconds = 0.6f;
    public const float HoverHoleRadius = 0.42f;
    public const float HoverScrewRadius = 0.38f;
    public static readonly Color HoverColor = new(1f, 1f, 1f, 0.95f);
    public static readonly Color MarkColor = Color.FromHex("#E5323B");
    /// <summary>The dull knock a refused tap makes (with the effects switch on).</summary>
    public const Audio RefusedSound = Audio.Hit3;

    public ScrewPlayerInput? input;
    internal SpriteRenderer? hover;
    internal SpriteRenderer? mark;
    private Sprite? holeRing, screwRing;

    // Room for every hole a board can have: lighting them never grows the list.
    private readonly List<BoardScrewHole> lit = new(BoardView.MaxHoles);
    private int seenTargets = -1;
    private float markAge = MarkSeconds;
    private Vector2 lastPointer = new(float.NaN);
    private Screw? lastSelected;

    /// <summary>What the pointer highlights now: a board hole, a screw, or nothing.</summary>
    public Component? Hovered { get; private set; }

    protected override void Awake()
    {
        engine.Handles.Set(this);
        // Both are shown and hidden by their colour alone (clear draws nothing), so showing them costs nothing.
        var edge = new Color(0.12f, 0.16f, 0.27f, 0.55f);
        hover = LevelLook.Draw(SceneObject.Create("Hover", transform, 0), Shape.Ring(HoverHoleRadius, 0.06f).WithOutline(edge, 0.018f), Color.clear, "Screw", 0, "hover hole");
        holeRing = hover.sprite;
        screwRing = Sprite.FromShape(Shape.Ring(HoverScrewRadius, 0.06f).WithOutline(edge, 0.018f), "hover screw");
        mark = LevelLook.Draw(SceneObject.Create("RefusedMark", transform, 0), Cross(0.2f, 0.055f).WithOutline(Color.white, 0.025f), Color.clear, "Effect", 5, "refused");
    }

    protected override void OnDestroy() => engine.Handles.Release(this);

    private static Shape Cross(float half, float arm)
    {
        // An X: a plus turned by 45 degrees.
        var pts = new[]
        {
            new Vector2(-arm, half), new Vector2(arm, half), new Vector2(arm, arm), new Vector2(half, arm),
            new Vector2(half, -arm), new Vector2(arm, -arm), new Vector2(arm, -half), new Vector2(-arm, -half),
            new Vector2(-arm, -arm), new Vector2(-half, -arm), new Vector2(-half, arm), new Vector2(-arm, arm),
        };
        float c = MathF.Sqrt(0.5f);
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(pts[i].X * c - pts[i].Y * c, pts[i].X * c + pts[i].Y * c);
        return Shape.Polygon(pts, 0.02f);
    }

    /// <summary>A refused tap at <paramref name="at"/> (world): shakes the raised bolt or the lock and marks the spot.</summary>
    public void Refused(Vector2 at, BoltLook? bolt, Shaker? icon)
    {
        if (icon != null) icon.Shake();
        else if (bolt != null) bolt.Shake();
        if (mark.Live())
        {
            mark.transform.position = new Vector3(at, 0);
            markAge = 0;
            ShowMark();
        }
        if (AudioManager.Exists()) AudioManager.Instance.PlaySound(RefusedSound);
    }

    /// <summary>Whether the refusal mark is showing.</summary>
    public bool MarkShown => mark.Live() && mark.color.a > 0;

    /// <summary>Whether the pointer's ring is showing.</summary>
    public bool HoverShown => hover.Live() && hover.color.a > 0;

    protected override void Update()
    {
        var source = input.Live() ? input : ScrewPlayerInput.instance;
        ShowTargets(source);
        ShowHover(source);
        if (markAge < MarkSeconds)
        {
            markAge += Time.unscaledDeltaTime;
            if (markAge >= MarkSeconds) mark!.color = Color.clear;
            else ShowMark();
        }
    }

    private void ShowMark()
    {
        float t = markAge / MarkSeconds;
        // Pops in, then fades.
        float s = t < 0.15f ? 0.6f + 0.4f * (t / 0.15f) * 1.15f : 1f;
        mark!.transform.localScale = new Vector3(s, s, 1);
        mark.color = MarkColor.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f);
    }

    // ---- the glow of the legal holes ----

    private void ShowTargets(ScrewPlayerInput? source)
    {
        int version = source != null && source.CurrentScrew != null ? source.LegalTargetsVersion : -1;
        if (version != seenTargets)
        {
            seenTargets = version;
            for (int i = 0; i < lit.Count; i++) Light(lit[i], false);
            lit.Clear();
            if (source != null && version >= 0)
            {
                var targets = source.LegalTargets;
                for (int i = 0; i < targets.Count; i++)
                {
                    if (!targets[i].Live()) continue;
                    lit.Add(targets[i]);
                    Light(targets[i], true);
                }
            }
        }
    }

    private static void Light(BoardScrewHole h, bool on)
    {
        if (!h.Live()) return;
        // A steady glow: a raised screw's board stays still on screen, and costs nothing to show.
        if (h.glow.Live()) h.glow.color = on ? LevelLook.GlowColor.WithAlpha(0.72f) : Color.clear;
        if (h.glowCore.Live()) h.glowCore.color = on ? LevelLook.GlowCore : Color.clear;
    }

    // ---- the pointer's highlight ----

    private void ShowHover(ScrewPlayerInput? source)
    {
        var cam = source != null && source.mainCamera.Live() ? source.mainCamera : Camera.main;
        var screen = engine.Input.PointerPosition;
        var selected = source?.CurrentScrew;
        bool playing = TorvikManager.Exists() && TorvikManager.Instance.gameState == TypeManager.GameState.Playing && Time.timeScale > 0;
        if (!playing || cam == null)
        {
            SetHover(null, Vector3.Zero, false);
            lastPointer = new Vector2(float.NaN);
            return;
        }
        // The queries run again only when the pointer moves or the selection changes (a plate can
        // still slide under a resting pointer: that shows at the next move).
        if (screen == lastPointer && ReferenceEquals(selected, lastSelected) && (Hovered == null || Hovered.Live())) return;
        lastPointer = screen;
        lastSelected = selected;
        // Over the interface (a button, a bar, a panel) the board is not what the pointer points at.
        if (UISystem.Of(engine).HitTest(screen, out _, out _))
        {
            SetHover(null, Vector3.Zero, false);
            return;
        }
        var w3 = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var w = new Vector2(w3.X, w3.Y);
        var board = Board();
        if (board != null)
        {
            // The same circles the taps meet (a hole's, a screw's tap circle), looked at directly: cheap
            // enough for every move of the pointer, and nothing made on the way.
            if (selected != null)
            {
                var h = HoleUnder(board.boardScrewHoles, w) ?? HoleUnder(board.adScrewHoles, w);
                if (h != null)
                {
                    SetHover(h, h.transform.position, hole: true);
                    return;
                }
            }
            else
            {
                var screws = board.screws;
                for (int i = 0; i < screws.Count; i++)
                {
                    var screw = screws[i];
                    if (!screw.Live() || !screw.gameObject.activeInHierarchy) continue;
                    var b = screw.BoardScrewHole;
                    if (!b.Live() || b.isLocked || b.isLockAll) continue;
                    var at = screw.transform.position;
                    if (Vector2.DistanceSquared(new Vector2(at.X, at.Y), w) > BoardMetrics.ScrewTapRadius * BoardMetrics.ScrewTapRadius) continue;
                    SetHover(screw, at, hole: false);
                    return;
                }
            }
        }
        SetHover(null, Vector3.Zero, false);
    }

    private static BoardScrewHole? HoleUnder(List<BoardScrewHole> holes, Vector2 w)
    {
        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (!h.Live() || !h.gameObject.activeInHierarchy) continue;
            var at = h.transform.position;
            float r = BoardMetrics.BoardHoleRadius * h.transform.lossyScale.X;
            if (Vector2.DistanceSquared(new Vector2(at.X, at.Y), w) <= r * r) return h;
        }
        return null;
    }

    private ScrewBoard? board;

    // The board in play: the level controller's, else the one in the scene (looked for once per board).
    private ScrewBoard? Board()
    {
        if (board.Live()) return board;
        var level = TR_LevelController.instance?.CurrentLevel;
        board = level.Live() ? level.GetComponent<ScrewBoard>() : SceneObject.FindObjectOfType<ScrewBoard>();
        return board;
    }

    private void SetHover(Component? what, Vector3 at, bool hole)
    {
        Hovered = what;
        if (!hover.Live()) return;
        bool show = what != null;
        hover.color = show ? HoverColor : Color.clear;
        if (!show) return;
        hover.sprite = hole ? holeRing : screwRing;
        hover.transform.position = new Vector3(at.X, at.Y, 0);
    }
}
