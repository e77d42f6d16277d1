using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The board of an event's board window: the event's world is put on the board view while the window is open
/// and taken off when it closes, and the board view runs a frame each frame the game runs.
/// </summary>
public sealed class EventBoardView
{
    MBBoardView? mView;
    bool mPushed;

    /// <summary>Finds and sets up the window's board ("Content/CompBoard").</summary>
    public void Setup(Node window)
    {
        mView = window.Find("Content/CompBoard")?.GetComponent<MBBoardView>();
        mView?.Setup();
    }

    public void Enter(MergeWorld world, int actId)
    {
        BoardViewWrapper.PushWorld(world, actId);
        mPushed = true;
        mView?.OnBoardEnter(world);
    }

    public void Leave()
    {
        if (!mPushed) return;
        mPushed = false;
        mView?.OnBoardLeave();
        BoardViewWrapper.PopWorld();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of the board view; false (nothing run) while the game is paused.</summary>
    public static bool Step(float dt)
    {
        if (Game.Instance is { } g && !g.isRunning) return false;
        BoardViewManager.Instance.Update(dt);
        return true;
    }
}
