using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// An actor row's "showOn": the actor shows, hides or turns when an event of another actor comes (a tap, the end of
/// its words, its find), starting shown or hidden.
/// <code>
/// "showOn": { "event": "ActorEventName_FoundOut", "target": "cup", "style": "visible", "visible": false }
/// </code>
/// The target is a key by its name, any other actor by its node's name ("Actor_" and its name unless its row names its
/// node). The row's "showAll" (true unless given) says whether every rule of the actor must show it, or any one.
/// </summary>
public sealed record SceneShowRule(ActorVisibleOnEvent.EventType @event, string target, ActorVisibleOnEvent.ActorVisibleStyle style, bool visible)
{
    /// <summary>Reads an actor row's rules (one object or a list); a malformed one is a <see cref="FormatException"/> naming the actor.</summary>
    public static SceneShowRule[] Parse(string actor, JsonNode? node) => node switch
    {
        null => [],
        JsonObject one => [One(actor, one)],
        JsonArray many => [.. many.Select(r => r is JsonObject o ? One(actor, o) : throw new FormatException("a show rule of " + actor + " is not an object"))],
        _ => throw new FormatException("the show rules of " + actor + " are neither an object nor a list"),
    };

    static SceneShowRule One(string actor, JsonObject o)
    {
        string where = "the show rule of " + actor;
        string name = Text(o["event"]);
        if (!Enum.TryParse(name, ignoreCase: false, out ActorVisibleOnEvent.EventType kind) || !Enum.IsDefined(kind) || int.TryParse(name, out _))
            throw new FormatException(where + " has no known event: \"" + name + "\"");
        string target = Text(o["target"]);
        if (target.Length == 0) throw new FormatException(where + " names no target actor");
        string styleName = o["style"] is null ? nameof(ActorVisibleOnEvent.ActorVisibleStyle.Visible) : Text(o["style"]);
        if (!Enum.TryParse(styleName, ignoreCase: true, out ActorVisibleOnEvent.ActorVisibleStyle style) || !Enum.IsDefined(style) || int.TryParse(styleName, out _))
            throw new FormatException(where + " has no known style: \"" + styleName + "\"");
        bool visible = o["visible"] is not JsonValue v || (v.TryGetValue(out bool b) ? b : throw new FormatException(where + " has a \"visible\" that is not true or false"));
        return new SceneShowRule(kind, target, style, visible);
    }

    internal static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    /// <summary>Puts the rule on the actor's node (its manager is the node's).</summary>
    public void AddTo(Node node)
    {
        var rule = node.AddComponent<ActorVisibleOnEvent>();
        (rule.EventName, rule.TargetActorName, rule.TouchEventStyle, rule.CurrentVisible) = (@event, target, style, visible);
    }
}

/// <summary>
/// A row's "tint": the colour of its picture by day and by night, as the day/night logic tells the phase.
/// <code>
/// "tint": { "day": "#FFFFFF", "night": "#6070B0" }
/// </code>
/// A phase left out keeps the picture's own colours (white).
/// </summary>
public sealed record DayNightTint(Color day, Color night)
{
    public static DayNightTint? Parse(string owner, JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => new DayNightTint(ColourOf(owner, o["day"]), ColourOf(owner, o["night"])),
        _ => throw new FormatException("the tint of " + owner + " is not an object"),
    };

    static Color ColourOf(string owner, JsonNode? node)
    {
        if (node is null) return Color.White;
        string text = SceneShowRule.Text(node);
        if (text.Length == 7 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);
        throw new FormatException("the tint of " + owner + " has a colour that is not #RRGGBB: \"" + text + "\"");
    }

    /// <summary>Tints <paramref name="image"/> on its node by the scene's phase.</summary>
    public void AddTo(Image image)
    {
        var tint = image.Node.AddComponent<ImgColorOnDayNight>();
        (tint.DayColor, tint.NightColor, tint.TargetImage) = (day, night, image);
    }
}

/// <summary>
/// A scene's "far" decoration: a picture that moves with the background by its <c>rate</c> as the player pans (1 with
/// it, 0 fixed on the screen, between: it seems further away), tinted by day and night where its row has a "tint".
/// <code>
/// "far": [ { "sprite": "moon", "x": 300, "y": 700, "w": 160, "h": 160, "rate": 0.4, "tint": { "night": "#6070B0" } } ]
/// </code>
/// </summary>
public sealed record SceneFarRow(string sprite, float x, float y, float w, float h, float rate, DayNightTint? tint = null)
{
    public static SceneFarRow Parse(JsonObject o)
    {
        string sprite = SceneShowRule.Text(o["sprite"]);
        float F(string key, float fallback) => o[key] is JsonValue v ? (v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d
            : throw new FormatException("the far decoration " + sprite + " has a \"" + key + "\" that is not a number")) : fallback;
        return new SceneFarRow(sprite, F("x", 0), F("y", 0), F("w", 120), F("h", 120), F("rate", 1), DayNightTint.Parse("the far decoration " + sprite, o["tint"]));
    }

    /// <summary>The decoration's node under <paramref name="content"/>, its picture and its parallax.</summary>
    public SceneFarFarAway AddTo(Node content, Solvane.Engine.Rendering.Sprite? picture)
    {
        var node = Node.CreateUI("Far_" + sprite, content);
        node.RectTransform!.SetSize(new Vector2(w, h));
        node.RectTransform.AnchoredPosition = new Vector2(x, y);
        var image = node.AddComponent<Image>();
        image.Sprite = picture;
        image.RaycastTarget = false;
        tint?.AddTo(image);
        var far = node.AddComponent<SceneFarFarAway>();
        far.MoveRate = rate;
        return far;
    }
}
