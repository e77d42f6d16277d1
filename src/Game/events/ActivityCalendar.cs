using Config;

namespace SolvaneMerge;

/// <summary>
/// The activity list's records (<see cref="GameNet.Activity"/>): an event to run or to keep showing, with the time
/// window it was listed with. A scheduled event carries its calendar row; a new-player event its own start (the time
/// it was offered) and no row.
/// </summary>
public static class ActivityRecords
{
    public static GameNet.Activity Of(int id, int actId, ActivityType kind, long startTime, long showOffset, long endTime,
        long disappearOffset, SEBasicConfig? row) => new()
        {
            InstanceId = id, ActId = actId, TypeId = kind, StartTime = startTime, ShowOffset = showOffset, EndTime = endTime,
            DisappearOffset = disappearOffset, SeasonConf = row,
        };

    /// <summary>Whether the record's window holds now: from its lead-in up to and including its after-time.</summary>
    public static bool InWindow(this GameNet.Activity a, long now) =>
        ActivityTimes.IsListed(a.StartTime, a.ShowOffset, a.EndTime, a.DisappearOffset, now);
}

/// <summary>The design tables the calendar is built from, under the player's default A/B tag.</summary>
public interface IActivityCalendarTables
{
    IReadOnlyDictionary<int, SEBasicConfig> GetSEBasicConfigs();
    IReadOnlyDictionary<int, NUActConfig> GetNUActConfigs();
    IReadOnlyList<SEDetailConfig> GetSEDetailConfigs();
}

/// <summary>The configuration manager answers the calendar with its typed getters.</summary>
public partial class ConfigMan : IActivityCalendarTables { }

/// <summary>
/// The activity list, built on the device from the calendar tables: there is no server list of events. The list
/// is kept between builds; an id already listed is not listed again and keeps the times it was listed with.
/// </summary>
public sealed class ActivityCalendar
{
    /// <summary>Length of a new-player event's day, in seconds.</summary>
    public const long DaySeconds = 86_400;

    readonly List<GameNet.Activity> mEntries = new();
    readonly HashSet<int> mListed = new();

    public IReadOnlyList<GameNet.Activity> entries => mEntries;

    public bool IsListed(int id) => mListed.Contains(id);

    /// <summary>
    /// Lists the scheduled events whose window holds now and whose detail row's conditions pass, then the
    /// new-player events offered at exactly the player's display level and not yet ended. Returns the whole list.
    /// </summary>
    /// <param name="conditionsPass">Answers a detail row's condition groups (an empty list passes).</param>
    /// <param name="hasEnded">Whether the record of ended events holds an end for an event id.</param>
    public IReadOnlyList<GameNet.Activity> Build(IActivityCalendarTables tables, long now, int displayLevel,
        Func<IEnumerable<string>, bool> conditionsPass, Func<int, bool> hasEnded)
    {
        var details = tables.GetSEDetailConfigs();
        foreach (var row in tables.GetSEBasicConfigs().Values)
        {
            if (mListed.Contains(row.Id)) continue;
            var detail = EventDetailRules.DetailFor(details, row.ActId);
            if (detail == null)
            {
                GameLog.Events.FormatError("failed to find detail config for {0}", row.ActId);
                continue;
            }
            if (!ActivityTimes.IsListed(row.StartTime, row.ShowOffset, row.EndTime, row.DisappearOffset, now)) continue;
            if (!conditionsPass(detail.CondIdNew)) continue;
            Add(ActivityRecords.Of(row.Id, row.ActId, row.ActivityType, row.StartTime, row.ShowOffset, row.EndTime, row.DisappearOffset, row));
        }
        foreach (var row in tables.GetNUActConfigs().Values)
        {
            if (displayLevel > row.UnlockLevel || mListed.Contains(row.Id)) continue;
            if (EventDetailRules.DetailFor(details, row.ActId) == null)
            {
                GameLog.Events.FormatError("failed to find detail config for {0}", row.ActId);
                continue;
            }
            // Offered only while the display level equals the row's level, and once: never again after its end.
            if (displayLevel != row.UnlockLevel || hasEnded(row.Id)) continue;
            Add(ActivityRecords.Of(row.Id, row.ActId, row.ActivityType, now, 0, now + row.Duration * DaySeconds, 0, null));
        }
        return mEntries;
    }

    void Add(GameNet.Activity e)
    {
        mEntries.Add(e);
        mListed.Add(e.InstanceId);
    }

    /// <summary>
    /// The active configuration of the new-player token event: a calendar row with the new-player row's id, kind,
    /// activity id, name and unlock level, and no times, offsets, flags or description.
    /// </summary>
    public static SEBasicConfig ActiveConfigOf(NUActConfig row) => new()
    {
        Id = row.Id, ActivityType = row.ActivityType, ActId = row.ActId, Name = row.Name, UnlockLevel = row.UnlockLevel,
    };

    /// <summary>
    /// The kind of a saved event: its calendar row first, else its new-player row. Null, with the warning that
    /// stops the restore, when neither table has the id.
    /// </summary>
    public static ActivityType? KindOfSaved(IActivityCalendarTables tables, int id)
    {
        if (tables.GetSEBasicConfigs().TryGetValue(id, out var basic)) return basic.ActivityType;
        if (tables.GetNUActConfigs().TryGetValue(id, out var nu)) return nu.ActivityType;
        GameLog.Events.FormatWarning(InvalidSavedEvent, id);
        return null;
    }

    /// <summary>The text of a restore that stops on an event id found in neither calendar table.</summary>
    public const string InvalidSavedEvent = "ActivityMan: invalid event id {0}, config not found";
}

/// <summary>The time rules that the calendar's columns feed; times are Unix seconds on the game's clock.</summary>
public static class ActivityTimes
{
    /// <summary>Time left to the end under which an event counts as ending soon (three days).</summary>
    public const long EndingSoonSeconds = 259_200;

    /// <summary>Listed and dispatched: from the lead-in up to and including the after-time.</summary>
    public static bool IsListed(long start, long showOffset, long end, long disappearOffset, long now) =>
        start - showOffset <= now && now <= end + disappearOffset;

    /// <summary>Active by its times: from its start, up to but not including its (extended) end.</summary>
    public static bool IsActive(long start, long end, long now) => start <= now && now < end;

    /// <summary>Unlocked: the player's display level has reached the event's level.</summary>
    public static bool IsUnlocked(int displayLevel, int unlockLevel) => displayLevel >= unlockLevel;

    /// <summary>
    /// The entry is visible: unlocked, and from the lead-in up to the extended end; a season kind's entry stays a
    /// further <paramref name="rankingAnnounceHours"/> hours for its ranking announcement.
    /// </summary>
    public static bool IsEntryVisible(bool unlocked, ActivityType kind, long start, long showOffset, long extendedEnd,
        int rankingAnnounceHours, long now)
    {
        var until = extendedEnd + (ActivityKinds.IsSeasonLike(kind) ? rankingAnnounceHours * 3600L : 0);
        return unlocked && start - showOffset <= now && now < until;
    }

    /// <summary>The event's data is held: from the lead-in up to the extended end plus the after-time.</summary>
    public static bool IsDataHeld(long start, long showOffset, long extendedEnd, long disappearOffset, long now) =>
        start - showOffset <= now && now < extendedEnd + disappearOffset;

    /// <summary>Fewer than three days left to the extended end.</summary>
    public static bool IsEndingSoon(long extendedEnd, long now) => extendedEnd - now < EndingSoonSeconds;
}
