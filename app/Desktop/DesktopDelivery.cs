using Gamekitdata;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>The delivery looks (--open deliverylist and the address forms): puts the player's prize orders on the desktop's own local server.</summary>
sealed class LocalPrizeOrderSeeder(Task<DesktopNet.LocalServer> server) : IPrizeOrderSeeder
{
    public ulong AddOrder(ulong uid, int activityId, OrderStatus status, string tracking, Address? address)
    {
        if (!server.IsCompletedSuccessfully || uid == 0) return 0;
        var game = server.Result.server;
        if (game.store.FindPlayerByUid(uid)?.account is not { } account) return 0;
        ulong id = game.prizeOrders.AddOrder(account, activityId, status, tracking);
        if (address != null) game.prizeOrders.SetAddress(account, id, address);
        return id;
    }
}
