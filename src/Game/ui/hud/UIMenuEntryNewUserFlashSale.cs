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

    // The sale's manager of the game whose menu shows this entry, taken when the entry is made.
    NewUserFlashSaleMan man = null!;

    protected override void Awake()
    {
        man = Game.Current.GetManager<NewUserFlashSaleMan>();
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
        bool valid = man.PackValid;
        Node.SetActive(MenuEntryGame.isOpenShop && valid);
        if (valid && !man.hasShowed && UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow())
            UIManager.Instance.RegisterIdleAction(kIdleAction, kIdlePriority, () =>
            {
                if (!man.hasShowed)
                {
                    man.MarkShowed();
                    TryOpenPack();
                }
                return true;
            });
    }

    void OnSecondPass()
    {
        RefreshVisibility();
        if (!Node.ActiveSelf || man.curPackConfig is not { } cfg || countdown == null) return;
        UIUtility.CountdownShortDDHHMMSS(countdown, Math.Max(0, man.activeTime + cfg.Duration - MenuEntryGame.now), " ");
    }

    void TryOpenPack()
    {
        if (man.PackValid) MenuEntryGame.Open(nameof(UINewUserFlashSale));
    }

    public static UILayout Layout(float y) =>
        Ui("EntryNewUserSale").Box(150, 72, 0.5f, 0.5f, 0, y).Button(UIPalette.Offer, "#HudEntryNewUserSale", 20)
            .With<UIMenuEntryNewUserFlashSale>().Children(
                Ui("Countdown").Box(150, 22, 0.5f, 0, 0, 10).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton));
}
