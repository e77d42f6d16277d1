/*
 * Lays out UI nodes in a headless window, steps once and compares the draw commands with pixel
 * positions worked out by hand. The tests cover layout groups, canvas scaling, anchors, clips,
 * text fitting, image types and transforms. A change to a node shows in the draw list after the
 * next Step, so each round changes something, steps and reads again. Positions are given in canvas
 * units from the centre with y up, while command rectangles count window pixels from the top left
 * with y down, which is why the signs of y flip.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

public class LayoutAndDrawTests
{
    /// <summary>
    /// Most tests share this 540x960 window at one pixel per unit, whose centre is pixel (270,
    /// 480); the scaling tests make hosts of their own.
    /// </summary>
    private readonly HeadlessHost _host = Ui.Host();
    private Node Layer => _host.Engine.Canvas.GetOrCreateLayer("Main");

    /// <summary>
    /// The width of 50 and the given height are only a starting size; a layout group may override
    /// them. The image is there so that the node leaves a command to measure.
    /// </summary>
    private static Node Child(Node parent, string name, float height)
    {
        var n = Node.CreateUI(name, parent);
        n.RectTransform!.SizeDelta = new Vector2(50, height);
        n.AddComponent<Image>();
        return n;
    }

    private Rect WindowRectOf(Node n)
    {
        // Takes the node's first fill or textured quad and throws if there is none, so a widget
        // that was not drawn cannot pass as an empty rectangle.
        foreach (ref readonly var c in _host.DrawList.Commands)
            if (c.NodeId == n.InstanceId && c.Kind is DrawCommandKind.FilledRect or DrawCommandKind.TexturedQuad) return c.Rect;
        throw new Xunit.Sdk.XunitException($"{n.Name} was not drawn");
    }

    [Fact]
    public void Vertical_layout_stacks_children_from_the_top_with_padding_and_spacing_and_skips_inactive()
    {
        var panel = Ui.Box("Panel", Layer, Vector2.Zero, new Vector2(200, 400)); // window x 170..370, y 280..680
        var group = panel.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the first child starts 10 in from the left and 20
        // down from the top.
        group.Padding = new Padding(10, 10, 20, 0);
        group.Spacing = 5;
        var a = Child(panel, "a", 30);
        var hidden = Child(panel, "hidden", 1000);
        // At a height of 1000 the hidden child would push b far down if it still took part.
        hidden.SetActive(false);
        var b = Child(panel, "b", 40);
        var ignored = Child(panel, "ignored", 10);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        _host.Step();

        // The children are stretched from 50 to the padded width, 200 - 10 - 10 = 180.
        Assert.Equal(new Rect(180, 300, 180, 30), WindowRectOf(a));
        // The top of b is 300 + 30 + 5 = 335: the hidden child between them takes neither height
        // nor a second spacing.
        Assert.Equal(new Rect(180, 335, 180, 40), WindowRectOf(b));

        group.FitContentHeight = true;
        _host.Step();
        // Padding, both heights and one gap make 95; the ignored child adds nothing.
        Assert.Equal(20 + 30 + 5 + 40, panel.RectTransform!.Size.Y, 3);
    }

    [Fact]
    public void Grid_layout_fills_rows_from_the_upper_left()
    {
        var panel = Ui.Box("Grid", Layer, Vector2.Zero, new Vector2(250, 300)); // window x 145.., y 330..
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(70, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = Padding.All(5);
        var cells = Enumerable.Range(0, 5).Select(i => Child(panel, "c" + i, 0)).ToArray();
        _host.Step();

        // Flexible: (240 + 10) / 80 = 3 columns.
        Assert.Equal(new Rect(150, 335, 70, 50), WindowRectOf(cells[0]));
        Assert.Equal(new Rect(310, 335, 70, 50), WindowRectOf(cells[2]));
        // The fifth cell is the second one in the second row: 150 + 80 = 230 across and 335 + 55 =
        // 390 down.
        Assert.Equal(new Rect(230, 390, 70, 50), WindowRectOf(cells[4]));

        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        _host.Step();
        // With two columns the same cell opens the third row, 2 * 55 = 110 below the first.
        Assert.Equal(new Rect(150, 445, 70, 50), WindowRectOf(cells[4]));
    }

    /// <summary>
    /// The factor is window over reference size: match 0 takes the width's, match 1 the height's.
    /// In between they are blended as powers, so 1 and 0.5 at the halfway mark give the square root
    /// of 0.5, about 0.707, and not 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f)]
    [InlineData(1080, 960, 1080, 1920, 0f, 1f)]
    [InlineData(1080, 960, 1080, 1920, 1f, 0.5f)]
    [InlineData(1080, 960, 1080, 1920, 0.5f, 0.70710677f)]
    public void Canvas_scaler_blends_width_and_height_match(int w, int h, float rw, float rh, float match, float factor)
    {
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = w, ScreenHeight = h });
        var canvas = host.Engine.Canvas;
        canvas.ReferenceResolution = new Vector2(rw, rh);
        canvas.MatchWidthOrHeight = match;
        host.Step();
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(w / factor, canvas.Size.X, 2);
        // Canvas coordinates start at the middle of the window, whatever the scale.
        Assert.Equal(new Vector2(0, 0), canvas.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
    }

    [Fact]
    public void Anchors_pivot_and_scaling_map_to_window_pixels_and_back()
    {
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 }); // reference 1080x1920: factor 0.5
        var layer = host.Engine.Canvas.GetOrCreateLayer("L");
        var n = Node.CreateUI("TopRight", layer);
        // With anchor and pivot both at the top-right corner, the offset is the distance from that
        // corner of the canvas to that corner of the node.
        n.RectTransform!.Place(new Vector2(1, 1), new Vector2(100, 60), new Vector2(-20, -40), pivot: new Vector2(1, 1));
        n.AddComponent<Image>();
        host.Step();
        // Canvas 1080x1920 units: right edge minus 20, top minus 40, in window pixels at half scale.
        Assert.Equal(new Rect(540 - 60, 20, 50, 30), host.DrawList.Commands.ToArray().Single(c => c.NodeId == n.InstanceId).Rect);

        var rt = n.RectTransform;
        // Screen points count y from the bottom, hence 960 - 20. Local coordinates are measured
        // from the pivot, so the node's own corner is (0, 0).
        Assert.True(rt.ScreenToLocal(new Vector2(530, 960 - 20), out var local)); // window (530, 20): top-right corner
        Assert.Equal(new Vector2(0, 0), local);
        Assert.True(rt.ContainsScreenPoint(new Vector2(500, 930)));
        // The node ends at x 530, 20 units or 10 pixels short of the edge, so 535 falls in the
        // gap.
        Assert.False(rt.ContainsScreenPoint(new Vector2(535, 930)));
        // Moving the node directly has to show in the anchored position too: -20 + 10 = -10.
        n.LocalPosition = n.LocalPosition + new Vector3(10, 0, 0);
        Assert.Equal(new Vector2(-10, -40), rt.AnchoredPosition);
    }

    [Fact]
    public void Masks_push_and_pop_nested_clips_and_hidden_or_transparent_things_draw_nothing()
    {
        var outer = Ui.Box("Outer", Layer, Vector2.Zero, new Vector2(200, 200));
        outer.AddComponent<RectMask>();
        // Its middle is on the outer mask's right edge, so half of it sticks out and has to be
        // cut.
        var inner = Ui.Box("Inner", outer, new Vector2(100, 0), new Vector2(100, 100));
        inner.AddComponent<RectMask>();
        Child(inner, "leaf", 10);
        var ghost = Child(Layer, "ghost", 10);
        ghost.GetComponent<Image>()!.Alpha = 0f;
        var faded = Child(Layer, "faded", 10);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Nodes below the parking root are not drawn, although this one is active and has an
        // image.
        Child(_host.Engine.ParkingRoot, "parked", 10);
        _host.Step();

        var kinds = _host.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        // Two nested pushes, the leaf, and two pops, then the faded image outside both masks. The
        // ghost and the parked node leave no trace.
        Assert.Equal(new[]
        {
            DrawCommandKind.PushClip, DrawCommandKind.PushClip, DrawCommandKind.FilledRect,
            DrawCommandKind.PopClip, DrawCommandKind.PopClip, DrawCommandKind.FilledRect,
        }, kinds);
        var cmds = _host.DrawList.Commands;
        Assert.Equal(new Rect(170, 380, 200, 200), cmds[0].Rect);
        Assert.Equal(new Rect(320, 430, 50, 100), cmds[1].Rect); // the inner clip is cut by the outer one
        // A pop command carries the clip that holds after it: the outer one after the first pop,
        // none after the second.
        Assert.True(cmds[3].HasClip);
        Assert.Equal(cmds[0].Rect, cmds[3].Rect);
        Assert.False(cmds[4].HasClip);
        // The group's alpha reaches the colour of the image it sits on.
        Assert.Equal(0.5f, cmds[5].Color.A, 3);
    }

    [Fact]
    public void Text_wraps_in_its_box_and_aligns_each_line()
    {
        var n = Ui.Box("Label", Layer, Vector2.Zero, new Vector2(100, 100)); // window x 220..320, y 430..530
        var text = n.AddComponent<Text>();
        text.FontSize = 20;                   // headless metrics: 10 px per char, 25 px per line
        text.Value = "hello big world";
        text.Alignment = TextAlignment.MiddleCenter;
        _host.Step();

        // Ten characters fit in 100 px; "hello big" has nine, and adding the next word would
        // overflow.
        Assert.Equal(new[] { "hello big", "world" }, _host.DrawnTexts());
        var first = _host.FindText("hello big")!.Value;
        // Two lines are 50 px high, so the block starts at 480 - 25 = 455. Each line is centred by
        // its own width: 90 px starts at 225 and 50 px at 245.
        Assert.Equal(new Rect(225, 455, 90, 25), first.Rect);
        Assert.Equal(new Rect(245, 480, 50, 25), _host.FindText("world")!.Value.Rect);
        Assert.Equal(20f, first.FontSize);

        text.Value = "abcdefghijklmnop\nx";
        text.Alignment = TextAlignment.UpperLeft;
        _host.Step();
        // A word longer than the box is broken after ten characters, and the line break in the
        // text always starts a new line.
        Assert.Equal(new[] { "abcdefghij", "klmnop", "x" }, _host.DrawnTexts());
        Assert.Equal(430f, _host.FindText("abcdefghij")!.Value.Rect.Y);

        text.Wrap = false;
        _host.Step();
        // Without wrapping the long word runs past the box, but the written line break still
        // counts.
        Assert.Equal(new[] { "abcdefghijklmnop", "x" }, _host.DrawnTexts());
    }

    [Fact]
    public void A_struck_through_text_crosses_each_line_at_its_middle_in_its_colour_and_a_plain_one_has_no_bar()
    {
        var n = Ui.Box("Was", Layer, Vector2.Zero, new Vector2(100, 60));
        var text = n.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = new Color(0.5f, 0f, 0f, 1f);
        text.Alignment = TextAlignment.MiddleCenter;
        // Twelve characters without a space wrap into ten and two, which gives two lines of
        // different width to strike through.
        text.Value = "abcdefghijkl";
        _host.Step();
        Assert.DoesNotContain(_host.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.FilledRect);

        text.Strikethrough = true;
        _host.Step();
        var lines = _host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        var bars = _host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.FilledRect).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(lines.Count, bars.Count);
        foreach (var (line, bar) in lines.Zip(bars))
        {
            Assert.Equal(text.Color, bar.Color);
            // The bar may stick out a little beyond the text, up to a quarter of the font size or
            // 5 px, and must stay centred on it.
            Assert.InRange(bar.Rect.Width, line.Rect.Width, line.Rect.Width + 20 * 0.25f);
            Assert.Equal(line.Rect.X + line.Rect.Width / 2, bar.Rect.X + bar.Rect.Width / 2, 1);
            Assert.Equal(line.Rect.Y + line.Rect.Height / 2, bar.Rect.Y + bar.Rect.Height / 2, 1);
            Assert.InRange(bar.Rect.Height, 1f, 3f);
        }
    }

    /// <summary>
    /// Twelve characters at half the size each would just fill 100 px at about 16.7; the size found
    /// lies slightly below that. The last caption has 19 characters and would need about 10.5,
    /// under its least size of 14, so it wraps.
    /// </summary>
    [Theory]
    // headless metrics: half the size per char; a 100 px box holds 10 chars at 20, 15 at about 13.3.
    [InlineData("Timed events", 10f, 1, 16.3f)]
    [InlineData("Treasure Pack", 10f, 1, 15.1f)]
    [InlineData("Menu", 10f, 1, 20f)]
    // Smaller than the least size allows: it wraps at that size.
    [InlineData("A very long caption", 14f, 2, 14f)]
    public void A_text_with_a_least_size_shrinks_to_stand_on_one_line_before_it_wraps(string caption, float least, int lines, float size)
    {
        var n = Ui.Box("Caption", Layer, Vector2.Zero, new Vector2(100, 30));
        var text = n.AddComponent<Text>();
        text.FontSize = 20;
        text.MinFontSize = least;
        text.Value = caption;
        text.Alignment = TextAlignment.MiddleCenter;
        _host.Step();

        Assert.Equal(lines, text.LineCount);
        Assert.Equal(lines, _host.DrawnTexts().Count);
        Assert.Equal(size, _host.FindText(_host.DrawnTexts()[0])!.Value.FontSize, 1);
    }

    /// <summary>
    /// A line is 1.25 times the size high. Two lines in 30 px allow at most 12, less than one
    /// line's 16.3, while two lines in 40 px allow about 16, more than the 12.5 that sixteen
    /// characters would get on one line.
    /// </summary>
    [Theory]
    // Two lines in a box tall enough for them: at its own size, where one line would have to shrink.
    [InlineData("Timed events", 60f, 2, 20f)]
    // A box of one line's height: two lines would be smaller than one line shrunk, so it stays on one.
    [InlineData("Timed events", 30f, 1, 16.3f)]
    [InlineData("Menu", 60f, 1, 20f)]
    // One word cannot be broken: it shrinks on its line.
    [InlineData("Handbookery", 60f, 1, 17.8f)]
    // Three words that take three lines at any size that fits: two lines, as large as they fit the box's height.
    [InlineData("Big tea festival", 40f, 2, 15.7f)]
    public void A_text_with_two_lines_allowed_breaks_at_its_spaces_before_it_shrinks(string caption, float height, int lines, float size)
    {
        var n = Ui.Box("Caption", Layer, Vector2.Zero, new Vector2(100, height));
        var text = n.AddComponent<Text>();
        text.FontSize = 20;
        text.MinFontSize = 10;
        text.MaxLines = 2;
        text.Value = caption;
        text.Alignment = TextAlignment.MiddleCenter;
        _host.Step();

        Assert.Equal(lines, text.LineCount);
        Assert.Equal(size, text.DrawnFontSize, 1);
        // Half a pixel is left for rounding; beyond that the drawn text may not leave its box in
        // either direction.
        Assert.True(text.DrawnWidth <= 100.5f && text.DrawnHeight <= height + 0.5f, $"{text.DrawnWidth}x{text.DrawnHeight} leaves the box");
    }

    [Fact]
    public void An_image_under_the_grey_look_draws_a_grey_copy_of_its_picture_and_follows_its_changes()
    {
        var tex = Texture.Solid("t", 2, 2, new Color(1f, 0f, 0f, 0.5f));
        var n = Ui.Box("Icon", Layer, Vector2.Zero, new Vector2(100, 100));
        var img = n.AddComponent<Image>();
        img.Sprite = new Sprite("s", tex);
        _host.Step();
        Assert.Same(tex, _host.DrawList[0].Texture);

        img.Material = GrayscaleLook.Create("gray");
        _host.Step();
        var gray = _host.DrawList[0].Texture!;
        Assert.NotSame(tex, gray);
        // Red's luminance in every channel, its alpha kept; the source is untouched.
        Assert.Equal(new byte[] { 76, 76, 76, 128 }, gray.Pixels[..4]);
        Assert.Equal(255, tex.Pixels[0]);
        _host.Step();
        // With the source unchanged, the copy is reused from step to step and not made again.
        Assert.Same(gray, _host.DrawList[0].Texture);

        // New pixels make a new grey copy.
        tex.Pixels[1] = 255;
        tex.MarkChanged();
        _host.Step();
        Assert.Equal(226, _host.DrawList[0].Texture!.Pixels[0]);

        // A plain material draws the picture as it is.
        img.Material = new Material("plain");
        _host.Step();
        Assert.Same(tex, _host.DrawList[0].Texture);
    }

    [Fact]
    public void Filled_images_crop_linear_fills_and_fan_out_radial_fills()
    {
        var tex = Texture.Solid("t", 4, 4, Color.White);
        var n = Ui.Box("Bar", Layer, Vector2.Zero, new Vector2(200, 100)); // window x 170..370, y 430..530
        var img = n.AddComponent<Image>();
        img.Sprite = new Sprite("s", tex);
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        _host.Step();
        var c = _host.DrawList[0];
        Assert.Equal(DrawCommandKind.TexturedQuad, c.Kind);
        Assert.Equal(new Rect(170, 430, 50, 100), c.Rect);
        // A quarter of the picture goes into a quarter of the box, so the fill uncovers the image
        // instead of squeezing it.
        Assert.Equal(new Rect(0, 0, 0.25f, 1), c.Uv);

        img.FillMethod = FillMethod.Vertical;
        _host.Step();
        Assert.Equal(new Rect(170, 505, 200, 25), _host.DrawList[0].Rect); // bottom quarter
        // Texture y counts downwards, so the bottom quarter starts at 0.75.
        Assert.Equal(0.75f, _host.DrawList[0].Uv.Y, 4);

        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.5f;
        _host.Step();
        var tris = _host.DrawList.Commands.ToArray();
        Assert.All(tris, t => Assert.Equal(DrawCommandKind.Triangle, t.Kind));
        // The cross product of two edges is negative for this winding when y points down; all
        // triangles have to agree on it.
        Assert.All(tris, t => Assert.True((t.P1.X - t.P0.X) * (t.P2.Y - t.P0.Y) - (t.P1.Y - t.P0.Y) * (t.P2.X - t.P0.X) < 0f, "counter-clockwise on screen"));
        // The fan starts at the middle of the top edge and runs clockwise around the centre, with
        // a new triangle at each corner, so half a turn fills the right side.
        Assert.Equal(3, tris.Length); // top edge to the corner, the right edge, bottom edge to its centre
        Assert.Same(n, _host.DrawnAt(new Vector2(360, 480)));   // right half is filled
        Assert.Null(_host.DrawnAt(new Vector2(180, 480)));      // left half is not
    }

    [Fact]
    public void Sliced_images_keep_their_corners_stretch_the_middle_and_shrink_corners_that_do_not_fit()
    {
        // A 40x20 texture with 10 px edges left and right, 5 px top and bottom.
        var tex = Texture.Solid("t", 40, 20, Color.White);
        var n = Ui.Box("Panel", Layer, Vector2.Zero, new Vector2(200, 100)); // window x 170..370, y 430..530
        var img = n.AddComponent<Image>();
        img.Sprite = new Sprite("s", tex) { Border = new SpriteBorder(10, 5, 10, 5) };
        img.Type = ImageType.Sliced;
        _host.Step();
        var parts = _host.DrawList.Commands.ToArray();
        Assert.Equal(9, parts.Length);
        Assert.All(parts, p => Assert.Equal(DrawCommandKind.TexturedQuad, p.Kind));
        // The nine parts come row by row from the top left, so index 4 is the middle and 8 the
        // bottom-right corner.
        Assert.Equal(new Rect(170, 430, 10, 5), parts[0].Rect);            // top-left corner at its size
        // The border in texture shares: 10 of 40 px across and 5 of 20 px down are both 0.25.
        Assert.Equal(new Rect(0, 0, 0.25f, 0.25f), parts[0].Uv);
        Assert.Equal(new Rect(180, 435, 180, 90), parts[4].Rect);          // the middle takes the rest
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), parts[4].Uv);
        Assert.Equal(new Rect(360, 525, 10, 5), parts[8].Rect);            // bottom-right corner
        float covered = 0;
        foreach (var p in parts) covered += p.Rect.Width * p.Rect.Height;
        Assert.Equal(200 * 100, covered, 1);                               // no gaps, no overlaps

        img.SliceScale = 2f;                                               // corners drawn twice as large
        _host.Step();
        Assert.Equal(new Rect(170, 430, 20, 10), _host.DrawList[0].Rect);

        // Two 10 px corners need 20 px but have 15, so each is drawn 7.5 px wide. Their texture
        // share stays the same: they are squeezed, not cropped.
        n.RectTransform!.SizeDelta = new Vector2(15, 100);                  // narrower than two corners: both shrink alike
        img.SliceScale = 1f;
        _host.Step();
        parts = _host.DrawList.Commands.ToArray();
        // Three rows of two columns; a part with no width gives no command.
        Assert.Equal(6, parts.Length);                                      // the middle column is gone
        Assert.Equal(7.5f, parts[0].Rect.Width, 3);
        Assert.Equal(new Rect(0, 0, 0.25f, 0.25f), parts[0].Uv);

        img.Sprite = new Sprite("plain", tex);                              // no border: drawn whole
        _host.Step();
        Assert.Equal(1, _host.DrawList.Count);
    }

    [Fact]
    public void Rotated_widgets_carry_rotation_about_their_top_left_and_hit_tests_follow_the_rotation()
    {
        var n = Ui.Box("Rot", Layer, Vector2.Zero, new Vector2(200, 20));
        n.AddComponent<Image>();
        n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // 90 degrees counter-clockwise
        _host.Step();
        var c = _host.DrawList[0];
        // Commands turn clockwise for positive degrees because their y points down, so a
        // counter-clockwise quarter is -90. The rectangle keeps its unturned size.
        Assert.Equal(-90f, c.Rotation, 3);
        Assert.Equal(200f, c.Rect.Width, 3);
        // Turned, the bar reaches 100 up and down but only 10 to each side, so 90 hits upwards and
        // misses sideways.
        Assert.Same(n, _host.HitAt(Ui.Win(new Vector2(0, 90))));   // now tall
        Assert.Null(_host.HitAt(Ui.Win(new Vector2(90, 0))));
        Assert.Same(n, _host.DrawnAt(Ui.Win(new Vector2(0, 90))));
    }

    [Fact]
    public void A_child_is_placed_through_its_parents_scale_and_rotation()
    {
        var scaled = Ui.Box("Scaled", Layer, Vector2.Zero, new Vector2(100, 100));
        scaled.LocalScale = new Vector3(2, 2, 1);
        var small = Ui.Box("Small", scaled, new Vector2(30, 10), new Vector2(20, 10));
        small.AddComponent<Image>();
        var turned = Ui.Box("Turned", Layer, new Vector2(-100, -200), new Vector2(100, 100));
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var arm = Ui.Box("Arm", turned, new Vector2(30, 0), new Vector2(20, 10));
        arm.AddComponent<Image>();
        _host.Step();
        // Twice as far from the parent's centre and twice the size.
        Assert.Equal(new Rect(310, 450, 40, 20), WindowRectOf(small));
        // The doubled half size is 20 by 10: 19 across and 9 up is just inside, while 21 across is
        // just outside.
        Assert.Same(small, _host.HitAt(Ui.Win(new Vector2(60 + 19, 20 + 9))));
        Assert.Null(_host.HitAt(Ui.Win(new Vector2(60 + 21, 20))));
        // Turned a quarter counter-clockwise: the arm points up from its parent's centre.
        Assert.Same(arm, _host.HitAt(Ui.Win(new Vector2(-100, -200 + 30))));
        Assert.Null(_host.HitAt(Ui.Win(new Vector2(-100 + 30, -200))));
    }

    [Fact]
    public void Negative_scale_mirrors_the_texture_instead_of_flipping_the_rect()
    {
        var n = Ui.Box("Mirror", Layer, Vector2.Zero, new Vector2(100, 50));
        n.AddComponent<Image>().Sprite = new Sprite("s", Texture.Solid("t", 2, 2, Color.White));
        n.LocalScale = new Vector3(-1, 1, 1);
        _host.Step();
        var c = _host.DrawList[0];
        Assert.Equal(new Rect(220, 455, 100, 50), c.Rect);
        // The mirroring sits in a negative texture width. The rectangle keeps a positive size and
        // the rotation stays 0, so the flip is not passed off as a half turn.
        Assert.Equal(new Rect(0, 0, -1, 1), c.Uv);
        Assert.Equal(0f, c.Rotation);
        // Hit testing has to work through the negative scale as well: 40 is within the half width
        // of 50.
        Assert.Same(n, _host.HitAt(Ui.Win(new Vector2(40, 0))));
    }
}
