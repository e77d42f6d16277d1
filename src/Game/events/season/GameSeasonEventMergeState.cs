using System.Collections;
using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The scene state of the season event's own board: it builds the board when the entry item waits on the main
/// board, loads the board's item art, opens the top bar and the season board window, and checks every second
/// whether the event has run out while its board is shown.
/// </summary>
public sealed class GameSeasonEventMergeState(ActivityMan events) : GameState
{
    Lifetime? mEntered;

    SeasonEvent? season => events.Season;

    public override IEnumerator ATLoadResource()
    {
        SeasonWindows.Register();
        // The own board is built here when the entry item waits on the main board.
        return GameMainMergeState.CoLoadWithBoard(base.ATLoadResource(), () =>
        {
            var e = season;
            e?.World?.TryInit();
            return e?.World?.World;
        });
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MainMergeWindows.Register();
        SeasonWindows.Register();
        UIConfig.UITopBar.Open();
        SeasonWindows.Open(SeasonWindows.boardRes, season?.Id ?? 0);
        mEntered = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(CheckEnding, mEntered);
    }

    /// <summary>An event that ends while its board is shown is noticed here.</summary>
    public void CheckEnding() => season?.Notice?.Check(sync: false, init: true);

    public override bool IsReady() =>
        windows is { } w && w.IsOpen(UIConfig.UITopBar) && w.IsOpen(SeasonWindows.boardRes);

    public override void OnExit()
    {
        mEntered?.Dispose();
        mEntered = null;
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            SeasonWindows.boardRes.Close();
        }
        base.OnExit();
    }
}
