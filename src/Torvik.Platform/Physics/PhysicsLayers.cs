namespace Torvik.Platform;

/// <summary>
/// The physics layers of one engine: the names and the collision matrix of the project's
/// <see cref="LayerTable"/>, which game code may change at run time (<see cref="IgnoreLayerCollision"/>)
/// and put back (<see cref="ResetMatrix"/>). Two colliders can touch (or fire a trigger) only when
/// the matrix lets their layers meet.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = LayerTable.Count;

    private readonly int[] meets = new int[Count];

    /// <summary>Bumped whenever the matrix changes, so fixtures get refiltered.</summary>
    internal int version;

    public LayerTable Table { get; }

    internal PhysicsLayers(LayerTable table)
    {
        Table = table;
        ResetMatrix();
    }

    /// <summary>Puts the matrix back to the table's.</summary>
    public void ResetMatrix()
    {
        for (int a = 0; a < Count; a++) meets[a] = Table.CollisionMask(a);
        version++;
    }

    public string LayerToName(int layer) => Table.LayerToName(layer);

    public int NameToLayer(string? layerName) => Table.NameToLayer(layerName);

    /// <summary>Layer mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[]? layerNames) => Table.GetMask(layerNames);

    /// <summary>The layers that queries without a mask of their own see.</summary>
    public int DefaultQueryMask => ~Table.HiddenFromQueries & AllLayerBits;

    private const int AllLayerBits = int.MaxValue; // bits 0..30

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Count || (uint)b >= Count) return;
        if (ignore) { meets[a] &= ~(1 << b); meets[b] &= ~(1 << a); }
        else { meets[a] |= 1 << b; meets[b] |= 1 << a; }
        version++;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a >= Count || (uint)b >= Count) return true;
        return (meets[a] & (1 << b)) == 0;
    }

    /// <summary>The layers this layer meets, as a bit mask (bit n = layer n).</summary>
    public int GetCollisionMask(int layer) => (uint)layer < Count ? meets[layer] : 0;
}

/// <summary>Static door to the current engine's layer names.</summary>
public static class LayerMask
{
    public static int NameToLayer(string layerName) => Engine.Current.Physics.Layers.NameToLayer(layerName);
    public static string LayerToName(int layer) => Engine.Current.Physics.Layers.LayerToName(layer);
    public static int GetMask(params string[] layerNames) => Engine.Current.Physics.Layers.GetMask(layerNames);
}
