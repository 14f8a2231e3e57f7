using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// Frames the board for the screen's shape, every frame, so that the view follows a window resized
/// in play. On a portrait screen the camera keeps its fixed view: half height
/// <see cref="BoardScene.CameraSize"/>, centred on the world's origin, which leaves room for the bars
/// above and below the board. On a landscape screen it fits the board in play, its rim and shadow
/// included, to the screen's height between the banner's band at the bottom and a small margin at
/// the top (<see cref="LandscapeLayout"/>), centred on the board; the side columns of the interface
/// stand beside it.
/// </summary>
public class BoardCamera : Behaviour
{
    /// <summary>What the board's rim reaches above its face and its shadow below, in world units.</summary>
    public const float RimAbove = 0.15f, ShadowBelow = 0.35f;
    /// <summary>The board framed while no level is loaded: the default levels' board (5.4 x 8.2, centred at y 0.2 in the world).</summary>
    private static readonly Vector2 DefaultCentre = new(0f, 0.2f), DefaultSize = new(5.4f, 8.2f);
    private const float CameraZ = -10f;

    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void Update() => Fit();

    /// <summary>Sets the camera's view for the screen as it is now and the board in play.</summary>
    public void Fit()
    {
        if (!cam.Live()) return;
        var screen = engine.Screen;
        var (size, at) = screen.landscape && screen.height > 0 ? Landscape(screen.height, Board()) : (BoardScene.CameraSize, Vector2.Zero);
        if (cam.orthographicSize != size) cam.orthographicSize = size;
        var position = new Vector3(at.X, at.Y, CameraZ);
        if (transform.position != position) transform.position = position;
    }

    /// <summary>
    /// The half height and centre of the view that fit a board (centre, size) to a landscape screen
    /// <paramref name="screenHeight"/> pixels tall, between the banner's band and the top margin.
    /// </summary>
    public static (float halfHeight, Vector2 centre) Landscape(float screenHeight, (Vector2 centre, Vector2 size) board)
    {
        float units = screenHeight / InterfaceKit.ReferenceResolution.Y;   // screen pixels per reference unit
        float bandBottom = LandscapeLayout.BoardBottom * units, bandTop = screenHeight - LandscapeLayout.BoardTop * units;
        float top = board.centre.Y + board.size.Y / 2 + RimAbove, bottom = board.centre.Y - board.size.Y / 2 - ShadowBelow;
        float ppu = (bandTop - bandBottom) / (top - bottom);
        return (screenHeight / (2 * ppu), new Vector2(board.centre.X, bottom + (screenHeight / 2 - bandBottom) / ppu));
    }

    /// <summary>The board in play (centre and size in world units), or the default board while none is.</summary>
    private static (Vector2 centre, Vector2 size) Board()
    {
        var root = TR_LevelController.instance?.CurrentLevel;
        var render = root.Live() ? root.GetComponent<ScrewBoard>()?.boardRender : null;
        if (!render.Live()) return (DefaultCentre, DefaultSize);
        var p = render.transform.position;
        return (new Vector2(p.X, p.Y), render.size);
    }
}
