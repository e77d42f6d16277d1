/*
 * Runs the offer of one push-shop type in two phases that Update switches between: while mIsWaitCD
 * is set it tries to add goods, otherwise it ends goods whose time is up. A try passes from
 * TryRefreshCurrentGood to the choosing _AddCurrentGoods and on to _AddAndReport, directly or at
 * the end of the coroutine that asks the server. Goods that are bought, expired or cancelled leave
 * through _ClearGoods, which moves the cool-down index and can start a new wait. The goods list,
 * mLastAddGoodsTime and mIsWaitCD tie these steps together. After a load, OnPostSetUserData builds
 * on the state that Deserialize restored.
 */
using System.Collections;
using System.Globalization;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>A goods on offer: its row id, its end time (server seconds) and the row's duration when it went up.</summary>
public sealed class PushShopGoodsOnOffer
{
    public int goodsId;
    public long deadTime;
    public int deadDuration;
}

/// <summary>
/// The offer of one push-shop type: puts the goods its tags allow on offer one at a time, with a
/// cool-down between offers that grows after each goods left unbought, a level-dependent limit of
/// goods at once, each goods' conditions, locks and boards, a choice by priority with a random
/// tie-break, and, for one player group, the game server's pick. Ends goods at their end times.
/// </summary>
public sealed class PushShopProvider
{
    /// <summary>
    /// Upper bound for the search of the lowest Priority: a row with a larger number is tracked as
    /// a candidate but cannot be chosen.
    /// </summary>
    public const int kBestPriorityStart = 999_999_999;
    public const int kServerPickGroup = 2, kServerPickGroupValue = 2;

    readonly PushShopMan mMan;
    readonly PushShopServices mServices;
    readonly PushShopTypeConfig mConfig;
    readonly List<int> mCDList;
    readonly List<(int level, int maxGoods)> mMaxGoodsConfig;
    /// <summary>
    /// Position in mCDList: raised by each goods that leaves unbought, set to 0 by a purchase. It
    /// may run past the list's end; currentCDDuration caps it.
    /// </summary>
    int mCDIndex;
    /// <summary>
    /// Start of the running cool-down in seconds: the last time a goods went up, or the moment a
    /// full offer lost one.
    /// </summary>
    long mLastAddGoodsTime;
    /// <summary>
    /// Selects what Update does: true means try to add, false means check end times.
    /// </summary>
    bool mIsWaitCD;
    int mMaxGoods = 1;
    List<int> mCurrentTagGoods = [];
    /// <summary>
    /// Kept in the order of adding, so the newest goods is last. Code that walks it while clearing
    /// must go by index, since clearing calls out to the manager and to message listeners.
    /// </summary>
    readonly List<PushShopGoodsOnOffer> mAllPushShopGoods = [];
    SimpleResultedAsyncTask<int>? mPushAiTask;
    /// <summary>
    /// Rows that passed every check in the latest choice, whatever their priority; _AddAndReport
    /// sends them with the tracking event.
    /// </summary>
    readonly List<PushShopGoodsConfig> mTempDataTrackGoods = [];

    public PushShopProvider(PushShopMan man, PushShopServices services, PushShopTypeConfig conf)
    {
        mMan = man;
        mServices = services;
        mConfig = conf;
        mCDList = [.. conf.Cd];
        // Sorted by level because _RefreshMaxGoods takes the first entry that fits.
        mMaxGoodsConfig = [.. conf.MaxCountByLevel.Select(kv => (kv.Key, kv.Value)).OrderBy(e => e.Key)];
    }

    public PushShopType type => mConfig.Type;
    public int maxGoods => mMaxGoods;
    public int cdIndex => mCDIndex;
    public bool isWaiting => mIsWaitCD;
    public IReadOnlyList<PushShopGoodsOnOffer> goodsOnOffer => mAllPushShopGoods;
    public IReadOnlyList<int> availableGoods => mCurrentTagGoods;
    /// <summary>
    /// The newest goods, at the end of the list; 0 when nothing is on offer.
    /// </summary>
    public int firstGoods => mAllPushShopGoods.Count == 0 ? 0 : mAllPushShopGoods[^1].goodsId;
    public int GetShopGoodId() => firstGoods;
    public bool HasGoods() => mAllPushShopGoods.Count > 0;
    public PushShopGoodsOnOffer? GetGoods(int id) => mAllPushShopGoods.Find(g => g.goodsId == id);
    public bool isUseAI => type == PushShopType.TimeLimited && mServices.group(kServerPickGroup) == kServerPickGroupValue;
    long now => mServices.nowSeconds();

    /// <summary>
    /// Adds the ids newest first. With null it only answers the count.
    /// </summary>
    public int FillAllGoods(ICollection<int>? into)
    {
        if (into != null)
            for (int i = mAllPushShopGoods.Count - 1; i >= 0; i--) into.Add(mAllPushShopGoods[i].goodsId);
        return mAllPushShopGoods.Count;
    }

    // ---- limits and cool-down ----

    void _RefreshMaxGoods()
    {
        int level = mServices.mergeLevel();
        (int level, int maxGoods)? entry = null;
        // Each key is the highest level its entry covers. With {5:1, 10:2}, level 5 gives 1 and
        // level 6 gives 2; level 20 is past the table and takes the last entry, 2. An empty table
        // gives 1.
        foreach (var e in mMaxGoodsConfig)
            if (e.level >= level) { entry = e; break; }
        if (entry == null && mMaxGoodsConfig.Count > 0) entry = mMaxGoodsConfig[^1];
        mMaxGoods = entry?.maxGoods ?? 1;
        GameLog.Shop.FormatDebug("PushShopMan::_RefreshMaxGoods ----> maxGoods {0}:{1},{2}:{3}", type, entry?.level, entry?.maxGoods, mMaxGoods);
        TryRefreshCurrentGood();
    }

    public void RefreshMaxGoodsCount() => _RefreshMaxGoods();

    /// <summary>
    /// Beyond the end the last entry repeats: with [60, 300], index 0 gives 60 and index 5 gives
    /// 300. An empty list means no cool-down.
    /// </summary>
    public int currentCDDuration => mCDList.Count == 0 ? 0 : mCDList[Math.Min(mCDIndex, mCDList.Count - 1)];

    /// <summary>
    /// The end is exclusive: with a start at 1000 and a duration of 300, 1299 is still inside and
    /// 1300 is not.
    /// </summary>
    public bool IsCD() => now - currentCDDuration < mLastAddGoodsTime;

    // ---- choosing ----

    public void TryRefreshCurrentGood()
    {
        if (IsCD())
        {
            // Waiting makes sense only while there is room. A full offer leaves the flag off so
            // that Update can end goods on time.
            mIsWaitCD = mAllPushShopGoods.Count < mMaxGoods;
            return;
        }
        _AddCurrentGoods();
        // Cleared whether or not a goods went up, so Update goes back to checking end times until
        // something sets the flag again, such as a new goods list or a removal from a full offer.
        mIsWaitCD = false;
    }

    /// <summary>
    /// The checks shared by the local choice and the server's pick. Conditions and priority are not
    /// among them; the local choice tests those itself. A limited row is barred once bought, others
    /// can return.
    /// </summary>
    bool _Passes(int id, bool log)
    {
        if (mMan.GetShopGoodsConfig(id) is not { } row) return false;
        if (row.Limit && mMan.IsGoodsPurchased(id)) return false;
        if (_IsGoodsImpossible(row)) return false;
        if (GetGoods(id) != null) return false;
        if (mMan.IsGoodsInCancelLock(id))
        {
            if (log) GameLog.Shop.FormatDebug("PushShopMan::_AddCurrentGoods ----> {0} goods {1} in cancel lock", type, id);
            return false;
        }
        return true;
    }

    void _AddCurrentGoods()
    {
        // A server question is still open and will add its own goods when it ends, so a second
        // choice now could overfill the offer.
        if (mPushAiTask is { keepWaiting: true })
        {
            GameLog.Shop.FormatWarning("PushShopMan::_AddCurrentGoods ----> ai working...");
            return;
        }
        if (mAllPushShopGoods.Count >= mMaxGoods)
        {
            GameLog.Shop.FormatWarning("PushShopMan::_AddCurrentGoods ----> limit exeeded {0} >= {1}", mAllPushShopGoods.Count, mMaxGoods);
            return;
        }
        mTempDataTrackGoods.Clear();
        using var _ = ObjectPool<List<int>>.AllocStub(out var candidates);
        int best = kBestPriorityStart;
        foreach (int id in mCurrentTagGoods)
        {
            if (!_Passes(id, log: true)) continue;
            var row = mMan.GetShopGoodsConfig(id)!;
            var (ok, index) = mServices.checkConditions(row.CondIdNew.Length == 0 ? [] : row.CondIdNew.Split(',', StringSplitOptions.RemoveEmptyEntries));
            if (!ok) continue;
            GameLog.Shop.FormatDebug("PushShopMan::_AddCurrentGoods ----> {0} goods {1} condition success idx: {2}", type, id, index);
            mTempDataTrackGoods.Add(row);
            // A lower number wins. For priorities 3, 1, 1 the first goods is dropped when the
            // second arrives, and the third joins it, leaving two to draw from.
            if (row.Priority < best)
            {
                candidates.Clear();
                candidates.Add(id);
                best = row.Priority;
            }
            else if (row.Priority == best) candidates.Add(id);
        }
        GameLog.Shop.FormatDebug("PushShopMan::_AddCurrentGoods ----> {0}, candidates:{1}", type, string.Join(",", candidates));
        if (candidates.Count == 0) return;
        // The remainder turns the drawn number into an index, so goods of equal priority share the
        // draw. The empty list has already returned, which keeps the divisor above zero.
        int chosen = candidates[mServices.random().Range(0, int.MaxValue) % candidates.Count];
        if (isUseAI && mServices.serverPick.canLogIn)
        {
            // From here until the answer the shop adds no other goods, also before the routine's first step.
            var task = new SimpleResultedAsyncTask<int>();
            mPushAiTask = task;
            mServices.startRoutine(_ATPushByAI(chosen, task));
        }
        else _AddAndReport(chosen, "0");
    }

    IEnumerator _ATPushByAI(int chosen, SimpleResultedAsyncTask<int> task)
    {
        // The question waits for a logged-in session; one that can no longer come leaves the local choice.
        var pick = mServices.serverPick;
        while (!pick.isReady && pick.canLogIn) yield return null;
        // The local choice stands unless an accepted reply replaces it, so a failed or refused
        // request still ends with an offer.
        int result = chosen;
        bool taken = false;
        if (!pick.isReady)
        {
            // The task is ended before the add so that a try set off by the announcement is not
            // turned away as if the question were still open.
            task.Success(result);
            mPushAiTask = null;
            GameLog.Shop.FormatDebug("PushShopMan::_ATPushByAI ----> finish {0}, {1}, {2}", chosen, result, taken);
            if (mAllPushShopGoods.Count < mMaxGoods && GetGoods(result) == null) _AddAndReport(result, "0");
            yield break;
        }
        long seconds = mServices.lastTwoHoursOnline();
        GameLog.Shop.FormatDebug("PushShopMan::_ATPushByAI ----> start ai push {0}, {1}s", chosen, seconds);
        var fetch = pick.Fetch(chosen, seconds);
        yield return fetch;
        if (fetch.isSuccess)
        {
            // The local choice needs no second check. Any other pick must pass _Passes and belong
            // to this type, but its conditions and priority are not asked, so it may lie outside
            // the local candidates.
            if (TryReadPick(fetch.result, out int picked) && (picked == chosen || _Passes(picked, log: false) && _IsOwnType(picked)))
            {
                GameLog.Shop.FormatTrace("PushShopMan::_ATPushByAI ----> success {0}", fetch.result);
                result = picked;
                taken = true;
            }
            // A pick that this offer could not take (wrong type, locked, bought, already up) is refused:
            // the local choice holds, so no goods is offered twice or past its limit.
            else GameLog.Shop.FormatWarning("PushShopMan::_ATPushByAI ----> fail1 {0}", fetch.result);
        }
        else GameLog.Shop.FormatWarning("PushShopMan::_ATPushByAI ----> fail2 {0}, {1}", fetch.errorCode, fetch.error);
        task.Success(result);
        mPushAiTask = null;
        GameLog.Shop.FormatDebug("PushShopMan::_ATPushByAI ----> finish {0}, {1}, {2}", chosen, result, taken);
        // Frames have passed since the choice, so room and duplicates are checked again. "1" is
        // reported also when the server simply confirmed the local choice.
        if (mAllPushShopGoods.Count < mMaxGoods && GetGoods(result) == null) _AddAndReport(result, taken ? "1" : "0");
    }

    bool _IsOwnType(int id) => mMan.GetShopGoodsConfig(id)?.PushType == type;

    /// <summary>The goods id of an accepted reply: "code" 200 and a number at "data.pkg_id" that is a goods id.</summary>
    public static bool TryReadPick(string? payload, out int goodsId)
    {
        goodsId = 0;
        // The range is tested before the cast because an unchecked cast would wrap: 4294967301
        // would become goods 5.
        if (!GameNet.GiftBagReply.TryReadOffer(payload, out long id) || id < int.MinValue || id > int.MaxValue) return false;
        goodsId = (int)id;
        return true;
    }

    // ---- per second ----

    /// <summary>
    /// Once a second: while waiting, only the try to put goods up (a goods whose end passes meanwhile stays on offer
    /// until the wait ends); otherwise the goods past their end time leave unbought, newest first.
    /// </summary>
    public void Update(float dt)
    {
        if (mIsWaitCD)
        {
            TryRefreshCurrentGood();
            return;
        }
        if (mAllPushShopGoods.Count == 0) return;
        long t = now;
        // Walks backwards so removals don't shift goods still to be visited, and tests the index
        // again because clearing can lead listeners to remove more. A goods ends in the very
        // second of its deadTime.
        for (int i = mAllPushShopGoods.Count - 1; i >= 0; i--)
            if (i < mAllPushShopGoods.Count && mAllPushShopGoods[i].deadTime <= t) _ClearGoods(i, purchased: false);
    }

    // ---- putting up and removing ----

    /// <summary>Puts a chosen goods on offer, then reports the choice ("1": the server's pick, "0": the shop's own).</summary>
    void _AddAndReport(int id, string strategy)
    {
        // This choice's candidates, read first: the announcement of the new goods can set off another choice,
        // which refills the list before the report goes.
        using var _ = ObjectPool<List<(int id, int priority)>>.AllocStub(out var candidates);
        foreach (var g in mTempDataTrackGoods) candidates.Add((g.Id, g.Priority));
        if (_AddCurrentGoods(id)) DataTracker.TrackPushShopActive(type, id, candidates, strategy);
    }

    /// <summary>Puts the goods on offer and announces it; false when its row is missing.</summary>
    bool _AddCurrentGoods(int id)
    {
        if (mMan.GetShopGoodsConfig(id) is not { } row) return false;
        GameLog.Shop.FormatDebug("PushShopMan::_AddCurrentGoods ----> {0},  add:{1}", type, id);
        // Time and list are set before the manager is told, so whatever it triggers sees the goods
        // on offer and the cool-down running.
        mLastAddGoodsTime = now;
        mAllPushShopGoods.Add(new PushShopGoodsOnOffer { goodsId = id, deadDuration = row.Duration, deadTime = now + row.Duration });
        mMan.OnProviderRefreshGoods(this, id);
        mIsWaitCD = mAllPushShopGoods.Count < mMaxGoods;
        return true;
    }

    /// <summary>
    /// The one way out for a goods during play. Cancelling counts as unbought and so lengthens the
    /// index just as expiry does.
    /// </summary>
    void _ClearGoods(int index, bool purchased)
    {
        var goods = mAllPushShopGoods[index];
        if (purchased) mCDIndex = 0;
        else mCDIndex++;
        // Seconds from going up to purchase: with duration 600 and end 1600, a purchase at 1100
        // gives 600 + 1100 - 1600 = 100.
        if (purchased) DataTracker.TrackPushShopBuy(type, goods.goodsId, (int)(goods.deadDuration + now - goods.deadTime));
        else DataTracker.TrackPushShopEnd(type, goods.goodsId);
        // The manager is told while the goods is still in the list; the update message goes out
        // only after its removal.
        mMan.OnProviderClearGoods(this, goods.goodsId, purchased);
        GameLog.Shop.FormatDebug("PushShopMan::_ClearGoods ----> {0} Clear goods {1}, next cd index {2}", type, goods.goodsId, mCDIndex);
        // Read before the removal. Only an offer exactly at its limit starts a new cool-down here;
        // with room to spare, the one begun by the last add keeps running.
        bool wasFull = mAllPushShopGoods.Count == mMaxGoods;
        mAllPushShopGoods.RemoveAt(index);
        if (wasFull)
        {
            mIsWaitCD = true;
            mLastAddGoodsTime = now;
        }
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(type);
    }

    public void CancelGoods(int id)
    {
        GameLog.Shop.FormatDebug("PushShopMan::CancelGoods ----> remove goods {0}@{1}", id, type);
        int at = mAllPushShopGoods.FindIndex(g => g.goodsId == id);
        if (at >= 0) _ClearGoods(at, purchased: false);
    }

    public void SetGoodsPurchased(int id)
    {
        int at = mAllPushShopGoods.FindIndex(g => g.goodsId == id);
        if (at < 0)
        {
            GameLog.Shop.FormatWarning("PushShopMan::SetGoodsPurchased ----> goods {0} no longer exists", id);
            return;
        }
        _ClearGoods(at, purchased: true);
    }

    // ---- boards ----

    bool _IsGoodsImpossible(PushShopGoodsConfig row)
    {
        // One reward that cannot be placed rules out the whole goods. Texts that don't parse as a
        // reward are passed over.
        foreach (var text in row.Goods)
            if (OfferRewards.Parse(text) is { } r && !mServices.canPlaceReward(r.id)) return true;
        return false;
    }

    public void OnMergeBoardChange()
    {
        for (int i = mAllPushShopGoods.Count - 1; i >= 0; i--)
        {
            if (i >= mAllPushShopGoods.Count) continue;
            int id = mAllPushShopGoods[i].goodsId;
            // A goods whose row has gone from the tables is cancelled too.
            if (mMan.GetShopGoodsConfig(id) is { } row && !_IsGoodsImpossible(row)) continue;
            GameLog.Shop.FormatWarning("PushShopMan::OnMergeBoardChange ----> goods {0} no more has valid board", id);
            CancelGoods(id);
        }
    }

    // ---- available goods ----

    public void SetAvaliableGoods(List<int> ids)
    {
        // Keeps the caller's list itself, not a copy. Goods already on offer stay even if the new
        // list lacks them, and the next Update makes the try.
        mCurrentTagGoods = ids;
        mIsWaitCD = true;
        _AddCondiitonTracker();
        GameLog.Shop.FormatDebug("PushShopMan::SetAvaliableGoods ----> {0} refresh goods {1}", type, string.Join(",", ids));
    }

    void _AddCondiitonTracker()
    {
        // The answers are dropped here; only rows that have conditions are passed on.
        foreach (int id in mCurrentTagGoods)
            if (mMan.GetShopGoodsConfig(id) is { } row && row.CondIdNew.Length > 0)
                mServices.checkConditions(row.CondIdNew.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    public void OnPostSetUserData()
    {
        _RefreshMaxGoods();
        // _RefreshMaxGoods has already tried once. If that put a goods up, this call finds the
        // cool-down running and keeps the wait flag on where there is room.
        TryRefreshCurrentGood();
        _AddCondiitonTracker();
    }

    // ---- archive ----

    public void Serialize(PushShop archive)
    {
        // The wait flag, goods limit and tag list are not saved; they are set again after loading.
        var data = new PushShopProviderData { CdIndex = mCDIndex, LastAddTime = mLastAddGoodsTime };
        foreach (var g in mAllPushShopGoods) data.Goods.Add(new PushShopGoods { Id = g.goodsId, DeadTime = g.deadTime });
        archive.Providers[(int)type] = data;
    }

    public void Deserialize(PushShop? archive)
    {
        mAllPushShopGoods.Clear();
        if (archive != null && archive.Providers.TryGetValue((int)type, out var data))
        {
            mCDIndex = data.CdIndex;
            mLastAddGoodsTime = data.LastAddTime;
            foreach (var g in data.Goods) mAllPushShopGoods.Add(new PushShopGoodsOnOffer { goodsId = g.Id, deadTime = g.DeadTime });
        }
        else
        {
            // Without saved data the cool-down starts from time 0, so it has long run out and the
            // first try can add at once.
            mCDIndex = 0;
            mLastAddGoodsTime = 0;
        }
        foreach (var g in mAllPushShopGoods)
        {
            // The duration is not in the archive, so it comes from the current row; it stays 0
            // when the row is missing.
            if (mMan.GetShopGoodsConfig(g.goodsId) is { } row) g.deadDuration = row.Duration;
            else GameLog.Shop.FormatError("PushShopMan::Deserialize ----> push shop goods not exists {0}", g.goodsId);
        }
    }

    // ---- debug ----

    public void DebugSetGoods(int id)
    {
        if (id < 1)
        {
            while (mAllPushShopGoods.Count > 0) _ClearGoods(0, purchased: false);
            return;
        }
        // Skips the limit, cool-down, conditions and locks; only a duplicate or a missing row
        // stops it.
        if (GetGoods(id) == null) _AddCurrentGoods(id);
    }

    public void DebugRefresh()
    {
        while (mAllPushShopGoods.Count > 0) _ClearGoods(0, purchased: false);
        // Calls the choice directly, so the cool-down that clearing may just have started does not
        // hold it back.
        _AddCurrentGoods();
    }

    public void DebugFillInfo(System.Text.StringBuilder text)
    {
        text.Append(CultureInfo.InvariantCulture, $"cd:{mCDIndex},{currentCDDuration};");
        foreach (var g in mAllPushShopGoods)
            text.Append(CultureInfo.InvariantCulture, $"goods:{g.goodsId};deadtime:{DateTimeOffset.FromUnixTimeSeconds(g.deadTime).ToLocalTime():yyyy-MM-dd HH:mm:ss};");
    }
}
