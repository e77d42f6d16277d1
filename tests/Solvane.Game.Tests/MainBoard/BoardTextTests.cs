/*
 * Plays the main board through TestGame and reads the texts that reach the player. The item tests
 * spawn an item in the board's model, wait for its view, click its cell and wait until the strip
 * shows that very item; TapNew does this for a fresh item and returns the strip. The bag test
 * opens the inventory window and measures the tip's drawn lines against its panel. Model, views
 * and windows change in different frames, so each click or read has to follow its wait.
 */
using System.Numerics;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The shipped main board's texts as a player meets them: the item strip for the tapped item's state, the empty bag's tip.</summary>
public sealed class BoardTextTests
{
    /// <summary>Puts the item on a free cell and taps it as a player does, once: the strip shows it.</summary>
    static MBBoardItemInfo TapNew(TestGame h, MergeWorld world, int tid, bool frozen)
    {
        var at = Solvane.Game.Tests.Analytics.ItemStripAnalyticsTests.FreeCell(world.activeBoard);
        var item = world.activeBoard.SpawnItem(tid, at.col, at.row, false, frozen)!;
        // The model holds the item at once, but the view comes with a later frame, and a click
        // needs something on screen to hit.
        h.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(item.id) != null, what: "the spawned item's view");
        h.host.Click(GeneratorSaleTests.CellInWindow(h, item.coord));
        var info = GeneratorSaleTests.Strip();
        // Compared by reference, so an item of the same kind tapped earlier cannot pass for this
        // one.
        h.StepUntil(() => info.shownItem == item, what: $"the strip of {tid}");
        return info;
    }

    [Fact]
    public void The_last_item_of_every_chain_promises_no_merge()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var handbook = h.game.GetManager<HandbookMan>()!;
        var series = new List<IHandbookSeriesConfig>();
        handbook.FillAllSeriesOrdered(EnumHandbookTab.MergeItem, series);
        var chain = new List<int>();
        var promising = new List<string>();
        int tops = 0;
        foreach (var s in series)
        {
            chain.Clear();
            // The code below takes the last id as the top of the chain and the one before it as
            // the item that merges into it. The count is tested first because chain[^2] throws on
            // a list of fewer than two.
            handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, s.id, chain);
            // Chains of one item (a gate, the trinket) and the boosters, which are tapped, never promise a merge.
            if (chain.Count < 2 || !world.env.GetText(world.env.GetItemConfig(chain[^2])!.Desc).Contains("Merge two", StringComparison.OrdinalIgnoreCase) || world.env.GetItemMergeConfig(chain[^1]) is not { BoardId: 0 }) continue;
            var info = TapNew(h, world, chain[^1], frozen: false);
            // Read now, because the tap further down moves the strip on to the lower item.
            string top = info.descTextValue;
            tops++;
            // Collected instead of asserted on the spot, so one run names every chain at fault.
            if (top.Contains("Merge two", StringComparison.OrdinalIgnoreCase)) promising.Add($"{info.nameText}: {top}");
            // The item a level lower still says it merges.
            Assert.Contains("Merge two", TapNew(h, world, chain[^2], frozen: false).descTextValue, StringComparison.OrdinalIgnoreCase);
        }
        // Without a minimum, a filter that skipped every chain would leave the list empty and the
        // test would pass having looked at nothing.
        Assert.True(tops >= 7, $"{tops} chains looked at");
        Assert.Empty(promising);
    }

    [Fact]
    public void A_frozen_item_is_named_with_its_state_apart_and_says_how_it_thaws()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        const int cupOfTea = 12000103;
        var info = TapNew(h, world, cupOfTea, frozen: true);
        Assert.Equal("Cup of Tea (frozen)", info.nameText);
        Assert.Equal("Frozen: drop another Cup of Tea on it to thaw it.", info.descTextValue);

        // Thawed by a merge: the result speaks for itself again.
        var frozen = info.shownItem!;
        var at = Solvane.Game.Tests.Analytics.ItemStripAnalyticsTests.FreeCell(world.activeBoard);
        var other = world.activeBoard.SpawnItem(cupOfTea, at.col, at.row, false, false)!;
        // Merged on the board directly, without a drag. The result is an item with its own id and
        // view, so both are waited for again before the strip is read.
        var result = world.activeBoard.Merge(other, frozen)!;
        h.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(result.id) != null, what: "the merge result's view");
        h.host.Click(GeneratorSaleTests.CellInWindow(h, result.coord));
        h.StepUntil(() => info.shownItem == result, what: "the merge result's strip");
        Assert.DoesNotContain("frozen", info.nameText, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("thaw", info.descTextValue, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_empty_bag_s_tip_wraps_inside_its_panel_clear_of_both_borders()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var bagButton = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kInventory)!;
        h.host.Click(bagButton);
        h.StepUntilOpen(UIConfig.UIMergeInventory);
        // Lets the window's opening settle before positions are measured.
        h.host.StepSeconds(0.5f);
        var window = (UIMergeInventory)UIManager.Instance.TryGetUI(UIConfig.UIMergeInventory)!;
        var tip = window.Node.FindComponent<Solvane.Engine.UI.Text>("Content/VerticalRoot/Panel/Tip")
            ?? throw new InvalidOperationException("no tip");
        Assert.Equal(EL.I18N.Text("#InventoryTip3"), tip.Value);
        var panel = tip.Node.Parent!.RectTransform!.ScreenRect;
        // The panel is measured in screen units and draw commands in window units, so its edges
        // are converted before they are compared.
        float left = h.host.ScreenToWindow(new Vector2(panel.XMin, 0)).X, right = h.host.ScreenToWindow(new Vector2(panel.XMax, 0)).X;
        // Half the tip's inset, scaled to window units. With an inset of 20 screen units and a
        // panel 400 wide drawn 800 wide, the scale is 2 and the margin 20 * 2 / 2 = 20.
        float margin = UIMergeInventory.kTipInset * UILayout.kUnit * (right - left) / panel.Width / 2;
        int lines = 0;
        foreach (ref readonly var c in h.host.DrawList.Commands)
        {
            // Keeps only text drawn by the tip's own node. Each wrapped line is a command of its
            // own, so the count is the number of lines.
            if (c.Kind != Solvane.Engine.Rendering.DrawCommandKind.Text || c.NodeId != tip.Node.InstanceId) continue;
            lines++;
            Assert.True(c.Rect.X >= left + margin && c.Rect.X + c.Rect.Width <= right - margin,
                $"'{c.Text}' ({c.Rect}) runs to within {margin} of the panel's borders {left}..{right}");
        }
        // Two lines show that the tip really wrapped; it also fails if no command matched and the
        // loop checked nothing.
        Assert.True(lines >= 2, $"the tip drew {lines} line(s)");
    }
}
