using SolvaneMerge;

namespace GameNet;

/// <summary>
/// The client's side of taking paid orders in exactly once. The server hands out every paid order until the client
/// confirms it, so a lost reply or a game that stops mid-way costs nothing; the client, in turn, takes an order in
/// only the first time it sees it (by its through-cargo), remembers it in the device preferences, and confirms it
/// with its next delivery call. Once the server has answered a call that confirmed an order, the order is forgotten.
/// </summary>
public sealed class IAPDeliveryLedger(IKeyValueStore? store)
{
    public const string kKey = "IAPTakenOrders";
    readonly List<string> mTaken = Load(store);

    /// <summary>Orders taken in and not yet confirmed to the server.</summary>
    public IReadOnlyList<string> taken => mTaken;

    static List<string> Load(IKeyValueStore? store) =>
        store?.GetString(kKey) is { Length: > 0 } text ? [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries)] : [];

    /// <summary>The request of a delivery call: it confirms every order taken in so far.</summary>
    public DeliverCargoReq NextRequest()
    {
        var req = new DeliverCargoReq();
        req.Confirm.AddRange(mTaken);
        return req;
    }

    /// <summary>
    /// The answer to <paramref name="sent"/>: the orders it confirmed are done, the orders seen before are dropped from
    /// <paramref name="reply"/> (they were taken in already), and the new ones are remembered as taken before the
    /// game sees them.
    /// </summary>
    public DeliverCargoResp Take(DeliverCargoReq sent, DeliverCargoResp reply)
    {
        foreach (var pass in sent.Confirm) mTaken.Remove(pass);
        var fresh = reply.Clone();
        fresh.Deliveries.Clear();
        foreach (var d in reply.Deliveries)
        {
            string pass = d.Detail?.ThroughCargo ?? "";
            if (pass.Length > 0)
            {
                if (mTaken.Contains(pass) || sent.Confirm.Contains(pass)) continue;
                mTaken.Add(pass);
            }
            fresh.Deliveries.Add(d);
        }
        Save();
        return fresh;
    }

    void Save()
    {
        if (store == null) return;
        if (mTaken.Count == 0) store.Delete(kKey);
        else store.SetString(kKey, string.Join(',', mTaken));
        store.Save();
    }
}
