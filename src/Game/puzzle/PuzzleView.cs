using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;
using SolvaneMerge.Unblock;

namespace SolvaneMerge;

/// <summary>
/// Draws a puzzle board in its rect through a perspective camera that frames the grid's diagonal: every block as a
/// bevelled box coloured by its arrow's axis, with its arrows on the four faces along the arrow and an outline.
/// Drags turn the board; taps become rays into the board's space.
/// </summary>
public sealed class PuzzleView : Graphic
{
    /// <summary>The default view angles (pitch, yaw) in degrees.</summary>
    public static readonly Vector2 defaultCamEuler = new(-32f, 40f);

    readonly PerspectiveCamera cam = new() { FieldOfViewY = 35f };
    readonly MeshBuilder builder = new();
    readonly Dictionary<int, (Mesh Box, Mesh Arrows, Cell3 Size, ArrowDir Dir)> meshes = [];

    public PuzzleBoard? board { get; set; }
    /// <summary>The game time the shakes and highlights read.</summary>
    public float clock { get; set; }
    public PerspectiveCamera camera => cam;

    /// <summary>
    /// The board's turn is two pivots: the inner one spins the board about its own upright, the outer one holds it.
    /// Play drags turn the outer pivot about the screen's axes; authoring drags spin the inner pivot about its upright
    /// and tip the outer one about its own cross axis, so the grid never rolls while a designer works on it.
    /// </summary>
    Quaternion boardRot = Quaternion.Identity, spinRot = Quaternion.Identity;

    public void ResetView() { boardRot = Quaternion.Identity; spinRot = Quaternion.Identity; meshes.Clear(); }

    /// <summary>The board's whole turn, inner pivot first.</summary>
    public Quaternion rotation => Quaternion.Concatenate(spinRot, boardRot);

    /// <summary>Turns the board by a drag of <paramref name="delta"/> screen pixels (the screen's width is half a turn).</summary>
    public void OnDrag(Vector2 delta, float screenWidth)
    {
        var k = MathF.PI / MathF.Max(1f, screenWidth);
        if (board is { isEditMode: true })
        {
            spinRot = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta.X * k), spinRot));
            boardRot = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -delta.Y * k), boardRot));
            return;
        }
        var turn = Quaternion.CreateFromYawPitchRoll(delta.X * k, -delta.Y * k, 0);
        boardRot = Quaternion.Normalize(Quaternion.Concatenate(boardRot, turn));
    }

    Matrix4x4 BoardToWorld()
    {
        var s = board?.levelSize ?? Cell3.One;
        return Matrix4x4.CreateTranslation(-s.X / 2f, -s.Y / 2f, -s.Z / 2f) * Matrix4x4.CreateFromQuaternion(rotation);
    }

    void FrameCamera(Rect viewport)
    {
        cam.Viewport = viewport;
        var s = board?.levelSize ?? Cell3.One;
        var d = MathF.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z);
        var h = MathF.Min(cam.FieldOfViewX, cam.FieldOfViewY);
        var distance = d * 0.5f / MathF.Tan(h * MathF.PI / 360f) + d * 0.25f;
        var q = Quaternion.CreateFromYawPitchRoll(defaultCamEuler.Y * MathF.PI / 180f, defaultCamEuler.X * MathF.PI / 180f, 0);
        cam.Rotation = q;
        cam.Position = Vector3.Transform(new Vector3(0, 0, distance), q);
    }

    /// <summary>A tap at a window point (pixels, y down) as a ray in board space.</summary>
    public (Vector3 Origin, Vector3 Direction) RayAt(Vector2 window)
    {
        var (o, dir) = cam.ScreenPointToRay(window);
        Matrix4x4.Invert(BoardToWorld(), out var inv);
        return (Vector3.Transform(o, inv), Vector3.Normalize(Vector3.TransformNormal(dir, inv)));
    }

    /// <summary>The window point (pixels, y down) of a cell's centre.</summary>
    public Vector2? CellOnScreen(Cell3 cell) => PointOnScreen(new Vector3(cell.X + 0.5f, cell.Y + 0.5f, cell.Z + 0.5f));

    /// <summary>The window point (pixels, y down) of the middle of a cell's top face, where a tap surely meets a top-layer cell.</summary>
    public Vector2? CellTopOnScreen(Cell3 cell) => PointOnScreen(new Vector3(cell.X + 0.5f, cell.Y + 0.98f, cell.Z + 0.5f));

    Vector2? PointOnScreen(Vector3 board) =>
        cam.WorldToScreen(Vector3.Transform(board, BoardToWorld())) is { } p ? new Vector2(p.X, p.Y) : null;

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (board is not { IsLoaded: true } b) return;
        if (!ctx.MapRect(world, rect, out var window, out _, out _)) return;
        FrameCamera(window);
        var toWorld = BoardToWorld();
        var alpha = ctx.Alpha;
        var t = clock;
        b.ForEachBlock(block =>
        {
            var m = _MeshOf(block);
            var model = Matrix4x4.CreateTranslation(b.ViewPosition(block, t)) * toWorld;
            var glow = b.HighlightCoe(block, t);
            var tint = new Color(1f + 0.25f * glow, 1f + 0.25f * glow, 1f + 0.2f * glow, alpha);
            ctx.List.AddMesh(m.Box, model, cam, tint, UIPalette.Puzzle.Outline.WithAlpha(alpha), Node.InstanceId);
            ctx.List.AddMesh(m.Arrows, model, cam, new Color(1, 1, 1, alpha), default, Node.InstanceId);
        });
        boundsDrawn = null;
        if (b.isEditMode) RecordEditor(ctx, b, toWorld, alpha);
    }

    Mesh? mTile, mSelection, mBounds;
    /// <summary>The last mesh the authoring mode drew for the grid's bounds (null while none is drawn).</summary>
    public Mesh? boundsDrawn { get; private set; }
    Cell3 mSelectionSize;

    /// <summary>The authoring mode: a flat tile on each cell of the edited layer and a glowing box over the selection.</summary>
    void RecordEditor(DrawContext ctx, PuzzleBoard b, Matrix4x4 toWorld, float alpha)
    {
        if (b.layerShown && b.layerInd is { } layer)
        {
            mTile ??= Quad();
            var lift = layer.Node.LocalPosition;
            foreach (var tile in layer.tiles)
            {
                var at = tile.LocalPosition;
                // Tiles lie on the floor of the layer (the indicator stands half a cell up, at the cells' centres).
                var model = Matrix4x4.CreateTranslation(at.X + lift.X - 0.5f, lift.Y - 0.5f + 0.01f, at.Z + lift.Z - 0.5f) * toWorld;
                ctx.List.AddMesh(mTile, model, cam, UIPalette.Puzzle.LayerTile.WithAlpha(UIPalette.Puzzle.LayerTile.A * alpha), default, Node.InstanceId);
            }
        }
        if (b.sizeShown)
        {
            mBounds ??= BoundsFrame();
            // The frame is centred on its origin: scaled to the level's size and set on the grid's centre.
            var model = Matrix4x4.CreateScale(b.sizeIndScale) * Matrix4x4.CreateTranslation(b.sizeIndPosition) * toWorld;
            ctx.List.AddMesh(mBounds, model, cam, new Color(1, 1, 1, alpha), default, Node.InstanceId);
            boundsDrawn = mBounds;
        }
        if (!b.selectionShown) return;
        var sel = b.curData;
        if (mSelection == null || mSelectionSize != sel.size)
        {
            mSelection = builder.Build(sel.size.X, sel.size.Y, sel.size.Z, sel.dir, "selection");
            mSelection.SetColors(Enumerable.Repeat(UIPalette.Puzzle.Selection, mSelection.Vertices.Length).ToArray());
            mSelectionSize = sel.size;
        }
        var grow = Matrix4x4.CreateTranslation(-0.02f, -0.02f, -0.02f) * Matrix4x4.CreateScale(1.04f);
        var selModel = grow * Matrix4x4.CreateTranslation(sel.pos.X, sel.pos.Y, sel.pos.Z) * toWorld;
        ctx.List.AddMesh(mSelection, selModel, cam, new Color(1, 1, 1, alpha), UIPalette.Puzzle.Highlight.WithAlpha(alpha), Node.InstanceId);
    }

    /// <summary>The twelve edges of a unit box centred on the origin, as thin bars (the box is scaled to the grid).</summary>
    static Mesh BoundsFrame()
    {
        const float t = 0.006f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Bar(Vector3 min, Vector3 max)
        {
            int o = verts.Count;
            for (int i = 0; i < 8; i++)
                verts.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            int[] faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
            for (int f = 0; f < 24; f += 4)
            {
                int a = o + faces[f], b = o + faces[f + 1], c = o + faces[f + 2], d = o + faces[f + 3];
                tris.AddRange([a, b, c, a, c, d, a, c, b, a, d, c]);
            }
        }
        const float h = 0.5f;
        foreach (var y in new[] { -h, h })
            foreach (var z in new[] { -h, h })
                Bar(new Vector3(-h, y - t, z - t), new Vector3(h, y + t, z + t));
        foreach (var x in new[] { -h, h })
            foreach (var z in new[] { -h, h })
                Bar(new Vector3(x - t, -h, z - t), new Vector3(x + t, h, z + t));
        foreach (var x in new[] { -h, h })
            foreach (var y in new[] { -h, h })
                Bar(new Vector3(x - t, y - t, -h), new Vector3(x + t, y + t, h));
        var mesh = new Mesh("bounds", verts.ToArray()) { Triangles = tris.ToArray() };
        mesh.SetColors(Enumerable.Repeat(UIPalette.Puzzle.Bounds, verts.Count).ToArray());
        return mesh;
    }

    /// <summary>A unit square on the floor, inset a little so neighbouring tiles show apart.</summary>
    static Mesh Quad()
    {
        const float i = 0.06f;
        var mesh = new Mesh("tile", [new(i, 0, i), new(1 - i, 0, i), new(1 - i, 0, 1 - i), new(i, 0, 1 - i)]) { Triangles = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2] };
        mesh.SetColors(Enumerable.Repeat(UIPalette.Picture, 4).ToArray());
        return mesh;
    }

    (Mesh Box, Mesh Arrows, Cell3 Size, ArrowDir Dir) _MeshOf(BlockData block)
    {
        if (meshes.TryGetValue(block.Id, out var m) && !block.IsDirty && m.Size == block.size && m.Dir == block.dir) return m;
        var box = builder.Build(block.size.X, block.size.Y, block.size.Z, block.dir, $"block{block.Id}");
        var baseColor = block.dir.Axis() switch { 0 => UIPalette.Puzzle.BlockX, 1 => UIPalette.Puzzle.BlockY, _ => UIPalette.Puzzle.BlockZ };
        var colors = new Color[box.Vertices.Length];
        var light = Vector3.Normalize(new Vector3(0.4f, 1f, 0.6f));
        for (var i = 0; i < colors.Length; i++)
        {
            var n = i < builder.Normals.Count ? builder.Normals[i] : Vector3.UnitY;
            // The two faces across z carry inward normals: light them by their outward side.
            var outward = MathF.Abs(n.Z) > 0.5f ? -n : n;
            var shade = 0.62f + 0.38f * MathF.Max(0f, Vector3.Dot(outward, light));
            colors[i] = new Color(baseColor.R * shade, baseColor.G * shade, baseColor.B * shade, 1f);
        }
        box.SetColors(colors);
        block.Validate();
        m = (box, ArrowMesh(block.size, block.dir), block.size, block.dir);
        meshes[block.Id] = m;
        return m;
    }

    /// <summary>One arrow per cell on each of the four faces along the arrow, a hair outside the box.</summary>
    static Mesh ArrowMesh(Cell3 size, ArrowDir dir)
    {
        const float lift = 0.004f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var along = dir.Axis();
        var flip = dir.Sign() < 0;
        // Shaft (two triangles) and head, in cell units: u along the arrow, v across it.
        Vector2[] shape = [new(0.18f, 0.42f), new(0.56f, 0.42f), new(0.56f, 0.58f), new(0.18f, 0.58f), new(0.52f, 0.24f), new(0.84f, 0.5f), new(0.52f, 0.76f)];
        int[] shapeTris = [0, 1, 2, 0, 2, 3, 4, 5, 6];
        for (var faceAxis = 0; faceAxis < 3; faceAxis++)
        {
            if (faceAxis == along) continue;
            var across = 3 - along - faceAxis;
            foreach (var side in new[] { -lift, size[faceAxis] + lift })
                for (var k = 0; k < size[along]; k++)
                    for (var j = 0; j < size[across]; j++)
                    {
                        var first = verts.Count;
                        foreach (var p in shape)
                        {
                            var u = flip ? 1f - p.X : p.X;
                            var v = new float[3];
                            v[faceAxis] = side;
                            v[along] = k + u;
                            v[across] = j + p.Y;
                            verts.Add(new Vector3(v[0], v[1], v[2]));
                        }
                        foreach (var i in shapeTris) tris.Add(first + i);
                    }
        }
        var mesh = new Mesh("arrows", [.. verts]) { Triangles = [.. tris] };
        mesh.SetColors(Enumerable.Repeat(UIPalette.Puzzle.Arrow, verts.Count).ToArray());
        return mesh;
    }
}
