using System.Numerics;

namespace Torvik.Platform;

/// <summary>What a collider is told when a solid contact begins (a value: a report costs no allocation).</summary>
public readonly struct Collision2D
{
    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }
    /// <summary>The collider that receives this report.</summary>
    public Collider2D otherCollider { get; }
    /// <summary>The other collider's body (none for a collider without one).</summary>
    public Rigidbody2D? rigidbody { get; }
    /// <summary>The other collider's body when it has one, otherwise the other collider's object's transform.</summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;
    /// <summary>The other collider's object.</summary>
    public SceneObject gameObject => collider.gameObject;
    /// <summary>Velocity of the other body minus this one's as the contact began (before the bodies pushed apart).</summary>
    public Vector2 relativeVelocity { get; }

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Rigidbody2D? rigidbody, Vector2 relativeVelocity)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.rigidbody = rigidbody;
        this.relativeVelocity = relativeVelocity;
    }
}

/// <summary>
/// Static door to the current engine's physics: gravity, the layer matrix and overlap queries.
/// Queries see enabled colliders on active objects, triggers included, and return them higher layer
/// first, then older collider first, so results repeat from run to run. Without a mask of their own
/// they see every layer that the project's table does not hide from queries.
/// </summary>
public static class Physics2D
{
    /// <summary>
    /// The mask that stands for "the layers queries see unless told otherwise": every layer but those
    /// the project's table hides from queries. (Bit 31 alone; no layer has that number.)
    /// </summary>
    public const int DefaultQueryLayers = int.MinValue;
    public const int AllLayers = ~0;

    private static PhysicsWorld World => Engine.Current.Physics;

    public static Vector2 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Layers.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Moves bodies to where their objects' transforms now are.</summary>
    public static void SyncTransforms() => World.Prepare();

    /// <summary>The first collider at the point, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultQueryLayers) => World.OverlapPoint(point, layerMask);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultQueryLayers)
    {
        var list = new List<Collider2D>();
        World.OverlapCircle(point, 0f, layerMask, list);
        return list.ToArray();
    }

    public static int OverlapPointNonAlloc(Vector2 point, List<Collider2D> results, int layerMask = DefaultQueryLayers)
        => World.OverlapCircle(point, 0f, layerMask, results);

    /// <summary>The first collider touching the circle, or none.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultQueryLayers) => World.OverlapCircleFirst(center, radius, layerMask);

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultQueryLayers)
    {
        var list = new List<Collider2D>();
        World.OverlapCircle(center, radius, layerMask, list);
        return list.ToArray();
    }

    public static int OverlapCircleNonAlloc(Vector2 center, float radius, List<Collider2D> results, int layerMask = DefaultQueryLayers)
        => World.OverlapCircle(center, radius, layerMask, results);
}
