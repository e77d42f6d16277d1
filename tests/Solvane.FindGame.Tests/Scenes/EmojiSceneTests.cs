/*
 * Plays two shipped emoji scenes, numbers 15 and 56, from their own bundles and checks how the
 * faces are laid out, how the pairs are made and how two taps complete one. Each constructor
 * builds a fixture with a catalogue row for its scene and ships the bundle into it; entering the
 * scene then deals out the faces, so a test that changes the template or the random seed must do
 * it before it enters. The tests click actors directly and step game time between clicks, because
 * the begun group and an actor's cooldown carry over from one tap to the next. Both classes match
 * pairs through the same helper.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The shipped emoji scene (two columns of six places, mission 3 pairs, 60 s) over its own bundle.</summary>
public sealed class EmojiSceneTests : IDisposable
{
    const int kScene = 15;
    readonly SceneFixture f;

    public EmojiSceneTests()
    {
        // The mission number counts pairs, not actors: 3 here gives three picked emoji and three
        // copies, all of them key actors.
        var row = SceneFixture.Row(kScene, "emojialley", mission: 3, autoUnlock: -1, level: kScene, type: 1);
        row["TotalStar"] = "3";
        row["LimitedTime"] = 60;
        f = new SceneFixture(extraRows: new JsonObject { [kScene.ToString()] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "emojialley"), Path.Combine("res", SceneGlobalArt.kGroup));
    }

    public void Dispose() => f.Dispose();

    (Scene scene, SceneTimeEmojiLogic logic) Enter()
    {
        var scene = f.Enter(kScene);
        return (scene, scene.GetComponent<SceneTimeEmojiLogic>()!);
    }

    /// <summary>The scene's pairs: each picked emoji with its copy.</summary>
    internal static List<(Actor picked, Actor copy)> Pairs(Scene scene)
    {
        // A copy is told from its original only by the end of its name. The list keeps the order
        // of KeyActorList, which the test of the copies' places depends on. Single throws if a
        // picked emoji has no copy or more than one, so a broken pairing fails here and not in a
        // later assertion.
        var keys = scene.KeyActorList;
        return [.. keys.Where(k => !k.Name.EndsWith(")(Clone)", StringComparison.Ordinal))
            .Select(p => (p, keys.Single(c => c.Name == p.Name + SceneDayNightDiffTreater.kClone)))];
    }

    /// <summary>
    /// Calls the actor's click handler directly, so neither its place on screen nor what covers it
    /// matters. The 0.1 s step lets the scene react before the caller looks at the group.
    /// </summary>
    void Tap(Actor a)
    {
        a.OnActorClick();
        f.h.host.StepSeconds(0.1f);
    }

    [Fact]
    public void The_treater_moves_the_columns_to_the_edges_fills_every_place_scattered_over_its_half_and_copies_three_emoji_into_free_places_of_their_kind()
    {
        var (scene, _) = Enter();
        var columns = scene.LogicBackgroundNodes[0];
        // With a width of 1080 the first column stands at 540 - 150 = 390 and the second at -390,
        // each 150 in from its edge.
        Assert.Equal(1080 / 2 - 150, columns.GetChild(0).LocalPosition.X, 1);
        Assert.Equal(-(1080 / 2 - 150), columns.GetChild(1).LocalPosition.X, 1);
        for (int c = 0; c < 2; c++)
        {
            var slots = columns.GetChild(c).GetChild(0);
            Assert.Equal(7, slots.ChildCount);
            var xs = new List<float>();
            for (int i = 0; i < slots.ChildCount; i++)
            {
                var actor = slots.GetChild(i).GetComponent<Actor>();
                Assert.NotNull(actor);
                Assert.Contains(c == 0 ? "good" : "bad", actor!.Node.Name, StringComparison.Ordinal);
                // An actor's anchored position is relative to its column, so the column's own
                // offset is added to get its place in the whole street, where 0 is the middle.
                float x = columns.GetChild(c).LocalPosition.X + actor.Node.RectTransform!.AnchoredPosition.X;
                // Each face stays in its kind's half of the street.
                Assert.True(c == 0 ? x > 0 : x < 0, actor.Node.Name + " at " + x);
                xs.Add(x);
            }
            // Scattered across their half, not stood in a column down its edge.
            Assert.True(xs.Max() - xs.Min() >= SceneContentCheck.kLeastFaceSpread * 1080 / 2, "the faces span " + (xs.Max() - xs.Min()));
        }
        var pairs = Pairs(scene);
        Assert.Equal(3, pairs.Count);
        Assert.All(pairs, p => Assert.Equal(p.picked.IconSprite, p.copy.IconSprite));
    }

    /// <summary>
    /// Rewrites the scene's template inside the bundle in the fixture's folder. It works only
    /// before Enter, since the scene is built from that bundle.
    /// </summary>
    void ChangeTemplate(Action<JsonObject> change)
    {
        using var zip = System.IO.Compression.ZipFile.Open(Path.Combine(f.folder, SceneManager.GroupNamePrefix + "emojialley"), System.IO.Compression.ZipArchiveMode.Update);
        var entry = zip.GetEntry("MainScene.json")!;
        JsonObject template;
        // The read stream is closed before the entry is deleted, because a zip entry that is still
        // open cannot be deleted.
        using (var read = entry.Open()) template = JsonNode.Parse(read)!.AsObject();
        change(template);
        entry.Delete();
        // Declared after the archive, so it is disposed first: the new text is flushed into its
        // entry before the archive is saved.
        using var write = new StreamWriter(zip.CreateEntry("MainScene.json").Open());
        write.Write(template.ToJsonString());
    }

    /// <summary>
    /// With both words set to "emoji", the good faces' names match the bad word too, so a copy of
    /// one could go to either column. The test shows that free places in the good column are used
    /// up first, under three different seeds.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_copy_whose_name_holds_both_words_takes_a_free_good_place_before_a_bad_one(int seed)
    {
        // Every face's name holds the bad word: the good faces' names hold both.
        ChangeTemplate(t => (t["preGood"], t["preBad"]) = ("emoji", "emoji"));
        // Set before Enter, because the draw of pairs and places happens while the scene is
        // entered.
        f.app.random = new Random(seed);
        var (scene, _) = Enter();
        var goodPlaces = scene.LogicBackgroundNodes[0].GetChild(0).GetChild(0);
        var pairs = Pairs(scene);
        Assert.Equal(3, pairs.Count);
        var inGood = pairs.Select(p => p.copy.Node.Parent == goodPlaces).ToList();
        // The pairs kept one good place or more free: the first copies drawn fill them, the later ones the bad places.
        int good = inGood.Count(g => g);
        // At least one copy in each column is needed, or the order checked next would prove
        // nothing.
        Assert.InRange(good, 1, 2);
        // Expects the good places as an unbroken run at the start: with good = 2 the list must be
        // true, true, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < good), inGood);
    }

    /// <summary>
    /// Follows one group through each way it can go: an emoji of another pair or a plain one
    /// empties it, a tap on the ground leaves it alone, and the matching copy completes it.
    /// </summary>
    [Fact]
    public void A_pair_counts_once_both_are_tapped_and_a_tap_elsewhere_drops_the_group_begun()
    {
        var (scene, logic) = Enter();
        var pairs = Pairs(scene);
        // A member of one pair, then a member of another: the first is dropped, the second not taken.
        Tap(pairs[0].picked);
        Assert.Single(logic.group);
        Tap(pairs[1].copy);
        Assert.Empty(logic.group);
        // The finger mark on the first emoji goes together with the dropped group.
        Assert.Null(scene.SelectedActorsNode!.Find(SceneTimeEmojiLogic.kFinger));
        // A member, then a plain emoji: dropped.
        f.h.host.StepSeconds(Actor.kBeFoundCoolDown);
        Tap(pairs[0].picked);
        Tap(scene.ActorList.First(a => !a.IsKey));
        Assert.Empty(logic.group);
        // A member, then the ground: kept; then its copy completes the pair.
        f.h.host.StepSeconds(Actor.kBeFoundCoolDown);
        Tap(pairs[0].picked);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_SceneGroundClick, null);
        Assert.Single(logic.group);
        Tap(pairs[0].copy);
        // Found keys are counted by actor, so one finished pair gives 2.
        Assert.Equal(2, scene.SceneData!.GetFoundKeyCount());
        var marks = scene.SelectedActorsNode;
        Assert.Equal(2, Enumerable.Range(0, marks.ChildCount).Count(i => marks.GetChild(i).Name == EffectManager.kFoundMark));
        // The window's count is read only after the found effect has run its time.
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Equal(2, ((SceneSpriteCountWindow)scene.SceneUI!).count);

        // The remaining pairs are tapped copy first, which shows that the order within a pair does
        // not matter.
        foreach (var (picked, copy) in pairs.Skip(1))
        {
            Tap(copy);
            Tap(picked);
        }
        Assert.True(logic.missionDone);
    }
}

/// <summary>The shipped survival round of emoji (its pairs as in the emoji scene) played on its own.</summary>
public sealed class SurvivalEmojiRoundTests : IDisposable
{
    const int kScene = 56;
    readonly SceneFixture f;

    public SurvivalEmojiRoundTests()
    {
        var row = SceneFixture.Row(kScene, "survalley", mission: 3, autoUnlock: -1, level: kScene, type: 1);
        row["TotalStar"] = "3";
        row["LimitedTime"] = 60;
        f = new SceneFixture(extraRows: new JsonObject { [kScene.ToString()] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "survalley"), Path.Combine("res", SceneGlobalArt.kGroup));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Covers the same rules as the emoji scene, but through the survival round's own logic
    /// component.
    /// </summary>
    [Fact]
    public void A_pair_is_found_by_tapping_both_counts_once_and_an_unlike_tap_drops_the_group()
    {
        var scene = f.Enter(kScene);
        var logic = scene.GetComponent<SceneSurvivalTimeEmojiLogic>()!;
        var pairs = EmojiSceneTests.Pairs(scene);
        Assert.Equal(3, pairs.Count);
        pairs[0].picked.OnActorClick();
        f.h.host.StepSeconds(0.1f);
        Assert.Single(logic.group);
        pairs[1].copy.OnActorClick();
        // Waits out the cooldown, since the first emoji of the dropped group is tapped again
        // below.
        f.h.host.StepSeconds(Actor.kBeFoundCoolDown);
        Assert.Empty(logic.group);
        Assert.Equal(0, scene.SceneData!.GetFoundKeyCount());
        pairs[0].picked.OnActorClick();
        f.h.host.StepSeconds(0.1f);
        pairs[0].copy.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Equal(2, scene.SceneData.GetFoundKeyCount());
        Assert.Empty(logic.group);
    }
}
