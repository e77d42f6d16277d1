using Raylib_cs;
using Solvane.Engine.Rendering;
using EngineFont = Solvane.Engine.Rendering.Font;
using RL = Raylib_cs.Raylib;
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

    /// <summary>The space raylib leaves around each glyph in a TrueType atlas (its own loader's padding).</summary>
    private const int AtlasGlyphPadding = 4;

    /// <summary>The glyph raylib draws for a character the font has no glyph for.</summary>
    private const int FallbackCodepoint = '?';

    private readonly Dictionary<EngineFont, RlFont> _fonts = new();
    private readonly Dictionary<EngineFont, Dictionary<int, int>> _glyphIndex = new();
    private readonly string? _defaultFontFile;
    private Rasterizing? _early;

    /// <summary>Latin, Latin-1, Latin Extended-A/B, general punctuation and a few symbols the game shows.</summary>
    private static readonly int[] s_codepoints = BuildCodepoints();

    public RaylibFonts(string? defaultFontFile, Rasterizing? early = null)
    {
        _defaultFontFile = defaultFontFile is not null && File.Exists(defaultFontFile) ? defaultFontFile : null;
        _early = early;
    }

    private static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 0x250; c++) if (c < 0x7F || c >= 0xA0) cps.Add(c);
        for (int c = 0x2010; c < 0x2050; c++) cps.Add(c);
        cps.AddRange([0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x00D7, 0x221E]);
        return cps.Distinct().ToArray();
    }

    /// <summary>
    /// Begins rasterising <paramref name="file"/>'s glyphs on a worker thread, the slow part of loading a font: it
    /// needs no drawing context, so it runs while the window opens and the game starts. Only the atlas's upload waits
    /// for the first text drawn in that font. None when the file does not exist.
    /// </summary>
    public static Rasterizing? BeginRasterizing(string? file) =>
        file is not null && File.Exists(file) ? new Rasterizing(file) : null;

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
            var raster = _early is { } early && early.File == Path.GetFullPath(file) ? early : new Rasterizing(file, now: true);
            if (ReferenceEquals(raster, _early)) _early = null;
            f = raster.Upload();
        }
        _fonts[font] = f;
        _glyphIndex[font] = IndexGlyphs(f);
        return f;
    }

    /// <summary>
    /// Each codepoint's glyph in the font, as raylib finds it (the first glyph of that codepoint, else the fallback
    /// glyph), kept here so that measuring a character is a lookup instead of a walk over every glyph.
    /// </summary>
    private static Dictionary<int, int> IndexGlyphs(RlFont f)
    {
        var index = new Dictionary<int, int>(f.GlyphCount);
        for (int i = 0; i < f.GlyphCount; i++) index.TryAdd(f.Glyphs[i].Value, i);
        return index;
    }

    private static int GlyphOf(RlFont f, Dictionary<int, int> index, int codepoint)
    {
        if (index.TryGetValue(codepoint, out int g)) return g;
        return index.TryGetValue(FallbackCodepoint, out g) ? g : 0;
    }

    public float MeasureWidth(EngineFont font, ReadOnlySpan<char> text, float fontSize)
    {
        RlFont f = Get(font);
        if (f.BaseSize == 0 || text.IsEmpty) return 0f;
        var index = _glyphIndex[font ?? EngineFont.Default];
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
            int g = GlyphOf(f, index, cp);
            GlyphInfo info = f.Glyphs[g];
            width += info.AdvanceX != 0 ? info.AdvanceX : f.Recs[g].Width + info.OffsetX;
        }
        return width * scale;
    }

    public float LineHeight(EngineFont font, float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        _early?.Dispose();
        _early = null;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
        _fonts.Clear();
        _glyphIndex.Clear();
    }

    /// <summary>
    /// A font file's glyphs and their atlas image, made off the drawing thread (raylib's own TrueType loading, without
    /// its upload); <see cref="Upload"/> makes the font on the drawing thread.
    /// </summary>
    public sealed class Rasterizing : IDisposable
    {
        private readonly Task<Raster> _work;
        private bool _taken;

        internal Rasterizing(string file, bool now = false)
        {
            File = Path.GetFullPath(file);
            _work = now ? Task.FromResult(Rasterize(File)) : Task.Factory.StartNew(() => Rasterize(File), TaskCreationOptions.LongRunning);
        }

        /// <summary>The font file, as a full path.</summary>
        public string File { get; }

        private readonly struct Raster(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
        {
            public GlyphInfo* Glyphs { get; } = glyphs;
            public Rectangle* Recs { get; } = recs;
            public int Count { get; } = count;
            public Image Atlas { get; } = atlas;
        }

        private static Raster Rasterize(string file)
        {
            byte[] data = System.IO.File.ReadAllBytes(file);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = s_codepoints)
                glyphs = RL.LoadFontData(bytes, data.Length, AtlasSize, cps, s_codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            Image atlas = RL.GenImageFontAtlas(glyphs, &recs, s_codepoints.Length, AtlasSize, AtlasGlyphPadding, 0);
            // Text is drawn from the atlas; each glyph's own image is not needed once it is packed.
            for (int i = 0; i < s_codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // Drawn at 13 px from a 64 px atlas, plain bilinear sampling skips whole strokes; the mipmap chain
            // averages them instead. It is made here, with the atlas: the drawing context would make it on the frame
            // that first shows text, and in a software renderer that is the longest step of the font's loading.
            RL.ImageMipmaps(&atlas);
            return new Raster(glyphs, recs, s_codepoints.Length, atlas);
        }

        /// <summary>The font, its atlas uploaded; raylib's built-in font where the file could not be read as a font.</summary>
        public RlFont Upload()
        {
            _taken = true;
            Raster r;
            try { r = _work.GetAwaiter().GetResult(); }
            catch (IOException) { r = default; }
            catch (UnauthorizedAccessException) { r = default; }
            if (r.Glyphs == null) return RL.GetFontDefault();
            var f = new RlFont
            {
                BaseSize = AtlasSize,
                GlyphCount = r.Count,
                GlyphPadding = AtlasGlyphPadding,
                Glyphs = r.Glyphs,
                Recs = r.Recs,
                Texture = RL.LoadTextureFromImage(r.Atlas),
            };
            RL.UnloadImage(r.Atlas);
            RL.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return f;
        }

        /// <summary>Frees what was made and never uploaded.</summary>
        public void Dispose()
        {
            if (_taken) return;
            _taken = true;
            Raster r;
            try { r = _work.GetAwaiter().GetResult(); }
            catch (IOException) { return; }
            catch (UnauthorizedAccessException) { return; }
            if (r.Glyphs == null) return;
            RL.UnloadImage(r.Atlas);
            RL.UnloadFontData(r.Glyphs, r.Count);
            RL.MemFree(r.Recs);
        }
    }
}
