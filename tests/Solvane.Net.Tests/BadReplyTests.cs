/*
 * Feeds the client damaged, oversized or mismatched replies and checks that each ends in a result
 * code. A fault is queued on the test server, the next call receives it, and the response is
 * judged by its code, its body and the number of sends. Reading the envelope and reading the body
 * are separate steps, so a reply can have code 0 and still give no body.
 */
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>Replies that are broken in transit or on purpose end in a code, never in an exception or a hang.</summary>
public class BadReplyTests
{
    /// <summary>
    /// A readable envelope, used as raw material for the truncated case: cutting its last four
    /// bytes leaves length fields that promise more than is there.
    /// </summary>
    static byte[] GoodReply() => new netutils.RawPacket
    {
        Version = 1,
        RawAny = { new netutils.RawAny { Uri = "msg.HeartbeatResp", Raw = ByteString.CopyFromUtf8("0123456789"), PassThrough = "637000000000000000" } },
    }.ToByteArray();

    /// <summary>
    /// Code 0 belongs to replies whose envelope can be read; the others fail before a body is
    /// considered.
    /// </summary>
    public static TheoryData<string, long> Cases => new()
    {
        { "truncated envelope", 5 },
        { "garbage", 5 },
        { "huge length", 5 },
        { "empty body", 0 },
        { "over the size limit", 2 },
        { "refusal with garbage inside", 5 },
        { "answer of another type", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_reply_gives_its_code(string kind, long code)
    {
        using var net = new NetHarness(maxReplyBytes: 4096);
        net.SignIn("p");
        var good = GoodReply();
        // The fault is used up by the next reply. For the size case, 64 × 1024 = 65,536 bytes
        // stand against the 4,096 allowed above, which gives code 2.
        net.server.knobs.Next(kind switch
        {
            "truncated envelope" => ServerFault.Raw(good[..(good.Length - 4)]),
            "garbage" => ServerFault.Raw([0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x13, 0x37]),
            // rawAny (field 20, length-delimited) claiming about 4 GB
            "huge length" => ServerFault.Raw([0xA2, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x01]),
            "empty body" => ServerFault.Raw([]),
            "over the size limit" => ServerFault.Raw(new byte[64 * 1024]),
            "refusal with garbage inside" => new ServerFault(FaultKind.ReplyAs) { uri = "netutils.ErrorResponse", body = [0x0A, 0xFF, 0x01] },
            "answer of another type" => ServerFault.As("msg.LogResp", new LogReq { Tag = "not a heartbeat" }),
            _ => throw new ArgumentException(kind),
        });

        var resp = net.Call(new HeartbeatReq(), retryCount: 3);

        Assert.Equal(code, resp.errCode);
        // Three resends were allowed, but a reply that arrives broken is final, so one send is all
        // there is.
        Assert.Single(net.http.sends);
        // Asking for the body never throws, whatever arrived.
        var body = resp.GetBody<HeartbeatResp>();
        // With code 0 the body is left open; there the test asks only that reading it does not
        // throw.
        if (code != 0) Assert.Null(body);
        if (code != 0) Assert.NotEmpty(net.reports);
    }

    [Fact]
    public void A_body_that_is_not_the_asked_type_gives_null_not_an_exception()
    {
        using var net = new NetHarness();
        net.SignIn("p");
        // Bytes whose wire types clash with HeartbeatResp's unknown-field reading: an unterminated group.
        net.server.knobs.Next(new ServerFault(FaultKind.ReplyAs) { uri = "msg.HeartbeatResp", body = [0x0B] });
        var resp = net.Call(new HeartbeatReq());
        // The envelope itself is fine, so the call succeeds; the failure appears only when the
        // body is parsed.
        Assert.Equal(0, resp.errCode);
        Assert.Null(resp.GetBody<HeartbeatResp>());
    }
}
