using System.Numerics;

namespace Torvik.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public Color color;
    public float rotation;
    public float angularVelocity;
    public float startSize;
    public float endSize;

    public float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0, 1) : 1;
    public float size => startSize + (endSize - startSize) * normalizedAge;
}

public enum ParticleShape { Circle, Square, Star }

/// <summary>How a burst looks: how many particles, their colours, speed, lifetime, size and fall.</summary>
public sealed class ParticleBurst
{
    public int count = 24;
    /// <summary>Each particle picks one of these at random.</summary>
    public Color[] colors = { Color.FromHex("#FFD54A"), Color.FromHex("#FF7A59"), Color.FromHex("#4FC3F7"), Color.FromHex("#81E27A") };
    public float speedMin = 2f, speedMax = 5f;
    public float lifetimeMin = 0.6f, lifetimeMax = 1.1f;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity = 6f;
    /// <summary>Velocity kept per second (0 = none lost, 1 = all).</summary>
    public float drag = 0.8f;
    public float startSize = 0.25f, endSize = 0.05f;
    /// <summary>Centre of the emission direction in degrees (90 = up) and the spread around it.</summary>
    public float direction = 90f, spread = 360f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float radius = 0.1f;
    public float spin = 360f;
    public ParticleShape shape = ParticleShape.Circle;
    /// <summary>Particles fade out over the last part of their life.</summary>
    public bool fadeOut = true;
}

/// <summary>
/// A burst effect: Play emits <see cref="ParticleBurst.count"/> particles at the object's position
/// (every <see cref="duration"/> seconds while looping). Particles live in world space and are
/// simulated on game time; the host draws them.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] particles = new Particle[32];
    private int alive;
    private bool playing;
    private bool emitting;
    private bool burstPending;
    private float playTime;
    private Random random = new(12345);

    public ParticleBurst burst = new();
    public float duration = 1f;
    public bool loop;
    /// <summary>Plays when the object becomes active, as a placed effect does.</summary>
    public bool playOnAwake = true;

    public int seed { set => random = new Random(value); }

    /// <summary>True from Play until it is stopped, or (not looping) until its last particle has died.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public int particleCount => alive;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public void Play()
    {
        playing = true;
        emitting = true;
        playTime = 0;
        // The burst leaves on the next simulation step, so settings and a move made in the same
        // frame as Play (or as showing the object) still apply to it.
        burstPending = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        burstPending = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    public void Emit(int count)
    {
        var b = burst;
        var origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            if (alive == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            float ang = (b.direction + (float)(random.NextDouble() - 0.5) * b.spread) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float speed = Lerp(b.speedMin, b.speedMax, (float)random.NextDouble());
            float r = b.radius * MathF.Sqrt((float)random.NextDouble());
            var colors = b.colors;
            particles[alive++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + dir * r,
                velocity = dir * speed,
                lifetime = Math.Max(0.01f, Lerp(b.lifetimeMin, b.lifetimeMax, (float)random.NextDouble())),
                color = colors is { Length: > 0 } ? colors[random.Next(colors.Length)] : Color.white,
                rotation = (float)random.NextDouble() * 360f,
                angularVelocity = (float)(random.NextDouble() - 0.5) * 2 * b.spin,
                startSize = b.startSize * Lerp(0.7f, 1.3f, (float)random.NextDouble()),
                endSize = b.endSize,
            };
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame does this on game time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var b = burst;
        if (burstPending)
        {
            burstPending = false;
            Emit(b.count);
        }
        float keep = MathF.Pow(Math.Clamp(1 - b.drag, 0.0001f, 1), dt);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity.Y -= b.gravity * dt;
            p.velocity *= keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }
        if (emitting)
        {
            playTime += dt;
            if (playTime >= duration)
            {
                if (loop) { playTime -= duration; Emit(b.count); }
                else emitting = false;
            }
        }
        if (!emitting && !loop && alive == 0) playing = false;
    }

    /// <summary>Opacity of a particle now: fades over the last 40% of its life.</summary>
    public float AlphaOf(in Particle p)
    {
        if (!burst.fadeOut) return p.color.a;
        float t = p.normalizedAge;
        return p.color.a * (t < 0.6f ? 1f : Math.Clamp((1 - t) / 0.4f, 0, 1));
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(true);
    }

    protected internal override void Update() => Simulate(engine.Time.deltaTime);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
