using System.Numerics;

namespace Solvane.Engine.Rendering;

public enum DrawCommandKind : byte
{
    /// <summary>Fill <see cref="DrawCommand.Rect"/> with <see cref="DrawCommand.Color"/> (rotated, see <see cref="DrawCommand.Rotation"/>).</summary>
    FilledRect,

    /// <summary>Draw the <see cref="DrawCommand.Uv"/> part of <see cref="DrawCommand.Texture"/> into <see cref="DrawCommand.Rect"/>, tinted by <see cref="DrawCommand.Color"/>.</summary>
    TexturedQuad,

    /// <summary>
    /// One laid-out line of text: draw <see cref="DrawCommand.Text"/> with its top-left corner at
    /// <see cref="DrawCommand.Rect"/>'s position, at <see cref="DrawCommand.FontSize"/> pixels, in <see cref="DrawCommand.Color"/>.
    /// The engine has already wrapped and aligned it (Rect is the measured line box); the alignment and
    /// the wrap box are carried only for information.
    /// </summary>
    Text,

    /// <summary>
    /// A textured triangle <see cref="DrawCommand.P0"/>..<see cref="DrawCommand.P2"/> with texture coordinates
    /// <see cref="DrawCommand.Uv0"/>..<see cref="DrawCommand.Uv2"/> (Texture may be null: solid colour), counter-clockwise
    /// as seen on screen. Used for radial fills.
    /// </summary>
    Triangle,

    /// <summary>
    /// A 3D mesh: <see cref="DrawCommand.Mesh"/>'s triangles placed by <see cref="DrawCommand.Transform"/> (model to world)
    /// and seen through <see cref="DrawCommand.Camera"/>, drawn with a depth test against the other meshes of the frame,
    /// vertex colours tinted by <see cref="DrawCommand.Color"/>; then, when <see cref="DrawCommand.OutlineColor"/> is not
    /// transparent, the mesh's outline edges in that colour over its faces. <see cref="DrawCommand.Rect"/> is the viewport.
    /// </summary>
    Mesh,

    /// <summary>Clip everything that follows to <see cref="DrawCommand.Rect"/> (already intersected with the enclosing clip).</summary>
    PushClip,

    /// <summary>
    /// Leave the innermost clip. If <see cref="DrawCommand.HasClip"/> is true, clipping continues with
    /// <see cref="DrawCommand.Rect"/> (the enclosing clip); otherwise clipping ends.
    /// </summary>
    PopClip,
}

/// <summary>
/// One draw call, in window pixels (origin top-left, y down) after canvas scaling.
/// Rotation: when <see cref="Rotation"/> is not 0, the quad is <see cref="Rect"/> rotated by
/// <see cref="Rotation"/> degrees clockwise (as seen on screen) around <see cref="Pivot"/>.
/// With raylib: DrawTexturePro(tex, src, new(Pivot.X, Pivot.Y, Rect.Width, Rect.Height), Pivot - Rect.Position, Rotation, tint).
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Destination (or clip) rectangle in window pixels, before rotation.</summary>
    public Rect Rect;
    /// <summary>
    /// Texture coordinates 0..1, origin at the texture's top-left. A negative Width (Height) means the region
    /// X..X+|Width| is drawn mirrored horizontally (vertically), as raylib does with a negative source size.
    /// </summary>
    public Rect Uv;
    public Color Color;
    public Texture? Texture;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    /// <summary>For text: the wrap/alignment box the line was laid out in.</summary>
    public Rect TextBox;
    /// <summary>Degrees, clockwise on screen, about <see cref="Pivot"/>.</summary>
    public float Rotation;
    public Vector2 Pivot;
    /// <summary>For <see cref="DrawCommandKind.PopClip"/>: whether an enclosing clip is still active.</summary>
    public bool HasClip;
    public Vector2 P0, P1, P2;
    public Vector2 Uv0, Uv1, Uv2;
    /// <summary>For <see cref="DrawCommandKind.Mesh"/>: the mesh, its model-to-world matrix, the camera and the outline colour.</summary>
    public Mesh? Mesh;
    public Matrix4x4 Transform;
    public PerspectiveCamera? Camera;
    public Color OutlineColor;
    /// <summary>Instance id of the node whose widget recorded the command (0 for none).</summary>
    public int NodeId;

    public override readonly string ToString() => Kind switch
    {
        DrawCommandKind.Text => $"Text '{Text}' at {Rect} size {FontSize}",
        DrawCommandKind.TexturedQuad => $"Quad {Texture?.Name} at {Rect} tint {Color}",
        DrawCommandKind.Mesh => $"Mesh {Mesh?.Name} ({Mesh?.Triangles.Length / 3} triangles) in {Rect}",
        DrawCommandKind.PopClip => HasClip ? $"PopClip -> {Rect}" : "PopClip",
        _ => $"{Kind} at {Rect} {Color}",
    };
}
