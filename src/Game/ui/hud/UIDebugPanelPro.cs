using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The debug panel: three columns built once from fixed lists, plain commands (A), commands that take one or two
/// typed inputs (B) and information lines refreshed every second (C). It shrinks to a bar that resumes it, runs the
/// last command again or closes it. It exists only with the development tools on (the <c>devTools</c> setting,
/// <c>--dev</c>); its entry on the menu hides otherwise, and the window refuses to open. A sandbox account or a debug
/// build alone does not show it.
/// </summary>
public sealed partial class UIDebugPanelPro : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDebugPanelPro));

    /// <summary>Template pieces: a row, a button with its "Text", a text input; and the game time line.</summary>
    public Node goItem = null!, goCompButton = null!, goCompInput = null!;
    public Text? txtNowTime;
    /// <summary>The columns: plain commands, commands with inputs, information lines.</summary>
    public Node rootA = null!, rootB = null!, rootC = null!;

    Action? lastCmd;
    Node mRootPanel = null!, mRootTL = null!, mRootTR = null!;
    Node? mMask;
    Node mCurItemRoot = null!;
    readonly Dictionary<Text, Action> mInfoUpdator = new();
    readonly Solvane.Engine.Services.Lifetime mOpen = new();

    /// <summary>Whether the panel may open: only with the development tools turned on.</summary>
    public static bool IsAllowed() => Game.appSettings.devTools;

    /// <summary>The game the panel's commands act on, with its boards, events and the platform: taken as the panel is made and each time it opens.</summary>
    Game game = null!;
    MergeBoardMan mBoards = null!;
    MainMergeMan mMainBoard = null!;
    ActivityMan events = null!;
    Platform.PlatformSDK mPlatform = null!;

    void _TakeGame()
    {
        game = Game.Current;
        mBoards = game.GetManager<MergeBoardMan>();
        mMainBoard = game.GetManager<MainMergeMan>();
        events = game.GetManager<ActivityMan>();
        mPlatform = Platform.PlatformSDK.Instance;
    }

    /// <summary>Whether the panel shows in full (the columns), not as its small bar.</summary>
    public bool isMaximized => mRootPanel.ActiveSelf;

    /// <summary>The click handler the repeat button runs; none right after opening.</summary>
    public Action? lastCommand => lastCmd;

    public void OnNavBack() => Close();

    protected override void OnCreate()
    {
        mRootPanel = Node.Find("Content/Root")!;
        mRootTL = Node.Find("Content/TL")!;
        mRootTR = Node.Find("Content/TR")!;
        mMask = Node.Find("Mask");
        goItem = Node.Find("Content/Templates/Item")!;
        goCompButton = Node.Find("Content/Templates/Button")!;
        goCompInput = Node.Find("Content/Templates/Input")!;
        txtNowTime = Node.FindComponent<Text>("Content/TR/Time");
        rootA = Node.Find("Content/Root/A/List/Content")!;
        rootB = Node.Find("Content/Root/B/List/Content")!;
        rootC = Node.Find("Content/Root/C")!;
        // A grid of buttons three across; rows of a button and its inputs one under the other.
        Lay(rootA, new System.Numerics.Vector2(194, 26), 3);
        Lay(rootB, new System.Numerics.Vector2(580, 30), 1);
        Node.FindComponent<Button>("Content/TR/BtnMin").AddClick(_OnBtnMinimize);
        Node.FindComponent<Button>("Content/TR/BtnClose").AddClick(Close);
        Node.FindComponent<Button>("Content/TL/BtnResume").AddClick(_OnBtnResume);
        Node.FindComponent<Button>("Content/TL/BtnRepeat").AddClick(_OnBtnRepeat);
        Node.FindComponent<Button>("Content/TL/BtnCloseMin").AddClick(Close);
        _TakeGame();
        _Build();
    }

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        _TakeGame();
        lastCmd = null;
        _SetState(true);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_UpdateSeconds, mOpen);
        _UpdateSeconds();
    }

    protected override void OnPostOpen()
    {
        base.OnPostOpen();
        if (IsAllowed()) return;
        GameLog.Hud.Here().Warning("debug mode is off: the panel closes");
        Close();
    }

    protected override void OnPreClose()
    {
        mOpen.Restart();
        base.OnPreClose();
    }

    // ---- frame ---------------------------------------------------------------------------------------

    public void _SetState(bool isMaximize)
    {
        mRootPanel.SetActive(isMaximize);
        mRootTR.SetActive(isMaximize);
        mRootTL.SetActive(!isMaximize);
        // The small bar leaves the game under it free to play.
        mMask?.SetActive(isMaximize);
    }

    public void _OnBtnMinimize() => _SetState(false);
    public void _OnBtnResume() => _SetState(true);
    public void _OnBtnRepeat() => lastCmd?.Invoke();

    void _UpdateSeconds()
    {
        foreach (var update in mInfoUpdator.Values) update();
        if (txtNowTime is { Node.ActiveInHierarchy: true } t)
            t.Value = string.Format("{0:yyyy-MM-dd HH:mm:ss}", DateTimeOffset.FromUnixTimeSeconds(Game.GetTimestampSeconds()).UtcDateTime);
    }

    // ---- building ------------------------------------------------------------------------------------

    static void Lay(Node content, System.Numerics.Vector2 cell, int columns)
    {
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = cell * kUnit;
        grid.ConstraintCount = columns;
        var scroll = content.Parent!.GetComponent<ScrollRect>()!;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
    }

    Node _AddItem(Node root) => Clone(goItem, root);
    Node _AddButton(Node root) => Clone(goCompButton, root);
    Node _AddInput(Node root) => Clone(goCompInput, root);

    static Node Clone(Node template, Node root)
    {
        var n = Node.Instantiate(template, root, worldPositionStays: false);
        n.SetActive(true);
        return n;
    }

    /// <summary>The node name of a command's button: "Btn" and the label's words ("+ coin" is "BtnAddCoin").</summary>
    public static string CommandName(string desc)
    {
        var words = desc.Replace("+", " add ").Replace("-", " sub ").Replace("/", " per ").Replace("(", " ").Replace(")", " ")
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var sb = new System.Text.StringBuilder("Btn");
        foreach (var w in words)
            foreach (var (c, i) in w.Select((c, i) => (c, i)))
                if (char.IsLetterOrDigit(c)) sb.Append(i == 0 ? char.ToUpperInvariant(c) : c);
        return sb.ToString();
    }

    /// <summary>The button of a command by its node name ("BtnAddDiamond"), or none.</summary>
    public Node? Command(string name) => Find(rootA, name) ?? Find(rootB, name) ?? Find(rootC, name);

    static Node? Find(Node root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Find(name) is { } n) return n;
        return null;
    }

    /// <summary>A row with a button labelled <paramref name="desc"/>, laid out with its inputs left to right.</summary>
    (Node row, Button button, Text label) Row(string desc, string? name, int inputs)
    {
        var row = _AddItem(mCurItemRoot);
        row.Name = "Row" + row.Parent!.ChildCount;
        var b = _AddButton(row);
        b.Name = name ?? CommandName(desc);
        var label = b.FindComponent<Text>("Text");
        label.Value = desc;
        Place(b.RectTransform!, 0, inputs);
        return (row, b.GetComponent<Button>()!, label);
    }

    UITextField Input(Node row, int index, int inputs)
    {
        var n = _AddInput(row);
        n.Name = "Input" + (index + 1);
        Place(n.RectTransform!, index + 1, inputs);
        return n.GetComponent<UITextField>()!;
    }

    // The button takes the row's left part, each input an equal share of the rest.
    static void Place(RectTransform rt, int slot, int inputs)
    {
        float buttonShare = inputs == 0 ? 1f : 0.42f;
        float from = slot == 0 ? 0f : buttonShare + (1f - buttonShare) * (slot - 1) / inputs;
        float to = slot == 0 ? buttonShare : buttonShare + (1f - buttonShare) * slot / inputs;
        rt.AnchorMin = new System.Numerics.Vector2(from, 0f);
        rt.AnchorMax = new System.Numerics.Vector2(to, 1f);
        rt.SizeDelta = new System.Numerics.Vector2(-4f * kUnit, 0f);
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    void Run(Action act)
    {
        if (IsAllowed()) act();
    }

    public void _RegisterButton(string desc, Action action, string? name = null)
    {
        var (_, button, _) = Row(desc, name, 0);
        Action click = null!;
        click = () => { Run(action); lastCmd = click; };
        button.AddClick(click);
    }

    public void _RegisterDisplayButton(string desc, Func<string> action, string? name = null)
    {
        var (_, button, label) = Row(desc, name, 0);
        Action click = null!;
        click = () => { Run(() => label.Value = action()); lastCmd = click; };
        button.AddClick(click);
    }

    public void _RegisterButtonWithInput(string desc, Action<string> action, string? name = null) =>
        _RegisterButtonWithInput(desc, action, null, name);

    public void _RegisterButtonWithInput(string desc, Action<string> action, Func<string>? text, string? name = null)
    {
        var (row, button, _) = Row(desc, name, 1);
        var input = Input(row, 0, 1);
        if (text != null) input.value = text();
        Action click = null!;
        click = () =>
        {
            Run(() => action(input.value));
            if (text != null) input.value = text();
            lastCmd = click;
        };
        button.AddClick(click);
    }

    public void _RegisterButtonWithInput(string desc, Action<string, string> action, string? name = null)
    {
        var (row, button, _) = Row(desc, name, 2);
        var first = Input(row, 0, 2);
        var second = Input(row, 1, 2);
        Action click = null!;
        click = () => { Run(() => action(first.value, second.value)); lastCmd = click; };
        button.AddClick(click);
    }

    public void _RegisterInfo(string desc, Action<Text> action)
    {
        var (_, button, label) = Row(desc, null, 0);
        label.Alignment = TextAlignment.MiddleLeft;
        label.Node.RectTransform!.Stretch(8 * kUnit, 0, 8 * kUnit, 0);
        // The line keeps its size: a long value is cut, not shrunk.
        label.MinFontSize = label.FontSize;
        label.Wrap = false;
        void Update()
        {
            action(label);
            label.Value = desc + " : " + label.Value;
        }
        Update();
        mInfoUpdator[label] = Update;
        button.AddClick(() =>
        {
            GameScope.Get<IClipboard>().SetText(label.Value);
            UIUtility.ShowToast("#TipCopySuccess");
        });
    }

    // ---- template ------------------------------------------------------------------------------------

    public static Node BuildTemplate()
    {
        HudEntries.EnsureTexts();
        // Design units: the bar on top, column C at the bottom, column B above it, column A (a grid) over the rest.
        const float bar = 44, info = 128, inputs = 280;
        UILayout Small(string name, string caption, float x) =>
            Ui(name).Box(96, 36, 0f, 0.5f, x, 0).Button(UIPalette.Neutral, caption, 15);
        UILayout Scroll(string name) =>
            Ui(name).Fill(2).ScrollList().Children(Ui("Content").With<GridLayoutGroup>(g =>
            {
                var rt = g.Node.RectTransform!;
                rt.AnchorMin = new System.Numerics.Vector2(0, 1);
                rt.AnchorMax = new System.Numerics.Vector2(1, 1);
                rt.Pivot = new System.Numerics.Vector2(0.5f, 1);
                rt.AnchoredPosition = System.Numerics.Vector2.Zero;
                g.Spacing = new System.Numerics.Vector2(3, 3) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.FitContentHeight = true;
            }));
        UILayout Bottom(string name, float height, float y) => Ui(name).With<Solvane.Engine.UI.Image>(i =>
        {
            var rt = i.Node.RectTransform!;
            rt.AnchorMin = new System.Numerics.Vector2(0, 0);
            rt.AnchorMax = new System.Numerics.Vector2(1, 0);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0);
            rt.SizeDelta = new System.Numerics.Vector2(-8 * kUnit, height * kUnit);
            rt.AnchoredPosition = new System.Numerics.Vector2(0, y * kUnit);
            i.Color = UIPalette.Paper;
        });
        return Ui("UIDebugPanelPro").Fill().With<UIDebugPanelPro>().Children(
            UIWindowFrame.Mask(tappable: false),
            Ui("Content").Fill().Children(
                Ui("TR").Band(bar, 1, y: -bar / 2).Panel(UIPalette.Header).Children(
                    Ui("Title").Box(140, bar, 0f, 0.5f, 76, 0).Label("#DebugTitle", 20, TextAlignment.MiddleLeft, UIPalette.OnButton),
                    Ui("Time").Box(220, bar, 0.5f, 0.5f, 10, 0).Label("", 16, TextAlignment.MiddleCenter, UIPalette.OnButton),
                    Ui("BtnMin").Box(80, 36, 1f, 0.5f, -132, 0).Button(UIPalette.Neutral, "#DebugMinimise", 15),
                    Ui("BtnClose").Box(80, 36, 1f, 0.5f, -46, 0).Button(UIPalette.Cancel, "#DebugClose", 15)),
                Ui("TL").Box(320, bar, 0f, 1f, 166, -bar / 2).Panel(UIPalette.Header).Children(
                    Small("BtnResume", "#DebugResume", 56),
                    Small("BtnRepeat", "#DebugRepeat", 160),
                    Small("BtnCloseMin", "#DebugClose", 264)).Hidden(),
                Ui("Root").Fill(0, 0, 0, bar).Children(
                    Ui("A").Fill(4, inputs + info + 10, 4, 4).Panel(UIPalette.Paper).Children(Scroll("List")),
                    Bottom("B", inputs, info + 6).Children(Scroll("List")),
                    Bottom("C", info, 2).With<VerticalLayoutGroup>(v =>
                    {
                        v.Spacing = 2 * kUnit;
                        v.Padding = Padding.All(3 * kUnit);
                    })),
                Ui("Templates").Fill().Hidden().Children(
                    Ui("Item").Box(290, 28),
                    Ui("Button").Fill().Button(UIPalette.Neutral, "", 13),
                    Ui("Input").Fill().Panel(UIPalette.OnButton).With<UITextField>(f => f.maxLength = 64).Children(
                        Ui("Text").Fill(6, 0, 6, 0).Label("", 13, TextAlignment.MiddleLeft))))).Build();
    }

    /// <summary>The menu's entry of the panel; hidden unless the panel may open.</summary>
    public static UILayout Entry() =>
        Ui("EntryDebug").Box(120, 56, 0f, 1f, 80, -110).Button(UIPalette.Entries.Debug, "#DebugEntry", 20).With<DebugEntry>();

    public sealed class DebugEntry : Component
    {
        protected override void Awake() => GetComponent<Button>()?.AddClick(() =>
        {
            if (IsAllowed() && UIManager.HasInstance) UIManager.Instance.OpenWindow(Res);
        });

        protected override void Start() => Node.SetActive(IsAllowed());
    }
}
