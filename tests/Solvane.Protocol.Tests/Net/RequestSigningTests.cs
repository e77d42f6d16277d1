using System.Security.Cryptography;
using System.Text;
using netutils;

namespace Solvane.Protocol.Tests.Net;

/// <summary>
/// The signatures both ends compute, held against HMAC-SHA256 over the signed bytes as they are laid out: the path,
/// the token and the send time each followed by a line end, then the body (for a reply: the request's signature and a
/// line end, then the reply).
/// </summary>
public class RequestSigningTests
{
    static string Hmac(string key, string head, byte[] body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), (byte[])[.. Encoding.UTF8.GetBytes(head), .. body]));

    [Theory]
    [InlineData("k3y", "/api/v1/auto/msg.HeartbeatReq", "tok", 1_767_000_000_123L, 0)]
    [InlineData("ключ", "/api/v1/auto/msg.StoreReq", "", -1L, 20_000)]
    [InlineData("", "/p", "t\u00e9", long.MinValue, 3)]
    public void A_request_and_its_reply_are_signed_over_their_bytes_in_lower_case_hex(string key, string path, string token, long sendMs, int bodyLength)
    {
        byte[] body = [.. Enumerable.Range(0, bodyLength).Select(i => (byte)(i * 7))];
        string sign = RequestSigning.SignRequest(key, path, token, sendMs, body);
        Assert.Equal(Hmac(key, $"{path}\n{token}\n{sendMs.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n", body), sign);
        Assert.Equal(Hmac(key, sign + "\n", body), RequestSigning.SignReply(key, sign, body));
        // A long key (past what is kept on the stack) signs the same way.
        string longKey = new('k', 300);
        Assert.Equal(Hmac(longKey, sign + "\n", body), RequestSigning.SignReply(longKey, sign, body));
    }

    [Theory]
    [InlineData("ab12", "ab12", true)]
    [InlineData("ab12", "AB12", false)]
    [InlineData("ab12", "ab1", false)]
    [InlineData("ab12", "ab13", false)]
    [InlineData("ab12", null, false)]
    [InlineData("ab?2", "ab\u00e92", false)]
    public void A_signature_matches_only_its_exact_text(string expected, string? given, bool matches) =>
        Assert.Equal(matches, RequestSigning.Matches(expected, given));
}
