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
        StandInWindows.Register();
        // The item art is made in code: no asset groups to load.
        yield return SimpleAsyncTask.AlwaysSuccess;
        GameAudio.PlayBoardMusic(GameManagers.Get<MainMergeMan>("MainMergeMan")?.world?.activeBoard.boardId ?? 0);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        StandInWindows.Register();
        UIConfig.UITopBar.Open();
        UIConfig.UIMainMerge.Open();
    }

    public override bool IsReady() =>
        UIManager.HasInstance && UIManager.Instance.IsOpen(UIConfig.UITopBar) && UIManager.Instance.IsOpen(UIConfig.UIMainMerge);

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
