/*
 * Builds the hidden, hidden-collab and zodiac entries inside a started game, with the events and
 * the idle pop-up queue replaced by recording fakes. The constructor brings the game to the map
 * menu; a test then fills the slots of Events, builds an entry with Entry and reads its node, text
 * and dot. Changes to a fake event reach an entry through EventUpdate or RewardUpdate, so one of
 * these follows the change. Entering an event only adds its kind to a list, which shows both taps
 * and pop-ups in order.
 */
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The menu entries of the find-game events and the zodiac event: when they show, their countdowns, dots and first-open pop-ups.</summary>
public sealed class FarEventEntryTests : IDisposable
{
    /// <summary>
    /// One class plays every role, so the object an entry reads through the port is the same one a
    /// reward update carries.
    /// </summary>
    class Event(int kind) : IMenuHiddenEvent, IMenuZodiacEvent, ITaskListEvent
    {
        public int kind { get; } = kind;
        public bool DataValid { get; set; } = true;
        public bool EventActive { get; set; } = true;
        public long TimestampStart { get; set; }
        public long TimestampEnd { get; set; }
        public long TimestampEndExtended { get; set; }
        public long TimestampDisappear { get; set; }
        public bool IsVisited { get; set; } = true;
        public bool ReachLevelRequire { get; set; } = true;
        public bool AnyUnclaimedTrackReward { get; set; }
        public bool HasRewardToClaim { get; set; }

        /// <summary>
        /// Id and Type both repeat the kind, so two fakes of different kinds stay distinct
        /// whichever of them an entry compares.
        /// </summary>
        public int Id => kind;
        public int Type => kind;
        public string ShortName => "";
        public string Bundle => "";
        public bool TaskVisible => false;
        public TaskListGroupKind Kind => TaskListGroupKind.None;
        public int Rank => 0;
        public bool ownsRewardUpdates => false;
        public string titleKey => "";
        public string descKey => "";
        public long remainingSeconds => 0;
        public IReadOnlyList<MergeOrder> activeOrders => [];
        public TaskListTrack? track => null;
        public bool TryFinishOrder(MergeOrder order, List<RewardCommitData> rewards) => false;
        public bool Open() => false;
    }

    /// <summary>
    /// The slots are read anew on each access, so a test can add, swap or leave out an event after
    /// the game has started. Null means that no such event runs.
    /// </summary>
    sealed class Events : IFindGameEventsPort
    {
        public Event? hidden, collab, zodiac;
        public readonly List<int> entered = new();
        public IMenuHiddenEvent? HiddenEvent => hidden;
        public IMenuHiddenEvent? HiddenCollabEvent => collab;
        public IMenuZodiacEvent? ZodiacEvent => zodiac;
        public void EnterHidden(IMenuHiddenEvent e) => entered.Add(e.kind);
        public void EnterZodiac(IMenuZodiacEvent e) => entered.Add(e.kind);
    }

    /// <summary>
    /// Stores the request without running it. The test calls the stored open function itself, which
    /// separates asking for a pop-up from the pop-up happening.
    /// </summary>
    sealed class Popups : IIdlePopups
    {
        public bool allowed = true;
        public readonly List<(string key, int priority, Func<bool> open)> queued = new();
        public bool isAllowPopUpShow => allowed;
        public void RegisterIdleAction(string key, int priority, Func<bool> open) => queued.Add((key, priority, open));
        public void RegisterIdleBehaviour(IdleBehaviorType type, Func<bool> open) { }
    }

    readonly Events events = new();
    readonly Popups popups = new();
    readonly TestGame g;
    readonly long now;

    /// <summary>
    /// The fakes come from field initialisers, which run before this body, so they exist when the
    /// scope takes them. They are registered as not owned and stay in the test's hands. The time is
    /// read last, after the steps to the map menu, because event times are set relative to it.
    /// </summary>
    public FarEventEntryTests()
    {
        g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope =>
        {
            scope.Add<IFindGameEventsPort>(events, owned: false);
            scope.Add<IIdlePopups>(popups, owned: false);
        }).RunUntilStarted().WithTutorialDone();
        g.StepUntilMapMenu();
        now = global::Game.GetTimestampSeconds();
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The three ends lie 100, 5,000 and 9,000 s ahead, far enough apart that a count-down text
    /// tells which of them an entry uses.
    /// </summary>
    Event Running(int kind) => new(kind)
    {
        TimestampStart = now - 100, TimestampEnd = now + 100, TimestampEndExtended = now + 5000, TimestampDisappear = now + 9000,
    };

    /// <summary>
    /// Builds a fresh entry beside those the map menu already holds, and steps one frame so that
    /// its state can be read.
    /// </summary>
    T Entry<T>(UILayout layout) where T : Component
    {
        var node = layout.Build();
        // On the map's menu, where a player would tap it.
        node.SetParent(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node, false);
        g.host.Step();
        return node.GetComponent<T>()!;
    }

    static void EventUpdate() => MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();
    static void RewardUpdate(Event e) => MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(e);

    [Fact]
    public void A_find_game_entry_counts_to_the_plain_end_and_after_the_end_stays_dotted_until_the_last_reward_is_claimed()
    {
        var e = events.hidden = Running(FarEventEntries.kKindHidden);
        var entry = Entry<UIMenuEntryActivityHidden>(UIMenuEntryActivityHidden.Layout());
        Assert.True(entry.Node.ActiveSelf);
        Assert.Equal(UIUtility.CountdownText(100), entry.textCD!.Value); // not to the extended end
        Assert.False(entry.dot!.ActiveSelf);

        // The event is over but a reward waits, so the entry has to stay, now with a dot.
        e.EventActive = false;
        e.AnyUnclaimedTrackReward = true;
        EventUpdate();
        RewardUpdate(e);
        Assert.True(entry.Node.ActiveSelf && entry.dot.ActiveSelf);

        e.AnyUnclaimedTrackReward = false;
        // With the event ended and nothing left to claim, this update must hide the entry, not
        // merely clear its dot.
        RewardUpdate(e);
        Assert.False(entry.Node.ActiveSelf);
        // Hidden, it still hears a new event of its kind.
        events.hidden = Running(FarEventEntries.kKindHidden);
        EventUpdate();
        Assert.True(entry.Node.ActiveSelf);
    }

    [Fact]
    public void A_reward_update_of_one_find_game_event_leaves_the_other_events_entry_alone()
    {
        var plain = events.hidden = Running(FarEventEntries.kKindHidden);
        var collab = events.collab = Running(FarEventEntries.kKindHiddenCollab);
        var plainEntry = Entry<UIMenuEntryActivityHidden>(UIMenuEntryActivityHidden.Layout());
        var collabEntry = Entry<UIMenuEntryActivityHiddenCollab>(UIMenuEntryActivityHiddenCollab.Layout());
        Assert.True(plainEntry.Node.ActiveSelf && collabEntry.Node.ActiveSelf);

        plain.AnyUnclaimedTrackReward = true;
        // Both events run and only the plain one has a reward, so a dot on the collab entry would
        // mean it had reacted to another event's update.
        RewardUpdate(plain);
        Assert.True(plainEntry.dot!.ActiveSelf);
        Assert.False(collabEntry.dot!.ActiveSelf);

        collab.EventActive = false; // ended, nothing left: only its own entry goes
        RewardUpdate(collab);
        Assert.False(collabEntry.Node.ActiveSelf);
        Assert.True(plainEntry.Node.ActiveSelf && plainEntry.dot.ActiveSelf);
    }

    [Fact]
    public void With_the_find_game_feature_locked_both_find_game_entries_hide_and_the_zodiac_entry_does_not_care()
    {
        // Locks the feature in the running game before any entry is built. One feature governs
        // both find-game entries, while all three events are running, so the lock is the only
        // reason for an entry to hide.
        g.game!.GetManager<FeatureUnlockMan>()!.SetFeatureUnlockHandler(Config.FeatureEntry.FeatureHiddenEvent, _ => false);
        events.hidden = Running(FarEventEntries.kKindHidden);
        events.collab = Running(FarEventEntries.kKindHiddenCollab);
        events.zodiac = Running(FarEventEntries.kKindZodiac);
        Assert.False(Entry<UIMenuEntryActivityHidden>(UIMenuEntryActivityHidden.Layout()).Node.ActiveSelf);
        Assert.False(Entry<UIMenuEntryActivityHiddenCollab>(UIMenuEntryActivityHiddenCollab.Layout()).Node.ActiveSelf);
        Assert.True(Entry<UIMenuEntryActivityZodiac>(UIMenuEntryActivityZodiac.Layout()).Node.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void An_unvisited_find_game_event_asks_to_pop_open_when_idle(bool visited, bool allowed, bool asks)
    {
        popups.allowed = allowed;
        events.collab = Running(FarEventEntries.kKindHiddenCollab);
        events.collab.IsVisited = visited;
        var entry = Entry<UIMenuEntryActivityHiddenCollab>(UIMenuEntryActivityHiddenCollab.Layout());
        // Both conditions are needed: an event already visited or pop-ups not allowed leaves the
        // queue empty.
        Assert.Equal(asks, popups.queued.Count > 0);
        if (!asks) return;
        var (key, priority, open) = Assert.Single(popups.queued);
        Assert.Equal((UIMenuEntryActivityHiddenCollab.kCollabPopKey, 0), (key, priority));
        // Registering must not enter the event; that happens only when the queue calls the stored
        // function.
        Assert.Empty(events.entered);
        Assert.True(open()); // done once it ran
        Assert.Equal([FarEventEntries.kKindHiddenCollab], events.entered);
        g.host.Click(entry.Node); // a tap enters too
        // The pop-up made the first entry and the tap the second; having been opened once does not
        // block a tap.
        Assert.Equal(2, events.entered.Count);
    }

    [Fact]
    public void The_map_menu_holds_the_three_entries_each_in_the_top_row_while_its_event_runs_and_a_tap_enters_it()
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        // Looks the node up on every call, inside the menu's own entries and not in copies built
        // by Entry.
        Node Find(string name) => menu.Find("Content/HiddenEventEntries/" + name)!;
        string[] names = ["EntryHidden", "EntryHiddenCollab", "EntryZodiac"];
        Assert.All(names, n => Assert.False(Find(n).ActiveSelf));

        events.collab = Running(FarEventEntries.kKindHiddenCollab);
        events.zodiac = Running(FarEventEntries.kKindZodiac);
        // The menu's entries were created without events and are hidden, so they need this message
        // to look at the port again.
        EventUpdate();
        // Showing an entry and placing it can take several frames. The rectangles are measured
        // only once they stop changing, or the overlap check and the taps could use positions that
        // are still moving.
        g.StepUntil(() => Find("EntryHiddenCollab").ActiveSelf && Find("EntryZodiac").ActiveSelf, what: "the running events' entries")
            .StepUntilStill(() => (Find("EntryHiddenCollab").RectTransform!.ScreenRect, Find("EntryZodiac").RectTransform!.ScreenRect), "the entries laid out");
        // The results follow the order of names: the hidden event has none running, the other two
        // have.
        Assert.Equal([false, true, true], names.Select(n => Find(n).ActiveSelf));
        // Side by side in the left lane's top flow, each a picture button, not on top of one another.
        var collab = Find("EntryHiddenCollab").RectTransform!.ScreenRect;
        var zodiac = Find("EntryZodiac").RectTransform!.ScreenRect;
        Assert.False(collab.Overlaps(zodiac), $"{collab} and {zodiac} overlap");
        g.host.Click(Find("EntryHiddenCollab"));
        g.host.Click(Find("EntryZodiac"));
        Assert.Equal([FarEventEntries.kKindHiddenCollab, FarEventEntries.kKindZodiac], events.entered);
    }

    [Fact]
    public void Without_events_the_entries_stay_hidden()
    {
        Assert.False(Entry<UIMenuEntryActivityHidden>(UIMenuEntryActivityHidden.Layout()).Node.ActiveSelf);
        Assert.False(Entry<UIMenuEntryActivityZodiac>(UIMenuEntryActivityZodiac.Layout()).Node.ActiveSelf);
        Assert.Empty(popups.queued);
    }

    [Theory]
    [InlineData(50, 100)]   // before the start: to the start
    [InlineData(100, 100)]  // exactly at the start: still to the start
    [InlineData(150, 200)]  // running: to the extended end
    [InlineData(200, 200)]
    [InlineData(250, 300)]  // after the extended end: to the disappearance
    public void The_zodiac_countdown_runs_to_the_start_then_the_extended_end_then_the_disappearance(long at, long target)
    {
        // Calls the rule directly with small round times. Each boundary belongs to the phase that
        // ends there: 100 still gives the start and 200 still the extended end. TimestampEnd is
        // left at 0 and plays no part.
        var e = new Event(FarEventEntries.kKindZodiac) { TimestampStart = 100, TimestampEndExtended = 200, TimestampDisappear = 300 };
        Assert.Equal(target, UIMenuEntryActivityZodiac.CountdownTarget(e, at));
    }

    [Fact]
    public void The_zodiac_entry_shows_while_its_event_is_valid_or_a_level_reward_waits_and_dots_that_reward()
    {
        var e = events.zodiac = Running(FarEventEntries.kKindZodiac);
        var entry = Entry<UIMenuEntryActivityZodiac>(UIMenuEntryActivityZodiac.Layout());
        Assert.True(entry.Node.ActiveSelf);
        // The zodiac entry counts to the extended end, 5,000 s away, where the find-game entry
        // uses the plain end at 100 s.
        Assert.Equal(UIUtility.CountdownText(5000), entry.textCD!.Value);

        // The event's data is no longer valid, so the waiting level reward alone keeps the entry
        // up, and claiming it must hide the entry.
        e.DataValid = false;
        e.HasRewardToClaim = true;
        RewardUpdate(e);
        Assert.True(entry.Node.ActiveSelf && entry.dot!.ActiveSelf);
        e.HasRewardToClaim = false;
        RewardUpdate(e);
        Assert.False(entry.Node.ActiveSelf);

        e.DataValid = true;
        // Valid data is not enough for a player below the required level: the entry stays hidden
        // after the update.
        e.ReachLevelRequire = false;
        EventUpdate();
        Assert.False(entry.Node.ActiveSelf);
    }

    [Fact]
    public void An_unvisited_running_zodiac_event_pops_open_a_frame_after_the_screen_is_idle()
    {
        var e = events.zodiac = Running(FarEventEntries.kKindZodiac);
        e.IsVisited = false;
        Entry<UIMenuEntryActivityZodiac>(UIMenuEntryActivityZodiac.Layout());
        var (key, priority, open) = Assert.Single(popups.queued);
        // The priority is -100 here, against 0 for the collab event's pop-up.
        Assert.Equal((UIMenuEntryActivityZodiac.kPopKey, -100), (key, priority));
        // It reports success at once, although the event is entered only in a later frame.
        Assert.True(open());
        Assert.Empty(events.entered); // a frame later, after the tutorial had its chance
        g.StepUntil(() => events.entered.Count > 0, what: "the zodiac event entered");
        // Comparing the whole list also shows that the delayed opening entered the event once, not
        // again on each frame.
        Assert.Equal([FarEventEntries.kKindZodiac], events.entered);
    }
}
