using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Solvane.Server;

/// <summary>A push or a kick-out for one player, on its way to whichever server holds the player's connections.</summary>
public sealed record RelayedPush(ulong uid, byte messageType, byte[] binaryMessage, string stringMessage, bool kickout);

/// <summary>
/// Carries pushes between the servers of one service: a push published on any server arrives on every one (this one
/// too), and each delivers it to the connections it holds.
/// </summary>
public interface IPushRelay : IDisposable
{
    /// <summary>What a server does with a push that arrived; set before the first one is published.</summary>
    Action<RelayedPush>? arrived { get; set; }
    void Publish(RelayedPush push);
}

/// <summary>
/// The relay through PostgreSQL's LISTEN and NOTIFY, on the database the servers share (no broker of its own): a
/// notice per push carries it whole, or the id of a row that does when it is too long for a notice. One connection per
/// server listens for the life of the server and comes back after a loss; pushes sent while it was away are not
/// delivered to this server's players (a push is a hint: the game reads its mail, friends and gifts again when it
/// logs in and when it opens them).
/// </summary>
public sealed class PostgresPushRelay : IPushRelay
{
    public const string kChannel = "solvane_push";
    /// <summary>Notices carry up to 8000 bytes; a push longer than this goes in a row.</summary>
    const int kMaxInline = 7000;
    /// <summary>How long a push kept in a row waits to be read before it is swept out.</summary>
    const long kKeepBodiesSeconds = 300;

    readonly PostgresServerDatabase mDb;
    readonly ILogger<PostgresPushRelay> mLog;
    readonly TimeProvider mTime;
    readonly CancellationTokenSource mStop = new();
    readonly TaskCompletionSource mListening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task mLoop;

    public Action<RelayedPush>? arrived { get; set; }

    /// <summary>Starts listening; returns once the listening connection is up (or after 10 s, trying on in the background).</summary>
    public PostgresPushRelay(PostgresServerDatabase database, TimeProvider time, ILogger<PostgresPushRelay> log)
    {
        mDb = database;
        mTime = time;
        mLog = log;
        mLoop = Task.Run(Listen);
        mListening.Task.Wait(TimeSpan.FromSeconds(10));
    }

    async Task Listen()
    {
        int failures = 0;
        while (!mStop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await mDb.OpenListenerAsync(mStop.Token).ConfigureAwait(false);
                connection.Notification += (_, e) => Arrived(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {kChannel};", connection))
                    await listen.ExecuteNonQueryAsync(mStop.Token).ConfigureAwait(false);
                if (failures > 0) mLog.LogInformation("the push relay listens again");
                failures = 0;
                mListening.TrySetResult();
                while (true) await connection.WaitAsync(mStop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (mStop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or System.Net.Sockets.SocketException or TimeoutException or InvalidOperationException)
            {
                if (failures++ == 0) mLog.LogWarning("the push relay lost its database connection ({Error}); pushes from other servers wait until it is back", e.GetType().Name);
                try { await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(100 << Math.Min(failures, 6), 5_000)), mTime, mStop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    void Arrived(string payload)
    {
        if (payload.StartsWith('#'))
        {
            // A long push waits in its row: read on a pool thread, so the listening connection goes on listening.
            if (!long.TryParse(payload.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return;
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    if (mDb.Read(db => Sql.Scalar(db, null, "SELECT body FROM push_bodies WHERE id = @i;", ("@i", id))) is string body) Deliver(body);
                }
                catch (NpgsqlException e) { mLog.LogWarning("a long push could not be read ({Error})", e.GetType().Name); }
            });
            return;
        }
        Deliver(payload);
    }

    void Deliver(string text)
    {
        if (Decode(text) is { } push) arrived?.Invoke(push);
    }

    public void Publish(RelayedPush push)
    {
        string text = Encode(push);
        if (text.Length <= kMaxInline)
        {
            mDb.Read(db => Sql.Scalar(db, null, "SELECT pg_notify(@c, @p);", ("@c", kChannel), ("@p", text)));
            return;
        }
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        // Told at the commit, once the row is there to read.
        mDb.Write((db, tx) =>
        {
            Sql.Exec(db, tx, "DELETE FROM push_bodies WHERE at < @b;", ("@b", now - kKeepBodiesSeconds));
            long id = Sql.Long(db, tx, "INSERT INTO push_bodies(body, at) VALUES (@b, @n) RETURNING id;", ("@b", text), ("@n", now));
            Sql.Scalar(db, tx, "SELECT pg_notify(@c, @p);", ("@c", kChannel), ("@p", "#" + id.ToString(CultureInfo.InvariantCulture)));
        });
    }

    /// <summary>"p" or "k", the uid, the message type, and both payloads in Base64, separated by ':'.</summary>
    public static string Encode(RelayedPush p) => string.Join(':',
        p.kickout ? "k" : "p", p.uid.ToString(CultureInfo.InvariantCulture), p.messageType.ToString(CultureInfo.InvariantCulture),
        Convert.ToBase64String(p.binaryMessage), Convert.ToBase64String(Encoding.UTF8.GetBytes(p.stringMessage)));

    /// <summary>The push <paramref name="text"/> carries; null for text that is not one (nothing else publishes on the channel).</summary>
    public static RelayedPush? Decode(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 5 || parts[0] is not ("p" or "k")) return null;
        try
        {
            return new RelayedPush(ulong.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture), byte.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture),
                Convert.FromBase64String(parts[3]), Encoding.UTF8.GetString(Convert.FromBase64String(parts[4])), parts[0] == "k");
        }
        catch (FormatException) { return null; }
        catch (OverflowException) { return null; }
    }

    public void Dispose()
    {
        if (mStop.IsCancellationRequested) return;
        mStop.Cancel();
        try { mLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        mStop.Dispose();
    }
}
