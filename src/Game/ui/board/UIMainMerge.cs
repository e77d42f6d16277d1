using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The main board window, the root of the board screen: pushes the main world onto the board view when it
/// opens, catches up the time it was closed, and drives the board controller every frame while the game
/// runs. The back key and the return button leave for the map; the window never closes itself, so the
/// board stays on screen until the game really changes its scene.
/// </summary>
public sealed class UIMainMerge : UIBase, INavBack, IBoardWindow
{
    readonly UIMainMergeContext mBoardContext = new();

    /// <summary>The window's own context: its board's panels, set up, opened and closed with it.</summary>
    public UIMainMergeContext boardContext => mBoardContext;

    public override UIContextBase? mContext
    {
        get => mBoardContext;
        set { }
    }

    MBBoardView? mBoardView;
    long mLastCloseTime = -1;
    Lifetime? mOpen;
    /// <summary>The board views it steps each frame, and the game it pauses with (none for a board on its own): taken as it opens.</summary>
    BoardViewManager mBoards = null!;

    public const string kBtnReturn = "Content/Bottom/BtnReturn";
    public const string kBtnShop = "Content/Bottom/BtnShop";
    public const string kBtnOrder = "Content/Bottom/BtnOrder";

    public MBBoardView? boardView => mBoardView;

    /// <summary>The current time in Unix seconds on the running game's server-corrected clock.</summary>
    static long nowSeconds() => Game.GetTimestampSeconds();

    /// <summary>Whether the game runs: the board stands still while it does not.</summary>
    ISceneClock mClock = null!;

    protected override void OnCreate()
    {
        mClock = GameSceneClock.Of(this);
        AddButton(kBtnReturn, UIUtility.TryLeaveMerge);
        AddButton(kBtnShop, _OnBtnShop);
        AddButton(kBtnOrder, _OnBtnOrder);
        mBoardView = Node.Find("Content/CompBoard")?.GetComponent<MBBoardView>();
        mBoardView?.Setup();
    }

    void AddButton(string path, Action onClick)
    {
        if (Node.Find(path)?.GetComponent<Button>() is { } b) b.AddClick(onClick);
        else GameLog.UI.FormatWarning("button path null : {0} - {1}", Node.Name, path);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mBoards = BoardViewManager.Instance;
        var world = MainBoardSource.current.world;
        BoardViewWrapper.PushWorld(world, -1);
        mBoardView?.OnBoardEnter(world);
        _RefreshBg();
        _RefreshBoardColor();
        // The panels around the board open first, then the time the board was closed is caught up in one step;
        // the event boards catch up before their panels open.
        OpenModules();
        if (mLastCloseTime > 0) mBoards.SyncBoard(nowSeconds() - mLastCloseTime);
        var open = UIServices.Opening(this, ref mOpen);
        open.Listen(MessageCenter.Get<MSG.GAME_WALLPAPER_SWITCH>(), _ => _RefreshBg());
        open.Listen(MessageCenter.Get<MSG.UI_SETTING_BOARD_COLOR_CHANGE>(), _ => _RefreshBoardColor());
        var goods = MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>();
        open.Connect<Action<Config.PushShopType, int>>(goods.AddListener, goods.RemoveListener, _OnPushShopGoodsUpdate);
        BoardConditions.OnMainBoardOpen(true);
    }

    protected override void OnPreClose()
    {
        mLastCloseTime = nowSeconds();
        BoardConditions.OnMainBoardOpen(false);
    }

    protected override void OnPostClose()
    {
        mOpen?.Restart();
        mBoardView?.OnBoardLeave();
        BoardViewWrapper.PopWorld();
    }

    /// <summary>The back key leaves the board as its return button does; it never just closes the window.</summary>
    public void OnNavBack() => UIUtility.TryLeaveMerge();

    void _OnBtnShop() => BoardShop.Open("MainMerge");

    /// <summary>
    /// New push-shop goods that open by themselves: an ice-breaking offer shows at once, any other only
    /// while the player is idle on the board.
    /// </summary>
    void _OnPushShopGoodsUpdate(Config.PushShopType kind, int goodsId)
    {
        if (PushShopPopups.Of(this) is var push && (!push.HasGoods(kind) || !push.IsAutoPopup(goodsId))) return;
        if (kind == Config.PushShopType.IceBreaking || UIManager.Instance.IsIdleInMainMerge(false))
            UIUtility.ShowPushShopPopup(kind, UIUtility.PushShopPopupType.Auto);
    }

    static void _OnBtnOrder() => UIManager.Instance.OpenWindow(UIConfig.Get("UITaskList"));

    /// <summary>The wallpaper the player chose, else the board row's own, behind the board.</summary>
    void _RefreshBg()
    {
        if (Node.Find("Bg")?.GetComponent<Image>() is not { } bg) return;
        BoardViewWrapper.SetBoardBackground(bg, Resolve<IBoardWallpapers>().ForMainBoard());
    }

    public const string kBoardCells = "Content/CompBoard/Root/Bg/Cells";

    /// <summary>The board's cells are tinted with the colour the player chose.</summary>
    void _RefreshBoardColor() => UIBoardColor.TintCells(Node.Find(kBoardCells));

    protected override void Update()
    {
        if (!isActive) return;
        if (!mClock.isRunning) return;
        mBoards.Update(Time.DeltaTime);
    }

    /// <summary>The window's template: background, the board, the info strip and the bottom bar.</summary>
    public static Node BuildTemplate()
    {
        var w = Ui("UIMainMerge").Fill().With<UIMainMerge>().Children(
            Ui("Bg").Fill().Panel(BoardWallpaper.kDefault, catchInput: false),
            // The bottom bar, left to right: map, bag (added with the furniture), shop, orders, reward queue.
            Ui("Content").Fill().Children(Ui("Bottom").Band(96, 0, y: 54).Children(
                Ui("BtnReturn").Box(104, 80, 0, 0.5f, 62, 0).Button(UIPalette.Header, "#MergeBtnMap", 22),
                Ui("BtnShop").Box(104, 80, 0.5f, 0.5f, 0, 0).Button(UIPalette.Confirm, "#MergeBtnShop", 22),
                Ui("BtnOrder").Box(104, 80, 1, 0.5f, -182, 0).Button(UIPalette.Entries.Order, "#MergeBtnOrder", 22)))).Build();
        // A template is built in the services of the game that opens it, with that game's item art.
        var board = MBBoardView.BuildTemplate(140f, StandInMainBoard.Cols, StandInMainBoard.Rows, GameScope.Get<ItemIconCache>());
        board.SetParent(w.Find("Content")!, false);
        board.SiblingIndex = 0;
        BoardFurniture.AddTo(w);
        // Items won or bought while the board is up fly to its reward queue, where they wait to be placed.
        w.Find(BoardFurniture.kReward)!.AddComponent<MBFlyTarget>().type = UIRewardUtility.FlyType.MergeItemFlyTarget;
        return w;
    }
}

/// <summary>A window that shows a merge board: while it is paused the board counts as not being played.</summary>
public interface IBoardWindow { }

/// <summary>
/// What the board windows tell the running game's condition manager: whether the main board is open, and whether
/// a board window is paused (a paused board counts as not being played, whichever board it is).
/// </summary>
public static class BoardConditions
{
    public static void OnMainBoardOpen(bool open) => Tell(c => c.OnMainBoardOpen(open));

    public static void OnBoardPause(bool paused) => Tell(c => c.OnMainBoardPause(paused));

    /// <summary>
    /// Tells the running game's conditions, none once the game has gone: the window manager's shutdown at the hall's
    /// end (an exit, a logout) closes the board's windows after that. A restart closes and destroys them while its
    /// run's managers are still there, and no board window opens before the next run has made its own.
    /// </summary>
    static void Tell(Action<ConditionMan> tell)
    {
        if (game is { } running) tell(running.GetManager<ConditionMan>());
    }

    static Game? game => Game.Instance;
}

/// <summary>The board window and the windows it opens (each only where no other part has registered it), with their texts.</summary>
public static class MainMergeWindows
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
        ["#MergeBtnMap"] = "Map",
        [MBBoardLock.kOpenKey] = "Tap to open",
        [MBBoardLock.kLevelKey] = "Level {0}",
        [Merge.ItemUtility.FrozenTagKey] = " (frozen)",
        [Merge.ItemUtility.BubbleTagKey] = " (bubble)",
        [Merge.ItemUtility.FrozenDescKey] = "Frozen: drop another {0} on it to thaw it.",
        [Merge.ItemUtility.LevelTextKey] = "Level {0}",
        ["#MergeBtnShop"] = "Shop",
        ["#MergeBtnOrder"] = "Tasks",
        ["#CommonConfirm"] = "OK",
        ["#CommonCancel"] = "Cancel",
        [UIClaimItem.kTitleKey] = "A reward!",
        [UIClaimItem.kContinueKey] = "Tap to continue",
    };

    /// <summary>Registers the board window, the windows it opens that no other part has registered, and their texts.</summary>
    public static void Register()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        UITemplateRegistry.Register(UIConfig.UIMainMerge, UIMainMerge.BuildTemplate);
        RegisterIfFree(UIConfig.UITopBar, UITopBar.BuildTemplate);
        RegisterIfFree(UIConfig.UIClaimItem, UIClaimItem.BuildTemplate);
        EnergyShopWindows.RegisterTemplates();
        RegisterIfFree(UIConfig.UIMergeShop, UIMergeShop.BuildTemplate);
        TaskWindows.Register();
        SeasonWindows.Register();
        BattlePassWindows.Register();
        VersusWindows.Register();
        ExchangeWindows.Register();
        TrackEventWindows.Register();
        CardAlbumWindows.Register();
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }

    public static void OpenLackOfEnergy()
    {
        if (UIManager.HasInstance) UIConfig.UIEnergyShop.Open(true);
    }

    /// <summary>The bag item on the board opens the bag window.</summary>
    public static void OpenInventory()
    {
        if (UIManager.HasInstance) UIConfig.UIMergeInventory.Open();
    }
}
