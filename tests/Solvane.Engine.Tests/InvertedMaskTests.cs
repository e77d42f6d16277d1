/*
 * Checks images that draw outside their mask, from the emitted draw commands down to the rectangle
 * arithmetic. CoverWithHole builds a masked node with a full-window inverted cover inside it; the
 * tests step the host once and then read the draw list or click through it. Such a cover is drawn
 * by lifting the mask's clip, filling up to four bands around the hole under clips of their own,
 * and putting the mask's clip back. The last test calls Image.OutsideBands directly to check the
 * band count and area without a scene.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

/// <summary>An image that draws only outside the mask it sits in: a cover with a hole.</summary>
public class InvertedMaskTests
{
    /// <summary>
    /// The expected rectangles take the window as 540x960 with one canvas unit per pixel, so canvas
    /// (0, 0) is window (270, 480).
    /// </summary>
    private readonly HeadlessHost _host = Ui.Host();
    private Node Layer => _host.Engine.Canvas.GetOrCreateLayer("Main");

    /// <summary>A 100x100 hole (mask) at the centre with a full-screen inverted cover in it.</summary>
    private (Node hole, Node cover) CoverWithHole(Node parent)
    {
        // The cover has to be a child of the masked node, because the mask it sits in is the one
        // it inverts.
        var hole = Ui.Box("Hole", parent, Vector2.Zero, new Vector2(100, 100));
        hole.AddComponent<RectMask>();
        var cover = Node.CreateUI("Cover", hole);
        cover.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(540, 960), Vector2.Zero);
        cover.AddComponent<Image>().InvertMask = true;
        return (hole, cover);
    }

    [Fact]
    public void The_cover_is_drawn_in_the_four_bands_around_its_mask_and_the_clip_is_back_for_what_follows()
    {
        var (hole, _) = CoverWithHole(Layer);
        // A plain image in the same mask, drawn after the cover, shows whether the mask's clip was
        // restored.
        var after = Node.CreateUI("After", hole);
        after.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(540, 960), Vector2.Zero);
        after.AddComponent<Image>();
        _host.Step();

        var cmds = _host.DrawList.Commands.ToArray();
        // Commands 0 and 1 enter the mask and lift it again. Commands 2 to 13 are four bands of
        // push, fill and pop, and 14 to 16 draw the later image under the restored clip.
        Assert.Equal(new[]
        {
            DrawCommandKind.PushClip, DrawCommandKind.PopClip,
            DrawCommandKind.PushClip, DrawCommandKind.FilledRect, DrawCommandKind.PopClip,
            DrawCommandKind.PushClip, DrawCommandKind.FilledRect, DrawCommandKind.PopClip,
            DrawCommandKind.PushClip, DrawCommandKind.FilledRect, DrawCommandKind.PopClip,
            DrawCommandKind.PushClip, DrawCommandKind.FilledRect, DrawCommandKind.PopClip,
            DrawCommandKind.PushClip, DrawCommandKind.FilledRect, DrawCommandKind.PopClip,
        }, cmds.Select(c => c.Kind).ToArray());
        var holeRect = new Rect(220, 430, 100, 100);
        Assert.Equal(holeRect, cmds[0].Rect);
        // The order is top, bottom, left, right. The top and bottom bands span the whole width,
        // and the side bands are just as high as the hole, so the bands do not overlap at the
        // corners.
        Assert.Equal([new Rect(0, 0, 540, 430), new Rect(0, 530, 540, 430), new Rect(0, 430, 220, 100), new Rect(320, 430, 220, 100)],
            new[] { cmds[2].Rect, cmds[5].Rect, cmds[8].Rect, cmds[11].Rect });
        // The mask's clip is in force again: the plain image after the cover is cut to the hole.
        Assert.Equal(holeRect, cmds[14].Rect);
        Assert.False(cmds[16].HasClip);
    }

    [Fact]
    public void Touches_pass_through_the_hole_and_the_cover_takes_them_around_it()
    {
        var (_, button) = Ui.Button("Beneath", Layer, new Vector2(0, 0), new Vector2(400, 400));
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Built after the button, so the cover lies on top of it.
        var (_, cover) = CoverWithHole(Layer);
        _host.Step();

        _host.Click(Ui.Win(new Vector2(10, 10)));
        Assert.Equal(1, clicks);
        // 150 is beyond the hole's half width of 50 but within the button's 200, so a click that
        // went through would have counted.
        _host.Click(Ui.Win(new Vector2(150, 0)));
        Assert.Equal(1, clicks);
        Assert.Same(cover, _host.HitAt(Ui.Win(new Vector2(150, 0))));
    }

    [Fact]
    public void Inside_an_outer_mask_the_cover_stays_within_it_and_without_a_mask_it_draws_as_usual()
    {
        var frame = Ui.Box("Frame", Layer, Vector2.Zero, new Vector2(300, 300));
        frame.AddComponent<RectMask>();
        CoverWithHole(frame);
        var loose = Ui.Box("Loose", Layer, new Vector2(0, 300), new Vector2(50, 50));
        loose.AddComponent<Image>().InvertMask = true;
        _host.Step();

        var fills = _host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.PushClip).Select(c => c.Rect).ToArray();
        Assert.Equal(new Rect(120, 330, 300, 300), fills[0]);
        // The first two pushes are the frame and the hole; the next four are the bands. A band
        // equal to its own intersection with the frame lies wholly inside it.
        Assert.All(fills.Skip(2).Take(4), r => Assert.Equal(r, new Rect(120, 330, 300, 300).Intersect(r)));
        // With no mask around it, the loose image is one ordinary fill: 300 units up from the
        // centre, so its middle is at window y 180.
        Assert.Equal(new Rect(245, 155, 50, 50), _host.DrawList.Commands.ToArray().Single(c => c.NodeId == loose.InstanceId && c.Kind == DrawCommandKind.FilledRect).Rect);
    }

    public static TheoryData<Rect, int> Holes => new()
    {
        { new Rect(40, 40, 20, 20), 4 },   // inside: all four bands
        { new Rect(0, 0, 50, 100), 1 },    // the left half: only the right band
        { new Rect(0, 0, 100, 100), 0 },   // everything: nothing outside
        { new Rect(200, 200, 10, 10), 1 }, // elsewhere: the whole outer rect
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void The_bands_cover_exactly_the_outside_of_the_hole(Rect hole, int count)
    {
        var outer = new Rect(0, 0, 100, 100);
        // Four is enough, since what is left of a rectangle around a rectangular hole needs at
        // most a band on each side.
        Span<Rect> bands = stackalloc Rect[4];
        int n = Image.OutsideBands(outer, hole, bands);
        Assert.Equal(count, n);
        var cut = outer.Intersect(hole);
        // Clamping each side keeps a hole that misses the outer rectangle from counting as area.
        // For the 20x20 hole this gives 400, so the bands must add up to 9600.
        float inside = Math.Max(0f, cut.Width) * Math.Max(0f, cut.Height);
        float area = 0f;
        for (int i = 0; i < n; i++) area += bands[i].Width * bands[i].Height;
        Assert.Equal(outer.Width * outer.Height - inside, area, 3);
    }
}
