using System.Collections;
using Config;
using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The scene state of the versus event's own board: it builds the board when the entry item waits on the main
/// board, loads the board's item art, opens the top bar and the versus board window, registers the event's board
/// bonus handlers, and checks every second whether the event has run out while its board is shown.
/// </summary>
public sealed class GamePvpEventMergeState(ActivityMan events) : GameState
{
    Lifetime? mEntered;

    ActivityEvent? pvp => events.Lookup(ActivityType.PvpEvent);

    public override IEnumerator ATLoadResource()
    {
        VersusWindows.Register();
        return GameMainMergeState.CoLoadWithBoard(base.ATLoadResource(), () =>
        {
            var e = pvp;
            e?.World?.TryInit();
            return e?.World?.World;
        });
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MainMergeWindows.Register();
        VersusWindows.Register();
        UIConfig.UITopBar.Open();
        SeasonWindows.Open(UIConfig.UIPvpEventMerge, PvpEvent.WindowVariant);
        mEntered = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(CheckEnding, mEntered);
        (pvp as IPvpEventOwner)?.SetupBonusHandler();
    }

    /// <summary>An event that ends while its board is shown is noticed here.</summary>
    public void CheckEnding() => pvp?.Notice?.Check(sync: false, init: true);

    public override bool IsReady() =>
        windows is { } w && w.IsOpen(UIConfig.UITopBar) && w.IsOpen(UIConfig.UIPvpEventMerge);

    public override void OnExit()
    {
        mEntered?.Dispose();
        mEntered = null;
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            UIConfig.UIPvpEventMerge.Close();
        }
        base.OnExit();
    }
}
