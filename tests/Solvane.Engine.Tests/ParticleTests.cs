/*
 * Runs particle emitters in a headless host with a small square screen and a main camera, then
 * reads back particle counts, positions, velocities and drawn quads. Emitters are built through
 * one helper that sets them up before they wake. Tests that need exact numbers set minimum and
 * maximum to the same value, which takes the randomness out, and use long lifetimes so that no
 * particle dies during the test. Time moves only when a test steps the host.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace Solvane.Engine.Tests;

/// <summary>Particle emitters: emission by time and by distance, the buffer limit, forces, and drawing through the camera.</summary>
public sealed class ParticleTests
{
    readonly HeadlessHost mHost = new(new EngineOptions { ScreenWidth = 400, ScreenHeight = 400 });
    readonly Camera mCamera;

    public ParticleTests()
    {
        var cam = mHost.Engine.CreateNode("Camera");
        mCamera = cam.AddComponent<Camera>();
        // The size is half the visible height, so 20 units span 400 pixels: 20 pixels per unit.
        mCamera.OrthographicSize = 10f;
        mHost.Engine.MainCamera = mCamera;
    }

    /// <summary>
    /// The node is inactive while setup runs, so the emitter wakes with its final settings. Were it
    /// active, it would wake on being added, before values such as Prewarm or MaxParticles were
    /// set. The fixed seed makes runs repeatable.
    /// </summary>
    ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var n = mHost.Engine.CreateNode("Emitter");
        n.SetActive(false);
        var e = n.AddComponent<ParticleEmitter>();
        e.RandomSeed = 7;
        setup(e);
        n.SetActive(true);
        return e;
    }

    /// <summary>
    /// Counts only quads with this emitter's node id, so other emitters in the scene don't add to
    /// the result.
    /// </summary>
    int Dots(ParticleEmitter e)
    {
        int n = 0;
        foreach (ref readonly var c in mHost.DrawList.Commands)
            if (c.Kind == DrawCommandKind.TexturedQuad && c.NodeId == e.Node.InstanceId) n++;
        return n;
    }

    [Fact]
    public void Emits_by_time_up_to_the_maximum_and_draws_one_dot_per_live_particle()
    {
        // 20 per second for 0.5 s gives 10. The next 5 s would add 100 more, but the buffer stops
        // at 30, and none die to make room within their 100 s.
        var e = Emitter(p => { p.RateOverTime = 20f; p.MaxParticles = 30; p.MinLifetime = p.MaxLifetime = 100f; p.MinStartVelocity = p.MaxStartVelocity = Vector3.Zero; });
        mHost.StepTime(0.5f);
        Assert.Equal(10, e.ParticleCount);
        Assert.Equal(10, Dots(e));
        mHost.StepTime(5f);
        Assert.Equal(30, e.ParticleCount);
        Assert.Equal(30, Dots(e));
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_stopping_only_ends_emission()
    {
        var e = Emitter(p => { p.RateOverTime = 10f; p.MinLifetime = p.MaxLifetime = 1f; });
        mHost.StepTime(0.5f);
        Assert.Equal(5, e.ParticleCount);
        e.Stop();
        // Counted from the end of the first step, the five are now 0.6 s old, under their lifetime
        // of 1 s. The next step takes them to 1.1 s and they are gone.
        mHost.StepTime(0.6f);
        Assert.Equal(5, e.ParticleCount);
        mHost.StepTime(0.5f);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(0, Dots(e));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3f, 6)]
    [InlineData(2.5f, 5)]
    public void Emission_over_distance_follows_the_node_and_a_still_emitter_emits_nothing(float moved, int expected)
    {
        var e = Emitter(p => { p.RateOverTime = 0f; p.RateOverDistance = 2f; p.SimulationSpace = ParticleSimulationSpace.World; p.MinLifetime = p.MaxLifetime = 100f; });
        // These frames give the emitter a position to measure from, and show that standing still
        // emits nothing.
        mHost.Step();
        mHost.Step();
        // The whole jump counts as distance travelled: 3 units * 2 per unit = 6 particles, and 2.5
        // * 2 = 5.
        e.Node.Position = new Vector3(moved, 0f, 0f);
        mHost.Step();
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_while_local_ones_follow_it()
    {
        var world = Emitter(p => { p.SimulationSpace = ParticleSimulationSpace.World; p.RateOverTime = 0f; p.MinStartVelocity = p.MaxStartVelocity = Vector3.Zero; p.ShapeScale = Vector3.Zero; });
        var local = Emitter(p => { p.RateOverTime = 0f; p.MinStartVelocity = p.MaxStartVelocity = Vector3.Zero; p.ShapeScale = Vector3.Zero; });
        // Both emit while their nodes stand at the origin. With no start velocity and a shape of
        // zero size, the particle is born exactly there, so any later offset comes from moving the
        // node.
        world.Emit(1);
        local.Emit(1);
        world.Node.Position = local.Node.Position = new Vector3(4f, 0f, 0f);
        mHost.Step();
        Assert.Equal(Vector3.Zero, world.GetParticlePosition(0));
        // The position is reported in world space for a local emitter too, so it includes the
        // node's move.
        Assert.Equal(new Vector3(4f, 0f, 0f), local.GetParticlePosition(0));
    }

    [Fact]
    public void Box_edge_emission_puts_particles_on_the_outline()
    {
        // The buffer must hold at least the 200 emitted below, or fewer points would be checked.
        var e = Emitter(p => { p.Shape = ParticleShape.BoxEdge; p.ShapeScale = new Vector3(8f, 4f, 1f); p.RateOverTime = 0f; p.MaxParticles = 200; });
        e.Emit(200);
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var p = e.GetParticlePosition(i);
            // The 8 by 4 box has its sides at x = ±4 and y = ±2. A particle at (4, 1.3) passes,
            // and one at (1, 1) fails.
            bool onSide = MathF.Abs(MathF.Abs(p.X) - 4f) < 1e-4f || MathF.Abs(MathF.Abs(p.Y) - 2f) < 1e-4f;
            Assert.True(onSide, $"particle at {p} is not on the box's outline");
        }
    }

    [Fact]
    public void A_force_field_pushes_only_emitters_with_external_forces_and_only_inside_its_box()
    {
        var fieldNode = mHost.Engine.CreateNode("Field");
        var field = fieldNode.AddComponent<ParticleForceField>();
        field.EndRange = 5f;
        field.Direction = new Vector3(2f, 0f, 0f);
        field.Drag = 0f;
        // Builds an emitter whose particle is born at rest, so any velocity it shows later comes
        // from a field.
        ParticleEmitter Still(bool external, float x) => Emitter(p =>
        {
            p.ExternalForces = external;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.RateOverTime = 0f;
            p.ShapeScale = Vector3.Zero;
            p.MinStartVelocity = p.MaxStartVelocity = Vector3.Zero;
            p.MinLifetime = p.MaxLifetime = 100f;
            p.Node.Position = new Vector3(x, 0f, 0f);
        });
        var pushed = Still(true, 0f);
        var deaf = Still(false, 0f);
        var outside = Still(true, -50f);
        foreach (var e in new[] { pushed, deaf, outside }) e.Emit(1);
        mHost.StepTime(1f);
        // A push of 2 over 1 s gives a speed of 2, with no drag to reduce it. The particle at -50
        // is far beyond the range of 5.
        Assert.Equal(2f, pushed.GetParticleVelocity(0).X, 3);
        Assert.Equal(0f, deaf.GetParticleVelocity(0).X);
        Assert.Equal(0f, outside.GetParticleVelocity(0).X);
        // A disabled field pushes no more.
        field.Enabled = false;
        // A second push would have made the speed 4. The particle has moved no more than about 2
        // units, so it is still in range, and only the disabled field explains the unchanged 2.
        mHost.StepTime(1f);
        Assert.Equal(2f, pushed.GetParticleVelocity(0).X, 3);
    }

    [Fact]
    public void Each_field_pushes_from_its_world_position_as_it_stands_at_each_step()
    {
        ParticleForceField Field(Node node, Vector3 push, float range)
        {
            var f = node.AddComponent<ParticleForceField>();
            f.EndRange = range;
            f.Direction = push;
            f.Drag = 0f;
            return f;
        }
        var sideways = Field(mHost.Engine.CreateNode("Sideways"), new Vector3(2f, 0f, 0f), 10f);
        var parent = mHost.Engine.CreateNode("Parent");
        parent.Position = new Vector3(20f, 0f, 0f);
        // The child stands at its parent's origin, so its world position is x = 20. Taken from its
        // local position it would push around 0 and miss the particle.
        Field(new Node("Upwards", parent), new Vector3(0f, 3f, 0f), 1f);
        var e = Emitter(p =>
        {
            p.ExternalForces = true;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.RateOverTime = 0f;
            p.ShapeScale = Vector3.Zero;
            p.MinStartVelocity = p.MaxStartVelocity = Vector3.Zero;
            p.MinLifetime = p.MaxLifetime = 100f;
            p.Node.Position = new Vector3(20f, 0f, 0f);
        });
        e.Emit(1);
        // Only the second field, placed by its parent, holds the particle.
        mHost.StepTime(1f);
        // The sideways field at x = 0 reaches 10 units and the particle is at 20, so x stays 0 and
        // only the upward push of 3 counts.
        Assert.Equal(new Vector2(0f, 3f), new Vector2(e.GetParticleVelocity(0).X, e.GetParticleVelocity(0).Y));
        // Fields that move between steps push from where they stand now.
        parent.Position = new Vector3(40f, 0f, 0f);
        sideways.Node.Position = new Vector3(20f, 0f, 0f);
        // The fields have swapped roles: the upward one is now at 40, out of reach, and the
        // sideways one is at the particle. The old 3 is kept and 2 is added in x, giving (2, 3).
        mHost.StepTime(1f);
        Assert.Equal(new Vector2(2f, 3f), new Vector2(e.GetParticleVelocity(0).X, e.GetParticleVelocity(0).Y));
    }

    [Fact]
    public void A_prewarmed_system_starts_full()
    {
        var e = Emitter(p => { p.Prewarm = true; p.RateOverTime = 50f; p.MaxParticles = 400; p.MinLifetime = p.MaxLifetime = 4f; });
        mHost.Step();
        // At 50 per second and a life of 4 s, births and deaths balance at 50 * 4 = 200, below the
        // limit of 400. The count is there after a single frame, and the margin of 10 allows for
        // rounding in how time is stepped.
        Assert.InRange(e.ParticleCount, 190, 210);
    }

    [Fact]
    public void An_instantiated_copy_has_its_own_particles()
    {
        // With no emission over time, the copy can hold particles only if they were carried over
        // from the source.
        var e = Emitter(p => { p.RateOverTime = 0f; p.MinLifetime = p.MaxLifetime = 100f; });
        e.Emit(5);
        var copy = Node.Instantiate(e.Node, mHost.Engine.SceneRoot).GetComponent<ParticleEmitter>()!;
        mHost.Step();
        Assert.Equal(5, e.ParticleCount);
        Assert.Equal(0, copy.ParticleCount);
    }
}
