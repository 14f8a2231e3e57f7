namespace Torvik.Platform;

// Placeholder until the physics layer over Aether lands: the frame calls these.
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    internal PhysicsWorld(Engine engine) => this.engine = engine;
    internal void Step(float dt) { _ = engine; }
    internal void DispatchContacts() { }
}

public abstract class Collider2D : Behaviour { }

public sealed class Collision2D { }
