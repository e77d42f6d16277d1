/*
 * Lays child image nodes over the node's rect, anchored by fractions so that they stretch with it.
 * SetTilling destroys the old tiles and builds new ones from the sprite the Image holds at that
 * moment, so the sprite must be set first and a later change shows only after another call.
 */
using System.Collections;
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Repeats an image's picture <see cref="tilling"/> times across and up, by laying tiles over the rect.</summary>
public sealed class UITilling : Component, IRequiresRectTransform
{
    public Vector2 tilling { get; private set; } = Vector2.One;
    List<Node> mTiles = new();
    /// <summary>
    /// A copy gets its own list; sharing one would let its rebuild destroy the source's tiles.
    /// </summary>
    protected override void OnCopied(CopyContext context) => mTiles = new();
    Color? mColor;
    public float x => tilling.X;
    public float y => tilling.Y;
    public int tileCount => mTiles.Count;

    public void SetTilling(Vector2 t)
    {
        tilling = t;
        Rebuild();
    }

    void Rebuild()
    {
        foreach (var n in mTiles) n.Destroy();
        mTiles.Clear();
        var src = Node.GetComponent<Image>();
        // The old tiles are already gone here, so a missing sprite or a non-positive count leaves
        // none.
        if (src?.Sprite == null || tilling.X <= 0 || tilling.Y <= 0) return;
        var sprite = src.Sprite;
        int nx = (int)MathF.Ceiling(tilling.X), ny = (int)MathF.Ceiling(tilling.Y);
        float fx = 1f / tilling.X, fy = 1f / tilling.Y;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                // The last column and row show the part of the picture that fits.
                float w = MathF.Min(1f, tilling.X - i), h = MathF.Min(1f, tilling.Y - j);
                var tile = Node.CreateUI($"Tile{i}_{j}", Node);
                var rt = tile.RectTransform!;
                // With 2.5 across there are 3 columns and fx is 0.4; the last has w = 0.5 and
                // spans 0.8 to 1.
                rt.AnchorMin = new Vector2(i * fx, j * fy);
                rt.AnchorMax = new Vector2((i + w) * fx, (j + h) * fy);
                rt.SizeDelta = Vector2.Zero;
                var img = tile.AddComponent<Image>();
                var r = sprite.Region;
                // A cut tile keeps the left and lower part: region rows run downwards, so h = 0.25
                // skips the top three quarters.
                img.Sprite = w >= 1f && h >= 1f ? sprite : new Sprite(sprite.Name, sprite.Texture, new Rect(r.X, r.Y + r.Height * (1 - h), r.Width * w, r.Height * h));
                // Remembered once, before the image is made transparent below; later rebuilds
                // would otherwise read zero alpha.
                img.Color = mColor ??= src.Color;
                img.RaycastTarget = false;
                mTiles.Add(tile);
            }
        // The image itself stays as the rect; the tiles draw its picture.
        src.Color = new Color(src.Color.R, src.Color.G, src.Color.B, 0f);
    }
}
