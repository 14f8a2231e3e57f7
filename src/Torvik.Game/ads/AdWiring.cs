using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Torvik;
using Torvik.Platform;

/// <summary>
/// Marks an ad handler with the kind of event it hears. A component's marked handlers are its
/// subscriptions: <see cref="AdSubscriptions.Wire"/> subscribes every one of them to the format, and
/// nothing else is ever subscribed. An override that carries marks of its own replaces the marks of
/// the method it overrides; one without keeps them.
///
/// The marks are read by reflection, once per type. A trimmed build keeps what that needs: a type
/// whose marked handlers are wired carries <see cref="AdSubscriptions.HandlerMembers"/>, so its
/// methods, and those of every type derived from it, stay with their marks.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class AdHandlerAttribute(AdEvent kind) : Attribute
{
    public AdEvent kind { get; } = kind;
}

/// <summary>
/// A component's subscriptions to ad-format events, made as one set and taken off as one set:
/// exactly the handlers that were given, from exactly the events they were given to.
/// </summary>
public sealed class AdSubscriptions
{
    private readonly List<(AdFormat format, AdEvent kind, EventHandler<AdEventArgs> handler)> made = new();

    /// <summary>Whether anything is subscribed.</summary>
    public bool Any => made.Count > 0;

    /// <summary>What a trimmed build must keep of a type whose marked handlers are wired.</summary>
    public const DynamicallyAccessedMemberTypes HandlerMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>
    /// Subscribes the marked handlers of <paramref name="target"/>, whose type is <paramref name="type"/>
    /// (its <c>GetType()</c>): base class first, each class's in declaration order.
    /// </summary>
    public void Wire(AdFormat format, object target, [DynamicallyAccessedMembers(HandlerMembers)] Type type)
    {
        foreach (var (kind, method) in Marked(type))
        {
            var handler = method.CreateDelegate<EventHandler<AdEventArgs>>(target);
            if (format.Subscribe(kind, handler)) made.Add((format, kind, handler));
        }
    }

    /// <summary>Takes every subscription off again.</summary>
    public void Clear()
    {
        foreach (var (format, kind, handler) in made) format.Unsubscribe(kind, handler);
        made.Clear();
    }

    // The marked handlers of a type, worked out once per type.
    private static readonly Dictionary<Type, (AdEvent kind, MethodInfo method)[]> marked = new();

    private static (AdEvent kind, MethodInfo method)[] Marked([DynamicallyAccessedMembers(HandlerMembers)] Type type)
    {
        lock (marked)
        {
            if (marked.TryGetValue(type, out var found)) return found;
            var list = new List<(int depth, int token, AdEvent kind, MethodInfo method)>();
            foreach (var m in type.GetMethods(Flags))
                foreach (var a in MarksOf(m)) list.Add((Depth(m.DeclaringType!), m.MetadataToken, a.kind, m));
            found = list.OrderBy(x => x.depth).ThenBy(x => x.token).Select(x => (x.kind, x.method)).ToArray();
            marked[type] = found;
            return found;
        }
    }

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // The marks of the most derived declaration of the method that has any.
    private static AdHandlerAttribute[] MarksOf(MethodInfo m)
    {
        for (MethodInfo? d = m; d != null; d = Overridden(d))
        {
            var marks = d.GetCustomAttributes<AdHandlerAttribute>(inherit: false).ToArray();
            if (marks.Length > 0) return marks;
        }
        return Array.Empty<AdHandlerAttribute>();
    }

    // The declaration one class up that this override overrides; none for a method that overrides nothing.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The methods of every type between a wired type and the type carrying HandlerMembers are kept, so the declaration an override overrides is there.")]
    private static MethodInfo? Overridden(MethodInfo m)
    {
        if (m.GetBaseDefinition().DeclaringType == m.DeclaringType) return null;
        var types = m.GetParameters().Select(p => p.ParameterType).ToArray();
        return m.DeclaringType!.BaseType?.GetMethod(m.Name, Flags, null, types, null);
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var x = t.BaseType; x != null; x = x.BaseType) d++;
        return d;
    }
}
/// <summary>
/// What the ad format components share: their subscriptions (the handlers marked with
/// <see cref="AdHandlerAttribute"/>, subscribed before the first frame and taken off when the
/// component is destroyed), the ad-source and bidding handlers, which only log, and the wait before
/// a reload after a failed load. Before its first frame a component claims its handle if it has one,
/// then, while ads are on, subscribes and makes its first load.
/// </summary>
[DynamicallyAccessedMembers(AdSubscriptions.HandlerMembers)]
public abstract class AdFormatComponent : Behaviour
{
    private readonly AdSubscriptions subscriptions = new();

    /// <summary>The wait before the next reload after a failed load (1 s doubling to 60 s, back to 1 s after a load).</summary>
    protected readonly AdRetryBackoff retry = new();

    internal float nextRetryDelay => retry.Peek;

    /// <summary>The format this component hears and drives.</summary>
    protected abstract AdFormat FormatOf(IAdSdk sdk);

    /// <summary>The claim of the component's handle, for those that have one.</summary>
    protected virtual void ClaimHandle() { }

    /// <summary>The load made at start-up, if any.</summary>
    protected virtual void FirstLoad() { }

    protected override void Start()
    {
        ClaimHandle();
        var sdk = AdSetup.Sdk;
        if (sdk == null) return;
        if (!subscriptions.Any) subscriptions.Wire(FormatOf(sdk), this, GetType());
        FirstLoad();
    }

    protected override void OnDestroy() => subscriptions.Clear();

    /// <summary>A load arrived: its line, and the next failure waits the shortest time again.</summary>
    protected void Loaded(AdEventArgs erg)
    {
        Log.Info(AdLines.Placement("Developer callback onAdLoad :", erg));
        retry.Reset();
    }

    /// <summary>A load failed: its line, and the reload after a growing pause (1 s doubling to 60 s), never at once.</summary>
    protected void LoadFailed(AdEventArgs erg, Action reload)
    {
        Log.Info(AdLines.LoadFailure("Developer callback onAdLoadFail : : ", erg));
        Invoke(reload, retry.NextDelay());
    }

    [AdHandler(AdEvent.SourceAttempt)] public virtual void startLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startLoadingADSource------->", erg));
    [AdHandler(AdEvent.SourceFilled)] public virtual void finishLoadingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishLoadingADSource------->", erg));
    [AdHandler(AdEvent.SourceFailed)] public virtual void failToLoadADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failToLoadADSource------erg.errorCode:", erg));
    [AdHandler(AdEvent.BiddingAttempt)] public virtual void startBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer startBiddingADSource------->", erg));
    [AdHandler(AdEvent.BiddingFilled)] public virtual void finishBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.Source("Developer finishBiddingADSource------->", erg));
    [AdHandler(AdEvent.BiddingFailed)] public virtual void failBiddingADSource(object? sender, AdEventArgs erg) => Log.Info(AdLines.SourceFailure("Developer failBiddingADSource------erg.errorCode:", erg));
}

/// <summary>
/// A format component with a handle of its own, <see cref="Instance"/> (the banner, the rectangle
/// banner, the interstitial and the rewarded video). The singleton rule: before its first frame it
/// claims the handle unless another live component holds it, in which case it removes its own object;
/// either way its start-up goes on that frame (and its subscriptions come off again when it is destroyed).
/// </summary>
public abstract class ClaimedAdComponent<TSelf> : AdFormatComponent where TSelf : ClaimedAdComponent<TSelf>
{
    /// <summary>The component of the running game (the engine's handle).</summary>
    public static TSelf? Instance
    {
        get => Handles.Current<TSelf>();
        set => Handles.SetCurrent(value);
    }

    protected sealed override void ClaimHandle()
    {
        if (!engine.Handles.Claim((TSelf)this)) SceneObject.Destroy(gameObject);
    }
}
