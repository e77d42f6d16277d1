using System.Collections;
using Config;
using GameNet;

namespace SolvaneMerge;

// The door through which the rest of the game reaches a live event without knowing which events run.
public sealed partial class ActivityMan
{
    /// <summary>The event of a kind, when it exists and the player may enter it now.</summary>
    ActivityEvent? Allowed(ActivityType type) => Lookup(type) is { EntryAllowed: true } e ? e : null;

    /// <summary>Energy was spent (a negative amount): the energy event counts it.</summary>
    public void OnEnergyChange(int amount)
    {
        if (amount < 0) Allowed(ActivityType.EnergyEvent)?.OnEnergyChange(amount);
    }

    /// <summary>Items merged on a board: the merge event counts them.</summary>
    public void OnItemMerge(Merge.Board? board, int count) => Allowed(ActivityType.MergeEvent)?.OnItemMerge(board, count);

    /// <summary>An order was handed in: the piggy bank counts merge orders only.</summary>
    public void OnMergeOrderFinish(Merge.MergeOrder order)
    {
        if (order.type == Merge.MergeOrderType.Order) Allowed(ActivityType.PiggyBankEvent)?.OnMergeOrderFinish();
    }

    /// <summary>The kinds told when the map is entered, in the order they are told.</summary>
    static readonly ActivityType[] sMapEntryKinds =
        [ActivityType.PiggyBankEvent, ActivityType.EndlessPkgEvent, ActivityType.PopupPack, ActivityType.MarketIapgift];

    public void OnEnterGameSchoolState()
    {
        foreach (var type in sMapEntryKinds) Allowed(type)?.OnEnterGameSchoolState();
    }

    /// <summary>An event token was granted: the event of the token row's kind takes it.</summary>
    public void CommitToken(RewardCommitData data, ObjTokenConfig conf)
    {
        // The season kinds run one at a time and share their act's token: it goes to the one that runs.
        var type = (ActivityType)conf.Type;
        var target = ActivityKinds.IsSeasonLike(type) ? SeasonEventAny ?? Lookup(type) : Lookup(type);
        if (target is { } e) e.AddToken(data.rewardId, data.rewardCount);
        else GameLog.Events.FormatWarning("Trying to commit token ({0}|{1}) for non-exist activity {2}", data.rewardId, data.rewardCount, conf.Type);
    }

    /// <summary>The kinds that read the whole delivery (their order number picks what was bought).</summary>
    static bool TakesWholeDelivery(ActivityType t) =>
        t is ActivityType.EndlessPkgEvent or ActivityType.PopupPack or ActivityType.ActivityMultiLevelPack;

    /// <summary>
    /// A store delivery bought inside an event: the event of that instance id, while its data persists, handles it.
    /// False when no such event takes it.
    /// </summary>
    public bool ProcessIAP(int instanceId, Delivery delivery, List<RewardCommitData>? rewards = null)
    {
        var e = mList.FirstOrDefault(a => a.Id == instanceId && a.DataPersist);
        if (e == null) return false;
        if (TakesWholeDelivery(e.Type)) return e.ProcessIAP(delivery);
        // The pay context names the store product; the event knows its products by their row ids.
        return services.store.ProductRowOf(delivery.PayContext?.ProductId ?? "") is { } row && e.ProcessIAP(row);
    }

    /// <summary>Buys a product for an event behind the modal task window; the callback gets whether it succeeded.</summary>
    public IEnumerator TryPurchase(int instanceId, int productId, Action<bool> callback)
    {
        var routine = TryPurchaseAsync(instanceId, productId, callback);
        services.runModal(routine);
        return routine;
    }

    public IEnumerator TryPurchaseAsync(int instanceId, int productId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (services.store.StoreProductOf(productId) is not { } product)
        {
            GameLog.Events.Here().FormatWarning("no store product {0} for event {1}", productId, instanceId);
            callback(false);
            yield break;
        }
        var task = services.store.Purchase(product, instanceId);
        while (task.keepWaiting) yield return null;
        callback(task.isSuccess);
    }

    /// <summary>
    /// The season kind to show: the first visible of season progress, revival and season; with none visible the
    /// first that exists. Two visible at once is a design fault and is logged.
    /// </summary>
    public ActivityEvent? SeasonEventAny => ActivityKinds.ChooseSeasonKind(t => Lookup(t), e => e.EntryVisible, e => e.Id);

    /// <summary>The asset bundle of a kind's windows ("event_" and the kind's suffix).</summary>
    public static string Bundle(ActivityType type) => ActivityKinds.ResourceGroupOf(type);

    /// <summary>The folder of that bundle ("bundle_" and the same suffix).</summary>
    public static string BundleDir(ActivityType type) => "bundle_" + BundleNameSuffix(type);

    public static string BundleNameSuffix(ActivityType type) => Bundle(type)[ActivityKinds.ResourceGroupPrefix.Length..];
}

// Ranking caches and the binding of waiting tasks to new boards.
public sealed partial class ActivityMan
{
    readonly Dictionary<ActivityType, RankingCache> mRankings = new();
    readonly List<(int boardId, ActivityTask task)> mTaskBindingWait = new();

    /// <summary>A fresh ranking cache for an event's type, replacing the one before.</summary>
    public RankingCache SetupRankingCache(ActivityEvent e)
    {
        GameLog.Events.FormatInfo("setup ranking cache for {0}|{1}", e.Type, e.Id);
        return mRankings[e.Type] = new RankingCache(e);
    }

    public RankingCache? LookupRanking(ActivityType type) => mRankings.GetValueOrDefault(type);

    /// <summary>
    /// The event's rank on a board and the reward ids it earns, from its type's ranking cache; done is false while
    /// the cache still syncs. Without an event, without a cache, or with a cache made for another event: logged,
    /// and done with rank 0 and no ids.
    /// </summary>
    public (bool done, int rank) QueryRankReward(ActivityEvent? e, List<int>? list, RankingType board, int asRank = 0, bool immediate = false)
    {
        if (e == null)
        {
            GameLog.Events.Warning("will not find ranking data for empty activity");
            return (true, 0);
        }
        if (LookupRanking(e.Type) is not { } cache)
        {
            GameLog.Events.FormatError("ranking data not found for {0}|{1}", e.Type, e.Id);
            return (true, 0);
        }
        if (!ReferenceEquals(cache.ActivityRef, e))
        {
            GameLog.Events.FormatError("ranking data mismatch for {0}|{1} {2}|{3}", e.Type, e.Id, cache.ActivityRef.Type, cache.ActivityRef.Id);
            return (true, 0);
        }
        return cache.QueryRankReward(e, list, board, asRank, immediate);
    }

    /// <summary>The world of the first event (in list order) whose world's active board has that id; none without one.</summary>
    public ActivityWorld? WorldRefByBoardId(int boardId)
    {
        foreach (var e in mList)
            if (e.World is { World: { } w } holder && w.activeBoard.boardId == boardId) return holder;
        return null;
    }

    /// <summary>
    /// The tracer a task of a board shall use: the main board's for an id of 0 or less; the board's own when an
    /// event's world has that board (which then recounts the task with its own); otherwise the main board's for
    /// now, and the task waits for that board to be set up.
    /// </summary>
    public MergeWorldTracer? TryBindTaskWithTracer(int boardId, ActivityTask task)
    {
        var main = services.boards.mainTracer;
        if (boardId <= 0) return main;
        if (WorldRefByBoardId(boardId) is { } holder)
        {
            holder.BindTask(task);
            return holder.WorldTracer;
        }
        mTaskBindingWait.Add((boardId, task));
        return main;
    }

    /// <summary>The first waiting task that accepts a new board and its tracer; none when no task waits for that id.</summary>
    public ActivityTask? TryBindTaskWithBoard(int boardId, MergeWorldTracer tracer)
    {
        foreach (var (id, task) in mTaskBindingWait)
            if (id == boardId && task.BindTracer(boardId, tracer)) return task;
        return null;
    }

    /// <summary>A removed event's tasks stop waiting, so an old task never takes a new board.</summary>
    internal void ReleaseTaskBinding(ActivityEvent e)
    {
        mTaskBindingWait.RemoveAll(p => ReferenceEquals(p.task.activity, e));
        if (mRankings.TryGetValue(e.Type, out var cache) && ReferenceEquals(cache.ActivityRef, e)) mRankings.Remove(e.Type);
    }

    /// <summary>Every order item that the events' offered orders still need.</summary>
    public void FillActivityTaskNeedItem(ISet<int> items)
    {
        foreach (var e in mList)
            if (e.Task is { ActiveTask.Count: > 0 } task)
                foreach (var o in task.ActiveTask)
                    items.UnionWith(o.itemIds);
    }

    /// <summary>The items on a board changed: the orders of every event the player may enter are counted again.</summary>
    public void CheckTask()
    {
        foreach (var e in mList)
            if (e.EntryAllowed) e.Task?.CheckTask();
    }

    /// <summary>Grants one decoration, places and presents it, then calls <paramref name="onEnd"/>.</summary>
    public void RewardDeco(int id, GameAction reason, Action? onEnd) => services.goods.RewardDeco(id, reason, onEnd);

    /// <summary>
    /// Grants one role and plays its story: the bar reward row's dialogs when it names any, else the role's own;
    /// then calls <paramref name="onEnd"/>.
    /// </summary>
    public void RewardRole(int id, SEBarReward? barReward, GameAction reason, Action? onEnd) =>
        services.goods.RewardRole(id, PlotsOf(barReward), reason, onEnd);

    /// <summary>
    /// Plays the story of a role a reward track has already granted (<paramref name="granted"/>, begun by the track's
    /// node): the bar reward row's dialogs when it names any, else the role's own; then calls <paramref name="onEnd"/>.
    /// The role is not granted a second time.
    /// </summary>
    public void RewardRole(RewardCommitData granted, SEBarReward? barReward, Action? onEnd) =>
        services.goods.PresentRole(granted, PlotsOf(barReward), onEnd);

    static IReadOnlyList<int>? PlotsOf(SEBarReward? barReward) => barReward?.PlotId is { Count: > 0 } plots ? plots : null;

    /// <summary>The season-like event a player meets now, as a season event.</summary>
    public SeasonEvent? Season => SeasonEventAny as SeasonEvent;
}
