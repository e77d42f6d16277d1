using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The main board window: pushes the main world onto the board view when it opens, catches up the time it
/// was closed, and drives the board controller every frame while the game runs.
/// </summary>
public sealed class UIMainMerge : UIBase
{
    MBBoardView? mBoardView;
    long mLastCloseTime = -1;

    public MBBoardView? boardView => mBoardView;

    /// <summary>The current time in Unix seconds on the running game's server-corrected clock.</summary>
    static long nowSeconds() => Game.GetTimestampSeconds();

    protected override void OnCreate()
    {
        mBoardView = Node.Find("Content/CompBoard")?.GetComponent<MBBoardView>();
        mBoardView?.Setup();
    }

    protected override void OnPreOpen(object?[] items)
    {
        var world = MainBoardSource.current.world;
        BoardViewWrapper.PushWorld(world, -1);
        mBoardView?.OnBoardEnter(world);
        if (mLastCloseTime > 0) BoardViewManager.Instance.SyncBoard(nowSeconds() - mLastCloseTime);
    }

    protected override void OnPreClose() => mLastCloseTime = nowSeconds();

    protected override void OnPostClose()
    {
        mBoardView?.OnBoardLeave();
        BoardViewWrapper.PopWorld();
    }

    protected override void Update()
    {
        if (!isActive) return;
        if (Game.Instance is { } g && !g.isRunning) return;
        BoardViewManager.Instance.Update(Time.DeltaTime);
    }

    /// <summary>The window's template: background, the board, the bottom bar.</summary>
    public static Node BuildTemplate()
    {
        var w = Ui("UIMainMerge").Fill().With<UIMainMerge>().Children(
            Ui("Bg").Fill().Panel(new Color(0.47f, 0.66f, 0.5f), catchInput: false),
            // The bottom bar's return, shop and order buttons come with the map, the shop and the orders.
            Ui("Content").Fill().Children(Ui("Bottom").Band(90, 0, y: 60))).Build();
        var board = MBBoardView.BuildTemplate(140f, StandInMainBoard.Cols, StandInMainBoard.Rows);
        board.SetParent(w.Find("Content")!, false);
        board.SiblingIndex = 0;
        BoardFurniture.AddTo(w);
        return w;
    }
}

/// <summary>A top bar that shows the energy and the merge level until the real one is in the build.</summary>
public sealed class UITopBarStandIn : UIBase
{
    Text? mEnergy, mLevel;
    int mShownEnergy = int.MinValue, mShownLevel = int.MinValue;

    protected override void OnCreate()
    {
        mEnergy = Node.Find("Content/Energy/Text")?.GetComponent<Text>();
        mLevel = Node.Find("Content/Level/Text")?.GetComponent<Text>();
    }

    protected override void Update()
    {
        var src = MainBoardSource.current;
        if (mEnergy != null && src.energy != mShownEnergy) { mShownEnergy = src.energy; mEnergy.Value = string.Format(I18N.Text("#TopBarEnergy"), mShownEnergy); }
        if (mLevel != null && src.level != mShownLevel) { mShownLevel = src.level; mLevel.Value = string.Format(I18N.Text("#TopBarLevel"), mShownLevel); }
    }

    public string energyText => mEnergy?.Value ?? "";

    public static Node BuildTemplate() =>
        Ui("UITopBar").Fill().With<UITopBarStandIn>().Children(
            Ui("Content").Fill().Children(
                Ui("Energy").Box(230, 60, 0.3f, 1f, 0, -50).Panel(new Color(0.2f, 0.45f, 0.8f), catchInput: false).Children(
                    Ui("Text").Fill().Label("", 30, color: UIPalette.OnButton)),
                Ui("Level").Box(230, 60, 0.7f, 1f, 0, -50).Panel(new Color(0.75f, 0.5f, 0.2f), catchInput: false).Children(
                    Ui("Text").Fill().Label("", 30, color: UIPalette.OnButton))));
}

/// <summary>The window the lack-of-energy path opens until the energy shop is in the build.</summary>
public sealed class UIEnergyShopStandIn : UIBase
{
    protected override void OnCreate() => Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);

    public static Node BuildTemplate() =>
        Ui("UIEnergyShop").Fill().With<UIEnergyShopStandIn>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                Ui("Panel").Box(440, 260, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(60, 1, y: -30).Panel(UIPalette.Header, catchInput: false).Children(
                        Ui("Text").Fill().Label("#EnergyShopTitle", 30, color: UIPalette.OnButton)),
                    Ui("Body").Fill(24, 90, 24, 70).Label("#MergeTipNoEnergy", 26),
                    Ui("BtnClose").Box(180, 60, 0.5f, 0f, 0, 50).Button(UIPalette.Confirm, "#CommonConfirm"))));
}

/// <summary>Windows and texts of the board that stand in for subsystems not in the build yet.</summary>
public static class StandInWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MergeSameItemTips"] = "These two are already at their best: they cannot merge.",
        ["#MergeTipNoMerge"] = "Items on this cell cannot merge.",
        ["#MergeTipWrongBoard"] = "This item cannot go there.",
        ["#MergeTip1"] = "The bag is full.",
        ["#MergeTip23"] = "This item cannot go into the bag.",
        ["#MergeTip24"] = "The board is full: make room first.",
        ["#TipAutoGenerator"] = "No room on the board.",
        ["#CommonReachedCapTip"] = "That stack is full.",
        ["#SplitTip"] = "Split this item?",
        ["#BlueCardConfirm"] = "Upgrade this item?",
        ["#TopBarEnergy"] = "Energy {0}",
        ["#TopBarLevel"] = "Level {0}",
        ["#EnergyShopTitle"] = "Energy",
        ["#MergeTipNoEnergy"] = "You are out of energy. It refills over time.",
        ["#CommonConfirm"] = "OK",
        ["#CommonCancel"] = "Cancel",
    };

    /// <summary>Registers the board window and the stand-ins for windows no other part has registered yet, and their texts.</summary>
    public static void Register()
    {
        if (I18N.instance == null) _ = new I18N();
        foreach (var (key, text) in Texts)
            if (!I18N.HasText(key)) I18N.SetPredefineText(key, text);
        UITemplateRegistry.Register(UIConfig.UIMainMerge, UIMainMerge.BuildTemplate);
        RegisterIfFree(UIConfig.UITopBar, UITopBarStandIn.BuildTemplate);
        RegisterIfFree(UIConfig.UIEnergyShop, UIEnergyShopStandIn.BuildTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }

    public static void OpenLackOfEnergy()
    {
        if (UIManager.HasInstance) UIConfig.UIEnergyShop.Open(true);
    }

    /// <summary>The bag window is not in the build yet.</summary>
    public static void OpenInventory() => GameLog.Board.Info("inventory window is not in this build");
}
