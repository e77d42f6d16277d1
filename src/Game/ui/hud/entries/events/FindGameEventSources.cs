namespace SolvaneMerge;

/// <summary>An event played away from the merge board, as its menu entry reads it. Times are in seconds.</summary>
public interface IMenuFarEvent
{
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
/// The find-game and zodiac events as their menu entries read them, and the step that enters one. Until
/// the find game and the zodiac event land, <see cref="NoFindGameEvents"/> answers "closed": no event.
/// A reward update of one of these events is announced on the activity reward message with the event as
/// payload (the event object then also stands for itself in the task list).
/// </summary>
public interface IFindGameEventsStandIn
{
    IMenuHiddenEvent? HiddenEvent { get; }
    IMenuHiddenEvent? HiddenCollabEvent { get; }
    IMenuZodiacEvent? ZodiacEvent { get; }
    /// <summary>Opens a find-game event: its main window on the first visit (marking it visited), later its progress window.</summary>
    void EnterHidden(IMenuHiddenEvent e);
    /// <summary>Opens the zodiac event.</summary>
    void EnterZodiac(IMenuZodiacEvent e);
}

/// <summary>Stand-in until the find game and the zodiac event land: no event, so the entries stay hidden.</summary>
public sealed class NoFindGameEvents : IFindGameEventsStandIn
{
    public IMenuHiddenEvent? HiddenEvent => null;
    public IMenuHiddenEvent? HiddenCollabEvent => null;
    public IMenuZodiacEvent? ZodiacEvent => null;
    public void EnterHidden(IMenuHiddenEvent e) { }
    public void EnterZodiac(IMenuZodiacEvent e) { }
}

/// <summary>The pieces the entries of these events share.</summary>
public static class FarEventEntries
{
    public const int kKindHidden = 5, kKindHiddenCollab = 17, kKindZodiac = 9;

    public static IFindGameEventsStandIn events => EL.GameScope.Find<IFindGameEventsStandIn>() ?? new NoFindGameEvents();

    public static IIdlePopups popups => EL.GameScope.Find<IIdlePopups>() ?? new WindowIdlePopups();

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#EntryHiddenEvent"] = "Find it",
        ["#EntryHiddenCollabEvent"] = "Find it!",
        ["#EntryZodiacEvent"] = "Zodiac",
    };
}
