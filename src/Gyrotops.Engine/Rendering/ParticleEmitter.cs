using System.Numerics;

namespace Gyrotops.Engine.Rendering;

/// <summary>One live particle of an emitter.</summary>
public struct Particle
{
    /// <summary>World position (or local to the emitter when it does not simulate in world space).</summary>
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds this particle lives.</summary>
    public float Lifetime;

    /// <summary>A per-particle size factor (0.5..1.5 with the default size variation).</summary>
    public float SizeFactor;

    /// <summary>Fraction of life gone, 0..1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A cheap particle effect: camera-facing squares spawned at a rate and in bursts from a small
/// sphere, moving with a start speed in a cone around the object's up axis under gravity,
/// and fading from a start to an end colour and size. The particles live in a fixed pool and
/// are simulated by the engine each frame; the host only draws them.
/// </summary>
public sealed class ParticleEmitter : Component, IRenderWorldMember
{
    private Particle[] pool = [];

    // Only for an emitter driven outside any runtime (no scene): seeded, so still repeatable.
    private Random? detachedRandom;
    private int count;
    private float emitDebt;
    private int slot = -1;
    private int maxParticles = 64;

    /// <summary>Size of the pool; no more particles than this live at once.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            // The buffer only grows: a smaller limit keeps it, so changing the limit back and
            // forth on a reused effect allocates nothing.
            maxParticles = Math.Max(1, value);
            count = Math.Min(count, maxParticles);
            if (pool.Length != 0 && pool.Length < maxParticles)
            {
                Array.Resize(ref pool, maxParticles);
            }
        }
    }

    /// <summary>Whether new particles are spawned at <see cref="RateOverTime"/>; live ones keep going either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; }

    /// <summary>Random size spread: each particle's size factor is 1 ± this.</summary>
    public float SizeVariation { get; set; } = 0.5f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Particles start anywhere inside a sphere of this radius around the emitter.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Cone of start directions around the object's up axis: 0 straight along it, 1 any direction.</summary>
    public float Spread { get; set; } = 0.3f;

    /// <summary>World-space particles stay behind when the emitter moves; local ones move with it.</summary>
    public bool SimulateInWorldSpace { get; set; } = true;

    /// <summary>Blend the particles additively (glow) rather than by alpha.</summary>
    public bool Additive { get; set; }

    public int ParticleCount => count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    int IRenderWorldMember.SlotIndex
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>Starts emitting.</summary>
    public void Play() => Emitting = true;

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        Emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        count = 0;
        emitDebt = 0f;
    }

    /// <summary>Spawns up to <paramref name="n"/> particles at once (as many as the pool has room for).</summary>
    public void Emit(int n)
    {
        EnsurePool();
        for (var i = 0; i < n && count < maxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => Color.LerpUnclamped(StartColor, EndColor, p.Progress);

    /// <summary>The edge length of a particle now.</summary>
    public float SizeOf(in Particle p) => Mathx.LerpUnclamped(StartSize, EndSize, p.Progress) * p.SizeFactor;

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame update calls this).</summary>
    public void Simulate(float dt)
    {
        EnsurePool();
        if (dt <= 0f)
        {
            return;
        }

        var g = Gravity;
        for (var i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[count - 1];
                count--;
                continue;
            }

            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (Emitting && RateOverTime > 0f)
        {
            emitDebt += RateOverTime * dt;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                if (count < maxParticles)
                {
                    Spawn();
                }
            }
        }
    }

    protected internal override void Awake() => EnsurePool();

    protected internal override void Update() => Simulate(Time.DeltaTime);

    protected internal override void OnEnable() => RenderWorld.For(Runtime).ParticleEmitters.Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Runtime).ParticleEmitters.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        slot = -1;
        pool = [];
        count = 0;
        emitDebt = 0f;
    }

    // Makes the particle buffer now rather than when the emitter wakes (copies made ahead).
    internal void ReservePool() => EnsurePool();

    private void EnsurePool()
    {
        if (pool.Length < maxParticles)
        {
            Array.Resize(ref pool, maxParticles);
        }
    }

    private void Spawn()
    {
        var rng = GameObject.Runtime?.Random ?? (detachedRandom ??= new Random(1));
        var offset = ShapeRadius > 0f ? RandomInSphere(rng) * ShapeRadius : Vector3.Zero;
        var dir = Vector3.Lerp(Vector3.UnitY, RandomInSphere(rng), Math.Clamp(Spread, 0f, 1f));
        dir = dir.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(dir);
        var rot = Transform.Rotation;
        Vector3 pos;
        Vector3 vel;
        if (SimulateInWorldSpace)
        {
            pos = Transform.Position + Vector3.Transform(offset, rot);
            vel = Vector3.Transform(dir, rot) * StartSpeed;
        }
        else
        {
            pos = offset;
            vel = dir * StartSpeed;
        }

        var sv = Math.Clamp(SizeVariation, 0f, 1f);
        pool[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, StartLifetime),
            SizeFactor = 1f + (((float)rng.NextDouble() * 2f) - 1f) * sv,
        };
    }

    private static Vector3 RandomInSphere(Random rng)
    {
        for (var i = 0; i < 16; i++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }

        return Vector3.Zero;
    }
}
