using System.Text.Json.Nodes;
using Solvane.FindGame;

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

        /// <summary>
        /// The "motion" of the actor <paramref name="name"/> in the scene <paramref name="res"/>: the adventure's rounds
        /// have things that keep moving (a key swinging on its nail, a candle flickering, a fish flapping, a cat pacing),
        /// which the round's freeze prop stops; none for one that stands still.
        /// </summary>
        public static JsonObject? MotionFor(string res, string name) => (res, name) switch
        {
            ("advcellar", "key") => Motion(SceneMotion.kRotation, 10, 1.8f, 0),
            ("advcellar", "candle") => Motion(SceneMotion.kColor, 0.25f, 0.9f, 0.2f),
            ("advcellar", "cat") => Motion(SceneMotion.kPosition, new JsonArray(26, 0), 2.6f, 0),
            ("advharbor", "fish") => Motion(SceneMotion.kRotation, 12, 1.1f, 0),
            ("advharbor", "umbrella") => Motion(SceneMotion.kRotation, 7, 2.2f, 0.5f),
            ("advharbor", "owl") => Motion(SceneMotion.kPosition, new JsonArray(0, 14), 1.6f, 0),
            ("advlibrary", "feather") => Motion(SceneMotion.kPosition, new JsonArray(16, 10), 2, 0),
            ("advlibrary", "scroll") => Motion(SceneMotion.kRotation, 6, 2.4f, 0.3f),
            ("advlibrary", "hourglass") => Motion(SceneMotion.kColor, 0.2f, 1.4f, 0),
            ("advlibrary", "cat") => Motion(SceneMotion.kPosition, new JsonArray(22, 0), 2.8f, 0.6f),
            _ => null,
        };

        /// <summary>How many front clutter pieces of an adventure round sway, the round's freeze nodes.</summary>
        const int kSwayingPieces = 2;

        /// <summary>
        /// Of an adventure round: the last front clutter pieces (clear of the asked objects) sway a little, and the
        /// round's freeze prop stops them with the actors; of the other front pieces every second one is swept away by
        /// the round's half prop.
        /// </summary>
        public static void Round(JsonArray covers)
        {
            var pieces = covers.OfType<JsonObject>()
                .Where(c => (c["layer"]?.GetValue<string>() ?? SceneTemplate.CoverRow.kFront) == SceneTemplate.CoverRow.kFront && c["extra"]?.GetValue<bool>() != true)
                .ToList();
            for (int i = 0; i < pieces.Count; i++)
            {
                if (i >= pieces.Count - kSwayingPieces)
                {
                    pieces[i]["motion"] = Motion(SceneMotion.kRotation, 4, 2.1f, 0);
                    pieces[i]["prop"] = SceneTemplate.CoverRow.kFreeze;
                }
                else if (i % 2 == 1) pieces[i]["prop"] = SceneTemplate.CoverRow.kHalf;
            }
        }

        static JsonObject Motion(string kind, JsonNode by, float seconds, float delay)
        {
            var motion = new JsonObject { ["kind"] = kind, ["by"] = by, ["seconds"] = seconds };
            if (delay > 0) motion["delay"] = delay;
            return motion;
        }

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
