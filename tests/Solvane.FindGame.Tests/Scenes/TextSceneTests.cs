/*
 * Drives find-by-word scenes through a SceneFixture: a test enters the scene, steps the host's
 * clock past the sliding word tags, clicks actors and reads the outcome from the logic, the key
 * list and the HUD. availableMarks pairs a class with the mark that holds its picture, and
 * targetOrder gives the order in which classes are named on the three tags. The first class plays
 * the shipped bundle with a mission of six; the second builds a small bundle from the marks and
 * pictures a test passes in. Finds and slides take game time, so reading without the helpers'
 * waits would catch them halfway.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The shipped find-by-word scene (eight classes on twelve marks, mission 6) over its own bundle.</summary>
public sealed class TextSceneTests : IDisposable
{
    const int kScene = 16;
    readonly SceneFixture f;

    public TextSceneTests()
    {
        // The resource name here and the bundle name shipped below have to change together.
        var row = SceneFixture.Row(kScene, "wordlibrary", mission: 6, autoUnlock: -1, level: kScene, type: (int)SceneInfo.SceneType.Text);
        row["TotalStar"] = "6";
        f = new SceneFixture(extraRows: new JsonObject { [kScene.ToString()] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "wordlibrary"));
    }

    public void Dispose() => f.Dispose();

    (Scene scene, SceneTextLogic logic, SceneTextWindow hud) Enter()
    {
        // Returns after two slides and 0.1 s to spare, so a caller can read the tags' words at
        // once.
        var scene = f.Enter(kScene);
        var hud = (SceneTextWindow)scene.SceneUI!;
        // The tags slide out and back before they show their words.
        f.h.host.StepSeconds(2 * SceneTextWindow.kTagSeconds + 0.1f);
        return (scene, scene.GetComponent<SceneTextLogic>()!, hud);
    }

    /// <summary>
    /// Waits out the found effect and then the tag's way out and back, so that on return the next
    /// target is named and its word can be read. The click goes straight to the actor, not through
    /// the screen.
    /// </summary>
    void Tap(Actor a)
    {
        a.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 2 * SceneTextWindow.kTagSeconds + 0.2f);
    }

    /// <summary>
    /// Eight classes on twelve marks leave 12 - 8 = 4 marks, which must have neither an actor nor
    /// the Initialled flag.
    /// </summary>
    [Fact]
    public void Every_class_gets_one_picture_on_a_mark_listing_it_and_no_mark_holds_two()
    {
        var (scene, logic, _) = Enter();
        var marks = new List<SceneTextMark>();
        scene.Node.GetComponentsInChildren(marks);
        Assert.Equal(12, marks.Count);
        Assert.Equal(8, logic.availableMarks.Count);
        foreach (var (c, mark) in logic.availableMarks)
        {
            Assert.Contains(c, mark.ImageNameList);
            Assert.Equal(c, mark.ClassName);
            Assert.Equal(c, mark.Actor!.Name);
            // The underscore after the class keeps a longer class name that merely begins with c
            // from matching.
            Assert.StartsWith("Actor_text_" + c + "_", mark.Actor.Node.Name);
            Assert.Same(mark.Node, mark.Actor.Node.Parent);
        }
        Assert.Equal(8, logic.availableMarks.Values.Distinct().Count());
        Assert.Equal(4, marks.Count(m => !m.Initialled && m.Actor == null));
        // Both sides are sorted because the order of the targets is not the point here, just that
        // the same classes occur in both.
        Assert.Equal(logic.availableMarks.Keys.Order(), logic.targetOrder.Order());
    }

    /// <summary>
    /// The slots start with targets 0, 1, 2. Finding 1 puts 3 in slot 1, finding 0 puts 4 in slot 0
    /// and finding 2 puts 5 in slot 2; by then six are named, so finding 3, 4 and 5 refills
    /// nothing.
    /// </summary>
    [Fact]
    public void Three_words_name_the_targets_each_find_brings_the_next_until_the_mission_and_emptied_tags_stay_empty()
    {
        var (scene, logic, hud) = Enter();
        var order = logic.targetOrder;
        // Looks the actor up anew at each call. A find clears the mark's Actor, so asking for a
        // found target again gives null.
        Actor Target(int i) => logic.availableMarks[order[i]].Actor!;
        Assert.Equal([Target(0), Target(1), Target(2)], scene.KeyActorList);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(logic.availableMarks[order[i]].TextId, hud.TagTextId(i));
            Assert.Equal(FindTexts.Get(f.app, hud.TagTextId(i)), hud.TagText(i));
        }
        // Only the named targets count: a picture not named yet is no find.
        Target(5).OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.2f);
        Assert.Equal(0, scene.SceneData!.GetFoundKeyCount());

        // Actor and mark are kept before the tap, because afterwards the mark no longer leads to
        // the actor.
        var first = Target(1);
        var firstMark = logic.availableMarks[order[1]];
        Tap(first);
        Assert.Equal(1, scene.SceneData.GetFoundKeyCount());
        Assert.Same(Target(3), scene.KeyActorList[1]);
        Assert.Equal(logic.availableMarks[order[3]].TextId, hud.TagTextId(1));
        // One find out of the mission's six, not out of the eight classes.
        Assert.Equal(1 / 6f, hud.progress, 3);
        // The found picture faded out and left its mark once its effect ended.
        Assert.Null(firstMark.Actor);
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(first));

        Tap(Target(0));
        Tap(Target(2));
        Assert.Same(Target(4), scene.KeyActorList[0]);
        Assert.Same(Target(5), scene.KeyActorList[2]);
        // The mission wants no seventh target: from here each emptied tag shows nothing.
        Tap(Target(3));
        Assert.Equal(0, hud.TagTextId(1));
        Assert.Equal("", hud.TagText(1));
        Tap(Target(4));
        Assert.Equal(0, hud.TagTextId(0));
        Assert.False(logic.missionDone);
        Tap(Target(5));
        Assert.True(logic.missionDone);
        // The position counts the targets named so far. It stops at the mission's six, so order[6]
        // was not handed out and its picture still stands on its mark without being a key.
        Assert.Equal(6, logic.targetPosition);
        Assert.False(logic.availableMarks[order[6]].Actor!.IsKey);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        Assert.Equal(1u, scene.SceneData.success);
        Assert.Equal(3, logic.GetMoonLevel());
    }

    [Fact]
    public void Given_a_time_limit_its_moon_award_shows_the_finds_and_no_time()
    {
        // Set before Enter, so that the scene is entered with the limit already in its row.
        f.catalogue.GetSceneInfo(kScene)!.LimitedTime = 90;
        var (_, logic, _) = Enter();
        for (int i = 0; i < 6; i++) Tap(logic.availableMarks[logic.targetOrder[i]].Actor!);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        var panel = f.Window<MoonAwardWindow>()!.Node.Find("Panel")!;
        Assert.Null(panel.Find("TimeText"));
        Assert.Equal(FindTexts.Get(f.app, FindTexts.kFoundOf, 6, 6), panel.Find("StarText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// The badge is checked right after the click with no step between, so it has to go within the
    /// click itself. The tap is no find.
    /// </summary>
    [Fact]
    public void The_talking_owl_wears_its_badge_until_it_is_tapped()
    {
        var (scene, _, _) = Enter();
        var owl = scene.ActorList.Single(a => a.Node.Name == "Actor_owl");
        var badge = owl.Node.GetComponent<TalkGuideIcon>()!.GuideIcon!;
        Assert.True(badge.ActiveInHierarchy);
        owl.OnActorClick();
        Assert.False(badge.ActiveSelf);
        Assert.Equal(0, scene.SceneData!.GetFoundKeyCount());
    }

    [Fact]
    public void A_hint_points_at_the_first_target_not_found_from_the_front_layer_and_is_paid_once()
    {
        var (scene, logic, _) = Enter();
        // Adds the difference between 3 and the present stock, whatever that is: a stock of 5
        // would get -2.
        f.player.data.AddHintFindout(3 - f.player.data.hintFindout);
        Tap(scene.KeyActorList[0]);
        // Slot 0 holds the next target now, unfound: it is the one pointed at.
        var pointed = scene.KeyActorList[0];
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        // The second request comes while the first arrow's target is still unfound. It must
        // neither take from the stock (3 - 1 = 2) nor raise hintUseCount.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(pointed.Name, (string?)logic.hintArrow!.UserData);
        Assert.Same(scene.SelectedActorsNode, logic.hintArrow.Node.Parent);
        Assert.Equal(2, f.player.data.hintFindout);
        Assert.Equal(1, logic.hintUseCount);
        Tap(pointed);
        Assert.Null(logic.hintArrow);
    }
}

/// <summary>Find-by-word scenes built from a small bundle: which pictures count, which marks they take, a short mission.</summary>
public sealed class TextSceneRuleTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that call the static rules without a scene, hence the null check in
    /// Dispose.
    /// </summary>
    SceneFixture? f;
    public void Dispose() => f?.Dispose();

    /// <summary>
    /// Builds and enters scene 1, then waits for the tags to settle. Call it once per test: a
    /// second call would replace f, and Dispose would release just the later fixture.
    /// </summary>
    Scene Enter(int mission, (string node, string[] classes)[] marks, string[] pictures)
    {
        var row = SceneFixture.Row(1, SceneFixture.kRes, mission: mission, autoUnlock: -1);
        row["TotalStar"] = mission.ToString();
        f = new SceneFixture(extraRows: new JsonObject { ["1"] = row }, pictures: pictures, template: t =>
        {
            // The template's own actors and covers are emptied, so that they add nothing to the
            // marks and pictures the test names.
            t["actors"] = new JsonArray();
            t["covers"] = new JsonArray();
            t["logic"] = "text";
            t["hud"] = "text";
            // Marks stand in a row, 100 apart from -300: the first at -300, the fourth at 0.
            t["textMarks"] = new JsonArray([.. marks.Select((m, i) => (JsonNode)new JsonObject
            {
                ["node"] = m.node, ["x"] = -300 + i * 100, ["y"] = 0, ["classes"] = new JsonArray([.. m.classes.Select(c => (JsonNode)c)]),
            })]);
            // A class listed on several marks gets one word. Ids count up from 2021 by first
            // appearance, so cup, pen, hat give 2021, 2022, 2023.
            var classes = marks.SelectMany(m => m.classes).Distinct().ToList();
            t["nameTexts"] = new JsonArray([.. classes.Select((c, i) => (JsonNode)new JsonObject { ["Name"] = c, ["TextId"] = 2021 + i })]);
        });
        var scene = f.Enter(1);
        f.h.host.StepSeconds(2 * SceneTextWindow.kTagSeconds + 0.1f);
        return scene;
    }

    /// <summary>
    /// A name counts when it has exactly prefix, class and one more part, which need not be a
    /// number. Two or four parts, another prefix or a capital in the prefix give null.
    /// </summary>
    [Theory]
    [InlineData("text_cup_1", "cup")]
    [InlineData("text_cup_big", "cup")]
    [InlineData("text_cup", null)]
    [InlineData("text_cup_big_1", null)]
    [InlineData("Text_cup_1", null)]
    [InlineData("obj_cup_1", null)]
    public void Only_three_part_names_of_the_prefix_are_pictures_of_a_class(string name, string? expected) =>
        Assert.Equal(expected, SceneTextLogic.PictureClass(name, "text"));

    /// <summary>
    /// The class "big" has a mark and a word, but text_big has two parts and text_big_cup_1 four,
    /// so no picture belongs to it and M3 stays unused.
    /// </summary>
    [Fact]
    public void A_class_takes_one_of_its_pictures_and_names_of_another_shape_are_no_class()
    {
        var scene = Enter(3, [("M0", ["cup"]), ("M1", ["pen"]), ("M2", ["hat"]), ("M3", ["big"])],
            ["text_cup_1", "text_cup_2", "text_pen_1", "text_hat_1", "text_big", "text_big_cup_1"]);
        var logic = scene.GetComponent<SceneTextLogic>()!;
        Assert.Equal(["cup", "hat", "pen"], logic.availableMarks.Keys.Order());
        // Either cup picture is right, as one of the two is chosen.
        Assert.Contains(logic.availableMarks["cup"].Actor!.Node.Name, new[] { "Actor_text_cup_1", "Actor_text_cup_2" });
        var marks = new List<SceneTextMark>();
        scene.Node.GetComponentsInChildren(marks);
        Assert.False(marks.Single(m => m.Node.Name == "M3").Initialled);
    }

    /// <summary>
    /// Cup fits Shared alone, while pen fits two marks. Were pen put on Shared, cup would have no
    /// mark left, so pen must end on PenOnly.
    /// </summary>
    [Fact]
    public void A_shared_mark_taken_by_one_class_is_not_offered_to_the_other()
    {
        var scene = Enter(3, [("Shared", ["cup", "pen"]), ("PenOnly", ["pen"]), ("HatOnly", ["hat"])], ["text_cup_1", "text_pen_1", "text_hat_1"]);
        var logic = scene.GetComponent<SceneTextLogic>()!;
        Assert.Equal("Shared", logic.availableMarks["cup"].Node.Name);
        Assert.Equal("PenOnly", logic.availableMarks["pen"].Node.Name);
    }

    [Fact]
    public void A_mission_of_two_still_names_three_targets_and_ends_after_two_finds()
    {
        var scene = Enter(2, [("M0", ["cup"]), ("M1", ["pen"]), ("M2", ["hat"]), ("M3", ["owl"])], ["text_cup_1", "text_pen_1", "text_hat_1", "text_owl_1"]);
        var logic = scene.GetComponent<SceneTextLogic>()!;
        var hud = (SceneTextWindow)scene.SceneUI!;
        Assert.Equal(3, scene.KeyActorList.Count);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(hud.TagTextId(i) > 0));
        foreach (var i in new[] { 0, 1 })
        {
            scene.KeyActorList[i].OnActorClick();
            f!.h.host.StepSeconds(FoundKeyEffect.kSeconds + 2 * SceneTextWindow.kTagSeconds + 0.2f);
        }
        Assert.True(logic.missionDone);
        Assert.Equal(0, hud.TagTextId(0));
        // Three were named at the start and the two finds drew no more, so the position stays at 3
        // and the fourth class is not called up.
        Assert.Equal(3, logic.targetPosition);
        f!.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
    }

    /// <summary>
    /// The ids 2025 and 2026 lie outside the 2021 to 2023 given to the three classes, so neither
    /// can be mistaken for a word the tag already had.
    /// </summary>
    [Fact]
    public void A_word_set_twice_before_its_tag_takes_it_shows_only_the_second_and_the_tag_comes_back_into_place()
    {
        var scene = Enter(3, [("M0", ["cup"]), ("M1", ["pen"]), ("M2", ["hat"])], ["text_cup_1", "text_pen_1", "text_hat_1"]);
        var hud = (SceneTextWindow)scene.SceneUI!;
        var tag = hud.Node.Find("WordBar/Tags/Tag1")!;
        var home = tag.RectTransform!.AnchoredPosition;
        hud.SetText(1, 2025);
        hud.SetText(1, 2026);
        // Just short of one slide, the tag should be nearly at its far end, below its place.
        f!.h.host.StepSeconds(SceneTextWindow.kTagSeconds * 0.9f);
        Assert.True(tag.RectTransform.AnchoredPosition.Y < home.Y - 50, "the tag moves out first");
        f.h.host.StepSeconds(2 * SceneTextWindow.kTagSeconds);
        Assert.Equal(2026, hud.TagTextId(1));
        Assert.Equal(home, tag.RectTransform.AnchoredPosition);
        // Long enough for another trip out and back, which would show up if the first word had
        // been queued instead of replaced.
        f.h.host.StepSeconds(2 * SceneTextWindow.kTagSeconds);
        Assert.Equal(2026, hud.TagTextId(1));
    }

    /// <summary>
    /// Shared lists two classes, so it is nobody's own mark: cup has Cup besides, pen has nothing.
    /// A mark with an empty list is reported by its node name.
    /// </summary>
    [Fact]
    public void The_mark_rule_wants_a_mark_of_its_own_for_every_class()
    {
        var problems = SceneTextMark.CheckMarks([("Shared", ["cup", "pen"]), ("Cup", ["cup"]), ("Empty", [])]);
        Assert.Contains("Need alone mark for actor: pen", problems);
        Assert.DoesNotContain("Need alone mark for actor: cup", problems);
        Assert.Contains("ImageNameList is empty: Empty", problems);
        Assert.Empty(SceneTextMark.CheckMarks([("Shared", ["cup", "pen"]), ("Cup", ["cup"]), ("Pen", ["pen"])]));
    }
}
