using Google.Protobuf;
using Gamekitdata;
using GameNet;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>The local server checks a player's new name and keeps it for the profiles others see.</summary>
public sealed class PlayerNameServerTests : IDisposable
{
    readonly NetHarness net = new();
    public void Dispose() => net.Dispose();

    [Fact]
    public void An_accepted_name_is_kept_trimmed_and_others_see_it_in_the_profile()
    {
        var a = net.Player("a");
        var b = net.Player("b");
        var resp = net.As<SetPlayerNameResp>(a, new SetPlayerNameReq { Name = "  Rosa 🌸 " });
        Assert.Equal("Rosa 🌸", resp.Name);
        // b finds a by the account a shows, as the game's search does, and reads a's profile from then on.
        Assert.Equal("Rosa 🌸", net.As<PlayerOpenInfo>(b, new GetPlayerOpenInfoByZXIDReq { ZXID = "a" }).BaseData.Name);
        var seen = net.As<GetPlayerOpenInfosResp>(b, new GetPlayerOpenInfosReq { Uids = { a.uid } });
        Assert.Equal("Rosa 🌸", seen.Players.Single().BaseData.Name);
    }

    public static TheoryData<string, string, int> Refused => new()
    {
        { "blank", "   ", NameErrorCodes.Length },
        { "too short", "R", NameErrorCodes.Length },
        { "too long", new string('x', 13), NameErrorCodes.Length },
        { "a line break", "Ro\nsa", NameErrorCodes.Characters },
        { "a direction mark", "Ro\u202Esa", NameErrorCodes.Characters },
        { "a listed word", "The Admin", NameErrorCodes.Taboo },
        { "a listed word spread out", "a.d.m.i.n", NameErrorCodes.Taboo },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_name_answers_its_reason_and_the_kept_name_stays(string why, string name, int code)
    {
        var a = net.Player("a");
        net.As<SetPlayerNameResp>(a, new SetPlayerNameReq { Name = "Rosa" });
        net.client.SetSession(a.session.token, a.session.signKey);
        ErrorCodeUtility.ExtractComonCode(net.Call(new SetPlayerNameReq { Name = name }).errCode, out var type, out long got);
        Assert.True((type, got) == (ErrorCodeType.ServerError, code), $"{why}: {type} {got}");
        var seen = net.As<GetPlayerOpenInfosResp>(a, new GetPlayerOpenInfosReq { Uids = { a.uid } });
        Assert.Equal("Rosa", seen.Players.Single().BaseData.Name);
    }

    [Theory]
    [InlineData("Bea", "Bea")]
    [InlineData("The Admin", "")]
    [InlineData("Ro\u202Esa", "")]
    public void An_archive_name_the_server_never_checked_shows_only_when_it_would_pass_the_check(string archived, string shown)
    {
        var a = net.Player("a");
        var b = net.Player("b");
        net.server.store.SaveArchive("b", new User { Uid = b.uid, PlayerBaseData = new PlayerBaseData { Name = archived, Level = 3 } }.ToByteArray(), 1);
        net.As<PlayerOpenInfo>(a, new GetPlayerOpenInfoByZXIDReq { ZXID = "b" });
        var seen = net.As<GetPlayerOpenInfosResp>(a, new GetPlayerOpenInfosReq { Uids = { b.uid } });
        Assert.Equal(shown, seen.Players.Single().BaseData.Name);
        Assert.Equal(3, seen.Players.Single().BaseData.Level);
    }

    [Fact]
    public void A_rename_without_a_session_is_refused()
    {
        net.client.SetSession(null, null);
        Assert.NotEqual(0, net.Call(new SetPlayerNameReq { Name = "Rosa" }).errCode);
    }
}
