using System.Collections;
using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The timed event's board as a scene state: it loads the resources of the event's world, opens the top bar
/// and the event's board window when entered, is ready once both are open, and closes them when left.
/// </summary>
public sealed class GameEventMergeState(global::Game game) : GameState
{
    readonly TimedEventsMan mEvents = game.GetManager<TimedEventsMan>();

    Merge.MergeWorld? world => mEvents.world;

    public override IEnumerator ATLoadResource()
    {
        UIEventMerge.Register();
        return GameMainMergeState.CoLoadWithBoard(base.ATLoadResource(), () => world);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MainMergeWindows.Register();
        UIEventMerge.Register();
        UIConfig.UITopBar.Open();
        UIEventMerge.res.Open();
    }

    public override bool IsReady() =>
        windows is { } w && w.IsOpen(UIConfig.UITopBar) && w.IsOpen(UIEventMerge.res);

    public override void OnExit()
    {
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            UIEventMerge.res.Close();
        }
        base.OnExit();
    }
}
