using Config;
using Gamekitdata;

namespace SolvaneMerge;

/// <summary>
/// What a delivery address must hold before it is sent: a name, a mobile number of exactly 11 decimal digits, the
/// region chosen in the picker and the street address. The game server checks the same again (and refuses what
/// the form lets through only when a client skips the form). Bounds are in UTF-16 units; no part may hold a
/// control character (a pasted tab or line break).
/// </summary>
public static class AddressRules
{
    public const int kMaxContact = 40, kMobileLength = 11, kMaxRegion = 120, kMaxDetail = 160;

    /// <summary>The separator between the region's levels and between the region and the street address.</summary>
    public const string kSeparator = ", ";

    /// <summary>The city name of a municipality's own districts, which the region text leaves out.</summary>
    public const string kMunicipalCity = "市辖区";

    static bool Text(string? s, int max) =>
        !string.IsNullOrWhiteSpace(s) && s.Length <= max && !s.Any(char.IsControl);

    /// <summary>Exactly 11 characters, every one a decimal digit 0-9.</summary>
    public static bool IsMobile(string? s) => s is { Length: kMobileLength } && s.All(c => c is >= '0' and <= '9');

    public static bool IsValid(string? name, string? mobile, string? region, string? detail) =>
        Text(name, kMaxContact) && IsMobile(mobile) && Text(region, kMaxRegion) && Text(detail, kMaxDetail);

    /// <summary>The address sent for an order: the region text, then the street address.</summary>
    public static Address Build(string name, string mobile, string region, string detail) =>
        new() { Contact = name, Mobile = mobile, Detail = region + kSeparator + detail };

    /// <summary>The region text of a choice in the picker: province, city and district; a municipality's city is left out.</summary>
    public static string RegionText(string? province, string? city, string? district) =>
        string.Join(kSeparator, new[] { province, city == kMunicipalCity ? null : city, district }.Where(p => !string.IsNullOrEmpty(p)));
}

/// <summary>
/// How the delivery list sees a prize order: the fill-in deadline (the event's end plus the pass's fill-in hours), the
/// state its badge shows, and its place in the list (orders that need the player first, newer events first).
/// </summary>
public static class DeliveryOrders
{
    /// <summary>The badges of a cell, in the order of their children; <see cref="None"/> shows none.</summary>
    public enum PackageState { NoAddress = 0, Processing = 1, Shipped = 2, CustomService = 3, None = 4 }

    /// <summary>The event row of an order and the pass row it names; either may be missing.</summary>
    public readonly record struct Rows(SEBasicConfig? act, BpConfig? pass)
    {
        /// <summary>The second by which the address must be given; none without both rows.</summary>
        public long? deadline => act == null || pass == null ? null : act.EndTime + (long)Math.Floor(pass.Lastfilltime * 3600.0);
    }

    public static Rows RowsOf(IDelivery order, global::Game? game = null)
    {
        var tables = (game ?? global::Game.Current).configMan;
        var act = tables.GetSEBasicConfigs().GetValueOrDefault(order.activityId);
        var pass = act == null ? null : tables.GetBpConfigs().FirstOrDefault(r => r.ActId == act.ActId);
        return new Rows(act, pass);
    }

    /// <summary>
    /// The badge of an order at second <paramref name="now"/>: without its address past the deadline the player is sent
    /// to customer service; without it before then, asked for the address; with it, the shipping state.
    /// </summary>
    public static PackageState StateOf(IDelivery o, long? deadline, long now)
    {
        if (DeliveryMan.AddressMissing(o.address)) return deadline < now ? PackageState.CustomService : PackageState.NoAddress;
        return o.status switch
        {
            OrderStatus.OrderPaid or OrderStatus.OrderProcessing => PackageState.Processing,
            OrderStatus.OrderShipped => PackageState.Shipped,
            _ => PackageState.None,
        };
    }

    /// <summary>The list's order: lower first. Orders without an address come first, those past their deadline before the rest.</summary>
    public static int Score(IDelivery o, long? deadline, long now)
    {
        if (DeliveryMan.AddressMissing(o.address)) return deadline < now ? 10 : 20;
        return o.status switch
        {
            OrderStatus.OrderProcessing => 30,
            OrderStatus.OrderShipped => 40,
            _ => 50,
        };
    }

    /// <summary>Whether the list shows the order: not before it is paid, and never an invalid one.</summary>
    public static bool IsListed(IDelivery o) => o.status > OrderStatus.OrderPending && o.status != OrderStatus.OrderInvalid;

    /// <summary>The listed orders in list order: by score, then by the event's start, newest first.</summary>
    public static List<IDelivery> Listed(IEnumerable<IDelivery> orders, long now, Func<IDelivery, Rows> rows) =>
        orders.Where(IsListed)
            .Select(o => (o, r: rows(o)))
            .OrderBy(x => Score(x.o, x.r.deadline, now))
            .ThenByDescending(x => x.r.act?.StartTime ?? 0)
            .Select(x => x.o)
            .ToList();
}
