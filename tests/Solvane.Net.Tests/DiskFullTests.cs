using System.Collections.Concurrent;
using System.Data.Common;
using GameNet;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>
/// The game's own server with its disk full: every call that needs to write is "temporarily unavailable" (503, a short
/// reason, Retry-After), the operator is told once, the game hears an HTTP error, and calls are answered again once
/// there is room.
/// </summary>
public sealed class DiskFullTests
{
    /// <summary>A client log line that takes pages of its own: on a full file it can never be written.</summary>
    static LogReq BigLog() => new() { Tag = "load_1", Content = new string('x', 8 * 1024) };

    /// <summary>Lets the server's file grow no more, and fills what room is left in it.</summary>
    static void FillTheDisk(GameServer server)
    {
        server.database.Write((c, tx) => Exec(c, tx, "CREATE TABLE IF NOT EXISTS filler(b BLOB); PRAGMA max_page_count = 1;"));
        var blob = new byte[3000];
        for (int i = 0; i < 10_000; i++)
        {
            try { server.database.Write((c, tx) => Exec(c, tx, "INSERT INTO filler(b) VALUES (@b);", blob)); }
            catch (SqliteException e) when (e.SqliteErrorCode == 13) { return; }
        }
        throw new InvalidOperationException("the file never filled up");
    }

    static void MakeRoom(GameServer server) => server.database.Write((c, tx) => Exec(c, tx, "PRAGMA max_page_count = 1073741823;"));

    static void Exec(DbConnection c, DbTransaction tx, string sql, byte[]? blob = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        if (blob != null)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@b";
            p.Value = blob;
            cmd.Parameters.Add(p);
        }
        cmd.ExecuteNonQuery();
    }

    static async Task<HttpResponseMessage> PostLog(HttpClient http, GameServer server)
    {
        var envelope = new netutils.RawPacket
        {
            Version = 1, SequenceID = 1,
            RawAny = { new netutils.RawAny { Uri = LogReq.Descriptor.FullName, Raw = BigLog().ToByteString() } },
        }.ToByteArray();
        var content = new ByteArrayContent(envelope);
        content.Headers.ContentType = new("application/x-protobuf");
        return await http.PostAsync(server.url + GameServer.kEntryPrefix + LogReq.Descriptor.FullName, content);
    }

    [Fact]
    public async Task Calls_are_temporarily_unavailable_with_a_reason_and_the_operator_is_told_once()
    {
        var log = new ConcurrentQueue<string>();
        using var net = new NetHarness(serverLog: log.Enqueue);
        using var http = new HttpClient();
        FillTheDisk(net.server);

        for (int i = 0; i < 3; i++)
        {
            using var resp = await PostLog(http, net.server);
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, resp.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(DatabaseHealth.kRetryAfterSeconds), resp.Headers.RetryAfter?.Delta);
            string why = await resp.Content.ReadAsStringAsync();
            Assert.Contains("disk is full", why);
            Assert.Contains("try again", why);
            // Nothing of the server's insides: no path, no SQL, no exception.
            Assert.DoesNotContain(((SqliteServerDatabase)net.server.database).dataDir, why);
            Assert.DoesNotContain("Exception", why);
        }
        Assert.Single(log, l => l.Contains("temporarily unavailable", StringComparison.Ordinal));

        MakeRoom(net.server);
        using (var resp = await PostLog(http, net.server)) Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
        Assert.Single(log, l => l.Contains("answers again", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("temporarily unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_hears_an_http_error_at_once_without_a_resend_and_the_same_call_goes_through_once_there_is_room()
    {
        using var net = new NetHarness();
        FillTheDisk(net.server);
        var resp = net.Call(BigLog(), needToken: false, retryCount: 2);
        Assert.Equal(10_000_503, resp.errCode);
        Assert.Single(net.http.sends);
        Assert.Empty(net.retries);

        MakeRoom(net.server);
        var again = net.Call(BigLog(), needToken: false, retryCount: 2);
        Assert.Equal(0, again.errCode);
        Assert.Equal(2, net.http.sends.Count);
        Assert.Contains(net.server.store.ReadClientLog(), l => l.tag == "load_1");
    }
}
