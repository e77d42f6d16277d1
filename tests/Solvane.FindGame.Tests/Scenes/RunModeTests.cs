namespace Solvane.FindGame.Tests;

public sealed class PassThroughModeTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_run_races_through_its_scenes_on_one_clock_and_pays_by_its_time()
    {
        var entry = f.OpenEntry<PassThroughSceneWindow>(ModeFixture.kPassThrough);
        Assert.True(entry.weekShown);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var played = new List<int>();
        Scene? scene = null;
        float before = 0;
        for (int i = 1; i <= 4; i++)
        {
            scene = f.WaitForNextScene(scene);
            played.Add(scene.SceneInfo!.SceneId);
            var logic = scene.GetComponent<ScenePassThroughTimeLogic>()!;
            Assert.Equal(i, logic.passThroughData!.FinishedSceneCount);
            var clock = logic.timerWindow!;
            // The clock goes on from the run's time, and not before the announcement is over.
            Assert.Equal(before, clock.GetShowTime(), 2);
            f.h.StepUntil(() => !clock.Pause, maxFrames: 900, what: "the clock");
            // One radar per run: the second scene has none.
            Assert.Equal(i == 1, clock.ShowHintButton);
            if (i == 1)
            {
                ModeFixture.Tap(clock.Node, "Clock/BtnTimeHint");
                Assert.NotNull(scene.Node.GetComponentInChildren<RadarEffect>());
                Assert.False(clock.ShowHintButton);
            }
            f.h.host.StepSeconds(2);
            f.WinRound(scene);
            before = logic.passThroughData.AccumulateTime;
            Assert.True(before > 2 * i);
        }
        Assert.Equal(15, f.stamina.stamina);
        var run = scene!.GetComponent<ScenePassThroughTimeLogic>()!.passThroughData!;
        // The shuffled list is played from its second entry, round again after the last.
        var order = f.catalogue.GetRelationInfo(ModeFixture.kPassThrough)!.SubSceneId;
        Assert.Equal(new[] { order[1], order[2], order[0], order[1] }, played);
        Assert.Equal(5, run.FinishedSceneCount);
        var award = f.GrabCoins(scene.GetComponent<ScenePassThroughTimeLogic>()!, 4);
        Assert.False(award.isCount);
        Assert.Equal(run.AccumulateTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), award.mRound);
        var (gold, exp) = PassThroughData.Award(run.AccumulateTime, 100, 2, 10, 1, 100);
        Assert.Equal((gold + 4, exp), (award.mAwardGold, award.mAwardExp));
        var record = f.player.data.GetScene(PassThroughSceneWindow.kRecordName)!;
        Assert.Equal(PassThroughData.Float2UInt(run.AccumulateTime), record.success);
        Assert.Equal(record.success, record.totalTime);
        Assert.Equal(1u, record.enter);
        Assert.Single(f.follow.reports, r => r.what == "OnFindGhost" && r.detail == PassThroughData.GhostId);
        Assert.True(((IGhostCollection)f.app.services.Get<GhostManager>()).CheckIsFound(PassThroughData.GhostId));
    }

    [Fact]
    public void A_tap_while_a_scene_is_announced_finds_nothing_before_its_clock_runs()
    {
        var entry = f.OpenEntry<PassThroughSceneWindow>(ModeFixture.kPassThrough);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var scene = f.WaitForNextScene(null);
        var clock = scene.GetComponent<ScenePassThroughTimeLogic>()!.timerWindow!;
        Assert.NotNull(f.Window<SurvivalRoundWindow>());
        var key = scene.KeyActorList[0];
        f.h.host.Click(key.Node);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.False(key.IsFound);
        Assert.NotNull(f.Window<SurvivalRoundWindow>());
        // Once the clock runs, the same tap finds it.
        f.h.StepUntil(() => !clock.Pause, maxFrames: 900, what: "the clock");
        f.h.host.Click(key.Node);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.True(key.IsFound);
    }

    [Theory]
    [InlineData(35.5f, 1, 139, 56)]
    [InlineData(35.5f, 2, 278, 56)]
    [InlineData(120f, 1, 10, 0)]
    public void The_run_gold_and_experience_grow_with_the_time_left_under_the_limit(float seconds, int factor, int gold, int exp) =>
        Assert.Equal((gold, exp), PassThroughData.Award(seconds, 100, 2, 10, factor, 100));

    [Fact]
    public void Times_are_kept_in_thousandths_and_a_best_of_none_or_an_older_week_is_replaced()
    {
        Assert.Equal(35500u, PassThroughData.Float2UInt(35.5f));
        Assert.Equal(35.5f, PassThroughData.UInt2Float(35500));
        var run = new PassThroughData(f.app, ModeFixture.kPassThrough, ModeFixture.kWeekEnd, 4);
        var record = run.MainSceneData!;
        run.RecordTime(40, ModeFixture.kWeekEnd - 100);
        Assert.Equal(40000u, record.success);
        run.RecordTime(50, ModeFixture.kWeekEnd - 50);
        Assert.Equal(40000u, record.success);
        Assert.Equal(40000u, record.totalTime);
        // A new week: its first time replaces the old week's best, however slow.
        var next = new PassThroughData(f.app, ModeFixture.kPassThrough, ModeFixture.kWeekEnd + ModeDataBase.kWeekSeconds, 4);
        next.RecordTime(60, ModeFixture.kWeekEnd + 10);
        Assert.Equal(60000u, record.totalTime);
        Assert.Equal(40000u, record.success);
        Assert.InRange(WeeklyRankValues.GetPassThroughRankWeekLevel(f.player.data, ModeFixture.kWeekEnd + 3 * ModeDataBase.kWeekSeconds), 99999.9f, 100000.1f);
    }
}

public sealed class SurvivalModeTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Rounds_carry_the_clock_extensions_are_counted_over_the_run_and_the_clock_end_pays_the_award()
    {
        var entry = f.OpenEntry<SurvivalSceneWindow>(ModeFixture.kSurvival);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var scene = f.WaitForNextScene(null);
        var logic = scene.GetComponent<SceneSurvivalTimeLogic>()!;
        var run = logic.survivalData!;
        // The entry starts the run through its main target; every later round comes through a sub target of the same run.
        Assert.Same(run, Assert.IsType<SurvivalMainSceneTarget>(f.loading.current).SurvivalData);
        Assert.Equal(0, run.RemainExtendTimes);
        var order = f.catalogue.GetRelationInfo(ModeFixture.kSurvival)!.SubSceneId.ToArray();
        Assert.Equal(order[0], scene.SceneInfo!.SceneId);
        var clock = logic.timeoutWindow!;
        f.h.StepUntil(() => !clock.Pause, maxFrames: 900, what: "the clock");
        Assert.Equal(30, clock.ShowTime);
        f.h.host.StepSeconds(18);
        // The one extension of the run, taken in the warning; no ad, the network there: granted.
        Assert.True(clock.urgentShown);
        ModeFixture.Tap(clock.Node, "BtnUrgent");
        Assert.Equal(-1, run.RemainExtendTimes);
        Assert.False(clock.EnableUrgent);
        int left = clock.ShowTime;
        f.WinRound(scene);
        var record = f.player.data.GetScene(SurvivalSceneWindow.kRecordName)!;
        scene = f.WaitForNextScene(scene);
        Assert.Same(run, Assert.IsType<SurvivalSubSceneTarget>(f.loading.current).SurvivalData);
        Assert.Equal(order[1], scene.SceneInfo!.SceneId);
        logic = scene.GetComponent<SceneSurvivalTimeLogic>()!;
        Assert.Equal(2, run.FinishedSceneCount);
        // The time left when the last key was found (the finds took under three seconds), plus 10.
        Assert.InRange(run.RemainTime, left - 3 + 10, left + 10);
        Assert.True(left > 60);
        Assert.Equal(0u, record.success);
        // The run has no extension left: this round's clock offers none.
        Assert.False(logic.timeoutWindow!.EnableUrgent);
        f.WinRound(scene);
        scene = f.WaitForNextScene(scene);
        Assert.Equal(order[0], scene.SceneInfo!.SceneId);
        Assert.Equal(1u, record.success);
        logic = scene.GetComponent<SceneSurvivalTimeLogic>()!;
        f.h.StepUntil(() => !logic.timeoutWindow!.Pause, maxFrames: 900, what: "the third clock");
        f.h.host.StepSeconds(logic.timeoutWindow!.ShowTime + 1);
        Assert.Null(f.Window<FailedWindow>());
        var award = f.GrabCoins(logic, 5);
        Assert.Equal("2", award.mRound);
        // Ending in round 3 with a gold base of 2: 10 × 2, and the 5 coins grabbed.
        Assert.Equal(20 + 5, award.mAwardGold);
        Assert.Equal(2u, record.success);
        Assert.Equal(2u, record.totalTime);
        Assert.Equal(15, f.stamina.stamina);
    }

    [Fact]
    public void An_extension_watched_in_a_round_is_reported_for_the_run_s_main_scene()
    {
        f.ads.available = true;
        var entry = f.OpenEntry<SurvivalSceneWindow>(ModeFixture.kSurvival);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var scene = f.WaitForNextScene(null);
        var clock = scene.GetComponent<SceneSurvivalTimeLogic>()!.timeoutWindow!;
        f.h.StepUntil(() => !clock.Pause, maxFrames: 900, what: "the clock");
        f.h.host.StepSeconds(18);
        Assert.True(clock.urgentShown);
        ModeFixture.Tap(clock.Node, "BtnUrgent");
        Assert.Equal(1, f.ads.shown);
        var watched = Assert.Single(f.follow.reports, r => r.what == "OnWatchAd " + FollowWatchAdType.Timeout);
        Assert.Equal(ModeFixture.kSurvival, watched.sceneId);
        Assert.NotEqual(ModeFixture.kSurvival, scene.SceneInfo!.SceneId);
    }

    [Fact]
    public void The_survival_entry_goes_as_its_run_starts_and_the_garbage_entry_stays_until_the_curtain_covers_it()
    {
        var survival = f.OpenEntry<SurvivalSceneWindow>(ModeFixture.kSurvival);
        ModeFixture.Tap(survival.Node, "Panel/OpenButton");
        f.h.host.Step();
        Assert.True(f.loading.isSwitching);
        Assert.False(survival.isOpen, "the survival entry stayed up while its run loaded");
        var first = f.WaitForNextScene(null);

        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the scene map");
        var garbage = f.OpenEntry<GarbageSceneWindow>(ModeFixture.kGarbage);
        ModeFixture.Tap(garbage.Node, "Panel/OpenButton");
        f.h.host.Step();
        Assert.True(f.loading.isSwitching);
        Assert.True(garbage.isOpen, "the garbage entry went before the curtain covered it");
        f.h.StepUntilReal(() => !garbage.isOpen, what: "the garbage entry's close behind the curtain");
        Assert.NotSame(first, f.WaitForNextScene(first));
    }

    [Fact]
    public void The_garbage_hunt_is_an_endless_run_on_its_own_records()
    {
        var entry = f.OpenEntry<GarbageSceneWindow>(ModeFixture.kGarbage);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        var scene = f.WaitForNextScene(null);
        var logic = scene.GetComponent<SceneEndlessTimeLogic>()!;
        Assert.Equal(ModeFixture.kGarbage, logic.endlessData!.MainSceneInfo!.SceneId);
        f.h.StepUntil(() => logic.timerWindow is { Pause: false }, maxFrames: 900, what: "the clock");
        logic.actorTags.Select(s => s.Actor).First(a => a is { IsKey: true })!.OnActorClick();
        Assert.Equal(1u, f.player.data.GetScene(GarbageSceneWindow.kRecordName)!.success);
        Assert.Null(f.player.data.GetScene("endless"));
    }
}
