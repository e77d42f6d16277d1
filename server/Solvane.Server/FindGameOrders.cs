using GameNet;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>
/// The find game's store orders, kept in the server's one orders table beside the merge game's: the find game's
/// backend opens an order for one of its products, the store reports it paid on the store's own route (the same
/// signed notice as for the merge game's orders), and the backend hands each paid order to its player until the
/// player confirms it. The find game's charges have ids of their own range, so the merge game's delivery never
/// lists them and the merge game cannot open them.
/// </summary>
public sealed class FindGameOrders(PaymentService payments, IServerDatabase database, Func<long> now, ILogger<FindGameOrders> logger)
{
    public const string kShippedFile = "findgame_payments.txt";
    /// <summary>Open orders a player may have at once; an older open order beyond it is dropped (it was never paid).</summary>
    public const int kMaxOpenOrders = 20;
    /// <summary>Confirmations one call may carry.</summary>
    public const int kMaxConfirms = 100;

    /// <summary>
    /// Reads the products (one a line: charge id from <see cref="PaymentService.kFindGameChargeBase"/> up, product id,
    /// price in cents, currency); a bad line is reported in the log by its number and skipped. Answers the number read.
    /// </summary>
    public int Load(string file)
    {
        int n = 0;
        foreach (var (lineNo, line, parts) in PaymentService.ReadDataLines(file))
        {
            if (parts.Length != 4 || !int.TryParse(parts[0], out int id) || id < PaymentService.kFindGameChargeBase || !ulong.TryParse(parts[2], out ulong cents))
            {
                logger.LogWarning("{File}:{Line}: not a find-game product line: '{Text}'", file, lineNo, line);
                continue;
            }
            Add(id, parts[1], cents, parts[3]);
            n++;
        }
        return n;
    }

    public void Add(int chargeId, string productId, ulong cents, string currency)
    {
        if (chargeId < PaymentService.kFindGameChargeBase) throw new ArgumentOutOfRangeException(nameof(chargeId), "a find-game charge id starts at " + PaymentService.kFindGameChargeBase);
        payments.AddCharge(new PaymentService.Charge(chargeId, productId, cents, currency, 0, false, []));
    }

    PaymentService.Charge? ChargeOf(string productId) =>
        payments.charges.FirstOrDefault(c => c.chargeId >= PaymentService.kFindGameChargeBase && c.productId == productId);

    /// <summary>Opens an order of the product for the player and answers its pass; none when the find game sells no such product.</summary>
    public string? Open(string account, string productId)
    {
        if (ChargeOf(productId) is not { } charge) return null;
        string pass = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        long t = now();
        database.Write((db, tx) =>
        {
            // Orders the player opened and never paid (a cancelled store screen) do not pile up.
            Sql.Exec(db, tx, "DELETE FROM orders WHERE account = @a AND state = 0 AND charge >= @fg AND pass NOT IN " +
                "(SELECT pass FROM orders WHERE account = @a AND state = 0 AND charge >= @fg ORDER BY opened DESC, pass LIMIT @keep);",
                ("@a", account), ("@fg", (long)PaymentService.kFindGameChargeBase), ("@keep", (long)(kMaxOpenOrders - 1)));
            Sql.Exec(db, tx, "INSERT INTO orders(pass, account, charge, context, state, opened) VALUES (@p, @a, @c, @x, 0, @t);",
                ("@p", pass), ("@a", account), ("@c", (long)charge.chargeId), ("@x", new PayContext { ProductId = productId }.ToByteArray()), ("@t", t));
        });
        return pass;
    }

    /// <summary>The player's paid orders not yet confirmed, oldest first, as (pass, product id); each is listed again until confirmed.</summary>
    public List<(string pass, string productId)> Paid(string account) => database.Write((db, tx) =>
    {
        var list = new List<(string, long)>();
        using (var cmd = Sql.Command(db, tx, "SELECT pass, charge FROM orders WHERE account = @a AND state IN (1, 3) AND charge >= @fg ORDER BY paid_at, pass;",
            ("@a", account), ("@fg", (long)PaymentService.kFindGameChargeBase)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) list.Add((r.GetString(0), r.Long(1)));
        foreach (var (p, _) in list) Sql.Exec(db, tx, "UPDATE orders SET state = 3 WHERE pass = @p AND state = 1;", ("@p", p));
        var charges = payments.charges;
        return list.Select(o => (o.Item1, charges.FirstOrDefault(c => c.chargeId == o.Item2)?.productId ?? "")).ToList();
    });

    /// <summary>Ends the player's paid orders of these passes for good (another player's are left alone); answers how many ended.</summary>
    public int Confirm(string account, IReadOnlyCollection<string> passes) => database.Write((db, tx) =>
    {
        int n = 0;
        foreach (var pass in passes.Distinct(StringComparer.Ordinal))
            n += Sql.Exec(db, tx, "UPDATE orders SET state = 2 WHERE pass = @p AND account = @a AND state IN (1, 3) AND charge >= @fg;",
                ("@p", pass), ("@a", account), ("@fg", (long)PaymentService.kFindGameChargeBase));
        return n;
    });
}
