using System.Numerics;
using Config;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using static Solvane.Game.Tests.Events.SeasonPlayTests;

namespace Solvane.Game.Tests.Tasks;

/// <summary>
/// The task list as a player past the season's level meets it, opened from the map's Tasks entry: the season and the
/// tea festival listed one above the other, each panel with its own rows, and rows that hold still under the finger
/// that tapped Claim.
/// </summary>
public sealed class TaskListRowsPlayTests
{
    /// <summary>The shipped season with the tea festival, the ladders, the bingo, the pass and the race beside it.</summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    static UIResource ListRes => UIConfig.Get(nameof(UITaskList));

    /// <summary>The season started, the notices that came with it closed, and the list opened by a tap on the map's Tasks entry.</summary>
    static UITaskList OpenList(TestGame g)
    {
        StepUntil(g, () =>
        {
            ClosePopups();
            foreach (var w in new[] { "UINoticeStart", "UIHiddenEvent" })
                if (UIManager.Instance.IsOpen(UIConfig.Get(w))) UIConfig.Get(w).Close();
            return UIManager.Instance.IsIdleInMainMenu(false);
        }, 3000);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        g.Tap(menu.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        StepUntil(g, () => UIManager.Instance.TryGetUI(ListRes) is UITaskList { isOpen: true, tabTransit: false });
        return (UITaskList)UIManager.Instance.TryGetUI(ListRes)!;
    }

    static MBEventWithTask PanelOf(TestGame g, UITaskList list, ActivityEvent e)
    {
        MBEventWithTask? found = null;
        StepUntil(g, () => (found = list.placedGroups.OfType<MBEventWithTask>()
            .FirstOrDefault(p => p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, e))) != null);
        return found!;
    }

    /// <summary>Every order row the panel draws, the copies it was made with included.</summary>
    static List<MBTaskCellEvent> DrawnRows(MBEventWithTask panel)
    {
        var rows = new List<MBTaskCellEvent>();
        panel.Node.GetComponentsInChildren(rows);
        return rows.Where(r => r.Node.ActiveInHierarchy).ToList();
    }

    static MBTaskCellEvent ReadyRow(TestGame g, MBEventWithTask panel, MergeOrder order)
    {
        MBTaskCellEvent? row = null;
        StepUntil(g, () => (row = panel.cells.FirstOrDefault(c => c.Node.ActiveInHierarchy && ReferenceEquals(c.Task, order) && order.state == MergeOrder.State.Finished)) != null);
        return row!;
    }

    static MergeWorld MainWorld(TestGame g) => g.game!.GetManager<MainMergeMan>().world!;

    [Fact]
    public void Beside_the_season_the_tea_festivals_panel_draws_its_own_orders_alone_and_its_Claim_tapped_where_it_shows_pays_into_it()
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        var festival = Assert.IsType<GenericEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.GenericEvent));
        Assert.True(festival.Unlocked);
        // The season's panel holds more rows than one, the festival's first order is ready on the main board.
        Assert.True(season.Task!.ActiveTask.Count >= 2);
        var order = festival.Task!.ActiveTask.OrderBy(o => o.configId).First();
        EventTaskClaimPlayTests.PutOnBoard(MainWorld(g), order);

        var list = OpenList(g);
        var seasonPanel = PanelOf(g, list, season);
        var panel = PanelOf(g, list, festival);
        Assert.NotSame(seasonPanel, panel);
        var row = ReadyRow(g, panel, order);
        // What the festival's panel draws is the festival's: its orders in its rows, one next reward on its track.
        Assert.All(DrawnRows(panel), r => Assert.Contains(r.Task!, festival.Task.ActiveTask));
        Assert.Equal(festival.Task.ActiveTask.Count, DrawnRows(panel).Count);
        var track = panel.Node.Find("Track")!;
        Assert.Single(Enumerable.Range(0, track.ChildCount).Select(track.GetChild), c => c.Name == "Reward" && c.ActiveInHierarchy);

        TaskListEventPanelTests.ScrollTo(g, list, panel);
        int held = EventTaskClaimPlayTests.Count(MainWorld(g), order.itemIds[0]);
        g.Tap(row.btnConfirm!.Node);
        Assert.True(festival.Task.IsTaskDone(order.configId), "the claim handed nothing in");
        Assert.Equal(held - order.itemTargetCounts[0], EventTaskClaimPlayTests.Count(MainWorld(g), order.itemIds[0]));
        Assert.False(season.Task.IsTaskDone(order.configId));
    }

    /// <summary>
    /// A claim on the season's first or second row: the row stays where it stood, marked claimed, with nothing to tap
    /// where its button was; the other rows and every button above stand still and nothing below comes up; the next
    /// opening lists the orders on offer afresh.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void After_a_claim_the_rows_hold_still_and_nothing_comes_under_the_finger(int claimedRow)
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        var order = season.Task!.ActiveTask.OrderBy(o => o.configId).ElementAt(claimedRow);
        EventTaskClaimPlayTests.PutOnBoard(MainWorld(g), order);
        var list = OpenList(g);
        var panel = PanelOf(g, list, season);
        TaskListEventPanelTests.ScrollTo(g, list, panel);
        var row = ReadyRow(g, panel, order);
        Assert.Equal(claimedRow, panel.cells.Where(c => c.Node.ActiveInHierarchy).ToList().IndexOf(row));
        var finger = g.host.WindowCenterOf(row.btnConfirm!.Node);
        var rowsBefore = panel.cells.Where(c => c.Node.ActiveInHierarchy && c.Task != order).ToDictionary(c => c.Task!, c => g.host.WindowCenterOf(c.Node));
        var buttonsBefore = Buttons(list).Where(b => b != row.btnConfirm.Node).ToDictionary(b => b, b => g.host.WindowCenterOf(b));

        g.Tap(row.btnConfirm.Node);
        Assert.True(season.Task.IsTaskDone(order.configId), "the claim handed nothing in");
        // half a second after the claim, in which no other row or button may move
        g.host.Step(30);

        var claimed = Assert.Single(panel.cells, c => c.Node.ActiveInHierarchy && ReferenceEquals(c.Task, order));
        Assert.True(claimed.claimedShown);
        // It shows what was handed in as delivered, though the board no longer holds it.
        Assert.Equal(order.itemTargetCounts.Select(n => $"{n}/{n}"), claimed.shownItems);
        AssertAt(g.host.WindowCenterOf(row.Node), g.host.WindowCenterOf(claimed.Node), "the claimed row");
        Assert.Null(ButtonAt(g, finger));
        foreach (var (task, at) in rowsBefore)
        {
            var now = Assert.Single(panel.cells, c => c.Node.ActiveInHierarchy && ReferenceEquals(c.Task, task));
            AssertAt(at, g.host.WindowCenterOf(now.Node), $"the row of order {task.configId}");
        }
        foreach (var (button, at) in buttonsBefore.Where(b => b.Key.ActiveInHierarchy))
        {
            var now = g.host.WindowCenterOf(button);
            if (at.Y <= finger.Y) AssertAt(at, now, button.Name);
            else Assert.True(now.Y >= at.Y - 0.5f, $"{button.Name} came up from {at.Y} to {now.Y}");
        }

        // Closed and opened again, the list shows what is on offer, by the orders' rows.
        list.Close();
        StepUntil(g, () => !UIManager.Instance.IsOpen(ListRes));
        list = OpenList(g);
        panel = PanelOf(g, list, season);
        var shown = panel.cells.Where(c => c.Node.ActiveInHierarchy).Select(c => c.Task!).ToList();
        Assert.Equal(season.Task.ActiveTask.OrderBy(o => o.configId), shown);
        Assert.DoesNotContain(panel.cells, c => c.Node.ActiveInHierarchy && c.claimedShown);
    }

    static void AssertAt(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"{what} moved from {expected} to {actual}");

    /// <summary>The buttons of the list's task tab that a tap could reach.</summary>
    static List<Node> Buttons(UITaskList list)
    {
        var buttons = new List<Button>();
        list.content.Node.GetComponentsInChildren(buttons);
        return buttons.Where(b => b.Node.ActiveInHierarchy && b.Interactable).Select(b => b.Node).ToList();
    }

    /// <summary>The button a tap at <paramref name="window"/> reaches, none when the tap lands on no button.</summary>
    static Node? ButtonAt(TestGame g, Vector2 window)
    {
        for (var n = g.host.HitAt(window); n != null; n = n.Parent)
            if (n.GetComponent<Button>() is { Interactable: true }) return n;
        return null;
    }
}
