using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Snow over the map: the systems inside the view fill it, the edge systems emit while the camera (and
/// the snow under it) moves, and random gusts push it left or right between calm spells.
/// </summary>
public sealed class MBMapSnow : Component
{
    public float areaHeight = 6f;
    public float areaLargeHeight = 9f;
    /// <summary>Seconds of calm between gusts, read at a uniform random point of [0, 1].</summary>
    public SnowCurve windInterval = new(4f, 10f);
    /// <summary>Seconds a gust lasts, read likewise.</summary>
    public SnowCurve windDuration = new(1f, 3f);
    /// <summary>Strength of a gust, read likewise.</summary>
    public SnowCurve windIntense = new(0.5f, 1.5f);
    public ParticleEmitter[] particles = [];
    public ParticleEmitter[] offScreenParticles = [];
    public IMapRandom random { get; set; } = new SystemMapRandom();

    ParticleForceField mForceField = null!;
    float mNextWind;
    float mWindDuration;
    bool mSized;

    public ParticleForceField forceField => mForceField;
    public float nextWind => mNextWind;
    public float windLeft => mWindDuration;

    protected override void Awake()
    {
        mForceField = Node.GetComponent<ParticleForceField>() ?? Node.AddComponent<ParticleForceField>();
        mForceField.Gravity = 0f;
        foreach (var p in particles) Prepare(p);
        foreach (var p in offScreenParticles)
        {
            Prepare(p);
            // Edge snow comes only with movement: a still camera costs no edge particles.
            p.RateOverDistance = Math.Max(1, p.MaxParticles / 50);
            p.RateOverTime = 0f;
        }
    }

    protected override void OnCopied(CopyContext context)
    {
        particles = Array.ConvertAll(particles, p => context.Map(p)!);
        offScreenParticles = Array.ConvertAll(offScreenParticles, p => context.Map(p)!);
        random = new SystemMapRandom();
        mSized = false;
    }

    static void Prepare(ParticleEmitter p)
    {
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.EmitterVelocityFromTransform = true;
        p.ExternalForces = true;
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
        foreach (var p in particles)
        {
            p.Shape = ParticleShape.Box;
            p.ShapeScale = p.ShapeScale with { X = aspect * areaHeight * 2f };
        }
        foreach (var p in offScreenParticles)
        {
            p.Shape = ParticleShape.BoxEdge;
            p.ShapeScale = new Vector3(aspect * areaLargeHeight * 2f, areaLargeHeight * 2f, areaLargeHeight * 2f);
        }
        mForceField.StartRange = 0f;
        mForceField.EndRange = areaLargeHeight * 2f;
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
            mNextWind = windInterval.Evaluate(random.Range(0f, 1f));
            return;
        }
        mNextWind -= dt;
        if (mNextWind > 0f) return;
        SetWind(windIntense.Evaluate(random.Range(0f, 1f)));
        mWindDuration = windDuration.Evaluate(random.Range(0f, 1f));
    }

    void SetWind(float w) => mForceField.Direction = new Vector3((1 - 2 * random.Range(0, 2)) * w, 0f, 0f);
}

/// <summary>A curve over [0, 1] of the snow's settings: a straight line from <see cref="From"/> to <see cref="To"/>.</summary>
public readonly record struct SnowCurve(float From, float To)
{
    public float Evaluate(float t) => From + (To - From) * t;
}

/// <summary>
/// The snow of the school map, built in code: white flakes drifting down over the whole view (the view's
/// system starts full), more flakes on the edge of a larger box while the camera moves, and the gusts.
/// Instantiate it under the map camera; it draws above the map's objects and below the overlay.
/// </summary>
public static class MapSnowTemplate
{
    /// <summary>Draws above the map's labels and markers.</summary>
    public const int kSortingLayer = MapSorting.Labels + 20;

    /// <summary>A template node (not in any tree) holding the snow.</summary>
    public static Node Build(float areaHeight = 11f, float areaLargeHeight = 15f)
    {
        var node = new Node("Snow");
        var inView = Emitter(node, "InView", 260, 30f);
        inView.ShapeScale = new Vector3(1f, areaHeight * 2f, 1f);
        inView.Prewarm = true;
        var edge = Emitter(node, "Edge", 150, 0f);
        var snow = node.AddComponent<MBMapSnow>();
        snow.areaHeight = areaHeight;
        snow.areaLargeHeight = areaLargeHeight;
        snow.particles = [inView];
        snow.offScreenParticles = [edge];
        return node;
    }

    static ParticleEmitter Emitter(Node parent, string name, int max, float rate)
    {
        var e = new Node(name, parent).AddComponent<ParticleEmitter>();
        e.MaxParticles = max;
        e.RateOverTime = rate;
        e.MinLifetime = 6f;
        e.MaxLifetime = 9f;
        e.MinStartVelocity = new Vector3(-0.25f, -1.6f, 0f);
        e.MaxStartVelocity = new Vector3(0.25f, -0.8f, 0f);
        e.MinSize = 0.12f;
        e.MaxSize = 0.3f;
        e.Flutter = 0.35f;
        e.FadeIn = 0.15f;
        e.FadeOut = 0.25f;
        e.Color = UIPalette.MapLook.Snow;
        e.SortingLayer = kSortingLayer;
        return e;
    }
}
