using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The new player's sale on the main board: it switches on once enough producers there are cooling down.</summary>
public sealed class FlashSaleBoardPlayTests : IDisposable
{
    readonly IAPGame f = new(firstState: () => new GameMainMergeState());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    [Fact]
    public void The_sale_switches_on_in_the_frame_after_the_boards_cooling_down_producers_reach_its_number()
    {
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled && UIManager.Instance.loadingCount == 0);
        var game = f.g.game!;
        var sale = game.GetManager<NewUserFlashSaleMan>()!;
        // Energy never runs out here, so only the producers can switch the sale on.
        using (f.g.services.Enter()) game.GetManager<MergeEnergyMan>()!.AddInfinateEnergy(3600);
        var board = game.GetManager<MainMergeMan>()!.world!.activeBoard;
        List<Item> Items()
        {
            var all = new List<Item>();
            for (int r = 0; r < board.rows; r++)
                for (int c = 0; c < board.cols; c++)
                    if (board.GetItemByCoord(c, r) is { } it) all.Add(it);
            return all;
        }
        var before = Items().ToHashSet();
        var producers = before.Where(it => it.HasComponent(ItemComponentType.ClickSouce, true) && ItemUtility.IsItemReadyToUse(it)).ToList();
        // The sale's row waits for two cooling-down producers.
        Assert.True(producers.Count >= 2);
        producers = producers.Take(2).ToList();
        sale.curPackConfig!.CdSourceNum = 2;
        Frames(5); // a twelfth of a second in which the sale may not switch on with no producer cooling
        Assert.False(sale.PackValid);

        // One producer after the other: the sale switches on with the second.
        for (int i = 0; i < producers.Count; i++)
        {
            var p = producers[i];
            using (f.g.services.Enter())
                Wait.Until(() =>
                {
                    Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(p));
                    // What it made is sold, so the board keeps room for the next tap.
                    foreach (var made in Items().Where(it => !before.Contains(it))) Assert.True(board.SellItem(made));
                }, () => !ItemUtility.IsItemReadyToUse(p), 100, "the producer's charges spent");
            Assert.False(ItemUtility.IsItemReadyToUse(p));
            if (i == producers.Count - 1) f.g.StepUntil(() => sale.PackValid, what: "the sale switched on by the second cooling producer");
            else Frames(3); // frames in which one cooling producer may not switch the sale on
            // One producer short, the sale waits.
            Assert.Equal(i == producers.Count - 1, sale.PackValid);
        }
    }
}
