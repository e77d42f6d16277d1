using System.Numerics;
using Solvane.Engine.Rendering;

namespace SolvaneMerge.Unblock;

/// <summary>
/// Builds a block's mesh: a cuboid of W × H × D cells with bevelled edges and corners (96 vertices: 24 on the faces,
/// 48 on the edge strips, 24 on the corners), a face atlas in texture channel 0, the arrow channels (tiling once per
/// cell, turned by direction) on the four faces parallel to the arrow, and the plain box as the outline part
/// (24 more vertices). One builder serves every block and reuses its lists.
/// </summary>
public sealed class MeshBuilder
{
    public enum SurfaceDir { bottom = 0, left = 1, front = 2, right = 3, back = 4, top = 5 }

    const float edge_offset = 0.01f;

    static readonly Vector2[] uv1_base =
    [
        new(0.25f, 0.3333f), new(0.5f, 0.3333f), new(0.5f, 0), new(0.25f, 0),
        new(0.25f, 0.3333f), new(0, 0.3333f), new(0, 0.6666f), new(0.25f, 0.6666f),
        new(0.25f, 0.3333f), new(0.25f, 0.6666f), new(0.5f, 0.6666f), new(0.5f, 0.3333f),
        new(0.75f, 0.6666f), new(0.75f, 0.3333f), new(0.5f, 0.3333f), new(0.5f, 0.6666f),
        new(0.75f, 0.6666f), new(1, 0.6666f), new(1, 0.3333f), new(0.75f, 0.3333f),
        new(0.5f, 1), new(0.5f, 0.6666f), new(0.25f, 0.6666f), new(0.25f, 1),
    ];

    static readonly Vector3[] faceNormals =
    [
        new(0, -1, 0), new(-1, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(0, 1, 0),
    ];

    static readonly int[][] faces = [[0, 4, 5, 1], [0, 1, 3, 2], [0, 2, 6, 4], [7, 5, 4, 6], [7, 3, 1, 5], [7, 6, 2, 3]];

    static readonly int[][] edges =
    [
        [0, 3, 5, 4], [1, 0, 8, 11], [2, 1, 14, 13], [3, 2, 19, 18], [4, 7, 9, 8], [11, 10, 15, 14],
        [13, 12, 16, 19], [18, 17, 6, 5], [23, 22, 7, 6], [22, 21, 10, 9], [21, 20, 12, 15], [20, 23, 17, 16],
    ];

    static readonly int[][] corners =
    [
        [0, 4, 8], [1, 11, 14], [2, 13, 19], [3, 18, 5], [20, 16, 12], [21, 15, 10], [22, 9, 7], [23, 6, 17],
    ];

    static readonly Vector2[] uv_for_rect = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    /// <summary>Per direction and face: (start index, extent a, extent b) of the arrow channel, null for none. 'W','H','D'.</summary>
    static readonly (int rot, char a, char b)?[][] arrowFaces =
    [
        [(0, 'D', 'W'), null, (3, 'H', 'W'), null, (2, 'H', 'W'), (1, 'D', 'W')],
        [(2, 'D', 'W'), null, (5, 'H', 'W'), null, (4, 'H', 'W'), (3, 'D', 'W')],
        [null, (3, 'D', 'H'), (0, 'W', 'H'), (2, 'D', 'H'), (1, 'W', 'H'), null],
        [null, (5, 'D', 'H'), (2, 'W', 'H'), (4, 'D', 'H'), (3, 'W', 'H'), null],
        [(3, 'W', 'D'), (0, 'H', 'D'), null, (1, 'H', 'D'), null, (2, 'W', 'D')],
        [(5, 'W', 'D'), (2, 'H', 'D'), null, (3, 'H', 'D'), null, (4, 'W', 'D')],
    ];

    readonly Vector3[] ref_verts = new Vector3[8];
    readonly List<Vector3> verts = [], normals = [];
    readonly List<int> triangles = [], triangles_outline = [];
    readonly List<Vector2> uv_1_list = [], uv_2_list = [], uv_3_list = [];
    Vector3 center;

    /// <summary>Normals of the drawn vertices (the 96 of the bevelled box).</summary>
    public IReadOnlyList<Vector3> Normals => normals;
    /// <summary>The arrow channel (tiling per cell) and the face-size channel, one entry per drawn vertex.</summary>
    public IReadOnlyList<Vector2> ArrowUvs => uv_2_list;
    public IReadOnlyList<Vector2> FaceSizes => uv_3_list;
    /// <summary>Triangles of the outline part (three indices each, into the 24 outline vertices after the 96).</summary>
    public IReadOnlyList<int> OutlineTriangles => triangles_outline;

    /// <summary>
    /// Builds the mesh of a block of W × H × D cells with its arrow; the block's lowest corner is the local origin.
    /// The returned mesh holds 120 vertices (96 drawn, 24 of the outline box), channel 0 as its texture coordinates,
    /// the bevelled box's triangles and the outline box's edges. Vertex colours are left to the caller.
    /// </summary>
    public Mesh Build(int width, int height, int depth, ArrowDir dir, string name = "block")
    {
        verts.Clear(); normals.Clear(); triangles.Clear(); triangles_outline.Clear();
        uv_1_list.Clear(); uv_2_list.Clear(); uv_3_list.Clear();
        float W = width, H = height, D = depth;
        ref_verts[0] = new(0, 0, 0); ref_verts[1] = new(0, 0, D); ref_verts[2] = new(0, H, 0); ref_verts[3] = new(0, H, D);
        ref_verts[4] = new(W, 0, 0); ref_verts[5] = new(W, 0, D); ref_verts[6] = new(W, H, 0); ref_verts[7] = new(W, H, D);
        center = new Vector3(W, H, D) / 2;

        foreach (var f in faces) _MakeSurface(ref_verts[f[0]], ref_verts[f[1]], ref_verts[f[2]], ref_verts[f[3]]);
        uv_1_list.AddRange(uv1_base);
        _FillUV_Dir(dir, width, height, depth);
        foreach (var n in faceNormals) for (var k = 0; k < 4; k++) normals.Add(n);
        foreach (var e in edges) _MakeEdge(e[0], e[1], e[2], e[3]);
        foreach (var c in corners) _MakeCorner(c[0], c[1], c[2]);

        var drawn = verts.Count;
        foreach (var f in faces) _MakeOutlineSurface(ref_verts[f[0]], ref_verts[f[1]], ref_verts[f[2]], ref_verts[f[3]]);
        var outlineEdges = new int[12 * 2 * 2];
        for (int f = 0, o = 0; f < 6; f++)
            for (var k = 0; k < 4; k++)
            {
                outlineEdges[o++] = drawn + 4 * f + k;
                outlineEdges[o++] = drawn + 4 * f + (k + 1) % 4;
            }
        var uvs = new Vector2[verts.Count];
        uv_1_list.CopyTo(uvs);
        return new Mesh(name, [.. verts]) { Uvs = uvs, Triangles = [.. triangles], OutlineEdges = outlineEdges };
    }

    static int NormalAxis(Vector3 a, Vector3 avg) => a.X == avg.X ? 0 : a.Y == avg.Y ? 1 : 2;

    void _MakeSurface(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var avg = (a + b + c + d) / 4;
        var axis = NormalAxis(a, avg);
        var first = verts.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            var q = p;
            for (var k = 1; k <= 2; k++)
            {
                var i = (axis + k) % 3;
                q = Set(q, i, Get(q, i) + (Get(q, i) < Get(avg, i) ? 2 * edge_offset : -2 * edge_offset));
            }
            q = Set(q, axis, Get(q, axis) + (Get(avg, axis) < Get(center, axis) ? edge_offset : -edge_offset));
            verts.Add(q);
        }
        _FillTriangles(triangles, first);
    }

    void _MakeOutlineSurface(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var first = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c); verts.Add(d);
        _FillTriangles(triangles_outline, first);
    }

    static void _FillTriangles(List<int> tris, int b)
    {
        tris.Add(b); tris.Add(b + 1); tris.Add(b + 2);
        tris.Add(b); tris.Add(b + 2); tris.Add(b + 3);
    }

    void _MakeEdge(int a, int b, int c, int d)
    {
        var first = verts.Count;
        foreach (var i in new[] { a, b, c, d }) { verts.Add(verts[i]); normals.Add(normals[i]); }
        _FillTriangles(triangles, first);
        uv_1_list.Add(uv_1_list[a]); uv_1_list.Add(uv_1_list[b]); uv_1_list.Add(uv_1_list[b]); uv_1_list.Add(uv_1_list[a]);
        for (var k = 0; k < 4; k++) { uv_2_list.Add(Vector2.One); uv_3_list.Add(Vector2.One); }
    }

    void _MakeCorner(int a, int b, int c)
    {
        var first = verts.Count;
        foreach (var i in new[] { a, b, c }) { verts.Add(verts[i]); normals.Add(normals[i]); }
        triangles.Add(first); triangles.Add(first + 1); triangles.Add(first + 2);
        for (var k = 0; k < 3; k++) { uv_1_list.Add(uv_1_list[a]); uv_2_list.Add(Vector2.One); uv_3_list.Add(Vector2.One); }
    }

    void _FillUV_Dir(ArrowDir dir, int w, int h, int d)
    {
        if ((uint)dir > (uint)ArrowDir.Z_Minus) return;
        float Ext(char c) => c == 'W' ? w : c == 'H' ? h : d;
        foreach (var face in arrowFaces[(int)dir])
        {
            if (face is not { } f) { for (var k = 0; k < 4; k++) { uv_2_list.Add(Vector2.One); uv_3_list.Add(Vector2.One); } continue; }
            float a = Ext(f.a), b = Ext(f.b);
            for (var k = 0; k < 4; k++)
            {
                var r = uv_for_rect[(f.rot + k) % 4];
                uv_2_list.Add(new Vector2(r.X * a, r.Y * b));
                uv_3_list.Add(new Vector2(a, b));
            }
        }
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    static Vector3 Set(Vector3 v, int i, float x) => i == 0 ? v with { X = x } : i == 1 ? v with { Y = x } : v with { Z = x };
}
