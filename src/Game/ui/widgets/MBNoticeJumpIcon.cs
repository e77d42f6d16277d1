using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// One reason an icon asks for attention (mail waiting, a reward to claim, ...). The feature that owns
/// the reason derives from it, answers <see cref="ShouldNotice"/> and raises <see cref="onStateChange"/>
/// whenever the answer may have changed.
/// </summary>
public abstract class MBNoticeIconTrigger : Component
{
    /// <summary>Raised with this trigger whenever its answer may have changed.</summary>
    public event Action<MBNoticeIconTrigger>? onStateChange;

    /// <summary>A back reference concrete triggers may set; no presenter reads it.</summary>
    public MBNoticeIcon? mParent;

    public abstract bool ShouldNotice();

    protected void RaiseStateChange() => onStateChange?.Invoke(this);

    /// <summary>Tells the presenters to look again.</summary>
    public void RefreshNotice() => RaiseStateChange();

    /// <summary>True as soon as one present trigger asks for attention; the ones after it are not asked.</summary>
    public static bool Evaluate(MBNoticeIconTrigger?[]? triggers)
    {
        if (triggers == null) return false;
        foreach (var trigger in triggers)
            if (trigger != null && !trigger.IsDestroyed && trigger.ShouldNotice())
                return true;
        return false;
    }
}

/// <summary>
/// The red dot over an icon; <see cref="MBNoticeJumpIcon"/> shows and hides it. The first time it is shown it
/// starts hopping for good (from where it sits, by the height of its own box); the hop ends with the dot.
/// </summary>
public sealed class UIMergeDot : Component
{
    Solvane.Engine.Tweening.Sequence? mTween;

    /// <summary>Whether the dot's hop has started.</summary>
    public bool isBouncing => mTween != null;

    protected override void OnEnable()
    {
        if (mTween != null || Node.Engine == null) return;
        mTween = TweenUtility.CreateNoticeTween(Node, Node.LocalPosition, Node.RectTransform?.Rect.Height ?? 0f);
    }
}

/// <summary>
/// Shows the red dot among its children while any notice trigger on its own node asks for attention.
/// It listens to its triggers for its whole life (they live on the same node and end with it).
/// </summary>
public sealed class MBNoticeJumpIcon : Component
{
    UIMergeDot? mDot;
    MBNoticeIconTrigger[] mChilds = [];

    protected override void Awake()
    {
        mDot = Node.GetComponentInChildren<UIMergeDot>(includeInactive: true);
        var triggers = new List<MBNoticeIconTrigger>();
        Node.GetComponents(triggers);
        mChilds = [.. triggers];
        foreach (var trigger in mChilds)
            trigger.onStateChange += RefreshNotice;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    /// <summary>Looks at every trigger again; which one changed does not matter.</summary>
    public void RefreshNotice(MBNoticeIconTrigger trigger) => Refresh();

    void Refresh()
    {
        if (mDot != null && Node.IsAlive(mDot.Node))
            mDot.Node.SetActive(_ShouldNotice());
    }

    /// <summary>True as soon as one trigger asks for attention; the ones after it are not asked.</summary>
    public bool _ShouldNotice() => MBNoticeIconTrigger.Evaluate(mChilds);
}
