/*
 * Checks how rewards are merged and sorted when an event settles. Merging fills a list that the
 * caller supplies, and both operations take a rank function that groups the kinds, while the id
 * orders entries of equal rank.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The end settlement's merge and display order.</summary>
public sealed class RewardSettlementTests
{
    const int Deco = 90_001, Role = 80_002, Chest = 12_000_702, Plain = 12_000_101, Gem = 1, Coin = 5, Card = 70_001;

    /// <summary>
    /// Chest and Plain share a config type and differ only in the flag. An id not named here, such
    /// as Card, falls to the last arm.
    /// </summary>
    static int Rank(int id) => id switch
    {
        Deco => RewardSettlement.RankOf(ObjConfigType.DecoReward, false),
        Role => RewardSettlement.RankOf(ObjConfigType.Role, false),
        Chest => RewardSettlement.RankOf(ObjConfigType.MergeItem, true),
        Plain or Plain + 1 => RewardSettlement.RankOf(ObjConfigType.MergeItem, false),
        Gem or Coin => RewardSettlement.RankOf(ObjConfigType.Coin, false),
        _ => RewardSettlement.RankOf(ObjConfigType.CardPack, false),
    };

    [Fact]
    public void Merging_sums_each_id_once_and_orders_decorations_roles_chests_currencies_merge_items_then_the_rest()
    {
        var list = new List<(int id, int count)>();
        // Coins come in as 10 and 50 and leave as one entry of 60; gems as 2 and 5 leave as 7.
        RewardSettlement.UnclaimedRewardMerged(list,
            [(Card, 1), (Coin, 10), (Plain + 1, 1), (Gem, 2), (Chest, 1), (Coin, 50), (Plain, 3), (Role, 1), (Deco, 1), (Gem, 5)], Rank);
        Assert.Equal([(Deco, 1), (Role, 1), (Chest, 1), (Gem, 7), (Coin, 60), (Plain, 3), (Plain + 1, 1), (Card, 1)], list);
    }

    [Fact]
    public void A_list_without_a_registry_is_ordered_by_id_alone()
    {
        var list = new List<(int id, int count)> { (Coin, 1), (Deco, 1), (Gem, 1) };
        // With one rank for everything only the id decides: 1, 5, 90001.
        RewardSettlement.SortReward(list, _ => RewardSettlement.kRankOther);
        Assert.Equal([Gem, Coin, Deco], list.Select(e => e.id));
    }
}
