using EL;
using GameNet;

namespace SolvaneMerge;

// Gift codes: the game server issues a pass, the platform checks the code against it, and the server
// delivers the code's rewards, which are begun here for the caller to commit. A redemption that stopped
// between the platform and the delivery is picked up by the undelivered-rewards step at the next first sync.
public sealed partial class MiscMan
{
    /// <summary>
    /// Redeems <paramref name="code"/> (the player's text as typed); the task ends with the begun rewards in the
    /// server's order, or fails with the step's text and code (601 for a refused code). The platform checks one
    /// code at a time: a redemption started while another waits on it fails with 601 after its pass was issued.
    /// </summary>
    public ResultedAsyncTask<List<RewardCommitData>> ClaimGiftCode(string? code)
    {
        var cdKey = code ?? "";
        GameLog.Features.FormatInfo("MiscMan::_ATClaimGiftCode ----> {0}", cdKey);
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        if (cdKey.Length == 0)
        {
            task.Fail("no gift code", (long)GameErrorCode.GiftCodeWrong);
            return task;
        }
        var net = mServices.giftNetwork();
        var pass = net.IAPMakeThroughCargo(0, ThroughCargoType.Gift, new PayContext());
        pass.OnFinish(_ =>
        {
            if (!pass.isSuccess || pass.body is not { } cargo)
            {
                GameLog.Features.FormatWarning("MiscMan::_ATClaimGiftCode ----> sdk carge fail:{0}", pass.error);
                FailWith(task, pass, pass.error ?? "no gift pass");
                return;
            }
            var check = mServices.giftPlatform().ClaimGiftCode(cdKey, "", "", cargo.ThroughCargo, cargo.ServerId);
            check.OnFinish(_ =>
            {
                if (!check.isSuccess)
                {
                    GameLog.Features.FormatWarning("MiscMan::_ATClaimGiftCode ----> {0} sdk fail {1}", cdKey, check.error);
                    task.Fail(check.error, (long)GameErrorCode.GiftCodeWrong);
                    return;
                }
                var deliver = net.RequestGiftCode(cdKey);
                deliver.OnFinish(_ =>
                {
                    if (!deliver.isSuccess)
                    {
                        GameLog.Features.FormatWarning("MiscMan::_ATClaimGiftCode ----> {0} server fail {1}", cdKey, deliver.error);
                        FailWith(task, deliver, deliver.error);
                        return;
                    }
                    var list = BeginAll(deliver.body, commit: false);
                    GameLog.Features.FormatInfo("MiscMan::_ATClaimGiftCode ----> {0} success", cdKey);
                    task.Success(list);
                });
            });
        });
        return task;
    }

    /// <summary>Fetches the rewards of codes accepted but never delivered and grants and commits them without a window.</summary>
    public SimpleAsyncTask ProcessUnfinishGiftCodes()
    {
        GameLog.Features.Info("MiscMan::_ProcessUnfinishGiftCodes");
        var done = new SimpleAsyncTask();
        var req = mServices.giftNetwork().RequestGiftCode("");
        req.OnFinish(_ =>
        {
            if (!req.isSuccess)
            {
                GameLog.Features.FormatWarning("MiscMan::_CoProcessUnfinishGiftCodes ----> fail {0}", req.error);
                done.ResolveTaskFail(req);
                return;
            }
            var list = BeginAll(req.body, commit: true);
            GameLog.Features.FormatInfo("MiscMan::_CoProcessUnfinishGiftCodes ----> success, rewards {0}", list.Count);
            done.ResolveTaskSuccess();
        });
        return done;
    }

    List<RewardCommitData> BeginAll(DeliverGiftCodeResp? resp, bool commit)
    {
        var list = new List<RewardCommitData>();
        if (resp == null) return list;
        var rewards = mServices.rewards();
        foreach (var r in resp.Rewards)
        {
            var data = rewards.BeginReward(r.Id, r.Count, GameAction.GiftCode, RewardFlags.None);
            if (commit) rewards.CommitReward(data);
            list.Add(data);
        }
        return list;
    }

    // The step's common code is kept as it is: it already carries its kind, and game-error kind adds nothing.
    static void FailWith(SimpleResultedAsyncTask<List<RewardCommitData>> task, AsyncTaskBase step, string? text) =>
        task.Fail(text, step.errorCode, ErrorCodeType.GameError);
}
