/*
 * Checks the items that give out other items: tapped and automatic sources, chests and boxes. Each
 * test builds its own Fixture, places items on the board, then drives them with
 * ItemUtility.UseItem and world.Update, so the time that passes is exactly the milliseconds handed
 * in. Results are read from the returned use states, the item components, the board events and the
 * spending recorded in f.env. Handlers on onItemSpawn are attached after the sources are placed,
 * so their lists hold just the outputs under test.
 */
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

public class ProducerTests
{
    /// <summary>
    /// Records the output tid and the energy cost passed to each spawn bonus. The registration
    /// hooks are empty, so adding it to globalSpawn is enough for Process to be reached.
    /// </summary>
    sealed class SpawnProbe : ISpawnBonusHandler
    {
        public readonly List<(int tid, int cost)> seen = new();
        public int priority => 0;
        public void OnRegister() { }
        public void OnUnRegister() { }
        public void Process(SpawnOrUnfrozenBonusContext c) => seen.Add((c.result.tid, c.energyCost));
    }

    [Fact]
    public void Tap_spends_energy_for_MergeSource_spawns_on_the_nearest_free_cell_and_runs_spawn_bonuses()
    {
        var f = new Fixture();
        var probe = new SpawnProbe();
        f.env.globalSpawn.Add(probe);
        var gen = f.Spawn(Gen, 3, 3);
        f.Spawn(A4, 3, 2); // the nearest cells above and left are taken: ties go to the lower cell index
        f.Spawn(A4, 2, 3);
        var spawned = new List<(ItemSpawnContext ctx, Item item)>();
        f.board.onItemSpawn += (c, i) => spawned.Add((c, i));

        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));

        var (ctx, item) = Assert.Single(spawned);
        // (4, 3) and (3, 4) are equally near and both free; (4, 3) has the lower cell index, so it
        // wins.
        Assert.Equal(new Coord(4, 3), item.coord);
        Assert.Equal(ItemSpawnContext.SpawnType.TapSource, ctx.type);
        Assert.Same(gen, ctx.spawner);
        Assert.Contains(item.tid, f.gen.Outputs);
        Assert.Equal(new[] { (1, GameAction.MergeSource) }, f.env.energySpent);
        Assert.Equal(new[] { (item.tid, 1) }, probe.seen);
        // Three charges less the one just used.
        Assert.Equal(2, gen.GetItemComponent<ItemClickSourceComponent>()!.itemCount);
        Assert.Equal(new[] { (Gen, ItemComponentType.ClickSouce) }, f.env.uses);
    }

    public enum Refusal { FullBoard, NoEnergy, NoCharge, Frozen, Locked, Bubble }

    [Theory]
    [InlineData(Refusal.FullBoard, ItemUseState.NotEnoughSpace)]
    [InlineData(Refusal.NoEnergy, ItemUseState.NotEnoughEnergy)]
    [InlineData(Refusal.NoCharge, ItemUseState.CoolingDown)]
    [InlineData(Refusal.Frozen, ItemUseState.UnknownError)]
    [InlineData(Refusal.Locked, ItemUseState.UnknownError)]
    [InlineData(Refusal.Bubble, ItemUseState.UnknownError)]
    public void A_refused_tap_changes_nothing(Refusal why, ItemUseState expected)
    {
        var f = new Fixture();
        Item gen = why == Refusal.Bubble ? f.board.SpawnBubble(Gen, new Coord(0, 0))! : f.Spawn(Gen, 0, 0, locked: why == Refusal.Locked, frozen: why == Refusal.Frozen);
        if (why == Refusal.FullBoard) f.FillBoard();
        if (why == Refusal.NoEnergy) f.env.energy = 0;
        // A fresh generator holds three charges, so three successful taps empty it. Their energy
        // entries are cleared next, so that only the refused tap is measured.
        if (why == Refusal.NoCharge) for (int i = 0; i < 3; i++) Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        f.env.energySpent.Clear();
        int items = f.board.itemCount;
        // Catches an id used up by an output that was then given up, which the item count alone
        // would not show.
        int lastId = f.world.lastItemId;
        bool lacked = false;
        f.board.onLackOfEnergy += _ => lacked = true;

        Assert.Equal(expected, ItemUtility.UseItem(gen));

        Assert.Equal(items, f.board.itemCount);
        Assert.Equal(lastId, f.world.lastItemId);
        Assert.Empty(f.env.energySpent);
        // The lack-of-energy event belongs to that one refusal; a full board or a cooldown must
        // not raise it.
        Assert.Equal(why == Refusal.NoEnergy, lacked);
    }

    [Fact]
    public void Tap_source_revives_after_its_revive_time_and_the_same_happens_in_one_long_step()
    {
        var many = new Fixture();
        var one = new Fixture();
        var a = EmptyGenerator(many);
        var b = EmptyGenerator(one);
        // The revive takes 60 s, so 70 s crosses its end and runs 10 s into what follows.
        // Comparing stored charges, recharging charges and left-over milliseconds shows that one
        // long step carries the excess on just as 70 short ones do.
        for (int i = 0; i < 70; i++) many.world.Update(1000);
        one.world.Update(70_000);
        var ca = a.GetItemComponent<ItemClickSourceComponent>()!;
        var cb = b.GetItemComponent<ItemClickSourceComponent>()!;
        Assert.Equal(3, ca.itemCount);
        Assert.Equal((ca.storedCount, ca.itemInRecharge, ca.reviveMilli), (cb.storedCount, cb.itemInRecharge, cb.reviveMilli));
    }

    /// <summary>
    /// Drains a new generator at (0, 0) with three taps. The tap results are not looked at; the
    /// zero count proves that all three went through, so the fixture passed in needs enough energy
    /// and free cells for them.
    /// </summary>
    static Item EmptyGenerator(Fixture f)
    {
        var gen = f.Spawn(Gen, 0, 0);
        for (int i = 0; i < 3; i++) ItemUtility.UseItem(gen);
        Assert.Equal(0, gen.GetItemComponent<ItemClickSourceComponent>()!.itemCount);
        return gen;
    }

    [Fact]
    public void Charges_come_back_recharging_and_become_ready_one_step_at_a_time()
    {
        var f = new Fixture();
        f.gen.OutputCount = 1; // one ready at revive end, the rest recharge 10 s each
        var gen = EmptyGenerator(f);
        var c = gen.GetItemComponent<ItemClickSourceComponent>()!;
        f.world.Update(60_000);
        Assert.Equal((1, 2), (c.storedCount, c.itemInRecharge));
        // The two pending charges recharge one after the other, not together: 10 s moves one of
        // them to the store, giving (2, 1), and the next 10 s gives (3, 0).
        f.world.Update(10_000);
        Assert.Equal((2, 1), (c.storedCount, c.itemInRecharge));
        f.world.Update(10_000);
        Assert.Equal((3, 0), (c.storedCount, c.itemInRecharge));
    }

    [Fact]
    public void A_staged_source_dies_with_its_last_tap_and_that_output_may_take_its_cell()
    {
        // With a single cell the output has nowhere to go but the generator's own, so a successful
        // tap shows that the dying source gives its cell up.
        var f = new Fixture(1, 1);
        // One stage makes the first tap the last one too.
        f.gen.StageCount = 1;
        var gen = f.Spawn(Gen, 0, 0);
        var spawned = new List<ItemSpawnContext>();
        f.board.onItemSpawn += (c, _) => spawned.Add(c);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        Assert.True(gen.isDead);
        Assert.Equal(ItemSpawnContext.SpawnType.TapSourceDead, Assert.Single(spawned).type);
        Assert.NotEqual(Gen, f.board.GetItemByCoord(0, 0)!.tid);
    }

    [Fact]
    public void Fixed_outputs_of_the_category_come_first()
    {
        var f = new Fixture();
        // Fixed outputs are found by category, so the generator needs a category, here 50, for the
        // row below to apply to it.
        f.env.AddChain(50, Gen);
        var fixedRow = new Config.MergeFixedOutputConfig { CategoryId = 50 };
        fixedRow.FixedOutputs.AddRange(new[] { A3, A2 });
        f.env.fixedOutputs[50] = fixedRow;
        var gen = f.Spawn(Gen, 0, 0);
        var got = new List<int>();
        f.board.onItemSpawn += (_, i) => got.Add(i.tid);
        for (int i = 0; i < 3; i++) ItemUtility.UseItem(gen);
        // The third tap is past the two fixed entries: its output is left out of the comparison
        // and the stored position stays at 2.
        Assert.Equal(new[] { A3, A2 }, got.Take(2));
        Assert.Equal(2, f.env.globalData.FixedOutputId[50]);
    }

    [Fact]
    public void Auto_source_starts_at_first_output_time_stores_up_to_its_limit_and_places_outputs()
    {
        var f = new Fixture(2, 1);
        var auto = f.Spawn(Auto, 0, 0);
        var c = auto.GetItemComponent<ItemAutoSourceComponent>()!;
        // The timer begins at 20,000 and the first output comes 10,000 ms later, so a full period
        // is 30,000 ms.
        Assert.Equal(20_000, c.outputMilli);
        f.world.Update(9_999);
        Assert.Equal(1, f.board.itemCount);
        f.world.Update(1);
        Assert.Equal(A1, f.board.GetItemByCoord(1, 0)!.tid);
        f.world.Update(100_000); // no room: outputs wait, at most the limit
        // 100,000 ms holds three full periods, yet only two outputs are kept, and the timer rests
        // at 0 while the store is full.
        Assert.Equal(2, c.itemCount);
        Assert.Equal(0, c.outputMilli);
        Assert.Equal(ItemUseState.UnknownError, ItemUtility.UseItem(auto));
    }

    [Fact]
    public void Chest_waits_one_at_a_time_then_gives_its_outputs_in_order_and_goes()
    {
        var f = new Fixture();
        var a = f.Spawn(Chest, 0, 0);
        var b = f.Spawn(Chest, 1, 0);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(a));
        Assert.Equal(a.id, f.world.currentWaitChest);
        // The world keeps one waiting chest id, so b is refused while a counts down; a itself may
        // not go into the bag during that time.
        Assert.Equal(ItemUseState.CoolingDown, ItemUtility.UseItem(b));
        Assert.False(ItemUtility.CanItemInInventory(a));
        f.world.Update(59_999);
        Assert.Equal(1, a.GetItemComponent<ItemChestComponent>()!.openWaitLeftMilli);
        Item? finished = null;
        // Attached 1 ms before the 60,000 ms wait ends, so the event can only come from the step
        // that finishes it.
        f.world.onChestWaitFinish += i => finished = i;
        f.world.Update(1);
        Assert.Same(a, finished);
        Assert.Equal(0, f.world.currentWaitChest);
        var got = new List<int>();
        f.board.onItemSpawn += (_, i) => got.Add(i.tid);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(a));
        // The second output is the last, so this tap also ends the chest.
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(a));
        Assert.Equal(new[] { A2, A3 }, got);
        Assert.True(a.isDead);
    }

    [Fact]
    public void Box_costs_energy_for_MergeBox_and_empties_in_order()
    {
        var f = new Fixture();
        var box = f.Spawn(Box, 0, 0);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(box));
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(box));
        Assert.True(box.isDead);
        // Each tap is booked on its own, 2 energy at a time, under MergeBox and not under the
        // MergeSource of a generator.
        Assert.Equal(new[] { (2, GameAction.MergeBox), (2, GameAction.MergeBox) }, f.env.energySpent);
    }
}
