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
        var item = AroundBoard.boardView.world?.undoItem;
        if (board == null || !board.UndoSellItem()) return;
        // The sale paid the race the energy the item carries: buying it back takes that energy back (a race shows only
        // where a game runs it).
        if (item?.GetEnabledCom<ItemActivityComponent>() is { } act && !ItemUtility.IsInBubble(item)
            && BoardViewWrapper.indicatorQueries.visiblePvpEventId == act.activityId)
            global::Game.Current.GetManager<ActivityEnergyMan>().UseEnergy(act.activityEnergy, GameAction.UndoSell);
        BoardSelection.SelectItem(null);
    }
}
