/*
 * Checks how UILinkText turns link and quad tags into coloured words, tappable boxes and placed
 * pictures. Make builds the widget, hooks its click event to a list and steps until the text is
 * parsed and laid out; only then do the links, boxes and images hold what the tests read. Taps go
 * through the host as window clicks, so hit testing is covered along with parsing. Pictures are
 * judged by which image nodes are active and by their size.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class LinkTextTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly List<string> tapped = [];
    public void Dispose() => h.Dispose();

    UILinkText Make(string text, float width = 800, float height = 400)
    {
        var node = Node.CreateUI("Policy", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(width, height);
        var link = node.AddComponent<UILinkText>();
        link.text = text;
        link.onHrefClick += tapped.Add;
        h.host.Step(2); // the text set is parsed and laid out over the next two frames
        return link;
    }

    /// <summary>
    /// A box is in the widget's own coordinates, so its centre is taken to the screen and then to
    /// the window, where clicks are given.
    /// </summary>
    void Tap(UILinkText link, Rect localBox) =>
        h.host.Click(h.host.ScreenToWindow(link.RectTransform.LocalToScreen(localBox.Center)));

    [Fact]
    public void A_link_is_drawn_in_the_link_colour_in_place_of_its_tag_and_a_tap_on_it_reports_its_name()
    {
        var link = Make("Read our <a href=policy>privacy rules</a> first.");
        Assert.Equal("Read our <color=blue>privacy rules</color> first.", link.outputText);
        // Text is drawn word by word, so the two words of the link are looked for apart, each in
        // the link colour, while the word after the link must be white again.
        var drawn = h.host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Contains(drawn, c => c.Text == "privacy" && c.Color == FindPalette.Link);
        Assert.Contains(drawn, c => c.Text == "rules" && c.Color == FindPalette.Link);
        Assert.Contains(drawn, c => c.Text == "first." && c.Color == Color.White);
        Assert.DoesNotContain(drawn, c => c.Text!.Contains('<'));
        Tap(link, link.links[0].boxes.Single());
        Assert.Equal(["policy"], tapped);
        // A tap inside the widget but away from the link's words must leave the count at one.
        h.host.Click(h.host.ScreenToWindow(link.RectTransform.LocalToScreen(new Vector2(390, -190))));
        Assert.Single(tapped);
    }

    [Fact]
    public void A_link_that_wraps_has_a_box_per_line_and_each_reports_it()
    {
        // The width of 420 forces the link onto a second line; at the default 800 the test would
        // not be sure of a wrap.
        var link = Make("Some words before <a href=terms>the very long terms of the game</a>", width: 420);
        var boxes = link.links[0].boxes;
        Assert.Equal(2, boxes.Count);
        Tap(link, boxes[0]);
        Tap(link, boxes[1]);
        Assert.Equal(["terms", "terms"], tapped);
    }

    [Fact]
    public void Two_links_each_keep_their_own_text()
    {
        var link = Make("<a href=one>first</a> and <a href=two>second</a>");
        Assert.Equal(["one", "two"], link.links.Select(l => l.name));
        // The indices count in the output text, with its colour tags, and the end is exclusive:
        // the second link runs from 42 to 48, after 30 characters for the first link and " and "
        // and 12 for its own opening tag.
        Assert.Equal("second", link.outputText[link.links[1].startIndex..link.links[1].endIndex]);
        Tap(link, link.links[1].boxes[0]);
        Assert.Equal(["two"], tapped);
    }

    [Fact]
    public void Pictures_take_in_the_images_already_below_the_widget_and_hide_the_spare_ones()
    {
        var node = Node.CreateUI("Policy", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(800, 400);
        // Made before the widget is added, so that it finds them as children. The child count of
        // five at the end shows that it created none of its own.
        var present = Enumerable.Range(0, 5).Select(i => Node.CreateUI("Icon" + i, node).AddComponent<Image>()).ToList();
        var link = node.AddComponent<UILinkText>();
        link.text = "<quad name=ui_moon size=40 width=1 /> <quad name=ui_gold size=40 width=1 /> <quad name=ui_moon size=40 width=1 />";
        h.StepUntil(() => link.images.SequenceEqual(present) && present.Take(3).All(i => i.Node.ActiveSelf), what: "the three icons placed");
        Assert.Equal(present, link.images);
        Assert.Equal([true, true, true, false, false], present.Select(i => i.Node.ActiveSelf));
        Assert.Equal(5, node.ChildCount);
    }

    [Fact]
    public void Pictures_stand_over_their_places_a_spare_one_is_hidden_and_a_percent_size_is_refused()
    {
        // The third picture gives its size in percent, so it is logged and gets no image; two of
        // the three stay active.
        var link = Make("A <quad name=ui_moon size=40 width=1 /> moon, a <quad name=ui_gold size=40 width=1 /> coin, and <quad name=ui_tick size=50% width=1 />.");
        Assert.Equal(2, link.images.Count(i => i.Node.ActiveSelf));
        h.Logged("percent");
        var first = link.images[0].Node.RectTransform!;
        Assert.Equal(new Vector2(40, 40), first.SizeDelta);
        link.text = "Only <quad name=ui_moon size=30 width=1 />.";
        // The spare image is only switched off and keeps its place in the list, so index 1 is
        // still valid after the text asks for one picture.
        h.StepUntil(() => !link.images[1].Node.ActiveSelf, what: "the one icon left");
        Assert.True(link.images[0].Node.ActiveSelf);
        Assert.False(link.images[1].Node.ActiveSelf);
        Assert.Equal(new Vector2(30, 30), link.images[0].Node.RectTransform!.SizeDelta);
    }

    [Fact]
    public void A_picture_already_showing_its_sprite_is_not_loaded_again()
    {
        int loads = 0;
        // The sprite carries the name that the tag asks for, which lets the widget see that the
        // picture is already showing.
        var sprite = new Sprite("ui_moon", new Texture("moon", 1, 1, new byte[4]));
        var node = Node.CreateUI("Text", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(600, 200);
        var link = node.AddComponent<UILinkText>();
        link.funLoadSprite = name => { loads++; return sprite; };
        link.text = "A <quad name=ui_moon size=40 width=1 /> moon";
        h.StepUntil(() => loads == 1, what: "the picture loaded");
        // The text differs, so it is parsed anew, while the picture's name stays the same and must
        // not reach the loader.
        link.text = "The <quad name=ui_moon size=40 width=1 /> moon again";
        h.host.Step(2); // two frames of the new text, in which the picture may not load a second time
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_link_past_the_bottom_of_the_box_cannot_be_tapped()
    {
        var link = Make("line one\nline two\nline three\n<a href=hidden>cut off</a>", width: 600, height: 80);
        // The link is still listed, but its line lies below the 80-unit box and gets no box, so
        // there is nothing to tap.
        Assert.Empty(link.links[0].boxes);
    }
}
