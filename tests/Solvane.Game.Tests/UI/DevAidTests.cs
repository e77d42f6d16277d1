using Microsoft.Extensions.Logging;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.UI;

/// <summary>The development components, carried by a node of a running game on its map.</summary>
public sealed class DevAidTests
{
    [Fact]
    public void The_walk_path_aid_logs_the_splice_when_it_starts_and_each_cut_when_asked()
    {
        using var g = TestGame.OnMap();
        using var log = new LogCapture(g.host.Engine.Services);
        var aid = new Node("paths", g.host.Engine.KeepRoot).AddComponent<MovePathTest>();
        g.host.Step();
        string[] splice = log.lines.Select(l => l.line).Where(l => l.Contains("MovePathTest ---->")).ToArray();
        Assert.Equal(3, splice.Length);
        Assert.Contains("before redestination", splice[0]);
        Assert.Contains("after redestination True, p1+p2:", splice[1]);
        Assert.Contains("transit:11", splice[1]);

        aid.StartCut();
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
        conditions.CheckCondition(987_654);
        var before = conditions.trackedResults.ToDictionary();
        var aid = new Node("conditions", g.host.Engine.KeepRoot).AddComponent<ConditionManTest>();
        g.host.Step();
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
}
