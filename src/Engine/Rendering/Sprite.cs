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
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Region { get; }

    /// <summary>Size in pixels, the image's native size.</summary>
    public System.Numerics.Vector2 Size => Region.Size;

    /// <summary><see cref="Region"/> as texture coordinates 0..1 (origin top-left).</summary>
    public Rect Uv => new(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);

    /// <summary>Generated stand-in art, not a real file.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>True once the texture was disposed: the sprite is gone.</summary>
    public bool IsDestroyed => Texture.IsDisposed;

    public override string ToString() => $"Sprite '{Name}' {Region} of {Texture}";
}
