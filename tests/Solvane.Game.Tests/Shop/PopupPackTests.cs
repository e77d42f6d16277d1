using Config;
using EL;
using SolvaneMerge.Tests.MainBoard;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The pop-up pack event: when it starts, its once-a-day pop-up on entering the map, its deliveries.</summary>
public sealed class PopupPackEventTests
{
    sealed class Popups : IIdlePopups
    {
        public bool allow = true;
        public readonly List<Func<bool>> queued = [];
        public bool isAllowPopUpShow => allow;
        public void RegisterIdleAction(string key, int priority, Func<bool> open) => queued.Add(open);
        public void RegisterIdleBehaviour(IdleBehaviorType type, Func<bool> open) => queued.Add(open);
    }

    sealed class Storage : IClientStorageStandIn
    {
        public readonly Dictionary<string, string> values = [];
        public bool TryGetClientStorage(string key, out string value) => values.TryGetValue(key, out value!);
        public void SetClientStorage(string key, string value) => values[key] = value;
    }

    readonly MainBoardFixture board = new();
    readonly Popups popups = new();
    readonly Storage storage = new();
    readonly List<PopupPackDetailConfig> rows = [];
    int tasksDone;
    int opened;
    // 10:00 in UTC+8 of some day.
    long now = 20_000 * 86_400L + 2 * 3600;

    public PopupPackEventTests()
    {
        board.StartNewPlayer();
        var row = new PopupPackDetailConfig { Id = 1, ActId = 26001, Price = 109, Stock = 3 };
        row.RewardId.Add(["1:250", "5:2000"]);
        rows.Add(row);
    }

    PopupEvent Make() => new(new PopupEventServices
    {
        rows = () => rows,
        rewards = board.rewards,
        storage = storage,
        schedule = new PopupEventSchedule(() => true, () => tasksDone),
        nowSeconds = () => now,
        popups = () => popups,
        openWindow = () => opened++,
    });

    [Fact]
    public void The_event_starts_once_the_player_is_past_the_first_map_tasks_and_runs_its_duration()
    {
        var ev = Make();
        ev.Update(1);
        Assert.False(ev.isRunning);
        Assert.False(ev.OnEnterGameSchoolState());
        tasksDone = PopupEventSchedule.kStartTaskProgress;
        ev.Update(1);
        Assert.True(ev.isRunning);
        Assert.Equal(26001, ev.Id);
        Assert.Equal(now + PopupEventSchedule.kDurationSeconds, ev.TimestampEnd);

        int ended = 0;
        using var sub = MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_END>().Subscribe(id => ended = id);
        now = ev.TimestampEnd;
        ev.Update(1);
        ev.Update(1);
        Assert.False(ev.isRunning);
        Assert.Equal(26001, ended);
        // Once per account: it does not start again.
        Assert.False(ev.TryStart());
    }

    [Fact]
    public void Entering_the_map_pops_the_window_once_per_utc_plus_8_day()
    {
        tasksDone = 5;
        var ev = Make();
        Assert.True(ev.OnEnterGameSchoolState());
        Assert.False(ev.OnEnterGameSchoolState());
        Assert.Single(popups.queued);
        popups.queued[0]();
        Assert.Equal(1, opened);

        // 23:59:59 in UTC+8: still the same day; the next second is the next day.
        now = 20_000 * 86_400L + 16 * 3600 - 1;
        Assert.False(ev.OnEnterGameSchoolState());
        now++;
        Assert.True(ev.OnEnterGameSchoolState());

        // The state survives a restart.
        var again = Make();
        Assert.True(again.isRunning);
        Assert.False(again.OnEnterGameSchoolState());
    }

    [Fact]
    public void A_delivery_of_this_event_grants_the_pack_and_counts_it_and_others_are_declined()
    {
        tasksDone = 5;
        var ev = Make();
        ev.TryStart();
        int told = 0;
        using var sub = MessageCenter.Get<MSG.GAME_ACTIVITY_POPUP_BUY_SUC>().Subscribe(() => told++);
        var rewards = new List<RewardCommitData>();
        Assert.False(ev.ProcessIAP(999, new GameNet.Delivery(), rewards));
        Assert.Empty(rewards);
        Assert.True(ev.ProcessIAP(26001, new GameNet.Delivery(), rewards));
        Assert.Equal([(1, 250), (5, 2000)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Equal(1, ev.CountBought);
        Assert.Equal(1, told);
        ev.ProcessIAP(26001, new GameNet.Delivery(), rewards);
        ev.ProcessIAP(26001, new GameNet.Delivery(), rewards);
        Assert.False(ev.BoughtValid);
        Assert.False(ev.OnEnterGameSchoolState());
    }
}

/// <summary>The pop-up pack's window bought through the test store, as a player buys it.</summary>
[Collection(Shell.StaticShellState.Name)]
public sealed class PopupPackWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    PopupEvent ev => f.g.game!.GetManager<PopupEvent>()!;

    [Fact]
    public void The_pack_shows_its_rewards_count_and_price_and_each_purchase_brings_it_until_the_last_closes_the_window()
    {
        Assert.True(ev.DebugStart());
        UIPopupEvent.Res.Open();
        Frames(30);
        var w = (UIPopupEvent)UIManager.Instance.TryGetUI(UIPopupEvent.Res)!;
        Assert.Equal("Bought 0 of 3", w.countText);
        Assert.Equal("$2.99", w.price);
        Assert.False(w.waitingForPrice);
        Assert.Equal(3, w.rewardsShown);
        Assert.True(w.hasSubheading);
        Assert.Equal("3d 0h", w.countDownText);

        for (int bought = 1; bought <= 3; bought++)
        {
            int gems = f.gems;
            f.g.host.Click(w.buyButton!);
            SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
            var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
            f.g.host.Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
            for (int i = 0; i < 10 && f.gems == gems; i++) f.Seconds(1);
            Frames(120);
            Assert.Equal(gems + 250, f.gems);
            Assert.Equal(bought, ev.CountBought);
            if (bought < 3) Assert.Equal($"Bought {bought} of 3", w.countText);
        }
        Assert.False(UIManager.Instance.IsOpen(UIPopupEvent.Res));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
    }
}

/// <summary>The VIP window: a weekly card bought through the test store, its rewards claimed once a day.</summary>
[Collection(Shell.StaticShellState.Name)]
public sealed class VipWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    [Fact]
    public void A_bought_weekly_card_is_claimed_once_a_day()
    {
        UIMarliskVip.Res.Open();
        Frames(30);
        var w = (UIMarliskVip)UIManager.Instance.TryGetUI(UIMarliskVip.Res)!;
        var week = w.weekVipModule;
        Assert.Equal(RewardVipMan.MarliskVipState.UnPurchase, week.state);
        Assert.True(week.showsBuy);
        Assert.Equal("$4.99", week.price);
        // Seven days of the day's pack: the left group shows the total.
        Assert.Equal(["X70", "X2100"], week.left.counts);

        f.g.host.Click(week.buyButton!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.host.Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        for (int i = 0; i < 10 && week.state == RewardVipMan.MarliskVipState.UnPurchase; i++) f.Seconds(1);
        Frames(60);
        Assert.Equal(RewardVipMan.MarliskVipState.UnActivation, week.state);
        Assert.True(week.showsClaim);

        int gems = f.gems;
        f.g.host.Click(week.claimButton!);
        Frames(120);
        // The instant 50 gems and day 0's 10.
        Assert.Equal(gems + 60, f.gems);
        Assert.Equal(RewardVipMan.MarliskVipState.Received, week.state);
        Assert.True(week.showsClaimed);
        Assert.False(week.showsClaim);
        Assert.NotEqual("", week.nextClaimText);

        // The next day turns up while the window is open: the claim comes back once.
        f.g.time.Advance(TimeSpan.FromDays(1));
        f.Seconds(2);
        Frames(10);
        Assert.Equal(RewardVipMan.MarliskVipState.UnReceive, week.state);
        gems = f.gems;
        f.g.host.Click(week.claimButton!);
        Frames(120);
        Assert.Equal(gems + 10, f.gems);
        Assert.False(week.showsClaim);
        Assert.False(f.g.game!.GetManager<RewardVipMan>()!.ClaimReward(RewardVipMan.kMarliskVipWeekCardId, 1, []));
    }
}

/// <summary>The starter pack's window: its pack's content and price, bought through the test store, then closed.</summary>
[Collection(Shell.StaticShellState.Name)]
public sealed class StarterPackWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    [Fact]
    public void The_current_pack_is_shown_and_bought_and_the_window_closes_when_it_is_gone()
    {
        var man = f.g.game!.GetManager<StarterPackShopMan>()!;
        Assert.True(man.TryActivate());
        UIStarterPackShop.Res.Open();
        Frames(30);
        var w = (UIStarterPackShop)UIManager.Instance.TryGetUI(UIStarterPackShop.Res)!;
        Assert.True(w.showsContent);
        Assert.Equal(I18N.Text(man.curPackConfig!.Title), w.title);
        Assert.Equal(man.curPackConfig.Goods.Count, w.rewardsShown);
        Assert.Equal(IAPGame.kPrices[f.iap.GetProductById(man.iapId)!.productId], w.price);

        int gems = f.gems;
        f.g.host.Click(w.buyButton!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.host.Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        for (int i = 0; i < 10 && f.gems == gems; i++) f.Seconds(1);
        f.Seconds(2);
        Frames(120);
        Assert.True(f.gems > gems);
        // A paying player gets no further starter pack: the window closes.
        Assert.Equal(0, man.curPackId);
        Assert.False(UIManager.Instance.IsOpen(UIStarterPackShop.Res));
    }
}
