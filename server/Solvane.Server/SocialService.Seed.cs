using Gamekitdata;
using GameNet;
using Google.Protobuf;

namespace Solvane.Server;

/// <summary>One other player the seeding makes: what their profile shows, and how they stand to the seeded player.</summary>
public sealed record SeedPlayer(string name, string avatar, int level, int orderCount, TimeSpan offlineFor)
{
    /// <summary>A friend (else only a player).</summary>
    public bool friend { get; init; }
    /// <summary>Asked the seeded player to be friends.</summary>
    public bool asks { get; init; }
    /// <summary>A friend whose gift of energy waits for the seeded player.</summary>
    public bool sentGift { get; init; }
    /// <summary>Accepted the seeded player's invitation.</summary>
    public bool invitee { get; init; }
}

public sealed partial class SocialService
{
    /// <summary>
    /// The cast a development build and the tests give a player: three friends (one with a gift waiting, one
    /// online a minute ago, one away for days), two players asking to be friends and two invitees.
    /// </summary>
    public static readonly IReadOnlyList<SeedPlayer> kDemoCast =
    [
        new("Rosa", "120002:120103", 14, 120, TimeSpan.FromMinutes(1)) { friend = true, sentGift = true },
        new("Kenji", "120003:120101", 9, 64, TimeSpan.FromHours(5)) { friend = true },
        new("Amelie", "120004:120104", 22, 310, TimeSpan.FromDays(3)) { friend = true },
        new("Tomas", "120005:120101", 6, 20, TimeSpan.FromHours(2)) { asks = true },
        new("Lena", "120001:120103", 11, 75, TimeSpan.FromDays(40)) { asks = true },
        new("Noor", "120003:120102", 12, 40, TimeSpan.FromDays(1)) { invitee = true },
        new("Pavel", "120006:120101", 4, 8, TimeSpan.FromHours(9)) { invitee = true },
        new("Sam", "120002:120104", 7, 33, TimeSpan.FromMinutes(20)),
    ];

    /// <summary>
    /// Makes the <paramref name="cast"/> as new players on this server around the player <paramref name="uid"/>
    /// (friends, requests, gifts, invitees) and tells that player, as their own moves would. Each call makes new
    /// players; their accounts are <paramref name="prefix"/>, a dash and the name in lower case ("demo-sam"), with
    /// a number after it when that account is taken. For tests and development builds only: nothing in the game's
    /// calls reaches it.
    /// </summary>
    public IReadOnlyList<ulong> Seed(ulong uid, IReadOnlyList<SeedPlayer> cast, string prefix = "seed")
    {
        var me = mServer.store.FindPlayerByUid(uid) ?? throw new ArgumentException($"no player {uid}", nameof(uid));
        long now = Now();
        var made = new List<ulong>();
        foreach (var s in cast)
        {
            string account = $"{prefix}-{s.name.ToLowerInvariant()}";
            for (int n = 2; mServer.store.FindPlayer(account) != null; n++) account = $"{prefix}-{s.name.ToLowerInvariant()}-{n}";
            var p = mServer.store.AddPlayer(account, [], now);
            var user = new User
            {
                Uid = p.uid,
                PlayerBaseData = new PlayerBaseData { Name = s.name, Avatar = s.avatar, Level = s.level, FinishOrderCount = s.orderCount },
            };
            mServer.store.SaveArchive(account, user.ToByteArray(), now - (long)s.offlineFor.TotalSeconds);
            made.Add(p.uid);
        }
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            for (int i = 0; i < cast.Count; i++)
            {
                var s = cast[i];
                long other = (long)made[i], mine = (long)me.uid;
                if (s.friend)
                {
                    Exec(db, "INSERT INTO friends(uid, friend, since, fresh) VALUES (@a, @b, @n, 0) ON CONFLICT DO NOTHING;", ("@a", mine), ("@b", other), ("@n", now + i));
                    Exec(db, "INSERT INTO friends(uid, friend, since, fresh) VALUES (@a, @b, @n, 0) ON CONFLICT DO NOTHING;", ("@a", other), ("@b", mine), ("@n", now + i));
                }
                if (s.friend && s.sentGift)
                    Exec(db, "INSERT INTO energy(from_uid, to_uid, sent_at, claimed) VALUES (@a, @b, @n, 0) ON CONFLICT DO NOTHING;", ("@a", other), ("@b", mine), ("@n", now));
                if (s.asks)
                    Exec(db, "INSERT INTO friend_requests(from_uid, to_uid, at) VALUES (@f, @t, @n) ON CONFLICT DO NOTHING;", ("@f", other), ("@t", mine), ("@n", now + i));
                if (s.invitee)
                    Exec(db, "INSERT INTO invitations(invitee, invitor, at) VALUES (@e, @o, @n) ON CONFLICT DO NOTHING;", ("@e", other), ("@o", mine), ("@n", now + i));
            }
        });
        for (int i = 0; i < cast.Count; i++)
        {
            var s = cast[i];
            if (s.friend) mServer.gate.Push(me.uid, Notify.NewFriend, new NewFriendNotify { Uid = made[i] });
            if (s.sentGift) mServer.gate.Push(me.uid, Notify.NewFriendGift, new NewFriendGiftNotify { Uid = made[i] });
            if (s.asks) mServer.gate.Push(me.uid, Notify.FriendRequest);
            if (s.invitee) mServer.gate.Push(me.uid, Notify.NewInvitation);
        }
        return made;
    }
}
