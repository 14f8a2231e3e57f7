using System.Collections;
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

/// <summary>A fresh engine with a main camera, the item manager and the bomb pool.</summary>
internal sealed class ItemFixture
{
    public Simulation Sim { get; }
    public Engine Engine => Sim.Engine;
    public ItemManager Manager { get; private set; } = null!;
    public BombStorage Pool { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    public ItemFixture(Action<ItemFixture>? build = null, Action<IPreferenceStore>? storedBefore = null)
    {
        Sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);
        storedBefore?.Invoke(Engine.Prefs);
        Sim.Load(_ =>
        {
            Camera = SceneObject.Create("Main Camera").AddComponent<Camera>();
            Manager = SceneObject.Create("ItemManager").AddComponent<ItemManager>();
            Pool = SceneObject.Create("BombStorage").AddComponent<BombStorage>();
            Pool.bombPref = parent =>
            {
                var o = SceneObject.Create("BombEffect", parent);
                o.AddComponent<ParticleSystem>();
                return o;
            };
            build?.Invoke(this);
        });
        Sim.WorldToScreen = w => { var s = Camera.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); };
    }

    public int Count(Item.ItemType t) => Manager.ItemCount(t);

    /// <summary>Holds the pointer at a world point without releasing it and steps one frame.</summary>
    public void Press(Vector2 world, int frames = 1)
    {
        Engine.Input.SetPointer(Sim.WorldToScreen!(world), true);
        Sim.Step(frames);
    }

    public void Release(int frames = 1)
    {
        Engine.Input.SetPointer(Engine.Input.PointerPosition, false);
        Sim.Step(frames);
    }

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}

/// <summary>A booster whose target is whatever the test says; it records each look and each hit.</summary>
internal sealed class ProbeItem : Item
{
    public Func<Vector2, bool> isTarget = _ => true;
    public readonly List<(long frame, Vector2 at)> looks = new();
    public readonly List<long> hits = new();

    public override IEnumerator LoopCheck() => CheckEachFrame(p =>
    {
        looks.Add((Time.frameCount, p));
        if (!isTarget(p)) return false;
        hits.Add(Time.frameCount);
        Used();
        return true;
    });
}

/// <summary>Selects an item from inside a frame's update, as a button's click would.</summary>
internal sealed class SelectOnUpdate : Behaviour
{
    public Item? item;
    protected override void Update()
    {
        if (item == null) return;
        item.SelectItem();
        item = null;
    }
}
