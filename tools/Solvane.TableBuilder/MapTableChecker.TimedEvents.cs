using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The timed events: their boards, unlocking map tasks, headline and level rewards (the levels' numbering is checked
// with the other event rules).
public sealed partial class MapTableChecker
{
    void CheckTimedEvents(IReadOnlyDictionary<string, IMessage> tables)
    {
        var events = Get<TimedEventConfigConf>(tables, "TimedEventConfig")?.TimedEventConfigMap;
        var levels = Get<TimedEventLevelConfigConf>(tables, "TimedEventLevelConfig")?.TimedEventLevelConfigSlice;
        if ((events == null || events.Count == 0) && (levels == null || levels.Count == 0)) return;
        // Boards and map tasks are checked where their tables are built with the events.
        var boards = Get<MergeBoardConfigConf>(tables, "MergeBoardConfig")?.MergeBoardConfigMap.Keys.ToHashSet();
        var tasks = Get<TaskConfigConf>(tables, "TaskConfig")?.TaskConfigMap.Keys.ToHashSet();
        var objects = Objects(tables);
        foreach (var e in events?.Values ?? [])
        {
            string row = Key(e.Id);
            if (boards != null && !boards.Contains(e.BoardId)) Error("TimedEventConfig", row, $"boardId {e.BoardId} is no board");
            if (e.Duration <= 0) Error("TimedEventConfig", row, "duration must be above 0 seconds");
            if (e.UnlockOrder > 0 && tasks != null && !tasks.Contains(e.UnlockOrder)) Error("TimedEventConfig", row, $"unlockOrder {e.UnlockOrder} is no map task");
            if (e.Reward > 0 && !objects.Contains(e.Reward)) Error("TimedEventConfig", row, $"reward names object {e.Reward}, which no object table holds");
        }
        // The claim grants every reward of the levels reached.
        foreach (var l in levels ?? [])
            foreach (var (id, count) in l.Reward)
            {
                string row = Key(l.EventId);
                if (!objects.Contains(id)) Error("TimedEventLevelConfig", row, $"level {l.Level} rewards object {id}, which no object table holds");
                if (count <= 0) Error("TimedEventLevelConfig", row, $"level {l.Level} rewards {count} of object {id}");
            }
    }
}
