/*
 * Drives StarterPackShopMan on its own, with a clock, a paid total and a pack table that the test
 * holds in its fields. A test adds packs with Row, builds the manager with Make and moves time
 * with Tick. The manager reads rows, now and paid through callbacks, so changing a field changes
 * what it sees at its next look, and the rewards it sends flying are collected in flown. Rows go
 * in before Make, since Make reports the config as loaded.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Shop;

/// <summary>Starter packs: the offer order, the timing of a pack, the stop once the player pays, the saved state.</summary>
public sealed class StarterPackTests : IDisposable
{
    readonly FeatureGame g = new();
    long now = 1_000_000;
    ulong paid;
    readonly List<StarterPackGoodsConfig> rows = [];
    readonly List<IReadOnlyList<RewardCommitData>> flown = [];
    public void Dispose() => g.Dispose();

    StarterPackShopMan Make()
    {
        // A payment manager with no store, network or products: these tests need it only for its
        // paid total.
        var iap = new IAPShopMan(new IAPServices
        {
            shop = NotInThisTest.Manager<ShopMan>(),
            deviceClock = TimeProvider.System,
            neighbours = new NoIAPNeighbours(),
            net = new ManagerIAPNetwork(() => null), platform = () => new Platform.NoPaymentPlatform(), products = () => [],
            objects = g.game.objectMan!, coins = g.coins, rewards = g.rewards, startRoutine = _ => { },
        });
        iap._UpdateTotalIAPCent(paid);
        // The iap callback writes the current paid into the payment manager each time it is asked
        // for, so a test that sets paid = 99 after Make needs no further call.
        var m = new StarterPackShopMan(new StarterPackServices
        {
            configs = () => rows,
            iap = () => { iap._UpdateTotalIAPCent(paid); return iap; },
            rewards = g.rewards,
            nowSeconds = () => now,
            featureUnlocked = _ => true,
            startRoutine = _ => { },
            fly = (r, _) => flown.Add(r),
        });
        m.OnConfigLoaded();
        return m;
    }

    StarterPackGoodsConfig Row(int id, int priority, int duration = 3600, int cd = 600, params string[] goods)
    {
        // Goods are "reward id:count" strings: "1:120" is delivered as 120 of reward 1. With no
        // goods given the list stays empty.
        var r = new StarterPackGoodsConfig { Id = id, Priority = priority, Duration = duration, NextGoodsCD = cd, Price = 106 };
        r.Goods.Add(goods);
        rows.Add(r);
        return r;
    }

    void Tick(StarterPackShopMan m, long seconds)
    {
        // The clock moves before each update, a second at a time, so a change falls in the second
        // it is due. One jump of 4201 could not tell expiry at 3600 from expiry at 3601.
        for (long i = 0; i < seconds; i++)
        {
            now++;
            m.Update(1);
        }
    }

    [Fact]
    public void Packs_come_in_priority_then_id_order_and_wrap_round()
    {
        Row(10, 2);
        Row(30, 1);
        Row(20, 1);
        var m = Make();
        Assert.True(m.TryActivate());
        var seen = new List<int> { m.curPackId };
        for (int i = 0; i < 3; i++)
        {
            // 3600 seconds on sale plus 600 of cool-down, and one more because the switch comes
            // only after the last of them.
            Tick(m, 4201);
            seen.Add(m.curPackId);
        }
        Assert.Equal([20, 30, 10, 20], seen);
        // A pack is already running, so there is nothing to activate.
        Assert.False(m.TryActivate());
    }

    [Fact]
    public void A_pack_is_buyable_for_its_duration_then_expires_and_the_next_starts_after_its_cool_down()
    {
        Row(1, 1, 3600, 600);
        Row(2, 2, 3600, 600);
        var m = Make();
        long start = now;
        m.TryActivate();
        Tick(m, 3600);
        // The end is inclusive: at start + 3600 the pack can still be bought, at start + 3601 it
        // cannot.
        Assert.True(m.CanPurchase());
        Tick(m, 1);
        Assert.False(m.CanPurchase());
        Assert.True(m.isExpired);
        // 599 steps, from start + 3601 to start + 4200, the last second in which pack 1 is still
        // the current one.
        Tick(m, 4200 - 3601);
        Assert.Equal(1, m.curPackId);
        Tick(m, 1);
        Assert.Equal((2, start + 4201, false), (m.curPackId, m.packStartTime, m.isExpired));
    }

    [Fact]
    public void A_player_who_pays_elsewhere_keeps_the_pack_until_it_has_cooled_down_then_the_offer_stops_for_good()
    {
        Row(1, 1);
        Row(2, 2);
        var m = Make();
        m.TryActivate();
        paid = 99;
        Tick(m, 100);
        Assert.Equal(1, m.curPackId);
        // 100 + 4101 = 4201 seconds, when pack 2 would have started had the player not paid.
        Tick(m, 4101);
        Assert.Equal(0, m.curPackId);
        Assert.False(m.TryActivate());
    }

    [Fact]
    public void A_delivered_pack_grants_its_goods_and_stops_the_offer_and_a_delivery_without_a_pack_is_declined()
    {
        // The second delivery at the end logs this error, so it has to be announced before it
        // happens.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ProcessIAP, packId negative");
        Row(1, 1, goods: ["1:120", "5:800"]);
        var m = Make();
        m.TryActivate();
        // The purchase itself counts as paid money; that is what leaves no pack current after the
        // delivery.
        paid = 199;
        int changes = 0;
        using var sub = MessageCenter.Get<MSG.GAME_STARTER_PACK_SHOP_CHANGE>().Subscribe(() => changes++);
        var rewards = new List<RewardCommitData>();
        var delivery = new Delivery { PayContext = new PayContext { PayStoreType = PaymentType.StarterPack, PayStoreId = 1 } };
        Assert.True(m.ProcessIAP(1, delivery, rewards));
        Assert.Equal([(1, 120), (5, 800)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Equal(rewards, Assert.Single(flown));
        Assert.Equal((0, 1), (m.curPackId, changes));
        Assert.False(m.ProcessIAP(1, delivery, []));
    }

    [Fact]
    public void The_saved_pack_resumes_and_a_pack_gone_from_the_table_starts_the_first_afresh()
    {
        Row(1, 1);
        Row(2, 2);
        var m = Make();
        m.TryActivate();
        Tick(m, 4201);
        var user = new User();
        m.FillData(user);
        var back = Make();
        back.SetData(user);
        Assert.Equal((2, m.packStartTime), (back.curPackId, back.packStartTime));

        // Pack 77 has no row. SetData alone then starts pack 1 at the current time, even though
        // the player has paid.
        user.PlayerCommercialData.StarterPackShop.CurPackId = 77;
        paid = 500;
        var fresh = Make();
        fresh.SetData(user);
        Assert.Equal((1, now), (fresh.curPackId, fresh.packStartTime));
    }

    [Fact]
    public void A_colour_beyond_the_list_is_white()
    {
        var r = Row(1, 1);
        r.Colors.Add(["#FF0000", "#00FF00"]);
        // Two colours are listed: PanelTitle takes the second, and PanelTipText lies past the end.
        Assert.Equal(Solvane.Engine.Color.White, StarterPackShopMan.GetColorByType(r, StarterPackShopMan.ColorType.PanelTipText));
        Assert.Equal(new Solvane.Engine.Color(0, 1, 0), StarterPackShopMan.GetColorByType(r, StarterPackShopMan.ColorType.PanelTitle));
    }
}
