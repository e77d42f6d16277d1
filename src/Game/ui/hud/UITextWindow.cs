using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Text documents that ship inside the application, by resource path ("docs/terms.txt").</summary>
public interface IBuiltInTexts
{
    /// <summary>The document's text, or none when no text document has that path.</summary>
    string? Load(string path);
}

/// <summary>
/// Documents embedded in the game's assembly under "BuiltIn/". A path is a plain relative name (letters, digits,
/// '_', '-', '.', '/', no "..", nothing rooted): anything else names no document.
/// </summary>
public sealed class EmbeddedBuiltInTexts : IBuiltInTexts
{
    public static readonly EmbeddedBuiltInTexts Instance = new();
    const string kPrefix = "SolvaneMerge.BuiltIn.";

    public static bool IsPlainPath(string path) =>
        path.Length > 0 && path[0] != '/' && !path.Contains("..", StringComparison.Ordinal)
        && path.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/');

    public string? Load(string path)
    {
        if (!IsPlainPath(path)) return null;
        var asm = typeof(EmbeddedBuiltInTexts).Assembly;
        using var s = asm.GetManifestResourceStream(kPrefix + path.Replace('/', '.'));
        if (s == null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

/// <summary>
/// Shows a text document shipped with the application: its first line as the title, the rest as the body,
/// which scrolls when it is long. A path that names no document shows "404" as both.
/// </summary>
public sealed class UITextWindow : UIBase
{
    public const string kNotFound = "404\n404";

    RectTransform? detailArea;
    Text? TextTitle, TextDetail;
    string mUrl = "";
    Gamekitdata.Mail? mMail;
    int mFittedLines = -1;

    public string url => mUrl;
    public string title => TextTitle?.Value ?? "";
    public string body => TextDetail?.Value ?? "";
    /// <summary>Not set by the window itself: a mail that opened a document may leave it here.</summary>
    public Gamekitdata.Mail? mail { get => mMail; set => mMail = value; }

    IBuiltInTexts texts = null!;

    protected override void OnCreate()
    {
        Node.Find("Content/Panel/Top/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.FindComponent<Button>("Mask").AddClick(Close);
        detailArea = Node.Find("Content/Panel/Scroll/Detail")?.RectTransform;
        if (detailArea != null)
        {
            // The body hangs from the top of the scroll area and grows downwards.
            detailArea.AnchorMin = new Vector2(0, 1);
            detailArea.AnchorMax = new Vector2(1, 1);
            detailArea.Pivot = new Vector2(0.5f, 1);
            detailArea.SizeDelta = new Vector2(0, kBodyHeight * kUnit);
            detailArea.AnchoredPosition = Vector2.Zero;
        }
        TextTitle = Node.Find("Content/Panel/Top/Title")?.GetComponent<Text>();
        TextDetail = Node.Find("Content/Panel/Scroll/Detail/Text")?.GetComponent<Text>();
        if (Node.Find("Content/Panel/Scroll")?.GetComponent<ScrollRect>() is { } sr && detailArea != null)
        {
            sr.Horizontal = false;
            sr.Viewport = Node.Find("Content/Panel/Scroll")!.RectTransform;
            sr.Content = detailArea;
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        texts = GameScope.Get<IBuiltInTexts>();
        string path = items.Length > 0 && items[0] is string s ? s : "";
        mUrl = path;
        FillContent(texts.Load(path) ?? kNotFound);
        if (detailArea != null) detailArea.AnchoredPosition = detailArea.AnchoredPosition with { Y = 0 };
    }

    /// <summary>
    /// The first line becomes the title and the rest the body; a text that starts with a line break shows
    /// nothing, and one without any line break is all title.
    /// </summary>
    public void FillContent(string txt)
    {
        txt = txt.Replace("\r\n", "\n", StringComparison.Ordinal);
        string head, rest;
        if (txt.StartsWith('\n')) (head, rest) = ("", "");
        else if (txt.IndexOf('\n') is var i and >= 0) (head, rest) = (txt[..i], txt[(i + 1)..]);
        else (head, rest) = (txt, "");
        if (TextTitle != null) TextTitle.Value = head;
        if (TextDetail != null) TextDetail.Value = rest;
        mFittedLines = -1;
    }

    // The body's height follows its wrapped lines once they are laid out, so the scroll reaches its end.
    protected override void Update()
    {
        if (TextDetail == null || detailArea == null || TextDetail.LineCount == mFittedLines) return;
        mFittedLines = TextDetail.LineCount;
        detailArea.SizeDelta = detailArea.SizeDelta with { Y = MathF.Max(kBodyHeight * kUnit, (mFittedLines * 1.3f + 1f) * TextDetail.FontSize) };
    }

    const float kBodyHeight = 640;

    public static Node BuildTemplate()
    {
        var detail = Ui("Detail").Fill().Children(Ui("Text").Fill(4, 0, 4, 0).Label("", 22, Solvane.Engine.Rendering.TextAlignment.UpperLeft));
        return UICommonWindows.Dialog<UITextWindow>("UITextWindow", 540, 820, animated: false, closesOnTapOutside: true,
            UIWindowFrame.Band("Top", "Title", "", height: 70, size: 28, inset: 16, rightInset: 70).Children(
                UIWindowFrame.Close(x: -32, y: 0, anchorY: 0.5f)),
            Ui("Scroll").Fill(20, 20, 20, 90).ScrollList().Children(detail)).Build();
    }

    public static void RegisterTemplate()
    {
        var res = UIConfig.Get(nameof(UITextWindow));
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }
}
