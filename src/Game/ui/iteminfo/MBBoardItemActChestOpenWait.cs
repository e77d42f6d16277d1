/*
 * Shows how long a waiting chest still needs and what skipping the wait costs in gems, polling
 * both and rewriting only what changed, while a tap speeds the chest up.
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

public sealed class MBBoardItemActChestOpenWait : MBBoardItemActBase
{
    int mCost = -1;
    int mLeftSec = -1;
    ItemChestComponent? mChest;

    public override void SetData(Item item)
    {
        base.SetData(item);
        // Resetting both makes the next update write price and time even if the new chest has the
        // same values.
        mCost = -1;
        mLeftSec = -1;
        mChest = item.GetEnabledCom<ItemChestComponent>();
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null) return;
        int cost = SpeedUpCost(mItem);
        if (cost != mCost)
        {
            mCost = cost;
            ShowGemPrice(cost);
        }
        // Without a chest component the time counts as 0; 61500 ms gives 61.
        int s = (mChest?.openWaitLeftMilli ?? 0) / 1000;
        if (s != mLeftSec)
        {
            mLeftSec = s;
            if (descText != null) UIUtility.CountdownShortDDHHMMSS(descText, s);
        }
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null || LacksGems(mCost)) return;
        if (ItemUtility.SpeedUpEmptyItem(item)) AroundBoard.boardView.ShowSpeedUpTip(item);
    }
}
