/*
 * Tests text bent onto an arc, by reading the draw list after one frame and by passing a glyph
 * quad straight to the component. The helper builds a centred label in a fresh host, sets the arc
 * angle and steps once so that text commands exist. A straight label draws as one command, a bent
 * one as a command per letter with its own rotation and pivot.
 */
using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UICircularTextTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which is why the tests bind it to a
    /// using variable.
    /// </summary>
    private static (UIHost host, UICircularText arc) Label(float arcAngle)
    {
        var host = new UIHost();
        var node = Node.CreateUI("Banner", host.Manager.LayerRoot(UILayer.AboveStatus));
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60), Vector2.Zero);
        var text = node.AddComponent<Text>();
        text.Value = "ARCHED";
        text.FontSize = 40;
        text.Alignment = TextAlignment.MiddleCenter;
        var arc = node.AddComponent<UICircularText>();
        arc.arcAngle = arcAngle;
        host.Step();
        return (host, arc);
    }

    private static List<DrawCommand> Texts(UIHost host)
    {
        var list = new List<DrawCommand>();
        foreach (ref readonly var c in host.Engine.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text) list.Add(c);
        return list;
    }

    [Fact]
    public void An_arc_under_half_a_degree_leaves_the_text_straight()
    {
        var (host, _) = Label(0.3f);
        using var _h = host;
        var texts = Texts(host);
        Assert.Equal("ARCHED", Assert.Single(texts).Text);
    }

    [Fact]
    public void Letters_are_turned_onto_the_arc_symmetrically()
    {
        var (host, _) = Label(90f);
        using var _h = host;
        var texts = Texts(host);
        Assert.Equal(new[] { "A", "R", "C", "H", "E", "D" }, texts.Select(t => t.Text));
        // The first letter leans by more than 5 degrees and the last by the same amount the other
        // way; letters nearer the middle lean less.
        Assert.True(texts[0].Rotation < -5f);
        Assert.Equal(-texts[0].Rotation, texts[^1].Rotation, 2);
        Assert.True(MathF.Abs(texts[2].Rotation) < MathF.Abs(texts[0].Rotation));
        // The ends sit lower on screen (y down) than the middle: an arch.
        Assert.True(texts[0].Pivot.Y > texts[2].Pivot.Y);
        Assert.Equal(texts[0].Pivot.Y, texts[^1].Pivot.Y, 2);
    }

    [Fact]
    public void A_letter_in_the_middle_keeps_its_shape_and_moves_to_the_pivot()
    {
        var (host, arc) = Label(60f);
        using var _h = host;
        var rect = new Solvane.Engine.Rect(-200, -30, 400, 60);
        // A quad 20 wide and 40 high around the origin, which is also the middle of the rectangle
        // and its pivot. At x = 0 the arc angle is zero, so the corners come back unchanged.
        Span<Vector3> quad = stackalloc Vector3[] { new(-10, -20, 0), new(-10, 20, 0), new(10, 20, 0), new(10, -20, 0) };
        arc.ModifyGlyphs(quad, 1, rect, new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector3(-10, -20, 0), quad[0]);
        Assert.Equal(new Vector3(10, 20, 0), quad[2]);
    }
}
