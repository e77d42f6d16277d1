/*
 * Plays random sequences of merge-board operations on a five by five world and checks the world
 * after each step. CsCheck draws a setup seed and step seeds; RunSequence builds the board from
 * the first, then has Apply do one operation per step and predict the change in item counts. Check
 * compares the cells with the board's own records, the counts are held against the prediction or
 * the spawn and death events, and RoundTrip saves and reloads. The steps share one Fixture, so
 * damage done by one step may surface in a later one.
 */
using CsCheck;
using Google.Protobuf;
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

/// <summary>Random operation sequences on a small world; after every step the board stays consistent, the item
/// count moves exactly as the operation reported, and save → load → save gives the same bytes.</summary>
public class WorldPropertyTests
{
    /// <summary>
    /// With Steps this bounds the cost of a run: at most 1,500 × 30 = 45,000 operations, each
    /// followed by a full board check and a save and reload.
    /// </summary>
    const int Sequences = 1500;
    const int Steps = 30;
    /// <summary>
    /// A1 is listed twice, so it is drawn 2 times in 13 and pairs to merge turn up more often. The
    /// order matters as well: Apply uses rng.Next(5) to pick from the first five entries, A1 to A4,
    /// for rewards and consume requests, so new kinds belong at the end.
    /// </summary>
    static readonly int[] Kinds = { A1, A1, A2, A3, A4, Fixture.Gen, Chest, Box, Auto, Dying, EatSrc, SandGlass, Degrade };

    /// <summary>
    /// A sequence is a seed for the starting board and a seed for each step's operation: a failing one shrinks to the
    /// fewest steps (and smallest seeds) that still fail, and the report gives the seed that replays it
    /// (<c>Sample(..., seed: "...")</c>).
    /// </summary>
    static readonly CsCheck.Gen<(int setup, int[] steps)> Sequence = CsCheck.Gen.Select(CsCheck.Gen.Int[0, 1_000_000], CsCheck.Gen.Int[0, 1_000_000].Array[1, Steps]);

    /// <summary>
    /// One thread keeps the samples from running side by side. The print function writes out both
    /// seeds, which are all RunSequence needs to rebuild the case.
    /// </summary>
    [Fact]
    public void Random_operation_sequences_keep_the_world_sound() =>
        CsCheck.Check.Sample(Sequence, s => RunSequence(s.setup, s.steps), iter: Sequences, threads: 1,
            print: s => $"setup {s.setup}, steps [{string.Join(", ", s.steps)}]");

    /// <summary>
    /// Each step gets its own Random made from its own seed, not the setup generator. When
    /// shrinking drops a step, the others therefore still draw the same numbers, though they act on
    /// a changed board.
    /// </summary>
    static void RunSequence(int setupSeed, int[] stepSeeds)
    {
        var rng = new Random(setupSeed);
        var f = new Fixture(5, 5);
        // The small bag fills quickly, so refusals are reached too. The slot draw of 0 to 2 in
        // Apply matches this capacity.
        f.world.inventory.SetCapacity(3, 0);
        f.board.AddCloud(new Cloud(new CellRect(4, 4, 2, 2), 99, 1));
        // These two are the only items allowed to lie under the cloud; Check fails if any other id
        // is found there. They are spawned on purpose before the random fill, which avoids clouded
        // cells.
        var underCloud = new HashSet<int> { f.Spawn(A1, 3, 3).id, f.Spawn(A2, 4, 4).id };
        for (int i = 0; i < 6; i++)
        {
            // The same cell can be drawn twice, and taken or clouded cells are skipped, so up to
            // six items are added, not always six.
            int c = rng.Next(5), r = rng.Next(5);
            if (f.board.GetItemByCoord(c, r) == null && !f.board.IsUnderCloud(c, r))
                f.Spawn(Kinds[rng.Next(Kinds.Length)], c, r, locked: rng.Next(8) == 0, frozen: rng.Next(5) == 0);
        }
        // The counters are hooked up after the setup spawns and zeroed before each step, so they
        // hold the events of one operation only.
        int spawns = 0, deaths = 0;
        f.board.onItemSpawn += (_, _) => spawns++;
        f.board.onItemDead += (_, _) => deaths++;

        for (int step = 0; step < stepSeeds.Length; step++)
        {
            // Both counts have to be read before Apply, which changes the world in place.
            int boardBefore = f.board.itemCount, worldBefore = WorldCount(f.world);
            spawns = 0; deaths = 0;
            var (boardDelta, worldDelta, what) = Apply(f, new Random(stepSeeds[step]));
            Check(f, underCloud, $"step {step} {what}");
            // A known delta is checked exactly. A null one falls back on the events: a board of 7
            // that reports 2 spawns and 1 death must now hold 8.
            if (boardDelta is int bd) Assert.True(boardBefore + bd == f.board.itemCount, $"step {step} {what}: board {boardBefore} → {f.board.itemCount}, expected {bd:+0;-0;0}");
            else Assert.True(boardBefore + spawns - deaths == f.board.itemCount, $"step {step} {what}: board count does not match its events");
            // A null world delta is not checked, since taps and updates can create or use up items
            // in ways Apply does not predict.
            if (worldDelta is int wd) Assert.True(worldBefore + wd == WorldCount(f.world), $"step {step} {what}: world {worldBefore} → {WorldCount(f.world)}, expected {wd:+0;-0;0}");
            RoundTrip(f, $"step {step} {what}");
        }
    }

    /// <summary>
    /// Gives null for an empty cell. Callers treat that as an operation that did nothing and expect
    /// zero change.
    /// </summary>
    static Item? RandomBoardItem(Fixture f, Random rng) => f.board.GetItemByCoord(rng.Next(5), rng.Next(5));

    /// <summary>Does one random operation and answers the change of the board's and the world's item counts it
    /// stands for (null: as its spawn and death events say).</summary>
    static (int? board, int? world, string what) Apply(Fixture f, Random rng)
    {
        var b = f.board;
        var w = f.world;
        // Thirteen equally likely draws: merge and tap own two each, and 12 falls to the default
        // branch.
        switch (rng.Next(13))
        {
            case 0:
            {
                int tid = Kinds[rng.Next(Kinds.Length)];
                // A quarter of these draws make a bubble, and a sixth of the rest toggle a
                // component kind, which leaves 3/4 × 5/6 = 5/8 for plain spawns.
                if (rng.Next(4) == 0)
                {
                    var bubble = b.SpawnBubble(tid, new Coord(rng.Next(5), rng.Next(5)));
                    return (bubble == null ? 0 : 1, bubble == null ? 0 : 1, "bubble");
                }
                if (rng.Next(6) == 0)
                {
                    var kind = rng.Next(2) == 0 ? ItemComponentType.Merge : ItemComponentType.ClickSouce;
                    // Flips the current state, so a kind disabled by one step can be enabled again
                    // by a later one. Neither direction may change a count.
                    w.DisableComponent(kind, !w.IsComponentDisable(kind));
                    return (0, 0, $"toggle {kind}");
                }
                var it = b.SpawnItemMustWithReason(tid, ItemSpawnContext.CreateWithType(ItemSpawnContext.SpawnType.Cheat), rng.Next(5), rng.Next(5), false, false);
                return (it == null ? 0 : 1, it == null ? 0 : 1, "spawn");
            }
            case 1:
            case 2:
            {
                var x = RandomBoardItem(f, rng);
                Item? y = null;
                // Takes the first other item of the same type in walk order. The pair may still be
                // refused, for instance by state, so a null result from Merge is expected and must
                // leave the counts alone; a success must leave exactly one item fewer.
                if (x != null) b.WalkAllItem(i => { if (i != x && i.tid == x.tid && y == null) y = i; });
                if (x == null || y == null) return (0, 0, "merge (no pair)");
                var r = b.Merge(x, y);
                return (r == null ? 0 : -1, r == null ? 0 : -1, "merge");
            }
            case 3:
            {
                var x = RandomBoardItem(f, rng);
                if (x == null) return (0, 0, "move (empty)");
                // The result is ignored because a move, a swap and a refusal all keep the number
                // of items.
                b.MoveItem(x, rng.Next(5), rng.Next(5), out _);
                return (0, 0, "move");
            }
            case 4:
            case 5:
            {
                var x = RandomBoardItem(f, rng);
                if (x == null) return (0, 0, "tap (empty)");
                ItemUtility.UseItem(x);
                return (null, null, $"tap {x.tid}");
            }
            case 6:
            {
                // One update in four may span up to 200 seconds, the others stay under 5, so both
                // long catch-ups and ordinary frames are covered.
                int ms = rng.Next(4) == 0 ? rng.Next(200_000) : rng.Next(5_000);
                w.Update(ms);
                return (null, null, $"update {ms}");
            }
            case 7:
            {
                var x = RandomBoardItem(f, rng);
                // The item leaves the board but stays in the world, because WorldCount includes
                // the bags: board -1, world 0.
                bool ok = x != null && b.PutItemInInventory(x);
                return (ok ? -1 : 0, 0, "to bag");
            }
            case 8:
            {
                bool ok = b.GetItemFromInventory(rng.Next(3), 0);
                return (ok ? 1 : 0, 0, "from bag");
            }
            case 9:
                // A new reward raises the world count only. Taking one out moves it from the list
                // to the board, so the board gains one and the world stays level.
                if (rng.Next(2) == 0) { w.AddReward(Kinds[rng.Next(5)], rng.Next(2) == 0); return (0, 1, "add reward"); }
                else { var r = b.SpawnRewardItemByIdx(0); return (r == null ? 0 : 1, 0, "reward out"); }
            case 10:
            {
                var x = RandomBoardItem(f, rng);
                if (x != null && rng.Next(2) == 0)
                {
                    bool ok = b.SellItem(x);
                    return (ok ? -1 : 0, ok ? -1 : 0, "sell");
                }
                // Must be read before the undo, which clears undoItem and sends an occupant of the
                // old cell to the reward list. With an occupant the board change is 1 - 1 = 0
                // while the world still gains 1; with a free cell both gain 1.
                int occupied = w.undoItem != null && b.GetItemByCoord(w.undoItem.coord.col, w.undoItem.coord.row) != null ? 1 : 0;
                bool back = b.UndoSellItem();
                return (back ? 1 - occupied : 0, back ? 1 : 0, "undo");
            }
            case 11:
            {
                // The upper bound is exclusive, so n is 1 or 2. Consuming is all or nothing, which
                // is why the delta is either -n or 0 and never between.
                int tid = Kinds[rng.Next(5)], n = rng.Next(1, 3);
                bool ok = w.ConsumeItem(new() { new ItemConsumeRequest(tid, n) }, ItemDeadType.Order);
                return (ok ? -n : 0, ok ? -n : 0, "consume");
            }
            default:
            {
                var x = RandomBoardItem(f, rng);
                var y = RandomBoardItem(f, rng);
                if (x == null || y == null) return (0, 0, "feed (empty)");
                if (rng.Next(2) == 0) { b.UnfrozenItemByGem(x); return (0, 0, "unfreeze"); }
                return (null, null, "feed");
            }
        }
    }

    /// <summary>
    /// Adds up the places an item can be: board, bags, reward list and unplaced items. Transfers
    /// between them cancel out, so only creation and destruction change the sum.
    /// </summary>
    static int WorldCount(MergeWorld w)
    {
        w.inventory.CalcInventoryMetric(out int inBags, out _);
        return w.activeBoard.itemCount + inBags + w.rewardCount + w.unplacedItems.Count;
    }

    static void Check(Fixture f, HashSet<int> underCloud, string at)
    {
        var b = f.board;
        var seen = new HashSet<Item>();
        int count = 0;
        for (int r = 0; r < b.rows; r++)
            for (int c = 0; c < b.cols; c++)
            {
                var it = b.GetItemByCoord(c, r);
                if (it == null) continue;
                count++;
                // Add answers false for an item already met, which catches one item held by two
                // cells. The filled set is used again for the bag check below, so the cell loop
                // has to come first.
                Assert.True(seen.Add(it), $"{at}: {it} stands in two cells");
                Assert.True(it.coord == new Coord(c, r) && it.parent == b && !it.isDead, $"{at}: {it} found at ({c},{r}) is out of step");
                Assert.True(!it.isUnderCloud || underCloud.Contains(it.id), $"{at}: {it} was moved or spawned under a cloud");
                Assert.Equal(b.IsUnderCloud(c, r), it.isUnderCloud);
            }
        // The board keeps its own count; comparing it with the cells finds an operation that
        // updated one and not the other.
        Assert.True(count == b.itemCount, $"{at}: board counts {b.itemCount}, cells hold {count}");
        f.world.inventory.WalkAllItem(i => Assert.True(i.parent == null && !seen.Contains(i), $"{at}: {i} both in a bag and on the board"));
    }

    static void RoundTrip(Fixture f, string at)
    {
        var first = f.Save();
        // Going through bytes, not handing the message object over, means the loaded world knows
        // only what was really written. That world is then dropped; the sequence goes on with
        // f.world.
        var bytes = first.ToByteArray();
        var w = f.Load(GameNet.Merge.Parser.ParseFrom(bytes));
        var second = new GameNet.Merge();
        w.Serialize(second);
        Assert.True(bytes.AsSpan().SequenceEqual(second.ToByteArray()), $"{at}: save → load → save differs");
        Assert.Equal(Describe(f.world), Describe(w));
    }

    /// <summary>What a player could see of the world, so that a field the save forgets is caught too.</summary>
    static string Describe(MergeWorld w)
    {
        var sb = new System.Text.StringBuilder();
        void Add(Item i)
        {
            sb.Append($"{i.id}:{i.tid}@{i.coord} f{i.isFrozen} l{i.isLocked} c{i.isUnderCloud}");
            // The no-cooldown time is compared in whole seconds, so 2,300 and 2,900 both read 2
            // and a difference below a second can pass.
            if (i.GetItemComponent<ItemClickSourceComponent>() is { } c) sb.Append($" tap{c.storedCount}/{c.itemInRecharge}/{c.reviveMilli}/{c.outputMilli}/{c.isFirstRevive}/{c.noCdLeftMilli / 1000}");
            if (i.GetItemComponent<ItemChestComponent>() is { } ch) sb.Append($" chest{ch.opened}/{ch.usedCount}/{ch.isWaiting}");
            if (i.GetItemComponent<ItemBoxComponent>() is { } bx) sb.Append($" box{bx.usedCount}");
            if (i.GetItemComponent<ItemAutoSourceComponent>() is { } a) sb.Append($" auto{a.itemCount}/{a.outputMilli}/{a.totalOutput}");
            if (i.GetItemComponent<ItemDyingComponent>() is { } d) sb.Append($" dying{d.life}");
            if (i.GetItemComponent<ItemBubbleComponent>() is { } bu) sb.Append($" bubble{bu.life}");
            if (i.GetItemComponent<ItemSkillComponent>() is { } sk) sb.Append($" skill{sk.buffCounter}/{sk.stackCount}");
            if (i.GetItemComponent<ItemEatSourceComponent>() is { } e) sb.Append($" eat{e.state}/{e.countLeft}/{e.eatingTimeLeft}/{e.eatGroup}/{e.GetItemCountInStomach(A1)}");
            sb.Append('\n');
        }
        // Items are written in walk order, so the same items walked in another order also count as
        // a difference.
        w.WalkAllItem(Add);
        sb.Append($"next {w.lastItemId} unread {w.rewardListUnreadCount} wait {w.currentWaitChest}");
        return sb.ToString();
    }
}
