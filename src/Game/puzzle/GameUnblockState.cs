using System.Collections;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The scene state of the block puzzle: entering it opens the puzzle window, leaving it closes the window. The state
/// is ready once the window is open and its level's blocks exist, so the loading curtain stays until then.
/// </summary>
public sealed class GameUnblockState : GameState
{
    public override IEnumerator ATLoadResource()
    {
        // The state has nothing of its own to load (the window's template loads when it opens); its task answers
        // as the base step's does.
        var wrapper = new SingleTaskWrapper();
        yield return wrapper;
        var inner = base.ATLoadResource();
        var step = inner.MoveNext() ? inner.Current as AsyncTaskBase : null;
        wrapper.SetTask(step);
        while (step is { keepWaiting: true }) yield return null;
        if (step == null || step.isSuccess) wrapper.ResolveSuccess();
        else wrapper.ResolveError();
    }

    public override void OnEnter()
    {
        base.OnEnter();
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(PuzzleWindows.UIUnblock);
    }

    public override void OnExit()
    {
        if (UIManager.HasInstance) UIManager.Instance.CloseWindow(PuzzleWindows.UIUnblock);
        base.OnExit();
    }

    /// <summary>The puzzle window is open and its level is loaded (a level that could not load counts too: the window then leaves for the map).</summary>
    public override bool IsReady() =>
        windows is { } w && w.IsOpen(PuzzleWindows.UIUnblock)
        && w.TryGetUI(PuzzleWindows.UIUnblock) is UIUnblock { isLevelLoaded: true } or UIUnblock { loadFailed: true };

    /// <summary>Into the puzzle through the loading pipeline (nothing while a scene change is under way).</summary>
    public static void Enter()
    {
        if (global::Game.Current is { isLoading: false } game) game.LoadAndTransit(new GameUnblockState());
    }

    /// <summary>Back to the map scene through the loading pipeline.</summary>
    public static void Leave()
    {
        if (global::Game.Current is { isLoading: false } game) game.LoadAndTransit(new GameSchoolState());
    }
}
