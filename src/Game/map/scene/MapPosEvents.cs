using Config;
using EL;

namespace SolvaneMerge;

public enum MapPosEventState
{
    Normal = 0,
    /// <summary>Still a place to stand, without its bubble and priority.</summary>
    Degen = 1,
    Disable = 2,
}

/// <summary>A place on the map where a walking actor can stop and show a speech bubble.</summary>
public sealed class MapPosEvent(int id, string posName, string bubbleText, int priority)
{
    public int id { get; } = id;
    /// <summary>The role position the event stands at.</summary>
    public string posName { get; } = posName;
    public string bubbleText { get; internal set; } = bubbleText;
    public int priority { get; internal set; } = priority;
    public MapPosEventState state { get; internal set; }
}

/// <summary>The systems that file position events.</summary>
public enum MapPosSystem
{
    School = 1,
}

/// <summary>
/// The map's position events by system and id (key system × 1000000 + id), and their states.
/// </summary>
public sealed partial class PosInMapMan
{
    readonly Dictionary<long, MapPosEvent> mEvents = [];

    static long Key(MapPosSystem system, int id) => (long)system * 1000000L + id;

    public void AddMapPosEvent(MapPosSystem system, MapPosEvent evt)
    {
        evt.state = MapPosEventState.Normal;
        mEvents[Key(system, evt.id)] = evt;
    }

    public MapPosEvent? Find(MapPosSystem system, int id) => mEvents.GetValueOrDefault(Key(system, id));

    /// <summary>Sets an event's state; true when it changed. Degen clears the bubble and the priority.</summary>
    public bool SetMapPosEventState(MapPosSystem system, int id, MapPosEventState state)
    {
        if (Find(system, id) is not { } evt || evt.state == state) return false;
        evt.state = state;
        if (state == MapPosEventState.Degen)
        {
            evt.bubbleText = "";
            evt.priority = 0;
        }
        return true;
    }

    public IEnumerable<MapPosEvent> All => mEvents.Values;
}

/// <summary>
/// The people of the map, as the position events need them: told when any event changed its state,
/// so the main role can walk in at another event (<see cref="MapLife"/>).
/// </summary>
public interface IMapEventActors
{
    void OnMapPosEventsChanged(PosInMapMan events);
}

/// <summary>The map's position events kept in step with the map tasks.</summary>
public sealed class SchoolPosEvents(IReadOnlyList<SchoolPosEventConfig> rows, PosInMapMan posMan, IMapEventActors actors)
{
    public PosInMapMan events => posMan;

    /// <summary>Files one event per row (table order), then sets the states at once.</summary>
    public void InitAllMapEvent(SchoolMan school)
    {
        foreach (var row in rows)
            posMan.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(row.Id, $"SchoolEventPos{row.Id}", row.BubbleText, row.Priority));
        RefreshAllMapEvent(school);
    }

    /// <summary>Each event's state from its opening and closing tasks; true when any changed.</summary>
    public bool RefreshAllMapEvent(SchoolMan school)
    {
        bool changed = false;
        foreach (var row in rows)
            changed |= posMan.SetMapPosEventState(MapPosSystem.School, row.Id, StateOf(row, school));
        if (changed)
        {
            GameLog.Map.Here().Debug("event states changed");
            actors.OnMapPosEventsChanged(posMan);
        }
        return changed;
    }

    public static MapPosEventState StateOf(SchoolPosEventConfig row, SchoolMan school)
    {
        var s = school.GetTaskState(row.OpenTask);
        bool open = s is Merge.MergeOrder.State.Finished or Merge.MergeOrder.State.Rewarded
            || (s == Merge.MergeOrder.State.OnGoing && !row.IsTaskFinish);
        if (!open) return MapPosEventState.Disable;
        if (row.CloseTask > 0 && school.IsTaskCompleted(row.CloseTask)) return MapPosEventState.Disable;
        return row.Priority >= 1 && school.IsTaskCompleted(row.OpenTask) ? MapPosEventState.Degen : MapPosEventState.Normal;
    }
}
