using System.Globalization;
using System.Numerics;
using Config;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Walk;

/// <summary>
/// A new player's first hour over the real game, against the local game server and the test store: a gift
/// code, the first-purchase gift, the welfare centre, the shop to its last card, the pinata across a restart
/// and the lucky wheel, tapped as a player taps. At every step the counters on screen, the balance and the
/// balance saved on the device agree. (The tutorial itself is played the same way in ShippedTutorialPlayTests.)
/// </summary>
public sealed class NewPlayerWalkTests : IDisposable
{
    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    TestGame g => f.g;

    void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Ceiling(s); i++) f.Seconds(1);
    }

    /// <summary>Every flight landed and nothing held back: the top bar, the balance and the saved balance agree.</summary>
    void Counters(string step, int? gold = null, int? gems = null)
    {
        Wait.Until(() => Seconds(1), () => g.game!.rewardMan!.pending.Count == 0 && UIFlyManager.Instance.flyingCount == 0, 30, "every reward's landing");
        var bar = (UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!;
        var coins = g.game!.coinMan!;
        Assert.True(g.game.archiveMan!.SendImmediately(false).isSuccess, $"{step}: the game could not save");
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, g.game.archiveMan.localStore!.TryLoad(out var saved));
        var savedCoins = saved!.PlayerBaseData.Coins;
        string Shown(CoinType t) => coins.GetDisplayCoin(t).ToString();
        foreach (var (type, text) in new[] { (CoinType.MergeCoin, bar.coinText), (CoinType.Gem, bar.gemText) })
        {
            long balance = (long)coins.GetCoin(type).value;
            Assert.True(text == balance.ToString(CultureInfo.InvariantCulture), $"{step}: the {type} counter shows {text}, the balance is {balance}");
            Assert.True(savedCoins[(int)type] == balance, $"{step}: the saved {type} is {savedCoins[(int)type]}, the balance {balance}");
            Assert.Equal(Shown(type), text);
        }
        if (gold is { } c) Assert.True(f.gold == c, $"{step}: {f.gold} coins, expected {c}");
        if (gems is { } m) Assert.True(f.gems == m, $"{step}: {f.gems} gems, expected {m}");
    }

    /// <summary>No window loads, waits to open or animates, and no change of scene covers them: a tap lands where it is aimed.</summary>
    static bool WindowsSettled => !UIManager.Instance.isBusy && !SceneReady.changing;

    /// <summary>
    /// Steps until <paramref name="res"/> is open and the windows have settled. Its buttons are pressed with
    /// <see cref="TestGame.Tap"/>, which waits until a button is drawn where a tap reaches it.
    /// </summary>
    T Open<T>(UIResource res) where T : UIBase
    {
        SessionHarness.StepUntil(g, () => UIManager.Instance.IsOpen(res) && WindowsSettled, state: () => $"waiting for an open, settled {res}");
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    /// <summary>Steps until the map is ready with its top bar and every window it opened has settled.</summary>
    void OnMap()
    {
        g.WithTutorialDone();
        SessionHarness.StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UITopBar)
            && WindowsSettled, state: () => "waiting for the map with its top bar, its windows settled");
    }

    [Fact]
    public void A_new_player_s_first_hour_keeps_the_counters_equal_to_the_saved_balance_at_every_step()
    {
        OnMap();
        Counters("the first start");
        int gold = f.gold, gems = f.gems;

        // A gift code: +100 coins and +20 gems, once, however long its rewards are looked at.
        UIManager.Instance.OpenWindow(ServiceWindows.UIGiftCode);
        var code = Open<UIGiftCode>(ServiceWindows.UIGiftCode);
        g.Tap(code.input.Node);
        g.host.Engine.Input.AddText("welcome");
        g.StepUntil(() => code.input.value == "welcome", what: "the code typed");
        g.Tap(code.confirmButton.Node);
        var gift = Open<UIGiftCodeReward>(UIGiftCodeReward.Res);
        Seconds(UITopBarWatcher.kSyncAfter + 5);
        g.Tap(gift.confirmButton.Node);
        g.Tap(code.Node.Find("Content/Panel/BtnClose")!);
        Counters("the gift code", gold + 100, gems + 20);
        gold += 100; gems += 20;

        // The first purchase: a gem pack through the test store, then the first-purchase gift.
        UIUtility.ShowMergeShop((int)ShopSection.Gem, CoinType.NoneCoin);
        var shop = Open<UIMergeShop>(UIConfig.UIMergeShop);
        Seconds(2);
        var cell = shop.groups.Single(x => x.section == ShopSection.Gem).Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemIap>()!;
        f.cashier.answers.Enqueue(Platform.TestStoreAnswer.Pay);
        // The shop glides down to its gem cards with input blocked; the tap lands once the card rests under it.
        g.Tap(cell.Node.Find("BtnBuy")!);
        for (int i = 0; i < 20 && f.gems == gems; i++) Seconds(1);
        int bought = f.gems - gems;
        Assert.True(bought > 0, "the gem pack brought no gems");
        shop.Close();
        Counters("the gem pack", gold, gems + bought);
        gems += bought;
        var misc = g.game!.GetManager<MiscMan>()!;
        Assert.True(misc.FirstPurchaseReady, "the first purchase did not make the gift claimable");
        UIFirstPurchase.Res.Open();
        var first = Open<UIFirstPurchase>(UIFirstPurchase.Res);
        g.Tap(first.confirmButton!);
        Seconds(UITopBarWatcher.kSyncAfter + 2);
        Counters("the first-purchase gift", gold + 1000, gems + 100);
        gold += 1000; gems += 100;

        // The welfare centre: free energy for an ad watched to its end, collected.
        UIWelfareCenter.Res.Open();
        var welfare = Open<UIWelfareCenter>(UIWelfareCenter.Res);
        var energyBefore = ((UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!).energyText;
        g.Tap(welfare.cells.First(c => c.kind == FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        Seconds(CountdownAds.kSeconds + 1);
        var ad = (UIAdsWatch)UIManager.Instance.TryGetUI(CountdownAds.Res)!;
        Assert.True(ad is { isOpen: true }, "the free energy played no ad");
        Assert.True(ad.collectButton.Node.ActiveInHierarchy, "the ad has no Collect after its count-down");
        g.Tap(ad.collectButton.Node);
        Seconds(4);
        Counters("the free energy", gold, gems);
        Assert.NotEqual(energyBefore, ((UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!).energyText);

        // The shop to its last card, by the wheel.
        UIUtility.ShowMergeShop(0, CoinType.NoneCoin);
        shop = Open<UIMergeShop>(UIConfig.UIMergeShop);
        Seconds(2);
        var scroll = shop.Node.Find("Content/Panel/Scroll")!.GetComponent<ScrollRect>()!;
        g.host.Engine.Input.SetPointer(g.host.WindowCenterOf(scroll.Viewport!.Node));
        // At most 200 wheel notches down, until the shop's last card is reached.
        for (int i = 0; i < 200 && scroll.NormalizedPosition.Y > 0.001f; i++)
        {
            g.host.Engine.Input.AddScroll(-1);
            g.host.Step();
        }
        Assert.True(scroll.NormalizedPosition.Y <= 0.001f, "the shop's last card was not reached");
        shop.Close();
        Counters("the shop", gold, gems);

        // The pinata: progress made, the game quit and started again: the progress is still there.
        var pinata = g.game!.GetManager<PinataMan>()!;
        Assert.NotNull(pinata.activePinata);
        int id = pinata.activePinata!.PinataId;
        switch (PinataMan.TypeOf(pinata.activePinata))
        {
            case PinataType.Merge: pinata.OnItemMerge(); break;
            case PinataType.Energy: pinata.OnUseEnergy(1); break;
            default: pinata.OnMergeOrderFinish(); break;
        }
        Counters("before the restart", gold, gems);
        f.h.Quit(f.g);
        f.Start();
        OnMap();
        pinata = g.game!.GetManager<PinataMan>()!;
        Assert.Equal(id, pinata.activePinata?.PinataId);
        Assert.Equal(1, pinata.progress);
        Counters("after the restart", gold, gems);

        // The lucky wheel: a free spin stops on the prize it pays.
        UIManager.Instance.OpenWindow(ServiceWindows.UILuckyWheel);
        var wheel = Open<UILuckyWheel>(ServiceWindows.UILuckyWheel);
        g.Tap(wheel.btnSpin.Node);
        Seconds(3);
        Assert.False(wheel.isSpinning);
        Assert.Equal(wheel.litSlot, wheel.slotAtPointer);
        Counters("the lucky wheel");
    }
}
