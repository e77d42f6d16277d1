using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace netutils;

/// <summary>
/// How a call with a token is signed, the same on both ends: the login hands the client a key of its session,
/// and every request carries its send time (Unix milliseconds) and an HMAC-SHA256 over the call's path, the
/// token, the send time and the body. The reply's signature covers the request's signature and the reply body,
/// so a reply cannot be moved to another request. Signatures are lower-case hex.
/// </summary>
/// <remarks>Each signature is one pass over the signed bytes laid out in a pooled buffer: nothing is allocated but its text.</remarks>
public static class RequestSigning
{
    public const string kSendTimeHeader = "x-send-time";
    public const string kSignHeader = "x-request-sign";
    public const string kReplySignHeader = "x-sign";
    /// <summary>The path every call with a token goes to, followed by the call's name.</summary>
    public const string kTokenPathPrefix = "/api/v1/auto/";

    public static string SignRequest(string key, string path, string token, long sendMs, ReadOnlySpan<byte> body)
    {
        Span<char> time = stackalloc char[20];
        sendMs.TryFormat(time, out int timeLength, default, CultureInfo.InvariantCulture);
        return Sign(key, path, token, time[..timeLength], body);
    }

    public static string SignReply(string key, string requestSign, ReadOnlySpan<byte> reply) => Sign(key, requestSign, null, default, reply);

    /// <summary>The signature over each given text followed by a line end, then <paramref name="body"/>.</summary>
    static string Sign(string key, string first, string? second, ReadOnlySpan<char> third, ReadOnlySpan<byte> body)
    {
        var utf8 = Encoding.UTF8;
        int head = utf8.GetByteCount(first) + 1 + (second == null ? 0 : utf8.GetByteCount(second) + 1 + utf8.GetByteCount(third) + 1);
        byte[] rented = ArrayPool<byte>.Shared.Rent(head + body.Length);
        try
        {
            var data = rented.AsSpan(0, head + body.Length);
            int at = utf8.GetBytes(first, data);
            data[at++] = (byte)'\n';
            if (second != null)
            {
                at += utf8.GetBytes(second, data[at..]);
                data[at++] = (byte)'\n';
                at += utf8.GetBytes(third, data[at..]);
                data[at++] = (byte)'\n';
            }
            body.CopyTo(data[at..]);

            int keyLength = utf8.GetByteCount(key);
            Span<byte> keyBytes = keyLength <= 256 ? stackalloc byte[keyLength] : new byte[keyLength];
            utf8.GetBytes(key, keyBytes);
            Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
            HMACSHA256.HashData(keyBytes, data, hash);
            CryptographicOperations.ZeroMemory(keyBytes);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Whether <paramref name="given"/> is <paramref name="expected"/>, compared in constant time.</summary>
    public static bool Matches(string expected, string? given) =>
        given != null && given.Length == expected.Length
        && CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected.AsSpan()), MemoryMarshal.AsBytes(given.AsSpan()));
}
