using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

public sealed class MBBoardItemActBuyBack : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnUndo");
        // The button shows the undo arrow, not a price: getting the sold item back costs nothing.
        icon?.SetImage(MapMenuEdges.kIconGroup, UIMarks.kUndo);
        if (valueText != null) valueText.Value = "";
    }

    public override void OnBtnClick()
    {
        var world = AroundBoard.boardView.world;
        var sold = world?.undoItem;
        if (board == null || !board.UndoSellItem()) return;
        if (sold != null && sold.GetEnabledCom<ItemActivityComponent>() is { } act && !ItemUtility.IsInBubble(sold)
            && MBItemIndicator.queries.visiblePvpEventId == act.activityId)
            AroundBoard.tracking.ItemAction("UndoSellPvpEnergy", sold, act.activityEnergy);
        BoardSelection.SelectItem(null);
    }
}
