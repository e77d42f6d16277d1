/*
 * Opens the task-related windows in a UIHost and reads their public state as time is stepped by
 * hand. The constructor puts the fake school, economy and events into the host's scope and
 * registers the windows, which has to happen before a test opens one. Tests that care about
 * navigation add their own IMapNavigation, which records the ids of the orders it is asked to
 * show. Top bar pushes and pops are counted through MessageCenter, so a window that hides the bar
 * can be checked for giving it back.
 */
using EL;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.AroundBoardUI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The area windows, the default reward window, the count-down text and the event task cells in the headless window manager.</summary>
public sealed class AreaWindowsTests : IDisposable
{
    readonly UIHost mHost = new();
    readonly FakeSchool mSchool = new();
    readonly FakeRewardEconomy mEconomy = new();
    readonly StubEvents mEvents = new();
    /// <summary>
    /// A window that pushes a top bar state owes one pop, so tests compare both counts after the
    /// close.
    /// </summary>
    int mPushes, mPops;
    readonly List<UITopBar.State> mPushed = new();

    public AreaWindowsTests()
    {
        // The school is passed as a function, not as the object itself.
        mHost.Scope.Use(new TaskSchoolSource(() => mSchool));
        mHost.Scope.Use<IUIRewardEconomy>(mEconomy);
        mHost.Scope.Use<ITaskListEvents>(mEvents);
        TaskWindows.Register();
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().AddListener(OnPush);
        MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().AddListener(OnPop);
    }

    void OnPush(UITopBar.State s)
    {
        mPushes++;
        mPushed.Add(s);
    }

    void OnPop() => mPops++;

    public void Dispose()
    {
        // The same method groups are given as in the constructor. Delegates made from one method
        // and one target compare equal, which is how the listener is found again.
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().RemoveListener(OnPush);
        MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().RemoveListener(OnPop);
        mHost.Dispose();
    }

    [Fact]
    public void The_unlock_window_reveals_in_two_stages_and_then_offers_the_areas_first_task()
    {
        // Order 31 belongs to area 3 and is under way, which makes it the task the window offers
        // once it is finished.
        mSchool.Add(31, 3, MergeOrder.State.OnGoing);
        var shown = new List<int>();
        mHost.Scope.Use<IMapNavigation>(new RecordingMap(shown));
        UIUtility.ShowAreaUnlock(3);
        mHost.Step();
        var w = mHost.Window<UIAreaUnlock>(UIConfig.UIAreaUnlock);
        // The area's name heads the window.
        Assert.Equal(I18N.Text("#Area3"), w.title);
        Assert.Equal((true, false, false), (w.lockShown, w.effectShown, w.finishShown));
        // Opening pushes one state, Hide; the matching pop is checked only after the close.
        Assert.Equal([UITopBar.State.Hide], mPushed.ToArray());
        // Counted from the end of the opening (this window has no opening animation).
        mHost.Run(0.4f);
        Assert.True(w.lockShown);
        mHost.Run(0.2f);
        // 0.6 s have passed, so the lock gives way to the effect somewhere between 0.4 s and 0.6
        // s.
        Assert.Equal((false, true, false), (w.lockShown, w.effectShown, w.finishShown));
        mHost.Run(1.8f);
        // At 2.4 s the effect still runs. The finish stage has to appear by 2.7 s, after the next
        // step.
        Assert.False(w.finishShown);
        mHost.Run(0.3f);
        Assert.Equal((false, false, true), (w.lockShown, w.effectShown, w.finishShown));
        w.btnFinish.Click();
        mHost.Settle();
        Assert.False(w.isOpen);
        // A positive 31 means the map was asked to focus the task; a call for the area's info
        // would have recorded -31.
        Assert.Equal([31], shown.ToArray());
        Assert.Equal((1, 1), (mPushes, mPops));
    }

    [Fact]
    public void The_unlock_window_of_an_area_without_an_active_task_only_closes()
    {
        var shown = new List<int>();
        mHost.Scope.Use<IMapNavigation>(new RecordingMap(shown));
        UIUtility.ShowAreaUnlock(7);
        // No order was added for area 7. The run of 3.5 s is longer than both stages together, so
        // the finish button is up when it is clicked.
        mHost.Run(3.5f);
        var w = mHost.Window<UIAreaUnlock>(UIConfig.UIAreaUnlock);
        w.btnFinish.Click();
        mHost.Settle();
        Assert.False(w.isOpen);
        Assert.Empty(shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reward_window_completes_the_reward_once_and_calls_back_once_however_it_closes(bool confirm)
    {
        int calls = 0;
        var reward = FakeRewardEconomy.Reward(FakeRewardEconomy.GemId, 3);
        UIUtility.ShowAreaComplete(2, reward, () => calls++);
        mHost.Settle();
        var w = mHost.Window<UIAreaReward>(UIConfig.UIAreaReward);
        Assert.Equal(2, w.areaId);
        if (confirm) w.btnCommit.Click();
        else mHost.Manager.CloseAll();
        mHost.Run(3f);
        Assert.False(w.isOpen);
        Assert.Equal(1, calls);
        // The sum catches a double payment: two commits of the same reward would give 6 instead of
        // 3. The calls counter does the same for the callback.
        Assert.Equal(3, mEconomy.commits.Where(c => c.id == FakeRewardEconomy.GemId).Sum(c => c.count));
        Assert.Equal((1, 1), (mPushes, mPops));
    }

    [Fact]
    public void The_reward_window_shows_an_hourglass_by_the_main_boards_rules_its_picture_and_the_time_it_gives()
    {
        const int Glass = 12000170;
        var skill = new Config.ComMergeSkillConfig { Id = Glass, Type = Config.SkillType.SandGlass };
        // One hourglass is worth 60 seconds, so the two in the reward come to 120, the number the
        // count text is checked against.
        skill.Params.Add(60);
        mHost.boardRules.AddItem(Glass);
        // The main board's rules need both the item and its skill component, for the window reads
        // the time from the skill.
        mHost.boardRules.coms[Glass] = new ItemComConfig { skillConfig = skill };
        UIUtility.ShowAreaComplete(2, FakeRewardEconomy.Reward(Glass, 2), () => { });
        mHost.StepUntil(() => mHost.Manager.IsOpen(UIConfig.UIAreaReward), what: "the area reward window open");
        var w = mHost.Window<UIAreaReward>(UIConfig.UIAreaReward);
        // Two of them give two minutes: a plain "2" would be the count of a window that lost its main board.
        Assert.Equal(TimeUtility.FormatCountDownOmitZeroTail(120), w.rewardCount);
        // The sprite must be the very object the icon cache hands out, not just one that looks
        // like it.
        Assert.Same(mHost.Engine.Services.Get<ItemIconCache>().GetIcon(Glass), w.rewardIcon.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_info_window_shows_the_area_and_its_lock_and_leads_to_the_task()
    {
        // Area 2 is never put in the unlocked set, so this order shows the lock, while area 1 is
        // added just below and shows none.
        var locked = mSchool.Add(1_000_002, 2, MergeOrder.State.OnGoing, type: MergeOrderType.Area);
        var open = mSchool.Add(11, 1, MergeOrder.State.OnGoing);
        mSchool.unlocked.Add(1);
        var shown = new List<int>();
        var nav = new InfoMap(shown);
        mHost.Scope.Use<IMapNavigation>(nav);
        var res = UIConfig.Get(nameof(UIAreaInfo));
        mHost.Manager.OpenWindow(res, locked);
        mHost.Settle();
        var w = mHost.Window<UIAreaInfo>(res);
        Assert.True(w.lockShown);
        Assert.Equal(I18N.Text("#Area2"), w.title);
        w.Close();
        mHost.Settle();
        mHost.Manager.OpenWindow(res, open);
        mHost.Settle();
        // The variable still holds the window from the first opening, so this line also relies on
        // the manager using the same window object again for the second order.
        Assert.False(w.lockShown);
        // Go closes the info window and the task list under it before the task shows.
        mHost.Manager.OpenWindow(UIConfig.Get(nameof(UITaskList)));
        mHost.Settle();
        w.btnGo.Click();
        mHost.Settle();
        Assert.False(w.isOpen);
        // The list was opened after the info window, yet Go on the info window closes both.
        Assert.False(mHost.Manager.IsOpen(UIConfig.Get(nameof(UITaskList))));
        Assert.Equal([11], shown.ToArray());

        // Opened with no task, Go still stands; it closes the info and the list and shows no task.
        mHost.Manager.OpenWindow(UIConfig.Get(nameof(UITaskList)));
        // A string stands where the order should be, so the window finds no task in its argument.
        mHost.Manager.OpenWindow(res, "no task");
        mHost.Settle();
        Assert.True(w.btnGo.Node.ActiveSelf);
        w.btnGo.Click();
        mHost.Settle();
        Assert.False(w.isOpen);
        Assert.False(mHost.Manager.IsOpen(UIConfig.Get(nameof(UITaskList))));
        // The list still holds only the 11 from the first Go, so the second one showed nothing.
        Assert.Equal([11], shown.ToArray());
    }

    [Fact]
    public void The_default_reward_window_flies_its_reward_and_calls_nothing_back()
    {
        var reward = FakeRewardEconomy.Reward(FakeRewardEconomy.CoinId, 40);
        UIUtility.ShowDefaultReward(reward);
        mHost.Settle();
        var w = mHost.Window<UIDefaultReward>(UIConfig.Get(nameof(UIDefaultReward)));
        // The text is the bare amount of the reward.
        Assert.Equal("40", w.countText);
        w.btnCommit.Click();
        mHost.Run(3f);
        Assert.False(w.isOpen);
        // The flight needs the 3 s run above before the commits can be summed; a second payment
        // would make this 80.
        Assert.Equal(40, mEconomy.commits.Where(c => c.id == FakeRewardEconomy.CoinId).Sum(c => c.count));
    }

    /// <summary>
    /// The rows sit on both sides of each change of unit. 3599 is 59 minutes 59 seconds, and one
    /// second more turns to hours and minutes. 90061 is one day, one hour and 61 seconds, of which
    /// the last 61 are dropped. A negative time is written as zero.
    /// </summary>
    [Theory]
    [InlineData(-5, UIUtility.kCntOverMinute, 0, 0)]
    [InlineData(59, UIUtility.kCntOverMinute, 0, 59)]
    [InlineData(3599, UIUtility.kCntOverMinute, 59, 59)]
    [InlineData(3600, UIUtility.kCntOverHour, 1, 0)]
    [InlineData(86399, UIUtility.kCntOverHour, 23, 59)]
    [InlineData(86400, UIUtility.kCntOverDay, 1, 0)]
    [InlineData(90061, UIUtility.kCntOverDay, 1, 1)]
    [InlineData(259200, UIUtility.kCntOverDay, 3, 0)]
    public void The_count_down_writes_two_numbers_of_the_largest_unit(long sec, string key, long a, long b)
    {
        var text = new Solvane.Engine.Scene.Node("t").AddComponent<Text>();
        UIUtility.CountdownShortDDHHMMSS(text, sec, " ");
        Assert.Equal(I18N.FormatText(key, a, b), text.Value);
        // The separator changes nothing in the result for these keys.
        UIUtility.CountdownShortDDHHMMSS(text, sec, ":");
        Assert.Equal(I18N.FormatText(key, a, b), text.Value);
    }

    [Fact]
    public void An_event_cell_shows_the_token_first_at_most_two_rewards_counts_above_one_and_needs_up_to_their_goal()
    {
        var e = new StubEvent(9002, (int)Config.ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 1) { track = new TaskListTrack { TokenIcon = "token.png" } };
        // Track points are looked up by the order's config id, 77, not by its id, 1. Order 78 gets
        // no entry, which is the case of a token without a count.
        e.track.barRewards[77] = 3.9f;
        var ready = new MergeOrder { id = 1, configId = 77, desc = "#E1" };
        ready.SetState(MergeOrder.State.Finished);
        // Each reward is written as id and count. With the token in the first slot only one slot
        // is left, so 1005 drops out.
        ready.SetRewards(["1001:1", "1005:20"]);
        var going = new MergeOrder { id = 2, configId = 78, desc = "#E2" };
        going.SetRewards(["1005:20"]);
        // One need held far past its goal, one short of it.
        going.itemIds = [FakeRewardEconomy.ItemId, FakeRewardEconomy.ItemId + 1];
        // The held number is capped at its goal in the text: 567 of 5 is written 5/5, while 1 of 3
        // stays 1/3.
        going.itemCounts = [567, 1];
        going.itemTargetCounts = [5, 3];
        e.orders.AddRange([ready, going]);
        mEvents.list.Add(e);
        mHost.Manager.OpenWindow(UIConfig.Get(nameof(UITaskList)));
        // The event panel is placed some frames after the window opens, so waiting for isOpen
        // alone would be too early.
        mHost.StepUntil(() => mHost.Manager.TryGetUI(UIConfig.Get(nameof(UITaskList))) is UITaskList { isOpen: true } l && l.placedGroups.Any(), "the task list with its event panel");
        var list = mHost.Window<UITaskList>(UIConfig.Get(nameof(UITaskList)));
        var group = (MBEventWithTask)list.placedGroups.Single();
        // Cells that are switched off are left out, since they stand for no order.
        var cells = group.cells.Where(c => c.Node.ActiveSelf).ToArray();
        // The ready order first: token, then its first reward; the second reward has no slot left.
        Assert.Equal([MBTaskCellEvent.kTokenId, 1001], cells[0].shownRewardIds.ToArray());
        Assert.True(cells[0].rewardItem[0].textCount != null, "no count text");
        Assert.True(cells[0].rewardItem[0].textCount!.Node.ActiveSelf, "count hidden: " + cells[0].rewardItem[0].textCount!.Value);
        // 3.9 points are shown as 3: the fraction is cut off, not rounded.
        Assert.Equal("3", cells[0].RewardCountShown(0));
        // Reward 1001 has a count of one, and a single piece gets no number.
        Assert.Null(cells[0].RewardCountShown(1));
        Assert.Equal(I18N.Text("#CommonBtnClaim"), cells[0].textConfirm!.Value);
        Assert.True(cells[0].confirmDotShown);
        Assert.Equal(I18N.Text("#CommonBtnPlay"), cells[1].textConfirm!.Value);
        Assert.Equal(["5/5", "1/3"], cells[1].shownItems);
        // An order that adds no points to the track still shows the token first, without a count.
        Assert.Equal([MBTaskCellEvent.kTokenId, 1005], cells[1].shownRewardIds.ToArray());
        Assert.Null(cells[1].RewardCountShown(0));
        Assert.Equal("20", cells[1].RewardCountShown(1));
        // The token's position is that of the first slot's picture. An id the cell doesn't show,
        // such as 555 below, falls back to the confirm button.
        Assert.Equal(cells[0].rewardItem[0].imgItem!.Node.Position, cells[0].FindRewardPos(MBTaskCellEvent.kTokenId));
        Assert.False(cells[1].confirmDotShown);
        Assert.Equal(cells[1].btnConfirm!.Node.Position, cells[1].FindRewardPos(555));

        // Claiming the ready one hands it in through its event; the other opens the event.
        cells[0].btnConfirm!.Click();
        Assert.Equal([1], e.handedIn.ToArray());
        cells[1].btnConfirm!.Click();
        // One opening in all, so the claim on the first cell didn't open the event as well.
        Assert.Equal(1, e.opened);
    }

    [Fact]
    public void An_event_panel_lists_its_orders_by_their_config_id_whatever_their_state_or_level()
    {
        var e = new StubEvent(9003, (int)Config.ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 1);
        // The three orders are built so that other sort rules give another result. By level or
        // with ready ones first, 79 would lead; in the order they were added it would be 79, 77,
        // 78. Only the config id gives 77, 78, 79.
        var late = new MergeOrder { id = 1, configId = 79, levelRequire = 1, desc = "#E1" };
        late.SetState(MergeOrder.State.Finished);
        var first = new MergeOrder { id = 3, configId = 77, levelRequire = 9, desc = "#E3" };
        var middle = new MergeOrder { id = 2, configId = 78, levelRequire = 5, desc = "#E2" };
        e.orders.AddRange([late, first, middle]);
        mEvents.list.Add(e);
        mHost.Manager.OpenWindow(UIConfig.Get(nameof(UITaskList)));
        mHost.StepUntil(() => mHost.Manager.TryGetUI(UIConfig.Get(nameof(UITaskList))) is UITaskList { isOpen: true } l && l.placedGroups.Any(), "the task list with its event panel");
        var list = mHost.Window<UITaskList>(UIConfig.Get(nameof(UITaskList)));
        var group = (MBEventWithTask)list.placedGroups.Single();
        // Cells are sorted by their height on the panel, highest first, so the check follows what
        // a player reads and not the order of the cell collection.
        var shown = group.cells.Where(c => c.Node.ActiveSelf).OrderByDescending(c => c.Node.RectTransform!.AnchoredPosition.Y);
        // A ready order keeps its place: the list reads top to bottom in the event's own order.
        Assert.Equal([77, 78, 79], shown.Select(c => c.Task!.configId).ToArray());
    }

    /// <summary>
    /// An area info request is stored as the negative id, which lets one list tell the two calls
    /// apart.
    /// </summary>
    sealed class RecordingMap(List<int> shown) : IMapNavigation
    {
        public void EnterMap() { }
        public void ShowTaskFocus(MergeOrder order) => shown.Add(order.id);
        public void ShowAreaInfo(MergeOrder order) => shown.Add(-order.id);
    }

    /// <summary>Opens the area info window as the map's own navigation does.</summary>
    sealed class InfoMap(List<int> shown) : IMapNavigation
    {
        public void EnterMap() { }
        public void ShowTaskFocus(MergeOrder order) => shown.Add(order.id);
        /// <summary>
        /// The order is passed on as the window's argument, so it reaches the real window instead
        /// of the list.
        /// </summary>
        public void ShowAreaInfo(MergeOrder order) => UIConfig.Get(nameof(UIAreaInfo)).Open(order);
    }
}
