/*
 * Opens the timed-event windows in a UIHost and checks what they show and do against in-memory
 * fakes of the events, the reward economy and the navigation. The constructor registers the fakes;
 * a test then sets their fields, opens a window, lets the host settle, and reads the window's
 * public state or what the fakes recorded. The fake clock starts at Unix second 1,000,000, so an
 * end time of 1,000,000 + 100 means 100 seconds left. A change to the fake events reaches an
 * already open window through a dispatched message, not by itself. xUnit builds a new instance of
 * the class for each test case, so no state carries over between them.
 */
using Microsoft.Extensions.Time.Testing;
using Solvane.Game.Tests.AroundBoardUI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The timed-event windows against a fixture of events: the list's states, start and claim.</summary>
public sealed class TimedEventWindowsTests : IDisposable
{
    /// <summary>
    /// Holds at most one active event. Level lookups and reward sums cover the active event's rows
    /// alone, so with none active they find nothing.
    /// </summary>
    sealed class FakeTimedEvents : ITimedEvents
    {
        public readonly List<TimedEventEntry> offered = new();
        public readonly List<TimedEventLevel> levels = new();
        public TimedEventEntry? activeConfig { get; set; }
        public int level { get; set; }
        public long exp { get; set; }
        /// <summary>
        /// Unix seconds, on the same scale as the fake clock. Passing it ends nothing here: the
        /// event stays active until TryEndEvents runs, which lets a test look at an expired but
        /// unclaimed event.
        /// </summary>
        public long endTime;
        public readonly List<int> started = new();
        public bool ended;

        public void FillAvaliableEvents(List<TimedEventEntry> list) => list.AddRange(offered);
        /// <summary>
        /// Null when no event is active, because a null id equals no row's EventId, and also when
        /// the active event has no row for that level.
        /// </summary>
        public TimedEventLevel? GetLevelConfig(int l) => levels.FirstOrDefault(r => r.EventId == activeConfig?.Id && r.Level == l);
        /// <summary>
        /// Rows of all events, unfiltered. This is the one way the fake gives out the levels of an
        /// event that is not running, which a preview needs.
        /// </summary>
        public IReadOnlyList<TimedEventLevel> levelConfigs => levels;

        /// <summary>
        /// Adds up rewards by item id, over levels 1 to l when accumulative and over level l alone
        /// otherwise, and appends the sums to the list without clearing it. With 100 coins at level
        /// 1, nothing at level 2, and 50 coins and 5 gems at level 3, l = 3 gives 150 coins and 5
        /// gems accumulated, but 50 coins and 5 gems for the level alone.
        /// </summary>
        public void FillLevelRewards(int l, bool accumulative, List<RewardValue> list)
        {
            var sum = new Dictionary<int, int>();
            // Keeps ids in order of first appearance, since a Dictionary promises no enumeration
            // order and the tests compare the shown rewards as a sequence.
            var order = new List<int>();
            foreach (var row in levels.Where(r => r.EventId == activeConfig?.Id && (accumulative ? r.Level <= l : r.Level == l)).OrderBy(r => r.Level))
                foreach (var v in row.Reward)
                {
                    if (!sum.ContainsKey(v.id)) order.Add(v.id);
                    sum[v.id] = sum.GetValueOrDefault(v.id) + v.count;
                }
            list.AddRange(order.Select(id => new RewardValue(id, sum[id])));
        }

        public long GetActiveEventEndTime() => endTime;

        /// <summary>
        /// Refuses while another event is active and then records nothing. A successful start
        /// leaves level and endTime as they were, so a test that needs them sets them itself.
        /// </summary>
        public bool TryStartEvents(TimedEventEntry entry)
        {
            if (activeConfig != null) return false;
            started.Add(entry.Id);
            activeConfig = entry;
            return true;
        }

        public bool TryEndEvents(List<RewardCommitData> rewards)
        {
            if (activeConfig == null) return false;
            var got = new List<RewardValue>();
            // Must run before activeConfig is cleared: the sum is filtered by the active event's
            // id and would come out empty afterwards.
            FillLevelRewards(level, true, got);
            rewards.AddRange(got.Select(v => FakeRewardEconomy.Reward(v.id, v.count)));
            activeConfig = null;
            ended = true;
            return true;
        }
    }

    /// <summary>
    /// Counts entries to the event board and ignores the other moves, so a test can tell from
    /// eventBoard whether a button led there.
    /// </summary>
    sealed class Nav : IUINavigationHost
    {
        public int eventBoard;
        /// <summary>Items that have a merge chain to show.</summary>
        public readonly HashSet<int> chains = new();
        public void EnterMainMerge() { }
        public void EnterMap() { }
        public TimedEventStatus GetTimedEventStatus() => TimedEventStatus.None;
        public void EnterTimedEventMerge() => eventBoard++;
        /// <summary>
        /// Items in chains get a non-zero category and the rest get 0; a test adds an id to chains
        /// before opening the window that shows it.
        /// </summary>
        public int GetItemCategoryId(int itemTid) => chains.Contains(itemTid) ? 1 : 0;
        public bool IsUseChestDetailView(int itemTid) => false;
    }

    // The game's services are made on the windows' clock from the start.
    readonly TestScope mScope = new(DateTimeOffset.FromUnixTimeSeconds(1_000_000));
    /// <summary>
    /// Field initialisers run in textual order, so this one has to stay below mScope for the host
    /// to be built after the scope.
    /// </summary>
    readonly UIHost mHost = new();
    readonly FakeTimedEvents mEvents = new();
    readonly FakeRewardEconomy mEconomy = new();
    readonly Nav mNav = new();
    /// <summary>
    /// Time on this clock is moved by the tests through Advance, so a count-down can be checked to
    /// the exact second.
    /// </summary>
    FakeTimeProvider mClock => mScope.time;
    /// <summary>
    /// 129,600 s is a day and a half and sB's 86,400 s is exactly one day, so both come to 1 in
    /// whole days. The two entries differ in id, picture and headline reward, which lets an
    /// assertion tell which one a window shows.
    /// </summary>
    static readonly TimedEventEntry sA = new(1, "#EvA", "#EvDesc", 129_600, "", "ui_items:lantern_4.png", FakeRewardEconomy.GemId, 0);
    static readonly TimedEventEntry sB = new(2, "#EvB", "#EvDesc", 86_400, "", "ui_items:lantern_2.png", FakeRewardEconomy.CoinId, 0);

    public TimedEventWindowsTests()
    {
        // The fakes have to be in the host's scope before a test opens its first window.
        mHost.Scope.Use<ITimedEvents>(mEvents);
        mHost.Scope.Use<IUIRewardEconomy>(mEconomy);
        mHost.Scope.Use<IUINavigationHost>(mNav);
        TaskWindows.Register();
        // The merge chain window is loaded as a TestWindow, whose lastArgs tell ChainShown which
        // item it was opened for.
        mHost.Loader.Add<TestWindow>(UIConfig.UIMergeChain);
        // The order matters: tests address sA as cell 0 and sB as cell 1.
        mEvents.offered.AddRange([sA, sB]);
    }

    public void Dispose()
    {
        // Taken down in the reverse order of construction, so the scope outlives the host built
        // after it.
        mHost.Dispose();
        mScope.Dispose();
    }

    /// <summary>
    /// Opens the list through the manager and returns it once settled. Set up mEvents first; a
    /// later change needs GAME_TIMED_EVENT_UPDATE dispatched before the open list follows it.
    /// </summary>
    UITimedEvent OpenList()
    {
        var res = UIConfig.Get(nameof(UITimedEvent));
        mHost.Manager.OpenWindow(res);
        mHost.Settle();
        return mHost.Window<UITimedEvent>(res);
    }

    /// <summary>A tap at the middle of the node on the screen, as the player's finger lands.</summary>
    void Tap(Solvane.Engine.Scene.Node node)
    {
        var at = node.RectTransform!.ScreenRect.Center;
        // The ray may land on a child of the button, such as its label, so the hit is followed up
        // through its parents. If it lands on nothing or on an unrelated node, the walk ends at
        // null and the assertion fails.
        var hit = mHost.Engine.Events.RaycastScreen(at);
        while (hit != null && hit != node) hit = hit.Parent;
        Assert.True(hit == node, $"{node.Name} is covered where the finger lands");
        // The pointer's y runs opposite to that of ScreenRect, so it is mirrored: on a screen
        // 1,000 high, a centre at y = 200 becomes 800.
        mHost.Engine.Input.SetPointer(new System.Numerics.Vector2(at.X, mHost.Engine.Screen.Height - at.Y));
        mHost.Engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
        // A frame has to pass with the button down. Pressing and releasing between two frames
        // would leave no frame in which the press could be seen.
        mHost.Step();
        mHost.Engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, false);
        mHost.Settle();
    }

    /// <summary>
    /// Null when the toast window is missing, has no current item, or its item is no longer active,
    /// so a faded toast does not count as shown.
    /// </summary>
    string? Toast() =>
        (mHost.Manager.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item
            ? item.FindComponent<Solvane.Engine.UI.Text>("Text").Value : null;

    UITimedEventProgress Progress() => mHost.Window<UITimedEventProgress>(UIConfig.Get(nameof(UITimedEventProgress)));

    /// <summary>The merge chain window's item, or null when it is not open.</summary>
    int? ChainShown() =>
        mHost.Manager.IsOpen(UIConfig.UIMergeChain) ? (int?)mHost.Window<TestWindow>(UIConfig.UIMergeChain).lastArgs[0] : null;

    /// <summary>
    /// With sA running and 100 seconds left, sB in cell 1 is the masked one. Its mask must answer
    /// with a toast while the list stays open, no start is recorded and the board is not entered.
    /// </summary>
    [Fact]
    public void A_tap_on_an_event_masked_while_another_runs_says_how_long_events_last_and_changes_nothing()
    {
        mEvents.activeConfig = sA;
        mEvents.endTime = 1_000_000 + 100;
        var list = OpenList();
        var masked = list.shownCells.ToArray()[1];
        Tap(masked.btnMask.Node);
        Assert.Equal(EL.I18N.Text("#ActivityDurationDesc"), Toast());
        Assert.True(list.isOpen);
        Assert.Empty(mEvents.started);
        Assert.Equal(0, mNav.eventBoard);
    }

    /// <summary>
    /// Cell 0 is sA and cell 1 is sB, and the expected picture is the part of the entry's asset
    /// name after the colon. In the third case sA is running, which must turn its count-down on.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "lantern_4.png")]
    [InlineData(false, 1, "lantern_2.png")]
    [InlineData(true, 0, "lantern_4.png")]
    public void A_cell_s_info_button_opens_that_event_s_progress(bool firstRuns, int cell, string picture)
    {
        if (firstRuns)
        {
            mEvents.activeConfig = sA;
            mEvents.endTime = 1_000_000 + 100;
        }
        var list = OpenList();
        Tap(list.shownCells.ToArray()[cell].btnInfo.Node);
        Assert.True(mHost.Manager.IsOpen(UIConfig.Get(nameof(UITimedEventProgress))));
        var w = Progress();
        Assert.Equal(picture, w.theme.asset);
        // Only the running event counts down; another one is a preview.
        Assert.Equal(firstRuns, w.countdownShown);
    }

    /// <summary>
    /// Offers a single event whose headline reward is an item with a chain, then reaches that chain
    /// from the list's cell and again from the progress window.
    /// </summary>
    [Fact]
    public void The_headline_reward_s_buttons_of_the_list_and_of_the_progress_show_its_item()
    {
        var sC = new TimedEventEntry(3, "#EvC", "#EvDesc", 86_400, "", "ui_items:lantern_3.png", FakeRewardEconomy.ItemId, 0);
        mEconomy.mergeItems.Add(FakeRewardEconomy.ItemId);
        mNav.chains.Add(FakeRewardEconomy.ItemId);
        mEvents.offered.Clear();
        mEvents.offered.Add(sC);
        var list = OpenList();
        var cell = Assert.Single(list.shownCells);
        Tap(cell.btnRewardInfo.Node);
        Assert.Equal(FakeRewardEconomy.ItemId, ChainShown());
        // The chain window is closed before the second half; left open, ChainShown would still
        // report the item and the null check below would fail.
        mHost.Window<TestWindow>(UIConfig.UIMergeChain).Close();
        mHost.Settle();

        Tap(cell.btnInfo.Node);
        // The info button opens the progress without the chain, so the chain seen after the next
        // tap comes from the progress window's own button.
        Assert.Null(ChainShown());
        Tap(Progress().Node.Find("Content/Panel/BtnRewardInfo")!);
        Assert.Equal(FakeRewardEconomy.ItemId, ChainShown());
    }

    [Fact]
    public void A_strip_reward_with_a_merge_chain_has_an_info_mark_that_opens_its_chain_and_one_without_has_none()
    {
        mEconomy.mergeItems.Add(FakeRewardEconomy.ItemId);
        mNav.chains.Add(FakeRewardEconomy.ItemId);
        // The row belongs to event 2 at level 2, the level previewed for an event that is not
        // running, so the tap below goes to cell 1, which is sB.
        mEvents.levels.Add(new TimedEventLevel(2, 2, 30, [new RewardValue(FakeRewardEconomy.ItemId, 1), new RewardValue(FakeRewardEconomy.CoinId, 5)]));
        var list = OpenList();
        Tap(list.shownCells.ToArray()[1].btnInfo.Node);
        var strip = Progress().nextReward;
        Assert.Equal([(FakeRewardEconomy.ItemId, "1"), (FakeRewardEconomy.CoinId, "5")], strip.shown.ToArray());
        // A coin has no chain: a mark there would open nothing.
        Assert.False(strip.CellAt(1).Find("BtnInfo")!.ActiveSelf);
        Tap(strip.CellAt(0).Find("BtnInfo")!);
        Assert.Equal(FakeRewardEconomy.ItemId, ChainShown());
    }

    /// <summary>
    /// The strip of a previewed event's next rewards with 1 entry, as many as its view holds (-1), one more (0) and a
    /// few more (3): fewer than fit stand still in the middle; from the view's capacity on, the strip scrolls from its
    /// left end and keeps its padding past the last one.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(3)]
    public void A_reward_strip_centres_what_fits_and_scrolls_from_its_capacity_on(int pastCapacity)
    {
        var list = OpenList();
        // The first opening, with no level rows yet, serves to measure the view. The number of
        // rewards depends on its capacity, so the window is closed, given its row and opened
        // again.
        Tap(list.shownCells.ToArray()[1].btnInfo.Node);
        var w = Progress();
        // Rounded up, so that capacity is the smallest count that scrolls. If the view holds 4.3
        // cells this is 5: the -1 case shows 4, which fit, and the 0 case shows 5, which do not.
        int capacity = (int)MathF.Ceiling(w.nextReward.viewportCapacity);
        // int.MinValue marks the case of exactly one entry, whatever the capacity; the other
        // values are offsets from it.
        int n = pastCapacity == int.MinValue ? 1 : capacity + pastCapacity;
        w.Close();
        mHost.Settle();
        var rewards = Enumerable.Range(0, n).Select(i => new RewardValue(FakeRewardEconomy.ItemId + i, i + 1)).ToList();
        mEvents.levels.Add(new TimedEventLevel(2, 2, 30, rewards));
        Tap(list.shownCells.ToArray()[1].btnInfo.Node);
        // Reopening gives back the same window object, so w and the measurements read through it
        // remain valid.
        Assert.Same(w, Progress());

        var strip = w.nextReward;
        Assert.Equal(n, strip.shown.Count());
        bool scrolls = n >= strip.viewportCapacity;
        // Checks the case data against the measured capacity first, then the strip's own flag
        // against both.
        Assert.Equal(pastCapacity >= 0, scrolls);
        Assert.Equal(scrolls, strip.scrolls);
        float size = strip.CellAt(0).RectTransform!.SizeDelta.X;
        float first = scrolls ? strip.scrollPadding : 0;
        Assert.Equal(first, strip.CellAt(0).RectTransform!.AnchoredPosition.X, 3);
        // The width is the leading padding, n cells, n - 1 gaps and the trailing padding. For
        // example, with cells of 100, gaps of 10, padding of 20 and n = 3, a scrolling strip is 20
        // + 330 + 20 - 10 = 360 wide. One that stands still has no leading padding and is 340.
        Assert.Equal(first + n * (size + strip.scrollSpacing) + strip.scrollPadding - strip.scrollSpacing, strip.content.SizeDelta.X, 3);
        var view = strip.content.Node.Parent!.RectTransform!.ScreenRect;
        bool Inside(int i)
        {
            var r = strip.CellAt(i).RectTransform!.ScreenRect;
            // Half a pixel of slack on either side absorbs rounding in the layout.
            return r.XMin >= view.XMin - 0.5f && r.XMax <= view.XMax + 0.5f;
        }
        if (!scrolls)
        {
            Assert.True(Inside(n - 1), "a strip that does not scroll cuts its last reward");
            // The row stands in the middle of the view, its padding after the last reward.
            var row0 = strip.CellAt(0).RectTransform!.ScreenRect;
            float rowMiddle = (row0.XMin + strip.CellAt(n - 1).RectTransform!.ScreenRect.XMax) / 2;
            // scrollPadding is in layout units while the rectangles are in screen pixels, so it is
            // scaled by the cell's drawn width over its layout width. The centred content includes
            // this trailing padding, which puts the row itself half a padding left of the view's
            // middle.
            float padding = strip.scrollPadding * row0.Width / size;
            Assert.Equal(view.Center.X - padding / 2, rowMiddle, 1);
            return;
        }
        Assert.True(strip.content.Node.RectTransform!.ScreenRect.Width > view.Width, "a scrolling strip has nothing to scroll");
        // Scrolled to its right end, the last reward is whole in view with the padding after it.
        var scroll = strip.content.Node.Parent!.Parent!.GetComponent<Solvane.Engine.UI.ScrollRect>()!;
        // A normalised x of 1 is the right end. The step after it lets the new position reach the
        // cells before their rectangles are read.
        scroll.NormalizedPosition = new System.Numerics.Vector2(1, 0.5f);
        mHost.Step();
        var last = strip.CellAt(n - 1).RectTransform!.ScreenRect;
        Assert.True(Inside(n - 1), $"the last reward {last} stays outside the view {view}");
        float scale = last.Width / size;
        Assert.Equal(strip.scrollPadding * scale, view.XMax - last.XMax, 1);
    }

    [Fact]
    public void The_list_offers_every_event_and_a_start_enters_the_event_board()
    {
        var list = OpenList();
        var cells = list.shownCells.ToArray();
        Assert.Equal([1, 2], cells.Select(c => c.Entry!.Id).ToArray());
        Assert.All(cells, c => Assert.Equal(EL.I18N.Text("#CommonBtnStart"), c.textConfirm.Value));
        Assert.All(cells, c => Assert.True(c.groupContent.ActiveSelf));
        // 129,600 s is one whole day in the description.
        Assert.Equal(EL.I18N.FormatText("#EvDesc", 1L), cells[0].textDesc.Value);
        float size = cells[0].Node.RectTransform!.SizeDelta.Y;
        // Leading padding, two cells and the one gap between them; the last spacing is taken off
        // again because nothing follows the second cell.
        Assert.Equal(list.scrollPadding + 2 * (size + list.scrollSpacing) - list.scrollSpacing, list.content.SizeDelta.Y, 3);
        cells[1].btnConfirm.Click();
        mHost.Settle();
        Assert.False(list.isOpen);
        Assert.Equal([2], mEvents.started.ToArray());
        Assert.Equal(1, mNav.eventBoard);
    }

    /// <summary>
    /// Looks at the list twice around the end of sA: with 100 seconds left, then at the exact
    /// second it runs out.
    /// </summary>
    [Fact]
    public void While_one_runs_the_others_are_masked_and_shorter_and_at_its_end_it_offers_the_claim()
    {
        mEvents.activeConfig = sA;
        mEvents.endTime = 1_000_000 + 100;
        var list = OpenList();
        var cells = list.shownCells.ToArray();
        Assert.True(cells[0].textOn.Node.ActiveSelf);
        Assert.False(cells[1].groupContent.ActiveSelf);
        Assert.True(cells[1].groupMask.ActiveSelf);
        // Before its end the running cell is itself sizePreviewDiff short of full height, so the
        // next assertion amounts to both cells being equally high. The full height is confirmed
        // further down, once the claim is offered.
        float full = cells[0].Node.RectTransform!.SizeDelta.Y + list.sizePreviewDiff;
        Assert.Equal(full - list.sizePreviewDiff, cells[1].Node.RectTransform!.SizeDelta.Y, 3);
        // 100 seconds left is 1 minute and 40 seconds.
        Assert.Equal(EL.I18N.FormatText(UIUtility.kCntOverMinute, 1L, 40L), cells[0].textCD.Value);
        list.Close();
        mHost.Settle();

        // Brings the clock to exactly endTime, so nothing left already counts as ended and the
        // button must change from running to claim.
        mClock.Advance(TimeSpan.FromSeconds(100));
        list = OpenList();
        cells = list.shownCells.ToArray();
        Assert.Equal(full, cells[0].Node.RectTransform!.SizeDelta.Y, 3);
        Assert.Equal(EL.I18N.Text("#CommonBtnClaim"), cells[0].textConfirm.Value);
        Assert.Equal(EL.I18N.FormatText(UIUtility.kCntOverMinute, 0L, 0L), cells[0].textCD.Value);
        cells[0].btnConfirm.Click();
        mHost.Settle();
        Assert.True(mHost.Manager.IsOpen(UIConfig.UITimedEventReward));
        Assert.Equal(0, mNav.eventBoard);
    }

    /// <summary>
    /// The levels add up to 150 coins and 5 gems, with level 2 giving nothing. That makes two
    /// flights, one for each item and not one for each level.
    /// </summary>
    [Fact]
    public void A_claim_at_level_three_ends_the_event_and_flies_the_summed_rewards_a_fifth_of_a_second_apart()
    {
        mEvents.activeConfig = sA;
        mEvents.level = 3;
        mEvents.levels.AddRange([
            new TimedEventLevel(1, 1, 10, [new RewardValue(FakeRewardEconomy.CoinId, 100)]),
            new TimedEventLevel(1, 2, 20, []),
            new TimedEventLevel(1, 3, 40, [new RewardValue(FakeRewardEconomy.CoinId, 50), new RewardValue(FakeRewardEconomy.GemId, 5)]),
        ]);
        UIConfig.UITimedEventReward.Open();
        mHost.Settle();
        var w = mHost.Window<UITimedEventReward>(UIConfig.UITimedEventReward);
        Assert.Equal([(FakeRewardEconomy.CoinId, "150"), (FakeRewardEconomy.GemId, "5")], w.reward.shown.ToArray());
        w.btnClaim.Click();
        // Read straight after the click, before a frame runs, so that the timing below starts at
        // the claim.
        var flights = w.lastClaim!;
        Assert.True(mEvents.ended);
        Assert.Equal(1, flights.started);
        // Checks the spacing from both sides: at 0.1 s the second flight has not left, and at 0.25
        // s it has.
        mHost.Run(0.1f);
        Assert.Equal(1, flights.started);
        mHost.Run(0.15f);
        Assert.Equal(2, flights.started);
        mHost.Run(3f);
        Assert.True(flights.done);
        Assert.False(w.isOpen);
        // Summed over the commits, so the check holds even if one reward is committed in several
        // portions.
        Assert.Equal(150, mEconomy.commits.Where(c => c.id == FakeRewardEconomy.CoinId).Sum(c => c.count));
        Assert.Equal(5, mEconomy.commits.Where(c => c.id == FakeRewardEconomy.GemId).Sum(c => c.count));
    }

    [Fact]
    public void Every_claimed_reward_flies_from_where_its_item_showed_past_the_first_thirty_two()
    {
        mEvents.activeConfig = sA;
        mEvents.level = 1;
        // Each reward has its own id, because equal ids would be merged into one sum and leave
        // fewer than 40 cells.
        var rewards = Enumerable.Range(0, 40).Select(i => new RewardValue(FakeRewardEconomy.ItemId + i, 1)).ToList();
        mEvents.levels.Add(new TimedEventLevel(1, 1, 10, rewards));
        UIConfig.UITimedEventReward.Open();
        mHost.Settle();
        var w = mHost.Window<UITimedEventReward>(UIConfig.UITimedEventReward);
        // The positions are taken before the claim, while the items still stand in the list.
        var shownAt = Enumerable.Range(0, 40).Select(i => w.reward.CellAt(i).Position).ToArray();
        // Without distinct positions, the comparison at the end could pass with all flights
        // leaving from one spot.
        Assert.Equal(40, shownAt.Distinct().Count());
        w.btnClaim.Click();
        var flights = w.lastClaim!;
        Assert.Equal(shownAt, Enumerable.Range(0, 40).Select(flights.startOf).ToArray());
    }

    [Fact]
    public void The_open_list_follows_an_event_update_and_the_progress_counts_down_each_second()
    {
        var list = OpenList();
        Assert.Equal([1, 2], list.shownCells.Select(c => c.Entry!.Id).ToArray());
        mEvents.offered.Remove(sB);
        // Removing sB from the fake tells the window nothing; this message is what makes the open
        // list read the events again.
        EL.MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Dispatch();
        mHost.Settle();
        Assert.Equal([1], list.shownCells.Select(c => c.Entry!.Id).ToArray());
        list.Close();
        mHost.Settle();

        mEvents.activeConfig = sA;
        mEvents.endTime = 1_000_000 + 100;
        UIConfig.Get(nameof(UITimedEventProgress)).Open();
        mHost.Settle();
        var w = Progress();
        string before = w.countdown;
        mClock.Advance(TimeSpan.FromSeconds(30));
        // Moving the clock alone must not change the text. It is redrawn by the one-second
        // message, and then shows 100 - 30 = 70 seconds, which is 1 minute and 10 seconds.
        Assert.Equal(before, w.countdown);
        EL.MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
        Assert.Equal(EL.I18N.FormatText(UIUtility.kCntOverMinute, 1L, 10L), w.countdown);
    }

    [Fact]
    public void A_claim_s_reward_list_goes_back_to_its_pool_after_the_last_flight_and_at_once_when_refused()
    {
        mEvents.activeConfig = sA;
        mEvents.level = 1;
        mEvents.levels.Add(new TimedEventLevel(1, 1, 10, [new RewardValue(FakeRewardEconomy.CoinId, 100), new RewardValue(FakeRewardEconomy.GemId, 5)]));
        UIConfig.UITimedEventReward.Open();
        mHost.Settle();
        var w = mHost.Window<UITimedEventReward>(UIConfig.UITimedEventReward);
        // Created before the click, so the list the claim uses is counted by free when it comes
        // back: 0 during the flights and 1 after them.
        using var pool = new EmptiedPool<List<RewardCommitData>>();
        w.btnClaim.Click();
        var flights = w.lastClaim!;
        // Held while rewards are still to fly.
        Assert.False(flights.done);
        Assert.Equal(0, pool.free);
        mHost.Run(3f);
        Assert.True(flights.done);
        Assert.Equal(1, pool.free);

        // No event left to end: the list goes back without a flight.
        UIConfig.UITimedEventReward.Open();
        mHost.Settle();
        using var again = new EmptiedPool<List<RewardCommitData>>();
        // The first claim cleared activeConfig, so TryEndEvents now returns false. lastClaim
        // staying the same object shows that no new set of flights was made.
        w.btnClaim.Click();
        Assert.Same(flights, w.lastClaim);
        Assert.Equal(1, again.free);
    }

    /// <summary>
    /// No event is active, so sB is passed as the window's argument. Its level 2 row asks for 30
    /// and nothing has been earned, hence 0/30.
    /// </summary>
    [Fact]
    public void The_progress_of_an_event_not_running_previews_its_second_level()
    {
        mEvents.levels.Add(new TimedEventLevel(2, 2, 30, [new RewardValue(FakeRewardEconomy.GemId, 2)]));
        var res = UIConfig.Get(nameof(UITimedEventProgress));
        mHost.Manager.OpenWindow(res, sB);
        mHost.Settle();
        var w = mHost.Window<UITimedEventProgress>(res);
        Assert.False(w.countdownShown);
        Assert.Equal("0/30", w.progress.label);
        Assert.Equal([(FakeRewardEconomy.GemId, "2")], w.nextReward.shown.ToArray());
        // The reward's cell lies whole inside the list's view, not cut at its left edge.
        var cell = w.nextReward.CellAt(0).RectTransform!.ScreenRect;
        var view = w.nextReward.content.Node.Parent!.RectTransform!.ScreenRect;
        Assert.True(cell.X >= view.X - 0.5f && cell.X + cell.Width <= view.X + view.Width + 0.5f, $"cell {cell} outside the view {view}");
        Assert.True(w.reward.emptyShown);
        Assert.Equal("lantern_2.png", w.theme.asset);
        w.Close();
        mHost.Settle();
        // An event without a second level: nothing next, the bar at 0 of 0.
        mHost.Manager.OpenWindow(res, sA);
        mHost.Settle();
        Assert.True(w.nextReward.emptyShown);
        Assert.Equal("0/0", w.progress.label);
    }

    [Fact]
    public void The_map_menu_entries_show_while_an_event_is_offered_or_running_and_open_its_windows()
    {
        // The entries are built from their layouts and put on the HUD layer directly, as they are
        // parts of the map's menu and not windows the manager opens.
        var layer = mHost.Manager.LayerRoot(UILayer.Hud);
        var entry = UIMenuEntryEvent.Layout().Build();
        entry.SetParent(layer, false);
        var progress = UIMenuEntryEventProgress.Layout().Build();
        progress.SetParent(layer, false);
        mHost.Step();
        Assert.True(entry.ActiveSelf);
        // The progress entry shows as its owner places it; with no event running it draws nothing.
        Assert.True(progress.ActiveSelf);
        Assert.Equal("", progress.GetComponent<UIMenuEntryEventProgress>()!.levelText);

        // Nothing on offer any more: the next task change hides it.
        mEvents.offered.Clear();
        EL.MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Dispatch(new List<Merge.MergeOrder>());
        Assert.False(entry.ActiveSelf);
        mEvents.offered.Add(sA);
        // Adding to offered sends no message, so the entry is asked directly to check again.
        entry.GetComponent<UIMenuEntryEvent>()!.CheckAvailable();
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        mHost.Settle();
        Assert.True(mHost.Manager.IsOpen(UIConfig.Get(nameof(UITimedEvent))));

        // A running event: level and time left, refreshed once a second.
        mEvents.activeConfig = sA;
        mEvents.level = 3;
        // 3,725 seconds is 1 hour, 2 minutes and 5 seconds from the clock's present time.
        mEvents.endTime = mClock.GetUtcNow().ToUnixTimeSeconds() + 3725;
        EL.MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Dispatch();
        // Redrawn at the update itself, before the next second.
        var p = progress.GetComponent<UIMenuEntryEventProgress>()!;
        Assert.Equal("3", p.levelText);
        Assert.NotEqual("", p.countdownText);
        // The list's entry is named as the window it opens is titled; the progress entry names the running event.
        static string Caption(Solvane.Engine.Scene.Node n) => n.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        // Finds the text of the node Title under Header, since other texts in the window may share
        // the name. The window has to be open, or the lookup fails.
        string Title(string window)
        {
            var texts = new List<Solvane.Engine.UI.Text>();
            mHost.Manager.TryGetUI(UIConfig.Get(window))!.Node.GetComponentsInChildren(texts);
            return texts.First(t => t.Node.Name == "Title" && t.Node.Parent?.Name == "Header").Value;
        }
        Assert.Equal(Title(nameof(UITimedEvent)), Caption(entry));
        progress.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        mHost.Settle();
        Assert.True(mHost.Manager.IsOpen(UIConfig.Get(nameof(UITimedEventProgress))));
        // Opened from the entry without an event: the running one, with its progress picture.
        Assert.Equal("lantern_4.png", mHost.Window<UITimedEventProgress>(UIConfig.Get(nameof(UITimedEventProgress))).theme.asset);
        Assert.Equal(EL.I18N.Text(sA.NameKey), Caption(progress));
        Assert.NotEqual(Title(nameof(UITimedEventProgress)), Caption(progress));
        // Past its end but not yet dropped: still shown, no time left below zero.
        mEvents.endTime = 0;
        p.Refresh();
        Assert.DoesNotContain("-", p.countdownText);
        // The event gone: the texts keep what they showed last.
        mEvents.activeConfig = null;
        // The level changes along with the event's removal, so a redraw would show 4 and the 3
        // that remains proves there was none.
        mEvents.level = 4;
        EL.MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Dispatch();
        Assert.True(progress.ActiveSelf);
        Assert.Equal("3", p.levelText);
    }

    [Fact]
    public void The_running_event_s_map_entry_is_a_named_picture_with_its_level_in_a_corner_tag_clear_of_its_count_down()
    {
        var content = Solvane.Engine.Scene.Node.CreateUI("Content");
        content.SetParent(mHost.Manager.LayerRoot(UILayer.Hud), false);
        content.RectTransform!.Stretch();
        var progress = UIMenuEntryEventProgress.Layout().Build();
        progress.SetParent(content, false);
        // Applied after the entry is in the tree, since it works on the content node and what is
        // placed under it.
        MapMenuEdges.Apply(content);
        mEvents.activeConfig = sA;
        mEvents.level = 3;
        mEvents.endTime = mClock.GetUtcNow().ToUnixTimeSeconds() + 3725;
        EL.MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Dispatch();
        mHost.Step();
        Assert.True(progress.ActiveSelf);
        var name = progress.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!;
        Assert.NotEqual("", name.Value);
        // Screen rectangle of a named part of the entry; a missing part fails the test here.
        var box = (string n) => progress.Find(n)!.RectTransform!.ScreenRect;
        var tile = progress.RectTransform!.ScreenRect;
        var pic = box("Pic");
        var level = box("Level");
        Assert.True(level.XMin >= tile.XMin - 0.5f && level.XMax <= tile.XMax + 0.5f && level.YMin >= tile.YMin - 0.5f && level.YMax <= tile.YMax + 0.5f, $"the level tag {level} leaves the entry {tile}");
        // The tag may overlap a corner of the picture but not its middle, and it has to stay clear
        // of the count-down and the name.
        Assert.False(level.Contains(pic.Center), $"the level tag {level} covers the picture's middle {pic.Center}");
        Assert.False(level.Overlaps(box("Countdown")), $"the level tag {level} is under the count-down {box("Countdown")}");
        Assert.False(level.Overlaps(box("Text")), $"the level tag {level} covers the name");
        // For a picture 100 pixels wide, the tag has to be narrower than 60.
        Assert.True(level.Width < pic.Width * 0.6f, $"the level tag {level} is as wide as the picture {pic}");
        // Drawn as the art tool's tag, not a plain plate.
        Assert.Equal(UIPieces.Tag, progress.Find("Level")!.GetComponent<UIPieceSkin>()?.piece);
    }
}
