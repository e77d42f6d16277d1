using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The show and hide animation of a tab: its "Show" flag fades and scales the tab in or out; the
/// end of a hide is reported through <see cref="onHideOver"/>. It keeps its state while its object
/// is off, and <see cref="Advance"/> lets the tab bring it to an end at once.
/// </summary>
public sealed class UITabPresentAnimator : Component
{
    private bool mShow;
    private float mProgress;
    private CanvasGroup? mGroup;

    public float showSeconds { get; set; } = 0.2f;
    public float hideSeconds { get; set; } = 0.15f;
    public float speed { get; set; } = 1f;
    public Action? onHideOver { get; set; }

    /// <summary>0 hidden, 1 shown.</summary>
    public float progress => mProgress;

    public bool Show
    {
        get => mShow;
        set => mShow = value;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="seconds"/> times <see cref="speed"/>.</summary>
    public void Advance(float seconds)
    {
        float target = mShow ? 1f : 0f;
        if (mProgress == target) return;
        float duration = mShow ? showSeconds : hideSeconds;
        float step = duration > 0f ? seconds * speed / duration : 1f;
        mProgress = mShow ? MathF.Min(1f, mProgress + step) : MathF.Max(0f, mProgress - step);
        Apply();
        if (!mShow && mProgress == 0f) onHideOver?.Invoke();
    }

    private void Apply()
    {
        mGroup ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        mGroup.Alpha = mProgress;
        float scale = 0.92f + 0.08f * mProgress;
        Node.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// The older tab base: initialised once, then shown and hidden; while hiding, a blocker over the
/// tab takes the touches until the hide animation (a <see cref="UITabPresentAnimator"/> on the tab)
/// has ended. A tab without one ends a hide at once.
/// </summary>
public abstract class UITabBase : Component
{
    private UITabPresentAnimator? mPresentAnim;
    private bool mVisible;
    private bool mIsInit;
    private bool mInited;
    private Node? goBlocker;

    public bool visible => mVisible;

    public UITabPresentAnimator? presentAnim => mPresentAnim ??= GetComponent<UITabPresentAnimator>();

    public bool isInited => mInited;

    /// <summary>The blocker that covers the tab while it hides.</summary>
    public Node? blocker => goBlocker;

    protected abstract void OnShow();
    protected abstract void OnCreate();
    protected abstract void OnHide();

    public void Initialize()
    {
        if (mInited)
            return;
        mVisible = false;
        mIsInit = true;
        Node.SetActive(true);
        if (presentAnim is { } anim)
        {
            // Straight to the hidden state, however long the hide is.
            anim.Show = false;
            anim.speed = 10000f;
            anim.Advance(1f);
            anim.Advance(1f);
            anim.speed = 1f;
            anim.onHideOver = OnHideOver;
        }
        goBlocker = Node.CreateUI("Blocker", Node);
        goBlocker.RectTransform!.Stretch();
        goBlocker.AddComponent<InputCatcher>();
        goBlocker.SetActive(false);
        OnCreate();
        Node.SetActive(false);
        mIsInit = false;
        mInited = true;
    }

    public void DoShow()
    {
        if (!mInited)
        {
            GameLog.UI.FormatWarning("UITabBase.Show ----> Not show when not inited {0}", Node.Name);
            return;
        }
        if (mVisible)
            return;
        GameLog.UI.FormatTrace("UITabBase.Show ----> {0}", Node.Name);
        Node.SetActive(true);
        mVisible = true;
        OnShow();
        if (presentAnim is { } anim) anim.Show = true;
    }

    public void DoHide()
    {
        if (!mInited)
        {
            GameLog.UI.FormatWarning("UITabBase.Hide ----> Not hide when not inited {0}", Node.Name);
            return;
        }
        if (!mVisible)
            return;
        GameLog.UI.FormatTrace("UITabBase.Hide ----> {0}", Node.Name);
        mVisible = false;
        OnHide();
        goBlocker?.SetActive(true);
        if (presentAnim is { } anim) anim.Show = false;
        else OnHideOver();
    }

    /// <summary>The end of the hide: the blocker and the tab go away.</summary>
    public void OnHideOver()
    {
        if (mIsInit)
            return;
        goBlocker?.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>Brings a running show or hide to its end at once (nothing runs without an animation).</summary>
    public void FinishPresentAnim()
    {
        if (presentAnim is not { } anim) return;
        GameLog.UI.FormatTrace("UIPetTab.FinishPresentAnim ----> {0} 1", Node.Name);
        anim.speed = 100000f;
        anim.Advance(1f);
        GameLog.UI.FormatTrace("UIPetTab.FinishPresentAnim ----> {0} 2", Node.Name);
        anim.Advance(1f);
        GameLog.UI.FormatTrace("UIPetTab.FinishPresentAnim ----> {0} 3", Node.Name);
        anim.speed = 1f;
    }
}
