using System.Numerics;

namespace Torvik.Platform;

/// <summary>Keyboard keys the game and the host know.</summary>
public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The pointer and keyboard as the frame sees them. A backend (the host, or the simulation) writes
/// the raw state with <see cref="SetPointer"/> and <see cref="PressKey"/>; the frame turns it into
/// "pressed this frame", "held" and "went down this frame".
///
/// Every press and release the backend reports is kept, in order, and each frame takes the next
/// one: a click that went down and up between two frames is a press in one frame and a release in
/// the next, and two clicks are two presses, however quickly they came.
/// </summary>
public sealed class InputState
{
    private bool held, wasHeld;
    private Vector2 rawPos, pos;
    private readonly HashSet<Key> rawKeysDown = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> rawControlKeysDown = new();
    private readonly HashSet<Key> controlKeysDown = new();
    private bool pressedThisFrame, releasedThisFrame;
    private int clicks = 1;

    /// <summary>A press or release not yet seen by a frame.</summary>
    private readonly record struct Change(Vector2 at, bool held, int clicks);

    /// <summary>At most this many presses and releases wait for their frames; beyond that a change waits for the backend's next word.</summary>
    public const int MaxWaiting = 16;
    private readonly Change[] waiting = new Change[MaxWaiting];
    private int waitingFirst, waitingCount;
    // The pointer as the last change waiting (or the frame, when none waits) leaves it.
    private bool lastHeld;

    /// <summary>
    /// Pointer in screen pixels, origin at the bottom-left corner, y up. <paramref name="clickCount"/>
    /// is the backend's count of a press: 2 for the second press of a double click, 1 when it cannot tell.
    /// </summary>
    public void SetPointer(Vector2 screenPosition, bool isHeld, int clickCount = 1)
    {
        rawPos = screenPosition;
        // No change, or no room: a press dropped for want of room takes its release with it (both
        // find the pointer as it was), and a dropped release is made when the backend next says so.
        if (isHeld == lastHeld || waitingCount == MaxWaiting) return;
        lastHeld = isHeld;
        waiting[(waitingFirst + waitingCount++) % MaxWaiting] = new Change(screenPosition, isHeld, Math.Max(1, clickCount));
    }

    /// <summary>A key that went down since the last frame; <paramref name="withControl"/> when a Control key was held then.</summary>
    public void PressKey(Key key, bool withControl = false)
    {
        rawKeysDown.Add(key);
        if (withControl) rawControlKeysDown.Add(key);
    }

    internal void BeginFrame()
    {
        wasHeld = held;
        if (waitingCount > 0)
        {
            var c = waiting[waitingFirst];
            waitingFirst = (waitingFirst + 1) % MaxWaiting;
            waitingCount--;
            held = c.held;
            // Until the changes waiting are all seen, the pointer is where each of them happened.
            pos = c.at;
            if (c.held) clicks = c.clicks;
        }
        else pos = rawPos;
        pressedThisFrame = held && !wasHeld;
        releasedThisFrame = wasHeld && !held;
        keysDown.Clear();
        foreach (var k in rawKeysDown) keysDown.Add(k);
        rawKeysDown.Clear();
        controlKeysDown.Clear();
        foreach (var k in rawControlKeysDown) controlKeysDown.Add(k);
        rawControlKeysDown.Clear();
    }

    internal void EndFrame() { }

    public bool PointerPressedThisFrame => pressedThisFrame;
    public bool PointerHeld => held;
    public bool PointerReleasedThisFrame => releasedThisFrame;
    public Vector2 PointerPosition => pos;
    /// <summary>The backend's click count of the last press: 2 or more for the later presses of a double click.</summary>
    public int PointerClicks => clicks;
    public bool KeyDown(Key k) => keysDown.Contains(k);
    /// <summary>The key went down this frame while a Control key was held (Ctrl+C, say).</summary>
    public bool KeyDownWithControl(Key k) => controlKeysDown.Contains(k);
}

/// <summary>Static door to the current engine's input.</summary>
public static class Input
{
    public static bool GetMouseButtonDown(int button) => button == 0 && Engine.Current.Input.PointerPressedThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && Engine.Current.Input.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && Engine.Current.Input.PointerReleasedThisFrame;
    /// <summary>The last press's place in a run of quick clicks: 1 for a single click, 2 for the second of a double click.</summary>
    public static int mouseClickCount => Engine.Current.Input.PointerClicks;
    public static Vector3 mousePosition
    {
        get { var p = Engine.Current.Input.PointerPosition; return new Vector3(p.X, p.Y, 0); }
    }
    public static bool GetKeyDown(Key key) => Engine.Current.Input.KeyDown(key);
    public static bool GetKeyDownWithControl(Key key) => Engine.Current.Input.KeyDownWithControl(key);
}
