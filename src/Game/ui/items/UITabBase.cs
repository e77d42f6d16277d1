using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The older tab base: initialised once, then shown and hidden; while hiding, a blocker over the
/// tab takes the touches. Tabs built here have no present animation, so a hide ends at once.
/// </summary>
public abstract class UITabBase : Component
{
    private bool mVisible;
    private bool mIsInit;
    private bool mInited;
    private Node? goBlocker;

    public bool visible => mVisible;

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
        OnHideOver();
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
    public void FinishPresentAnim() { }
}
