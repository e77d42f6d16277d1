using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The map menu's way into the timed events: shown while at least one event is on offer (checked again
/// whenever the tasks change, since tasks unlock events), a tap opens the event list.
/// </summary>
public sealed class UIMenuEntryEvent : Component
{
    readonly Lifetime mLife = new();
    readonly List<TimedEventEntry> mScratch = new();

    protected override void Awake()
    {
        GetComponent<Button>()?.AddClick(() =>
        {
            TimedEventWindows.Register();
            UIConfig.Get(nameof(UITimedEvent)).Open();
        });
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => CheckAvailable(), mLife);
        CheckAvailable();
    }

    protected override void OnDestroy() => mLife.Dispose();

    public void CheckAvailable()
    {
        mScratch.Clear();
        TimedEventWindows.events.FillAvaliableEvents(mScratch);
        Node.SetActive(mScratch.Count > 0);
        mScratch.Clear();
    }

    public static UILayout Layout() =>
        Ui("EntryEvent").Box(210, 56, 0f, 1f, 130, -170).Button(UIPalette.EventEntry, "#EventTitle", 24).With<UIMenuEntryEvent>();
}

/// <summary>
/// The running timed event's level and time left, redrawn at every timed-event update and once a second while
/// shown; with no event running its texts keep their last values. Whoever places it decides when it shows
/// (the map menu: while an event runs). A tap opens the event's progress.
/// </summary>
public sealed class UIMenuEntryEventProgress : Component
{
    readonly Lifetime mEnabled = new();
    Text? mLevel, mCountdown;
    /// <summary>The game's timed events and its clock, taken as the entry is enabled: it redraws once a second.</summary>
    ITimedEvents mEvents = null!;
    TimeProvider mClock = null!;

    public string levelText => mLevel?.Value ?? "";
    public string countdownText => mCountdown?.Value ?? "";

    protected override void Awake()
    {
        mLevel = Node.Find("Level/Text")?.GetComponent<Text>();
        mCountdown = Node.Find("Countdown")?.GetComponent<Text>();
        GetComponent<Button>()?.AddClick(() =>
        {
            TimedEventWindows.Register();
            UIConfig.Get(nameof(UITimedEventProgress)).Open();
        });
    }

    protected override void OnEnable()
    {
        mEvents = TimedEventWindows.events;
        mClock = GameScope.Clock;
        MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Subscribe(Refresh, mEnabled);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(Refresh, mEnabled);
        Refresh();
    }

    protected override void OnDisable() => mEnabled.Restart();

    protected override void OnDestroy() => mEnabled.Dispose();

    public void Refresh()
    {
        var events = mEvents;
        if (events.activeConfig is not { } running) return;
        // The tile names the festival it follows, not just "Event progress".
        if (Node.Find("Text")?.GetComponent<Text>() is { } caption) caption.Value = I18N.Text(running.NameKey);
        if (mLevel != null) mLevel.Value = events.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (mCountdown != null) UIUtility.CountdownShortDDHHMMSS(mCountdown, Math.Max(0, events.GetActiveEventEndTime() - mClock.GetUtcNow().ToUnixTimeSeconds()));
    }

    public static UILayout Layout() =>
        // Named as the window it opens: the list of timed events is the other entry's.
        Ui("EntryEventProgress").Box(210, 70, 0f, 1f, 130, -240).Button(UIPalette.EventEntry, "#EventProgressTitle", 20)
            .With<UIMenuEntryEventProgress>().Children(
                Ui("Level").Box(50, 50, 0f, 0.5f, 32, 0).Piece(UIPieces.Tag, UIPalette.Header).Children(
                    Ui("Text").Fill().Label("", 24, color: UIPalette.OnButton)),
                Ui("Countdown").Fill(64, 6, 6, 6).Label("", 20, color: UIPalette.OnButton));
}

/// <summary>
/// The running timed event's board: shown while an event runs (checked at every timed-event update), its time
/// left once a second while shown; a tap enters the board while the time runs, else opens the claim.
/// </summary>
public sealed class UIMenuEntryEventMerge : Component
{
    readonly Lifetime mLife = new();
    readonly Lifetime mEnabled = new();
    Text? mCountdown;
    /// <summary>The game's timed events and its clock, taken as the tile is enabled: it counts down once a second.</summary>
    ITimedEvents mEvents = null!;
    TimeProvider mClock = null!;

    public string countdownText => mCountdown?.Value ?? "";

    protected override void Awake()
    {
        mCountdown = Node.Find("Countdown")?.GetComponent<Text>();
        GetComponent<Button>()?.AddClick(() =>
        {
            TimedEventWindows.Register();
            UIUtility.TryEntreEventMerge();
        });
        MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Subscribe(CheckActive, mLife);
        CheckActive();
    }

    protected override void OnEnable()
    {
        mEvents = TimedEventWindows.events;
        mClock = GameScope.Clock;
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, mEnabled);
        RefreshCD();
    }

    protected override void OnDisable() => mEnabled.Restart();

    protected override void OnDestroy()
    {
        mEnabled.Dispose();
        mLife.Dispose();
    }

    void CheckActive() => Node.SetActive(TimedEventWindows.events.activeConfig != null);

    /// <summary>
    /// The board's tile under the festival's short name ("Lantern board"), its full name where it has no short one.
    /// </summary>
    public static string BoardCaption(TimedEventEntry e)
    {
        string shortKey = e.NameKey + "Short";
        string name = I18N.HasText(shortKey) ? I18N.Text(shortKey) : I18N.Text(e.NameKey);
        return I18N.FormatText(kBoardKey, name);
    }

    public const string kBoardKey = "#TimedEventBoardEntry";

    public void RefreshCD()
    {
        var events = mEvents;
        if (events.activeConfig is { } running && Node.Find("Title")?.GetComponent<Text>() is { } title)
            title.Value = BoardCaption(running);
        if (mCountdown != null) UIUtility.CountdownShortDDHHMMSS(mCountdown, Math.Max(0, events.GetActiveEventEndTime() - mClock.GetUtcNow().ToUnixTimeSeconds()));
    }

    public static UILayout Layout() =>
        Ui("EntryEventMerge").Box(210, 56, 0f, 0f, 130, 322).Button(UIPalette.EventEntry, "", 20)
            .With<UIMenuEntryEventMerge>().Children(
                Ui("Title").Fill(6, 26, 6, 2).Label("", 19, color: UIPalette.OnButton),
                Ui("Countdown").Fill(6, 2, 6, 28).Label("", 17, color: UIPalette.OnButton));
}
