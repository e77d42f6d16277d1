using Config;
using EL;
using Merge;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>What the versus event reads and does outside the activity manager; every member has a default that works alone.</summary>
public sealed class PvpEventServices
{
    public Func<IReadOnlyList<PvpConfig>> pvpConfigs { get; init; } = () => [];
    public Func<IReadOnlyList<PvpEnergyConfig>> energyConfigs { get; init; } = () => [];
    /// <summary>The versus points of a merge item (its merge row's point); 0 without a row.</summary>
    public Func<int, int> pointOf { get; init; } = _ => 0;
    /// <summary>A spawn bonus handler acting on every board until it is taken off.</summary>
    public Action<ISpawnBonusHandler> registerSpawn { get; init; } = _ => { };
    public Action<ISpawnBonusHandler> unregisterSpawn { get; init; } = _ => { };
    public Action<IDisposeBonusHandler> registerDispose { get; init; } = _ => { };
    public Action<IDisposeBonusHandler> unregisterDispose { get; init; } = _ => { };
    /// <summary>Runs an action after some seconds of game time (the windows animate a gain then); at once by default.</summary>
    public Action<float, Action> after { get; init; } = (_, a) => a();
    /// <summary>
    /// The event board's own energy with its daily purchase: reset at a fresh start, kept in the race's record,
    /// spent whole at the end. A race made outside a game has none: nothing is reset, kept or spent.
    /// </summary>
    public Func<IRaceEnergy?> energy { get; init; } = () => null;
    /// <summary>
    /// The race's sale in the game's shop, started for it (its saved stock, or fresh) and ended with it. A race made
    /// outside a game has no shop: by default nothing is sold.
    /// </summary>
    public Func<ISaleEventHost, int, GameNet.ShopBox?, ShopProviderSeasonEventSale?> startSale { get; init; } = (_, _, _) => null;
    public Action endSale { get; init; } = () => { };
    /// <summary>Every sale row of every event, in table order.</summary>
    public Func<IEnumerable<SEItemShopConfig>> saleRows { get; init; } = () => [];
}

/// <summary>
/// The versus event: a race on a board of its own, entered through an entry item claimed onto the main board.
/// Every item produced on that board gives its points as versus tokens; the tokens move a main track whose rewards
/// wait for the player's claim, and their sum is the player's score in a ranking group of rivals. An ending
/// notice shows at most three times a day in the last three days.
/// </summary>
public sealed partial class PvpEvent : ActivityEvent, IPvpEventOwner, IEntryPvp, IEndingNotice
{
    /// <summary>Every versus event opens the same window variants.</summary>
    public const int WindowVariant = 900_001;
    public const string TaskListWindow = "UITaskList";
    const int kEndingNoticeAt = 5, kEndingNoticeCount = 6, kRankRewardPending = 7;

    readonly PvpEventServices mPvp;

    public PvpEvent(PvpEventServices? services = null)
    {
        mPvp = services ?? new PvpEventServices();
        mSale = new EventSale(this, mPvp.startSale, mPvp.endSale, mPvp.saleRows);
    }

    readonly EventSale mSale;

    public int TokenScore { get; private set; }
    public PvpConfig? PvpConfig { get; private set; }
    public PvpEnergyConfig? PvpEnergyConfig { get; private set; }
    public ActivityEnergySpawnBonusHandler? bonusHandler { get; private set; }
    public ActivityEnergyDisposeBonusHandler? disposeHandler { get; private set; }
    /// <summary>Gives the points of items produced on the event's board as tokens.</summary>
    public ISpawnBonusHandler? tokenHandler { get; private set; }
    public string EntryImage { get; private set; } = "";
    public int EndingNoticeTSOffset { get; private set; }
    public int EndingNoticeCount { get; set; }
    int mNodeCount;
    public override int NodeCount => mNodeCount;

    public override string? ShortName => "PVP";
    public override int RankScore => TokenScore;
    public override bool RankingHideGroup => Man.services.global()?.GroupRankingHide ?? false;
    // Only the group board: no world, area or friends board.
    public override bool RankingHideGlobal => true;
    public override bool RankingHideArea => true;
    public override bool RankingHideFriend => true;
    protected override bool UsesWorld => true;
    protected override bool UsesMainTrack => true;
    protected override ActivityTask? CreateTask() => new ActivityTaskTree(this);
    protected override ActivityNotice CreateNotice() => new ActivityNoticePVP();
    public ActivityNoticePVP NoticePVP => (ActivityNoticePVP)Notice!;

    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeaturePvpEvent);

    public override bool EntryVisible
    {
        get
        {
            if (!FeatureUnlocked) return false;
            if (RankingHide) return DataValid;
            return TimeWithin(TimestampStart - ShowOffset, TimestampEndExtended);
        }
    }

    public override bool TaskVisible => Phase >= ActivityNotice.PhaseStart && base.TaskVisible;

    public int EntryId => DetailConfig?.ExtendGift ?? 0;
    public int TokenId => DetailConfig?.TokenId ?? 0;

    /// <summary>The entry item is on the main board.</summary>
    public bool EntryClaimed => World is { } w && w.CheckMainBoard(EntryId).count > 0;
    /// <summary>The task entry counts one while the entry gift is not on the board or a reached reward waits.</summary>
    public override int ReadyTaskCount => TaskVisible && (!EntryClaimed || (MainTrack?.AnyUnclaimed(false) ?? false)) ? 1 : 0;

    public long OffsetSinceStart => Now - TimestampStart;
    /// <summary>Seconds since the beginning of the start day, days counted at UTC+8.</summary>
    public long OffsetSinceStartDay => Now - ((TimestampStart + 28_800) / 86_400 * 86_400 - 28_800);
    public long DaySinceStart => OffsetSinceStartDay / 86_400;

    // ---- set-up, restore and save --------------------------------------------------------------

    public override bool SetupConfig(int id)
    {
        bool ok = base.SetupConfig(id);
        PvpConfig = FindPvpConfig(mPvp.pvpConfigs(), ActId);
        PvpEnergyConfig = FindPvpEnergyConfig(mPvp.energyConfigs(), ActId);
        return ok && PvpConfig != null && PvpEnergyConfig != null;
    }

    public static PvpConfig? FindPvpConfig(IReadOnlyList<PvpConfig> rows, int actId)
    {
        var row = rows.FirstOrDefault(r => r.ActId == actId);
        if (row == null) GameLog.Events.FormatError("failed to find {0} with act id {1}", "PvpConfig", actId);
        return row;
    }

    public static PvpEnergyConfig? FindPvpEnergyConfig(IReadOnlyList<PvpEnergyConfig> rows, int actId)
    {
        var row = rows.FirstOrDefault(r => r.ActId == actId);
        if (row == null) GameLog.Events.FormatError("failed to find {0} with act id {1}", "PvpEnergyConfig", actId);
        return row;
    }

    public override void SetupDetail()
    {
        base.SetupDetail();
        EntryImage = Man.services.iconOf(EntryId) ?? "";
        Man.SetupRankingCache(this);
    }

    public override void PostSetup()
    {
        if (UserStarted && WorldActive && EventActive) SetupBonusHandler();
        CalculateNodeCount();
        SetupSale();
    }

    /// <summary>The race's sale in the shop while it runs: on its board the shop opens with it first.</summary>
    public ShopProviderSeasonEventSale? Sale => mSale.provider;

    /// <summary>Starts the sale once the race runs (after a load from its saved stock); nothing before the race starts or after it ends.</summary>
    public void SetupSale() => mSale.Setup();

    /// <summary>Once a second: a race that began since it was set up opens its sale.</summary>
    public override void OnSecond()
    {
        base.OnSecond();
        SetupSale();
        if (RankRewardPending && Man.LookupRanking(Type) is { } cache && cache.TrySettleGroupGift(this, GameAction.SeasonEvent, kRankRetrySeconds))
            RankRewardPending = false;
    }

    void EndSale() => mSale.End();

    public override void SetupFresh()
    {
        base.SetupFresh();
        Reset();
        SetupPack(null);
    }

    public void Reset()
    {
        EndingNoticeTSOffset = 0;
        EndingNoticeCount = 0;
        ResetEnergy();
    }

    /// <summary>Speed of the main track's run-up (points per second) before its bars even it out.</summary>
    public const float TrackSpeed = 1000f;

    /// <summary>
    /// The main track stops at each reached reward until the player claims it (the claim stop is set before the
    /// bar is read again, so a restored track halts at its first unclaimed reward); its speed is evened out over
    /// its bars.
    /// </summary>
    protected override void OnTracksReady()
    {
        if (MainTrack is not { } t) return;
        t.speed = TrackSpeed;
        t.claimStop = true;
        t.Prepare(t.conf.Id, t.value, t.suspend, t.cumulative, t.rewardClaimed.ToList());
        t.NormalizeSpeed(true, new SpeedOption { baseline = 10f, applyGlobal = false, reduce = false });
        t.manualClaim = true;
        t.cardSensitive = true;
        t.SetupHistory();
    }

    public override bool SetData(EventRecord? record)
    {
        if (record is { AnyState.Count: > 0 })
        {
            EndingNoticeTSOffset = RecordStateHelper.ReadInt(kEndingNoticeAt, record.AnyState);
            EndingNoticeCount = RecordStateHelper.ReadInt(kEndingNoticeCount, record.AnyState);
            RankRewardPending = RecordStateHelper.ReadBool(kRankRewardPending, record.AnyState);
        }
        // The sale's stock as saved: the sale starts from it once the race is set up.
        mSale.Restore(record);
        if (!base.SetData(record)) return false;
        if (record!.HandlerParams is { } p && bonusHandler != null) bonusHandler.Deserialize(p);
        RestoreEnergy(record);
        SetupPack(record.Pack);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.HandlerParams = null;
        if (bonusHandler != null)
        {
            var p = new GameNet.RandomParam();
            bonusHandler.Serialize(p);
            record.HandlerParams = p;
        }
        mSale.Save(record);
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(kEndingNoticeAt, EndingNoticeTSOffset));
        record.AnyState.Add(RecordStateHelper.ToRecord(kEndingNoticeCount, EndingNoticeCount));
        if (RankRewardPending) record.AnyState.Add(RecordStateHelper.ToRecord(kRankRewardPending, true));
        SaveEnergy(record);
        SavePacks(record);
    }

    /// <summary>Only the group board, under the event's kind, while the player ranks in a group.</summary>
    public override void FillRanking(IDictionary<int, Gamekitdata.RankingState> map)
    {
        if (RankingHideGroup || !RankGroupValid || Type == 0) return;
        var state = new Gamekitdata.RankingState { ActivityId = Id };
        state.Data[(int)RankingType.RankingGroup] = new Gamekitdata.RankingTypeState { Value = TokenScore };
        map[(int)Type] = state;
    }

    public override void SetRanking(IDictionary<int, Gamekitdata.RankingState> map)
    {
        if (map.TryGetValue((int)Type, out var state) && state.ActivityId == Id
            && state.Data.TryGetValue((int)RankingType.RankingGroup, out var v)) TokenScore = v.Value;
    }

    /// <summary>The group ranking refreshes by itself only while the player idles on the versus board.</summary>
    public override bool RankingIntervalUpdateValid => Man.services.windows.isIdleInPvpMerge;

    // ---- the board's handlers ------------------------------------------------------------------

    /// <summary>Creates and registers the board's handlers once: the event energy's spawn and dispose handlers and the token handler.</summary>
    public void SetupBonusHandler()
    {
        if (bonusHandler == null && PvpConfig is { } c)
        {
            var param = new ActivityEnergySpawnBonusHandler.CreateParam
            {
                debugKey = Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                activityId = Id,
                bubbleFactor = Math.Max(1, PvpEnergyConfig?.PvpEnergyBubbleFactor ?? 1),
            };
            param.weightBonusId.AddRange(c.Outputs);
            param.weight.AddRange(c.OutputsWeight);
            param.outputCount.AddRange(c.OutputCount);
            param.baodiBonus.AddRange(c.OutputsFixed);
            param.baodiCounts.AddRange(c.WithoutputTime);
            var h = new ActivityEnergySpawnBonusHandler();
            h.InitConfig(param);
            bonusHandler = h;
            mPvp.registerSpawn(h);
            tokenHandler = new PvpTokenSpawnHandler(this);
            mPvp.registerSpawn(tokenHandler);
        }
        if (disposeHandler == null)
        {
            var d = new ActivityEnergyDisposeBonusHandler();
            d.InitConfig(Id);
            disposeHandler = d;
            mPvp.registerDispose(d);
        }
    }

    void DropHandlers()
    {
        if (bonusHandler != null) mPvp.unregisterSpawn(bonusHandler);
        if (tokenHandler != null) mPvp.unregisterSpawn(tokenHandler);
        if (disposeHandler != null) mPvp.unregisterDispose(disposeHandler);
        bonusHandler = null;
        tokenHandler = null;
        disposeHandler = null;
    }

    // ---- tokens --------------------------------------------------------------------------------

    /// <summary>An item produced on the event's board gives its points as tokens (none for an item of no points).</summary>
    public bool TryRewardToken(int producedItem)
    {
        int point = mPvp.pointOf(producedItem);
        if (point == 0 || TokenId <= 0) return false;
        var data = Man.services.rewards.Begin(TokenId, point, GameAction.PvpEvent, RewardFlags.None);
        Man.services.rewards.Commit(data);
        return true;
    }

    public override void AddToken(int id, int count)
    {
        if (id != TokenId)
        {
            GameLog.Events.FormatWarning("Token commit ({0}|{1}) id mismatch {2}", id, count, TokenId);
            return;
        }
        MainTrack?.Update(count);
        int old = TokenScore;
        TokenScore += count;
        var cache = Man.LookupRanking(Type);
        cache?.ResetRankingSync();
        MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_UPDATE>().Dispatch();
        if (old == 0) cache?.SyncRankingGroup(this, first: true, immediate: false);
        DataTracker.TrackPvpToken(Id, TokenId, count);
        Man.services.analytics.TokenChange(true, count, TokenScore, id);
        mPvp.after(0.3f, () => MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_VISUAL>().Dispatch());
    }

    // ---- entry, boards and windows -------------------------------------------------------------

    /// <summary>Hands the entry item out onto the main board unless one is there already.</summary>
    public bool TryClaimEntry(out RewardCommitData? data)
    {
        data = null;
        if (EntryClaimed || EntryId <= 0) return false;
        data = Man.services.rewards.Begin(EntryId, 1, GameAction.SeasonEvent, RewardFlags.IsEventPriority);
        Man.services.analytics.PvpEntryClaim(this, EntryId);
        return true;
    }

    /// <summary>
    /// The versus board, as the player who taps "Race!" or the race's Go asks: a gate not handed out yet is handed
    /// out, and one that waits in the main board's reward queue is taken out onto the board, as the queue's tile
    /// does when tapped; then the board whose way in now stands on the main board. Only when the main board has no
    /// free cell for the gate does the player land on the main board, where it waits in the queue (or, with no gate
    /// to hand out, on the task list).
    /// </summary>
    public override bool OpenBoard()
    {
        World?.TryInit();
        var (main, count, queued) = World?.CheckMainBoard(EntryId) ?? (null, 0, false);
        if (count == 0 && TryClaimEntry(out var claimed) && claimed != null)
        {
            Man.services.rewards.Commit(claimed);
            (main, count, queued) = World?.CheckMainBoard(EntryId) ?? (null, 0, false);
        }
        if (queued && main != null && main.FindRewardIndex(EntryId) is var at and >= 0 && main.activeBoard.SpawnRewardItemByIdx(at) != null)
        {
            Man.services.boards.mainTracer?.Invalidate();
            World?.TryInit();
            (_, count, queued) = World?.CheckMainBoard(EntryId) ?? (null, 0, false);
        }
        if (!queued && count >= 1 && WorldActive) return TryTransitState(() => new GamePvpEventMergeState(Man));
        if (count == 0 && !Man.services.windows.IsOpen(TaskListWindow))
        {
            Man.services.windows.Open(TaskListWindow, 0, [this]);
            return true;
        }
        return TryTransitState<GameMainMergeState>();
    }

    public override void OpenWindow(string window, params object?[] args) => Man.services.windows.Open(window, WindowVariant, args);

    // ---- the end -------------------------------------------------------------------------------

    public override void OnEnded()
    {
        EndSale();
        DropHandlers();
        ClearEnergy();
        EndPacks();
        base.OnEnded();
    }

    /// <summary>The end of the event's time: its energy is spent and its entry item leaves the main board.</summary>
    public void EndCleanup()
    {
        EndSale();
        if (PvpConfig != null) ClearEnergy();
        ActivityWorld.ClearEventItem(Man.services.boards, DetailConfig);
    }

    /// <summary>The player's place in the group as last fetched (0 without one) and the chest it earns (none when it earns nothing).</summary>
    public (int rank, int? gift) GroupStanding()
    {
        if (Man.LookupRanking(Type)?.GroupRankData?.Me is not { RankingOrder: > 0 } me) return (0, null);
        int rank = (int)Math.Min(int.MaxValue, me.RankingOrder);
        return (rank, RankingCache.GroupRewardOf(DetailConfig, rank));
    }

    /// <summary>The end notice was left while the final standings could not be fetched: the chest waits for them, across restarts.</summary>
    public bool RankRewardPending { get; private set; }

    /// <summary>Seconds between two fetches of the final standings while the chest waits for them.</summary>
    public const long kRankRetrySeconds = 30;

    /// <summary>
    /// The group standings as the end notice shows them: whether they are final (fetched after the race's end),
    /// whether their fetch failed, the player's place (0 without one) and the chest of that place. A player who never
    /// scored has no place in any group: final, with no place.
    /// </summary>
    public (bool final, bool failed, int rank, int? gift) EndStanding()
    {
        if (!RankGroupValid) return (true, false, 0, null);
        if (Man.LookupRanking(Type) is not { } cache) return (false, true, 0, null);
        var (final, failed, rank) = cache.FinalGroupRank(this);
        return (final, failed, rank, final && rank >= 1 ? RankingCache.GroupRewardOf(DetailConfig, rank) : null);
    }

    /// <summary>
    /// The end notice is left: once the final standings are in, the chest of the player's place is begun into
    /// <paramref name="rewards"/>; when their fetch failed (offline) the chest waits for them
    /// (<see cref="RankRewardPending"/>, granted by the once-a-second check). Either way the race ends for the
    /// player, so the chest is handed out once. False, changing nothing, while the standings are on their way or once
    /// the race has ended.
    /// </summary>
    public bool ClaimEnd(List<RewardCommitData> rewards)
    {
        if (Phase >= ActivityNotice.PhaseEnd) return false;
        var (final, failed, rank, gift) = EndStanding();
        if (!final && !failed) return false;
        RankRewardPending = !final;
        if (gift is { } g) rewards.Add(Man.services.rewards.Begin(g, 1, GameAction.SeasonEvent, RewardFlags.None));
        // The claim is reported once its place is known: now, or when the waiting chest is settled.
        if (final) RankingCache.TrackGroupClaim(this, rank, gift);
        NoticePVP.ConfirmEnd();
        return true;
    }

    /// <summary>The ending notice shows at most three times per play day, in the last three days.</summary>
    public bool EndingNoticeCheck()
    {
        if (!EndingSoon) return false;
        if (EndingNoticeTSOffset / 86_400 >= DaySinceStart) return EndingNoticeCount < 3;
        EndingNoticeTSOffset = (int)OffsetSinceStartDay;
        EndingNoticeCount = 0;
        return true;
    }

    /// <summary>The reward nodes of the track chain, the last bar's excepted; a loop or a missing bar ends the walk.</summary>
    public void CalculateNodeCount()
    {
        mNodeCount = CountNodes(Man.services.tables.GetSEBarConfigs(), DetailConfig?.TaskBarStartID ?? 0);
    }

    public static int CountNodes(IReadOnlyDictionary<int, SEBar> bars, int start)
    {
        int sum = 0;
        var seen = new HashSet<int>();
        int id = start;
        while (bars.TryGetValue(id, out var bar) && bar.NextBarId > 0)
        {
            if (!seen.Add(id) || seen.Contains(bar.NextBarId)) break;
            sum += bar.RewardIDs.Count;
            id = bar.NextBarId;
        }
        return sum;
    }

    bool IEntryActivity.AnyUnclaimed => MainTrack is { ClaimStop: true };

    public void DebugReset()
    {
        Reset();
        if (DetailConfig?.MainTrackStart() is { } start) MainTrack?.Prepare(start);
        MainTrack?.History?.Clear();
        MainTrack?.SetupHistory();
    }
}

/// <summary>Gives the versus points of every item produced on the versus event's own board.</summary>
public sealed class PvpTokenSpawnHandler(PvpEvent owner) : ISpawnBonusHandler
{
    public int priority => 0;
    public void OnRegister() { }
    public void OnUnRegister() { }

    public void Process(SpawnOrUnfrozenBonusContext context) =>
        Process(context.board, context.result, context.spawnContext.type, context.isUnfrozen);

    /// <summary>A producer's output on the event's own board while the event runs gives its points; true when it did.</summary>
    public bool Process(Board board, Item result, ItemSpawnContext.SpawnType type, bool unfrozen)
    {
        if (unfrozen || !owner.EventActive) return false;
        if (type is not (ItemSpawnContext.SpawnType.TapSource or ItemSpawnContext.SpawnType.TapSourceDead or ItemSpawnContext.SpawnType.AutoSource)) return false;
        if (!owner.WorldActive || !ReferenceEquals(board.world, owner.World!.World)) return false;
        return owner.TryRewardToken(result.tid);
    }
}

/// <summary>The versus event's services in the running game.</summary>
public static class PvpEventWiring
{
    public static PvpEventServices For(global::Game game) => new()
    {
        pvpConfigs = () => game.configMan.GetPvpConfigs(),
        energyConfigs = () => game.configMan.GetPvpEnergyConfigs(),
        pointOf = id => game.GetManager<ObjectMan>().GetMergeItemConfig(id)?.Point ?? 0,
        registerSpawn = h => game.GetManager<MergeBoardMan>().RegisterGlobalSpawnBonusHandler(h),
        unregisterSpawn = h => game.GetManager<MergeBoardMan>().UnregisterGlobalSpawnBonusHandler(h),
        registerDispose = h => game.GetManager<MergeBoardMan>().RegisterGlobalDisposeBonusHandler(h),
        energy = () => game.GetManager<ActivityEnergyMan>(),
        unregisterDispose = h => game.GetManager<MergeBoardMan>().UnregisterGlobalDisposeBonusHandler(h),
        startSale = (host, act, saved) => game.GetManager<ShopMan>().events is { } shops ? shops.ResumePvpSale(host, act, saved) : null,
        endSale = () => game.GetManager<ShopMan>().events.EndSaleEvent(pvp: true),
        saleRows = () => game.configMan.GetSEItemShopConfigs(),
        after = (seconds, action) =>
        {
            if (game.StartCoroutineGlobal(After(seconds, action)) == null) action();
        },
    };

    static System.Collections.IEnumerator After(float seconds, Action action)
    {
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(seconds);
        action();
    }
}
