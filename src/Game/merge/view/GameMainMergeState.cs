using System.Collections;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The scene state in which the player plays the main board: it opens the top bar and the main board window
/// and is ready once both are open.
/// </summary>
public sealed class GameMainMergeState : GameState
{
    public override IEnumerator ATLoadResource()
    {
        MainMergeWindows.Register();
        return CoLoadWithBoard(base.ATLoadResource(), () => (fsm ?? global::Game.Current).GetManager<MainMergeMan>().world);
    }

    /// <summary>
    /// A board state's load step: a wrapper task first, then the state's base load, then the art of the world
    /// <paramref name="world"/> picks once that load succeeded; the wrapper fails with the base load.
    /// </summary>
    public static IEnumerator CoLoadWithBoard(IEnumerator baseLoad, Func<Merge.MergeWorld?> world)
    {
        var wrapper = new SingleTaskWrapper();
        yield return wrapper;
        var baseTask = baseLoad.MoveNext() ? baseLoad.Current as AsyncTaskBase : null;
        if (baseTask != null)
        {
            wrapper.SetTask(baseTask);
            while (baseTask.keepWaiting) yield return null;
            if (!baseTask.isSuccess) { wrapper.ResolveError(); yield break; }
        }
        if (world() is { } w)
        {
            var load = CoLoadBoardResource(w, wrapper);
            while (load.MoveNext()) yield return load.Current;
        }
        if (wrapper.keepWaiting) wrapper.ResolveSuccess();
    }

    /// <summary>
    /// Loads the asset groups the icons of every item of the world name (on the board, in the bag and in the
    /// reward list), all started at once and awaited in order, then cross-fades to the board's music. A group
    /// that fails to load is skipped; a cancelled one cancels the wrapper and leaves the music as it was.
    /// Success is the caller's to report.
    /// </summary>
    public static IEnumerator CoLoadBoardResource(Merge.MergeWorld world, SingleTaskWrapper wrapperTask)
    {
        var groups = new List<string>();
        global::Game.Current.GetManager<MergeBoardMan>().FillResGroupForMergeWorld(world, groups);
        var tasks = groups.Select(EL.Resource.ResManager.LoadGroup).ToList();
        foreach (var task in tasks)
        {
            wrapperTask.SetTask(task);
            while (task.keepWaiting) yield return null;
            if (task.isCanceled)
            {
                wrapperTask.ResolveCancel();
                yield break;
            }
        }
        GameAudio.PlayBoardMusic(world.activeBoard.boardId);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MainMergeWindows.Register();
        UIConfig.UITopBar.Open();
        UIConfig.UIMainMerge.Open();
    }

    public override bool IsReady() =>
        windows is { } w && w.IsOpen(UIConfig.UITopBar) && w.IsOpen(UIConfig.UIMainMerge);

    public override void OnExit()
    {
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            UIConfig.UIMainMerge.Close();
        }
        base.OnExit();
    }
}
