using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Beside a button: holding it down repeats. After <see cref="holdDelay"/> seconds it raises
/// <see cref="onHoldEvent"/> every <see cref="holdInterval"/> seconds (with the number of steps a
/// long frame covered) and, with <see cref="simulateClick"/>, clicks the button for each. A hold
/// that raised anything does not end in a normal click.
/// </summary>
public sealed class UIHoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float holdDelay = 0.5f;
    public float holdInterval = 0.1f;
    public bool simulateClick = true;
    public event Action<int>? onHoldEvent;

    private Button? mCachedButton;
    private bool mIsHolding;
    private float mHoldCounter;
    private bool mButtonClickCanceled;
    // The press's own click is swallowed by keeping the button unusable until the release is over.
    private bool mSwallowClick;

    public bool isHolding => mIsHolding;

    protected override void Awake() => mCachedButton = Node.GetComponent<Button>();

    public void OnPointerDown(PointerEventData e)
    {
        mButtonClickCanceled = false;
        ChangeHoldingState(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (mCachedButton is { } b && !b.IsInteractable())
            return;
        if (mButtonClickCanceled && mCachedButton != null)
        {
            mCachedButton.Interactable = false;
            mSwallowClick = true;
        }
        ChangeHoldingState(false);
    }

    public void OnPointerExit(PointerEventData e) => ChangeHoldingState(false);

    protected override void Update()
    {
        if (mSwallowClick)
        {
            mSwallowClick = false;
            if (mCachedButton != null)
                mCachedButton.Interactable = true;
        }
        if (!mIsHolding)
            return;
        Advance(Time.DeltaTime);
    }

    /// <summary>Moves the hold on by <paramref name="dt"/> seconds, raising the steps crossed.</summary>
    public void Advance(float dt)
    {
        float t = mHoldCounter;
        mHoldCounter = t + dt;
        int p = (int)MathF.Floor(MathF.Max(0, t - holdDelay) / holdInterval);
        int q = (int)MathF.Floor(MathF.Max(0, t + dt - holdDelay) / holdInterval);
        if (q <= p)
            return;
        onHoldEvent?.Invoke(q - p);
        mButtonClickCanceled = true;
        if (simulateClick && mCachedButton is { } b && b.IsInteractable())
            b.Click();
    }

    private void ChangeHoldingState(bool holding)
    {
        if (holding == mIsHolding)
            return;
        mIsHolding = holding;
        GameLog.UI.Debug(holding ? "UIHoldButton._ChangeHoldingState ----> hold" : "UIHoldButton._ChangeHoldingState ----> release");
        mHoldCounter = 0;
    }
}
