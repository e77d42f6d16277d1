using Config;

namespace SolvaneMerge;

/// <summary>
/// For the desktop's look at the season journey on any date: when the season running is another kind, the journey's
/// next fortnight of the calendar (its last one past the calendar's end) is listed to run from now in its place. The
/// look runs on a fresh data folder of its own, so no player's season is touched.
/// </summary>
public static class SeasonProgressOpenings
{
    /// <summary>The journey running now, set up in place of the season running when that is another kind; none without a journey row.</summary>
    public static SEProgressEvent? EnsureJourney(ActivityMan man)
    {
        if (man.Lookup(ActivityType.SeprogressEvent) is SEProgressEvent { EventActive: true } running) return running;
        long now = man.services.now();
        var rows = man.services.tables.GetSEBasicConfigs().Values
            .Where(r => r.ActivityType == ActivityType.SeprogressEvent).OrderBy(r => r.StartTime).ToList();
        if ((rows.FirstOrDefault(r => r.StartTime >= now) ?? rows.LastOrDefault()) is not { } row) return null;
        foreach (var kind in new[] { ActivityType.SeasonEvent, ActivityType.RevivalEvent })
            if (man.Lookup(kind) is { } other)
            {
                other.OnReplaced();
                man.RemoveActivity(other);
            }
        // The fortnight's own length, from an hour ago.
        long start = now - 3600;
        man.Dispatch([ActivityRecords.Of(row.Id, row.ActId, row.ActivityType, start, row.ShowOffset, start + (row.EndTime - row.StartTime), row.DisappearOffset, row)]);
        return man.Lookup(ActivityType.SeprogressEvent) as SEProgressEvent;
    }
}
