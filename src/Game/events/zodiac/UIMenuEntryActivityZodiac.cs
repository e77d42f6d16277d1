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
public sealed class UIMenuEntryActivityZodiac : FarEventEntry<IMenuZodiacEvent>
{
    public const string kPopKey = "ui_pop_zodiac_event";
    public const int kPopPriority = -100;

    /// <summary>The game's find-game events, taken as the entry is made.</summary>
    IFindGameEventsPort mEvents = null!;

    protected override void Awake()
    {
        mEvents = FarEventEntries.events;
        base.Awake();
    }

    IMenuZodiacEvent? _GetEvent() => mEvents.ZodiacEvent;

    public override void _CheckActive()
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

    protected override void _RefreshCD()
    {
        if (activity == null || textCD == null) return;
        long now = global::Game.GetTimestampSeconds();
        UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, CountdownTarget(activity, now) - now));
    }

    protected override void _OnRewardUpdate(IMenuZodiacEvent? e)
    {
        if (e == null) return;
        dot?.SetActive(e.HasRewardToClaim);
        _CheckActiveByEventInst(e);
    }

    protected override void _CheckFirstOpen()
    {
        if (!Node.ActiveSelf || _GetEvent() is not { ReachLevelRequire: true, IsVisited: false, EventActive: true } act) return;
        var popups = FarEventEntries.popups;
        if (!popups.isAllowPopUpShow) return;
        popups.RegisterIdleAction(kPopKey, kPopPriority, () =>
        {
            // On the game's runner: the entry may be gone by the next frame.
            var game = global::Game.Current;
            var routine = _CoDelayResolvePopRequest(game.GetManager<GuideManager>(), mEvents, act);
            if (game.StartCoroutineGlobal(routine) == null) StartCoroutine(routine);
            return true;
        });
    }

    static IEnumerator _CoDelayResolvePopRequest(GuideManager guide, IFindGameEventsPort events, IMenuZodiacEvent act)
    {
        yield return null;
        if (guide.TryTriggerGuide()) yield break;
        events.EnterZodiac(act);
    }

    protected override void _OnBtnClick()
    {
        if (_GetEvent() is { } act) mEvents.EnterZodiac(act);
    }

    public static UILayout Layout() => UIMenuEntryActivityHidden.EntryLayout<UIMenuEntryActivityZodiac>("EntryZodiac", "#EntryZodiacEvent");
}
