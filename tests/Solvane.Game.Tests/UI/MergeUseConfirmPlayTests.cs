/*
 * Takes two different items from the shipped main board, asks the use question about them and
 * reads the two cells of the box that opens. It then taps the second cell's info button and waits
 * for a chain window, while a counter in the confirm callback shows that looking is not using.
 */
using Merge;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>The question before a skill item is used on a board item, in the shipped game.</summary>
public sealed class MergeUseConfirmPlayTests : IDisposable
{
    readonly TestGame g = ShippedCalendar.OnMap();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Each_item_cell_shows_its_picture_count_and_an_info_button_that_opens_the_item_s_chain()
    {
        var board = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard;
        var tids = new List<int>();
        // Only items whose detail can pop up qualify, so both info buttons have something to open;
        // the Contains check keeps the two ids different.
        board.WalkAllItem(i => { if (UIUtility.CanPopupMergeItemDetail(i.tid) && !tids.Contains(i.tid)) tids.Add(i.tid); });
        Assert.True(tids.Count >= 2, "the shipped main board has two kinds of merge items");
        int used = 0;
        UIUtility.ShowMergeUseConfirm("use?", () => used++, tids[0], tids[1]);
        g.StepUntilOpen(UIConfig.UIMergeUseConfirm);
        var box = Assert.IsType<UIMergeUseConfirm>(UIManager.Instance.TryGetUI(UIConfig.UIMergeUseConfirm));

        foreach (var cell in new[] { box.cellA, box.cellB })
        {
            Assert.True(cell.Node.ActiveInHierarchy);
            Assert.Equal("1", cell.textNum!.Value);
            Assert.True(cell.btnInfo!.Node.ActiveSelf);
            Assert.NotNull(cell.iconRes!.image!.Sprite);
        }
        g.Tap(box.cellB.btnInfo!.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMergeChain) || UIManager.Instance.IsOpen(UIConfig.UIMergeProduceChain),
            what: "the second item's chain");
        // The callback belongs to the confirmation alone, so the info tap must leave the counter
        // at 0.
        Assert.Equal(0, used);
    }
}
