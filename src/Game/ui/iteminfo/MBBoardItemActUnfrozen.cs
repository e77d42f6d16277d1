/*
 * Unfreezes the bound item for gems, showing the price on refresh and reporting the unlock only
 * when the board accepts it.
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

public sealed class MBBoardItemActUnfrozen : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnUnlock");
    }

    public override void Refresh()
    {
        if (mItem != null) ShowGemPrice(ItemUtility.GetUnfrozenPrice(mItem));
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        // The price is asked again at the tap, so the gem check does not rest on the label's last
        // refresh.
        if (item == null || LacksGems(ItemUtility.GetUnfrozenPrice(item))) return;
        if (board?.UnfrozenItemByGem(item) == true) AroundBoard.tracking.ItemAction("MergeActionUnlock", item, "web");
    }
}
