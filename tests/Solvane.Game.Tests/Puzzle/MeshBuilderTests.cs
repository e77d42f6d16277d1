/*
 * Builds block meshes and checks how their vertices are laid out: 96 vertices of the bevelled box
 * come first, with a normal and an arrow UV each, and 24 vertices of the outline box follow
 * without either. The second test builds twice with one builder and compares the result with a
 * fresh builder's, so nothing of an earlier build may stay in its lists.
 */
using System.Numerics;
using SolvaneMerge.Unblock;

namespace Solvane.Game.Tests.Puzzle;

public sealed class MeshBuilderTests
{
    [Fact]
    public void A_unit_block_has_the_bevelled_box_and_the_outline_box()
    {
        var b = new MeshBuilder();
        var mesh = b.Build(1, 1, 1, ArrowDir.X_Plus);
        Assert.Equal(120, mesh.Vertices.Length);
        // Six faces and twelve edge strips of two triangles each and eight corner triangles make
        // 12 + 24 + 8 = 44, so the outline's 12 are counted apart.
        Assert.Equal(44, mesh.Triangles.Length / 3);
        Assert.Equal(12, b.OutlineTriangles.Count / 3);
        Assert.Equal(96, b.Normals.Count);
        Assert.Equal(96, b.ArrowUvs.Count);
        // The front face (vertices 8-11) sits at z = 0, inset to 0.01, and spans x from 0.02 to 0.98.
        var front = mesh.Vertices[8..12];
        Assert.All(front, v => Assert.Equal(0.01f, v.Z, 5));
        Assert.Equal(0.02f, front.Min(v => v.X), 5);
        Assert.Equal(0.98f, front.Max(v => v.X), 5);
        Assert.All(mesh.OutlineEdges, i => Assert.InRange(i, 96, 119));
        Assert.All(mesh.Vertices[96..], v => Assert.True(v.X is 0 or 1 && v.Y is 0 or 1 && v.Z is 0 or 1));
    }

    [Fact]
    public void The_arrow_channel_repeats_once_a_cell_and_a_rebuild_forgets_the_last_build()
    {
        var b = new MeshBuilder();
        b.Build(2, 5, 4, ArrowDir.Z_Minus);
        var mesh = b.Build(3, 1, 1, ArrowDir.X_Plus);
        // V runs from 0 to 3 along the three cells of the arrow, U from 0 to 1 across it.
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 3), new Vector2(1, 3), new Vector2(1, 0)], b.ArrowUvs.Take(4));
        Assert.All(b.FaceSizes.Take(4), s => Assert.Equal(new Vector2(1, 3), s));
        // The left face lies across the arrow: no arrow.
        Assert.All(b.ArrowUvs.Skip(4).Take(4), s => Assert.Equal(Vector2.One, s));

        var fresh = new MeshBuilder();
        var once = fresh.Build(3, 1, 1, ArrowDir.X_Plus);
        Assert.Equal(once.Vertices, mesh.Vertices);
        Assert.Equal(once.Triangles, mesh.Triangles);
        Assert.Equal(fresh.ArrowUvs, b.ArrowUvs);
    }
}
