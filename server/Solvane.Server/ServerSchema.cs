using System.Data.Common;

namespace Solvane.Server;

/// <summary>
/// The tables of the game server, the same in both kinds of database, made and upgraded at open by numbered
/// steps. Each step runs once per database, in order, in one transaction with the mark that it ran
/// (<c>schema_migrations</c>); several servers starting on one shared database at once take turns. A database a
/// newer server has already upgraded past what this one knows refuses the start instead of being misread.
/// A step is never changed once shipped: a change of the tables is a new step at the end.
/// </summary>
public static class ServerSchema
{
    public enum Dialect { Sqlite, Postgres }

    /// <summary>
    /// The steps. Words that differ between the kinds: <c>{id}</c> a key the database numbers, <c>{key}</c> a whole-number
    /// key given by the server, <c>{blob}</c> bytes, and <c>{rowid}</c> the insertion order SQLite keeps by itself
    /// (a column <c>rowid</c> on PostgreSQL).
    /// </summary>
    static readonly string[] sSteps =
    [
        // 1: the server as it shipped with one database.
        """
        CREATE TABLE IF NOT EXISTS accounts (account TEXT PRIMARY KEY);
        CREATE TABLE IF NOT EXISTS tokens (token TEXT PRIMARY KEY, account TEXT NOT NULL, sign_key TEXT NOT NULL DEFAULT '');
        CREATE INDEX IF NOT EXISTS tokens_account ON tokens(account);
        CREATE TABLE IF NOT EXISTS replaced_tokens (token TEXT PRIMARY KEY, at BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS replies (token TEXT NOT NULL, seq BIGINT NOT NULL, pass TEXT NOT NULL, reply {blob} NOT NULL,
            at BIGINT NOT NULL DEFAULT 0, PRIMARY KEY (token, seq, pass));
        CREATE INDEX IF NOT EXISTS replies_at ON replies(at);
        CREATE TABLE IF NOT EXISTS seen_signatures (sign TEXT PRIMARY KEY, at BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS seen_signatures_at ON seen_signatures(at);
        CREATE TABLE IF NOT EXISTS client_log (id {id}, tag TEXT NOT NULL, content TEXT NOT NULL, at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS players (uid {id}, account TEXT NOT NULL UNIQUE, key_hash {blob} NOT NULL,
            user_type BIGINT NOT NULL DEFAULT 0, created_at BIGINT NOT NULL, archive {blob}, last_sync BIGINT NOT NULL DEFAULT 0, system_info {blob});

        CREATE TABLE IF NOT EXISTS gift_codes (code TEXT PRIMARY KEY, rewards {blob} NOT NULL, expires BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS gift_passes (pass TEXT PRIMARY KEY, account TEXT NOT NULL, issued BIGINT NOT NULL, used BIGINT NOT NULL DEFAULT 0{rowid});
        CREATE TABLE IF NOT EXISTS gift_redemptions (account TEXT NOT NULL, code TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (account, code));
        CREATE TABLE IF NOT EXISTS gift_undelivered (id {id}, account TEXT NOT NULL, rewards {blob} NOT NULL);

        CREATE TABLE IF NOT EXISTS orders (
            pass TEXT PRIMARY KEY, account TEXT NOT NULL, charge BIGINT NOT NULL, context {blob} NOT NULL,
            state BIGINT NOT NULL, tid TEXT UNIQUE, opened BIGINT NOT NULL, paid_at BIGINT NOT NULL DEFAULT 0,
            amount BIGINT NOT NULL DEFAULT 0, currency TEXT NOT NULL DEFAULT '', cargo {blob}{rowid});

        CREATE TABLE IF NOT EXISTS prize_orders (
            order_id {id}, account TEXT NOT NULL, activity_id BIGINT NOT NULL,
            status BIGINT NOT NULL, address {blob}, tracking TEXT NOT NULL DEFAULT '', created BIGINT NOT NULL, updated BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS prize_orders_account ON prize_orders(account, activity_id);

        CREATE TABLE IF NOT EXISTS friends (uid BIGINT NOT NULL, friend BIGINT NOT NULL, since BIGINT NOT NULL, fresh BIGINT NOT NULL DEFAULT 1,
            PRIMARY KEY (uid, friend));
        CREATE TABLE IF NOT EXISTS friend_requests (from_uid BIGINT NOT NULL, to_uid BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (from_uid, to_uid));
        CREATE TABLE IF NOT EXISTS energy (from_uid BIGINT NOT NULL, to_uid BIGINT NOT NULL, sent_at BIGINT NOT NULL, claimed BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (from_uid, to_uid));
        CREATE TABLE IF NOT EXISTS mail (id {id}, uid BIGINT NOT NULL, body {blob} NOT NULL,
            read BIGINT NOT NULL DEFAULT 0, claimed BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS invitations (invitee {key}, invitor BIGINT NOT NULL, at BIGINT NOT NULL,
            invitor_rewarded BIGINT NOT NULL DEFAULT 0, invitee_rewarded BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS invitor_prizes (invitor {key});
        CREATE TABLE IF NOT EXISTS rankings (activity BIGINT NOT NULL, uid BIGINT NOT NULL, score BIGINT NOT NULL, grp BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (activity, uid));
        CREATE TABLE IF NOT EXISTS notices (id {key}, from_uid BIGINT NOT NULL, content TEXT NOT NULL);

        CREATE TABLE IF NOT EXISTS removals (account TEXT PRIMARY KEY, remove_at BIGINT NOT NULL);
        """,
        // 2: the mail box and the ranking are read per player and per event.
        """
        CREATE INDEX IF NOT EXISTS mail_uid ON mail(uid);
        CREATE INDEX IF NOT EXISTS rankings_order ON rankings(activity, score);
        CREATE INDEX IF NOT EXISTS orders_account ON orders(account, state);
        CREATE INDEX IF NOT EXISTS gift_passes_account ON gift_passes(account, used);
        """,
        // The ranking groups of the events' group boards (players beside generated rivals).
        """
        CREATE TABLE IF NOT EXISTS ranking_groups (activity BIGINT NOT NULL, grp BIGINT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (activity, grp));
        """,
        // The find game's backend: its player record per account, its logins (cookies kept as digests) and its mail.
        """
        CREATE TABLE IF NOT EXISTS findgame_players (account TEXT PRIMARY KEY, data_root TEXT, data_version TEXT NOT NULL DEFAULT '',
            level BIGINT NOT NULL DEFAULT 0, exp BIGINT NOT NULL DEFAULT 0, gold BIGINT NOT NULL DEFAULT 0, updated BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS findgame_sessions (cookie_hash TEXT PRIMARY KEY, account TEXT NOT NULL, issued BIGINT NOT NULL,
            kicked BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS findgame_sessions_account ON findgame_sessions(account);
        CREATE TABLE IF NOT EXISTS findgame_mail (id {id}, account TEXT NOT NULL, sender BIGINT NOT NULL, title TEXT NOT NULL,
            content TEXT NOT NULL, create_date BIGINT NOT NULL, receive_date BIGINT NOT NULL DEFAULT 0, attachment TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS findgame_mail_account ON findgame_mail(account);
        CREATE INDEX IF NOT EXISTS players_key_hash ON players(key_hash);
        """,
        // The likes of the find game's scenes: one per player and scene.
        """
        CREATE TABLE IF NOT EXISTS findgame_likes (account TEXT NOT NULL, scene TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (account, scene));
        CREATE INDEX IF NOT EXISTS findgame_likes_scene ON findgame_likes(scene);
        """,
        // The area a player ranks in per event (0 until the server places them), and the name the server checked.
        """
        ALTER TABLE rankings ADD COLUMN area BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN name TEXT;
        """,
        // The prize stock of each activity that sells shipped goods.
        """
        CREATE TABLE IF NOT EXISTS prize_stock (activity_id BIGINT PRIMARY KEY, num BIGINT NOT NULL);
        """,
        // Unpaid prize orders are found by their age, to lapse.
        """
        CREATE INDEX IF NOT EXISTS prize_orders_status ON prize_orders(status, updated);
        """,
        // The limits of calls anyone can make, counted for every server on the database: wrong keys (per key of the
        // limit: its count, the last one, and until when it waits), the accounts an address failed for, and the
        // per-minute counts of client logs.
        """
        CREATE TABLE IF NOT EXISTS login_failures (k TEXT PRIMARY KEY, failures BIGINT NOT NULL, last_at BIGINT NOT NULL, held_until BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS login_failed_accounts (address TEXT NOT NULL, account TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (address, account));
        CREATE TABLE IF NOT EXISTS limit_counts (k TEXT NOT NULL, minute BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (k, minute));
        CREATE INDEX IF NOT EXISTS limit_counts_minute ON limit_counts(minute);
        """,
        // The players a player found by a search by account, whose profiles it may read from then on; and the lookups
        // of who may read whose profile.
        """
        CREATE TABLE IF NOT EXISTS profile_grants (viewer BIGINT NOT NULL, uid BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (viewer, uid));
        CREATE INDEX IF NOT EXISTS friend_requests_to ON friend_requests(to_uid, from_uid);
        CREATE INDEX IF NOT EXISTS invitations_invitor ON invitations(invitor);
        CREATE INDEX IF NOT EXISTS notices_from ON notices(from_uid);
        CREATE INDEX IF NOT EXISTS rankings_uid ON rankings(uid, activity);
        """,
        // Uploads any server takes: the one-time slots handed out and the files put into them; and the pushes too long
        // for a notice between servers.
        """
        CREATE TABLE IF NOT EXISTS upload_slots (id TEXT PRIMARY KEY, uid BIGINT NOT NULL, ext TEXT NOT NULL, bytes BIGINT NOT NULL,
            expires BIGINT NOT NULL, storage TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS upload_slots_expires ON upload_slots(expires);
        CREATE TABLE IF NOT EXISTS uploads (storage TEXT PRIMARY KEY, uid BIGINT NOT NULL, content {blob} NOT NULL, at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS push_bodies (id {id}, body TEXT NOT NULL, at BIGINT NOT NULL);
        """,
        // The devices and addresses a player logged in from (a right key of theirs is never held back by others'
        // wrong keys), and the messaging tokens, one per player, that any server's gate takes.
        """
        CREATE TABLE IF NOT EXISTS login_known (k TEXT PRIMARY KEY, at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS gate_tokens (uid BIGINT PRIMARY KEY, token TEXT NOT NULL UNIQUE, expires BIGINT NOT NULL);
        """,
        // A wait's tries refused while it held (counted on its row, never a row each), and since when a run of waits
        // that followed one another has held.
        """
        ALTER TABLE login_failures ADD COLUMN refused BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE login_failures ADD COLUMN held_since BIGINT NOT NULL DEFAULT 0;
        """,
        // The tries a run's window has checked for the account, and which window they were in.
        """
        ALTER TABLE login_failures ADD COLUMN window_end BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE login_failures ADD COLUMN window_tries BIGINT NOT NULL DEFAULT 0;
        """,
        // Whose each known device is (a digest of the account), so an account keeps only its newest few.
        """
        ALTER TABLE login_known ADD COLUMN account TEXT NOT NULL DEFAULT '';
        CREATE INDEX IF NOT EXISTS login_known_account ON login_known(account, at);
        """,
        // When a player last logged in (noted once a day), so accounts made and never used can be swept out; and the
        // lookups that tell whether one has anything of its own.
        """
        ALTER TABLE players ADD COLUMN last_login BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX IF NOT EXISTS players_unused ON players(last_login, created_at);
        CREATE INDEX IF NOT EXISTS friends_friend ON friends(friend);
        CREATE INDEX IF NOT EXISTS energy_to ON energy(to_uid);
        CREATE INDEX IF NOT EXISTS uploads_uid ON uploads(uid);
        CREATE INDEX IF NOT EXISTS upload_slots_uid ON upload_slots(uid);
        CREATE INDEX IF NOT EXISTS gift_undelivered_account ON gift_undelivered(account);
        """,
        // Players kept from before last logins were noted count as logged in when they began to be, so none of them is
        // swept out as unused before its 30 days from then. Known devices are known by the account and the device id
        // alone from now on: the ones known with an address go, and each is known again at its next login.
        """
        UPDATE players SET last_login = (SELECT applied_at FROM schema_migrations WHERE version = 16) WHERE last_login = 0;
        DELETE FROM login_known;
        """,
    ];

    /// <summary>The step a database is at once this server has opened it.</summary>
    public static int latestVersion => sSteps.Length;

    /// <summary>Step <paramref name="version"/> (from 1) in the words of <paramref name="dialect"/>.</summary>
    public static string Step(int version, Dialect dialect)
    {
        string sql = sSteps[version - 1];
        return dialect == Dialect.Sqlite
            ? sql.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{key}", "INTEGER PRIMARY KEY").Replace("{blob}", "BLOB").Replace("{rowid}", "")
            : sql.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{key}", "BIGINT PRIMARY KEY")
                .Replace("{blob}", "BYTEA").Replace("{rowid}", ", rowid BIGINT GENERATED ALWAYS AS IDENTITY");
    }

    /// <summary>
    /// Brings <paramref name="database"/> to <see cref="latestVersion"/>; <paramref name="beforeStep"/> runs inside a step's
    /// transaction before its tables (the SQLite file's upgrade of files older than the steps). Answers the version it found.
    /// </summary>
    public static int Migrate(IServerDatabase database, TimeProvider time, Action<DbConnection, DbTransaction, int>? beforeStep = null)
    {
        return database.Write((db, tx) =>
        {
            // Servers that start together on one database take turns here; the others then find the steps done.
            if (database.dialect == Dialect.Postgres) Sql.Exec(db, tx, "SELECT pg_advisory_xact_lock(@k);", ("@k", SqliteServerDatabase.kApplicationId));
            Sql.Exec(db, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL);");
            int found = (int)Sql.Long(db, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations;");
            if (found > latestVersion)
                throw new ServerStorageException($"the game server's database {database.where} was upgraded by a newer server (version {found}; this one knows up to {latestVersion}); run the newer server, or give this one a database of its own");
            for (int v = found + 1; v <= latestVersion; v++)
            {
                beforeStep?.Invoke(db, tx, v);
                Sql.Exec(db, tx, Step(v, database.dialect));
                Sql.Exec(db, tx, "INSERT INTO schema_migrations(version, applied_at) VALUES (@v, @t);", ("@v", (long)v), ("@t", time.GetUtcNow().ToUnixTimeSeconds()));
            }
            return found;
        });
    }
}
