using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

public sealed class MBBoardItemActSell : MBBoardItemActBase
{
    public Node? goActivityEnergy;
    public Text? textEnergy;

    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnSell");
        (goActivityEnergy, textEnergy) = FindEnergyFlag();
    }

    public override void Refresh()
    {
        if (mItem == null) return;
        ShowCoinIcon(CoinType.MergeCoin);
        if (valueText != null) valueText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", ItemUtility.GetSellPrice(mItem));
        BoardUtility.ShowActivityEnergy(mItem, goActivityEnergy, textEnergy);
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null) return;
        // The cancel action does nothing, but it is there: the question shows its cancel button and the back key answers it.
        if (AroundBoard.rules.IsImportant(item))
            UIUtility.ShowMessageBoxCountdown(I18N.Text("#CommonSellTip"), I18N.Text("#MergeBtnSell"), 3, () => Sell(item), static () => { });
        else
            Sell(item);
    }

    void Sell(Item item) => ReportSale(board?.SellItem(item) == true, "sell", item);

    /// <summary>Logs a sale and plays the board's sell effect at the item's cell when it went through.</summary>
    internal static void ReportSale(bool ok, string what, Item item)
    {
        if (ok)
        {
            GameLog.Board.FormatDebug("{0} suc {1}", what, item.id);
            AroundBoard.boardView.ShowSellTip(item);
        }
        else
        {
            GameLog.Board.FormatWarning("{0} fail {1}", what, item.id);
        }
    }
}
