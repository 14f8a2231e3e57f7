namespace Torvik.Platform;

/// <summary>
/// One entry of an engine on a thread, made by <see cref="Engine.Enter"/>: from then until it is
/// disposed, the engine is the thread's <see cref="Engine.Current"/>. Disposing it leaves the engine
/// and makes the one that was current before current again. Entries nest: the one entered last is
/// left first (a <c>using</c> does it). Leaving twice leaves once; leaving on another thread, or
/// leaving an entry while one made after it is still entered, is a mistake in the program and throws.
/// </summary>
public readonly struct EngineScope : IDisposable
{
    private readonly long serial;
    private readonly int thread;

    internal EngineScope(long serial, int thread)
    {
        this.serial = serial;
        this.thread = thread;
    }

    public void Dispose()
    {
        if (serial != 0) EnteredEngines.Leave(serial, thread);
    }
}

/// <summary>The engines entered on each thread, oldest first; the newest is the thread's current engine.</summary>
internal static class EnteredEngines
{
    private struct Entry
    {
        public Engine engine;
        public long serial;
    }

    [ThreadStatic] private static Entry[]? entries;
    [ThreadStatic] private static int count;
    // Every entry of a thread gets a larger number than the ones before it, so a left entry is never
    // mistaken for a later one.
    [ThreadStatic] private static long serials;
    [ThreadStatic] private static Engine? newest;

    /// <summary>The engine entered last on this thread and not yet left (disposed or not).</summary>
    public static Engine? Newest => newest;

    public static EngineScope Enter(Engine engine)
    {
        entries ??= new Entry[4];
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        long serial = ++serials;
        entries[count++] = new Entry { engine = engine, serial = serial };
        newest = engine;
        return new EngineScope(serial, Environment.CurrentManagedThreadId);
    }

    public static void Leave(long serial, int thread)
    {
        if (thread != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("an engine is left on another thread than the one that entered it");
        int at = count - 1;
        while (at >= 0 && entries![at].serial > serial) at--;
        if (at < 0 || entries![at].serial != serial) return;   // left already
        bool inOrder = at == count - 1;
        // Leaving an entry leaves the ones made after it too, so the thread is back where the entry found it.
        Array.Clear(entries, at, count - at);
        count = at;
        newest = count > 0 ? entries[count - 1].engine : null;
        if (!inOrder)
            throw new InvalidOperationException("an engine was left while one entered after it was still entered: leave engines in the reverse order of entering them (with using); the later ones have been left with it");
    }
}
