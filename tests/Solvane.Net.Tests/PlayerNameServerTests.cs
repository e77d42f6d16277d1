using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>The own name reaches the local server in the uploaded archive, which checks it before others see it.</summary>
public sealed class PlayerNameServerTests : IDisposable
{
    readonly NetHarness net = new();
    public void Dispose() => net.Dispose();

    long mSync;

    /// <summary>An archive upload carrying <paramref name="name"/>, each newer than the last, as the game sends it.</summary>
    void Upload((ulong uid, ServerSession session) who, string name) =>
        net.As<StoreResp>(who, new StoreReq { User = new User { LastSync = ++mSync, PlayerBaseData = new PlayerBaseData { Name = name, Level = 4 } } });

    string Seen((ulong uid, ServerSession session) by, ulong uid) =>
        net.As<GetPlayerOpenInfosResp>(by, new GetPlayerOpenInfosReq { Uids = { uid } }).Players.Single().BaseData.Name;

    [Fact]
    public void An_uploaded_name_that_passes_is_kept_trimmed_and_others_see_it_in_the_profile()
    {
        var a = net.Player("a");
        var b = net.Player("b");
        Upload(a, "  Rosa 🌸 ");
        // b finds a by the account a shows, as the game's search does, and reads a's profile from then on.
        Assert.Equal("Rosa 🌸", net.As<PlayerOpenInfo>(b, new GetPlayerOpenInfoByZXIDReq { ZXID = "a" }).BaseData.Name);
        Assert.Equal("Rosa 🌸", Seen(b, a.uid));
        // A later upload with a new name is what others see next.
        Upload(a, "Bea");
        Assert.Equal("Bea", Seen(b, a.uid));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "blank", "   " },
        { "too short", "R" },
        { "too long", new string('x', 13) },
        { "a line break", "Ro\nsa" },
        { "a direction mark", "Ro\u202Esa" },
        { "a listed word", "The Admin" },
        { "a listed word spread out", "a.d.m.i.n" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_uploaded_name_the_check_refuses_is_not_shown_and_the_kept_name_stays(string why, string name)
    {
        var a = net.Player("a");
        var b = net.Player("b");
        Upload(a, "Rosa");
        net.As<PlayerOpenInfo>(b, new GetPlayerOpenInfoByZXIDReq { ZXID = "a" });
        // The upload itself is taken (the progress is kept); only the name is left aside.
        Upload(a, name);
        Assert.True(Seen(b, a.uid) == "Rosa", why);
        Assert.Equal(4, net.As<GetPlayerOpenInfosResp>(b, new GetPlayerOpenInfosReq { Uids = { a.uid } }).Players.Single().BaseData.Level);
        Assert.Equal(name, User.Parser.ParseFrom(net.server.store.FindPlayerByUid(a.uid)!.archive).PlayerBaseData.Name);
    }

    [Fact]
    public void A_refused_first_name_shows_none_so_the_game_shows_its_default_name()
    {
        var a = net.Player("a");
        var b = net.Player("b");
        Upload(a, "The Admin");
        Assert.Equal("", net.As<PlayerOpenInfo>(b, new GetPlayerOpenInfoByZXIDReq { ZXID = "a" }).BaseData.Name);
        Assert.Equal("", Seen(b, a.uid));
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
}
