using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>One reward of a pack window: its picture, count, level badge and a detail behind an info button.</summary>
public sealed class UIMergeShopPackGoodsItem : UIGenericItemBase<RewardValue>
{
    public float _tipsOffset = 4;
    UIImageRes? iconRes;
    Node? btnInfo;
    Text? textCount;
    MBShopItemLevel? itemLevel;
    /// <summary>The shop of the game the cell is made in, which knows the merge items' chains.</summary>
    ShopMan mShop = null!;

    public string countText => textCount?.Value ?? "";
    public bool showsInfo => btnInfo?.ActiveSelf ?? false;

    protected override void InitComponents()
    {
        mShop = this.GameManager<ShopMan>();
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        btnInfo = Node.Find("BtnInfo");
        textCount = Node.FindComponent<Text>("Count");
        itemLevel = Node.FindComponent<MBShopItemLevel>("Level");
        btnInfo!.GetComponent<Button>()!.AddClick(_OnInfo);
    }

    protected override void UpdateOnDataChange()
    {
        var (id, count) = data;
        itemLevel?.Refresh(id);
        if (UIRewardUtility.economy.GetRewardIcon(id, count) is { } icon) iconRes?.SetImage(icon.Group, icon.Asset);
        UIItemUtility.CountString(textCount, id, count);
        bool merge = UIRewardUtility.economy.IsType(id, ObjConfigType.MergeItem);
        btnInfo?.SetActive(merge ? UIMergeShopUtility.HasMergeChain(mShop, id) : UIUtility.CanShowInfo(id));
    }

    void _OnInfo()
    {
        var rect = iconRes?.Node.RectTransform;
        float offset = _tipsOffset + (rect?.Size.Y ?? 0) / 2;
        UIUtility.ShowItemInfo(data.id, false, null, iconRes?.Node.Position ?? Node.Position, offset);
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(90, 110).With<UIMergeShopPackGoodsItem>().Children(
            Ui("Icon").Box(76, 76, 0.5f, 1, 0, -40).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Count").Band(26, 0, y: 14).Label("", 18, color: UIPalette.Ink),
            Ui("BtnInfo").Box(24, 24, 1, 1, -12, -12).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            MBShopItemLevel.Layout("Level"));
}

/// <summary>One reward of a discount pack: icon, count text and level badge; only merge items have an info button (their chain).</summary>
public sealed class UIMergeShopDiscountPackItem : UIGenericItemBase<RewardValue>
{
    UIImageRes? mIconRes;
    Text? mTextNum;
    Node? btnInfo;
    MBShopItemLevel? itemLevel;
    /// <summary>The reward texts of the game the cell is made in, taken as it is set up.</summary>
    IRewardTexts texts = null!;
    /// <summary>The shop of the game the cell is made in, which knows the merge items' chains.</summary>
    ShopMan mShop = null!;

    public string countText => mTextNum?.Value ?? "";
    public bool showsInfo => btnInfo?.ActiveSelf ?? false;

    protected override void InitComponents()
    {
        texts = GameScope.Get<IRewardTexts>();
        mShop = this.GameManager<ShopMan>();
        mIconRes = Node.FindComponent<UIImageRes>("Icon");
        mTextNum = Node.FindComponent<Text>("Num");
        btnInfo = Node.Find("BtnInfo");
        itemLevel = Node.FindComponent<MBShopItemLevel>("Level");
        btnInfo!.GetComponent<Button>()!.AddClick(() => UIUtility.ShowMergeChain(data.id));
    }

    protected override void UpdateOnDataChange()
    {
        var (id, count) = data;
        if (UIRewardUtility.economy.GetRewardIcon(id, count) is { } icon) mIconRes?.SetImage(icon.Group, icon.Asset);
        if (mTextNum != null) mTextNum.Value = texts.GetRewardCountString(id, count) ?? count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        itemLevel?.Refresh(id);
        btnInfo?.SetActive(UIRewardUtility.economy.IsType(id, ObjConfigType.MergeItem) && UIMergeShopUtility.HasMergeChain(mShop, id));
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(90, 110).With<UIMergeShopDiscountPackItem>().Children(
            Ui("Icon").Box(76, 76, 0.5f, 1, 0, -40).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Num").Band(26, 0, y: 14).Label("", 18, color: UIPalette.Ink),
            Ui("BtnInfo").Box(24, 24, 1, 1, -12, -12).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            MBShopItemLevel.Layout("Level"));
}

/// <summary>The red dot of a push shop: shown while that shop has goods the player has not seen, for as long as it exists.</summary>
public sealed class MBPushShopDot : Component
{
    public PushShopType type;
    readonly Lifetime mLife = new();
    bool mListening;
    /// <summary>The push shops of the dot's game: handed in, or taken when the dot wakes in its game's tree.</summary>
    PushShopMan mPushShop = null!;
    PushShopMan? mHanded;
    bool mAwake;

    /// <summary>Hands the dot the push shop it reads, before it wakes (an entry that holds its game's shop already).</summary>
    public void Use(PushShopMan pushShop) => mHanded = pushShop;

    protected override void Awake()
    {
        mPushShop = mHanded ?? PushShopView.PushShopOf(this);
        mAwake = true;
        Listen();
        Redraw();
    }

    /// <summary>Binds the dot to a type (for a dot built in code after its creation) and redraws it.</summary>
    public void SetType(PushShopType t)
    {
        type = t;
        Listen();
        Redraw();
    }

    void Listen()
    {
        if (mListening) return;
        mListening = true;
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(t => { if (t == type) Redraw(); }, mLife);
        Redraw();
    }

    // A dot built in code has no game to ask until it is in a tree; it draws itself when it wakes there.
    void Redraw()
    {
        if (mAwake) Node.SetActive(mPushShop.IsPushShopHasNew(type));
    }

    protected override void OnDestroy() => mLife.Dispose();
}

/// <summary>
/// The dialog in which the player picks the board whose reward box receives bought items. Its after-close
/// action runs also when the player closes without choosing; then no reward moves.
/// </summary>
public sealed class UIMergeShopSelect : UIBase
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MergeShopSelectTitle"] = "Send to which board?",
        ["#MergeShopSelectBtn"] = "Send here",
    };

    public sealed class Context
    {
        public Action<MergeWorldEntry>? selectWorldHandler;
    }

    public PoolItemType itemType = PoolItemType.MERGE_SHOP_SELECT_ITEM;
    Node? itemRoot, goItem;
    Action? cb;
    List<RewardCommitData>? rewards;
    readonly Context mSelectContext = new();

    public Node? items => itemRoot;

    protected override void OnCreate()
    {
        mSelectContext.selectWorldHandler = _OnSelect;
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        itemRoot = Node.Find("Content/Panel/Items");
        goItem = Node.Find("Content/Panel/Template/Item");
        var pool = GameObjectPoolManager.Instance;
        if (goItem != null && !pool.HasPool(itemType)) pool.PreparePool(itemType, goItem);
    }

    protected override void OnPreOpen(object?[] items)
    {
        rewards = items.Length > 0 ? items[0] as List<RewardCommitData> : null;
        cb = items.Length > 1 ? items[1] as Action : null;
        var worlds = new List<MergeWorldEntry>();
        GameScope.Get<MergeBoardMan>().FillAllMergeWorld(worlds);
        using var _ = UIUtility.BindContext(worlds, out var pairs, mSelectContext);
        if (itemRoot != null) UIUtility.CreateGenericPooItem(itemRoot, itemType.ToString(), pairs);
    }

    void _OnSelect(MergeWorldEntry entry)
    {
        if (rewards != null) UIUtility.RewardItemToWorld(entry.world, rewards);
        Close();
    }

    protected override void OnPostClose()
    {
        var after = cb;
        cb = null;
        rewards = null;
        if (itemRoot != null) UIUtility.ReleaseClearableItem(itemRoot, itemType.ToString());
        after?.Invoke();
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui(nameof(UIMergeShopSelect)).Fill().With<UIMergeShopSelect>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(520, 560).Children(
                    UIWindowFrame.TitleBand("#MergeShopSelectTitle", height: 60, size: 28),
                    UIWindowFrame.Close(),
                    Ui("Items").Fill(20, 20, 20, 80).With<VerticalLayoutGroup>(v => { v.Spacing = 10 * kUnit; }),
                    Ui("Template").Fill().Hidden().Children(UIMergeShopSelectItem.Layout("Item")))));
    }
}

/// <summary>One board of the world choice: its icon, its name and a button that sends the rewards there.</summary>
public sealed class UIMergeShopSelectItem : UIGenericItemBase<(MergeWorldEntry entry, UIMergeShopSelect.Context context)>
{
    UIImageRes? iconRes;
    Text? textName;

    public string nameText => textName?.Value ?? "";
    public Button? selectButton { get; private set; }

    protected override void InitComponents()
    {
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        textName = Node.FindComponent<Text>("Name");
        selectButton = Node.FindComponent<Button>("BtnSelect");
        selectButton.AddClick(() => { if (data.entry is { } e) data.context?.selectWorldHandler?.Invoke(e); });
    }

    protected override void UpdateOnDataChange()
    {
        var (entry, _) = data;
        if (entry.icon is { } icon) iconRes?.SetImage(icon.Group, icon.Asset);
        if (textName != null) textName.Value = I18N.Text(entry.nameKey);
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(480, 90).Panel(UIPalette.RowBack).With<UIMergeShopSelectItem>().Children(
            Ui("Icon").Box(70, 70, 0, 0.5f, 45, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Box(220, 60, 0, 0.5f, 200, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("BtnSelect").Box(130, 50, 1, 0.5f, -75, 0).Button(UIPalette.Confirm, "#MergeShopSelectBtn", 20));
}
