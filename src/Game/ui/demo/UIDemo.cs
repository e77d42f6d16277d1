using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A look at the window framework on a running engine: a board-like window under the top bar, an
/// ordinary window over it, a toast and a message box, all with localised texts.
/// </summary>
public static class UIDemo
{
    public static readonly UIResource DemoBoard = new UIResource("UIDemoBoard" + UIResource.TemplateExtension, UILayer.BelowStatus, "ui_demo").SupportNavBack();
    public static readonly UIResource DemoInfo = new UIResource("UIDemoInfo" + UIResource.TemplateExtension, UILayer.AboveStatus, "ui_demo").SupportNavBack();

    /// <summary>English texts of the demo, used when no language has been loaded.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#UIDemoBoardTitle"] = "Merge board",
        ["#UIDemoInfoTitle"] = "Daily orders",
        ["#UIDemoInfoBody"] = "Bring three loaves of bread to the bakery before the bell rings.",
        ["#UIDemoToast"] = "Equal items merge into the next one!",
        ["#UIDemoAsk"] = "Spend 10 gems to finish the order now?",
        ["#CommonConfirm"] = "OK",
        ["#CommonCancel"] = "Cancel",
        ["#CommonRetry"] = "Retry",
        ["#CommonSupport"] = "Help",
        ["#CommonLoading"] = "Loading...",
        ["#CommonQuitConfirm"] = "Quit the game?",
    };

    /// <summary>
    /// Opens the two stacked windows, a toast and a message box on <paramref name="engine"/>,
    /// creating the window manager when the game has not.
    /// </summary>
    public static void Show(EngineLoop engine)
    {
        EnsureTexts();
        var mgr = UIManager.HasInstance ? UIManager.Instance : UIManager.Create(engine);
        UITemplateRegistry.Register(DemoBoard, BuildBoard);
        UITemplateRegistry.Register(DemoInfo, BuildInfo);
        mgr.OpenWindow(DemoBoard);
        mgr.OpenWindow(DemoInfo);
        UIUtility.ShowToast("#UIDemoToast");
        UIUtility.ShowMessageBoxTopWithCancel("#UIDemoAsk", null, null);
    }

    private static void EnsureTexts()
    {
        if (I18N.instance == null)
            _ = new I18N();
        foreach (var (key, text) in Texts)
        {
            if (!I18N.HasText(key))
                I18N.SetPredefineText(key, text);
        }
    }

    private static readonly Color[] sCellColors =
    {
        new(0.93f, 0.62f, 0.36f), new(0.55f, 0.75f, 0.45f), new(0.45f, 0.62f, 0.85f), new(0.85f, 0.52f, 0.65f),
    };

    /// <summary>A title bar over a 5 x 6 grid of cells.</summary>
    private static Node BuildBoard()
    {
        var cells = new List<UILayout>();
        for (int row = 0; row < 6; row++)
        for (int col = 0; col < 5; col++)
        {
            var color = (row * 5 + col) % 3 == 0 ? sCellColors[(row + col) % sCellColors.Length] : UIPalette.Paper;
            cells.Add(Ui($"Cell{row}{col}").Box(96, 96, 0, 1, 62 + col * 107, -62 - row * 107).Panel(color, catchInput: false));
        }
        return Ui("UIDemoBoard").Fill().With<UIBase>().Children(
            Ui("Content").Fill().Children(
                Ui("Title").Band(70, 1, y: -120).Panel(UIPalette.Header, catchInput: false).Children(
                    Ui("Text").Fill().Label("#UIDemoBoardTitle", 34, color: UIPalette.OnButton)),
                Ui("Grid").Box(560, 660, 0.5f, 0.5f, 0, -40).Panel(new Color(0.78f, 0.70f, 0.55f), catchInput: false)
                    .Children(cells.ToArray())));
    }

    /// <summary>A card with a title and a paragraph.</summary>
    private static Node BuildInfo() =>
        Ui("UIDemoInfo").Fill().With<UIBase>().Children(
            Ui("Content").Fill().Children(
                Ui("Panel").Box(440, 260, 0.5f, 0.8f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(60, 1, y: -30).Panel(UIPalette.Neutral, catchInput: false).Children(
                        Ui("Text").Fill().Label("#UIDemoInfoTitle", 30, color: UIPalette.OnButton)),
                    Ui("Body").Fill(24, 24, 24, 76).Label("#UIDemoInfoBody", 26))));
}
