/*
 * Tests notice icons that react to triggers on their own node: one bounces in scale, the other
 * shows or hides a target. The Flag trigger lets a test say by hand whether there is something to
 * notice, and Icon places a copy of a template under a live node. Bouncing icons take their pose
 * from a common tick and not from the moment they lit up, which is why the tests compare two icons
 * frame by frame. Turning a flag on or off is heard within the call, while the bounce itself needs
 * steps of the host.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>Bouncing and static notice icons driven by their triggers, in one shared phase.</summary>
public sealed class NoticeIconTests
{
    sealed class Flag : MBNoticeIconTrigger
    {
        public bool on;
        public override bool ShouldNotice() => on;
        /// <summary>
        /// The flag is stored before the refresh, because the refresh leads back to ShouldNotice
        /// and would otherwise read the old answer.
        /// </summary>
        public void Set(bool v) { on = v; RefreshNotice(); }
    }

    readonly HeadlessHost mHost;

    public NoticeIconTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    (MBNoticeIcon icon, Flag? flag) Icon(string name, bool withTrigger = true)
    {
        var template = new Node(name);
        var flag = withTrigger ? template.AddComponent<Flag>() : null;
        var icon = template.AddComponent<MBNoticeIcon>();
        icon.bounceSeconds = 0.5f;
        icon.bounceFrom = Vector3.One;
        icon.bounceTo = new Vector3(1.5f);
        // The copy is made under a node of the running engine. The components are read from the
        // copy, since the template itself is never part of the scene.
        var live = Node.Instantiate(template, mHost.Engine.CreateNode("Hud"));
        return (live.GetComponent<MBNoticeIcon>()!, live.GetComponent<Flag>());
    }

    /// <summary>
    /// The factor is the part of the current cycle that has passed, 2.5 / 1 giving 0.5 and 3 / 2
    /// giving 0.5. A tick that falls exactly on the end of a cycle gives 1 and not 0, so the pose
    /// reaches its end before it turns.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f)]
    [InlineData(3f, 2f, 0.5f)]
    public void The_tween_factor_is_the_fraction_of_the_cycle(float tick, float duration, float factor) =>
        Assert.Equal(factor, MBNoticeIcon.Phase(tick, duration), 4);

    /// <summary>A bounce from 1 to 1.5 over half a second, sampled at group ticks: one whole cycle stands at its end.</summary>
    [Theory]
    [InlineData(0.25f, 1.25f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.25f, 1.25f)]
    public void The_pose_at_a_tick_follows_the_tween_factor(float tick, float scale)
    {
        var (icon, flag) = Icon("A");
        flag!.Set(true);
        icon.Sample(tick);
        Assert.Equal(scale, icon.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Icons_that_start_noticing_at_different_moments_bounce_in_the_same_pose()
    {
        var (a, flagA) = Icon("A");
        var (b, flagB) = Icon("B");
        flagA!.Set(true);
        mHost.StepSeconds(0.3f);
        // The second icon is not lit yet, so the running phase must not move it.
        Assert.Equal(Vector3.One, b.Node.LocalScale);
        flagB!.Set(true);
        // Forty frames: the icon that lit up later bounces in step with the first on each.
        for (int i = 0; i < 40; i++)
        {
            mHost.Step();
            Assert.Equal(a.Node.LocalScale, b.Node.LocalScale);
        }
        // Two icons at rest would also be equal, so this makes sure the loop above compared
        // bouncing ones.
        Assert.NotEqual(Vector3.One, a.Node.LocalScale);

        flagA.Set(false);
        // Switching the flag off restores the resting scale at once, without a frame in between.
        Assert.Equal(Vector3.One, a.Node.LocalScale);
        Assert.False(a.isAnimating);
    }

    [Fact]
    public void An_icon_without_triggers_rests_and_a_disabled_icon_stops_where_it_is_then_rejoins_the_phase()
    {
        var (lonely, _) = Icon("Lonely", withTrigger: false);
        var (a, flagA) = Icon("A");
        var (b, flagB) = Icon("B");
        flagA!.Set(true);
        flagB!.Set(true);
        mHost.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, lonely.Node.LocalScale);
        Assert.False(lonely.isAnimating);

        // Disabling differs from having nothing to notice: the icon keeps the scale it has instead
        // of going back to rest.
        a.Enabled = false;
        var held = a.Node.LocalScale;
        mHost.StepSeconds(0.1f);
        Assert.Equal(held, a.Node.LocalScale);
        a.Enabled = true;
        mHost.Step();
        // The second icon bounced on for the 0.1 s in which the first stood still. Equal scales
        // after one frame mean the first took up the common phase and did not go on from where it
        // stopped.
        Assert.Equal(b.Node.LocalScale, a.Node.LocalScale);
    }

    [Fact]
    public void A_static_icon_shows_its_target_while_any_trigger_notices()
    {
        var template = new Node("Entry");
        var first = template.AddComponent<Flag>();
        var second = template.AddComponent<Flag>();
        var dot = new Node("Dot", template);
        template.AddComponent<MBNoticeStaticIcon>().target = dot;
        var live = Node.Instantiate(template, mHost.Engine.CreateNode("Hud"));
        var flags = new List<Flag>();
        live.GetComponents(flags);
        // The target belongs to the copy here: the template's reference to its own "Dot" has to
        // point to the copied child after instantiation.
        Assert.False(live.Find("Dot")!.ActiveSelf);
        // Only the second trigger is raised, so an icon that asked just the first one it finds
        // would stay hidden.
        flags[1].Set(true);
        Assert.True(live.Find("Dot")!.ActiveSelf);
        flags[1].Set(false);
        Assert.False(live.Find("Dot")!.ActiveSelf);

        var bare = new Node("Bare");
        var target = new Node("T", bare);
        bare.AddComponent<MBNoticeStaticIcon>().target = target;
        var placed = Node.Instantiate(bare, mHost.Engine.CreateNode("Hud2"));
        // With no trigger on the node there is nothing to notice, so the target is hidden from the
        // start.
        Assert.False(placed.Find("T")!.ActiveSelf);
    }
}
