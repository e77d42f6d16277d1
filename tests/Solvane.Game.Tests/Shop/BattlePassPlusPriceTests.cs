using EL;
using Solvane.Engine.UI;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The plain plus window's price against the local server with a store that is not ready at first: the price waits
/// and the button sells nothing until the store knows its prices, then shows the store's price; once plus is bought
/// the window says so and its button only closes.
/// </summary>
public sealed class BattlePassPlusPriceTests : IDisposable
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);


    readonly SessionHarness h = new();
    readonly LateStore store;
    readonly TestGame g;

    public BattlePassPlusPriceTests()
    {
        store = new LateStore(new TestStore(IAPGame.kPrices.GetValueOrDefault, new ScriptedCashier(), new DirectLedger(() => h.server), PaymentChannelFlag.None));
        g = h.StartInSync(services: scope => scope.Add<IPaymentPlatform>(store, owned: false), firstState: () => new GameSchoolState());
    }

    public void Dispose()
    {
        g.Dispose();
        h.Dispose();
    }

    IAPShopMan iap => g.game!.GetManager<IAPShopMan>()!;

    BPEvent StartedPass()
    {
        h.time.SetUtcNow(kInSeason);
        for (int i = 0; i < 2; i++) h.Run(g, 1);
        using (g.services.Enter())
        {
            var reach = SeasonOpenings.CoReachSeason();
            Wait.UntilEnd(reach, what: "the season's unlock level");
        }
        SessionHarness.SettleRequests(g);
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(Config.ActivityType.BpEvent));
        using (g.services.Enter()) pass.TryFixStarted();
        // Plain plus: the prize is turned down, so the plus window is not the prize's.
        pass.CancelPlusX();
        return pass;
    }

    static T? Window<T>(string name) where T : UIBase => UIManager.Instance.TryGetUI(UIConfig.Get(name)) as T is { isOpen: true } w ? w : null;

    T WaitFor<T>(string name) where T : UIBase
    {
        SessionHarness.StepUntil(g, () => Window<T>(name) != null);
        return Window<T>(name)!;
    }

    static string TextOf(UIBase w, string path) => w.Node.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>The pass's main window, then its plus button, as a player reaches the plus window.</summary>
    UIBPPlus OpenPlusFromThePass(BPEvent pass)
    {
        using (g.services.Enter()) pass.OpenWindow(BattlePassWindows.InfoWindow);
        var info = WaitFor<UIInfoBP>(BattlePassWindows.InfoWindow);
        // Before plus its purchase button; once bought, the "plus active" group.
        g.Tap(info.Node.Find(pass.PlusActive ? UIInfoBP.kBtnOrder : UIInfoBP.kBtnPlus)!);
        return WaitFor<UIBPPlus>(BattlePassWindows.PlusWindow);
    }

    [Fact]
    public void The_price_waits_for_the_store_and_shows_once_the_store_is_ready_while_the_window_is_open()
    {
        SessionHarness.StepUntil(g, () => store.asked);
        Assert.False(iap.isInitialized);
        var pass = StartedPass();
        var w = OpenPlusFromThePass(pass);
        Assert.True(w.waitingForPrice);
        Assert.False(w.Node.Find(UIBPPlus.kPrice)!.ActiveSelf);
        Assert.False(w.Node.Find(UIBPPlus.kBtnBuy)!.GetComponent<Button>()!.Interactable);
        Assert.Equal("400% value", TextOf(w, UIBPPlus.kGroupValue + "/TextValue"));

        // The store comes up (its next initialisation goes through): the open window shows the store's price.
        store.ready = true;
        using (g.services.Enter()) iap.Initialize();
        SessionHarness.StepUntil(g, () => iap.isInitialized);
        Assert.False(w.waitingForPrice);
        Assert.True(w.Node.Find(UIBPPlus.kPrice)!.ActiveSelf);
        Assert.Equal(iap.GetProductById(pass.BPConfig!.VipPrice)!.price, TextOf(w, UIBPPlus.kPrice));
        Assert.NotEmpty(TextOf(w, UIBPPlus.kPrice));
        Assert.True(w.Node.Find(UIBPPlus.kBtnBuy)!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void With_plus_bought_plus_active_leads_to_the_window_which_says_so_shows_no_price_and_takes_taps_on_its_button_only_once_the_store_is_ready()
    {
        var pass = StartedPass();
        using (g.services.Enter()) Assert.True(pass.ProcessIAP(pass.BPConfig!.VipPrice));
        pass.PlusVisual = false;
        var w = OpenPlusFromThePass(pass);
        Assert.False(iap.isInitialized);
        Assert.Equal(I18N.Text(UIBPPlus.kTitleBought), TextOf(w, UIBPPlus.kDescTitle));
        Assert.Equal(I18N.Text(UIBPPlus.kConfirmBought), TextOf(w, UIBPPlus.kBtnBuy + "/Text"));
        Assert.False(w.Node.Find(UIBPPlus.kGroupPrice)!.ActiveSelf);
        Assert.False(w.Node.Find(UIBPPlus.kGroupValue)!.ActiveSelf);
        // Before the store is ready its button takes no tap, as every button of the window that waits for prices.
        Assert.False(w.Node.Find(UIBPPlus.kBtnBuy)!.GetComponent<Button>()!.Interactable);
        g.Tap(w.Node.Find(UIBPPlus.kBtnBuy)!);
        g.host.Step(5); // five frames in which the untappable button must buy nothing
        Assert.True(w.isOpen);

        store.ready = true;
        using (g.services.Enter()) iap.Initialize();
        SessionHarness.StepUntil(g, () => iap.isInitialized);
        Assert.True(w.Node.Find(UIBPPlus.kBtnBuy)!.GetComponent<Button>()!.Interactable);
        g.Tap(w.Node.Find(UIBPPlus.kBtnBuy)!);
        SessionHarness.StepUntil(g, () => Window<UIBPPlus>(BattlePassWindows.PlusWindow) == null);
    }
}
