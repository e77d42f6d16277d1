using System.Text.Json.Nodes;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// An actor's animation controller as a scene template describes it (an actor row's "ani"): its states, each a clip of
/// keyed properties of the actor's node, and the trigger a tap on the actor plays. Every trigger name of
/// <see cref="ActorAniName"/> exists; a state named after one is entered by it from any state. A state with "next"
/// goes there when its clip ends; the first state is where the actor starts.
/// <code>
/// "ani": { "tap": "Special1", "states": [
///   { "name": "Idle", "length": 1.6, "loop": true, "tracks": [ { "bind": "scale.y", "keys": [[0, 1], [0.8, 1.05], [1.6, 1]] } ] },
///   { "name": "Special1", "length": 0.6, "next": "Idle", "tracks": [ { "bind": "rotation.z", "keys": [[0, 0], [0.3, 12], [0.6, 0]] } ] } ] }
/// </code>
/// </summary>
public sealed class ActorAniDef
{
    readonly Animator mDefinition;

    ActorAniDef(Animator definition, ActorAniName? tap)
    {
        mDefinition = definition;
        this.tap = tap;
    }

    /// <summary>The trigger each tap on the actor plays; none when only other scene parts play it.</summary>
    public ActorAniName? tap { get; }

    /// <summary>The state names, in the order the template gives them.</summary>
    public IReadOnlyList<string> states { get; private init; } = [];

    /// <summary>Reads an actor row's "ani"; a malformed one is a <see cref="FormatException"/> naming what is wrong.</summary>
    public static ActorAniDef Parse(string actor, JsonObject o)
    {
        string where = "the animation of " + actor;
        var animator = new Animator();
        foreach (var trigger in Enum.GetNames<ActorAniName>()) animator.AddParameter(trigger, AnimatorParameterType.Trigger);
        if (o["states"] is not JsonArray { Count: > 0 } rows) throw new FormatException(where + " has no states");
        var nexts = new List<(AnimatorState state, string next)>();
        var names = new List<string>();
        foreach (var row in rows)
        {
            if (row is not JsonObject s) throw new FormatException(where + " has a state that is not an object");
            string name = Text(s["name"]);
            if (name.Length == 0) throw new FormatException(where + " has a state without a name");
            if (animator.GetState(name) != null) throw new FormatException(where + " has two states named " + name);
            float length = Number(s["length"], where + ", state " + name + ", length");
            bool loop = s["loop"]?.GetValue<bool>() ?? false;
            AnimationClip clip;
            try
            {
                clip = new AnimationClip(actor + "_" + name, length, loop);
                foreach (var t in s["tracks"] as JsonArray ?? [])
                {
                    if (t is not JsonObject track) throw new FormatException(where + ", state " + name + " has a track that is not an object");
                    string bind = Text(track["bind"]);
                    // An unknown property is found here, not on the first frame the actor plays.
                    NodeAnimation.CheckBinding(bind);
                    var keys = (track["keys"] as JsonArray ?? []).Select(k => k is JsonArray { Count: 2 } pair
                        ? new Keyframe(Number(pair[0], where + ", " + bind + " key time"), Number(pair[1], where + ", " + bind + " key value"))
                        : throw new FormatException(where + ", " + bind + " has a key that is not [time, value]")).ToArray();
                    clip.AddTrack(bind, Interpolation.Linear, keys);
                }
            }
            catch (ArgumentException e)
            {
                throw new FormatException(where + ", state " + name + ": " + e.Message, e);
            }
            var state = animator.AddState(name, clip);
            names.Add(name);
            if (Text(s["next"]) is { Length: > 0 } next) nexts.Add((state, next));
        }
        foreach (var (state, next) in nexts)
        {
            var target = animator.GetState(next) ?? throw new FormatException(where + ": state " + state.Name + " goes on to " + next + ", which it does not have");
            state.AddTransition(target).WithExitTime(1);
        }
        foreach (var trigger in Enum.GetNames<ActorAniName>())
            if (animator.GetState(trigger) is { } state)
            {
                // A tap while the motion plays starts it again: each tap is answered.
                var t = animator.AddAnyStateTransition(state).OnTrigger(trigger);
                t.CanTransitionToSelf = !(state.Clip?.Loop ?? false);
            }
        ActorAniName? tap = null;
        if (Text(o["tap"]) is { Length: > 0 } tapName)
            tap = Enum.TryParse<ActorAniName>(tapName, out var parsed) && Enum.IsDefined(parsed) && !int.TryParse(tapName, out _)
                ? parsed
                : throw new FormatException(where + " plays an unknown trigger on a tap: " + tapName);
        return new ActorAniDef(animator, tap) { states = names };
    }

    /// <summary>Gives the actor's node its controller (its own copy) and, when the template says so, the trigger its taps play.</summary>
    public void AddTo(Node node)
    {
        node.AddComponent<AnimatorComponent>().SetAnimator(mDefinition.CloneDefinition());
        if (tap is { } trigger) node.AddComponent<ActorAniOnClick>().Trigger = trigger;
    }

    static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    static float Number(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : throw new FormatException(what + " is not a number");
}

/// <summary>Plays an animation trigger on its actor at each tap.</summary>
public sealed class ActorAniOnClick : Component, IActorClick
{
    public ActorAniName Trigger = ActorAniName.Special1;

    public void ActorClick() => Node.GetComponent<Actor>()?.PlayAni(Trigger);
}
