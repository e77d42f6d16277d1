using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The board's wallpapers on two tabs: the owned ones (use one; the one in use says so) and the ones for
/// sale (buy at the price in the currency of its price type; one without a price shows how to unlock it).
/// Cells are made from the template as needed and reused on every refresh.
/// </summary>
public sealed class UIWallpaper : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIWallpaper));
    const string kPanel = "Content/Panel/";

    public sealed class Cell
    {
        public required Node obj;
        public required Image icon;
        public required Button btnInfo;
        /// <summary>Use or buy: look 0 takes taps, look 1 is greyed; each look gives the label.</summary>
        public required UIButtonState btn;
        public required Text btnText, name, price, tip;
        public required Node iconPrice;
        public WallpaperMan.WallpaperConfigSet conf;
    }

    Node toggleRoot = null!;
    Node template = null!;
    readonly List<Cell> cellList = [];
    int tabActive;

    public bool TabUnlock => tabActive == 0;
    public int activeTab => tabActive;
    public IReadOnlyList<Cell> cells => cellList;
    /// <summary>The cells in use now, in list order.</summary>
    public IEnumerable<Cell> shownCells => cellList.Where(c => c.obj.ActiveSelf);

    WallpaperMan man = null!;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        toggleRoot = Node.Find(kPanel + "Tabs")!;
        for (int i = 0; i < toggleRoot.ChildCount; i++)
        {
            int k = i;
            var toggle = toggleRoot.GetChild(i).GetComponent<UISimpleToggle>()!;
            toggle.onValueChanged += v => ChangeTab(k, v);
        }
        template = Node.Find(kPanel + "Scroll/Content/Cell")!;
        cellList.Add(ParseCell(template));
        template.SetActive(false);
    }

    protected override void OnPreOpen(object?[] items)
    {
        man = global::Game.Current.GetManager<WallpaperMan>();
        man.SetRead();
        TabTo(0);
        RefreshList();
    }

    public void TabTo(int n)
    {
        for (int i = 0; i < toggleRoot.ChildCount; i++)
        {
            var child = toggleRoot.GetChild(i);
            child.GetComponent<UISimpleToggle>()!.SetIsOn(i == n);
            if (child.GetComponent<Image>() is { } img) img.Color = UIPalette.TabFace(i == n);
        }
    }

    public void ChangeTab(int k, bool v)
    {
        if (!v) return;
        tabActive = k;
        // The tabs are one group: the others turn off, so each can be tapped on again later.
        TabTo(k);
        RefreshList();
    }

    public void RefreshList()
    {
        var walls = man;
        var list = new List<WallpaperMan.WallpaperConfigSet>();
        walls.FillWallpaper(TabUnlock ? WallpaperMan.FillStyle.Unlocked : WallpaperMan.FillStyle.NotUnlocked, list);
        int used = 0;
        foreach (var set in list)
        {
            var id = set.detail.Id;
            if (walls.IsUnlocked(id) != TabUnlock || (!TabUnlock && set.detail.Hidden)) continue;
            var cell = NextCell(used++);
            cell.obj.SetActive(true);
            cell.conf = set;
            WelfareWindows.ShowArt(cell.icon, set.basicConf?.Image is { Length: > 0 } thumbnail ? thumbnail : set.detail.BackGroundBG);
            cell.name.Value = I18N.Text(set.basicConf?.Name ?? "");
            int price = set.basicConf?.Price ?? 0;
            bool inUse = TabUnlock && walls.Active == id;
            bool noPrice = !TabUnlock && price < 1;
            if (inUse) cell.tip.Value = I18N.Text("#BoardBgUsing");
            else if (noPrice) cell.tip.Value = I18N.Text(set.detail.UnlockTip);
            // The wallpaper on the board says so on its greyed button; one the store cannot sell is unavailable.
            if (inUse) cell.btn.Look(kLookInUse);
            else cell.btn.LookEnabled(!noPrice);
            bool priced = !TabUnlock && !noPrice;
            cell.price.Node.SetActive(priced);
            if (priced) cell.price.Value = price.ToString(CultureInfo.InvariantCulture);
            // The wallpaper's thumbnail where content has its picture, else its own icon on its colour; and the coin or gem it costs.
            bool scene = cell.icon.Sprite != null;
            cell.obj.Find("Icon/Picture")?.SetActive(!scene);
            if (!scene && !string.IsNullOrEmpty(set.basicConf?.Image)) cell.obj.FindComponent<UIImageRes>("Icon/Picture")?.SetImage(set.basicConf.Image);
            if (priced && UIMergeShopUtility.CoinIcon(set.basicConf!.PriceType) is { } priceIcon) cell.iconPrice.GetComponent<UIImageRes>()?.SetImage(priceIcon);
            cell.btnText.Node.SetActive(!priced);
            cell.tip.Node.SetActive(inUse || noPrice);
        }
        for (int i = used; i < cellList.Count; i++) cellList[i].obj.SetActive(false);
    }

    Cell NextCell(int k)
    {
        if (k < cellList.Count) return cellList[k];
        var obj = Node.Instantiate(template, template.Parent);
        var cell = ParseCell(obj);
        cellList.Add(cell);
        return cell;
    }

    Cell ParseCell(Node obj)
    {
        Cell? cell = null;
        cell = new Cell
        {
            obj = obj,
            icon = obj.FindComponent<Image>("Icon"),
            btnInfo = obj.FindComponent<Button>("BtnInfo"),
            btn = SocialWindows.States(obj.Find("Btn")!, (true, "#BoardBgUse"), (false, "#BoardBgUnavailable"), (false, kInUseKey)),
            btnText = obj.FindComponent<Text>("Btn/Text"),
            name = obj.FindComponent<Text>("TextName"),
            price = obj.FindComponent<Text>("Btn/TextPrice"),
            iconPrice = obj.Find("Btn/TextPrice/Icon")!,
            tip = obj.FindComponent<Text>("TextTip"),
        };
        cell.btnInfo.AddClick(() => InfoClick(cell));
        cell.btn.button!.AddClick(() => CellClick(cell));
        return cell;
    }

    public const string kBuyConfirmKey = "#WallpaperBuyConfirm", kBoughtKey = "#WallpaperBought", kInUseKey = "#BoardBgInUse";
    /// <summary>The cell button's look for the wallpaper in use: greyed, its label saying so.</summary>
    const int kLookInUse = 2;

    /// <summary>On the owned tab the wallpaper is put on the board; on the store tab the player is asked, with the price, before it is bought.</summary>
    public void CellClick(Cell cell)
    {
        var walls = man;
        int id = cell.conf.detail.Id;
        if (TabUnlock)
        {
            walls.Use(id);
            RefreshList();
            return;
        }
        if (cell.conf.basicConf is not { Price: > 0 } priced)
        {
            Buy(id);
            return;
        }
        UIUtility.ShowCostConfirmBox(kBuyConfirmKey, (int)priced.PriceType, priced.Price, () => Buy(id), null);
    }

    /// <summary>Buys the wallpaper at once (the answer to the question); says so and answers whether it was bought.</summary>
    public bool Buy(int id)
    {
        var walls = man;
        if (!walls.Purchase(id)) return false;
        RefreshList();
        UIUtility.ShowToast(kBoughtKey);
        return true;
    }

    /// <summary>Buys the cell's wallpaper as a yes to the question does; answers whether it was bought.</summary>
    public bool CellClickedBuys(Cell cell)
    {
        int id = cell.conf.detail.Id;
        bool owned = man.IsUnlocked(id);
        return !owned && Buy(id);
    }

    /// <summary>Whether the player owns the wallpaper.</summary>
    public bool Owns(int id) => man.IsUnlocked(id);

    public static void InfoClick(Cell cell) => UIWallpaperPreview.Res.Open(cell.conf);

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#BoardBgTitle"] = "Wallpapers",
        ["#BoardBgTabOwned"] = "Mine",
        ["#BoardBgTabStore"] = "Store",
        ["#BoardBgUsing"] = "On your board",
        [kInUseKey] = "In use",
        ["#BoardBgUse"] = "Use",
        ["#BoardBgUnavailable"] = "Unavailable",
        [kBuyConfirmKey] = "Buy this wallpaper?",
        [kBoughtKey] = "Wallpaper bought: put it on from the Mine tab.",
        ["#BoardBgDesc"] = "Changes the background of your merge board.",
    };

    const float kCellWidth = 240, kCellHeight = 300;

    static UILayout CellLayout() =>
        Ui("Cell").Box(kCellWidth, kCellHeight).Panel(UIPalette.RowBack, catchInput: false).Children(
            Ui("Icon").Box(200, 150, 0.5f, 1, 0, -90).Panel(BoardWallpaper.kDefault, catchInput: false).Children(
                Ui("Picture").Box(120, 120, 0.5f, 0.5f).Panel(Color.White, catchInput: false)
                    .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; })),
            Ui("BtnInfo").Box(44, 44, 1, 1, -30, -30).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            Ui("TextName").Box(220, 36, 0.5f, 0, 0, 112).Label("", 22),
            Ui("TextTip").Box(220, 30, 0.5f, 0, 0, 80).Label("", 17, color: UIPalette.Header),
            Ui("Btn").Box(180, 56, 0.5f, 0, 0, 36).Button(UIPalette.Confirm, "#BoardBgUse", 22).Children(
                Ui("TextPrice").Fill(40, 0, 0, 0).Label("", 24, TextAlignment.MiddleLeft, UIPalette.OnButton).Hidden().Children(
                    Ui("Icon").Box(34, 34, 0, 0.5f, -22, 0).Panel(Color.White, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }))));

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        var node = UICommonWindows.Dialog<UIWallpaper>("UIWallpaper", 560, 860, animated: true, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#BoardBgTitle", height: 70, size: 32),
            UIWindowFrame.Close(x: -34, y: -35, size: 54),
            Ui("Tabs").Band(64, 1, y: -115, inset: 30).Children(
                Ui("TabOwned").Box(240, 60, 0.25f, 0.5f).Button(UIPalette.TabOn, "#BoardBgTabOwned", 24).With<UISimpleToggle>(),
                Ui("TabStore").Box(240, 60, 0.75f, 0.5f).Button(UIPalette.TabOff, "#BoardBgTabStore", 24).With<UISimpleToggle>()),
            Ui("Scroll").Fill(20, 20, 20, 160).With<RectMask>().With<InputCatcher>().Children(
                Ui("Content").Fill().With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new System.Numerics.Vector2(kCellWidth * kUnit, kCellHeight * kUnit);
                    g.Spacing = new System.Numerics.Vector2(20 * kUnit, 20 * kUnit);
                }).Children(CellLayout()))).Build();
        var scroll = node.Find(kPanel + "Scroll")!;
        var rect = scroll.AddComponent<ScrollRect>();
        rect.Content = scroll.Find("Content")!.RectTransform;
        rect.Horizontal = false;
        return node;
    }
}

/// <summary>One wallpaper up close: its background, second background when it has one, tile and description.</summary>
public sealed class UIWallpaperPreview : UIBase
{
    public static readonly UIResource Res = UIConfig.UIWallpaperPreview;
    const string kPanel = "Content/Panel/";

    Text title = null!, desc1 = null!, desc2 = null!;
    Image previewBg = null!, previewBg1 = null!, previewTile = null!;
    WallpaperMan.WallpaperConfigSet? info;

    public WallpaperMan.WallpaperConfigSet? shown => info;
    public string titleText => title.Value;
    public bool secondBackgroundShown => previewBg1.Node.ActiveSelf;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        title = Node.FindComponent<Text>(kPanel + "Title/Text");
        previewBg = Node.FindComponent<Image>(kPanel + "Bg");
        previewBg1 = Node.FindComponent<Image>(kPanel + "Bg/Bg1");
        previewTile = Node.FindComponent<Image>(kPanel + "Bg/Tile");
        desc1 = Node.FindComponent<Text>(kPanel + "Desc1");
        desc2 = Node.FindComponent<Text>(kPanel + "Desc2");
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length < 1 || items[0] is not WallpaperMan.WallpaperConfigSet set) return;
        info = set;
        Refresh();
    }

    public void Refresh()
    {
        if (info is not { } set) return;
        title.Value = I18N.Text(set.basicConf?.Name ?? "");
        WelfareWindows.ShowArt(previewBg, set.detail.BackGroundBG);
        bool second = !string.IsNullOrEmpty(set.detail.ImgBG);
        previewBg1.Node.SetActive(second);
        if (second) WelfareWindows.ShowArt(previewBg1, set.detail.ImgBG);
        WelfareWindows.ShowArt(previewTile, set.detail.ImgTile);
        desc1.Value = I18N.Text(set.basicConf?.Desc ?? "");
        desc2.Value = I18N.Text("#BoardBgDesc");
    }

    protected override void OnPostClose() => info = null;

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIWallpaperPreview>("UIWallpaperPreview", 520, 760, animated: true, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("", height: 70),
            UIWindowFrame.Close(x: -34, y: -35, size: 54),
            Ui("Bg").Box(440, 400, 0.5f, 1, 0, -300).Panel(BoardWallpaper.kDefault, catchInput: false).Children(
                Ui("Bg1").Fill(30).Panel(BoardWallpaper.kDefault, catchInput: false),
                Ui("Tile").Box(140, 140).Panel(BoardWallpaper.kDefault, catchInput: false)),
            Ui("Desc1").Band(80, 0, y: 180, inset: 30).Label("", 22),
            Ui("Desc2").Band(80, 0, y: 90, inset: 30).Label("", 18, color: UIPalette.Header))
        .Build();
}

/// <summary>The welfare centre's and the wallpaper windows' templates.</summary>
public static class WelfareWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIWelfareCenter.Res, UIWelfareCenter.BuildTemplate);
        UITemplateRegistry.Register(UIWallpaper.Res, UIWallpaper.BuildTemplate);
        UITemplateRegistry.Register(UIWallpaperPreview.Res, UIWallpaperPreview.BuildTemplate);
    }

    /// <summary>The colour that stands for a piece of art, as the board draws the same wallpaper.</summary>
    /// <summary>An image shows a wallpaper's picture in its own colours, or the asset's calm colour where content has none.</summary>
    public static void ShowArt(Image image, string? asset)
    {
        if (!string.IsNullOrEmpty(asset) && EL.GameScope.Get<IBoardWallpaperArt>().Picture(asset) is { } picture)
        {
            image.Sprite = picture;
            image.Color = Color.White;
            return;
        }
        image.Sprite = null;
        image.Color = ArtColor(asset);
    }

    public static Color ArtColor(string? asset) => BoardWallpaper.ColorOf(StringConverterExt.ConvertToAssetConfig(asset)?.Asset ?? asset);
}

/// <summary>
/// Windows a desktop start can open by itself once the game is ready: "welfare" opens the welfare centre
/// on the map; "wallpaper" goes to the board, buys the first wallpaper of the store the player can pay
/// for, uses it and closes the list, as a player's taps would.
/// </summary>
public static class WelfareOpenings
{
    public static readonly string[] Names = ["welfare", "wallpaper"];

    public static void OpenWhenGameReady(GameHallManager hall, string window) => hall.StartCoroutine(_CoOpen(window));

    static bool Ready => SceneReady.settled;

    static System.Collections.IEnumerator _CoOpen(string window)
    {
        while (!Ready) yield return null;
        if (window == "welfare")
        {
            UIWelfareCenter.Res.Open();
            yield break;
        }
        UIUtility.TryEntreMainMerge();
        while (!(Ready && UIManager.Instance.IsOpen(UIConfig.UIMainMerge))) yield return null;
        UIWallpaper.Res.Open();
        UIWallpaper? w = null;
        while ((w = UIManager.Instance.TryGetUI(UIWallpaper.Res) as UIWallpaper) is not { isOpen: true }) yield return null;
        // Paced as a player's taps, so each step shows for a moment.
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(1f);
        w.TabTo(1);
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(1f);
        // A purchase refreshes the list and rebinds its cells, so each cell's wallpaper is noted before its tap.
        int id = 0;
        foreach (var candidate in w.shownCells.Where(c => c.btn.button!.Interactable).Select(c => c.conf.detail.Id).ToList())
            if (w.shownCells.FirstOrDefault(c => c.conf.detail.Id == candidate) is { } cell && w.CellClickedBuys(cell))
            {
                id = candidate;
                break;
            }
        if (id == 0)
        {
            GameLog.UI.Here().FormatWarning("no wallpaper of the store could be bought");
            yield break;
        }
        w.TabTo(0);
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(1f);
        if (w.shownCells.FirstOrDefault(c => c.conf.detail.Id == id) is { } owned) w.CellClick(owned);
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(1f);
        w.Close();
    }
}
