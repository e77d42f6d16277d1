using SolvaneMerge;
using SolvaneMerge.Tests.MapScene;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The map's tasks made on the board and handed in on the map, as the player plays them: a task, then an area opened.</summary>
public sealed class MapTaskAnalyticsTests
{
    [Fact]
    public void Handing_in_the_first_task_reports_its_end_the_experience_gained_and_the_next_task_shown()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        g.host.Step();
        g.StepUntilLanded();
        var school = g.game!.GetManager<SchoolMan>()!;
        var level = g.game.GetManager<MergeLevelMan>()!;
        MapTaskPlayTests.TapIcon(g, 101);
        if (school.FindTaskById(101)!.state != Merge.MergeOrder.State.Finished)
        {
            g.host.Click(MapTaskPlayTests.Focus()!.toBoardButton.Node);
            g.StepUntilReady<GameMainMergeState>();
            MapTaskPlayTests.MakeItemsOnBoard(g, 101);
            UIUtility.TryLeaveMerge();
            g.StepUntilReady<GameSchoolState>();
            g.StepUntilLanded();
        }
        rec.Clear();
        MapTaskPlayTests.HandIn(g, 101);

        Assert.Equal(101, rec.Single("task_end").Int("task_id"));
        Assert.Contains(rec.All("task_show"), e => e.Int("task_id") == 102);
        var exp = Assert.Single(rec.All("exp_change"), e => e.Int("amount") > 0);
        Assert.Equal(level.realExp, exp.GetProperty("exp").GetInt64());
        Assert.DoesNotContain("task_unlockarea", rec.Names());
    }

    [Fact]
    public void Playing_the_first_area_reports_the_push_shop_popping_up_once_and_the_area_task_the_area_opened_once()
    {
        using var g = TestGame.OnMap();
        var rec = new AnalyticsRecorder(g.host.Engine);
        var school = g.game!.GetManager<SchoolMan>()!;
        var level = g.game.GetManager<MergeLevelMan>()!;
        // The first area's tasks, their items put on the board and each handed in on the map.
        for (int id = 101; id <= 110; id++)
        {
            if (school.FindTaskById(id)!.state != Merge.MergeOrder.State.Finished) MapTaskPlayTests.PutItemsOnBoard(g, id);
            MapTaskPlayTests.HandIn(g, id, beforeClick: () => NextSecond(g));
            ClosePushShops(g);
        }
        var areaReward = (UIAreaReward)UIManager.Instance.TryGetUI(UIConfig.UIAreaReward)!;
        g.host.Click(areaReward.btnCommit.Node);
        g.host.StepSeconds(3f);
        while (level.canLevelup)
        {
            var got = new List<RewardCommitData>();
            level.TryLevelup(got);
            foreach (var r in got) g.game.rewardMan!.CommitReward(r);
        }
        g.host.Step(3); // three frames in which levelling up alone must unlock no area
        Assert.DoesNotContain("task_unlockarea", rec.Names());
        const int areaTask = 1000000 + 2;
        var ends = rec.All("task_end").Count;
        MapTaskPlayTests.HandIn(g, areaTask);

        Assert.True(school.IsAreaUnlocked(2));
        Assert.Equal(2, rec.Single("task_unlockarea").Int("area_id"));
        // The area task is no order: it reports the area, not a task's end.
        Assert.Equal(ends, rec.All("task_end").Count);

        // Three tasks in, the push shop finds the player's tag changed, then puts its offers up and one pops up on
        // its own: each offer's choice reported once it is on offer and announced (the announcement pops the offer
        // up), with its duration; the pop-up names the offer it shows.
        var push = rec.events.Where(e => e.name.StartsWith("pushshop", StringComparison.Ordinal)).ToList();
        Assert.Equal("pushshop_tag_change", push[0].name);
        int tag = g.game.GetManager<PushShopMan>()!.payerTag;
        Assert.NotEqual(tag, push[0].data.Int("origin_tag"));
        var active = push.Where(e => e.name == "pushshop_active").Select(e => e.data).ToList();
        Assert.NotEmpty(active);
        Assert.Equal(active.Count, active.Select(e => e.Str("type")).Distinct().Count());
        Assert.All(active, e => Assert.True(e.Int("duration") > 0, $"{e}"));
        Assert.All(active, e => Assert.Equal(tag, e.Int("payer_tag")));
        var pop = Assert.Single(push, e => e.name == "pushshop_pop");
        Assert.Equal("Auto", pop.data.Str("pop_type"));
        var shown = push.Skip(push.IndexOf(pop)).First(e => e.name == "pushshop_active" && e.data.Str("type") == pop.data.Str("type")).data;
        Assert.Equal((shown.Int("pkg_id"), shown.Int("duration")), (pop.data.Int("pkg_id"), pop.data.Int("duration")));
    }

    static readonly UIResource[] PushShops = [UIConfig.UITimeLimitedShop, UIConfig.UIIceBreakShop, UIConfig.UIIceBreakPromoteShop];

    /// <summary>
    /// Steps to the game's next one-second tick. The push shop puts its offers up at that tick and pops one up only if
    /// the map is idle then: a task handed in just after a tick has played by the next, as for a player who taps then.
    /// </summary>
    static void NextSecond(TestGame g)
    {
        bool ticked = false;
        void OnSecond() => ticked = true;
        var second = EL.MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>();
        second.AddListener(OnSecond);
        try { g.StepUntil(() => ticked, what: "the game's next second"); }
        finally { second.RemoveListener(OnSecond); }
    }

    /// <summary>After a hand-in's play and its rewards: a push-shop offer that popped up on its own is closed, as the player does.</summary>
    static void ClosePushShops(TestGame g)
    {
        while (PushShops.FirstOrDefault(UIManager.Instance.IsOpen) is { } open)
        {
            // The back key reaches the offer once it stands on its layer (its template may still be loading).
            g.StepUntil(() => UIManager.Instance.TryGetUI(open) is { isOpen: true }, what: $"{open} shown");
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.StepUntil(() => !UIManager.Instance.IsOpen(open), what: $"{open} closing");
        }
    }
}
