using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Today's daily tasks as the HUD reads them. The game registers its daily-task manager; a window on a host
/// without one (a test's, a tool's) reads <see cref="NoDailyTasks"/>: "nothing to show", no tasks today.
/// </summary>
public interface IDailyTasksPort
{
    bool isFeatureUnlocked { get; }
    int totalTaskCount { get; }
    int finishedTaskCount { get; }
    bool isFinalClaimed { get; }
    bool visited { get; }
    bool anyNewlyFinished { get; }
    /// <summary>Tasks finished but not yet rewarded.</summary>
    int rewardingCount { get; }
}

/// <summary>The daily tasks of a host without the daily-task manager: no tasks today, nothing to claim.</summary>
public sealed class NoDailyTasks : IDailyTasksPort
{
    public bool isFeatureUnlocked => false;
    public int totalTaskCount => 0;
    public int finishedTaskCount => 0;
    public bool isFinalClaimed => false;
    public bool visited => true;
    public bool anyNewlyFinished => false;
    public int rewardingCount => 0;
}

/// <summary>
/// A HUD entry that opens its window; a window this build does not have (<see cref="UIConfig.NotInThisBuild"/>)
/// a tap says so in a toast instead of opening an empty screen.
/// </summary>
public sealed class UIMenuEntryWindow : Component, IFeatureEntryOpener
{
    public const string kClosedKey = "#HudFeatureClosed";
    public UIResource? window { get; set; }

    protected override void Awake() => GetComponent<Button>()?.AddClick(_OnBtnClick);

    void _OnBtnClick()
    {
        // A locked entry's lock switches the opening off and explains itself instead.
        if (!Enabled) return;
        if (window == null || UIConfig.IsNotInThisBuild(window))
            UIUtility.ShowToast(kClosedKey);
        else if (UIManager.HasInstance)
            UIManager.Instance.OpenWindow(window);
    }
}

/// <summary>
/// Lets a button's taps through only while the session is logged in; otherwise a toast says the game is
/// offline. At the first release of a press on the button it takes the button's click listeners into its own
/// hands; a press is released before it clicks, so even the first tap is gated. It never lets them go again.
/// </summary>
public sealed class MBEnryRequireLogin : Component, IPointerUpHandler
{
    public const string kOfflineKey = "#DisconnectSystemHint";
    Action? onClickOrigin;
    bool mCaptured;

    /// <summary>Whether the button's listeners are in the gate's hands.</summary>
    public bool isCaptured => mCaptured;

    public void OnPointerUp(PointerEventData e)
    {
        if (mCaptured || GetComponent<Button>() is not { } button) return;
        mCaptured = true;
        onClickOrigin = button.TakeClickListeners();
        button.Clicked += _OnClick;
    }

    void _OnClick()
    {
        if ((global::Game.Current.networkMan as NetworkMan)?.state != NetworkMan.State.Logined)
        {
            UIUtility.ShowToast(kOfflineKey);
            return;
        }
        onClickOrigin?.Invoke();
    }
}

/// <summary>
/// The friends and invitations entry: shown only while the session is logged in and the invitation feature is
/// unlocked (it listens for both while hidden, so it comes back by itself). A tap refreshes the invitees under
/// the modal window and opens the friends window once that is done; a refresh that fails says why in a toast
/// (a cancelled one says nothing) and opens nothing.
/// </summary>
public sealed class UIMenuEntryInvite : Component
{
    readonly Lifetime mAlive = new();
    /// <summary>The game the entry shows in, taken as the entry is made, and its feature unlocks.</summary>
    global::Game game = null!;
    FeatureUnlockMan unlocks = null!;

    protected override void Awake()
    {
        game = global::Game.Current;
        unlocks = game.GetManager<FeatureUnlockMan>();
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_NETWORK_STATE_CHANGE>().Subscribe(_RefreshOffline, mAlive);
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().Subscribe(_RefreshOffline, mAlive);
        _RefreshOffline();
    }

    protected override void OnDestroy() => mAlive.Dispose();

    public bool IsAvailable() =>
        (game.networkMan as NetworkMan)?.state == NetworkMan.State.Logined
        && unlocks.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureInvite);

    void _RefreshOffline() => Node.SetActive(IsAvailable());

    void _OnBtnClick()
    {
        var task = game.GetManager<InviteMan>().TryRefreshInvitees();
        UIUtility.RunModalTask(task, _OnHandleInviteRefreshDone);
    }

    static void _OnHandleInviteRefreshDone(AsyncTaskBase task)
    {
        if (task.isSuccess) UIManager.Instance.OpenWindow(UIConfig.Get("UISocialProfile"));
        else UIUtility.ShowErrorWithToast(task.errorCode, task.error);
    }
}

/// <summary>
/// The broadcast bubble of the game menu: once a second, while the bubble is hidden and the game menu is
/// open and not paused, it asks for the next due notice and shows it for <see cref="displayDuration"/>.
/// </summary>
public sealed class UIMenuEntryBroadcast : Component
{
    public Node? root { get; set; }
    public Text? textDesc { get; set; }
    public float displayDuration { get; set; } = 1f;
    /// <summary>The text the bubble shows or last showed.</summary>
    public string? shownText => textDesc?.Value;
    float mHideAt = -1;
    float mClock;
    Lifetime? mEnabled;
    /// <summary>The game's notices, taken as the bubble is enabled.</summary>
    BroadcastMan mBroadcasts = null!;
    /// <summary>The windows the bubble shows over, taken as it is enabled (it is part of one of them).</summary>
    UIManager mWindows = null!;

    protected override void Awake()
    {
        root ??= Node.Find("Bubble");
        textDesc ??= root?.Find("Text")?.GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        mBroadcasts = global::Game.Current.GetManager<BroadcastMan>();
        mWindows = UIManager.Instance;
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecondPass, mEnabled);
        _Clear();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
        _Clear();
    }

    protected override void Update()
    {
        mClock += Time.DeltaTime;
        if (mHideAt >= 0 && mClock >= mHideAt) _Clear();
    }

    bool _IsShowing() => root?.ActiveSelf ?? false;

    void _OnSecondPass()
    {
        if (_IsShowing()) return;
        if (!mWindows.IsOpen(UIConfig.UIGameMenu) || mWindows.IsPause(UIConfig.UIGameMenu)) return;
        if (mBroadcasts.TryShowNextNotice_Item() is { } text) _Show(text);
    }

    void _Show(string text)
    {
        if (textDesc != null) textDesc.Value = text;
        root?.SetActive(true);
        mHideAt = mClock + displayDuration;
    }

    void _Clear()
    {
        root?.SetActive(false);
        mHideAt = -1;
    }

    public static UILayout Layout() =>
        // Four seconds on the menu: long enough to read a name and an item.
        Ui("EntryBroadcast").Band(70, 1f, -175, 20).With<UIMenuEntryBroadcast>(b => b.displayDuration = 4f).Children(
            Ui("Bubble").Fill().Panel(UIPalette.ToastBack, catchInput: false).Hidden().Children(
                Ui("Text").Fill(12, 4, 12, 4).Label("", 22, TextAlignment.MiddleCenter, UIPalette.OnButton)));
}

/// <summary>
/// The task-list entry: counts what can be handed in or claimed now (finished map orders, ready event
/// tasks, daily rewards) onto its red dot, and when work becomes ready while it is on screen plays its
/// "Finish" look with the "OrderFinish" sound; work already there when it appears shows at rest. A badge
/// carries the running season event's picture and time left.
/// </summary>
public sealed class UIMenuEntryTask : Component
{
    /// <summary>The animation triggers of its three looks; its animator must have triggers of these names.</summary>
    public string triggerNormalIdle { get; set; } = "NormalIdle";
    public string triggerFinishIdle { get; set; } = "FinishIdle";
    public string triggerFinish { get; set; } = "Finish";
    public const string kSound = "OrderFinish";

    public AnimatorComponent? animator { get; set; }

    public Node? goDot { get; set; }
    public Text? textNum { get; set; }
    public Node? objActivity { get; set; }
    public UIImageRes? imgActivity { get; set; }
    public Text? textActivity { get; set; }
    /// <summary>The season badge shows.</summary>
    public bool activityValid { get; private set; }
    /// <summary>The last look the entry asked for (its animation trigger).</summary>
    public string lastTrigger { get; private set; } = "";
    bool mIsActivating;
    Lifetime? mEnabled;

    IEntrySeason? season => mEvents.SeasonEventAny();
    /// <summary>The game's live events as the entries read them, taken as the entry is made.</summary>
    IActivityEntrySource mEvents = null!;
    /// <summary>The live events' tasks the entry counts, taken as the entry is made.</summary>
    ITaskListEvents mTaskEvents = null!;
    /// <summary>Where the map's tasks come from, taken as the entry is made (the map itself may come later).</summary>
    TaskSchoolSource mSchool = null!;

    protected override void Awake()
    {
        mEvents = GameScope.Get<IActivityEntrySource>();
        mTaskEvents = GameScope.Get<ITaskListEvents>();
        mSchool = GameScope.Get<TaskSchoolSource>();
        goDot ??= Node.Find("Dot");
        textNum ??= goDot?.Find("Num")?.GetComponent<Text>();
        objActivity ??= Node.Find("Activity");
        imgActivity ??= objActivity?.Find("Icon")?.GetComponent<UIImageRes>();
        textActivity ??= objActivity?.Find("Time")?.GetComponent<Text>();
        animator ??= GetComponent<AnimatorComponent>();
        GetComponent<Button>()?.AddClick(_OnBtnClick);
    }

    protected override void OnEnable()
    {
        mIsActivating = true;
        _Refresh();
        mIsActivating = false;
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => _Refresh(), mEnabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_Refresh, mEnabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(_OnMessageActivityRefresh, mEnabled);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(_ => _Refresh(), mEnabled);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    // The season kinds' and the generic event's reward updates change nothing the entry counts.
    void _OnMessageActivityRefresh(ITaskListEvent? e)
    {
        if (e != null && (ActivityKinds.IsSeasonLike((Config.ActivityType)e.Type) || e.Type == (int)ActivityKind.Generic)) return;
        _Refresh();
    }

    /// <summary>What the entry counts now: the map's finished orders plus the live events' ready tasks.</summary>
    public int taskCount => CheckTask(mSchool.current, mTaskEvents);

    /// <summary>Finished orders of <paramref name="school"/> (none before the map's managers are made) plus <paramref name="events"/>' ready tasks.</summary>
    public static int CheckTask(ITaskSchool? school, ITaskListEvents events)
    {
        var orders = new List<Merge.MergeOrder>();
        school?.FillActiveTasks(orders);
        return orders.Count(o => o.state == Merge.MergeOrder.State.Finished) + events.readyTaskCount;
    }

    /// <summary>The daily tasks' count: the final reward waiting, or unvisited tasks and unclaimed rewards.</summary>
    public static int CheckDaily()
    {
        var d = GameScope.Get<IDailyTasksPort>();
        if (!d.isFeatureUnlocked) return 0;
        if (!d.isFinalClaimed && d.totalTaskCount >= 1 && d.finishedTaskCount >= d.totalTaskCount) return 1;
        return (d.visited ? 0 : 1) + (d.anyNewlyFinished ? d.rewardingCount : 0);
    }

    void _Refresh()
    {
        _RefreshActivity();
        int total = taskCount + CheckDaily();
        _ResetTrigger();
        if (total < 1)
        {
            goDot?.SetActive(false);
            _SetTrigger(triggerNormalIdle);
            return;
        }
        if (mIsActivating || (goDot?.ActiveSelf ?? false)) _SetTrigger(triggerFinishIdle);
        else
        {
            _SetTrigger(triggerFinish);
            UISound.player.Trigger(new SfxValue(kSound, null));
        }
        goDot?.SetActive(true);
        if (textNum != null) textNum.Value = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Drops every trigger still pending, so an earlier look cannot fire after the new one.</summary>
    public void _ResetTrigger() => animator?.Animator.ResetAllTriggers();

    void _SetTrigger(string name)
    {
        lastTrigger = name;
        animator?.SetTrigger(name);
    }

    /// <summary>
    /// Its looks: at rest; work ready (the dot beats gently, over and over); work just became ready (the
    /// entry jumps once, then goes on as work ready).
    /// </summary>
    static void Looks(AnimatorComponent c)
    {
        c.UseUnscaledTime = true;
        var a = new Animator();
        a.AddParameter("NormalIdle", AnimatorParameterType.Trigger)
            .AddParameter("FinishIdle", AnimatorParameterType.Trigger)
            .AddParameter("Finish", AnimatorParameterType.Trigger);
        var normal = a.AddState("NormalIdle");
        var ready = a.AddState("FinishIdle", new AnimationClip("FinishIdle", 1.2f, loop: true)
            .AddTrack("Dot/scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.3f, 1.18f), new Keyframe(0.6f, 1), new Keyframe(1.2f, 1)));
        var finish = a.AddState("Finish", new AnimationClip("Finish", 0.5f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.15f, 1.18f), new Keyframe(0.3f, 0.94f), new Keyframe(0.5f, 1))
            .AddTrack("Dot/scale", Interpolation.Linear, new Keyframe(0, 0.4f), new Keyframe(0.25f, 1.25f), new Keyframe(0.5f, 1)));
        a.AddAnyStateTransition(normal).OnTrigger("NormalIdle");
        a.AddAnyStateTransition(ready).OnTrigger("FinishIdle");
        a.AddAnyStateTransition(finish).OnTrigger("Finish");
        finish.AddTransition(ready).WithExitTime();
        c.SetAnimator(a);
    }

    /// <summary>The season badge: shown while a season-type event is allowed, with its detail row's picture.</summary>
    void _RefreshActivity()
    {
        var e = season;
        activityValid = e is { EntryAllowed: true };
        objActivity?.SetActive(activityValid);
        if (activityValid && e!.taskEntryImg is { } img) imgActivity?.SetImage(img);
        _RefreshCD();
    }

    void _RefreshCD()
    {
        if (objActivity is not { ActiveInHierarchy: true } || textActivity == null || season is not { } e) return;
        UIUtility.CountdownShortDDHHMMSS(textActivity, Math.Max(0, e.TimestampEndExtended - global::Game.GetTimestampSeconds()));
    }

    void _OnBtnClick()
    {
        HudEntryServices.OpenOrSaySoon(UIConfig.Get("UITaskList"), []);
    }

    public static UILayout Layout() =>
        Ui("EntryTask").Box(150, 84, 0.5f, 0.5f).Button(UIPalette.HudEntry, "#HudEntryTasks", 24).With<AnimatorComponent>(Looks).With<UIMenuEntryTask>().Children(
            Ui("Dot").Box(36, 36, 1f, 1f, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden().Children(
                Ui("Num").Fill().Label("", 18, TextAlignment.MiddleCenter, UIPalette.OnButton)),
            Ui("Activity").Box(64, 30, 0f, 0f, 34, 4).Panel(UIPalette.Windows.EventBadge, catchInput: false).Hidden().Children(
                Ui("Icon").Box(26, 26, 0f, 0.5f, 14, 0).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Time").Fill(28, 0, 2, 0).Label("", 13, TextAlignment.MiddleCenter, UIPalette.OnButton)));
}

/// <summary>The daily-task entry: "done/total" and a dot while a daily reward waits.</summary>
public sealed class UIMenuEntryDaily : Component
{
    public Node? goDot { get; set; }
    public Text? textCount { get; set; }
    Lifetime? mEnabled;

    protected override void Awake()
    {
        goDot ??= Node.Find("Dot");
        textCount ??= Node.Find("Count")?.GetComponent<Text>();
        // The window itself is opened by the entry's window opener on the same button.
        GetComponent<Button>()?.AddClick(() => GameLog.UI.Info("UITaskDaily open daily"));
    }

    protected override void OnEnable()
    {
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(_ => _Refresh(), mEnabled);
        _Refresh();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    void _Refresh()
    {
        var d = GameScope.Get<IDailyTasksPort>();
        int total = d.totalTaskCount, done = d.finishedTaskCount;
        bool dot = done >= total && total >= 1 && !d.isFinalClaimed || d.rewardingCount > 0;
        goDot?.SetActive(dot);
        if (textCount != null) textCount.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{done}/{total}");
    }
}

/// <summary>The HUD's entries on the map's menu, one column on the right.</summary>
public static class HudEntries
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#HudEntryTasks"] = "Tasks",
        ["#HudEntryDaily"] = "Daily",
        ["#HudEntryShop"] = "Shop",
        ["#HudEntryWelfare"] = "Welfare Centre",
        ["#HudEntrySocial"] = "Friends",
        ["#HudFeatureClosed"] = "Coming soon",
        ["#DebugEntry"] = "Debug",
        ["#DebugTitle"] = "Debug panel",
        ["#DebugMinimise"] = "Minimise",
        ["#DebugResume"] = "Resume",
        ["#DebugRepeat"] = "Repeat",
        ["#DebugClose"] = "Close",
        ["#NoticeItemDesc"] = "{0} just got {1}!",
        ["#NoticePlayerName"] = "Player {0}",
    };

    public static void EnsureTexts()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
    }

    // An entry whose feature the unlock table may lock: it then shows the padlock and level and a tap explains why.
    static UILayout Entry(string name, string caption, string window, NoticeUtility.DotType dot, float y, Config.FeatureEntry feature) =>
        Ui(name).Box(150, 72, 0.5f, 0.5f, 0, y).Button(UIPalette.Neutral, caption, 22)
            .With<UIMenuEntryWindow>(e => e.window = UIConfig.Get(window))
            .Children(UICommonDot.Layout(dot), FeatureLockOverlay.Layout())
            .With<MBFeatureEntryUnlock>(u => u.entryType = feature);

    /// <summary>The column of entries: tasks, daily, shop, the welfare centre and friends.</summary>
    public static UILayout Column()
    {
        EnsureTexts();
        if (!UITemplateRegistry.Has(UIDebugPanelPro.Res.templateGroup, UIDebugPanelPro.Res.templatePath))
            UITemplateRegistry.Register(UIDebugPanelPro.Res, UIDebugPanelPro.BuildTemplate);
        UITextWindow.RegisterTemplate();
        return Ui("HudEntries").Box(160, 460, 1f, 0.5f, -90, 60).Children(
            Ui("Task").Box(150, 84, 0.5f, 0.5f, 0, 185).Children(UIMenuEntryTask.Layout()),
            Ui("EntryDaily").Box(150, 72, 0.5f, 0.5f, 0, 95).Button(UIPalette.Neutral, "#HudEntryDaily", 22)
                .With<UIMenuEntryWindow>(e => e.window = UIConfig.Get("UITaskDaily")).With<UIMenuEntryDaily>().Children(
                    Ui("Count").Box(60, 24, 0f, 0f, 32, 14).Label("", 16, TextAlignment.MiddleCenter, UIPalette.OnButton),
                    UICommonDot.RedDot(),
                    FeatureLockOverlay.Layout())
                // Before the daily tasks open the entry shows their level under a padlock, and a tap says when they open.
                .With<MBFeatureEntryUnlock>(u => u.entryType = Config.FeatureEntry.FeatureDailyTask),
            Entry("EntryShop", "#HudEntryShop", "UIMergeShop", NoticeUtility.DotType.MainShop, 10, Config.FeatureEntry.FeatureMergeShop),
            Entry("EntryWelfare", "#HudEntryWelfare", "UIWelfareCenter", NoticeUtility.DotType.WelfareCenter, -75, Config.FeatureEntry.FeatureWelfareCenter),
            // The mail box and the day's orders are menu entries of the same column, so it folds them too. Friends and
            // the mail box show only once the server has answered, seconds after the start: they stand last, so that
            // their coming moves no entry the player may be reaching for.
            MBDailyOrderEntry.Layout(),
            Ui("EntrySocial").Box(150, 72, 0.5f, 0.5f, 0, -160).Button(UIPalette.Neutral, "#HudEntrySocial", 22)
                .With<UIMenuEntryInvite>().Children(UICommonDot.Layout(NoticeUtility.DotType.InviteEntry)),
            MBMailBox.Layout());
    }
}
