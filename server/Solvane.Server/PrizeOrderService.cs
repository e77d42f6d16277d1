using Dbstate;
using Gamekitdata;
using Google.Protobuf;

namespace Solvane.Server;

/// <summary>
/// The prize orders of shipped goods, kept per account in the server's database: a player's orders are
/// listed (all of them, or one activity's), and the player sets the delivery address of an order of their
/// own. Addresses are personal data: they are stored for shipping and never logged. Each activity's prize stock
/// is kept here too: a player snaps one unit up (a pending order of their own, taken from the stock once however
/// often they ask), and a snap-up is refused once the stock is gone. The operator sets a stock
/// (<see cref="SetStock"/>); an activity first asked about starts at <see cref="DefaultStock"/>. A snapped-up unit
/// that is not paid lapses after <see cref="kReservationSeconds"/> on the server's clock: its order turns invalid
/// and the unit goes back to the stock (see PrizeOrderService.Reservations.cs).
/// </summary>
public sealed partial class PrizeOrderService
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
        server.Handle<GameNet.QueryStockReq>(c => new GameNet.QueryStockResp
        {
            Num = service.Stock(ValidActivity(((GameNet.QueryStockReq)c.request).ActivityId)),
        });
        server.Handle<GameNet.SnapUpReq>(c => new GameNet.SnapUpResp
        {
            Order = service.SnapUp(c.account!, ValidActivity(((GameNet.SnapUpReq)c.request).ActivityId))
                ?? throw new CallRefusedException((int)GameNet.ErrorCode.SnapUpStockNotEnough, "the prize is sold out"),
        });
        server.Handle<GameNet.SetAddressReq>(c =>
        {
            var req = (GameNet.SetAddressReq)c.request;
            if (req.Address == null || string.IsNullOrWhiteSpace(req.Address.Detail))
                throw new CallRefusedException((int)GameNet.ErrorCode.SnapUpAddressInvalid, "no address given");
            // The form's rules hold here too; the refusal names the rule, never what was sent.
            if (AddressProblem(req.Address) is { } problem)
                throw new CallRefusedException((int)GameNet.ErrorCode.SnapUpAddressInvalid, problem);
            switch (service.StoreAddress(c.account!, req.OrderId, req.Address))
            {
                case AddressStore.NoSuchOrder: throw new CallRefusedException((int)GameNet.ErrorCode.RequestInvalid, "no such order");
                case AddressStore.AlreadySent: throw new CallRefusedException((int)GameNet.ErrorCode.SnapUpAddressInvalid, "the prize has already been sent");
            }
            return new GameNet.SetAddressResp();
        });
        return service;
    }

    long now => mTime.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The stock an activity starts with the first time anyone asks about it.</summary>
    public const int DefaultStock = 50;

    static int ValidActivity(int activityId) =>
        activityId >= 1 ? activityId : throw new CallRefusedException((int)GameNet.ErrorCode.RequestInvalid, "no such activity");

    static void EnsureStock(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, int activityId) =>
        Sql.Exec(db, tx, "INSERT INTO prize_stock(activity_id, num) VALUES (@act, @n) ON CONFLICT (activity_id) DO NOTHING;",
            ("@act", (long)activityId), ("@n", (long)DefaultStock));

    /// <summary>Sets an activity's stock (the operator's call; no player request reaches it).</summary>
    public void SetStock(int activityId, int num) => mDb.Write((db, tx) =>
    {
        EnsureStock(db, tx, activityId);
        return Sql.Exec(db, tx, "UPDATE prize_stock SET num = @n WHERE activity_id = @act;", ("@n", (long)Math.Max(0, num)), ("@act", (long)activityId));
    });

    /// <summary>The units left of an activity's prize.</summary>
    public int Stock(int activityId) => (int)mDb.Write((db, tx) =>
    {
        EnsureStock(db, tx, activityId);
        ExpireLapsed(db, tx, now);
        return Sql.Long(db, tx, "SELECT num FROM prize_stock WHERE activity_id = @act;", ("@act", (long)activityId));
    });

    /// <summary>
    /// Snaps one unit of an activity's prize up for <paramref name="account"/>: a pending order of theirs, the stock one
    /// lower. An account that already holds a live order of the activity gets that order again and takes nothing more.
    /// Null, nothing taken, when the stock is gone.
    /// </summary>
    public ActivityOrder? SnapUp(string account, int activityId)
    {
        long? id = mDb.Write((db, tx) =>
        {
            EnsureStock(db, tx, activityId);
            // The stock row is locked first, so that snap-ups of one activity take their turns.
            Sql.Exec(db, tx, "UPDATE prize_stock SET num = num WHERE activity_id = @act;", ("@act", (long)activityId));
            ExpireLapsed(db, tx, now);
            var held = Sql.Scalar(db, tx, "SELECT order_id FROM prize_orders WHERE account = @a AND activity_id = @act AND status <> @invalid ORDER BY order_id LIMIT 1;",
                ("@a", account), ("@act", (long)activityId), ("@invalid", (long)(int)OrderStatus.OrderInvalid));
            if (held is not null and not DBNull) return Convert.ToInt64(held, System.Globalization.CultureInfo.InvariantCulture);
            if (Sql.Exec(db, tx, "UPDATE prize_stock SET num = num - 1 WHERE activity_id = @act AND num >= 1;", ("@act", (long)activityId)) != 1)
                return (long?)null;
            return Sql.Long(db, tx,
                "INSERT INTO prize_orders(account, activity_id, status, tracking, created, updated) VALUES (@a, @act, @s, '', @now, @now) RETURNING order_id;",
                ("@a", account), ("@act", (long)activityId), ("@s", (long)(int)OrderStatus.OrderPending), ("@now", now));
        });
        return id is { } o ? Orders(account, activityId).FirstOrDefault(x => x.OrderId == (ulong)o) : null;
    }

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
        mDb.Write((db, tx) => ExpireLapsed(db, tx, now));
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
