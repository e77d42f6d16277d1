using Merge;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The merge board's action events, sent from what the shown board and its world report: spawns (with the
/// tap source's cool-down before and the bubble after), undo, merges, sales and collected bonuses, the bag,
/// time skips and time-scale sources. Skills used on a target report through <see cref="SkillUsed"/>, feeding
/// through <see cref="Eat"/>.
/// </summary>
public static class BoardActionAnalytics
{
    /// <summary>
    /// Listens to <paramref name="board"/> and <paramref name="world"/> for the lifetime <paramref name="l"/>; the merges
    /// tell what the game the board is shown in says of their items' energy costs.
    /// </summary>
    public static void Connect(Lifetime l, Board board, MergeWorld world)
    {
        var shownIn = BoardViewWrapper.shownIn;
        l.Connect<Action<ItemSpawnContext, Item>>(h => board.onItemSpawn += h, h => board.onItemSpawn -= h, OnSpawn);
        l.Connect<Action<Item, Item, Item>>(h => board.onItemMerge += h, h => board.onItemMerge -= h, (src, dst, result) => OnMerge(shownIn, dst, result));
        l.Connect<Action<Item, IRewardCommit>>(h => board.onItemSell += h, h => board.onItemSell -= h, (item, _) => Clear(item, "sell"));
        l.Connect<Action<Item>>(h => board.onItemToInventory += h, h => board.onItemToInventory -= h, item => Bag(item, true));
        l.Connect<Action<Item>>(h => board.onItemFromInventory += h, h => board.onItemFromInventory -= h, item => Bag(item, false));
        l.Connect<Action<Item>>(h => board.onUseTimeSkipper += h, h => board.onUseTimeSkipper -= h,
            item => DataTracker.TrackMergeActionSkillTimeSkip(item, Level(item), Name(item), Shown(item), CoolingSources(Shown(item))));
        l.Connect<Action<Item>>(h => board.onUseTimeScaleSource += h, h => board.onUseTimeScaleSource -= h,
            item => DataTracker.TrackMergeActionSkillTesla(item, Level(item), Name(item), Shown(item), CoolingSources(Shown(item))));
        l.Connect<Action<MergeWorld.BonusClaimRewardData>>(h => world.onCollectBonus += h, h => world.onCollectBonus -= h, data => Clear(data.item, "collect"));
    }

    static int Level(Item item) => item.world.env.GetItemLevel(item.tid);
    static string Name(Item item) => item.world.dataTrackName;
    static Board Shown(Item item) => item.world.activeBoard;

    static void OnSpawn(ItemSpawnContext context, Item item)
    {
        if (context.spawner is { } spawner)
        {
            if (context.type == ItemSpawnContext.SpawnType.TapSource
                && spawner.GetItemComponent<ItemClickSourceComponent>() is { hasCharge: false, isReviving: true } tap)
                // The cool-down the tap leaves: the revive time still to run (the elapsed counter alone reads 0 here).
                DataTracker.TrackMergeActionTapSourceCD(spawner, Level(spawner), Name(item), Shown(item), tap.reviveTotalMilli - tap.reviveMilli);
            DataTracker.TrackMergeActionSpawn(item, Level(item), Name(item), Shown(item), spawner.tid);
            if (item.HasComponent(ItemComponentType.Bubble))
                DataTracker.TrackMergeActionBubble(item, Level(item), Name(item), Shown(item), spawner.tid, context.spawnType);
        }
        else if (context.type == ItemSpawnContext.SpawnType.Undo)
            DataTracker.TrackMergeActionUndo(item, Level(item), Name(item), Shown(item));
    }

    static void OnMerge(IBoardViewGame shownIn, Item dst, Item result)
    {
        bool costsEnergy = shownIn.IsItemCostEnergy(result.tid);
        DataTracker.TrackMergeActionMerge(result, Level(result), Name(result), Shown(result), dst.isFrozen, costsEnergy);
    }

    static void Clear(Item item, string action) => DataTracker.TrackMergeActionClear(item, Level(item), Name(item), Shown(item), action);

    /// <summary>
    /// <paramref name="eater"/> ate <paramref name="food"/> on the shown board: how many of the food's kind its
    /// list of needs still asks for after this bite. The board's item holder reports it when both had a view.
    /// </summary>
    public static void Eat(Item eater, Item food)
    {
        int needed, have;
        if (eater.GetItemComponent<ItemEatSourceComponent>() is { } source)
        {
            needed = source.eatItemNeeded.GetValueOrDefault(food.tid);
            have = source.GetItemCountInStomach(food.tid);
        }
        else if (eater.GetItemComponent<ItemEatComponent>() is { } eat)
        {
            // Without a first group there is no list of needs to count against.
            if (eat.GetEatItemNeeded(0) is not { } group) return;
            needed = group.itemNeeded.GetValueOrDefault(food.tid);
            have = eat.GetItemCountInStomach(food.tid);
        }
        else return;
        DataTracker.TrackMergeActionEat(eater, Level(eater), Name(eater), Shown(eater), food.tid, needed - have);
    }

    static void Bag(Item item, bool putIn)
    {
        item.world.inventory.CalcInventoryMetric(out int items, out int free);
        if (putIn) DataTracker.TrackBagIn(item.tid, items, free);
        else DataTracker.TrackBagOut(item.tid, items, free);
    }

    /// <summary>Active items of <paramref name="board"/> with a tap source (enabled or not) that cannot be tapped yet.</summary>
    public static int CoolingSources(Board board)
    {
        int n = 0;
        board.WalkAllItem(item =>
        {
            if (item.isActive && item.GetItemComponent<ItemClickSourceComponent>() != null && !ItemUtility.IsItemReadyToUse(item)) n++;
        });
        return n;
    }

    /// <summary>
    /// A skill was used on <paramref name="target"/>: scissors, upgrades and hourglasses report with the target,
    /// the stack or the seconds read after the use (<paramref name="secondsBefore"/> read before it).
    /// </summary>
    public static void SkillUsed(Item skillItem, ItemSkillComponent skill, Item target, int secondsBefore)
    {
        var env = target.world.env;
        int level = env.GetItemLevel(target.tid);
        string name = Name(target);
        var board = Shown(target);
        switch (skill.skillType)
        {
            case Config.SkillType.Degrade:
                int prev = env.GetPrevItem(target.tid);
                DataTracker.TrackMergeActionSkillScissor(target, level, name, board, skillItem.tid, skill.stackCount, prev > 0 ? prev : -1);
                break;
            case Config.SkillType.Upgrade:
                DataTracker.TrackMergeActionSkillUpgrade(target, level, name, board, skillItem.tid, skill.stackCount);
                break;
            case Config.SkillType.SandGlass:
                DataTracker.TrackMergeActionSkillHourGlass(target, level, name, board, skillItem.tid, secondsBefore, skillItem.isDead ? 0 : skill.sandGlassSeconds);
                break;
        }
    }
}
