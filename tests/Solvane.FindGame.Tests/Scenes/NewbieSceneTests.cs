/*
 * Plays scene 1 or 2 of the fixture to check how the beginner's window, its pointing finger and
 * the replay counting behave. Every test calls Make first, because it builds the fixture held in f
 * that Enter, Find and Dispose all use. Saved progress a test needs is written to the player's
 * data before the scene is entered, and the assertions then compare the live scene with that
 * record. Time moves only when a test steps it, so waits are sums of the delay under test plus a
 * small margin.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The first-play tip (its window, its finger on the first icon) and the replayable lessons logic, on the fixture scene.</summary>
public sealed class NewbieSceneTests : IDisposable
{
    /// <summary>
    /// Written into the template as newbieDelay and reused in the waits below, so the two cannot
    /// drift apart.
    /// </summary>
    const float kDelay = 3;
    SceneFixture f = null!;
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The entries go in through the fixture's constructor, so they are chosen before any scene is
    /// entered. A test that needs another tip or logic must pass it here.
    /// </summary>
    void Make(string tip, string logic = "newplay") => f = new SceneFixture(template: t =>
    {
        t["tip"] = tip;
        t["newbieDelay"] = kDelay;
        t["logic"] = logic;
    });

    Scene Enter() => f.Enter(1);

    void Find(Scene scene, string name) => f.Find(scene, name);

    [Fact]
    public void The_tip_window_holds_taps_back_until_it_shows_then_a_tap_turns_its_page_and_the_next_closes_it_and_shows_the_finger()
    {
        Make("newbie");
        var scene = Enter();
        var tip = scene.Node.GetComponent<SceneNewbieTip>()!;
        var window = f.Window<NewbieWindow>()!;
        Assert.NotNull(window);
        Assert.True(window.blocking);
        Assert.False(window.shown);
        Assert.NotNull(tip.finger);
        // The finger already exists under its icon but stays inactive; it is switched on only once
        // the window has closed, as the last assertion checks.
        Assert.False(tip.finger!.Node.ActiveSelf);
        // The finger sits on the HUD's first icon.
        var hud = (SceneSpriteListWindow)scene.SceneUI!;
        Assert.Same(hud.items[scene.KeyActorList[0]].Node, tip.finger.Node.Parent);
        // Covers the 3 second delay, then the fade, then 0.2 seconds of margin. Stepping less
        // would leave the window still blocking.
        f.h.host.StepSeconds(kDelay + NewbieWindow.kFadeSeconds + 0.2f);
        Assert.True(window.shown);
        Assert.False(window.blocking);
        Assert.Equal(NewbieWindow.kFirstPage, window.page);
        window.BackgroundClick_Click();
        Assert.Equal(NewbieWindow.kSecondPage, window.page);
        Assert.True(window.isOpen);
        window.BackgroundClick_Click();
        // The second click only starts the closing as far as the test assumes, so it steps until
        // the window is gone before looking at the finger.
        f.h.StepUntil(() => f.Window<NewbieWindow>() == null, what: "the guide's window gone on the tap");
        Assert.Null(f.Window<NewbieWindow>());
        Assert.True(tip.finger!.Node.ActiveSelf);
    }

    [Fact]
    public void Tapping_another_icon_keeps_the_finger_and_tapping_the_pointed_one_removes_it()
    {
        Make("newbie");
        var scene = Enter();
        var tip = scene.Node.GetComponent<SceneNewbieTip>()!;
        // The finger points at the actor at index 0, so a click on index 1 must leave it alone.
        // The event is raised directly, without a tap on the icon.
        scene.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_IconClick, scene.KeyActorList[1]);
        Assert.NotNull(tip.finger);
        scene.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_IconClick, scene.KeyActorList[0]);
        Assert.Null(tip.finger);
        Assert.Null(tip.pointedActor);
    }

    [Fact]
    public void A_station_tip_opens_no_window_once_a_key_was_found_in_an_earlier_play_and_its_finger_goes_with_the_first_find()
    {
        Make("station", logic: "");
        var scene = Enter();
        var tip = scene.Node.GetComponent<SceneNewbieTipStation>()!;
        Assert.NotNull(f.Window<NewbieWindow>());
        // One find is enough to remove the finger and to make the show condition false, which is
        // what keeps the window away on the later entry.
        Find(scene, "key");
        Assert.Null(tip.finger);
        Assert.False(tip.CheckShowCondition());

        // A later play of the scene: a key is on record, so no tip.
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "leaving the scene");
        Assert.Null(f.Window<NewbieWindow>());
        Enter();
        // Half a second past the delay, 3.5 seconds in all, so a window that merely opened late
        // would be caught.
        f.h.host.StepSeconds(kDelay + 0.5f);
        Assert.Null(f.Window<NewbieWindow>());
    }

    [Fact]
    public void A_replay_of_a_completed_lesson_starts_unfound_counts_a_key_once_hints_again_and_leaves_the_record_as_it_was()
    {
        Make("");
        // Five found keys and one success must be on record before Enter, since they are what
        // makes this play a replay. The live actors still start unfound.
        var record = f.player.data.GetOrNewScene(SceneFixture.kRes)!;
        foreach (var key in SceneFixture.kKeys.Take(5)) record.GetKey(key).SetBeFound(true);
        record.AddSuccess();
        var scene = Enter();
        var logic = scene.GetComponent<SceneNewPlayLogic>()!;
        Assert.True(logic.isReplay);
        Assert.All(scene.KeyActorList, a => Assert.False(a.IsFound));
        Assert.Equal(0, logic.GetFoundKeyCount());

        var events = 0;
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_FoundOut, _ => events++);
        Find(scene, "key");
        // Lets the cool-down of the first find run out, so the second find of the same key raises
        // its own event: two events, but one key counted.
        f.h.host.StepSeconds(Actor.kBeFoundCoolDown);
        Find(scene, "key");
        Assert.Equal(2, events);
        Assert.Equal(1, logic.GetFoundKeyCount());
        Assert.Equal(1, logic.foundLast);

        // The hint points at the first key not found in this play, and works again once that key is found.
        f.player.data.AddHintFindout(3 - f.player.data.hintFindout);
        // Adds the difference up to 3, so the two hint clicks below do not depend on the starting
        // balance.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        // The record has all five keys as found, so the arrow can reach cup only by going by the
        // finds of this play, where just key is found.
        Assert.Equal("cup", (string?)logic.hintArrow!.UserData);
        Find(scene, "cup");
        Assert.Null(logic.hintArrow);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal("bell", (string?)logic.hintArrow!.UserData);

        // With key and cup already found, these three bring the play to 5, which completes it and
        // raises the recorded successes from 1 to 2.
        foreach (var name in new[] { "bell", "book", "hat" }) Find(scene, name);
        Assert.Equal(5, logic.GetFoundKeyCount());
        // The replay's completion counts as a success; its keys stay as they were.
        Assert.Equal(2u, record.success);
        Assert.Equal(5, record.GetFoundKeyCount());
        // A lamp with no entry in the record and one with an unfound entry both pass.
        Assert.False(record.FindKey("lamp")?.beFound ?? false);
    }

    [Fact]
    public void A_replay_of_a_completed_lesson_that_opens_a_scene_pays_no_first_completion_again_and_counts_its_success()
    {
        // Scene 2 pays 10 experience a find at its first completion (6 finds) and opens scene 12.
        Make("");
        var record = f.player.data.GetOrNewScene(SceneFixture.kRes + "2")!;
        foreach (var key in SceneFixture.kKeys.Take(6)) record.GetKey(key).SetBeFound(true);
        record.AddSuccess();
        // Taken before the play; paying the first completion again would add 6 × 10 = 60 and break
        // the equality below.
        long exp = f.player.data.exp;
        var scene = f.Enter(2);
        Assert.True(scene.GetComponent<SceneNewPlayLogic>()!.isReplay);
        foreach (var name in SceneFixture.kKeys.Take(6)) Find(scene, name);
        // Back to the selector on the last scene, with no unlock roll.
        f.h.StepUntilReal(() => f.Window<MainWindow>() != null && !f.loading.isSwitching, what: "the selector");
        Assert.Null(f.Window<SetupMenuWindow>());
        Assert.False(f.Window<MainWindow>()!.showsUnlock);
        Assert.Equal(exp, (long)f.player.data.exp);
        Assert.Equal(2u, record.success);
    }

    [Fact]
    public void The_first_play_of_a_lesson_saves_as_any_scene()
    {
        Make("");
        // Nothing was put on record beforehand, so this is no replay, and a single find reaches
        // the saved data without the lesson being completed.
        var scene = Enter();
        var logic = scene.GetComponent<SceneNewPlayLogic>()!;
        Assert.False(logic.isReplay);
        Find(scene, "key");
        Assert.True(f.player.data.GetScene(SceneFixture.kRes)!.FindKey("key")!.beFound);
    }
}
