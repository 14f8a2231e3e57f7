using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Play by keyboard: a ring on the board that the arrow keys move, between the screws in play while
/// none is raised and between the holes the raised screw may go to (and its own hole) while one is. An
/// arrow goes to the nearest stop that way (straight ahead counts more than off to the side; ties go
/// in reading order, top row first, left to right), Tab to the next stop in reading order, and Enter
/// or Space taps where the ring is, through the player input as a tap of the pointer would. The ring
/// shows from the first key and hides when the pointer is used; it rests while a panel is up.
/// </summary>
public class BoardCursor : Behaviour
{
    /// <summary>The cursor of the loaded scene (the engine's handle).</summary>
    public static BoardCursor? instance => Handles.Current<BoardCursor>();

    internal SpriteRenderer? ring;
    private Component? target;
    private bool shown;
    private readonly List<Component> stops = new();

    /// <summary>Where the ring is (a screw or a board hole), while it shows.</summary>
    public Component? Target => shown ? target : null;

    public bool Shown => shown;

    protected override void Awake() => engine.Handles.Set(this);

    protected override void OnDestroy()
    {
        engine.Handles.Release(this);
    }

    /// <summary>Whether the board takes keys now: a level in play, not won, not paused, no panel over it.</summary>
    private static bool Active()
    {
        if (!TorvikManager.Exists()) return false;
        var m = TorvikManager.Instance;
        if (m.gameState != TypeManager.GameState.Playing || m.celebrating || Time.timeScale <= 0f) return false;
        var menu = TR_GameplayMenu.instance;
        if (menu != null && menu.levelSelect.Live() && menu.levelSelect.IsShown) return false;
        return Autoplayer.CurrentBoard() != null && ScrewPlayerInput.instance != null;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) shown = false;
        bool active = Active();
        if (!active)
        {
            Show(false);
            return;
        }
        Key? arrow = Input.GetKeyDown(Key.Left) ? Key.Left : Input.GetKeyDown(Key.Right) ? Key.Right
                   : Input.GetKeyDown(Key.Up) ? Key.Up : Input.GetKeyDown(Key.Down) ? Key.Down
                   : Input.GetKeyDown(Key.Tab) ? Key.Tab : null;
        // A hidden ring with no key for it needs no stops this frame; the next key looks them up first.
        if (!shown && arrow == null)
        {
            Show(active);
            return;
        }
        ListStops(stops);
        if (target != null && !stops.Contains(target)) target = null;

        if (arrow != null)
        {
            // The first key shows the ring where it was, or on the first stop.
            if (!shown || target == null) target ??= stops.Count > 0 ? stops[0] : null;
            else target = Next(target, arrow.Value, stops) ?? target;
            shown = true;
        }
        else if (target != null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            Act();
            // The tap may have ended the level or raised a panel.
            active = Active();
        }
        Show(active);
    }

    /// <summary>Where the cursor can stop now, in reading order.</summary>
    public IReadOnlyList<Component> Stops
    {
        get
        {
            ListStops(stops);
            return stops;
        }
    }

    private static void ListStops(List<Component> into)
    {
        into.Clear();
        var board = Autoplayer.CurrentBoard();
        var input = ScrewPlayerInput.instance;
        if (board == null || input == null) return;
        var raised = input.CurrentScrew;
        if (raised == null)
        {
            foreach (var s in board.screws)
                if (s.Live() && s.gameObject.activeInHierarchy && s.BoardScrewHole != null) into.Add(s);
        }
        else
        {
            // The holes the raised screw may go to now (the input works them out), and its own to put it back.
            var legal = input.LegalTargets;
            for (int i = 0; i < legal.Count; i++) if (legal[i].Live()) into.Add(legal[i]);
            if (raised.BoardScrewHole.Live() && !into.Contains(raised.BoardScrewHole)) into.Add(raised.BoardScrewHole);
        }
        into.Sort(ReadingOrder);
    }

    private static Vector2 At(Component c) => BoardView.Flat(c.transform.position);

    // Top row first (a row is as tall as a hole), then left to right.
    private static int ReadingOrder(Component a, Component b)
    {
        Vector2 pa = At(a), pb = At(b);
        if (MathF.Abs(pa.Y - pb.Y) > 0.3f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    /// <summary>The stop an arrow (or Tab) leads to from <paramref name="from"/>; none when there is none that way.</summary>
    public static Component? Next(Component from, Key key, IReadOnlyList<Component> stops)
    {
        if (key == Key.Tab)
        {
            int i = -1;
            for (int k = 0; k < stops.Count; k++) if (stops[k] == from) { i = k; break; }
            return stops.Count == 0 ? null : stops[(i + 1) % stops.Count];
        }
        var dir = key switch { Key.Left => new Vector2(-1, 0), Key.Right => new Vector2(1, 0), Key.Up => new Vector2(0, 1), _ => new Vector2(0, -1) };
        var p = At(from);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in stops)
        {
            if (c == from) continue;
            var d = At(c) - p;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 0.05f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2f * aside;
            // Stops are in reading order, so the first of equal scores is the one read first.
            if (score < bestScore - 1e-4f)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>A tap where the ring is; after a pick the ring stays on the screw's hole, after a move it follows the screw.</summary>
    private void Act()
    {
        var input = ScrewPlayerInput.instance!;
        var before = input.CurrentScrew;
        input.TapAt(BoardView.Flat(target!.transform.position));
        var now = input.CurrentScrew;
        if (now != null && now != before) target = now.BoardScrewHole;
        else if (before != null && now == null) target = before.Live() && before.BoardScrewHole != null ? before : null;
    }

    private void Show(bool active)
    {
        if (!ring.Live()) return;
        var o = ring.gameObject;
        bool visible = shown && target.Live() && active;
        if (o.activeSelf != visible) o.SetActive(visible);
        if (!visible) return;
        var p = target!.transform.position;
        o.transform.position = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Makes the cursor and its ring (a bright white ring with a dark edge, over everything on the board).</summary>
    public static BoardCursor Build()
    {
        var o = new SceneObject("BoardCursor");
        var cursor = o.AddComponent<BoardCursor>();
        var ringObject = SceneObject.Create("CursorRing", o.transform, 0);
        var sr = LevelLook.Draw(ringObject, Shape.Ring(0.56f, 0.09f).WithOutline(Color.FromHex("#1F2A44"), 0.03f), Color.white, "Effect", 6, "cursor");
        ringObject.SetActive(false);
        cursor.ring = sr;
        return cursor;
    }
}
