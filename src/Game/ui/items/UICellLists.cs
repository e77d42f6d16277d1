using System.Collections;
using EL;
using EL.Resource;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>Cells laid out by hand and reused between layout passes: the list only grows.</summary>
public static class UICellList
{
    /// <summary>
    /// The cell for position <paramref name="count"/>: an existing one, activated, or a clone of the
    /// template under the template's parent (local layout kept), wired by <paramref name="onCreate"/>.
    /// A window asks for 0, 1, 2, … and then hides the cells from the first position it did not ask for.
    /// </summary>
    public static T NextCell<T>(List<T> list, int count, T template, Action<T>? onCreate) where T : Component
    {
        if (count < list.Count)
        {
            list[count].Node.SetActive(true);
            return list[count];
        }
        var clone = Node.Instantiate(template.Node);
        clone.Name = template.Node.Name;
        var cell = clone.GetComponent<T>() ?? throw new InvalidOperationException($"{template.Node.Name} has no {typeof(T).Name}");
        clone.SetParent(template.Node.Parent, false);
        onCreate?.Invoke(cell);
        list.Add(cell);
        return cell;
    }

    /// <summary>Deactivates the cells from <paramref name="used"/> to the end.</summary>
    public static void HideFrom<T>(List<T> list, int used) where T : Component
    {
        for (int i = Math.Max(0, used); i < list.Count; i++) list[i].Node.SetActive(false);
    }
}

/// <summary>A panel of a live event in the task list: the event it is tied to (0: any event of its type) and its activity type.</summary>
public interface IMBEvent
{
    int eventId { get; }
    int activityType { get; }
}

/// <summary>What the task list knows of a live event when it lays out its panels.</summary>
public readonly record struct TaskListEvent(int id, int configuredType, int ownType, string shortName, string bundle)
{
    /// <summary>The event's own panel asset: named after its short name and id.</summary>
    public string panelAsset => $"{shortName}_{id}{UIResource.TemplateExtension}";
}

/// <summary>A section of event panels: those placed in the layout and those loaded later.</summary>
public sealed class GroupCollection<T> where T : Component, IMBEvent
{
    public readonly List<T> list = new();
    public Action<T>? Create;
    public int count;

    public void Init(Action<T>? create)
    {
        Create = create;
        foreach (var panel in list)
        {
            panel.Node.SetActive(false);
            Create?.Invoke(panel);
        }
    }

    /// <summary>Before each layout pass: only the panels handed out again show.</summary>
    public void Reset()
    {
        foreach (var panel in list) panel.Node.SetActive(false);
    }
}

/// <summary>Cells cloned from one template, reused in order.</summary>
public sealed class Group<T> where T : Component
{
    public T? template;
    public List<T> cache = new();
    public Action<T>? Create;
    public int count;

    public void Init(Action<T>? create)
    {
        if (template == null) return;
        template.Node.SetActive(false);
        Create = create;
        Create?.Invoke(template);
        cache = new List<T> { template };
    }

    public void Reset() => count = 0;

    public void HideExtra() => UICellList.HideFrom(cache, count);
}

/// <summary>
/// Picks, for each live event, its panel out of a section, loading the event's own panel asset when
/// the section has none yet. An event whose asset is loading is left out of the pass (no second
/// load); once loaded, a panel of its own or a generic one of its type shows it.
/// </summary>
public sealed class TaskListPanels
{
    public readonly HashSet<int> loadTarget = new();
    public readonly HashSet<int> loadDone = new();

    /// <summary>Starts a load of (bundle, asset) as a template: the running load and the template it gives; by default through the resource facade.</summary>
    public Func<string, string, (AsyncTaskBase task, Func<Node?> template)> load { get; set; } = (group, asset) =>
    {
        var t = ResManager.LoadAssetByType(group, asset, typeof(Node));
        return (t, () => t.asset as Node);
    };

    /// <summary>Where a loaded panel goes (the window's task scroll content).</summary>
    public Node? panelParent { get; set; }

    /// <summary>Lays the list out again once a panel arrived.</summary>
    public Action? relayout { get; set; }

    /// <summary>Runs a loading step on the window.</summary>
    public Action<IEnumerator>? startStep { get; set; }

    public (bool found, T? cell) NextCell<T>(GroupCollection<T> group, TaskListEvent activity) where T : Component, IMBEvent
    {
        int id = activity.id;
        if (loadTarget.Contains(id)) return (false, null);
        foreach (var panel in group.list)
        {
            if (panel.eventId == id)
            {
                panel.Node.SetActive(true);
                return (true, panel);
            }
        }
        if (loadDone.Contains(id))
        {
            foreach (var panel in group.list)
            {
                if (panel.eventId == 0 && (panel.activityType == activity.configuredType || panel.activityType == activity.ownType))
                {
                    panel.Node.SetActive(true);
                    return (true, panel);
                }
            }
            GameLog.UI.FormatError("task list asset for {0}|{1} not found", id, activity.configuredType);
            return (false, null);
        }
        startStep?.Invoke(WaitGroupAsset(group, activity));
        return (false, null);
    }

    public IEnumerator WaitGroupAsset<T>(GroupCollection<T> group, TaskListEvent activity) where T : Component, IMBEvent
    {
        AsyncTaskBase task;
        Func<Node?> result;
        try
        {
            (task, result) = load(activity.bundle, activity.panelAsset);
        }
        catch (ArgumentException e)
        {
            // Not even started: neither set is marked, so the next pass tries again.
            GameLog.UI.FormatWarning("task list asset {0} cannot load: {1}", activity.panelAsset, e.Message);
            yield break;
        }
        loadTarget.Add(activity.id);
        while (task.keepWaiting) yield return null;
        loadTarget.Remove(activity.id);
        loadDone.Add(activity.id);
        if (result() is { } template && panelParent != null)
        {
            var node = Node.Instantiate(template, panelParent);
            node.Name = template.Name;
            if (node.GetComponent<T>() is { } panel)
            {
                group.Create?.Invoke(panel);
                group.list.Add(panel);
            }
        }
        relayout?.Invoke();
    }
}
