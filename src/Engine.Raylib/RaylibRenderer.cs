using System.Numerics;
using Raylib_cs;
using Solvane.Engine.Rendering;
using EngineColor = Solvane.Engine.Color;
using EngineTexture = Solvane.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Solvane.Engine.Raylib;

/// <summary>Executes an engine draw list with raylib, uploading engine textures on first use and on change.</summary>
public sealed unsafe class RaylibRenderer : IDisposable, IOffscreenRenderer
{
    private readonly RaylibFonts _fonts;
    private readonly Dictionary<int, (Texture2D Gpu, int Version, EngineTexture Source)> _textures = new();
    private readonly List<int> _stale = new();
    private int _framesSinceSweep;

    public RaylibRenderer(RaylibFonts fonts) => _fonts = fonts;

    /// <summary>Where in the window the draw list goes (its origin and size); the rest of the window is bars. Empty: the whole target.</summary>
    public (int X, int Y, int Width, int Height) View { get; set; }

    public void Draw(DrawList list) => Draw(list, View);

    private void Draw(DrawList list, (int X, int Y, int Width, int Height) view)
    {
        bool boxed = view.Width > 0 && (view.X != 0 || view.Y != 0);
        _offset = boxed ? new Vector2(view.X, view.Y) : Vector2.Zero;
        var clip = new Rect(0, 0, view.Width, view.Height);
        _viewClip = boxed ? clip : null;
        if (boxed)
        {
            RL.ClearBackground(RlColor.Black);
            RL.DrawRectangle(view.X, view.Y, view.Width, view.Height, ToRl(list.ClearColor));
            Rlgl.PushMatrix();
            Rlgl.Translatef(view.X, view.Y, 0f);
            BeginScissor(clip);
        }
        else RL.ClearBackground(ToRl(list.ClearColor));
        try { DrawCommands(list); }
        finally
        {
            if (boxed)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
            _offset = Vector2.Zero;
            _viewClip = null;
        }
    }

    private Vector2 _offset;
    private Rect? _viewClip;

    private void DrawCommands(DrawList list)
    {
        ReadOnlySpan<DrawCommand> cmds = list.Commands;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly DrawCommand c = ref cmds[i];
            switch (c.Kind)
            {
                case DrawCommandKind.FilledRect:
                    if (c.Rotation == 0f) RL.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color));
                    else RL.DrawRectanglePro(new RlRect(c.Pivot.X, c.Pivot.Y, c.Rect.Width, c.Rect.Height), c.Pivot - c.Rect.Position, c.Rotation, ToRl(c.Color));
                    break;
                case DrawCommandKind.TexturedQuad when c.Texture is not null:
                {
                    Texture2D tex = Upload(c.Texture);
                    var src = new RlRect(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, c.Uv.Width * tex.Width, c.Uv.Height * tex.Height);
                    var dst = new RlRect(c.Pivot.X, c.Pivot.Y, c.Rect.Width, c.Rect.Height);
                    Vector2 origin = c.Pivot - c.Rect.Position;
                    if (c.Rotation == 0f) { dst = ToRl(c.Rect); origin = Vector2.Zero; }
                    RL.DrawTexturePro(tex, src, dst, origin, c.Rotation, ToRl(c.Color));
                    break;
                }
                case DrawCommandKind.Text when !string.IsNullOrEmpty(c.Text):
                    if (c.Rotation == 0f)
                        RL.DrawTextEx(_fonts.Get(c.Font), c.Text, c.Rect.Position, c.FontSize, 0f, ToRl(c.Color));
                    else
                        RL.DrawTextPro(_fonts.Get(c.Font), c.Text, c.Pivot, c.Pivot - c.Rect.Position, c.Rotation, c.FontSize, 0f, ToRl(c.Color));
                    break;
                case DrawCommandKind.Triangle:
                    DrawTriangle(c);
                    break;
                case DrawCommandKind.Mesh when c.Mesh is { Triangles.Length: > 0 } && c.Camera is not null:
                    DrawMesh(c);
                    break;
                case DrawCommandKind.PushClip:
                    RL.EndScissorMode();
                    BeginScissor(c.Rect);
                    break;
                case DrawCommandKind.PopClip:
                    RL.EndScissorMode();
                    if (c.HasClip) BeginScissor(c.Rect);
                    else if (_viewClip is { } view) BeginScissor(view);
                    break;
            }
        }
        RL.EndScissorMode();
        SweepDisposed();
    }

    private void DrawTriangle(in DrawCommand c)
    {
        RlColor col = ToRl(c.Color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        uint texture = c.Texture is null ? Rlgl.GetTextureIdDefault() : Upload(c.Texture).Id;
        // Begin first: starting a batch in another mode resets its texture to the default one, so a texture set
        // before it would be dropped and the triangle drawn flat.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(c.Uv0.X, c.Uv0.Y); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(c.Uv1.X, c.Uv1.Y); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.TexCoord2f(c.Uv2.X, c.Uv2.Y); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A 3D mesh: its vertices are projected by the command's camera into window pixels with their depth (0 … 1), then
    /// drawn in the 2D projection (which maps z in [−1, 0] onto the depth range) with the depth test on, so meshes of one
    /// frame hide each other correctly and the canvas offset and clips apply as to any other command. The outline pass
    /// draws the mesh's edges a hair nearer than its faces.
    /// </summary>
    private void DrawMesh(in DrawCommand c)
    {
        var mesh = c.Mesh!;
        var vp = c.Transform * c.Camera!.View * c.Camera.Projection;
        var projected = new Vector3[mesh.Vertices.Length];
        var visible = new bool[projected.Length];
        for (int i = 0; i < projected.Length; i++)
        {
            var p = c.Camera.Project(mesh.Vertices[i], vp);
            visible[i] = p is { Z: >= 0f and <= 1f };
            projected[i] = p ?? default;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], d = tris[t + 2];
            if (!visible[a] || !visible[b] || !visible[d]) continue;
            MeshVertex(mesh, projected, a, c.Color, 0f);
            MeshVertex(mesh, projected, b, c.Color, 0f);
            MeshVertex(mesh, projected, d, c.Color, 0f);
        }
        Rlgl.End();
        if (c.OutlineColor.A > 0f && mesh.OutlineEdges.Length > 1)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetLineWidth(2f);
            Rlgl.Begin(DrawMode.Lines);
            var edges = mesh.OutlineEdges;
            RlColor o = ToRl(c.OutlineColor);
            for (int e = 0; e + 1 < edges.Length; e += 2)
            {
                int a = edges[e], b = edges[e + 1];
                if (!visible[a] || !visible[b]) continue;
                Rlgl.Color4ub(o.R, o.G, o.B, o.A);
                Rlgl.Vertex3f(projected[a].X, projected[a].Y, -MathF.Max(0f, projected[a].Z - 0.0005f));
                Rlgl.Vertex3f(projected[b].X, projected[b].Y, -MathF.Max(0f, projected[b].Z - 0.0005f));
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetLineWidth(1f);
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void MeshVertex(Solvane.Engine.Rendering.Mesh mesh, Vector3[] projected, int i, EngineColor tint, float bias)
    {
        var col = mesh.Colors[i];
        var tinted = new EngineColor(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A);
        RlColor rl = ToRl(tinted);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        if (mesh.Uvs.Length == mesh.Vertices.Length) Rlgl.TexCoord2f(mesh.Uvs[i].X, mesh.Uvs[i].Y);
        Rlgl.Vertex3f(projected[i].X, projected[i].Y, -MathF.Max(0f, projected[i].Z - bias));
    }

    /// <summary>Clips to <paramref name="r"/> (the draw list's coordinates, moved into the game's view in the window).</summary>
    private void BeginScissor(Rect r)
    {
        r = new Rect(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    private Texture2D Upload(EngineTexture t)
    {
        if (_textures.TryGetValue(t.Id, out var e))
        {
            if (e.Version == t.Version) return e.Gpu;
            fixed (byte* px = t.Pixels) RL.UpdateTexture(e.Gpu, px);
            _textures[t.Id] = (e.Gpu, t.Version, t);
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (byte* px = t.Pixels)
        {
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Clamped, not repeated: a filtered edge then blends with its own row, not with the opposite one (a portrait's
        // shirt showed as a thin line along its transparent top).
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        _textures[t.Id] = (gpu, t.Version, t);
        return gpu;
    }

    /// <summary>Frees GPU copies of textures the engine has disposed; checked now and then, not every frame.</summary>
    private void SweepDisposed()
    {
        if (++_framesSinceSweep < 120) return;
        _framesSinceSweep = 0;
        foreach (var (id, e) in _textures) if (e.Source.IsDisposed) _stale.Add(id);
        foreach (int id in _stale) { RL.UnloadTexture(_textures[id].Gpu); _textures.Remove(id); }
        _stale.Clear();
    }

    /// <summary>Draws <paramref name="list"/> into a render texture of the target's size and reads it back, top row first.</summary>
    public void Render(DrawList list, EngineTexture target)
    {
        var rt = RL.LoadRenderTexture(target.Width, target.Height);
        try
        {
            RL.BeginTextureMode(rt);
            Draw(list, default);
            RL.EndTextureMode();
            Image img = RL.LoadImageFromTexture(rt.Texture);
            try
            {
                // A render texture's rows come bottom first.
                RL.ImageFlipVertical(ref img);
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                new ReadOnlySpan<byte>(img.Data, target.Pixels.Length).CopyTo(target.Pixels);
            }
            finally { RL.UnloadImage(img); }
        }
        finally { RL.UnloadRenderTexture(rt); }
        target.MarkChanged();
    }

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);
    private static RlRect ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var e in _textures.Values) RL.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}
