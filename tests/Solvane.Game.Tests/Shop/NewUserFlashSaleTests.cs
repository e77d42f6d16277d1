/*
 * Drives a NewUserFlashSaleMan whose services are delegates over this class's fields, so a test
 * sets up a player by assigning now, created, paid or group. Row fills the shared config list,
 * then Make builds a manager and loads the configs, so rows go in before Make. Tests then call the
 * triggers (energy empty, map entered, TryActivate) or ProcessIAP and watch the returned result,
 * the change message and the recorded analytics. xUnit creates a new instance per test, so changed
 * fields don't leak between tests.
 */
using Config;
using EL;
using GameNet;
using Solvane.Game.Tests.Analytics;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The new-user sale: who may see it, when it switches on, once, and the delivery.</summary>
public sealed class NewUserFlashSaleTests : IDisposable
{
    readonly FeatureGame g = new();
    /// <summary>
    /// Both are in seconds. An account 100 s old is well inside the default 3600 s window of Row,
    /// so a player is eligible until a test changes a field.
    /// </summary>
    long now = 2_000_000, created = 2_000_000 - 100;
    ulong paid;
    int group = NewUserFlashSaleMan.kGroupValue;
    readonly List<FlashSaleGoodsConfig> rows = [];
    public void Dispose() => g.Dispose();

    /// <summary>
    /// Builds a fresh manager over the same fields, so a second call acts as a restart: it shares
    /// the rows and the clock but has no sale state until SetData.
    /// </summary>
    NewUserFlashSaleMan Make()
    {
        var iap = new IAPShopMan(new IAPServices
        {
            shop = NotInThisTest.Manager<ShopMan>(),
            deviceClock = TimeProvider.System,
            neighbours = new NoIAPNeighbours(),
            net = new ManagerIAPNetwork(() => null), platform = () => new Platform.NoPaymentPlatform(), products = () => [],
            objects = g.game.objectMan!, coins = g.coins, rewards = g.rewards, startRoutine = _ => { },
        });
        var m = new NewUserFlashSaleMan(new NewUserFlashSaleServices
        {
            configs = () => rows,
            iap = () => { iap._UpdateTotalIAPCent(paid); return iap; },
            rewards = g.rewards,
            nowSeconds = () => now,
            accountCreatedAt = () => created,
            group = t => t == NewUserFlashSaleMan.kGroupTest ? group : 0,
            featureUnlocked = _ => true,
            startRoutine = _ => { },
            fly = (_, _) => { },
        });
        m.OnConfigLoaded();
        return m;
    }

    /// <summary>
    /// The goods are "id:count", so the left half is 50 of item 1 and the right half 500 of item 5.
    /// </summary>
    FlashSaleGoodsConfig Row(int id, int newUserTime = 3600, int duration = 7200)
    {
        var r = new FlashSaleGoodsConfig { Id = id, NewUserTime = newUserTime, Duration = duration, Price = 101 };
        r.GoodsLeft.Add("1:50");
        r.GoodsRight.Add("5:500");
        rows.Add(r);
        return r;
    }

    [Fact]
    public void Energy_at_zero_switches_the_sale_on_once_for_a_never_paying_new_player_of_the_group()
    {
        Row(5);
        Row(9);
        var m = Make();
        // Both rows fit this player, and 9 is offered although 5 was added first.
        Assert.Equal(9, m.curPackConfig!.Id);
        int changes = 0;
        using var sub = MessageCenter.Get<MSG.GAME_NEW_USER_FLASH_SALE_CHANGE>().Subscribe(() => changes++);
        Assert.True(m.OnEnergyEmpty());
        Assert.True(m.PackValid);
        Assert.False(m.OnEnergyEmpty());
        Assert.Equal(1, changes);
        // Exactly Duration seconds after activation the pack is already invalid, so the end is
        // exclusive. Expiry doesn't allow a second activation either.
        now += 7200;
        Assert.False(m.PackValid);
        Assert.False(m.TryActivate());
    }

    [Fact]
    public void Switching_on_and_the_delivery_tell_the_windows_and_the_analytics_in_the_order_of_each_step()
    {
        Row(4);
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        List<string> Sent() => [.. rec.adapter.events.Select(e => e.name).Where(n => n.StartsWith("flashsale_", StringComparison.Ordinal))];
        var m = Make();
        var atChange = new List<List<string>>();
        using var sub = MessageCenter.Get<MSG.GAME_NEW_USER_FLASH_SALE_CHANGE>().Subscribe(() => atChange.Add(Sent()));
        Assert.True(m.TryActivate());
        Assert.Equal([[]], atChange);                               // switched on: the windows hear first, then the analytics
        Assert.Equal(["flashsale_active"], Sent());

        List<string>? atFlight = null;
        // This manager was never activated, yet it takes the delivery. Its change message reaches
        // the subscription made above, so atChange[^1] is the delivery's snapshot.
        var back = new NewUserFlashSaleMan(new NewUserFlashSaleServices
        {
            configs = () => rows, iap = NotInThisTest.Manager<IAPShopMan>(), rewards = g.rewards, nowSeconds = () => now, startRoutine = _ => { },
            fly = (_, _) => atFlight = Sent(),
        });
        back.OnConfigLoaded();
        Assert.True(back.ProcessIAP(4, new Delivery(), []));
        Assert.Equal(["flashsale_active", "flashsale_success"], atFlight);   // delivered: the success is reported, then the rewards fly
        Assert.Equal(["flashsale_active", "flashsale_success"], atChange[^1]); // and the windows hear of it last
    }

    /// <summary>
    /// Names the one condition broken for an otherwise eligible player.
    /// </summary>
    public enum Refusal { Paid, OtherGroup, TooOld, UnknownAccount }

    [Theory]
    [InlineData(Refusal.Paid)]
    [InlineData(Refusal.OtherGroup)]
    [InlineData(Refusal.TooOld)]
    [InlineData(Refusal.UnknownAccount)]
    public void Others_never_see_the_sale(Refusal why)
    {
        Row(1);
        switch (why)
        {
            case Refusal.Paid: paid = 99; break;
            case Refusal.OtherGroup: group = 1; break;
            // One second past the 3600 s limit refuses. The check below at exactly 3600 s passes,
            // so the limit is inclusive.
            case Refusal.TooOld: created = now - 3601; break;
            case Refusal.UnknownAccount: created = 0; break;
        }
        Assert.False(Make().OnEnergyEmpty());
        if (why != Refusal.TooOld) return;
        created = now - 3600;
        Assert.True(Make().OnEnergyEmpty());
    }

    [Fact]
    public void An_item_the_tasks_need_in_the_right_half_switches_it_on_when_the_map_is_entered()
    {
        Row(1);
        var m = Make();
        // Item 12000001 isn't in the pack, so nothing switches on and the same manager can still
        // be activated by item 5.
        Assert.False(m.OnEnterGameSchoolState(new HashSet<int> { 12000001 }));
        Assert.True(m.OnEnterGameSchoolState(new HashSet<int> { 5 }));
    }

    [Fact]
    public void A_delivery_grants_both_halves_of_the_offered_pack_even_after_expiry_and_marks_it_bought()
    {
        Row(1);
        var m = Make();
        m.TryActivate();
        // 10,000 s is beyond the 7200 s duration, so the sale has expired when the paid delivery
        // arrives.
        now += 10_000;
        var rewards = new List<RewardCommitData>();
        // 77 isn't the row's id, and the pack on offer is still granted.
        Assert.True(m.ProcessIAP(77, new Delivery(), rewards));
        Assert.Equal([(1, 50), (5, 500)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(rewards, r => Assert.Equal(GameAction.NewUserFlashSale, r.reason));
        Assert.True(m.hasBought);
        var user = new User();
        m.FillData(user);
        var back = Make();
        back.SetData(user);
        Assert.Equal((m.activeTime, true), (back.activeTime, back.hasBought));
        Assert.False(back.TryActivate());
    }
}
