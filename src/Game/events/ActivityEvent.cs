using Config;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// One running instance of a live event: a calendar row joined with the detail row of its activity id. The base
/// keeps the time window and the gates derived from it, the notice (the phase machine) and the saved record;
/// each kind overrides the hooks it needs. The activity manager creates it by kind, sets it up from the activity
/// list or restores it from the archive, checks it every second on the map and removes it.
/// </summary>
public class ActivityEvent : IEntryActivity
{
    /// <summary>Seconds before the extended end under which the event counts as ending soon (three days).</summary>
    public const long EndingSoonSeconds = ActivityTimes.EndingSoonSeconds;

    ActivityMan? mMan;
    // The record this event was restored from: the parts a kind has not built yet (board, tracks, task, shops,
    // its own values) are written back as they came, so a save never drops them.
    EventRecord? mCarried;

    public ActivityType Type { get; protected set; }
    /// <summary>The calendar row of this instance; none while not configured (the event is then not <see cref="Valid"/>).</summary>
    public SEBasicConfig? ActiveConfig { get; protected set; }
    public SEDetailConfig? DetailConfig { get; protected set; }
    /// <summary>The colours the event's windows take from its detail row.</summary>
    public ActivityStyle Style { get; private set; } = new(new Dictionary<string, string>());
    public virtual long TimestampStart { get; set; }
    /// <summary>When the player started the event; 0 while not yet.</summary>
    public virtual long TimestampUserStart { get; set; }
    public virtual long TimestampEnd { get; set; }
    /// <summary>The end after extensions; never below <see cref="TimestampEnd"/> after a setup.</summary>
    public long TimestampEndExtended { get; set; }
    public ActivityNotice? Notice { get; private set; }
    /// <summary>Ids of shop reward items already bought.</summary>
    public HashSet<int> BoughtRewardItemsId { get; } = new();
    /// <summary>A map area tied to the event (0 = none), and whether the player has seen it.</summary>
    public int AreaId { get; set; }
    public bool AreaIdRead { get; set; }
    /// <summary>Whether the event was active at the previous end check.</summary>
    public bool LastEventActive { get; private set; }
    /// <summary>The world the event plays on; none for kinds that play on no board.</summary>
    public ActivityWorld? World { get; private set; }
    /// <summary>The event's orders; none for kinds without orders.</summary>
    public ActivityTask? Task { get; private set; }
    /// <summary>The main reward track (from the detail row's task bar); none without one.</summary>
    public EventRewardTrack? MainTrack { get; private set; }
    /// <summary>The kind's second track, from the detail row's shop bar (the battle pass's plus track); none for most kinds.</summary>
    public EventRewardTrack? ShopTrack { get; private set; }
    /// <summary>The track the event's windows follow now; the main track unless a kind runs another.</summary>
    public virtual RewardTrackEntity? ActiveTrack => MainTrack;
    /// <summary>How many reward nodes the event's track has in all; 0 when the kind does not count them.</summary>
    public virtual int NodeCount => 0;

    /// <summary>Speed of the main track's run-up, in points a second.</summary>
    public const float MainTrackSpeed = 600f;
    /// <summary>Speed of the shop track's run-up, in points a second.</summary>
    public const float ShopTrackSpeed = 1000f;

    /// <summary>The manager that made this event; events are only ever made by one.</summary>
    public ActivityMan Man => mMan ?? throw new InvalidOperationException("used before the activity manager made it");

    internal void Attach(ActivityMan man) => mMan = man;

    protected long Now => Man.services.now();

    // ---- derived values ------------------------------------------------------------------------

    public int Id => ActiveConfig?.Id ?? 0;
    public int ActId => ActiveConfig?.ActId ?? 0;
    public string Name => ActiveConfig is { } row ? Man.services.text(row.Name) : "";
    public int Phase => Notice?.Phase ?? 0;
    public long ShowOffset => ActiveConfig?.ShowOffset ?? 0;
    public long DisappearOffset => ActiveConfig?.DisappearOffset ?? 0;
    public long TimestampShow => TimestampStart - ShowOffset;
    public long TimestampDisappear => TimestampEndExtended + DisappearOffset;
    public bool UserStarted => Phase >= ActivityNotice.PhaseStart || TimestampUserStart > 0;
    public bool EndingSoon => ActivityTimes.IsEndingSoon(TimestampEndExtended, Now);
    public bool DataValid => Valid && Phase <= ActivityNotice.LastOpenPhase && TimeWithin(TimestampShow, TimestampDisappear);
    public bool DataPersist => Valid && TimeWithin(TimestampShow, TimestampDisappear);
    public bool Unlocked => Valid && ActiveConfig is { } row && ActivityTimes.IsUnlocked(Man.services.displayLevel(), row.UnlockLevel);
    public bool EntryAllowed => Unlocked && EventActive;

    /// <summary>Now lies in [start, end).</summary>
    public bool TimeWithin(long start, long end)
    {
        var now = Now;
        return start <= now && now < end;
    }

    // ---- the kind's hooks (the base behaviour) -------------------------------------------------

    /// <summary>Short name of the kind's class in asset names; none for kinds without dedicated assets.</summary>
    public virtual string? ShortName => null;
    public virtual long TimestampExpire => TimestampEnd;
    public virtual int RankScore => 0;
    public virtual bool RankingHide => Man.services.rankingHide();
    public virtual bool RankingHideArea => Man.services.rankingAreaHide();
    public virtual bool RankingHideGlobal => false;
    public virtual bool RankingHideFriend => false;
    public virtual bool RankingHideGroup => false;
    /// <summary>A shown ranking button may ask for the group standings now (a kind may hold them off, say while its board is busy).</summary>
    public virtual bool RankingIntervalUpdateValid => true;
    public virtual bool RankGroupValid => RankScore >= 1 && !RankingHide && !RankingHideGroup;
    public virtual bool Valid => ActiveConfig != null;
    public bool EventActive => Valid && Phase <= ActivityNotice.LastOpenPhase && TimeWithin(TimestampStart, TimestampEndExtended);
    public virtual bool TaskVisible => EntryAllowed;
    /// <summary>What the task entry counts for this event: its orders ready to hand in while its tasks show.</summary>
    public virtual int ReadyTaskCount => TaskVisible && Task != null ? Task.ActiveTask.Count(o => o.state == Merge.MergeOrder.State.Finished) : 0;
    public virtual bool FeatureUnlocked => Unlocked;
    public virtual bool EntryVisible => FeatureUnlocked && TimeWithin(TimestampStart - ShowOffset, TimestampEndExtended);
    /// <summary>The event sells packs from its entry: its feature is open, the player may enter it and its pack shop has packs.</summary>
    public bool PackVisible => FeatureUnlocked && EntryAllowed && this is IEventPackOwner { PackProvider.Valid: true };

    /// <summary>
    /// The window of a restored event: the calendar's times. A new-player event has none in its row (it runs
    /// from when it was offered), so it keeps the times it was saved with.
    /// </summary>
    public virtual (long start, long end) SelectDuration(EventRecord record) =>
        Man.IsNewUserEvent(Id) ? (record.TSStart, record.TSEnd) : (ActiveConfig!.StartTime, ActiveConfig.EndTime);

    /// <summary>
    /// The window of an activity-list entry. An event offered by the new-player table is offered anew by the first
    /// build after a load (at the time of that build): once set up, it keeps the window it first received.
    /// </summary>
    public virtual (long start, long end) SelectDuration(long start, long end, bool fresh) =>
        !fresh && Man.IsNewUserEvent(Id) ? (TimestampStart, TimestampEnd) : (start, end);

    /// <summary>
    /// The calendar row of an instance id; none, with the error logged, when the table lacks it. An event of any kind
    /// offered by the new-player table takes its configuration from the calendar row of its id too.
    /// </summary>
    public virtual SEBasicConfig? FindActiveConfig(int id) => ConfigOrError(Man.FindBasic(id), id);

    protected static SEBasicConfig? ConfigOrError(SEBasicConfig? row, int id)
    {
        if (row == null) GameLog.Events.FormatError("failed to find config for activity {0}", id);
        return row;
    }

    /// <summary>Binds the calendar and the detail rows; false when either is missing.</summary>
    public virtual bool SetupConfig(int id)
    {
        ActiveConfig = FindActiveConfig(id);
        if (ActiveConfig == null) return false;
        DetailConfig = Man.FindDetail(ActiveConfig.ActId);
        if (DetailConfig != null) Style = new ActivityStyle(DetailConfig.ColorMap);
        return DetailConfig != null;
    }

    public virtual void FillRanking(IDictionary<int, Gamekitdata.RankingState> map) { }
    public virtual void SetRanking(IDictionary<int, Gamekitdata.RankingState> map) { }

    /// <summary>Puts <paramref name="score"/> under every ranking the event takes part in (the map is left alone when none).</summary>
    protected void FillRankingScore(IDictionary<int, Gamekitdata.RankingState> map, int score)
    {
        var state = new Gamekitdata.RankingState { ActivityId = Id };
        var value = new Gamekitdata.RankingTypeState { Value = score };
        if (!RankingHideGlobal) state.Data[(int)RankingType.RankingGlobal] = value;
        if (!RankingHideGroup && RankGroupValid) state.Data[(int)RankingType.RankingGroup] = value;
        if (!RankingHideArea) state.Data[(int)RankingType.RankingCity] = value;
        if (state.Data.Count > 0) map[(int)Type] = state;
    }

    /// <summary>This instance's saved score of the global ranking, when the map holds one.</summary>
    protected bool TryReadRankingScore(IDictionary<int, Gamekitdata.RankingState> map, out int score)
    {
        score = 0;
        if (!map.TryGetValue((int)Type, out var state) || state.ActivityId != Id || !state.Data.TryGetValue((int)RankingType.RankingGlobal, out var v)) return false;
        score = v.Value;
        return true;
    }
    public virtual void SetRankingLegacy(RecordState? legacy) { }

    /// <summary>
    /// The event leaves the manager: it forgets its rows and tracks, clears its orders and takes its entry item off
    /// the main board, unless another running event hands the same item out (its progress is that event's).
    /// </summary>
    public virtual void Clear()
    {
        World?.Withdraw();
        if (mMan != null) Man.ReleaseTaskBinding(this);
        Task?.Clear();
        if (mMan != null && DetailConfig is { ExtendGift: > 0 } detail
            && !Man.ActivityList.Any(o => !ReferenceEquals(o, this) && o.EventActive && o.DetailConfig?.ExtendGift == detail.ExtendGift))
            ActivityWorld.ClearEventItem(Man.services.boards, detail);
        MainTrack = null;
        ShopTrack = null;
        ActiveConfig = null;
    }

    /// <summary>The end the event runs to, from the end the calendar gives.</summary>
    public virtual long FlexibleTimestamp(long origin) => origin;

    /// <summary>First-time setup of the kind's parts, in this order: the rows, the world, the tracks, the orders, then the kind's own.</summary>
    public virtual void SetupFresh()
    {
        SetupDetail();
        SetupParts(null);
        PostSetup();
    }

    public virtual void SetupDetail() { }

    /// <summary>
    /// The event's pack shop, restored from <paramref name="saved"/> when given; nothing for a kind without one or
    /// when the event has one already. The kinds with a shop set it up fresh or at the player's start.
    /// </summary>
    public virtual void SetupPack(GameNet.ShopDragonPack? saved) { }
    public virtual void PostSetup() { }

    /// <summary>The kind plays on a world (its own board or the main board) held by <see cref="World"/>.</summary>
    protected virtual bool UsesWorld => false;
    /// <summary>The kind keeps a main track from the detail row's task bar.</summary>
    protected virtual bool UsesMainTrack => false;
    /// <summary>The kind keeps a second track from the detail row's shop bar.</summary>
    protected virtual bool UsesShopTrack => false;
    /// <summary>The tracks were built (fresh or restored): the kind sets their speeds and claims.</summary>
    protected virtual void OnTracksReady() { }
    /// <summary>The kind's orders; none by default.</summary>
    protected virtual ActivityTask? CreateTask() => null;

    /// <summary>Builds the world, the main track and the orders, from a saved record or fresh, in that order.</summary>
    void SetupParts(EventRecord? record)
    {
        if (UsesWorld)
        {
            World ??= new ActivityWorld(this);
            World.Deserialize(record?.Merge);
            if (World.World == null) World.SetupMain();
        }
        if (UsesMainTrack && DetailConfig?.MainTrackStart() is { } main)
            MainTrack = PrepareTrack(record?.MainTrack, main, MainTrackSpeed);
        if (UsesShopTrack && DetailConfig?.ShopTrackStart() is { } shop)
            ShopTrack = PrepareTrack(record?.ShopTrack, shop, ShopTrackSpeed);
        if (MainTrack != null || ShopTrack != null) OnTracksReady();
        Task ??= CreateTask();
        if (Task == null) return;
        if (record != null) Task.Deserialize(record);
        else Task.Reset();
    }

    /// <summary>A track from its save when the save is of the bar <paramref name="id"/> starts at, else a new one from that bar.</summary>
    EventRewardTrack? PrepareTrack(GameNet.RewardTrack? saved, int id, float speed)
    {
        var track = new EventRewardTrack(Man.services.tables, this) { speed = speed, iconOf = Man.services.iconOf };
        track.SetupHistory();
        return (TrackDataValid(saved, id) ? track.Prepare(saved!) : track.Prepare(id)) as EventRewardTrack;
    }

    /// <summary>
    /// Whether a saved track belongs to the bar <paramref name="id"/> the event's row starts at: its first bar in
    /// history, or its own bar when it has none. A row changed to other bars starts its track again.
    /// </summary>
    public static bool TrackDataValid(GameNet.RewardTrack? saved, int id) =>
        saved != null && id == (saved.History.Count > 0 ? saved.History[0].Id : saved.Id);

    /// <summary>Once a second, on any screen.</summary>
    public virtual void OnSecond() => SettleTracks();

    /// <summary>
    /// A main track that no window is running up (none set its hold) settles at once, and the nodes it passes are
    /// granted without a flight, so a reward never waits for a window to be opened; a character comes with its story.
    /// </summary>
    public void SettleTracks()
    {
        if (MainTrack is not { delay: false } t || t.Stable) return;
        var claims = new List<RewardInfo>();
        // A track whose rewards wait for the player's claim (the battle pass's) only moves: nothing is claimed here.
        t.UpdateStep(100000f, claims, manual: true);
        foreach (var c in claims)
        {
            if (c.data is not { } d) continue;
            if (d.rewardType == ObjConfigType.Role) Man.RewardRole(d, c.conf, null);
            else Man.services.rewards.Commit(d);
        }
        ActivityMan.AnnounceUpdate();
    }

    /// <summary>Hands an order in on the event's world; its rewards are begun into <paramref name="rewards"/>.</summary>
    public bool TryFinishTask(Merge.MergeOrder order, List<RewardCommitData> rewards) =>
        Task != null && Task.TryFinishTask(World?.WorldTracer, order, rewards);

    /// <summary>The event's world is its own board.</summary>
    public bool WorldActive => World?.WorldActive ?? false;

    /// <summary>
    /// Switches the game to a state of kind <typeparamref name="T"/> unless one is shown already; true when a
    /// switch was started (the loading then closes every window), false when that board is on screen.
    /// </summary>
    protected bool TryTransitState<T>() where T : GameState, new() => TryTransitState(() => new T());

    /// <summary>As <see cref="TryTransitState{T}()"/>, for a state made with what it needs.</summary>
    protected bool TryTransitState<T>(Func<T> make) where T : GameState
    {
        var states = Man.services.states;
        if (states.current is T) return false;
        states.Transit(make());
        return true;
    }

    /// <summary>
    /// Runs <paramref name="then"/> on the map: at once there; elsewhere once the way back to the map has closed the
    /// scene's windows (what it opens would be closed by the change otherwise).
    /// </summary>
    public void BackToSchool(Action then)
    {
        if (Man.services.mapShown()) then();
        else Man.services.states.TransitToMap(then);
    }

    /// <summary>Takes the player to the event's board: the main board for the base.</summary>
    public virtual bool OpenBoard() => TryTransitState<GameMainMergeState>();

    /// <summary>The kind's notice; the base's does no check at all.</summary>
    protected virtual ActivityNotice CreateNotice() => new ActivityNoticeAE();

    /// <summary>A token for a kind that takes none is refused.</summary>
    public virtual void AddToken(int id, int count) => GameLog.Events.FormatWarning("Invalid token add {0} {1}", id, count);

    /// <summary>A store delivery by its product row id; false: not handled.</summary>
    public virtual bool ProcessIAP(int productId) => false;

    /// <summary>A whole store delivery (the pack kinds read its order number); false: not handled.</summary>
    public virtual bool ProcessIAP(Delivery delivery) => false;

    // Game events the manager routes to the event of the kind that counts them.
    public virtual void OnEnergyChange(int amount) { }
    public virtual void OnItemMerge(Merge.Board? board, int count) { }
    public virtual void OnMergeOrderFinish() { }
    public virtual void OnEnterGameSchoolState() { }

    /// <summary>Opens one of the event's windows in the variant numbered by the instance id.</summary>
    public virtual void OpenWindow(string window, params object?[] args) => Man.services.windows.Open(window, Id, args);

    /// <summary>The detail row's text key for a logical key; "*" and the key without a row or key.</summary>
    public string TextMapping(string key) => DetailConfig?.TextKey(key) ?? "*" + key;

    // ---- set-up, restore and save --------------------------------------------------------------

    /// <summary>Sets the event up from an activity-list entry; false when its rows are missing (the manager then removes it).</summary>
    public bool Setup(GameNet.Activity entry) => Setup(entry.InstanceId, entry.TypeId, entry.StartTime, entry.EndTime);

    public virtual bool Setup(int id, ActivityType type, long tsStart, long tsEnd)
    {
        bool fresh = !Valid || id != Id;
        Type = type;
        if (!SetupConfig(id)) return false;
        SetupNotice(null);
        var (s, e) = SelectDuration(tsStart, tsEnd, fresh);
        SetupTimeRange(s, TimestampUserStart, e, 0);
        if (fresh) SetupFresh();
        Notice!.Check(sync: true, init: false);
        LastEventActive = EventActive;
        return true;
    }

    void SetupNotice(EventRecord? record)
    {
        if (Notice != null) return;
        Notice = CreateNotice();
        Notice.Bind(this);
        if (record != null) Notice.Phase = record.Phase;
    }

    /// <summary>
    /// Sets the window, keeping an extension the event already holds. An ended instance whose new window holds
    /// now starts over at the advance phase.
    /// </summary>
    public void SetupTimeRange(long start, long userStart, long end, long extend)
    {
        long kept = Math.Max(0, TimestampEndExtended - TimestampEnd);
        long newEnd = FlexibleTimestamp(end);
        TimestampStart = start;
        if (Phase >= ActivityNotice.PhaseStart) userStart = Math.Max(start, userStart);
        TimestampUserStart = userStart;
        TimestampEnd = newEnd;
        TimestampEndExtended = Math.Max(extend, newEnd + kept);
        GameLog.Events.FormatInfo("ActivityEvent:SetTimeRange {0} {1}|{2}|{3}", Id, TimestampStart, TimestampEnd, TimestampEndExtended);
        if (Phase >= ActivityNotice.PhaseEnd && TimeWithin(start, newEnd) && Notice != null)
        {
            Notice.ResetPhase();
            Notice.AdvancePhase(ActivityNotice.PhaseAdvance);
        }
    }

    /// <summary>
    /// Restores the event from its saved record; false (the event stays unconfigured) for an empty record or one
    /// whose rows are gone. An extension bought before the save is kept.
    /// </summary>
    public virtual bool SetData(EventRecord? record)
    {
        if (record == null || record.ActiveId == 0 || !SetupConfig(record.ActiveId)) return false;
        mCarried = record.Clone();
        Type = ActiveConfig!.ActivityType;
        SetupNotice(record);
        var (s, e) = SelectDuration(record);
        // The saved extended end counts only when it lies past the calendar's end: a bought extension survives
        // the reload, and a calendar that moved the end later is not cut short by an old record.
        SetupTimeRange(s, record.TSUserStart, e, Math.Max(e, record.TSExtend));
        SetupDetail();
        BoughtRewardItemsId.UnionWith(record.ShopState);
        SetupParts(record);
        PostSetup();
        Notice!.Check(sync: true, init: false);
        LastEventActive = EventActive;
        if (record.Area != null)
        {
            AreaId = record.Area.Id;
            AreaIdRead = record.Area.State > 0;
        }
        return true;
    }

    /// <summary>Writes the event into a saved record; an unconfigured event leaves it empty.</summary>
    public virtual void FillData(EventRecord record)
    {
        if (!Valid) return;
        if (World != null) World.Serialize(record);
        else record.Merge = mCarried?.Merge?.Clone();
        // A track the event keeps is written as it stands; one it does not run is handed on as it was restored.
        record.MainTrack = MainTrack != null ? MainTrack.ToData() : mCarried?.MainTrack?.Clone();
        if (ShopTrack != null) record.ShopTrack = ShopTrack.ToData();
        if (Task != null) Task.Serialize(record);
        else if (mCarried != null)
        {
            record.TaskState.Add(mCarried.TaskState.Select(r => r.Clone()));
            record.TaskLoop = mCarried.TaskLoop;
        }
        if (mCarried != null)
        {
            record.Token = mCarried.Token;
            if (ShopTrack == null) record.ShopTrack = mCarried.ShopTrack?.Clone();
            record.Sale = mCarried.Sale?.Clone();
            record.Pack = mCarried.Pack?.Clone();
            record.AnyState.Add(mCarried.AnyState.Select(r => r.Clone()));
            record.HandlerParams = mCarried.HandlerParams?.Clone();
        }
        record.ActiveId = Id;
        record.TSStart = TimestampStart;
        record.TSUserStart = TimestampUserStart;
        record.TSEnd = TimestampEnd;
        record.TSExtend = TimestampEndExtended;
        record.Phase = ActivityNotice.Stable(Phase);
        record.ShopState.Add(BoughtRewardItemsId.Order());
        if (AreaId >= 1) record.Area = RecordStateHelper.ToRecord(AreaId, AreaIdRead);
    }

    /// <summary>Raises the phase to at least <paramref name="v"/>.</summary>
    public void AdvancePhase(int v) => Notice?.AdvancePhase(v);

    // ---- end handling --------------------------------------------------------------------------

    /// <summary>Ends the event once its data no longer persists; true when it ended. Its entry item leaves the main board.</summary>
    public virtual bool TryEnd()
    {
        if (DataPersist) return false;
        AdvancePhase(ActivityNotice.PhaseEnd);
        OnEnded();
        ActivityWorld.ClearEventItem(Man.services.boards, DetailConfig);
        return true;
    }

    /// <summary>A newer instance of the kind takes this one's place: what the player still holds is settled first.</summary>
    public virtual void OnReplaced() { }

    /// <summary>Records one end of this instance and announces it.</summary>
    public virtual void OnEnded()
    {
        Man.RecordActivityEnd(this);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_END>().Dispatch(this);
    }

    /// <summary>True exactly when the event was active at the previous check and is not now.</summary>
    public bool EventEndedBetweenCheck()
    {
        bool was = LastEventActive;
        LastEventActive = EventActive;
        return was && !LastEventActive;
    }

    // ---- as the menu entries read it -----------------------------------------------------------

    ActivityKind IEntryActivity.kind => KindOf(Type);
    int IEntryActivity.configId => Id;
    string? IEntryActivity.entryIcon => DetailConfig?.EntryIcon;
    string? IEntryActivity.nameKey => ActiveConfig?.Name is { Length: > 0 } name ? name : null;
    bool IEntryActivity.AnyUnclaimed => ActiveTrack?.AnyUnclaimed(false) ?? false;
    void IEntryActivity.OpenWindow(UIResource res, params object?[] args) => HudEntryServices.current.openVariant(res, Id, args);

    /// <summary>The menu entries' kind of an activity type: the table's number, with local numbers for the two the HUD keeps apart.</summary>
    public static ActivityKind KindOf(ActivityType type) => type switch
    {
        ActivityType.GemSpecial => ActivityKind.GemSpecial,
        ActivityType.PackSale => ActivityKind.PackSale,
        _ => (ActivityKind)(int)type,
    };

    /// <summary>The activity type of a menu entry's kind.</summary>
    public static ActivityType TypeOf(ActivityKind kind) => kind switch
    {
        ActivityKind.GemSpecial => ActivityType.GemSpecial,
        ActivityKind.PackSale => ActivityType.PackSale,
        _ => (ActivityType)(int)kind,
    };
}
