using System.Collections;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Test;

/// <summary>
/// Base of the test panels: each publishes labelled actions a developer can run by hand. The published list
/// is built only in a debug build or with the game's debug mode on; elsewhere it stays empty, and a panel acts
/// only when one of its operations is called directly. No scene of the game carries a panel. The actions are
/// kept on the panel (<see cref="actions"/>) as well as handed to the inspector hooks, so a debug screen or a
/// test can list and run them.
/// </summary>
public abstract class MBTestPanel : MBTestDebug
{
    readonly List<(string label, Action act)> mActions = new();
    readonly Dictionary<string, object?> mInfo = new(StringComparer.Ordinal);

    public IReadOnlyList<(string label, Action act)> actions => mActions;
    public IReadOnlyDictionary<string, object?> info => mInfo;

    public static bool allowed => UIDebugPanelPro.IsAllowed();

    protected void Action(string label, Action act)
    {
        mActions.Add((label, act));
        MBDebug.SetDebugAction(Node, label, act);
    }

    protected void Info(string key, object? value)
    {
        mInfo[key] = value;
        MBDebug.SetDebugInfo(Node, key, value);
    }

    /// <summary>Rebuilds the published actions and values (nothing outside debug).</summary>
    public override void Invalidate()
    {
        mActions.Clear();
        mInfo.Clear();
        MBDebug.ClearAll(Node);
        if (allowed) OnRefresh();
    }

    /// <summary>The game the panel acts on: the one running as it wakes.</summary>
    protected global::Game game { get; private set; } = null!;

    protected sealed override void Awake()
    {
        game = global::Game.Current;
        OnWake();
    }

    /// <summary>Takes what the panel needs of <see cref="game"/>, once, as it wakes.</summary>
    protected virtual void OnWake() { }

    protected void Commit(IEnumerable<RewardCommitData> rewards)
    {
        var man = game.GetManager<RewardMan>();
        foreach (var r in rewards) man.CommitReward(r);
    }
}

/// <summary>The timed events by hand: start one of those on offer, see the running one's level, end it.</summary>
public sealed class TimedEventsManTest : MBTestPanel
{
    /// <summary>The game's timed events, taken as the panel wakes.</summary>
    ITimedEvents events = null!;

    protected override void OnWake() => events = TimedEventWindows.events;

    public void Refresh() => Invalidate();

    protected override void OnRefresh()
    {
        if (events.activeConfig == null)
        {
            var list = new List<TimedEventEntry>();
            events.FillAvaliableEvents(list);
            foreach (var e in list)
                Action(string.Format(System.Globalization.CultureInfo.InvariantCulture, "开启活动{0}:{1}", e.Id, I18N.Text(e.NameKey)), () =>
                {
                    events.TryStartEvents(e);
                    Invalidate();
                });
            return;
        }
        Info("exp", events.exp);
        Info("level", events.level);
    }

    /// <summary>Loads the timed event's board and moves there.</summary>
    public void Enter() => game.LoadAndTransit(new GameEventMergeState(game));

    public const int kAddExp = 100;

    /// <summary>Gives the running event 100 experience as a flight that lands at once.</summary>
    public void AddExp()
    {
        var m = game.GetManager<TimedEventsMan>();
        m.AddFlyExp(kAddExp, GameAction.None);
        m.FinishFlyExp(kAddExp);
        Invalidate();
    }

    public void End()
    {
        var rewards = new List<RewardCommitData>();
        if (events.TryEndEvents(rewards))
        {
            Commit(rewards);
            GameLog.Hud.Warning("TimedEventsManTest::End ----> success");
        }
        else GameLog.Hud.Warning("TimedEventsManTest::End ----> fail");
    }
}

/// <summary>
/// The invitation rewards' state as the invitation manager holds it, its server operations by hand, and one
/// action per invitee that claims the inviter's reward for that invitee.
/// </summary>
public sealed class InviteManTest : MBTestPanel
{
    InviteMan man = null!;

    protected override void OnWake() => man = game.GetManager<InviteMan>();

    public void Refresh() => Invalidate();

    public void SetInvitor(string id) => man.SetInvitor(id);
    public void TryRefreshInvitees() => man.TryRefreshInvitees();
    public void SetAllInviteeRead() => man.SetAllInviteeRead();
    public void TryClaimInvitorGrandReward() => CommitWhenClaimed(man.TryClaimInvitorGrandReward());
    public void TryClaimInviteeRewards() => CommitWhenClaimed(man.TryClaimInviteeRewards());

    // A claim begins its rewards; they are handed over here, or the shown balances would stay behind them.
    void CommitWhenClaimed(ResultedAsyncTask<List<RewardCommitData>>? claim) =>
        claim?.OnFinish(_ => { if (claim.isSuccess && claim.result is { } rewards) Commit(rewards); });

    protected override void OnRefresh()
    {
        var m = man;
        var invitees = new List<IInviteeInfo>();
        m.FillInviteesOrdered(invitees);
        foreach (var i in invitees)
            Action(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invitee:{0},{1},{2}", i.displayId, i.isRewarded, i.level),
                () => CommitWhenClaimed(m.TryClaimInvitorRewards(i)));
        Info("hasInviteeNotice", m.hasInviteeNotice);
        Info("hasInvitorNotice", m.hasInvitorNotice);
        Info("targetRewardLevel", m.targetRewardLevel);
        Info("invitorId", m.invitorId);
        Info("inviteeRewardClaimed", m.inviteeRewardClaimed);
        Info("invitorGrandRewardClaimed", m.invitorGrandRewardClaimed);
        Info("hasInviteeReward", m.hasInvitorReward);
        m.GetInvitorGrandRewardProgress(out int current, out int target);
        Info("invitorGrandRewardProgress", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", current, target));
    }
}

/// <summary>Item components of the active board switched off and on by hand.</summary>
public sealed class MergeWorldTest : MBTestPanel
{
    public void ToggleComponent(Merge.ItemComponentType type)
    {
        if (game.GetManager<MergeBoardMan>().activeWorld is not { } world) return;
        world.DisableComponent(type, !world.IsComponentDisable(type));
    }
}

/// <summary>The day's daily tasks by hand: finish any of them, claim the final chest.</summary>
public sealed class DailyTaskManTest : MBTestPanel
{
    Solvane.Engine.Services.Lifetime? mAlive;
    DailyTaskMan man = null!;

    protected override void OnWake()
    {
        man = game.GetManager<DailyTaskMan>();
        mAlive = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(_ => Invalidate(), mAlive);
    }

    protected override void OnDestroy() => mAlive?.Dispose();

    protected override void OnRefresh()
    {
        var m = man;
        var tasks = new List<Merge.MergeOrder>();
        m.FillDailyTaskOrdered(tasks);
        foreach (var t in tasks)
            Action(t.ToString() ?? t.id.ToString(System.Globalization.CultureInfo.InvariantCulture), () =>
            {
                var rewards = new List<RewardCommitData>();
                if (m.FinishTask(t, rewards)) Commit(rewards);
            });
        if (!m.isFinalClaimed)
            Action(string.Format(System.Globalization.CultureInfo.InvariantCulture, "claim final {0}/{1}", m.finishedTaskCount, m.totalTaskCount), () =>
            {
                if (m.ClaimFinalReward() is { } r) Commit([r]);
            });
    }
}

/// <summary>
/// The map without its HUD: no top bar and no menu, for a look at the scene alone. The first entry of a run
/// centres the camera on area 1.
/// </summary>
public sealed class TestSchoolState : GameState
{
    SchoolScene? mScene;

    /// <summary>Whether this run has entered the test state before (kept for the running game).</summary>
    sealed class Entered
    {
        public bool once;
    }

    public SchoolScene? scene => mScene;

    public override IEnumerator ATLoadResource()
    {
        MapWindows.Register();
        yield break;
    }

    public override IEnumerator ATPresentResource()
    {
        mScene = SchoolScene.GetOrCreate(GameScope.Get<Solvane.Engine.EngineLoop>());
        yield break;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        if (mScene == null) return;
        mScene.SetActive(true);
        var entered = GameScope.State<Entered>();
        if (entered.once) return;
        entered.once = true;
        mScene.FocusArea(1);
    }

    public override void OnExit()
    {
        base.OnExit();
        mScene?.SetActive(false);
    }
}
