using EL;
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Social;

/// <summary>Other players on the local server, and the social managers of a game that plays against it.</summary>
static class SocialFixture
{
    public static SocialFriendMan Friends(TestGame g) => g.game!.GetManager<SocialFriendMan>()!;
    public static SocialMan SocialOf(TestGame g) => g.game!.GetManager<SocialMan>()!;
    public static SocialEnergyMan Energy(TestGame g) => g.game!.GetManager<SocialEnergyMan>()!;
    public static ulong Me(TestGame g) => g.game!.GetManager<AccountMan>()!.uid;

    /// <summary>Another player on the server, with a name in its kept archive when given one.</summary>
    public static ulong Player(SessionHarness h, string account, string? name = null)
    {
        var p = h.server.store.AddPlayer(account, [1], 0);
        if (name != null)
            h.server.store.SaveArchive(account, new User { Uid = p.uid, PlayerBaseData = new PlayerBaseData { Name = name, Avatar = "2" } }.ToByteArray(), 1_700_000_000);
        return p.uid;
    }

    /// <summary>A player of that level who entered the game's player as invitor.</summary>
    public static ulong Invitee(SessionHarness h, TestGame g, string account, int level)
    {
        var p = h.server.store.AddPlayer(account, [1], 0);
        h.server.store.SaveArchive(account, new User { Uid = p.uid, PlayerBaseData = new PlayerBaseData { Level = level } }.ToByteArray(), 1);
        h.server.social.SetInvitor(p.uid, SessionHarness.Net(g).zxId);
        return p.uid;
    }

    public static int GemId(TestGame g) => g.game!.coinMan!.GetIdByCoinType(Config.CoinType.Gem);
    public static long Gems(TestGame g) => g.game!.coinMan!.GetCoin(Config.CoinType.Gem);

    /// <summary><paramref name="count"/> new players who each asked the game's player to be friends.</summary>
    public static List<ulong> Askers(SessionHarness h, TestGame g, int count, string prefix = "asker")
    {
        var list = new List<ulong>();
        for (int i = 0; i < count; i++)
        {
            ulong uid = Player(h, $"{prefix}-{i}");
            h.server.social.RequestFriend(uid, Me(g));
            list.Add(uid);
        }
        return list;
    }

    /// <summary><paramref name="count"/> new players the game's player accepted as friends.</summary>
    public static List<ulong> NewFriends(SessionHarness h, TestGame g, int count)
    {
        var list = Askers(h, g, count, "friend");
        Done(g, Friends(g).FetchNewGreetings());
        Assert.True(Done(g, Friends(g).ApproveFriendRequests(list)).isSuccess);
        return list;
    }

    /// <summary>Frames until the task ended and the requests it started were answered.</summary>
    public static T Done<T>(TestGame g, T task) where T : AsyncTaskBase
    {
        SessionHarness.StepUntil(g, () => !task.keepWaiting);
        SessionHarness.SettleRequests(g);
        return task;
    }

    /// <summary>How many uids each request of that name carried, in order.</summary>
    public static int[] Sizes<T>(SessionHarness h, string name, Func<T, int> size) where T : class =>
        h.Calls(name).Select(c => size((T)c.message!)).ToArray();
}
