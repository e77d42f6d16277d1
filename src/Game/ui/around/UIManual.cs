/*
 * Shows the configured questions and answers as pooled rows in a scrolling column. Creating the
 * window wires the scroll area and makes sure the row pool exists; each opening returns the old
 * rows to the pool, scrolls back to the start and makes one row per config entry. A row gets its
 * pair through UpdateOnDataChange, which also folds it, and a tap then unfolds it by showing the
 * answer and raising the row's height. Separately, AroundMenuEntries wraps the pinata entry for
 * the map's menu.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The questions players ask, as a scrolling column; a tap on a question unfolds its answer.</summary>
public sealed class UIManual : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIManual));
    const PoolItemType kItem = PoolItemType.MANUAL_ITEM;
    const string kList = "Content/Panel/Scroll/View/List";
    Node mContent = null!;

    public Node scrollContent => mContent;

    protected override void OnCreate()
    {
        mContent = Node.Find(kList)!;
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        ChainWindows.MaskCloses(this);
        if (Node.Find("Content/Panel/Scroll")?.GetComponent<ScrollRect>() is { } sr)
        {
            sr.Horizontal = false;
            sr.Viewport = Node.Find("Content/Panel/Scroll/View")?.RectTransform;
            sr.Content = mContent.RectTransform;
        }
        // The pool belongs to the shared manager and outlives this call, so it is prepared only if
        // no earlier window did so.
        if (!GameObjectPoolManager.Instance.HasPool(kItem)) GameObjectPoolManager.Instance.PreparePool(kItem, UIManualItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Old rows go back before new ones are made, or a second opening would list the questions
        // twice.
        UIUtility.ReleaseClearableItemChecked(mContent, kItem);
        mContent.RectTransform!.AnchoredPosition = Vector2.Zero;
        var rows = global::Game.Current.configMan.GetFaqConfigs();
        // The tuple's shape must match the data type UIManualItem is declared with.
        UIUtility.CreateGenericPooItem(mContent, kItem, rows.Select(r => (r.FaqQuestion, r.FaqAnswer)).ToList());
    }

    /// <summary>
    /// The node names Scroll, View and List form the paths OnCreate looks up, so rename them in
    /// both places.
    /// </summary>
    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        var list = UICommonWindows.TopList("List", 10);
        return UICommonWindows.Dialog<UIManual>("UIManual", 560, 860, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#ManualTitle"),
            UIWindowFrame.Close(),
            Ui("Scroll").Fill(20, 20, 20, 80).ScrollList().Children(
                Ui("View").Fill().Children(list)))
        .Build();
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#ManualTitle"] = "Questions",
    };

    public static void RegisterTemplates() => UITemplateRegistry.Register(Res, BuildTemplate);
}

/// <summary>One question: tapped, its answer unfolds below a line and stays open until the window opens again.</summary>
public sealed class UIManualItem : UIGenericItemBase<(string question, string answer)>
{
    /// <summary>
    /// Row heights in design units, scaled by kUnit in _Fold. The answer is placed 127 down, beyond
    /// the 80 of a folded row, so it needs the taller one.
    /// </summary>
    public const float kFolded = 80, kUnfolded = 180;
    Text mQ = null!, mA = null!;
    Node mLine = null!;

    /// <summary>
    /// The answer node's active flag is the only record of the fold state.
    /// </summary>
    public bool isUnfolded => mA.Node.ActiveSelf;

    protected override void InitComponents()
    {
        mQ = Node.FindComponent<Text>("TextQ");
        mA = Node.FindComponent<Text>("TextA");
        mLine = Node.Find("Line")!;
        Node.GetComponent<Button>()!.AddClick(_OnExpand);
    }

    protected override void UpdateOnDataChange()
    {
        // Bound as text keys: a language switch rewrites them in the new language.
        MBI18NText.SetKey(mQ, data.question);
        MBI18NText.SetKey(mA, data.answer);
        // Rows are reused from the pool, so one left unfolded earlier has to be folded again for
        // its new question.
        _Fold(false);
    }

    /// <summary>
    /// Opens only: a second tap on an unfolded row changes nothing.
    /// </summary>
    void _OnExpand() => _Fold(true);

    void _Fold(bool open)
    {
        mA.Node.SetActive(open);
        mLine.SetActive(open);
        var rt = Node.RectTransform!;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, (open ? kUnfolded : kFolded) * kUnit);
    }

    public void Expand() => _OnExpand();

    public static Node BuildTemplate() =>
        Ui("ManualItem").Box(520, kFolded).Panel(UIPalette.CellBack).With<Button>().With<UIManualItem>().Children(
            Ui("TextQ").Box(480, 60, 0.5f, 1, 0, -40).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Line").Box(480, 2, 0.5f, 1, 0, -76).Panel(UIPalette.Header, catchInput: false),
            Ui("TextA").Box(480, 90, 0.5f, 1, 0, -127).Label("", 20, TextAlignment.UpperLeft));
}

/// <summary>The entries of the windows around the board on the map's menu.</summary>
public static class AroundMenuEntries
{
    public static UILayout Layout() =>
        Ui("AroundEntries").Fill().Children(MBPinataEntry.Layout());
}
