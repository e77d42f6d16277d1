using System.Text.Json;

namespace GameNet;

/// <summary>The server's choice of push-shop offer in a gift-bag reply's JSON payload.</summary>
public static class GiftBagReply
{
    /// <summary>
    /// The goods id the server chose: "code" 200 and a numeric "data"."pkg_id". Anything else (not
    /// JSON, not an object, another code, a missing or quoted or fractional id) is a refusal, and
    /// the shop offers its own choice.
    /// </summary>
    public static bool TryReadOffer(string? payload, out long pkgId)
    {
        pkgId = 0;
        if (string.IsNullOrEmpty(payload)) return false;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out int c) || c != 200
                || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("pkg_id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out pkgId))
            {
                pkgId = 0;
                NetLog.Net.Here().Warning("the server made no offer");
                return false;
            }
            return true;
        }
        catch (JsonException)
        {
            NetLog.Net.Here().Warning("the payload is not JSON");
            return false;
        }
    }
}
