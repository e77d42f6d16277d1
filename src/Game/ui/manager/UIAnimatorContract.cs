using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// What the manager needs of a window's animator: the triggers "Show", "ShowStack" and "Hide", the
/// number of parameters (more than 2 means it has a stacked-show animation), and the end of the show
/// and hide states, reported with <see cref="MSG.UI_SHOW_ANIM_DONE"/> and <see cref="MSG.UI_HIDE_ANIM_DONE"/>.
/// </summary>
public interface IUIAnimator
{
    Node Node { get; }
    int ParameterCount { get; }
    void SetTrigger(string name);
}

/// <summary>Tells the window manager that a show or hide animation ended.</summary>
public static class SMB_OnPostOpen
{
    public static void OnStateExit(IUIAnimator animator) => MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>().Dispatch(animator);
}

/// <inheritdoc cref="SMB_OnPostOpen"/>
public static class SMB_OnPostClose
{
    public static void OnStateExit(IUIAnimator animator) => MessageCenter.Get<MSG.UI_HIDE_ANIM_DONE>().Dispatch(animator);
}
