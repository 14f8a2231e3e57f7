using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Platform;

/// <summary>
/// The contacts of the physics: which pairs of shapes the simulation tracks at all (trigger pairs only
/// while someone listens), how many shapes of each collider pair touch, and the reports of contacts that
/// began in a step, handed to the behaviours of both sides after it (trigger entries and collisions).
/// </summary>
internal sealed class ContactReports
{
    private readonly Engine engine;

    private struct PendingContact
    {
        public Collider2D A, B;
        public AVec VelocityA, VelocityB;
        public bool Trigger;
    }

    private readonly List<PendingContact> pending = new();
    /// <summary>Touching fixture contacts per collider pair: a pair reports only when its first one begins.</summary>
    private readonly Dictionary<long, int> touching = new();
    private readonly List<long> staleKeys = new();

    internal ContactReports(Engine engine) => this.engine = engine;

    /// <summary>
    /// Whether the simulation should track a pair of shapes. Solid pairs always; a pair with a trigger
    /// only when a behaviour on either side (the collider's object or its body's object) handles trigger
    /// entries: nothing else can see such a contact, and tracking one costs an overlap test every step.
    /// </summary>
    internal static bool WantsContact(Fixture a, Fixture b)
    {
        if (!IsTrigger(a) && !IsTrigger(b)) return true;
        return ListensForTriggers(a.Tag as Collider2D) || ListensForTriggers(b.Tag as Collider2D);
    }

    /// <summary>
    /// Trigger shapes are solid shapes to the simulation whose contacts never reach the solver (see
    /// <see cref="KeepTriggersFromPushing"/>): the simulation's own overlap test for sensor pairs makes a
    /// list of vertices for each shape it looks at, every step, whereas the contact of two solid shapes
    /// is worked out without any.
    /// </summary>
    internal static bool IsTrigger(Fixture f) => f.Tag is Collider2D c && c.builtTrigger;

    /// <summary>Before each solve: a contact with a trigger on either side touches, and pushes nothing.</summary>
    internal static void KeepTriggersFromPushing(Contact contact, ref Manifold oldManifold)
    {
        if (IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB)) contact.Enabled = false;
    }

    private static bool ListensForTriggers(Collider2D? c)
    {
        if (c is null) return true;
        var obj = c.gameObject;
        if (HasTriggerBehaviour(obj)) return true;
        var host = c.hostRigidbody;
        return host != null && host.gameObject != obj && HasTriggerBehaviour(host.gameObject);
    }

    private static bool HasTriggerBehaviour(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.traits.HasTrigger && !b.destroyed) return true;
        return false;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b || a == b) return true;
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, PairKey(a.id, b.id), out _);
        count++;
        if (count == 1)
        {
            pending.Add(new PendingContact
            {
                A = a,
                B = b,
                VelocityA = fa.Body.LinearVelocity,
                VelocityB = fb.Body.LinearVelocity,
                Trigger = a.builtTrigger || b.builtTrigger,
            });
        }
        return true;
    }

    internal void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        long key = PairKey(a.id, b.id);
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    /// <summary>Room for <paramref name="contacts"/> touching pairs and reports without growing.</summary>
    internal void Reserve(int contacts)
    {
        touching.EnsureCapacity(contacts);
        pending.EnsureCapacity(contacts);
    }

    /// <summary>A collider whose shapes are rebuilt starts its contacts afresh.</summary>
    internal void ForgetTouching(Collider2D c)
    {
        if (touching.Count == 0) return;
        staleKeys.Clear();
        foreach (var key in touching.Keys)
            if ((int)(key >> 32) == c.id || (int)(key & 0xffffffff) == c.id) staleKeys.Add(key);
        for (int i = 0; i < staleKeys.Count; i++) touching.Remove(staleKeys[i]);
        staleKeys.Clear();
    }

    /// <summary>The touch counts per collider pair, for a snapshot of the world.</summary>
    internal void CopyTouching(List<KeyValuePair<long, int>> into)
    {
        into.Clear();
        foreach (var kv in touching) into.Add(kv);
    }

    /// <summary>Puts back the touch counts of a snapshot; contacts reported but not yet dispatched are dropped.</summary>
    internal void RestoreTouching(List<KeyValuePair<long, int>> from)
    {
        touching.Clear();
        foreach (var kv in from) touching[kv.Key] = kv.Value;
        pending.Clear();
    }

    /// <summary>Reports the contacts that began in the last step to the behaviours of both sides.</summary>
    internal void Dispatch()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Trigger)
            {
                if (Live(p.A) && Live(p.B)) SendTrigger(p.A, p.B);
                if (Live(p.A) && Live(p.B)) SendTrigger(p.B, p.A);
            }
            else
            {
                var va = PhysicsWorld.ToNumerics(p.VelocityA);
                var vb = PhysicsWorld.ToNumerics(p.VelocityB);
                if (Live(p.A) && Live(p.B)) SendCollision(p.A, new Collision2D(p.B, p.A, p.B.attachedRigidbody, vb - va));
                if (Live(p.A) && Live(p.B)) SendCollision(p.B, new Collision2D(p.A, p.B, p.A.attachedRigidbody, va - vb));
            }
        }
        pending.Clear();
    }

    private static bool Live(Collider2D c) => c.isActiveAndEnabled && !c.destroyed && !c.leaving;

    private void SendTrigger(Collider2D own, Collider2D other)
    {
        var obj = own.gameObject;
        SendTrigger(obj, other);
        var rb = own.attachedRigidbody;
        if (rb != null && rb.gameObject != obj) SendTrigger(rb.gameObject, other);
    }

    private void SendTrigger(SceneObject obj, Collider2D other)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (engine.RethrowExceptions) { b.OnTriggerEnter2D(other); continue; }
            try { b.OnTriggerEnter2D(other); }
            catch (Exception e) { engine.ReportException(b, e); }
        }
    }

    private void SendCollision(Collider2D own, Collision2D collision)
    {
        var obj = own.gameObject;
        SendCollision(obj, collision);
        var rb = own.attachedRigidbody;
        if (rb != null && rb.gameObject != obj) SendCollision(rb.gameObject, collision);
    }

    private void SendCollision(SceneObject obj, Collision2D collision)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (engine.RethrowExceptions) { b.OnCollisionEnter2D(collision); continue; }
            try { b.OnCollisionEnter2D(collision); }
            catch (Exception e) { engine.ReportException(b, e); }
        }
    }
}
