using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// Emits and moves particles; its node's <see cref="ParticleSystemRenderer"/> draws them. Particles
/// are born at a rate and in bursts within each cycle of <see cref="duration"/> seconds, from a
/// shape, with a start lifetime, speed, size, rotation and colour (each constant or random between
/// two), fall with <see cref="gravity"/>, and scale and tint over their lifetime. Units are the
/// node's local units (UI units under a canvas). A warm system allocates nothing per frame: the
/// particles live in one array of at most <see cref="maxParticles"/>.
/// </summary>
public class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float rotation;
        public float angularVelocity;
        public float size;
        public Color color;
        public float age;
        public float lifetime;
        public int frame;
    }

    /// <summary>Seconds of one cycle.</summary>
    public float duration = 5f;
    public bool looping = true;
    /// <summary>Start (from the top, cleared) each time the system becomes enabled.</summary>
    public bool playOnAwake = true;
    public int maxParticles = 1000;
    /// <summary>Run in real time instead of game time.</summary>
    public bool useUnscaledTime;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>0: a seed of the engine's shared generator.</summary>
    public uint randomSeed;

    public ParticleRange startLifetime = new(1f);
    public ParticleRange startSpeed = new(100f);
    public ParticleRange startSize = new(20f);
    /// <summary>Degrees, counter-clockwise.</summary>
    public ParticleRange startRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public ParticleRange angularVelocity = new(0f);
    public ParticleColorRange startColor = new(Color.White, Color.White);
    /// <summary>Units per second squared, in the simulation space's axes.</summary>
    public Vector2 gravity;
    /// <summary>The size multiplier at birth (x) and at death (y), blended linearly.</summary>
    public Vector2 sizeOverLifetime = Vector2.One;
    public ParticleColorOverLifetime colorOverLifetime = new(Color.White, Color.White);

    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts;

    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 10f;
    /// <summary>Degrees off the cone's axis.</summary>
    public float shapeAngle = 25f;
    public Vector2 shapeSize = new(100f, 100f);

    Particle[] mParticles = Array.Empty<Particle>();
    int mCount;
    bool mEmitting;
    bool mStarted;
    float mTime;
    float mEmitCarry;
    ParticleRandom mRandom;
    bool mSeeded;
    bool mDrawnEmpty = true;
    ParticleSystemRenderer mRenderer;

    /// <summary>Live particles.</summary>
    public int particleCount => mCount;
    /// <summary>Emitting: played and not stopped (nor past the end of a single cycle).</summary>
    public bool isEmitting => mEmitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool isAlive => mEmitting || mCount > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => mTime;

    /// <summary>The live particles, for the renderer and for tests.</summary>
    public ReadOnlySpan<Particle> Particles => mParticles.AsSpan(0, mCount);

    protected override void Awake()
    {
        mRenderer = GetComponent<ParticleSystemRenderer>() ?? Node.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        if (!playOnAwake) return;
        mCount = 0;
        Restart();
        MarkDirty();
    }

    /// <summary>Starts emitting: from the top when stopped, on from where it is when paused by nothing.</summary>
    public void Play()
    {
        if (mEmitting) return;
        Restart();
    }

    void Restart()
    {
        Seed();
        mTime = 0f;
        mEmitCarry = 0f;
        mEmitting = true;
        mStarted = false;
    }

    /// <summary>Stops emitting; live particles run their course.</summary>
    public void Stop() => mEmitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        mCount = 0;
        MarkDirty();
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        Seed();
        if (count <= 0) return;
        EnsureCapacity();
        var placement = Placement();
        for (int i = 0; i < count && mCount < mParticles.Length; i++) Spawn(placement);
        MarkDirty();
    }

    void Seed()
    {
        if (mSeeded) return;
        mRandom = new ParticleRandom(randomSeed != 0 ? randomSeed : (uint)SharedRandom.Range(1, int.MaxValue));
        mSeeded = true;
    }

    void EnsureCapacity()
    {
        int max = Math.Max(0, maxParticles);
        if (mParticles.Length != max)
        {
            var grown = new Particle[max];
            Array.Copy(mParticles, grown, Math.Min(mCount, max));
            mParticles = grown;
            mCount = Math.Min(mCount, max);
        }
    }

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt < 0f) dt = 0f;
        if (mEmitting) Advance(dt);
        Move(dt);
        if (mCount > 0 || !mDrawnEmpty) MarkDirty();
    }

    // Time runs through the cycle: the rate and the bursts due in (previous, now] emit.
    void Advance(float dt)
    {
        EnsureCapacity();
        var placement = Placement();
        float from = mTime;
        float to = mTime + dt;
        if (!mStarted)
        {
            // the first frame also takes the bursts due at time 0
            from = -1e-6f;
            mStarted = true;
        }
        float cycle = duration > 0f ? duration : float.PositiveInfinity;
        while (true)
        {
            float end = MathF.Min(to, cycle);
            EmitBetween(from, end, placement);
            if (to < cycle) { mTime = to; return; }
            if (!looping)
            {
                mTime = cycle;
                mEmitting = false;
                return;
            }
            to -= cycle;
            from = -1e-6f;
        }
    }

    void EmitBetween(float from, float to, in Matrix4x4 placement)
    {
        float span = to - MathF.Max(from, 0f);
        if (rateOverTime > 0f && span > 0f)
        {
            mEmitCarry += rateOverTime * span;
            int n = (int)mEmitCarry;
            mEmitCarry -= n;
            for (int i = 0; i < n && mCount < mParticles.Length; i++) Spawn(placement);
        }
        if (bursts is null) return;
        foreach (var b in bursts)
        {
            if (b is null) continue;
            for (int k = 0; k < Math.Max(1, b.cycles); k++)
            {
                float at = b.time + k * b.interval;
                if (at > from && at <= to)
                    for (int i = 0; i < b.count && mCount < mParticles.Length; i++) Spawn(placement);
            }
        }
    }

    // Local shape positions to the simulation space.
    Matrix4x4 Placement() => simulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    void Spawn(in Matrix4x4 placement)
    {
        ref var p = ref mParticles[mCount++];
        Vector2 pos, dir;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                float a = mRandom.NextFloat() * MathF.Tau;
                float r = shapeRadius * MathF.Sqrt(mRandom.NextFloat());
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                float off = (mRandom.NextFloat() * 2f - 1f) * shapeAngle * (MathF.PI / 180f);
                dir = new Vector2(-MathF.Sin(off), MathF.Cos(off));
                pos = new Vector2((mRandom.NextFloat() * 2f - 1f) * shapeRadius, 0f);
                break;
            }
            case ParticleShape.Rectangle:
                pos = new Vector2((mRandom.NextFloat() - 0.5f) * shapeSize.X, (mRandom.NextFloat() - 0.5f) * shapeSize.Y);
                dir = Vector2.UnitY;
                break;
            default:
            {
                float a = mRandom.NextFloat() * MathF.Tau;
                pos = Vector2.Zero;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
        }
        var v = dir * startSpeed.Pick(ref mRandom);
        var wp = Vector3.Transform(new Vector3(pos, 0), placement);
        p.position = new Vector2(wp.X, wp.Y);
        var wv = Vector3.TransformNormal(new Vector3(v, 0), placement);
        p.velocity = new Vector2(wv.X, wv.Y);
        p.rotation = startRotation.Pick(ref mRandom);
        p.angularVelocity = angularVelocity.Pick(ref mRandom);
        p.size = startSize.Pick(ref mRandom);
        p.color = startColor.Pick(ref mRandom);
        p.age = 0f;
        p.lifetime = MathF.Max(1e-4f, startLifetime.Pick(ref mRandom));
        int frames = mRenderer == null ? 1 : mRenderer.FrameCount;
        p.frame = frames <= 1 ? 0 : (int)(mRandom.NextFloat() * frames);
    }

    void Move(float dt)
    {
        if (mCount == 0 || dt == 0f) return;
        var g = gravity;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var wg = Transform.TransformVector(new Vector3(g, 0));
            g = new Vector2(wg.X, wg.Y);
        }
        for (int i = 0; i < mCount; i++)
        {
            ref var p = ref mParticles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = mParticles[--mCount]; // the last one takes its place
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
        }
    }

    void MarkDirty()
    {
        if (mRenderer == null) mRenderer = GetComponent<ParticleSystemRenderer>();
        if (mRenderer == null) return;
        mRenderer.SetDirty();
        mDrawnEmpty = mCount == 0;
    }
}
