using System.Data.Common;
using System.Security.Cryptography;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>Refusal codes of the gift-code calls (the client sees them raised by 20,000,000).</summary>
public static class GiftCodeErrorCodes
{
    public const int UnknownCode = 6001;
    public const int AlreadyRedeemed = 6002;
    public const int NoPass = 6003;
    public const int Expired = 6004;
    public const int PaymentNotServed = 6005;
}

/// <summary>
/// Gift codes on the game server. A redemption is two calls: <c>msg.MakeThroughCargoReq</c> of the gift
/// type issues a single-use pass for the player, and <c>msg.DeliverGiftCodeReq</c> spends one unused pass
/// of that player, records the redemption and answers the code's rewards, all in one transaction, so a
/// player redeems a code at most once however often or however concurrently the call arrives (a resend of
/// the very same request is answered from the server's reply cache before it reaches here). An empty code
/// answers the rewards accepted for the player but not yet delivered (<see cref="QueueUndelivered"/>) and
/// marks them delivered. Codes compare without regard to case and surrounding blanks.
/// Kept in the server's database: two servers on one database redeem a code once between them (the
/// redemption's key and the spent pass are checked in the one transaction).
/// </summary>
public sealed class GiftCodeService
{
    /// <summary>The id of this server that the platform carries with a pass.</summary>
    public const uint kServerId = 1;
    public const int kMaxCodeLength = 64;

    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;
    readonly ILogger<GiftCodeService> mLogger;

    public GiftCodeService(IServerDatabase database, TimeProvider time, ILogger<GiftCodeService> logger)
    {
        mDb = database;
        mTime = time;
        mLogger = logger;
    }

    /// <summary>The codes every local server offers, shipped beside the server (see <see cref="LoadCodes"/>).</summary>
    public const string kShippedCodesFile = "giftcodes.txt";

    /// <summary>Serves the two calls on <paramref name="server"/>, with the shipped codes loaded.</summary>
    public static GiftCodeService Register(GameServer server, TimeProvider time)
    {
        var service = new GiftCodeService(server.database, time, server.loggers.CreateLogger<GiftCodeService>());
        service.LoadCodes(Path.Combine(AppContext.BaseDirectory, kShippedCodesFile));
        server.Handle<GameNet.MakeThroughCargoReq>(c => service.MakeThroughCargo(c.account!, (GameNet.MakeThroughCargoReq)c.request));
        server.Handle<GameNet.DeliverGiftCodeReq>(c => service.Deliver(c.account!, (GameNet.DeliverGiftCodeReq)c.request));
        return service;
    }

    /// <summary>Adds (or replaces) a code with its rewards; <paramref name="expiresAt"/> null never expires.</summary>
    public void AddCode(string code, IEnumerable<(int id, int count)> rewards, DateTimeOffset? expiresAt = null)
    {
        string key = Normalize(code) ?? throw new ArgumentException($"not a usable gift code: '{code}'", nameof(code));
        var list = Pack(rewards);
        mDb.Write((db, tx) => Sql.Exec(db, tx,
            "INSERT INTO gift_codes(code, rewards, expires) VALUES (@c, @r, @e) ON CONFLICT (code) DO UPDATE SET rewards = excluded.rewards, expires = excluded.expires;",
            ("@c", key), ("@r", list), ("@e", expiresAt?.ToUnixTimeSeconds() ?? 0L)));
    }

    /// <summary>
    /// Reads codes from a text file, one a line: the code, then rewards as id:count separated by blanks
    /// ("WELCOME 1:20 5:100"); blank lines and lines starting with # are skipped. A bad line is reported
    /// by its number in the log and the rest still load. Answers the number of codes loaded.
    /// </summary>
    public int LoadCodes(string file)
    {
        if (!File.Exists(file)) return 0;
        int n = 0, lineNo = 0;
        foreach (var raw in File.ReadLines(file))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var rewards = new List<(int, int)>();
            bool ok = parts.Length >= 2 && Normalize(parts[0]) != null;
            for (int i = 1; ok && i < parts.Length; i++)
            {
                var pair = parts[i].Split(':');
                ok = pair.Length == 2 && int.TryParse(pair[0], out var id) && int.TryParse(pair[1], out var count) && id > 0 && count > 0
                    && rewards.Count < 32;
                if (ok) rewards.Add((int.Parse(pair[0]), int.Parse(pair[1])));
            }
            if (!ok)
            {
                mLogger.LogWarning("{File}:{Line}: not a gift code line (CODE id:count ...)", file, lineNo);
                continue;
            }
            AddCode(parts[0], rewards);
            n++;
        }
        return n;
    }

    /// <summary>Queues rewards for <paramref name="account"/> that its next empty-code call receives (an accepted code whose delivery never happened).</summary>
    public void QueueUndelivered(string account, IEnumerable<(int id, int count)> rewards)
    {
        var list = Pack(rewards);
        mDb.Write((db, tx) => Sql.Exec(db, tx, "INSERT INTO gift_undelivered(account, rewards) VALUES (@a, @r);", ("@a", account), ("@r", list)));
    }

    /// <summary>Whether <paramref name="account"/> has redeemed <paramref name="code"/>.</summary>
    public bool HasRedeemed(string account, string code)
    {
        var key = Normalize(code);
        if (key == null) return false;
        return mDb.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM gift_redemptions WHERE account = @a AND code = @c;", ("@a", account), ("@c", key)) > 0);
    }

    public GameNet.MakeThroughCargoResp MakeThroughCargo(string account, GameNet.MakeThroughCargoReq req)
    {
        if (req.Type != GameNet.ThroughCargoType.Gift)
            throw new CallRefusedException(GiftCodeErrorCodes.PaymentNotServed, "payments are not served by this server");
        string pass = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        mDb.Write((db, tx) => Sql.Exec(db, tx, "INSERT INTO gift_passes(pass, account, issued) VALUES (@p, @a, @t);",
            ("@p", pass), ("@a", account), ("@t", mTime.GetUtcNow().ToUnixTimeSeconds())));
        return new GameNet.MakeThroughCargoResp { ServerId = kServerId, ThroughCargo = pass };
    }

    public GameNet.DeliverGiftCodeResp Deliver(string account, GameNet.DeliverGiftCodeReq req)
    {
        return mDb.Write((db, tx) => req.GiftCode.Length == 0 ? TakeUndelivered(db, tx, account) : Redeem(db, tx, account, req.GiftCode));
    }

    GameNet.DeliverGiftCodeResp Redeem(DbConnection db, DbTransaction tx, string account, string code)
    {
        string key = Normalize(code) ?? throw new CallRefusedException(GiftCodeErrorCodes.UnknownCode, "this gift code does not exist");
        using var cmd = Sql.Command(db, tx, "SELECT rewards, expires FROM gift_codes WHERE code = @c;", ("@c", key));
        byte[] rewards;
        long expires;
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) throw new CallRefusedException(GiftCodeErrorCodes.UnknownCode, "this gift code does not exist");
            rewards = r.Bytes(0);
            expires = r.Long(1);
        }
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        if (expires > 0 && now >= expires) throw new CallRefusedException(GiftCodeErrorCodes.Expired, "this gift code has expired");
        // The redemption's key decides between two calls at once, on one server or two: the second finds the first's row
        // (waiting for it to commit or roll back) and inserts nothing.
        if (Sql.Exec(db, tx, "INSERT INTO gift_redemptions(account, code, at) VALUES (@a, @c, @t) ON CONFLICT DO NOTHING;", ("@a", account), ("@c", key), ("@t", now)) == 0)
            throw new CallRefusedException(GiftCodeErrorCodes.AlreadyRedeemed, "this gift code has already been redeemed");
        // The oldest unused pass of the player is spent by this redemption (a pass another call took first is passed over).
        while (true)
        {
            if (Sql.Scalar(db, tx, "SELECT pass FROM gift_passes WHERE account = @a AND used = 0 ORDER BY issued, rowid LIMIT 1;", ("@a", account)) is not string pass)
                throw new CallRefusedException(GiftCodeErrorCodes.NoPass, "no gift pass was issued for this redemption");
            if (Sql.Exec(db, tx, "UPDATE gift_passes SET used = 1 WHERE pass = @p AND used = 0;", ("@p", pass)) == 1) break;
        }
        return GameNet.DeliverGiftCodeResp.Parser.ParseFrom(rewards);
    }

    static GameNet.DeliverGiftCodeResp TakeUndelivered(DbConnection db, DbTransaction tx, string account)
    {
        // Taken by the delete itself: two calls at once hand each queued reward to one of them.
        var taken = new List<(long id, byte[] rewards)>();
        using (var cmd = Sql.Command(db, tx, "DELETE FROM gift_undelivered WHERE account = @a RETURNING id, rewards;", ("@a", account)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) taken.Add((r.Long(0), r.Bytes(1)));
        var resp = new GameNet.DeliverGiftCodeResp();
        foreach (var (_, rewards) in taken.OrderBy(t => t.id))
            resp.Rewards.Add(GameNet.DeliverGiftCodeResp.Parser.ParseFrom(rewards).Rewards);
        return resp;
    }

    /// <summary>The stored form of a code: trimmed and upper case; null when empty, too long or holding other than letters, digits, '-' and '_'.</summary>
    public static string? Normalize(string? code)
    {
        var c = code?.Trim() ?? "";
        if (c.Length == 0 || c.Length > kMaxCodeLength) return null;
        foreach (var ch in c)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return null;
        return c.ToUpperInvariant();
    }

    static byte[] Pack(IEnumerable<(int id, int count)> rewards)
    {
        var resp = new GameNet.DeliverGiftCodeResp();
        foreach (var (id, count) in rewards) resp.Rewards.Add(new GameNet.Reward { Id = id, Count = count });
        return resp.ToByteArray();
    }
}
