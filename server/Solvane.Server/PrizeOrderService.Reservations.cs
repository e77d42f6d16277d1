using System.Data.Common;
using Dbstate;
using Gamekitdata;

namespace Solvane.Server;

// How long a snapped-up prize waits for its payment, and what a payment does to it.
public sealed partial class PrizeOrderService
{
    /// <summary>
    /// Seconds a snapped-up unit stays reserved for its player without a payment, on the server's clock. The game counts
    /// its own payment window down from its reservation (two hours in the shipped pass); the server keeps the unit an
    /// hour longer, so a payment begun at the last moment on a clock a little behind still finds its order.
    /// </summary>
    public const long kReservationSeconds = 3 * 3600;

    /// <summary>
    /// The store products that pay a reserved prize (the battle pass's plus-x). Such a product is sold only against a
    /// reservation, and only such a product's payment pays a reservation: a cheaper product cannot pay a prize.
    /// </summary>
    public static readonly IReadOnlySet<string> PrizeProducts = new HashSet<string>(StringComparer.Ordinal) { "com.solvane.bp.plusx" };

    /// <summary>Lapsed orders turned invalid in one pass at most; the rest wait for the next call.</summary>
    const int kExpireBatch = 500;

    /// <summary>
    /// Unpaid orders older than <see cref="kReservationSeconds"/> (counted from their last change: the snap-up, or the
    /// start of a payment) turn invalid and give their unit back to their activity's stock. An order is taken back
    /// once: the status it must still have is part of the update, so two servers sweeping at once cannot both return it.
    /// Answers the number of orders that lapsed.
    /// </summary>
    internal static int ExpireLapsed(DbConnection db, DbTransaction tx, long now)
    {
        var lapsed = new List<long>();
        using (var cmd = Sql.Command(db, tx,
            "UPDATE prize_orders SET status = @invalid, updated = @now WHERE order_id IN (SELECT order_id FROM prize_orders WHERE status = @pending AND updated <= @cut ORDER BY order_id LIMIT @n) AND status = @pending RETURNING activity_id;",
            ("@invalid", (long)(int)OrderStatus.OrderInvalid), ("@now", now), ("@pending", (long)(int)OrderStatus.OrderPending),
            ("@cut", now - kReservationSeconds), ("@n", (long)kExpireBatch)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) lapsed.Add(r.Long(0));
        foreach (var (activity, count) in lapsed.GroupBy(a => a).Select(g => (g.Key, g.Count())))
            Sql.Exec(db, tx, "UPDATE prize_stock SET num = num + @n WHERE activity_id = @act;", ("@n", (long)count), ("@act", activity));
        return lapsed.Count;
    }

    /// <summary>Turns lapsed reservations back into stock now (each call of the service does it as well); answers how many lapsed.</summary>
    public int ExpireReservations() => mDb.Write((db, tx) => ExpireLapsed(db, tx, now));

    /// <summary>
    /// A payment opens: a prize product needs prize order <paramref name="orderId"/> (another product's order number is not a prize order);
    /// the order must be <paramref name="account"/>'s own and still waiting for its payment; its reservation then runs again from now, so that a slow store does not lose it.
    /// Refused with <c>SnapUpTimeExpired</c> when the reservation has lapsed or was paid, <c>RequestInvalid</c> when the
    /// account has no such order.
    /// </summary>
    internal static void OpenPayment(DbConnection db, DbTransaction tx, string account, string productId, ulong orderId, long now)
    {
        // Another product's order number is its own (a pack's place in its offer), not a prize order.
        if (!PrizeProducts.Contains(productId)) return;
        if (orderId == 0) throw new CallRefusedException((int)GameNet.ErrorCode.RequestInvalid, "this product pays a reserved prize: name the reservation");
        ExpireLapsed(db, tx, now);
        var status = Sql.Scalar(db, tx, "SELECT status FROM prize_orders WHERE order_id = @o AND account = @a;", ("@o", (long)orderId), ("@a", account));
        if (status is null or DBNull)
            throw new CallRefusedException((int)GameNet.ErrorCode.RequestInvalid, "no such order");
        if (Convert.ToInt32(status, System.Globalization.CultureInfo.InvariantCulture) != (int)OrderStatus.OrderPending)
            throw new CallRefusedException((int)GameNet.ErrorCode.SnapUpTimeExpired, "the reservation is no longer payable");
        Sql.Exec(db, tx, "UPDATE prize_orders SET updated = @now WHERE order_id = @o;", ("@now", now), ("@o", (long)orderId));
    }

    /// <summary>
    /// The store reports the payment of prize order <paramref name="orderId"/> (inside the payment's own transaction): a
    /// pending order of the account is paid once. An order that lapsed while the store took its time takes a unit from
    /// the stock again and is paid, when a unit is left; otherwise it stays invalid (the purchase itself is still
    /// delivered). Answers whether the order is paid now.
    /// </summary>
    internal static bool MarkPaid(DbConnection db, DbTransaction tx, string account, ulong orderId, long now)
    {
        var pending = (long)(int)OrderStatus.OrderPending;
        if (Sql.Exec(db, tx, "UPDATE prize_orders SET status = @paid, updated = @now WHERE order_id = @o AND account = @a AND status = @pending;",
                ("@paid", (long)(int)OrderStatus.OrderPaid), ("@now", now), ("@o", (long)orderId), ("@a", account), ("@pending", pending)) == 1)
            return true;
        var act = Sql.Scalar(db, tx, "SELECT activity_id FROM prize_orders WHERE order_id = @o AND account = @a AND status = @invalid;",
            ("@o", (long)orderId), ("@a", account), ("@invalid", (long)(int)OrderStatus.OrderInvalid));
        if (act is null or DBNull) return false;
        if (Sql.Exec(db, tx, "UPDATE prize_stock SET num = num - 1 WHERE activity_id = @act AND num >= 1;", ("@act", act)) != 1) return false;
        return Sql.Exec(db, tx, "UPDATE prize_orders SET status = @paid, updated = @now WHERE order_id = @o;",
            ("@paid", (long)(int)OrderStatus.OrderPaid), ("@now", now), ("@o", (long)orderId)) == 1;
    }
}
