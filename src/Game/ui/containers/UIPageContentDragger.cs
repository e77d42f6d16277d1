/*
 * Wires two optional buttons to the base class's page turning and shows or hides them by the
 * holder's page index. RefreshPageBtnState runs on enable, after the holder's data changes and
 * when a turn completes.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The dragger of a <see cref="UIPageContentHolder"/>, with optional previous and next buttons.</summary>
public sealed class UIPageContentDragger : UIPageDraggerBase
{
    private UIPageContentHolder? mHolder;
    private bool mBound;

    public Button? mBtnPrev { get; set; }
    public Button? mBtnNext { get; set; }

    protected override IPageHolder? holder => mHolder ??= GetComponent<UIPageContentHolder>();

    protected override void Awake() => mHolder = GetComponent<UIPageContentHolder>();

    protected override void OnEnable()
    {
        // Handlers are added once only, since OnEnable runs again on each activation; while either
        // button is missing, the next activation tries again.
        if (!mBound && mBtnPrev != null && mBtnNext != null)
        {
            mBound = true;
            mBtnPrev.Clicked += TurnLeft;
            mBtnNext.Clicked += TurnRight;
        }
        RefreshPageBtnState();
    }

    public override void RefreshPageBtnState()
    {
        var h = holder;
        if (mBtnPrev == null || mBtnNext == null || h == null) return;
        int max = h.GetMaxPageIdx(), idx = h.GetCurPageIdx();
        mBtnPrev.Node.SetActive(max >= 1 && idx > 0);
        mBtnNext.Node.SetActive(max >= 1 && idx < max);
    }
}
