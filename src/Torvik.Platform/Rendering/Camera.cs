using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// An orthographic camera looking down -z at its position. <see cref="orthographicSize"/> is half the
/// visible height in world units. Screen points are engine screen pixels (origin bottom-left, y up)
/// of the engine's <see cref="ScreenInfo"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.55f, 0.8f, 0.95f);
    public bool orthographic => true;

    /// <summary>The first enabled camera of the current engine, or none.</summary>
    public static Camera? main => Engine.HasCurrent ? RenderWorld.Current.mainCamera : null;

    public int pixelWidth => engine.Screen.width;
    public int pixelHeight => engine.Screen.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => orthographicSize > 0 ? pixelHeight / (2f * orthographicSize) : 1f;

    /// <summary>World-space rectangle the camera sees.</summary>
    public (Vector2 min, Vector2 max) viewBounds
    {
        get
        {
            var c = transform.position;
            var half = new Vector2(orthographicSize * aspect, orthographicSize);
            return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
        }
    }

    /// <summary>Screen pixel to world point; the result's z is the camera's z plus the given z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float k = 1f / pixelsPerUnit;
        return new Vector3(c.X + (screen.X - pixelWidth / 2f) * k, c.Y + (screen.Y - pixelHeight / 2f) * k, c.Z + screen.Z);
    }

    /// <summary>World point to screen pixel; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float k = pixelsPerUnit;
        return new Vector3(pixelWidth / 2f + (world.X - c.X) * k, pixelHeight / 2f + (world.Y - c.Y) * k, world.Z - c.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 vp) => new(vp.X * pixelWidth, vp.Y * pixelHeight, vp.Z);
    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(ViewportToScreenPoint(vp));
    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    protected internal override void OnEnable() => RenderWorld.Of(engine).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(engine).Remove(this);
}
