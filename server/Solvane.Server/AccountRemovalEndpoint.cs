using GameNet;

namespace Solvane.Server;

/// <summary>
/// Account removal: a request starts a grace period during which the player can withdraw it; once
/// it has passed the account counts as removed. Each call acts on the account of the caller's
/// token only. The state lives in the server's database.
/// </summary>
public static class AccountRemovalEndpoint
{
    public const int kPending = 0;
    public const int kRemoved = 1;
    public const int kNone = 2;

    /// <summary>How long a removal can still be withdrawn.</summary>
    public static readonly TimeSpan kGracePeriod = TimeSpan.FromDays(7);

    public static void Register(GameServer server, TimeProvider time)
    {
        var store = new RemovalStore(server.database);
        server.Handle<AccountRemoveStatusReq>(c =>
        {
            var (status, at) = store.Status(Account(c), time.GetUtcNow());
            return new AccountRemoveStatusResp { Status = status, RemoveAt = at };
        });
        server.Handle<AccountRemoveReq>(c =>
        {
            string account = Account(c);
            var now = time.GetUtcNow();
            var (status, at) = store.Status(account, now);
            if (status == kNone)
            {
                at = (now + kGracePeriod).ToUnixTimeSeconds();
                store.Set(account, at);
                status = kPending;
            }
            return new AccountRemoveResp { Status = status, RemoveAt = at };
        });
        server.Handle<AccountCancelRemoveReq>(c =>
        {
            string account = Account(c);
            var (status, _) = store.Status(account, time.GetUtcNow());
            // A removal that has taken effect cannot be withdrawn.
            if (status == kPending) store.Clear(account);
            return new AccountCancelRemoveResp { Status = status == kRemoved ? kRemoved : kNone };
        });
    }

    static string Account(GameServer.CallContext c) =>
        c.account ?? throw new InvalidOperationException("account removal needs a signed-in account");

    sealed class RemovalStore(IServerDatabase db)
    {
        public (int status, long removeAt) Status(string account, DateTimeOffset now)
        {
            long? at = db.Read(c => Sql.Scalar(c, null, "SELECT remove_at FROM removals WHERE account = @a;", ("@a", account)) is { } v
                ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : (long?)null);
            if (at == null) return (kNone, 0);
            return (now.ToUnixTimeSeconds() >= at.Value ? kRemoved : kPending, at.Value);
        }

        public void Set(string account, long removeAt) => db.Write((c, tx) => Sql.Exec(c, tx,
            "INSERT INTO removals (account, remove_at) VALUES (@a, @t) ON CONFLICT (account) DO UPDATE SET remove_at = excluded.remove_at;",
            ("@a", account), ("@t", removeAt)));

        public void Clear(string account) => db.Write((c, tx) => Sql.Exec(c, tx, "DELETE FROM removals WHERE account = @a;", ("@a", account)));
    }
}
