using Config;
using EL;
using Gamekitdata;

namespace SolvaneMerge;

/// <summary>The design rows the card album reads.</summary>
public interface ICardTables
{
    /// <summary>The first album row (default A/B tag, table order) of a card activity.</summary>
    EventCardAlbum? AlbumOfActivity(int actId);
    EventCardAlbum? Album(int id);
    CardGroup? Group(int id);
    ObjCard? Card(int id);
    CardLimit? Limit(int id);
    ObjCardPack? Pack(int id);
    RandomStar? Star(int id);
    ObjCardJoker? Joker(int id);
    /// <summary>The calendar row of an activity instance (its end time orders old albums).</summary>
    SEBasicConfig? Basic(int id);
}

/// <summary>The running game's tables as the album reads them.</summary>
public sealed class GameCardTables(Func<ConfigMan> config, Func<ObjectMan> objects) : ICardTables
{
    public EventCardAlbum? AlbumOfActivity(int actId) => config().GetEventCardAlbumConfigByFilter(r => r.ActId == actId);
    public EventCardAlbum? Album(int id) => config().GetEventCardAlbumConfig(id);
    public CardGroup? Group(int id) => config().GetCardGroupConfig(id);
    public ObjCard? Card(int id) => objects().GetCardConfig(id);
    public CardLimit? Limit(int id) => config().GetCardLimitConfig(id);
    public ObjCardPack? Pack(int id) => objects().GetCardPackConfig(id);
    public RandomStar? Star(int id) => config().GetCardRandomStarConfig(id);
    public ObjCardJoker? Joker(int id) => objects().GetCardJokerConfig(id);
    public SEBasicConfig? Basic(int id) => config().GetSEBasicConfig(id);
}

/// <summary>The draws of the album: one uniform integer in [0, 2147483647) per choice, from the game's source.</summary>
public static class CardRandom
{
    public const int Range = int.MaxValue;

    public static int Draw(IRandomRange random) => random.Next(0, Range);

    /// <summary>One draw, then the candidate at draw mod count; default with no candidates (the draw is made all the same).</summary>
    public static T Pick<T>(IRandomRange random, IReadOnlyList<T> candidates, T none)
    {
        int r = Draw(random);
        return candidates.Count == 0 ? none : candidates[r % candidates.Count];
    }
}

/// <summary>One card of an album: its limit row and thresholds, and what the player owns of it.</summary>
public sealed class CardData
{
    public int CardId, BelongAlbumId, BelongGroupId, LimitId, EnergyPassNum, PayPassNum, OwnCount;
    public bool IsOwn, IsSee;
    readonly ICardTables mTables;

    public CardData(ICardTables tables, int cardId, int albumId, int groupId)
    {
        mTables = tables;
        CardId = cardId;
        BelongAlbumId = albumId;
        BelongGroupId = groupId;
    }

    public ObjCard? GetConfig() => mTables.Card(CardId);
    /// <summary>The row of the group the card belongs to.</summary>
    public CardGroup? GetGroupConfig() => mTables.Group(BelongGroupId);

    public void SetData(CardInfo info)
    {
        LimitId = info.LimitId;
        IsOwn = info.IsOwn;
        // The saved "IsNew" carries the seen flag.
        IsSee = info.IsNew;
        OwnCount = info.OwnCount;
    }

    public CardInfo FillData() => new() { LimitId = LimitId, IsOwn = IsOwn, IsNew = IsSee, OwnCount = OwnCount };

    /// <summary>Picks a limit row among the card's candidates not used yet (one draw); the pick is marked used.</summary>
    public void RandomLimitId(List<int> usedIdList, List<int> randomList, IRandomRange random)
    {
        randomList.Clear();
        if (GetConfig() is { } row)
            foreach (var id in row.LimitInfo)
                if (!usedIdList.Contains(id)) randomList.Add(id);
        int pick = CardRandom.Pick(random, randomList, 0);
        if (pick < 1)
        {
            GameLog.Events.FormatError("[CardMan.CardData.RandomLimitId : ] random LimitInfoId Fail! CardId = {0}, resultId = {1}, LimitInfo = {2}",
                CardId, pick, string.Join(",", GetConfig()?.LimitInfo ?? (IEnumerable<int>)[]));
            return;
        }
        LimitId = pick;
        usedIdList.Add(pick);
    }

    /// <summary>
    /// The thresholds of the limit row for a template; unchanged when the row is missing. A row without an entry for
    /// the template gives −1 (never by that route) rather than letting the card through at once.
    /// </summary>
    public void RefreshPassInfo(int tempId)
    {
        if (mTables.Limit(LimitId) is not { } row) return;
        EnergyPassNum = row.ErgPassInfo.TryGetValue(tempId, out var e) ? e : -1;
        PayPassNum = row.PayPassInfo.TryGetValue(tempId, out var p) ? p : -1;
    }

    /// <summary>Adding owns the card and adds a copy; removing takes a copy but never the last one.</summary>
    public void ChangeCardCount(bool isAdd)
    {
        if (isAdd)
        {
            IsOwn = true;
            OwnCount++;
        }
        else if (OwnCount > 1) OwnCount--;
    }

    public bool CheckIsNew() => IsOwn && !IsSee;
    public void SetCardSee() => IsSee = true;

    static int Paid(bool isGold, bool canGoldPass, int totalIap, int goldPayPass) =>
        isGold && canGoldPass ? unchecked(totalIap + goldPayPass) : totalIap;

    public bool CheckIsPassEnergy(bool isGold, bool canGoldPass, ulong totalEnergy, int totalIap, int goldPayPass, int payRate)
    {
        if (EnergyPassNum == -1) return false;
        int bonus = unchecked(payRate * Paid(isGold, canGoldPass, totalIap, goldPayPass)) / 100;
        // 64-bit sum, the bonus sign-extended, compared unsigned with the sign-extended threshold.
        ulong sum = unchecked(totalEnergy + (ulong)(long)bonus);
        return sum >= unchecked((ulong)(long)EnergyPassNum);
    }

    public bool CheckIsPassPay(bool isGold, bool canGoldPass, int totalIap, int goldPayPass) =>
        PayPassNum != -1 && Paid(isGold, canGoldPass, totalIap, goldPayPass) >= PayPassNum;

    /// <summary>The card's class for a draw: 0 none, 1 owned white, 2 owned gold, 3 new white, 4 new gold.</summary>
    public int CheckBelongGroup(ulong totalEnergy, int totalIap, int goldPayPass, int payRate)
    {
        if (GetConfig() is not { } row) return 0;
        if (IsOwn) return row.IsGold ? 2 : 1;
        if (EnergyPassNum == -1 && PayPassNum == -1)
        {
            GameLog.Events.FormatError("[CardData.CheckBelongGroup]: card pass num error! cardId = {0}", CardId);
            return 0;
        }
        bool canGoldPass = row.IsGoldable;
        bool energy = CheckIsPassEnergy(row.IsGold, canGoldPass, totalEnergy, totalIap, goldPayPass, payRate);
        bool pay = CheckIsPassPay(row.IsGold, canGoldPass, totalIap, goldPayPass);
        return energy || pay ? (row.IsGold ? 4 : 3) : 0;
    }
}

/// <summary>One group of an album.</summary>
public sealed class CardGroupData(int groupId, int albumId, CardGroup? config = null)
{
    public int CardGroupId = groupId, BelongAlbumId = albumId;
    public bool IsCollectAll, IsRecReward;

    /// <summary>The group's row, as the album was built from it.</summary>
    public CardGroup? GetConfig() => config;
}

/// <summary>A joker held in an album: which kind, until when, and whether it may target gold cards.</summary>
public sealed class CardJokerData
{
    public int CardJokerId, BelongAlbumId, IsGoldCard;
    public long ExpireTs;
    bool mIsLockExpire;
    int mCurSelectCardId;

    public CardJokerData(int jokerId, int albumId)
    {
        CardJokerId = jokerId;
        BelongAlbumId = albumId;
    }

    public CardJokerInfo FillData() => new() { JokerId = CardJokerId, JokerExpireTs = ExpireTs };
    public bool CheckIsExpire(long now) => !mIsLockExpire && ExpireTs < now;
    public void SetLockExpire(bool isLock) => mIsLockExpire = isLock;
    public int GetCurSelectCardId() => mCurSelectCardId;

    public void SetCurSelectCardId(int cardId)
    {
        if (cardId < 0 || cardId == mCurSelectCardId) return;
        mCurSelectCardId = cardId;
        MessageCenter.Get<MSG.GAME_CARD_JOKER_SELECT>().Dispatch();
    }

    /// <summary>Joker order: expiry first, then normal-only before gold, then kind.</summary>
    public static int Compare(CardJokerData a, CardJokerData b)
    {
        int c = a.ExpireTs.CompareTo(b.ExpireTs);
        if (c == 0) c = a.IsGoldCard.CompareTo(b.IsGoldCard);
        return c != 0 ? c : a.CardJokerId.CompareTo(b.CardJokerId);
    }
}

/// <summary>
/// One card album, keyed by the card activity that owns it: its groups and cards in album order, the limit template
/// and the limit row of every card drawn at its first start, the weighted energy and purchases since it began, and
/// its jokers. Every walk goes in album order; the draws depend on it.
/// </summary>
public sealed class CardAlbumData
{
    public int CardActId { get; private set; }
    public int CardAlbumId { get; private set; }
    public int CardLimitTempId { get; private set; }
    public int StartTotalIAP { get; private set; } = -1;
    public bool IsRecAlbumReward { get; set; }
    ulong mTotalCostEnergy;

    readonly ICardTables mTables;
    // Insertion-ordered: a list beside each map.
    readonly Dictionary<int, CardGroupData> mGroups = new();
    readonly List<CardGroupData> mGroupOrder = new();
    readonly Dictionary<int, CardData> mCards = new();
    readonly List<CardData> mCardOrder = new();
    readonly List<CardJokerData> mJokers = new();
    int mCurShowJokerIndex, mProcessTimes;

    public CardAlbumData(ICardTables tables) => mTables = tables;

    /// <summary>Weighted energy spent since the album began, in whole points.</summary>
    public ulong TotalCostEnergy => mTotalCostEnergy / 100;
    /// <summary>The same in hundredths.</summary>
    public ulong TotalCostEnergyHundredths => mTotalCostEnergy;

    public IReadOnlyList<CardGroupData> groups => mGroupOrder;
    public IReadOnlyList<CardData> cards => mCardOrder;
    public IReadOnlyList<CardJokerData> jokers => mJokers;

    public EventCardAlbum? GetConfig() => CardAlbumId > 0 ? mTables.Album(CardAlbumId) : null;
    public CardGroupData? TryGetCardGroupData(int groupId) => mGroups.GetValueOrDefault(groupId);
    /// <summary>The album's groups by id.</summary>
    public IReadOnlyDictionary<int, CardGroupData> GetAllGroupDataMap() => mGroups;
    public CardData? TryGetCardData(int cardId) => mCards.GetValueOrDefault(cardId);

    /// <summary>Builds the album from its rows; at the first start also draws the template, the limit rows and the starting spend.</summary>
    public void InitConfigData(int cardActId, bool isFirstOpen, IRandomRange random, Func<(bool synced, ulong cents)> totalIap)
    {
        CardActId = cardActId;
        if (mTables.AlbumOfActivity(cardActId) is not { } row) return;
        CardAlbumId = row.Id;
        mGroups.Clear();
        mGroupOrder.Clear();
        mCards.Clear();
        mCardOrder.Clear();
        foreach (var gid in row.GroupInfo)
        {
            if (mTables.Group(gid) is not { CardInfo.Count: > 0 } g || mGroups.ContainsKey(gid)) continue;
            var group = new CardGroupData(gid, CardAlbumId, g);
            mGroups.Add(gid, group);
            mGroupOrder.Add(group);
            foreach (var cid in g.CardInfo)
            {
                // A card listed in two groups belongs to the first; the table check refuses such rows.
                if (mCards.ContainsKey(cid)) continue;
                var card = new CardData(mTables, cid, CardAlbumId, gid);
                mCards.Add(cid, card);
                mCardOrder.Add(card);
            }
        }
        if (!isFirstOpen) return;
        CardLimitTempId = CardRandom.Pick(random, row.TempId, 0);
        var used = new List<int>();
        var candidates = new List<int>();
        foreach (var card in mCardOrder)
        {
            card.RandomLimitId(used, candidates, random);
            card.RefreshPassInfo(CardLimitTempId);
        }
        TryInitStartTotalIAP(totalIap);
    }

    /// <summary>
    /// Restores the saved state onto an album built without its first-start draws; jokers that expired meanwhile are
    /// dropped and each reported through <paramref name="reportExpired"/>.
    /// </summary>
    public void SetData(CardActivityInfo info, long now, Action<int>? reportExpired = null)
    {
        CardLimitTempId = info.CardLimitTempId;
        mTotalCostEnergy = info.TotalCostEnergy;
        StartTotalIAP = info.StartTotalIAP;
        IsRecAlbumReward = info.IsRecAlbumReward;
        foreach (var gid in info.RecRewardGroupIds)
            if (mGroups.TryGetValue(gid, out var g)) g.IsRecReward = true;
        foreach (var (cid, ci) in info.CardInfoMap)
            if (mCards.TryGetValue(cid, out var c))
            {
                c.SetData(ci);
                c.RefreshPassInfo(CardLimitTempId);
            }
        CheckIsCollectAll();
        mJokers.Clear();
        foreach (var ji in info.CardJokerInfoList)
        {
            if (mTables.Joker(ji.JokerId) is not { } jrow) continue;
            mJokers.Add(new CardJokerData(ji.JokerId, CardAlbumId) { ExpireTs = ji.JokerExpireTs, IsGoldCard = jrow.IsOnlyNormal ? 0 : 1 });
        }
        CheckCardJokerExpire(now, reportExpired);
        mJokers.Sort(CardJokerData.Compare);
    }

    public CardActivityInfo FillData()
    {
        var info = new CardActivityInfo
        {
            CardLimitTempId = CardLimitTempId, TotalCostEnergy = mTotalCostEnergy, StartTotalIAP = StartTotalIAP, IsRecAlbumReward = IsRecAlbumReward,
        };
        foreach (var g in mGroupOrder)
            if (g.IsRecReward) info.RecRewardGroupIds.Add(g.CardGroupId);
        foreach (var c in mCardOrder) info.CardInfoMap[c.CardId] = c.FillData();
        foreach (var j in mJokers) info.CardJokerInfoList.Add(j.FillData());
        return info;
    }

    /// <summary>Adds weighted energy in hundredths.</summary>
    public void SetTotalCostEnergy(int hundredths) => mTotalCostEnergy = unchecked(mTotalCostEnergy + (ulong)(long)hundredths);
    public void DebugSetTotalCostEnergy(ulong energy) => mTotalCostEnergy = energy * 100;
    public void DebugSetStartTotalIAP(int cents) => StartTotalIAP = cents;

    /// <summary>The first known total spend after the album began stays its starting spend.</summary>
    public void TryInitStartTotalIAP(Func<(bool synced, ulong cents)> totalIap)
    {
        if (StartTotalIAP != -1) return;
        var (synced, cents) = totalIap();
        if (synced) StartTotalIAP = unchecked((int)cents);
    }

    public void CheckIsCollectAll()
    {
        foreach (var g in mGroupOrder)
            g.IsCollectAll = mTables.Group(g.CardGroupId) is { CardInfo.Count: > 0 } row
                && row.CardInfo.All(id => !mCards.TryGetValue(id, out var c) || c.IsOwn);
    }

    public void GetCollectProgress(int groupId, out int ownCount, out int allCount)
    {
        ownCount = allCount = 0;
        if (!mGroups.ContainsKey(groupId) || mTables.Group(groupId) is not { CardInfo.Count: > 0 } row) return;
        allCount = row.CardInfo.Count;
        foreach (var id in row.CardInfo)
            if (mCards.TryGetValue(id, out var c) && c.IsOwn) ownCount++;
    }

    public void GetAllCollectProgress(out int ownCount, out int allCount)
    {
        allCount = mCardOrder.Count;
        ownCount = mCardOrder.Count(c => c.IsOwn);
    }

    public int CheckFinishGroupNum() => mGroupOrder.Count(g => g.IsCollectAll);

    public int CheckNewCardCount(int groupId)
    {
        if (!mGroups.ContainsKey(groupId) || mTables.Group(groupId) is not { } row) return 0;
        int n = 0;
        foreach (var id in row.CardInfo)
            if (mCards.TryGetValue(id, out var c) && c.CheckIsNew()) n++;
        return n;
    }

    public int NewCardCount => mCardOrder.Count(c => c.CheckIsNew());

    public void SetGroupCardSee(int groupId)
    {
        foreach (var c in mCardOrder)
            if (c.BelongGroupId == groupId && c.CheckIsNew()) c.SetCardSee();
    }

    public void SetCardSee(int cardId)
    {
        if (mCards.TryGetValue(cardId, out var c) && c.CheckIsNew()) c.SetCardSee();
    }

    // Jokers.

    /// <summary>Adds jokers of a kind; each expires at its lifetime or at the activity's end, whichever comes first.</summary>
    public void OnGetCardJoker(int cardJokerId, int jokerNum, long actEndTime, long now)
    {
        for (int i = 0; i < jokerNum; i++)
        {
            if (mTables.Joker(cardJokerId) is not { } row) continue;
            mJokers.Add(new CardJokerData(cardJokerId, CardAlbumId)
            {
                IsGoldCard = row.IsOnlyNormal ? 0 : 1,
                ExpireTs = Math.Min(now + row.Lifetime, actEndTime),
            });
        }
        mJokers.Sort(CardJokerData.Compare);
        SetCurShowJokerIndex(mJokers.Count - 1);
    }

    /// <summary>Drops expired jokers, from the back of the list to the front.</summary>
    public void CheckCardJokerExpire(long now, Action<int>? reportExpired)
    {
        for (int i = mJokers.Count - 1; i >= 0; i--)
            if (mJokers[i].CheckIsExpire(now))
            {
                reportExpired?.Invoke(mJokers[i].CardJokerId);
                mJokers.RemoveAt(i);
            }
    }

    public CardJokerData? GetFirstJokerData() => mJokers.Count > 0 ? mJokers[0] : null;
    public CardJokerData? GetJokerData(int index) => index >= 0 && index < mJokers.Count ? mJokers[index] : null;
    public CardJokerData? GetCurIndexJokerData() => GetJokerData(mCurShowJokerIndex);
    public int curShowJokerIndex => mCurShowJokerIndex;

    public void SetCurShowJokerIndex(int index)
    {
        if (index >= 0 && index < mJokers.Count) mCurShowJokerIndex = index;
    }

    /// <summary>One step of offering the jokers one by one; true once every joker has been offered.</summary>
    public bool ProcessNextJokerIndex(long now, Action<int>? reportExpired)
    {
        int n = mJokers.Count;
        if (mProcessTimes < n - 1)
        {
            CheckCardJokerExpire(now, reportExpired);
            mProcessTimes++;
            mCurShowJokerIndex = mCurShowJokerIndex >= mJokers.Count - 1 ? 0 : mCurShowJokerIndex + 1;
            return false;
        }
        mCurShowJokerIndex = mProcessTimes = 0;
        return true;
    }

    public void OnUseCardJokerSucc()
    {
        if (mCurShowJokerIndex >= 0 && mCurShowJokerIndex < mJokers.Count) mJokers.RemoveAt(mCurShowJokerIndex);
        mCurShowJokerIndex = mProcessTimes = 0;
    }

    public override string ToString() =>
        $"CardAlbumData : [CardActId] = {CardActId}, [CardAlbumId] = {CardAlbumId}, [CardLimitTempId] = {CardLimitTempId}, [TotalCostEnergy] = {TotalCostEnergy}, [StartTotalIAP] = {StartTotalIAP}, [IsRecAlbumReward] = {IsRecAlbumReward}";
}
