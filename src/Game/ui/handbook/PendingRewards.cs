using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Begun rewards whose flight waits until the place that shows them is ready (buff rewards wait for the
/// map's buff slots). It only holds references: a begun reward is already granted and saved with the
/// player's data, so a held reward lost with a restart is never missing from the balance, and nothing
/// here grants it again; whoever flies a held reward commits it and removes it.
/// </summary>
public sealed class PendingRewardProcessor
{
    readonly List<RewardCommitData> mPendingRewards = new();

    public void AppendPendingRewards(RewardCommitData r) => mPendingRewards.Add(r);

    /// <summary>Appends the held rewards in order when a list is given; returns how many are held.</summary>
    public int FillPendingRewards(List<RewardCommitData>? container)
    {
        container?.AddRange(mPendingRewards);
        return mPendingRewards.Count;
    }

    /// <summary>Removes the first held entry that is this same object.</summary>
    public void RemovePendingReward(RewardCommitData toRemove)
    {
        int i = mPendingRewards.FindIndex(r => ReferenceEquals(r, toRemove));
        if (i >= 0) mPendingRewards.RemoveAt(i);
    }

    public void RemovePendingRewards(IEnumerable<RewardCommitData> toRemove)
    {
        foreach (var r in toRemove.ToList()) RemovePendingReward(r);
    }
}

/// <summary>What the special rewards ask of the card album (the card manager is the game's).</summary>
public interface ICardJokerPort
{
    /// <summary>Adds jokers to the running card album; false when the album is over or the joker has no row.</summary>
    bool OnGetCardJoker(int cardJokerId, int jokerNum);
    /// <summary>Opens the joker window while the card event runs.</summary>
    void TryOpenJokerGet();
    /// <summary>No special reward waits: the album goes on with its own queued displays.</summary>
    void OnSpecialRewardFinish();
}

/// <summary>
/// Queues the displays of special rewards (the card album's jokers), which show in a window of their own
/// instead of the common reward flight: one entry per joker, Begin when granted, Ready when its flight
/// completed, Finish when its window closed. When nothing is Ready it tells the album and the windows
/// that no special reward waits. Held in memory only.
/// </summary>
public sealed class SpecialRewardMan : IEventRewardPort
{
    public enum SpecialRewardState { Begin = 0, Ready = 1, Finish = 2 }

    public sealed class RewardDisplayData(ObjConfigType type, int id)
    {
        public ObjConfigType Type { get; } = type;
        public int Id { get; } = id;
        public SpecialRewardState State { get; set; } = SpecialRewardState.Begin;
    }

    readonly List<RewardDisplayData> _rewardDisplayList = new();
    readonly Func<ICardJokerPort> mCards;
    readonly IEventRewardPort mInner;

    /// <param name="cards">The card album, looked up when used.</param>
    /// <param name="inner">Where the other event rewards (tokens, the three-day track) go.</param>
    public SpecialRewardMan(Func<ICardJokerPort> cards, IEventRewardPort inner)
    {
        mCards = cards;
        mInner = inner;
    }

    public IReadOnlyList<RewardDisplayData> displays => _rewardDisplayList;

    public void TryBeginSpecialReward(ObjConfigType type, int rewardId, int rewardNum)
    {
        _ClearFinishRewardDisplayData();
        if (type != ObjConfigType.CardJoker)
        {
            HandbookLog.Channel.FormatError("SpecialRewardMan.TryBeginSpecialReward : error reward type! {0}", type);
            return;
        }
        if (mCards().OnGetCardJoker(rewardId, rewardNum))
            for (int i = 0; i < rewardNum; i++) _rewardDisplayList.Add(new RewardDisplayData(type, rewardId));
    }

    public void TryCommitSpecialReward(ObjConfigType type, int rewardId, int rewardNum)
    {
        if (type != ObjConfigType.CardJoker)
        {
            HandbookLog.Channel.FormatError("SpecialRewardMan.TryCommitSpecialReward : error reward type! {0}", type);
            return;
        }
        bool waiting = CheckCanClaimSpecialReward();
        int marked = 0;
        foreach (var d in _rewardDisplayList)
        {
            if (marked >= rewardNum) break;
            if (d.Type == type && d.Id == rewardId && d.State == SpecialRewardState.Begin)
            {
                d.State = SpecialRewardState.Ready;
                marked++;
            }
        }
        if (!waiting) TryDisplaySpecialReward();
    }

    public void TryDisplaySpecialReward()
    {
        if (_GetFirstCanClaimSpecialReward() is { Type: ObjConfigType.CardJoker })
            mCards().TryOpenJokerGet();
        CheckSpecialRewardFinish();
    }

    public void CheckSpecialRewardFinish()
    {
        if (CheckCanClaimSpecialReward()) return;
        mCards().OnSpecialRewardFinish();
        MessageCenter.Get<MSG.UI_SPECIAL_REWARD_FINISH>().Dispatch();
    }

    public bool CheckCanClaimSpecialReward() => _GetFirstCanClaimSpecialReward() != null;

    public void TryFinishSpecialReward(ObjConfigType type, int rewardId)
    {
        var d = _rewardDisplayList.Find(e => e.Type == type && e.Id == rewardId && e.State == SpecialRewardState.Ready);
        if (d != null) d.State = SpecialRewardState.Finish;
    }

    /// <summary>
    /// The joker window closed: its joker is finished, and the next waiting joker is shown, or, with none
    /// left, the album and the windows hear that no special reward waits. Without this a shown joker would
    /// stay Ready and every later joker would wait behind it for ever.
    /// </summary>
    public void OnJokerWindowClosed(int rewardId)
    {
        TryFinishSpecialReward(ObjConfigType.CardJoker, rewardId);
        TryDisplaySpecialReward();
    }

    public bool IsBusy() => _rewardDisplayList.Any(d => d.State != SpecialRewardState.Finish);

    public int TryGetCanClaimId(ObjConfigType type) =>
        _rewardDisplayList.Find(d => d.Type == type && d.State == SpecialRewardState.Ready)?.Id ?? 0;

    RewardDisplayData? _GetFirstCanClaimSpecialReward() => _rewardDisplayList.Find(d => d.State == SpecialRewardState.Ready);

    void _ClearFinishRewardDisplayData()
    {
        for (int i = _rewardDisplayList.Count - 1; i >= 0; i--)
            if (_rewardDisplayList[i].State == SpecialRewardState.Finish) _rewardDisplayList.RemoveAt(i);
    }

    // Other event rewards pass on.
    public void CommitToken(RewardCommitData data, ObjTokenConfig row) => mInner.CommitToken(data, row);
    public void UpdateDay3RewardTrack(int count) => mInner.UpdateDay3RewardTrack(count);
}
