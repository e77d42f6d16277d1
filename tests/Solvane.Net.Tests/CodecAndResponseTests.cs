/*
 * Checks how the two codecs and the response objects turn bytes into messages and failures into
 * codes. Both codecs are exercised by round trips and by bad input, where they differ: the binary
 * one throws and the JSON one returns null. The response tests put a body or an error into
 * NetResponse, then hand it to a task, which takes over the error code or reports success.
 */
using EL;
using GameNet;
using Google.Protobuf;

namespace Solvane.Net.Tests;

public class CodecAndResponseTests
{
    [Fact]
    public void Binary_codec_dumps_envelopes_by_name_and_reads_empty_bytes_as_defaults()
    {
        var codec = new ProtobufCodecBin();
        var packet = new netutils.RawPacket { RawAny = { new netutils.RawAny { Uri = "a.B" }, new netutils.RawAny { Uri = "c.D" } } };
        Assert.Equal("a.B:TODO,c.D:TODO", codec.Dump(packet));
        Assert.Equal(new netutils.RawPacket(), codec.UnmarshalFromByteString<netutils.RawPacket>([]));
        Assert.Equal(packet, codec.UnmarshalFromByteString<netutils.RawPacket>(codec.MarshalToByteString(packet)));
        // Both bytes have the varint continuation bit set and nothing follows, so the field tag is
        // cut short and parsing throws.
        Assert.Throws<InvalidProtocolBufferException>(() => codec.UnmarshalFromByteString<netutils.RawPacket>([0xFF, 0xFF]));
    }

    [Fact]
    public void Json_codec_grows_its_buffer_for_long_text_and_returns_null_for_bad_text()
    {
        var codec = new ProtobufCodec();
        var msg = new LogReq { Tag = "t", Content = new string('x', 600) };
        var bytes = codec.MarshalToByteString(msg);
        Assert.True(bytes.Length > 256);
        // The buffer ends at one and a half times the encoded length in integer arithmetic: 641
        // bytes would give 961.
        Assert.Equal(bytes.Length * 3 / 2, codec.bufferLength);
        Assert.Equal(msg, codec.UnmarshalFromByteString<LogReq>(bytes));
        Assert.Equal(msg, codec.UnmarshalFromStream<LogReq>(new MemoryStream(bytes)));
        Assert.Null(codec.UnmarshalFromByteString<LogReq>("{not json"u8.ToArray()));
        Assert.Null(codec.UnmarshalFromStream<LogReq>(new MemoryStream()));
        // enums as integers
        Assert.Contains("\"UserType\": 3", System.Text.Encoding.UTF8.GetString(codec.MarshalToByteString(new AuthResp { UserType = Gamekitdata.UserType.Test })));
    }

    [Fact]
    public void GetBody_decodes_once_per_type_and_gives_null_for_a_refusal()
    {
        var resp = new NetResponse();
        resp.SetMessage(new netutils.RawAny { Uri = "msg.LogReq", Raw = new LogReq { Tag = "a" }.ToByteString() }, new ProtobufCodecBin());
        var first = resp.GetBody<LogReq>();
        // The same instance comes back, so a change made to a returned body is seen by later
        // callers.
        Assert.Same(first, resp.GetBody<LogReq>());
        Assert.Equal("a", first!.Tag);

        var refused = new NetResponse();
        refused.SetError(new netutils.ErrorResponse { Code = 1000, Message = "kicked" });
        Assert.Equal(20_001_000, refused.errCode);
        Assert.Equal("kicked", refused.err);
        Assert.Null(refused.GetBody<LogReq>());
        var task = new NetAsyncTask();
        Assert.False(task.SetResponse(refused));
        Assert.Equal(20_001_000, task.errorCode);
        Assert.Same(refused, task.result);

        var http = new NetResponse();
        // The code is already converted, and passing it with GameError must not add a second
        // offset, which would give 30,000,502.
        http.SetError(ErrorCodeUtility.ConvertToCommonCode(502, ErrorCodeType.HttpError), ErrorCodeType.GameError, "net error");
        Assert.Equal(10_000_502, http.errCode);
    }

    [Fact]
    public void A_success_without_a_body_resolves_its_task_with_a_null_body()
    {
        var task = new TypedNetAsyncTask<LogResp>();
        Assert.True(task.SetResponse(new NetResponse()));
        Assert.True(task.isSuccess);
        Assert.Null(task.body);
    }

    [Fact]
    public void The_canned_answer_hook_never_answers()
    {
        var hook = new NetworkManTest();
        hook.SetFakeResponseHandler<HeartbeatReq>(_ => new HeartbeatResp());
        Assert.Null(hook.GetFakeResponse(new HeartbeatReq()));
        Assert.IsType<ProtobufCodec>(hook.codec);
    }
}
