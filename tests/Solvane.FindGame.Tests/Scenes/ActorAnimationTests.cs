/*
 * Checks how an actor's animation states, the triggers that start them and a tap work together, at
 * three depths: in shipped scenes, in a fixture scene whose template is changed before it loads,
 * and in the parser alone. A listener component on the actor's node records the triggers played,
 * so a test can compare what the node was told with the state the animator is in. The two can
 * differ, since a trigger is announced even when no state answers to it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>Hears the triggers its actor plays.</summary>
public sealed class HeardActorAni : Component, IActorPlayAni
{
    /// <summary>
    /// Keeps order and repeats, so playing one trigger twice shows as two entries.
    /// </summary>
    public readonly List<string> names = [];
    public void ActorPlayAni(string name) => names.Add(name);
}

public sealed class ActorAnimationTests
{
    /// <summary>
    /// The dot product with the identity is the cosine of half the angle turned, so 0.9999 allows
    /// about 1.6 degrees. The absolute value is needed because a quaternion and its negative are
    /// the same rotation.
    /// </summary>
    static bool Upright(Node node) => MathF.Abs(Quaternion.Dot(node.LocalRotation, Quaternion.Identity)) > 0.9999f;

    [Theory]
    [InlineData(1, "butterfly")]
    [InlineData(2, "cat")]
    public void A_tap_on_a_shipped_moving_actor_plays_its_motion_tells_its_node_and_it_goes_back_to_its_idle_loop(int sceneId, string name)
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(sceneId);
        // A tap reaches the actor only when the scene takes input and nothing but HUD windows is
        // on top; the guard's time is waited out as well.
        game.h.StepUntil(() => !scene.inputBlocked && game.windows.topStack.windows.All(w => w.kind == WindowKind.HUD), what: "the play");
        game.h.host.StepSeconds(InputGuard.kSeconds);
        var actor = scene.ActorList.Single(a => a.Name == name);
        var ani = actor.Node.GetComponent<AnimatorComponent>()!;
        // Added before the first tap, since it hears only what is played after it is on the node.
        var heard = actor.Node.AddComponent<HeardActorAni>();
        Assert.True(ani.Animator.IsInState(nameof(ActorAniName.Idle)), "starts in " + ani.Animator.CurrentStateName);
        // Its idle loop moves it while nobody taps.
        var scales = new HashSet<Vector3>();
        // Its scale sampled every tenth of a second for 1.2 s, longer than one turn of the loop.
        for (int i = 0; i < 12; i++)
        {
            game.h.host.StepSeconds(0.1f);
            scales.Add(actor.Node.LocalScale);
        }
        Assert.True(scales.Count > 1, "the idle loop does not move it");
        Assert.True(Upright(actor.Node));

        game.h.host.Click(actor.Node);
        game.h.StepUntil(() => ani.Animator.IsInState(nameof(ActorAniName.Special1)), what: "the tap's motion");
        Assert.Equal(["Special1"], heard.names);
        // Lets the motion run a little, so that the turn is large enough to see.
        game.h.host.StepSeconds(0.1f);
        Assert.False(Upright(actor.Node), "the tap's motion does not turn it");
        // The tap still says its word: the motion comes beside the speech, not in its place.
        Assert.NotNull(actor.Node.GetComponent<ActorBubble>()!.bubble);

        // A tap while it moves starts the motion again.
        float into = ani.Animator.StateTime;
        // The state has the same name before and after this tap, so only its time can show that it
        // began again.
        game.h.host.Click(actor.Node);
        // Well inside the motion's length: only a restart brings its time back.
        game.h.StepUntil(() => ani.Animator.StateTime < into, maxFrames: 10, what: "the restart of the motion");
        Assert.True(ani.Animator.IsInState(nameof(ActorAniName.Special1)));
        Assert.Equal(["Special1", "Special1"], heard.names);

        game.h.StepUntil(() => ani.Animator.IsInState(nameof(ActorAniName.Idle)), what: "the idle loop again");
        Assert.True(Upright(actor.Node), "the motion does not end where it began");
    }

    /// <summary>
    /// Without a tap trigger the member is left out altogether, which is how a template says that a
    /// tap moves nothing.
    /// </summary>
    static JsonObject Ani(string? tap, params JsonObject[] states)
    {
        var ani = new JsonObject { ["states"] = new JsonArray(states) };
        if (tap != null) ani["tap"] = tap;
        return ani;
    }

    /// <summary>
    /// One track with two keys, the first at time 0 and the second at the state's end.
    /// State("Stop", 0.5f, "scale", 1, 0.5f) shrinks the actor from full to half size in half a
    /// second.
    /// </summary>
    static JsonObject State(string name, float length, string bind, float from, float to, bool loop = false) => new()
    {
        ["name"] = name, ["length"] = length, ["loop"] = loop,
        ["tracks"] = new JsonArray(new JsonObject { ["bind"] = bind, ["keys"] = new JsonArray(new JsonArray(0, from), new JsonArray(length, to)) }),
    };

    [Fact]
    public void A_trigger_moves_the_actor_by_its_state_and_every_play_tells_the_node_even_without_a_state_or_a_controller()
    {
        // The change is made to the template before the scene is built from it, so the cat gets
        // its animator the usual way.
        using var f = new SceneFixture(template: t =>
        {
            var cat = ((JsonArray)t["actors"]!).Single(a => (string)a!["name"]! == "cat")!;
            cat["ani"] = Ani(null, State("Idle", 1, "scale", 1, 1, loop: true), State("Stop", 0.5f, "scale", 1, 0.5f));
        });
        var scene = f.Enter(1);
        var actors = new List<Actor>();
        scene.ActorsNode!.GetComponentsInChildren(actors);
        var cat = actors.Single(a => a.Name == "cat");
        var ani = cat.Node.GetComponent<AnimatorComponent>()!;
        var heard = cat.Node.AddComponent<HeardActorAni>();
        f.h.host.Step();
        Assert.True(ani.Animator.IsInState("Idle"));
        // The template names no tap trigger: a tap leaves the motion alone.
        Assert.Null(cat.Node.GetComponent<ActorAniOnClick>());
        f.h.host.Click(cat.Node);
        f.h.host.StepSeconds(0.3f);
        Assert.True(ani.Animator.IsInState("Idle"));
        Assert.Empty(heard.names);

        cat.PlayAni(ActorAniName.Stop);
        f.h.StepUntil(() => ani.Animator.IsInState("Stop"), what: "the stop");
        // Longer than the state's 0.5 seconds. It neither loops nor names a next state, so the
        // scale rests at its last key, 0.5.
        f.h.host.StepSeconds(0.6f);
        Assert.Equal(0.5f, cat.Node.LocalScale.X, 3);
        // A trigger the scene has no state for moves nothing, but the node still hears it.
        cat.PlayAni(ActorAniName.Idle2);
        f.h.host.StepSeconds(0.2f);
        // The state is still Stop, while the node's list has grown by Idle2.
        Assert.True(ani.Animator.IsInState("Stop"));
        Assert.Equal(["Stop", "Idle2"], heard.names);

        // A key with no controller, and one whose controller lacks the trigger: the node hears it, nothing breaks.
        var key = f.Key(scene, "key");
        var keyHeard = key.Node.AddComponent<HeardActorAni>();
        key.PlayAni(ActorAniName.Special2);
        var bell = f.Key(scene, "bell");
        // This controller has one state and nothing for Special2, so it must still be in "Rest"
        // after the trigger.
        bell.Node.AddComponent<AnimatorComponent>().Animator.AddState("Rest");
        var bellHeard = bell.Node.AddComponent<HeardActorAni>();
        bell.PlayAni(ActorAniName.Special2);
        f.h.host.Step();
        Assert.Equal(["Special2"], keyHeard.names);
        Assert.Equal(["Special2"], bellHeard.names);
        Assert.True(bell.Node.GetComponent<AnimatorComponent>()!.Animator.IsInState("Rest"));
    }

    /// <summary>
    /// Each row breaks one rule and is paired with a piece of the message that must name it. "Idel"
    /// is a next state that does not exist. The tap "3" is refused although .NET's enum parsing
    /// accepts digits, so a trigger has to be given by its name.
    /// </summary>
    public static TheoryData<string, string> BadAnimations => new()
    {
        { """{"states":[]}""", "has no states" },
        { """{"states":[{"length":1}]}""", "without a name" },
        { """{"states":[{"name":"Idle","length":1},{"name":"Idle","length":1}]}""", "two states named Idle" },
        { """{"states":[{"name":"Idle"}]}""", "length is not a number" },
        { """{"states":[{"name":"Idle","length":1,"tracks":[{"bind":"colour","keys":[[0,1]]}]}]}""", "unknown animated property" },
        { """{"states":[{"name":"Idle","length":1,"tracks":[{"bind":"scale","keys":[]}]}]}""", "has no keys" },
        { """{"states":[{"name":"Idle","length":1,"tracks":[{"bind":"scale","keys":[[0,1],[0,2]]}]}]}""", "two keys at 0" },
        { """{"states":[{"name":"Idle","length":1,"tracks":[{"bind":"scale","keys":[[0]]}]}]}""", "not [time, value]" },
        { """{"states":[{"name":"Special1","length":1,"next":"Idel"}]}""", "goes on to Idel" },
        { """{"tap":"Jump","states":[{"name":"Idle","length":1}]}""", "unknown trigger on a tap: Jump" },
        { """{"tap":"3","states":[{"name":"Idle","length":1}]}""", "unknown trigger on a tap: 3" },
    };

    [Theory]
    [MemberData(nameof(BadAnimations))]
    public void A_malformed_actor_animation_makes_the_template_unreadable_naming_the_fault(string ani, string fault)
    {
        // The parser throws, and its message has to name both the actor and the fault, so that the
        // entry can be found in a large template.
        var e = Assert.Throws<FormatException>(() => ActorAniDef.Parse("cat", (JsonObject)JsonNode.Parse(ani)!));
        Assert.Contains(fault, e.Message);
        Assert.Contains("cat", e.Message);
        // The template as the scene's bundle holds it is refused, not half built.
        var template = new JsonObject
        {
            ["kind"] = "scene",
            ["actors"] = new JsonArray(new JsonObject { ["name"] = "cat", ["sprite"] = "obj", ["ani"] = JsonNode.Parse(ani) }),
        };
        // One level up the same text gives null and no exception, so whoever reads a template has
        // to handle null. The JSON is parsed a second time because a node can have only one
        // parent.
        Assert.Null(SceneTemplate.Read("MainScene", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString())));
    }
}
