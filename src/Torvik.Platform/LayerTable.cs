namespace Torvik.Platform;

/// <summary>
/// A project's layers, handed to an engine when it is made: the names of the physics layers (numbers
/// 0 .. <see cref="Count"/> - 1), which of them meet one another, which of them queries pass over
/// unless a mask names them, and the sorting layers of drawn things, back to front.
/// The engine itself knows no layer by name or number; a table is fixed once built.
/// </summary>
public sealed class LayerTable
{
    /// <summary>How many physics layers there are (the physics has one collision category per layer).</summary>
    public const int Count = 31;

    private readonly string[] names = new string[Count];
    private readonly int[] meets = new int[Count];
    private readonly string[] sorting;

    /// <summary>Layers that queries without a mask of their own pass over (bit n = layer n).</summary>
    public int HiddenFromQueries { get; }

    /// <summary>The sorting layer of a renderer that names none, or names one the table lacks.</summary>
    public string DefaultSortingLayer { get; }

    /// <param name="names">Physics layer names by number; unnamed layers have the empty name.</param>
    /// <param name="meets">Whether two layers meet; asked for every pair once, either way round. None: every layer meets every layer.</param>
    /// <param name="sortingLayers">Sorting layer names, back to front.</param>
    /// <param name="defaultSortingLayer">One of <paramref name="sortingLayers"/>; the first when not given.</param>
    /// <param name="hiddenFromQueries">Layers that queries skip unless asked for by mask.</param>
    public LayerTable(IReadOnlyDictionary<int, string>? names = null, Func<int, int, bool>? meets = null,
        IReadOnlyList<string>? sortingLayers = null, string? defaultSortingLayer = null, int hiddenFromQueries = 0)
    {
        for (int i = 0; i < Count; i++) this.names[i] = "";
        if (names != null)
            foreach (var (layer, name) in names)
            {
                if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(names), $"layer {layer} is outside 0..{Count - 1}");
                this.names[layer] = name ?? "";
            }
        for (int a = 0; a < Count; a++)
            for (int b = a; b < Count; b++)
                if (meets == null || meets(a, b))
                {
                    this.meets[a] |= 1 << b;
                    this.meets[b] |= 1 << a;
                }
        sorting = sortingLayers?.ToArray() ?? Array.Empty<string>();
        DefaultSortingLayer = defaultSortingLayer ?? (sorting.Length > 0 ? sorting[0] : "");
        if (sorting.Length > 0 && Array.IndexOf(sorting, DefaultSortingLayer) < 0)
            throw new ArgumentException($"default sorting layer \"{DefaultSortingLayer}\" is not in the table", nameof(defaultSortingLayer));
        HiddenFromQueries = hiddenFromQueries;
    }

    /// <summary>No names, every layer meets every layer, one unnamed sorting layer: an engine made without a project's table.</summary>
    public static LayerTable Open { get; } = new();

    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>The number of the named layer, or -1 for a name the table lacks.</summary>
    public int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>Mask of the named layers; names the table lacks add nothing.</summary>
    public int GetMask(params string[]? layerNames)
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

    /// <summary>The layers this layer meets in the table, as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer < Count ? meets[layer] : 0;

    public IReadOnlyList<string> SortingLayers => sorting;

    /// <summary>The drawing rank of a sorting layer; names the table lacks rank as <see cref="DefaultSortingLayer"/>.</summary>
    public int SortingRank(string? name)
    {
        int i = name == null ? -1 : Array.IndexOf(sorting, name);
        if (i >= 0) return i;
        return Math.Max(0, Array.IndexOf(sorting, DefaultSortingLayer));
    }

    public bool HasSortingLayer(string? name) => name != null && Array.IndexOf(sorting, name) >= 0;
}
