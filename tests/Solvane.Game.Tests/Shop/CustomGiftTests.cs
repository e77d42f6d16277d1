/*
 * Drives a real CustomGiftMan through switching on, expiry, sale, cool-down, reward choice and
 * loading, with no server or payment platform behind it. Info and Pack fill the two config
 * collections, Make builds a manager over them, and the test then moves the clock by adding to a
 * field. The manager reads config and clock through lambdas, so changes made after Make still
 * reach it. Time passing shows up when the manager is next updated or asked.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The custom gift: switching on by payer tag, the end and the cool-down, the chosen rewards, the load repair.</summary>
public sealed class CustomGiftTests : IDisposable
{
    readonly FeatureGame g = new();
    /// <summary>
    /// Clock in seconds, read afresh on each call; raising it is how a test lets time pass.
    /// </summary>
    long now = 3_000_000;
    readonly List<CustomGiftInfoConfig> infos = [];
    readonly Dictionary<int, CustomGiftGoodsConfig> packs = [];
    readonly List<(string name, object[] values)> tracked = [];
    public void Dispose() => g.Dispose();

    /// <summary>
    /// Each call gives a manager with no offer yet, over the same config, clock and tracking list.
    /// The load test relies on this to read one manager's save into another.
    /// </summary>
    CustomGiftMan Make()
    {
        var iap = new IAPShopMan(new IAPServices
        {
            shop = NotInThisTest.Manager<ShopMan>(),
            deviceClock = TimeProvider.System,
            neighbours = new NoIAPNeighbours(),
            net = new ManagerIAPNetwork(() => null), platform = () => new Platform.NoPaymentPlatform(), products = () => [],
            rtags = () => [new RTagConfig { Cumulative = 100, Index = 1 }, new RTagConfig { Cumulative = 1000, Index = 2 }],
            objects = g.game.objectMan!, coins = g.coins, rewards = g.rewards, startRoutine = _ => { },
        });
        iap.OnConfigLoaded();
        return new CustomGiftMan(new CustomGiftServices
        {
            infos = () => infos, goods = id => packs.GetValueOrDefault(id), iap = () => iap, rewards = g.rewards,
            nowSeconds = () => now, featureUnlocked = _ => true, fly = (_, _) => { }, runModal = _ => { },
            track = (n, v) => tracked.Add((n, v)),
        });
    }

    CustomGiftInfoConfig Info(int tag, int duration = 3600, int cd = 600, params int[] gifts)
    {
        var r = new CustomGiftInfoConfig { RTagId = tag, CustomGiftDuration = duration, CustomGiftCD = cd };
        r.GiftIds.Add(gifts);
        r.TriggerChessIds.Add(12000003);
        infos.Add(r);
        return r;
    }

    /// <summary>
    /// Rewards are written "id:count". Group A serves slot 0 and group B slot 1, so 101 or 102 fits
    /// only the first slot.
    /// </summary>
    void Pack(int id, int priority, int stock = 1, int slots = 2)
    {
        var p = new CustomGiftGoodsConfig { Id = id, Priority = priority, Stock = stock, CustomCount = slots, Price = 101 };
        p.BaseRewards.Add("1:100");
        p.CustomRewardsIdA.Add(["101:1", "102:2"]);
        p.CustomRewardsIdB.Add(["202:3", "303:4"]);
        packs[id] = p;
    }

    [Fact]
    public void Energy_at_zero_switches_on_the_packs_of_the_players_tag_once_sorted_by_priority()
    {
        Pack(7, 2);
        Pack(8, 1);
        Info(1, gifts: [7, 8]);
        var m = Make();
        Assert.Equal(-1, m.GetCustomGiftRemainTime());
        m.OnEnergyEmpty();
        int changes = 0;
        // Subscribed after the switch-on, yet one change is counted below: it is not sent while
        // OnEnergyEmpty runs.
        using var sub = MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_ACTIVE_CHANGE>().Subscribe(() => changes++);
        Assert.True(m.IsCustomGiftActive);
        Assert.Equal(1, changes);
        // Lower priority numbers come first: pack 8 has 1, pack 7 has 2.
        Assert.Equal([8, 7], m.goods.Select(p => p.giftId));
        Assert.Equal(3600, m.GetCustomGiftRemainTime());
        Assert.False(m.TryActiveCustomGift());
        Assert.True(m.IsShowDot);
    }

    [Fact]
    public void An_offer_that_runs_out_of_time_ends_once_and_stays_ended()
    {
        Pack(7, 1);
        Info(1, duration: 3600, cd: 600, gifts: [7]);
        var m = Make();
        m.TryActiveCustomGift();
        int changes = 0;
        using var sub = MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_ACTIVE_CHANGE>().Subscribe(() => changes++);
        // One second of the 3600 is left here; the next step of 2 goes to 3601, just past the end.
        now += 3599;
        m.Update(1);
        Assert.True(m.IsCustomGiftActive);
        now += 2;
        m.Update(1);
        Assert.False(m.IsCustomGiftActive);
        // Asked again in the second it ended (as a window does on the change): still ended; on, then off, nothing more.
        Assert.False(m.IsCustomGiftActive);
        m.Update(1);
        Assert.Equal(2, changes);
        // An ended offer reports 0, while one that never started reports -1.
        Assert.Equal(0, m.GetCustomGiftRemainTime());
    }

    [Fact]
    public void Selling_the_last_stock_ends_the_offer_at_once_and_the_cool_down_runs_from_then()
    {
        Pack(7, 1);
        Info(1, cd: 600, gifts: [7]);
        var m = Make();
        m.TryActiveCustomGift();
        m.Update(1);
        now += 100;
        Assert.True(m.ProcessCustomGiftIAP(7, []));
        m.Update(1);
        Assert.False(m.IsCustomGiftActive);
        // The sale pulls the end forward from start + 3600 to start + 100, and the cool-down is
        // counted from there, to start + 700.
        Assert.Equal((now, now + 600), (m.activeEndTime, m.cooldownEndTime));
        Assert.Single(tracked, t => t.name == "customgift_end");
        // Exactly at the cool-down's end the offer is still refused; it takes one second more.
        now += 600;
        Assert.False(m.TryActiveCustomGift());
        now += 1;
        Assert.True(m.TryActiveCustomGift());
    }

    [Fact]
    public void A_negative_cool_down_never_lets_the_offer_return()
    {
        Pack(7, 1);
        Info(1, duration: 10, cd: -1, gifts: [7]);
        var m = Make();
        m.TryActiveCustomGift();
        now += 11;
        m.Update(1);
        now += 1_000_000;
        Assert.False(m.TryActiveCustomGift());
    }

    [Fact]
    public void A_pack_grants_its_base_and_each_chosen_reward_and_reports_the_ids()
    {
        // A stock of 3 keeps the offer running through both purchases below.
        Pack(7, 1, stock: 3);
        Info(1, gifts: [7]);
        var m = Make();
        m.TryActiveCustomGift();
        m.SelectCustomGiftReward(0, 0, 101);
        var rewards = new List<RewardCommitData>();
        Assert.True(m.ProcessCustomGiftIAP(7, rewards));
        // Slot 1 has no choice yet, so the sale grants the base and slot 0's reward only.
        Assert.Equal([(1, 100), (101, 1)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Single(m.goods[0].lastBuyRewardInfo);
        m.SelectCustomGiftReward(0, 1, 303);
        m.ProcessCustomGiftIAP(7, []);
        // Slot 0's 101 is still chosen after the first sale, so the second reports it beside 303.
        Assert.Equal([1, 101, 303], (int[])tracked.Last(t => t.name == "customgift_success").values[3]);
        // A gift not on offer grants nothing: the purchase pipeline then grants the paid cargo.
        Assert.False(m.ProcessCustomGiftIAP(99, rewards));
        Assert.Equal(2, rewards.Count);
    }

    [Fact]
    public void A_save_is_fitted_to_todays_slots_and_groups_when_loaded()
    {
        Pack(7, 1);
        Pack(8, 2, slots: 2);
        Info(1, gifts: [7, 8]);
        var m = Make();
        m.TryActiveCustomGift();
        var user = new User();
        m.FillData(user);
        var saved = user.PlayerCommercialData.CustomGiftData;
        saved.GoodsList[0].CustomRewardIds.Clear();
        // Three ids for two slots: 102 and 303 fit their groups and stay, the surplus 202 is
        // dropped.
        saved.GoodsList[0].CustomRewardIds.Add([102, 303, 202]);
        saved.GoodsList[1].CustomRewardIds.Clear();
        // 999 is in neither group, so it becomes 0 (nothing chosen), and the short list is filled
        // up to two slots.
        saved.GoodsList[1].CustomRewardIds.Add(999);
        var back = Make();
        back.SetData(user);
        Assert.Equal([102, 303], back.goods[0].customRewardIds);
        Assert.Equal([0, 0], back.goods[1].customRewardIds);
        Assert.True(back.IsCustomGiftActive);
        Assert.False(back.IsShowDot);

        // With no config left for the saved tag, loading drops the running offer and the manager
        // reports as if none had started.
        infos.Clear();
        var none = Make();
        none.SetData(user);
        Assert.Equal((0, -1L), (none.activeRTag, none.GetCustomGiftRemainTime()));
    }
}
