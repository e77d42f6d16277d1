using Gamekitdata;
using Google.Protobuf;

namespace Solvane.Server;

// The address rules of prize orders, and the operator's shipping of them.
public sealed partial class PrizeOrderService
{
    /// <summary>Bounds of an address's parts, in UTF-16 units: the client's form keeps to the same.</summary>
    public const int kMaxContact = 40, kMobileLength = 11, kMaxDetail = 300;

    /// <summary>What <see cref="StoreAddress"/> did.</summary>
    public enum AddressStore { Stored, NoSuchOrder, AlreadySent }

    static bool IsText(string s, int max) => !string.IsNullOrWhiteSpace(s) && s.Length <= max && !s.Any(char.IsControl);

    /// <summary>
    /// Why an address cannot be stored, or null: a name and a street address each present, within bounds and free of
    /// control characters, and a mobile number of exactly 11 decimal digits. The reason names the rule only.
    /// </summary>
    public static string? AddressProblem(Address a)
    {
        if (!IsText(a.Contact, kMaxContact)) return "the name is missing, too long or holds control characters";
        if (a.Mobile is not { Length: kMobileLength } m || !m.All(c => c is >= '0' and <= '9')) return "the mobile number is not 11 digits";
        if (!IsText(a.Detail, kMaxDetail)) return "the address is missing, too long or holds control characters";
        return null;
    }

    /// <summary>
    /// Stores the address of one of the account's own orders while the prize has not left: an order that has shipped,
    /// arrived or been cancelled keeps the address it has. Nothing is stored for another account's order.
    /// </summary>
    public AddressStore StoreAddress(string account, ulong orderId, Address address) => mDb.Write((db, tx) =>
    {
        int stored = Sql.Exec(db, tx,
            "UPDATE prize_orders SET address = @ad, updated = @now WHERE order_id = @o AND account = @a AND status NOT IN (@shipped, @delivered, @invalid);",
            ("@ad", address.ToByteArray()), ("@now", now), ("@o", (long)orderId), ("@a", account),
            ("@shipped", (long)(int)OrderStatus.OrderShipped), ("@delivered", (long)(int)OrderStatus.OrderDelivered), ("@invalid", (long)(int)OrderStatus.OrderInvalid));
        if (stored == 1) return AddressStore.Stored;
        var mine = Sql.Scalar(db, tx, "SELECT 1 FROM prize_orders WHERE order_id = @o AND account = @a;", ("@o", (long)orderId), ("@a", account));
        return mine is null or DBNull ? AddressStore.NoSuchOrder : AddressStore.AlreadySent;
    });

    /// <summary>
    /// The operator moves an order on (to processing, shipped with its tracking number, delivered); false when there is no
    /// such order. No player request reaches it.
    /// </summary>
    public bool Advance(ulong orderId, OrderStatus status, string tracking = "") => mDb.Write((db, tx) =>
        Sql.Exec(db, tx, "UPDATE prize_orders SET status = @s, tracking = @t, updated = @now WHERE order_id = @o;",
            ("@s", (long)(int)status), ("@t", tracking ?? ""), ("@now", now), ("@o", (long)orderId)) == 1);
}
