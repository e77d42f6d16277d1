/*
 * Checks on a running map that a menu entry's caption and the window its tap opens both show one
 * localized string, looked up once from the caption key.
 */
using EL;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>A map entry bears the name of the window its tap opens, so the player finds again what they opened.</summary>
public sealed class EntryWindowNameTests
{
    [Theory]
    [InlineData("EntryWelfare", "#HudEntryWelfare", "UIWelfareCenter")]
    [InlineData("EntryActivityHistory", "#HudEntryHistory", "UIHistory")]
    public void The_entry_shows_the_name_its_window_opens_under(string entry, string captionKey, string window)
    {
        using var g = ShippedCalendar.OnMap();
        // Raised before the sync, so the activity check runs at the new level.
        SeasonOpenings.RaiseLevel(5);
        ActivityManagers.Of(g.game!)!.SyncCheckLocal();
        HistoryWindows.Register();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        var node = Solvane.Game.Tests.Menu.MapMenuEdgeTests.FindNamed(menu, entry)!;
        // The node can be found while still hidden or at zero scale, so the tap waits for both to
        // pass.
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
        // Whole-string match: a title that merely includes the name fails.
        Assert.Contains(texts, t => t.Value == name);
    }
}
