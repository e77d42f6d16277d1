using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Declarative description of a template node tree, so window factories read like a layout:
/// <c>Ui("Content").Fill().Children(Ui("Info").Fill(30).Label("..."), ...)</c>.
/// <see cref="Build"/> turns it into a detached template node.
/// </summary>
public sealed class UILayout
{
    private readonly string mName;
    private readonly List<Action<Node>> mSteps = new();
    private readonly List<UILayout> mChildren = new();
    private bool mActive = true;

    /// <summary>
    /// Layouts are written in a 600 x 1067 design space; the canvas works in 1080 x 1920 reference
    /// units, so every length is scaled by this factor when built.
    /// </summary>
    public const float kUnit = 1.8f;

    private UILayout(string name) => mName = name;

    /// <summary>A node named <paramref name="name"/> (the name is what child paths look up).</summary>
    public static UILayout Ui(string name) => new(name);

    // ---- placement -------------------------------------------------------------------------

    /// <summary>Fills the parent, with optional insets.</summary>
    public UILayout Fill(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Step(n => n.RectTransform!.Stretch(left * kUnit, bottom * kUnit, right * kUnit, top * kUnit));

    /// <summary>Inset on every side.</summary>
    public UILayout Fill(float inset) => Fill(inset, inset, inset, inset);

    /// <summary>A fixed-size box at an anchor of the parent (0..1 each way), offset by <paramref name="x"/>, <paramref name="y"/>.</summary>
    public UILayout Box(float width, float height, float anchorX = 0.5f, float anchorY = 0.5f, float x = 0, float y = 0) =>
        Step(n => n.RectTransform!.Place(new Vector2(anchorX, anchorY), new Vector2(width, height) * kUnit, new Vector2(x, y) * kUnit));

    /// <summary>A band across the parent's width, <paramref name="height"/> high, its centre at <paramref name="anchorY"/>.</summary>
    public UILayout Band(float height, float anchorY, float y = 0, float inset = 0) => Step(n =>
    {
        var rt = n.RectTransform!;
        rt.AnchorMin = new Vector2(0, anchorY);
        rt.AnchorMax = new Vector2(1, anchorY);
        rt.SizeDelta = new Vector2(-2 * inset, height) * kUnit;
        rt.AnchoredPosition = new Vector2(0, y * kUnit);
    });

    // ---- looks and behaviour ---------------------------------------------------------------

    /// <summary>
    /// A coloured panel; <paramref name="catchInput"/> lets it take pointer hits. Paper, the header colour and buttons
    /// are drawn as the game's window pieces where it has them (<see cref="UIPieceSkin"/>), else flat.
    /// </summary>
    public UILayout Panel(Color color, bool catchInput = true) => Step(n =>
    {
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = catchInput;
        n.AddComponent<UIPieceSkin>();
    });

    /// <summary>A panel drawn as the window piece <paramref name="piece"/>, tinted <paramref name="color"/> where the piece takes a tint.</summary>
    public UILayout Piece(UIPiece piece, Color color, bool catchInput = false) => Step(n =>
    {
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = catchInput;
        n.AddComponent<UIPieceSkin>().piece = piece;
    });

    /// <summary>A text; a "#" key is localised when the template is built.</summary>
    public UILayout Label(string text, float size = 28, TextAlignment align = TextAlignment.MiddleCenter, Color? color = null) => Step(n =>
    {
        var t = n.AddComponent<Text>();
        t.Value = text.StartsWith('#') ? EL.I18N.Text(text) : text;
        t.FontSize = size * kUnit;
        t.Alignment = align;
        t.Color = color ?? UIPalette.Ink;
    });

    /// <summary>The label crossed out (a price that no longer holds).</summary>
    public UILayout Struck() => Step(n => n.GetComponent<Text>()!.Strikethrough = true);

    /// <summary>An invisible surface that swallows pointer input over its rect.</summary>
    public UILayout CatchInput() => Step(n => n.AddComponent<InputCatcher>());

    /// <summary>
    /// A clickable button drawn as a coloured panel with a centred caption child "Text"; it shrinks a little while
    /// pressed.
    /// </summary>
    public UILayout Button(Color color, string caption, float captionSize = 28) =>
        Panel(color).Step(n => n.AddComponent<Button>()).Step(n => n.AddComponent<MBClickEffect>())
            .Children(Ui("Text").Fill().Label(caption, captionSize, TextAlignment.MiddleCenter, UIPalette.OnButton));

    /// <summary>Adds a component, optionally set up.</summary>
    public UILayout With<T>(Action<T>? setup = null) where T : Component, new() => Step(n =>
    {
        var c = n.AddComponent<T>();
        setup?.Invoke(c);
    });

    /// <summary>
    /// A clipped scroll list: drags and the wheel anywhere over it scroll it, the gaps between its rows
    /// included (they would otherwise fall through to the window behind).
    /// </summary>
    public UILayout ScrollList() => With<RectMask>().With<InputCatcher>().With<ScrollRect>();

    /// <summary>
    /// A scroll list's content: rows one under the other, as tall as they need, hanging from the viewport's top
    /// (a scroll of y shows the content from y below its top).
    /// </summary>
    public UILayout ListContent(Action<VerticalLayoutGroup>? setup = null) => With<VerticalLayoutGroup>(v =>
    {
        var rt = v.Node.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        v.FitContentHeight = true;
        setup?.Invoke(v);
    });

    /// <summary>The node starts inactive.</summary>
    public UILayout Hidden()
    {
        mActive = false;
        return this;
    }

    public UILayout Children(params UILayout[] children)
    {
        mChildren.AddRange(children);
        return this;
    }

    /// <summary>A layout stands for the template it builds.</summary>
    public static implicit operator Node(UILayout layout) => layout.Build();

    /// <summary>Builds the described tree as a detached template node.</summary>
    public Node Build()
    {
        var node = Node.CreateUI(mName);
        foreach (var step in mSteps)
            step(node);
        foreach (var child in mChildren)
            child.Build().SetParent(node, false);
        if (!mActive)
            node.SetActive(false);
        return node;
    }

    private UILayout Step(Action<Node> step)
    {
        mSteps.Add(step);
        return this;
    }
}
