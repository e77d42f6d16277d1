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
/// The clip-animator part kind on templates made for the case: a one-shot's way back to a transit's last pose, and
/// the templates it cannot play (no animator, an animator without clips, a state naming no clip).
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

    [Fact]
    public void A_one_shot_returns_to_the_last_pose_of_a_state_without_an_idle_in_all_its_steps()
    {
        const float pose = 0.1f, hop = 0.05f;
        var part = Part(Template(("pose", pose), ("hop", hop)),
            new DynamicPartState { name = "rest", transitAnim = "pose", anims = [new DynamicPartAnim { name = "hop", animName = "hop" }] });
        Load(part, "rest");
        var animator = part.animator!.Animator;
        var body = part.target!.Find("Body")!;
        Assert.Equal(pose, body.LocalPosition.X, 4);

        int over = 0;
        Assert.True(part.PlayAnimation("hop", () => over++));
        Assert.Equal("hop", animator.CurrentStateName);
        TestGame.StepUntil(mHost, () => over > 0, what: "the one-shot's end");
        // One step after the cross-fade, then steps until their count exceeds L / step: ceil(L / step) + 1 in all.
        int steps = (int)MathF.Ceiling(pose / MBDynamicPartAnimator.kStep) + 1;
        Assert.Equal("pose", animator.CurrentStateName);
        Assert.Equal(steps * MBDynamicPartAnimator.kStep, animator.StateTime, 4);
        Assert.Equal(pose, body.LocalPosition.X, 4);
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
