/*
 * Checks that a scene template holding one bad row is refused with a message naming that row. Each
 * case gives a list name, a row as JSON and a piece of the expected message, and one test runs
 * them all, with more cases taken from SceneDecorTests.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

public sealed class SceneMotionTests
{
    /// <summary>
    /// The third value is matched as a substring, so it may stop early, as the cover's "needs"
    /// does. Covers here have no name, so their sprite identifies them.
    /// </summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "actors", """{"name":"cat","sprite":"obj","motion":{"kind":"wobble","by":2,"seconds":1}}""", "the motion of cat has no known kind: \"wobble\"" },
        { "actors", """{"name":"cat","sprite":"obj","motion":{"kind":"position","by":4,"seconds":1}}""", "the motion of cat has no [dx, dy]" },
        { "actors", """{"name":"cat","sprite":"obj","motion":{"kind":"rotation","by":[1,2],"seconds":1}}""", "the motion of cat has no number" },
        { "actors", """{"name":"cat","sprite":"obj","motion":{"kind":"rotation","by":4}}""", "the motion of cat needs \"seconds\" above 0" },
        { "actors", """{"name":"cat","sprite":"obj","motion":{"kind":"alpha","by":"half","seconds":1}}""", "the motion of cat has a value that is not a number" },
        { "covers", """{"sprite":"rock","motion":{"kind":"scale","by":1.1,"seconds":0}}""", "the motion of a cover of rock needs" },
        { "covers", """{"sprite":"rock","prop":"freez"}""", "a cover of rock has an unknown prop \"freez\"" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    [MemberData(nameof(SceneDecorTests.BadRows), MemberType = typeof(SceneDecorTests))]
    // A motion or a prop the rounds could not play, a show rule, a tint or a far decoration the scene could not follow,
    // refuses the template, naming the row, rather than doing nothing.
    public void A_malformed_scene_row_makes_the_template_unreadable_naming_the_row(string list, string row, string fault)
    {
        // The list name becomes the key: a "covers" case gives {"kind":"scene","covers":[row]}.
        var template = new JsonObject { ["kind"] = "scene", [list] = new JsonArray(JsonNode.Parse(row)) };
        // Going through text gives Parse nodes read from JSON, not ones built in memory.
        var e = Assert.Throws<FormatException>(() => SceneTemplate.Parse("MainScene", (JsonObject)JsonNode.Parse(template.ToJsonString())!));
        Assert.Contains(fault, e.Message);
        // Read gets the same template as bytes and must answer null where Parse throws.
        Assert.Null(SceneTemplate.Read("MainScene", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString())));
    }
}
