/*
 * Runs the idle pop-up queue on a bare UI host and records the order in which callbacks fire. Rest
 * holds the host and that record: Load swaps the priority table, Queue registers pop-ups, and
 * stepping the host lets them run. A callback returning true gives up its entry, while false keeps
 * it for another turn. Load has to come before Queue, since an entry keeps the priority it was
 * queued with.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

/// <summary>The order of automatic pop-ups: kinds ranked by the pop-up priority table, the rest by their own fixed priorities.</summary>
public sealed class PopPriorityTests
{
    sealed class Rest : IDisposable
    {
        public readonly UIHost host = new();
        public readonly List<string> ran = [];

        public Rest()
        {
            host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
            host.Loader.Add<TestWindow>(UIConfig.UITopBar);
            host.Manager.OpenWindow(UIConfig.UIGameMenu);
            host.Manager.OpenWindow(UIConfig.UITopBar);
        }

        /// <summary>
        /// Rows read "Kind:priority", split by commas; an empty string gives an empty table because
        /// empty entries are dropped before the priority is parsed.
        /// </summary>
        public void Load(string rows)
        {
            var table = rows.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':')).Select(p =>
                new PopPriorityConfig { IdleBehavior = Enum.Parse<IdleBehaviorType>("Behavior" + p[0]), Priority = int.Parse(p[1]) }).ToList();
            // The hook is set before the message goes out, so whoever reads the table on that
            // message gets the new rows.
            host.Hooks.popPriorities = () => PopPriorities.Of(table);
            EL.MessageCenter.Get<MSG.GAME_CONFIG_LOADED>().Dispatch();
        }

        public void Queue(string name, Func<bool>? cb = null)
        {
            // The name decides the route: "PushBag" parses as BehaviorPushBag and is ranked by the
            // table, whereas "Mid@20" matches no kind and is queued under key Mid at priority 20.
            if (Enum.TryParse<IdleBehaviorType>("Behavior" + name, out var kind))
                host.Manager.RegisterIdleBehaviour(kind, cb ?? (() => { ran.Add(name); return true; }));
            else
            {
                // A pop-up of a key of its own: "Key@priority".
                var p = name.Split('@');
                host.Manager.RegisterIdleAction(p[0], int.Parse(p[1]), () => { ran.Add(p[0]); return true; });
            }
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Higher numbers run first. In the first row PushBag's last entry, 30, beats Mid's 20, where
    /// its earlier 10 would have lost. In the fifth, High (6) leads, the two kinds tied at 5 run as
    /// queued, and Low (4) ends.
    /// </summary>
    [Theory]
    // priority rows, pop-ups queued in this order → the order they run in
    [InlineData("PushBag:10,PushBag:30", "PushBag,Mid@20", "PushBag,Mid")]
    [InlineData("IceBreakBag:20,PushBag:30", "IceBreakBag,PushBag", "PushBag,IceBreakBag")]
    [InlineData("UserBack:-1", "UserBack,AreaComplete,Rate@0", "AreaComplete,Rate,UserBack")]
    [InlineData("", "UserBack,IceBreakBag,AreaComplete", "UserBack,IceBreakBag,AreaComplete")]
    [InlineData("AreaComplete:5,IceBreakBag:5", "IceBreakBag,AreaComplete,Low@4,High@6", "High,IceBreakBag,AreaComplete,Low")]
    [InlineData("Annoucement:90,UpdateNotice:7", "UpdateNotice,Top@490,Bottom@-100", "Top,UpdateNotice,Bottom")]
    public void Kinds_take_the_priority_of_their_last_row_and_equal_priorities_keep_their_arrival(string rows, string queued, string expected)
    {
        using var r = new Rest();
        r.Load(rows);
        foreach (var q in queued.Split(',')) r.Queue(q);
        r.host.StepUntil(() => r.host.Manager.idleActionCount == 0, what: "every queued pop run");
        Assert.Equal(expected, string.Join(",", r.ran));
        Assert.Equal(0, r.host.Manager.idleActionCount);
    }

    [Fact]
    public void A_kind_queued_twice_keeps_one_entry_with_the_second_callback()
    {
        using var r = new Rest();
        r.Load("UserBack:3");
        r.Queue("UserBack", () => { r.ran.Add("first"); return true; });
        r.Queue("UserBack", () => { r.ran.Add("second"); return true; });
        Assert.Equal(1, r.host.Manager.idleActionCount);
        // Stepping stops once a callback has run, and the record then shows that the second
        // replaced the first instead of joining it.
        r.host.StepUntil(() => r.ran.Count > 0, "the queued callback run");
        Assert.Equal(["second"], r.ran);
    }

    [Fact]
    public void The_area_reward_kind_stays_at_the_head_while_rewards_are_left_and_leaves_at_the_moment_after_the_last()
    {
        using var r = new Rest();
        r.Load("AreaComplete:10");
        // The callback returns false while rewards are left, so Later, at 5 against 10, has to
        // wait although the head entry runs several times.
        int claimable = 3;
        r.Queue("AreaComplete", () =>
        {
            r.ran.Add(claimable == 0 ? "done" : "area");
            if (claimable == 0) return true;
            claimable--;
            return false;
        });
        r.Queue("Later@5");
        var queued = new List<int>();
        // Ten frames, noting the idle queue's length on each.
        for (int i = 0; i < 10; i++)
        {
            r.host.Step();
            queued.Add(r.host.Manager.idleActionCount);
        }
        // Three moments of rest show an area each, the fourth finds none left and the entry leaves; then the next pop-up.
        Assert.Equal(["area", "area", "area", "done", "Later"], r.ran);
        // Distinct folds repeated lengths: 2 while areas show, 1 once the finished entry leaves, 0
        // after Later. A missing 1 would mean both left within one frame.
        Assert.Equal([2, 1, 0], queued.Distinct());
    }

    [Fact]
    public void A_table_load_ranks_later_pop_ups_anew_and_leaves_queued_ones_at_their_priority()
    {
        using var r = new Rest();
        r.Load("IceBreakBag:20,PushBag:10");
        r.Queue("IceBreakBag");
        r.Load("IceBreakBag:1,PushBag:30");
        r.Queue("PushBag");
        r.Queue("Mid@15");
        r.host.StepUntil(() => r.ran.Count == 3, what: "the three queued pops run");
        // PushBag takes 30 from the second table, IceBreakBag keeps the 20 it was queued with, and
        // Mid has 15. Re-ranking the queued entry to 1 would have put IceBreakBag last.
        Assert.Equal("PushBag,IceBreakBag,Mid", string.Join(",", r.ran));
    }
}
