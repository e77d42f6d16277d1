/*
 * Follows the feature switches from the server's options, or a change made while it runs, to what
 * a player receives. A test starts a real server, adds player "p" with a session, and sends signed
 * protobuf calls over HTTP whose replies carry the switch map. Client and server share one fake
 * clock, so the send time a call is signed with agrees with the server's time. The last test needs
 * no server and reads a switch file directly.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using netutils;

namespace Solvane.Server.Tests;

/// <summary>The feature switches the server hands players with the login and the load call.</summary>
public sealed class ServerSwitchesTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-switches-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands still unless a test advances it, so no call grows old on a slow machine.
    /// </summary>
    readonly FakeTimeProvider mTime = new(DateTimeOffset.UtcNow);
    readonly HttpClient mHttp = new();

    public void Dispose()
    {
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Switches left null give the set the server ships with, which the first test relies on.
    /// </summary>
    GameServer Start(IReadOnlyDictionary<string, bool>? switches = null) =>
        GameServer.Start(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), time = mTime, switches = switches, log = _ => { } });

    /// <summary>One signed call of player "p" answered by <paramref name="server"/>: the reply's message.</summary>
    async Task<T> Call<T>(GameServer server, ServerSession s, IMessage msg, int seq) where T : IMessage<T>, new()
    {
        string path = GameServer.kTokenPrefix + msg.Descriptor.FullName;
        // Serialized once, because the signature is made over these very bytes and they must be
        // the ones sent.
        var envelope = new RawPacket { Version = 1, SequenceID = seq, RawAny = { new RawAny { Uri = msg.Descriptor.FullName, Raw = msg.ToByteString(), PassThrough = "p" + seq } } }.ToByteArray();
        var req = new HttpRequestMessage(HttpMethod.Post, server.url + path) { Content = new ByteArrayContent(envelope) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.token);
        // The same value goes into the header and into the signature; two readings of a clock
        // could differ.
        long sendMs = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        req.Headers.Add(RequestSigning.kSendTimeHeader, sendMs.ToString(CultureInfo.InvariantCulture));
        req.Headers.Add(RequestSigning.kSignHeader, RequestSigning.SignRequest(s.signKey, path, s.token, sendMs, envelope));
        var resp = await mHttp.SendAsync(req);
        var reply = RawPacket.Parser.ParseFrom(await resp.Content.ReadAsByteArrayAsync());
        // Checked before parsing: protobuf may accept bytes of another message type as unknown
        // fields and give an empty T instead of an error.
        Assert.Equal(new T().Descriptor.FullName, reply.RawAny[0].Uri);
        return new MessageParser<T>(() => new T()).ParseFrom(reply.RawAny[0].Raw);
    }

    /// <summary>
    /// Called once per server; a test with several calls keeps the session and raises the sequence
    /// number itself.
    /// </summary>
    ServerSession Player(GameServer server)
    {
        server.store.AddPlayer("p", [1], 0);
        return server.IssueSession("p");
    }

    [Fact]
    public async Task The_shipped_switches_reach_the_player_with_the_load_call()
    {
        using var server = Start();
        var load = await Call<GameNet.PlayerLoadCommonData>(server, Player(server), new GameNet.LoadReq(), 1);
        Assert.True(load.SwitchMap["ShowSurvey"]);
        Assert.False(load.SwitchMap["ShowCdKey"]);
        Assert.False(load.SwitchMap["SwitchClosePay"]);
    }

    [Fact]
    public async Task The_login_carries_the_configured_switches_and_a_change_reaches_the_next_load()
    {
        using var server = Start(new Dictionary<string, bool> { ["ShowSurvey"] = false, ["ShowCdKey"] = true });
        var s = Player(server);
        var login = await Call<GameNet.LoginResp>(server, s, new GameNet.LoginReq(), 1);
        // The maps are equal as a whole: configured switches replace the shipped set and are not
        // merged into it, so SwitchClosePay is absent here.
        Assert.Equal(new Dictionary<string, bool> { ["ShowSurvey"] = false, ["ShowCdKey"] = true }, login.LoadCommonData.SwitchMap);

        // Changed on the running server: the same session sees it at its next load, and the other
        // switch keeps its value.
        server.switches.Set("ShowSurvey", true);
        var load = await Call<GameNet.PlayerLoadCommonData>(server, s, new GameNet.LoadReq(), 2);
        Assert.True(load.SwitchMap["ShowSurvey"]);
        Assert.True(load.SwitchMap["ShowCdKey"]);
    }

    [Fact]
    public void A_switch_file_loads_every_good_line_and_names_each_bad_one()
    {
        Directory.CreateDirectory(mDir);
        string file = Path.Combine(mDir, "switches.txt");
        // The comment and the blank line are passed over in silence, "OFF" counts as off whatever
        // its case, and the two bad lines have an unknown value and no value.
        File.WriteAllLines(file, ["# comment", "", "ShowSurvey on", "ShowCdKey maybe", "SwitchClosePay OFF", "ShowDelUser"]);
        var warnings = new List<string>();
        using var loggers = ServerLog.Lines(warnings.Add);
        var read = ServerSwitches.Load(file, loggers.CreateLogger<ServerSwitches>());
        Assert.Equal(new Dictionary<string, bool> { ["ShowSurvey"] = true, ["SwitchClosePay"] = false }, read);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("line 4", warnings[0]);
        Assert.Contains("line 6", warnings[1]);
        // A file that does not exist gives no switches rather than an exception.
        Assert.Empty(ServerSwitches.Load(Path.Combine(mDir, "none.txt"), loggers.CreateLogger<ServerSwitches>()));
    }
}
