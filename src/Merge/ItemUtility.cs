using Config;

namespace Merge;

/// <summary>The item rules: merging, use, feeding, stacking, skills, prices, speed-up and chain queries.</summary>
public static partial class ItemUtility
{
    // ---- chains ----

    /// <summary>Next item of the category chain (unless the category has a merge style), else the merge rule's
    /// target, else 0.</summary>
    public static int GetNextItem(this IMergeEnvironment env, int tid) => env.chains.Next(tid);

    /// <summary>The item one level lower in its chain, 0 at the bottom or without a chain.</summary>
    public static int GetPrevItem(this IMergeEnvironment env, int tid) => env.chains.Find(tid).prev;

    public static bool IsItemMaxLevel(this IMergeEnvironment env, int tid) => env.chains.Find(tid).isMax;

    public static int GetItemLevel(this IMergeEnvironment env, int tid) => env.chains.Find(tid).level;

    // ---- merging ----

    /// <summary>Whether src dropped on dst merges. Checked in this order: same item or a dead one; a bubble or an
    /// active Tesla on either side; a special cell under dst; src without an enabled merge component or inactive;
    /// dst locked or clouded (a frozen dst is fine); different types; no merge result.</summary>
    public static MergeState GetMergeState(Item src, Item dst)
    {
        // The tests are taken in this order and the first that holds answers. A line's tests that only read fields
        // are joined without short-circuits: on random pairs of items one branch a line costs less than one a test.
        if ((src == dst) | src.isDead | dst.isDead) return MergeState.Unknown;
        if ((((src.ComponentMask | dst.ComponentMask) & (1u << (int)ItemComponentType.Bubble)) != 0) | IsTeslaActive(src) | IsTeslaActive(dst))
            return MergeState.HasBubble;
        if (dst.grid != null) return MergeState.GridNotAllowed;
        if (((src.EnabledComponentMask & (1u << (int)ItemComponentType.Merge)) == 0) | src.isFrozen | src.isLocked | src.isUnderCloud | dst.isLocked | dst.isUnderCloud)
            return MergeState.Unknown;
        if (src.tid != dst.tid) return MergeState.NotSame;
        if (src.world.chains.Next(src.tid) == 0) return MergeState.Unknown;
        return MergeState.CanMerge;
    }

    public static bool CanMerge(Item src, Item dst) => GetMergeState(src, dst) == MergeState.CanMerge;

    static bool IsTeslaActive(Item item) =>
        (item.ComponentMask & (1u << (int)ItemComponentType.Skill)) != 0 && item.GetComponent(ItemComponentType.Skill) is ItemSkillComponent { teslaActive: true };

    // ---- states ----

    public static bool IsInBubble(Item item) => (item.ComponentMask & (1u << (int)ItemComponentType.Bubble)) != 0;
    public static bool IsItemInNormalState(Item item) => !item.isDead && item.isActive && !IsInBubble(item);
    /// <summary>Whether the order on the top bar needs the type.</summary>
    public static bool IsNeededByTopBarOrder(this IMergeEnvironment env, int tid) => env.IsTopBarOrderItem(tid);

    public static bool CanUseInOrder(Item item) => item.parent != null && !item.isDead && item.isActive && !item.HasComponent(ItemComponentType.Bubble);

    public static bool IsSource(Item item)
    {
        foreach (var kind in ItemComponentTable.All)
            if (kind.isSource && item.HasComponent(kind.type, true)) return true;
        return false;
    }

    public static bool CanItemInInventory(Item item)
    {
        if (item.isDead || !item.isActive || IsInBubble(item)) return false;
        if (item.world.currentWaitChest == item.id) return false;
        var f = item.GetEnabled<ItemFeatureComponent>();
        return f == null || (f.feature != FeatureEntry.FeatureSeasonEvent && f.feature != FeatureEntry.FeaturePvpEvent);
    }

    /// <summary>The score by which <see cref="MergeWorld.ConsumeItem"/> picks items, lowest first: plain items
    /// before items with running state (any component besides merging), then in cell-index order.</summary>
    public static long GetConsumeScore(Item item)
    {
        bool plain = true;
        for (int k = 1; k < (int)ItemComponentType.Count; k++)
            if (item.HasComponent((ItemComponentType)k, true)) { plain = false; break; }
        long cell = item.parent == null ? int.MaxValue : item.coord.col + (long)item.coord.row * item.parent.cols;
        return (plain ? 0 : 1L << 40) + cell;
    }

    // ---- use ----

    /// <summary>A tap (double click) on an item, dispatched by its components.</summary>
    public static ItemUseState UseItem(Item item, UserMergeOperation oper = UserMergeOperation.DoubleClickItem)
    {
        var board = item.parent;
        if (board == null || item.isDead || !item.isActive || IsInBubble(item)) return ItemUseState.UnknownError;
        if (item.GetEnabled<ItemBonusCompoent>() != null) return item.world.UseBonusItem(item) ? ItemUseState.Success : ItemUseState.UnknownError;
        if (item.GetEnabled<ItemClickSourceComponent>() != null) return board.UseClickItemSource(item);
        if (item.GetEnabled<ItemChestComponent>() != null) return board.UseChest(item);
        if (item.GetEnabled<ItemBoxComponent>() != null) return board.UseBox(item);
        if (item.GetEnabled<ItemEatSourceComponent>() != null) return board.UseEatSource(item);
        if (item.GetEnabled<ItemDyingComponent>() != null) return board.UseDying(item);
        if (item.GetEnabled<ItemSkillComponent>() is { IsNeedTarget: false }) return board.UseSkill(item);
        if (item.GetEnabled<ItemFeatureComponent>() is { } f) { board.RaiseFeatureClicked(item, f.feature); return ItemUseState.Success; }
        if (item.GetEnabled<ItemTimeSkipCompoent>() != null) { board.RaiseUseTimeSkipper(item); return ItemUseState.Success; }
        return ItemUseState.UnknownError;
    }

    public static bool IsItemReadyToUse(Item item) => item.parent != null && !item.isDead && item.isActive && GetItemEmptyWaitMilli(item) == 0;

    /// <summary>Ms until the item can act again, 0 when it can (or has nothing to wait for).</summary>
    public static int GetItemEmptyWaitMilli(Item item)
    {
        if (item.GetEnabled<ItemClickSourceComponent>() is { } c) return c.GetWaitMilli();
        if (item.GetEnabled<ItemChestComponent>() is { isWaiting: true } ch) return ch.openWaitLeftMilli;
        if (item.GetEnabled<ItemEatSourceComponent>() is { state: ItemEatSourceComponent.Status.Eating } e) return e.eatingTimeLeft;
        if (item.GetEnabled<ItemAutoSourceComponent>() is { isOutputing: true, itemCount: 0 } a) return Math.Max(0, a.outputWholeMilli - a.outputMilli);
        if (item.GetEnabled<ItemDyingComponent>() is { isSelfTrigger: true, canTriggerDie: false } d) return d.dieWholeMilli - d.life;
        return 0;
    }

    public static bool IsClickSourceInCD(ItemClickSourceComponent c) => c.storedCount == 0 && c.isOutputing && !c.isNoCD;
    public static bool IsClickSourceReviving(ItemClickSourceComponent c) => c.isReviving;

    /// <summary>A tap source that ends by itself and costs no energy.</summary>
    public static bool IsItemTapComboo(Item item) => item.GetEnabled<ItemClickSourceComponent>() is { } c && c.config.StageCount > 0 && c.config.EnergyCost <= 0;

    public static int GetItemEnergyPerUse(Item item)
    {
        if (item.parent == null || !item.isActive) return 0;
        if (item.GetEnabled<ItemClickSourceComponent>() is { } c) return c.config.EnergyCost;
        if (item.GetEnabled<ItemEatSourceComponent>() is { } e) return e.config.EnergyCost;
        if (item.GetEnabled<ItemBoxComponent>() is { } b) return b.energyCost;
        return 0;
    }

    /// <summary>What the item can still give.</summary>
    public static int GetItemUsableCount(Item item)
    {
        if (item.GetEnabled<ItemClickSourceComponent>() is { } c) return c.config.StageCount > 0 ? Math.Max(0, c.config.StageCount - c.outputCount) : c.itemCount;
        if (item.GetEnabled<ItemChestComponent>() is { } ch) return Math.Max(0, ch.config.Capacity - ch.usedCount);
        if (item.GetEnabled<ItemBoxComponent>() is { } b) return b.leftCount;
        if (item.GetEnabled<ItemEatSourceComponent>() is { } e) return e.countLeft;
        if (item.GetEnabled<ItemAutoSourceComponent>() is { } a) return a.itemCount;
        return 0;
    }

    // ---- feed, stack, skills ----

    public static bool CanFeed(Item food, Item dst) => dst.parent?.CanFeed(food, dst) ?? false;
    public static ItemUseState FeedItem(Item eater, Item food) => eater.parent?.FeedItem(eater, food) ?? ItemUseState.UnknownError;

    public static bool CanStack(Item a, Item b)
    {
        if (a == b || a.tid != b.tid || a.isDead || b.isDead || a.parent == null || b.parent != a.parent) return false;
        var x = a.GetEnabled<ItemSkillComponent>();
        var y = b.GetEnabled<ItemSkillComponent>();
        return x != null && y != null && x.CanStack && y.CanStack && (long)x.stackCount + y.stackCount <= y.maxStack;
    }

    public static bool StackToTarget(Item skillItem, Item target) => skillItem.parent?.StackToTarget(skillItem, target) ?? false;

    public static bool CanUseForTarget(Item skillItem, Item target, out SkillUseState state)
    {
        state = skillItem.parent?.CanUseForTarget(skillItem, target) ?? SkillUseState.TargetNotAllowed;
        if (skillItem.GetEnabled<ItemSkillComponent>() == null) state = SkillUseState.NoSkill;
        return state == SkillUseState.Ok;
    }

    public static bool UseForTarget(Item skillItem, Item target) =>
        skillItem.GetEnabled<ItemSkillComponent>() != null && (skillItem.parent?.UseForTarget(skillItem, target) ?? false);

    // ---- prices ----

    public static int GetSellPrice(this IMergeEnvironment env, int tid) => env.GetItemMergeConfig(tid)?.SellPrice ?? 0;

    public static int GetSellPrice(Item item) =>
        item.isActive && item.parent != null && !IsInBubble(item) ? item.world.env.GetSellPrice(item.tid) : 0;

    public static int GetUnfrozenPrice(Item item) => item.config?.UnlockPrice ?? 0;

    // ---- speed-up ----

    public enum SpeedUpOperation { Gem = 0, FreeSpeedUp = 1, FreeRecharge = 2 }

    /// <summary>What on the item can be finished at once, how, and for how many gems.</summary>
    public static bool TryGetItemSpeedUpInfo(Item item, out ItemComponentBase? component, out SpeedUpOperation operation, out int gemCost)
    {
        component = null; operation = SpeedUpOperation.Gem; gemCost = 0;
        if (item.parent == null || !IsItemInNormalState(item)) return false;
        var env = item.world.env;
        var global = env.GetGlobalData();
        var gc = env.GetGlobalConfig();
        bool freeRecharge = global.FreeRechargeUsed < gc.FreeRechargeTimes;
        bool freeSpeed = global.FreeSpeedUpUsed < gc.FreeSpeedUpTimes;
        if (item.GetEnabled<ItemClickSourceComponent>() is { } c && c.config.SpeedCost > 0 && c.storedCount == 0 && !c.isNoCD && (c.isOutputing || c.isReviving))
        {
            // A helper item that makes what an event asks for is not revived for gems while the event asks for nothing.
            if (c.config.Outputs.Count == 0 && item.world.PeekProducerOutput(item, c.config.Outputs, ItemComponentType.ClickSouce) <= 0) return false;
            component = c;
            operation = freeRecharge ? SpeedUpOperation.FreeRecharge : SpeedUpOperation.Gem;
            gemCost = c.isOutputing ? 1 : Lerp(c.config.SpeedCost, c.reviveTotalMilli - c.reviveMilli, c.reviveTotalMilli);
            return true;
        }
        if (item.GetEnabled<ItemAutoSourceComponent>() is { isOutputing: true, itemCount: 0 } a && a.config.SpeedCost > 0)
        {
            component = a;
            operation = freeRecharge ? SpeedUpOperation.FreeRecharge : SpeedUpOperation.Gem;
            gemCost = Lerp(a.config.SpeedCost, a.outputWholeMilli - a.outputMilli, a.outputWholeMilli);
            return true;
        }
        if (item.GetEnabled<ItemEatSourceComponent>() is { state: ItemEatSourceComponent.Status.Eating } e)
        {
            component = e;
            operation = freeRecharge ? SpeedUpOperation.FreeRecharge : SpeedUpOperation.Gem;
            gemCost = Lerp(e.config.SpeedCost, e.eatingTimeLeft, e.eatTotalMilli);
            return true;
        }
        if (item.GetEnabled<ItemChestComponent>() is { isWaiting: true } ch)
        {
            component = ch;
            operation = freeSpeed ? SpeedUpOperation.FreeSpeedUp : SpeedUpOperation.Gem;
            gemCost = Lerp(ch.config.SpeedCost, ch.openWaitLeftMilli, ch.config.WaitTime * 1000);
            return true;
        }
        if (item.GetEnabled<ItemDyingComponent>() is { isSelfTrigger: true, canTriggerDie: false } d && d.config.SpeedCost >= 1)
        {
            component = d;
            operation = freeSpeed ? SpeedUpOperation.FreeSpeedUp : SpeedUpOperation.Gem;
            gemCost = Lerp(d.config.SpeedCost, d.dieWholeMilli - d.life, d.dieWholeMilli);
            return true;
        }
        return false;
    }

    /// <summary>cost × remaining ÷ full, rounded up.</summary>
    static int Lerp(int cost, int remaining, int full)
    {
        if (full <= 0 || remaining <= 0 || cost <= 0) return 0;
        return (int)(((long)cost * Math.Min(remaining, full) + full - 1) / full);
    }

    /// <summary>Finishes the item's wait now: free when a free use is left (and counted), else for gems.</summary>
    public static bool SpeedUpEmptyItem(Item item)
    {
        if (!TryGetItemSpeedUpInfo(item, out var com, out var op, out int cost)) return true;
        var env = item.world.env;
        var global = env.GetGlobalData();
        bool chestLike = com is ItemChestComponent or ItemDyingComponent;
        if (op == SpeedUpOperation.FreeRecharge) global.FreeRechargeUsed++;
        else if (op == SpeedUpOperation.FreeSpeedUp) global.FreeSpeedUpUsed++;
        else if (cost > 0)
        {
            if (!env.CanUseCurrency(MergeCurrency.Gem, cost)) { env.Here().Warning($"not enough gems {cost} for {item}"); return false; }
            env.UseCurrency(MergeCurrency.Gem, cost, chestLike ? GameAction.SpeedChest : GameAction.SpeedSource);
        }
        switch (com)
        {
            case ItemClickSourceComponent c: c.FinishWait(); break;
            case ItemAutoSourceComponent a: a.FinishStep(); item.parent?.PlaceAutoOutputs(a); break;
            case ItemEatSourceComponent e: e.FinishWait(); break;
            case ItemChestComponent ch: ch.FinishWait(); break;
            case ItemDyingComponent d: d.FinishWait(); if (d.config.AutoDie) item.parent?.QueueAutoDie(item); break;
        }
        item.world.RaiseItemEvent(item, ItemEventType.ItemEventSpeedUp);
        item.parent?.FlushPending();
        return true;
    }

    public static bool IsSupportSpeedup(this IMergeEnvironment env, int tid) => (env.GetItemComConfig(tid).chestConfig?.WaitTime ?? 0) > 0;
    public static bool CanUseGlobalFreeSpeedup(int tid) => true;

    // ---- outputs of a type ----

    /// <summary>Collects, without repeats, the types a type really outputs, with the producing component of each;
    /// answers the number of outputs seen (repeats included).</summary>
    public static int FillItemRealOutputs(ItemComConfig c, IList<ItemComponentType> componentTypes, IList<int> container)
    {
        int seen = 0;
        void Add(IEnumerable<int>? ids, ItemComponentType kind)
        {
            if (ids == null) return;
            foreach (var id in ids)
            {
                seen++;
                if (id <= 0 || container.Contains(id)) continue;
                container.Add(id);
                componentTypes.Add(kind);
            }
        }
        Add(c.chestConfig?.Outputs, ItemComponentType.Chest);
        Add(c.eatSourceConfig?.Outputs, ItemComponentType.EatSource);
        Add(c.eatConfig?.Changeid, ItemComponentType.Eat);
        Add(c.clickSourceConfig?.Outputs, ItemComponentType.ClickSouce);
        Add(c.dyingConfig?.CreateItem, ItemComponentType.Dying);
        Add(c.autoSourceConfig?.Outputs, ItemComponentType.AutoSouce);
        Add(c.boxConfig?.Outputs, ItemComponentType.Box);
        return seen;
    }

    public static int FillItemRealOutputs(this IMergeEnvironment env, int tid, IList<ItemComponentType> componentTypes, IList<int> container) =>
        FillItemRealOutputs(env.GetItemComConfig(tid), componentTypes, container);

    /// <summary>The outputs shown for a type: a box shows its display list, others their real outputs.</summary>
    public static int FillItemDisplayOutputs(this IMergeEnvironment env, int tid, IList<int> container, IList<ItemComponentType> componentTypes)
    {
        var c = env.GetItemComConfig(tid);
        if (c.boxConfig != null && c.boxConfig.Display.Count > 0)
        {
            foreach (var id in c.boxConfig.Display) { container.Add(id); componentTypes.Add(ItemComponentType.Box); }
            return c.boxConfig.Display.Count;
        }
        return FillItemRealOutputs(c, componentTypes, container);
    }

    public static bool IsUseChestDetailView(this IMergeEnvironment env, int tid)
    {
        var c = env.GetItemComConfig(tid);
        return c.chestConfig != null || c.boxConfig != null;
    }

}
