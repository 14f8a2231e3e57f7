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
/// </summary>
public sealed class InputState
{
    private bool rawHeld, held, wasHeld;
    private Vector2 rawPos, pos;
    private readonly HashSet<Key> rawKeysDown = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> rawControlKeysDown = new();
    private readonly HashSet<Key> controlKeysDown = new();
    private int rawPresses;
    private bool pressedThisFrame, releasedThisFrame;

    /// <summary>Pointer in screen pixels, origin at the bottom-left corner, y up.</summary>
    public void SetPointer(Vector2 screenPosition, bool isHeld)
    {
        rawPos = screenPosition;
        if (isHeld && !rawHeld) rawPresses++;
        rawHeld = isHeld;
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
        held = rawHeld;
        pos = rawPos;
        // A press and release inside one frame still counts as a press.
        pressedThisFrame = rawPresses > 0;
        releasedThisFrame = wasHeld && !held;
        rawPresses = 0;
        keysDown.Clear();
        foreach (var k in rawKeysDown) keysDown.Add(k);
        rawKeysDown.Clear();
        controlKeysDown.Clear();
        foreach (var k in rawControlKeysDown) controlKeysDown.Add(k);
        rawControlKeysDown.Clear();
    }

    internal void EndFrame() { }

    public bool PointerPressedThisFrame => pressedThisFrame;
    public bool PointerHeld => held || pressedThisFrame;
    public bool PointerReleasedThisFrame => releasedThisFrame;
    public Vector2 PointerPosition => pos;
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
    public static Vector3 mousePosition
    {
        get { var p = Engine.Current.Input.PointerPosition; return new Vector3(p.X, p.Y, 0); }
    }
    public static bool GetKeyDown(Key key) => Engine.Current.Input.KeyDown(key);
    public static bool GetKeyDownWithControl(Key key) => Engine.Current.Input.KeyDownWithControl(key);
}
