namespace Solvane.Engine.Rendering;

/// <summary>A region of a texture drawn as an image. <see cref="Region"/> is in texture pixels, origin top-left.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect? region = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Uv = new(Region.X / texture.Width, Region.Y / texture.Height, Region.Width / texture.Width, Region.Height / texture.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Region { get; }

    /// <summary>Size in pixels, the image's native size.</summary>
    public System.Numerics.Vector2 Size => Region.Size;

    /// <summary><see cref="Region"/> as texture coordinates 0..1 (origin top-left).</summary>
    public Rect Uv { get; }

    /// <summary>Generated stand-in art, not a real file.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>True once the texture was disposed: the sprite is gone.</summary>
    public bool IsDestroyed => Texture.IsDisposed;

    /// <summary>
    /// The edges, in texture pixels, that a sliced image keeps at their size: the corners stay, the edges stretch
    /// one way and the middle both ways. Zero (the default) for a sprite that is not cut for slicing.
    /// </summary>
    public SpriteBorder Border { get; init; }

    public override string ToString() => $"Sprite '{Name}' {Region} of {Texture}";
}

/// <summary>The fixed edges of a nine-slice sprite, in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public SpriteBorder(float all) : this(all, all, all, all) { }

    public bool IsZero => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}
