using EL;
using SolvaneMerge;

namespace GameNet;

/// <summary>
/// The session's managers of one game: the account record always, the network manager when the
/// game's services hold a game-server client (none when the game is played offline).
/// </summary>
public static class NetManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("AccountMan", () => new AccountMan(game));
        if (GameScope.Find<IHttpGameClient>() is not { } client)
            return;
        f.TryAdd("NetworkMan", () => new NetworkMan(game, client, new NetworkManOptions
        {
            platform = GameScope.Get<SolvaneMerge.Platform.PlatformSDK>(),
            accounts = GameScope.Get<SolvaneMerge.Platform.AccountCenter>(),
            store = (game as SolvaneMerge.Game)?.services.store,
        }));
    }
}
