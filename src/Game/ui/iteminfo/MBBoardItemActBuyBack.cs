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
        // Race energy carried by a sold item is paid only once the sale is final (the held item gives way to the
        // next sale or the buy-back ends), so buying it back has no energy to take back and a sell and buy-back
        // repeated pays nothing until the item is finally gone.
        if (board == null || !board.UndoSellItem()) return;
        BoardSelection.SelectItem(null);
    }
}
