using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The revival event: a season whose exchange shop is laid out in reward sets. Each set lists decorations; once
/// every one of them is owned (bought here, or already on the map from an earlier season) the set's extra reward
/// can be claimed, once. A revival never runs a shop track.
/// </summary>
public class RevivalEvent : SeasonEvent
{
    /// <summary>Saved-state record of the number of claimed sets; the claimed ids follow it, one record each.</summary>
    public const int ClaimCountRecord = 1001;

    readonly List<RevivalRewardConfig> mRewardSet = new();
    readonly List<int> mClaimState = new();

    /// <summary>The reward sets of the event's act, in table order.</summary>
    public IReadOnlyList<RevivalRewardConfig> RewardSet => mRewardSet;

    /// <summary>The ids of the claimed sets, in claim order.</summary>
    public IReadOnlyList<int> ClaimState => mClaimState;

    public override bool ShopTrackEnabled => false;

    public override void SetupDetail()
    {
        base.SetupDetail();
        FindRevivalReward();
    }

    void FindRevivalReward()
    {
        mRewardSet.Clear();
        int act = DetailConfig?.ActId ?? 0;
        foreach (var row in Man.services.tables.GetRevivalRewardConfigs().Values)
            if (row.ActId == act) mRewardSet.Add(row);
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        // The claim records carried from the restore are replaced by the current list.
        for (int i = record.AnyState.Count - 1; i >= 0; i--)
            if (record.AnyState[i].Id >= ClaimCountRecord) record.AnyState.RemoveAt(i);
        record.AnyState.Add(RecordStateHelper.ToRecord(ClaimCountRecord, mClaimState.Count));
        for (int i = 0; i < mClaimState.Count; i++) record.AnyState.Add(RecordStateHelper.ToRecord(ClaimCountRecord + 1 + i, mClaimState[i]));
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        mClaimState.Clear();
        int StateOf(int id) => record!.AnyState.FirstOrDefault(r => r.Id == id)?.State ?? 0;
        int n = StateOf(ClaimCountRecord);
        for (int i = 0; i < n; i++) mClaimState.Add(StateOf(ClaimCountRecord + 1 + i));
        return true;
    }

    /// <summary>Bought in this event, or a decoration the map already shows.</summary>
    public override bool IsRewardItemBought(int itemId) => BoughtRewardItemsId.Contains(itemId) || Man.services.goods.OwnedOnMap(itemId);

    public bool IsSetClaimed(int id) => mClaimState.Contains(id);

    /// <summary>The decorations of every set, sets in order and each set's in its own order.</summary>
    public override IEnumerable<int> IterDeco()
    {
        foreach (var set in mRewardSet)
            foreach (int id in set.Deco) yield return id;
    }

    /// <summary>Every decoration of the set owned (a set without decorations counts as complete).</summary>
    public bool SetComplete(RevivalRewardConfig set) => set.Deco.All(IsRewardItemBought);

    /// <summary>Some set with a reward, not claimed yet, whose decorations are all owned.</summary>
    public virtual bool SetRewardAvailable() => mRewardSet.Any(s => s.Reward.Count > 0 && !IsSetClaimed(s.Id) && SetComplete(s));

    public override bool DotActive() => base.DotActive() || SetRewardAvailable();

    /// <summary>
    /// Claims the reward of the set at <paramref name="index"/>, once: the set is recorded first, then each of its
    /// rewards is begun into <paramref name="list"/>. Whether the set is complete is the caller's to decide.
    /// </summary>
    public void ClaimSetReward(int index, List<RewardCommitData> list)
    {
        if (index < 0 || index >= mRewardSet.Count) return;
        var set = mRewardSet[index];
        if (IsSetClaimed(set.Id)) return;
        mClaimState.Add(set.Id);
        foreach (var text in set.Reward)
        {
            if (StringConverterExt.ConvertToRewardConfig(text) is not { } r) continue;
            list.Add(Man.services.rewards.Begin(r.Id, r.Count, GameAction.SeasonEvent, RewardFlags.None));
            Man.services.analytics.DecoSetReward(this, r.Id, set.Id);
        }
        Man.services.analytics.DecoSetCleared(this, set.Id);
        EL.MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Dispatch();
    }
}

/// <summary>
/// The season-progress event: a revival whose main track is driven by its own progress item and claimed by hand,
/// with a faster copy of it for the windows to run; its decorations can also be bought with gems, and at the end
/// whatever was left unclaimed is paid out at once with the tokens held.
/// </summary>
public partial class SEProgressEvent : RevivalEvent
{
    public const string kGemBuyConfirm = "#SeProgressTips1";
    /// <summary>The reward id the held tokens are paid out as at the end (merge coins).</summary>
    public const int TokenPayoutId = 5;

    public override string? ShortName => "SPE";

    /// <summary>The copy of the main track the windows animate.</summary>
    public EventRewardTrack? VisualTrack { get; private set; }

    /// <summary>The item that drives the main track.</summary>
    public int TokenProgress => DetailConfig?.BarRewardTokenID ?? 0;

    protected override void OnTracksReady()
    {
        base.OnTracksReady();
        SetupProgressTrack();
    }

    /// <summary>The main track runs evenly and waits for claims; the visual copy follows it at the windows' pace.</summary>
    void SetupProgressTrack()
    {
        if (MainTrack is not { } main) return;
        main.NormalizeSpeed(true, new SpeedOption { baseline = 150f, applyGlobal = false, reduce = true });
        main.speed = 200f;
        main.manualClaim = true;
        main.SetupHistory();
        VisualTrack = new EventRewardTrack(Man.services.tables, this) { speed = 1200f, iconOf = Man.services.iconOf };
        VisualTrack.SetupHistory();
        main.SyncVisual(VisualTrack, stable: true, withSpeed: false);
    }

    /// <summary>The progress item moves the main track and nothing else; the season token goes the season's way.</summary>
    public override void AddToken(int id, int count)
    {
        if (id != 0 && id == TokenProgress)
        {
            MainTrack?.Update(count);
            ActivityMan.AnnounceUpdate();
            return;
        }
        base.AddToken(id, count);
    }

    /// <summary>The menu entry's tap once started: the event's info window (the track over all its bars; the shop is one tap from there).</summary>
    public override bool Open()
    {
        TryFixStarted();
        OpenWindow(InfoWindow);
        return true;
    }

    public const string InfoWindow = "UIInfoSPE";

    public override bool SetRewardAvailable() => false;

    /// <summary>Started, and tokens held or a reached track reward not claimed.</summary>
    public bool AnyUnclaimed => UserStarted && (TokenCount >= 1 || (MainTrack?.AnyUnclaimed(false) ?? false));

    /// <summary>What the end pays: the held tokens as coins (always listed, even none), then the reached, unclaimed track rewards.</summary>
    public IEnumerable<(int id, int count)> UnclaimedReward()
    {
        yield return (TokenPayoutId, TokenCount);
        if (MainTrack is not { } main) yield break;
        foreach (var e in RewardSettlement.UnclaimedReward(main)) yield return e;
    }

    /// <summary>What the end pays, one entry per item with the counts summed, in display order; nothing of count 0.</summary>
    public List<(int id, int count)> UnclaimedRewardMerged()
    {
        var merged = new List<(int id, int count)>();
        RewardSettlement.UnclaimedRewardMerged(merged, UnclaimedReward(), Man.services.rewards.DisplayRank);
        return merged;
    }

    /// <summary>Begins each pair as a season reward into <paramref name="list"/>.</summary>
    public void Claim(IEnumerable<(int id, int count)> pairs, List<RewardCommitData> list)
    {
        foreach (var (id, count) in pairs)
            list.Add(Man.services.rewards.Begin(id, count, GameAction.SeasonEvent, RewardFlags.None));
    }

    /// <summary>Claims one reached reward of the main track (bar of the history, node); false when it is claimed or not reached.</summary>
    public bool TryClaimReward((int bar, int index) at, List<RewardInfo> infos)
    {
        if (MainTrack is not { } main) return false;
        var (bar, _) = main.HistoryData(at.bar);
        if (at.index < 0 || at.index >= bar.TrackReward.Count || bar.TrackReward[at.index].Value > bar.value) return false;
        if (!main.TryClaim(at, infos)) return false;
        main.SyncVisual(VisualTrack!, stable: true, withSpeed: false);
        ActivityMan.AnnounceRewardUpdate(this);
        return true;
    }

    /// <summary>
    /// The end notice's claim: the tokens held and every reached, unclaimed track reward are paid at once, then the
    /// season's end (rank gift, the event over) follows. False, changing nothing, while the standings are on their way.
    /// </summary>
    public override bool ClaimEnd(List<RewardCommitData> rewards, Action? onMap = null)
    {
        var (done, failed, _) = FinalStandings();
        if (!done && !failed) return false;
        var pairs = UnclaimedRewardMerged();
        MainTrack?.SetAllClaimed();
        ConvertTokenToReward(null);
        Claim(pairs, rewards);
        return base.ClaimEnd(rewards, onMap);
    }

    /// <summary>
    /// The gem price of a decoration: nothing for one owned already; the money tip when the gems are short; else,
    /// once the player confirms, the gems are spent and the decoration granted as a shop purchase.
    /// </summary>
    public void BuyExchangeItemA(ObjBasicConfig config, ObjDecoRewardConfig deco)
    {
        int price = deco.Price2;
        if (IsRewardItemBought(config.Id)) return;
        var goods = Man.services.goods;
        if (!goods.CanPay(CoinType.Gem, price))
        {
            goods.ShowMoneyShort(CoinType.Gem, price);
            return;
        }
        goods.Confirm(kGemBuyConfirm, () =>
        {
            if (IsRewardItemBought(config.Id) || !goods.Pay(CoinType.Gem, price, GameAction.SeasonEvent)) return;
            ReceiveExchangeItem(config.Id, price);
        });
    }
}
