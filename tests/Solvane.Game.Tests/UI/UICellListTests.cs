/*
 * Tests two helpers that hand out list cells: one reuses or clones a template row, the other finds
 * the panel that belongs to a task list event. Two small components stand in for real rows and
 * panels and carry just the values the assertions read. In the panel tests the load delegate
 * returns a task held by the test, and startStep captures the loading routine instead of running
 * it. The test therefore asks once to start the load, advances the routine by hand, and asks again
 * to get the panel.
 */
using EL;
using Solvane.Engine.Scene;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

public sealed class RequestRow : Solvane.Engine.Scene.Component
{
    /// <summary>
    /// Counts runs of the setup callback, so a test can tell the template (0) from a clone (1).
    /// </summary>
    public int wired;
}

public sealed class EventPanel : Solvane.Engine.Scene.Component, IMBEvent
{
    /// <summary>
    /// Written straight by the tests; a panel can be found by id or, as the generic one, by type.
    /// </summary>
    public int id, type;
    public int eventId => id;
    public int activityType => type;
}

public class UICellListTests
{
    [Fact]
    public void Next_cell_returns_the_template_then_clones_under_its_parent()
    {
        using var host = new UIHost();
        var parent = Node.CreateUI("Rows", host.Manager.LayerRoot(UILayer.AboveStatus));
        Node t = Ui("Row").Box(10, 10).With<RequestRow>();
        t.SetParent(parent, false);
        var template = t.GetComponent<RequestRow>()!;
        t.SetActive(false);
        var list = new List<RequestRow> { template };
        // ToList runs the lazy query once and in order, so the indices 0, 1, 2 meet a list that
        // grows from one entry to three.
        var cells = Enumerable.Range(0, 3).Select(i => UICellList.NextCell(list, i, template, c => c.wired++)).ToList();
        Assert.Same(template, cells[0]);
        Assert.True(template.Node.ActiveSelf);
        Assert.Equal(3, list.Count);
        Assert.All(cells.Skip(1), c => Assert.Same(parent, c.Node.Parent));
        Assert.Equal(new[] { 0, 1, 1 }, cells.Select(c => c.wired));
        // Index 0 stays visible; the clones at 1 and 2 are switched off but remain in the list for
        // reuse.
        UICellList.HideFrom(list, 1);
        Assert.Equal(new[] { true, false, false }, list.Select(c => c.Node.ActiveSelf));
    }

    [Fact]
    public void Task_list_waits_for_a_loading_asset_then_shows_a_generic_panel_of_the_type()
    {
        // Announced up front, because event 43 further down finds no panel and that is logged as
        // an error.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("task list asset for 43");
        using var host = new UIHost();
        var content = Node.CreateUI("Tasks", host.Manager.LayerRoot(UILayer.AboveStatus));
        var generic = Node.CreateUI("Generic", content).AddComponent<EventPanel>();
        generic.type = 5;
        var group = new GroupCollection<EventPanel>();
        group.list.Add(generic);
        int wired = 0, relayouts = 0, loads = 0;
        group.Init(_ => wired++);
        Assert.False(generic.Node.ActiveSelf);

        var task = new SimpleAsyncTask();
        var panels = new TaskListPanels
        {
            panelParent = content,
            relayout = () => relayouts++,
            load = (_, _) => { loads++; return (task, () => null); },
        };
        var steps = new List<System.Collections.IEnumerator>();
        panels.startStep = steps.Add;
        var evt = new TaskListEvent(42, 5, 9, "pinata", "activity");
        Assert.False(panels.NextCell(group, evt).found);
        var step = steps.Single();
        // The first move takes the routine as far as its wait on the unresolved task, so the event
        // still counts as loading.
        step.MoveNext();
        Assert.False(panels.NextCell(group, evt).found);
        Assert.Single(steps); // loading: no second load
        task.ResolveTaskSuccess();
        while (step.MoveNext()) { }
        Assert.Equal(1, relayouts);
        group.Reset();
        var (found, cell) = panels.NextCell(group, evt);
        Assert.True(found);
        Assert.Same(generic, cell);
        Assert.True(generic.Node.ActiveSelf);
        // Three requests for event 42 led to one load, and the generic panel was set up once.
        Assert.Equal((1, 1), (wired, loads));

        // Loaded, but no panel of its type: left out and logged, never loaded again.
        Assert.False(panels.NextCell(group, new TaskListEvent(43, 6, 6, "x", "b")).found);
        foreach (var s in steps.Skip(1)) { task.ResolveTaskSuccess(); while (s.MoveNext()) { } }
        Assert.False(panels.NextCell(group, new TaskListEvent(43, 6, 6, "x", "b")).found);
        // One routine for event 42 and one for 43; asking again for 43 added none.
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void A_loaded_panel_of_its_own_joins_the_section()
    {
        using var host = new UIHost();
        var content = Node.CreateUI("Tasks", host.Manager.LayerRoot(UILayer.AboveStatus));
        // The type stays 0 while the event's is 1, so the match can rest only on the id 42.
        Node template = Ui("pinata_42").Box(10, 10).With<EventPanel>(p => p.id = 42);
        var task = new SimpleAsyncTask();
        task.ResolveTaskSuccess();
        var group = new GroupCollection<EventPanel>();
        int wired = 0;
        group.Init(_ => wired++);
        // The template comes back only for the asset name made of the event's name, an underscore
        // and its id: pinata_42 plus the extension.
        var panels = new TaskListPanels { panelParent = content, load = (g, a) => (task, () => a == "pinata_42" + UIResource.TemplateExtension ? template : null) };
        System.Collections.IEnumerator? step = null;
        panels.startStep = s => step = s;
        panels.NextCell(group, new TaskListEvent(42, 1, 1, "pinata", "activity"));
        while (step!.MoveNext()) { }
        var (found, cell) = panels.NextCell(group, new TaskListEvent(42, 1, 1, "pinata", "activity"));
        Assert.True(found);
        Assert.Same(content, cell!.Node.Parent);
        Assert.Equal(1, wired);
    }
}
