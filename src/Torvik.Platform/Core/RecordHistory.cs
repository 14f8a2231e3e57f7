namespace Torvik.Platform;

/// <summary>
/// Records of something taken one after another, to be taken back newest first: the newest kept whole
/// (<see cref="Newest"/>), each older one only as what it differs by from the one after it (kept by the
/// subclass, typically in <see cref="ListHistory{T}"/> trails). Two whole records are kept and swapped,
/// so taking records makes no new ones.
/// </summary>
public abstract class RecordHistory<TRecord, TSource> where TRecord : class, new()
{
    private TRecord newest = new(), scratch = new();
    private bool taken;
    private int older;

    /// <summary>Records kept.</summary>
    public int Count => taken ? older + 1 : 0;

    /// <summary>The newest record, whole.</summary>
    public TRecord Newest => newest;

    /// <summary>Both whole records (the newest and the one the next record is taken into), for sizing their buffers.</summary>
    protected (TRecord newest, TRecord scratch) Whole => (newest, scratch);

    /// <summary>Takes <paramref name="source"/> as it stands as the newest record.</summary>
    public void Push(TSource source)
    {
        if (!taken)
        {
            Capture(source, newest);
            taken = true;
            return;
        }
        Capture(source, scratch);
        KeepOlder(newest, scratch);
        older++;
        (newest, scratch) = (scratch, newest);
        Forget(scratch);
    }

    /// <summary>Forgets the newest record: the one before it becomes the newest, whole again.</summary>
    public void Pop()
    {
        if (older == 0)
        {
            Forget(newest);
            taken = false;
            return;
        }
        PopOlder(newest);
        older--;
    }

    /// <summary>Forgets the oldest record.</summary>
    public void DropOldest()
    {
        if (older == 0)
        {
            Forget(newest);
            taken = false;
            return;
        }
        DropOldestOlder();
        older--;
    }

    /// <summary>Forgets every record (the buffers stay).</summary>
    public void Clear()
    {
        Forget(newest);
        Forget(scratch);
        ClearOlder();
        taken = false;
        older = 0;
    }

    /// <summary>Takes <paramref name="source"/> into a whole record.</summary>
    protected abstract void Capture(TSource source, TRecord into);
    /// <summary>Empties a whole record (its buffers stay).</summary>
    protected abstract void Forget(TRecord record);
    /// <summary>Keeps <paramref name="olderRecord"/> as what it differs by from <paramref name="newer"/>.</summary>
    protected abstract void KeepOlder(TRecord olderRecord, TRecord newer);
    /// <summary>Turns <paramref name="record"/>, the newest, into the newest older record, which is forgotten as a difference.</summary>
    protected abstract void PopOlder(TRecord record);
    protected abstract void DropOldestOlder();
    protected abstract void ClearOlder();
}
