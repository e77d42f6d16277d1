/*
 * Runs the animation components on nodes of a headless engine and checks what they write to the
 * scene. A test builds nodes, adds an animator or clip player component, steps the host so that
 * time reaches it, then reads scale, alpha, position or state time back. The shared Window helper
 * builds a small animated window, and the list passed to it collects the animator hosts that its
 * exit behaviour sees. Copies made with Node.Instantiate must animate apart from their template.
 */
using System.Numerics;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests.Animation;

public class AnimatorComponentTests
{
    /// <summary>
    /// Logs the animator's Host rather than a name, so a test can tell which component, template or
    /// copy, left the state.
    /// </summary>
    private sealed class ExitReporter(List<object?> hosts) : StateBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorState state) => hosts.Add(animator.Host);
    }

    /// <summary>
    /// Idle is added first and so is where the animator starts. The trigger leads to Show, and the
    /// exit time leads back once the 0.5 s clip is done. The "Missing/alpha" track names a node
    /// that does not exist, so the tests using this window also prove that such a track does not
    /// stop the others from playing.
    /// </summary>
    private static (Node Window, AnimatorComponent Anim) Window(Node parent, List<object?> exits)
    {
        Node window = Ui.Box("Window", parent, Vector2.Zero, new Vector2(200, 200));
        Node panel = Ui.Box("Panel", window, Vector2.Zero, new Vector2(100, 100));
        panel.AddComponent<Image>();
        var anim = window.AddComponent<AnimatorComponent>();
        Animator a = anim.Animator;
        a.AddParameter("Show", AnimatorParameterType.Trigger);
        var clip = new AnimationClip("show", 0.5f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0f, 0.5f), new Keyframe(0.5f, 1f))
            .AddTrack("Panel/alpha", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))
            .AddTrack("Panel/anchoredPosition.y", Interpolation.Step, new Keyframe(0f, -50f), new Keyframe(0.25f, 0f))
            .AddTrack("Missing/alpha", Interpolation.Linear, new Keyframe(0f, 0f));
        AnimatorState idle = a.AddState("Idle");
        AnimatorState show = a.AddState("Show", clip);
        show.AddBehaviour(new ExitReporter(exits));
        idle.AddTransition(show).OnTrigger("Show");
        show.AddTransition(idle).WithExitTime();
        return (window, anim);
    }

    [Fact]
    public void Component_plays_its_clips_on_its_own_nodes_and_reports_itself_to_behaviours()
    {
        var host = Ui.Host();
        var exits = new List<object?>();
        var (window, anim) = Window(host.Engine.Canvas.Node, exits);
        Image panel = window.Find("Panel")!.GetComponent<Image>()!;
        host.StepUntil(() => anim.Animator.CurrentStateName == "Idle", what: "the animator in its first state");
        anim.SetTrigger("Show");
        host.Step();
        Assert.Equal("Show", anim.Animator.CurrentStateName);
        // The step that takes the transition shows the clip at time zero: scale 0.5, alpha 0 and y
        // -50, the values of the first keys.
        Assert.Equal(new Vector3(0.5f), window.LocalScale);
        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(-50f, panel.RectTransform.AnchoredPosition.Y);
        // At about 0.3 s the step track is past its 0.25 s key, so y has jumped from -50 to 0.
        // Another 0.3 s passes the clip's 0.5 s end. Idle has no clip, so alpha keeps the 1
        // written last.
        host.StepSeconds(0.3f);
        Assert.Equal(0f, panel.RectTransform.AnchoredPosition.Y);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal("Idle", anim.Animator.CurrentStateName);
        Assert.Equal([anim], exits);
    }

    [Fact]
    public void An_instantiated_copy_has_its_own_state_and_animates_its_own_nodes()
    {
        var host = Ui.Host();
        var exits = new List<object?>();
        var (template, templateAnim) = Window(host.Engine.Canvas.Node, exits);
        host.Step();
        Node copy = Node.Instantiate(template, host.Engine.Canvas.Node);
        var copyAnim = copy.GetComponent<AnimatorComponent>()!;
        Assert.NotSame(templateAnim.Animator, copyAnim.Animator);
        // The trigger was added to the template's animator only, so a count of 1 shows that the
        // copy took over its parameters.
        Assert.Equal(1, copyAnim.ParameterCount);
        host.Step();
        copyAnim.SetTrigger("Show");
        host.StepSeconds(0.25f);
        Assert.Equal("Show", copyAnim.Animator.CurrentStateName);
        Assert.Equal("Idle", templateAnim.Animator.CurrentStateName);
        // Halfway through the clip alpha is near 0.5; the looser bound of 0.3 leaves room for the
        // step that enters the state without advancing it.
        Assert.True(copy.Find("Panel")!.GetComponent<Image>()!.Alpha > 0.3f);
        Assert.Equal(1f, template.Find("Panel")!.GetComponent<Image>()!.Alpha);
        host.StepSeconds(0.5f);
        // The copy's exit reaches the same list as the template's would, so a single entry shows
        // that the template never left Show.
        Assert.Equal([copyAnim], exits);
    }

    [Fact]
    public void Clip_player_component_plays_by_name_on_its_node_and_copies_apart()
    {
        var host = Ui.Host();
        Node score = Ui.Box("Score", host.Engine.Canvas.Node, Vector2.Zero, new Vector2(50, 50));
        var anim = score.AddComponent<ClipPlayerComponent>();
        anim.Player.AddClip(new AnimationClip("fly", 0.5f)
            .AddTrack("anchoredPosition.y", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.5f, 100f)));
        host.Step();
        // The copy is made before Play, so it owns the clip but is not playing it, and its y must
        // stay 0 while the original flies to 100.
        Node copy = Node.Instantiate(score, host.Engine.Canvas.Node);
        Assert.True(anim.Play("fly"));
        // A failed Play leaves the running clip alone: "fly" still reaches its last key below.
        Assert.False(anim.Play("missing"));
        host.StepSeconds(0.6f);
        Assert.Equal(100f, score.RectTransform!.AnchoredPosition.Y);
        Assert.False(anim.Player.IsPlaying);
        Assert.Equal(0f, copy.RectTransform!.AnchoredPosition.Y);
        Assert.True(copy.GetComponent<ClipPlayerComponent>()!.Player.HasClip("fly"));
    }

    [Fact]
    public void An_unknown_property_name_is_reported()
    {
        var root = Node.CreateUI("root");
        // The property name is checked even though root has no child "Panel". A valid property on
        // a missing node gives null instead, as does alpha on a node without a component to carry
        // it.
        Assert.Throws<ArgumentException>(() => NodeAnimation.Resolve(root, "Panel/scael"));
        Assert.Null(NodeAnimation.Resolve(root, "Panel/scale"));
        Assert.Null(NodeAnimation.Resolve(root, "alpha"));
    }

    [Fact]
    public void A_completely_culled_animator_stands_still_while_its_drawings_are_out_of_the_camera_view()
    {
        var host = new Hosting.HeadlessHost();
        var cam = host.Engine.CreateNode("Cam").AddComponent<Camera>();
        cam.OrthographicSize = 2f;
        host.Engine.MainCamera = cam;
        var part = host.Engine.CreateNode("Part");
        var body = new Node("Body", part);
        body.AddComponent<World.ShapeRenderer>().Size = new Vector2(1f, 1f);
        var anim = part.AddComponent<AnimatorComponent>();
        anim.CullCompletely = true;
        anim.Animator.AddState("spin", new AnimationClip("spin", 1f, loop: true)
            .AddTrack("Body/rotation.z", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 360f)));
        part.LocalPosition = new Vector3(50f, 0f, 0f);
        host.StepTime(0.5f);
        Assert.Equal(0f, anim.Animator.StateTime);
        // With the only drawing 50 units off to the side, half a second passes without moving the
        // state's time.
        Assert.False(anim.IsSeen());
        // The view reaches the drawing's edge: it plays.
        part.LocalPosition = new Vector3(cam.OrthographicSize * cam.Aspect + 0.4f, 0f, 0f);
        host.StepTime(0.5f);
        Assert.True(anim.IsSeen());
        // The 1-unit-wide body reaches 0.5 to the left of its centre, which sits 0.4 beyond the
        // view's edge, so 0.1 of it is visible. That is enough for the full 0.5 s to count.
        Assert.Equal(0.5f, anim.Animator.StateTime, 3);
        // An inactive body draws nothing, so the animator counts as unseen although its node is
        // still at the view's edge.
        body.SetActive(false);
        host.StepTime(0.5f);
        Assert.Equal(0.5f, anim.Animator.StateTime, 3);
    }
}
