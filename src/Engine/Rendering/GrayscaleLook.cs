using System.Runtime.CompilerServices;

namespace Solvane.Engine.Rendering;

/// <summary>
/// The grey look of UI pictures: a material whose <see cref="Property"/> is above 0 draws its graphic's texture as
/// a grey copy (luminance, alpha kept), which the graphic's colour then tints as usual. The grey copy is made once
/// per texture and made again when the texture's pixels change.
/// </summary>
public static class GrayscaleLook
{
    public const string Property = "_Grayscale";

    private sealed class Entry
    {
        public int Version;
        public Texture? Gray;
    }

    private static readonly ConditionalWeakTable<Texture, Entry> s_cache = new();

    /// <summary>A material with the grey look switched on.</summary>
    public static Material Create(string name)
    {
        var m = new Material(name, Property);
        m.SetFloat(Property, 1f);
        return m;
    }

    public static bool IsGray(Material? material) => material != null && material.GetFloat(Property) > 0f;

    /// <summary>The texture <paramref name="material"/> makes of <paramref name="texture"/>: its grey copy under the grey look, else itself.</summary>
    public static Texture? Apply(Material? material, Texture? texture)
    {
        if (texture == null || texture.IsDisposed || !IsGray(material)) return texture;
        var e = s_cache.GetOrCreateValue(texture);
        if (e.Gray == null || e.Version != texture.Version)
        {
            e.Gray?.Dispose();
            e.Gray = Gray(texture);
            e.Version = texture.Version;
        }
        return e.Gray;
    }

    private static Texture Gray(Texture source)
    {
        var src = source.Pixels;
        var px = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            byte l = (byte)Math.Clamp((int)MathF.Round(0.299f * src[i] + 0.587f * src[i + 1] + 0.114f * src[i + 2]), 0, 255);
            px[i] = px[i + 1] = px[i + 2] = l;
            px[i + 3] = src[i + 3];
        }
        return new Texture(source.Name + " (gray)", source.Width, source.Height, px);
    }
}
