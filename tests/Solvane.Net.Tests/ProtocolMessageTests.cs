/*
 * Checks messages at the level of their text and bytes. The gift bag offer is read from JSON, and
 * two generated copies of the version messages, VersionDetail and gen.msg.VersionDetail, write
 * bytes that the other copy reads back. No server is involved and the tests share no state. The
 * exact byte comparisons pin field numbers and the handling of defaults, so a renumbered field
 * fails here even while each copy still agrees with itself.
 */
using GameNet;
using Google.Protobuf;

namespace Solvane.Net.Tests;

public class ProtocolMessageTests
{
    /// <summary>
    /// An offer needs the number 200 as code and a whole JSON number as pkg_id. A quoted number, a
    /// fraction, a missing id, an array and text that does not parse give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,"data":{"pkg_id":17}}""", true, 17L)]
    [InlineData("""{"data":{"pkg_id":17},"code":200,"extra":1}""", true, 17L)]
    [InlineData("""{"code":200,"data":{"pkg_id":"17"}}""", false, 0L)]
    [InlineData("""{"code":200,"data":{"pkg_id":1.5}}""", false, 0L)]
    [InlineData("""{"code":200,"data":{}}""", false, 0L)]
    [InlineData("""{"code":404,"data":{"pkg_id":17}}""", false, 0L)]
    [InlineData("""{"code":"200","data":{"pkg_id":17}}""", false, 0L)]
    [InlineData("""[1,2]""", false, 0L)]
    [InlineData("""not json""", false, 0L)]
    [InlineData("", false, 0L)]
    public void The_gift_bag_offer_is_a_numeric_id_under_code_200(string payload, bool offered, long id)
    {
        Assert.Equal(offered, GiftBagReply.TryReadOffer(payload, out long got));
        // A refused payload leaves the out value at 0, even in the 404 row where the payload does
        // hold 17.
        Assert.Equal(id, got);
    }

    [Fact]
    public void Version_fields_this_copy_does_not_know_survive_a_decode_and_encode()
    {
        // The updater's own copy adds fields 4 to 6 (more platforms' versions): what it writes, this copy keeps whole.
        var full = new gen.msg.VersionDetail
        {
            DataVersion = "d1", AndroidVersion = new() { Version = "1" }, MacOSVersion = new() { Md5 = "abc", Version = "9" },
            TvOSVersion = new(), WebGLVersion = new() { Md5 = "abc", Version = "9" },
        };
        byte[] wire = full.ToByteArray();

        var decoded = VersionDetail.Parser.ParseFrom(wire);
        Assert.Equal("d1", decoded.DataVersion);
        // Equal bytes need the unknown fields kept, including the TvOSVersion that is present but
        // empty, and written after the known ones.
        Assert.Equal(wire, decoded.ToByteArray());
        var response = new EntryPointResponse { ResourceDetail = decoded };
        Assert.Equal(decoded, EntryPointResponse.Parser.ParseFrom(response.ToByteArray()).ResourceDetail);
        // And read back by the updater's copy, every platform is there again.
        Assert.Equal(full, gen.msg.VersionDetail.Parser.ParseFrom(decoded.ToByteArray()));
    }

    [Fact]
    public void The_updaters_request_writes_only_the_fields_it_sets_and_its_reply_reads_what_is_missing_as_empty()
    {
        var cdn = new gen.msg.EntryPointRequest { AppVersion = "1.4", FarwatchId = "7", From = gen.msg.EntryPointFromType.Cdn };
        // Field 2 "1.4" and field 5 "7"; From = CDN is the default and is not written.
        Assert.Equal("12" + "03" + "312E34" + "2A" + "01" + "37", Convert.ToHexString(cdn.ToByteArray()));
        var oss = new gen.msg.EntryPointRequest(cdn) { From = gen.msg.EntryPointFromType.Oss };
        // The added bytes are tag 30 (field 6 as a varint, 6 << 3 = 0x30) and the value 01.
        Assert.Equal(Convert.ToHexString(cdn.ToByteArray()) + "3001", Convert.ToHexString(oss.ToByteArray()));
        Assert.Equal("msg.EntryPointRequest", gen.msg.EntryPointRequest.Descriptor.FullName);
        Assert.Equal("msg/entry_point.proto", gen.msg.EntryPointReflection.Descriptor.Name);

        var bare = gen.msg.EntryPointResponse.Parser.ParseFrom(new gen.msg.EntryPointResponse { FarwatchId = "42" }.ToByteArray());
        Assert.Null(bare.ResourceDetail);
        var android = gen.msg.VersionDetail.Parser.ParseFrom(new gen.msg.VersionDetail { AndroidVersion = new() { Md5 = "e3" } }.ToByteArray());
        Assert.Equal("e3", android.AndroidVersion.Md5);
        // An unset message field reads as null, while an unset string reads as empty.
        Assert.All(new[] { android.IOSVersion, android.MacOSVersion, android.TvOSVersion, android.WebGLVersion }, Assert.Null);

        // A field neither copy knows survives a decode and an encode of the reply.
        byte[] withUnknown = [.. new gen.msg.EntryPointResponse { FarwatchId = "42" }.ToByteArray(), 0x50, 0x07];
        // 0x50 is the tag of field 10 as a varint (10 << 3 = 80), here with the value 7.
        Assert.Equal(withUnknown, gen.msg.EntryPointResponse.Parser.ParseFrom(withUnknown).ToByteArray());
    }
}
