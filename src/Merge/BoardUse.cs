using Config;

namespace Merge;

public enum SkillUseState { Ok = 0, NoSkill = 1, NoTargetNeeded = 2, TargetNotAllowed = 3, NotEnoughSpace = 4, NothingToDo = 5 }

public sealed partial class Board
{
    /// <summary>Time factor of the items beside an active Tesla.</summary>
    public const int TeslaTimeScale = 2;
    /// <summary>Cells (in each direction) a Tesla reaches.</summary>
    public const int TeslaRadius = 1;

    // ---- update ----

    internal void Update(int milli)
    {
        ApplyTimeScale();
        for (int i = 0; i < _cells.Length; i++) _cells[i]?.Update(milli);
        FlushPending();
    }

    void ApplyTimeScale()
    {
        bool any = false;
        for (int i = 0; i < _cells.Length; i++)
        {
            var it = _cells[i];
            if (it == null) continue;
            it.timeScale = 1;
            if (it.GetComponent(ItemComponentType.Skill) is ItemSkillComponent { teslaActive: true, enabled: true }) any = true;
        }
        if (!any) return;
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cells[i]?.GetComponent(ItemComponentType.Skill) is not ItemSkillComponent { teslaActive: true, enabled: true }) continue;
            int c0 = i % size.cols, r0 = i / size.cols;
            for (int r = r0 - TeslaRadius; r <= r0 + TeslaRadius; r++)
                for (int c = c0 - TeslaRadius; c <= c0 + TeslaRadius; c++)
                {
                    if ((c == c0 && r == r0) || !IsInside(c, r)) continue;
                    var n = _cells[Index(c, r)];
                    if (n != null) n.timeScale = TeslaTimeScale;
                }
        }
    }

    internal void QueueDispose(Item item, ItemDeadType type)
    {
        if (_pendingDispose.Contains(item)) return;
        _pendingDispose.Add(item); _pendingDisposeType.Add(type);
    }
    internal void QueueBubbleTimeout(Item item) { if (!_pendingBubble.Contains(item)) _pendingBubble.Add(item); }
    internal void QueueAutoDie(Item item) { if (!_pendingDie.Contains(item)) _pendingDie.Add(item); }
    internal void PlaceAutoOutputs(ItemAutoSourceComponent src) { if (!_pendingAuto.Contains(src)) _pendingAuto.Add(src); }

    /// <summary>Finishes the work queued during an update.</summary>
    internal void FlushPending()
    {
        for (int i = 0; i < _pendingAuto.Count; i++) PlaceAuto(_pendingAuto[i]);
        _pendingAuto.Clear();
        for (int i = 0; i < _pendingBubble.Count; i++) BubbleTimeout(_pendingBubble[i]);
        _pendingBubble.Clear();
        for (int i = 0; i < _pendingDie.Count; i++) { var it = _pendingDie[i]; if (Holds(it)) Die(it); }
        _pendingDie.Clear();
        for (int i = 0; i < _pendingDispose.Count; i++) DisposeItem(_pendingDispose[i], _pendingDisposeType[i]);
        _pendingDispose.Clear(); _pendingDisposeType.Clear();
    }

    void PlaceAuto(ItemAutoSourceComponent src)
    {
        var item = src.item;
        if (!Holds(item) || item.isDead || !item.isActive) return;
        while (src.itemCount > 0 && !src.isSpent)
        {
            int tid = world.PeekProducerOutput(item, src.config.Outputs, ItemComponentType.AutoSouce);
            if (tid <= 0 || !FindNearestFreeCell(item.coord.col, item.coord.row, tid, out var cell)) return;
            world.TakeProducerOutput(item, src.config.Outputs, ItemComponentType.AutoSouce);
            src.itemCount--;
            src.totalOutput++;
            SpawnProduced(tid, cell, new ItemSpawnContext(ItemSpawnContext.SpawnType.AutoSource, item), 0);
        }
        if (src.isSpent && src.itemCount == 0) DisposeItem(item, ItemDeadType.ClickOut);
    }

    void BubbleTimeout(Item item)
    {
        if (!Holds(item) || item.isDead) return;
        var cell = item.coord;
        DisposeItem(item, ItemDeadType.BubbleTimeout);
        world.RaiseItemEvent(item, ItemEventType.ItemBubbleUnleash);
        int dead = world.env.GetGlobalConfig().BubbleDeadItem;
        if (dead > 0) SpawnItem(dead, cell.col, cell.row, false, false);
    }

    // ---- tapped producers ----

    /// <summary>One tap of a tap source: readiness, energy, a free cell, then the output and the spawn bonuses.</summary>
    public ItemUseState UseClickItemSource(Item item)
    {
        var src = item.GetEnabled<ItemClickSourceComponent>();
        if (src == null || !Holds(item) || !item.isActive) return ItemUseState.UnknownError;
        if (!src.hasCharge) return ItemUseState.CoolingDown;
        return Produce(item, src.config.Outputs, ItemComponentType.ClickSouce, src.config.EnergyCost, GameAction.MergeSource,
            src.isLastOutput, () => src.TakeCharge(), true);
    }

    /// <summary>Shared path of every tapped output: energy check, free cell (the producer's own cell counts when this
    /// output ends it), energy, output, producer update, spawn with bonuses, events.</summary>
    ItemUseState Produce(Item item, IReadOnlyList<int> outputs, ItemComponentType kind, int cost, GameAction reason,
        bool last, Action take, bool fromList, int fixedTid = 0)
    {
        var env = world.env;
        if (cost > 0 && !env.CanUseEnergy(cost)) { RaiseLackOfEnergy(item); return ItemUseState.NotEnoughEnergy; }
        int tid = fromList ? world.PeekProducerOutput(item, outputs, kind) : fixedTid;
        if (tid <= 0) return ItemUseState.UnknownError;
        int own = Index(item.coord.col, item.coord.row);
        if (!FindNearestFreeCell(item.coord.col, item.coord.row, tid, out var cell, last ? own : -1)) return ItemUseState.NotEnoughSpace;
        if (cost > 0) env.UseEnergy(cost, reason);
        if (fromList) world.TakeProducerOutput(item, outputs, kind);
        take();
        if (last) DisposeItem(item, ItemDeadType.ClickOut);
        var ctx = new ItemSpawnContext(last ? ItemSpawnContext.SpawnType.TapSourceDead : ItemSpawnContext.SpawnType.TapSource, item);
        SpawnProduced(tid, cell, ctx, cost);
        world.RaiseItemEvent(item, ItemEventType.ItemEventUse);
        env.OnItemUse(item, kind);
        return ItemUseState.Success;
    }

    public ItemUseState UseChest(Item item)
    {
        var chest = item.GetEnabled<ItemChestComponent>();
        if (chest == null || !Holds(item) || !item.isActive) return ItemUseState.UnknownError;
        if (!chest.opened)
        {
            if (chest.isWaiting) return ItemUseState.CoolingDown;
            return chest.StartWait() ? ItemUseState.Success : ItemUseState.CoolingDown;
        }
        if (!chest.canUse) return ItemUseState.UnknownError;
        int tid = chest.NextOutput();
        return Produce(item, chest.config.Outputs, ItemComponentType.Chest, chest.energyCost, GameAction.MergeChest,
            chest.usedCount + 1 >= chest.config.Capacity, () => chest.usedCount++, false, tid);
    }

    public ItemUseState UseBox(Item item)
    {
        var box = item.GetEnabled<ItemBoxComponent>();
        if (box == null || !Holds(item) || !item.isActive || box.leftCount <= 0) return ItemUseState.UnknownError;
        int tid = box.config.Outputs[box.usedCount];
        return Produce(item, box.config.Outputs, ItemComponentType.Box, box.energyCost, GameAction.MergeBox,
            box.leftCount == 1, () => box.usedCount++, false, tid);
    }

    public ItemUseState UseEatSource(Item item)
    {
        var src = item.GetEnabled<ItemEatSourceComponent>();
        if (src == null || !Holds(item) || !item.isActive) return ItemUseState.UnknownError;
        if (src.state == ItemEatSourceComponent.Status.Eating) return ItemUseState.CoolingDown;
        if (!src.canUse) return ItemUseState.UnknownError;
        int tid = src.bag.PeekNext();
        return Produce(item, src.config.Outputs, ItemComponentType.EatSource, src.config.EnergyCost, GameAction.MergeSource,
            false, () => src.TakeOutput(), false, tid);
    }

    /// <summary>Kills a dying item and spawns what it leaves; needs room for all of it (its own cell counts).</summary>
    public ItemUseState UseDying(Item item)
    {
        var dying = item.GetEnabled<ItemDyingComponent>();
        if (dying == null || !Holds(item) || !item.isActive) return ItemUseState.UnknownError;
        if (!dying.canTriggerDie) return ItemUseState.CoolingDown;
        return Die(item) ? ItemUseState.Success : ItemUseState.NotEnoughSpaceForDying;
    }

    bool Die(Item item)
    {
        var dying = item.GetEnabled<ItemDyingComponent>();
        if (dying == null) return false;
        var create = dying.config.CreateItem;
        int own = Index(item.coord.col, item.coord.row);
        int firstTid = create.Count > 0 ? create[0] : item.tid;
        if (CountFreeCells(firstTid, own) < create.Count) return false;
        var at = item.coord;
        DisposeItem(item, ItemDeadType.Common);
        foreach (var tid in create)
        {
            if (!FindNearestFreeCell(at.col, at.row, tid, out var cell)) break;
            SpawnProduced(tid, cell, new ItemSpawnContext(ItemSpawnContext.SpawnType.DyingItemDead, item), 0);
        }
        return true;
    }

    // ---- skills ----

    /// <summary>Uses a skill that needs no target: Tesla starts speeding up its neighbours; a time skip forwards every
    /// other item of the board by its seconds and is used up.</summary>
    public ItemUseState UseSkill(Item item)
    {
        var skill = item.GetEnabled<ItemSkillComponent>();
        if (skill == null || !Holds(item) || !item.isActive || skill.IsNeedTarget) return ItemUseState.UnknownError;
        if (skill.skillType == SkillType.Tesla)
        {
            if (skill.teslaActive) return ItemUseState.CoolingDown;
            skill.buffCounter = 1;
            RaiseUseTimeScaleSource(item);
            RaiseItemComponentChange(item);
            return ItemUseState.Success;
        }
        int ms = (int)Math.Min((long)skill.param0 * 1000, int.MaxValue);
        for (int i = 0; i < _cells.Length; i++)
        {
            var it = _cells[i];
            if (it != null && it != item && it.isActive) it.Forward(ms);
        }
        world.ForwardChestWaitTimeFor(ms);
        ConsumeSkillUse(item, skill);
        FlushPending();
        return ItemUseState.Success;
    }

    void ConsumeSkillUse(Item item, ItemSkillComponent skill)
    {
        skill.stackCount--;
        if (skill.stackCount <= 0) DisposeItem(item, ItemDeadType.Common);
        else RaiseItemComponentChange(item);
    }

    public SkillUseState CanUseForTarget(Item skillItem, Item target)
    {
        var skill = skillItem.GetEnabled<ItemSkillComponent>();
        if (skill == null) return SkillUseState.NoSkill;
        if (!skill.IsNeedTarget) return SkillUseState.NoTargetNeeded;
        if (skillItem == target || !Holds(skillItem) || !Holds(target) || target.isDead || !skillItem.isActive) return SkillUseState.TargetNotAllowed;
        if (ItemUtility.IsInBubble(target)) return SkillUseState.TargetNotAllowed;
        switch (skill.skillType)
        {
            case SkillType.NoCd:
            case SkillType.InstantOutput:
                return target.isActive && target.GetEnabled<ItemClickSourceComponent>() != null ? SkillUseState.Ok : SkillUseState.TargetNotAllowed;
            case SkillType.Degrade:
            {
                if (!target.isActive || ItemUtility.IsSource(target)) return SkillUseState.TargetNotAllowed;
                if (world.env.GetPrevItem(target.tid) == 0) return SkillUseState.TargetNotAllowed;
                return FindNearestFreeCell(target.coord.col, target.coord.row, world.env.GetPrevItem(target.tid), out _) ? SkillUseState.Ok : SkillUseState.NotEnoughSpace;
            }
            case SkillType.Upgrade:
                return target.isActive && !ItemUtility.IsSource(target) && world.env.GetNextItem(target.tid) != 0 ? SkillUseState.Ok : SkillUseState.TargetNotAllowed;
            case SkillType.SandGlass:
                if (!target.isActive) return SkillUseState.TargetNotAllowed;
                return ItemUtility.GetItemEmptyWaitMilli(target) > 0 && skill.buffCounter > 0 ? SkillUseState.Ok : SkillUseState.NothingToDo;
            case SkillType.SkillDustClear:
                return target.isFrozen || target.isLocked ? SkillUseState.Ok : SkillUseState.NothingToDo;
            default:
                return SkillUseState.TargetNotAllowed;
        }
    }

    /// <summary>Applies a skill item to a target. No cooldown: the target's taps take no charge for the skill's seconds.
    /// Instant output: the target's wait ends. Degrade: the target splits into two items one level lower. Upgrade:
    /// the target becomes the next item of its chain. Sand glass: the target's wait is shortened by up to the glass's
    /// seconds. Dust clear: the target is no longer frozen or locked.</summary>
    public bool UseForTarget(Item skillItem, Item target)
    {
        if (CanUseForTarget(skillItem, target) != SkillUseState.Ok) return false;
        var skill = skillItem.GetEnabled<ItemSkillComponent>()!;
        switch (skill.skillType)
        {
            case SkillType.NoCd:
                target.GetEnabled<ItemClickSourceComponent>()!.StartNoCd((int)Math.Min((long)skill.param0 * 1000, int.MaxValue));
                RaiseItemComponentChange(target);
                break;
            case SkillType.InstantOutput:
                target.GetEnabled<ItemClickSourceComponent>()!.FinishWait();
                RaiseItemComponentChange(target);
                break;
            case SkillType.Degrade:
            {
                int prev = world.env.GetPrevItem(target.tid);
                var cell = target.coord;
                DisposeItem(target, ItemDeadType.Common);
                var ctx = new ItemSpawnContext(ItemSpawnContext.SpawnType.Degrade, skillItem, target);
                SpawnProduced(prev, cell, ctx, 0);
                if (FindNearestFreeCell(cell.col, cell.row, prev, out var second)) SpawnProduced(prev, second, ctx, 0);
                break;
            }
            case SkillType.Upgrade:
            {
                int next = world.env.GetNextItem(target.tid);
                var cell = target.coord;
                DisposeItem(target, ItemDeadType.Common);
                SpawnProduced(next, cell, new ItemSpawnContext(ItemSpawnContext.SpawnType.Upgrade, skillItem, target), 0);
                break;
            }
            case SkillType.SandGlass:
            {
                int want = ItemUtility.GetItemEmptyWaitMilli(target);
                int give = (int)Math.Min(want, (long)skill.buffCounter * 1000);
                target.Forward(give);
                if (world.currentWaitChest == target.id) world.ForwardChestWaitTimeFor(give);
                skill.buffCounter = Math.Max(0, (int)(((long)skill.buffCounter * 1000 - give) / 1000));
                if (skill.buffCounter <= 0) DisposeItem(skillItem, ItemDeadType.Common);
                else RaiseItemComponentChange(skillItem);
                FlushPending();
                return true;
            }
            case SkillType.SkillDustClear:
                target.SetState(false, false);
                break;
        }
        ConsumeSkillUse(skillItem, skill);
        FlushPending();
        return true;
    }

    /// <summary>Stacks a stackable skill item onto an equal one.</summary>
    public bool StackToTarget(Item skillItem, Item target)
    {
        if (!ItemUtility.CanStack(skillItem, target)) return false;
        var a = skillItem.GetEnabled<ItemSkillComponent>()!;
        var b = target.GetEnabled<ItemSkillComponent>()!;
        b.stackCount += a.stackCount;
        DisposeItem(skillItem, ItemDeadType.Common);
        RaiseItemComponentChange(target);
        return true;
    }

    // ---- feeding ----

    public bool CanFeed(Item food, Item eater)
    {
        if (food == eater || !Holds(food) || !Holds(eater) || food.isDead || eater.isDead) return false;
        if (!food.isActive || !eater.isActive || ItemUtility.IsInBubble(food) || ItemUtility.IsInBubble(eater)) return false;
        if (eater.GetEnabled<ItemEatSourceComponent>() is { } src && src.CanEat(food.tid)) return true;
        return eater.GetEnabled<ItemEatComponent>() is { } eat && eat.CanEat(food.tid);
    }

    public ItemUseState FeedItem(Item eater, Item food)
    {
        if (!CanFeed(food, eater)) return ItemUseState.UnknownError;
        // The eat event comes while the food still stands on the board, so that its listeners see both; the
        // food then dies. A bite that only moves the eater's progress is no change of its components: only a
        // source that starts eating (its picture and bars change) reports one.
        if (eater.GetEnabled<ItemEatSourceComponent>() is { } src && src.CanEat(food.tid))
        {
            src.Eat(food.tid);
            RaiseItemEat(eater, food);
            DisposeItem(food, ItemDeadType.Eat);
            if (src.state == ItemEatSourceComponent.Status.Eating) RaiseItemComponentChange(eater);
            return ItemUseState.Success;
        }
        var eat = eater.GetEnabled<ItemEatComponent>()!;
        int change = eat.Eat(food.tid);
        RaiseItemEat(eater, food);
        DisposeItem(food, ItemDeadType.Eat);
        if (change > 0)
        {
            var cell = eater.coord;
            DisposeItem(eater, ItemDeadType.Eat);
            var ctx = new ItemSpawnContext(ItemSpawnContext.SpawnType.Eat, eater);
            SpawnProduced(change, cell, ctx, 0);
        }
        return ItemUseState.Success;
    }
}
