using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The timed events: their boards, unlocking map tasks, headline rewards and level ladders.
public sealed partial class MapTableChecker
{
    void CheckTimedEvents(IReadOnlyDictionary<string, IMessage> tables)
    {
        var events = Get<TimedEventConfigConf>(tables, "TimedEventConfig")?.TimedEventConfigMap;
        var levels = Get<TimedEventLevelConfigConf>(tables, "TimedEventLevelConfig")?.TimedEventLevelConfigSlice;
        if ((events == null || events.Count == 0) && (levels == null || levels.Count == 0)) return;
        var boards = Get<MergeBoardConfigConf>(tables, "MergeBoardConfig")?.MergeBoardConfigMap.Keys.ToHashSet() ?? [];
        var tasks = Get<TaskConfigConf>(tables, "TaskConfig")?.TaskConfigMap.Keys.ToHashSet() ?? [];
        var objects = Objects(tables);
        foreach (var e in events?.Values ?? [])
        {
            string row = Key(e.Id);
            if (!boards.Contains(e.BoardId)) Error("TimedEventConfig", row, $"boardId {e.BoardId} is no board");
            if (e.Duration <= 0) Error("TimedEventConfig", row, "duration must be above 0 seconds");
            if (e.UnlockOrder > 0 && !tasks.Contains(e.UnlockOrder)) Error("TimedEventConfig", row, $"unlockOrder {e.UnlockOrder} is no map task");
            if (e.Reward > 0 && !objects.Contains(e.Reward)) Error("TimedEventConfig", row, $"reward names object {e.Reward}, which no object table holds");
        }
        // Each event's levels run 1, 2, 3, ... with thresholds that rise, so every level can be reached and is reached in order.
        foreach (var ladder in (levels ?? []).GroupBy(l => l.EventId))
        {
            string row = Key(ladder.Key);
            if (events == null || !events.ContainsKey(ladder.Key)) Error("TimedEventLevelConfig", row, $"eventId {ladder.Key} has no timed event");
            var sorted = ladder.OrderBy(l => l.Level).ToList();
            for (int i = 0; i < sorted.Count; i++)
            {
                var l = sorted[i];
                if (l.Level != i + 1) { Error("TimedEventLevelConfig", row, $"level {l.Level} is out of sequence (expected {i + 1})"); break; }
                if (i > 0 && l.ActivityExp <= sorted[i - 1].ActivityExp) Error("TimedEventLevelConfig", row, $"level {l.Level} needs no more experience than level {l.Level - 1}");
                foreach (var (id, count) in l.Reward)
                {
                    if (!objects.Contains(id)) Error("TimedEventLevelConfig", row, $"level {l.Level} rewards object {id}, which no object table holds");
                    if (count <= 0) Error("TimedEventLevelConfig", row, $"level {l.Level} rewards {count} of object {id}");
                }
            }
        }
        foreach (var e in events?.Values ?? [])
            if (levels == null || !levels.Any(l => l.EventId == e.Id)) Error("TimedEventConfig", Key(e.Id), "the event has no levels");
    }
}
