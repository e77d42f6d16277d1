/*
 * Checks the delivery rules as plain functions, with no game or server started: address checks and
 * joining, region lists parsed from JSON text, and prize orders turned into badges, deadlines and
 * a sorted list. Time is passed in as bare seconds, so a case can sit exactly on either side of a
 * deadline. The badge and list tests share one in-memory order type, and the list test builds
 * event and pass rows on the spot because the sort depends on them.
 */
using Config;
using Gamekitdata;
using SolvaneMerge;
using PackageState = SolvaneMerge.DeliveryOrders.PackageState;

namespace Solvane.Game.Tests.Events;

/// <summary>The address form's rules, the region lists, and how the delivery list states and orders prize orders.</summary>
public sealed class DeliveryRulesTests
{
    /// <summary>
    /// Each refused row spoils one field and leaves the other three valid, so a failing row points
    /// at the one rule that broke.
    /// </summary>
    [Theory]
    [InlineData("Rosa Lane", "07700900123", "England, Cornwall, Truro", "1 Quay Street", true)]
    [InlineData("Rosa Lane", "0770090012", "England", "1 Quay Street", false)]     // 10 digits
    [InlineData("Rosa Lane", "077009001234", "England", "1 Quay Street", false)]   // 12 digits
    [InlineData("Rosa Lane", "0770090012a", "England", "1 Quay Street", false)]    // a letter
    [InlineData("Rosa Lane", "0770090 123", "England", "1 Quay Street", false)]    // a blank
    [InlineData("Rosa Lane", "077009001２3", "England", "1 Quay Street", false)]    // a full-width digit is no 0-9
    [InlineData("   ", "07700900123", "England", "1 Quay Street", false)]
    [InlineData("Rosa Lane", "07700900123", " ", "1 Quay Street", false)]
    [InlineData("Rosa Lane", "07700900123", "England", "\t", false)]
    [InlineData("Rosa\nLane", "07700900123", "England", "1 Quay Street", false)]    // a pasted line break
    [InlineData("Rosa Lane", "07700900123", "England", "1 Quay\u0000Street", false)]
    public void An_address_needs_a_name_an_11_digit_mobile_a_region_and_a_street_all_free_of_control_characters(
        string name, string mobile, string region, string detail, bool valid) =>
        Assert.Equal(valid, AddressRules.IsValid(name, mobile, region, detail));

    [Fact]
    public void A_part_longer_than_its_bound_is_refused_and_one_at_the_bound_passes()
    {
        // Built from the constant, so the test follows when the bound changes; one more character
        // then tips the name over it.
        string at = new('x', AddressRules.kMaxContact);
        Assert.True(AddressRules.IsValid(at, "07700900123", "England", "1 Quay Street"));
        Assert.False(AddressRules.IsValid(at + "x", "07700900123", "England", "1 Quay Street"));
        Assert.False(AddressRules.IsValid("Rosa", "07700900123", "England", new string('y', AddressRules.kMaxDetail + 1)));
    }

    /// <summary>
    /// A null level adds no separator: a missing district leaves no trailing comma, and three nulls
    /// give an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("England", "Greater London", "Camden", "England, Greater London, Camden")]
    [InlineData("北京市", "市辖区", "东城区", "北京市, 东城区")]   // a municipality: its own districts, no city
    [InlineData("England", "Cornwall", null, "England, Cornwall")]        // a city without districts
    [InlineData(null, null, null, "")]
    public void The_region_text_joins_the_chosen_levels_and_leaves_a_municipalitys_city_out(string? province, string? city, string? district, string text) =>
        Assert.Equal(text, AddressRules.RegionText(province, city, district));

    [Fact]
    public void The_address_sent_is_the_region_then_the_street_under_the_name_and_mobile()
    {
        // Region and street share the single Detail field, joined by the same comma and blank that
        // separate the region's levels.
        var a = AddressRules.Build("Rosa Lane", "07700900123", "England, Cornwall, Truro", "1 Quay Street");
        Assert.Equal(("Rosa Lane", "07700900123", "England, Cornwall, Truro, 1 Quay Street"), (a.Contact, a.Mobile, a.Detail));
    }

    [Fact]
    public void Region_lists_take_an_arrays_values_and_an_objects_keys_in_the_order_written()
    {
        // Zed stands before Alpha so that a sorted result would fail. Village is an object, so its
        // keys are the names and the numbers 1 and 2 are ignored.
        var r = AddressRegions.Parse("""
            { "Zed": { "Town": ["North", "South"], "Village": { "Upper": 1, "Lower": 2 } },
              "Alpha": { "市辖区": ["East"] } }
            """);
        Assert.Equal(["Zed", "Alpha"], r.Names());
        Assert.Equal(["Town", "Village"], r.Names("Zed"));
        Assert.Equal(["North", "South"], r.Names("Zed", "Town"));
        Assert.Equal(["Upper", "Lower"], r.Names("Zed", "Village"));
        // An unknown name, or a step below the last level, gives an empty list instead of
        // throwing.
        Assert.Empty(r.Names("Nowhere"));
        Assert.Empty(r.Names("Zed", "Town", "North"));
    }

    [Fact]
    public void The_shipped_region_lists_have_cities_under_every_province()
    {
        var r = AddressRegions.Parse(AddressRegions.ShippedData());
        // Needed before the next check, which would pass on an empty list of provinces.
        Assert.NotEmpty(r.Names());
        Assert.All(r.Names(), p => Assert.NotEmpty(r.Names(p)));
    }

    /// <summary>
    /// The positional properties implement IDelivery, so a case can combine any status, address and
    /// event id without a server.
    /// </summary>
    sealed record Order(ulong orderId, int activityId, OrderStatus status, Address? address, string trackingNumber = "") : IDelivery;

    static readonly Address kFull = new() { Contact = "Rosa", Mobile = "07700900123", Detail = "England, 1 Quay Street" };

    /// <summary>
    /// Without an address the state turns on now being greater than the deadline: with deadline
    /// 100, a now of 100 still gives NoAddress and 101 gives CustomService. With an address the
    /// status alone decides.
    /// </summary>
    [Theory]
    [InlineData(OrderStatus.OrderPaid, false, 100, 50, PackageState.NoAddress)]
    [InlineData(OrderStatus.OrderPaid, false, 100, 101, PackageState.CustomService)]
    [InlineData(OrderStatus.OrderProcessing, false, 100, 100, PackageState.NoAddress)]   // at the deadline itself it is not past
    [InlineData(OrderStatus.OrderPaid, true, 100, 500, PackageState.Processing)]         // an address: the deadline no longer matters
    [InlineData(OrderStatus.OrderProcessing, true, 100, 50, PackageState.Processing)]
    [InlineData(OrderStatus.OrderShipped, true, 100, 50, PackageState.Shipped)]
    [InlineData(OrderStatus.OrderDelivered, true, 100, 50, PackageState.None)]
    public void An_orders_badge_follows_its_contact_its_deadline_and_its_status(OrderStatus status, bool contact, long deadline, long now, PackageState state) =>
        Assert.Equal(state, DeliveryOrders.StateOf(new Order(1, 1, status, contact ? kFull : null), deadline, now));

    [Fact]
    public void An_order_without_event_or_pass_row_never_passes_its_deadline()
    {
        // A null deadline means no limit, so even the largest possible time leaves the order open
        // for an address.
        Assert.Equal(PackageState.NoAddress, DeliveryOrders.StateOf(new Order(1, 1, OrderStatus.OrderPaid, null), null, long.MaxValue));
        // The event's end alone makes no deadline; without the pass row it stays null.
        Assert.Null(new DeliveryOrders.Rows(new SEBasicConfig { EndTime = 10 }, null).deadline);
    }

    [Fact]
    public void The_deadline_is_the_events_end_plus_the_passs_fill_in_hours_rounded_down_to_the_second()
    {
        // 1.5001 hours are 5,400.36 seconds; the fraction is dropped, which leaves 5,400 to add to
        // the end.
        var rows = new DeliveryOrders.Rows(new SEBasicConfig { EndTime = 1_000 }, new BpConfig { Lastfilltime = 1.5001f });
        Assert.Equal(1_000 + 5_400, rows.deadline);
    }

    [Fact]
    public void The_list_leaves_out_unpaid_and_invalid_orders_and_puts_what_needs_the_player_first_then_newer_events()
    {
        // Activity ids stand for events that started at id × 100; every deadline is at second 1,000.
        var orders = new List<IDelivery>
        {
            new Order(1, 3, OrderStatus.OrderShipped, kFull, "T-1"),
            new Order(2, 3, OrderStatus.OrderPending, null),
            new Order(3, 3, OrderStatus.OrderInvalid, null),
            new Order(4, 3, OrderStatus.OrderNone, null),
            new Order(5, 2, OrderStatus.OrderProcessing, kFull),
            new Order(6, 5, OrderStatus.OrderProcessing, kFull),
            new Order(7, 4, OrderStatus.OrderPaid, new Address { Contact = "Rosa" }),   // a contact but no street: still to fill in
            new Order(8, 1, OrderStatus.OrderDelivered, kFull),
            new Order(9, 0, OrderStatus.OrderPaid, kFull),
        };
        // The pass row's fill-in time stays at zero, so the deadline equals the event's end.
        DeliveryOrders.Rows Rows(IDelivery o) => new(new SEBasicConfig { StartTime = o.activityId * 100, EndTime = 1_000 }, new BpConfig());
        // The state outranks the event's age: order 5 is being packed and precedes shipped order
        // 1, though its event started earlier (200 against 300). Within one state the newer event
        // leads, so 6 (start 500) precedes 5. Order 9, with activity id 0 and start 0, comes last
        // in spite of its full address.
        Assert.Equal([7ul, 6, 5, 1, 8, 9], DeliveryOrders.Listed(orders, 500, Rows).Select(o => o.orderId));
        // Past the deadline the order without its street moves ahead of everything.
        var late = DeliveryOrders.Listed(orders.Append(new Order(10, 9, OrderStatus.OrderPaid, null)), 2_000, Rows);
        // At 2,000 both orders lack a street and are past second 1,000, so the event's start
        // decides: 900 for order 10, 400 for order 7.
        Assert.Equal([10ul, 7], late.Take(2).Select(o => o.orderId));
    }
}
