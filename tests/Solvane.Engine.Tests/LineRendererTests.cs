/*
 * Steps a headless host and reads back the draw commands of the last frame, picking out those that
 * carry the id of the node under test. A band is expected as two triangles, so its place, width
 * and texture run are checked from their corners and texture coordinates instead of from pixels.
 * Lines are set before the step whose commands are read, since drawing happens in the step.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

/// <summary>The textured band between two canvas points: where it lands, how wide, and how its texture runs.</summary>
public sealed class LineRendererTests
{
    private readonly HeadlessHost _host = Ui.Host();
    private Node Layer => _host.Engine.Canvas.GetOrCreateLayer("Main");

    /// <summary>
    /// Gives an empty list when the node drew no triangles, which the test for empty bands relies
    /// on.
    /// </summary>
    private List<DrawCommand> TrianglesOf(Node n)
    {
        var found = new List<DrawCommand>();
        foreach (ref readonly var c in _host.DrawList.Commands)
            if (c.NodeId == n.InstanceId && c.Kind == DrawCommandKind.Triangle) found.Add(c);
        return found;
    }

    private static Vector2 CentreOf(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Throws when the node has no filled rectangle, so a box that was not drawn fails by name and
    /// not as a wrong position.
    /// </summary>
    private Rect DrawnRect(Node n)
    {
        foreach (ref readonly var c in _host.DrawList.Commands)
            if (c.NodeId == n.InstanceId && c.Kind == DrawCommandKind.FilledRect) return c.Rect;
        throw new Xunit.Sdk.XunitException($"{n.Name} was not drawn");
    }

    [Fact]
    public void The_band_joins_the_two_world_points_where_their_nodes_are_drawn()
    {
        var from = Ui.Box("From", Layer, new Vector2(-100, 50), new Vector2(10, 10));
        from.AddComponent<Image>();
        var to = Ui.Box("To", Layer, new Vector2(120, -80), new Vector2(10, 10));
        to.AddComponent<Image>();
        var lineNode = Node.CreateUI("Line", Layer);
        var line = lineNode.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 8f;
        _host.Step();
        // The end points are read after one frame has run, and the line set from them shows only
        // in the commands of the next, hence the second step.
        line.SetPositions(from.Position, to.Position);
        _host.Step();

        var tris = TrianglesOf(lineNode);
        Assert.Equal(2, tris.Count);
        // Two triangles give six corners. Four distinct ones mean that the triangles share an edge
        // exactly, with no gap between them.
        var corners = tris.SelectMany(t => new[] { t.P0, t.P1, t.P2 }).Distinct().ToList();
        Assert.Equal(4, corners.Count);
        Vector2 a = CentreOf(DrawnRect(from)), b = CentreOf(DrawnRect(to));
        // Two corners lie half the width either side of each end, across the band.
        foreach (var end in new[] { a, b })
        {
            // The ends are about 255 apart and the band is 8 wide, so the two nearest corners
            // always belong to this end.
            var near = corners.OrderBy(p => Vector2.Distance(p, end)).Take(2).ToList();
            Assert.All(near, p => Assert.Equal(4f, Vector2.Distance(p, end), 2));
            // A zero dot product means that the end's edge is square to the band. The tolerance is
            // loose because the product multiplies lengths of 8 and about 255.
            Assert.Equal(0f, Vector2.Dot(near[0] - near[1], b - a), 1);
        }
    }

    [Fact]
    public void The_texture_repeats_by_its_scale_and_moves_along_by_its_offset()
    {
        var lineNode = Node.CreateUI("Line", Layer);
        var line = lineNode.AddComponent<LineRenderer>();
        line.Texture = Texture.Solid("rope", 4, 4, Color.White);
        line.SetPositions(new Vector3(100, 100, 0), new Vector3(300, 100, 0));
        // The scale counts repeats over the whole band, not per unit of length: u runs from 0.25
        // to 0.25 + 3 = 3.25 however long the line is.
        line.TextureScale = new Vector2(3f, 1f);
        line.TextureOffset = new Vector2(0.25f, 0f);
        _host.Step();

        var tris = TrianglesOf(lineNode);
        Assert.All(tris, t => Assert.Same(line.Texture, t.Texture));
        // Each corner is paired with its own coordinate. The ends lie at x 100 and 300, so 200
        // separates them.
        var us = tris.SelectMany(t => new[] { (t.P0, t.Uv0), (t.P1, t.Uv1), (t.P2, t.Uv2) }).ToList();
        // The start end carries u = offset, the far end offset + scale.
        Assert.All(us.Where(p => p.Item1.X < 200), p => Assert.Equal(0.25f, p.Item2.X, 4));
        Assert.All(us.Where(p => p.Item1.X > 200), p => Assert.Equal(3.25f, p.Item2.X, 4));
    }

    [Theory]
    [InlineData(0f, 8f)]      // both ends at one point
    [InlineData(50f, 0f)]     // no width
    public void A_band_of_no_length_or_no_width_draws_nothing(float length, float width)
    {
        var lineNode = Node.CreateUI("Line", Layer);
        var line = lineNode.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = width;
        // With length 0 both points are (100, 100), which leaves no direction to lay the width
        // across. With width 0 the points are 50 apart but the corners of each end would coincide.
        line.SetPositions(new Vector3(100, 100, 0), new Vector3(100 + length, 100, 0));
        _host.Step();
        Assert.Empty(TrianglesOf(lineNode));
    }
}
