/*
 * Shows a hand over a target and passes taps on to it. Setup must run before the other calls, as
 * it finds the nodes they switch on and off. ShowPointer follows a live target through Update,
 * while ShowPointerVirtual marks a fixed spot; both end in _PlaceIndicator, which centres the hand
 * on the click area. A tap on the area reaches _OnClick, which forwards it to the target and then
 * reports to the context.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The pointing hand: a click area laid over the target that forwards a tap to it, and the hand drawn at
/// the area's centre, bobbing towards it.
/// </summary>
public sealed class UIGuidePointer : Component
{
    RectTransform? mPointerTarget;
    Button mBtnClickArea = null!;
    Node mAnchor = null!;
    Node mCenter = null!;
    RectTransform mIndicator = null!;
    bool mInitialized;
    float mAngleOffset;
    UIGuideContext? mContext;
    /// <summary>
    /// Screen rectangle the click area was last laid over; Update compares the target with it to
    /// notice movement.
    /// </summary>
    Rect mLastTargetScreen;
    public const float kVirtualWidth = 200f, kVirtualHeight = 400f;

    public RectTransform? target => mPointerTarget;
    public RectTransform clickArea => mBtnClickArea.Node.RectTransform!;
    public RectTransform indicator => mIndicator;
    public bool isShown => mIndicator.Node.ActiveSelf;
    public float angleOffset => mAngleOffset;

    public void Setup(UIGuideContext context)
    {
        mContext = context;
        mInitialized = true;
        mAnchor = Node.Find("Anchor")!;
        mCenter = Node.Find("Center")!;
        mIndicator = Node.Find("Anchor/Ind")!.RectTransform!;
        mBtnClickArea = Node.Find("Anchor/ClickArea")!.GetComponent<Button>()!;
        mBtnClickArea.Clicked += _OnClick;
    }

    public void InitOnPreOpen()
    {
        mBtnClickArea.Node.SetActive(false);
        mIndicator.Node.SetActive(false);
    }

    public void CleanupOnPostClose() => HidePointer();

    public void ShowPointer(RectTransform target)
    {
        mPointerTarget = null;
        mPointerTarget = target;
        mLastTargetScreen = target.ScreenRect;
        GuideLayout.PlaceOverScreenRect(clickArea, mLastTargetScreen);
        _PlaceIndicator();
        mBtnClickArea.Node.SetActive(true);
        mIndicator.Node.SetActive(true);
    }

    /// <summary>The pointer over a fixed-size area at a screen point, with no target object; the circle mask goes on it too.</summary>
    public void ShowPointerVirtual(Vector2 screenPos)
    {
        // With no target, Update has nothing to follow and _OnClick forwards no tap, yet the
        // context is still told of the click.
        mPointerTarget = null;
        var canvasScale = Node.LossyScale;
        // The size is in canvas units, so it is scaled to the screen and centred: at scale 0.5 and
        // point (300, 400) the area is 100 by 200 with its corner at (250, 300).
        GuideLayout.PlaceOverScreenRect(clickArea, new Rect(screenPos.X - kVirtualWidth * canvasScale.X * 0.5f, screenPos.Y - kVirtualHeight * canvasScale.Y * 0.5f,
            kVirtualWidth * canvasScale.X, kVirtualHeight * canvasScale.Y));
        _PlaceIndicator();
        mBtnClickArea.Node.SetActive(true);
        mIndicator.Node.SetActive(true);
        mContext?.ShowMask(clickArea);
    }

    public void HidePointer()
    {
        mPointerTarget = null;
        mBtnClickArea.Node.SetActive(false);
        mIndicator.Node.SetActive(false);
    }

    public void SetAngleOffset(float offset) => mAngleOffset = offset;

    void _PlaceIndicator()
    {
        var r = clickArea.Rect;
        var centre = clickArea.LocalToScreen(r.Center);
        GuideLayout.PlaceOverScreenRect(mIndicator, new Rect(centre.X, centre.Y, 0, 0));
        // Set after the placement, which was given an empty rectangle and so carries only the
        // position.
        mIndicator.SizeDelta = new Vector2(120, 150);
    }

    protected override void Update()
    {
        if (!mInitialized || mPointerTarget == null) return;
        if (!Node.IsAlive(mPointerTarget.Node)) return;
        var now = mPointerTarget.ScreenRect;
        // Only the corner is compared, so a target that resizes without moving it leaves the area
        // alone.
        if (now.Min == mLastTargetScreen.Min) return;
        // The area follows the target's position; its size stays as it was when shown.
        var size = mLastTargetScreen.Size;
        mLastTargetScreen = new Rect(now.X, now.Y, size.X, size.Y);
        GuideLayout.PlaceOverScreenRect(clickArea, mLastTargetScreen);
        _PlaceIndicator();
    }

    void _OnClick()
    {
        // A target destroyed while the hand is up gets no tap, but the guide is still told. A
        // Button wins over a plain click handler, so the target reacts once.
        if (mPointerTarget != null && Node.IsAlive(mPointerTarget.Node))
        {
            var t = mPointerTarget.Node;
            if (t.GetComponent<Button>() is { } b) b.Click();
            else if (t.GetComponent<IPointerClickHandler>() is { } h) h.OnPointerClick(Engine.Events.Pointer);
        }
        mContext?.UserClickFocusArea();
        mAngleOffset = 0;
    }
}
