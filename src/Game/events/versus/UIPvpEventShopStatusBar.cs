/*
 * Shows the player's energies, coins and gems in a bar whose template is built here in code and
 * whose nodes OnCreate looks up by path. OnPreOpen draws everything once and then subscribes to
 * the game's messages, which redraw single values as they change. The count-downs have no message:
 * Update polls them while the bar is open, and a cached second for each keeps unchanged texts from
 * being rewritten. The amounts drawn here come from ITopBarValues, the versus count-down from
 * IEventEnergyPort.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The versus shop's own status bar, over everything while the shop is open: versus energy, energy (normal
/// with its refill count-down, or infinite with its remaining time), energy-limit buff, coins and gems.
/// </summary>
/// <remarks>It stands over the race's shop without being a window of its own: the back key goes on to the shop.</remarks>
public sealed class UIPvpEventShopStatusBar : UIBase, INavPassThrough
{
    /// <summary>
    /// Filled by OnCreate alone, so the public getters below may be read only after the window has
    /// been created.
    /// </summary>
    Node mPvpRoot = null!, mNormalRoot = null!, mBuff = null!, mNormalBuff = null!, mInfinityRoot = null!, mDot = null!;
    Text mPvpText = null!, mPvpCountdown = null!, mEnergyText = null!, mEnergyCountdown = null!, mInfinityCountdown = null!, mCoinText = null!, mGemText = null!;
    /// <summary>
    /// The second last written by each count-down; -1 means none has been written, so the next
    /// value read counts as a change.
    /// </summary>
    int mEnergySec = -1, mPvpSec = -1;
    long mInfinitySec = -1;

    ITopBarValues values = null!;
    IEventEnergyPort eventEnergy = null!;

    public string energyText => mEnergyText.Value;
    public string pvpEnergyText => mPvpText.Value;
    public string energyCountdown => mEnergyCountdown.Value;
    public bool energyCountdownShown => mEnergyCountdown.Node.ActiveSelf;
    public string infinityCountdown => mInfinityCountdown.Value;
    public bool infinityShown => mInfinityRoot.ActiveSelf;
    public bool normalShown => mNormalRoot.ActiveSelf;
    public bool buffShown => mBuff.ActiveSelf;
    public string coinText => mCoinText.Value;
    public string gemText => mGemText.Value;

    protected override void OnCreate()
    {
        eventEnergy = GameScope.Get<IEventEnergyPort>();
        values = GameScope.Get<ITopBarValues>();
        // These paths must match the node names in BuildTemplate: a node renamed there alone
        // leaves a null here, which the null-forgiving marks hide from the compiler.
        var root = Node.Find("Content/Root")!;
        mPvpRoot = root.Find("Pvp")!;
        mPvpText = root.FindComponent<Text>("Pvp/Text");
        mPvpCountdown = root.FindComponent<Text>("Pvp/Countdown");
        mNormalRoot = root.Find("Energy/Normal")!;
        mEnergyText = root.FindComponent<Text>("Energy/Normal/Text");
        mEnergyCountdown = root.FindComponent<Text>("Energy/Normal/Countdown");
        mBuff = root.Find("Energy/Buff")!;
        mNormalBuff = root.Find("Energy/Normal/Buff")!;
        mInfinityRoot = root.Find("Energy/Infinity")!;
        mInfinityCountdown = root.FindComponent<Text>("Energy/Infinity/Countdown");
        mDot = root.Find("Energy/Dot")!;
        mCoinText = root.FindComponent<Text>("Coin/Text");
        mGemText = root.FindComponent<Text>("Gem/Text");
    }

    protected override void OnPreOpen(object?[] items)
    {
        // The versus count-down keeps its cache: it redraws when its second changes.
        mEnergySec = -1;
        // With both main energy caches at -1, the RefreshCountdowns call below writes their texts
        // anew, even if the second equals the one left from the last opening.
        mInfinitySec = -1;
        RefreshEnergy();
        RefreshDot();
        RefreshInfinityState();
        RefreshBuff();
        RefreshCoin(CoinType.Gem);
        RefreshCoin(CoinType.MergeCoin);
        RefreshCountdowns();
        // The handlers are tied to this opening, and those for energy ignore what the message
        // carries and read the current values again.
        var open = opening;
        open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>(), (_, _) => RefreshEnergy());
        open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_FREE_SLOT_UPDATE>(), RefreshDot);
        open.Listen(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>(), _ => RefreshInfinityState());
        open.Listen(MessageCenter.Get<MSG.GAME_COIN_CHANGE>(), RefreshCoin);
        open.Listen(MessageCenter.Get<MSG.GAME_BUFF_UPDATE>(), RefreshBuff);
    }

    protected override void Update()
    {
        if (isOpen) RefreshCountdowns();
    }

    void RefreshCountdowns()
    {
        // Called for the first drawing and then from Update, so it has to stay cheap when no
        // second has passed.
        var v = values;
        RefreshCharge(mEnergyCountdown, v.energy, v.energyRefillCap, v.energyNextRefillMilli, ref mEnergySec);
        // The remaining time is read only while energy is infinite; otherwise its text stays as it
        // was, under a root that RefreshInfinityState has hidden.
        if (v.isInfiniteEnergy)
        {
            long s = UITopBar.SecondsOf(v.infiniteEnergyMilliLeft);
            if (s != mInfinitySec)
            {
                mInfinitySec = s;
                mInfinityCountdown.Value = UITopBar.InfinityText(s);
            }
        }
        // A hidden versus plate skips its count-down, and its cache then keeps the last second
        // drawn.
        if (mPvpRoot.ActiveSelf)
        {
            var e = eventEnergy;
            RefreshCharge(mPvpCountdown, e.energy, e.refillCap, e.nextRefillMilli, ref mPvpSec);
        }
    }

    static void RefreshCharge(Text text, int energy, int cap, long milli, ref int cache)
    {
        // Visibility is set before the cache test, because energy can reach its cap while the
        // second stays the same. With a cap of 100, 99 shows the count-down, while 100 or more
        // hides it.
        text.Node.SetActive(energy < cap);
        int s = (int)UITopBar.SecondsOf(milli);
        // The cache is passed by reference, so each caller's field remembers its own second and
        // the text is formatted only when that second differs.
        if (s == cache) return;
        cache = s;
        text.Value = UITopBar.RefillText(s);
    }

    void RefreshEnergy() => mEnergyText.Value = values.energy.ToString(CultureInfo.InvariantCulture);
    void RefreshDot() => mDot.SetActive(false);

    void RefreshInfinityState()
    {
        // Exactly one of the two roots is active after this, as both are set from the same
        // reading.
        bool infinite = values.isInfiniteEnergy;
        mInfinityRoot.SetActive(infinite);
        mNormalRoot.SetActive(!infinite);
    }

    void RefreshBuff()
    {
        mBuff.SetActive(values.hasEnergyLimitBuff);
        mNormalBuff.SetActive(false);
    }

    void RefreshCoin(CoinType type)
    {
        // The coin message hands its type straight to this method; types other than gems and merge
        // coins have no plate here and are ignored.
        if (type == CoinType.Gem) mGemText.Value = values.DisplayCoin(CoinType.Gem).ToString();
        else if (type == CoinType.MergeCoin) mCoinText.Value = values.DisplayCoin(CoinType.MergeCoin).ToString();
    }

    /// <summary>The picture of infinite energy on its plate.</summary>
    public const string kInfiniteIcon = "icon_energy_inf.png";

    public static Node BuildTemplate()
    {
        EventShopWindows.EnsureTexts();
        // A template is built in the services of the game that opens it, with that game's item art.
        var icons = GameScope.Get<ItemIconCache>();
        // A plate stands with its left edge at x.
        static UILayout Plate(string name, float x, Sprite? icon) => Ui(name).Box(130, 56, 0, 0.5f, x + 65, 0).Panel(UIPalette.Windows.EventShopPlate, catchInput: false).Children(
            Ui("Icon").Box(40, 40, 0, 0.5f, 26, 0).With<Image>(i => { i.Sprite = icon; i.RaycastTarget = false; }),
            Ui("Text").Fill(50, 0, 6, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.OnButton));
        // Hangs at the lower edge of its plate, 20 right of the middle. A new node is made on each
        // call, since the versus and the normal energy plate each need their own.
        static UILayout Countdown() => Ui("Countdown").Box(80, 22, 0.5f, 0, 20, -10).Label("", 16, color: UIPalette.OnButton);
        // The four places are 130 wide with gaps of 10: Pvp from 10 to 140, Energy from 150 to
        // 280, Coin from 290 to 420, Gem from 430 to 560. Energy is a bare box holding the Normal
        // and Infinity plates on the same spot, so its own Buff mark stays visible whichever of
        // them is shown.
        return Ui(nameof(UIPvpEventShopStatusBar)).Fill().With<UIPvpEventShopStatusBar>().Children(
            Ui("Content").Fill().Children(
                Ui("Root").Band(76, 1, y: -40).Children(
                    Plate("Pvp", 10, icons.RaceEnergyIcon).With<MBActivityEnergy>().Children(Countdown()),
                    Ui("Energy").Box(130, 56, 0, 0.5f, 150 + 65, 0).Children(
                        Plate("Normal", 0, icons.EnergyIcon).Children(Countdown(),
                            Ui("Buff").Box(18, 18, 1, 1, -6, -6).Mark(UIMarks.kBuff).Hidden()),
                        Ui("Infinity").Box(130, 56, 0, 0.5f, 65, 0).Panel(UIPalette.Windows.EventShopPlate, catchInput: false).Hidden().Children(
                            // Infinite energy: the bolt in its ring, the picture the rewards show for it.
                            Ui("Icon").Box(40, 40, 0, 0.5f, 26, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r =>
                            {
                                r.SetUseNativeSize(false);
                                r.SetImage(CurrencyArt.kGroup, kInfiniteIcon);
                            }),
                            Ui("Countdown").Fill(50, 0, 6, 0).Label("", 20, TextAlignment.MiddleLeft, UIPalette.OnButton)),
                        Ui("Buff").Box(22, 22, 1, 1, -4, -4).Mark(UIMarks.kBuff).Hidden(),
                        Ui("Dot").Box(18, 18, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden()),
                    Plate("Coin", 290, icons.CoinIcon(CoinType.MergeCoin)),
                    Plate("Gem", 430, icons.CoinIcon(CoinType.Gem)))));
    }
}
