/*
 * Opens the main window of the shipped game with its window art loaded and measures the result on
 * screen. One test checks that the plates carry their frame and the names their ribbon, one that
 * the unlock tag keeps clear of the panel's rim and ribbon, and one that the event cards do not
 * run under the entries above them. Each builds its own game and compares screen rectangles, so
 * the asserts follow what is laid out and not the numbers it was laid out with.
 */
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The main window of the shipped find game with its window pieces, as the player first sees it.</summary>
public sealed class MainWindowLookTests
{
    /// <summary>
    /// A framed surface has the plate as its own picture and the rim as its first child. Index 0
    /// matters because later siblings are drawn over earlier ones, so a rim further on would cover
    /// the content.
    /// </summary>
    static void AssertFramed(Node surface, string what)
    {
        Assert.Equal(FindPieces.Plate.Name, surface.GetComponent<Image>()?.Sprite?.Name);
        var rim = surface.Find(FindLook.kRim)?.GetComponent<Image>();
        Assert.True(rim?.Sprite != null, what + " has no moonlit frame");
        Assert.Equal(0, rim!.Node.SiblingIndex);
    }

    [Fact]
    public void The_header_the_dock_the_scene_panel_and_the_strip_cards_are_framed_plates_their_names_on_ribbons()
    {
        using var game = new ShippedFindGame(pieces: true);
        var main = game.OpenMain();
        game.h.host.Step(2); // two frames of the main window drawn before its plates are looked at
        AssertFramed(main.Node.Find("PlayerInfoBar")!, "the header");
        var dock = main.Node.Find("Dock")!;
        AssertFramed(dock, "the dock");
        // Each page's button shows its picture over its name, both inside the button.
        for (int i = 0; i < SceneGlobalArt.kDock.Length; i++)
        {
            // Button names count from 1 and the art array from 0, so Button1 goes with kDock[0].
            var button = dock.Find("Button" + (i + 1))!;
            var picture = button.Find("Picture")!.GetComponent<Image>()!;
            Assert.Equal(SceneGlobalArt.kDock[i], picture.Sprite?.Name);
            var (inner, pictureBox, labelBox) = (button.RectTransform!.ScreenRect, picture.Node.RectTransform!.ScreenRect, button.Find("Label")!.RectTransform!.ScreenRect);
            Assert.True(inner.Contains(pictureBox.Center) && inner.Contains(labelBox.Center) && pictureBox.Y != labelBox.Y, "button " + (i + 1));
            // Two boxes do not overlap vertically when their centres are at least half their
            // summed heights apart. With a picture 60 high and a label 20 high that is 40, less
            // one pixel of slack.
            Assert.True(Math.Abs(pictureBox.Center.Y - labelBox.Center.Y) >= (pictureBox.Height + labelBox.Height) / 2 - 1, "the picture of button " + (i + 1) + " lies over its name");
        }
        var strip = main.strip!;
        var panel = strip.Node.Find("SceneSelectorInfo")!;
        AssertFramed(panel, "the scene panel");
        var title = panel.Find("TitleName")!.GetComponent<Text>()!;
        // An empty title would make the ribbon's width check below pass at zero.
        Assert.NotEqual("", title.Value);
        // The panel's ribbon lies behind its title, wide enough for a scene's name.
        var ribbon = panel.Find("TitleNameRibbon")!;
        Assert.NotNull(ribbon.GetComponent<Image>()!.Sprite);
        Assert.True(ribbon.SiblingIndex < title.Node.SiblingIndex);
        // Half the font size per character is taken as the least width: ten characters at size 30
        // need a ribbon of 150 units.
        Assert.True(ribbon.RectTransform!.SizeDelta.X >= title.Value.Length * title.FontSize * 0.5f, "the ribbon is narrower than " + title.Value);
        var card = strip.content!.Find("Scene_1")!;
        AssertFramed(card, "the first scene's card");
        var name = card.Find("Name")!;
        var nameRibbon = card.Find("NameRibbon")!;
        Assert.NotNull(nameRibbon.GetComponent<Image>()!.Sprite);
        Assert.True(nameRibbon.SiblingIndex < name.SiblingIndex);
    }

    [Fact]
    public void The_new_scene_s_tag_sits_inside_the_scene_panel_s_frame_beside_the_title_s_ribbon()
    {
        using var game = new ShippedFindGame(pieces: true);
        var main = game.OpenMain();
        var panel = main.strip!.Node.Find("SceneSelectorInfo")!;
        var info = panel.GetComponent<SceneSelectorSceneInfo>()!;
        // The strip shows a scene just opened as the way back from its unlocking play does.
        info.SetSceneInfo(game.app.services.Get<SceneManager>().GetSceneInfo(info.sceneId)!, unlock: true);
        game.h.StepUntil(() => panel.Find("PlayUnlockImage")!.ActiveSelf, what: "the unlock tag shown");
        var tag = panel.Find("PlayUnlockImage")!;
        Assert.True(tag.ActiveSelf);
        var box = tag.RectTransform!.ScreenRect;
        var frame = panel.RectTransform!.ScreenRect;
        // The border is given at the panel's design width, so it is scaled to the width on screen:
        // a panel drawn at half of kWidth has half the border.
        float rim = FindPieces.Frame.Border * frame.Width / SceneSelectorSceneInfo.kWidth;
        // All four sides are measured against the frame less its rim, with half a pixel allowed
        // for rounding.
        Assert.True(box.X >= frame.X + rim - 0.5f && box.XMax <= frame.XMax - rim + 0.5f && box.Y >= frame.Y + rim - 0.5f && box.YMax <= frame.YMax - rim + 0.5f,
            "the tag " + box + " reaches over the frame's rim in " + frame);
        var ribbon = panel.Find("TitleNameRibbon")!.RectTransform!.ScreenRect;
        // The tag may lie past the ribbon's right end or wholly above or below it; a place to the
        // ribbon's left does not pass.
        Assert.True(box.X >= ribbon.XMax - 0.5f || box.YMax <= ribbon.Y + 0.5f || box.Y >= ribbon.YMax - 0.5f, "the tag " + box + " lies over the title's ribbon " + ribbon);
    }

    [Fact]
    public void The_events_page_s_scene_cards_lie_clear_of_the_entries_shown_over_the_page()
    {
        using var game = new ShippedFindGame(pieces: true);
        var main = game.OpenMain();
        game.h.host.Click(main.Node.Find("Dock/Button4")!);
        game.h.StepUntil(() => main.currentPage == "Button4", what: "the fourth page");
        Assert.Equal("Button4", main.currentPage);
        // Hidden entries are left out because they cover nothing, and names that are not found
        // drop out with them.
        var entries = new[] { MainWindowDayChecks.kGiftEntry, MainWindowDayChecks.kSignEntry, MainWindowDayChecks.kAdCard }
            .Select(name => Deep(main.Node, name)).Where(n => n is { ActiveInHierarchy: true }).Select(n => n!).ToList();
        // The gift entry must be among those found, otherwise the loop below could pass without
        // comparing anything. The check for cards further down serves the same end.
        Assert.Contains(entries, e => e.Name == MainWindowDayChecks.kGiftEntry);
        var slots = Deep(main.Node, "ActivityNode")!;
        var cards = Enumerable.Range(0, slots.ChildCount).Select(slots.GetChild).Where(c => c.ActiveInHierarchy).ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
            foreach (var entry in entries)
                Assert.False(card.RectTransform!.ScreenRect.Overlaps(entry.RectTransform!.ScreenRect),
                    $"the card {card.Name} at {card.RectTransform.ScreenRect} lies under the entry {entry.Name} at {entry.RectTransform!.ScreenRect}");
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order, testing a child before its
    /// own descendants. The starting node itself is not tested, and null means the name occurs
    /// nowhere below it.
    /// </summary>
    static Node? Deep(Node node, string name)
    {
        for (int i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i) is var child && (child.Name == name ? child : Deep(child, name)) is { } found) return found;
        return null;
    }
}
