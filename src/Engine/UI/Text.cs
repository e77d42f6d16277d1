using System.Numerics;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.UI;

/// <summary>
/// A text in its rect: font, size (canvas units), colour, alignment, and word wrap inside the rect's width.
/// Lines are laid out with the engine's <see cref="IFontMetrics"/> in window pixels and cached until the text,
/// size, font or box changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;
    private List<(string Line, float Width)> _lines = new();
    private string? _laidText;
    private float _laidSize, _laidWidth;
    private bool _laidWrap;
    private Font? _laidFont;
    private IFontMetrics? _laidMetrics;

    public Text() => RaycastTarget = false;

    /// <summary>A copy lays out its own lines: a shared cache would show one copy's text in all of them.</summary>
    protected override void OnCopied(Scene.CopyContext context)
    {
        _lines = new();
        _laidText = null;
        _fitText = null;
    }

    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    public Font Font { get; set; } = Font.Default;
    public float FontSize { get; set; } = 24f;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get; set; } = true;

    /// <summary>Each line is crossed out by a bar of the text's colour at its middle (a price that no longer holds).</summary>
    public bool Strikethrough { get; set; }

    /// <summary>
    /// When above 0, a text wider than its box is drawn smaller, down to this size, so that it stands on one line
    /// (a caption under an icon); below it the text wraps as usual.
    /// </summary>
    public float MinFontSize { get; set; }

    /// <summary>
    /// With <see cref="MinFontSize"/>: a text too wide for one line is first broken at its spaces onto up to this many
    /// lines, as large as they fit the box (its height too) with no word split; only a text that fits so on no line
    /// count at or above <see cref="MinFontSize"/> is drawn smaller on one line.
    /// </summary>
    public int MaxLines { get; set; } = 1;

    /// <summary>Lines of the last layout (for tests and fitting).</summary>
    public int LineCount => _lines.Count;

    /// <summary>The letters' size and the lines' total height as last drawn, in window pixels (0 before the text was drawn).</summary>
    public float DrawnFontSize { get; private set; }
    public float DrawnHeight { get; private set; }

    /// <summary>The widest line as last drawn, in window pixels (0 before the text was drawn).</summary>
    public float DrawnWidth
    {
        get
        {
            float w = 0f;
            foreach (var (_, width) in _lines) w = MathF.Max(w, width);
            return w;
        }
    }

    protected internal override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var color = Color.WithAlpha(Color.A * ctx.Alpha);
        if (_value.Length == 0 || color.A <= 0f) return;
        if (!ctx.MapRect(world, rect, out var box, out _, out _)) return;
        // Scale from canvas units to window pixels along y.
        float scale = box.Height / MathF.Max(rect.Height, 1e-6f);
        float px = FontSize * scale;
        if (px <= 0f) return;
        if (MinFontSize > 0f && MinFontSize < FontSize && !_value.Contains('\n'))
            px = FitSize(ctx.Metrics, px, MinFontSize * scale, box.Width, box.Height);
        Layout(ctx.Metrics, px, box.Width);
        float lineH = ctx.Metrics.LineHeight(Font, px);
        float total = lineH * _lines.Count;
        DrawnFontSize = px;
        DrawnHeight = total;
        float y = box.Y + (box.Height - total) * Alignment.Vertical();
        float hx = Alignment.Horizontal();
        if (_lines.Count == 1 && GlyphModifier() is { } modifier)
        {
            var (line, w) = _lines[0];
            RecordGlyphs(ctx, world, rect, modifier, line, box.X + (box.Width - w) * hx, y, px, lineH, scale, color);
            return;
        }
        // Shadows first, under the letters; distances are canvas units, window y runs down.
        for (int c = 0; c < Node.ComponentCount; c++)
        {
            if (Node.ComponentList[c] is not TextShadow shadow) continue;
            shadow.DrawnReach = 0f;
            if (!shadow.IsActiveAndEnabled) continue;
            var sc = shadow.EffectColor.WithAlpha(shadow.EffectColor.A * ctx.Alpha);
            if (sc.A <= 0f) continue;
            var d = new Vector2(shadow.EffectDistance.X, -shadow.EffectDistance.Y) * scale;
            if (shadow.FollowsLetters && FontSize > 0f)
            {
                d *= px / (FontSize * scale);
                if (d.Length() > 0f && MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) < 1f) d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            }
            shadow.DrawnReach = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            int copies = shadow.Outline ? 4 : 1;
            for (int k = 0; k < copies; k++)
            {
                var o = k switch { 1 => new Vector2(-d.X, d.Y), 2 => new Vector2(d.X, -d.Y), 3 => -d, _ => d };
                for (int i = 0; i < _lines.Count; i++)
                {
                    var (line, w) = _lines[i];
                    var r = new Rect(box.X + (box.Width - w) * hx + o.X, y + i * lineH + o.Y, w, lineH);
                    ctx.List.AddText(line, r, Font, px, sc, Alignment, Wrap, box, Node.InstanceId);
                }
            }
        }
        for (int i = 0; i < _lines.Count; i++)
        {
            var (line, w) = _lines[i];
            var lineRect = new Rect(box.X + (box.Width - w) * hx, y + i * lineH, w, lineH);
            ctx.List.AddText(line, lineRect, Font, px, color, Alignment, Wrap, box, Node.InstanceId);
            if (Strikethrough && w > 0f)
            {
                // A little wider than the letters, and never thinner than a pixel.
                float bar = MathF.Max(1f, MathF.Round(px * 0.08f)), over = px * 0.1f;
                ctx.List.AddFilledRect(new Rect(lineRect.X - over, lineRect.Y + (lineH - bar) * 0.5f, w + 2 * over, bar), color, Node.InstanceId);
            }
        }
    }

    private ITextGlyphModifier? GlyphModifier()
    {
        for (int c = 0; c < Node.ComponentCount; c++)
            if (Node.ComponentList[c] is ITextGlyphModifier { ModifiesText: true } m && Node.ComponentList[c].IsActiveAndEnabled) return m;
        return null;
    }

    private Vector3[] _glyphVerts = Array.Empty<Vector3>();
    private string[] _glyphChars = Array.Empty<string>();
    private string? _glyphLine;

    /// <summary>One letter per command: quads laid out in local space, reshaped, then drawn turned with their top edge.</summary>
    private void RecordGlyphs(DrawContext ctx, in Matrix4x4 world, Rect rect, ITextGlyphModifier modifier,
        string line, float left, float top, float px, float lineH, float scale, Color color)
    {
        int n = line.Length;
        if (n == 0) return;
        if (!ReferenceEquals(_glyphLine, line))
        {
            _glyphLine = line;
            _glyphChars = new string[n];
            for (int i = 0; i < n; i++) _glyphChars[i] = line[i].ToString();
        }
        if (_glyphVerts.Length < 4 * n) _glyphVerts = new Vector3[4 * n];
        var verts = _glyphVerts.AsSpan(0, 4 * n);
        // Window pixels back to local units: x from the rect's left, y down from its top.
        var origin = ctx.ToWindow(world, new Vector2(rect.XMin, rect.YMax));
        float x0 = (left - origin.X) / scale + rect.XMin;
        float yTop = rect.YMax - (top - origin.Y) / scale, yBottom = yTop - lineH / scale;
        float before = 0f;
        for (int i = 0; i < n; i++)
        {
            float after = ctx.Metrics.MeasureWidth(Font, line.AsSpan(0, i + 1), px) / scale;
            float a = x0 + before, b = x0 + after;
            verts[4 * i] = new Vector3(a, yBottom, 0);
            verts[4 * i + 1] = new Vector3(a, yTop, 0);
            verts[4 * i + 2] = new Vector3(b, yTop, 0);
            verts[4 * i + 3] = new Vector3(b, yBottom, 0);
            before = after;
        }
        modifier.ModifyGlyphs(verts, n, rect, RectTransform.Pivot);
        for (int i = 0; i < n; i++)
        {
            var bl = verts[4 * i]; var tl = verts[4 * i + 1]; var tr = verts[4 * i + 2]; var br = verts[4 * i + 3];
            var centre = new Vector2(bl.X + tl.X + tr.X + br.X, bl.Y + tl.Y + tr.Y + br.Y) * 0.25f;
            var c = ctx.ToWindow(world, centre);
            var edge = ctx.ToWindow(world, new Vector2(tr.X, tr.Y)) - ctx.ToWindow(world, new Vector2(tl.X, tl.Y));
            float w = edge.Length();
            ref var cmd = ref ctx.List.Add(DrawCommandKind.Text);
            cmd.Text = _glyphChars[i];
            cmd.Rect = new Rect(c.X - w * 0.5f, c.Y - lineH * 0.5f, w, lineH);
            cmd.Font = Font;
            cmd.FontSize = px;
            cmd.Color = color;
            cmd.Alignment = TextAlignment.MiddleCenter;
            cmd.TextBox = cmd.Rect;
            cmd.Rotation = MathF.Atan2(edge.Y, edge.X) * (180f / MathF.PI);
            cmd.Pivot = c;
            cmd.NodeId = Node.InstanceId;
        }
    }

    private string? _fitText;
    private float _fitFrom, _fitWidth, _fitHeight, _fitSize;
    private int _fitLines;
    private Font? _fitFont;
    private IFontMetrics? _fitMetrics;
    private readonly List<(string Line, float Width)> _fitTry = new();

    /// <summary>The size the text is drawn at so that it fits the box (see <see cref="MinFontSize"/>, <see cref="MaxLines"/>).</summary>
    private float FitSize(IFontMetrics metrics, float px, float min, float width, float height)
    {
        if (ReferenceEquals(_fitText, _value) && _fitFrom == px && _fitWidth == width && _fitHeight == height && _fitLines == MaxLines
            && ReferenceEquals(_fitFont, Font) && ReferenceEquals(_fitMetrics, metrics)) return _fitSize;
        _fitText = _value; _fitFrom = px; _fitWidth = width; _fitHeight = height; _fitLines = MaxLines; _fitFont = Font; _fitMetrics = metrics;
        float one = metrics.MeasureWidth(Font, _value, px);
        _fitSize = one <= width ? px : MathF.Max(min, px * width / one * 0.98f);
        if (one > width && MaxLines > 1 && _value.Contains(' '))
            for (float size = px; size >= min; size *= 0.96f)
                if (FitsOnLines(metrics, size, width, height))
                {
                    // Broken at its spaces it is drawn larger than on one line.
                    if (size > _fitSize) _fitSize = size;
                    break;
                }
        return _fitSize;
    }

    private bool FitsOnLines(IFontMetrics metrics, float size, float width, float height)
    {
        foreach (var word in _value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (metrics.MeasureWidth(Font, word, size) > width) return false;
        _fitTry.Clear();
        TextLayout.Break(_value, Font, size, width, metrics, _fitTry);
        return _fitTry.Count <= MaxLines && _fitTry.Count * metrics.LineHeight(Font, size) <= height + 0.5f;
    }

    private void Layout(IFontMetrics metrics, float px, float width)
    {
        if (ReferenceEquals(_laidText, _value) && _laidSize == px && _laidWidth == width && _laidWrap == Wrap
            && ReferenceEquals(_laidFont, Font) && ReferenceEquals(_laidMetrics, metrics)) return;
        _laidText = _value; _laidSize = px; _laidWidth = width; _laidWrap = Wrap; _laidFont = Font; _laidMetrics = metrics;
        _lines.Clear();
        TextLayout.Break(_value, Font, px, Wrap ? width : float.PositiveInfinity, metrics, _lines);
    }
}

/// <summary>Greedy word wrap: breaks at spaces, splits words longer than a line, honours '\n'.</summary>
public static class TextLayout
{
    public static void Break(string text, Font font, float size, float maxWidth, IFontMetrics metrics, List<(string Line, float Width)> lines)
    {
        var span = text.AsSpan();
        int paraStart = 0;
        while (paraStart <= span.Length)
        {
            int nl = span[paraStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? span.Length : paraStart + nl;
            BreakParagraph(text, paraStart, paraEnd, font, size, maxWidth, metrics, lines);
            if (nl < 0) break;
            paraStart = paraEnd + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, Font font, float size, float maxWidth, IFontMetrics m, List<(string, float)> lines)
    {
        var s = text.AsSpan();
        if (end > start && s[end - 1] == '\r') end--;
        if (start == end) { lines.Add((string.Empty, 0f)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            // Extend word by word while it fits.
            while (i < end)
            {
                int wordEnd = i;
                while (wordEnd < end && s[wordEnd] != ' ') wordEnd++;
                if (m.MeasureWidth(font, s[lineStart..wordEnd], size) <= maxWidth)
                {
                    lastFit = wordEnd;
                    i = wordEnd + 1;
                }
                else break;
            }
            int cut;
            if (lastFit > lineStart) cut = lastFit;
            else
            {
                // A single word wider than the line: split it at the last character that fits (at least one).
                cut = lineStart + 1;
                while (cut < end && s[cut] != ' ' && m.MeasureWidth(font, s[lineStart..(cut + 1)], size) <= maxWidth) cut++;
            }
            var line = s[lineStart..cut].TrimEnd(' ');
            lines.Add((line.ToString(), m.MeasureWidth(font, line, size)));
            lineStart = cut;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }
}
