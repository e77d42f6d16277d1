/*
 * Checks ObjectMan, the index from object ids to config rows, against small in-memory tables. A
 * test fills a TestTables, passes it through Loaded, which builds the manager and runs
 * OnConfigLoaded, and then queries ids, types or walks. The queries rest on a bit mask per id that
 * has one bit for each table holding a row of it. The later tests change the board version or a
 * task's state after loading and check what the manager then answers.
 */
using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

public sealed class ObjectManTests
{
    /// <summary>
    /// Implements just the task lookup, so the port's other members run with their interface
    /// defaults. A task that was not set reads as state 0.
    /// </summary>
    sealed class TaskStates : IMergeRewardPort
    {
        public readonly Dictionary<int, int> states = new();
        public int GetTaskState(int taskId) => states.TryGetValue(taskId, out var s) ? s : 0;
    }

    static ObjectMan Loaded(TestTables tables, IMergeRewardPort? merge = null)
    {
        var objects = new ObjectMan(tables, merge);
        objects.OnConfigLoaded();
        return objects;
    }

    [Fact]
    public void Ids_map_to_the_mask_of_their_tables_and_their_principal_type()
    {
        // Id 5 has rows in three tables while 100 has just a basic row, so the two show a combined
        // mask and a mask without a principal type.
        var t = new TestTables().Basic(100).Basic(5).Coin(5, CoinType.MergeCoin).MergeItem(5).MergeItem(12000001);
        t.wallpapers.Add(new ObjWallpaperConfig { Id = 30001 });
        t.buffs.Add(new ObjBuffConfig { Id = 800 });
        var objects = Loaded(t);

        Assert.True(objects.IsObject(100));
        Assert.True(objects.IsType(100, ObjConfigType.Basic));
        // Basic is a bit in the mask but does not count as a principal type, so an id with nothing
        // else deduces to None.
        Assert.Equal(ObjConfigType.None, objects.DeduceTypeForId(100));

        Assert.Equal(ObjConfigType.Coin, objects.DeduceTypeForId(5));
        Assert.True(objects.IsType(5, ObjConfigType.Coin | ObjConfigType.MergeItem));
        // IsType needs all the asked bits and IsOneOfType needs one of them. Id 5 lacks Buff, so
        // the same kind of pair fails here and passes in the next check.
        Assert.False(objects.IsType(5, ObjConfigType.Coin | ObjConfigType.Buff));
        Assert.True(objects.IsOneOfType(5, (int)(ObjConfigType.Coin | ObjConfigType.Buff)));

        Assert.Equal(ObjConfigType.MergeItem, objects.DeduceTypeForId(12000001));
        Assert.Equal(ObjConfigType.Wallpaper, objects.DeduceTypeForId(30001));
        Assert.Equal(ObjConfigType.Buff, objects.DeduceTypeForId(800));
        Assert.NotNull(objects.GetCoinConfig(5));
        Assert.NotNull(objects.GetMergeItemConfig(5));
        Assert.Null(objects.GetBuffConfig(5));
    }

    [Fact]
    public void Unknown_ids_have_mask_zero()
    {
        var objects = Loaded(new TestTables());
        Assert.False(objects.IsObject(42));
        // With an empty mask the all-bits test holds trivially, while the one-of test has no bit
        // to match and fails.
        Assert.True(objects.IsType(42, 0));
        Assert.False(objects.IsOneOfType(42, 0));
        Assert.False(objects.IsType(42, ObjConfigType.Basic));
        Assert.Equal(ObjConfigType.None, objects.DeduceTypeForId(42));
        Assert.Null(objects.GetFullConfig(42).basicConfig);
        Assert.Equal("", objects.GetItemDesc(42));
    }

    [Fact]
    public void Types_register_in_a_fixed_order_even_when_their_tables_are_empty()
    {
        var objects = Loaded(new TestTables());
        Assert.Equal(
        [
            ObjConfigType.Wallpaper, ObjConfigType.ActivityToken, ObjConfigType.Coin, ObjConfigType.Item, ObjConfigType.PostCard,
            ObjConfigType.Buff, ObjConfigType.Role, ObjConfigType.DecoReward, ObjConfigType.RewardVip, ObjConfigType.ProfileDeco,
            ObjConfigType.CardPack, ObjConfigType.Card, ObjConfigType.CardJoker, ObjConfigType.MergeItem,
        ], objects.allTypes);
    }

    [Fact]
    public void A_second_row_of_an_id_in_one_table_is_warned_and_the_first_wins()
    {
        var t = new TestTables().Basic(7, name: "first").Basic(7, name: "second");
        using var log = new LogCapture();
        var objects = Loaded(t);
        Assert.Equal("first", objects.GetBasicConfig(7)!.Name);
        // The warning names the config's full type and the id, and is logged once for the one
        // duplicate row.
        Assert.Equal(1, log.Count(LogLevel.Warning, "ObjectMan::_InitConfig ----> id crash Config.ObjBasicConfig 7"));
    }

    [Theory]
    [InlineData(0, CoinType.Gem, true)]
    [InlineData(0, CoinType.NoneCoin, false)]
    [InlineData(-5, CoinType.MergeCoin, true)]
    [InlineData(3, CoinType.Gem, false)]
    public void Free_objects_cost_nothing_in_some_currency(int price, CoinType priceType, bool free)
    {
        // A negative price is free just like zero, but a price type of NoneCoin keeps even a zero
        // price out of the walk.
        var objects = Loaded(new TestTables().Basic(9, price: price, priceType: priceType));
        Assert.Equal(free, objects.WalkAllFreeItem().Contains(9));
    }

    [Fact]
    public void A_board_version_change_swaps_the_merge_item_rows_and_keeps_ids_registered()
    {
        var t = new TestTables().MergeItem(12000001, version: 0).MergeItem(12000002, version: 2).MergeItem(12000003, version: 0);
        var objects = Loaded(t);
        var full = objects.GetFullConfig(12000001);
        Assert.NotNull(full.mergeItemConfig);
        // Loading resolves to version 0, so the row of version 2 is not registered at all.
        Assert.False(objects.IsObject(12000002));

        objects.OnMergeBoardVersionUpdate(1); // resolves to version 0 again: nothing changes
        Assert.Same(full, objects.GetFullConfig(12000001));

        objects.OnMergeBoardVersionUpdate(5); // resolves to version 2
        // The id stays a known object after its merge row is gone; what it loses is the MergeItem
        // bit and the config.
        Assert.True(objects.IsObject(12000001));
        Assert.False(objects.IsType(12000001, ObjConfigType.MergeItem));
        Assert.Null(objects.GetMergeItemConfig(12000001));
        Assert.Null(objects.GetFullConfig(12000001).mergeItemConfig);
        // The cached full config has to be rebuilt on a swap, or it would go on holding the old
        // merge row.
        Assert.NotSame(full, objects.GetFullConfig(12000001));
        Assert.Equal(ObjConfigType.MergeItem, objects.DeduceTypeForId(12000002));
        Assert.Equal([12000002], objects.WalkAllIdWithType(ObjConfigType.MergeItem));
    }

    [Fact]
    public void Walking_a_type_yields_each_id_once_in_registration_order()
    {
        var t = new TestTables().Coin(5, CoinType.MergeCoin).Coin(1, CoinType.Gem).Coin(7, CoinType.StarCoin).MergeItem(5);
        Assert.Equal([5, 1, 7], Loaded(t).WalkAllIdWithType(ObjConfigType.Coin));
    }

    [Fact]
    public void Where_an_object_is_obtained_matches_reward_ids_not_digits()
    {
        var t = new TestTables();
        var order = new MergeOrderConfig { Id = 501 };
        // The digits of 1200 begin with 12, so a plain text search of the reward would wrongly
        // find id 12 here.
        order.Rewards.Add("1200:3");
        t.mergeOrders.Add(order);
        var tasks = new TaskStates();
        var objects = Loaded(t, tasks);

        Assert.Equal("", objects.GetObjectGetMethod(12));
        Assert.Equal(I18N.Text("#MergeOrder"), objects.GetObjectGetMethod(1200));
        // The order's id doubles as the task id. In state 0 the order is named as a source, and in
        // state 3 it no longer is.
        tasks.states[501] = 3;
        Assert.Equal("", objects.GetObjectGetMethod(1200));
    }
}
