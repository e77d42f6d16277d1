using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>What the energy buff banner reads of the game: payments, the first-purchase offer and the running energy-limit buffs.</summary>
public interface IEnergyBuffNoticeSource
{
    bool isPayOpen { get; }
    bool isFirstPurchaseEnabled { get; }
    /// <summary>A purchase was made and the first-purchase gift waits to be claimed.</summary>
    bool isFirstPurchaseReady { get; }
    bool isFirstPurchaseClaimed { get; }
    /// <summary>Adds the energy-limit buffs running now (flying ones left out) to <paramref name="into"/>.</summary>
    void FillEnergyLimitBuffs(List<IBuff> into);
}

/// <summary>
/// A game's banner values: its shop switch, and the first-purchase state and buffs of its current run's managers (a
/// restart makes new ones), which the root hands in as the ways to reach them.
/// </summary>
public sealed class GameEnergyBuffNoticeSource(Func<bool> payOpen, Func<MiscMan> misc, Func<BuffMan> buffs) : IEnergyBuffNoticeSource
{
    /// <summary>The banner values of <paramref name="game"/>.</summary>
    public static GameEnergyBuffNoticeSource Of(Game game) =>
        new(() => game.switches.isOpenShop, () => game.GetManager<MiscMan>(), () => game.GetManager<BuffMan>());

    public bool isPayOpen => payOpen();
    public bool isFirstPurchaseEnabled => misc().FirstPurchaseEnabled;
    public bool isFirstPurchaseReady => misc().FirstPurchaseReady;
    public bool isFirstPurchaseClaimed => misc().FirstPurchaseClaimed;
    public void FillEnergyLimitBuffs(List<IBuff> into) => buffs().FillEnergyLimitBuff(into, false);
}

/// <summary>
/// The banner in the energy shop: while an energy-limit buff runs, its effect and remaining time; while none
/// runs and the first-purchase offer is open, a button to that offer (once a purchase is made, it asks for the gift
/// to be claimed instead of for a purchase); hidden otherwise, or while payments are closed.
/// </summary>
public sealed class MBEnergyBuffNotice : Component
{
    public const string kShow = "Common_Panel_MiddleShow", kHide = "Common_Panel_MiddleShow_Hide";
    public const string kOfferKey = "#EnergyBuffNoticeOffer", kClaimKey = "#EnergyBuffNoticeClaim";

    Node? obj, objActive, objInactive;
    Button? btnInactive;
    Text? textActive, textCD, textInactive;
    long tsBuff;
    Lifetime? mSecond;
    readonly List<IBuff> mBuffs = new();

    /// <summary>The last show or hide played ("Common_Panel_MiddleShow" or "..._Hide").</summary>
    public string? lastAnim { get; private set; }
    public bool isShown => obj?.ActiveSelf ?? false;
    public bool isActiveShown => isShown && (objActive?.ActiveSelf ?? false);
    public bool isInactiveShown => isShown && (objInactive?.ActiveSelf ?? false);
    public string effectText => textActive?.Value ?? "";
    public string countdownText => textCD?.Value ?? "";
    public string inactiveText => textInactive?.Value ?? "";
    public Button? inactiveButton => btnInactive;
    public long buffEnd => tsBuff;

    /// <summary>What the banner reads of the energy buff, taken as it is made.</summary>
    IEnergyBuffNoticeSource source = null!;

    protected override void Awake()
    {
        source = GameScope.Get<IEnergyBuffNoticeSource>();
        obj = Node.Find("Banner");
        objActive = Node.Find("Banner/Active");
        objInactive = Node.Find("Banner/Inactive");
        btnInactive = objInactive?.GetComponent<Button>();
        textActive = Node.Find("Banner/Active/Effect")?.GetComponent<Text>();
        textCD = Node.Find("Banner/Active/Countdown")?.GetComponent<Text>();
        textInactive = Node.Find("Banner/Inactive/Text")?.GetComponent<Text>();
        btnInactive?.AddClick(NoticeClick);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Clear();

    /// <summary>Before the energy shop opens.</summary>
    public void WillOpen() => Play(kShow, 0.92f, 1f);

    /// <summary>Before the energy shop closes.</summary>
    public void WillClose() => Play(kHide, 1f, 0.92f);

    void Play(string state, float from, float to)
    {
        lastAnim = state;
        if (obj == null || Node.Engine == null) return;
        obj.LocalScale = new Vector3(from);
        Node.Engine.Tweens().Scale(obj, new Vector3(to), 0.2f);
    }

    public void Refresh()
    {
        var src = source;
        if (obj == null) return;
        if (!src.isPayOpen || !src.isFirstPurchaseEnabled)
        {
            obj.SetActive(false);
            return;
        }
        tsBuff = 0;
        mBuffs.Clear();
        src.FillEnergyLimitBuffs(mBuffs);
        // Only buffs still running count, so a buff that has just ended cannot bring the banner back to its count-down.
        long now = global::Game.GetTimestampSeconds();
        mBuffs.RemoveAll(b => b.expireAt <= now);
        bool running = mBuffs.Count > 0;
        string effect = running ? BuffUtility.GetBuffStateString(mBuffs[0].config) : "";
        foreach (var b in mBuffs) tsBuff = Math.Max(tsBuff, b.expireAt);
        mBuffs.Clear();
        if (!running && src.isFirstPurchaseClaimed)
        {
            obj.SetActive(false);
            return;
        }
        obj.SetActive(true);
        objActive?.SetActive(running);
        objInactive?.SetActive(!running);
        if (!running)
        {
            if (textInactive != null) textInactive.Value = I18N.Text(src.isFirstPurchaseReady ? kClaimKey : kOfferKey);
            return;
        }
        if (textActive != null) textActive.Value = effect;
        // Restarting ends an earlier listener first: never two at once.
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, UIServices.Opening(this, ref mSecond));
        RefreshCD();
    }

    public void RefreshCD()
    {
        long remaining = Math.Max(0, tsBuff - global::Game.GetTimestampSeconds());
        if (remaining == 0)
        {
            Clear();
            Refresh();
        }
        if (textCD != null) UIUtility.CountdownShortDDHHMMSS(textCD, remaining);
    }

    public void Clear() => mSecond?.Restart();

    public void NoticeClick()
    {
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UIConfig.Get("UIFirstPurchase"));
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kOfferKey] = "More energy with the first purchase!",
        [kClaimKey] = "Your first-purchase gift is ready: claim it!",
    };

    /// <summary>The banner, a band to put into the energy shop's panel.</summary>
    public static UILayout Layout(float width = 440, float height = 70)
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui("EnergyBuffNotice").Box(width, height).With<MBEnergyBuffNotice>().Children(
            Ui("Banner").Fill().Children(
                Ui("Active").Fill().Panel(UIPalette.Confirm, catchInput: false).Children(
                    Ui("Effect").Fill(12, 0, 120, 0).Label("", 20, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.OnButton),
                    Ui("Countdown").Box(104, 34, 1f, 0.5f, -60, 0).Label("", 20, color: UIPalette.OnButton)),
                Ui("Inactive").Fill().Button(UIPalette.Windows.EnergyBuffOffer, kOfferKey, 20)));
    }
}
