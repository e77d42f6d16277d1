using System.Numerics;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The widgets around a board window's board: the item info strip, the reward queue, the inventory
/// entry, the finger guide and the guide dialog. <see cref="AddTo"/> lays them into a window template;
/// the window then sets them up once and opens and closes them with itself, after it has pushed its
/// world and before it pops it.
/// </summary>
public static class BoardFurniture
{
    public const string kItemInfo = "Content/CompItemInfo";
    public const string kReward = "Content/Bottom/CompReward";
    public const string kInventory = "Content/Bottom/CompInventory";
    public const string kFinger = "Content/CompFinger";
    public const string kDialog = "Content/CompDialog";

    /// <summary>Adds the widgets to a board window template that has a "Content" node (and a "Content/Bottom" bar).</summary>
    public static void AddTo(Node window, bool withInventory = true)
    {
        AroundBoardWindows.EnsureTexts();
        var content = window.Find("Content") ?? throw new InvalidOperationException($"'{window.Name}' has no Content");
        var bottom = content.Find("Bottom") ?? Ui("Bottom").Band(90, 0, y: 60).Build().Also(n => n.SetParent(content, false));
        MBBoardItemInfo.Layout().Build().SetParent(content, false);
        MBBoardReward.Layout().Build().Also(n =>
        {
            n.RectTransform!.AnchorMin = n.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            n.RectTransform.AnchoredPosition = new Vector2(-62 * kUnit, 0);
            n.SetParent(bottom, false);
        });
        if (withInventory)
            Ui("CompInventory").Box(104, 80, 0, 0.5f, 182, 0).Button(UIPalette.Neutral, "#InventoryTitle", 20).With<MBBoardInventoryEntry>().Children(
                Ui("Effect").Fill(-6).Panel(UIPalette.Board.BagEffect, catchInput: false).Hidden()).Build().SetParent(bottom, false);
        MBBoardDialog.Layout().Build().SetParent(content, false);
        MBBoardFinger.Layout().Build().SetParent(content, false);
        window.AddComponent<MBBoardFurniture>();
    }

    static Node Also(this Node n, Action<Node> a)
    {
        a(n);
        return n;
    }
}

/// <summary>On a board window: attaches the furniture's module when the window first opens.</summary>
public sealed class MBBoardFurniture : Component
{
    protected override void Awake()
    {
        var ui = Node.GetComponent<UIBase>();
        if (ui != null) ui.AddModule(new BoardFurnitureModule(Node));
    }
}

/// <summary>Opens and closes the furniture with its window.</summary>
public sealed class BoardFurnitureModule : UIModuleBase
{
    MBBoardItemInfo? mInfo;
    MBBoardReward? mReward;
    MBBoardInventoryEntry? mInventory;
    MBBoardFinger? mFinger;
    MBBoardDialog? mDialog;

    public BoardFurnitureModule(Node root) : base(root) { }

    protected override void OnCreate()
    {
        var root = ModuleRoot;
        mInfo = root.Find(BoardFurniture.kItemInfo)?.GetComponent<MBBoardItemInfo>();
        mReward = root.Find(BoardFurniture.kReward)?.GetComponent<MBBoardReward>();
        mInventory = root.Find(BoardFurniture.kInventory)?.GetComponent<MBBoardInventoryEntry>();
        mFinger = root.Find(BoardFurniture.kFinger)?.GetComponent<MBBoardFinger>();
        mDialog = root.Find(BoardFurniture.kDialog)?.GetComponent<MBBoardDialog>();
        if (mInventory != null) mInventory.mEffect = mInventory.Node.Find("Effect");
        // Item info, finger, dialog, reward queue, bag entry: set up, opened and closed in this one order.
        mInfo?.Setup();
        mFinger?.Setup();
        mDialog?.Setup();
        mReward?.Setup();
        mInventory?.Setup();
    }

    protected override void OnAddListener()
    {
        mInfo?.InitOnPreOpen();
        mFinger?.InitOnPreOpen();
        mDialog?.InitOnPreOpen(false);
        mReward?.InitOnPreOpen();
        mInventory?.InitOnPreOpen();
    }

    protected override void OnRemoveListener()
    {
        mInfo?.CleanupOnPostClose();
        mFinger?.CleanupOnPostClose();
        mDialog?.CleanupOnPostClose();
        mReward?.CleanupOnPostClose();
        mInventory?.CleanupOnPostClose();
    }

    protected override void OnParse(object?[] items) { }
    protected override void OnShow() { }
    protected override void OnHide() { }
    protected override void OnAddDynamicListener() { }
    protected override void OnRemoveDynamicListener() { }
    protected override void OnClose() { }
}
