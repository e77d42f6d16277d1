/*
 * Keeps mailboxes, invitations, event scores and notices as database rows and answers the players'
 * calls on them. The Register methods bind request types to methods that mostly take the caller's
 * record; those run their SQL inside mDb.Write and refuse a call by throwing CallRefusedException.
 * One-time claims rest on the changed-row count: a conditional UPDATE, or an INSERT that yields to
 * a conflict, changes a row for the first claim and none for a later one. Accounts and levels come
 * from the player store, looked up outside those transactions, and pushes go out after the write
 * they report. Claims only mark rows and answer; they leave the player's archive alone.
 */
using System.Text.Json;
using Gamekitdata;
using GameNet;
using Google.Protobuf;

namespace Solvane.Server;

// Mail, invitations, rankings, the gift bag and notices.
public sealed partial class SocialService
{
    /// <summary>Notices are kept this long, seconds.</summary>
    public const long kNoticeKeepSeconds = 7 * 86400;

    /// <summary>
    /// Me turns a call into the caller's record, and a mail id from the request is matched together
    /// with that player's uid, so an id from another player's box counts as no such mail.
    /// </summary>
    void RegisterMail(GameServer server)
    {
        server.Handle<GetMailReq>(c => MailList(Me(c)));
        server.Handle<ReadMailReq>(c => ReadMail(Me(c), ((ReadMailReq)c.request).Id));
        server.Handle<GetMailRewardReq>(c => ClaimMail(Me(c), ((GetMailRewardReq)c.request).Id));
        server.Handle<ClaimAllMailRewardReq>(c => ClaimAllMail(Me(c)));
    }

    /// <summary>
    /// SetInvitor needs just the caller's uid; the reward claims take the whole record, since
    /// ClaimInviteeReward reads the level out of its archive.
    /// </summary>
    void RegisterInvitations(GameServer server)
    {
        server.Handle<SetMyInvitorReq>(c => SetInvitor(Me(c).uid, ((SetMyInvitorReq)c.request).InvitorZxid));
        server.Handle<ListInviteesReq>(c => Invitees(Me(c)));
        server.Handle<ReceiveInvitorRewardReq>(c => ClaimInvitorRewards(Me(c), ((ReceiveInvitorRewardReq)c.request).InviteeIds));
        server.Handle<ReceiveInviteeRewardReq>(c => ClaimInviteeReward(Me(c)));
        server.Handle<ReceiveInvitePrizeRewardReq>(c => ClaimInvitorPrize(Me(c)));
    }

    void RegisterRankingsAndNotices(GameServer server)
    {
        server.Handle<GetRankingInfoReq>(c => RankingOf(Me(c), (GetRankingInfoReq)c.request));
        server.Handle<GetFriendRankingInfoReq>(c => FriendRankingOf(Me(c), (GetFriendRankingInfoReq)c.request));
        // The caller is ignored: the answer depends on giftBagCode and giftBagPackage alone.
        server.Handle<PushGiftBagReq>(_ => GiftBag());
    }

    // ---- mail ----------------------------------------------------------------------------------

    /// <summary>Sends a mail to player <paramref name="uid"/> and tells their game; returns its id.</summary>
    public ulong SendMail(ulong uid, Mail mail)
    {
        long id = 0;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // Works on a clone so the caller's object stays unchanged and can be sent to several
            // players, each copy with its own uid.
            var m = mail.Clone();
            m.Uid = uid;
            // A creation time set by the sender is kept; only 0 is filled in.
            if (m.CreateTime == 0) m.CreateTime = Now();
            // The body is stored before the row's id exists, so the id inside it means nothing;
            // Mails puts the row's id in when reading.
            id = Convert.ToInt64(Scalar(db, "INSERT INTO mail(uid, body) VALUES (@u, @b) RETURNING id;", ("@u", (long)uid), ("@b", m.ToByteArray())),
                System.Globalization.CultureInfo.InvariantCulture);
        });
        // Pushed only after the write, so a game that fetches at once finds the new mail.
        mServer.gate.Push(uid, Notify.NewEmail);
        return (ulong)id;
    }

    /// <summary>Puts <paramref name="welcome"/> (when given) into a new player's mail box.</summary>
    public PlayerRecord Welcome(PlayerRecord player, Mail? welcome)
    {
        if (welcome != null) SendMail(player.uid, welcome);
        return player;
    }

    /// <summary>The welcome mail of the desktop game: a picture, a greeting and a small gift, kept for 30 days.</summary>
    public static Mail DesktopWelcomeMail(long now) => new()
    {
        Title = "#MailWelcomeTitle",
        Content = "#MailWelcomeContent",
        Rewards = { [1] = 20, [5] = 100 },
        ExpireTime = now + 30 * 86_400,
        ImageUrl = PictureRoutes.PathOf("mail_welcome.png"),
        ImagePosition = MailImagePositionType.MailImagePositionTop,
    };

    /// <summary>
    /// The unexpired mails of a player in id order, with the read and claimed marks kept in columns
    /// beside the serialized body. MailList and both claim methods start from this list, so they
    /// agree on which mails exist.
    /// </summary>
    List<(ulong id, Mail mail, bool read, bool claimed)> Mails(ulong uid)
    {
        return mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            using var cmd = Command(db, "SELECT id, body, read, claimed FROM mail WHERE uid = @u ORDER BY id;", ("@u", (long)uid));
            using var r = cmd.ExecuteReader();
            var list = new List<(ulong, Mail, bool, bool)>();
            long now = Now();
            while (r.Read())
            {
                var m = Mail.Parser.ParseFrom(r.Bytes(1));
                m.Id = (ulong)r.Long(0);
                // An expired mail is skipped, not deleted. ExpireTime 0 means no expiry, and a
                // mail is still listed in the very second it expires: with ExpireTime 1000 it
                // shows at 1000 and is gone at 1001.
                if (m.ExpireTime != 0 && m.ExpireTime < now) continue;
                list.Add((m.Id, m, r.Long(2) != 0, r.Long(3) != 0));
            }
            return list;
        });
    }

    /// <summary>
    /// Changes only the freshly parsed copies from Mails; the stored body keeps its rewards, which
    /// lets ClaimMail tell a claimed mail from one that never had any.
    /// </summary>
    internal GetMailResp MailList(PlayerRecord me)
    {
        var resp = new GetMailResp();
        foreach (var (_, m, read, claimed) in Mails(me.uid))
        {
            // The box's marks, so a fetch shows what was read and claimed before.
            m.IsRead = read;
            m.IsClaimed = claimed;
            // A claimed mail no longer offers its rewards.
            if (claimed) m.Rewards.Clear();
            resp.Mails.Add(m);
        }
        return resp;
    }

    ReadMailResp ReadMail(PlayerRecord me, ulong id)
    {
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // The update matches on id and owner, not on the read mark, so reading a mail twice
            // succeeds; only an unknown id or another player's mail is refused.
            if (Exec(db, "UPDATE mail SET read = 1 WHERE id = @i AND uid = @u;", ("@i", (long)id), ("@u", (long)me.uid)) == 0)
                throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "no such mail");
        });
        return new ReadMailResp();
    }

    /// <summary>
    /// Hands out one mail's rewards once. The checks run in order: the mail must be listed, must
    /// carry rewards, and must still be unclaimed when the row is updated.
    /// </summary>
    internal GetMailRewardResp ClaimMail(PlayerRecord me, ulong id)
    {
        // Without a match FirstOrDefault gives a default tuple whose mail is null. An expired mail
        // is not in the list, so it too ends as "no such mail".
        var mail = Mails(me.uid).FirstOrDefault(m => m.id == id);
        if (mail.mail == null) throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "no such mail");
        if (mail.mail.Rewards.Count == 0) throw new CallRefusedException(SocialErrorCodes.EmailNoAward, "the mail has no rewards");
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // The claimed = 0 condition decides, not the list read earlier: of two claims arriving
            // together one changes the row and the other gets 0 and is refused. Claiming also
            // marks the mail as read.
            if (Exec(db, "UPDATE mail SET claimed = 1, read = 1 WHERE id = @i AND uid = @u AND claimed = 0;", ("@i", (long)id), ("@u", (long)me.uid)) == 0)
                throw new CallRefusedException(SocialErrorCodes.EmailAwardGot, "already claimed");
        });
        var resp = new GetMailRewardResp();
        resp.Rewards.Add(mail.mail.Rewards);
        return resp;
    }

    /// <summary>
    /// Claims each open mail in a write of its own, so the mails already marked stay claimed
    /// whatever happens to a later one.
    /// </summary>
    ClaimAllMailRewardResp ClaimAllMail(PlayerRecord me)
    {
        var resp = new ClaimAllMailRewardResp();
        foreach (var (id, m, _, claimed) in Mails(me.uid))
        {
            if (claimed || m.Rewards.Count == 0) continue;
            // A count of 0 means another call claimed this mail after the list was read; its
            // rewards must then stay out of the sum. The ids come from the caller's own box, so
            // the uid is not repeated here.
            if (mDb.Write((c, tx) => Exec(new Db(c, tx), "UPDATE mail SET claimed = 1, read = 1 WHERE id = @i AND claimed = 0;", ("@i", (long)id))) == 0) continue;
            resp.MailIds.Add(id);
            // Adds amounts under the same key: mails with {1: 20, 5: 100} and {1: 30} answer {1:
            // 50, 5: 100}.
            foreach (var (k, v) in m.Rewards) resp.Rewards[k] = resp.Rewards.GetValueOrDefault(k) + v;
        }
        return resp;
    }

    // ---- invitations ---------------------------------------------------------------------------

    /// <summary>Links <paramref name="invitee"/> to the player of account <paramref name="invitorZxid"/>, once, and tells the invitor.</summary>
    public SetMyInvitorResp SetInvitor(ulong invitee, string invitorZxid)
    {
        var invitor = mServer.store.FindPlayer(invitorZxid);
        // Naming oneself is refused with the same code as an unknown account.
        if (invitor == null || invitor.uid == invitee) throw new CallRefusedException(SocialErrorCodes.InvitorNotExists, "no such invitor");
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // Relies on the table holding one row per invitee: a second invitor conflicts, changes
            // nothing and is refused, so the first link stands.
            if (Exec(db, "INSERT INTO invitations(invitee, invitor, at) VALUES (@e, @o, @n) ON CONFLICT DO NOTHING;", ("@e", (long)invitee), ("@o", (long)invitor.uid), ("@n", Now())) == 0)
                throw new CallRefusedException(SocialErrorCodes.InvitorExists, "an invitor is set already");
        });
        mServer.gate.Push(invitor.uid, Notify.NewInvitation);
        return new SetMyInvitorResp();
    }

    /// <summary>
    /// The invitation state a login hands the player: the invitor's account, the two claimed flags,
    /// and whether someone accepted the player's invitation after the player last read the list.
    /// </summary>
    public PlayerInvitationData InvitationState(PlayerRecord player)
    {
        // Without an archive or a read time this is 0, so any invitation with a positive time
        // raises the alert.
        long readTs = player.archive != null ? User.Parser.ParseFrom(player.archive).PlayerSocialData?.InvitationReadTs ?? 0 : 0;
        var state = new PlayerInvitationData();
        ulong invitor = 0;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // Starts afresh inside the body, so the result holds a single pass even if the body
            // were run again.
            state = new PlayerInvitationData();
            invitor = 0;
            using (var cmd = Command(db, "SELECT invitor, invitee_rewarded FROM invitations WHERE invitee = @e;", ("@e", (long)player.uid)))
            using (var r = cmd.ExecuteReader())
                if (r.Read())
                {
                    invitor = (ulong)r.Long(0);
                    state.InviteeRewarded = r.Long(1) != 0;
                }
            // The row's existence is the claimed flag; ClaimInvitorPrize inserts it.
            state.InvitorPrizeRewarded = Scalar(db, "SELECT 1 FROM invitor_prizes WHERE invitor = @o;", ("@o", (long)player.uid)) != null;
            state.UnReadAlert = Scalar(db, "SELECT 1 FROM invitations WHERE invitor = @o AND at > @t;", ("@o", (long)player.uid), ("@t", readTs)) != null;
        });
        // Looked up once the transaction is over: a call holds one connection at a time.
        if (invitor != 0) state.InvitorZxid = mServer.store.FindPlayerByUid(invitor)?.account ?? "";
        return state;
    }

    /// <summary>
    /// The invitor's invitations, oldest first, with the invitee's uid settling equal times.
    /// Account and level are left unset here; Invitees fills them from the player store.
    /// </summary>
    List<Dbstate.Invitation> InvitationsOf(ulong invitor)
    {
        return mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            using var cmd = Command(db, "SELECT invitee, at, invitor_rewarded FROM invitations WHERE invitor = @u ORDER BY at, invitee;", ("@u", (long)invitor));
            using var r = cmd.ExecuteReader();
            var list = new List<Dbstate.Invitation>();
            while (r.Read())
                list.Add(new Dbstate.Invitation { InvitorId = invitor, InviteeId = (ulong)r.Long(0), CreateTs = r.Long(1), Rewarded = r.Long(2) != 0 });
            return list;
        });
    }

    /// <summary>The level in a player's archive (0 without one).</summary>
    static int LevelOf(PlayerRecord? p) => p?.archive != null ? User.Parser.ParseFrom(p.archive).PlayerBaseData?.Level ?? 0 : 0;

    /// <summary>Whether an invitee's level opens the invitation rewards.</summary>
    bool AtRewardLevel(int level) => level >= mSettings.inviteRewardLevel;

    /// <summary>
    /// The player's invitees with their accounts and levels; <c>CanRewardNum</c> counts those at the reward level, the
    /// invitees that count toward the grand prize (rewarded or not).
    /// </summary>
    ListInviteesResp Invitees(PlayerRecord me)
    {
        var resp = new ListInviteesResp();
        foreach (var inv in InvitationsOf(me.uid))
        {
            // An invitee whose player is not found stays in the list, with no account and level 0.
            if (mServer.store.FindPlayerByUid(inv.InviteeId) is { } p)
            {
                inv.InviteeZxid = p.account;
                inv.InviteeLevel = LevelOf(p);
            }
            if (AtRewardLevel(inv.InviteeLevel)) resp.CanRewardNum++;
            resp.Invitees.Add(inv);
        }
        return resp;
    }

    /// <summary>The invitor's reward for each invitee that reached the reward level, once; the others are refused, each with its reason.</summary>
    ReceiveInvitorRewardResp ClaimInvitorRewards(PlayerRecord me, IEnumerable<ulong> invitees)
    {
        // Errors names only the refused invitees, so an uid absent from it was claimed. With
        // reward level 10, asking for 7 (invited, level 12), 8 (invited, level 4) and 9 (not
        // invited) marks 7 and answers errors for 8 and 9. Asking for 7 again answers
        // InvitationInviteRewarded. Distinct is needed below because ToDictionary throws on a
        // repeated key.
        var resp = new ReceiveInvitorRewardResp();
        // Levels come from the archives, read before the transaction: a call holds one connection at a time.
        var levels = invitees.Distinct().ToDictionary(uid => uid, uid => LevelOf(mServer.store.FindPlayerByUid(uid)));
        int claimed = 0;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            resp.Errors.Clear();
            claimed = 0;
            foreach (var (uid, level) in levels)
            {
                // Checked before the level, so a stranger's uid is answered as not invited and
                // nothing about that player's level is told.
                bool invited = Has(db, "SELECT 1 FROM invitations WHERE invitee = @a AND invitor = @b;", uid, me.uid);
                if (!invited) { resp.Errors[uid] = ErrorCode.InvitationInviteeNotExists; continue; }
                if (!AtRewardLevel(level)) { resp.Errors[uid] = ErrorCode.InvitationRewardLevelNotReach; continue; }
                if (Exec(db, "UPDATE invitations SET invitor_rewarded = 1 WHERE invitee = @e AND invitor = @o AND invitor_rewarded = 0;", ("@e", (long)uid), ("@o", (long)me.uid)) == 0)
                    resp.Errors[uid] = ErrorCode.InvitationInviteRewarded;
                else claimed++;
            }
        });
        // One push however many invitees were claimed, and none when all were refused.
        if (claimed > 0) mServer.gate.Push(me.uid, Notify.InvitationReward);
        return resp;
    }

    /// <summary>The newcomer's reward, once, when the invited player has reached the reward level.</summary>
    ReceiveInviteeRewardResp ClaimInviteeReward(PlayerRecord me)
    {
        // Taken from the record as passed: without its archive the level is 0, so the caller's
        // record must carry it.
        int level = LevelOf(me);
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // No invitation row and an already claimed reward are refused alike, before the level
            // is looked at.
            if (Scalar(db, "SELECT invitee_rewarded FROM invitations WHERE invitee = @e;", ("@e", (long)me.uid)) is not { } rewarded
                || Convert.ToInt64(rewarded, System.Globalization.CultureInfo.InvariantCulture) != 0)
                throw new CallRefusedException(SocialErrorCodes.InviteeRewarded, "no invitee reward waits");
            if (!AtRewardLevel(level))
                throw new CallRefusedException((int)ErrorCode.InvitationRewardLevelNotReach, $"the invitee reward opens at level {mSettings.inviteRewardLevel}");
            if (Exec(db, "UPDATE invitations SET invitee_rewarded = 1 WHERE invitee = @e AND invitee_rewarded = 0;", ("@e", (long)me.uid)) == 0)
                throw new CallRefusedException(SocialErrorCodes.InviteeRewarded, "no invitee reward waits");
        });
        return new ReceiveInviteeRewardResp();
    }

    /// <summary>The invitor's grand prize, once, when enough invitees reached the reward level.</summary>
    ReceiveInvitePrizeRewardResp ClaimInvitorPrize(PlayerRecord me)
    {
        // Counts invitees at the reward level whether or not their single rewards were claimed, so
        // the order of the two kinds of claim does not matter. Exactly the needed number is
        // enough.
        if (Invitees(me).CanRewardNum < mSettings.grandPrizeInvitees)
            throw new CallRefusedException((int)ErrorCode.InvitationRewardLevelNotReach,
                $"the prize needs {mSettings.grandPrizeInvitees} invitees at level {mSettings.inviteRewardLevel}");
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // The inserted row is the claim itself; a second one conflicts and changes nothing.
            if (Exec(db, "INSERT INTO invitor_prizes(invitor) VALUES (@o) ON CONFLICT DO NOTHING;", ("@o", (long)me.uid)) == 0)
                throw new CallRefusedException((int)ErrorCode.InvitationPrizeRewarded, "the prize was claimed");
        });
        return new ReceiveInvitePrizeRewardResp();
    }

    // ---- rankings ------------------------------------------------------------------------------

    /// <summary>Sets a player's score in an event's ranking (the event's server side calls this); <paramref name="group"/> is the player's group.</summary>
    public void SetScore(int activityId, ulong uid, int score, int group = 0)
    {
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            // The new score replaces the old one, even a higher one: 50 and then 30 leaves 30. The
            // group is replaced too, so a caller that omits it moves the player to group 0.
            Exec(db, "INSERT INTO rankings(activity, uid, score, grp) VALUES (@a, @u, @s, @g) ON CONFLICT (activity, uid) DO UPDATE SET score = excluded.score, grp = excluded.grp;",
                ("@a", (long)activityId), ("@u", (long)uid), ("@s", (long)score), ("@g", (long)group));
        });
    }

    /// <summary>
    /// Reads the event's whole ranking and narrows it to the caller's group, friends or both before
    /// numbering, so places count within what is shown: a player 40th overall can be 2nd among
    /// friends. Me stays unset when the caller has no row.
    /// </summary>
    internal RankingInfoResp Ranking(PlayerRecord me, int activityId, bool groupOnly, bool friendsOnly, int subId)
    {
        var rows = new List<(ulong uid, int score, int grp)>();
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            rows.Clear();
            using var cmd = Command(db, "SELECT uid, score, grp FROM rankings WHERE activity = @a ORDER BY score DESC, uid;", ("@a", (long)activityId));
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add(((ulong)r.Long(0), r.Int(1), r.Int(2)));
        });
        // A caller without a score gets the default row, hence group 0.
        int myGroup = rows.FirstOrDefault(x => x.uid == me.uid).grp;
        if (groupOnly) rows = rows.Where(x => x.grp == myGroup).ToList();
        if (friendsOnly)
        {
            // The caller is added so that their own row survives the filter.
            var friends = FriendList(me).Uids.Append(me.uid).ToHashSet();
            rows = rows.Where(x => friends.Contains(x.uid)).ToList();
        }
        var resp = new RankingInfoResp { SubId = groupOnly ? myGroup : subId };
        ulong order = 0;
        foreach (var (uid, score, _) in rows)
        {
            // Skipped before the order is raised, so a row without a player leaves no gap in the
            // places. Equal scores still get separate places by uid: 50, 50, 30 are 1, 2, 3.
            if (mServer.store.FindPlayerByUid(uid) is not { } p) continue;
            var row = new PlayerRankingInfo { Player = Profile(p), Score = score, RankingOrder = ++order };
            resp.Players.Add(row);
            if (uid == me.uid) resp.Me = row;
        }
        return resp;
    }

    // ---- gift bag and notices ------------------------------------------------------------------

    PushGiftBagResp GiftBag() => new()
    {
        Payload = giftBagCode == 200
            ? JsonSerializer.Serialize(new { code = 200, data = new { pkg_id = giftBagPackage } })
            : JsonSerializer.Serialize(new { code = giftBagCode }),
    };

    /// <summary>The notices of the last days, oldest first (the broadcast calls answer with it).</summary>
    public GetNoticeListResp Notices()
    {
        var resp = new GetNoticeListResp();
        // Notice ids are creation times in nanoseconds, so the cutoff is scaled to match: at
        // 1,700,000,000 seconds it is 1,699,395,200 times 10^9, which still fits a long.
        long oldest = (Now() - kNoticeKeepSeconds) * 1_000_000_000L;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            resp.NoticeList.Clear();
            // Old notices are removed here, when the list is read, rather than when one is added.
            Exec(db, "DELETE FROM notices WHERE id < @o;", ("@o", oldest));
            using var cmd = Command(db, "SELECT id, from_uid, content FROM notices ORDER BY id;");
            using var r = cmd.ExecuteReader();
            while (r.Read()) resp.NoticeList.Add(new Notice { Id = r.Long(0), FromUid = (ulong)r.Long(1), Content = r.GetString(2) });
        });
        return resp;
    }

    /// <summary>Keeps a notice for every player's next list; its id is its creation time in nanoseconds, unique.</summary>
    public Notice AddNotice(ulong fromUid, string content)
    {
        // A tick is 100 ns, so ids taken from the clock are multiples of 100.
        long ns = (mTime.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks * 100;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            var max = Scalar(db, "SELECT MAX(id) FROM notices;") is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : (long?)null;
            // Keeps ids unique and rising when two notices share a tick or the clock steps back:
            // with 1000 stored and 1000 drawn, the new id is 1001. With no notice stored, max is
            // null, the comparison is false and the clock's value stands.
            if (max >= ns) ns = max.Value + 1;
            Exec(db, "INSERT INTO notices(id, from_uid, content) VALUES (@i, @f, @c);", ("@i", ns), ("@f", (long)fromUid), ("@c", content));
        });
        return new Notice { Id = ns, FromUid = fromUid, Content = content };
    }
}
