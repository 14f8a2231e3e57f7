using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Torvik.Platform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Torvik.Bench;

/// <summary>
/// A plain Aether world holding a copy of the engine's simulation at one moment: the same bodies
/// (type, pose, velocity, damping, mass and inertia), the same fixtures (shape, filter, sensor,
/// friction) and the same joints. It is stepped with nothing around it, so the engine's frame can
/// be compared against the physics alone. Gravity is the world's, at the plates' gravity scale.
/// </summary>
public sealed class BareWorld
{
    public World World { get; }
    public int Bodies => World.BodyList.Count;
    public int Joints => World.JointList.Count;

    private BareWorld(World world) => World = world;

    public static BareWorld CopyOf(Engine engine)
    {
        // Keep the engine's own layers in sync with its scene first.
        engine.Physics.SyncTransforms();
        var src = engine.Physics.Simulation;
        var g = engine.Physics.gravity * Plate.GravityScale;
        var w = new World(new AVec(g.X, g.Y));
        var cm = w.ContactManager;
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.CollideMultithreadThreshold = int.MaxValue;
        // The same pairs as the engine tracks (it passes over trigger pairs that nobody listens to).
        cm.ContactFilter = ContactReports.WantsContact;

        var map = new Dictionary<Body, Body>();
        foreach (var b in src.BodyList)
        {
            var nb = w.CreateBody(b.Position, b.Rotation, b.BodyType);
            nb.LinearDamping = b.LinearDamping;
            nb.AngularDamping = b.AngularDamping;
            nb.FixedRotation = b.FixedRotation;
            nb.IsBullet = b.IsBullet;
            nb.SleepingAllowed = b.SleepingAllowed;
            foreach (var f in b.FixtureList)
            {
                var nf = nb.CreateFixture(f.Shape.Clone());
                nf.IsSensor = f.IsSensor;
                nf.Friction = f.Friction;
                nf.Restitution = f.Restitution;
                nf.CollisionCategories = f.CollisionCategories;
                nf.CollidesWith = f.CollidesWith;
                nf.Tag = f.Tag;
            }
            if (b.BodyType == BodyType.Dynamic)
            {
                nb.LocalCenter = b.LocalCenter;
                nb.Mass = b.Mass;
                nb.Inertia = b.Inertia;
            }
            map[b] = nb;
        }
        foreach (var j in src.JointList)
        {
            Joint? nj = j switch
            {
                RevoluteJoint r => new RevoluteJoint(map[r.BodyA], map[r.BodyB], r.LocalAnchorA, r.LocalAnchorB)
                {
                    LimitEnabled = r.LimitEnabled,
                    MotorEnabled = r.MotorEnabled,
                    MotorSpeed = r.MotorSpeed,
                    MaxMotorTorque = r.MaxMotorTorque,
                },
                WeldJoint wj => new WeldJoint(map[wj.BodyA], map[wj.BodyB], wj.LocalAnchorA, wj.LocalAnchorB),
                _ => null,
            };
            if (nj == null) continue;
            nj.CollideConnected = j.CollideConnected;
            w.Add(nj);
        }
        // Velocities and sleep last: adding fixtures and joints wakes bodies.
        foreach (var (b, nb) in map)
        {
            nb.LinearVelocity = b.LinearVelocity;
            nb.AngularVelocity = b.AngularVelocity;
            nb.Awake = b.Awake;
        }
        return new BareWorld(w);
    }

    public void Step() => World.Step(GameClock.FixedStep);
}
