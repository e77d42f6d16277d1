using System.Security.Cryptography;
using System.Text;

namespace netutils;

/// <summary>
/// How a call with a token is signed, the same on both ends: the login hands the client a key of its session,
/// and every request carries its send time (Unix milliseconds) and an HMAC-SHA256 over the call's path, the
/// token, the send time and the body. The reply's signature covers the request's signature and the reply body,
/// so a reply cannot be moved to another request. Signatures are lower-case hex.
/// </summary>
public static class RequestSigning
{
    public const string kSendTimeHeader = "x-send-time";
    public const string kSignHeader = "x-request-sign";
    public const string kReplySignHeader = "x-sign";
    /// <summary>The path every call with a token goes to, followed by the call's name.</summary>
    public const string kTokenPathPrefix = "/api/v1/auto/";

    public static string SignRequest(string key, string path, string token, long sendMs, ReadOnlySpan<byte> body)
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(key));
        mac.AppendData(Encoding.UTF8.GetBytes($"{path}\n{token}\n{sendMs.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n"));
        mac.AppendData(body);
        return Convert.ToHexStringLower(mac.GetHashAndReset());
    }

    public static string SignReply(string key, string requestSign, ReadOnlySpan<byte> reply)
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(key));
        mac.AppendData(Encoding.UTF8.GetBytes(requestSign + "\n"));
        mac.AppendData(reply);
        return Convert.ToHexStringLower(mac.GetHashAndReset());
    }

    /// <summary>Whether <paramref name="given"/> is <paramref name="expected"/>, compared in constant time.</summary>
    public static bool Matches(string expected, string? given) =>
        given != null && given.Length == expected.Length
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
}
