using System.Text.Json.Nodes;

namespace Solvane.FindContent
{
    /// <summary>
    /// The actors that move: their animation controller as the scene stores it (the states, each a clip of keyed
    /// properties of the actor's node) and the trigger a tap plays. The moon garden's butterfly flaps its wings and
    /// twirls when tapped; the night kitchen's cat breathes and shakes itself at each pat.
    /// </summary>
    static class ActorMotion
    {
        /// <summary>The "ani" of the actor <paramref name="name"/> in the scene <paramref name="res"/>; none for one that stands still.</summary>
        public static JsonObject? For(string res, string name) => (res, name) switch
        {
            ("moongarden", "butterfly") => Ani("Special1",
                State("Idle", 0.8f, loop: true, next: "", Track("scale.x", (0, 1), (0.4f, 0.82f), (0.8f, 1))),
                State("Special1", 0.9f, loop: false, next: "Idle",
                    Track("rotation.z", (0, 0), (0.3f, 120), (0.6f, 240), (0.9f, 360)),
                    Track("scale", (0, 1), (0.45f, 1.25f), (0.9f, 1)))),
            ("nightkitchen", "cat") => Ani("Special1",
                State("Idle", 2.4f, loop: true, next: "", Track("scale.y", (0, 1), (1.2f, 1.04f), (2.4f, 1))),
                State("Special1", 0.6f, loop: false, next: "Idle",
                    Track("rotation.z", (0, 0), (0.12f, -10), (0.27f, 10), (0.42f, -6), (0.6f, 0)))),
            _ => null,
        };

        static JsonObject Ani(string tap, params JsonObject[] states) =>
            new() { ["tap"] = tap, ["states"] = new JsonArray(states) };

        static JsonObject State(string name, float length, bool loop, string next, params JsonObject[] tracks)
        {
            var state = new JsonObject { ["name"] = name, ["length"] = length };
            if (loop) state["loop"] = true;
            if (next.Length > 0) state["next"] = next;
            state["tracks"] = new JsonArray(tracks);
            return state;
        }

        static JsonObject Track(string bind, params (float time, float value)[] keys) =>
            new() { ["bind"] = bind, ["keys"] = new JsonArray([.. keys.Select(k => (JsonNode)new JsonArray(k.time, k.value))]) };
    }
}
