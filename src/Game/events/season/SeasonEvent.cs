using Config;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The season event: its own board reached through the entry item, an order tree, a main track, and a token
/// that is both the ranking score (every token ever added) and a spendable currency. Left-over tokens turn into
/// merge coins when the player claims the end notice.
/// </summary>
public partial class SeasonEvent : ActivityEvent, IEntrySeason
{
    public const long ExpireExtensionSeconds = 604_800;

    public int TokenScore { get; set; }
    public int TokenCount { get; set; }
    /// <summary>The token item's icon (its object row's); empty when the row is missing.</summary>
    public string TokenIcon { get; private set; } = "";

    public override string? ShortName => "SE";
    public override int RankScore => TokenScore;
    public override long TimestampExpire => Extendable ? TimestampEnd + ExpireExtensionSeconds : TimestampEnd;
    protected override bool UsesWorld => true;
    protected override bool UsesMainTrack => true;
    /// <summary>A row naming a shop bar gives the season a track fed by what its exchange shop is paid.</summary>
    protected override bool UsesShopTrack => true;
    protected override ActivityTask? CreateTask() => new ActivityTaskTree(this);
    protected override ActivityNotice CreateNotice() => new ActivityNoticeSE();

    public ActivityNoticeSE NoticeSE => (ActivityNoticeSE)Notice!;
    public ActivityTaskTree? Tree => Task as ActivityTaskTree;

    /// <summary>The player has seen the ranking area the season placed them in.</summary>
    public void MarkAreaIdRead() => AreaIdRead = true;

    public bool Extendable => DetailConfig?.OffersExtension() == true;
    public bool EventExtended => TimestampEnd < TimestampEndExtended;
    public bool WillExtend => !EventExtended && Now <= TimestampEnd + DisappearOffset;

    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureSeasonEvent);

    public override bool EntryVisible
    {
        get
        {
            if (!FeatureUnlocked) return false;
            if (RankingHide) return DataValid;
            int hours = Man.services.global()?.RankingAnnounceDuration ?? 0;
            return TimeWithin(TimestampStart - ShowOffset, TimestampEndExtended + hours * 3600L);
        }
    }

    public override bool TaskVisible => Phase >= ActivityNotice.PhaseStart && base.TaskVisible;

    // ---- set-up, restore and save --------------------------------------------------------------

    public override void SetupFresh()
    {
        base.SetupFresh();
        ConvertTokenToReward(null);
        SetupPack(null);
    }

    public override void SetupDetail()
    {
        base.SetupDetail();
        TokenIcon = Man.services.iconOf(DetailConfig?.TokenId ?? 0) ?? "";
        Man.SetupRankingCache(this);
        SetupDeco();
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        TokenCount = record!.Token;
        TryGetLegacyToken();
        SetupPack(record.Pack);
        RestoreRankGift(record);
        RestoreSale(record);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid) record.Token = EntryVisible ? TokenCount : 0;
        if (Valid) SavePacks(record);
        if (Valid) SaveRankGift(record);
        if (Valid) SaveSale(record);
    }

    /// <summary>Tokens still held as a currency (the detail row's token item) move into the event's count.</summary>
    public void TryGetLegacyToken()
    {
        if (DetailConfig is not { TokenId: > 0 } d || Man.services.currencyOf(d.TokenId) is not { balance: > 0 } held) return;
        if (!Man.services.spendCoins(held.coin, held.balance, GameAction.SeasonEvent)) return;
        TokenCount += held.balance;
    }

    public override void FillRanking(IDictionary<int, Gamekitdata.RankingState> map) => FillRankingScore(map, TokenScore);

    public override void SetRanking(IDictionary<int, Gamekitdata.RankingState> map)
    {
        if (TryReadRankingScore(map, out int score)) TokenScore = score;
    }

    public override void SetRankingLegacy(RecordState? legacy)
    {
        if (legacy != null && legacy.Id == Id) TokenScore = legacy.State;
    }

    // ---- tokens --------------------------------------------------------------------------------

    public override void AddToken(int id, int count)
    {
        int tokenId = DetailConfig?.TokenId ?? 0;
        if (id != tokenId)
        {
            GameLog.Events.FormatWarning("Token commit ({0}|{1}) id mismatch {2}", id, count, tokenId);
            return;
        }
        int old = TokenCount;
        TokenCount += count;
        SyncToken(count);
        Man.services.analytics.TokenChange(true, count, TokenCount, tokenId);
        EL.MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Dispatch();
        if (old == 0) Man.LookupRanking(Type)?.SyncRankingGroup(this, first: true, immediate: false);
    }

    public bool TryCostToken(int count)
    {
        if (count < 0 || count > TokenCount) return false;
        TokenCount -= count;
        ResetDecoRead();
        Man.services.analytics.TokenChange(false, -count, TokenCount, DetailConfig?.TokenId ?? 0);
        EL.MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Dispatch();
        return true;
    }

    public void SyncToken(int amount)
    {
        TokenScore += amount;
        Man.LookupRanking(Type)?.ResetRankingSync();
    }

    /// <summary>
    /// Turns the tokens held into merge coins: with a list, the coins are begun and appended for the caller to
    /// fly; without, the tokens are dropped (a fresh set-up starts from none). The count is zero afterwards. The
    /// conversion is reported as the event's.
    /// </summary>
    public void ConvertTokenToReward(List<RewardCommitData>? list)
    {
        if ((DetailConfig?.TokenId ?? 0) <= 0 || TokenCount <= 0) return;
        var analytics = Man.services.analytics;
        analytics.WithEvent(Id);
        try
        {
            if (list != null) list.Add(Man.services.rewards.BeginCoins(CoinType.MergeCoin, TokenCount, GameAction.SeasonEvent));
            TokenCount = 0;
        }
        finally { analytics.WithEvent(0); }
    }

    // ---- boards and windows --------------------------------------------------------------------

    /// <summary>
    /// The season board while the event plays on its own world, else the main board: before the player first went in
    /// through the gate, that is where the gate stands.
    /// </summary>
    public override bool OpenBoard() =>
        WorldActive ? TryTransitState(() => new GameSeasonEventMergeState(Man)) : TryTransitState<GameMainMergeState>();

    /// <summary>
    /// The gate's way in: the season board's state, whose loading builds the own board while the gate stands on the
    /// main board. False when that board is on screen already.
    /// </summary>
    public bool EnterThroughGate() => TryTransitState(() => new GameSeasonEventMergeState(Man));

    /// <summary>The menu entry's tap once started: the exchange shop (its back button leads to the board).</summary>
    public virtual bool Open()
    {
        TryFixStarted();
        OpenWindow(ExchangeWindow);
        return true;
    }

    /// <summary>Confirms a start the player has not confirmed yet (a window that needs the event started calls it).</summary>
    public void TryFixStarted()
    {
        if (!UserStarted) NoticeSE.ConfirmStart();
    }

    /// <summary>A bought paid extension.</summary>
    public override bool ProcessIAP(int productId)
    {
        if (DetailConfig is { ExtendPrice: > 0 } d && productId == d.ExtendPrice)
        {
            NoticeSE.ExtendResult(true, null);
            return true;
        }
        GameLog.Events.FormatWarning("ActivityEvent: unrecognized iap {0}", productId);
        return false;
    }

    /// <summary>The menu entry's dot: a decoration of the shop became affordable since the shop was last opened.</summary>
    public virtual bool DotActive() => DecoPurchaseAvailable;

    /// <summary>The task entry's season badge.</summary>
    public string? taskEntryImg => DetailConfig?.TaskEntryImg is { Length: > 0 } img ? img : null;

    // ---- the end -------------------------------------------------------------------------------

    /// <summary>
    /// Tokens still held once nobody can claim the end notice any more (seven days after the end, or the event's
    /// data gone) are paid out as merge coins, so nothing earned is lost.
    /// </summary>
    public void PayLeftTokens()
    {
        if (TokenCount <= 0 || (DetailConfig?.TokenId ?? 0) <= 0) return;
        int n = TokenCount;
        var coins = new List<RewardCommitData>();
        ConvertTokenToReward(coins);
        foreach (var c in coins) Man.services.rewards.Commit(c);
        GameLog.Events.Here().FormatInfo("event {0}: {1} tokens left unclaimed paid as coins", Id, n);
    }

    /// <summary>The next season arrives before this one's end notice was claimed: its tokens are paid, its gate item goes.</summary>
    public override void OnReplaced()
    {
        PayLeftTokens();
        ActivityWorld.ClearEventItem(Man.services.boards, DetailConfig);
    }

    /// <summary>Seconds between two fetches of the final standings while a rank reward waits for them.</summary>
    public const long RankRetrySeconds = 30;

    /// <summary>The end notice was claimed without the final standings (offline, the server down): the rank reward waits for them.</summary>
    public bool RankRewardPending { get; private set; }

    /// <summary>
    /// The end notice's claim: once the final group standings are in, or their fetch has failed, the tokens become
    /// merge coins and (with the standings) the rank's gift is granted and the event ends. Without the standings the
    /// event stays at its end window and the gift waits (<see cref="RankRewardPending"/>). False, changing nothing,
    /// while the fetch is still under way.
    /// </summary>
    /// <param name="onMap">runs once the event is over for the player: on the map, after its board gave way to it</param>
    public virtual bool ClaimEnd(List<RewardCommitData> rewards, Action? onMap = null)
    {
        var (done, failed, _) = FinalStandings();
        if (!done && !failed) return false;
        ConvertTokenToReward(rewards);
        ClaimRankGift(rewards);
        if (!RankRewardPending) NoticeSE.ConfirmEnd(onMap);
        return true;
    }

    /// <summary>Once a second: a waiting rank reward is granted when the final standings arrive; they are asked for again now and then.</summary>
    public override void OnSecond()
    {
        base.OnSecond();
        SetupSale();
        if (!RankRewardPending || Man.LookupRanking(Type) is not { } cache) return;
        if (!cache.TrySettleGroupGift(this, GameAction.SeasonEvent, RankRetrySeconds)) return;
        RankRewardPending = false;
        NoticeSE.ConfirmEnd();
    }

    /// <summary>
    /// The final group standings for the end notice: in, failed to come, and the rank. A player without a score has
    /// no place in any group: their standings count as in, with no rank.
    /// </summary>
    public (bool final, bool failed, int rank) FinalStandings()
    {
        if (!RankGroupValid) return (true, false, 0);
        if (Man.LookupRanking(Type) is not { } cache) return (false, true, 0);
        return cache.FinalGroupRank(this);
    }

    public override bool TryEnd()
    {
        if (DataPersist) return false;
        PayLeftTokens();
        ActivityWorld.ClearEventItem(Man.services.boards, DetailConfig);
        return base.TryEnd();
    }

    // ---- the menu entry ------------------------------------------------------------------------

    bool IEntryActivity.Unlocked => Unlocked;
    bool IEntryActivity.EventActive => EventActive;
    bool IEntryActivity.EntryVisible => EntryVisible;
    bool IEntryActivity.DataValid => DataValid;
    bool IEntryActivity.UserStarted => UserStarted;
    long IEntryActivity.TimestampStart => TimestampStart;
    long IEntryActivity.TimestampEnd => TimestampEnd;
    long IEntryActivity.TimestampEndExtended => TimestampEndExtended;
    bool IEntryActivity.AnyUnclaimed => MainTrack?.AnyUnclaimed(false) ?? false;
}

/// <summary>
/// The season kinds' notice: the advance window before the start, the start window from it, the will-end window
/// after the extended end, and the end window from the disappear time; seven days after the end the event is
/// over whatever was shown. A season kind can be extended once for a payment.
/// </summary>
public sealed class ActivityNoticeSE : ActivityNoticeWindows
{
    public const string AdvanceWindow = "UINoticeAdvance";
    public const string StartWindow = "UINoticeStart";
    public const string ExtendWindow = "UINoticeExtend";
    public const string WillEndWindow = "UINoticeWillEnd";
    public const string WillEndWarnWindow = "UINoticeWillEndWarn";
    public const string EndWindow = "UINoticeEnd";
    public const string BoardWindow = "UISeasonEventMerge";

    protected override string? boardWindow => BoardWindow;

    SeasonEvent season => (SeasonEvent)activity;

    public override void Check(bool sync, bool init)
    {
        var e = season;
        CheckWindows(sync, init, e.Valid && e.FeatureUnlocked, AdvanceWindow, StartWindow, now =>
        {
            if (now >= e.TimestampEnd + SeasonEvent.ExpireExtensionSeconds)
            {
                AdvancePhase(PhaseEnd);
                e.PayLeftTokens();
                return true;
            }
            if (NoticeCheck(now >= e.TimestampDisappear, PhaseEnd, EndWindow)) return true;
            if (now < e.TimestampEndExtended) return false;
            if (!NoticeCheck(e.EventExtended || !e.Extendable, PhaseExtendEnd, WillEndWindow)) NoticeCheck(true, PhaseExtend, ExtendWindow);
            return true;
        });
    }

    public void ConfirmAdvance() => AdvancePhase(PhaseAdvance);

    public void ConfirmStart() => Start();

    /// <summary>
    /// The player went on past the will-end warning: the season is past its will-end step. The end window follows at
    /// once when its time has come; before it (the final ranking still being counted) it opens at its time.
    /// </summary>
    public void ConfirmExtendEnd()
    {
        AdvancePhase(PhaseExtendEnd);
        if (season.Man.services.now() >= season.TimestampDisappear) NoticeCheck(true, PhaseEnd, EndWindow);
    }

    /// <summary>
    /// The end window was left: the event is over, its entry item goes, and its board gives way to the map;
    /// <paramref name="onMap"/> runs on the map (at once when the board was not shown).
    /// </summary>
    public void ConfirmEnd(Action? onMap = null)
    {
        DataTracker.TrackActivityEnd(season);
        AdvancePhase(PhaseEnd);
        ClearEnd();
        ActivityMan.AnnounceUpdate();
        if (!LeaveBoard(onMap)) onMap?.Invoke();
    }

    /// <summary>
    /// The season's result was seen: unless the season was extended, the end window follows (when no extension is
    /// still to come) and the season's board gives way to the map.
    /// </summary>
    public void ConfirmResult()
    {
        AdvancePhase(PhaseResult);
        if (season.EventExtended) return;
        Action? end = season.WillExtend ? null : () => season.OpenWindow(EndWindow);
        // Opened on the map once the board's windows have closed, or here when the map is shown already.
        if (!LeaveBoard(end)) end?.Invoke();
    }

    /// <summary>The season's entry item leaves the main board.</summary>
    public void ClearEnd() => ActivityWorld.ClearEventItem(season.Man.services.boards, season.DetailConfig);

    /// <summary>
    /// On the season's board, starts the way back to the map (<paramref name="then"/> runs there) and answers true;
    /// anywhere else nothing changes.
    /// </summary>
    bool LeaveBoard(Action? then = null)
    {
        var states = season.Man.services.states;
        if (states.current is not GameSeasonEventMergeState) return false;
        states.TransitToMap(then);
        return true;
    }

    public const string ExtendCheckWindow = "UINoticeExtendCheck";

    /// <summary>The store product row of the paid extension; 0 when the season cannot be extended.</summary>
    public int ExtendPrice() => season.Extendable ? season.DetailConfig!.ExtendPrice : 0;

    /// <summary>
    /// Buys the paid extension: the delivery extends the season (<see cref="SeasonEvent.ProcessIAP"/>); the callback is
    /// told whether the purchase went through. A season already extended is not extended again (the callback is not called).
    /// </summary>
    public void TryExtend(Action<bool>? callback)
    {
        var e = season;
        if (e.EventExtended)
        {
            GameLog.Events.Warning("ActivityEvent duplicated extend");
            return;
        }
        if (ExtendPrice() is not (> 0 and var product))
        {
            callback?.Invoke(false);
            return;
        }
        DataTracker.TrackActivityExtendStart(e);
        e.Man.TryPurchase(e.Id, product, ok => callback?.Invoke(ok));
    }

    /// <summary>
    /// The extension offer was turned down: the season is past its offer step; when it was not extended, its entry
    /// item leaves the main board and the last check of the offer follows.
    /// </summary>
    public void ConfirmExtend()
    {
        AdvancePhase(PhaseExtend);
        if (season.EventExtended) return;
        ActivityWorld.ClearEventItem(season.Man.services.boards, season.DetailConfig);
        season.OpenWindow(ExtendCheckWindow);
    }

    /// <summary>A bought extension: the event runs again until now plus the extension time.</summary>
    public void ExtendResult(bool success, Action<bool>? callback)
    {
        if (success)
        {
            var e = season;
            Phase = PhaseStart;
            e.TimestampEndExtended = e.Man.services.now() + (e.DetailConfig?.ExtendTime ?? 0);
            GameLog.Events.FormatInfo("ActivityEvent:ExtendResult {0}|{1}|{2}", e.TimestampStart, e.TimestampEnd, e.TimestampEndExtended);
            DataTracker.TrackActivityExtendSuccess(e);
            GrantLateEntry(e);
            ActivityMan.AnnounceUpdate();
        }
        callback?.Invoke(success);
    }

    /// <summary>
    /// The season's entry item comes back with the extension when the player had earned it (the entry task done) and
    /// the main board no longer holds one, so the extended season can be played on its board.
    /// </summary>
    static void GrantLateEntry(SeasonEvent e)
    {
        int gift = e.DetailConfig?.ExtendGift ?? 0;
        if (gift <= 0 || e.Tree is not { EntryTaskComplete: true } || e.World is not { } world) return;
        var (_, count, queued) = world.CheckMainBoard(gift);
        if (count > 0 || queued) return;
        e.Man.services.rewards.Commit(e.Man.services.rewards.Begin(gift, 1, GameAction.SeasonEvent, RewardFlags.IsEventPriority));
    }
}
