/*
 * Buys the first item of the board shop's flash sale and checks what the target hub passes to its
 * listeners. The listener has to be in the hub's list before the click, since it knows only the
 * calls made to it. The test then steps the game until an id arrives and compares it with the one
 * read from the cell beforehand.
 */
using Config;
using Solvane.Game.Tests.Analytics;

namespace SolvaneMerge.Tests.Shop;

/// <summary>What the flash sale tells the hub of the player's target actions when the player buys from it.</summary>
public sealed class FlashSaleTargetTests
{
    /// <summary>Hears only the bought merge items; every other report is left alone.</summary>
    sealed class BoughtItems : ITargetManListener
    {
        public readonly List<int> ids = new();
        public void OnBuyMergeItem(int id) => ids.Add(id);
        public void OnAddCoin(CoinType type, int delta, GameAction reason) { }
        public void OnUseCoin(CoinType type, int delta, GameAction reason) { }
        public void OnBuyDeco(int decoId) { }
        public void OnPutDeco(int decoId) { }
        public void OnBuyIsland(int islandId) { }
        public void OnTinderOthers() { }
        public void OnIslandAction() { }
        public void OnOpinionIsland() { }
        public void OnPostFeed() { }
        public void OnLikeFeed() { }
        public void OnReplyFeed() { }
        public void OnPetAction() { }
        public void OnPetReward() { }
        public void OnPetCard() { }
        public void OnHistoryFriendCountChange() { }
        public void OnFinishOrder() { }
        public void OnVisitFurnitureShop() { }
        public void OnGetMoreClothes(int id) { }
        public void OnVisitFriend() { }
        public void OnMergeItem() { }
        public void OnChangeClothes(int id) { }
        public void OnGetLuckyPackage() { }
        public void OnTapSource(Merge.Item item) { }
    }

    [Fact]
    public void An_item_bought_in_the_board_shops_sale_reaches_the_target_hub_once_with_the_item_bought()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        var heard = new BoughtItems();
        g.game!.GetManager<TargetMan>()!.mAllListener.Add(heard);
        var coins = g.game.coinMan!;
        // Both currencies are filled up because the test does not look at which one the first cell
        // asks for; a short balance would stop the purchase.
        coins.AddCoin(CoinType.MergeCoin, 5000, GameAction.Cheat);
        coins.AddCoin(CoinType.Gem, 500, GameAction.Cheat);

        var sale = ShopAnalyticsTests.OpenSale(g);
        var cell = sale.Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemNormal>()!;
        // Read before the click, so the expected id does not depend on what the cell shows after
        // the sale.
        int item = cell.data!.GetItem(0)!.itemId;
        Assert.Empty(heard.ids);
        g.host.Click(cell.buyButton!);
        g.StepUntil(() => heard.ids.Count > 0, what: "the bought item heard");

        // Comparing the whole list catches a second report as well as a wrong id.
        Assert.Equal([item], heard.ids);
        Assert.Single(rec.All("mergeshop_buy"));
    }
}
