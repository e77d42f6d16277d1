namespace Merge;

/// <summary>Which component kinds an item type gets, and how each is made.</summary>
public static class ItemComponentTable
{
    public static bool IsComponentItemSource(ItemComponentType type) =>
        type is ItemComponentType.AutoSouce or ItemComponentType.ClickSouce or ItemComponentType.Dying
            or ItemComponentType.EatSource or ItemComponentType.Eat;

    /// <summary>Whether a component of the kind may be attached to a type with these rows.</summary>
    public static bool Validate(ItemComponentType type, ItemComConfig c) => type switch
    {
        ItemComponentType.Merge or ItemComponentType.Bubble or ItemComponentType.FrozenOverride or ItemComponentType.Activity => true,
        ItemComponentType.AutoSouce => c.autoSourceConfig != null,
        ItemComponentType.ClickSouce => c.clickSourceConfig != null,
        ItemComponentType.Chest => c.chestConfig != null,
        ItemComponentType.Bonus => c.bonusConfig != null,
        ItemComponentType.Dying => c.dyingConfig != null,
        ItemComponentType.TimeSkipper => c.timeSkipConfig != null,
        ItemComponentType.Box => c.boxConfig != null,
        ItemComponentType.Skill => c.skillConfig != null,
        ItemComponentType.FeatureEntry => c.featureConfig != null,
        ItemComponentType.EatSource => c.eatSourceConfig != null,
        ItemComponentType.Eat => c.eatConfig != null,
        _ => false,
    };

    /// <summary>Creates a component of the kind for the item, or null when its rows do not allow it.</summary>
    public static ItemComponentBase? Create(ItemComponentType type, Item item)
    {
        var c = item.comConfig;
        if (!Validate(type, c)) return null;
        return type switch
        {
            ItemComponentType.Merge => new ItemMergeComponent(item),
            ItemComponentType.AutoSouce => new ItemAutoSourceComponent(item, c.autoSourceConfig!),
            ItemComponentType.ClickSouce => new ItemClickSourceComponent(item, c.clickSourceConfig!),
            ItemComponentType.Chest => new ItemChestComponent(item, c.chestConfig!),
            ItemComponentType.Bonus => new ItemBonusCompoent(item, c.bonusConfig!),
            ItemComponentType.Bubble => new ItemBubbleComponent(item),
            ItemComponentType.Dying => new ItemDyingComponent(item, c.dyingConfig!),
            ItemComponentType.TimeSkipper => new ItemTimeSkipCompoent(item, c.timeSkipConfig!),
            ItemComponentType.Box => new ItemBoxComponent(item, c.boxConfig!),
            ItemComponentType.FrozenOverride => new ItemFrozenOverrideComponent(item),
            ItemComponentType.Skill => new ItemSkillComponent(item, c.skillConfig!),
            ItemComponentType.FeatureEntry => new ItemFeatureComponent(item, c.featureConfig!),
            ItemComponentType.EatSource => new ItemEatSourceComponent(item, c.eatSourceConfig!),
            ItemComponentType.Eat => new ItemEatComponent(item, c.eatConfig!),
            ItemComponentType.Activity => new ItemActivityComponent(item),
            _ => null,
        };
    }

    /// <summary>The standard components of a type, in kind order: <c>Merge</c> for every item that belongs to a
    /// chain or has a merge rule (a chain's top item keeps it and simply has no result), then one component per
    /// row the type has. Bubble, frozen override and activity are never standard: other rules add them.</summary>
    public static bool IsStandard(ItemComponentType type, Item item)
    {
        if (type == ItemComponentType.Merge)
        {
            var env = Env.Instance;
            return env.GetCategoryByItem(item.tid) != null || env.GetMergeRuleByItem(item.tid) != null;
        }
        if (type is ItemComponentType.Bubble or ItemComponentType.FrozenOverride or ItemComponentType.Activity) return false;
        return Validate(type, item.comConfig);
    }

    /// <summary>Attaches every missing standard component.</summary>
    public static void AttachStandard(Item item)
    {
        for (int k = 0; k < (int)ItemComponentType.Count; k++)
        {
            var type = (ItemComponentType)k;
            if (item.GetComponent(type) != null || !IsStandard(type, item)) continue;
            var com = Create(type, item);
            if (com != null) item.AddComponent(com);
        }
    }
}
