/*
 * Sends marker secrets through failed and good login calls and then searches what the client
 * leaves behind: the log lines caught by Capture and the error reports collected in net.reports.
 * AssertClean looks for the markers as plain text and inside base64, because an encoded envelope
 * would hide them from a text search. The other tests call NetSecrets directly and check what
 * masking replaces, what it keeps, what it withholds, and that the caller's message stays as it
 * was.
 */
using System.Text;
using EL;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;


/// <summary>The platform session key and the bearer token never reach a log line or a report in the clear.</summary>
public class SecretMaskingTests
{
    const string kSessionKey = "sk-VERY-SECRET-1234";
    const string kToken = "tok-VERY-SECRET-5678";

    sealed class Capture : ILogSink
    {
        public readonly List<string> lines = new();
        /// <summary>
        /// The lock keeps the list intact if lines arrive from several threads at once.
        /// </summary>
        public void Write(Microsoft.Extensions.Logging.LogLevel level, string category, string line) { lock (lines) lines.Add(line); }
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters and do not throw, so an ASCII
    /// marker is still found in the middle of binary message data.
    /// </summary>
    static bool Holds(byte[] bytes, string secret) => Encoding.UTF8.GetString(bytes).Contains(secret, StringComparison.Ordinal);

    static void AssertClean(IEnumerable<NetworkErrorReport> reports, IEnumerable<string> lines)
    {
        foreach (var r in reports)
        {
            foreach (var text in new[] { r.message, r.requestText, r.responseText, r.requestBase64 })
            {
                Assert.DoesNotContain(kSessionKey, text);
                Assert.DoesNotContain(kToken, text);
            }
            foreach (var b64 in new[] { r.requestBase64, r.responseText })
            {
                // Empty text and a note that opens with '(' are not base64, and '(' is not in its
                // alphabet. Anything else has to decode, or the exception fails the test.
                if (b64.Length == 0 || b64.StartsWith('(')) continue;
                var bytes = Convert.FromBase64String(b64);
                Assert.False(Holds(bytes, kSessionKey), "session key inside the reported base64");
                Assert.False(Holds(bytes, kToken), "token inside the reported base64");
            }
        }
        foreach (var line in lines)
        {
            Assert.DoesNotContain(kSessionKey, line);
            Assert.DoesNotContain(kToken, line);
            foreach (var word in line.Split(' ', ':', ',', '[', ']'))
            {
                // Padded base64 has a length divisible by 4. A word of 12 characters holds at most
                // 9 bytes, too few for a marker of 19 or 20.
                if (word.Length < 16 || word.Length % 4 != 0) continue;
                // An ordinary word may have a fitting length and still not decode, and is then
                // passed over. A failed assertion is another exception type, so it is not
                // swallowed here.
                try
                {
                    var bytes = Convert.FromBase64String(word);
                    Assert.False(Holds(bytes, kSessionKey) || Holds(bytes, kToken), "secret inside a logged base64 text");
                }
                catch (FormatException) { }
            }
        }
    }

    [Fact]
    public void Auth_request_and_reply_are_masked_in_logs_and_reports()
    {
        var capture = new Capture();
        // Every line the client writes in this test goes to the capture of the test's own scope.
        using var scope = new Solvane.Engine.Services.ServiceScope("secret masking");
        scope.Add(GameLogging.Create(Microsoft.Extensions.Logging.LogLevel.Trace, capture));
        using var entered = scope.Enter();
        // Made after the scope is entered and, being declared last, disposed first, while the
        // scope is still in force.
        using var net = new NetHarness();
        net.server.Handle<AuthReq>(_ => new AuthResp { Token = kToken, Uid = 42 });
        var auth = new AuthReq { Zxid = "acc-1", SessionKey = kSessionKey };

        // A reply that fails its echo check is reported with the reply body (holding the token).
        net.server.knobs.Next(new ServerFault(FaultKind.WrongPassThrough));
        // The fault given to Next hits one call only, and 16 is the code the client returns for
        // the failed echo check.
        Assert.Equal(16, net.Call(auth, needToken: false).errCode);
        // A failed send is reported with the request's envelope (holding the session key).
        net.server.knobs.Next(ServerFault.Http(500));
        // The HTTP status is added to 10_000_000, so 500 becomes 10_000_500.
        Assert.Equal(10_000_500, net.Call(auth, needToken: false).errCode);
        // A garbled reply body.
        var good = new netutils.RawPacket { RawAny = { new netutils.RawAny { Uri = "msg.AuthResp", Raw = new AuthResp { Token = kToken }.ToByteString() } } }.ToByteArray();
        // With the last two bytes gone, the outer length runs past the end of the data and the
        // packet cannot be parsed.
        net.server.knobs.Next(ServerFault.Raw(good[..^2]));
        net.Call(auth, needToken: false);
        // And a good exchange.
        var ok = net.Call(auth, needToken: false);
        Assert.Equal(kToken, ok.GetBody<AuthResp>()!.Token);

        // One report for each of the three faulted calls; the good exchange adds none. The first
        // belongs to the failed echo check.
        Assert.Equal(3, net.reports.Count);
        var reported = netutils.RawPacket.Parser.ParseFrom(Convert.FromBase64String(net.reports[0].requestBase64));
        // The masked envelope must still parse, with only the secret replaced, so that the rest of
        // the report stays useful.
        Assert.Equal(NetSecrets.kMask, AuthReq.Parser.ParseFrom(reported.RawAny[0].Raw).SessionKey);
        Assert.Equal("acc-1", AuthReq.Parser.ParseFrom(reported.RawAny[0].Raw).Zxid);
        var reply = netutils.RawPacket.Parser.ParseFrom(Convert.FromBase64String(net.reports[0].responseText));
        Assert.Equal(NetSecrets.kMask, AuthResp.Parser.ParseFrom(reply.RawAny[0].Raw).Token);
        AssertClean(net.reports, capture.lines);
        // Shows that lines about the request were really captured. On an empty log AssertClean
        // would pass without checking a single line.
        Assert.Contains(capture.lines, l => l.Contains("_CalculateRequestBase64", StringComparison.Ordinal));
        Assert.Contains(capture.lines, l => l.Contains("RequestPost", StringComparison.Ordinal) && l.Contains(NetSecrets.kMask, StringComparison.Ordinal));
    }

    [Fact]
    public void Masking_keeps_other_fields_and_withholds_unknown_carried_messages()
    {
        var packet = new netutils.RawPacket
        {
            RawAny =
            {
                new netutils.RawAny { Uri = "msg.AuthReq", Raw = new AuthReq { Zxid = "z", SessionKey = kSessionKey }.ToByteString(), PassThrough = "1" },
                new netutils.RawAny { Uri = "msg.NotKnownHere", Raw = ByteString.CopyFromUtf8(kToken) },
            },
        };
        var masked = NetSecrets.MaskEnvelope(packet);
        Assert.Equal(new AuthReq { Zxid = "z", SessionKey = NetSecrets.kMask }, AuthReq.Parser.ParseFrom(masked.RawAny[0].Raw));
        Assert.Equal("1", masked.RawAny[0].PassThrough);
        // For a type that masking does not know, it cannot tell which fields are secret, so the
        // whole body is dropped and only the entry stays.
        Assert.True(masked.RawAny[1].Raw.IsEmpty);
        Assert.Equal(kSessionKey, AuthReq.Parser.ParseFrom(packet.RawAny[0].Raw).SessionKey); // the original is untouched
        // Bytes that do not parse as an envelope give a note in brackets instead of their own
        // base64.
        Assert.StartsWith("(", NetSecrets.MaskedEnvelopeBase64(Encoding.UTF8.GetBytes("\xff" + kToken)));
    }

    [Fact]
    public void A_postal_address_is_masked_whole_in_a_logged_message_and_a_reported_envelope()
    {
        var req = new SetAddressReq { OrderId = 7, Address = new Gamekitdata.Address { Contact = "Rosa Lane", Mobile = "07700900123", Detail = "12 Quay Street" } };
        string text = NetSecrets.MaskedText(req);
        var envelope = new netutils.RawPacket();
        // The Uri has to be the real message name. With an unknown one the body would be withheld
        // and the check below would pass without testing the address mask.
        envelope.RawAny.Add(new netutils.RawAny { Uri = SetAddressReq.Descriptor.FullName, Raw = req.ToByteString() });
        var reported = Convert.FromBase64String(NetSecrets.MaskedEnvelopeBase64(envelope.ToByteArray()));
        foreach (var part in new[] { "Rosa Lane", "07700900123", "12 Quay Street" })
        {
            Assert.DoesNotContain(part, text);
            Assert.False(Holds(reported, part), part + " inside the reported envelope");
        }
        // The order id stays readable: it is what a maintainer needs.
        Assert.Contains("7", text);
        // Masking must not change the request it was given.
        Assert.Equal("Rosa Lane", req.Address.Contact);
    }
}
