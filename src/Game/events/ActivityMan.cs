using System.Collections;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>The windows the live events open and test, by their window-table names.</summary>
public interface IActivityWindows
{
    /// <summary>No window above the main menu and no guide running.</summary>
    bool isIdleInMainMenu { get; }
    /// <summary>The race board is up with nothing over it and no guide running.</summary>
    bool isIdleInPvpMerge { get; }
    bool IsOpen(string window);
    /// <summary>Opens a window in the variant numbered by <paramref name="variant"/> (a window without variants as it stands).</summary>
    void Open(string window, int variant, object?[] args);
    /// <summary>Closes a window of this build when it is open.</summary>
    void Close(string window);
}

/// <summary>The running game's window manager, asked about its windows; an opening is asked for by a message.</summary>
public sealed class GameActivityWindows : IActivityWindows
{
    /// <summary>
    /// The window manager, taken as the event manager that asks is made: the hall makes it before any game, so none
    /// only where the game shows no windows.
    /// </summary>
    readonly UIManager? mWindows = UIManager.HasInstance ? UIManager.Instance : null;

    public bool isIdleInMainMenu => mWindows?.IsIdleInMainMenu(false) ?? false;
    public bool isIdleInPvpMerge => mWindows?.IsIdleInPvpMerge(false) ?? false;

    public bool IsOpen(string window) =>
        mWindows != null && UIConfig.TryGet(window, out var res) && mWindows.IsOpen(res);

    /// <summary>Says which window the event asks for; the window side opens it (<see cref="GameWindowOpenings"/>).</summary>
    public void Open(string window, int variant, object?[] args) =>
        MessageCenter.Get<MSG.GAME_ACTIVITY_WINDOW_WANTED>().Dispatch(new ActivityWindowRequest(window, variant, args));

    /// <summary>Says which window the event is done with; the window side closes it when it is open.</summary>
    public void Close(string window) => MessageCenter.Get<MSG.GAME_ACTIVITY_WINDOW_DONE>().Dispatch(window);
}

/// <summary>The store as event purchases use it.</summary>
public interface IActivityStore
{
    /// <summary>The store's product id of a product row; none when the store has no such product.</summary>
    string? StoreProductOf(int productId);
    /// <summary>The product row id of a store product id; none when the store does not sell it.</summary>
    int? ProductRowOf(string storeProductId);
    /// <summary>Buys a product for an event instance: the pay context names the store type Activity and the instance id.</summary>
    AsyncTaskBase Purchase(string storeProductId, int instanceId);
    /// <summary>Has the store deliver purchases paid and not delivered yet; the task ends with the processing.</summary>
    AsyncTaskBase ProcessUndeliveredCargo();
}

/// <summary>The running game's store manager, found when used.</summary>
public sealed class GameActivityStore(Func<IAPShopMan> iap) : IActivityStore
{
    public string? StoreProductOf(int productId) => iap().GetProductById(productId)?.productId;

    public int? ProductRowOf(string storeProductId) => iap().GetProduct(storeProductId)?.config.Id;

    public AsyncTaskBase Purchase(string storeProductId, int instanceId) => iap().PurchaseActivity(storeProductId, instanceId);

    public AsyncTaskBase ProcessUndeliveredCargo() => iap().ProcessUndeliveredCargo();
}

/// <summary>What the activity manager and its events read and do outside themselves.</summary>
public sealed class ActivityServices
{
    public required IActivityTables tables { get; init; }
    /// <summary>Boards, tracers, orders and the reward context of the running game.</summary>
    public required IActivityBoards boards { get; init; }
    /// <summary>Grants the rewards events hand out.</summary>
    public required IActivityRewards rewards { get; init; }
    /// <summary>The game server's ranking calls.</summary>
    public required IRankingClient ranking { get; init; }
    /// <summary>The game server answered the first sync after start-up.</summary>
    public Func<bool> networkReady { get; init; } = () => false;
    /// <summary>Whether a feature entry is unlocked for the player.</summary>
    public Func<FeatureEntry, bool> featureUnlocked { get; init; } = _ => true;
    /// <summary>The icon of an object id (its basic row's); none without a row.</summary>
    public Func<int, string?> iconOf { get; init; } = _ => null;
    /// <summary>The game's global settings; none before the tables are read.</summary>
    public Func<GlobalConfig?> global { get; init; } = () => null;
    /// <summary>Switches the game's scene to a state; false when the current state already is one of its kind.</summary>
    public required IActivityStates states { get; init; }
    /// <summary>The game clock, in whole seconds.</summary>
    public Func<long> now { get; init; } = global::Game.GetTimestampSeconds;
    /// <summary>The device clock that measures waits (a retry's second).</summary>
    public required TimeProvider deviceClock { get; init; }
    /// <summary>The player's local-zone day of a time.</summary>
    public Func<long, long> localDay { get; init; } = s => TimeUtility.ConvertUTCSecToLocalSec(s) / 86_400;
    /// <summary>The merge display level.</summary>
    public Func<int> displayLevel { get; init; } = () => 1;
    /// <summary>Answers a detail row's condition groups (an empty list passes).</summary>
    public Func<IEnumerable<string>, bool> conditionsPass { get; init; } = _ => true;
    /// <summary>The map state is the current game state (the every-second checks run only then).</summary>
    public Func<bool> mapShown { get; init; } = () => false;
    public Func<bool> rankingHide { get; init; } = () => false;
    public Func<bool> rankingAreaHide { get; init; } = () => false;
    /// <summary>The localised text of a key.</summary>
    public Func<string, string> text { get; init; } = I18N.Text;
    public IActivityWindows windows { get; init; } = new GameActivityWindows();
    public IActivityAnalytics analytics { get; init; } = new GameActivityAnalytics();
    public required IActivityStore store { get; init; }
    /// <summary>Runs a purchase routine every frame behind the modal task window.</summary>
    public Action<IEnumerator> runModal { get; init; } = _ => { };
    /// <summary>Spends coins of a kind (the bingo's next card); false, nothing spent, when the player has too few.</summary>
    public Func<CoinType, int, GameAction, bool> spendCoins { get; init; } = (_, _, _) => false;
    /// <summary>The currency an item id counts as, with the player's whole balance of it; none for an item that is no currency.</summary>
    public Func<int, (CoinType coin, int balance)?> currencyOf { get; init; } = _ => null;
    /// <summary>The season shop's decorations and their rewards.</summary>
    public required IExchangeGoods goods { get; init; }
    /// <summary>The shop's shelves of event packs (the season's, the pack sale's).</summary>
    public required IEventPacks packs { get; init; }
    /// <summary>The game server's history copy of the player's record (the annual report's numbers).</summary>
    public required IHistoryClient history { get; init; }
    /// <summary>The annual report's and the history chronicle's design rows.</summary>
    public required IEventRows eventRows { get; init; }
    /// <summary>The shipped prizes' stock and orders (the battle pass's plus-x).</summary>
    public required IPrizeDeliveries prizes { get; init; }
}

/// <summary>
/// The game's one manager of live events: it builds the activity list from the design tables, keeps at most one
/// event per kind (creating, keeping or replacing it), restores and saves every event with the record of ended
/// instances, runs the notice and end checks every second on the map, and is the one door through which game
/// events, tokens and store deliveries reach an event.
/// </summary>
public sealed partial class ActivityMan : IUserDataHolder, IPostSetUserDataListener, IManagerUpdate
{
    readonly List<ActivityEvent> mList = new();
    readonly List<RecordState> mRecords = new();
    readonly Dictionary<ActivityType, ActivityEvent> mLookup = new();
    readonly ActivityCalendar mCalendar = new();
    readonly Dictionary<string, Func<ActivityEvent>> mKinds = new(StringComparer.Ordinal);
    bool mSyncReady;

    public ActivityMan(ActivityServices services)
    {
        this.services = services;
    }

    public ActivityServices services { get; }

    public IReadOnlyList<ActivityEvent> ActivityList => mList;
    /// <summary>The task entry's count of the live events: each event's ready tasks or claimable rewards.</summary>
    public int ReadyTaskCount() => mList.Sum(e => e.ReadyTaskCount);
    public IReadOnlyList<RecordState> ActivityRecord => mRecords;
    /// <summary>The activity list was built at least once.</summary>
    public bool SyncReady => mSyncReady;

    public static void AnnounceUpdate() => MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();

    /// <summary>Tells the entries and lists that an event's rewards changed (its next reward, a claim).</summary>
    public static void AnnounceRewardUpdate(ActivityEvent e) => MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(new EventTaskListView(e));

    /// <summary>The event a reward update names: the event behind a task-list view, else the update's own object.</summary>
    public static object? EventOf(ITaskListEvent? e) => e is EventTaskListView v ? v.activity : e;

    // ---- kinds ---------------------------------------------------------------------------------

    /// <summary>
    /// Installs the class that runs a kind, under the event object name the kinds table gives it
    /// (<see cref="ActivityKinds.EventObjectOf"/>); a later call replaces an earlier one.
    /// </summary>
    public void RegisterKind(string eventObject, Func<ActivityEvent> make) => mKinds[eventObject] = make;

    /// <summary>
    /// A new event object for a kind; none for a kind that makes no event. A kind whose class is not installed
    /// runs with the base behaviour: its times, phases, entries and saved record, without kind-specific parts.
    /// </summary>
    public ActivityEvent? Create(ActivityType type)
    {
        if (ActivityKinds.EventObjectOf(type) is not { } name) return null;
        var e = mKinds.TryGetValue(name, out var make) ? make() : new ActivityEvent();
        e.Attach(this);
        return e;
    }

    /// <summary>The event of a kind; the id is not used.</summary>
    public ActivityEvent? Lookup(ActivityType type, int id = 0) => mLookup.GetValueOrDefault(type);

    public T? Lookup<T>(ActivityType type) where T : ActivityEvent => Lookup(type) as T;

    // ---- design rows ---------------------------------------------------------------------------

    /// <summary>The calendar row of an instance id, the configuration of every kind but the new-player token event.</summary>
    public SEBasicConfig? FindBasic(int id) => services.tables.GetSEBasicConfigs().GetValueOrDefault(id);

    /// <summary>The new-player token event's configuration, made from its new-player row.</summary>
    public SEBasicConfig? FindNewUserConfig(int id) =>
        services.tables.GetNUActConfigs().TryGetValue(id, out var nu) ? ActivityCalendar.ActiveConfigOf(nu) : null;

    /// <summary>
    /// Whether an instance id is offered by the new-player table (at a level, for some days from then) rather than
    /// scheduled: such an event runs in the window it was offered with, also once restored.
    /// </summary>
    public bool IsNewUserEvent(int id) => services.tables.GetNUActConfigs().ContainsKey(id);

    /// <summary>The first detail row of an activity id; none, with the error logged, when there is none.</summary>
    public SEDetailConfig? FindDetail(int actId)
    {
        var d = EventDetailRules.DetailFor(services.tables.GetSEDetailConfigs(), actId);
        if (d == null) GameLog.Events.FormatError("failed to find detail config for {0}", actId);
        return d;
    }

    // ---- end records ---------------------------------------------------------------------------

    public int RecordOf(int id) => RecordStateHelper.ReadInt(id, mRecords);

    public void UpdateRecord(int id, int v)
    {
        if (RecordStateHelper.Find(id, mRecords, out var r)) r!.State += v;
        else mRecords.Add(RecordStateHelper.ToRecord(id, v));
    }

    public void RecordActivityEnd(ActivityEvent e)
    {
        if (e.Valid) UpdateRecord(e.Id, 1);
    }

    // ---- keeping events ------------------------------------------------------------------------

    /// <summary>
    /// Keeps, replaces or creates the event of a kind. An active event keeps its place against any other instance
    /// of its kind and is set up again only for its own id; an inactive one of the same id stays as it is; any
    /// other is replaced by a new event.
    /// </summary>
    public (ActivityEvent? e, bool setUp) CreateChecked(ActivityType type, int id)
    {
        if (mLookup.TryGetValue(type, out var existing))
        {
            if (existing.EventActive || (existing.Valid && existing.Id == id))
                return (existing, existing.EventActive && existing.Id == id);
            existing.OnReplaced();
            RemoveActivity(existing);
        }
        var e = Create(type);
        if (e == null)
        {
            GameLog.Events.FormatWarning("ActivityMan: unrecognized event {0}|{1}", type, id);
            return (null, false);
        }
        mList.Add(e);
        mLookup[type] = e;
        return (e, true);
    }

    public void RemoveActivity(ActivityEvent e)
    {
        e.Clear();
        mList.Remove(e);
        // By the event itself: one whose restore failed never learnt its kind.
        foreach (var (type, held) in mLookup.ToList())
            if (ReferenceEquals(held, e)) mLookup.Remove(type);
    }

    public void Sort() => mList.Sort((a, b) => a.Id.CompareTo(b.Id));

    // ---- the activity list ---------------------------------------------------------------------

    /// <summary>Re-checks the activity list (first server sync, play-day change, level-up, an event's end on the map).</summary>
    public void SyncCheck() => SyncCheckLocal();

    /// <summary>Builds the activity list from the design tables and dispatches it when it holds anything.</summary>
    public void SyncCheckLocal()
    {
        var list = mCalendar.Build(services.tables, services.now(), services.displayLevel(), services.conditionsPass, id => RecordOf(id) > 0);
        if (list.Count > 0) Dispatch(list);
        mSyncReady = true;
    }

    /// <summary>
    /// Creates and sets up the events of the list whose windows hold now and whose conditions pass; every other
    /// entry gets its end clean-up, at each dispatch.
    /// </summary>
    public void Dispatch(IReadOnlyList<GameNet.Activity> list)
    {
        long now = services.now();
        bool Live(GameNet.Activity entry, SEDetailConfig detail) => entry.InWindow(now) && services.conditionsPass(detail.CondIdNew);
        // An entry item still handed out by a live event (one of the list, or one still running on its extension)
        // stays on the board whatever another row of it says: the clean-up would take the player's item away.
        var liveGifts = new HashSet<int>();
        foreach (var entry in list)
            if (FindDetail(entry.ActId) is { ExtendGift: > 0 } live && Live(entry, live)) liveGifts.Add(live.ExtendGift);
        foreach (var e in mList)
            if (e.EventActive && e.DetailConfig is { ExtendGift: > 0 } running) liveGifts.Add(running.ExtendGift);
        foreach (var entry in list)
        {
            var detail = FindDetail(entry.ActId);
            if (detail == null) continue;
            if (Live(entry, detail))
            {
                var (e, setUp) = CreateChecked(entry.TypeId, entry.InstanceId);
                if (e != null && setUp && !e.Setup(entry)) RemoveActivity(e);
            }
            else EndCleanup(entry, detail, liveGifts);
        }
        Sort();
        AnnounceUpdate();
    }

    /// <summary>
    /// An entry of the list outside its window or failing its conditions: its entry item leaves the main board
    /// (unless a live event hands the same item out), and a battle pass's bonuses and bag go with it.
    /// </summary>
    void EndCleanup(GameNet.Activity entry, SEDetailConfig detail, IReadOnlySet<int> liveGifts)
    {
        if (!liveGifts.Contains(detail.ExtendGift)) ActivityWorld.ClearEventItem(services.boards, detail);
        if (entry.TypeId == ActivityType.BpEvent) BPEvent.EndCleanup(services, detail);
    }

    // ---- the archive ---------------------------------------------------------------------------

    public void SetData(User data)
    {
        var game = data.PlayerGameData ?? new PlayerGameData();
        mRecords.Clear();
        mRecords.AddRange(game.ActivityRecord.Select(r => r.Clone()));
        foreach (var record in game.ActivityData)
        {
            // A record naming no event at all is an empty slot: nothing to restore.
            if (record.ActiveId == 0) continue;
            if (ActivityCalendar.KindOfSaved(services.tables, record.ActiveId) is not { } type)
                throw new InvalidOperationException(string.Format(ActivityCalendar.InvalidSavedEvent, record.ActiveId));
            var (e, setUp) = CreateChecked(type, record.ActiveId);
            if (e == null || !setUp) continue;
            if (!e.SetData(record))
            {
                // Its detail row is gone: an event without rows has nothing to run or save.
                RemoveActivity(e);
                continue;
            }
            e.SetRanking(game.RankingActivities);
            e.SetRankingLegacy(game.RankingActivity);
        }
        Sort();
    }

    public void FillData(User data)
    {
        data.PlayerGameData ??= new PlayerGameData();
        var game = data.PlayerGameData;
        foreach (var e in mList)
        {
            var record = new EventRecord();
            game.ActivityData.Add(record);
            e.FillData(record);
            e.FillRanking(game.RankingActivities);
        }
        game.ActivityRecord.Add(mRecords.Select(r => r.Clone()));
    }

    /// <summary>Ends and removes the restored events whose data no longer persists.</summary>
    public void OnPostSetUserData()
    {
        bool any = false;
        for (int i = 0; i < mList.Count;)
        {
            var e = mList[i];
            if (e.TryEnd())
            {
                RecordActivityEnd(e);
                RemoveActivity(e);
                any = true;
            }
            else i++;
        }
        if (any) AnnounceUpdate();
    }

    // ---- every second on the map ---------------------------------------------------------------

    /// <summary>The play day the game's event windows count in: days at UTC+8.</summary>
    public static long PlayDayOf(long seconds) => (seconds + 28_800) / 86_400;

    /// <summary>
    /// One second of the game: each event's second. The notice pass and the end pass run every second of a stay on
    /// the map (<see cref="GameSchoolState.ActivityNoticeCheck"/>). A new day re-checks the activity list from the
    /// account (<see cref="SyncCheck"/>, <see cref="SyncCheckLocal"/>).
    /// </summary>
    public void Update(float dt)
    {
        foreach (var e in mList.ToArray()) e.OnSecond();
    }

    public void CheckNotice(bool init)
    {
        foreach (var e in mList.ToArray())
            e.Notice?.Check(sync: false, init);
    }

    /// <summary>Ends every event that stopped being active since the previous pass; then the list is re-checked.</summary>
    public void CheckDuration()
    {
        bool any = false;
        foreach (var e in mList.ToArray())
        {
            if (!e.EventEndedBetweenCheck()) continue;
            e.OnEnded();
            any = true;
        }
        if (any) SyncCheck();
    }
}
