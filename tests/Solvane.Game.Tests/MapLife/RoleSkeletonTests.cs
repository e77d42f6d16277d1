/*
 * Builds figures with RoleSkeletons and checks their nodes and poses. The pose tests start an
 * animation on track 0, advance the skeleton by a fixed time and read the joints' angles through
 * Turn, so the expected numbers depend on the exact times advanced. The last test reads the clips'
 * tracks instead of playing them.
 */
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The figures drawn in code: each animation the roles play poses the limbs, so walkers step and exercisers jump.</summary>
public sealed class RoleSkeletonTests
{
    readonly HeadlessHost mHost = new();

    (SkeletonAnimation skeleton, Node root) Figure()
    {
        // No portrait lookup is set, so this is the figure made of shapes, with a head and a face.
        var root = new RoleSkeletons().Build(71002, car: false, "Ava");
        root.SetParent(mHost.Engine.CreateNode("Map"), false);
        return (root.GetComponent<SkeletonAnimation>()!, root);
    }

    static float Turn(Node root, string joint) => Normalised(root.Find(joint)!.LocalEulerAngles.Z);

    /// <summary>
    /// Maps an angle of 0 to 360 degrees to a signed one, so that swings to either side compare as
    /// opposite numbers: 332 becomes -28, while 28 and 180 stay as they are.
    /// </summary>
    static float Normalised(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void A_person_with_a_portrait_is_drawn_as_it_on_walking_legs_under_their_name()
    {
        var texture = new Solvane.Engine.Rendering.Texture("role_71001", 16, 16);
        var portrait = new Solvane.Engine.Rendering.Sprite("role_71001", texture);
        // The lookup knows one id. The second figure below uses the same lookup with another id,
        // gets null and falls back to shapes.
        var root = new RoleSkeletons { portrait = id => id == 71001 ? portrait : null }.Build(71001, car: false, "Mia");
        root.SetParent(mHost.Engine.CreateNode("Map"), false);
        var s = root.GetComponent<SkeletonAnimation>()!;
        Assert.Same(portrait, root.Find("Content/Portrait")!.GetComponent<Solvane.Engine.World.SpriteRenderer>()!.Sprite);
        Assert.Null(root.Find("Content/Head"));
        Assert.Equal("Mia", root.Find("Name")!.GetComponent<Solvane.Engine.World.WorldLabel>()!.Text);
        s.SetAnimation(0, "F_walk", loop: true);
        // SetAnimation poses the figure at once: the leg is already forward before any Advance. A
        // quarter of a second later it is as far back.
        Assert.Equal(28f, Turn(root, RoleSkeletons.kLegL), 0);
        s.Advance(0.25f);
        Assert.Equal(-28f, Turn(root, RoleSkeletons.kLegL), 0);
        // Someone without a portrait keeps the figure of shapes, with its eyes.
        var other = new RoleSkeletons { portrait = id => id == 71001 ? portrait : null }.Build(71002, car: false, "Leo");
        Assert.NotNull(other.Find("Content/Head"));
        Assert.Null(other.Find("Content/Portrait"));
    }

    [Fact]
    public void A_car_carries_no_name()
    {
        // Both a name and a label are supplied, so the missing node is due to the car flag and not
        // to an empty text.
        var car = new RoleSkeletons { label = _ => "Van" }.Build(72002, car: true, "Van");
        Assert.Null(car.Find("Name"));
    }

    [Fact]
    public void Walking_swings_each_leg_against_the_other_and_each_arm_against_its_leg_through_a_step()
    {
        var (s, root) = Figure();
        s.SetAnimation(0, "F_walk", loop: true);
        var seen = new List<(float legL, float legR, float armL, float bodyY)>();
        // Six samples 0.125 s apart cover 0 to 0.625 s. A stride takes 0.5 s, so the fifth sample
        // is back at 28 and the sixth shows the loop going on.
        for (int i = 0; i < 6; i++)
        {
            seen.Add((Turn(root, RoleSkeletons.kLegL), Turn(root, RoleSkeletons.kLegR), Turn(root, RoleSkeletons.kArmL), root.Find("Content")!.LocalPosition.Y));
            s.Advance(0.125f);
        }
        foreach (var (legL, legR, armL, bodyY) in seen)
        {
            Assert.Equal(-legL, legR, 2);
            // A product that is not positive means that arm and leg of one side point opposite
            // ways; the 0.01 leaves room for rounding when both are near zero.
            Assert.True(legL * armL <= 0.01f, $"the left arm ({armL}) swings with the left leg ({legL})");
            // The body is highest as the legs pass each other, lowest with the feet apart.
            Assert.Equal(MathF.Abs(legL) < 1f ? 0.08f : 0f, bodyY, 2);
        }
        // Forward, together, back, together, forward: a full stride, repeated by the loop.
        Assert.Equal([28f, 0f, -28f, 0f, 28f, 0f], seen.Select(p => MathF.Round(p.legL)));
    }

    [Fact]
    public void Exercising_raises_the_arms_over_the_head_at_each_jump_and_standing_or_ending_it_brings_them_down()
    {
        var (s, root) = Figure();
        s.SetAnimation(0, "F_sport_1", loop: false);
        // The top of the jump is at about 0.3 s and the landing at about 0.6 s. The arms mirror
        // each other, so the left one turns negative and the right one positive.
        s.Advance(0.3f);
        Assert.True(Turn(root, RoleSkeletons.kArmL) < -120f && Turn(root, RoleSkeletons.kArmR) > 120f, "arms up at the top of the jump");
        Assert.True(root.Find("Content")!.LocalPosition.Y > 0.3f);
        s.Advance(0.3f);
        Assert.True(MathF.Abs(Turn(root, RoleSkeletons.kArmL)) < 10f, "arms down on landing");

        s.SetAnimation(0, "F_sport_1_slack", loop: false);
        s.Advance(0.3f);
        float slack = Turn(root, RoleSkeletons.kArmL);
        // In the slack clip the arms are raised only part of the way, short of the -120 passed in
        // the full jump.
        Assert.InRange(slack, -90f, -20f);

        // The ending clip gets 0.8 s before the idle replaces it on the same track, so the checks
        // below see the pose after the whole sequence. The legs must be straight, while the arms
        // may be up to 10 degrees off.
        s.SetAnimation(0, "F_sport_to_walk", loop: false);
        s.Advance(0.8f);
        s.SetAnimation(0, "B_idle", loop: true);
        s.Advance(0.5f);
        foreach (var joint in new[] { RoleSkeletons.kLegL, RoleSkeletons.kLegR })
            Assert.Equal(0f, Turn(root, joint), 2);
        Assert.InRange(MathF.Abs(Turn(root, RoleSkeletons.kArmL)), 0f, 10f);
        Assert.False(root.Find("Content/Face")!.ActiveSelf, "the back of a figure shows no eyes");
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("walk")]
    [InlineData("drive")]
    [InlineData("sport_1")]
    [InlineData("sport_1_slack")]
    [InlineData("sport_to_walk")]
    public void Every_animation_of_every_facing_poses_all_four_limbs_so_none_keeps_the_last_pose(string anim)
    {
        // A limb without a track in a clip would keep the angle the previous clip left it at, so
        // each of the six animations is looked up under all three prefixes.
        var (s, _) = Figure();
        foreach (var prefix in new[] { "F_", "B_", "U_" })
        {
            var clip = s.Definition!.Animations[prefix + anim];
            // A binding is the joint's path followed by the property it drives, so the check needs
            // a track for the Z rotation itself, not just any track on that joint.
            var bound = clip.Tracks.Select(t => t.Binding).ToHashSet();
            foreach (var joint in new[] { RoleSkeletons.kLegL, RoleSkeletons.kLegR, RoleSkeletons.kArmL, RoleSkeletons.kArmR })
                Assert.Contains(joint + "/rotation.z", bound);
        }
    }
}
