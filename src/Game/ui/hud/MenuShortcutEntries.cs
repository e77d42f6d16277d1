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

/// <summary>What the menu's offer and shortcut entries read of the running game.</summary>
static class MenuEntryGame
{
    public static bool isOpenShop => (global::Game.Instance as Game)?.switches.isOpenShop ?? true;
    public static T? Man<T>() where T : class => GameManagers.Get<T>();
    public static long now => global::Game.GetTimestampSeconds();

    public static void Open(string window)
    {
        var res = UIConfig.Get(window);
        if (UIManager.HasInstance && UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UIManager.Instance.OpenWindow(res);
        else UIUtility.ShowToast(UIMenuEntryWindow.kClosedKey);
    }

    public static Text? FindText(Node n, string path) => n.Find(path)?.GetComponent<Text>();
}

/// <summary>
/// The starter pack's entry: shown while the shop is open and the pack can be bought; its title, colour
/// and icon follow the current pack (redrawn only when the pack changes), and it counts down the pack's
/// time unless more than a year is left.
/// </summary>
public sealed class UIMenuEntryStarterPack : Component
{
    public const long kLongestCountdown = 31_536_000;
    public UIImageRes? iconRes { get; set; }
    public Text? countdown { get; set; }
    public Text? textName { get; set; }
    public int packId { get; private set; } = -1;
    /// <summary>How many times the pack's look was redrawn.</summary>
    public int infoRefreshCount { get; private set; }
    readonly Lifetime mAlive = new();
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    static StarterPackShopMan? man => MenuEntryGame.Man<StarterPackShopMan>();

    protected override void Awake()
    {
        iconRes ??= Node.Find("Icon")?.GetComponent<UIImageRes>();
        countdown ??= MenuEntryGame.FindText(Node, "Countdown");
        textName ??= MenuEntryGame.FindText(Node, "Name");
        GetComponent<Button>()?.AddClick(OnBtnClick);
        MessageCenter.Get<MSG.GAME_STARTER_PACK_SHOP_CHANGE>().Subscribe(RefreshVisibility, mAlive);
        MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Subscribe(RefreshVisibility, mAlive);
    }

    protected override void OnDestroy() => mAlive.Dispose();

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecondPass, mEnabled);
        RefreshVisibility();
        OnSecondPass();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshVisibility() => Node.SetActive(MenuEntryGame.isOpenShop && (man?.CanPurchase() ?? false));

    void OnSecondPass()
    {
        RefreshVisibility();
        if (!Node.ActiveSelf || man is not { curPackConfig: { } cfg } m) return;
        RefreshInfo(cfg);
        long remaining = m.packStartTime + cfg.Duration - MenuEntryGame.now;
        // Read unsigned, a time already past counts as endless: both hide the count-down.
        bool show = (ulong)remaining <= kLongestCountdown;
        countdown?.Node.SetActive(show);
        if (show && countdown != null) UIUtility.CountdownShortDDHHMMSS(countdown, remaining, " ");
    }

    void RefreshInfo(StarterPackGoodsConfig cfg)
    {
        if (cfg.Id == packId) return;
        packId = cfg.Id;
        infoRefreshCount++;
        var color = StarterPackShopMan.GetColorByType(cfg, StarterPackShopMan.ColorType.Entry);
        if (textName != null)
        {
            textName.Value = I18N.Text(string.IsNullOrEmpty(cfg.EntryTitle) ? kEntryKey : cfg.EntryTitle);
            UIUtility.SetTextShadowColor(textName, color);
        }
        if (countdown != null) UIUtility.SetTextShadowColor(countdown, color);
        if (iconRes != null && StringConverterExt.ConvertToAssetConfig(cfg.EntryIcon) is { } icon) iconRes.SetImage(icon.Group, icon.Asset);
    }

    void OnBtnClick()
    {
        if (man?.CanPurchase() ?? false) MenuEntryGame.Open(nameof(UIStarterPackShop));
    }

    public const string kEntryKey = "#HudEntryStarterPack";

    public static UILayout Layout(float y) =>
        Ui("EntryStarterPack").Box(150, 72, 0.5f, 0.5f, 0, y).Button(new Color(0.86f, 0.35f, 0.25f), "", 22).With<UIMenuEntryStarterPack>().Children(
            Ui("Icon").Box(40, 40, 0, 0.5f, 24, 6).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Fill(20, 18, 4, 4).Label(kEntryKey, 20, TextAlignment.MiddleCenter, UIPalette.OnButton).With<TextShadow>(),
            Ui("Countdown").Box(150, 22, 0.5f, 0, 0, 10).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton).With<TextShadow>());
}

/// <summary>
/// The new-user sale's entry: shown while the shop is open and the sale runs, counting down its time. The
/// first time it finds the sale running it queues the sale's window as an idle pop-up, once per sale.
/// </summary>
public sealed class UIMenuEntryNewUserFlashSale : Component
{
    public const string kIdleAction = "ui_pop_flashsale_event";
    public const int kIdlePriority = 480;
    public Text? countdown { get; set; }
    readonly Lifetime mAlive = new();
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    static NewUserFlashSaleMan? man => MenuEntryGame.Man<NewUserFlashSaleMan>();

    protected override void Awake()
    {
        countdown ??= MenuEntryGame.FindText(Node, "Countdown");
        GetComponent<Button>()?.AddClick(TryOpenPack);
        MessageCenter.Get<MSG.GAME_NEW_USER_FLASH_SALE_CHANGE>().Subscribe(RefreshVisibility, mAlive);
    }

    protected override void OnDestroy() => mAlive.Dispose();

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecondPass, mEnabled);
        RefreshVisibility();
        OnSecondPass();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshVisibility()
    {
        bool valid = man?.PackValid ?? false;
        Node.SetActive(MenuEntryGame.isOpenShop && valid);
        if (valid && man is { hasShowed: false } && UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow())
            UIManager.Instance.RegisterIdleAction(kIdleAction, kIdlePriority, () =>
            {
                if (man is { hasShowed: false } m)
                {
                    m.MarkShowed();
                    TryOpenPack();
                }
                return true;
            });
    }

    void OnSecondPass()
    {
        RefreshVisibility();
        if (!Node.ActiveSelf || man is not { curPackConfig: { } cfg } m || countdown == null) return;
        UIUtility.CountdownShortDDHHMMSS(countdown, Math.Max(0, m.activeTime + cfg.Duration - MenuEntryGame.now), " ");
    }

    static void TryOpenPack()
    {
        if (man?.PackValid ?? false) MenuEntryGame.Open(nameof(UINewUserFlashSale));
    }

    public static UILayout Layout(float y) =>
        Ui("EntryNewUserSale").Box(150, 72, 0.5f, 0.5f, 0, y).Button(new Color(0.86f, 0.35f, 0.25f), "#HudEntryNewUserSale", 20)
            .With<UIMenuEntryNewUserFlashSale>().Children(
                Ui("Countdown").Box(150, 22, 0.5f, 0, 0, 10).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton));
}

/// <summary>
/// A push shop's special-offer entry: shown while the shop is open and the push shop of its kind has goods.
/// A tap always opens the time-limited offer. Goods that arrive marked to pop out open it by themselves when
/// the menu is idle.
/// </summary>
public sealed class UIMenuEntrySpecialOffer : Component
{
    public PushShopType shopType { get; set; }
    readonly Lifetime mAlive = new();

    protected override void Awake()
    {
        GetComponent<Button>()?.AddClick(() => UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, UIUtility.PushShopPopupType.Manual));
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Subscribe(OnGoodsUpdate, mAlive);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(t => { if (t == shopType) RefreshVisibility(); }, mAlive);
        MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Subscribe(RefreshVisibility, mAlive);
    }

    protected override void OnDestroy() => mAlive.Dispose();
    protected override void OnEnable() => RefreshVisibility();

    public void RefreshVisibility()
    {
        bool on = MenuEntryGame.isOpenShop && PushShopPopups.Of(this).HasGoods(shopType);
        if (Node.ActiveSelf != on) Node.SetActive(on);
    }

    void OnGoodsUpdate(PushShopType type, int goodsId)
    {
        if (type != shopType) return;
        RefreshVisibility();
        var shop = PushShopPopups.Of(this);
        if (shop.HasGoods(type) && shop.IsAutoPopup(goodsId) && UIManager.HasInstance && UIManager.Instance.IsIdleInMainMenu(false))
            UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Auto);
    }
}

/// <summary>
/// A push shop's entry that keeps its place: scaled to nothing while its shop has no goods, so a folding
/// column does not count it. Its count-down has no time to show yet and reads zero.
/// </summary>
public sealed class MBPushShopEntry : Component
{
    public PushShopType targetShopType { get; set; }
    Button? mBtnEnter;
    Text? mTextCountDown;
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    public bool isVisible => Node.LocalScale.X > 0.9f;
    public string countdownText => mTextCountDown?.Value ?? "";

    protected override void Awake()
    {
        mBtnEnter = Node.Find("Button")?.GetComponent<Button>();
        mTextCountDown = MenuEntryGame.FindText(Node, "TextCountDown");
        mBtnEnter?.AddClick(() => UIUtility.ShowPushShopPopup(targetShopType, UIUtility.PushShopPopupType.Manual));
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(OnShopUpdate, mEnabled);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCountDown, mEnabled);
        RefreshVisibility();
        RefreshCountDown();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshVisibility()
    {
        // The engine's layouts place their children every frame: a scale change shows at once.
        Node.LocalScale = PushShopPopups.Of(this).HasGoods(targetShopType) ? Vector3.One : Vector3.Zero;
    }

    void RefreshCountDown()
    {
        if (!isVisible || mTextCountDown == null) return;
        mTextCountDown.Value = TimeUtility.FormatCountDownWithLimit(0, 2);
    }

    void OnShopUpdate(PushShopType type)
    {
        if (type != targetShopType) return;
        RefreshVisibility();
        RefreshCountDown();
        if (PushShopPopups.Of(this).HasGoods(type) && UIManager.HasInstance && UIManager.Instance.IsIdleInMainMenu(false))
            UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Auto);
    }
}

/// <summary>The seven-day check-in's entry: a tap opens its window; nothing else is driven yet.</summary>
public sealed class UIMenuEntrySevenDay : Component
{
    public Node? goDot { get; set; }
    readonly Lifetime mAlive = new();

    protected override void Awake()
    {
        GetComponent<Button>()?.AddClick(() => MenuEntryGame.Open("UISevenDayDailyBonus"));
        MessageCenter.Get<MSG.GAME_SEVEN_DAY_CHECKIN_UPDATE>().Subscribe(Refresh, mAlive);
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().Subscribe(Refresh, mAlive);
    }

    protected override void OnDestroy() => mAlive.Dispose();

    static void Refresh() { }
}

/// <summary>The home entry: a button that leads nowhere yet.</summary>
public sealed class UIMenuEntryHome : Component
{
    public Node? goDot { get; set; }
    protected override void Awake() => GetComponent<Button>()?.AddClick(() => { });
}

/// <summary>The friends entry's dot: not driven yet.</summary>
public sealed class MBFriendEntry : Component
{
    public Node? dot { get; set; }
    protected override void OnEnable() => RefreshDot();
    static void RefreshDot() { }
}

/// <summary>The gallery entry's dot: shown while the handbook has something unseen.</summary>
public sealed class MBGalleryEntry : Component
{
    public Node? dot { get; set; }
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    protected override void Awake() => dot ??= Node.Find("Dot");

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(_ => RefreshDot(), mEnabled);
        MessageCenter.Get<MSG.UI_GALLERY_READ_CHANGE>().Subscribe(RefreshDot, mEnabled);
        RefreshDot();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshDot() => dot?.SetActive(MenuEntryGame.Man<HandbookMan>()?.handbookHasUnread ?? false);
}

/// <summary>
/// A tip beside the order entry: a tap on the tip keeps it; a release anywhere else hides it on the next
/// frame. Enabled again, it starts over.
/// </summary>
public sealed class MBOrderProgressTip : Component
{
    public MBTextSetter? setter { get; set; }
    public Button? btnSelf { get; set; }
    public int showCount { get; private set; }

    protected override void Awake()
    {
        btnSelf ??= GetComponent<Button>();
        setter ??= GetComponentInChildren<MBTextSetter>(true);
        btnSelf?.AddClick(OnBtnClick);
    }

    protected override void OnEnable() => showCount = 0;

    public void SetContent(string text) => setter?.SetText(text);

    void OnBtnClick() => showCount++;

    void TryHide() => showCount--;

    protected override void Update()
    {
        if (showCount < 0)
        {
            Node.SetActive(false);
            return;
        }
        if (Node.Engine?.Input is { } input && input.GetButtonUp(Solvane.Engine.Input.PointerButton.Left)) TryHide();
    }
}

/// <summary>The shortcut entries of the map's menu, on the left: the push shops' offers and the survey.</summary>
public static class MenuShortcutEntries
{
    public const string kSpecialOfferKey = "#HudEntrySpecialOffer";
    public const string kIceBreakKey = "#HudEntryIceBreak";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kSpecialOfferKey] = "Offer",
        [kIceBreakKey] = "Welcome deal",
    };

    /// <summary>The survey's entry. The push shops' offers are tiles of the map's offer grid, so their entries here are not placed.</summary>
    public static UILayout Layout()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui("ShortcutEntries").Box(140, 200, 0, 0.5f, 90, -90).Children(UIMenuEntrySurvey.Layout());
    }

    /// <summary>The special-offer and ice-break entries, for a menu that has no offer grid.</summary>
    public static UILayout PushShopEntries()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui("PushShopEntries").Box(140, 200, 0, 0.5f, 90, -90).Children(
            Ui("EntrySpecialOffer").Box(130, 72, 0.5f, 0.5f, 0, 50).Button(new Color(0.86f, 0.35f, 0.25f), kSpecialOfferKey, 20)
                .With<UIMenuEntrySpecialOffer>(e => e.shopType = PushShopType.TimeLimited),
            Ui("EntryIceBreak").Box(130, 72, 0.5f, 0.5f, 0, -40).With<MBPushShopEntry>(e => e.targetShopType = PushShopType.IceBreaking).Children(
                Ui("Button").Fill().Button(new Color(0.3f, 0.55f, 0.8f), kIceBreakKey, 20),
                Ui("TextCountDown").Box(130, 22, 0.5f, 0, 0, 10).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton)));
    }
}
