/*
 * Runs the handbook inside a whole started game on the shipped design tables, taking the managers
 * from the game itself. Start builds that game and runs it until it has started. The second test
 * runs two games in turn over one key-value store, so the second game loads what the first one
 * saved.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Handbook;

public class HandbookInGameTests
{
    /// <summary>
    /// The tests rely on these rows of the shipped tables: Kettle1 has an unlock reward with id 1,
    /// and Garden8 pays 3 gems. Changing those rows breaks them.
    /// </summary>
    const int Kettle1 = 12000101, Garden8 = 12000308;

    // The game on the shipped design tables.
    static TestGame Start(MemoryKeyValueStore? store = null) =>
        TestGame.Create(store, s => new ShellServices { store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory }).RunUntilStarted();

    static HandbookMan Handbook(TestGame g) => g.game!.GetManager<HandbookMan>()!;
    static int Gems(TestGame g) => (int)g.game!.coinMan!.GetCoin(CoinType.Gem);

    [Fact]
    public void The_game_registers_the_three_tabs_and_an_item_the_board_shows_is_unlocked()
    {
        using var g = Start();
        var h = Handbook(g);
        Assert.NotNull(h.GetTab(EnumHandbookTab.MergeItem));
        Assert.NotNull(h.GetTab(EnumHandbookTab.Area));
        Assert.NotNull(h.GetTab(EnumHandbookTab.Marlisk));
        Assert.True(h.FillAllSeriesOrdered(EnumHandbookTab.MergeItem, null) >= 4);
        Assert.True(h.IsMarliskItemUnlocked(71001)); // a new player starting role
        g.game!.GetManager<MergeItemMan>()!.OnItemShow(Kettle1); // the board shows an item
        Assert.True(h.IsMergeItemUnlocked(Kettle1));
        Assert.Equal(1, h.GetItemUnlockReward(EnumHandbookTab.MergeItem, Kettle1)?.Id);
    }

    [Fact]
    public void A_claimed_reward_held_for_later_survives_a_restart_and_is_never_paid_twice()
    {
        var store = new MemoryKeyValueStore();
        int before;
        using (var g = Start(store))
        {
            var h = Handbook(g);
            h.UnlockItem(EnumHandbookTab.MergeItem, Garden8);
            // Read after the unlock and before the claim, so the difference of 3 comes from the
            // claim alone.
            before = Gems(g);
            var rewards = new List<RewardCommitData>();
            Assert.True(h.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, Garden8, rewards));
            var held = new PendingRewardProcessor();
            held.AppendPendingRewards(Assert.Single(rewards)); // not flown yet when the game ends
            Assert.Equal(before + 3, Gems(g));
            // The save has to succeed before the block disposes the game, since the second game
            // knows the claim only through the store.
            Assert.True(g.game!.archiveMan!.SendImmediately(false).isSuccess);
        }
        using (var g = Start(store))
        {
            var h = Handbook(g);
            Assert.Equal(before + 3, Gems(g));
            Assert.True(h.IsItemRewarded(EnumHandbookTab.MergeItem, Garden8));
            Assert.False(h.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, Garden8, []));
            Assert.Equal(before + 3, Gems(g));
        }
    }
}
