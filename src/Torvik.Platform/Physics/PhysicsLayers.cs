namespace Torvik.Platform;

/// <summary>
/// Layer names and the collision matrix of the game. Layers 0..30 exist; two colliders can touch
/// (or fire a trigger) only when the matrix lets their layers meet.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 31;
    public const int IgnoreRaycast = 2;
    public const int BoardHole = 6;
    public const int FirstPlateLayer = 7;
    public const int LastPlateLayer = 14;
    public const int InputPlayer = 15;

    private readonly string[] names = new string[Count];
    private readonly int[] meets = new int[Count];

    /// <summary>Bumped whenever the matrix changes, so fixtures get refiltered.</summary>
    internal int version;

    public PhysicsLayers()
    {
        for (int i = 0; i < Count; i++) names[i] = "";
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[6] = "BoardHole";
        for (int i = FirstPlateLayer; i <= LastPlateLayer; i++) names[i] = "ScrewLayer" + (i - FirstPlateLayer + 1);
        names[15] = "InputPlayer";
        ResetMatrix();
    }

    public static bool IsPlateLayer(int layer) => layer >= FirstPlateLayer && layer <= LastPlateLayer;

    /// <summary>
    /// The game's matrix: a plate layer meets itself and the default layer; board holes and tap
    /// colliders meet nothing (they only serve queries); the default layer meets itself and every
    /// plate layer; the remaining utility layers meet one another.
    /// </summary>
    public void ResetMatrix()
    {
        Array.Clear(meets);
        for (int a = 0; a < Count; a++)
        {
            for (int b = 0; b < Count; b++)
            {
                if (DefaultMeets(a, b)) meets[a] |= 1 << b;
            }
        }
        version++;
    }

    private static bool DefaultMeets(int a, int b)
    {
        if (a == BoardHole || b == BoardHole || a == InputPlayer || b == InputPlayer) return false;
        bool pa = IsPlateLayer(a), pb = IsPlateLayer(b);
        if (pa || pb)
        {
            if (pa && pb) return a == b;
            return (pa ? b : a) == 0;
        }
        if (a == 0 || b == 0) return a == b;
        return true;
    }

    public string LayerToName(int layer) => layer >= 0 && layer < Count ? names[layer] : "";

    public int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    public void SetLayerName(int layer, string layerName)
    {
        if (layer >= 0 && layer < Count) names[layer] = layerName ?? "";
    }

    /// <summary>Layer mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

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
