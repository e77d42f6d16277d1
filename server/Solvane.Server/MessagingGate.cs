using System.Collections.Concurrent;
using System.Security.Cryptography;
using GameNet;
using Google.Protobuf;

namespace Solvane.Server;

/// <summary>What a client connected to the messaging gate hears; called on worker threads.</summary>
public interface IGateListener
{
    void OnPush(byte messageType, byte[] binaryMessage, string stringMessage);
    void OnKickout();
    void OnSessionClosed(int errorCode);
}

/// <summary>One push as the gate sent it, for tests.</summary>
public sealed record GatePush(ulong uid, byte messageType, byte[] binaryMessage, string stringMessage);

/// <summary>
/// The server's side of real-time messaging, in-process: hands out messaging tokens with
/// <c>msg.RTMTokenReq</c> (one per request, bound to the player and the project), lets a client
/// log in with one, and pushes to every client of a player on a worker thread. A real gate speaks
/// a network protocol; this one is reached by clients in the same process.
/// </summary>
public sealed class MessagingGate
{
    public const int kPid = 90_001;
    readonly ConcurrentDictionary<string, (ulong uid, DateTimeOffset expires)> mTokens = new(StringComparer.Ordinal);
    /// <summary>How long a messaging token lets its player log in (re-logins included); a newer token ends it sooner.</summary>
    public static readonly TimeSpan kTokenLifetime = TimeSpan.FromHours(12);
    readonly ConcurrentDictionary<ulong, ConcurrentDictionary<Session, byte>> mSessions = new();
    /// <summary>How many of the latest pushes <see cref="sent"/> keeps.</summary>
    public const int kKeepSent = 1_000;
    readonly ConcurrentQueue<GatePush> mSent = new();
    readonly ConcurrentDictionary<ulong, string> mTokenOf = new();

    /// <summary>The gate's address as a messaging client takes it.</summary>
    public string endpoint { get; internal set; } = "";
    /// <summary>The clock tokens expire by.</summary>
    public TimeProvider time { get; set; } = TimeProvider.System;
    /// <summary>Tokens are refused (knob for tests).</summary>
    public bool refuseLogins { get; set; }
    /// <summary>The latest pushes sent (at most <see cref="kKeepSent"/>).</summary>
    public IReadOnlyList<GatePush> sent => mSent.ToArray();

    /// <summary>
    /// Where the messaging tokens are kept when the server has a database: every server on one database then takes a
    /// token any of them issued, so a balancer may send the gate connection to another server than the login.
    /// </summary>
    public IServerDatabase? database { get; set; }

    internal RTMTokenResp IssueToken(PlayerRecord player)
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var expires = time.GetUtcNow() + kTokenLifetime;
        // One messaging token per player: a newer one ends the older, so the table never outgrows the players.
        if (database is { } db)
            db.Write((c, tx) => Sql.Exec(c, tx, """
                INSERT INTO gate_tokens(uid, token, expires) VALUES (@u, @t, @e)
                ON CONFLICT (uid) DO UPDATE SET token = excluded.token, expires = excluded.expires;
                """, ("@u", (long)player.uid), ("@t", token), ("@e", expires.ToUnixTimeSeconds())));
        else
        {
            if (mTokenOf.TryGetValue(player.uid, out var older)) mTokens.TryRemove(older, out _);
            mTokenOf[player.uid] = token;
            mTokens[token] = (player.uid, expires);
        }
        return new RTMTokenResp { Token = token, Pid = kPid, Endpoint = endpoint };
    }

    /// <summary>The player <paramref name="token"/> was issued to and until when it lets them log in, or null.</summary>
    (ulong uid, DateTimeOffset expires)? TokenOwner(string token)
    {
        if (database is not { } db) return mTokens.TryGetValue(token, out var owner) ? owner : null;
        return db.Read(c =>
        {
            using var cmd = Sql.Command(c, null, "SELECT uid, expires FROM gate_tokens WHERE token = @t;", ("@t", token));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ((ulong)r.Long(0), DateTimeOffset.FromUnixTimeSeconds(r.Long(1))) : ((ulong, DateTimeOffset)?)null;
        });
    }

    /// <summary>A login: the session when the token was issued to this player of this project, else null.</summary>
    public IDisposable? Login(string gateEndpoint, int pid, long uid, string token, IGateListener listener)
    {
        if (refuseLogins || gateEndpoint != endpoint || pid != kPid || uid < 0 || token.Length is 0 or > 64) return null;
        if (TokenOwner(token) is not { } owner || owner.uid != (ulong)uid) return null;
        if (time.GetUtcNow() >= owner.expires)
        {
            if (database is null) mTokens.TryRemove(token, out _);
            return null;
        }
        var s = new Session(this, (ulong)uid, listener);
        mSessions.GetOrAdd((ulong)uid, _ => new()).TryAdd(s, 0);
        return s;
    }

    /// <summary>
    /// A one-use upload token for <paramref name="uid"/> (a file sent through the gate), valid for a minute; the
    /// file gate takes it back with <see cref="TakeFileToken"/>.
    /// </summary>
    internal string IssueFileToken(ulong uid)
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var now = time.GetUtcNow();
        // Expired ones go first, so the table stays as small as the uploads in flight.
        foreach (var (k, v) in mFileTokens) if (v.expires <= now) mFileTokens.TryRemove(k, out _);
        mFileTokens[token] = (uid, now + TimeSpan.FromMinutes(1));
        return token;
    }

    internal bool TakeFileToken(string token, ulong uid) =>
        mFileTokens.TryRemove(token, out var v) && v.uid == uid && time.GetUtcNow() < v.expires;

    readonly ConcurrentDictionary<string, (ulong uid, DateTimeOffset expires)> mFileTokens = new(StringComparer.Ordinal);

    public bool IsOnline(ulong uid) => mSessions.TryGetValue(uid, out var set) && !set.IsEmpty;

    /// <summary>Pushes <paramref name="type"/> with <paramref name="payload"/> (as binary, or as Base64 text) to every client of <paramref name="uid"/>.</summary>
    public void Push(ulong uid, Notify type, IMessage? payload = null, bool asText = false)
    {
        var bytes = payload?.ToByteArray() ?? [];
        PushRaw(uid, (byte)type, asText ? [] : bytes, asText ? Convert.ToBase64String(bytes) : "");
    }

    IPushRelay? mRelay;

    /// <summary>
    /// Sends pushes and kick-outs through <paramref name="relay"/> to every server of the service, and delivers what
    /// arrives through it to this server's connections (several servers on one database).
    /// </summary>
    public void UseRelay(IPushRelay relay)
    {
        relay.arrived = p =>
        {
            if (p.kickout) KickoutHere(p.uid);
            else PushHere(p.uid, p.messageType, p.binaryMessage, p.stringMessage);
        };
        mRelay = relay;
    }

    /// <summary>Pushes exactly these payloads (tests send bad ones too), to the player's clients on whichever server holds them.</summary>
    public void PushRaw(ulong uid, byte messageType, byte[] binaryMessage, string stringMessage)
    {
        // Inside a call, once its transaction committed: a player told of a change finds it there.
        CallTransaction.AfterCommit(() =>
        {
            mSent.Enqueue(new GatePush(uid, messageType, binaryMessage, stringMessage));
            while (mSent.Count > kKeepSent) mSent.TryDequeue(out _);
            if (mRelay is { } relay) relay.Publish(new RelayedPush(uid, messageType, binaryMessage, stringMessage, false));
            else PushHere(uid, messageType, binaryMessage, stringMessage);
        });
    }

    void PushHere(ulong uid, byte messageType, byte[] binaryMessage, string stringMessage)
    {
        foreach (var s in SessionsOf(uid))
            ThreadPool.UnsafeQueueUserWorkItem(_ => s.listener.OnPush(messageType, binaryMessage, stringMessage), null);
    }

    /// <summary>Throws every client of <paramref name="uid"/> out, on whichever server holds them.</summary>
    public void Kickout(ulong uid)
    {
        CallTransaction.AfterCommit(() =>
        {
            if (mRelay is { } relay) relay.Publish(new RelayedPush(uid, 0, [], "", true));
            else KickoutHere(uid);
        });
    }

    void KickoutHere(ulong uid)
    {
        foreach (var s in SessionsOf(uid))
        {
            s.Dispose();
            ThreadPool.UnsafeQueueUserWorkItem(_ => s.listener.OnKickout(), null);
        }
    }

    Session[] SessionsOf(ulong uid) => mSessions.TryGetValue(uid, out var set) ? set.Keys.ToArray() : [];

    sealed class Session(MessagingGate gate, ulong uid, IGateListener listener) : IDisposable
    {
        public readonly IGateListener listener = listener;
        public void Dispose()
        {
            if (gate.mSessions.TryGetValue(uid, out var set)) set.TryRemove(this, out _);
        }
    }
}
