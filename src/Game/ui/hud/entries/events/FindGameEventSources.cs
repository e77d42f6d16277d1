namespace SolvaneMerge;

/// <summary>An event played away from the merge board, as its menu entry reads it. Times are in seconds.</summary>
public interface IMenuFarEvent
{
    /// <summary>The activity manager's event this one reads, where it reads one.</summary>
    object? source => null;
    /// <summary>The event's kind number: 5 hidden, 17 hidden collab, 9 zodiac.</summary>
    int kind { get; }
    /// <summary>Configured, and between its first showing and its disappearance.</summary>
    bool DataValid { get; }
    /// <summary>Configured, and between its start and its extended end.</summary>
    bool EventActive { get; }
    long TimestampStart { get; }
    long TimestampEnd { get; }
    long TimestampEndExtended { get; }
    /// <summary>The extended end plus the configuration's disappear offset.</summary>
    long TimestampDisappear { get; }
    /// <summary>The player has opened the event at least once.</summary>
    bool IsVisited { get; }
    /// <summary>The merge level has reached the event's unlock level (and, for a find-game event, its scene exists).</summary>
    bool ReachLevelRequire { get; }
}

/// <summary>A find-game event (plain or collab).</summary>
public interface IMenuHiddenEvent : IMenuFarEvent
{
    /// <summary>A reached reward of the main track, on its bar or an earlier one, is not claimed yet.</summary>
    bool AnyUnclaimedTrackReward { get; }
}

/// <summary>The zodiac event.</summary>
public interface IMenuZodiacEvent : IMenuFarEvent
{
    /// <summary>A played zodiac level's reward is not claimed yet.</summary>
    bool HasRewardToClaim { get; }
}

/// <summary>
/// The find-game and zodiac events as their menu entries read them, and the step that enters one: the activity
/// manager's events of those kinds (<see cref="ActivityFindGameEvents"/>), entered through the find game's entry.
/// A reward update of one of these events is announced on the activity reward message with the event as
/// payload (the event object then also stands for itself in the task list).
/// </summary>
public interface IFindGameEventsPort
{
    IMenuHiddenEvent? HiddenEvent { get; }
    IMenuHiddenEvent? HiddenCollabEvent { get; }
    IMenuZodiacEvent? ZodiacEvent { get; }
    /// <summary>Opens a find-game event: its main window on the first visit (marking it visited), later its progress window.</summary>
    void EnterHidden(IMenuHiddenEvent e);
    /// <summary>Opens the zodiac event.</summary>
    void EnterZodiac(IMenuZodiacEvent e);
}

/// <summary>
/// The activity manager's hidden, hidden collab and zodiac events (kinds 5, 17 and 9) as the menu entries read them.
/// A hidden event is entered in the find game, the way the map's find-game entry enters it (its resources
/// downloaded first when they are not yet); entering one marks it visited (its user start). Entering the zodiac
/// event opens nothing: no window of it is built. Without the manager, or without an event of a kind, no event.
/// </summary>
public sealed class ActivityFindGameEvents(Func<ActivityMan?> activities, Action? enterFindGame = null) : IFindGameEventsPort
{
    readonly Action mEnterFindGame = enterFindGame ?? EnterFindGame;

    public IMenuHiddenEvent? HiddenEvent => Of(Config.ActivityType.HiddenEvent, FarEventEntries.kKindHidden);
    public IMenuHiddenEvent? HiddenCollabEvent => Of(Config.ActivityType.HiddenCollabEvent, FarEventEntries.kKindHiddenCollab);
    public IMenuZodiacEvent? ZodiacEvent => Of(Config.ActivityType.ZodiacEvent, FarEventEntries.kKindZodiac);

    FarEvent? Of(Config.ActivityType type, int kind) => activities()?.Lookup(type) is { } e ? new FarEvent(e, kind, EL.GameScope.Find<EL.IFindGameLauncher>() != null) : null;

    public void EnterHidden(IMenuHiddenEvent e)
    {
        // A hidden event opens its own windows, which lead into its scene of the find game.
        if (e is FarEvent { activity: HiddenEvent hidden } && HiddenEventBridge.Current is { } bridge)
        {
            bridge.TryOpenHiddenActivityPanel(hidden);
            return;
        }
        if (e is FarEvent { activity: var a } && a.TimestampUserStart == 0)
            a.TimestampUserStart = global::Game.GetTimestampSeconds();
        mEnterFindGame();
    }

    public void EnterZodiac(IMenuZodiacEvent e) { }

    /// <summary>The find game's entry: into the find game once its resources are in, else their download window.</summary>
    static void EnterFindGame()
    {
        if (EL.GameScope.Find<EL.IFindGameLauncher>() == null) return;
        if (UIResDownloadUtility.Current.IsAllSolvaneMarliskResReady()) GameHallManager.Instance.SwitchGame(GameEntryType.FindGame);
        else UIManager.Instance.OpenWindow(UIResDownload.Resource);
    }

    /// <summary>One activity event read as a far event, made with whether the host ships the find game.</summary>
    sealed class FarEvent(ActivityEvent e, int kind, bool findGameShipped) : IMenuHiddenEvent, IMenuZodiacEvent
    {
        public readonly ActivityEvent activity = e;
        public object? source => activity;
        public int kind { get; } = kind;
        public bool DataValid => activity.DataValid;
        public bool EventActive => activity.EventActive;
        public long TimestampStart => activity.TimestampStart;
        public long TimestampEnd => activity.TimestampEnd;
        public long TimestampEndExtended => activity.TimestampEndExtended;
        public long TimestampDisappear => activity.TimestampDisappear;
        public bool IsVisited => activity.UserStarted;
        // A hidden event is played in a scene of the find game: without that scene it cannot be reached.
        public bool ReachLevelRequire => activity is HiddenEvent hidden ? hidden.ReachLevelRequire
            : activity.Unlocked && (kind == FarEventEntries.kKindZodiac || findGameShipped);
        public bool AnyUnclaimedTrackReward => activity.MainTrack?.AnyUnclaimed(false) ?? false;
        public bool HasRewardToClaim => AnyUnclaimedTrackReward;
        public override bool Equals(object? obj) => obj is FarEvent f && ReferenceEquals(f.activity, activity);
        public override int GetHashCode() => activity.GetHashCode();
    }
}

/// <summary>The pieces the entries of these events share.</summary>
public static class FarEventEntries
{
    public const int kKindHidden = 5, kKindHiddenCollab = 17, kKindZodiac = 9;

    /// <summary>The running game's events (registered with its managers); before a game is made, the root's, which runs none.</summary>
    public static IFindGameEventsPort events => EL.GameScope.Get<IFindGameEventsPort>();

    public static IIdlePopups popups => EL.GameScope.Get<IIdlePopups>();

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#EntryHiddenEvent"] = "Harbour Hunt",
        ["#EntryHiddenCollabEvent"] = "Festival Hunt",
        ["#EntryZodiacEvent"] = "Zodiac",
    };
}
