using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The rectangle mask: darkens everything outside a rectangle laid over a target.</summary>
public sealed class UIGuideRectMask : Component
{
    public RectTransform mask = null!;
    public RectTransform fill = null!;
    RectTransform? mTarget;
    Rect mLastScreen;

    public RectTransform? target => mTarget;

    public void Setup()
    {
        mask = Node.Find("Mask")!.RectTransform!;
        fill = Node.Find("Fill")!.RectTransform!;
    }

    public void Show(RectTransform target)
    {
        mTarget = target;
        mLastScreen = target.ScreenRect;
        GuideLayout.PlaceOverScreenRect(mask, mLastScreen);
        mask.Node.SetActive(true);
        fill.Node.SetActive(true);
    }

    public void Hide()
    {
        mTarget = null;
        mask.Node.SetActive(false);
        fill.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (mTarget == null)
        {
            if (mask.Node.ActiveSelf) Hide();
            return;
        }
        if (!Node.IsAlive(mTarget.Node)) { Hide(); return; }
        // The target's layout changed when its screen rectangle moved or changed size: laid out again, once a frame at most.
        if (mTarget.ScreenRect != mLastScreen) Show(mTarget);
    }
}
