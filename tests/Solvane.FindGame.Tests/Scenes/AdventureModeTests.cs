/*
 * Plays the adventure mode's run against a ModeFixture, and checks the round and award windows
 * that such runs end in. The run tests follow the player's path: StartRun taps the entry window
 * open, Pick taps a card and waits for the round's clock, Win finds the round's keys, and then the
 * next ready window or the award is awaited. Tests of a single prop skip the cards: Round and
 * ShippedRound put the choice into an AdventureData and load the target it makes. Helpers return
 * only once the clock runs, because the tests then read its time or tap its prop button. Stamina,
 * gold and records are read from the fixture's player, so the order of picks, wins and waits
 * within a test matters.
 */
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>
/// xUnit builds a new instance for each fact and each theory row, so every case starts with its own
/// fixture and fresh player data, and Dispose ends it.
/// </summary>
public sealed class AdventureModeTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>Picks the first card of the ready window (a scene or a prop, whichever it offers) and steps into the round.</summary>
    (Scene scene, SceneAdventureTimeLogic logic) Pick(AdventureReadyWindow ready)
    {
        // With mSelectType true the player chooses among the scene cards and the prop is fixed;
        // with false it is the other way round. The tap has to land in the row that offers the
        // choice.
        var card = ready.mSelectType ? ready.sceneCards[0] : ready.propCards[0];
        // The old scene is kept so that the wait below ends only when a different one has taken
        // its place. In later rounds f.scene is still the finished round at this point.
        var previous = f.scene;
        card.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.StepUntilReal(() => f.scene != previous, what: "the next round to load");
        var scene = f.WaitForScene();
        Assert.Null(f.Window<AdventureReadyWindow>());
        var logic = scene.GetComponent<SceneAdventureTimeLogic>()!;
        // The pattern fails both while there is no clock window and while the clock is paused, so
        // callers get a round whose time is really running.
        f.h.StepUntil(() => logic.timerWindow is { Pause: false }, maxFrames: 900, what: "the round's clock");
        return (scene, logic);
    }

    /// <summary>
    /// Opens the first pick through the entry window, as a player would. No round is loaded and no
    /// stamina taken yet; that happens when a card is picked.
    /// </summary>
    AdventureReadyWindow StartRun()
    {
        var entry = f.OpenEntry<AdventureSceneWindow>(ModeFixture.kAdventure);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var ready = entry.readyWindow;
        Assert.NotNull(ready);
        return ready!;
    }

    void Win(Scene scene)
    {
        // Single throws if a key's name is missing from the scene's key list or stands there
        // twice, so a wrong fixture scene fails here and not in a later wait.
        foreach (var name in ModeFixture.kRoundKeys)
        {
            scene.KeyActorList.Single(a => a.Name == name).OnActorClick();
            // Steps past the found effect before the next key is clicked, so the finds do not
            // overlap.
            f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        }
    }

    [Fact]
    public void Each_scene_card_of_the_pick_shows_its_scenes_own_picture_and_the_window_lets_the_bundles_go()
    {
        var ready = StartRun();
        var catalogue = f.app.services.Get<SceneManager>();
        var res = f.app.services.Get<ResourceManager>();
        // Card i belongs to sceneList[i]. In prop-pick mode there is one scene card, so the loop
        // then runs once although three scenes are listed.
        for (int i = 0; i < ready.sceneCards.Count; i++)
        {
            var info = catalogue.GetSceneInfo(ready.sceneList[i])!;
            var picture = ready.sceneCards[i].Find("Image")!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite;
            Assert.NotNull(picture);
            // Same compares references: the card must hold the very sprite the resource manager
            // hands out for this group, not an equal copy.
            Assert.Same(res.CreateResource<Solvane.Engine.Rendering.Sprite>("bg", info.GroupFileName), picture);
        }
        var group = catalogue.GetSceneInfo(ready.sceneList[0])!.GroupFileName;
        // Checked before the close as well, since a bundle that was never loaded would let the
        // check after it pass for nothing.
        Assert.True(res.AsssetBundleLoaded(group));
        ready.Close();
        f.h.host.Step();
        Assert.False(res.AsssetBundleLoaded(group));
    }

    [Fact]
    public void A_pick_fades_the_other_cards_then_swells_both_the_picked_and_the_fixed_card_before_the_hand_over()
    {
        var ready = StartRun();
        // picks is the row of three the player chooses from, fixedRow the single card of the other
        // kind that is settled already.
        var (picks, fixedRow) = ready.mSelectType ? (ready.sceneCards, ready.propCards) : (ready.propCards, ready.sceneCards);
        var picked = picks[1];
        var others = picks.Where(c => c != picked).ToList();
        picked.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.host.StepSeconds(AdventureReadyWindow.kFadeSeconds / 2);
        // Half-way through the fade the cards not picked are still there, half seen; the picked one has not moved yet.
        Assert.All(others, c => Assert.True(c.ActiveSelf && c.GetComponent<Solvane.Engine.UI.CanvasGroup>()!.Alpha is > 0.1f and < 0.9f,
            c.Name + " did not fade"));
        Assert.Equal(1f, picked.LocalScale.X);
        // Both maxima start at the resting scale of 1, so a card that never grows stays at 1 and
        // fails the 1.05 checks below.
        float pickedMost = 1, fixedMost = 1;
        // The condition also samples: each time it is evaluated it keeps the largest scale seen.
        // The swell passes, so reading the scale once after the wait could miss it.
        f.h.StepUntil(() =>
        {
            pickedMost = Math.Max(pickedMost, picked.LocalScale.X);
            fixedMost = Math.Max(fixedMost, fixedRow[0].LocalScale.X);
            // The hand-over shows as the window's node going inactive, the window closing or the
            // scene switch starting; whichever comes first ends the wait.
            return ready.Node.ActiveInHierarchy != true || !ready.isOpen || f.loading.isSwitching;
        }, maxFrames: 900, what: "the hand-over");
        Assert.All(others, c => Assert.Equal(0f, c.GetComponent<Solvane.Engine.UI.CanvasGroup>()!.Alpha, 3));
        Assert.True(pickedMost > 1.05f, "the picked card did not swell");
        Assert.True(fixedMost > 1.05f, "the fixed card played no animation beside the pick");
    }

    [Fact]
    public void A_run_carries_its_clock_from_round_to_round_and_ends_in_the_run_award()
    {
        var ready = StartRun();
        Assert.Equal(3, ready.sceneList.Count);
        // The offered scenes come shuffled, so they are sorted before they are compared.
        Assert.Equal([201, 202, 203], ready.sceneList.Order());
        Assert.Equal(ready.mSelectType ? 3 : 1, ready.sceneCards.Count);
        Assert.Equal(ready.mSelectType ? 1 : 3, ready.propCards.Count);
        // Opening the ready window costs nothing; the first pick then takes 5, from 20 to 15.
        Assert.Equal(20, f.stamina.stamina);

        var (scene, logic) = Pick(ready);
        Assert.Equal(15, f.stamina.stamina);
        var run = logic.adventureData!;
        // Counts the round being played, not only those won: it is 1 during the first round and 2
        // as soon as the second pick opens.
        Assert.Equal(1, run.FinishedSceneCount);
        Assert.Equal(ModeFixture.kAdventure, f.player.data.lastMasterSceneId);
        // The round is won with 12 seconds left: the next starts with 12 + 15.
        scene.KeyActorList.Single(a => a.Name == "cup").OnActorClick();
        scene.KeyActorList.Single(a => a.Name == "key").OnActorClick();
        // The owl is held back as the last key, so the test decides at which second the round is
        // won.
        f.h.StepUntil(() => logic.timerWindow!.ShowTime == 12, maxFrames: 3000, what: "12 seconds left");
        scene.KeyActorList.Single(a => a.Name == "owl").OnActorClick();
        f.h.StepUntil(() => f.Window<AdventureReadyWindow>() != null, maxFrames: 900, what: "the next pick");
        Assert.Equal(2, run.FinishedSceneCount);
        // The carried time is stored in the run when the round is won, before the next card is
        // picked, and the next clock starts from it.
        Assert.Equal(27, run.RemainTime);
        var record = f.player.data.GetScene(AdventureSceneWindow.kRecordName)!;
        // Round 1 won records nothing; it counts one entry.
        Assert.Equal(0u, record.success);
        Assert.Equal(1u, record.enter);

        (scene, logic) = Pick(f.Window<AdventureReadyWindow>()!);
        Assert.Equal(27, logic.timerWindow!.ShowTime);
        Win(scene);
        f.h.StepUntil(() => f.Window<AdventureReadyWindow>() != null, maxFrames: 900, what: "the third pick");
        // The record trails the wins by one round: it reads 0 after the first win, 1 after the
        // second, and 2 once the run ends in the third.
        Assert.Equal(1u, record.success);
        // Only one stamina charge for the whole run.
        Assert.Equal(15, f.stamina.stamina);

        (_, logic) = Pick(f.Window<AdventureReadyWindow>()!);
        // Steps one second more than the clock shows, so that the round ends by running out of
        // time with no key found.
        f.h.host.StepSeconds(logic.timerWindow!.ShowTime + 1);
        var award = f.GrabCoins(logic, 2);
        // The award names the rounds won, 2, while the gold and experience below are worked out
        // from the round reached, 3.
        Assert.Equal("2", award.mRound);
        // Ending in round 3 with a gold base of 3: 10 × 1, and the 2 coins grabbed.
        Assert.Equal(10 + 2, award.mAwardGold);
        Assert.Equal(SceneEndlessTimeLogic.ExpFor(3, 0.1f, 100), award.mAwardExp);
        Assert.Equal(2u, record.success);
        // In this mode totalTime holds the week's count of rounds won, not a time, which is why it
        // equals success here.
        Assert.Equal(2u, record.totalTime);
        // Running out of time in a run leads to the award, not to the failed window.
        Assert.Null(f.Window<FailedWindow>());
    }

    [Fact]
    public void The_back_key_on_the_first_pick_starts_no_run_and_on_a_later_pick_ends_the_run_with_its_award()
    {
        var entry = f.OpenEntry<AdventureSceneWindow>(ModeFixture.kAdventure);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var first = entry.readyWindow!;
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // Closing takes some frames, so the test waits for isOpen to drop before it checks that
        // the entry window stayed and nothing was charged.
        f.h.StepUntil(() => !first.isOpen, what: "the ready window closed by the back key");
        Assert.False(first.isOpen);
        Assert.True(entry.isOpen);
        Assert.False(f.loading.isSwitching);
        Assert.Equal(20, f.stamina.stamina);

        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        // readyWindow is read again after the second tap, because the window held in first has
        // been closed.
        var (scene, logic) = Pick(entry.readyWindow!);
        Win(scene);
        f.h.StepUntil(() => f.Window<AdventureReadyWindow>() != null, maxFrames: 900, what: "the second pick");
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<SurvivalMoonAwardWindow>() != null, what: "the run's award");
        Assert.Null(f.Window<AdventureReadyWindow>());
        // One round won: the run records it, as a clock run out in the second round would.
        Assert.Equal("1", f.Window<SurvivalMoonAwardWindow>()!.mRound);
        Assert.Equal(1u, f.player.data.GetScene(AdventureSceneWindow.kRecordName)!.success);
        // One charge of 5 for the run that was started; neither the abandoned first pick nor the
        // back key on the second changes it.
        Assert.Equal(15, f.stamina.stamina);
    }

    [Fact]
    public void The_ready_window_hands_over_one_pick_however_often_it_is_tapped()
    {
        int picks = 0;
        var run = new AdventureData(f.app, ModeFixture.kAdventure, ModeFixture.kWeekEnd);
        // The action only counts and leaves the run untouched. That way the later check on
        // CurrentSceneId shows that the window itself does not write the choice into the run.
        f.windows.OpenWindow(AdventureReadyWindow.kName, AdventureReadyWindow.kGroup, false, run, new Action<int, SceneLogicBase.GamePropType>((_, _) => picks++));
        var second = f.windows.activeStack!.windows.OfType<AdventureReadyWindow>().Last();
        var own = second.mSelectType ? second.sceneCards : second.propCards;
        Assert.Equal(3, own.Count);
        // Taps the same card twice and then another one, with no step between them. Only the first
        // tap may lead to a hand-over.
        own[0].GetComponent<Solvane.Engine.UI.Button>()!.Click();
        own[0].GetComponent<Solvane.Engine.UI.Button>()!.Click();
        own[^1].GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.host.StepSeconds(2);
        Assert.Equal(1, picks);
        // In scene-pick mode the prop is the first of the shuffled list; in prop-pick mode the scene is the first offered.
        Assert.Equal(0, run.CurrentSceneId);
        // Starting values for the next window's action to overwrite. Scene 0 is not among the
        // offered ones, so a hand-over that never comes fails the comparison below.
        var (scene, prop) = (0, SceneLogicBase.GamePropType.Half);
        second.Node.Destroy();
        var third = (AdventureReadyWindow)f.windows.OpenWindow(AdventureReadyWindow.kName, AdventureReadyWindow.kGroup, false, run,
            new Action<int, SceneLogicBase.GamePropType>((id, p) => (scene, prop) = (id, p)))!;
        (third.mSelectType ? third.sceneCards : third.propCards)[^1].GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.host.StepSeconds(2);
        if (third.mSelectType) Assert.Equal((third.sceneList[^1], third.PropList[0]), (scene, prop));
        else Assert.Equal((third.sceneList[0], third.PropList[2]), (scene, prop));
    }

    /// <summary>A round of the run with <paramref name="prop"/>, loaded by the run's target, its clock running.</summary>
    (Scene scene, SceneAdventureTimeLogic logic) Round(SceneLogicBase.GamePropType prop)
    {
        var run = new AdventureData(f.app, ModeFixture.kAdventure, ModeFixture.kWeekEnd, 5);
        // The choice has to be set before GetNextSceneTarget, because the target keeps the scene
        // that was chosen when it was made.
        run.SetChooseByUser(202, prop);
        f.loading.SwitchTo(run.GetNextSceneTarget(null), null, 0.2f);
        var scene = f.WaitForScene();
        var logic = scene.GetComponent<SceneAdventureTimeLogic>()!;
        f.h.StepUntil(() => logic.timerWindow is { Pause: false }, maxFrames: 900, what: "the clock");
        return (scene, logic);
    }

    /// <summary>Where a node is, how it is turned and sized, and its picture's colour.</summary>
    static (System.Numerics.Vector3 at, System.Numerics.Quaternion turn, System.Numerics.Vector3 size, Solvane.Engine.Color? tint) Pose(Node node) =>
        (node.LocalPosition, node.LocalRotation, node.LocalScale, node.GetComponent<Solvane.Engine.UI.Graphic>()?.Color);

    [Theory]
    [InlineData(SceneLogicBase.GamePropType.Freeze, true)]
    [InlineData(SceneLogicBase.GamePropType.Bigger, false)]
    public void The_freeze_prop_stops_what_moves_among_the_actors_and_the_rounds_freeze_nodes_and_nothing_else(SceneLogicBase.GamePropType prop, bool stops)
    {
        var (scene, logic) = Round(prop);
        var cup = scene.ActorList.Single(a => a.Name == "cup").Node;
        var cat = scene.ActorList.Single(a => a.Name == "cat").Node;
        var coversNode = scene.Node.Find("Content/CoversNode")!;
        var covers = Enumerable.Range(0, coversNode.ChildCount).Select(coversNode.GetChild).ToList();
        Assert.Equal(2, covers.Count);
        // One cover is listed in the round's FreezeNodes and one is not; Single throws if the
        // fixture scene ever breaks that split. The free cover shows that the freeze does not stop
        // everything.
        var (frozenCover, freeCover) = (covers.Single(c => logic.FreezeNodes.Contains(c)), covers.Single(c => !logic.FreezeNodes.Contains(c)));
        // The order counts: the checks below read the poses in before by index, 0 to 3.
        Node[] moving = [cup, cat, frozenCover, freeCover];
        var before = moving.Select(Pose).ToList();
        f.h.host.StepSeconds(0.4f);
        // Each of them moves while the round plays.
        Assert.All(moving.Zip(before), m => Assert.NotEqual(m.Second, Pose(m.First)));

        ModeFixture.Tap(logic.timerWindow!.Node, "Clock/BtnTimeHint");
        Assert.True(logic.propUsed);
        // Taken again after the tap, since the pieces have moved since the first snapshot. Poses
        // are compared exactly, so the slightest drift of a frozen piece shows.
        before = moving.Select(Pose).ToList();
        f.h.host.StepSeconds(0.4f);
        // The actors' tweens and the freeze node's stand still for the rest of the round; the other piece moves on.
        Assert.Equal(stops, Pose(cup) == before[0]);
        Assert.Equal(stops, Pose(cat) == before[1]);
        Assert.Equal(stops, Pose(frozenCover) == before[2]);
        Assert.NotEqual(before[3], Pose(freeCover));
        // The three are the tweens of the cup, the cat and the frozen cover.
        if (stops) Assert.Equal(3, logic.freezeTweens.Count());
        f.h.host.StepSeconds(1.5f);
        Assert.Equal(stops, Pose(cup) == before[0]);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    // The shipped adventure rounds: the cellar, the harbour, the library.
    public void Every_shipped_adventure_round_has_things_moving_that_its_freeze_prop_stops(int round)
    {
        using var game = new ShippedFindGame();
        var logic = ShippedRound(game, round, SceneLogicBase.GamePropType.Freeze);
        // Some of what moves are objects the player looks for, some the round's freeze nodes.
        Assert.NotEmpty(logic.FreezeNodes);
        // A node may carry more than one tween, so the nodes are made distinct before their poses
        // are compared.
        var moving = logic.freezeTweens.Select(t => t.Node).Distinct().ToList();
        Assert.Contains(moving, n => n.GetComponent<Actor>() is { IsKey: true });
        // A freeze node without a tween would have nothing to stop, so each of them has to be
        // among the moving nodes.
        Assert.True(logic.FreezeNodes.All(moving.Contains));
        var before = moving.Select(Pose).ToList();
        game.h.host.StepSeconds(0.3f);
        // Proves that each piece moves before the prop is used; otherwise the stillness checked
        // afterwards would mean nothing.
        Assert.All(moving.Zip(before), m => Assert.NotEqual(m.Second, Pose(m.First)));

        ModeFixture.Tap(logic.timerWindow!.Node, "Clock/BtnTimeHint");
        before = moving.Select(Pose).ToList();
        game.h.host.StepSeconds(1f);
        Assert.All(moving.Zip(before), m => Assert.Equal(m.Second, Pose(m.First)));
    }

    /// <summary>A shipped round of the adventure with <paramref name="prop"/>, loaded by the run's target, its clock running.</summary>
    static SceneAdventureTimeLogic ShippedRound(ShippedFindGame game, int round, SceneLogicBase.GamePropType prop)
    {
        var main = game.catalogue.GetSceneInfo(30)!;
        // The round must be a sub-scene of the adventure's main scene in the shipped catalogue, or
        // the run would be loading a scene it could not offer.
        Assert.Contains(round, game.catalogue.GetRelationInfo(main.SceneId)!.SubSceneId);
        var run = new AdventureData(game.app, main.SceneId, ModeFixture.kWeekEnd, 5);
        run.SetChooseByUser(round, prop);
        game.loading.SwitchTo(run.GetNextSceneTarget(null), null, 0.2f);
        // Waits for a current scene, the end of the switch and a running clock together. The
        // clock's check also fails while the scene has no adventure logic.
        game.h.StepUntilReal(() => game.current is { } s && !game.loading.isSwitching && s.GetComponent<SceneAdventureTimeLogic>() is { timerWindow.Pause: false },
            what: "round " + round + "'s clock");
        return game.current!.GetComponent<SceneAdventureTimeLogic>()!;
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void Every_shipped_adventure_round_s_half_prop_sweeps_away_clutter_of_its_own(int round)
    {
        using var game = new ShippedFindGame();
        var logic = ShippedRound(game, round, SceneLogicBase.GamePropType.Half);
        // Some of the round's clutter pieces are its half nodes; none is a piece a freeze stops.
        Assert.NotEmpty(logic.HalfNodes);
        // The two props must not share a piece, so that each has clutter of its own to act on.
        Assert.Empty(logic.HalfNodes.Intersect(logic.FreezeNodes));
        Assert.All(logic.HalfNodes, n => Assert.True(n.ActiveSelf));
        ModeFixture.Tap(logic.timerWindow!.Node, "Clock/BtnTimeHint");
        // The logic clears its glove when the sweep ends, which makes null the sign that the half
        // nodes should be gone.
        game.h.StepUntil(() => logic.glove == null, what: "the glove's sweep");
        Assert.All(logic.HalfNodes, n => Assert.False(n.ActiveSelf));
        Assert.All(game.current!.KeyActorList, a => Assert.True(a.Node.ActiveSelf));
    }

    [Theory]
    [InlineData(SceneLogicBase.GamePropType.ExtraTime)]
    [InlineData(SceneLogicBase.GamePropType.Hint)]
    [InlineData(SceneLogicBase.GamePropType.Bigger)]
    [InlineData(SceneLogicBase.GamePropType.Radar)]
    public void A_rounds_prop_is_used_once_from_the_clocks_button_paid_from_the_hint_stock(SceneLogicBase.GamePropType prop)
    {
        var (scene, logic) = Round(prop);
        var clock = logic.timerWindow!;
        // The hint stock, the time and the scale are read before the tap, as the prop changes them
        // at once.
        int hints = f.player.data.hintFindout;
        int left = clock.ShowTime;
        float scale = scene.ActorList[0].Node.LocalScale.X;
        ModeFixture.Tap(clock.Node, "Clock/BtnTimeHint");
        Assert.True(logic.propUsed);
        Assert.Equal(hints - 1, f.player.data.hintFindout);
        switch (prop)
        {
            case SceneLogicBase.GamePropType.ExtraTime: Assert.Equal(left + 20, clock.ShowTime); break;
            case SceneLogicBase.GamePropType.Hint: Assert.NotNull(scene.Node.GetComponentInChildren<HintKeyEffect>()); break;
            // Without a changed setting the prop scales by 1.5: an actor at 1 goes to 1.5, one at
            // 0.8 to 1.2.
            case SceneLogicBase.GamePropType.Bigger: Assert.Equal(scale * 1.5f, scene.ActorList[0].Node.LocalScale.X, 3); break;
            case SceneLogicBase.GamePropType.Radar: Assert.NotNull(scene.Node.GetComponentInChildren<RadarEffect>()); break;
        }
        // A second press does nothing more.
        ModeFixture.Tap(clock.Node, "Clock/BtnTimeHint");
        // The stock falls by one in total. propUsed was already set by the first press, and the
        // second one takes no further hint.
        Assert.Equal(hints - 1, f.player.data.hintFindout);
        Assert.Equal(scene.SceneData!.sceneName, f.catalogue.GetSceneInfo(202)!.SceneName);
    }

    [Fact]
    public void The_hint_props_arrow_runs_from_the_huds_hint_button_to_a_key_and_the_clocks_button_shows_until_it_goes()
    {
        var (scene, logic) = Round(SceneLogicBase.GamePropType.Hint);
        var clock = logic.timerWindow!;
        var hudButton = scene.SceneUI!.HintButton!;
        ModeFixture.Tap(clock.Node, "Clock/BtnTimeHint");
        var hint = scene.Node.GetComponentInChildren<HintKeyEffect>()!;
        Assert.True(clock.ShowHintButton, "the clock's button hid while the arrow shows");
        var start = hudButton.RectTransform!.LocalToScreen(System.Numerics.Vector2.Zero);
        var clockAt = clock.HintButton!.RectTransform!.LocalToScreen(System.Numerics.Vector2.Zero);
        // Guards the check below: if the HUD's and the clock's buttons stood together, an arrow
        // starting within 2 of one could not be told from one starting at the other.
        Assert.True(System.Numerics.Vector2.Distance(start, clockAt) > 10, "the fixture's two buttons stand in one place");
        var lineStart = hint.textureLine!.Node.RectTransform!.LocalToScreen(System.Numerics.Vector2.Zero);
        Assert.True(System.Numerics.Vector2.Distance(start, lineStart) < 2, "the arrow starts at " + lineStart + ", the HUD's hint button is at " + start);
        // Ends the arrow early; the clock's button has to stay until then and hide afterwards.
        hint.Dismiss();
        f.h.StepUntil(() => !clock.ShowHintButton, what: "the hint button hidden");
        Assert.False(clock.ShowHintButton);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.8f)]
    [InlineData(0f)]
    public void The_bigger_prop_scales_every_actor_by_its_setting_as_the_design_data_gives_it(float setting)
    {
        var (scene, logic) = Round(SceneLogicBase.GamePropType.Bigger);
        // Changed after the round has loaded, so the prop must read the setting when it is used. A
        // value kept from loading would fail all three rows.
        f.app.services.Get<GameSetting>().AdventurePropBiggerScale = setting;
        var before = scene.ActorList.Select(a => a.Node.LocalScale).ToList();
        ModeFixture.Tap(logic.timerWindow!.Node, "Clock/BtnTimeHint");
        Assert.True(logic.propUsed);
        // Each actor's own scale is multiplied: with 0.8 an actor at 1 shrinks to 0.8, and with 0
        // it vanishes. A setting of 0 is taken as given, not replaced by a default.
        Assert.All(scene.ActorList.Zip(before), a => Assert.Equal(a.Second * setting, a.First.Node.LocalScale));
    }

    [Fact]
    public void The_half_prop_sweeps_a_glove_from_the_clock_and_takes_clutter_away_mid_sweep_never_a_key()
    {
        // Every draw low: every piece of clutter goes.
        f.app.random = new LowDraws();
        // The low draws are installed before the round loads, so they cover draws made while
        // loading as well as those made at the tap.
        var (scene, logic) = Round(SceneLogicBase.GamePropType.Half);
        var clutter = scene.ActorList.Where(a => !a.IsKey).ToList();
        Assert.NotEmpty(clutter);
        ModeFixture.Tap(logic.timerWindow!.Node, "Clock/BtnTimeHint");
        var glove = logic.glove!;
        Assert.True(glove.Node.IsChildOf(logic.timerWindow.Node));
        // The tap alone removes nothing; the pieces go while the glove is under way.
        Assert.All(clutter, a => Assert.True(a.Node.ActiveSelf));
        f.h.host.StepSeconds(DecreaseEffect.kSeconds + 0.2f);
        Assert.Null(logic.glove);
        // A cleared logic.glove only shows that the reference was dropped; this checks that the
        // component itself was destroyed too.
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(glove));
        Assert.All(clutter, a => Assert.False(a.Node.ActiveSelf));
        Assert.All(scene.ActorList.Where(a => a.IsKey), a => Assert.True(a.Node.ActiveSelf));
    }

    sealed class LowDraws : Random
    {
        /// <summary>
        /// In a class derived from Random, NextDouble and Next with an upper bound draw from
        /// Sample: NextDouble gives 0.1 and Next(3) gives 0.
        /// </summary>
        protected override double Sample() => 0.1;
    }

    [Fact]
    public void A_target_loads_the_scene_the_record_named_when_it_was_made()
    {
        var run = new AdventureData(f.app, ModeFixture.kAdventure, ModeFixture.kWeekEnd, 5);
        run.SetChooseByUser(201, SceneLogicBase.GamePropType.Hint);
        int fadeIns = 0;
        var target = run.GetNextSceneTarget(() => fadeIns++);
        // Changes the run's choice after the target was made. The load must still bring 201, not
        // 203.
        run.SetChooseByUser(203, SceneLogicBase.GamePropType.Hint);
        f.loading.SwitchTo(target, null, 0.2f);
        var scene = f.WaitForScene();
        Assert.Equal(201, scene.SceneInfo!.SceneId);
        Assert.Equal(1, fadeIns);
        // Loading through the target is what charges the stamina, 20 down to 15, even when the
        // round is reached without the ready window.
        Assert.Equal(15, f.stamina.stamina);
    }

    [Fact]
    public void The_offered_scenes_need_three_sub_scenes()
    {
        var run = new AdventureData(f.app, ModeFixture.kAdventure, ModeFixture.kWeekEnd);
        Assert.Equal([201, 202, 203], run.GenerateRandomScene(3)!.Order());
        // With too few sub-scenes the result is null, not a shorter list, so a caller has to check
        // for it.
        Assert.Null(new AdventureData(f.app, ModeFixture.kEndless, ModeFixture.kWeekEnd).GenerateRandomScene(3));
    }

    [Theory]
    // rounds won, stored week value, stored at (days before the week's end), expected week value, expected best
    [InlineData(4, 6u, 9, 4u, 4u)]
    [InlineData(4, 6u, 2, 6u, 4u)]
    [InlineData(7, 6u, 2, 7u, 7u)]
    [InlineData(0, 6u, 9, 6u, 0u)]
    public void A_weekly_value_is_replaced_when_it_is_older_than_the_week_or_beaten(int won, uint stored, int daysBefore, uint week, uint best)
    {
        var run = new AdventureData(f.app, ModeFixture.kAdventure, ModeFixture.kWeekEnd);
        var record = run.MainSceneData!;
        record.SetTotalTime(stored);
        // Places the stored value the given number of days, at 86400 seconds each, before the
        // week's end. 9 days falls before the seven-day week, 2 days inside it.
        record.SetLastFinishTime(ModeFixture.kWeekEnd - daysBefore * 86400L);
        // Records one day before the week's end. Won 4 over an older 6 gives 4; over a 6 from this
        // week the 6 stays, yet the best becomes 4 because it started at 0. Won 7 beats both. Won
        // 0 writes nothing, so even an outdated 6 stays.
        run.RecordCount(won, ModeFixture.kWeekEnd - 86400);
        Assert.Equal(week, record.totalTime);
        Assert.Equal(best, record.success);
    }

    /// <summary>
    /// The expected gold fits 10 × (round − 3 + 1) × doubled, never below zero: round 5 gives 10 ×
    /// 3 = 30, doubled 60; round 2 gives 10 × 0; round 1 would be negative and gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 30)]
    [InlineData(5, 2, 60)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 0)]
    public void The_run_gold_counts_the_rounds_past_the_gold_base(int round, int doubled, int gold) =>
        Assert.Equal(gold, SceneAdventureTimeLogic.Award(10, round, 3, doubled, 100).gold);
}

/// <summary>
/// Opens the windows directly with made-up results, so no round has to be played. The fixture's
/// player starts with no gold or experience, and the amounts below are therefore exactly what the
/// windows paid.
/// </summary>
public sealed class RunWindowTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_round_window_runs_its_action_after_its_show_time_and_fade_whatever_the_back_key_does()
    {
        bool done = false;
        var window = (SurvivalRoundWindow)f.windows.OpenWindow(SurvivalRoundWindow.kName, SceneLogicBase.kGroup, false, 3, new Action(() => done = true), 1f, false)!;
        // The back key comes before any time has passed; it must neither cancel the action nor
        // bring it forward.
        window.OnBack();
        // The show time is 1 second and the fade follows. At 1.4 seconds the action must not have
        // run, at 1.6 it must have, so a changed fade length can break this test.
        f.h.host.StepSeconds(1.4f);
        Assert.False(done);
        f.h.host.StepSeconds(0.2f);
        Assert.True(done);
        Assert.Null(f.Window<SurvivalRoundWindow>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_endless_ad_tickets_both_awards_offer_the_double_gold_without_the_ad_mark_and_it_pays(bool run)
    {
        // Set before the window opens, because the button's text is checked without any later
        // refresh.
        f.player.data.infiniteAdTicket = true;
        f.ads.available = true;
        WindowBase award;
        if (run)
        {
            f.windows.OpenWindow(SurvivalMoonAwardWindow.kName, SceneLogicBase.kGroup, false, 80, 12, "7", f.catalogue.GetSceneInfo(ModeFixture.kEndless), true);
            award = f.Window<SurvivalMoonAwardWindow>()!;
        }
        else
        {
            var record = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(ModeFixture.kEndless)!.SceneName);
            f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 0, 0, record, 80);
            award = f.Window<MoonAwardWindow>()!;
        }
        var button = award.Node.Find("Panel/DoubleGoldButton");
        // The pattern also fails when the button is not found, which makes the forgiving operator
        // on the next line hold.
        Assert.True(button is { ActiveSelf: true }, "no double gold for a player with endless tickets");
        Assert.Equal(FindTexts.Get(f.app, FindTexts.kDoubleGold), button!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        // The window has already paid the plain 80 on opening; the double button adds the same 80
        // again and reaches 160.
        Assert.Equal(80, f.player.data.gold);
        ModeFixture.Tap(award.Node, "Panel/DoubleGoldButton");
        Assert.Equal(160, f.player.data.gold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_run_award_and_the_moon_award_pay_when_they_open_and_an_ad_pays_the_gold_again_before_the_selector(bool run)
    {
        WindowBase award;
        if (run)
        {
            var main = f.catalogue.GetSceneInfo(ModeFixture.kEndless);
            f.windows.OpenWindow(SurvivalMoonAwardWindow.kName, SceneLogicBase.kGroup, false, 80, 12, "7", main, true);
            // Only the run award is handed experience, the 12 in its arguments, so the other
            // branch has no such check.
            Assert.Equal(12u, f.player.data.exp);
            award = f.Window<SurvivalMoonAwardWindow>()!;
        }
        else
        {
            var record = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(ModeFixture.kEndless)!.SceneName);
            f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 0, 0, record, 80);
            award = f.Window<MoonAwardWindow>()!;
        }
        Assert.Equal(80, f.player.data.gold);
        // No ad: it says so and stays.
        ModeFixture.Tap(award.Node, "Panel/DoubleGoldButton");
        Assert.Equal(SceneLogicBase.kNoAdText, f.Window<MsgBox>()!.textId);
        Assert.True(Solvane.Engine.Scene.Component.IsAlive(award));
        // The ad becomes available only after the failed tap, so this also shows that a refused
        // try leaves the button usable.
        f.ads.available = true;
        ModeFixture.Tap(award.Node, "Panel/DoubleGoldButton");
        Assert.Equal(160, f.player.data.gold);
        f.h.host.StepSeconds(0.5f);
        Assert.Contains(f.h.host.DrawnTexts(), t => t == "+80");
        // The selector follows the doubled gold without another tap, and the award window is gone
        // by then.
        f.h.StepUntilReal(() => f.Window<MainWindow>() != null, what: "the selector");
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(award));
        // Read again after the window has closed, to show that leaving pays nothing a second time.
        Assert.Equal(160, f.player.data.gold);
    }
}
