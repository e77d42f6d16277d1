using EL;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>A map entry bears the name of the window its tap opens, so the player finds again what they opened.</summary>
public sealed class EntryWindowNameTests
{
    static Solvane.Engine.Scene.Node? Named(Solvane.Engine.Scene.Node root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Named(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Theory]
    [InlineData("EntryWelfare", "#HudEntryWelfare", "UIWelfareCenter")]
    [InlineData("EntryActivityHistory", "#HudEntryHistory", "UIHistory")]
    public void The_entry_shows_the_name_its_window_opens_under(string entry, string captionKey, string window)
    {
        using var g = ShippedCalendar.OnMap();
        SeasonOpenings.RaiseLevel(5);
        ActivityManagers.Of(g.game!)!.SyncCheckLocal();
        HistoryWindows.Register();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        var node = Named(menu, entry)!;
        g.StepUntil(() => node.ActiveInHierarchy && node.LocalScale.X > 0, what: entry);
        string name = I18N.Text(captionKey);
        var captions = new List<Text>();
        node.GetComponentsInChildren(captions);
        Assert.Contains(captions, t => t.Value == name);

        g.Tap(node);
        var res = UIConfig.Get(window);
        g.StepUntilOpen(res);
        var texts = new List<Text>();
        UIManager.Instance.TryGetUI(res)!.Node.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == name);
    }
}
