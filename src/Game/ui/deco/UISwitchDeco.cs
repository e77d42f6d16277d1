using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Analytics of decorating ("decosystem_switch_deco"); the game's is <see cref="GameDecoAnalytics"/>.</summary>
public interface IDecoAnalytics
{
    void TrackDecoChange(int fromActivityId, int toActivityId, int fromDecoId, int toDecoId) { }
}

/// <summary>The decoration windows' way to the running map's slot manager and their templates and texts.</summary>
public static class DecoWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#DecoEntry"] = "Decorate",
        ["#DecoMarker"] = "Decorate",
        ["#SwitchDecoTitle"] = "Choose a decoration",
        ["#SwitchDecoLevels"] = "Levels",
        ["#SwitchDecoConfirm"] = "Confirm",
        ["#SwitchDecoNone"] = "Plain",
    };

    /// <summary>The slot manager of the running game's map scene, or none while no map exists.</summary>
    public static DecoSlotMan? currentMan => SchoolScene.Find(GameScope.Get<EngineLoop>())?.map.decoMan;

    public static readonly UIResource SwitchDeco = UIConfig.Get(nameof(UISwitchDeco));

    public static void Register()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        if (!UITemplateRegistry.Has(SwitchDeco.templateGroup, SwitchDeco.templatePath))
            UITemplateRegistry.Register(SwitchDeco, UISwitchDeco.BuildTemplate);
        if (!UITemplateRegistry.Has(UICommonReturn.Resource.templateGroup, UICommonReturn.Resource.templatePath))
            UITemplateRegistry.Register(UICommonReturn.Resource, UICommonReturn.BuildTemplate);
    }
}

/// <summary>
/// Picks the decoration of one slot: the plain look first, then each owned decoration that starts an upgrade
/// chain, and below them the owned levels of the chosen one. The slot previews what is picked; confirming
/// stores it, closing restores the saved decoration and goes back to choosing a slot. Argument: [0] the slot id.
/// </summary>
public sealed class UISwitchDeco : UIBase, INavBack
{
    /// <summary>The back key is the close button: the preview goes back to what the slot shows.</summary>
    public void OnNavBack() => _OnCloseBtnClicked();

    public const float kCellStep = 104f, kLevelStep = 74f;

    Node mSwitchContent = null!;
    ScrollRect scrollSwitch = null!;
    ScrollRect scrollUpgrade = null!;
    Node mScrollUpgrade = null!;
    Node mUpgradeContent = null!;
    Node mSwitchTemplate = null!;
    Node mUpgradeTemplate = null!;
    int _slotId;
    DecoSlotMan? mgr;
    readonly List<MBDecoSwitchItem> switchList = [];
    readonly List<MBDecoUpgradeItem> upgradeList = [];
    MBDecoSwitchItem? curDecoItem;
    MBDecoUpgradeItem? curUpgradeItem;
    int originDecoId;
    int originDecoRootId;
    bool mConfirmed;

    public int slotId => _slotId;
    public IReadOnlyList<MBDecoSwitchItem> switchItems => switchList;
    public IReadOnlyList<MBDecoUpgradeItem> upgradeItems => upgradeList;
    public MBDecoSwitchItem? currentItem => curDecoItem;
    public MBDecoUpgradeItem? currentUpgradeItem => curUpgradeItem;
    public bool isUpgradeShown => mScrollUpgrade.ActiveSelf;
    /// <summary>The row of decoration cells and the row of level cells; each scrolls sideways once its cells overflow it.</summary>
    public ScrollRect switchScroll => scrollSwitch;
    public ScrollRect upgradeScroll => scrollUpgrade;
    public Button closeButton => Node.FindComponent<Button>("Content/Panel/BtnClose");
    public Button confirmButton => Node.FindComponent<Button>("Content/Panel/BtnConfirm");

    protected override void OnCreate()
    {
        closeButton.AddClick(_OnCloseBtnClicked);
        confirmButton.AddClick(_OnConfirmBtnClicked);
        mSwitchContent = Node.Find("Content/Panel/ScrollSwitch/Content")!;
        mScrollUpgrade = Node.Find("Content/Panel/ScrollUpgrade")!;
        mUpgradeContent = Node.Find("Content/Panel/ScrollUpgrade/View/Content")!;
        scrollSwitch = Row(Node.Find("Content/Panel/ScrollSwitch")!, mSwitchContent, null);
        scrollUpgrade = Row(mScrollUpgrade, mUpgradeContent, Node.Find("Content/Panel/ScrollUpgrade/View")!);
        mSwitchTemplate = MBDecoSwitchItem.BuildTemplate();
        mUpgradeTemplate = MBDecoUpgradeItem.BuildTemplate();
        var pools = GameObjectPoolManager.Instance;
        pools.PreparePool(PoolItemType.SEASON_EVENT_DECO_SWITCH_ITEM, mSwitchTemplate);
        pools.PreparePool(PoolItemType.SEASON_EVENT_DECO_UPGRADE_ITEM, mUpgradeTemplate);
    }

    protected override void OnPreOpen(object?[] items)
    {
        _slotId = items.Length > 0 && items[0] is int id ? id : 0;
        mConfirmed = false;
        _Show();
    }

    void _Show()
    {
        foreach (var c in switchList) ReleaseCell(PoolItemType.SEASON_EVENT_DECO_SWITCH_ITEM, c);
        switchList.Clear();
        curDecoItem = null;
        mgr = DecoWindows.currentMan;
        originDecoId = mgr?.GetSlotCurDecoId(_slotId) ?? 0;
        originDecoRootId = mgr?.UpgradeRoot(originDecoId) ?? originDecoId;
        var first = AddSwitchCell(0);
        if (originDecoId == 0) curDecoItem = first;
        var owned = new List<int>();
        mgr?.FillOwnedSpecialDecoIds(_slotId, owned);
        foreach (var id in owned)
        {
            if (mgr != null && !mgr.IsUpgradeRoot(id)) continue;
            var cell = AddSwitchCell(id);
            if (curDecoItem == null && id == originDecoRootId) curDecoItem = cell;
        }
        // A saved decoration no cell stands for (its chain's root is not owned): the plain look is current.
        curDecoItem ??= first;
        Fit(mSwitchContent, kCellStep * switchList.Count + 12f);
        scrollSwitch.NormalizedPosition = System.Numerics.Vector2.Zero;
        _OnSelectDecoItem(curDecoItem, true);
    }

    MBDecoSwitchItem AddSwitchCell(int decoId)
    {
        var node = GameObjectPoolManager.Instance.CreateObject(PoolItemType.SEASON_EVENT_DECO_SWITCH_ITEM, mSwitchContent)!;
        node.RectTransform!.AnchoredPosition = new System.Numerics.Vector2((kCellStep * switchList.Count + 58f) * kUnit, 0f);
        node.SetActive(true);
        var cell = node.GetComponent<MBDecoSwitchItem>()!;
        cell.SetData((_slotId, decoId, c => _OnSelectDecoItem(c, false)));
        switchList.Add(cell);
        return cell;
    }

    /// <summary>A sideways scroll over <paramref name="content"/>, seen through <paramref name="view"/> (the row itself when none).</summary>
    static ScrollRect Row(Node row, Node content, Node? view)
    {
        var scroll = row.GetComponent<ScrollRect>()!;
        scroll.Content = content.RectTransform;
        if (view != null) scroll.Viewport = view.RectTransform;
        scroll.Vertical = false;
        var rt = content.RectTransform!;
        rt.AnchorMin = new System.Numerics.Vector2(0, 0);
        rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.Pivot = new System.Numerics.Vector2(0, 0.5f);
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        return scroll;
    }

    /// <summary>The content is as wide as its cells (<paramref name="width"/> in layout units).</summary>
    static void Fit(Node content, float width) => content.RectTransform!.SizeDelta = new System.Numerics.Vector2(width * kUnit, 0);

    static void ReleaseCell(PoolItemType type, Component c)
    {
        if (c is UIClearableItem item) item.Clear();
        GameObjectPoolManager.Instance.ReleaseObject(type, c.Node);
    }

    void _OnSelectDecoItem(MBDecoSwitchItem cell, bool init)
    {
        curDecoItem = cell;
        foreach (var c in switchList) c.ChangeSelectedState(cell);
        RefreshUpgrade(init);
    }

    void RefreshUpgrade(bool init)
    {
        if (curDecoItem == null) return;
        int id = init ? originDecoId : curDecoItem.DecoId;
        var list = new List<int>();
        if (mgr != null && mgr.TryGetUpgradeUnlocked(id, list))
        {
            foreach (var c in upgradeList) ReleaseCell(PoolItemType.SEASON_EVENT_DECO_UPGRADE_ITEM, c);
            upgradeList.Clear();
            curUpgradeItem = null;
            MBDecoUpgradeItem? remembered = null;
            for (int i = 0; i < list.Count; i++)
            {
                var node = GameObjectPoolManager.Instance.CreateObject(PoolItemType.SEASON_EVENT_DECO_UPGRADE_ITEM, mUpgradeContent)!;
                node.RectTransform!.AnchoredPosition = new System.Numerics.Vector2((kLevelStep * i + 40f) * kUnit, 0f);
                node.SetActive(true);
                var cell = node.GetComponent<MBDecoUpgradeItem>()!;
                cell.SetData((_slotId, list[i], i, _OnSelectUpgradeItem));
                upgradeList.Add(cell);
                if (list[i] == id) remembered = cell;
            }
            Fit(mUpgradeContent, kLevelStep * upgradeList.Count + 6f);
            _OnSelectUpgradeItem(init ? remembered : null);
            mScrollUpgrade.SetActive(true);
            curDecoItem.upgradeValid = true;
        }
        else
        {
            curUpgradeItem = null;
            mScrollUpgrade.SetActive(false);
            curDecoItem.upgradeValid = false;
        }
    }

    void _OnSelectUpgradeItem(MBDecoUpgradeItem? cell)
    {
        curUpgradeItem = cell;
        foreach (var c in upgradeList) c.ChangeSelectedState(cell);
    }

    void _OnCloseBtnClicked()
    {
        var man = mgr;
        mConfirmed = true;
        man?.RevertDecoFromPreview(_slotId);
        Close();
        man?.EnterSlotChoose();
    }

    void _OnConfirmBtnClicked()
    {
        var man = mgr;
        mConfirmed = true;
        man?.ExitEditSlotDeco();
        Close();
        int chosen;
        if (curUpgradeItem != null) { curUpgradeItem.ReplaceDeco(); chosen = curUpgradeItem.DecoId; }
        else if (curDecoItem != null) { curDecoItem.ReplaceDeco(); chosen = curDecoItem.DecoId; }
        else return;
        if (chosen == originDecoId || man == null) return;
        // The event names the entry's decoration, not the level picked under it.
        (GameScope.Get<IDecoAnalytics>()).TrackDecoChange(
            man.GetRow(originDecoId)?.ActivityId ?? 0, man.GetRow(curDecoItem!.DecoId)?.ActivityId ?? 0, originDecoId, curDecoItem.DecoId);
    }

    protected override void OnPostClose()
    {
        // Closed by anyone else (a restart, the back key): the slot must not keep showing a preview.
        if (!mConfirmed) mgr?.RevertDecoFromPreview(_slotId);
        mConfirmed = true;
    }

    public static Node BuildTemplate()
    {
        DecoWindows.Register();
        return Ui(nameof(UISwitchDeco)).Fill().With<UISwitchDeco>().Children(
            Ui("Content").Fill().Children(
                Ui("Panel").Band(330, 0f, y: 165).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(44, 1f, y: -30).Label("#SwitchDecoTitle", 26),
                    UIWindowFrame.Close(x: -32, y: -32),
                    Ui("ScrollSwitch").Band(112, 1f, y: -118, inset: 10).ScrollList().Children(Ui("Content")),
                    Ui("ScrollUpgrade").Band(76, 1f, y: -220, inset: 10).With<InputCatcher>().With<ScrollRect>().Children(
                        Ui("Label").Box(80, 30, 0f, 0.5f, 45, 0).Label("#SwitchDecoLevels", 18),
                        Ui("View").Fill(90, 0, 0, 0).With<RectMask>().Children(Ui("Content"))).Hidden(),
                    Ui("BtnConfirm").Box(220, 56, 0.5f, 0f, 0, 38).Button(UIPalette.Confirm, "#SwitchDecoConfirm", 26))));
    }
}

/// <summary>One entry of the switch list: a decoration the slot can show (0: its plain look). A tap previews it.</summary>
public sealed class MBDecoSwitchItem : UIGenericItemBase<(int slotId, int decoId, Action<MBDecoSwitchItem> onSelect)>
{
    Node bgNormal = null!, bgSelected = null!;
    UIImageRes? icon, iconType;
    Text? title;
    bool isSelected;
    DecoSlotMan? mgr;
    /// <summary>This entry's upgrade list is shown: a tap leaves the preview to the chosen level.</summary>
    public bool upgradeValid;

    /// <summary>The no-decoration picture of the choice that goes back to the slot's plain look.</summary>
    public const string kNoneGroup = "ui_solvanemerge", kNoneAsset = "ci_s_none.png";

    public int DecoId => data.decoId;
    public bool selected => isSelected;
    public Button button => Node.FindComponent<Button>("ImageBg");
    public string titleText => title?.Value ?? "";
    public (string? group, string? asset) iconImage => (icon?.group, icon?.asset);
    public bool hasSourceIcon => iconType?.Node.ActiveSelf ?? false;
    /// <summary>The picture of where the decoration comes from (the season's, for one of its rewards).</summary>
    public (string? group, string? asset) sourceIconImage => (iconType?.group, iconType?.asset);

    protected override void InitComponents()
    {
        bgNormal = Node.Find("ImageBg")!;
        bgSelected = Node.Find("ImageBgSelected")!;
        icon = Node.Find("Icon")?.GetComponent<UIImageRes>();
        iconType = Node.Find("IconType")?.GetComponent<UIImageRes>();
        title = Node.Find("Name")?.GetComponent<Text>();
        bgNormal.GetComponent<Button>()?.AddClick(OnSelect);
        isSelected = false;
    }

    protected override void UpdateOnDataChange()
    {
        mgr = DecoWindows.currentMan;
        iconType?.Node.SetActive(DecoId != 0);
        if (DecoId == 0)
        {
            // The plain look shows what the slot then holds (its bench); the no-entry sign only where it holds nothing.
            if (mgr?.PlainPicture(data.slotId) is { } plain) icon?.SetImage(MapArt.kGroup, plain);
            else icon?.SetImage(kNoneGroup, kNoneAsset);
            if (title != null) title.Value = I18N.Text("#SwitchDecoNone");
            return;
        }
        var res = UIRewardUtility.economy.GetRewardIcon(DecoId, 1);
        if (res != null) icon?.SetImage(res.Group, res.Asset);
        if (title != null) title.Value = DecoTitle(DecoId);
        var row = mgr?.GetRow(DecoId);
        var source = row == null
            ? UIUtility.GetSystemIcon(0, FeatureEntry.FeatureSeasonEvent)
            : UIUtility.GetSystemIcon(row.OutputFeature == FeatureEntry.FeatureFirstPurchase ? row.Id : row.ActId, row.OutputFeature);
        iconType?.Node.SetActive(source != null);
        if (source != null) iconType?.SetImage(source.Group, source.Asset);
    }

    internal static string DecoTitle(int decoId)
    {
        var key = UIRewardUtility.economy.GetBasicConfig(decoId)?.Name;
        return string.IsNullOrEmpty(key) ? decoId.ToString(CultureInfo.InvariantCulture) : I18N.Text(key);
    }

    public void ChangeSelectedState(MBDecoSwitchItem? current)
    {
        isSelected = ReferenceEquals(current, this);
        bgNormal.SetActive(!isSelected);
        bgSelected.SetActive(isSelected);
    }

    public void ReplaceDeco() => mgr?.ReplaceDeco(data.slotId, DecoId, preview: false, unlock: false, force: true, immediate: false);

    void OnSelect()
    {
        if (isSelected) return;
        if (!upgradeValid) mgr?.ReplaceDeco(data.slotId, DecoId, preview: true, unlock: false, force: true, immediate: true);
        data.onSelect?.Invoke(this);
    }

    public static Node BuildTemplate() =>
        Ui("SwitchItem").Box(96, 104, 0f, 0.5f).With<MBDecoSwitchItem>().Children(
            Ui("ImageBg").Fill().Button(UIPalette.Windows.DecoCell, ""),
            Ui("ImageBgSelected").Fill(-4).Panel(UIPalette.Windows.DecoCellSelected, catchInput: false).Hidden(),
            Ui("Icon").Box(60, 60, 0.5f, 1f, 0, -36).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Band(34, 0f, y: 18, inset: 2).Label("", 15),
            Ui("IconType").Box(24, 24, 1f, 1f, -14, -14).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden());
}

/// <summary>One level of the upgrade list, numbered from 1. A tap previews it.</summary>
public sealed class MBDecoUpgradeItem : UIGenericItemBase<(int slotId, int decoId, int level, Action<MBDecoUpgradeItem?> onSelect)>
{
    Node bgNormal = null!, bgSelected = null!;
    UIImageRes? icon;
    Text? textLv;
    bool isSelected;
    DecoSlotMan? mgr;

    public int DecoId => data.decoId;
    public bool selected => isSelected;
    public string levelText => textLv?.Value ?? "";
    public Button button => Node.FindComponent<Button>("ImageBg");

    protected override void InitComponents()
    {
        bgNormal = Node.Find("ImageBg")!;
        bgSelected = Node.Find("ImageBgSelected")!;
        icon = Node.Find("Icon")?.GetComponent<UIImageRes>();
        textLv = Node.Find("Count/Text")?.GetComponent<Text>();
        bgNormal.GetComponent<Button>()?.AddClick(OnSelect);
        isSelected = false;
    }

    protected override void UpdateOnDataChange()
    {
        mgr = DecoWindows.currentMan;
        var res = UIRewardUtility.economy.GetRewardIcon(DecoId, 1);
        if (res != null) icon?.SetImage(res.Group, res.Asset);
        if (textLv != null) textLv.Value = (data.level + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeSelectedState(MBDecoUpgradeItem? current)
    {
        isSelected = ReferenceEquals(current, this);
        bgNormal.SetActive(!isSelected);
        bgSelected.SetActive(isSelected);
    }

    public void ReplaceDeco() => mgr?.ReplaceDeco(data.slotId, DecoId, preview: false, unlock: false, force: true, immediate: false);

    void OnSelect()
    {
        if (isSelected) return;
        mgr?.ReplaceDeco(data.slotId, DecoId, preview: true, unlock: false, force: true, immediate: true);
        data.onSelect?.Invoke(this);
    }

    public static Node BuildTemplate() =>
        Ui("UpgradeItem").Box(66, 66, 0f, 0.5f).With<MBDecoUpgradeItem>().Children(
            Ui("ImageBg").Fill().Button(UIPalette.Windows.DecoCell, ""),
            Ui("ImageBgSelected").Fill(-4).Panel(UIPalette.Windows.DecoCellSelected, catchInput: false).Hidden(),
            Ui("Icon").Box(44, 44, 0.5f, 0.5f, 0, 4).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Count").Box(28, 24, 0f, 0f, 16, 14).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("", 16, color: UIPalette.OnButton)));
}

/// <summary>
/// The menu's decoration entry: shown while some slot owns a special decoration; a tap starts choosing a
/// slot on the map. It keeps the map's slot manager it finds, and looks again once that map is gone.
/// </summary>
public sealed class UIMenuEntryDeco : Component
{
    DecoSlotMan? mgr;

    protected override void Awake()
    {
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_DECO_UPDATE>().Subscribe(_ => CheckAvailable(), Lifetime);
    }

    protected override void Start() => CheckAvailable();

    public void CheckAvailable()
    {
        if (mgr == null || !IsAlive(mgr.parent))
        {
            mgr = DecoWindows.currentMan;
            // The menu may open before the map is brought to the saved decorations: look again then.
            if (mgr is { } m) Connect(h => m.dataBound += h, h => m.dataBound -= h, CheckAvailable);
        }
        Node.SetActive(mgr?.CanShowEntry ?? false);
    }

    /// <summary>Choosing a slot starts with a slot the player can decorate in view (never one under a locked area's clouds).</summary>
    void _OnBtnClick()
    {
        if (mgr == null) return;
        mgr.EnterSlotChoose();
        if (SchoolScene.Find(Engine) is { isActive: true } scene && scene.map.decoMan == mgr)
            scene.FrameSlotChoice();
    }

    public static UILayout Layout() =>
        Ui("EntryDeco").Box(210, 56, 0f, 0f, 130, 256).Button(UIPalette.Entries.Deco, "#DecoEntry", 24).With<UIMenuEntryDeco>();
}
