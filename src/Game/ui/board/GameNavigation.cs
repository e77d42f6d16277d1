using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The map's side of navigation: leaving a board for the map and showing an order's task or area there.
/// The game's composition root registers the map screen's.
/// </summary>
public interface IMapNavigation
{
    /// <summary>Leaves the board for the map (the board's return button and the back key).</summary>
    void EnterMap();
    /// <summary>Shows the order's task on the map.</summary>
    void ShowTaskFocus(MergeOrder order);
    /// <summary>Shows the order's area on the map.</summary>
    void ShowAreaInfo(MergeOrder order);
}

/// <summary>
/// The running game's navigation: the main board through the game's scene states, the map through
/// <see cref="IMapNavigation"/>, item categories from the merge item manager.
/// </summary>
public sealed class GameNavigationHost(MergeManagers managers) : IUINavigationHost
{
    /// <summary>The map's navigation, which the hall registers before any game's managers are made.</summary>
    readonly IMapNavigation map = GameScope.Get<IMapNavigation>();

    public void EnterMainMerge()
    {
        // A request while the board is current or a state is loading is ignored.
        var game = Game.Current;
        if (game.state is not GameMainMergeState && !game.isLoading)
            game.LoadAndTransit(new GameMainMergeState());
    }

    public void EnterMap() => map.EnterMap();

    /// <summary>The running timed event: none, still running (its board), or over (its claim).</summary>
    public TimedEventStatus GetTimedEventStatus()
    {
        var events = TimedEventWindows.events;
        if (events.activeConfig == null) return TimedEventStatus.None;
        return TimedEventWindows.now < events.GetActiveEventEndTime() ? TimedEventStatus.Running : TimedEventStatus.Ended;
    }

    /// <summary>Enters the running timed event's board; a request while it is current or a state is loading is ignored.</summary>
    public void EnterTimedEventMerge()
    {
        var game = Game.Current;
        if (game.GetManager<TimedEventsMan>().world == null)
        {
            GameLog.UI.Here().Warning("no timed event runs");
            return;
        }
        if (game.state is not GameEventMergeState && !game.isLoading) game.LoadAndTransit(new GameEventMergeState(game));
    }

    public int GetItemCategoryId(int itemTid) => managers.mergeItemMan.GetItemCategoryId(itemTid);

    public bool IsUseChestDetailView(int itemTid) => ItemUtility.IsUseChestDetailView(managers.env, itemTid);

    /// <summary>The order's task on the map (the map's own, else the stand-in's toast).</summary>
    public static void ShowTaskFocus(MergeOrder order) => GameScope.Get<IMapNavigation>().ShowTaskFocus(order);

    /// <summary>The order's area on the map (the map's own, else the stand-in's toast).</summary>
    public static void ShowAreaInfo(MergeOrder order) => GameScope.Get<IMapNavigation>().ShowAreaInfo(order);
}
