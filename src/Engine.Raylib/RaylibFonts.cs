using Raylib_cs;
using Solvane.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using EngineFont = Solvane.Engine.Rendering.Font;
using RlFont = Raylib_cs.Font;

namespace Solvane.Engine.Raylib;

/// <summary>
/// Loads each engine font once as a raylib atlas and measures text exactly as it is drawn, so the
/// engine's wrapping and alignment match the pixels on screen.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    /// <summary>
    /// Atlas size: text is drawn scaled from this, so it stays crisp up to about this size. Smaller text samples
    /// the atlas's mipmaps (trilinear), so thin strokes such as the bar of "$" survive at a fifth of this size.
    /// </summary>
    public const int AtlasSize = 64;

    private readonly Dictionary<EngineFont, RlFont> _fonts = new();
    private readonly string? _defaultFontFile;
    private readonly int[] _codepoints;

    public RaylibFonts(string? defaultFontFile)
    {
        _defaultFontFile = defaultFontFile is not null && File.Exists(defaultFontFile) ? defaultFontFile : null;
        // Latin, Latin-1, Latin Extended-A/B, general punctuation and a few symbols the game shows.
        var cps = new List<int>();
        for (int c = 32; c < 0x250; c++) if (c < 0x7F || c >= 0xA0) cps.Add(c);
        for (int c = 0x2010; c < 0x2050; c++) cps.Add(c);
        cps.AddRange([0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x00D7, 0x221E]);
        _codepoints = cps.Distinct().ToArray();
    }

    public RlFont Get(EngineFont? font)
    {
        font ??= EngineFont.Default;
        if (_fonts.TryGetValue(font, out var f)) return f;
        string? file = font.FilePath is not null && File.Exists(font.FilePath) ? font.FilePath : _defaultFontFile;
        if (file is null)
        {
            f = RL.GetFontDefault();
        }
        else
        {
            using var name = file.ToUtf8Buffer();
            fixed (int* cps = _codepoints)
            {
                f = RL.LoadFontEx(name.AsPointer(), AtlasSize, cps, _codepoints.Length);
            }
            // Drawn at 13 px from a 64 px atlas, plain bilinear sampling skips whole strokes; the mipmap chain
            // averages them instead.
            RL.GenTextureMipmaps(ref f.Texture);
            RL.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }
        _fonts[font] = f;
        return f;
    }

    public float MeasureWidth(EngineFont font, ReadOnlySpan<char> text, float fontSize)
    {
        RlFont f = Get(font);
        if (f.BaseSize == 0 || text.IsEmpty) return 0f;
        float scale = fontSize / f.BaseSize;
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            int g = RL.GetGlyphIndex(f, cp);
            GlyphInfo info = f.Glyphs[g];
            width += info.AdvanceX != 0 ? info.AdvanceX : f.Recs[g].Width + info.OffsetX;
        }
        return width * scale;
    }

    public float LineHeight(EngineFont font, float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
