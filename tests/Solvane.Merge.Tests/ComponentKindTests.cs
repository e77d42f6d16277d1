/*
 * Checks the component table from both ends: its entries against the ItemComponentType enum, and
 * its answers against items spawned on a real board. A row kind is followed all the way from its
 * config row through spawning, the saved bit mask and loading. Kinds without rows, the merge kind
 * and the producing kinds have tests of their own, since a row alone doesn't decide them. A new
 * kind with a row needs an entry in RowKinds to be covered by the round trip.
 */
using Config;
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

/// <summary>The one list of component kinds decides which kinds a type's rows allow, which components it gets and
/// what its saved mask names.</summary>
public class ComponentKindTests
{
    [Fact]
    public void Every_declared_kind_is_registered_once_in_kind_order()
    {
        var all = ItemComponentTable.All;
        Assert.Equal((int)ItemComponentType.Count, all.Count);
        // The position in the list has to equal the enum value, because the value also serves as
        // the bit number in the saved mask.
        for (int i = 0; i < all.Count; i++) Assert.Equal((ItemComponentType)i, all[i].type);
        // Count and -1 lie just outside the valid range; lookups and creation answer null there
        // instead of throwing.
        Assert.Null(ItemComponentTable.Get(ItemComponentType.Count));
        Assert.Null(ItemComponentTable.Get((ItemComponentType)(-1)));
        Assert.Null(ItemComponentTable.Create(ItemComponentType.Count, new Fixture().Spawn(A1, 0, 0)));
    }

    /// <summary>
    /// Each entry pairs a kind with a function that builds a config holding that kind's row and no
    /// other. It takes the fixture because several rows are the ones the fixture already owns.
    /// </summary>
    public static TheoryData<ItemComponentType, Func<Fixture, ItemComConfig>> RowKinds => new()
    {
        { ItemComponentType.AutoSouce, f => new ItemComConfig { autoSourceConfig = f.auto } },
        { ItemComponentType.ClickSouce, f => new ItemComConfig { clickSourceConfig = f.gen } },
        { ItemComponentType.Chest, f => new ItemComConfig { chestConfig = f.chest } },
        { ItemComponentType.Bonus, _ => new ItemComConfig { bonusConfig = new ComMergeBonusConfig { BonusId = 5, BonusCount = 1 } } },
        { ItemComponentType.Dying, f => new ItemComConfig { dyingConfig = f.dying } },
        { ItemComponentType.TimeSkipper, _ => new ItemComConfig { timeSkipConfig = new ComMergeTimeSkipConfig() } },
        { ItemComponentType.Box, f => new ItemComConfig { boxConfig = f.box } },
        { ItemComponentType.Skill, _ => new ItemComConfig { skillConfig = new ComMergeSkillConfig { Type = SkillType.Upgrade } } },
        { ItemComponentType.FeatureEntry, _ => new ItemComConfig { featureConfig = new ComMergeFeatureConfig { Feature = FeatureEntry.FeatureBag } } },
        { ItemComponentType.EatSource, f => new ItemComConfig { eatSourceConfig = f.eatSrc } },
        { ItemComponentType.Eat, f => new ItemComConfig { eatConfig = f.eater } },
    };

    [Theory]
    [MemberData(nameof(RowKinds))]
    public void A_row_kind_needs_its_row_comes_with_it_and_survives_a_save(ItemComponentType kind, Func<Fixture, ItemComConfig> rows)
    {
        // A type outside every chain and without a merge rule, so no Merge component joins the one
        // under test.
        const int Plain = 12000900;
        var f = new Fixture();
        var c = rows(f);
        Assert.True(ItemComponentTable.Validate(kind, c));
        Assert.False(ItemComponentTable.Validate(kind, ItemComConfig.Empty));
        // Single fails if two kinds claim the same row or none does, so this also proves that the
        // rows are told apart.
        Assert.Same(ItemComponentTable.Get(kind)!.RowOf(c), ItemComponentTable.All.Select(k => k.RowOf(c)).Single(r => r != null));

        f.env.AddItem(Plain);
        // Has to precede the spawn, which reads the rows to decide on the components.
        f.env.coms[Plain] = c;
        var item = f.Spawn(Plain, 0, 0);
        Assert.Equal(kind, Assert.Single(ItemComponentTable.All, k => item.HasComponent(k.type, true)).type);
        Assert.Equal(kind, item.GetComponent(kind)!.type);

        var saved = f.Save();
        // The mask has one bit per kind, at the kind's enum value: a kind with value 3 is saved as
        // 1 << 3 = 8. Renumbering the enum would therefore change what existing saves mean.
        Assert.Equal(1u << (int)kind, saved.Items.Single(i => i.Id == item.id).Com);
        // The loaded world shares the fixture's environment and so finds the same row; the item is
        // looked up by the id it had when saved.
        Assert.True(f.Load(saved).activeBoard.FindItemById(item.id)!.HasComponent(kind, true));
    }

    [Theory]
    [InlineData(ItemComponentType.Bubble)]
    [InlineData(ItemComponentType.FrozenOverride)]
    [InlineData(ItemComponentType.Activity)]
    public void Kinds_without_rows_are_allowed_everywhere_but_never_standard(ItemComponentType kind)
    {
        var f = new Fixture();
        var item = f.Spawn(A1, 0, 0);
        // Having no row to miss, these kinds pass validation even on the empty config. They are
        // still not given on spawn, but Create can build one on request.
        Assert.True(ItemComponentTable.Validate(kind, ItemComConfig.Empty));
        Assert.False(ItemComponentTable.IsStandard(kind, item));
        Assert.False(item.HasComponent(kind, true));
        Assert.Equal(kind, ItemComponentTable.Create(kind, item)!.type);
    }

    [Fact]
    public void Merge_is_standard_for_chain_and_rule_items_only()
    {
        var f = new Fixture();
        Assert.True(ItemComponentTable.IsStandard(ItemComponentType.Merge, f.Spawn(A4, 0, 0)));   // top of its chain
        Assert.False(ItemComponentTable.IsStandard(ItemComponentType.Merge, f.Spawn(Gen, 1, 0)));
        f.env.rules[Gen] = new MergeRuleConfig { Id = Gen, TargetId = A2 };
        // The next-item answers are built from the rows ahead of time, so a changed rule has to be
        // announced before it counts.
        f.env.RowsChanged();
        Assert.True(ItemComponentTable.IsStandard(ItemComponentType.Merge, f.Spawn(Gen, 2, 0)));
    }

    [Fact]
    public void Sources_are_the_producing_kinds()
    {
        var sources = ItemComponentTable.All.Where(k => k.isSource).Select(k => k.type);
        // The order follows the enum because the table does. A chest is left out although its row
        // lists outputs.
        Assert.Equal(new[] { ItemComponentType.AutoSouce, ItemComponentType.ClickSouce, ItemComponentType.Dying, ItemComponentType.EatSource, ItemComponentType.Eat }, sources);
        var f = new Fixture();
        Assert.True(ItemUtility.IsSource(f.Spawn(Dying, 0, 0)));
        Assert.False(ItemUtility.IsSource(f.Spawn(Chest, 1, 0)));
    }
}
