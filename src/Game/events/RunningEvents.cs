using Config;

namespace SolvaneMerge;

/// <summary>
/// The live events that run, by kind: what an event's panels, reward tracks and the inventory's pass bag show. The
/// game's root registers its activity manager's (<see cref="ActivityManEvents"/>); the parts take it once, as they are made.
/// </summary>
public interface IRunningEvents
{
    /// <summary>The registered event of <paramref name="type"/> (and config id, 0 for any); none when no such event runs.</summary>
    ActivityEvent? Lookup(ActivityType type, int id = 0);
}

/// <summary>The events of the current activity manager (a restart makes a new one); none while there is none.</summary>
public sealed class ActivityManEvents(Func<ActivityMan> man) : IRunningEvents
{
    public ActivityEvent? Lookup(ActivityType type, int id = 0) => man().Lookup(type, id);
}
