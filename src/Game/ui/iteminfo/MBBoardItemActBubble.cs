/*
 * Shows the seconds a bubble has left and the gem price of popping it, and pops it on a tap.
 * SetData looks up the bubble component once per bound item; UpdateContent then polls it and
 * rewrites a label only when its number changes. OnBtnClick checks the gems against the price last
 * shown, so the button must be bound and updated before a tap.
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

public sealed class MBBoardItemActBubble : MBBoardItemActBase
{
    public Node? goActivityEnergy;
    public Text? textEnergy;
    int mCost = -1;
    int mSec = -1;
    ItemBubbleComponent? mBubble;

    public override void Initialize()
    {
        base.Initialize();
        (goActivityEnergy, textEnergy) = FindEnergyFlag();
    }

    public override void SetData(Item item)
    {
        base.SetData(item);
        // -1 stands for "nothing written yet", so a new item with the same seconds or price still
        // gets its labels written.
        mCost = -1;
        mSec = -1;
        mBubble = item.GetEnabledCom<ItemBubbleComponent>();
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mBubble == null) return;
        // Integer division drops the fraction: 4999 ms reads 4, and 999 ms reads 0.
        int s = mBubble.lifeLeftMilli / 1000;
        if (s != mSec)
        {
            mSec = s;
            if (descText != null) descText.Value = string.Format(CultureInfo.InvariantCulture, "{0}{1}", s, I18N.Text("#BubbleSecond"));
            BoardUtility.ShowActivityEnergy(mItem, goActivityEnergy, textEnergy);
        }
        int cost = mBubble.breakCost;
        if (cost != mCost)
        {
            mCost = cost;
            ShowGemPrice(cost);
        }
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null || mBubble == null || LacksGems(mCost)) return;
        // Looked up before the pop, so the report does not depend on the components BreakBubble
        // leaves on the item.
        var act = item.GetEnabledCom<ItemActivityComponent>();
        int cost = mCost;
        if (!mBubble.BreakBubble()) return;
        // Race energy bought with the pop's gems, reported under the race whose tasks show.
        if (act != null && BoardViewWrapper.indicatorQueries.visiblePvpEventId == act.activityId)
            AroundBoard.tracking.PvpBubbleEnergy(act.activityId, act.activityEnergy, cost);
        AroundBoard.tracking.ItemAction("MergeActionUnlock", item, "bubble");
    }
}
