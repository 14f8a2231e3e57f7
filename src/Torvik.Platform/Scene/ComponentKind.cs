using System.Runtime.CompilerServices;

namespace Torvik.Platform;

/// <summary>
/// The concrete type of a component, numbered once for the process, with every type a component of it
/// is (the type, its base classes and its interfaces). The component lookups (GetComponent&lt;T&gt; and its
/// kin) ask it, through <see cref="ComponentMatch{T}"/>, instead of testing <c>component is T</c>: in
/// shared generic code that test goes through the runtime's one cast cache for the whole process, which
/// keeps an entry for every pair of types ever tested and, when a pair new to it falls in a full bucket,
/// swaps itself for a table twice the size (49,200 bytes at 2,048 entries) in whatever frame that
/// happens. A level's play meets pairs it never met at its load (a plate's first contact with a bomb's
/// trigger, say), so its frames paid for that now and then.
/// </summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> kinds = new();

    /// <summary>How many kinds there are so far; a kind's <see cref="id"/> is below it.</summary>
    internal static int Count { get; private set; }

    internal readonly int id;
    private readonly Type[] lineage;

    private ComponentKind(int id, Type type)
    {
        this.id = id;
        var types = new List<Type>(type.GetInterfaces());
        for (Type? t = type; t != null; t = t.BaseType) types.Add(t);
        lineage = types.ToArray();
    }

    internal static ComponentKind Of(Type type)
    {
        lock (kinds)
        {
            if (kinds.TryGetValue(type, out var kind)) return kind;
            kinds[type] = kind = new ComponentKind(Count, type);
            Count++;
            return kind;
        }
    }

    /// <summary>Whether a component of this kind is a <paramref name="target"/> (asks no cast).</summary>
    internal bool Is(Type target)
    {
        foreach (var t in lineage)
            if (ReferenceEquals(t, target)) return true;
        return false;
    }
}

/// <summary>Whether a component is a <typeparamref name="T"/>, answered once per kind and kept (see <see cref="ComponentKind"/>).</summary>
internal static class ComponentMatch<T> where T : class
{
    private const byte Unknown = 0, Yes = 1, No = 2;
    /// <summary>Room beyond the kinds made so far, so that kinds made later seldom grow the table.</summary>
    private const int Spare = 64;

    private static readonly object gate = new();
    private static byte[] answers = new byte[ComponentKind.Count + Spare];

    /// <summary>The component as a <typeparamref name="T"/>, or null when it is not one.</summary>
    internal static T? As(Component c)
    {
        var known = Volatile.Read(ref answers);
        int id = c.kind.id;
        byte answer = (uint)id < (uint)known.Length ? known[id] : Unknown;
        if (answer == Unknown) answer = Learn(c.kind);
        return answer == Yes ? Unsafe.As<T>(c) : null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static byte Learn(ComponentKind kind)
    {
        byte answer = kind.Is(typeof(T)) ? Yes : No;
        lock (gate)
        {
            var known = answers;
            if (kind.id >= known.Length)
            {
                Array.Resize(ref known, Math.Max(known.Length * 2, ComponentKind.Count + Spare));
                known[kind.id] = answer;
                Volatile.Write(ref answers, known);
            }
            else known[kind.id] = answer;
        }
        return answer;
    }
}
