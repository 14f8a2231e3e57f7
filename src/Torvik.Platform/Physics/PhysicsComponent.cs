namespace Torvik.Platform;

/// <summary>
/// What bodies, colliders and joints share: each belongs to its engine's physics from the moment it
/// is added, and every change of its standing (enabled, disabled, removed, its destruction asked for)
/// makes the physics bring the simulation in step with the scene before the next step or query.
/// </summary>
public abstract class PhysicsComponent : Behaviour
{
    internal PhysicsWorld world = null!;

    /// <summary>Set once the component's destruction is asked for: it has left the simulation.</summary>
    internal bool leaving;

    internal override void Attach(SceneObject o)
    {
        base.Attach(o);
        world = o.engine.Physics;
        world.Register(this);
    }

    protected internal override void OnEnable() => world.MarkStructureDirty();
    protected internal override void OnDisable() => world.MarkStructureDirty();
    internal override void OnRemoved() => world.MarkStructureDirty();

    internal override void Renew()
    {
        base.Renew();
        leaving = false;
    }

    internal override void OnDestroyRequested()
    {
        leaving = true;
        world.MarkStructureDirty();
    }
}
