using Config;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The battle pass: a token event with a free track every player fills and a plus track that pays the same progress
/// once plus is bought. Its orders sit on the main board; once started, a guaranteed-drop bonus handler drops the
/// pass's items beside merge results and the main board's inventory carries the pass's bag (five slots with plus).
/// Plus is bought through the store and arrives as a delivery; it also gives one free energy purchase a day.
/// </summary>
public sealed partial class BPEvent : ActivityEvent, IBattlePassNoticeOwner, IBattlePassEnergy, IEntryBattlePass, IEndingNotice
{
    /// <summary>Seconds the event's day starts after midnight UTC (the design counts days at UTC+8).</summary>
    public const long kDayShift = 28_800;
    public const int kPlusBagCapacity = 5;
    /// <summary>Ids up to here rank by reached nodes; later ones by every token added.</summary>
    public const int kScoreByTokensFrom = 500_013;
    public const float kFreeTrackSpeed = 1000f, kVisualTrackSpeed = 1200f, kInfoTrackSpeed = 500f;

    // Keys of the saved records.
    const int kPlusActive = 0, kBagVisited = 1, kEnergyClaim = 2, kPlusActiveAt = 3, kLastOnline = 4, kEndingNoticeAt = 5,
        kEndingNoticeCount = 6, kPlusXActive = 7, kPlusXCandidate = 8, kPlusXCanceled = 9, kActiveProgress = 10, kEnergyStep = 11;

    public BpConfig? BPConfig { get; private set; }
    public Merge.BaoDiMergeBonusHandler? mergeHandler { get; private set; }
    public int PlusActiveTSOffset { get; private set; }
    public bool PlusActive { get; private set; }
    public bool PlusXCanceled { get; set; }
    public int PlusXCandidateTSOffset { get; set; }
    public bool PlusXActiveRecord { get; set; }
    /// <summary>Plus was just activated and the window has not played its plus animation yet (the window clears it).</summary>
    public bool PlusVisual { get; set; }
    public int EnergyStepWhenPlusActive { get; private set; }
    public bool BagVisited { get; set; }
    public int EnergyClaimTSOffset { get; private set; }
    public int LastOnlineTSOffset { get; private set; }
    public int EndingNoticeTSOffset { get; private set; }
    public int EndingNoticeCount { get; set; }
    /// <summary>Free-track nodes already reported as reached.</summary>
    public int ActiveProgress { get; private set; }
    public int rankScore { get; private set; }

    /// <summary>The count of energy purchases made today (the energy manager's); 0 without one.</summary>
    public Func<int> purchaseCountToday = () => 0;

    public RewardTrackEntity? FreeTrack => MainTrack;
    public RewardTrackEntity? PlusTrack => ShopTrack;
    /// <summary>The collect popup's copy of the free track: it runs the arriving points up at its own pace.</summary>
    public EventRewardTrack? VisualTrack { get; private set; }
    /// <summary>The info window's copies of the free track and of the plus side.</summary>
    public EventRewardTrack? InfoActiveTrack { get; private set; }
    public EventRewardTrack? InfoPlusTrack { get; private set; }
    public ActivityNoticeBP NoticeBP => (ActivityNoticeBP)Notice!;
    public int BagId => ActId;

    public override string? ShortName => "BP";
    public override int RankScore => rankScore;
    public override bool RankingHide => Man.services.global()?.BpRankingHide ?? false;
    public override bool RankingHideGroup => Man.services.global()?.BpGroupRankingHide ?? false;
    public override bool RankingHideGlobal => Man.services.global()?.BpRankingWorldHide ?? false;
    public override bool RankingHideFriend => Man.services.global()?.BpRankingFriendHide ?? false;
    public override bool RankingHideArea => true;
    public override bool RankGroupValid => (FreeTrack?.Cumulative() ?? 0) >= 1 && !RankingHide && !RankingHideGroup;
    public override bool Valid => base.Valid && BPConfig != null;
    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureBpevent);
    public override bool TaskVisible => Phase >= ActivityNotice.PhaseStart && base.TaskVisible;
    public override int NodeCount => NodeTotal();

    protected override bool UsesWorld => true;
    protected override bool UsesMainTrack => true;
    protected override bool UsesShopTrack => true;
    protected override ActivityTask? CreateTask() => new ActivityTaskTree(this);
    protected override ActivityNotice CreateNotice() => new ActivityNoticeBP();

    // ---- days ----------------------------------------------------------------------------------

    public long OffsetSinceStart => Now - TimestampStart;
    /// <summary>Seconds since the start of the day (at the design's day shift) on which the event started.</summary>
    public int OffsetSinceStartDay => (int)(Now - (Math.DivRem(TimestampStart + kDayShift, 86_400).Quotient * 86_400 - kDayShift));
    public int DaySinceStart => (int)Math.Floor(OffsetSinceStartDay / 86_400.0);
    public int DayPlusActive => EventActive ? (int)Math.Floor(PlusActiveTSOffset / 86_400.0) : 10_000;
    public int DayNextClaim => EventActive ? (int)Math.Floor(EnergyClaimTSOffset / 86_400.0) : -1;

    // ---- set-up, restore and save --------------------------------------------------------------

    public override bool SetupConfig(int id)
    {
        if (!base.SetupConfig(id)) return false;
        BPConfig = FindBPConfig(Man.services.tables, ActId);
        return BPConfig != null;
    }

    /// <summary>The battle pass row of an activity; none is logged.</summary>
    public static BpConfig? FindBPConfig(IActivityTables tables, int actId)
    {
        var row = tables.GetBpConfigs().FirstOrDefault(r => r.ActId == actId);
        if (row == null) GameLog.Events.FormatError("bp config with act id {0} not found", actId);
        return row;
    }

    public override void SetupDetail()
    {
        base.SetupDetail();
        Man.SetupRankingCache(this);
    }

    public override void SetupFresh()
    {
        base.SetupFresh();
        Reset();
    }

    protected override void OnTracksReady() => SetupTrack();

    public override void PostSetup()
    {
        base.PostSetup();
        if (UserStarted && EventActive) SetupStart();
        if (PlusActive) SetupPlusInventory();
        SetupPlusX();
    }

    public override void Clear()
    {
        RemoveInventory();
        base.Clear();
    }

    public void Reset()
    {
        EnergyClaimTSOffset = LastOnlineTSOffset = PlusActiveTSOffset = PlusXCandidateTSOffset = EndingNoticeTSOffset = 0;
        EndingNoticeCount = ActiveProgress = 0;
        PlusActive = PlusXCanceled = PlusXActiveRecord = BagVisited = false;
        ResetPlusX();
    }

    /// <summary>The free track runs up evenly and leaves its rewards to be claimed; the plus track's first node is the plus itself.</summary>
    public void SetupTrack()
    {
        if (FreeTrack is { } free)
        {
            free.NormalizeSpeed(true, new SpeedOption { baseline = 150f, applyGlobal = false, reduce = true });
            free.speed = kFreeTrackSpeed;
            free.manualClaim = true;
            free.SetupHistory();
        }
        if (PlusTrack is { } plus)
        {
            plus.manualClaim = true;
            if (plus.conf.Id == DetailConfig?.ShopBarStartID) plus.SetClaimed(0);
            plus.SetupHistory();
        }
        VisualTrack = DisplayTrack(kVisualTrackSpeed);
        FreeTrack?.SyncVisual(VisualTrack, stable: true, withSpeed: false);
        InfoActiveTrack = DisplayTrack(kInfoTrackSpeed);
        InfoPlusTrack = DisplayTrack(null);
    }

    EventRewardTrack DisplayTrack(float? speed)
    {
        var track = new EventRewardTrack(Man.services.tables, this) { iconOf = Man.services.iconOf };
        if (speed is { } s) track.speed = s;
        track.SetupHistory();
        return track;
    }

    public override bool SetData(EventRecord? record)
    {
        if (record is { AnyState.Count: > 0 })
        {
            var s = record.AnyState;
            PlusActive = RecordStateHelper.ReadBool(kPlusActive, s);
            BagVisited = RecordStateHelper.ReadBool(kBagVisited, s);
            EnergyClaimTSOffset = RecordStateHelper.ReadInt(kEnergyClaim, s);
            PlusActiveTSOffset = RecordStateHelper.ReadInt(kPlusActiveAt, s);
            LastOnlineTSOffset = RecordStateHelper.ReadInt(kLastOnline, s);
            EndingNoticeTSOffset = RecordStateHelper.ReadInt(kEndingNoticeAt, s);
            EndingNoticeCount = RecordStateHelper.ReadInt(kEndingNoticeCount, s);
            PlusXActiveRecord = RecordStateHelper.ReadBool(kPlusXActive, s);
            PlusXCandidateTSOffset = RecordStateHelper.ReadInt(kPlusXCandidate, s);
            PlusXCanceled = RecordStateHelper.ReadBool(kPlusXCanceled, s);
            ActiveProgress = RecordStateHelper.ReadInt(kActiveProgress, s);
            EnergyStepWhenPlusActive = RecordStateHelper.ReadInt(kEnergyStep, s);
            RankRewardPending = RecordStateHelper.ReadBool(kRankRewardPending, s);
        }
        if (!base.SetData(record)) return false;
        if (record!.HandlerParams is { } p && mergeHandler != null) mergeHandler.Deserialize(p);
        if (LastOnlineTSOffset > 0) NoticeBP.CheckLastOnline(LastOnlineTSOffset);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        if (UserStarted && Phase < ActivityNotice.PhaseEndCheck) LastOnlineTSOffset = OffsetSinceStartDay;
        if (mergeHandler != null)
        {
            var p = new RandomParam();
            mergeHandler.Serialize(p);
            record.HandlerParams = p;
        }
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(kPlusActive, PlusActive));
        record.AnyState.Add(RecordStateHelper.ToRecord(kBagVisited, BagVisited));
        record.AnyState.Add(RecordStateHelper.ToRecord(kEnergyClaim, EnergyClaimTSOffset));
        record.AnyState.Add(RecordStateHelper.ToRecord(kPlusActiveAt, PlusActiveTSOffset));
        record.AnyState.Add(RecordStateHelper.ToRecord(kLastOnline, LastOnlineTSOffset));
        record.AnyState.Add(RecordStateHelper.ToRecord(kEndingNoticeAt, EndingNoticeTSOffset));
        record.AnyState.Add(RecordStateHelper.ToRecord(kEndingNoticeCount, EndingNoticeCount));
        record.AnyState.Add(RecordStateHelper.ToRecord(kPlusXActive, PlusXActiveRecord));
        record.AnyState.Add(RecordStateHelper.ToRecord(kPlusXCandidate, PlusXCandidateTSOffset));
        record.AnyState.Add(RecordStateHelper.ToRecord(kPlusXCanceled, PlusXCanceled));
        record.AnyState.Add(RecordStateHelper.ToRecord(kActiveProgress, ActiveProgress));
        record.AnyState.Add(RecordStateHelper.ToRecord(kEnergyStep, EnergyStepWhenPlusActive));
        record.AnyState.Add(RecordStateHelper.ToRecord(kRankRewardPending, RankRewardPending));
    }

    public override void FillRanking(IDictionary<int, Gamekitdata.RankingState> map) => FillRankingScore(map, rankScore);

    public override void SetRanking(IDictionary<int, Gamekitdata.RankingState> map)
    {
        if (TryReadRankingScore(map, out int score)) rankScore = score;
    }

    // ---- start, bag and bonus handler ----------------------------------------------------------

    /// <summary>Confirms a start the player has not confirmed yet (the plus window calls it when it opens).</summary>
    public void TryFixStarted()
    {
        if (!UserStarted) NoticeBP.ConfirmStart();
    }

    /// <summary>The start's parts: the bonus handler and the bag.</summary>
    public void SetupStart()
    {
        SetupBonusHandler();
        SetupInventory();
    }

    void IBattlePassNoticeOwner.RemoveBag() => RemoveInventory();
    bool IBattlePassNoticeOwner.PlusChance => PlusChance();

    /// <summary>The guaranteed-drop handler over every board's merges; nothing when one runs already.</summary>
    public void SetupBonusHandler()
    {
        if (mergeHandler != null || BPConfig is not { } c) return;
        var param = new Merge.BaoDiMergeBonusHandler.CreateParam { debugKey = Id.ToString(System.Globalization.CultureInfo.InvariantCulture), checkAuto = CheckAuto(Id) };
        param.weightBonusId.AddRange(c.Outputs);
        param.weight.AddRange(c.OutputsWeight);
        param.weightAuto.AddRange(c.OutputsAutoFixed);
        param.baodiBonus.AddRange(c.OutputsFixed);
        param.baodiCounts.AddRange(c.WithoutputTimebp);
        param.nonOutputItems.AddRange(c.Nooutputs);
        mergeHandler = new Merge.BaoDiMergeBonusHandler { onDropped = DataTracker.TrackBPItemDrop };
        mergeHandler.InitConfig(param);
        Man.services.boards.RegisterBonusHandler(mergeHandler);
    }

    /// <summary>Whether the handler also counts merges of auto-produced items, by event id.</summary>
    public static bool CheckAuto(int id) => (id >= kScoreByTokensFrom && id <= 589_999) || id > 590_005;

    Merge.Inventory? inventory => World?.World?.inventory;

    public void SetupInventory()
    {
        if (inventory is not { } inv) return;
        if (inv.GetBag(BagId) == null) inv.AddBag(BagId);
        inv.SetBagMetaInfo(BagId, new BPEventBagMetaInfo(this));
    }

    public void SetupPlusInventory() => inventory?.SetCapacity(kPlusBagCapacity, BagId);

    /// <summary>The bag shuts: items that no longer fit go to the world's reward storage.</summary>
    public void DisableInventory() => inventory?.SetCapacity(0, BagId);

    public void RemoveInventory() => RemoveInventory(BagId, World?.World);

    public static void RemoveInventory(int bagId, Merge.MergeWorld? world) => world?.inventory.DeleteBag(bagId);

    /// <summary>The clean-up of an ended pass the manager no longer holds, from its detail row: its bonuses claimed, its bag gone.</summary>
    public static void EndCleanup(ActivityServices services, SEDetailConfig detail)
    {
        if (FindBPConfig(services.tables, detail.ActId) is { } row) services.boards.CollectBonus(row.Nooutputs);
        RemoveInventory(detail.ActId, services.boards.mainWorld);
    }

    public override void OnEnded()
    {
        if (mergeHandler != null) Man.services.boards.UnregisterBonusHandler(mergeHandler);
        mergeHandler = null;
        DisableInventory();
        Collect();
        base.OnEnded();
    }

    /// <summary>Every pending pass item bonus on the boards is claimed and its bubbles go.</summary>
    public void Collect()
    {
        if (BPConfig is { } c) Man.services.boards.CollectBonus(c.Nooutputs);
    }

    // ---- tokens and tracks ---------------------------------------------------------------------

    public override void AddToken(int id, int count)
    {
        if (id != (DetailConfig?.TokenId ?? 0))
        {
            GameLog.Events.FormatError("invalid token add {0}:{1} to bp event {2}", id, count, Id);
            return;
        }
        if (FreeTrack is not { } free) return;
        // Tokens earned on a board show in the collect popup over it.
        var windows = Man.services.windows;
        if (!windows.IsOpen(UIBPCollect.WindowName) && UIBPCollect.BoardWindows.Any(windows.IsOpen)) OpenWindow(UIBPCollect.WindowName);
        int before = free.Cumulative();
        free.Update(count);
        PlusTrack?.Update(count);
        VisualTrack?.Update(count);
        InfoActiveTrack?.Update(count);
        int start = Math.Max(free.nextReward + free.NodeOffset(10000), ActiveProgress);
        int end = free.PreviewStable().index;
        rankScore = Id < kScoreByTokensFrom ? end : rankScore + count;
        if (before == 0) Man.LookupRanking(Type)?.SyncRankingGroup(this, first: true, immediate: false);
        ActiveProgress = end;
        GameLog.Events.FormatInfo("bp_makeprogress {0} {1}", end, start);
        int cumulative = free.Cumulative();
        for (int i = start; i < end; i++) Man.services.analytics.BattlePassProgress(this, i, free.RewardIdAt(i), cumulative, PlusActive, PlusXActive);
        EL.MessageCenter.Get<MSG.GAME_BP_EVENT_TOKEN_UPDATE>().Dispatch(count);
    }

    /// <summary>Claims one reward of a track, addressed by (bar in the track's history, row in that bar).</summary>
    public bool TryClaimReward(RewardTrackEntity track, (int bar, int index) at, List<RewardInfo> rewards)
    {
        var (bar, _) = track.HistoryData(at.bar);
        if (at.index < 0 || at.index >= bar.TrackReward.Count || bar.TrackReward[at.index].Value > bar.value) return false;
        if (ReferenceEquals(track, PlusTrack) && !PlusActive) return false;
        if (!track.TryClaim(at, rewards)) return false;
        if (ReferenceEquals(track, FreeTrack)) MirrorClaims();
        ActivityMan.AnnounceRewardUpdate(this);
        return true;
    }

    /// <summary>
    /// The collect copy takes the free track's claims: each bar it holds, current or earlier, marks what the same bar
    /// of the free track has claimed (a copy set up earlier keeps its own list otherwise).
    /// </summary>
    void MirrorClaims()
    {
        if (FreeTrack is not { } free || VisualTrack is not { } shown) return;
        foreach (var bar in BarsOf(shown))
            if (BarsOf(free).FirstOrDefault(b => b.conf?.Id == bar.conf?.Id) is { } live && !ReferenceEquals(live, bar))
            {
                bar.rewardClaimed.Clear();
                bar.rewardClaimed.AddRange(live.rewardClaimed);
            }
    }

    static IEnumerable<RewardTrackEntity> BarsOf(RewardTrackEntity track) => (track.History ?? []).Append(track);

    /// <summary>Claims every reached reward of the free track (and of the plus track with plus), in track order.</summary>
    public int ClaimAll(List<RewardInfo> rewards)
    {
        int n = 0;
        foreach (var track in PlusActive ? new[] { FreeTrack, PlusTrack } : new[] { FreeTrack })
        {
            if (track == null) continue;
            int bars = track.History?.Count ?? 0;
            for (int b = 0; b <= bars; b++)
            {
                var (bar, _) = track.HistoryData(b);
                for (int i = 0; i < bar.TrackReward.Count; i++)
                    if (bar.TrackReward[i].Value <= bar.value && !bar.IsClaimed(bar.TrackReward[i].Value) && track.TryClaim((b, i), rewards)) n++;
            }
        }
        if (n > 0)
        {
            MirrorClaims();
            ActivityMan.AnnounceRewardUpdate(this);
        }
        return n;
    }

    /// <summary>
    /// Every reached reward the player did not claim (the free track's, then with plus the plus track's), each marked
    /// claimed, merged by id in the order they first come; earlier bars count as fully reached.
    /// </summary>
    public List<(int id, int count)> UnclaimedMerged()
    {
        var merged = new List<(int id, int count)>();
        foreach (var track in PlusActive ? new[] { FreeTrack, PlusTrack } : new[] { FreeTrack })
        {
            if (track == null) continue;
            if (!track.Stable) track.UpdateStep(1_000_000, null, manual: true);
            int bars = track.History?.Count ?? 0;
            for (int b = 0; b <= bars; b++)
            {
                var (bar, _) = track.HistoryData(b);
                foreach (var row in bar.TrackReward)
                {
                    if (b == bars && bar.value < row.Value) break;
                    if (bar.IsClaimed(row.Value)) continue;
                    bar.SetClaimed(bar.TrackReward.IndexOf(row));
                    foreach (var s in row.Reward)
                        if (StringConverterExt.ConvertToRewardConfig(s) is { } rc)
                        {
                            int i = merged.FindIndex(x => x.id == rc.Id);
                            if (i < 0) merged.Add((rc.Id, rc.Count));
                            else merged[i] = (rc.Id, merged[i].count + rc.Count);
                        }
                }
            }
        }
        MirrorClaims();
        RewardSettlement.SortReward(merged, Man.services.rewards.DisplayRank);
        return merged;
    }

    public bool AnyUnclaimed() =>
        UserStarted && ((FreeTrack?.AnyUnclaimed(false) ?? false) || (PlusActive && (PlusTrack?.AnyUnclaimed(false) ?? false)));
    /// <summary>The task entry counts one while a reward of the pass waits.</summary>
    public override int ReadyTaskCount => TaskVisible && AnyUnclaimed() ? 1 : 0;

    /// <summary>What buying plus would pay now: the plus track holds a reached reward not claimed.</summary>
    public bool PlusChance() => PlusTrack?.AnyUnclaimed(false) ?? false;

    /// <summary>Every reward row of the plus track's chain of bars, but its first (which stands for the plus itself).</summary>
    public IEnumerable<SEBarReward> PlusRowsAll()
    {
        var tables = Man.services.tables;
        var bars = tables.GetSEBarConfigs();
        var nodes = tables.GetSEBarRewardConfigs();
        var seen = new HashSet<int>();
        bool first = true;
        for (int id = DetailConfig?.ShopBarStartID ?? 0; id > 0 && seen.Add(id) && bars.TryGetValue(id, out var bar); id = bar.NextBarId)
            foreach (var rid in bar.RewardIDs)
            {
                if (!nodes.TryGetValue(rid, out var row)) continue;
                if (first) { first = false; continue; }
                yield return row;
            }
    }

    int NodeTotal()
    {
        if (FreeTrack is not { } t) return 0;
        int n = t.NodeOffset(10000);
        for (int k = 0; t.RewardIdAt(n + k) >= 0 && k < 10_000; k++) if (t.RewardIdAt(n + k + 1) < 0) return n + k + 1;
        return n;
    }

    // ---- plus ----------------------------------------------------------------------------------

    public const string InfoWindow = "UIInfoBP";

    /// <summary>Buys plus through the store; the activation comes with the delivery.</summary>
    public System.Collections.IEnumerator? TryPurchasePlus(Action<bool> callback)
    {
        if (BPConfig is not { VipPrice: > 0 } c)
        {
            callback(false);
            return null;
        }
        return Man.TryPurchase(Id, c.VipPrice, callback);
    }

    public void PlusPurchaseResult(bool ok, Action<bool>? callback)
    {
        if (ok)
        {
            ActivatePlus();
            Man.services.analytics.BattlePassBuy(this);
        }
        callback?.Invoke(ok);
    }

    public void ActivatePlus()
    {
        PlusActiveTSOffset = OffsetSinceStartDay;
        PlusActive = true;
        PlusVisual = true;
        SetupPlusInventory();
        EnergyStepWhenPlusActive = purchaseCountToday();
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_BP_PLUS>().Dispatch();
        ActivityMan.AnnounceRewardUpdate(this);
    }

    /// <summary>A delivered purchase: plus-x or plus once; anything else (or plus a second time) is not this event's.</summary>
    public override bool ProcessIAP(int productId)
    {
        if (ProcessPlusXIAP(productId)) return true;
        if (PlusActive || BPConfig is not { } c || productId != c.VipPrice)
        {
            GameLog.Events.Warning("BPEvent: unrecognized iap " + productId);
            return false;
        }
        PlusPurchaseResult(true, null);
        return true;
    }

    // ---- daily plus energy ---------------------------------------------------------------------

    public (bool claimed, int day) EnergyClaimInfo()
    {
        if (!PlusActive) return (true, -1);
        int day = DaySinceStart - DayPlusActive;
        return (day < DayNextClaim, day);
    }

    int IBattlePassEnergy.energyStepWhenPlusActive => EnergyStepWhenPlusActive;

    public int ClaimEnergyDaily()
    {
        if (!PlusActive)
        {
            GameLog.Events.Error("bp plus is not active to claim daily energy");
            return 0;
        }
        int day = DaySinceStart - DayPlusActive;
        if (day < DayNextClaim)
        {
            GameLog.Events.Error("bp plus daily energy already claimed");
            return 0;
        }
        EnergyClaimTSOffset = day * 86_400 + 86_400;
        Man.services.analytics.BattlePassDayEnergy(this, day);
        return BPConfig?.EnergyReward ?? 0;
    }

    // ---- the ending notice ---------------------------------------------------------------------

    /// <summary>At most three ending notices a day in the event's last three days.</summary>
    public bool EndingNoticeCheck()
    {
        if (!EndingSoon) return false;
        if (EndingNoticeTSOffset / 86_400 >= DaySinceStart) return EndingNoticeCount < 3;
        EndingNoticeTSOffset = OffsetSinceStartDay;
        EndingNoticeCount = 0;
        return true;
    }

    // ---- the menu entry ------------------------------------------------------------------------

    bool IEntryActivity.AnyUnclaimed => AnyUnclaimed();
}

/// <summary>The battle pass's bag as the bag window reads it: open until the event's end, usable with plus.</summary>
public sealed class BPEventBagMetaInfo(BPEvent activity) : Merge.IInventoryBagMetaInfo
{
    public BPEvent activity { get; } = activity;
    public long TimestampEnd => activity.TimestampEndExtended;
    public bool PlusActive => activity.PlusActive;
}
