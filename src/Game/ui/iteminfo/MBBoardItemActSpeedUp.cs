/*
 * Speeds up an item's running timer, for free or for gems. UpdateContent keeps the price label
 * current; a tap runs a free speed-up directly and sends a paid one through a confirm box, both
 * ending in SpeedUp. While enabled, the button also listens for the speed-up tip message and
 * answers it with a short punch of its scale.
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

public sealed class MBBoardItemActSpeedUp : MBBoardItemActBase
{
    int mCost = -1;
    Tween? mTween;

    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnSpeedUp");
    }

    public override void SetData(Item item)
    {
        base.SetData(item);
        mCost = -1;
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null) return;
        int cost = SpeedUpCost(mItem);
        // Polled repeatedly, so label and button state are touched only when the price moves.
        if (cost == mCost) return;
        mCost = cost;
        ShowGemPrice(cost);
    }

    public const string kConfirmKey = "#MergeSpeedUpConfirm";

    /// <summary>A free speed-up runs at once; one that costs gems asks first, showing the price.</summary>
    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null || LacksGems(mCost)) return;
        // A local copy, because UpdateContent may rewrite mCost while the box is open; the
        // callback must compare with the price asked.
        int cost = mCost;
        if (cost <= 0)
        {
            SpeedUp(item, cost);
            return;
        }
        UIUtility.ShowCostConfirmBox(kConfirmKey, (int)CoinType.Gem, cost, () =>
        {
            // The item may have changed while the question stood: only the one asked about is sped up, at the price asked.
            if (mItem == item && SpeedUpCost(item) == cost && !LacksGems(cost)) SpeedUp(item, cost);
        }, null);
    }

    static void SpeedUp(Item item, int cost)
    {
        if (!ItemUtility.SpeedUpEmptyItem(item)) return;
        AroundBoard.tracking.ItemAction("MergeActionSpeedUp", item, cost);
        AroundBoard.boardView.ShowSpeedUpTip(item);
    }

    /// <summary>
    /// Scope of the message subscription: opened on enable and restarted on disable, so a hidden
    /// button is not nudged.
    /// </summary>
    Solvane.Engine.Services.Lifetime? mEnabled;

    protected override void OnEnable() =>
        UIServices.Opening(this, ref mEnabled).Listen(MessageCenter.Get<MSG.UI_BOARD_ITEM_SPEEDUP_TIP>(), Nudge);

    protected override void OnDisable() => mEnabled?.Restart();

    void Nudge(Item _)
    {
        // A second message during a punch replaces it, so two tweens never drive the same scale.
        mTween?.Kill();
        mTween = Engine.Tweens().PunchScale(Node, new System.Numerics.Vector3(0.1f), 0.2f, 10, 1).OnComplete(() =>
        {
            Node.LocalScale = System.Numerics.Vector3.One;
            mTween = null;
        });
    }
}
