/*
 * Plays the three-day activity in a full test game standing on the map, driving it with clicks,
 * stepped frames and a clock the tests move. Each test builds its own OnMap, which by default
 * starts the activity, waits for the window that opens by itself and closes it again, so tests
 * begin from a quiet menu. From there they open the window through the menu entry, claim or follow
 * rows, or let the activity run out and read the pop-up. Rewards fly before they are shown, so
 * balances are compared only after enough time has been stepped.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The three-day activity on the map: its menu entry, its window and the pop-up of what was left unclaimed.</summary>
public sealed class Day3WindowTests
{
    /// <summary>
    /// Owns the running game and must be disposed. The windows and the entry are looked up anew at
    /// each access, so a property reflects what the UI manager holds at that moment.
    /// </summary>
    sealed class OnMap : IDisposable
    {
        public readonly TestGame h;
        public readonly Day3TaskMan man;
        public readonly TaskMan goals;

        public OnMap(bool start = true)
        {
            h = TestGame.OnMap();
            man = h.game!.GetManager<Day3TaskMan>();
            goals = h.game!.GetManager<TaskMan>()!;
            // Without a start there is no activity, and shownAtStart and dotAtStart stay false, so
            // only tests that start one may read them.
            if (!start) return;
            Assert.NotEqual(0, man.DebugStartFirstAct());
            // Both flags are taken before any frame is stepped: once the window opens by itself
            // the tasks count as seen and the dot is gone.
            shownAtStart = entry.isShown;
            dotAtStart = entry.isDotShown;
            // The first show of an activity opens its window by itself, once the menu is idle.
            h.StepUntil(() => man.isStartPlotPlayed, maxFrames: 1200, what: "the activity's first show");
            Assert.True(window is { isOpen: true });
            window!.Close();
            // Leaves the closing window a second to go, so a later OpenFromEntry cannot mistake it
            // for the one its click opened.
            h.host.StepSeconds(1f);
        }

        public readonly bool shownAtStart, dotAtStart;

        public UIGameMenu menu => (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        /// <summary>
        /// The search includes inactive nodes, because tests also ask a hidden entry for isShown.
        /// </summary>
        public UIMenuEntryActivityDay3Task entry => menu.Node.GetComponentInChildren<UIMenuEntryActivityDay3Task>(true)!;
        public UIDay3Task? window => UIManager.Instance.TryGetUI(UIDay3Task.Res) as UIDay3Task;
        public UIDay3TaskReward? popup => UIManager.Instance.TryGetUI(UIDay3TaskReward.Res) as UIDay3TaskReward;

        /// <summary>
        /// Days count from 1 here, while the window's tabs and toggles count from 0: Day(1) belongs
        /// with allTab[0] and Toggle(0).
        /// </summary>
        public List<ITask> Day(int tab)
        {
            var list = new List<ITask>();
            man.FillTaskByTab(tab, list);
            return list;
        }

        /// <summary>Gems and merge coins together: what the shipped rows pay.</summary>
        public double Wealth() => h.game!.coinMan!.GetCoin(CoinType.Gem).value + h.game.coinMan.GetCoin(CoinType.MergeCoin).value;

        /// <summary>As the top bar shows them: rewards still flying are not counted yet.</summary>
        public double ShownWealth() => h.game!.coinMan!.GetDisplayCoin(CoinType.Gem).value + h.game.coinMan.GetDisplayCoin(CoinType.MergeCoin).value;

        /// <summary>
        /// Goes through a real click, so the entry must be shown and not covered; if the window
        /// fails to open, the message lists what stands on the layers.
        /// </summary>
        public UIDay3Task OpenFromEntry()
        {
            Assert.True(entry.isShown);
            h.host.Click(entry.Node);
            h.host.StepSeconds(1f);
            Assert.True(window is { isOpen: true }, Layers());
            return window!;
        }

        public static string Layers() => string.Join(", ", new[] { UILayer.BelowStatus, UILayer.AboveStatus, UILayer.SubStatus, UILayer.Modal, UILayer.Loading }.SelectMany(l =>
        {
            var root = UIManager.Instance.LayerRoot(l);
            return Enumerable.Range(0, root.ChildCount).Select(i => l + ":" + root.GetChild(i).Name);
        }));

        /// <summary>
        /// Null when no toast window exists or its current item is not active on screen, so it can
        /// serve as a wait condition.
        /// </summary>
        public string? Toast() =>
            (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

        public void NextDay()
        {
            // Lands one second past the unlock time, so the result does not depend on whether the
            // exact second counts as unlocked.
            h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(man.nextTabUnlock + 1));
            h.host.StepSeconds(1.1f);
            DismissDayPopups();
        }

        /// <summary>A new day brings the lucky box over the menu; the player closes it.</summary>
        public void DismissDayPopups()
        {
            // Idle pop-ups wait until the last tap is a moment old.
            h.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds + 0.5f);
            UIManager.Instance.CloseWindow(UIConfig.Get("UILuckyBox"));
            h.host.StepSeconds(1f);
        }

        public void Dispose()
        {
            // The app hears that it is quitting while the game still exists; disposing first would
            // leave nothing to receive the notice.
            h.host.Engine.App.NotifyQuitting();
            h.Dispose();
        }
    }

    [Fact]
    public void The_entry_shows_the_time_left_and_a_dot_for_new_tasks_and_its_tap_opens_the_window_on_day_one()
    {
        using var f = new OnMap();
        Assert.True(f.shownAtStart);
        Assert.True(f.dotAtStart);                             // new tasks, not yet seen
        Assert.False(f.entry.isDotShown);                      // seen when the window opened by itself
        Assert.False(f.man.hasUnreadTask);
        // The clock is not moved between this reading and the checks below, but frames are
        // stepped, so the expected text comes from the same formatter the window uses.
        long left = f.man.endSeconds - global::Game.GetTimestampSeconds();
        Assert.Equal(UIUtility.CountdownText(left), f.entry.countdownText);
        var w = f.OpenFromEntry();
        Assert.Equal(0, w.shownTab);
        Assert.Equal(f.Day(1).Count, w.allTab[0].rows.Count());
        Assert.Equal(UIUtility.CountdownText(left), w.textCD.Value);
        Assert.True(w.Toggle(0).GetComponent<MBDay3TaskToggle>()!.isUnlocked);
        Assert.False(w.Toggle(1).GetComponent<MBDay3TaskToggle>()!.isUnlocked);
        // Text keys begin with '#', so a drawn string starting that way was never translated.
        foreach (var t in f.h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        // A locked day says so and stays where it was.
        f.h.host.Click(w.Toggle(1).Node);
        f.h.StepUntil(() => f.Toast() != null, what: "the locked day's toast");
        Assert.Equal(I18N.Text(Day3Windows.kNoTimeKey), f.Toast());
        Assert.Equal(0, w.shownTab);
        f.h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        f.h.host.StepSeconds(1f);
        Assert.False(w.isOpen);
        // Closing gives the rows back, so a closed window holds none and fills again at its next
        // opening.
        Assert.Empty(w.allTab[0].rows);
    }

    [Fact]
    public void Claimable_rows_come_first_a_claim_pays_and_adds_points_in_place_and_the_window_opens_where_work_waits()
    {
        using var f = new OnMap();
        // Opens the second day, so the window has two days with claimable tasks to choose between.
        f.NextDay();
        Assert.True(2 == f.man.unlockTab, $"tab {f.man.unlockTab} of {f.man.tabCount}, next {f.man.nextTabUnlock}, now {SolvaneMerge.Game.GetTimestampSeconds()} {f.h.time.GetUtcNow().ToUnixTimeSeconds()}");
        // Kept for its row count, which is compared again once the day is fully claimed.
        var day1 = f.Day(1);
        f.goals.DebugCompleteTasks();
        // With day 1 all claimable and day 2 too, the window opens on day 1; after day 1 is claimed, on day 2.
        var w = f.OpenFromEntry();
        Assert.Equal(0, w.shownTab);
        var rows = w.allTab[0].rows.ToList();
        Assert.All(rows, r => Assert.True(r.btnClaim.Node.ActiveSelf));
        Assert.All(rows, r => Assert.True(r.canRewardRoot.Node.ActiveSelf && !r.normalRoot.Node.ActiveSelf));
        // Balance and points are read before the first claim, so the totals further down must
        // include that claim as well.
        double wealth = f.Wealth();
        var track = f.man.rewardTrack!;
        int points = track.value;
        var first = rows[0];
        var task = first.data!;
        f.h.host.Click(first.btnClaim.Node);
        f.h.host.StepSeconds(2f);
        Assert.Equal(TaskStatus.Rewarded, task.status);
        Assert.True(first.goClaimed.ActiveSelf);
        Assert.False(first.btnClaim.Node.ActiveSelf);
        Assert.False(first.btnJumpTo.Node.ActiveSelf);
        Assert.Same(first, w.allTab[0].rows.First());          // redrawn in place, not re-sorted
        // A claim adds the row's BarRewards to the track: with 30 points before and a row worth
        // 10, the value must be 40.
        Assert.Equal(points + (int)task.GetCustomData<ThreeDTask>()!.BarRewards, track.value);
        Assert.True(track.Stable);                              // the open window ran the points up
        Assert.Equal(track.value.ToString(System.Globalization.CultureInfo.InvariantCulture), w.progress.textHeader!.Value);
        Assert.True(f.Wealth() > wealth);
        // The rest of the day's claims carry the track past its first reward, which flies to the player.
        foreach (var r in rows.Skip(1)) r.Claim();
        f.h.host.StepSeconds(3f);
        Assert.True(track.Stable);
        var reached = track.TrackReward.Where(n => n.Value <= track.value).ToList();
        Assert.NotEmpty(reached);
        // nextReward is the index of the first reward not yet reached, which equals the number
        // reached. With rewards at 20, 50 and 80 and a value of 60, two are reached and the index
        // is 2.
        Assert.Equal(reached.Count, track.nextReward);
        // Adds up what all rows of the day and the reached track rewards pay, whatever the
        // currency. It can be compared with Wealth because these pay only gems and merge coins; a
        // reward of another kind would break the sum.
        double paid = rows.SelectMany(r => r.data!.GetCustomData<ThreeDTask>()!.Rewards).Concat(reached.SelectMany(n => n.Reward))
            .Sum(t => StringConverterExt.ConvertToRewardConfig(t)!.Count);
        Assert.Equal(wealth + paid, f.Wealth());
        Assert.Equal(f.Wealth(), f.ShownWealth());              // every flight landed
        Assert.True(UIDay3TaskUtility.IsAllFinished(f.man, 1));
        Assert.True(w.Toggle(0).GetComponent<MBDay3TaskToggle>()!.goFinished.ActiveSelf);
        f.h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        f.h.host.StepSeconds(1f);
        // Day 1 has nothing left to claim, so this opening must land on the second day, tab index
        // 1.
        w = f.OpenFromEntry();
        Assert.Equal(1, w.shownTab);
        Assert.Empty(w.allTab[0].rows);                         // a page fills when it first shows
        f.h.host.Click(w.Toggle(0).Node);
        f.h.StepUntil(() => w.allTab[0].rows.Any(), what: "the first day's rows filled");
        Assert.Equal(0, w.shownTab);
        Assert.Equal(day1.Count, w.allTab[0].rows.Count());
        Assert.All(w.allTab[0].rows, r => Assert.True(r.goClaimed.ActiveSelf));
    }

    [Fact]
    public void An_unfinished_row_sends_the_player_to_its_goal_or_says_why_not()
    {
        using var f = new OnMap();
        var w = f.OpenFromEntry();
        var rows = w.allTab[0].rows.ToList();
        // Picks a row that cannot be finished yet, since only such a row offers the jump button
        // instead of the claim.
        var running = rows.First(r => !r.data!.canFinish);
        Assert.True(running.btnJumpTo.Node.ActiveSelf);
        Assert.False(running.btnClaim.Node.ActiveSelf);
        Assert.Equal($"{running.data!.current}/{running.data.target}", running.normalRoot.textCount.Value);
        f.h.host.Click(running.btnJumpTo.Node);
        f.h.host.StepSeconds(3f);
        Assert.False(w.isOpen);
        // The jump must both close the window and leave the map, ending in the board's game state.
        Assert.IsType<GameMainMergeState>(f.h.game!.state);
    }

    [Fact]
    public void A_bag_row_sends_the_player_from_the_map_to_the_board_and_opens_the_bag_there()
    {
        using var f = new OnMap();
        // Two days on, the third day is unlocked, where the bag row is found at tab index 2.
        f.NextDay();
        f.NextDay();
        var w = f.OpenFromEntry();
        f.h.host.Click(w.Toggle(2).Node);
        f.h.StepUntil(() => w.allTab[2].rows.Any(), what: "the third day's rows filled");
        var row = w.allTab[2].rows.Single(r => r.data!.type == GoalType.ExpandBackpack);
        Assert.True(row.btnJumpTo.Node.ActiveSelf);
        f.h.host.Click(row.btnJumpTo.Node);
        // Waits for both conditions together: the bag window counts only once the game has
        // switched from the map to the board.
        f.h.StepUntil(() => f.h.game!.state is GameMainMergeState && UIManager.Instance.IsOpen(UIConfig.UIMergeInventory),
            what: "the bag open on the board");
        Assert.False(w.isOpen);
    }

    [Fact]
    public void A_row_played_past_its_goal_counts_no_more_than_the_goal()
    {
        using var f = new OnMap();
        var task = f.Day(1).First(t => t.type == GoalType.CumulativeConsumeEnergy && t.status == TaskStatus.Active);
        // Energy spent on the board, well past what the row asks for.
        var energy = f.h.game!.GetManager<MergeEnergyMan>()!;
        // Well beyond the goal whatever the row asks: a target of 10 gives 10 * 11 + 17 = 127.
        int spent = task.target * 11 + 17;
        // The amount is added first so that the spend is covered; UseEnergy must return true for
        // the goal to count.
        energy.AddEnergy(spent, GameAction.Auto);
        Assert.True(energy.UseEnergy(spent, GameAction.Auto));
        // The task itself keeps counting past its target. Only the row's text is capped, so 127 of
        // 10 reads "10/10".
        Assert.True(task.current > task.target);

        var w = f.OpenFromEntry();
        var row = w.allTab[0].rows.Single(r => r.data == task);
        Assert.True(row.canRewardRoot.Node.ActiveSelf);
        Assert.Equal($"{task.target}/{task.target}", row.canRewardRoot.textCount.Value);
        Assert.True(row.canRewardRoot.goFinished.ActiveSelf);
    }

    [Fact]
    public void After_its_time_the_activity_ends_once_the_menu_is_idle_and_the_pop_up_lists_what_was_left()
    {
        using var f = new OnMap();
        f.goals.DebugCompleteTasks();
        var claimable = new List<ITask>();
        // Gathers the claimable tasks with tab 0 and then with -1; the second must find more,
        // because it also takes in days still locked.
        int n = f.man.FillClaimableTaskByTab(0, claimable);
        Assert.True(n > 0);
        // Ending claims every finished task, also one made early for a day not yet open.
        var finished = new List<ITask>();
        Assert.True(f.man.FillClaimableTaskByTab(-1, finished) > n);
        double wealth = f.Wealth();
        var w = f.OpenFromEntry();
        // Five seconds past the end, so the activity is over by the clock while its window still
        // covers the menu.
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(f.man.endSeconds + 5));
        f.h.host.StepSeconds(2.2f);
        // A window over the menu: nothing ends yet; the entry stays with its dot and a count-down at zero.
        Assert.NotNull(f.man.currentAct);
        Assert.Null(f.popup);
        Assert.True(f.entry.isShown);
        Assert.True(f.entry.isDotShown);
        Assert.Equal(UIUtility.CountdownText(0), f.entry.countdownText);
        // With the window gone the menu can become idle. The lucky box must be closed too and the
        // last tap must age before the activity ends, hence this order of steps.
        f.h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        f.DismissDayPopups();
        f.h.host.StepSeconds(2.2f);
        Assert.True(f.man.currentAct == null, OnMap.Layers());
        Assert.False(f.entry.isShown);
        var popup = f.popup;
        Assert.True(popup is { isOpen: true });
        Assert.Equal(I18N.Text(Day3Windows.kRewardKey), popup!.textTip.Value);
        // One entry per reward: what the tasks paid and what their points passed on the track, added up.
        var shown = popup.items.Select(i => i.data!).ToList();
        // Equal rewards must be merged into one entry: two tasks paying 5 gems each show a single
        // entry of 10.
        Assert.Equal(shown.Count, shown.Select(r => r.rewardId).Distinct().Count());
        var rows = finished.Select(t => t.GetCustomData<ThreeDTask>()!).ToList();
        // Nothing was claimed earlier in this test, so the track starts from zero and the sum of
        // the tasks' points is its final value.
        int points = rows.Sum(r => (int)r.BarRewards);
        var tables = f.h.game!.configMan;
        // Follows the tables from the task's activity to its bar and on to the bar's reward nodes.
        // A node is owed when its value is at most the points: with 50 points, nodes at 20 and 50
        // count and one at 80 does not.
        var bar = tables.GetSEBarConfigs()[f.man.GetThreeDTaskActConfig(rows[0].ActId)!.TaskBarStartID];
        var nodes = bar.RewardIDs.Select(id => tables.GetSEBarRewardConfigs()[id]).Where(n => n.Value <= points).ToList();
        Assert.NotEmpty(nodes);
        int owed = rows.SelectMany(r => r.Rewards).Concat(nodes.SelectMany(n => n.Reward)).Sum(t => StringConverterExt.ConvertToRewardConfig(t)!.Count);
        Assert.Equal(owed, shown.Sum(r => r.rewardCount));
        // The tasks are already marked as claimed before the player confirms; the button only
        // sends the rewards on their way.
        Assert.All(finished, t => Assert.Equal(TaskStatus.Rewarded, t.status));
        f.h.host.Click(popup.btnConfirm.Node);
        f.h.host.StepSeconds(3f);
        Assert.False(popup.isOpen);
        Assert.True(f.Wealth() > wealth);
        Assert.Equal(f.Wealth(), f.ShownWealth());             // every flight landed
        Assert.Empty(popup.items);
    }

    [Fact]
    public void The_pop_up_with_nothing_left_says_so_and_confirming_flies_nothing()
    {
        using var f = new OnMap(start: false);
        // Opens the pop-up directly with an empty list, since no activity runs here that could end
        // and bring it up.
        UIManager.Instance.OpenWindow(UIDay3TaskReward.Res, new List<RewardCommitData>());
        f.h.host.StepSeconds(1f);
        var popup = f.popup!;
        Assert.Equal(I18N.Text(Day3Windows.kNoRewardKey), popup.textTip.Value);
        Assert.Empty(popup.items);
        popup.Confirm();
        f.h.host.StepSeconds(1f);
        Assert.False(popup.isOpen);
        // An empty cache shows that confirming queued no reward for flight.
        Assert.Empty(popup.rewardCache);
    }

    [Fact]
    public void Without_an_activity_the_entry_hides_and_the_window_opens_by_itself_only_once_per_activity()
    {
        using var f = new OnMap(start: false);
        Assert.True(f.man.currentAct == null, OnMap.Layers());
        Assert.False(f.entry.isShown);
        f.man.DebugStartFirstAct();
        // The entry must appear and the window open by itself within these two seconds, with no
        // click.
        f.h.host.StepSeconds(2f);
        Assert.True(f.entry.isShown);
        Assert.True(f.window is { isOpen: true });
        f.window!.Close();
        f.h.host.StepSeconds(1f);
        // Switching the node off and on makes the entry come up anew. The window must stay closed,
        // because this activity has already had its one automatic opening.
        f.entry.Node.SetActive(false);
        f.entry.Node.SetActive(true);
        f.h.host.StepSeconds(2f);
        Assert.False(f.window.isOpen);
    }
}
