using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The menu entry of the find-game event. It shows while the event runs and, once it has ended, for as
/// long as a reward of its track waits; its countdown runs to the event's plain end (an extension is
/// not shown) and its dot shows while a track reward waits. The first time a player can see an event
/// they never opened, it asks for the event to pop open once the screen is idle.
/// </summary>
public class UIMenuEntryActivityHidden : FarEventEntry<IMenuHiddenEvent>
{
    public const string kPopKey = "ui_pop_hidden_event";

    protected virtual IMenuHiddenEvent? _GetEvent() => mEvents.HiddenEvent;
    protected virtual string popKey => kPopKey;

    // Each entry follows the reward updates of its own event only: a collab event that has ended with
    // nothing left must not hide the entry of a plain event that still runs.
    protected virtual bool _Follows(IMenuHiddenEvent e) => e.kind == FarEventEntries.kKindHidden;

    /// <summary>The game's feature unlocks and its find-game events, taken as the entry is made.</summary>
    ManagerSource<FeatureUnlockMan> mUnlocks = null!;
    private protected IFindGameEventsPort mEvents = null!;

    protected override void Awake()
    {
        mUnlocks = GameScope.Get<ManagerSource<FeatureUnlockMan>>();
        mEvents = FarEventEntries.events;
        base.Awake();
    }

    bool _IsUnlocked() =>
        _GetEvent() is { ReachLevelRequire: true }
        && mUnlocks.current?.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureHiddenEvent) == true;

    public override void _CheckActive()
    {
        activity = _GetEvent();
        bool visible = activity is { DataValid: true } a && _IsUnlocked() && (a.EventActive || a.AnyUnclaimedTrackReward);
        Node.SetActive(visible);
    }

    protected override void _RefreshCD()
    {
        if (activity == null || textCD == null) return;
        UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, activity.TimestampEnd - global::Game.GetTimestampSeconds()));
    }

    protected override void _OnRewardUpdate(IMenuHiddenEvent? e)
    {
        if (e == null || !_Follows(e)) return;
        dot?.SetActive(e.AnyUnclaimedTrackReward);
        if (e.DataValid && !e.EventActive && !e.AnyUnclaimedTrackReward) Node.SetActive(false);
    }

    protected override void _CheckFirstOpen()
    {
        if (!Node.ActiveSelf || _GetEvent() is not { ReachLevelRequire: true, IsVisited: false } act) return;
        var popups = FarEventEntries.popups;
        if (!popups.isAllowPopUpShow) return;
        popups.RegisterIdleAction(popKey, 0, () =>
        {
            mEvents.EnterHidden(act);
            return true;
        });
    }

    protected override void _OnBtnClick()
    {
        if (_GetEvent() is { } act) mEvents.EnterHidden(act);
    }

    /// <summary>The entry's button with its countdown and dot, for a menu's column of event entries.</summary>
    public static UILayout Layout() => EntryLayout<UIMenuEntryActivityHidden>("EntryHidden", "#EntryHiddenEvent");

    internal static UILayout EntryLayout<T>(string name, string caption) where T : Component, new()
    {
        I18N.SetPredefineTextsWhereMissing(FarEventEntries.Texts);
        return Ui(name).Box(150, 84).Button(UIPalette.Neutral, caption, 22).With<T>().Children(
            Ui("CD").Box(140, 24, 0.5f, 0, 0, 14).Label("", 16, TextAlignment.MiddleCenter, UIPalette.OnButton),
            Ui("Dot").Box(18, 18, 1, 1, -6, -6).Panel(UICommonDot.kRed, catchInput: false).Hidden());
    }
}

/// <summary>The menu entry of the collab find-game event: the plain entry on the collab event, with its own pop-up key.</summary>
public sealed class UIMenuEntryActivityHiddenCollab : UIMenuEntryActivityHidden
{
    public const string kCollabPopKey = "ui_pop_hidden_collab_event";

    protected override IMenuHiddenEvent? _GetEvent() => mEvents.HiddenCollabEvent;
    protected override string popKey => kCollabPopKey;
    protected override bool _Follows(IMenuHiddenEvent e) => e.kind == FarEventEntries.kKindHiddenCollab;

    public static new UILayout Layout() => EntryLayout<UIMenuEntryActivityHiddenCollab>("EntryHiddenCollab", "#EntryHiddenCollabEvent");
}
