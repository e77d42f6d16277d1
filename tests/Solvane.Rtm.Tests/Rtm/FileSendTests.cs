/*
 * Sends files through the client and checks both halves of the path: a "filetoken" quest to the
 * main gate, then the upload to the endpoint named in its answer. One loopback gate plays both
 * parts by returning its own endpoint. The upload's attrs are JSON, with the client's description
 * and signature under "rtm" and the caller's own value under "custom". Further tests cover reuse
 * and expiry of the file-gate connection, failures at either step, refusals before sending, and
 * the IPv6 form of an IPv4 endpoint.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm.Tests.Rtm;

public class FileSendTests
{
    static T Take<T>(BlockingCollection<T> c) => c.TryTake(out var v, LoopbackGate.Patience) ? v : throw new TimeoutException("no callback");

    /// <summary>
    /// The hex must be lower case: its text is hashed a second time for the signature, so upper
    /// case would give another result.
    /// </summary>
    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    [Fact]
    public void A_file_goes_to_the_file_gate_with_its_signature_and_the_connection_is_reused()
    {
        using var f = new RtmFixture();
        f.Login();
        // Only filetoken gets parameters. The upload is answered without any, which is enough for
        // success.
        f.gate.answerer = q =>
        {
            var a = new Answer(q);
            if (q.Method() == "filetoken") { a.Param("token", "T"); a.Param("endpoint", f.gate.Endpoint); }
            return a;
        };
        var got = new BlockingCollection<(long, int)>();
        var content = new byte[] { 1, 2, 3 };
        Assert.True(f.client.SendFile((mid, c) => got.Add((mid, c)), 9, MessageType.ImageFile, content, "a.png", "", "{\"k\":1}"));
        var token = f.gate.NextQuest("filetoken");
        Assert.Equal(("sendfile", 9L), (token.Want<string>("cmd"), token.Want<long>("to")));
        var send = f.gate.NextQuest("sendfile");
        Assert.Equal(["to", "pid", "from", "token", "mtype", "mid", "file", "attrs"], send.payload.Keys.Cast<string>());
        Assert.Equal(content, send.Want<byte[]>("file"));
        var attrs = Json.ParseObject(send.Want<string>("attrs"));
        var rtm = (Dictionary<string, object?>)attrs["rtm"]!;
        // The signature is the MD5 of the content's MD5 in hex, followed by a colon and the token.
        // It binds the file to the token "T".
        Assert.Equal(Md5(Encoding.ASCII.GetBytes(Md5(content) + ":T")), rtm["sign"]);
        // The extension is taken from the file name and stored without its dot.
        Assert.Equal(("a.png", "png"), (rtm["filename"], rtm["ext"]));
        // Attrs that hold a JSON object are nested as an object, so "k" can be read as a number.
        // Other text, such as "plain" below, is stored as a string.
        Assert.Equal(1L, ((Dictionary<string, object?>)attrs["custom"]!)["k"]);
        Assert.Equal((send.Want<long>("mid"), 0), Take(got));
        Assert.NotNull(f.center.FecthFileGateClient(f.gate.Endpoint));

        // Counted after the first upload, when the file-gate connection exists. The second upload
        // must leave the number as it is, though it uses another method.
        int connections = f.gate.Connections;
        f.client.SendGroupFile((mid, c) => got.Add((mid, c)), 5, MessageType.NormalFile, content, attrs: "plain");
        var again = f.gate.NextQuest("sendgroupfile");
        Assert.Equal("plain", Json.ParseObject(again.Want<string>("attrs"))["custom"]);
        Assert.Equal(0, Take(got).Item2);
        Assert.Equal(connections, f.gate.Connections);

        // Idle past the holding time, the cached file-gate connection is forgotten and closed, not left open.
        var cached = f.center.FecthFileGateClient(f.gate.Endpoint)!;
        // The cached client is fetched before the clock moves, since afterwards the center no
        // longer hands it out and its closing could not be checked.
        f.clock.Advance(TimeSpan.FromSeconds(f.center.Config.fileGateClientHoldingSeconds));
        f.center.RoutineTick();
        Assert.Null(f.center.FecthFileGateClient(f.gate.Endpoint));
        Assert.False(cached.IsConnected());
    }

    [Fact]
    public void A_voice_clip_goes_as_an_audio_file_with_its_description_before_its_signature()
    {
        using var f = new RtmFixture();
        f.Login();
        f.gate.answerer = q =>
        {
            var a = new Answer(q);
            if (q.Method() == "filetoken") { a.Param("token", "T"); a.Param("endpoint", f.gate.Endpoint); }
            return a;
        };
        // The clip brings its own codec, language, duration and sample rate, so this form takes
        // neither a file type nor a name.
        var clip = new RTMAudioData([7, 7, 7], [], RTMAudioData.DefaultCodec, "en", 2500, 0, 16000);
        var got = new BlockingCollection<(long, int)>();
        Assert.True(f.client.SendRoomFile((mid, c) => got.Add((mid, c)), 12, clip, "{\"k\":2}"));
        var token = f.gate.NextQuest("filetoken");
        Assert.Equal(("sendroomfile", 12L), (token.Want<string>("cmd"), token.Want<long>("rid")));
        var send = f.gate.NextQuest("sendroomfile");
        // The number is read as long and narrowed to a byte to compare it with the constant. The
        // client chose the type, not the caller.
        Assert.Equal(MessageType.AudioFile, (byte)send.Want<long>("mtype"));
        Assert.Equal(clip.Audio, send.Want<byte[]>("file"));
        var attrs = Json.ParseObject(send.Want<string>("attrs"));
        var rtm = (Dictionary<string, object?>)attrs["rtm"]!;
        // The order is checked too: the clip's description comes first and the signature last.
        // There is no "filename" or "ext" as with a plain file.
        Assert.Equal(["type", "codec", "srate", "lang", "duration", "sign"], rtm.Keys);
        Assert.Equal(("audiomsg", "amr-wb", 16000L, "en", 2500L), (rtm["type"], rtm["codec"], rtm["srate"], rtm["lang"], rtm["duration"]));
        Assert.Equal(Md5(Encoding.ASCII.GetBytes(Md5(clip.Audio) + ":T")), rtm["sign"]);
        Assert.Equal(2L, ((Dictionary<string, object?>)attrs["custom"]!)["k"]);
        Assert.Equal(0, Take(got).Item2);
    }

    [Fact]
    public void Token_and_upload_failures_reach_the_callback_with_id_0()
    {
        using var f = new RtmFixture();
        f.Login();
        // The answer lacks the token and endpoint, so the send ends at the first step with a
        // package error.
        f.gate.answerer = q => q.Method() == "filetoken" ? new Answer(q) : null;
        var got = new BlockingCollection<(long, int)>();
        f.client.SendFile((mid, c) => got.Add((mid, c)), 9, MessageType.NormalFile, [1]);
        Assert.Equal((0L, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE), Take(got));

        // Now the token step succeeds and the upload is refused. The callback gets the server's
        // code but id 0, whereas a failed SendMessage still reports its generated id.
        f.gate.answerer = q =>
        {
            if (q.Method() != "filetoken") return LoopbackGate.Error(q, ErrorCode.RTM_EC_LARGE_FILE_OR_ATTRS);
            var a = new Answer(q);
            a.Param("token", "T");
            a.Param("endpoint", f.gate.Endpoint);
            return a;
        };
        f.client.SendFile((mid, c) => got.Add((mid, c)), 9, MessageType.NormalFile, [1]);
        Assert.Equal((0L, ErrorCode.RTM_EC_LARGE_FILE_OR_ATTRS), Take(got));
    }

    [Fact]
    public void A_file_type_outside_40_to_50_is_refused_before_anything_is_sent()
    {
        using var f = new RtmFixture(configure: c => c.forceTriggerCallbackWhenAsyncMethodReturnFalse = true);
        f.Login();
        var got = new BlockingCollection<(long, int)>();
        // 51 lies just above the range of file types. The check comes before the token quest, and
        // the setting makes the callback run as well.
        Assert.False(f.client.SendFile((mid, c) => got.Add((mid, c)), 9, 51, [1]));
        Assert.Equal((0L, ErrorCode.RTM_EC_INVALID_MTYPE), Take(got));
        Assert.Contains("Send file require mtype between [40, 50], current mtype is 51", f.recorder.Snapshot());
    }

    [Fact]
    public void A_file_token_is_not_asked_for_when_not_logged_in_and_no_callback_runs()
    {
        using var f = new RtmFixture(configure: c => c.forceTriggerCallbackWhenAsyncMethodReturnFalse = true);
        var got = new BlockingCollection<int>();
        // FileToken stays silent even with the setting on; its caller learns of the refusal from
        // the return value alone.
        Assert.False(f.client.FileToken((_, _, c) => got.Add(c), RTMClient.FileTokenType.Room, 1));
        Assert.False(got.TryTake(out _, TimeSpan.FromMilliseconds(200)));
        var sent = new BlockingCollection<(long, int)>();
        // SendRoomFile meets the same missing login but does report it, so it must run the
        // callback itself and cannot leave that to FileToken.
        Assert.False(f.client.SendRoomFile((mid, c) => sent.Add((mid, c)), 1, MessageType.VideoFile, [1]));
        Assert.Equal((0L, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION), Take(sent));
    }

    /// <summary>
    /// The four bytes are joined in pairs as hex after the prefix 64:ff9b::, without leading zeros:
    /// 10.1 gives 0a01, written a01, and 2.3 gives 0203, written 203. An address with three parts
    /// or a part above 255 fails, yet its port is still set; without a colon the port is 0.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3:80", true, "64:ff9b::a01:203", 80)]
    [InlineData("0.0.0.0:1", true, "64:ff9b::0:0", 1)]
    [InlineData("10.1.2:80", false, "", 80)]
    [InlineData("10.1.2.300:80", false, "", 80)]
    [InlineData("host", false, "", 0)]
    public void File_gates_have_a_nat64_form(string endpoint, bool ok, string ipv6, int port)
    {
        Assert.Equal(ok, RTMClient.ConvertIPv4EndpointToIPv6IPPort(endpoint, out var host, out var p));
        Assert.Equal((ipv6, port), (host, p));
    }
}
