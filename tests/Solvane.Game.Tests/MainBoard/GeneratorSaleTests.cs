using System.Numerics;
using EL;
using Merge;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>
/// A generator on the shipped main board, as a new player meets it: emptied by taps until it cools down, sped up
/// from the item strip, and the strip's buttons afterwards.
/// </summary>
public sealed class GeneratorSaleTests
{
    static Vector2 CellInWindow(TestGame h, Coord c) => h.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row));

    static MBBoardItemInfo Strip() =>
        ((UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!).Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;

    static Item FirstGenerator(MergeWorld world)
    {
        var board = world.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) is { isActive: true } it && it.GetEnabledCom<ItemClickSourceComponent>() != null) return it;
        throw new InvalidOperationException("no generator on the shipped board");
    }

    /// <summary>Taps the generator until it waits for a recharge (its strip offers a speed-up).</summary>
    static void TapUntilCooling(TestGame h, Item gen)
    {
        for (int i = 0; i < 60 && !ItemUtility.TryGetItemSpeedUpInfo(gen, out _, out _, out _); i++)
        {
            h.host.Click(CellInWindow(h, gen.coord));
            h.host.StepSeconds(0.4f);
        }
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(gen, out _, out _, out _), "the generator cools down after its charges");
    }

    /// <summary>Whether a tap at <paramref name="at"/> reaches <paramref name="node"/> (or something inside it).</summary>
    static bool Reaches(TestGame h, Vector2 at, Node node)
    {
        for (var n = h.host.HitAt(at); n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    static Node Btn(MBBoardItemInfo info, MBBoardItemInfo.ActType kind) => info.Act(kind)!.Node.Find("Root/Btn")!;

    [Fact]
    public void A_sped_up_generator_keeps_its_sale_away_from_the_tapped_spot_and_asks_before_it_is_sold()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        h.host.Step(5);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var gen = FirstGenerator(world);
        TapUntilCooling(h, gen);
        h.host.Click(CellInWindow(h, gen.coord));
        var info = Strip();
        h.StepUntil(() => info.shownActs.Contains(MBBoardItemInfo.ActType.SpeedUp), what: "the generator's speed-up on the strip");
        Assert.Equal([MBBoardItemInfo.ActType.SpeedUp, MBBoardItemInfo.ActType.Sell], info.shownActs);

        // "Speed up: Free" is spent; the strip then offers the sale alone, in its own place, not where the finger is.
        var speedUp = Btn(info, MBBoardItemInfo.ActType.SpeedUp);
        var spot = h.host.WindowCenterOf(speedUp);
        var sellSpot = h.host.WindowCenterOf(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.Tap(speedUp);
        h.StepUntil(() => !info.shownActs.Contains(MBBoardItemInfo.ActType.SpeedUp), what: "the speed-up spent");
        h.host.Step(2);
        Assert.Equal([MBBoardItemInfo.ActType.Sell], info.shownActs);
        Assert.False(Reaches(h, spot, Btn(info, MBBoardItemInfo.ActType.Sell)), "the sale slid under the spot of the speed-up");
        Assert.Equal(sellSpot, h.host.WindowCenterOf(Btn(info, MBBoardItemInfo.ActType.Sell)));
        // The second tap of a double tap lands on nothing that sells.
        h.host.Click(spot);
        h.host.Step(3);
        Assert.Same(world.activeBoard, gen.parent);

        // The sale of a generator asks first; cancelling (Escape) keeps it on the board.
        Assert.True(AroundBoard.rules.IsImportant(gen.tid), "the shipped generator is marked important");
        h.Tap(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.StepUntilOpen(UIConfig.UIMessageBoxCountdown);
        Assert.Contains(I18N.Text("#CommonSellTip"), string.Join(" ", h.host.DrawnTexts()));
        Assert.Same(world.activeBoard, gen.parent);
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown), what: "the question closed");
        Assert.Same(world.activeBoard, gen.parent);

        // Asked again and confirmed once its count-down has run: sold, and the strip offers it back.
        h.Tap(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.StepUntilOpen(UIConfig.UIMessageBoxCountdown);
        var box = (UIMessageBoxCountdown)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxCountdown)!;
        h.StepUntil(() => box.isConfirmUsable, what: "the confirm button after its count-down");
        h.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        h.StepUntil(() => gen.parent == null, what: "the generator sold");
        h.StepUntil(() => info.shownActs.Contains(MBBoardItemInfo.ActType.BuyBack), what: "the buy-back offer");
    }
}
