using Dbstate;
using Gamekitdata;
using Google.Protobuf;

namespace Solvane.Server;

/// <summary>
/// The prize orders of shipped goods, kept per account in the server's database: a player's orders are
/// listed (all of them, or one activity's), and the player sets the delivery address of an order of their
/// own. Addresses are personal data: they are stored for shipping and never logged. This server holds no
/// prize stock, so orders are made by the operator (<see cref="AddOrder"/>), not by snapping one up.
/// </summary>
public sealed class PrizeOrderService
{

    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;

    public PrizeOrderService(IServerDatabase database, TimeProvider time)
    {
        mDb = database;
        mTime = time;
    }

    /// <summary>Serves the order list and the address call on <paramref name="server"/>.</summary>
    public static PrizeOrderService Register(GameServer server, TimeProvider time)
    {
        var service = new PrizeOrderService(server.database, time);
        server.Handle<GameNet.QueryOrderReq>(c => new GameNet.QueryOrderResp
        {
            Orders = { service.Orders(c.account!, ((GameNet.QueryOrderReq)c.request).ActivityId) },
        });
        server.Handle<GameNet.SetAddressReq>(c =>
        {
            var req = (GameNet.SetAddressReq)c.request;
            if (req.Address == null || string.IsNullOrWhiteSpace(req.Address.Detail))
                throw new CallRefusedException((int)GameNet.ErrorCode.SnapUpAddressInvalid, "no address given");
            if (!service.SetAddress(c.account!, req.OrderId, req.Address))
                throw new CallRefusedException((int)GameNet.ErrorCode.RequestInvalid, "no such order");
            return new GameNet.SetAddressResp();
        });
        return service;
    }

    long now => mTime.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Makes an order for <paramref name="account"/> and answers its id.</summary>
    public ulong AddOrder(string account, int activityId, OrderStatus status, string tracking = "")
    {
        return (ulong)mDb.Write((db, tx) => Sql.Long(db, tx,
            "INSERT INTO prize_orders(account, activity_id, status, tracking, created, updated) VALUES (@a, @act, @s, @t, @now, @now) RETURNING order_id;",
            ("@a", account), ("@act", (long)activityId), ("@s", (long)(int)status), ("@t", tracking), ("@now", now)));
    }

    /// <summary>The account's orders in the order they were made; <paramref name="activityId"/> 0 lists every activity's.</summary>
    public List<ActivityOrder> Orders(string account, int activityId)
    {
        return mDb.Read(db =>
        {
            using var cmd = Sql.Command(db, null,
                "SELECT order_id, activity_id, status, address, tracking, created, updated FROM prize_orders WHERE account = @a AND (@act = 0 OR activity_id = @act) ORDER BY order_id;",
                ("@a", account), ("@act", (long)activityId));
            using var r = cmd.ExecuteReader();
            var list = new List<ActivityOrder>();
            while (r.Read())
            {
                var o = new ActivityOrder
                {
                    OrderId = (ulong)r.Long(0), Zxid = account, ActivityId = r.Int(1), Status = (OrderStatus)r.Int(2),
                    TrackingNumber = r.GetString(4), CreateTime = r.Long(5), UpdateTime = r.Long(6),
                };
                if (!r.IsDBNull(3)) o.Address = Address.Parser.ParseFrom(r.Bytes(3));
                list.Add(o);
            }
            return list;
        });
    }

    /// <summary>Stores the address of one of the account's own orders; false when the account has no such order.</summary>
    public bool SetAddress(string account, ulong orderId, Address address)
    {
        return mDb.Write((db, tx) => Sql.Exec(db, tx, "UPDATE prize_orders SET address = @ad, updated = @now WHERE order_id = @o AND account = @a;",
            ("@ad", address.ToByteArray()), ("@now", now), ("@o", (long)orderId), ("@a", account)) == 1);
    }
}
