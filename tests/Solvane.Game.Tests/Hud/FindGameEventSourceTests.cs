using Config;
using Solvane.Game.Tests.Events;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The hidden-object and zodiac entries' events: the activity manager's events of those kinds, entered through the find game's entry.</summary>
public sealed class FindGameEventSourceTests : IDisposable
{
    readonly ActivityFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_entries_read_the_activity_manager_s_hidden_event_and_entering_it_marks_it_visited_and_enters_the_find_game()
    {
        int entered = 0;
        var events = new ActivityFindGameEvents(() => f.man, () => entered++);
        Assert.Null(events.HiddenEvent); // no event of the kind on the calendar

        f.man.RegisterKind("HiddenEvent", () => new ActivityEvent());
        f.Row(51, ActivityType.HiddenEvent, start: 1_000_000, end: 1_500_000);
        var activity = f.Dispatched<ActivityEvent>(ActivityType.HiddenEvent)!;
        var hidden = events.HiddenEvent!;
        Assert.Equal(FarEventEntries.kKindHidden, hidden.kind);
        Assert.Equal((activity.TimestampStart, activity.TimestampEnd, activity.TimestampDisappear), (hidden.TimestampStart, hidden.TimestampEnd, hidden.TimestampDisappear));
        Assert.True(hidden.DataValid && hidden.EventActive);
        Assert.False(hidden.IsVisited);
        Assert.False(hidden.ReachLevelRequire); // no find game in this build: the event cannot be played
        Assert.Null(events.HiddenCollabEvent);
        Assert.Null(events.ZodiacEvent);

        events.EnterHidden(hidden);
        Assert.Equal(1, entered);
        Assert.True(events.HiddenEvent!.IsVisited);
        Assert.Equal(hidden, events.HiddenEvent); // the same event, read again
    }

    [Fact]
    public void Without_an_activity_manager_there_is_no_event()
    {
        var events = new ActivityFindGameEvents(() => null, () => throw new InvalidOperationException("nothing to enter"));
        Assert.Null(events.HiddenEvent);
        Assert.Null(events.HiddenCollabEvent);
        Assert.Null(events.ZodiacEvent);
    }
}
