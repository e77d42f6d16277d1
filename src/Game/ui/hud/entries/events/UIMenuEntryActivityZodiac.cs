using System.Collections;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The menu entry of the zodiac event. It shows from the event's first showing until it disappears, and
/// after that while a played level's reward waits. Its countdown runs to the start, then to the extended
/// end, then to the disappearance; its dot shows while a level reward waits. An event the player never
/// opened pops open once the screen is idle, unless a tutorial guide starts first.
/// </summary>
public sealed class UIMenuEntryActivityZodiac : Component
{
    public const string kPopKey = "ui_pop_zodiac_event";
    public const int kPopPriority = -100;

    public Text? textCD { get; set; }
    public Node? dot { get; set; }
    public IMenuZodiacEvent? activity { get; private set; }

    Lifetime? mLife, mEnabled;

    static IMenuZodiacEvent? _GetEvent() => FarEventEntries.events.ZodiacEvent;

    protected override void Awake()
    {
        textCD ??= Node.Find("CD")?.GetComponent<Text>();
        dot ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        mLife = new Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(_CheckActive, mLife);
        _CheckActive();
    }

    protected override void OnDestroy()
    {
        mEnabled?.Dispose();
        mLife?.Dispose();
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(e => _ActivityUpdate(e as IMenuZodiacEvent), mEnabled);
        _RefreshCD();
        _ActivityUpdate(activity);
        _CheckFirstOpen();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    public void _CheckActive()
    {
        activity = _GetEvent();
        _CheckActiveByEventInst(activity);
    }

    void _CheckActiveByEventInst(IMenuZodiacEvent? evt)
    {
        bool visible = evt is { ReachLevelRequire: true } && (evt.DataValid || evt.HasRewardToClaim);
        Node.SetActive(visible);
    }

    /// <summary>Seconds the countdown shows: to the start, once started to the extended end, after that to the disappearance.</summary>
    public static long CountdownTarget(IMenuFarEvent e, long now) =>
        e.TimestampEndExtended < now ? e.TimestampDisappear : e.TimestampStart < now ? e.TimestampEndExtended : e.TimestampStart;

    void _RefreshCD()
    {
        if (activity == null || textCD == null) return;
        long now = global::Game.GetTimestampSeconds();
        UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, CountdownTarget(activity, now) - now));
    }

    void _ActivityUpdate(IMenuZodiacEvent? e)
    {
        if (e == null) return;
        dot?.SetActive(e.HasRewardToClaim);
        _CheckActiveByEventInst(e);
    }

    void _CheckFirstOpen()
    {
        if (!Node.ActiveSelf || _GetEvent() is not { ReachLevelRequire: true, IsVisited: false, EventActive: true } act) return;
        var popups = FarEventEntries.popups;
        if (!popups.isAllowPopUpShow) return;
        popups.RegisterIdleAction(kPopKey, kPopPriority, () =>
        {
            // On the game's runner: the entry may be gone by the next frame.
            var routine = _CoDelayResolvePopRequest(act);
            if (global::Game.Instance?.StartCoroutineGlobal(routine) == null) StartCoroutine(routine);
            return true;
        });
    }

    static IEnumerator _CoDelayResolvePopRequest(IMenuZodiacEvent act)
    {
        yield return null;
        if (GuideManager.Instance?.TryTriggerGuide() == true) yield break;
        _EnterActivity(act);
    }

    void _OnBtnClick()
    {
        if (_GetEvent() is { } act) _EnterActivity(act);
    }

    static void _EnterActivity(IMenuZodiacEvent act) => FarEventEntries.events.EnterZodiac(act);

    public static UILayout Layout() => UIMenuEntryActivityHidden.EntryLayout<UIMenuEntryActivityZodiac>("EntryZodiac", "#EntryZodiacEvent");
}
