/*
 * Plays the development scene's effect with and without a target and compares how far a single
 * particle has drifted sideways after half a second.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.World;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The development scene's intimacy effect: its particles drawn to the target while it plays.</summary>
public sealed class TestSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_effect_s_particles_are_pulled_towards_the_target_only_while_a_target_is_set(bool withTarget)
    {
        var host = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(host.Engine);
        var root = host.Engine.CreateNode("TestScene");
        var scene = root.AddComponent<TestScene>();
        scene.duration = 1f;
        var emitter = new Node("Effect", root).AddComponent<ParticleEmitter>();
        // The rate is zero, the spawn volume is a point and the velocity is straight up, so the
        // one emitted particle has no sideways motion of its own. Any X it gains comes from the
        // pull towards the target at X 4.
        emitter.RateOverTime = 0f;
        emitter.ShapeScale = Vector3.Zero;
        emitter.MinStartVelocity = emitter.MaxStartVelocity = new Vector3(0f, 1f, 0f);
        emitter.MinLifetime = emitter.MaxLifetime = 10f;
        scene.particles = emitter;
        if (withTarget) scene.intimacyTarget = new Node("Target", root) { Position = new Vector3(4f, 0f, 0f) };

        scene.Play();
        emitter.Emit(1);
        // Half of the effect's 1 second duration, so it is still playing when the position is
        // read.
        host.StepTime(0.5f);
        var at = emitter.GetParticlePosition(0);
        if (withTarget)
            Assert.True(at.X > 0.5f, $"the particle at {at} was not drawn towards the target");
        else
            Assert.Equal(0f, at.X, 3);
    }
}
