using System.Globalization;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>What the merge bot plays on: the shown board and the managers a player's taps reach.</summary>
public interface IMergeBotHost
{
    /// <summary>The world of the shown board; none while no board shows.</summary>
    MergeWorld? world { get; }
    bool isMainBoard { get; }
    bool isEventBoard { get; }
    /// <summary>The board view is ready and no window covers it (above-status, sub-status, modal, top layers).</summary>
    bool isBoardFree { get; }
    void SetBotPlaying(bool playing);
    /// <summary>Engine time since start, seconds.</summary>
    float engineSeconds { get; }

    void FillActiveOrders(List<MergeOrder> orders);
    bool TryFinishOrder(int id);

    int mergeLevel { get; }
    bool canLevelup { get; }
    bool TryLevelup();

    int energy { get; }
    /// <summary>The next energy purchase's price; a free one is taken and committed (true) at once.</summary>
    int energyPurchasePrice { get; }
    bool TryClaimFreeEnergy();
    void UpdateEnergy(long milli);

    bool UseItemOnBoard(Item item, UserMergeOperation oper);
    /// <summary>The items that generate <paramref name="tid"/>.</summary>
    void FillItemGenerators(int tid, List<int> container);
    /// <summary>The first item of <paramref name="tid"/>'s chain; 0 when it has none.</summary>
    int GetLevelOneItem(int tid);
}

/// <summary>
/// A debug tool: an automatic player for the shown board. Each step takes a fresh snapshot of the board, walks
/// a fixed list of checks and carries out the first that applies; when nothing applies it pauses itself. Stuck
/// on energy, cool-downs or bubbles, it fast-forwards the board's and the energy's time (never the game clock).
/// It acts only through the operations a player's taps use.
/// </summary>
public sealed class MergeBot
{
    public const int kEventOrderTid = 12000392;
    public const int kEnergyGiftBonusId = 31;
    public const string kNotReady = "board not ready", kNoSpace = "空间不足", kGiveUp = "没有可用的策略，已暂停";

    readonly IMergeBotHost mHost;
    bool isPaused = true;
    bool cheatOrder;
    readonly List<MergeOrder> orderCacheList = new();
    readonly Dictionary<int, int> orderRequireCacheDict = new();
    readonly Dictionary<int, List<Item>> activeItemCacheDict = new(), frozenItemCacheDict = new(), bubbleItemCacheDict = new(), eatSourceItemCacheDict = new();
    readonly List<int> mTidOrder = new(), mEatTidOrder = new();
    readonly MergeOrder virtualOrderForEvent;
    readonly List<string> sessionInfoList = new();
    int sessionIdx;
    float lastRestoreTime;
    readonly List<int> mGenerators = new();

    public MergeBot(IMergeBotHost host)
    {
        mHost = host;
        virtualOrderForEvent = new MergeOrder { id = -1, itemIds = [kEventOrderTid], itemCounts = [0], itemTargetCounts = [1] };
    }

    public bool paused => isPaused;
    public bool cheat => cheatOrder;
    public IReadOnlyList<string> sessionLines => sessionInfoList;
    public int nextSessionIdx => sessionIdx;
    /// <summary>The last line the bot logged (for the campaign play and tests).</summary>
    public string lastLog { get; private set; } = "";
    public IReadOnlyList<MergeOrder> orders => orderCacheList;

    public void Resume()
    {
        isPaused = false;
        mHost.SetBotPlaying(true);
    }

    public void Pause()
    {
        isPaused = true;
        mHost.SetBotPlaying(false);
    }

    void PauseSelf() => isPaused = true;

    public void CheatGetOrderItem(bool b) => cheatOrder = b;

    public void Print() => GameLog.Around.Warning(string.Join("\n", sessionInfoList));

    public void Clear()
    {
        sessionIdx = 0;
        Pause();
    }

    void Log(string text)
    {
        lastLog = text;
        GameLog.Around.FormatWarning("[BOT] {0}", text);
    }

    void Session(string text)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "[BOT] SessionIdx {0} | {1}", sessionIdx++, text);
        sessionInfoList.Add(line);
    }

    // ---- one step ------------------------------------------------------------------------------

    /// <summary>One step: the main board's or the event board's order of checks; nothing on other boards.</summary>
    public void Solve()
    {
        if (isPaused) return;
        if (mHost.isMainBoard) SolveMain();
        else if (mHost.isEventBoard) SolveEvent();
    }

    void SolveMain()
    {
        _ = CheckUiState() || CheckLevelup() || CheckCloud() || CheckFinishOrder() || Snapshot() || (cheatOrder && CheckCheatOrder())
            || CheckUseItem() || CheckEnergy() || CheckFreeFeed() || CheckFreeMatch() || CheckLimitMatch() || CheckFreeSpace()
            || CheckDirectProduce() || CheckIndirectProduce() || CheckCooldowns() || GiveUp();
    }

    void SolveEvent()
    {
        if (CheckUiState()) return;
        orderCacheList.Clear();
        orderCacheList.Add(virtualOrderForEvent);
        _ = Snapshot() || CheckUseItem() || CheckEnergy() || CheckFreeFeed() || CheckFreeMatch() || CheckFreeSpace()
            || CheckDirectProduce() || CheckIndirectProduce() || CheckCooldowns() || GiveUp();
    }

    bool CheckUiState()
    {
        if (mHost.isBoardFree && mHost.world != null) return false;
        Log(kNotReady);
        PauseSelf();
        return true;
    }

    bool CheckLevelup() => mHost.canLevelup && mHost.TryLevelup();

    bool CheckCloud()
    {
        var board = mHost.world!.activeBoard;
        foreach (var cloud in board.clouds.ToArray())
            if (cloud.CanRemove(mHost.mergeLevel) && board.RemoveCloud(cloud)) return true;
        return false;
    }

    bool CheckFinishOrder()
    {
        orderCacheList.Clear();
        mHost.FillActiveOrders(orderCacheList);
        foreach (var o in orderCacheList)
            if (o.state == MergeOrder.State.Finished) return mHost.TryFinishOrder(o.id);
        return false;
    }

    /// <summary>Rebuilds the orders' needs and the item maps; never acts.</summary>
    bool Snapshot()
    {
        orderRequireCacheDict.Clear();
        foreach (var o in orderCacheList)
            for (int i = 0; i < o.itemIds.Length; i++)
                orderRequireCacheDict[o.itemIds[i]] = orderRequireCacheDict.GetValueOrDefault(o.itemIds[i]) + (i < o.itemTargetCounts.Length ? o.itemTargetCounts[i] : 0);
        activeItemCacheDict.Clear();
        frozenItemCacheDict.Clear();
        bubbleItemCacheDict.Clear();
        eatSourceItemCacheDict.Clear();
        mTidOrder.Clear();
        mEatTidOrder.Clear();
        var board = mHost.world!.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
            {
                if (board.GetItemByCoord(c, r) is not { } it || it.isUnderCloud || it.isLocked) continue;
                var map = it.isFrozen ? frozenItemCacheDict : it.HasComponent(ItemComponentType.Bubble) ? bubbleItemCacheDict : activeItemCacheDict;
                if (!map.TryGetValue(it.tid, out var list))
                {
                    map[it.tid] = list = new();
                    if (map == activeItemCacheDict) mTidOrder.Add(it.tid);
                }
                list.Add(it);
                if (map != activeItemCacheDict || !it.HasComponent(ItemComponentType.EatSource)) continue;
                if (!eatSourceItemCacheDict.TryGetValue(it.tid, out var eaters))
                {
                    eatSourceItemCacheDict[it.tid] = eaters = new();
                    mEatTidOrder.Add(it.tid);
                }
                eaters.Add(it);
            }
        return false;
    }

    // The board's cells run row by row; the maps keep their tids in the order first met.
    IEnumerable<Item> ActiveItems() => mTidOrder.SelectMany(t => activeItemCacheDict[t]);
    List<Item> Active(int tid) => activeItemCacheDict.TryGetValue(tid, out var l) ? l : [];

    bool CheckCheatOrder()
    {
        var world = mHost.world!;
        var board = world.activeBoard;
        foreach (var o in orderCacheList)
        {
            int missing = 0;
            for (int i = 0; i < o.itemIds.Length; i++) missing += Math.Max(0, Target(o, i) - Count(o, i));
            if (board.emptyGridCount < missing) continue;
            for (int i = 0; i < o.itemIds.Length; i++)
                for (int k = Count(o, i); k < Target(o, i); k++)
                {
                    world.AddReward(o.itemIds[i], false);
                    board.SpawnRewardItemByIdx(0);
                }
            return true;
        }
        return false;
    }

    static int Target(MergeOrder o, int i) => i < o.itemTargetCounts.Length ? o.itemTargetCounts[i] : 0;
    static int Count(MergeOrder o, int i) => i < o.itemCounts.Length ? o.itemCounts[i] : 0;

    bool CheckUseItem()
    {
        var world = mHost.world!;
        var board = world.activeBoard;
        foreach (var it in ActiveItems().ToList())
        {
            // A chest or a bonus the rule picks ends the step, whether or not its wait or use went through.
            if (world.currentWaitChest < 1 && it.GetItemComponent<ItemChestComponent>() is { } chest)
            {
                if (chest.canUse) continue;
                chest.StartWait();
                return true;
            }
            if (it.HasComponent(ItemComponentType.Bonus) && (board.emptyGridCount == 0 || IsLastOfChain(it.tid)))
            {
                mHost.UseItemOnBoard(it, UserMergeOperation.CenterInfoButton);
                return true;
            }
        }
        return false;
    }

    bool IsLastOfChain(int tid) => mHost.world!.env.GetCategoryByItem(tid)?.Progress is { Count: > 0 } p && p[^1] == tid;

    bool CheckEnergy()
    {
        if (mHost.energy > 0) return false;
        if (mHost.energyPurchasePrice == 0 && mHost.TryClaimFreeEnergy())
        {
            Log("领取免费体力");
            return true;
        }
        var world = mHost.world!;
        var list = world.rewardList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetItemComponent<ItemBonusCompoent>() is { bonusId: kEnergyGiftBonusId })
            {
                if (world.activeBoard.SpawnRewardItemByIdx(i) != null) Log("取出礼物盒中的体力");
                return true;
            }
        Session("快进4小时恢复体力 当前体力0");
        Log("快进4小时尝试恢复体力");
        MoveForward(14_400);
        return true;
    }

    /// <summary>
    /// An empty eat source with an open need that no order asks for and that stands on the board is fed (its first
    /// open need, as <see cref="TryFeed"/> feeds).
    /// </summary>
    bool CheckFreeFeed()
    {
        foreach (var eater in mEatTidOrder.SelectMany(t => eatSourceItemCacheDict[t]).ToList())
        {
            if (eater.GetItemComponent<ItemEatSourceComponent>() is not { state: ItemEatSourceComponent.Status.Empty } src) continue;
            foreach (var (tid, need, eaten) in src.eatProgress.ToList())
                if (eaten < need && !orderRequireCacheDict.ContainsKey(tid) && Active(tid).Count > 0 && TryFeed(eater, out _))
                    return true;
        }
        return false;
    }

    bool FeedWith(Item eater, int tid) =>
        Active(tid).FirstOrDefault(f => !f.isDead && f.parent != null) is { } food && ItemUtility.FeedItem(eater, food) == ItemUseState.Success;

    /// <summary>
    /// Feeds the first need of <paramref name="eater"/> not yet eaten in full with an active item of it; fails when none stands
    /// on the board, naming that need in <paramref name="foodTid"/>. Nothing left to eat counts as fed; no needs at all give −1.
    /// </summary>
    bool TryFeed(Item eater, out int foodTid)
    {
        foodTid = -1;
        if (eater.GetItemComponent<ItemEatSourceComponent>() is not { } src) return false;
        foreach (var (tid, need, eaten) in src.eatProgress.ToList())
        {
            foodTid = tid;
            if (eaten >= need) continue;
            return FeedWith(eater, tid);
        }
        return true;
    }

    bool TryMerge(Item src, Item dst) => ItemUtility.CanMerge(src, dst) && mHost.world!.activeBoard.Merge(src, dst) != null;

    bool CheckFreeMatch()
    {
        foreach (var tid in mTidOrder.ToList())
        {
            if (orderRequireCacheDict.ContainsKey(tid)) continue;
            var active = Active(tid);
            if (frozenItemCacheDict.TryGetValue(tid, out var frozen) && active.Count >= 1 && frozen.Count >= 1)
            {
                if (TryMerge(active[0], frozen[0])) return true;
            }
            else if (active.Count >= 2 && TryMerge(active[0], active[1])) return true;
        }
        return false;
    }

    /// <summary>Order items are merged only beyond what the orders need.</summary>
    bool CheckLimitMatch()
    {
        foreach (var (tid, need) in orderRequireCacheDict)
        {
            var active = Active(tid);
            if (active.Count == 0) continue;
            if (frozenItemCacheDict.TryGetValue(tid, out var frozen) && frozen.Count >= 1)
            {
                if (active.Count >= need + 1 && TryMerge(active[0], frozen[0])) return true;
            }
            else if (active.Count >= need + 2 && TryMerge(active[0], active[1])) return true;
        }
        return false;
    }

    bool CheckFreeSpace()
    {
        if (mHost.world!.activeBoard.emptyGridCount > 0) return false;
        if (bubbleItemCacheDict.Count == 0)
        {
            Log(kNoSpace);
            PauseSelf();
            return true;
        }
        Log("快进61秒尝试清理棋盘bubble");
        MoveForward(61);
        return true;
    }

    IEnumerable<(int tid, int left)> MissingOrderItems()
    {
        foreach (var o in orderCacheList)
            for (int i = 0; i < o.itemIds.Length; i++)
                if (Count(o, i) < Target(o, i)) yield return (o.itemIds[i], Target(o, i) - Count(o, i));
    }

    List<int> Generators(int tid)
    {
        mGenerators.Clear();
        int first = mHost.GetLevelOneItem(tid);
        if (first != 0) mHost.FillItemGenerators(first, mGenerators);
        mGenerators.Sort();
        return mGenerators.ToList();
    }

    bool CheckDirectProduce()
    {
        foreach (var (tid, _) in MissingOrderItems().ToList())
        {
            var gens = Generators(tid);
            for (int i = gens.Count - 1; i >= 0; i--)
                if (Active(gens[i]).Count > 0 && TryProduce(gens[i])) return true;
        }
        return false;
    }

    bool CheckIndirectProduce()
    {
        foreach (var (tid, _) in MissingOrderItems().ToList())
            if (TryPrepareGenerator(tid, 5)) return true;
        return false;
    }

    /// <summary>The first item of <paramref name="tid"/> that can act decides.</summary>
    bool TryProduce(int tid) => TryGenerate(tid, out _);

    /// <summary>As <see cref="TryProduce"/>, except that an empty eat source without outputs is remembered (the last one met) and the walk goes on.</summary>
    bool TryGenerate(int tid, out Item? eatSource)
    {
        eatSource = null;
        foreach (var it in Active(tid).ToList())
        {
            if (it.GetItemComponent<ItemClickSourceComponent>() is { hasCharge: true })
                return mHost.UseItemOnBoard(it, UserMergeOperation.DoubleClickItem);
            if (it.GetItemComponent<ItemAutoSourceComponent>() is { itemCount: > 0 })
            {
                if (MoveToFreeSpace(it)) return true;
                continue;
            }
            if (it.GetItemComponent<ItemEatSourceComponent>() is { } eat)
            {
                if (eat.canUse) return mHost.UseItemOnBoard(it, UserMergeOperation.DoubleClickItem);
                if (eat.state == ItemEatSourceComponent.Status.Empty) eatSource = it;
            }
        }
        return false;
    }

    bool TryPrepareGenerator(int tid, int depth)
    {
        if (depth <= 0) return false;
        var gens = Generators(tid);
        if (gens.Count == 0) return false;
        int sum = 0;
        for (int i = gens.Count - 1; i >= 0; i--)
        {
            var active = Active(gens[i]);
            if (active.Count == 0) continue;
            if (TryGenerate(gens[i], out var eater)) return true;
            // A producer that must eat first: feed it, or prepare what it eats.
            if (eater != null) return TryFeed(eater, out int food) || TryPrepareGenerator(food, depth - 1);
            sum += active.Count;
        }
        int threshold = mHost.world!.activeBoard.emptyGridCount > 5 ? 2 : 1;
        return sum < threshold && TryPrepareGenerator(gens[0], depth - 1);
    }

    static readonly (int dc, int dr)[] kNeighbours = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];

    /// <summary>Moves an active neighbour of <paramref name="cur"/> into the first empty cell, freeing the cell next to it.</summary>
    bool MoveToFreeSpace(Item cur)
    {
        var board = mHost.world!.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
            {
                if (board.GetItemByCoord(c, r) != null || board.IsUnderCloud(c, r)) continue;
                Item? neighbour = null;
                foreach (var (dc, dr) in kNeighbours)
                    if (board.GetItemByCoord(cur.coord.col + dc, cur.coord.row + dr) is { isActive: true } n) { neighbour = n; break; }
                if (neighbour == null) return false;
                if (board.MoveItem(neighbour, c, r, out _)) return true;
            }
        return false;
    }

    bool CheckCooldowns()
    {
        foreach (var it in ActiveItems())
        {
            bool waiting = it.GetItemComponent<ItemClickSourceComponent>() is { } click && ItemUtility.IsClickSourceInCD(click)
                || it.GetItemComponent<ItemAutoSourceComponent>() is { itemCount: 0, isOutputing: true }
                || it.GetItemComponent<ItemEatSourceComponent>() is { state: ItemEatSourceComponent.Status.Eating };
            if (!waiting) continue;
            float now = mHost.engineSeconds;
            if (now - lastRestoreTime < 1f) return true;
            lastRestoreTime = now;
            Session(string.Format(CultureInfo.InvariantCulture, "快进2小时尝试恢复cd 当前体力{0}", mHost.energy));
            Log("fast forward to restore cd");
            MoveForward(7_200);
            return true;
        }
        return false;
    }

    bool GiveUp()
    {
        PauseSelf();
        Log(kGiveUp);
        return true;
    }

    void MoveForward(int seconds)
    {
        mHost.world!.Update(seconds * 1000);
        mHost.UpdateEnergy(seconds * 1000L);
    }
}
