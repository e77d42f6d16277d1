using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// A particle system drawn as soft round dots in world space. New particles come at <see cref="RateOverTime"/> per
/// second and <see cref="RateOverDistance"/> per world unit the emitter's node moved, up to <see cref="MaxParticles"/>
/// alive at once; each starts at a random point of the shape with a random velocity, lifetime and size, falls with
/// <see cref="Gravity"/>, is pushed by the <see cref="ParticleForceField"/>s it is inside when
/// <see cref="ExternalForces"/> is set, and fades in and out over its life. The particle buffer is made once per
/// <see cref="MaxParticles"/> value, so a running system allocates nothing per frame.
/// </summary>
public sealed class ParticleEmitter : WorldRenderer
{
    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 StartVelocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    const int DotPixels = 16;

    Particle[] mParticles = new Particle[64];
    int mCount;
    int mMaxParticles = 64;
    float mTimeCarry;
    float mDistanceCarry;
    Vector3 mLastPosition;
    bool mHasLastPosition;
    Random mRandom = new();
    Texture? mDot;
    bool mPrewarmPending;
    Vector3[] mFieldCentres = [];

    public bool IsPlaying { get; private set; }

    /// <summary>Starts playing when the node first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The most particles alive at once; emitting stops at that number.</summary>
    public int MaxParticles
    {
        get => mMaxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == mMaxParticles) return;
            mMaxParticles = value;
            if (mCount > value) mCount = value;
            if (mParticles.Length < value) Array.Resize(ref mParticles, value);
        }
    }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The emitter's own movement is read from its node's world position (for emission over distance).</summary>
    public bool EmitterVelocityFromTransform { get; set; } = true;

    /// <summary>Force fields push the particles.</summary>
    public bool ExternalForces { get; set; }

    public float RateOverTime { get; set; } = 10f;
    public float RateOverDistance { get; set; }
    public ParticleShape Shape { get; set; }
    public Vector3 ShapeScale { get; set; } = Vector3.One;
    public float MinLifetime { get; set; } = 5f;
    public float MaxLifetime { get; set; } = 5f;
    /// <summary>Each component of a new particle's velocity is drawn between these two.</summary>
    public Vector3 MinStartVelocity { get; set; } = new(0f, -1f, 0f);
    public Vector3 MaxStartVelocity { get; set; } = new(0f, -1f, 0f);
    /// <summary>Diameter range in world units.</summary>
    public float MinSize { get; set; } = 0.1f;
    public float MaxSize { get; set; } = 0.1f;
    public Vector3 Gravity { get; set; }
    /// <summary>Parts of a particle's life spent fading in and fading out.</summary>
    public float FadeIn { get; set; } = 0.1f;
    public float FadeOut { get; set; } = 0.2f;
    /// <summary>Sideways swing of each particle (world units per second at most), for flakes that drift.</summary>
    public float Flutter { get; set; }

    public int ParticleCount => mCount;

    /// <summary>On its first frame of play the system runs one lifetime at once, so it starts full.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Makes the random draws repeatable.</summary>
    public int RandomSeed { set => mRandom = new Random(value); }

    public void Play()
    {
        IsPlaying = true;
        mHasLastPosition = false;
        mPrewarmPending = Prewarm;
    }

    /// <summary>Stops emitting; particles alive live out their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => mCount = 0;

    /// <summary>Emits <paramref name="count"/> particles now (fewer when the buffer is full), playing or not.</summary>
    public void Emit(int count)
    {
        var origin = Node.Position;
        for (int i = 0; i < count && mCount < mMaxParticles; i++) Spawn(origin);
    }

    /// <summary>The world position of live particle <paramref name="index"/>.</summary>
    public Vector3 GetParticlePosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)mCount, nameof(index));
        var p = mParticles[index].Position;
        return SimulationSpace == ParticleSimulationSpace.World ? p : p + Node.Position;
    }

    public Vector3 GetParticleVelocity(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)mCount, nameof(index));
        return mParticles[index].Velocity;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDestroy() => mDot?.Dispose();

    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        mParticles = new Particle[Math.Max(mMaxParticles, 1)];
        mCount = 0;
        mRandom = new Random();
        mDot = null;
        mFieldCentres = [];
        mHasLastPosition = false;
        IsPlaying = false;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves and emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        if (mPrewarmPending)
        {
            mPrewarmPending = false;
            for (float t = 0f; t < MaxLifetime; t += 0.1f) Simulate(0.1f);
            mHasLastPosition = false;
        }
        var origin = Node.Position;
        Advance(dt, origin);
        if (!IsPlaying) return;
        float moved = 0f;
        if (mHasLastPosition && EmitterVelocityFromTransform)
        {
            var d = origin - mLastPosition;
            moved = new Vector2(d.X, d.Y).Length();
        }
        mLastPosition = origin;
        mHasLastPosition = true;
        mTimeCarry += RateOverTime * dt;
        mDistanceCarry += RateOverDistance * moved;
        int n = (int)mTimeCarry + (int)mDistanceCarry;
        mTimeCarry -= (int)mTimeCarry;
        mDistanceCarry -= (int)mDistanceCarry;
        for (int i = 0; i < n && mCount < mMaxParticles; i++) Spawn(origin);
    }

    void Advance(float dt, Vector3 origin)
    {
        var fields = ExternalForces ? Node.Engine?.ForceFields : null;
        if (fields is { Count: 0 }) fields = null;
        if (fields != null)
        {
            // A field's place is read once per step, not per particle: a node's world position walks its
            // parents, and a start-up prewarm runs a whole lifetime of steps over a full system in one frame.
            if (mFieldCentres.Length < fields.Count) mFieldCentres = new Vector3[fields.Count];
            for (int f = 0; f < fields.Count; f++) mFieldCentres[f] = fields[f].Node.Position;
        }
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        for (int i = 0; i < mCount;)
        {
            ref var p = ref mParticles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                mParticles[i] = mParticles[--mCount];
                continue;
            }
            var accel = Gravity;
            float drag = 0f;
            if (fields != null)
            {
                var at = world ? p.Position : p.Position + origin;
                for (int f = 0; f < fields.Count; f++)
                {
                    var field = fields[f];
                    if (!field.Contains(at, mFieldCentres[f])) continue;
                    accel += field.Direction;
                    if (field.Gravity != 0f) accel += (mFieldCentres[f] - at) * field.Gravity;
                    drag += field.Drag;
                }
            }
            p.Velocity += accel * dt;
            // Drag relaxes a pushed particle back to its own drift, so a gust ends softly.
            if (drag > 0f) p.Velocity -= (p.Velocity - p.StartVelocity) * MathF.Min(1f, drag * dt);
            var step = p.Velocity * dt;
            if (Flutter > 0f) step.X += MathF.Sin(p.Age * 2.3f + p.Lifetime * 17f) * Flutter * dt;
            p.Position += step;
            i++;
        }
    }

    void Spawn(Vector3 origin)
    {
        var half = ShapeScale * 0.5f;
        Vector3 at;
        if (Shape == ParticleShape.BoxEdge)
        {
            // A point on the outline, each side by its length.
            float w = half.X * 2f, h = half.Y * 2f, t = Next() * 2f * (w + h);
            at = t < w ? new Vector3(-half.X + t, half.Y, 0f)
                : t < 2f * w ? new Vector3(-half.X + t - w, -half.Y, 0f)
                : t < 2f * w + h ? new Vector3(-half.X, -half.Y + t - 2f * w, 0f)
                : new Vector3(half.X, -half.Y + t - 2f * w - h, 0f);
        }
        else
        {
            at = new Vector3((Next() * 2f - 1f) * half.X, (Next() * 2f - 1f) * half.Y, 0f);
        }
        var v = new Vector3(Lerp(MinStartVelocity.X, MaxStartVelocity.X), Lerp(MinStartVelocity.Y, MaxStartVelocity.Y), Lerp(MinStartVelocity.Z, MaxStartVelocity.Z));
        mParticles[mCount++] = new Particle
        {
            Position = SimulationSpace == ParticleSimulationSpace.World ? origin + at : at,
            Velocity = v,
            StartVelocity = v,
            Lifetime = MathF.Max(1e-3f, Lerp(MinLifetime, MaxLifetime)),
            Size = Lerp(MinSize, MaxSize),
        };
    }

    float Next() => mRandom.NextSingle();

    float Lerp(float a, float b) => a + (b - a) * Next();

    public override Rect WorldBounds
    {
        get
        {
            var p = Node.Position;
            var half = new Vector2(ShapeScale.X, ShapeScale.Y) * 0.5f;
            return Rect.FromMinMax(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        if (mCount == 0) return;
        mDot ??= MakeDot();
        var uv = new Rect(0f, 0f, 1f, 1f);
        var origin = Node.Position;
        bool world = SimulationSpace == ParticleSimulationSpace.World;
        float baseAlpha = Color.A * ctx.Alpha;
        for (int i = 0; i < mCount; i++)
        {
            ref var p = ref mParticles[i];
            var at = world ? p.Position : p.Position + origin;
            var c = ctx.ToWindow(new Vector2(at.X, at.Y));
            float px = MathF.Max(1.5f, p.Size * ctx.PixelsPerUnit);
            var r = new Rect(c.X - px * 0.5f, c.Y - px * 0.5f, px, px);
            if (!ctx.IsVisible(r)) continue;
            float life = p.Age / p.Lifetime;
            float a = baseAlpha;
            if (FadeIn > 0f && life < FadeIn) a *= life / FadeIn;
            if (FadeOut > 0f && life > 1f - FadeOut) a *= (1f - life) / FadeOut;
            ctx.List.AddQuad(mDot, r, uv, Color.WithAlpha(a), Node.InstanceId);
        }
    }

    static Texture MakeDot()
    {
        var px = new byte[DotPixels * DotPixels * 4];
        float r = DotPixels * 0.5f;
        for (int y = 0; y < DotPixels; y++)
            for (int x = 0; x < DotPixels; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float a = Math.Clamp((1f - d) * 2.5f, 0f, 1f);
                int i = (y * DotPixels + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Texture("particle_dot", DotPixels, DotPixels, px);
    }
}
