using Gamekitdata;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Solvane.Server.Tests;

/// <summary>
/// What every store of the game server promises, run on both kinds: the embedded SQLite file and a PostgreSQL
/// database (a fresh one per test on the tests' own PostgreSQL server).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreContractTests(PostgresServerFixture postgres) : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-store-").FullName;
    readonly FakeTimeProvider mTime = new(DateTimeOffset.UtcNow);
    readonly List<IDisposable> mOpen = [];
    string? mAddress;

    /// <summary>The store of this test, opened (again) on the same data.</summary>
    GameServerStore Open(string kind)
    {
        var store = kind == StoreKind.Sqlite
            ? new SqliteGameServerStore(mDir, mTime)
            : GameServerStore.Open(mAddress ??= postgres.NewDatabase(), mDir, mTime);
        mOpen.Add(store);
        return store;
    }

    GameServer Serve(GameServerStore store)
    {
        var server = GameServer.Start(new GameServerOptions { dataDir = mDir, store = store, time = mTime, log = _ => { } });
        mOpen.Insert(0, server);
        return server;
    }

    public void Dispose()
    {
        foreach (var d in mOpen) d.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    long Now => mTime.GetUtcNow().ToUnixTimeSeconds();

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_session_is_found_by_its_token_until_a_new_login_replaces_it(string kind)
    {
        var store = Open(kind);
        var first = store.IssueSession("ann", Now);
        var second = store.IssueSession("ann", Now);
        Assert.NotEqual(first.token, second.token);
        Assert.Equal(("ann", first.signKey), store.FindSession(first.token));
        Assert.Null(store.FindSession("no-such-token"));

        store.ReplaceTokens("ann", Now);
        Assert.Null(store.FindSession(first.token));
        Assert.Null(store.FindSession(second.token));
        Assert.True(store.WasReplaced(first.token));
        Assert.False(store.WasReplaced("no-such-token"));
        var third = store.IssueSession("ann", Now);
        Assert.Equal("ann", store.FindSession(third.token)?.account);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_signature_is_taken_once_and_forgotten_only_once_it_is_outside_the_window(string kind)
    {
        var store = Open(kind);
        Assert.True(store.NoteSignature("sig-a", Now, Now - 660));
        Assert.False(store.NoteSignature("sig-a", Now, Now - 660));
        Assert.True(store.NoteSignature("sig-b", Now, Now - 660));

        // Much later the sweep has dropped them: the same signature could only come with a send time the window refuses.
        long later = Now + 2_000;
        Assert.True(store.NoteSignature("sig-c", later, later - 660));
        Assert.True(store.NoteSignature("sig-a", later, later - 660));
        Assert.False(store.NoteSignature("sig-c", later, later - 660));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_reply_is_kept_for_its_resend_replaced_by_a_newer_one_and_swept_when_old(string kind)
    {
        var store = Open(kind);
        store.SaveReply("tok", 7, "p1", [1, 2, 3], Now, Now - 660);
        store.SaveReply("tok", 7, "p1", [4, 5], Now, Now - 660);
        store.SaveReply("tok", 8, "p1", [6], Now, Now - 660);
        Assert.Equal([4, 5], store.FindReply("tok", 7, "p1"));
        Assert.Null(store.FindReply("tok", 7, "other"));
        Assert.Null(store.FindReply("other", 7, "p1"));
        Assert.Equal(2, store.CountReplies());

        long later = Now + 2_000;
        store.SaveReply("tok", 9, "p1", [7], later, later - 660);
        Assert.Equal(1, store.CountReplies());
        Assert.Null(store.FindReply("tok", 7, "p1"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_player_is_made_once_per_account_and_keeps_its_archive_settings_and_log(string kind)
    {
        var store = Open(kind);
        var ann = store.AddPlayer("ann", [1, 1], Now);
        var again = store.AddPlayer("ann", [9, 9], Now + 5);
        var bob = store.AddPlayer("bob", [2], Now);
        Assert.Equal(ann.uid, again.uid);
        Assert.Equal([1, 1], again.keyHash);
        Assert.NotEqual(ann.uid, bob.uid);
        Assert.True(ann.uid > 0);

        store.SaveArchive("ann", [5, 6, 7], 1234);
        store.SetUserType("ann", 2);
        store.SaveSystemInfo("ann", [8]);
        var found = store.FindPlayerByUid(ann.uid)!;
        Assert.Equal(("ann", 2, 1234L), (found.account, found.userType, found.lastSync));
        Assert.Equal([5, 6, 7], found.archive);
        Assert.Equal([8], store.LoadSystemInfo("ann"));
        Assert.Null(store.FindPlayer("nobody"));
        Assert.Null(store.FindPlayerByUid(ulong.MaxValue));
        Assert.Null(store.LoadSystemInfo("nobody"));

        store.AppendClientLog("t1", "first", mTime.GetUtcNow());
        store.AppendClientLog("t2", "second", mTime.GetUtcNow());
        Assert.Equal([("t1", "first"), ("t2", "second")], store.ReadClientLog());
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void The_tables_are_made_at_the_first_open_and_a_reopened_store_keeps_its_data(string kind)
    {
        var store = Open(kind);
        var ann = store.AddPlayer("ann", [1], Now);
        Assert.Equal(ServerSchema.latestVersion, SchemaVersion(store));
        store.Dispose();
        mOpen.Remove(store);

        var reopened = Open(kind);
        Assert.Equal(ann.uid, reopened.FindPlayer("ann")?.uid);
        Assert.Equal(ServerSchema.latestVersion, SchemaVersion(reopened));
        Assert.Equal(ServerSchema.latestVersion, reopened.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM schema_migrations;")));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_database_a_newer_server_has_upgraded_refuses_the_start_and_is_left_as_it_is(string kind)
    {
        var store = Open(kind);
        store.AddPlayer("ann", [1], Now);
        store.database.Write((db, tx) => Sql.Exec(db, tx, "INSERT INTO schema_migrations(version, applied_at) VALUES (@v, 0);", ("@v", (long)ServerSchema.latestVersion + 1)));
        store.Dispose();
        mOpen.Remove(store);

        var e = Assert.Throws<ServerStorageException>(() => Open(kind));
        Assert.Contains("newer server", e.Message);
        Assert.DoesNotContain("password", e.Message, StringComparison.OrdinalIgnoreCase);
        // Nothing was kept aside or dropped: the newer server still finds its data.
        if (kind == StoreKind.Sqlite) Assert.Empty(Directory.GetFiles(mDir, "*.broken-*"));
        using var check = kind == StoreKind.Sqlite ? null : new NpgsqlConnection(PostgresServerDatabase.ParseAddress(mAddress!).ConnectionString);
        if (check != null)
        {
            check.Open();
            using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM players;", check);
            Assert.Equal(1L, cmd.ExecuteScalar());
        }
    }

    static long SchemaVersion(GameServerStore store) => store.database.Read(db => Sql.Long(db, null, "SELECT MAX(version) FROM schema_migrations;"));

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_gift_code_is_redeemed_once_for_one_pass_and_queued_rewards_are_handed_out_once(string kind)
    {
        var server = Serve(Open(kind));
        var gifts = server.giftCodes;
        gifts.AddCode("spring-1", [(1, 20)]);
        gifts.AddCode("spring-1", [(1, 25), (5, 3)]);
        var redeem = new GameNet.DeliverGiftCodeReq { GiftCode = " Spring-1 " };

        Assert.Equal(GiftCodeErrorCodes.NoPass, Assert.Throws<CallRefusedException>(() => gifts.Deliver("ann", redeem)).code);
        gifts.MakeThroughCargo("ann", new GameNet.MakeThroughCargoReq { Type = GameNet.ThroughCargoType.Gift });
        gifts.MakeThroughCargo("ann", new GameNet.MakeThroughCargoReq { Type = GameNet.ThroughCargoType.Gift });
        var got = gifts.Deliver("ann", redeem);
        Assert.Equal([(1, 25), (5, 3)], got.Rewards.Select(r => (r.Id, r.Count)));
        Assert.Equal(GiftCodeErrorCodes.AlreadyRedeemed, Assert.Throws<CallRefusedException>(() => gifts.Deliver("ann", redeem)).code);
        Assert.True(gifts.HasRedeemed("ann", "SPRING-1"));
        Assert.False(gifts.HasRedeemed("bob", "SPRING-1"));
        Assert.Equal(GiftCodeErrorCodes.UnknownCode,
            Assert.Throws<CallRefusedException>(() => gifts.Deliver("ann", new GameNet.DeliverGiftCodeReq { GiftCode = "NOPE" })).code);

        gifts.AddCode("OLD", [(1, 1)], mTime.GetUtcNow().AddSeconds(-1));
        Assert.Equal(GiftCodeErrorCodes.Expired,
            Assert.Throws<CallRefusedException>(() => gifts.Deliver("ann", new GameNet.DeliverGiftCodeReq { GiftCode = "OLD" })).code);

        gifts.QueueUndelivered("ann", [(2, 4)]);
        gifts.QueueUndelivered("ann", [(3, 1)]);
        var empty = new GameNet.DeliverGiftCodeReq { GiftCode = "" };
        Assert.Equal([(2, 4), (3, 1)], gifts.Deliver("ann", empty).Rewards.Select(r => (r.Id, r.Count)));
        Assert.Empty(gifts.Deliver("ann", empty).Rewards);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task The_same_paid_notice_told_to_two_servers_at_once_is_a_success_on_both_and_pays_once(string kind)
    {
        // Two servers on one database, as the store reaches them behind one address.
        var one = Serve(Open(kind)).payments;
        var two = Serve(Open(kind)).payments;
        foreach (var pay in new[] { one, two }) pay.AddCharge(new PaymentService.Charge(1, "gems.small", 199, "EUR", 1, false, [(5, 100)]));
        var context = new GameNet.PayContext { ProductId = "gems.small" };
        for (int round = 0; round < 30; round++)
        {
            string order = one.MakeThroughCargo("ann", new GameNet.MakeThroughCargoReq { ChargeId = 1, Type = GameNet.ThroughCargoType.Payment, PayContext = context }).ThroughCargo;
            var notice = new GameNet.TestStorePaidNotice { ThroughCargo = order, ProductId = "gems.small", Tid = "tid-" + round };
            using var start = new Barrier(2);
            var answers = await Task.WhenAll(
                Task.Run(() => { start.SignalAndWait(); return one.NotifyPaid(notice); }),
                Task.Run(() => { start.SignalAndWait(); return two.NotifyPaid(notice); }));
            Assert.Equal([PaymentService.NoticeResult.Paid, PaymentService.NoticeResult.AlreadyPaid], answers.Order());
        }
        Assert.Equal(30, one.Deliver("ann").Deliveries.Count);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_paid_order_is_handed_out_until_it_is_confirmed_and_counts_once_in_the_totals(string kind)
    {
        var server = Serve(Open(kind));
        var pay = server.payments;
        pay.AddCharge(new PaymentService.Charge(1, "gems.small", 199, "EUR", 1, false, [(5, 100)]));
        var context = new GameNet.PayContext { ProductId = "gems.small" };
        string Order() => pay.MakeThroughCargo("ann", new GameNet.MakeThroughCargoReq { ChargeId = 1, Type = GameNet.ThroughCargoType.Payment, PayContext = context }).ThroughCargo;
        string first = Order(), second = Order();

        Assert.Equal(PaymentService.NoticeResult.Paid, pay.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = first, ProductId = "gems.small", Tid = "t-1" }));
        Assert.Equal(PaymentService.NoticeResult.AlreadyPaid, pay.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = first, ProductId = "gems.small", Tid = "t-1" }));
        Assert.Equal(PaymentService.NoticeResult.OtherPayment, pay.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = second, ProductId = "gems.small", Tid = "t-1" }));
        Assert.Equal(PaymentService.NoticeResult.WrongProduct, pay.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = second, ProductId = "gems.big", Tid = "t-2" }));
        Assert.Equal(PaymentService.NoticeResult.UnknownOrder, pay.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = "nope", ProductId = "gems.small", Tid = "t-3" }));
        Assert.Equal(PaymentService.NoticeResult.Paid, pay.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = second, ProductId = "gems.small", Tid = "t-2" }));

        var handed = pay.Deliver("ann");
        Assert.Equal([first, second], handed.Deliveries.Select(d => d.Detail.ThroughCargo));
        Assert.Equal((398UL, 2), (handed.PayStatInfo.TotalAmountCent, handed.PayStatInfo.PayCount));
        Assert.Equal([(5, 100)], handed.Deliveries[0].Cargos.Select(c => (c.Id, c.Count)));
        Assert.Equal("gems.small", handed.Deliveries[0].PayContext.ProductId);
        // Not confirmed: handed out again. Another player's confirmation changes nothing.
        pay.Deliver("bob", [first]);
        Assert.Equal(2, pay.Deliver("ann").Deliveries.Count);
        var after = pay.Deliver("ann", [first]);
        Assert.Equal([second], after.Deliveries.Select(d => d.Detail.ThroughCargo));
        Assert.Equal(398UL, after.PayStatInfo.TotalAmountCent);
        Assert.Empty(pay.Deliver("ann", [second]).Deliveries);
        Assert.Equal(2, pay.CountOrders("ann")["delivered"]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Mail_friends_rankings_prize_orders_and_notices_answer_in_their_order(string kind)
    {
        var server = Serve(Open(kind));
        var social = server.social;
        var ann = server.store.AddPlayer("ann", [1], Now);
        var bob = server.store.AddPlayer("bob", [2], Now);
        var cid = server.store.AddPlayer("cid", [3], Now);

        ulong m1 = social.SendMail(ann.uid, new Mail { Title = "a", Rewards = { [1] = 5 } });
        ulong m2 = social.SendMail(ann.uid, new Mail { Title = "b" });
        Assert.True(m2 > m1);
        Assert.Equal(["a", "b"], social.MailList(ann).Mails.Select(m => m.Title));
        Assert.Equal(5, social.ClaimMail(ann, m1).Rewards[1]);
        Assert.Equal(SocialErrorCodes.EmailAwardGot, Assert.Throws<CallRefusedException>(() => social.ClaimMail(ann, m1)).code);
        Assert.True(social.MailList(ann).Mails[0].IsClaimed);

        social.RequestFriend(bob.uid, ann.uid);
        var accepted = social.Accept(ann, [bob.uid, cid.uid]);
        Assert.False(accepted.Errors.ContainsKey(bob.uid));
        Assert.Equal(GameNet.ErrorCode.NoFriendRequest, accepted.Errors[cid.uid]);
        Assert.Equal(GameNet.ErrorCode.FriendAlready, social.Accept(ann, [bob.uid]).Errors[bob.uid]);
        Assert.Empty(social.SendEnergy(bob.uid, [ann.uid]).Errors);
        Assert.Equal(GameNet.ErrorCode.FriendEnergyAlreadySended, social.SendEnergy(bob.uid, [ann.uid]).Errors[ann.uid]);
        Assert.True(social.ClaimEnergyFor(ann.uid, bob.uid));
        Assert.False(social.ClaimEnergyFor(ann.uid, bob.uid));

        social.SetScore(9, ann.uid, 50);
        social.SetScore(9, bob.uid, 70);
        social.SetScore(9, cid.uid, 60);
        social.SetScore(9, ann.uid, 80);
        var ranking = social.Ranking(cid, 9, groupOnly: false, friendsOnly: false, 0);
        Assert.Equal([(ann.uid, 80, 1UL), (bob.uid, 70, 2UL), (cid.uid, 60, 3UL)], ranking.Players.Select(p => (p.Player.Uid, p.Score, p.RankingOrder)));
        Assert.Equal(3UL, ranking.Me.RankingOrder);
        Assert.Equal([ann.uid, bob.uid], social.Ranking(ann, 9, false, friendsOnly: true, 0).Players.Select(p => p.Player.Uid));

        var orders = server.prizeOrders;
        ulong o1 = orders.AddOrder("ann", 3, OrderStatus.OrderPending);
        ulong o2 = orders.AddOrder("ann", 4, OrderStatus.OrderPending);
        Assert.True(o2 > o1);
        Assert.True(orders.SetAddress("ann", o1, new Address { Detail = "1 Main St" }));
        Assert.False(orders.SetAddress("bob", o1, new Address { Detail = "elsewhere" }));
        Assert.Equal([o1, o2], orders.Orders("ann", 0).Select(o => o.OrderId));
        Assert.Equal("1 Main St", Assert.Single(orders.Orders("ann", 3)).Address.Detail);

        var n1 = server.broadcasts.AddItem(ann.uid, 1, 2);
        var n2 = server.broadcasts.AddItem(bob.uid, 1, 3);
        Assert.True(n2.Id > n1.Id);
        Assert.Equal([n1.Id, n2.Id], server.broadcasts.List().NoticeList.Select(n => n.Id));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_prize_is_snapped_up_once_per_player_from_its_stock_and_refused_once_the_stock_is_gone(string kind)
    {
        var orders = Serve(Open(kind)).prizeOrders;
        Assert.Equal(PrizeOrderService.DefaultStock, orders.Stock(7));
        orders.SetStock(7, 2);

        var ann = orders.SnapUp("ann", 7)!;
        Assert.Equal((7, OrderStatus.OrderPending), (ann.ActivityId, ann.Status));
        // Asking again (a retry, a second device) answers the same order and takes nothing more.
        Assert.Equal(ann.OrderId, orders.SnapUp("ann", 7)!.OrderId);
        Assert.Equal(1, orders.Stock(7));
        Assert.NotNull(orders.SnapUp("bob", 7));
        Assert.Equal(0, orders.Stock(7));
        Assert.Null(orders.SnapUp("cy", 7));
        Assert.Empty(orders.Orders("cy", 7));
        Assert.Equal(0, orders.Stock(7));
        // Another activity's stock is its own.
        Assert.NotNull(orders.SnapUp("cy", 8));
        Assert.Single(orders.Orders("ann", 0));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Snap_ups_at_once_never_take_more_than_the_stock(string kind)
    {
        var orders = Serve(Open(kind)).prizeOrders;
        orders.SetStock(9, 3);
        var got = new System.Collections.Concurrent.ConcurrentBag<ulong>();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            if (orders.SnapUp("p" + i, 9) is { } o) got.Add(o.OrderId);
        });
        Assert.Equal(3, got.Distinct().Count());
        Assert.Equal(0, orders.Stock(9));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Players_kept_from_before_logins_were_noted_count_as_logged_in_at_the_upgrade_and_are_not_swept_before_30_days(string kind)
    {
        // A database as the server left it before it noted logins (the last two steps undone): a player made long ago,
        // and a device known with its address.
        var store = Open(kind);
        store.database.Write((db, tx) => Sql.Exec(db, tx, """
            DROP INDEX players_unused;
            ALTER TABLE players DROP COLUMN last_login;
            DELETE FROM schema_migrations WHERE version >= @noted;
            INSERT INTO players(uid, account, key_hash, created_at) VALUES (42, 'veteran', @k, @c);
            INSERT INTO login_known(k, at, account) VALUES ('device known with an address', @n, 'digest');
            """, ("@noted", (long)ServerSchema.latestVersion - 1), ("@k", new byte[] { 1 }), ("@c", Now - (long)TimeSpan.FromDays(400).TotalSeconds), ("@n", Now)));
        store.Dispose();
        mOpen.Remove(store);

        mTime.Advance(TimeSpan.FromDays(3));
        long upgrade = Now;
        var upgraded = Open(kind);
        Assert.Equal(ServerSchema.latestVersion, SchemaVersion(upgraded));
        Assert.Equal(0, upgraded.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM login_known;")));
        var sweep = new UnusedAccounts(upgraded.database, mTime);
        Assert.Equal(0, sweep.Sweep(upgrade + (long)(UnusedAccounts.kUnusedFor - TimeSpan.FromDays(1)).TotalSeconds));
        Assert.Equal(42UL, upgraded.FindPlayer("veteran")!.uid);
        Assert.Equal(1, sweep.Sweep(upgrade + (long)(UnusedAccounts.kUnusedFor + UnusedAccounts.kLoginNotedEvery).TotalSeconds + 60));
        Assert.Null(upgraded.FindPlayer("veteran"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void The_sweep_of_unused_accounts_takes_the_old_unused_ones_only_and_what_was_made_for_them(string kind)
    {
        var server = Serve(Open(kind));
        // More old accounts than one sweep takes, made earlier than the unused one and each kept by a friend: they
        // never stand in its way.
        server.database.Write((db, tx) =>
        {
            for (int i = 0; i < UnusedAccounts.kBatch; i++)
            {
                Sql.Exec(db, tx, "INSERT INTO players(uid, account, key_hash, created_at) VALUES (@u, @a, @k, @c);",
                    ("@u", 1_000L + i), ("@a", "befriended-" + i), ("@k", new byte[] { 3 }), ("@c", Now - 1));
                Sql.Exec(db, tx, "INSERT INTO friends(uid, friend, since) VALUES (@u, 7, 0);", ("@u", 1_000L + i));
            }
        });
        var idle = server.store.AddPlayer("idle", [1], Now);
        var payer = server.store.AddPlayer("payer", [2], Now);
        server.social.SendMail(idle.uid, new Mail { Title = "welcome" });
        server.store.IssueSession("idle", Now);
        server.database.Write((db, tx) => Sql.Exec(db, tx, "INSERT INTO orders(pass, account, charge, context, state, opened) VALUES ('p', 'payer', 1, @b, 0, 0);", ("@b", new byte[] { 1 })));
        var sweep = new UnusedAccounts(server.database, mTime);
        Assert.Equal(0, sweep.Sweep(Now));
        long later = Now + (long)UnusedAccounts.kUnusedFor.TotalSeconds + 60;
        Assert.Equal(1, sweep.Sweep(later));
        Assert.Null(server.store.FindPlayer("idle"));
        Assert.Equal(payer.uid, server.store.FindPlayer("payer")!.uid);
        Assert.Equal(0, server.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM mail;") + Sql.Long(db, null, "SELECT COUNT(*) FROM tokens;")));
        Assert.Equal(0, sweep.Sweep(later));
    }
}
