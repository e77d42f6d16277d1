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
        if (valueText == null) return;
        var env = mItem?.world.env ?? CurrentMergeEnv.Get();
        var bonus = env.GetItemComConfig(env.GetGlobalConfig().BubbleDeadItem).bonusConfig;
        valueText.Value = bonus == null ? "+" : string.Format(CultureInfo.InvariantCulture, "+{0}", bonus.BonusCount);
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item != null) MBBoardItemActSell.ReportSale(board?.SellBubble(item) == true, "sell bubble", item);
    }
}
