/*
 * Shows that a world takes energy, texts and logging from the environment passed to its
 * constructor, and that no hidden state links two worlds. The first tests put two worlds side by
 * side and look for effects in the wrong one. The last plays identical moves on many threads and
 * compares the saved bytes.
 */
using Google.Protobuf;
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

/// <summary>Each world reads and tells only the environment it was built with.</summary>
public class EnvironmentTests
{
    [Fact]
    public void A_world_without_an_environment_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new MergeWorld(null!));
    }

    [Fact]
    public void Two_worlds_spend_rewards_and_log_only_in_their_own_environment()
    {
        var a = new Fixture();
        var b = new Fixture();
        // With no energy in b alone, the same tap has to succeed in one world and be refused in
        // the other; a shared balance would make them agree.
        b.env.energy = 0;
        var genA = a.Spawn(Gen, 0, 0);
        var genB = b.Spawn(Gen, 0, 0);

        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(genA));
        Assert.Equal(ItemUseState.NotEnoughEnergy, ItemUtility.UseItem(genB));
        Assert.Equal(999, a.env.energy);
        Assert.Equal(0, b.env.energy);
        Assert.Single(a.env.energySpent);
        Assert.Empty(b.env.energySpent);

        // Bag 9 doesn't exist, which gives a warning to look for without changing any world state.
        a.world.inventory.SetCapacity(1, 9);
        Assert.Contains(a.env.logs, l => l.level == MergeLogLevel.Warning && l.message.Contains("bag not exists 9"));
        Assert.Empty(b.env.logs);
    }

    [Fact]
    public void Texts_come_from_the_environment()
    {
        var f = new Fixture();
        var item = f.Spawn(A2, 0, 0, frozen: true);
        // With no text registered, the test environment returns the key in braces, so the result
        // shows which keys were asked for and in what order.
        Assert.Equal("{#item12000002}{" + ItemUtility.FrozenTagKey + "}", ItemUtility.GetItemRuntimeShortName(item));
        f.env.texts["#item12000002"] = "Rose";
        f.env.texts[ItemUtility.FrozenTagKey] = " (frozen)";
        f.env.texts[ItemUtility.LevelTextKey] = "Lv. {0}";
        Assert.Equal("Rose (frozen)", ItemUtility.GetItemRuntimeShortName(item));
        Assert.Equal("Lv. 2", f.env.GetItemLevelStr(A2));
    }

    /// <summary>The same moves on worlds of different games, on threads of their own, give the same board: the
    /// random draws share no state between threads.</summary>
    [Fact]
    public async Task Worlds_on_parallel_threads_play_the_same_moves_to_the_same_save()
    {
        static byte[] Play()
        {
            var f = new Fixture();
            var gen = f.Spawn(Gen, 3, 3);
            for (int round = 0; round < 1000; round++)
            {
                ItemUtility.UseItem(gen);
                f.world.Update(10_000);
                // The products are gathered first and disposed of afterwards, so the board isn't
                // changed while it is being walked.
                var made = new List<Item>();
                f.board.WalkAllItem(it => { if (it != gen) made.Add(it); });
                // Removing up to two products per round frees cells for the producer, which itself
                // stays for all rounds.
                foreach (var it in made.Take(2)) f.board.DisposeItem(it, ItemDeadType.None);
            }
            return f.Save().ToByteArray();
        }

        // The reference run has no other run beside it; a parallel run that differs by a single
        // draw or item id would give other bytes.
        var expected = Play();
        var runs = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(Play)));
        Assert.All(runs, r => Assert.Equal(expected, r));
    }
}
