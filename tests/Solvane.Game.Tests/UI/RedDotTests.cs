/*
 * Walks the registered window templates, plus two cell layouts built directly, and collects the
 * dots that would not be drawn with the badge piece. Offenders are gathered by window and parent
 * name, so one failure lists them all.
 */
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>A "something new here" dot looks the same everywhere: the round red badge, never a square of another red.</summary>
public sealed class RedDotTests
{
    /// <summary>
    /// A node counts only if it is named "Dot" and has an image; children are searched either way.
    /// </summary>
    static IEnumerable<Node> Dots(Node root)
    {
        if (root.Name == "Dot" && root.GetComponent<Image>() != null) yield return root;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var n in Dots(root.GetChild(i))) yield return n;
    }

    [Fact]
    public void Every_dot_in_the_shipped_windows_and_their_cells_is_the_round_red_badge()
    {
        using var g = TestGame.OnMap();
        var templates = UIConfig.All
            .Where(w => UITemplateRegistry.Has(w.Window.templateGroup, w.Window.templatePath) && w.Name != "UIDemo")
            .Select(w => (w.Name, root: UITemplateRegistry.Get(w.Window.templateGroup, w.Window.templatePath)!))
            .Concat([("shop cell", (Node)UIMergeShopItemNormal.Layout("Cell")), ("handbook card", UIGalleryElementCategoryItem.BuildTemplate())]);
        var square = new List<string>();
        int dots = 0;
        foreach (var (name, root) in templates)
            foreach (var dot in Dots(root))
            {
                dots++;
                var image = dot.GetComponent<Image>()!;
                // Either route makes a badge: a skin naming the piece, or a colour that UIArt maps
                // to it.
                bool badge = dot.GetComponent<UIPieceSkin>()?.piece == UIPieces.Badge || UIArt.PieceFor(image.Color, false) == UIPieces.Badge;
                if (!badge) square.Add($"{name}: {dot.Parent?.Name}/Dot");
            }
        // With no dots found the list of offenders would be empty and the test would pass without
        // checking anything.
        Assert.True(dots > 5, "hardly a dot found");
        Assert.True(square.Count == 0, "dots drawn as squares: " + string.Join(", ", square));
    }
}
