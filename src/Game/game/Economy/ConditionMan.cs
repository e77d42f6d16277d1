using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Evaluates numbered conditions (rows of the condition table) through one handler per kind,
/// caches the last result of every condition anyone asked about, re-checks them all once a second
/// and after game events, and tells the offer systems once per re-check when any result changed.
/// Design data joins ids with "&amp;" (all must pass); a list of such strings passes when any one does.
/// </summary>
public sealed class ConditionMan : IConfigLoadedListener, IManagerUpdate
{
    /// <summary>Stands for a piece of a condition string that is not a number: it fails its string.</summary>
    const int kMalformedId = int.MinValue;

    readonly IEconomyTables mTables;
    readonly CoinMan mCoins;
    readonly IConditionGameState mGame;
    readonly Dictionary<ConditionType, IConditionHandler> mAllHandler = new();
    // The same handlers in creation order, walked by the per-second step and the event fan-out.
    readonly List<IConditionHandler> mHandlerList = new();
    readonly Dictionary<int, bool> mPreviousState = new();
    readonly CondHandlerEvent mEventCondition = new();
    readonly Dictionary<string, int[]> mCachedCondition = new(StringComparer.Ordinal);
    IReadOnlyDictionary<int, ConditionConfig> mAllCondition = new Dictionary<int, ConditionConfig>();

    public ConditionMan(IEconomyTables tables, CoinMan coins, IConditionGameState game)
    {
        mTables = tables;
        mCoins = coins;
        mGame = game;
    }

    // Told in this order when a re-check changed any result.
    public IConditionChangeListener? pushShop { get; set; }
    public IConditionChangeListener? shop { get; set; }
    /// <summary>The activity manager: its local sync check.</summary>
    public IConditionChangeListener? activity { get; set; }
    public IConditionChangeListener? survey { get; set; }

    /// <summary>The tracked conditions and their cached results.</summary>
    public IReadOnlyDictionary<int, bool> trackedResults => mPreviousState;

    public IConditionHandler? GetHandler(ConditionType kind) => mAllHandler.TryGetValue(kind, out var h) ? h : null;

    public void OnConfigLoaded()
    {
        mAllCondition = mTables.GetConditionConfigs() ?? new Dictionary<int, ConditionConfig>();
        foreach (var row in mAllCondition.Values)
            if (!mAllHandler.ContainsKey(row.Cond))
            {
                var handler = CreateHandler(row.Cond);
                mAllHandler[row.Cond] = handler;
                mHandlerList.Add(handler);
            }
    }

    IConditionHandler CreateHandler(ConditionType kind) => (int)kind switch
    {
        1 or 2 or 16 or 17 or 18 or 19 => new CondHandlerSourceCDPercentage(mGame),
        3 or 4 => new CondHandlerEnergyInBoard(mGame),
        5 or 6 => new CondHandlerSourceCDIdle(mGame),
        7 => new CondHandlerLevel(mGame),
        8 => new CondHandlerPlayDay(mGame),
        9 or 10 => new CondHandlerCoin(mGame, mCoins),
        11 => new CondHandlerContinuePlayDay(mGame),
        12 => new CondHandlerIdle(mGame),
        13 => new CondHandlerUIState(mGame),
        14 => new CondHandlerOpenIAP(mGame),
        20 => mEventCondition,
        21 => new CondHandlerDegradeMatchQuest(mGame),
        15 or (>= 22 and <= 30) or 32 => new CondHandlerSimple(mGame),
        // Kind 0, 31 and kinds this build does not know pass: new kinds in the data must not close offers.
        _ => new FakeConditionHandler(),
    };

    /// <summary>The cached result; the first request evaluates the condition and starts tracking it.</summary>
    public bool CheckCondition(int id)
    {
        if (mPreviousState.TryGetValue(id, out var cached)) return cached;
        var result = _CheckCondition(id);
        mPreviousState[id] = result;
        return result;
    }

    bool _CheckCondition(int id)
    {
        if (!mAllCondition.TryGetValue(id, out var row)) return false;
        if (!mAllHandler.TryGetValue(row.Cond, out var handler)) return false;
        try { return handler.CheckCondition(row); }
        catch (Exception e)
        {
            GameLog.Economy.Here().FormatError("condition {0} failed: {1}", id, e);
            return false;
        }
    }

    /// <summary>
    /// True when one of the strings passes (every id it joins passes), or the list is empty.
    /// <paramref name="successCondIdx"/> is the 1-based position of the passing string, the number of
    /// strings on failure, and 0 for an empty list.
    /// </summary>
    public bool CheckConditionForConfig(IEnumerable<string> conditions, out int successCondIdx)
    {
        successCondIdx = 0;
        foreach (var text in conditions)
        {
            var ids = Parse(text);
            successCondIdx++;
            if (ids.Length > 0 && _GetFailCondition(ids) == 0) return true;
        }
        return successCondIdx == 0;
    }

    int[] Parse(string text)
    {
        if (mCachedCondition.TryGetValue(text, out var ids)) return ids;
        var pieces = text.Split('&');
        ids = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var id))
            {
                ids[i] = id;
                continue;
            }
            GameLog.Economy.FormatError("ConditionMan::CheckConditionForConfig ----> Wrong int string: {0}@{1}", i, text);
            ids[i] = kMalformedId;
        }
        mCachedCondition[text] = ids;
        return ids;
    }

    /// <summary>The first id that fails, checked in order (later ids are not asked); 0 when all pass.</summary>
    int _GetFailCondition(int[] condIds)
    {
        foreach (var id in condIds)
        {
            if (id == kMalformedId) return id;
            if (!CheckCondition(id)) return id;
        }
        return 0;
    }

    void _CheckAllCondition()
    {
        var changed = false;
        // A pooled snapshot: evaluations may start tracking more ids, and listeners may re-check again.
        using var _ = EL.ObjectPool<List<int>>.AllocStub(out var ids);
        ids.Clear();
        ids.AddRange(mPreviousState.Keys);
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            var id = ids[i];
            var now = _CheckCondition(id);
            var before = mPreviousState.TryGetValue(id, out var b) && b;
            if (now == before) continue;
            mPreviousState[id] = now;
            GameLog.Economy.FormatInfo("ConditionMan::_CheckAllCondition ----> condition {0} change to {1}", id, now);
            changed = true;
        }
        if (!changed) return;
        pushShop?.OnConditionChanged();
        shop?.OnConditionChanged();
        activity?.OnConditionChanged();
        survey?.OnConditionChanged();
    }

    /// <summary>The once-a-second step: handlers advance, then every tracked condition is re-checked.</summary>
    public void Update(float dt)
    {
        foreach (var handler in mHandlerList) handler.Update(dt);
        _CheckAllCondition();
    }

    /// <summary>Makes event conditions of <paramref name="ev"/> pass for one re-check.</summary>
    public void TriggerEvent(ConditionEventType ev)
    {
        mEventCondition.SetEvent(ev, true);
        _CheckAllCondition();
        mEventCondition.SetEvent(ev, false);
    }

    void FanOut<T>(Action<T> call, bool recheck = true) where T : class
    {
        foreach (var handler in mHandlerList)
            if (handler is T listener) call(listener);
        if (recheck) _CheckAllCondition();
    }

    public void OnUIOpen(UIResource ui) => FanOut<IConditionUIListener>(l => l.OnUIOpen(ui));
    public void OnMainBoardOpen(bool isOpen) => FanOut<IConditionBoardListener>(l => l.OnUIOpen(isOpen));
    public void OnMainBoardPause(bool isPause) => FanOut<IConditionBoardListener>(l => l.OnUIPause(isPause));
    /// <summary>Told only: the change shows at the next re-check.</summary>
    public void OnMainBoardItemEnterOrLeave(Merge.Item item, bool isEnter) =>
        FanOut<IConditionBoardListener>(l => l.OnItemEnterOrExit(item, isEnter), recheck: false);
    public void OnMergeOrderListChange() => FanOut<IConditionOrderListener>(l => l.OnOrderListChanged());
    public void OnPlayerOperate() => FanOut<IConditionPlayerListener>(l => l.OnPlayerOperate());
    public void OnEnergyChanged() => FanOut<IConditionEnergyListener>(l => l.OnEnergyChanged());
    public void OnPushShopPurchase() => _CheckAllCondition();
    public void OnPushShopRefresh() => _CheckAllCondition();
    public void OnIAPCentUpdate() => _CheckAllCondition();
    public void OnChapterFinish() => _CheckAllCondition();
    public void OnSurveyFinish() => _CheckAllCondition();
}
