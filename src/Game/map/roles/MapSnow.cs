using System.Numerics;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// What the snow asks of a particle system. The window library draws no particles, so this holds the
/// settings the weather gives an emitter (for a renderer that comes later) and nothing falls yet.
/// </summary>
public sealed class SnowEmitterSettings : Component
{
    public int maxParticles = 100;
    public bool worldSpace;
    public bool velocityFromTransform;
    public bool externalForces;
    public float rateOverTime = 10f;
    public float rateOverDistance;
    public bool boxEdge;
    public Vector3 shapeScale = Vector3.One;
}

/// <summary>The sideways push on the snow: gravity-free, a box of the larger area, blowing along x.</summary>
public sealed class SnowForceField : Component
{
    public float gravity;
    public float startRange;
    public float endRange;
    public Vector3 direction;
}

/// <summary>
/// Snow over the map: the systems inside the view fill it, the edge systems emit while the camera (and
/// the snow under it) moves, and random gusts push it left or right between calm spells.
/// </summary>
public sealed class MBMapSnow : Component
{
    public float areaHeight = 6f;
    public float areaLargeHeight = 9f;
    /// <summary>Seconds of calm between gusts, read at a uniform random point of [0, 1].</summary>
    public Func<float, float> windInterval = t => 4f + 6f * t;
    /// <summary>Seconds a gust lasts, read likewise.</summary>
    public Func<float, float> windDuration = t => 1f + 2f * t;
    /// <summary>Strength of a gust, read likewise.</summary>
    public Func<float, float> windIntense = t => 0.5f + t;
    public SnowEmitterSettings[] particles = [];
    public SnowEmitterSettings[] offScreenParticles = [];
    public IMapRandom random { get; set; } = new SystemMapRandom();

    SnowForceField mForceField = null!;
    float mNextWind;
    float mWindDuration;
    bool mSized;

    public SnowForceField forceField => mForceField;
    public float nextWind => mNextWind;
    public float windLeft => mWindDuration;

    protected override void Awake()
    {
        mForceField = Node.GetComponent<SnowForceField>() ?? Node.AddComponent<SnowForceField>();
        mForceField.gravity = 0f;
        foreach (var p in particles) Prepare(p);
        foreach (var p in offScreenParticles)
        {
            Prepare(p);
            // Edge snow comes only with movement: a still camera costs no edge particles.
            p.rateOverDistance = Math.Max(1, p.maxParticles / 50);
            p.rateOverTime = 0f;
        }
    }

    static void Prepare(SnowEmitterSettings p)
    {
        p.worldSpace = true;
        p.velocityFromTransform = true;
        p.externalForces = true;
    }

    protected override void OnEnable()
    {
        if (mSized) UpdateAreaSize();
    }

    public void UpdateAreaSize()
    {
        mSized = true;
        if (Node.Engine?.MainCamera is not { } cam)
        {
            GameLog.Map.Warning("MBMapSnow::_UpdateAreaSize ----> no camera");
            return;
        }
        float aspect = cam.Aspect;
        foreach (var p in particles) p.shapeScale = p.shapeScale with { X = aspect * areaHeight * 2f };
        foreach (var p in offScreenParticles)
        {
            p.boxEdge = true;
            p.shapeScale = new Vector3(aspect * areaLargeHeight * 2f, areaLargeHeight * 2f, areaLargeHeight * 2f);
        }
        mForceField.startRange = 0f;
        mForceField.endRange = areaLargeHeight * 2f;
    }

    protected override void Update() => Step(Node.Engine?.Time.DeltaTime ?? 0f);

    /// <summary>One frame of weather.</summary>
    public void Step(float dt)
    {
        if (!mSized) UpdateAreaSize();
        if (mWindDuration > 0f)
        {
            mWindDuration -= dt;
            if (mWindDuration > 0f) return;
            SetWind(0f);
            mNextWind = windInterval(random.Range(0f, 1f));
            return;
        }
        mNextWind -= dt;
        if (mNextWind > 0f) return;
        SetWind(windIntense(random.Range(0f, 1f)));
        mWindDuration = windDuration(random.Range(0f, 1f));
    }

    void SetWind(float w) => mForceField.direction = new Vector3((1 - 2 * random.Range(0, 2)) * w, 0f, 0f);
}
