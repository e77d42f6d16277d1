using EL;
using Gamekitdata;
using GameNet;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>The game-server calls of the mail box.</summary>
public interface IMailNetwork
{
    TypedNetAsyncTask<GetMailResp> FetchMail();
    TypedNetAsyncTask<ReadMailResp> ReadMail(ulong mailId);
    TypedNetAsyncTask<GetMailRewardResp> FetchMailReward(ulong mailId);
    TypedNetAsyncTask<ClaimAllMailRewardResp> FetchAllMailReward();
}

/// <summary>The running game's network manager; without one (an offline game) every call fails at once with "no game server".</summary>
public sealed class GameMailNetwork(Func<NetworkMan?> net) : IMailNetwork
{
    public TypedNetAsyncTask<GetMailResp> FetchMail() => net()?.FetchMail() ?? Offline<GetMailResp>();
    public TypedNetAsyncTask<ReadMailResp> ReadMail(ulong mailId) => net()?.ReadMail(mailId) ?? Offline<ReadMailResp>();
    public TypedNetAsyncTask<GetMailRewardResp> FetchMailReward(ulong mailId) => net()?.FetchMailReward(mailId) ?? Offline<GetMailRewardResp>();
    public TypedNetAsyncTask<ClaimAllMailRewardResp> FetchAllMailReward() => net()?.FetchAllMailReward() ?? Offline<ClaimAllMailRewardResp>();

    static TypedNetAsyncTask<T> Offline<T>() where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var t = new TypedNetAsyncTask<T>();
        t.Fail("no game server", (long)GameErrorCode.NoConnection);
        return t;
    }
}

/// <summary>What the mail box uses of the rest of the game.</summary>
public sealed class MailServices
{
    public required IMailNetwork network { get; init; }
    public required Func<RewardMan> rewards { get; init; }
    /// <summary>Server-corrected now, seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
    /// <summary>Saves the player on the device at once (a granted reward must not be lost to a crash).</summary>
    public Action saveNow { get; init; } = () => { };
}

/// <summary>
/// The player's mail box: the server's list held in memory, expired mails dropped, a mail marked read,
/// one mail's or all mails' rewards claimed. The server decides what a claim grants (a mail it already
/// paid out is refused), so a reward is granted once however often the claim is sent: nothing here holds a
/// second claim back, each goes to the server and takes its answer. The windows claim behind the modal cover.
/// </summary>
public sealed class MailMan : IMailMan, IDisposable
{
    readonly MailServices mServices;
    readonly List<Mail> mMailList = new();
    readonly Lifetime mLifetime = new();

    public MailMan(MailServices services)
    {
        mServices = services;
    }

    public void Dispose() => mLifetime.Dispose();

    public int mailCount => mMailList.Count;

    long now => mServices.nowSeconds();

    /// <summary>A mail with no expiry time (0) never expires.</summary>
    static bool IsExpired(Mail m, long now) => m.ExpireTime != 0 && m.ExpireTime < now;

    public bool HasNewMail()
    {
        long t = now;
        return mMailList.Any(m => !IsExpired(m, t) && !m.IsRead);
    }

    public bool HasReward() => mMailList.Any(m => !m.IsClaimed && m.Rewards.Count > 0);

    public void RemoveExpiredMail() => _RemoveExpiredMail();

    public void FillMailList(List<Mail> container) => container.AddRange(mMailList);

    public Mail? Find(ulong mailId) => mMailList.FirstOrDefault(m => m.Id == mailId);

    void _RemoveExpiredMail()
    {
        long t = now;
        bool removed = false;
        for (int i = mMailList.Count - 1; i >= 0; i--)
        {
            var m = mMailList[i];
            if (!IsExpired(m, t)) continue;
            GameLog.Mail.FormatInfo("[MAIL] remove expired mail id {0}, expTime {1}, nowTime {2}", m.Id, m.ExpireTime, t);
            mMailList.RemoveAt(i);
            removed = true;
        }
        if (removed) MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Dispatch();
    }

    void IMailMan.RequestMail() => RequestMail();

    /// <summary>Fetches the whole list; the held list stays as it was when the fetch fails.</summary>
    public SimpleAsyncTask RequestMail()
    {
        var task = new SimpleAsyncTask();
        var req = mServices.network.FetchMail();
        req.OnFinish(_ =>
        {
            if (!req.isSuccess || req.body is not { } body)
            {
                GameLog.Mail.FormatInfo("[MAIL] NetHandlerer.FetchEmail ----> fetch mail fail : {0}", req.error);
                task.ResolveTaskFail(0, null, ErrorCodeType.GameError);
                return;
            }
            task.ResolveTaskSuccess();
            mMailList.Clear();
            mMailList.AddRange(body.Mails);
            GameLog.Mail.FormatInfo("[MAIL] fetch mail success with {0}", body.Mails.Count);
            _RemoveExpiredMail();
            MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Dispatch();
        });
        return task;
    }

    /// <summary>Marks a mail read here at once and on the server; a failure on the server is only logged.</summary>
    public void SetMailRead(ulong mailId)
    {
        if (Find(mailId) is { } m) m.IsRead = true;
        MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Dispatch();
        var req = mServices.network.ReadMail(mailId);
        req.OnFinish(_ =>
        {
            if (req.isSuccess) GameLog.Mail.Info("[MAIL] mail read success");
            else GameLog.Mail.FormatInfo("[MAIL] NetHandler. ----> read mail fail : {0}", req.error);
        });
    }

    /// <summary>Claims one mail's rewards: the task's result holds them begun, for the caller to commit once shown.</summary>
    public SimpleResultedAsyncTask<List<RewardCommitData>> RequestMailReward(ulong mailId)
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        var req = mServices.network.FetchMailReward(mailId);
        req.OnFinish(_ =>
        {
            if (!req.isSuccess || req.body is not { } body)
            {
                GameLog.Mail.FormatInfo("[MAIL] NetHandler.FetchMailReward ----> fetch award fail : {0}", req.error);
                task.Fail(null, 0, ErrorCodeType.GameError);
                return;
            }
            GameLog.Mail.Info("[MAIL] mail reward success");
            if (Find(mailId) is { } m) m.IsClaimed = true;
            var list = new List<RewardCommitData>();
            _MergeRewards(body.Rewards, list);
            mServices.saveNow();
            task.Success(list);
            MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Dispatch();
        });
        return task;
    }

    /// <summary>Claims every mail's rewards; only the mails the server names are marked read and claimed.</summary>
    public SimpleResultedAsyncTask<List<RewardCommitData>> RequestAllMailReward()
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        var req = mServices.network.FetchAllMailReward();
        req.OnFinish(_ =>
        {
            if (!req.isSuccess || req.body is not { } body)
            {
                GameLog.Mail.FormatInfo("[MAIL] NetHandler.FetchAllEmailAward ----> fetch all award fail : {0}", req.error);
                task.Fail(null, 0, ErrorCodeType.GameError);
                return;
            }
            GameLog.Mail.Info("[MAIL] all mail reward success");
            var ids = body.MailIds.ToHashSet();
            foreach (var m in mMailList)
                if (ids.Contains(m.Id))
                {
                    m.IsRead = true;
                    m.IsClaimed = true;
                }
            var list = new List<RewardCommitData>();
            _MergeRewards(body.Rewards, list);
            mServices.saveNow();
            task.Success(list);
            MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Dispatch();
        });
        return task;
    }

    /// <summary>Begins one reward per object id (counts of a repeated id added up), sorted by id.</summary>
    void _MergeRewards(IDictionary<int, int> rewards, List<RewardCommitData> rewardList)
    {
        rewardList.Clear();
        var man = mServices.rewards();
        var totals = new SortedDictionary<int, int>();
        foreach (var (id, count) in rewards) totals[id] = totals.GetValueOrDefault(id) + count;
        foreach (var (id, total) in totals) rewardList.Add(man.BeginReward(id, total, GameAction.Mail, RewardFlags.None));
    }
}
