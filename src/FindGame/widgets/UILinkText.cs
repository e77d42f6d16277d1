using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A text with links and inline pictures: "&lt;a href=name&gt;shown text&lt;/a&gt;" is drawn in the link colour and
/// reported by name when tapped (on any line it covers); the output text wraps it in "&lt;color=blue&gt;…&lt;/color&gt;",
/// tags that take no room and are not drawn. "&lt;quad name=sprite size=N width=W /&gt;" reserves a
/// square of N units in the line, where a picture is drawn. A percent size is refused (the tag is left out, with an
/// error): its meaning is not defined. The text is laid out by the widget itself, word by word in its box.
/// </summary>
public sealed partial class UILinkText : Graphic, IPointerClickHandler
{
    public sealed class HrefInfo
    {
        /// <summary>First and one-past-last character of the shown text in the output text.</summary>
        public int startIndex, endIndex;
        public string name = "";
        /// <summary>One box per line the link covers, in the text's local space.</summary>
        public readonly List<Rect> boxes = [];
    }

    sealed record Quad(int index, string name, float size);
    sealed record Token(int start, int end, float width, bool space, bool newline, Quad? quad);
    sealed record Piece(int line, float x, Token token);

    [GeneratedRegex("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline)]
    private static partial Regex HrefRegex();
    [GeneratedRegex("<quad name=(.+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) />", RegexOptions.Singleline)]
    private static partial Regex ImageRegex();

    string mText = "";
    string m_OutputText = "";
    readonly List<HrefInfo> m_HrefInfos = [];
    readonly List<Quad> mQuads = [];
    readonly List<Piece> mPieces = [];
    readonly List<Image> m_ImagesPool = [];
    /// <summary>Where the output text holds a colour tag: start and one past its end.</summary>
    readonly List<(int start, int end)> mColourTags = [];
    const string kLinkOpen = "<color=blue>", kLinkClose = "</color>";
    string? mLaidText;
    float mLaidWidth = -1f, mLaidSize;

    public string text { get => mText; set { mText = value ?? ""; mLaidText = null; } }
    public float FontSize { get; set; } = 30f;
    public Font Font { get; set; } = Font.Default;
    public Color LinkColor { get; set; } = FindPalette.Link;
    /// <summary>Loads a picture by name; none: the scenes' shared pictures.</summary>
    public Func<string, Sprite?>? funLoadSprite { get; set; }
    public event Action<string>? onHrefClick;

    public UILinkText() => RaycastTarget = true;

    public string outputText => m_OutputText;
    public IReadOnlyList<HrefInfo> links => m_HrefInfos;
    public IReadOnlyList<Image> images => m_ImagesPool;

    /// <summary>
    /// The text as drawn: each link replaced by its shown text in "&lt;color=blue&gt;…&lt;/color&gt;", pictures left as
    /// their tags (the layout reserves their place; refused ones take none).
    /// </summary>
    public string GetOutputText(string input)
    {
        var sb = new StringBuilder();
        m_HrefInfos.Clear();
        mColourTags.Clear();
        int cursor = 0;
        foreach (Match m in HrefRegex().Matches(input))
        {
            sb.Append(input, cursor, m.Index - cursor);
            var shown = m.Groups[2].Value;
            mColourTags.Add((sb.Length, sb.Length + kLinkOpen.Length));
            sb.Append(kLinkOpen);
            m_HrefInfos.Add(new HrefInfo { startIndex = sb.Length, endIndex = sb.Length + shown.Length, name = m.Groups[1].Value });
            sb.Append(shown);
            mColourTags.Add((sb.Length, sb.Length + kLinkClose.Length));
            sb.Append(kLinkClose);
            cursor = m.Index + m.Length;
        }
        sb.Append(input, cursor, input.Length - cursor);
        return sb.ToString();
    }

    /// <summary>Lays the output text out in lines of the box's width, placing pictures and measuring link boxes.</summary>
    void Layout(float width)
    {
        if (mLaidText == mText && mLaidWidth == width && mLaidSize == FontSize) return;
        mLaidText = mText;
        mLaidWidth = width;
        mLaidSize = FontSize;
        m_OutputText = GetOutputText(mText);
        var tokens = Tokens(m_OutputText);
        var metrics = Engine.FontMetrics;
        float lineH = metrics.LineHeight(Font, FontSize);
        mPieces.Clear();
        int line = 0;
        float x = 0f;
        foreach (var t in tokens)
        {
            if (t.newline) { line++; x = 0f; continue; }
            if (t.space && x == 0f) continue;
            if (!t.space && x > 0f && x + t.width > width) { line++; x = 0f; }
            mPieces.Add(new Piece(line, x, t));
            x += t.width;
        }
        var rect = RectTransform.Rect;
        Rect Box(Piece p, int from, int to)
        {
            float left = rect.XMin + p.x + (from > p.token.start ? Measure(p.token.start, from) : 0f);
            float w = Measure(Math.Max(from, p.token.start), Math.Min(to, p.token.end));
            return new Rect(left, rect.YMax - (p.line + 1) * lineH, w, lineH);
        }
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            Rect? box = null;
            int boxLine = -1;
            foreach (var p in mPieces)
            {
                if (p.token.quad != null || p.token.end <= link.startIndex || p.token.start >= link.endIndex) continue;
                // A link cut off by the box's bottom cannot be tapped there.
                if (rect.YMax - (p.line + 1) * lineH < rect.YMin - 0.5f) continue;
                var r = Box(p, link.startIndex, link.endIndex);
                if (box is { } b && boxLine == p.line) box = Rect.FromMinMax(Vector2.Min(b.Min, r.Min), Vector2.Max(b.Max, r.Max));
                else
                {
                    if (box is { } done) link.boxes.Add(done);
                    box = r;
                    boxLine = p.line;
                }
            }
            if (box is { } last) link.boxes.Add(last);
        }
        PlaceQuads(rect, lineH);
    }

    float Measure(int from, int to) => to <= from ? 0f : Engine.FontMetrics.MeasureWidth(Font, m_OutputText.AsSpan(from, to - from), FontSize);

    List<Token> Tokens(string s)
    {
        mQuads.Clear();
        var quads = new SortedDictionary<int, (int end, Quad? quad)>();
        foreach (Match m in ImageRegex().Matches(s))
        {
            var sizeText = m.Groups[2].Value;
            Quad? quad = null;
            if (sizeText.EndsWith('%')) FindGameLog.Log.Error("UILinkText: a picture's size in percent is not supported: " + m.Value);
            else quad = new Quad(mQuads.Count, m.Groups[1].Value, float.Parse(sizeText, CultureInfo.InvariantCulture));
            if (quad != null) mQuads.Add(quad);
            quads[m.Index] = (m.Index + m.Length, quad);
        }
        // Colour tags take no room: skipped like a refused picture.
        foreach (var (start, end) in mColourTags) quads.TryAdd(start, (end, null));
        var tokens = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            if (quads.TryGetValue(i, out var q))
            {
                if (q.quad != null) tokens.Add(new Token(i, q.end, q.quad.size, false, false, q.quad));
                i = q.end;
                continue;
            }
            char c = s[i];
            if (c == '\n') { tokens.Add(new Token(i, i + 1, 0f, false, true, null)); i++; continue; }
            int j = i + 1;
            bool space = c == ' ';
            while (j < s.Length && s[j] != '\n' && (s[j] == ' ') == space && !quads.ContainsKey(j)) j++;
            tokens.Add(new Token(i, j, Engine.FontMetrics.MeasureWidth(Font, s.AsSpan(i, j - i), FontSize), space, false, null));
            i = j;
        }
        return tokens;
    }

    void PlaceQuads(Rect rect, float lineH)
    {
        m_ImagesPool.RemoveAll(img => !Component.IsAlive(img));
        // An empty pool takes in the pictures already standing below the widget.
        if (m_ImagesPool.Count == 0) Node.GetComponentsInChildren(m_ImagesPool);
        int n = 0;
        foreach (var p in mPieces)
        {
            if (p.token.quad is not { } quad) continue;
            if (m_ImagesPool.Count <= n)
            {
                var node = Node.CreateUI("Quad" + n, Node);
                var created = node.AddComponent<Image>();
                created.RaycastTarget = false;
                m_ImagesPool.Add(created);
            }
            var image = m_ImagesPool[n++];
            if (image.Sprite?.Name != quad.name)
                image.Sprite = funLoadSprite?.Invoke(quad.name) ?? SceneGlobalArt.Get(GlobalObjects.Of(Node), quad.name);
            var rt = image.Node.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(quad.size, quad.size);
            var centre = new Vector2(rect.XMin + p.x + quad.size / 2f, rect.YMax - p.line * lineH - lineH / 2f);
            // Anchored at the text's centre: the offset from it.
            rt.AnchoredPosition = centre - rect.Center;
            image.Node.SetActive(true);
        }
        for (int k = n; k < m_ImagesPool.Count; k++) m_ImagesPool[k].Node.SetActive(false);
    }

    protected override void LateUpdate() => Layout(RectTransform.Rect.Width);

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        Layout(rect.Width);
        var metrics = ctx.Metrics;
        if (!ctx.MapRect(world, rect, out var box, out _, out _)) return;
        float scale = box.Height / MathF.Max(rect.Height, 1e-6f);
        float px = FontSize * scale;
        float lineH = metrics.LineHeight(Font, FontSize);
        var plain = Color.WithAlpha(Color.A * ctx.Alpha);
        var link = LinkColor.WithAlpha(LinkColor.A * ctx.Alpha);
        foreach (var p in mPieces)
        {
            var t = p.token;
            if (t.quad != null || t.space) continue;
            // A word may hold a link's edge: draw it in runs of one colour.
            int at = t.start;
            while (at < t.end)
            {
                bool inLink = InLink(at);
                int end = at + 1;
                while (end < t.end && InLink(end) == inLink) end++;
                var local = new Rect(rect.XMin + p.x + Measure(t.start, at), rect.YMax - (p.line + 1) * lineH, Measure(at, end), lineH);
                if (local.YMin >= rect.YMin - 0.5f && ctx.MapRect(world, local, out var win, out _, out _))
                    ctx.List.AddText(m_OutputText[at..end], win, Font, px, inLink ? link : plain, TextAlignment.UpperLeft, false, box, Node.InstanceId);
                at = end;
            }
        }
    }

    bool InLink(int index)
    {
        foreach (var l in m_HrefInfos)
            if (index >= l.startIndex && index < l.endIndex) return true;
        return false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!RectTransform.ScreenToLocal(e.Position, out var local)) return;
        foreach (var link in m_HrefInfos)
            foreach (var b in link.boxes)
                if (local.X >= b.XMin && local.X < b.XMax && local.Y >= b.YMin && local.Y < b.YMax)
                {
                    onHrefClick?.Invoke(link.name);
                    return;
                }
    }
}
