using Config;

namespace Merge;

/// <summary>One component kind: the design row a type needs for it (none for kinds that take no row), how a
/// component is made from the item and that row, whether a type gets it as a standard component, and whether it
/// produces items. A component's saved state is its own (<see cref="ItemComponentBase"/>'s serialisation); the kind's
/// value is its bit in a saved item's component mask.</summary>
public sealed class ItemComponentKind
{
    /// <summary>When a type gets a component of the kind without another rule adding it.</summary>
    public enum Standard
    {
        /// <summary>Whenever the type has the kind's row.</summary>
        WithRow,
        /// <summary>Whenever the type belongs to a chain or has a merge rule.</summary>
        InChain,
        /// <summary>Never: other rules (bubbles, frozen items, events) add it.</summary>
        Never,
    }

    readonly Func<ItemComConfig, object?>? _row;
    readonly Func<Item, object?, ItemComponentBase> _create;

    public ItemComponentType type { get; }
    public Standard standard { get; }
    /// <summary>Whether an item with the kind counts as a source of other items.</summary>
    public bool isSource { get; }
    /// <summary>Whether the kind is made from a design row.</summary>
    public bool hasRow => _row != null;

    ItemComponentKind(ItemComponentType type, Func<ItemComConfig, object?>? row, Func<Item, object?, ItemComponentBase> create, Standard standard, bool isSource)
    {
        this.type = type; _row = row; _create = create; this.standard = standard; this.isSource = isSource;
    }

    /// <summary>A kind made from the row <paramref name="row"/> selects in a type's component rows.</summary>
    internal static ItemComponentKind WithRow<TRow>(ItemComponentType type, Func<ItemComConfig, TRow?> row, Func<Item, TRow, ItemComponentBase> create, bool isSource = false)
        where TRow : class =>
        new(type, row, (item, r) => create(item, (TRow)r!), Standard.WithRow, isSource);

    /// <summary>A kind that takes no design row.</summary>
    internal static ItemComponentKind WithoutRow(ItemComponentType type, Func<Item, ItemComponentBase> create, Standard standard) =>
        new(type, null, (item, _) => create(item), standard, false);

    /// <summary>The kind's row among a type's component rows; null for a type without it (and for kinds without rows).</summary>
    public object? RowOf(ItemComConfig rows) => _row?.Invoke(rows);

    /// <summary>Whether a component of the kind may be attached to a type with these rows.</summary>
    public bool Allows(ItemComConfig rows) => _row == null || _row(rows) != null;

    /// <summary>A component of the kind for the item, or null when its rows do not allow it.</summary>
    public ItemComponentBase? Create(Item item)
    {
        object? row = null;
        if (_row != null && (row = _row(item.comConfig)) == null) return null;
        return _create(item, row);
    }
}

/// <summary>The component kinds, registered once: validation, creation, the standard components and the source test
/// all read this list.</summary>
public static class ItemComponentTable
{
    static readonly ItemComponentKind[] Kinds = Check(
    [
        ItemComponentKind.WithoutRow(ItemComponentType.Merge, i => new ItemMergeComponent(i), ItemComponentKind.Standard.InChain),
        ItemComponentKind.WithRow(ItemComponentType.AutoSouce, c => c.autoSourceConfig, (i, r) => new ItemAutoSourceComponent(i, r), isSource: true),
        ItemComponentKind.WithRow(ItemComponentType.ClickSouce, c => c.clickSourceConfig, (i, r) => new ItemClickSourceComponent(i, r), isSource: true),
        ItemComponentKind.WithRow(ItemComponentType.Chest, c => c.chestConfig, (i, r) => new ItemChestComponent(i, r)),
        ItemComponentKind.WithRow(ItemComponentType.Bonus, c => c.bonusConfig, (i, r) => new ItemBonusCompoent(i, r)),
        ItemComponentKind.WithoutRow(ItemComponentType.Bubble, i => new ItemBubbleComponent(i), ItemComponentKind.Standard.Never),
        ItemComponentKind.WithRow(ItemComponentType.Dying, c => c.dyingConfig, (i, r) => new ItemDyingComponent(i, r), isSource: true),
        ItemComponentKind.WithRow(ItemComponentType.TimeSkipper, c => c.timeSkipConfig, (i, r) => new ItemTimeSkipCompoent(i, r)),
        ItemComponentKind.WithRow(ItemComponentType.Box, c => c.boxConfig, (i, r) => new ItemBoxComponent(i, r)),
        ItemComponentKind.WithoutRow(ItemComponentType.FrozenOverride, i => new ItemFrozenOverrideComponent(i), ItemComponentKind.Standard.Never),
        ItemComponentKind.WithRow(ItemComponentType.Skill, c => c.skillConfig, (i, r) => new ItemSkillComponent(i, r)),
        ItemComponentKind.WithRow(ItemComponentType.FeatureEntry, c => c.featureConfig, (i, r) => new ItemFeatureComponent(i, r)),
        ItemComponentKind.WithRow(ItemComponentType.EatSource, c => c.eatSourceConfig, (i, r) => new ItemEatSourceComponent(i, r), isSource: true),
        ItemComponentKind.WithRow(ItemComponentType.Eat, c => c.eatConfig, (i, r) => new ItemEatComponent(i, r), isSource: true),
        ItemComponentKind.WithoutRow(ItemComponentType.Activity, i => new ItemActivityComponent(i), ItemComponentKind.Standard.Never),
    ]);

    /// <summary>Every kind once, in kind order (index = kind value).</summary>
    static ItemComponentKind[] Check(ItemComponentKind[] kinds)
    {
        if (kinds.Length != (int)ItemComponentType.Count)
            throw new InvalidOperationException($"{kinds.Length} kinds registered, {(int)ItemComponentType.Count} declared");
        for (int i = 0; i < kinds.Length; i++)
            if ((int)kinds[i].type != i) throw new InvalidOperationException($"kind {kinds[i].type} registered at {i}");
        return kinds;
    }

    /// <summary>The registered kinds in kind order.</summary>
    public static IReadOnlyList<ItemComponentKind> All => Kinds;

    /// <summary>The registration of a kind; null for a value that names no kind.</summary>
    public static ItemComponentKind? Get(ItemComponentType type) => (uint)type < (uint)Kinds.Length ? Kinds[(int)type] : null;

    public static bool IsComponentItemSource(ItemComponentType type) => Get(type)?.isSource ?? false;

    /// <summary>Whether a component of the kind may be attached to a type with these rows.</summary>
    public static bool Validate(ItemComponentType type, ItemComConfig c) => Get(type)?.Allows(c) ?? false;

    /// <summary>Creates a component of the kind for the item, or null when its rows do not allow it.</summary>
    public static ItemComponentBase? Create(ItemComponentType type, Item item) => Get(type)?.Create(item);

    /// <summary>The standard components of a type, in kind order: <c>Merge</c> for every item that belongs to a
    /// chain or has a merge rule (a chain's top item keeps it and simply has no result), then one component per
    /// row the type has. Bubble, frozen override and activity are never standard: other rules add them.</summary>
    public static bool IsStandard(ItemComponentType type, Item item) => Get(type) is { } kind && IsStandard(kind, item);

    static bool IsStandard(ItemComponentKind kind, Item item)
    {
        switch (kind.standard)
        {
            case ItemComponentKind.Standard.InChain:
                var env = item.world.env;
                return env.GetCategoryByItem(item.tid) != null || env.GetMergeRuleByItem(item.tid) != null;
            case ItemComponentKind.Standard.WithRow: return kind.Allows(item.comConfig);
            default: return false;
        }
    }

    /// <summary>Attaches every missing standard component.</summary>
    public static void AttachStandard(Item item)
    {
        foreach (var kind in Kinds)
        {
            if (item.GetComponent(kind.type) != null || !IsStandard(kind, item)) continue;
            var com = kind.Create(item);
            if (com != null) item.AddComponent(com);
        }
    }
}
