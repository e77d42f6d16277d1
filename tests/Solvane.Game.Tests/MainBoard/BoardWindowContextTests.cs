using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The main board window's own context: the panels around the board found at their places and opened with it.</summary>
public sealed class BoardWindowContextTests
{
    [Fact]
    public void The_main_board_s_context_holds_its_panels_and_the_bag_entry_stands_in_the_bottom_row()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        h.StepUntilStill(() => (UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find("Content/CompInventory")!.RectTransform!.ScreenRect, UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnReturn)!.RectTransform!.ScreenRect), "the board's bar laid out");
        var main = Assert.IsType<UIMainMerge>(UIManager.Instance.TryGetUI(UIConfig.UIMainMerge));
        var context = Assert.IsType<UIMainMergeContext>(main.context);
        Assert.Same(main, context.entry);
        Assert.Same(main.Node.Find("Content/CompDetail")!.GetComponent<MBBoardItemInfo>(), context.detailCtrl);
        Assert.Same(main.Node.Find("Content/CompInventory")!.GetComponent<MBBoardInventoryEntry>(), context.inventoryCtrl);
        Assert.NotNull(context.fingerCtrl);
        Assert.NotNull(context.dialogCtrl);
        Assert.NotNull(context.rewardCtrl);
        // The bag entry, now beside the bar rather than in it, still lines up with the bar's buttons.
        var bag = context.inventoryCtrl!.Node.RectTransform!.ScreenRect;
        var back = main.Node.Find(UIMainMerge.kBtnReturn)!.RectTransform!.ScreenRect;
        Assert.Equal(back.Center.Y, bag.Center.Y, 1f);
        Assert.True(bag.XMin > back.XMax, "the bag entry stands right of the return button");
        // Tapping the bag entry opens the bag, as from the bar.
        h.host.Click(context.inventoryCtrl.Node);
        h.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMergeInventory));
    }
}
