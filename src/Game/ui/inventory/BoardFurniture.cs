using System.Numerics;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The widgets around a board window's board: the item info strip, the reward queue, the inventory
/// entry, the finger guide and the guide dialog. <see cref="AddTo"/> lays them into a window template;
/// the window's own context (<see cref="MergeBoardContext"/>) then sets them up once and opens and closes
/// them with the window, after it has pushed its world and before it pops it.
/// </summary>
public static class BoardFurniture
{
    public const string kItemInfo = "Content/CompDetail";
    public const string kReward = "Content/Bottom/CompReward";
    public const string kInventory = "Content/CompInventory";
    public const string kFinger = "Content/CompFinger";
    public const string kDialog = "Content/CompDialog";

    /// <summary>Adds the widgets to a board window template that has a "Content" node (and a "Content/Bottom" bar).</summary>
    public static void AddTo(Node window, bool withInventory = true)
    {
        AroundBoardWindows.EnsureTexts();
        var content = window.Find("Content") ?? throw new InvalidOperationException($"'{window.Name}' has no Content");
        var bottom = content.Find("Bottom") ?? Ui("Bottom").Band(90, 0, y: 60).Build().Also(n => n.SetParent(content, false));
        MBBoardItemInfo.Layout("CompDetail").Build().SetParent(content, false);
        MBBoardReward.Layout().Build().Also(n =>
        {
            n.RectTransform!.AnchorMin = n.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            n.RectTransform.AnchoredPosition = new Vector2(-62 * kUnit, 0);
            n.SetParent(bottom, false);
        });
        // The bag entry stands in the bottom bar's row, beside the return button.
        if (withInventory)
            Ui("CompInventory").Box(104, 80, 0, 0, 182, BarMiddle(bottom)).Button(UIPalette.Neutral, "#InventoryTitle", 20).With<MBBoardInventoryEntry>().Children(
                Ui("Effect").Fill(-6).Panel(UIPalette.Board.BagEffect, catchInput: false).Hidden()).Build().SetParent(content, false);
        MBBoardDialog.Layout().Build().SetParent(content, false);
        MBBoardFinger.Layout().Build().SetParent(content, false);
        window.AddComponent<MBBoardFurniture>();
    }

    /// <summary>The height of the bottom bar's middle over the window's bottom, in layout units.</summary>
    static float BarMiddle(Node bottom)
    {
        var rt = bottom.RectTransform!;
        return (rt.AnchoredPosition.Y + (0.5f - rt.Pivot.Y) * rt.SizeDelta.Y) / kUnit;
    }

    static Node Also(this Node n, Action<Node> a)
    {
        a(n);
        return n;
    }
}

/// <summary>On a board window: attaches the furniture's module, over the window's own context, when the window first opens.</summary>
public sealed class MBBoardFurniture : Component
{
    protected override void Awake()
    {
        var ui = Node.GetComponent<UIBase>();
        if (ui == null) return;
        var context = ui.mContext as MergeBoardContext
            ?? throw new InvalidOperationException($"'{Node.Name}' is a board window without a board context");
        ui.AddModule(new BoardFurnitureModule(ui, context));
    }
}

/// <summary>Opens and closes the furniture with its window, through the window's context.</summary>
public sealed class BoardFurnitureModule : UIModuleBase
{
    readonly UIBase mWindow;
    readonly MergeBoardContext mContext;

    public BoardFurnitureModule(UIBase window, MergeBoardContext context) : base(window.Node)
    {
        mWindow = window;
        mContext = context;
    }

    protected override void OnCreate()
    {
        mContext.Register(mWindow);
        mContext.Install();
    }

    protected override void OnAddListener() => mContext.InitOnPreOpen();

    protected override void OnRemoveListener() => mContext.CleanupOnPostClose();

    protected override void OnParse(object?[] items) { }
    protected override void OnShow() { }
    protected override void OnHide() { }
    protected override void OnAddDynamicListener() { }
    protected override void OnRemoveDynamicListener() { }
    protected override void OnClose() { }
}
