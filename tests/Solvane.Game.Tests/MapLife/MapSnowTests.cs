/*
 * Checks the settings MBMapSnow gives its emitters when its node is activated, and the alternation
 * of gust and calm as Step is called with chosen times. Snow builds the component on an inactive
 * node and hands it a ScriptedRandom, so a draw is either the queued value or the lower bound.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The snow's emitters and its gusts of wind.</summary>
public sealed class MapSnowTests
{
    readonly HeadlessHost mHost = new();
    readonly ScriptedRandom mRandom = new();

    MBMapSnow Snow(params int[] edgeMaxima)
    {
        var n = mHost.Engine.CreateNode("Snow");
        n.SetActive(false);
        var inView = n.AddComponent<ParticleEmitter>();
        var edges = edgeMaxima.Select(m => { var e = n.AddComponent<ParticleEmitter>(); e.MaxParticles = m; return e; }).ToArray();
        var s = n.AddComponent<MBMapSnow>();
        s.particles = [inView];
        s.offScreenParticles = edges;
        s.random = mRandom;
        // Only the calm depends on its draw, from 0 to 10 s; a gust lasts 2 s at strength 3
        // whatever is drawn.
        s.windInterval = new SnowCurve(0f, 10f);
        s.windDuration = new SnowCurve(2f, 2f);
        s.windIntense = new SnowCurve(3f, 3f);
        n.SetActive(true);
        return s;
    }

    [Fact]
    public void Edge_emitters_emit_by_distance_only_one_per_fifty_particles_at_least_one()
    {
        var s = Snow(40, 500);
        // 40 / 50 = 0.8 is raised to 1, and 500 / 50 gives 10.
        Assert.Equal([1f, 10f], s.offScreenParticles.Select(p => p.RateOverDistance));
        Assert.All(s.offScreenParticles, p => Assert.Equal(0f, p.RateOverTime));
        Assert.All(s.particles.Concat(s.offScreenParticles), p =>
            Assert.True(p.SimulationSpace == ParticleSimulationSpace.World && p.ExternalForces && p.EmitterVelocityFromTransform));
        Assert.Equal(0f, s.forceField.Gravity);
    }

    [Fact]
    public void Gusts_start_at_once_blow_either_way_along_x_and_calm_between()
    {
        var s = Snow();
        // The first frame: a gust at once, blowing left (sign draw 1).
        mRandom.ints.Enqueue(1);
        s.Step(0.1f);
        Assert.Equal(new Vector3(-3f, 0f, 0f), s.forceField.Direction);
        // The step that starts a gust takes nothing off it: the full 2 s are left after 0.1 s.
        Assert.Equal(2f, s.windLeft);
        s.Step(1f);
        Assert.Equal(-3f, s.forceField.Direction.X);
        // The gust ends; the calm lasts windInterval(0.5) = 5 s.
        mRandom.floats.Enqueue(0.5f);
        // One second of the gust is left, so 1.1 s ends it. The extra 0.1 s is not taken off the
        // calm, which starts at a full 5 s.
        s.Step(1.1f);
        Assert.Equal(Vector3.Zero, s.forceField.Direction);
        Assert.Equal(5f, s.nextWind);
        s.Step(4.9f);
        Assert.Equal(Vector3.Zero, s.forceField.Direction);
        // After 4.9 s about 0.1 s of calm is left, so the next 0.2 s starts a gust; a sign draw of
        // 0 blows it right.
        mRandom.ints.Enqueue(0);
        s.Step(0.2f);
        Assert.Equal(new Vector3(3f, 0f, 0f), s.forceField.Direction);
    }
}
