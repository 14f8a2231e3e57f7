using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Torvik.Platform;

/// <summary>
/// Older versions of one sequence of values, newest on top, each kept as what it differs by from the
/// version that came after it: the elements whose bits differ (all of them when the lengths differ),
/// each with its index. Whoever keeps the newest version whole turns it into the one before with
/// <see cref="Pop"/>. Between two moves of a level most of a world's state is the same, so a long
/// history costs little; its buffers are kept when it is cleared, and <see cref="Reserve"/> sizes them
/// ahead, so that pushing and popping allocate nothing while they fit.
/// </summary>
public sealed class ListHistory<T>
{
    private struct Segment
    {
        public int start, end, length;
    }

    private readonly List<T> items = new();
    private readonly List<int> at = new();
    private readonly List<Segment> segments = new();

    /// <summary>Versions kept.</summary>
    public int Count => segments.Count;

    /// <summary>Elements kept over all versions.</summary>
    public int Items => items.Count;

    /// <summary>The length of the newest version kept (the one <see cref="Pop"/> makes).</summary>
    public int TopLength => segments[^1].length;

    /// <summary>Makes room for <paramref name="versions"/> versions holding <paramref name="elements"/> elements between them.</summary>
    public void Reserve(int versions, int elements)
    {
        segments.EnsureCapacity(versions);
        items.EnsureCapacity(elements);
        at.EnsureCapacity(elements);
    }

    /// <summary>Keeps <paramref name="older"/> as what it differs by from <paramref name="newer"/>, the version after it.</summary>
    public void Push(ReadOnlySpan<T> older, ReadOnlySpan<T> newer)
    {
        int start = items.Count;
        bool whole = older.Length != newer.Length;
        for (int i = 0; i < older.Length; i++)
        {
            if (!whole && SameBits(in older[i], in newer[i])) continue;
            items.Add(older[i]);
            at.Add(i);
        }
        segments.Add(new Segment { start = start, end = items.Count, length = older.Length });
    }

    /// <summary>
    /// Turns <paramref name="newest"/>, which holds the version after the top one, into the top one,
    /// which is forgotten. <paramref name="newest"/> must be <see cref="TopLength"/> long.
    /// </summary>
    public void Pop(Span<T> newest)
    {
        var s = segments[^1];
        if (newest.Length != s.length) throw new ArgumentException($"the version is {s.length} long, not {newest.Length}", nameof(newest));
        var kept = CollectionsMarshal.AsSpan(items);
        var where = CollectionsMarshal.AsSpan(at);
        for (int k = s.start; k < s.end; k++) newest[where[k]] = kept[k];
        items.RemoveRange(s.start, items.Count - s.start);
        at.RemoveRange(s.start, at.Count - s.start);
        segments.RemoveAt(segments.Count - 1);
    }

    /// <summary><see cref="Push(ReadOnlySpan{T}, ReadOnlySpan{T})"/> of two lists' contents.</summary>
    public void Push(List<T> older, List<T> newer) => Push(CollectionsMarshal.AsSpan(older), CollectionsMarshal.AsSpan(newer));

    /// <summary><see cref="Pop"/> into a list, which is first given the top version's length.</summary>
    public void Pop(List<T> newest)
    {
        int length = TopLength;
        if (newest.Count != length) CollectionsMarshal.SetCount(newest, length);
        Pop(CollectionsMarshal.AsSpan(newest));
    }

    /// <summary>Forgets the oldest version.</summary>
    public void DropOldest()
    {
        int n = segments[0].end;
        items.RemoveRange(0, n);
        at.RemoveRange(0, n);
        segments.RemoveAt(0);
        var rest = CollectionsMarshal.AsSpan(segments);
        for (int i = 0; i < rest.Length; i++)
        {
            rest[i].start -= n;
            rest[i].end -= n;
        }
    }

    /// <summary>Forgets every version (the buffers stay).</summary>
    public void Clear()
    {
        items.Clear();
        at.Clear();
        segments.Clear();
    }

    /// <summary>
    /// Whether two values are the same bit for bit (references by identity, floats by their bits, so
    /// -0 and 0 differ). Padding that differs only makes a value be kept that need not have been.
    /// </summary>
    private static bool SameBits(in T a, in T b)
    {
        int size = Unsafe.SizeOf<T>();
        var x = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in a)), size);
        var y = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in b)), size);
        return x.SequenceEqual(y);
    }
}
