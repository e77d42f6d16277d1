using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A textured line from its object to <see cref="Target"/> whose texture scrolls along it: the line's picture is
/// <see cref="Material"/>'s "_MainTex", repeated <see cref="Tile"/> times, moving <see cref="TextureOffsetSpeed"/>
/// texture lengths a second of scaled game time. The material keeps the scale and offset under "_MainTex_ST"
/// (scale x, y, offset x, y). The object needs a <see cref="LineRenderer"/>; one is added when missing.
/// </summary>
public sealed class TextureLine : Component, IRequiresRectTransform
{
    public const string MainTex = "_MainTex";
    public const string MainTexST = "_MainTex_ST";

    public Node? Target { get; set; }
    public float TextureOffsetSpeed { get; set; } = 2f;
    public float Tile { get; set; } = 1f;
    public float Width { get; set; } = 1f;
    public Material? Material { get; set; }

    LineRenderer? mLineRenderer;
    Vector2 mOffset;

    public LineRenderer? Line => mLineRenderer;
    public Vector2 Offset => mOffset;

    protected override void Start()
    {
        mLineRenderer ??= Node.GetComponent<LineRenderer>() ?? Node.AddComponent<LineRenderer>();
        Refresh();
    }

    /// <summary>Gives the line the material, the tiling and the width again (after any of them changed).</summary>
    public void Refresh()
    {
        if (mLineRenderer is null) return;
        mLineRenderer.Material = Material;
        mLineRenderer.Texture = Material?.GetTexture(MainTex);
        mLineRenderer.TextureScale = new Vector2(Tile, 1f);
        mLineRenderer.StartWidth = mLineRenderer.EndWidth = Width;
        Material?.SetVector(MainTexST, new Vector4(Tile, 1f, mOffset.X, mOffset.Y));
    }

    protected override void Update()
    {
        if (mLineRenderer is null) return;
        if (Target is { IsDestroyed: false } target)
        {
            mLineRenderer.Enabled = true;
            mLineRenderer.SetPositions(Node.Position, target.Position);
        }
        else
        {
            // A line to nothing: nothing to draw until a target is set.
            mLineRenderer.Enabled = false;
        }
        mOffset.X += TextureOffsetSpeed * Time.DeltaTime;
        mLineRenderer.TextureOffset = mOffset;
        Material?.SetVector(MainTexST, new Vector4(Tile, 1f, mOffset.X, mOffset.Y));
    }
}
