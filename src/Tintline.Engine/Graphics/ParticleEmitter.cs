using System.Numerics;

namespace Tintline.Engine.Graphics;

/// <summary>A value picked evenly between Min and Max for each new particle.</summary>
public record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds after the emitter starts playing.</summary>
public record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Emits particles from its object: bursts at set times and a steady rate over time and over distance moved, each
/// particle with a lifetime, speed and direction within a spread, gravity, drag, and size and alpha curves over its
/// life. Particles live in a fixed pool of <see cref="MaxParticles"/> (no allocation per particle); stopping only
/// stops new ones, live particles finish their lives.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawable, IAdvancing
{
    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Color;
    }

    Particle[] pool = new Particle[100];
    int live;
    bool emitting;
    float emitClock;
    float rateCarry;
    float distanceCarry;
    Vector2 lastPosition;
    int nextBurst;
    uint rng = 0x9E3779B9u;
    readonly ParticleBatch batch = new();
    readonly List<ParticleEmitter> family = new();

    /// <summary>Starts playing when the object first becomes active.</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Starts again after <see cref="Duration"/>; otherwise emitting ends then.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Length in seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per world unit the object moves while emitting.</summary>
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    public FloatRange StartLifetime { get; set; } = new(0.6f, 1f);
    public FloatRange StartSpeed { get; set; } = new(1f, 3f);
    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize { get; set; } = new(0.1f, 0.2f);
    /// <summary>Degrees per second.</summary>
    public FloatRange StartSpin { get; set; } = 0f;
    /// <summary>The colour of new particles; those already emitted keep theirs.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Direction of emission in degrees (0 right, 90 up), turned with the object.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Whole angle of the cone of directions, in degrees (360 every way).</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Radius of the disc new particles start in.</summary>
    public float EmitRadius { get; set; }
    /// <summary>Offset of the emission point from the object, in the object's local units.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Size factor over the particle's life (0 born, 1 dying).</summary>
    public Curve SizeOverLife { get; set; } = Curve.Constant(1);
    /// <summary>Alpha factor over the particle's life.</summary>
    public Curve AlphaOverLife { get; set; } = Curve.Constant(1);
    public ParticleShape Shape { get; set; } = ParticleShape.SoftCircle;
    public bool Additive { get; set; }
    public int Order { get; set; } = DrawOrder.Effects;

    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == pool.Length) return;
            Array.Resize(ref pool, value);
            live = Math.Min(live, value);
        }
    }

    /// <summary>Seed of the emitter's own random numbers, so runs repeat exactly.</summary>
    public int Seed { set => rng = (uint)value * 2654435761u | 1u; }

    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || live > 0;
    public int ParticleCount => live;

    GraphicsSystem? graphics;
    float shareCarry;

    protected override void OnCreate() => graphics = Engine.Get<GraphicsSystem>();

    protected override void OnStart()
    {
        if (PlayOnStart) Play(false);
    }

    /// <summary>
    /// Starts emitting from the start of the cycle (a running emitter carries on), along with the emitters on the
    /// object's children.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var e in Family()) e.PlaySelf();
        }
        else PlaySelf();
    }

    /// <summary>Stops emitting; particles already emitted live on.</summary>
    public void Stop(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var e in Family()) e.emitting = false;
        }
        else emitting = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var e in Family()) e.live = 0;
        }
        else live = 0;
    }

    /// <summary>Emits a number of particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var origin = EmitPoint;
        for (int i = 0; i < count; i++) Spawn(origin);
    }

    void PlaySelf()
    {
        if (emitting) return;
        emitting = true;
        emitClock = 0;
        rateCarry = 0;
        distanceCarry = 0;
        nextBurst = 0;
        lastPosition = EmitPoint;
    }

    List<ParticleEmitter> Family()
    {
        family.Clear();
        Object.CollectInChildren(family, includeInactive: true);
        return family;
    }

    Vector2 EmitPoint => Offset == Vector2.Zero ? Object.Position : Object.TransformPoint(Offset);

    void IAdvancing.Advance(float dt, float unscaled)
    {
        if (dt <= 0) return;
        Simulate(dt);
        if (emitting) EmitFor(dt);
    }

    void Simulate(float dt)
    {
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        var g = Gravity * dt;
        for (int i = 0; i < live;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--live]; // order does not matter: swap the last one in
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    void EmitFor(float dt)
    {
        var origin = EmitPoint;
        emitClock += dt;

        // Bursts fire once per cycle, in time order, as the clock passes them.
        while (nextBurst < Bursts.Count && FindBurst(nextBurst).Time <= emitClock)
        {
            int burstCount = FindBurst(nextBurst).Count;
            for (int i = 0; i < burstCount; i++) Spawn(origin);
            nextBurst++;
        }

        rateCarry += RateOverTime * dt;
        if (RateOverDistance > 0) distanceCarry += Vector2.Distance(origin, lastPosition) * RateOverDistance;
        lastPosition = origin;
        int n = (int)rateCarry + (int)distanceCarry;
        rateCarry -= (int)rateCarry;
        distanceCarry -= (int)distanceCarry;
        for (int i = 0; i < n; i++) Spawn(origin);

        if (emitClock >= Duration)
        {
            if (Looping)
            {
                emitClock -= Duration;
                nextBurst = 0;
                // Bursts at the very start of the next cycle fire now, where that cycle begins.
                while (nextBurst < Bursts.Count && FindBurst(nextBurst).Time <= emitClock)
                {
                    for (int i = 0; i < FindBurst(nextBurst).Count; i++) Spawn(origin);
                    nextBurst++;
                }
            }
            else emitting = false;
        }
    }

    // The k-th burst in time order, without sorting the caller's list in place or allocating.
    ParticleBurst FindBurst(int k)
    {
        // Bursts lists are tiny (one to three entries); a selection by rank is cheap and leaves the list untouched.
        for (int i = 0; i < Bursts.Count; i++)
        {
            int rank = 0;
            for (int j = 0; j < Bursts.Count; j++)
                if (Bursts[j].Time < Bursts[i].Time || (Bursts[j].Time == Bursts[i].Time && j < i)) rank++;
            if (rank == k) return Bursts[i];
        }
        return default;
    }

    void Spawn(Vector2 origin)
    {
        if (live >= pool.Length) return; // the pool is full: the effect is already as dense as it may get
        float share = (graphics ??= Engine.Get<GraphicsSystem>()).ParticleShare;
        if (share < 1f)
        {
            shareCarry += share;
            if (shareCarry < 1f) return;
            shareCarry -= 1f;
        }
        ref var p = ref pool[live++];
        float angle = (Direction + Object.Rotation + (Random01() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Pick(StartSpeed);
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.Position = origin;
        if (EmitRadius > 0)
        {
            float a = Random01() * MathF.Tau, r = EmitRadius * MathF.Sqrt(Random01());
            p.Position += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Pick(StartLifetime));
        p.Size = Pick(StartSize);
        p.Rotation = Random01() * 360f;
        p.Spin = Pick(StartSpin) * (Random01() < 0.5f ? -1 : 1);
        p.Color = StartColor;
    }

    float Pick(FloatRange r) => r.Min + (r.Max - r.Min) * Random01();

    float Random01()
    {
        // xorshift32: deterministic and free of allocation.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    public void Draw(DrawList list)
    {
        batch.Clear();
        if (live == 0) return;
        batch.Shape = Shape;
        batch.Additive = Additive;
        for (int i = 0; i < live; i++)
        {
            ref readonly var p = ref pool[i];
            float u = p.Age / p.Lifetime;
            float size = p.Size * SizeOverLife.Evaluate(u);
            float alpha = p.Color.A * Math.Clamp(AlphaOverLife.Evaluate(u), 0, 1);
            if (size <= 0 || alpha <= 0) continue;
            batch.Add(new ParticleSprite(p.Position, size, p.Rotation, p.Color.WithAlpha(alpha)));
        }
        if (batch.Count > 0) list.Particles(batch, Order);
    }
}
