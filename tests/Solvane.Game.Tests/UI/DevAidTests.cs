/*
 * Runs five development components inside a started game and checks what they report and what
 * their actions do. Each test adds its component to a new node under the engine's keep root and
 * steps one frame so that it can start. What the component logs or shows is then compared with
 * fixed lines or with the manager's own values. Actions such as a cut, a hand-in or a claim are
 * called on the component directly, and the test looks for their effect.
 */
using Config;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Tests.Features;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.UI;

/// <summary>The development components, carried by a node of a running game on its map.</summary>
public sealed class DevAidTests
{
    [Fact]
    public void The_walk_path_aid_logs_the_splice_when_it_starts_and_each_cut_when_asked()
    {
        using var g = TestGame.OnMap();
        // The capture has to exist before the component is added, because the splice lines are
        // logged in the component's first frame.
        using var log = new LogCapture(g.host.Engine.Services);
        var aid = new Node("paths", g.host.Engine.KeepRoot).AddComponent<MovePathTest>();
        g.host.Step();
        // Copied to an array before StartCut runs: the cut lines carry the same prefix and would
        // push the count past three.
        string[] splice = log.lines.Select(l => l.line).Where(l => l.Contains("MovePathTest ---->")).ToArray();
        Assert.Equal(3, splice.Length);
        Assert.Contains("before redestination", splice[0]);
        Assert.Contains("after redestination True, p1+p2:", splice[1]);
        Assert.Contains("transit:11", splice[1]);

        aid.StartCut();
        // The slice below keeps each line from "cut at" through the next colon, which drops any
        // log prefix and whatever follows the number.
        string[] cuts = log.lines.Select(l => l.line).Where(l => l.Contains("MovePathTest ----> cut at")).ToArray();
        // Lengths 2, 2.5, 5, 0, -1, 7 on a path of length 5: 2.5 adds a point, the rest land on points or ends.
        Assert.Equal(["cut at 2:", "cut at 3:", "cut at 6:", "cut at 0:", "cut at 0:", "cut at 6:"],
            cuts.Select(c => c[c.IndexOf("cut at", StringComparison.Ordinal)..(c.IndexOf(':', c.IndexOf("cut at", StringComparison.Ordinal)) + 1)]));
    }

    [Fact]
    public void The_condition_aid_lists_what_the_game_asked_and_changes_nothing()
    {
        using var g = TestGame.OnMap();
        var conditions = g.game!.GetManager<ConditionMan>()!;
        // Asking about this id puts at least one known entry, with the result false, among the
        // tracked results, so the comparison can't pass on two empty lists.
        conditions.CheckCondition(987_654);
        var before = conditions.trackedResults.ToDictionary();
        var aid = new Node("conditions", g.host.Engine.KeepRoot).AddComponent<ConditionManTest>();
        g.host.Step();
        // The list is expected in ascending key order, so the dictionary's pairs are sorted before
        // comparing.
        Assert.Equal(before.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)), aid.listed);
        Assert.Contains((987_654, false), aid.listed);
        Assert.Equal(before, conditions.trackedResults.ToDictionary());
    }

    [Fact]
    public void The_task_aid_opens_the_task_list()
    {
        using var g = TestGame.OnMap();
        var aid = new Node("tasks", g.host.Engine.KeepRoot).AddComponent<SchoolManTest>();
        g.host.Step();
        aid.OpenTaskList();
        g.StepUntilOpen(UIConfig.Get("UITaskList"));
    }

    [Fact]
    public void The_daily_order_aid_shows_the_order_in_force_and_next_hands_it_in()
    {
        using var g = TestGame.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        g.host.StepSeconds(2f);
        var man = g.game!.GetManager<DailyOrderMan>()!;
        var first = man.currentOrder!;
        var aid = new Node("orders", g.host.Engine.KeepRoot).AddComponent<DailyOrderManTest>();
        g.host.Step();
        var want = new List<(int id, int have, int need)>();
        // The manager returns false past the last item, which ends the loop; the index order is
        // kept because the state text lists items in that order.
        for (int i = 0; man.GetCurrentOrderItem(i, out int id, out int have, out int need); i++) want.Add((id, have, need));
        Assert.Equal(first.ItemIds, want.Select(w => w.id));
        // Each item is written as id:have/need and a comma, so an item 7 with none of 2 on the
        // board reads "7:0/2,".
        Assert.Equal($"{first.Id}(0/{man.maxProgress}):" + string.Concat(want.Select(w => $"{w.id}:{w.have}/{w.need},")), aid.state);

        var board = g.game.GetManager<MainMergeMan>()!.world.activeBoard;
        foreach (var (id, have, need) in want)
            for (int k = have; k < need; k++)
            {
                // The free cell is searched anew for each spawn, since the one before has filled
                // its cell. A running index becomes column and row: with 7 columns, 9 is column 2,
                // row 1. First throws if no cell is free.
                var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
                    .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
                board.SpawnItem(id, free.c, free.r, false, false);
            }
        // The orders count the board once a second; the aid follows their announcement.
        g.host.StepSeconds(1.5f);
        // The spawn loop started from what the board already had, so each item now counts exactly
        // its need.
        Assert.Equal($"{first.Id}(0/{man.maxProgress}):" + string.Concat(want.Select(w => $"{w.id}:{w.need}/{w.need},")), aid.state);
        aid.Next();
        g.StepUntil(() => man.progress == 1, what: "the order handed in");
        Assert.Equal(1, man.progress);
        var next = man.currentOrder!;
        Assert.StartsWith($"{next.Id}(1/{man.maxProgress}):", aid.state);
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_pinata_aid_shows_the_running_pinata_and_claim_takes_the_next_level()
    {
        using var f = new FeatureGame();
        f.t.StepUntil(() => f.t.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        var man = f.game.GetManager<PinataMan>()!;
        var pinata = man.activePinata!;
        var aid = new Node("pinata", f.t.host.Engine.KeepRoot).AddComponent<PinataManTest>();
        f.t.host.Step();
        Assert.Equal(("0", "0", pinata.ToString()), (aid.info["rewardIdx"], aid.info["progress"], aid.info["pinata"]));
        // The text before the first semicolon is level 0, its rewards joined by commas.
        Assert.Equal(string.Join(",", man.GetRewardByIdx(0)!.Reward), aid.info["rewards"].Split(';')[0]);

        // One event per pass fills level 0's progress. The pinata's type decides which event
        // counts, so the matching manager method is called.
        for (int i = 0; i < man.GetRewardProgressCount(0); i++)
            switch (PinataMan.TypeOf(pinata))
            {
                case PinataType.Merge: man.OnItemMerge(); break;
                case PinataType.Energy: man.OnUseEnergy(1); break;
                default: man.OnMergeOrderFinish(); break;
            }
        var level = man.GetRewardByIdx(0)!;
        var begun = aid.Claim();
        Assert.Equal(level.Reward.Count, begun.Count);
        Assert.Equal("1", aid.info["rewardIdx"]);
    }
}
