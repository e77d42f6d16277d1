using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The objects the hall makes for every game that a game built without one still reads: the game's shell services, the
/// device's guest account (the desktop adapter's login) and the local notifications. Made as the hall makes them, with
/// no data folder; what the scope already holds is kept.
/// </summary>
public static class HallObjects
{
    public static ServiceScope AddTo(ServiceScope scope, SolvaneMerge.Game game)
    {
        if (scope.Find<ShellServices>() == null) scope.Add(game.services, owned: false);
        // The hall's objects read the game's clock, which the hall registers before it makes them.
        if (scope.Find<TimeProvider>() == null) scope.Add(game.services.time, owned: false);
        if (scope.Find<GameNet.IPlatformAccount>() == null)
            scope.Add<GameNet.IPlatformAccount>(new GameNet.DeviceGuestAccount(null, null));
        if (scope.Find<EL.Notification.GameNotificationsManager>() == null)
            scope.Add(new Node("hall").AddComponent<EL.Notification.GameNotificationsManager>());
        return scope;
    }
}
