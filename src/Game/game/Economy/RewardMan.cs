using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Shows a reward's flight (the window layer); calls <c>onLanded</c> when the icon reaches its counter.</summary>
public interface IRewardFlyPresenter
{
    void Fly(RewardCommitData data, Action onLanded);
}

/// <summary>
/// Every gain of the player goes through here. Begin grants at once, by the id's object type or, for
/// plain objects, by the id; commit releases the part that was held back from display while the
/// reward's icon flew, so counters move when the icon lands. A begun entry whose display never lands
/// is committed anyway after a deadline (or by <see cref="CommitAllPending"/>), so nothing stays held back.
/// </summary>
public sealed class RewardMan : IManagerUpdate
{
    public const int kRewardStringNoCountMask = (int)ObjConfigType.RewardVip;
    /// <summary>Game seconds a begun entry may wait for its commit before it is committed anyway.</summary>
    public const long kPendingCommitSeconds = 60;
    /// <summary>Game seconds a flight may take before its entry is committed anyway.</summary>
    public const long kFlyCommitSeconds = 10;

    static readonly Config.AssetConfig sDefaultAsset = StringConverterExt.ConvertToAssetConfig(
        Constant.kDefaultSocialAvatar.Group + ":" + Constant.kDefaultSocialAvatar.Asset)!;

    readonly ObjectMan mObjects;
    readonly CoinMan mCoins;
    readonly Stack<RewardContext> mContextStack = new();
    readonly List<RewardCommitData> mPending = new();
    readonly List<RewardCommitData> mUndelivered = new();

    /// <param name="time">The game's server-corrected clock: it stamps every reward given.</param>
    public RewardMan(ObjectMan objects, CoinMan coins, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        mObjects = objects;
        mCoins = coins;
        this.time = time;
    }

    /// <summary>
    /// The running game's reward manager, the one its game object made; none while no game runs or its managers
    /// are not made yet (entries made then answer their texts without it).
    /// </summary>
    public static RewardMan? instance => global::Game.Instance is { managersMade: true } game ? game.rewardMan : null;

    /// <summary>The game's server-corrected clock.</summary>
    public TimeProvider time { get; set; }

    long nowSeconds() => time.GetUtcNow().ToUnixTimeSeconds();
    public required IEconomyTracker tracker { get; init; }
    public ILoginGate login { get; set; } = new AlwaysLoggedIn();
    /// <summary>The collections, fly counters and event rewards: chains that each feature wraps with its own layer
    /// over the one it finds, ending in the one the game's registration hands in.</summary>
    public required ICollectionPort collections { get; set; }
    public required IFlyCounterPort counters { get; set; }
    public required IEventRewardPort events { get; set; }

    IMergeRewardPort? mMerge;

    /// <summary>The merge managers' placement of rewards, handed in by them when they are made.</summary>
    public IMergeRewardPort merge
    {
        get => mMerge ?? throw new InvalidOperationException("the merge managers have not handed the reward manager their port");
        set => mMerge = value;
    }

    /// <summary>Begun entries not yet committed.</summary>
    public IReadOnlyList<RewardCommitData> pending => mPending;
    /// <summary>How many of <paramref name="rewardId"/> begun entries still hold back from display.</summary>
    public int PendingCount(int rewardId)
    {
        int n = 0;
        foreach (var d in mPending)
            if (d.rewardId == rewardId && !d.isFake) n += d.rewardCount;
        return n;
    }

    /// <summary>Merge items and card packs waiting for a world to receive them.</summary>
    public IReadOnlyList<RewardCommitData> undelivered => mUndelivered;
    public int contextDepth => mContextStack.Count;

    // ---- generation ----

    public RewardCommitData GenerateReward(int rewardId, int rewardCount, GameAction reason, RewardFlags flags)
    {
        GameLog.Economy.FormatInfo("RewardMan.GenerateReward ----> for id:{0}, count:{1}, reason:{2}", rewardId, rewardCount, reason);
        return Make(rewardId, rewardCount, reason, flags);
    }

    public RewardCommitData GenerateRewardWithEndTime(int rewardId, int rewardCount, long endTime, GameAction reason)
    {
        GameLog.Economy.FormatInfo("RewardMan.GenerateRewardWithEndTime ----> for id:{0}, count:{1}, endTime: {2}, reason:{3}", rewardId, rewardCount, endTime, reason);
        var data = Make(rewardId, rewardCount, reason, RewardFlags.None);
        if (data.rewardType == ObjConfigType.Buff) data.rewardCount = unchecked((int)(endTime - nowSeconds()));
        return data;
    }

    public RewardCommitData GenerateFakeReward(int rewardId, int rewardCount, GameAction reason)
    {
        GameLog.Economy.FormatInfo("RewardMan.GenerateFakeReward ----> for id:{0}, count:{1}, reason:{2}", rewardId, rewardCount, reason);
        var data = Make(rewardId, rewardCount, reason, RewardFlags.None);
        data.isFake = true;
        return data;
    }

    RewardCommitData Make(int id, int count, GameAction reason, RewardFlags flags)
    {
        var data = RewardCommitData.FromBasicValue(id, count, reason, flags, mObjects);
        data.owner = this;
        return data;
    }

    // ---- begin ----

    public RewardCommitData BeginReward(int rewardId, int rewardCount, GameAction reason, RewardFlags flags) =>
        _BeginReward(GenerateReward(rewardId, rewardCount, reason, flags));

    /// <summary>The coin object of a configured currency.</summary>
    public RewardCommitData BeginReward(CoinType coinType, int rewardCount, GameAction reason) =>
        BeginReward(mCoins.GetIdByCoinType(coinType), rewardCount, reason, RewardFlags.None);

    public RewardCommitData BeginIntimacyReward(int intimacy, GameAction reason) =>
        BeginReward(Constant.kIntimacyObjId, intimacy, reason, RewardFlags.None);

    /// <summary>Begins a prepared entry (a fake one is only logged and given its context).</summary>
    internal RewardCommitData _BeginReward(RewardCommitData data)
    {
        GameLog.Economy.FormatInfo("RewardMan.BeginReward ----> for id:{0}, type:{1}, count:{2}, reason:{3}, fake:{4}",
            data.rewardId, data.rewardType, data.rewardCount, data.reason, data.isFake);
        data.context = mContextStack.Count > 0 ? mContextStack.Peek() : default;
        CommitOverdue();
        if (data.isFake) return data;

        if (TracksItemGain(data.rewardType))
            login.ExecuteAfterLogin(() => tracker.TrackGetItem(data.rewardId, data.rewardCount, data.reason));

        TrackPending(data, nowSeconds() + kPendingCommitSeconds);
        var id = data.rewardId;
        var count = data.rewardCount;
        switch (data.rewardType)
        {
            case ObjConfigType.Wallpaper: collections.UnlockWallpaper(id, data.reason); break;
            case ObjConfigType.Role: collections.UnlockStudent(id, data.reason); break;
            case ObjConfigType.Coin: mCoins.AddFlyCoin(mCoins.GetCoinTypeById(id), count, data.reason); break;
            case ObjConfigType.MergeItem:
                if (!TryPlaceMergeItem(data)) HoldUndelivered(data);
                break;
            case ObjConfigType.Buff: counters.AddFlyingBuff(id, count, data.reason); break;
            case ObjConfigType.DecoReward:
                collections.UnlockDeco(mObjects.GetDecoRewardConfig(id)?.SlotId ?? 0, id);
                break;
            case ObjConfigType.RewardVip: collections.AddRewardVipCard(id, data.reason); break;
            case ObjConfigType.ProfileDeco: collections.UnlockProfileDeco(id, data.reason, false); break;
            case ObjConfigType.ActivityToken:
                var token = mObjects.GetTokenConfig(id);
                if (token != null && token.Feature == FeatureEntry.Feature3DayTask) events.UpdateDay3RewardTrack(count);
                else if (token != null) events.CommitToken(data, token);
                break;
            case ObjConfigType.CardPack:
                if (!TryPlaceCardPack(data)) HoldUndelivered(data);
                break;
            case ObjConfigType.CardJoker: events.TryBeginSpecialReward(ObjConfigType.CardJoker, id, count); break;
            default: BeginById(data); break;
        }
        return data;
    }

    static bool TracksItemGain(ObjConfigType type) => type is ObjConfigType.Deco or ObjConfigType.HomeItem or ObjConfigType.RolePart
        or ObjConfigType.Wallpaper or ObjConfigType.Floor or ObjConfigType.Role or ObjConfigType.MergeItem or ObjConfigType.DecoReward;

    void BeginById(RewardCommitData data)
    {
        var count = data.rewardCount;
        switch (data.rewardId)
        {
            case Constant.kMergeExpObjId: counters.AddFlyExp(count, data.reason); break;
            case Constant.kMergeEnergyObjId: counters.AddFlyEnergy(count, data.reason); break;
            case Constant.kMergeEnergyForEventObjId: counters.AddFlyEventEnergy(count, data.reason); break;
            case Constant.kMergeInfinateEnergyObjId: counters.AddInfinateEnergy(count); break;
            case Constant.kEventExpObjId: counters.AddFlyEventExp(count, data.reason); break;
            case Constant.kMergeAdFreeCardObjId: collections.AddAdFreeCard(count); break;
            default: GameLog.Economy.FormatWarning("RewardMan.BeginReward ----> not implemented reward type {0}", data.rewardType); break;
        }
    }

    bool TryPlaceMergeItem(RewardCommitData data)
    {
        var row = mObjects.GetMergeItemConfig(data.rewardId);
        var boardId = row?.BoardId ?? 0;
        var world = boardId == 0 && data.context.targetWorld != null
            ? data.context.targetWorld
            : merge.GetMergeWorldForRewardByBoardId(boardId, false);
        if (world == null) return false;
        data.context = data.context with { targetWorld = world };
        var toFirstPlace = (data.flags & RewardFlags._IsPriority) != 0 || (row?.IsTop ?? false);
        if (merge.GetSkillConfig(data.rewardId)?.Type == SkillType.SandGlass)
        {
            var item = world.AddReward(data.rewardId, toFirstPlace);
            if (item.TryGetItemComponent<Merge.ItemSkillComponent>(out var skill)) skill.MultiplyBy(data.rewardCount);
            DataTracker.TrackGiftBoxIn(data.rewardId, world.rewardCount);
        }
        else
        {
            for (int i = 0; i < data.rewardCount; i++) { world.AddReward(data.rewardId, toFirstPlace); DataTracker.TrackGiftBoxIn(data.rewardId, world.rewardCount); }
        }
        return true;
    }

    bool TryPlaceCardPack(RewardCommitData data)
    {
        var world = merge.mainWorld;
        if (world == null) return false;
        data.context = data.context with { targetWorld = world };
        var toFirstPlace = (mObjects.GetCardPackConfig(data.rewardId)?.IsTop ?? false) || (data.flags & RewardFlags._IsPriority) != 0;
        for (int i = 0; i < data.rewardCount; i++) { world.AddReward(data.rewardId, toFirstPlace); DataTracker.TrackGiftBoxIn(data.rewardId, world.rewardCount); }
        return true;
    }

    // A grant with no world to receive it is kept, not dropped: it is placed once a world exists.
    void HoldUndelivered(RewardCommitData data)
    {
        GameLog.Economy.Here().FormatWarning("no merge world for {0}, kept until one is ready", data);
        data.isDelivered = false;
        mUndelivered.Add(data);
    }

    /// <summary>Places the merge items and card packs that found no world when begun; the world owners call it once their world is ready.</summary>
    public int DeliverPending()
    {
        int delivered = 0;
        for (int i = 0; i < mUndelivered.Count; i++)
        {
            var data = mUndelivered[i];
            var placed = data.rewardType == ObjConfigType.CardPack ? TryPlaceCardPack(data) : TryPlaceMergeItem(data);
            if (!placed) continue;
            data.isDelivered = true;
            mUndelivered.RemoveAt(i--);
            delivered++;
        }
        return delivered;
    }

    // ---- commit ----

    internal void TrackPending(RewardCommitData data, long deadline)
    {
        data.owner = this;
        data.isPending = true;
        data.commitDeadline = deadline;
        mPending.Add(data);
    }

    /// <summary>
    /// Commits an entry once; a second commit of the same entry does nothing. An entry another reward manager began is
    /// committed by that one: a flight of an earlier run that lands after a restart has made this one releases the
    /// display its own run held back (the grant itself was made at its begin), and leaves this run's counters alone.
    /// </summary>
    public void CommitReward(RewardCommitData data)
    {
        if (data.owner is { } began && !ReferenceEquals(began, this))
        {
            began.CommitReward(data);
            return;
        }
        GameLog.Economy.FormatInfo("RewardMan.CommitReward ----> for id:{0}, type:{1}, count:{2}, isFake:{3}",
            data.rewardId, data.rewardType, data.rewardCount, data.isFake);
        if (data.isFake) return;
        if (data.isCommitted)
        {
            GameLog.Economy.Here().FormatWarning("already committed {0}", data);
            return;
        }
        data.isCommitted = true;
        if (data.isPending)
        {
            data.isPending = false;
            mPending.Remove(data);
        }
        var id = data.rewardId;
        var count = data.rewardCount;
        switch (data.rewardType)
        {
            case ObjConfigType.Coin: mCoins.FinishFlyCoin(mCoins.GetCoinTypeById(id), count); return;
            case ObjConfigType.MergeItem: return;
            case ObjConfigType.Buff: counters.FinishFlyingBuff(id, count); return;
            case ObjConfigType.CardJoker: events.TryCommitSpecialReward(ObjConfigType.CardJoker, id, count); return;
        }
        switch (id)
        {
            case Constant.kMergeExpObjId: counters.FinishFlyExp(count); break;
            case Constant.kMergeEnergyObjId: counters.FinishFlyEnergy(count); break;
            case Constant.kMergeEnergyForEventObjId: counters.FinishFlyEventEnergy(count); break;
            case Constant.kEventExpObjId: counters.FinishFlyEventExp(count); break;
        }
    }

    /// <summary>
    /// Shows the entry's flight and commits it when the icon lands; without a presenter it commits at
    /// once. If the flight never reports landing, the entry is committed after <see cref="kFlyCommitSeconds"/>.
    /// </summary>
    public void FlyReward(RewardCommitData data, IRewardFlyPresenter? presenter)
    {
        if (presenter == null || data.isFake)
        {
            CommitReward(data);
            return;
        }
        if (data.isPending) data.commitDeadline = Math.Min(data.commitDeadline, nowSeconds() + kFlyCommitSeconds);
        try { presenter.Fly(data, () => CommitReward(data)); }
        catch (Exception e)
        {
            GameLog.Economy.Here().FormatError("fly of {0} failed, committing now: {1}", data, e);
            CommitReward(data);
        }
    }

    /// <summary>Commits begun entries whose deadline has passed. Called each second and at every begin.</summary>
    public int CommitOverdue()
    {
        var now = nowSeconds();
        return CommitWhere(d => d.commitDeadline <= now);
    }

    /// <summary>Commits every begun entry still waiting (before a save, a scene change or the end of the run).</summary>
    public int CommitAllPending() => CommitWhere(_ => true);

    int CommitWhere(Func<RewardCommitData, bool> due)
    {
        if (mPending.Count == 0) return 0;
        var overdue = mPending.Where(due).ToList();
        foreach (var data in overdue)
        {
            GameLog.Economy.Here().FormatWarning("{0} was never committed, committing now", data);
            CommitReward(data);
        }
        return overdue.Count;
    }

    /// <summary>The once-a-second step: places waiting merge items once a world exists, commits overdue entries.</summary>
    public void Update(float dt)
    {
        if (mUndelivered.Count > 0) DeliverPending();
        CommitOverdue();
    }

    // ---- contexts ----

    public void PushContext(RewardContext cxt)
    {
        GameLog.Economy.FormatDebug("RewardMan::PushContext ----> {0},{1}", cxt, mContextStack.Count);
        mContextStack.Push(cxt);
    }

    public void PopContext()
    {
        var cxt = mContextStack.Pop();
        GameLog.Economy.FormatDebug("RewardMan::PopContext ----> {0},{1}", cxt, mContextStack.Count);
    }

    // ---- texts, images and sounds ----

    public string GetRewardName(int id)
    {
        var basic = mObjects.GetBasicConfig(id);
        return I18N.Text(basic == null ? "null" : basic.Name);
    }

    public string? GetRewardCountString(int id, int count)
    {
        if (IsRewardTimed(id)) return string.Format(CultureInfo.InvariantCulture, "{0}", TimeUtility.FormatCountDownWithLimit(count, 2));
        if (!IsRewardCountable(id)) return null;
        if (mObjects.IsType(id, ObjConfigType.MergeItem))
        {
            var skill = merge.GetSkillConfig(id);
            if (skill?.Type == SkillType.SandGlass)
            {
                long perUnit = skill.Params.Count > 0 ? skill.Params[0] : 0;
                return string.Format(CultureInfo.InvariantCulture, "{0}", TimeUtility.FormatCountDownOmitZeroTail(count * perUnit));
            }
        }
        return string.Format(CultureInfo.InvariantCulture, "x{0}", count);
    }

    public string GetRewardString(int id, int count)
    {
        var name = GetRewardName(id);
        var countText = GetRewardCountString(id, count);
        return string.IsNullOrEmpty(countText) ? name : string.Format(CultureInfo.InvariantCulture, "{0} {1}", name, countText);
    }

    public string GetRewardDetail(int id, int count) => mObjects.GetItemRewardDesc(id, count);

    public bool IsRewardTimed(int rewardId) => rewardId == Constant.kMergeInfinateEnergyObjId || mObjects.IsType(rewardId, ObjConfigType.Buff);

    public bool IsRewardCountable(int rewardId) => !mObjects.IsOneOfType(rewardId, kRewardStringNoCountMask);

    public AssetConfig? GetRewardIcon(int id, int count)
    {
        var basic = mObjects.GetBasicConfig(id);
        if (basic == null) return sDefaultAsset;
        if (id == Constant.kEventExpObjId && !mObjects.IsType(id, ObjConfigType.Coin))
        {
            var bonus = mObjects.GetBasicConfig(merge.GetBonusItemByCount(Constant.kEventExpObjId, count));
            if (bonus != null) return StringConverterExt.ConvertToAssetConfig(bonus.Icon);
        }
        return StringConverterExt.ConvertToAssetConfig(basic.Icon);
    }

    public AssetConfig? GetRewardImage(int id, int count)
    {
        var basic = mObjects.GetBasicConfig(id);
        if (basic == null) return sDefaultAsset;
        if (mObjects.IsType(id, ObjConfigType.Coin)) return mCoins.GetImageByCount(id, count);
        return string.IsNullOrEmpty(basic.Image) ? GetRewardIcon(id, count) : StringConverterExt.ConvertToAssetConfig(basic.Image);
    }

    public AssetConfig? GetShopRewardIcon(int id, int count) =>
        mObjects.IsType(id, ObjConfigType.Coin) ? GetRewardImage(id, count) : GetRewardIcon(id, count);

    public RewardFlySound GetRewardFlySound(int id, int count)
    {
        if (id == Constant.kMergeEnergyObjId || id == Constant.kMergeEnergyForEventObjId) return new RewardFlySound("AddEnergy");
        return new RewardFlySound(mCoins.GetCoinTypeById(id) == CoinType.Gem ? "AddGem" : "AddCoin");
    }

    // ---- ownership ----

    public bool IsRewardAlreadyHave(int rewardId, int rewardCount) => mObjects.DeduceTypeForId(rewardId) switch
    {
        ObjConfigType.RewardVip => collections.IsVipActive(rewardId),
        ObjConfigType.Role => collections.IsStudentUnlocked(rewardId),
        ObjConfigType.Wallpaper => collections.IsWallpaperUnlocked(rewardId),
        _ => rewardId == Constant.kAdsVIPObjId && collections.isAdsVip,
    };

    public bool IsRewardPossible(int rewardId, int rewardCount) => rewardId >= 1 && !IsRewardAlreadyHave(rewardId, rewardCount);

    public static bool IsPaymentAction(GameAction act) => act == GameAction.Purchase || act == GameAction.PushShop;
}
