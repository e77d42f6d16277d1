using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>Every scroll list scrolls by drag and wheel wherever the pointer is over it, and shows its last row whole.</summary>
public sealed class ScrollListTests
{
    static IEnumerable<Node> All(Node root)
    {
        yield return root;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var n in All(root.GetChild(i))) yield return n;
    }

    static bool CatchesPointer(Node? n)
    {
        if (n == null) return false;
        var graphics = new List<Graphic>();
        n.GetComponents(graphics);
        return graphics.Any(g => g.RaycastTarget);
    }

    [Fact]
    public void Every_scroll_list_of_every_window_takes_the_pointer_over_its_whole_view()
    {
        using var g = TestGame.OnMap();
        var blind = new List<string>();
        int lists = 0;
        foreach (var (name, res) in UIConfig.All)
        {
            if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) continue;
            var template = UITemplateRegistry.Get(res.templateGroup, res.templatePath)!;
            foreach (var n in All(template))
            {
                if (n.GetComponent<ScrollRect>() is not { } sr) continue;
                lists++;
                // Gaps between rows fall through to the window behind unless the list itself catches them.
                if (!CatchesPointer(n) && !CatchesPointer(sr.Viewport?.Node)) blind.Add($"{name}/{n.Name}");
            }
        }
        Assert.True(lists > 3, "hardly any scroll list was found");
        Assert.True(blind.Count == 0, "scroll lists that a drag or the wheel over a gap misses: " + string.Join(", ", blind));
    }

    static (float top, float bottom) ScreenSpan(Node n)
    {
        var rt = n.RectTransform!;
        var r = rt.Rect;
        float a = rt.LocalToScreen(new Vector2(r.X, r.Y)).Y, b = rt.LocalToScreen(new Vector2(r.X, r.Y + r.Height)).Y;
        return (Math.Max(a, b), Math.Min(a, b));
    }

    [Fact]
    public void The_shop_opened_from_the_map_scrolls_by_wheel_and_drag_to_its_last_card_shown_whole()
    {
        using var g = TestGame.OnMap();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryShop")!);
        g.host.StepSeconds(3f);
        var shops = new List<UIMergeShop>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(shops);
        g.host.Engine.KeepRoot.GetComponentsInChildren(shops);
        var w = shops.Single(s => s.Node.ActiveInHierarchy);
        var scroll = w.Node.Find("Content/Panel/Scroll")!.GetComponent<ScrollRect>()!;
        var view = scroll.Viewport!;
        var list = scroll.Content!;
        var at = g.host.WindowCenterOf(view.Node);
        g.host.Engine.Input.SetPointer(at);

        // One notch moves a good part of a card.
        float y0 = list.AnchoredPosition.Y;
        g.host.Engine.Input.AddScroll(-1);
        g.StepUntil(() => list.AnchoredPosition.Y != y0, what: "the list moved by the wheel");
        Assert.True(list.AnchoredPosition.Y - y0 >= 80, $"a wheel notch moved the list {list.AnchoredPosition.Y - y0} units");

        // The wheel goes on to the end, wherever the pointer falls (cards and the gaps between them).
        for (int i = 0; i < 200 && scroll.NormalizedPosition.Y > 0.001f; i++)
        {
            g.host.Engine.Input.AddScroll(-1);
            g.host.Step();
        }
        Assert.True(scroll.NormalizedPosition.Y <= 0.001f, $"the wheel stopped at {scroll.NormalizedPosition.Y:0.000} of the list");
        // The last card shows whole: its bottom edge (with the price or buy button) is inside the view.
        var last = All(list.Node).Last(n => n.ActiveInHierarchy && n.RectTransform != null && n.Parent?.Name == "Items"
                                            || n.ActiveInHierarchy && n.Name == "Unavailable");
        Assert.True(ScreenSpan(last).bottom >= ScreenSpan(view.Node).bottom - 0.5f, $"the last card ends at {ScreenSpan(last).bottom}, below the view's {ScreenSpan(view.Node).bottom}");

        // A drag back up, started wherever the pointer is, moves the list.
        float end = list.AnchoredPosition.Y;
        g.host.Drag(at, at + new Vector2(0, 200));
        g.host.StepSeconds(0.5f);
        Assert.True(list.AnchoredPosition.Y < end - 100, "dragging did not scroll the list");
    }
}
