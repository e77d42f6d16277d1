using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// The clip-animator part kind on templates made for the case: a transit's last pose, shown at once and after a
/// one-shot, and the templates it cannot play (no animator, an animator without clips, a state naming no clip).
/// </summary>
public sealed class ClipAnimatorPartTests
{
    readonly HeadlessHost mHost;
    readonly Source mAssets = new();

    /// <summary>Serves the one template of the test, whatever the name.</summary>
    sealed class Source : IAssetSource
    {
        public Node? template;
        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) =>
            done(template, template == null ? "no template" : null);
        public object? LoadAssetSync(string group, string asset, Type type, out string? error)
        {
            error = template == null ? "no template" : null;
            return template;
        }
        public void LoadGroup(string group, Action<string?> done) => done(null);
    }

    public ClipAnimatorPartTests()
    {
        mHost = Solvane.Game.Tests.Scene.AssetHost.Start(_ => mAssets);
    }

    /// <summary>
    /// A template whose clips move "Body" along x by their own time, so the pose tells how far a clip was played;
    /// <paramref name="clips"/> null gives a template without an animator.
    /// </summary>
    Node Template(params (string name, float length)[]? clips)
    {
        var node = new Node("rig");
        new Node("Body", node);
        if (clips == null) return node;
        var a = node.AddComponent<AnimatorComponent>().Animator;
        foreach (var (name, length) in clips)
            a.AddState(name, new AnimationClip(name, length)
                .AddTrack("Body/position.x", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(length, length)));
        return node;
    }

    MBDynamicPartAnimator Part(Node template, params DynamicPartState[] states)
    {
        mAssets.template = template;
        var node = mHost.Engine.CreateNode("Part");
        var define = node.AddComponent<MBDynamicPartDefine>();
        define.states = states;
        define.type = ResourceType.Animator;
        define.resource = "rig";
        var part = node.AddComponent<MBDynamicPartAnimator>();
        part.SetShouldLoad(true);
        return part;
    }

    void Load(MBDynamicPartBase part, string state)
    {
        Assert.True(part.TransitState(state, null, true));
        TestGame.StepUntil(mHost, () => part.isLoaded, what: "the template's load");
    }

    /// <summary>Transit lengths: several steps long, less than a step, and a whole number of steps.</summary>
    public static TheoryData<float> TransitLengths => new() { 0.1f, 0.01f, 20 * MBDynamicPartAnimator.kStep };

    [Theory]
    [MemberData(nameof(TransitLengths))]
    public void A_state_without_an_idle_shows_its_transits_last_pose_at_once_and_again_after_a_one_shot(float pose)
    {
        const float hop = 0.05f;
        var part = Part(Template(("pose", pose), ("hop", hop)),
            new DynamicPartState { name = "rest", transitAnim = "pose", anims = [new DynamicPartAnim { name = "hop", animName = "hop" }] });
        var body = () => part.target!.Find("Body")!;
        void AtLastPose(string when)
        {
            var animator = part.animator!.Animator;
            Assert.Equal("pose", animator.CurrentStateName);
            Assert.True(animator.StateTime >= pose, $"{when}: the transit stopped at {animator.StateTime} of {pose} s");
            Assert.Equal(pose, body().LocalPosition.X, 4);
        }
        Load(part, "rest");
        AtLastPose("shown at once");

        int over = 0;
        float back = 0f;
        Assert.True(part.PlayAnimation("hop", () => { over++; back = part.animator!.Animator.StateTime; }));
        Assert.Equal("hop", part.animator!.Animator.CurrentStateName);
        TestGame.StepUntil(mHost, () => over > 0, what: "the one-shot's end");
        AtLastPose("after the one-shot");
        // Back to the pose, the transit was stepped its length in whole steps, rounded up, and one step more.
        float steps = MathF.Ceiling(pose / MBDynamicPartAnimator.kStep) + 1;
        Assert.Equal(steps * MBDynamicPartAnimator.kStep, back, 3);
        mHost.StepSeconds(0.5f);
        Assert.Equal(1, over);
    }

    public static TheoryData<string, bool, bool> Unplayable => new()
    {
        // no animator at all, an animator without clips; each shown at once and by its transit step
        { "no animator", true, false }, { "no animator", false, false },
        { "no clips", true, false }, { "no clips", false, false },
        // a playable animator, in a state that names neither a transit nor an idle clip
        { "neither clip", true, true }, { "neither clip", false, true },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_state_the_template_cannot_play_is_shown_by_activation_and_completes_at_once(string what, bool immediate, bool valid)
    {
        var template = what switch
        {
            "no animator" => Template(null),
            "no clips" => Template(),
            _ => Template(("pose", 0.3f)),
        };
        var states = what == "neither clip"
            ? new[] { new DynamicPartState { name = "off", transitAnim = "pose" }, new DynamicPartState { name = "on" } }
            : [new DynamicPartState { name = "off", transitAnim = "pose" }, new DynamicPartState { name = "on", transitAnim = "pose", idleAnim = "pose" }];
        var part = Part(template, states);
        Load(part, "off");
        Assert.Equal(valid, part.Valid);
        part.target!.SetActive(false);

        int over = 0;
        Assert.True(part.TransitState("on", () => over++, immediate));
        Assert.Equal(1, over);
        Assert.True(part.currentStateTransited);
        Assert.True(part.target.ActiveSelf, $"{what}: the template is not shown");
        if (valid) Assert.Equal("pose", part.animator!.Animator.CurrentStateName);
        mHost.StepSeconds(1f);
        Assert.Equal(1, over);
    }
}
