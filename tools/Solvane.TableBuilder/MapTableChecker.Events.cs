using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The live events: calendar rows, their detail rows, reward-track bars and event orders.
public sealed partial class MapTableChecker
{
    void CheckEvents(IReadOnlyDictionary<string, IMessage> tables)
    {
        var basics = Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap;
        var details = Get<SEDetailConfigConf>(tables, "SEDetailConfig")?.SEDetailConfigSlice ?? [];
        var bars = Get<SEBarConf>(tables, "SEBar")?.SEBarMap ?? new Google.Protobuf.Collections.MapField<int, SEBar>();
        var nodes = Get<SEBarRewardConf>(tables, "SEBarReward")?.SEBarRewardMap ?? new Google.Protobuf.Collections.MapField<int, SEBarReward>();
        var tasks = Get<SETaskConfigConf>(tables, "SETaskConfig")?.SETaskConfigMap ?? new Google.Protobuf.Collections.MapField<int, SETaskConfig>();
        var boards = Get<MergeBoardConfigConf>(tables, "MergeBoardConfig")?.MergeBoardConfigMap.Keys.ToHashSet() ?? [];
        var tokens = Get<ObjTokenConfigConf>(tables, "ObjTokenConfig")?.ObjTokenConfigMap ?? new Google.Protobuf.Collections.MapField<int, ObjTokenConfig>();
        var mergeItems = MergeItems(tables);
        var objects = Objects(tables);
        var detailIds = details.Select(d => d.ActId).ToHashSet();
        // The configuration rows of new-player offers have no times: the offer runs from when it is offered.
        var offered = Get<NUActConfigConf>(tables, "NUActConfig")?.NUActConfigMap.Keys.ToHashSet() ?? [];

        foreach (var b in basics?.Values ?? [])
        {
            if (!detailIds.Contains(b.ActId)) Error("SEBasicConfig", Key(b.Id), $"actId {b.ActId} has no detail row");
            if (b.EndTime <= b.StartTime && !offered.Contains(b.Id)) Error("SEBasicConfig", Key(b.Id), "the event ends before it starts");
        }
        // Two instances of one kind whose windows (lead-in to after-time) overlap would replace each other.
        foreach (var kind in (basics?.Values ?? []).Where(b => !offered.Contains(b.Id)).GroupBy(b => b.ActivityType))
        {
            var rows = kind.OrderBy(b => b.StartTime).ToList();
            for (int i = 1; i < rows.Count; i++)
                if (rows[i].StartTime - rows[i].ShowOffset < rows[i - 1].EndTime + rows[i - 1].DisappearOffset)
                    Error("SEBasicConfig", Key(rows[i].Id), $"its window overlaps the one of event {rows[i - 1].Id} of the same kind");
        }
        foreach (var d in details)
        {
            string row = Key(d.ActId);
            if (d.BoardId > 0 && !boards.Contains(d.BoardId)) Error("SEDetailConfig", row, $"boardId {d.BoardId} is no board");
            if (d.ExtendGift > 0 && !mergeItems.Contains(d.ExtendGift)) Error("SEDetailConfig", row, $"extendGift {d.ExtendGift} is no merge item");
            if (d.TokenId > 0 && !tokens.ContainsKey(d.TokenId)) Error("SEDetailConfig", row, $"tokenId {d.TokenId} is no token");
            if (d.TaskBarStartID > 0 && !bars.ContainsKey(d.TaskBarStartID)) Error("SEDetailConfig", row, $"taskBarStartID {d.TaskBarStartID} is no bar");
            if (d.GroupRankGetNum.Count != d.GroupRankGetGift.Count) Error("SEDetailConfig", row, "GroupRankGetNum and GroupRankGetGift differ in length");
            for (int i = 1; i < d.GroupRankGetNum.Count; i++)
                if (d.GroupRankGetNum[i] <= d.GroupRankGetNum[i - 1]) Error("SEDetailConfig", row, "GroupRankGetNum must rise");
            foreach (var g in d.GroupRankGetGift)
                if (!objects.Contains(g)) Error("SEDetailConfig", row, $"GroupRankGetGift names object {g}, which no object table holds");
        }
        // Bars chain without gaps: every next bar exists, no chain comes back on itself, nodes exist and rise.
        foreach (var b in bars.Values)
        {
            string row = Key(b.Id);
            if (b.NextBarId > 0 && !bars.ContainsKey(b.NextBarId)) Error("SEBar", row, $"nextBarId {b.NextBarId} is no bar");
            // The only loop a chain may hold is a last bar that names itself (it fills again and again).
            var seen = new HashSet<int> { b.Id };
            for (var at = b; at.NextBarId > 0 && at.NextBarId != at.Id && bars.TryGetValue(at.NextBarId, out var nb); at = nb)
                if (!seen.Add(nb.Id)) { Error("SEBar", row, $"its chain comes back to bar {nb.Id}"); break; }
            int last = 0;
            foreach (var n in b.RewardIDs)
            {
                if (!nodes.TryGetValue(n, out var node)) { Error("SEBar", row, $"rewardIDs names node {n}, which the node table does not hold"); continue; }
                if (node.Value <= last) Error("SEBar", row, $"node {n} (value {node.Value}) does not lie past the node before it");
                last = node.Value;
            }
            // The bar is full at maxValue, or at its last node without one: a maximum of 0 never fills (a bar that names itself would refill for ever).
            if (b.MaxValue < 0) Error("SEBar", row, $"maxValue {b.MaxValue} is below 0");
            else if (b.MaxValue == 0 && last <= 0) Error("SEBar", row, "its maximum is 0: it has no maxValue and no reward node of a value above 0");
        }
        foreach (var n in nodes.Values)
            foreach (var r in n.Reward) CheckReward(objects, "SEBarReward", Key(n.Id), "reward", r);
        // A task row belongs to an event's detail row, or is a cell of the bingo board whose bar id it names.
        var bingoBoards = BingoBoards(tables).Select(b => b.bar).ToHashSet();
        foreach (var t in tasks.Values)
        {
            string row = Key(t.Id);
            if (!detailIds.Contains(t.ActId) && !bingoBoards.Contains(t.ActId)) Error("SETaskConfig", row, $"actId {t.ActId} has no detail row and is no bingo board");
            CheckItems(mergeItems, "SETaskConfig", row, t.ItemIds, t.ItemIdCounts);
            foreach (var r in t.Rewards) CheckReward(objects, "SETaskConfig", row, "rewards", r);
            foreach (var u in t.UnlockTask)
                if (!tasks.ContainsKey(u)) Error("SETaskConfig", row, $"unlockTask names task {u}, which the task table does not hold");
            if (t.CycleTask > 0 && !tasks.ContainsKey(t.CycleTask)) Error("SETaskConfig", row, $"cycleTask names task {t.CycleTask}, which the task table does not hold");
        }
    }
}
