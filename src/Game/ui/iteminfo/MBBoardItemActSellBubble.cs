/*
 * Sells a bubbled item as it floats, showing as its price the bonus count of the configured
 * dead-bubble item, and reports the result through MBBoardItemActSell.
 */
using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

public sealed class MBBoardItemActSellBubble : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnSell");
    }

    public override void Refresh()
    {
        ShowCoinIcon(CoinType.MergeCoin);
        // The bubble's worth by the rules of the board it floats on.
        if (valueText == null || mItem is not { } item) return;
        var env = item.world.env;
        var bonus = env.GetItemComConfig(env.GetGlobalConfig().BubbleDeadItem).bonusConfig;
        // A bonus count of 5 reads "+5"; an item without a bonus config leaves the bare plus sign.
        valueText.Value = bonus == null ? "+" : string.Format(CultureInfo.InvariantCulture, "+{0}", bonus.BonusCount);
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        // A missing board gives null, which is not true, so it is logged as a failed sale.
        if (item != null) MBBoardItemActSell.ReportSale(board?.SellBubble(item) == true, "sell bubble", item);
    }
}
