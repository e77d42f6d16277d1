using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// A piece of a scene that keeps moving while the scene shows (an actor row's or a cover row's "motion"): one tween
/// of the piece's node that plays back and forth on game time, from where the row puts the piece to <c>by</c> away.
/// <code>
/// "motion": { "kind": "rotation", "by": 8, "seconds": 1.6, "delay": 0.4 }
/// </code>
/// Kinds: "position" (<c>by</c> is [dx, dy] from the row's place), "rotation" (degrees either side of the row's turn),
/// "color" (how much lighter than the row's shade it grows), "alpha" (the alpha it fades to) and "scale" (the scale it
/// grows to). The adventure's freeze prop stops these tweens.
/// </summary>
public sealed record SceneMotion(string kind, Vector2 by, float seconds, float delay)
{
    public const string kPosition = "position", kRotation = "rotation", kColor = "color", kAlpha = "alpha", kScale = "scale";

    /// <summary>Reads a row's "motion"; a malformed one is a <see cref="FormatException"/> naming the row.</summary>
    public static SceneMotion Parse(string owner, JsonObject o)
    {
        string where = "the motion of " + owner;
        string kind = o["kind"] is JsonValue k && k.TryGetValue(out string? text) ? text : "";
        if (kind is not (kPosition or kRotation or kColor or kAlpha or kScale))
            throw new FormatException(where + " has no known kind: \"" + kind + "\"");
        Vector2 by = o["by"] switch
        {
            JsonArray and [JsonValue x, JsonValue y] when kind == kPosition => new Vector2(Number(x, where), Number(y, where)),
            JsonValue v when kind != kPosition => new Vector2(Number(v, where), 0),
            _ => throw new FormatException(where + " has no " + (kind == kPosition ? "[dx, dy]" : "number") + " in \"by\""),
        };
        float seconds = o["seconds"] is JsonValue s ? Number(s, where) : 0;
        if (!(seconds > 0)) throw new FormatException(where + " needs \"seconds\" above 0");
        float delay = o["delay"] is JsonValue d ? Number(d, where) : 0;
        return new SceneMotion(kind, by, seconds, Math.Max(0, delay));
    }

    static float Number(JsonValue v, string where) =>
        v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : throw new FormatException(where + " has a value that is not a number");

    /// <summary>Puts the tween on <paramref name="node"/>, a piece placed at <paramref name="at"/>, turned by <paramref name="rot"/> and darkened to <paramref name="shade"/>.</summary>
    public UITweener AddTo(Node node, Vector2 at, float rot, float shade)
    {
        UITweener tween;
        switch (kind)
        {
            case kPosition:
                var move = node.AddComponent<TweenPosition>();
                (move.from, move.to) = (new Vector3(at, 0), new Vector3(at + by, 0));
                tween = move;
                break;
            case kRotation:
                var turn = node.AddComponent<TweenRotation>();
                (turn.from, turn.to) = (rot - by.X, rot + by.X);
                tween = turn;
                break;
            case kColor:
                var tint = node.AddComponent<TweenColor>();
                float dark = Math.Clamp(shade, 0, 1), light = Math.Clamp(shade + by.X, 0, 1);
                (tint.from, tint.to) = (new Color(dark, dark, dark, 1), new Color(light, light, light, 1));
                tween = tint;
                break;
            case kAlpha:
                var fade = node.AddComponent<TweenAlpha>();
                (fade.from, fade.to) = (1, Math.Clamp(by.X, 0, 1));
                tween = fade;
                break;
            default:
                var grow = node.AddComponent<TweenScale>();
                (grow.from, grow.to) = (Vector3.One, new Vector3(by.X, by.X, 1));
                tween = grow;
                break;
        }
        tween.style = UITweener.Style.PingPongLoop;
        tween.method = UITweener.Method.SineInOut;
        tween.ignoreTimeScale = false;
        (tween.duration, tween.delay) = (seconds, delay);
        return tween;
    }
}
