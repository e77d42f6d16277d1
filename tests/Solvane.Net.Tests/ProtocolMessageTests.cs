using GameNet;
using Google.Protobuf;

namespace Solvane.Net.Tests;

public class ProtocolMessageTests
{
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
        Assert.Equal(id, got);
    }

    [Fact]
    public void Version_fields_this_copy_does_not_know_survive_a_decode_and_encode()
    {
        // The updater's copy adds fields 4 to 6 (more platforms' versions).
        var extra = new VersionInfo { Md5 = "abc", Version = "9" }.ToByteArray();
        var known = new VersionDetail { DataVersion = "d1", AndroidVersion = new VersionInfo { Version = "1" } }.ToByteArray();
        byte[] wire = [.. known, 0x22, (byte)extra.Length, .. extra, 0x2A, 0x00, 0x32, (byte)extra.Length, .. extra];

        var decoded = VersionDetail.Parser.ParseFrom(wire);
        Assert.Equal("d1", decoded.DataVersion);
        Assert.Equal(wire, decoded.ToByteArray());
        var response = new EntryPointResponse { ResourceDetail = decoded };
        Assert.Equal(decoded, EntryPointResponse.Parser.ParseFrom(response.ToByteArray()).ResourceDetail);
    }
}
