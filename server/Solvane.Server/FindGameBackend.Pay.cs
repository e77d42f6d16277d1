/*
 * Answers the "pay" route's three messages, which Answer hands over inside one database call. The
 * account comes from the login cookie, never from the message, so a player reaches only orders
 * looked up under that account. Each handler checks the message's shape, then leaves the order's
 * state to the shared FindGameOrders; a Refused thrown here becomes the reply's errorId.
 */
using System.Text.Json.Nodes;

namespace Solvane.Server;

/// <summary>
/// The find game's store orders: open one for a product, list the paid ones ("purchases": order and product, so the
/// client credits them before it confirms), confirm those taken in ("prodIds": the products of the orders confirmed).
/// </summary>
public sealed partial class FindGameBackend
{
    public const string kNoSuchProduct = "NoSuchProduct";

    /// <summary>
    /// Set and loaded in the constructor, before the routes are mapped.
    /// </summary>
    public FindGameOrders orders { get; }

    JsonObject MakeOrder(Call call)
    {
        var product = Text(call.msg, "productId");
        // The pattern also fails on null, so a missing or non-text id is refused here too.
        if (product is not { Length: > 0 and <= 128 }) throw new Refused(kInvalidParam, "an order without a product id");
        var pass = orders.Open(call.account!, product) ?? throw new Refused(kNoSuchProduct, "the find game sells no product " + product);
        return new JsonObject { ["orderId"] = pass, ["serverId"] = GiftCodeService.kServerId };
    }

    JsonObject QueryPay(Call call)
    {
        var list = new JsonArray();
        foreach (var (pass, product) in orders.Paid(call.account!))
            list.Add(new JsonObject { ["orderId"] = pass, ["productId"] = product });
        return new JsonObject { ["purchases"] = list };
    }

    JsonObject ConfirmPay(Call call)
    {
        if (call.msg["orderIds"] is not JsonArray ids) throw new Refused(kInvalidParam, "a confirmation without its order ids");
        if (ids.Count > FindGameOrders.kMaxConfirms) throw new Refused(kInvalidParam, "a confirmation of " + ids.Count + " orders");
        var passes = new List<string>();
        // One bad id refuses the whole confirmation before any order is touched.
        foreach (var id in ids)
            if (id is JsonValue v && v.TryGetValue<string>(out var s) && s.Length is > 0 and <= 64) passes.Add(s);
            else throw new Refused(kInvalidParam, "an order id that is not a short text");
        // Read before Confirm, so products are looked up among the orders paid until then;
        // ToDictionary throws on a repeated pass.
        var products = orders.Paid(call.account!).ToDictionary(o => o.pass, o => o.productId, StringComparer.Ordinal);
        int confirmed = orders.Confirm(call.account!, passes);
        // Distinct works on orders, not products: ids A, A, B, X, with A and B both paid for P and
        // X not listed, give [P, P].
        var delivered = new JsonArray([.. passes.Distinct(StringComparer.Ordinal).Where(products.ContainsKey).Select(p => (JsonNode?)products[p])]);
        return new JsonObject { ["confirmed"] = confirmed, ["prodIds"] = delivered };
    }
}
