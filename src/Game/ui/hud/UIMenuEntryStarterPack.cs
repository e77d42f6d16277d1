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

    // The sale's manager of the game whose menu shows this entry, taken when the entry is made.
    StarterPackShopMan man = null!;

    protected override void Awake()
    {
        man = Game.Current.GetManager<StarterPackShopMan>();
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

    public void RefreshVisibility() => Node.SetActive(MenuEntryGame.isOpenShop && man.CanPurchase());

    void OnSecondPass()
    {
        RefreshVisibility();
        if (!Node.ActiveSelf || man.curPackConfig is not { } cfg) return;
        RefreshInfo(cfg);
        long remaining = man.packStartTime + cfg.Duration - MenuEntryGame.now;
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
            textName.Value = I18N.Text(cfg.EntryTitle);
            UIUtility.SetTextShadowColor(textName, color);
        }
        if (countdown != null) UIUtility.SetTextShadowColor(countdown, color);
        if (iconRes != null && StringConverterExt.ConvertToAssetConfig(cfg.EntryIcon) is { } icon) iconRes.SetImage(icon.Group, icon.Asset);
    }

    void OnBtnClick()
    {
        if (man.CanPurchase()) MenuEntryGame.Open(nameof(UIStarterPackShop));
    }

    public const string kEntryKey = "#HudEntryStarterPack";

    public static UILayout Layout(float y) =>
        Ui("EntryStarterPack").Box(150, 72, 0.5f, 0.5f, 0, y).Button(UIPalette.Offer, "", 22).With<UIMenuEntryStarterPack>().Children(
            Ui("Icon").Box(40, 40, 0, 0.5f, 24, 6).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Fill(20, 18, 4, 4).Label(kEntryKey, 20, TextAlignment.MiddleCenter, UIPalette.OnButton).With<TextShadow>(),
            Ui("Countdown").Box(150, 22, 0.5f, 0, 0, 10).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton).With<TextShadow>());
}
