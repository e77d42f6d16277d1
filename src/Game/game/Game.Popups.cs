using System.Collections;
using Config;
using SolvaneMerge;

/// <summary>The idle pop-ups the game registers at start-up and on later syncs, and the purchase recovery.</summary>
public abstract partial class Game
{
    /// <summary>Whether the shop is open (a server switch); the merge game reads its switches.</summary>
    protected virtual bool isShopOpen => true;

    static bool HasWindows => UIManager.HasInstance;

    /// <summary>What this game's push shop offers, as the composition root handed it in; none before.</summary>
    IPushShopPopups? mPushShopPopups;

    /// <summary>
    /// The root hands the offers its services hold once it has registered the game's own over the hall's default
    /// (<see cref="GameHallManager.RegisterManagers"/>: the game is made before its managers' parts are registered).
    /// </summary>
    public void TakePushShopPopups(IPushShopPopups popups) => mPushShopPopups = popups;

    IPushShopPopups pushShopPopups => mPushShopPopups
        ?? throw new InvalidOperationException("the game was handed no push-shop offers: the composition root hands them in when it registers the game's managers (GameHallManager.RegisterManagers)");

    /// <summary>On every sync while pop-ups may show: the recommended-update notice, the push-shop offers (later syncs), the returning-player reward.</summary>
    void _RegisterSyncPopups(bool firstSync)
    {
        if (!HasWindows || !ui.IsAllowPopUpShow) return;
        UIManager.Instance.RegisterIdleBehaviour(IdleBehaviorType.BehaviorUpdateNotice, () =>
        {
            if (GetManager<MiscMan>().TryIncRecommendAppUpdate() == true)
                UIManager.Instance.OpenWindow(UIConfig.Get("UINewVersion"), false);
            return true;
        });
        if (!firstSync && isShopOpen) _RegisterPushshopPopup();
        GetManager<MiscMan>().TryPrepareUserBackReward();
    }

    /// <summary>Today's ice-breaking offer, then today's time-limited one, each once the player is idle.</summary>
    public void _RegisterPushshopPopup()
    {
        if (!HasWindows) return;
        Func<bool> Daily(PushShopType type) => () =>
        {
            if (pushShopPopups.TryDailyPopupPushShop(type))
                UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Daily);
            return true;
        };
        UIManager.Instance.RegisterIdleBehaviour(IdleBehaviorType.BehaviorIceBreakBag, Daily(PushShopType.IceBreaking));
        UIManager.Instance.RegisterIdleBehaviour(IdleBehaviorType.BehaviorPushBag, Daily(PushShopType.TimeLimited));
    }

    /// <summary>
    /// Commits what was paid for but never delivered, in the order the store returns it. A failed
    /// check is only logged: the next light reload asks again.
    /// </summary>
    public IEnumerator _CoCheckUnfinishIAP(Func<EL.ResultedAsyncTask<List<IAPDelivery>>> undelivered)
    {
        ShellLog.Info("Game::_CoCheckUnfinishIAP ----> start");
        var task = undelivered();
        while (task.keepWaiting) yield return null;
        if (!task.isSuccess || task.result is not { } list)
        {
            ShellLog.Warning("Game::_CoCheckUnfinishIAP ----> undelivered cargo restore fail");
            yield break;
        }
        var rewards = rewardMan;
        foreach (var d in list)
        {
            ShellLog.Info("Game::_CoCheckUnfinishIAP ----> restored undelivered cargo: {0}", d.context);
            foreach (var r in d.rewards) rewards?.CommitReward(r);
        }
    }
}
