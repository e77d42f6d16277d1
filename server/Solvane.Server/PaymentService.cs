using System.Data.Common;
using System.Security.Cryptography;
using GameNet;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

public static class PaymentErrorCodes
{
    public const int UnknownCharge = 7001;
    public const int ProductMismatch = 7002;
}

/// <summary>
/// Real-money orders on the game server. <c>msg.PaymentConfReq</c> lists the products sold;
/// <c>msg.MakeThroughCargoReq</c> of the payment type opens an order under a fresh pass (the
/// through-cargo) with the game's pay context; the store, not the game, reports the order paid
/// (<see cref="NotifyPaid"/>, reached on a route of its own and checked by the store's signature);
/// <c>msg.DeliverCargoReq</c> hands out every paid order the client has not confirmed yet, again and again until
/// it does (a reply lost on the way, or a game that dies before it takes the order in, costs nothing); the same
/// call carries the client's confirmations, which end an order for good. The client takes each order in once by
/// its through-cargo. Every reply carries the player's payment totals. The paid-notice route of the test store
/// is there only when the server runs with the test store, and checks a key of the server's own.
/// </summary>
public sealed class PaymentService
{
    public const string kShippedFile = "payments.txt";
    public const string kNotifyRoute = "/store/test/paid";
    public const string kSignHeader = "x-store-sign";

    public sealed record Charge(int chargeId, string productId, ulong amountCent, string currency, int order, bool bestPrice, IReadOnlyList<(int id, int count)> cargo);

    /// <summary>An order's state. Delivered is final (the client confirmed it, or an earlier version handed it out once).</summary>
    enum State { Open = 0, Paid = 1, Delivered = 2, HandedOut = 3 }
    /// <summary>Confirmations one call may carry.</summary>
    public const int kMaxConfirms = 100;

    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;
    readonly byte[]? mStoreKey;
    readonly ILogger<PaymentService> mLogger;
    readonly object mLock = new();
    readonly List<Charge> mCharges = [];

    public IReadOnlyList<Charge> charges { get { lock (mLock) return mCharges.ToArray(); } }

    /// <summary>Charge ids from here up sell the find game's goods: its own backend opens, lists and ends their orders.</summary>
    public const int kFindGameChargeBase = 900000;
    static bool IsFindGame(Charge c) => c.chargeId >= kFindGameChargeBase;

    /// <param name="testStoreKey">The test store's notice key; null when there is no test store.</param>
    public PaymentService(IServerDatabase database, TimeProvider time, byte[]? testStoreKey, ILogger<PaymentService> logger)
    {
        mLogger = logger;
        mDb = database;
        mTime = time;
        mStoreKey = testStoreKey;
    }

    /// <summary>Serves the payment calls on <paramref name="server"/> with the shipped products; the gift type of the pass call stays with <paramref name="gifts"/>.</summary>
    public static PaymentService Register(GameServer server, GiftCodeService gifts, TimeProvider time, byte[]? testStoreKey)
    {
        var s = new PaymentService(server.database, time, testStoreKey, server.loggers.CreateLogger<PaymentService>());
        s.LoadCharges(Path.Combine(AppContext.BaseDirectory, kShippedFile));
        server.Handle<PaymentConfReq>(_ => s.Config());
        server.Handle<MakeThroughCargoReq>(c =>
        {
            var req = (MakeThroughCargoReq)c.request;
            return req.Type == ThroughCargoType.Gift ? gifts.MakeThroughCargo(c.account!, req) : s.MakeThroughCargo(c.account!, req);
        });
        server.Handle<DeliverCargoReq>(c => s.Deliver(c.account!, ((DeliverCargoReq)c.request).Confirm));
        return s;
    }

    public void AddCharge(Charge charge)
    {
        lock (mLock)
        {
            mCharges.RemoveAll(c => c.chargeId == charge.chargeId);
            mCharges.Add(charge);
        }
    }

    /// <summary>The lines of a shipped data file that are not blank or comments ('#'), numbered from 1 and split at blanks; none when the file is missing.</summary>
    public static IEnumerable<(int lineNo, string line, string[] parts)> ReadDataLines(string file)
    {
        if (!File.Exists(file)) yield break;
        int lineNo = 0;
        foreach (var raw in File.ReadLines(file))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            yield return (lineNo, line, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>Reads products from a text file (see payments.txt); a bad line is reported in the log by its number and skipped. Answers the number read.</summary>
    public int LoadCharges(string file)
    {
        int n = 0;
        foreach (var (lineNo, line, parts) in ReadDataLines(file))
        {
            var cargo = new List<(int, int)>();
            bool ok = parts.Length >= 7 && int.TryParse(parts[0], out int id) & ulong.TryParse(parts[2], out ulong cents)
                & int.TryParse(parts[4], out int order) & (parts[5] is "0" or "1");
            for (int i = 6; ok && i < parts.Length; i++)
            {
                var pair = parts[i].Split(':');
                ok = pair.Length == 2 && int.TryParse(pair[0], out int rid) & int.TryParse(pair[1], out int count) && count > 0 && Add(cargo, rid, count);
            }
            if (!ok)
            {
                mLogger.LogWarning("{File}:{Line}: not a product line: '{Text}'", file, lineNo, line);
                continue;
            }
            AddCharge(new Charge(int.Parse(parts[0]), parts[1], ulong.Parse(parts[2]), parts[3], int.Parse(parts[4]), parts[5] == "1", cargo));
            n++;
        }
        return n;

        static bool Add(List<(int, int)> list, int id, int count)
        {
            list.Add((id, count));
            return true;
        }
    }

    public PaymentConfResp Config()
    {
        var resp = new PaymentConfResp();
        foreach (var c in charges.Where(c => !IsFindGame(c)).OrderBy(c => c.order))
        {
            var conf = new PaymentConf { ChargeId = c.chargeId, ProductId = c.productId, BestPrice = c.bestPrice, Order = c.order };
            foreach (var (id, count) in c.cargo) conf.Cargos.Add(new Reward { Id = id, Count = count });
            resp.Conf.Add(conf);
        }
        return resp;
    }

    Charge? FindCharge(int chargeId)
    {
        lock (mLock) return mCharges.Find(c => c.chargeId == chargeId);
    }

    public MakeThroughCargoResp MakeThroughCargo(string account, MakeThroughCargoReq req)
    {
        var charge = FindCharge(req.ChargeId) is { } c && !IsFindGame(c) ? c
            : throw new CallRefusedException(PaymentErrorCodes.UnknownCharge, $"no product with charge id {req.ChargeId}");
        var context = req.PayContext ?? new PayContext();
        // The context comes back with the delivery and decides what the game grants: its product must be the charge's.
        if (context.ProductId != charge.productId)
            throw new CallRefusedException(PaymentErrorCodes.ProductMismatch, $"charge {charge.chargeId} sells {charge.productId}, not '{context.ProductId}'");
        string pass = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        mDb.Write((db, tx) =>
        {
            // A payment for a reserved prize needs the player's own reservation, still payable.
            PrizeOrderService.OpenPayment(db, tx, account, charge.productId, context.OrderId, mTime.GetUtcNow().ToUnixTimeSeconds());
            return Sql.Exec(db, tx, "INSERT INTO orders(pass, account, charge, context, state, opened) VALUES (@p, @a, @c, @x, 0, @t);",
                ("@p", pass), ("@a", account), ("@c", (long)charge.chargeId), ("@x", context.ToByteArray()), ("@t", mTime.GetUtcNow().ToUnixTimeSeconds()));
        });
        return new MakeThroughCargoResp { ServerId = GiftCodeService.kServerId, ThroughCargo = pass };
    }

    /// <summary>Outcome of a store notice.</summary>
    public enum NoticeResult { Paid, AlreadyPaid, UnknownOrder, WrongProduct, OtherPayment }

    /// <summary>
    /// The store says an order was paid. The order must be open and sell the named product; a notice
    /// repeated with the same transaction id changes nothing.
    /// </summary>
    public NoticeResult NotifyPaid(TestStorePaidNotice notice) => mDb.Write((db, tx) => Pay(db, tx, notice));

    /// <summary>
    /// <see cref="NotifyPaid"/> as the store's route takes it: one transaction like a call's, waited for without holding
    /// a thread (on the embedded file a crowd of notices waits for the one writer).
    /// </summary>
    public Task<NoticeResult> NotifyPaidAsync(TestStorePaidNotice notice) => mDb.RunCallAsync((db, tx) => Pay(db, tx, notice));

    NoticeResult Pay(DbConnection db, DbTransaction tx, TestStorePaidNotice notice)
    {
        int chargeId;
        long state;
        string? tid;
        string account;
        ulong prizeOrder;
        using (var cmd = Sql.Command(db, tx, "SELECT charge, state, tid, account, context FROM orders WHERE pass = @p;", ("@p", notice.ThroughCargo)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return NoticeResult.UnknownOrder;
            chargeId = r.Int(0);
            state = r.Long(1);
            tid = r.IsDBNull(2) ? null : r.GetString(2);
            account = r.GetString(3);
            prizeOrder = PayContext.Parser.ParseFrom(r.Bytes(4)).OrderId;
        }
        if (state != (long)State.Open) return tid == notice.Tid ? NoticeResult.AlreadyPaid : NoticeResult.OtherPayment;
        var charge = FindCharge(chargeId);
        if (charge == null || charge.productId != notice.ProductId) return NoticeResult.WrongProduct;
        // A payment id that paid another order. This order's own row may carry it already: the same notice, taken a moment
        // ago by another server whose commit this transaction sees; it is answered below as the repeat it is.
        if (Sql.Long(db, tx, "SELECT COUNT(*) FROM orders WHERE tid = @t AND pass <> @p;", ("@t", notice.Tid), ("@p", notice.ThroughCargo)) > 0) return NoticeResult.OtherPayment;
        var d = new Delivery();
        foreach (var (id, count) in charge.cargo) d.Cargos.Add(new Reward { Id = id, Count = count });
        // Only an open order is paid, and a transaction id pays one order (its key): of two notices at once, on one
        // server or two, one pays and the other answers as a repeated notice would.
        if (Sql.Exec(db, tx, "UPDATE orders SET state = 1, tid = @t, paid_at = @now, amount = @a, currency = @c, cargo = @g WHERE pass = @p AND state = 0;",
                ("@t", notice.Tid), ("@now", mTime.GetUtcNow().ToUnixTimeSeconds()), ("@a", (long)charge.amountCent),
                ("@c", charge.currency), ("@g", d.ToByteArray()), ("@p", notice.ThroughCargo)) == 1)
        {
            // The prize the payment was for is paid with it, once.
            if (prizeOrder != 0 && PrizeOrderService.PrizeProducts.Contains(charge.productId))
                PrizeOrderService.MarkPaid(db, tx, account, prizeOrder, mTime.GetUtcNow().ToUnixTimeSeconds());
            return NoticeResult.Paid;
        }
        return Sql.Scalar(db, tx, "SELECT tid FROM orders WHERE pass = @p;", ("@p", notice.ThroughCargo)) as string == notice.Tid
            ? NoticeResult.AlreadyPaid : NoticeResult.OtherPayment;
    }

    /// <summary>
    /// Ends the orders the player confirms (<paramref name="confirmed"/>, their through-cargo; another player's are
    /// left alone), then answers every paid order the player has not confirmed, with the player's totals.
    /// </summary>
    public DeliverCargoResp Deliver(string account, IEnumerable<string>? confirmed = null)
    {
        var confirms = confirmed?.Distinct(StringComparer.Ordinal).ToList() ?? [];
        if (confirms.Count > kMaxConfirms) throw new CallRefusedException(ServerErrorCodes.InvalidParameter, $"at most {kMaxConfirms} confirmations a call");
        return mDb.Write((db, tx) =>
        {
            foreach (var pass in confirms)
                Sql.Exec(db, tx, "UPDATE orders SET state = 2 WHERE pass = @p AND account = @a AND state IN (1, 3) AND charge < @fg;", ("@p", pass), ("@a", account), ("@fg", (long)kFindGameChargeBase));
            var resp = new DeliverCargoResp();
            var passes = new List<string>();
            using (var cmd = Sql.Command(db, tx, "SELECT pass, context, cargo, tid, currency, amount, paid_at FROM orders WHERE account = @a AND state IN (1, 3) AND charge < @fg ORDER BY paid_at, rowid;",
                ("@a", account), ("@fg", (long)kFindGameChargeBase)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    passes.Add(r.GetString(0));
                    var d = Delivery.Parser.ParseFrom(r.Bytes(2));
                    d.PayContext = PayContext.Parser.ParseFrom(r.Bytes(1));
                    d.Detail = new Dbstate.Payment
                    {
                        Tid = r.GetString(3), Currency = r.GetString(4), AmountCent = (ulong)r.Long(5),
                        VCurrencyKey = d.PayContext.ProductId, PaidTime = (ulong)r.Long(6), ThroughCargo = r.GetString(0),
                    };
                    resp.Deliveries.Add(d);
                }
            foreach (var p in passes) Sql.Exec(db, tx, "UPDATE orders SET state = 3 WHERE pass = @p AND state = 1;", ("@p", p));
            resp.PayStatInfo = Stats(db, tx, account);
            return resp;
        });
    }

    static PayStat Stats(DbConnection db, DbTransaction tx, string account)
    {
        using var cmd = Sql.Command(db, tx, "SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT), COALESCE(MAX(paid_at), 0), COUNT(*) FROM orders WHERE account = @a AND state >= 1;", ("@a", account));
        using var r = cmd.ExecuteReader();
        r.Read();
        return new PayStat { TotalAmountCent = (ulong)r.Long(0), LatestPayTime = r.Long(1), PayCount = r.Int(2) };
    }

    /// <summary>Orders of a player by state name ("open", "paid", "handedout" not yet confirmed, "delivered" confirmed), for tests and tools.</summary>
    public IReadOnlyDictionary<string, int> CountOrders(string account)
    {
        return mDb.Read(db =>
        {
            var counts = new Dictionary<string, int> { ["open"] = 0, ["paid"] = 0, ["handedout"] = 0, ["delivered"] = 0 };
            using var cmd = Sql.Command(db, null, "SELECT state, COUNT(*) FROM orders WHERE account = @a GROUP BY state;", ("@a", account));
            using var r = cmd.ExecuteReader();
            while (r.Read()) counts[((State)r.Int(0)).ToString().ToLowerInvariant()] = r.Int(1);
            return (IReadOnlyDictionary<string, int>)counts;
        });
    }

    /// <summary>The store's route: a signed notice; 200 when the order is (or already was) paid, 403 for a bad signature, 409 otherwise.</summary>
    internal async Task ServeNotice(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(ms, ctx.RequestAborted).ConfigureAwait(false);
        byte[] body = ms.ToArray();
        if (mStoreKey == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        string given = ctx.Request.Headers[kSignHeader].ToString();
        string want = Convert.ToHexString(HMACSHA256.HashData(mStoreKey, body)).ToLowerInvariant();
        if (given.Length != want.Length || !CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(given), System.Text.Encoding.ASCII.GetBytes(want)))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        TestStorePaidNotice notice;
        try { notice = TestStorePaidNotice.Parser.ParseFrom(body); }
        catch (InvalidProtocolBufferException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var result = await NotifyPaidAsync(notice).ConfigureAwait(false);
        ctx.Response.StatusCode = result is NoticeResult.Paid or NoticeResult.AlreadyPaid ? StatusCodes.Status200OK : StatusCodes.Status409Conflict;
    }

    internal void MapRoute(WebApplication app) => app.MapPost(kNotifyRoute, ServeNotice);
}
