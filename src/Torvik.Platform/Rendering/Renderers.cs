using System.Numerics;

namespace Torvik.Platform;

/// <summary>Something drawn in the world, sorted by sorting layer, then order in layer, then age.</summary>
public abstract class Renderer : Behaviour
{
    private string layerName = "";
    internal int layerValue;
    internal long sequence;
    internal bool registered;

    internal override void Attach(SceneObject o)
    {
        base.Attach(o);
        sortingLayerName = o.engine.Layers.DefaultSortingLayer;
    }

    /// <summary>The sorting layer drawn in; none, or a name the project's table lacks, draws with its default sorting layer.</summary>
    public string sortingLayerName
    {
        get => layerName;
        set
        {
            var table = engine.Layers;
            layerName = value ?? table.DefaultSortingLayer;
            layerValue = table.SortingRank(layerName);
        }
    }

    public int sortingLayerValue => layerValue;
    public int sortingOrder;

    // What is on its way out is drawn no more from the moment its destruction is asked for, so the
    // frame that replaces a level shows the new one only.
    private bool leaving;

    protected internal override void OnEnable()
    {
        if (!leaving) RenderWorld.Of(engine).Add(this);
    }

    protected internal override void OnDisable() => RenderWorld.Of(engine).Remove(this);

    internal override void OnDestroyRequested()
    {
        leaving = true;
        RenderWorld.Of(engine).Remove(this);
    }
}

public sealed class SpriteRenderer : Renderer
{
    private Vector2? sizeOverride;

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>Drawn size in world units at scale 1: the sprite's own size unless set.</summary>
    public Vector2 size
    {
        get => sizeOverride ?? sprite?.size ?? Vector2.Zero;
        set => sizeOverride = value;
    }

    public void ResetSize() => sizeOverride = null;

    /// <summary>World-space bounds of the drawn picture (axis-aligned around its corners).</summary>
    public (Vector2 min, Vector2 max) bounds
    {
        get
        {
            var s = size;
            Vector2 lo, hi;
            if (sprite?.shape is { } sh && sprite.size.X > 0 && sprite.size.Y > 0)
            {
                var k = s / sprite.size;
                lo = sh.min * k; hi = sh.max * k;
            }
            else
            {
                var pv = sprite?.pivot ?? new Vector2(0.5f);
                lo = -pv * s; hi = (Vector2.One - pv) * s;
            }
            var m = transform.localToWorldMatrix;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var c in new[] { lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y) })
            {
                var w = Vector3.Transform(new Vector3(c, 0), m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y)); max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
            return (min, max);
        }
    }
}

/// <summary>A polyline of world (or local) points with a width that runs from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    public bool loop;
    /// <summary>Round caps and joints when above zero.</summary>
    public int numCapVertices = 4;

    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public float widthMultiplier
    {
        get => Math.Max(startWidth, endWidth);
        set { startWidth = value; endWidth = value; }
    }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, value);
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if (index >= 0 && index < count) positions[index] = p;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < count ? positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[]? points)
    {
        points ??= Array.Empty<Vector3>();
        positionCount = points.Length;
        Array.Copy(points, positions, points.Length);
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>A point of the line in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : transform.TransformPoint(p);
    }
}

/// <summary>
/// Everything of one engine that is drawn: world renderers (kept sorted for the host), cameras,
/// particle systems. Enabled components enter on OnEnable and leave on OnDisable, so the host walks
/// only what is visible and nothing is allocated per frame.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private long nextSequence;

    public static RenderWorld Of(Engine engine) => engine.Handles.State<RenderWorld>();

    public static RenderWorld Current => Of(Engine.Current);

    public IReadOnlyList<Camera> Cameras => cameras;
    public int RendererCount => renderers.Count;

    internal void Add(Renderer r)
    {
        if (r.registered) return;
        r.registered = true;
        r.sequence = nextSequence++;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!r.registered) return;
        r.registered = false;
        renderers.Remove(r);
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);

    public Camera? mainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>
    /// The enabled renderers in drawing order (back to front): sorting layer, then order in layer,
    /// then the order they were enabled in. The list is re-sorted in place (insertion sort: orders
    /// rarely change, so this is linear in practice) and must not be kept across frames.
    /// </summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        for (int i = 1; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int j = i - 1;
            while (j >= 0 && Compare(renderers[j], r) > 0)
            {
                renderers[j + 1] = renderers[j];
                j--;
            }
            renderers[j + 1] = r;
        }
        return renderers;
    }

    private static int Compare(Renderer a, Renderer b)
    {
        if (a.layerValue != b.layerValue) return a.layerValue < b.layerValue ? -1 : 1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
        return a.sequence.CompareTo(b.sequence);
    }
}
