using Config;
using EL;

namespace SolvaneMerge;

/// <summary>A draw candidate: a card, its star count and its limit row.</summary>
public readonly record struct CardCandidate(int CardId, int Star, int LimitId);

/// <summary>
/// The draw of one card pack: the album's cards sorted into owned white, owned gold, new white and new gold (new ones
/// pass an energy or pay threshold), then the star set's gold demands and its card demands met from those lists. The
/// random integers are taken in a fixed order (one per pick that has candidates; the new-gold first fit takes none),
/// so the same integers give the same pack. A pack never holds the same card twice. One draw serves pack after pack:
/// its lists are refilled by every <see cref="Divide"/> and keep their content until the next.
/// </summary>
public sealed class CardDraw
{
    public const int OldWhite = 1, OldGold = 2, NewWhite = 3, NewGold = 4;

    readonly ICardTables mTables;
    readonly List<int> mResult;
    CardAlbumData mAlbum;
    IRandomRange mRandom;
    readonly List<CardCandidate> mOldWhite = new(), mOldGold = new(), mNewWhite = new(), mNewGold = new(), mTemp = new();
    readonly List<(int star, int count)> mPendingGold = new(), mPendingStar = new();
    int mDoneGold, mDoneGoldNew;

    /// <summary>The last error the draw met; empty when none. Never shown to the player.</summary>
    public string errorLog { get; private set; } = "";

    public CardDraw(ICardTables tables, CardAlbumData album, IRandomRange random, List<int> result)
    {
        mTables = tables;
        mAlbum = album;
        mRandom = random;
        mResult = result;
    }

    /// <summary>The next pack draws from <paramref name="album"/> with <paramref name="random"/>.</summary>
    public CardDraw For(CardAlbumData album, IRandomRange random)
    {
        mAlbum = album;
        mRandom = random;
        errorLog = "";
        return this;
    }

    public IReadOnlyList<CardCandidate> List(int cls) => cls switch
    {
        OldWhite => mOldWhite,
        OldGold => mOldGold,
        NewWhite => mNewWhite,
        NewGold => mNewGold,
        _ => [],
    };

    List<CardCandidate>? ListOf(int cls) => cls switch
    {
        OldWhite => mOldWhite,
        OldGold => mOldGold,
        NewWhite => mNewWhite,
        NewGold => mNewGold,
        _ => null,
    };

    /// <summary>Sorts the album's cards into the four candidate lists for a pack and the cents paid since the album began.</summary>
    public void Divide(ObjCardPack pack, int paid)
    {
        mOldWhite.Clear();
        mOldGold.Clear();
        mNewWhite.Clear();
        mNewGold.Clear();
        mTemp.Clear();
        int goldPayPass = pack.GoldPayPass.TryGetValue(mAlbum.CardLimitTempId, out var g) ? g : 0;
        int payRate = mAlbum.GetConfig()?.PayRate ?? 0;
        ulong energy = mAlbum.TotalCostEnergy;
        foreach (var card in mAlbum.cards)
        {
            if (card.CardId < 1) continue;
            int cls = card.CheckBelongGroup(energy, paid, goldPayPass, payRate);
            if (ListOf(cls) is { } list) list.Add(new CardCandidate(card.CardId, card.GetConfig()?.Star ?? 0, card.LimitId));
        }
        // Stable: equal limit ids keep album order.
        var sorted = mNewGold.OrderBy(c => c.LimitId).ToList();
        mNewGold.Clear();
        mNewGold.AddRange(sorted);
    }

    static (int, int) Pair(string text)
    {
        int colon = text.IndexOf(':');
        string a = colon < 0 ? text : text[..colon], b = colon < 0 ? "" : text[(colon + 1)..];
        return (StringConverterExt.ConvertToInt(a), StringConverterExt.ConvertToInt(b));
    }

    /// <summary>Reads the star set's demands and runs the gold phase, then the normal phase.</summary>
    public void Execute(int randomStarId, int goldLimitNew, int goldLimit)
    {
        if (mTables.Star(randomStarId) is not { } row) return;
        mDoneGold = mDoneGoldNew = 0;
        mPendingGold.Clear();
        mPendingStar.Clear();
        foreach (var e in row.GoldPriority) mPendingGold.Add(Pair(e));
        foreach (var e in row.StarReward) mPendingStar.Add(Pair(e));
        ExecuteGoldDraw(goldLimitNew, goldLimit);
        ExecuteNormalDraw(goldLimitNew, goldLimit);
    }

    static int FirstDemand(List<(int star, int count)> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].star >= 1 && list[i].count > 0) return i;
        return -1;
    }

    void ExecuteGoldDraw(int goldLimitNew, int goldLimit)
    {
        while (true)
        {
            int d = FirstDemand(mPendingGold);
            if (d < 0) return;
            int s = mPendingGold[d].star;
            if (mDoneGoldNew < goldLimitNew)
            {
                int at = mNewGold.FindIndex(c => c.CardId >= 1 && c.Star == s);
                if (at >= 0)
                {
                    var c = mNewGold[at];
                    mResult.Add(c.CardId);
                    mDoneGold++;
                    mDoneGoldNew++;
                    mNewGold.RemoveAt(at);
                    mOldGold.Add(c);
                }
                else if (mDoneGold >= goldLimit)
                {
                    errorLog = string.Format("[_ExecuteGoldDraw]: 配置错误! [需要出金卡且可以出新的金卡] 这种情况下，能出的金卡数量已达限制. doneGold = {0}, goldLimit = {1}, doneGoldNew = {2}, goldLimitNew = {3}", mDoneGold, goldLimit, mDoneGoldNew, goldLimitNew);
                    return;
                }
                else if (Pick(s, OldGold) is { CardId: > 0 } old)
                {
                    mResult.Add(old.CardId);
                    mDoneGold++;
                }
                else
                {
                    errorLog = "[_ExecuteGoldDraw]: 配置错误! [需要出金卡且可以出新的金卡] 这种情况下没有找到任何符合条件的新/旧金卡 可能是当前账号没有满足任何金卡的限制条件!";
                    return;
                }
            }
            else
            {
                if (mDoneGold >= goldLimit)
                {
                    errorLog = string.Format("[_ExecuteGoldDraw]: 配置错误! 需要出金卡但配置上不允许出任何金卡, doneGold = {0}, goldLimit = {1}, doneGoldNew = {2}, goldLimitNew = {3}", mDoneGold, goldLimit, mDoneGoldNew, goldLimitNew);
                    return;
                }
                if (Pick(s, OldGold) is not { CardId: > 0 } old)
                {
                    errorLog = "[_ExecuteGoldDraw]: 配置错误! [需要出金卡且可以出旧的金卡] 这种情况下没有找到任何符合条件的旧金卡 可能是当前账号没有满足任何金卡的限制条件!";
                    return;
                }
                mResult.Add(old.CardId);
                mDoneGold++;
            }
            mPendingGold[d] = (s, mPendingGold[d].count - 1);
            int sd = mPendingStar.FindIndex(p => p.star == s);
            if (sd >= 0) mPendingStar[sd] = (s, mPendingStar[sd].count - 1);
            else errorLog = "[_ExecuteGoldDraw]: 配置错误! RandomStar表中goldPriority不是starReward的子集！";
        }
    }

    bool IsGold(int cardId) => mTables.Card(cardId)?.IsGold ?? false;

    void Move(CardCandidate c, List<CardCandidate> from, List<CardCandidate> to)
    {
        from.Remove(c);
        to.Add(c);
    }

    void ExecuteNormalDraw(int goldLimitNew, int goldLimit)
    {
        while (true)
        {
            int d = FirstDemand(mPendingStar);
            if (d < 0) return;
            int s = mPendingStar[d].star;
            if (mDoneGoldNew < goldLimitNew)
            {
                if (Pick(s, NewGold, NewWhite) is { CardId: > 0 } c)
                {
                    mResult.Add(c.CardId);
                    if (IsGold(c.CardId))
                    {
                        mDoneGold++;
                        mDoneGoldNew++;
                        Move(c, mNewGold, mOldGold);
                    }
                    else Move(c, mNewWhite, mOldWhite);
                }
                else if (mDoneGold >= goldLimit)
                {
                    if (!TakeOrFail(s, "[_ExecuteNormalDraw]: 配置错误! [需要出卡片且可以出新的金卡，但没有找到新金卡且金卡到了限制数量] 这种情况下没有找到任何符合条件的旧白卡!", OldWhite)) return;
                }
                else if (!TakeOrFail(s, "[_ExecuteNormalDraw]: 配置错误! [需要出卡片且可以出新的金卡,但没找到新金卡且金卡还没到限制数量] 这种情况下没有找到任何符合条件的旧金旧白卡!", OldGold, OldWhite)) return;
            }
            else
            {
                var w = Pick(s, NewWhite);
                if (w is { CardId: > 0 } nw)
                {
                    mResult.Add(nw.CardId);
                    Move(nw, mNewWhite, mOldWhite);
                }
                else if (mDoneGold >= goldLimit)
                {
                    if (!TakeOrFail(s, "[_ExecuteNormalDraw]: 配置错误! [需要出卡片且不能出任何金卡] 这种情况下没有找到任何符合条件的新白旧白卡!", OldWhite)) return;
                }
                else if (!TakeOrFail(s, "[_ExecuteNormalDraw]: 配置错误! [需要出卡片且可以出旧的金卡] 这种情况下没有找到任何符合条件的新白旧金旧白卡!", OldGold, OldWhite)) return;
            }
            mPendingStar[d] = (s, mPendingStar[d].count - 1);
        }
    }

    /// <summary>
    /// An owned card of the star from the classes, added to the pack (a gold one counts against the gold limit);
    /// false with <paramref name="error"/> as the draw's error when there is none.
    /// </summary>
    bool TakeOrFail(int star, string error, params int[] classes)
    {
        if (Pick(star, classes) is not { CardId: > 0 } c)
        {
            errorLog = error;
            return false;
        }
        mResult.Add(c.CardId);
        if (IsGold(c.CardId)) mDoneGold++;
        return true;
    }

    /// <summary>
    /// A uniform pick among the cards of a star in the listed classes, scanned in order, that the pack does not hold
    /// yet; one draw when there is any, none otherwise.
    /// </summary>
    public CardCandidate? Pick(int star, params int[] classes)
    {
        mTemp.Clear();
        foreach (var cls in classes)
            if (ListOf(cls) is { } list)
                foreach (var c in list)
                    if (c.CardId >= 1 && c.Star == star && !mResult.Contains(c.CardId)) mTemp.Add(c);
        if (mTemp.Count == 0) return null;
        return mTemp[CardRandom.Draw(mRandom) % mTemp.Count];
    }
}
