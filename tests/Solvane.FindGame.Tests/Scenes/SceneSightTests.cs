using System.Text.Json.Nodes;
using Solvane.Engine.Assets;

namespace Solvane.FindGame.Tests;

/// <summary>
/// What a player sees of an asked object, by its pictures: a key under a piece of clutter, under another object or on
/// a piece of its own colour is buried, and the content checker refuses the scene.
/// </summary>
public sealed class SceneSightTests
{
    /// <summary>A square picture of one colour; <paramref name="hole"/> leaves it transparent but for a ring of its edge.</summary>
    static byte[] Square(byte r, byte g, byte b, bool hole = false)
    {
        const int kSide = 32;
        var rgba = new byte[kSide * kSide * 4];
        for (int y = 0; y < kSide; y++)
            for (int x = 0; x < kSide; x++)
            {
                int i = (y * kSide + x) * 4;
                bool painted = !hole || x < 2 || y < 2 || x >= kSide - 2 || y >= kSide - 2;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, painted ? (byte)255 : (byte)0);
            }
        return Png.Encode(kSide, kSide, rgba);
    }

    /// <summary>The fixture's pictures: a dark ground, a silver key, silver and red clutter, an empty frame.</summary>
    static readonly Dictionary<string, byte[]> sPictures = new(StringComparer.Ordinal)
    {
        ["ground"] = Square(30, 30, 60), ["key"] = Square(190, 190, 200), ["silver"] = Square(180, 185, 195),
        ["red"] = Square(200, 40, 40), ["frame"] = Square(200, 40, 40, hole: true),
    };

    /// <summary>A key of 120 at the middle of the picture, with <paramref name="covers"/> and the <paramref name="actors"/> after it.</summary>
    static JsonObject Scene(JsonArray? covers = null, JsonArray? actors = null, string keyPhase = "")
    {
        var all = new JsonArray(new JsonObject { ["name"] = "key", ["sprite"] = "key", ["x"] = 0, ["y"] = 0, ["w"] = 120, ["h"] = 120, ["key"] = true, ["dayNight"] = keyPhase });
        foreach (var a in actors ?? []) all.Add(a!.DeepClone());
        return new JsonObject { ["kind"] = "scene", ["background"] = "ground", ["actors"] = all, ["covers"] = covers ?? [] };
    }

    static JsonObject Piece(string sprite, float x, float y, float size, string layer = "front", float rot = 0) =>
        new() { ["sprite"] = sprite, ["x"] = x, ["y"] = y, ["w"] = size, ["h"] = size, ["rot"] = rot, ["layer"] = layer };

    /// <summary>The template as a bundle holds it: read back from its text.</summary>
    static SceneTemplate Read(JsonObject template) => SceneTemplate.Parse("", (JsonObject)JsonNode.Parse(template.ToJsonString())!);

    static List<string> Problems(JsonObject template) =>
        [.. SceneSightCheck.Problems(Read(template), SceneContentCheck.Pictures(sPictures.ToDictionary(p => p.Key, p => p.Value)))];

    public static TheoryData<string, JsonObject, bool> Cases => new()
    {
        { "in the open", Scene(), false },
        // A piece over a quarter of it leaves it seen; one over its middle and most of it buries it.
        { "a quarter under a red piece", Scene([Piece("red", 90, 0, 120)]), false },
        { "most under a red piece", Scene([Piece("red", 20, 10, 140)]), true },
        // A turned piece over it hides as much as its turned picture covers.
        { "a turned piece over its middle", Scene([Piece("red", 0, 0, 110, rot: 45)]), true },
        // A piece under it hides nothing, unless it has the key's own colour: a silver key on a silver stopwatch.
        { "on a red piece", Scene([Piece("red", 0, 0, 200, "back")]), false },
        { "on a silver piece", Scene([Piece("silver", 0, 0, 200, "back")]), true },
        // An actor drawn after it takes the taps in its box, even where its picture is empty.
        { "under an empty frame actor", Scene(actors: [new JsonObject { ["name"] = "frame", ["sprite"] = "frame", ["x"] = 10, ["y"] = 0, ["w"] = 140, ["h"] = 140 }]), true },
        // An actor seen only by day never lies over a key seen only by night.
        { "under a day actor, seen by night", Scene(actors: [new JsonObject { ["name"] = "sun", ["sprite"] = "red", ["x"] = 0, ["y"] = 0, ["w"] = 140, ["h"] = 140, ["dayNight"] = "day" }], keyPhase: "night"), false },
        { "under an actor of its own phase", Scene(actors: [new JsonObject { ["name"] = "moon", ["sprite"] = "red", ["x"] = 0, ["y"] = 0, ["w"] = 140, ["h"] = 140, ["dayNight"] = "night" }], keyPhase: "night"), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_buried_under_clutter_or_objects_or_in_its_own_colour_is_refused(string where, JsonObject template, bool buried)
    {
        var problems = Problems(template);
        Assert.True(buried == problems.Any(p => p.StartsWith("the object key is buried", StringComparison.Ordinal)), where + ": " + string.Join("; ", problems));
    }

    [Fact]
    public void The_hint_s_spot_counts_a_key_seen_only_at_its_edges_as_buried()
    {
        // A piece over its middle alone leaves most of it seen, at its edges, but not where the hint points.
        var template = Scene([Piece("red", 0, 0, 70)]);
        var sight = Assert.Single(SceneSightCheck.Seen(Read(template), SceneContentCheck.Pictures(sPictures.ToDictionary(p => p.Key, p => p.Value))));
        Assert.True(sight.seen > SceneSightCheck.kLeastSeen, "most of it is seen: " + sight.seen);
        Assert.True(sight.seenAtMiddle < SceneSightCheck.kLeastSeenAtMiddle, "its middle is not: " + sight.seenAtMiddle);
        Assert.Contains(Problems(template), p => p.EndsWith("% where the hint points", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_checker_refuses_a_shipped_scene_that_buries_a_key()
    {
        var row = new JsonObject { ["ResName"] = "fixture", ["TotalStar"] = "1", ["Mission"] = "1", ["Icon"] = "scene_moongarden" };
        var open = SceneContentTests.CheckOneScene(Scene(), row, sPictures);
        Assert.DoesNotContain(open, p => p.Contains("is buried", StringComparison.Ordinal));
        var buried = SceneContentTests.CheckOneScene(Scene([Piece("silver", 0, 0, 200, "back")]), row, sPictures);
        Assert.Contains("scene 1: the object key is buried: 0% of it seen, 0% where the hint points", buried);
    }
}
