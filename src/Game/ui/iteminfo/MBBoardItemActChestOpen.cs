/*
 * Offers to start a chest's opening wait: Refresh writes the configured wait time on the button
 * where other actions show a price, and a tap calls StartWait without any gem check.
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

public sealed class MBBoardItemActChestOpen : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnOpen");
    }

    public override void Refresh()
    {
        if (mItem == null || valueText == null) return;
        icon?.Node.SetActive(false);
        // No coin on this button: the wait ("1m 0s") takes the whole button, on one line.
        valueText.Node.RectTransform!.Stretch(4 * kUnit, 0, 4 * kUnit, 0);
        valueText.Wrap = false;
        // A chest without a chest config shows a wait of 0.
        UIUtility.CountdownShortDDHHMMSS(valueText, mItem.comConfig.chestConfig?.WaitTime ?? 0);
    }

    public override void OnBtnClick()
    {
        if (mItem != null) mItem.GetEnabledCom<ItemChestComponent>()?.StartWait();
    }
}
