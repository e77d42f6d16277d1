/*
 * Drives the task list window in a headless host against hand-built areas, orders and events, and
 * checks its order of cards and panels, its layout sums and its reactions to clicks, ticks and
 * reopening. FakeSchool answers for the orders and areas, StubEvents for the running events and
 * the loading of their panels, and the test constructor puts both into the host's scope before a
 * window opens. A test fills these fixtures, calls Open, which steps the host until the window is
 * settled and no panel load is left, and then reads the window's state. A change to a fixture
 * after that shows only once the list is refreshed, ticked or reopened. xUnit builds a new test
 * object for each case, so host and fixtures are not shared between cases.
 */
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.AroundBoardUI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>Map tasks and areas as a fixture: each order's area, the areas' task counts and rewards, hand-ins recorded.</summary>
public sealed class FakeSchool : ITaskSchool
{
    /// <summary>
    /// Kept in the order of the Add calls and never sorted here, so any other order on screen is
    /// the list's own work.
    /// </summary>
    public readonly List<MergeOrder> active = new();
    /// <summary>
    /// Entries outlive FinishTask, so a finished order's area can still be looked up.
    /// </summary>
    public readonly Dictionary<int, int> areaOf = new();
    public readonly Dictionary<int, AreaConfig> areas = new();
    /// <summary>
    /// An area without an entry reads as (0, 0), the default of the tuple.
    /// </summary>
    public readonly Dictionary<int, (int total, int done)> progress = new();
    public readonly HashSet<int> unlocked = new();
    public readonly HashSet<int> claimed = new();
    public readonly List<int> finished = new();
    /// <summary>
    /// Decides whether a hand-in is accepted. A test can swap in one that returns false, and then
    /// FinishTask changes neither the active nor the finished list.
    /// </summary>
    public Func<int, List<RewardCommitData>, bool> finish = (_, _) => true;
    public int completed;
    public int completedTaskCount => completed;

    /// <summary>
    /// Registers an order together with its area. An Area order carries the area's id as its
    /// configId, other types their own id, and the level goes to the order, not to the area.
    /// </summary>
    public MergeOrder Add(int id, int area, MergeOrder.State state, int level = 0, MergeOrderType type = MergeOrderType.Order)
    {
        var o = new MergeOrder { id = id, configId = type == MergeOrderType.Area ? area : id, type = type, levelRequire = level, desc = "#Task" + id };
        o.SetState(state);
        active.Add(o);
        areaOf[id] = area;
        // The first order of an area creates its config and later ones leave it alone. The level
        // follows from the id: area 4 gets 4 * 3 = 12, the number the locked card test expects in
        // its text.
        if (!areas.ContainsKey(area)) areas[area] = new AreaConfig { Id = area, Name = "#Area" + area, Level = area * 3, AreaReward = 5 };
        return o;
    }

    /// <summary>
    /// Appends to the container without clearing it and returns the number of active orders either
    /// way, so null may be passed just to count them.
    /// </summary>
    public int FillActiveTasks(ICollection<MergeOrder>? container)
    {
        foreach (var o in active) container?.Add(o);
        return active.Count;
    }

    public int GetAreaIdForTask(MergeOrder task) => areaOf.GetValueOrDefault(task.id);
    public AreaConfig? GetAreaConfig(int areaId) => areas.GetValueOrDefault(areaId);
    public bool IsAreaUnlocked(int areaId) => unlocked.Contains(areaId);
    /// <summary>
    /// Answers with the count from the progress table alone, 0 for an area not in it. The passed
    /// list is not filled.
    /// </summary>
    public int FillTasksForArea(int areaId, ICollection<int>? list) => progress.GetValueOrDefault(areaId).total;
    public int FillCompleteTasksForArea(int areaId, ICollection<int>? list) => progress.GetValueOrDefault(areaId).done;
    public int GetAreaCompleteReward(int areaId) => areas.GetValueOrDefault(areaId)?.AreaReward ?? 0;
    /// <summary>
    /// The lowest id among the area's active orders. DefaultIfEmpty makes the answer 0 for an area
    /// with none, where Min on an empty sequence of ints would throw.
    /// </summary>
    public int GetFirstTaskForArea(int areaId) => active.Where(o => areaOf[o.id] == areaId).Select(o => o.id).DefaultIfEmpty(0).Min();
    public MergeOrder? FindTaskById(int id) => active.Find(o => o.id == id);
    public string GetTaskName(int id) => "Task " + id;

    /// <summary>
    /// The finish hook is asked first, because a refused hand-in must leave the order active and
    /// unrecorded. It gets the caller's rewards list and may add to it.
    /// </summary>
    public bool FinishTask(int id, List<RewardCommitData> rewards)
    {
        if (!finish(id, rewards)) return false;
        finished.Add(id);
        active.RemoveAll(o => o.id == id);
        return true;
    }

    /// <summary>
    /// Needs the area unclaimed and its done count at or above its total. An area with no progress
    /// entry passes too, as 0 &gt;= 0.
    /// </summary>
    public bool CanClaimAreaCompleteRewards(int areaId)
    {
        var (total, done) = progress.GetValueOrDefault(areaId);
        return !claimed.Contains(areaId) && done >= total;
    }

    /// <summary>
    /// The reward stays null unless the claim succeeds. The area is marked claimed on success, so a
    /// second call returns false.
    /// </summary>
    public bool ClaimAreaCompleteRewards(int areaId, out RewardCommitData? reward)
    {
        reward = null;
        if (!CanClaimAreaCompleteRewards(areaId)) return false;
        claimed.Add(areaId);
        reward = FakeRewardEconomy.Reward(GetAreaCompleteReward(areaId), 1);
        return true;
    }
}

/// <summary>A running event as the list sees it.</summary>
public sealed class StubEvent(int id, int type, TaskListGroupKind kind, int rank) : ITaskListEvent
{
    public int Id => id;
    public int Type => type;
    public string ShortName => "GE";
    public string Bundle => "event_test";
    /// <summary>
    /// Visible unless a test says otherwise. A hidden event stays in the activity list, and leaving
    /// it out is up to the task list.
    /// </summary>
    public bool TaskVisible { get; set; } = true;
    public TaskListGroupKind Kind => kind;
    public int Rank => rank;
    public bool ownsRewardUpdates => false;
    public string titleKey => "#Event" + id;
    public string descKey => "#EventDesc" + id;
    public long remainingSeconds { get; set; } = 3600;
    /// <summary>
    /// activeOrders hands out this same list, so an order added or removed by a test is seen at the
    /// next read.
    /// </summary>
    public readonly List<MergeOrder> orders = new();
    public IReadOnlyList<MergeOrder> activeOrders => orders;
    public TaskListTrack? track { get; set; }
    public string? themePicture { get; set; }
    public bool themeHeadsList { get; set; }
    public readonly List<int> handedIn = new();
    public int opened;
    /// <summary>
    /// Accepts any order and notes its id, but leaves it in orders. A test that wants it gone has
    /// to remove it itself.
    /// </summary>
    public bool TryFinishOrder(MergeOrder order, List<RewardCommitData> rewards)
    {
        handedIn.Add(order.id);
        return true;
    }
    public bool Open()
    {
        opened++;
        return true;
    }
}

/// <summary>
/// Hands out the events in the order the test added them, with no sorting or filtering, so rank
/// order and left-out events are decided by the code under test.
/// </summary>
public sealed class StubEvents : ITaskListEvents
{
    public readonly List<ITaskListEvent> list = new();
    public readonly List<string> requested = new();
    public IReadOnlyList<ITaskListEvent> ActivityList => list;

    /// <summary>Loads that never end (a slow bundle), until cleared.</summary>
    public bool hang;

    /// <summary>
    /// The request is noted before the outcome is chosen, so a hanging load counts as well. The
    /// hang flag is read at the call: a task handed out while it is set is kept nowhere here and
    /// stays unfinished even after the flag is cleared.
    /// </summary>
    public ResultedAsyncTask<Node>? LoadGroupAsset(string bundle, string asset)
    {
        requested.Add(asset);
        return hang ? new SimpleResultedAsyncTask<Node>() : NoTaskListEvents.Instance.LoadGroupAsset(bundle, asset);
    }
}

/// <summary>The task list on its own: a fixture of areas and events in the headless window manager.</summary>
public sealed class TaskListTests : IDisposable
{
    readonly UIHost mHost = new();
    readonly FakeSchool mSchool = new();
    readonly StubEvents mEvents = new();

    public TaskListTests()
    {
        mHost.Scope.Use(new TaskSchoolSource(() => mSchool));
        // The interface is named as the type argument because inference would register the object
        // under StubEvents instead.
        mHost.Scope.Use<ITaskListEvents>(mEvents);
        mHost.Scope.Use<IUIRewardEconomy>(new FakeRewardEconomy());
        TaskWindows.Register();
    }

    public void Dispose() => mHost.Dispose();

    static UIResource ListRes => UIConfig.Get(nameof(UITaskList));

    UITaskList List => mHost.Window<UITaskList>(ListRes);

    /// <summary>
    /// Open and no longer busy. IsOpen alone would already be true while the manager still has work
    /// under way.
    /// </summary>
    bool Settled => mHost.Manager.IsOpen(ListRes) && !mHost.Manager.isBusy;

    /// <summary>Opens the list and steps until it is open and settled with every event panel's load ended and laid out.</summary>
    UITaskList Open(params object?[] args)
    {
        mHost.Manager.OpenWindow(ListRes, args);
        // Settled stands first so that List is read only once the window is open. loadTarget holds
        // the ids of events whose panel load has not ended.
        mHost.StepUntil(() => Settled && List.loadTarget.Count == 0, "the task list open with its event panels' loads ended");
        return List;
    }

    /// <summary>Opens the list while a panel's load hangs: it is open and settled with the load under way, and stays so.</summary>
    UITaskList OpenWhileLoadHeld()
    {
        mHost.Manager.OpenWindow(ListRes);
        mHost.StepUntil(() => Settled && List.loadTarget.Count > 0, "the task list open with an event panel's load under way");
        mHost.Step(3); // three frames in which the held load may neither end nor place its panel
        return List;
    }

    /// <summary>Three areas: area 1 with ordinary tasks, area 2 with one ready, area 3 still to open (ready to).</summary>
    void ThreeAreas()
    {
        // Levels run against the ids on purpose: 11 has the higher level, so sorting area 1 by
        // level and then id gives 12, 13, 11, which sorting by id alone would not.
        mSchool.Add(11, 1, MergeOrder.State.OnGoing, level: 2);
        mSchool.Add(12, 1, MergeOrder.State.OnGoing, level: 1);
        mSchool.Add(13, 1, MergeOrder.State.OnGoing, level: 1);
        mSchool.Add(21, 2, MergeOrder.State.OnGoing, level: 1);
        mSchool.Add(22, 2, MergeOrder.State.Finished, level: 5);
        // Area 2 has its unlock order beside ordinary ones and so gets an unlocked card with three
        // rows, while area 3, with nothing but its unlock order, gets a locked card.
        mSchool.Add(1_000_002, 2, MergeOrder.State.Finished, type: MergeOrderType.Area);
        mSchool.Add(1_000_003, 3, MergeOrder.State.Finished, level: 6, type: MergeOrderType.Area);
        mSchool.progress[1] = (3, 2);
        mSchool.progress[2] = (4, 1);
    }

    [Fact]
    public void Areas_with_a_ready_task_come_first_and_each_card_lists_its_tasks_in_order()
    {
        ThreeAreas();
        var list = Open();
        var area = list.areaGroupComp;
        // Each pair is the area's id and whether its card is the locked kind. Areas 2 and 3 have a
        // finished order and lead, and area 1, with all its orders under way, comes last.
        Assert.Equal([(2, false), (3, true), (1, false)], area.cards.ToArray());

        // Ready before under way, the unlock order after an ordinary task of its state, then level, then id.
        var two = area.FindCard<MBCompTaskAreaGroupUnlockedItem>(2)!;
        // 22 and 1_000_002 are both ready, and 22 stands first although its level is 5 against 0,
        // so the order's type counts before its level.
        Assert.Equal([22, 1_000_002, 21], two.rows.Select(r => r.data!.id).ToArray());
        var one = area.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!;
        Assert.Equal([12, 13, 11], one.rows.Select(r => r.data!.id).ToArray());
        // 2 of 3 tasks is 66.67 percent, and the text cuts the fraction off instead of rounding to
        // 67.
        Assert.Equal("66%", one.progressText);
        Assert.Equal([false, false, false], one.rows.Select(r => r.dotShown).ToArray());
        Assert.True(two.rows.First().dotShown);

        // Area 3's only order is its unlock: a locked card, its dot on and its words saying it can open now.
        var three = area.FindCard<MBCompTaskAreaGroupLockedItem>(3)!;
        Assert.True(three.dotShown);
        Assert.Equal("Ready to open!", three.levelText);
    }

    [Fact]
    public void A_locked_card_shows_no_dot_until_its_unlock_order_is_ready_and_names_its_level_meanwhile()
    {
        mSchool.Add(1_000_004, 4, MergeOrder.State.OnGoing, type: MergeOrderType.Area);
        var list = Open();
        var four = list.areaGroupComp.FindCard<MBCompTaskAreaGroupLockedItem>(4)!;
        Assert.False(four.dotShown);
        // The 12 comes from the area's config, as this order's own levelRequire is 0.
        Assert.Equal("Opens at level 12", four.levelText);
    }

    [Fact]
    public void The_sections_height_is_summed_from_the_templates_and_sizes_the_scroll_content()
    {
        ThreeAreas();
        var list = Open();
        var area = list.areaGroupComp;
        float sum = 0;
        int n = 0;
        for (int i = 0; i < area.areaRoot.ChildCount; i++)
        {
            var card = area.areaRoot.GetChild(i);
            sum += card.RectTransform!.SizeDelta.Y;
            n++;
        }
        var own = area.Node.GetComponent<VerticalLayoutGroup>()!;
        var inner = area.areaRoot.GetComponent<VerticalLayoutGroup>()!;
        // Both layout groups add their top and bottom padding, the section's own and that of the
        // root holding the cards. The spacing falls between cards only: three cards have two gaps.
        Assert.Equal(sum + own.Padding.Top + own.Padding.Bottom + inner.Padding.Top + inner.Padding.Bottom + inner.Spacing * (n - 1),
            area.GetRectHeight(), 3);
        // A card of three rows: its header plus three rows and the two gaps between them.
        var two = area.FindCard<MBCompTaskAreaGroupUnlockedItem>(2)!;
        float row = two.rows.First().Node.RectTransform!.SizeDelta.Y;
        float header = MBCompTaskAreaGroupUnlockedItem.kHeaderHeight * UILayout.kUnit;
        float spacing = two.itemRoot.GetComponent<VerticalLayoutGroup>()!.Spacing;
        Assert.Equal(header + 3 * row + 2 * spacing, two.Node.RectTransform!.SizeDelta.Y, 3);

        // No event: the section sits at 8 - 20 = -12 below the top (that is +12), the content 8 - 20 + height - 4 high.
        Assert.Equal(12f, area.Node.RectTransform!.AnchoredPosition.Y, 3);
        Assert.Equal(8 - 20 + area.GetRectHeight() - 4, list.content.SizeDelta.Y, 3);
    }

    [Fact]
    public void No_active_task_leaves_the_section_without_cards_at_its_paddings()
    {
        var list = Open();
        var area = list.areaGroupComp;
        Assert.Empty(area.cards);
        var own = area.Node.GetComponent<VerticalLayoutGroup>()!;
        // With no card only the section's own padding is left. The inner root's padding does not
        // count here, unlike in the sum for a filled section.
        Assert.Equal(own.Padding.Top + own.Padding.Bottom, area.GetRectHeight(), 3);
    }

    [Fact]
    public void Events_are_listed_by_rank_above_the_areas_once_their_panels_are_known()
    {
        ThreeAreas();
        var entry = new StubEvent(9001, (int)ActivityType.EnergyEvent, TaskListGroupKind.Entry, rank: 2);
        var tasks = new StubEvent(9002, (int)ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 1);
        tasks.orders.Add(new MergeOrder { id = 1, desc = "#E1" });
        tasks.orders.Add(new MergeOrder { id = 2, desc = "#E2" });
        // This event and the next have rank 0 and would stand at the top if they were let in, so
        // their absence below shows that the visibility flag and the None kind both keep an event
        // out.
        var hidden = new StubEvent(9003, (int)ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 0) { TaskVisible = false };
        var piggy = new StubEvent(9004, 9, TaskListGroupKind.None, rank: 0);
        mEvents.list.AddRange([entry, tasks, hidden, piggy]);
        var list = Open();
        // Each listed event's own panel was asked for once; none exists, so the generic panels of their kinds stand in.
        Assert.Equal(["EventGE9002", "EventGE9001"], mEvents.requested.ToArray());
        Assert.Equal([9002, 9001], list.placedGroups.Select(g => g.shownEvent!.Id).ToArray());
        Assert.Empty(list.loadTarget);
        var groups = list.placedGroups.ToArray();
        // Only active cells are counted, since a panel may hold cells that are switched off.
        Assert.Equal(2, ((MBEventWithTask)groups[0]).cells.Count(c => c.Node.ActiveSelf));
        // The stack starts at 8 and each panel takes its height plus 20. The section starts 20
        // less than that: for heights a and b, y is 48 + a + b and the section lies 28 + a + b
        // below the top, right under the last panel.
        float y = 8 + groups.Sum(g => g.size + 20);
        Assert.Equal(-(y - 20), list.areaGroupComp.Node.RectTransform!.AnchoredPosition.Y, 3);
        Assert.Equal(y - 20 + list.areaGroupComp.GetRectHeight() - 4, list.content.SizeDelta.Y, 3);
        Assert.Equal(-8f, groups[0].Node.RectTransform!.AnchoredPosition.Y, 3);

        // A later opening asks for no panel again.
        list.Close();
        mHost.Settle();
        Open();
        // Still the two requests of the first opening, so the list has to keep what it learned
        // about a panel when it closes.
        Assert.Equal(2, mEvents.requested.Count);
    }

    sealed class FakeRaceEnergy : IEventEnergyPort
    {
        public int energy { get; set; }
        public int refillCap { get; set; } = 100;
        public int nextRefillMilli { get; set; }
    }

    /// <summary>
    /// 61_500 ms is 61 whole seconds, shown as 01:01. Under a second gives 00:00, and a negative
    /// time is held at 00:00 too. Energy 99 is one below the cap of 100 and still counts down,
    /// while 100 hides the text.
    /// </summary>
    [Theory]
    [InlineData(5, 61_500, "01:01")]
    [InlineData(5, 999, "00:00")]
    [InlineData(5, -40, "00:00")]
    [InlineData(99, 3_599_999, "59:59")]
    [InlineData(100, 61_500, null)]
    public void The_race_panel_counts_down_to_the_next_energy_point_in_whole_seconds_until_the_refill_cap(int energy, int milli, string? shown)
    {
        var race = new FakeRaceEnergy { energy = energy, nextRefillMilli = milli };
        mHost.Scope.Use<IEventEnergyPort>(race);
        mEvents.list.Add(new StubEvent(9200, (int)ActivityType.PvpEvent, TaskListGroupKind.Entry, rank: 1));
        var list = Open();
        var panel = Assert.IsType<MBEventPVP>(list.placedGroups.Single());
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.energyText);
        var text = panel.chargeText!;
        Assert.Equal(shown != null, text.Node.ActiveSelf);
        // At the cap the text is hidden, so there is no value or tick left to check.
        if (shown == null) return;
        Assert.Equal(shown, text.Value);
        // The next second's tick writes the count-down once its whole seconds change.
        race.nextRefillMilli = milli - 1000;
        // Sent by hand, so the tick comes exactly after the port's time has changed.
        EL.MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
        // 61_500 becomes 60_500 and reads 01:00. The lower bound matters for -40, which becomes
        // -1040 and would give -1 second.
        int sec = Math.Max(0, (milli - 1000) / 1000);
        Assert.Equal($"{sec / 60:d2}:{sec % 60:d2}", text.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void An_order_panel_grows_by_its_orders_and_with_none_left_says_so_in_one_cells_room(int orders)
    {
        var e = new StubEvent(9100, (int)ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 1);
        for (int i = 0; i < orders; i++) e.orders.Add(new MergeOrder { id = i + 1, desc = "#E" + i });
        mEvents.list.Add(e);
        var list = Open();
        var panel = Assert.IsType<MBEventWithTask>(list.placedGroups.Single());
        var done = panel.cellDone!;
        Assert.Equal(orders == 0, done.ActiveSelf);
        if (orders == 0) Assert.Equal("Every order is done! New ones come soon.", done.Find("TextDone")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Equal(orders, panel.cells.Count(c => c.Node.ActiveSelf));
        // Read with zero orders as well, so the panel must keep at least one cell even when none
        // is active.
        float cell = panel.cells[0].Node.RectTransform!.SizeDelta.Y;
        // n cells have n - 1 gaps, hence one spacing taken off at the end: three orders make three
        // cells and two gaps. Zero orders count as one, which leaves room for the done note.
        Assert.Equal(panel.sizePadding + (cell + panel.cellSpacing) * Math.Max(1, orders) - panel.cellSpacing, panel.size, 3);
        Assert.Equal(panel.size, panel.Node.RectTransform!.SizeDelta.Y, 3);
    }

    [Fact]
    public void Event_panels_stand_season_first_then_generic_events_the_energy_tracks_and_the_other_kinds_by_their_number()
    {
        // Listed in an order of their own, as the activity list may hold them.
        ActivityType[] kinds = [ActivityType.PvpEvent, ActivityType.BpEvent, ActivityType.NugenericEvent, ActivityType.BingoEvent,
            ActivityType.MergeEvent, ActivityType.SeasonEvent, ActivityType.SpecialGenericEvent, ActivityType.SebingoEvent];
        int id = 9000;
        foreach (var k in kinds)
        {
            // Kind and rank come from the real view's rules, not from the test. Ids rise in the
            // listed order, so a list sorted by id would fail the checks below.
            var e = new StubEvent(++id, (int)k, EventTaskListView.KindOf(k), EventTaskListView.RankOf(k));
            if (e.Kind == TaskListGroupKind.Task) e.orders.Add(new MergeOrder { id = id, desc = "#E1" });
            mEvents.list.Add(e);
        }
        var list = Open();
        mHost.StepUntil(() => list.placedGroups.Count() == kinds.Length, "every event's panel placed");
        var shown = list.placedGroups.Select(g => (ActivityType)g.shownEvent!.Type).ToList();
        Assert.Equal(ActivityType.SeasonEvent, shown[0]);
        // These two are compared as a sorted pair, so either may stand before the other.
        Assert.Equal([ActivityType.SpecialGenericEvent, ActivityType.NugenericEvent], shown.Skip(1).Take(2).Order());
        Assert.Equal([ActivityType.MergeEvent, ActivityType.BingoEvent, ActivityType.BpEvent, ActivityType.SebingoEvent, ActivityType.PvpEvent], shown.Skip(3));
    }

    [Fact]
    public void Each_kind_has_its_own_generic_panel_and_a_kind_without_one_is_left_out_with_an_error()
    {
        var season = new StubEvent(9001, (int)ActivityType.SeasonEvent, TaskListGroupKind.Task, rank: 0);
        var generic = new StubEvent(9002, (int)ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 1);
        var stray = new StubEvent(9003, (int)ActivityType.PiggyBankEvent, TaskListGroupKind.Task, rank: 1);
        foreach (var e in new[] { season, generic, stray }) e.orders.Add(new MergeOrder { id = e.Id, desc = "#E" });
        mEvents.list.AddRange([season, generic, stray]);
        // Announced before the opening, because the error is logged while the panels are being
        // loaded.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect($"task list asset for 9003|{(int)ActivityType.PiggyBankEvent} not found");
        var list = Open();
        mHost.StepUntil(() => list.placedGroups.Count() == 2, "the two panels placed");
        var placed = list.placedGroups.ToDictionary(g => g.shownEvent!.Id);
        Assert.Equal([9001, 9002], placed.Keys.Order());
        Assert.Equal((int)ActivityType.SeasonEvent, placed[9001].Type);
        Assert.Equal((int)ActivityType.GenericEvent, placed[9002].Type);
        Assert.NotSame(placed[9001], placed[9002]);
    }

    [Fact]
    public void A_season_picture_heads_the_list_while_its_event_is_listed_and_a_generic_one_stays_on_its_panel()
    {
        var season = new StubEvent(9001, (int)ActivityType.SeasonEvent, TaskListGroupKind.Task, rank: 0) { themePicture = "ui_task:season.png", themeHeadsList = true };
        var generic = new StubEvent(9002, (int)ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 1) { themePicture = "ui_task:festival.png" };
        // Without a colon there is no group to split off, so this panel has to leave its picture
        // hidden.
        var broken = new StubEvent(9003, (int)ActivityType.SpecialGenericEvent, TaskListGroupKind.Task, rank: 1) { themePicture = "festival.png" };
        foreach (var e in new[] { season, generic, broken }) e.orders.Add(new MergeOrder { id = e.Id, desc = "#E" });
        mEvents.list.AddRange([season, generic, broken]);
        var list = Open();
        mHost.StepUntil(() => list.headerPictureShown, "the season picture heading the list");
        Assert.True(list.headerPictureShown);
        var header = list.Node.Find("Content/Panel/GroupTask/Header/Picture")!.GetComponent<UIImageRes>()!;
        // The reference is split at the colon into the image group and the asset name.
        Assert.Equal(("ui_task", "season.png"), (header.group, header.asset));
        Assert.False(list.Node.Find("Content/Panel/GroupTask/Header/Default")!.ActiveSelf);
        var panels = list.placedGroups.ToDictionary(g => g.shownEvent!.Id, g => g.Node.Find(TaskPanelTheme.kNode)!);
        // The season's picture already heads the list, so its own panel does not show it again.
        Assert.False(panels[9001].ActiveSelf);
        Assert.True(panels[9002].ActiveSelf);
        Assert.Equal("festival.png", panels[9002].GetComponent<UIImageRes>()!.asset);
        Assert.False(panels[9003].ActiveSelf);                      // no group: not a picture reference

        // The season leaves the list: the default header is back at the next layout.
        mEvents.list.Remove(season);
        // Removing an event from the stub tells nobody, so the list has to be refreshed to notice.
        list.RefreshTask();
        Assert.False(list.headerPictureShown);
        Assert.True(list.Node.Find("Content/Panel/GroupTask/Header/Default")!.ActiveSelf);
    }

    [Fact]
    public void A_panel_load_cut_short_by_closing_does_not_keep_its_event_out_of_the_list()
    {
        var e = new StubEvent(9001, (int)ActivityType.EnergyEvent, TaskListGroupKind.Entry, rank: 1);
        mEvents.list.Add(e);
        mEvents.hang = true;
        var list = OpenWhileLoadHeld();
        // The id is held here while the load runs. Were it still there after closing, the second
        // Open below would never see an empty loadTarget and would not return.
        Assert.Contains(9001, list.loadTarget);
        Assert.Empty(list.placedGroups);
        list.Close();
        mHost.Settle();
        // Cleared before reopening, as the flag is read when the panel is requested.
        mEvents.hang = false;
        list = Open();
        // One request for each opening: the first never delivered a panel, so the second must ask
        // again.
        Assert.Equal(2, mEvents.requested.Count);
        Assert.Equal([9001], list.placedGroups.Select(g => g.shownEvent!.Id).ToArray());
    }

    [Fact]
    public void The_target_event_is_scrolled_to_and_the_first_one_needs_no_scroll()
    {
        ThreeAreas();
        var first = new StubEvent(9001, (int)ActivityType.EnergyEvent, TaskListGroupKind.Entry, rank: 1);
        var second = new StubEvent(9002, (int)ActivityType.GenericEvent, TaskListGroupKind.Task, rank: 2);
        second.orders.Add(new MergeOrder { id = 1, desc = "#E1" });
        mEvents.list.AddRange([first, second]);
        // More cards than the view holds, so the content can scroll.
        for (int a = 4; a < 12; a++) mSchool.Add(a * 10, a, MergeOrder.State.OnGoing);
        var list = Open(first);
        // 8 - 20 / 2 = -2: no scroll.
        Assert.Equal(0f, list.content.AnchoredPosition.Y, 3);
        list.Close();
        mHost.Settle();
        list = Open(second);
        // The second panel starts at 8 plus the first one's height plus the gap of 20. The scroll
        // stops 10 short of it, half a gap, and the same sum for the first panel falls below zero
        // and is held at 0.
        Assert.Equal(8 + list.placedGroups.First().size + 20 - 10, list.content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Every_opening_blocks_input_for_the_slide_and_a_second_switch_during_it_is_dropped()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("trying to refresh invalid tab 7");
        var list = Open();
        Assert.True(list.tabTransit);
        Assert.True(list.slideMask.ActiveSelf);
        mHost.Run(0.6f);
        Assert.True(list.slideMask.ActiveSelf);
        // Comes while the mask is still up, so the request is dropped, not queued: the current tab
        // stays the task tab.
        list.RefreshTab(UITaskList.TabDaily);
        Assert.Equal(UITaskList.TabTask, list.currentTab);
        // 0.6 + 0.4 makes one second since Open returned, by which time the slide must be over. A
        // longer slide would need this and the waits in other tests raised.
        mHost.Run(0.4f);
        Assert.False(list.slideMask.ActiveSelf);
        Assert.False(list.tabTransit);
        // Daily tasks are not open in this build: the tab bar gives way to a note.
        Assert.False(list.groupTab.ActiveSelf);
        Assert.True(list.invalidDaily.ActiveSelf);
        // An unknown tab is refused with the logged error expected above and must not start a
        // slide, which would block input again.
        list.RefreshTab(7);
        Assert.False(list.tabTransit);
    }

    [Fact]
    public void A_rows_go_closes_the_list_and_shows_the_task()
    {
        ThreeAreas();
        var shown = new List<int>();
        mHost.Scope.Use<IMapNavigation>(new RecordingMap(shown));
        var list = Open();
        // Lets the opening slide and its input block pass before the click.
        mHost.Run(1f);
        var row = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!.rows.First();
        row.btnGo.Click();
        mHost.Settle();
        Assert.False(list.isOpen);
        // 12 is the first row of area 1, having the lowest level and then the lowest id. The
        // positive sign shows that the task was focused, not the area's info opened.
        Assert.Equal([12], shown.ToArray());
    }

    [Fact]
    public void A_card_shows_the_slots_an_order_needs_ticking_those_it_has_and_counting_no_more_than_it_needs()
    {
        var o = mSchool.Add(11, 1, MergeOrder.State.OnGoing);
        // The three arrays belong together by index: slot 0 has 2 of 5 and is not ticked, slot 1
        // has 2 of 1 and reads 1/1, slot 2 has 567 of 4 and reads 4/4.
        o.itemIds = [FakeRewardEconomy.ItemId, 2, 3];
        o.itemCounts = [2, 2, 567];
        o.itemTargetCounts = [5, 1, 4];
        o.SetRewards(["5:20", "1:1"]);
        var list = Open();
        var row = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!.rows.Single();
        Assert.Equal([("2/5", false), ("1/1", true), ("4/4", true)], row.requires.ToArray());
        Assert.Equal(2, row.shownRewards);
        Assert.Equal("Task 11", row.taskName);
    }

    /// <summary>
    /// Writes both kinds of call into one list and tells them apart by sign: a task focus as the
    /// order's id, an area info as its negative.
    /// </summary>
    sealed class RecordingMap(List<int> shown) : IMapNavigation
    {
        public void EnterMap() { }
        public void ShowTaskFocus(MergeOrder order) => shown.Add(order.id);
        public void ShowAreaInfo(MergeOrder order) => shown.Add(-order.id);
    }
}
