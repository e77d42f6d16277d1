/*
 * Checks what the shop's built-in providers offer, charge, remember and restore, each test working
 * on its own ShopFixture. A test usually fills config tables, clock and scripted random values
 * first and then calls Start, because the flash sale already draws its slots and prices there.
 * Goods lists a provider's current offers, Buy pays for one of them, and Save returns the user
 * record that another fixture can be started from. Changes of day, level or map task are made in
 * two steps: the test alters the fixture's state, then calls the shop method that reports the
 * change.
 */
using Config;
using EL;
using Google.Protobuf;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Shop;

public sealed class ShopProviderTests
{
    /// <summary>
    /// Provider ids, which the shop hands out in registration order; another order in the shop
    /// makes these constants point at other providers.
    /// </summary>
    const int kBox = 4, kDaily = 1, kFlash = 2, kSkill = 3, kEnergy = 5;

    /// <summary>
    /// Adds four box rows of which at most ids 1 and 2 can be listed: the item of row 3 belongs to
    /// board 2, and item 5 of row 4 is not registered with the fixture. The given taskIds become
    /// the OrderIds of row 2 alone, so row 1 is free of any task.
    /// </summary>
    static ShopFixture BoxShop(params int[] taskIds)
    {
        var f = new ShopFixture().Item(12000101).Item(12000102).Item(12000303, boardId: 2);
        f.tables.boxes.Add(new ShopBoxesConfig { Id = 1, Item = 12000101, BasePrice = 100, PriceAdd = 50, PriceType = CoinType.MergeCoin });
        f.tables.boxes.Add(new ShopBoxesConfig { Id = 2, Item = 12000102, BasePrice = 10, PriceAdd = 0, PriceType = CoinType.Gem, OrderIds = { taskIds } });
        f.tables.boxes.Add(new ShopBoxesConfig { Id = 3, Item = 12000303, BasePrice = 10, PriceType = CoinType.Gem });
        f.tables.boxes.Add(new ShopBoxesConfig { Id = 4, Item = 5, BasePrice = 10, PriceType = CoinType.Gem });
        return f;
    }

    /// <summary>
    /// The price is BasePrice plus PriceAdd times the purchases so far: 100, 100 + 50 and 100 + 2 *
    /// 50, which is 450 coins in total.
    /// </summary>
    [Fact]
    public void A_box_costs_more_with_each_purchase_and_the_saved_count_restores_its_price()
    {
        var f = BoxShop().Start();
        f.AddCoins(CoinType.MergeCoin, 1000);
        var box = f.Goods(kBox).Single(g => g.id == 1);
        var prices = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // The price has to be read before buying, since the same goods object reports the
            // raised price right after the purchase.
            prices.Add(box.price);
            Assert.True(f.Buy(box).isSuccess);
        }
        Assert.Equal([100, 150, 200], prices);
        Assert.Equal(1000 - 450, (int)f.board.coins.GetCoin(CoinType.MergeCoin));

        // Only the saved PurchaseCount of 2 can raise this price, as nothing is bought in the
        // second shop: 100 + 2 * 50 = 200.
        var saved = MainBoardFixture.NewArchive();
        saved.PlayerCommercialData.ShopBox = new GameNet.ShopBox { Items = { new GameNet.ShopBoxItem { Id = 1, PurchaseCount = 2, Read = true } } };
        var g = BoxShop().Start(saved);
        Assert.Equal(200, g.Goods(kBox).Single(x => x.id == 1).price);
    }

    [Fact]
    public void A_box_waits_for_its_map_task_and_only_merge_items_of_boards_0_and_1_are_offered()
    {
        var f = BoxShop(101).Start();
        Assert.Equal([1], f.Goods(kBox).Select(x => x.id));
        // Marks the boxes as seen, so that the unread state at the end can only come from the
        // newly listed box.
        f.shop.SetShowedToPlayer(kBox);
        // The logs start after Start and after the mark above, which keeps the messages of both
        // out of the counts. A refresh that changes no slot must then stay silent.
        using var slots = new MessageLog<int, int>(MessageCenter.Get<MSG.GAME_SHOP_SLOT_CHANGE>());
        using var unread = new MessageLog<int>(MessageCenter.Get<MSG.GAME_SHOP_PROVIDER_UNREAD_CHANGE>());
        f.shop.OnOrderListRefresh();
        Assert.Empty(slots.items);

        f.tasks.completed.Add(101);
        f.shop.OnOrderListRefresh();
        Assert.Equal([1, 2], f.Goods(kBox).Select(x => x.id));
        // The slot message carries the provider id and the goods id, here 4 and 2, and is sent
        // once for the one box that was added.
        Assert.Equal([(kBox, 2)], slots.items);
        Assert.Equal([kBox], unread.items);
        Assert.True(f.shop._GetProvider(kBox)!.hasUnread);
    }

    /// <summary>
    /// The record must exist even when no box row is configured; a reader of the save finds an
    /// empty Items list and not a null ShopBox.
    /// </summary>
    [Fact]
    public void A_box_save_without_slots_still_writes_the_record()
    {
        var f = new ShopFixture().Start();
        var user = f.Save();
        Assert.NotNull(user.PlayerCommercialData.ShopBox);
        Assert.Empty(user.PlayerCommercialData.ShopBox.Items);
    }

    /// <summary>
    /// Deal items are written as "item id:count", so "12000101:2" gives two units per purchase. Row
    /// 12 costs nothing and has no stock, which leaves its stock as the only reason for a purchase
    /// to fail.
    /// </summary>
    static ShopFixture DailyShop()
    {
        var f = new ShopFixture().Item(12000101);
        f.tables.daily.Add(new ShopDailyDealConfig { Id = 11, Items = { "12000101:2", "12000102:9" }, Price = 5, PriceType = CoinType.Gem, Stock = 3 });
        f.tables.daily.Add(new ShopDailyDealConfig { Id = 12, Items = { "12000101:1" }, Price = 0, PriceType = CoinType.Gem, Stock = 0 });
        return f;
    }

    [Fact]
    public void A_daily_deal_sells_its_stock_once_per_local_day_and_the_utc_day_does_not_reset_it()
    {
        var f = DailyShop().Start();
        f.AddCoins(CoinType.Gem, 100);
        var deal = f.Goods(kDaily).Single(g => g.id == 11);
        Assert.Equal(2, deal.GetItem(0)!.count);
        for (int i = 0; i < 3; i++) Assert.True(f.Buy(deal).isSuccess);
        // The stock of 3 is used up while 85 of the 100 gems remain, so this failure is about
        // stock. Code 312 tells that; the text is the same one a lack of gems gives.
        var fourth = f.Buy(deal);
        Assert.True(fourth.isFailOrCancel);
        Assert.Equal(312, fourth.errorCode);
        Assert.Equal("not enough money", fourth.error);
        Assert.Equal(0, deal.stockLeft);
        // A sold-out deal stays in the list, with a stock of 0, and is not removed.
        Assert.Contains(f.Goods(kDaily), g => g.id == 11);
        Assert.Equal(85, (int)f.board.coins.GetCoin(CoinType.Gem));

        var never = f.Goods(kDaily).Single(g => g.id == 12);
        Assert.Equal(312, f.Buy(never).errorCode);

        // Only playDay moves here, and even the shop's own handler for that change must leave the
        // daily stock at 0.
        f.calendar.playDay++;
        f.shop.OnPlayDayChange();
        Assert.Equal(0, deal.stockLeft);

        // The account tells the shop of a new local day; the shop's own second changes nothing.
        f.calendar.localZoneDay++;
        f.shop.Update(1);
        Assert.Equal(0, deal.stockLeft);
        // This call is what resets the deal: the stock goes back from 0 to 3 and the provider
        // becomes unread again.
        f.shop.OnLocalZonePlayDayChange();
        Assert.Equal(3, deal.stockLeft);
        Assert.True(f.shop._GetProvider(kDaily)!.hasUnread);
    }

    /// <summary>
    /// One save is loaded under two local days. On the day it was made, the stock is 3 - 1 = 2 and
    /// the seen mark holds; on another day the stock is 3 again and the provider is unread.
    /// </summary>
    [Fact]
    public void A_daily_deal_record_of_today_keeps_its_counts_and_one_of_an_earlier_day_resets()
    {
        var f = DailyShop().Start();
        f.AddCoins(CoinType.Gem, 100);
        f.Buy(f.Goods(kDaily)[0]);
        // The seen mark must be set before Save, or the first restored shop would have no read
        // state to keep.
        f.shop.SetShowedToPlayer(kDaily);
        var today = f.Save();

        var same = DailyShop();
        same.Start(today);
        Assert.Equal(2, same.Goods(kDaily)[0].stockLeft);
        Assert.False(same.shop._GetProvider(kDaily)!.hasUnread);

        var later = DailyShop();
        // The day has to be set before Start, because the record's day is compared while it is
        // being loaded.
        later.calendar.localZoneDay = 101;
        later.Start(today);
        Assert.Equal(3, later.Goods(kDaily)[0].stockLeft);
        Assert.True(later.shop._GetProvider(kDaily)!.hasUnread);
    }

    [Fact]
    public void The_skill_sale_follows_the_merge_level()
    {
        var f = new ShopFixture().Item(12000101).Item(12000102);
        f.tables.skills.Add(new ShopSkillSaleConfig { Id = 1, Item = 12000101, Level = 1, Price = 3, PriceType = CoinType.Gem });
        f.tables.skills.Add(new ShopSkillSaleConfig { Id = 2, Item = 12000102, Level = 2, Price = 3, PriceType = CoinType.Gem });
        // Before Start the provider lists nothing, although both config rows are already in place.
        Assert.Empty(f.Goods(kSkill));
        f.Start();
        Assert.Equal([1], f.Goods(kSkill).Select(g => g.id));
        // Gaining experience is not enough: TryLevelup has to succeed, and then the shop has to be
        // told, before the row with Level 2 is listed.
        f.board.m.mergeLevelMan.AddExp(50, GameAction.Cheat);
        Assert.True(f.board.m.mergeLevelMan.TryLevelup([]));
        f.shop.OnMergeLevelChange();
        Assert.Equal([1, 2], f.Goods(kSkill).Select(g => g.id));
        // A stockLeft of -1 means no limit, which the payment routine lets through where it
        // refuses 0.
        Assert.All(f.Goods(kSkill), g => Assert.Equal(-1, g.stockLeft));
    }

    /// <summary>
    /// The energy goods needs no config row from the test. A purchase yields a single commit,
    /// reward id 31 with count 100.
    /// </summary>
    [Fact]
    public void Energy_for_gems_is_one_commit_of_100_energy_and_a_shortfall_fails_with_code_0()
    {
        var f = new ShopFixture().Start();
        var goods = Assert.Single(f.Goods(kEnergy));
        Assert.Equal(1, goods.id);
        Assert.Equal(CoinType.Gem, goods.priceType);
        Assert.False(f.shop._GetProvider(kEnergy)!.hasUnread);

        // No gems have been added yet, so this fails for lack of money; here that gives code 0
        // with the text, unlike the 312 of a sold-out deal.
        var poor = f.Buy(goods);
        Assert.True(poor.isFailOrCancel);
        Assert.Equal(0, poor.errorCode);
        Assert.Equal("not enough money", poor.error);

        f.AddCoins(CoinType.Gem, 100);
        using var slots = new MessageLog<int, int>(MessageCenter.Get<MSG.GAME_SHOP_SLOT_CHANGE>());
        var ok = f.Buy(goods);
        Assert.True(ok.isSuccess);
        var commit = Assert.Single(ok.result!);
        Assert.Equal((31, 100), (commit.rewardId, commit.rewardCount));
        // A successful energy purchase also announces its slot, provider 5 and goods 1, to whoever
        // listens for slot changes.
        Assert.Contains((kEnergy, 1), slots.items);
    }

    [Fact]
    public void The_ad_energy_goods_is_not_listed_and_a_failed_claim_keeps_its_code()
    {
        var f = new ShopFixture().Start();
        // The ad goods is taken from the provider itself, because the goods list leaves it out.
        // Its claim fails with the code and text of the ads service, and both must come through
        // Purchase unchanged.
        var ads = f.Provider<ShopProviderEnergy>(kEnergy).adsGoods!;
        Assert.DoesNotContain(f.Goods(kEnergy), g => g.id == 2);
        var t = f.shop._GetProvider(kEnergy)!.Purchase(ads);
        Assert.True(t.isFailOrCancel);
        Assert.Equal(1, t.errorCode);
        Assert.Equal(NoRewardedAds.kNoAds, t.error);
    }

    [Fact]
    public void The_shop_records_survive_the_archive_bytes()
    {
        // Both shops need the same config rows, or the restored records would refer to goods the
        // second shop does not have.
        static ShopFixture Shop()
        {
            var f = BoxShop();
            FlashRows(f, 6);
            f.tables.daily.Add(new ShopDailyDealConfig { Id = 11, Items = { "12000101:2" }, Price = 5, PriceType = CoinType.Gem, Stock = 3 });
            return f;
        }
        var f = Shop().Start();
        f.AddCoins(CoinType.Gem, 500);
        f.AddCoins(CoinType.MergeCoin, 500);
        f.Buy(f.Goods(kBox)[0]);
        f.Buy(f.Goods(kDaily)[0]);
        f.Buy(f.Goods(kFlash)[2]);
        // The refresh comes between two flash sale purchases, so the save holds a refresh count of
        // 1 as well as a purchase made from the new slots.
        f.Provider<ShopProviderFlashSale>(kFlash).DoManualRefresh();
        f.Buy(f.Goods(kFlash)[0]);
        // Going through real bytes, and not handing over the object, proves that each checked
        // value is part of the serialized message.
        var bytes = f.Save().ToByteArray();

        var back = GameNet.User.Parser.ParseFrom(bytes);
        var c = back.PlayerCommercialData;
        Assert.Equal(1, c.ShopBox.Items.Single(i => i.Id == 1).PurchaseCount);
        Assert.Equal(1, c.ShopDailyDeal.Items.Single().PurchaseCount);
        Assert.Equal(6, c.ShopFlashSale.Items.Count);
        Assert.Equal(1, c.ShopFlashSale.ManualyRefreshCount);

        var g = Shop().Start(back);
        // Saving the restored shop must give an equal record, so loading may neither lose, add nor
        // recount anything.
        Assert.Equal(f.Save(), g.Save());
        Assert.Equal(f.Goods(kFlash).Select(x => (x.skuId, x.price, x.stockLeft)), g.Goods(kFlash).Select(x => (x.skuId, x.price, x.stockLeft)));
        Assert.Equal(f.Provider<ShopProviderFlashSale>(kFlash).slots.Select(s => s.isSpeical), g.Provider<ShopProviderFlashSale>(kFlash).slots.Select(s => s.isSpeical));
    }

    // ---- shop goals ----

    [Fact]
    public void Shop_goals_count_the_flash_sale_s_purchases_and_the_daily_deals_units_of_their_item_from_before_they_began()
    {
        var f = DailyShop();
        FlashRows(f, 6);
        f.Start();
        f.AddCoins(CoinType.Gem, 1000);
        var goals = new TaskMan(new TaskManServices
        {
            features = NotInThisTest.Manager<FeatureUnlockMan>(),
            goals = () => new Dictionary<int, GoalConfig>
            {
                [1] = new() { Id = 1, Type = GoalType.ShopFlashSaleBuy, DescKey = "Buy {0}" },
                [2] = new() { Id = 2, Type = GoalType.ShopDailyBuy, DescKey = "Buy {0} {1}" },
            },
            shop = () => f.shop,
        });
        // Links the goals to the fixture's tasks, so that purchases made through the shop reach
        // them.
        f.tasks.goals = goals;
        var deal = f.Goods(kDaily).Single(g => g.id == 11); // 2 of item 12000101 in each
        Assert.True(f.Buy(deal).isSuccess);
        Assert.True(f.Buy(deal).isSuccess);

        // Builds the registration of one goal. Only goal 2, the daily deal one, takes an item id
        // as param, and isInit decides whether it starts from past purchases or from savedValue.
        TaskMan.TaskRegisterParam Goal(int id, bool init, int saved = 0) => new()
        {
            goalId = id, target = 8, isInit = init, savedValue = saved, param = id == 2 ? [12000101] : null,
        };
        // A new daily-deal goal starts from the units bought already; a restored one from its saved count.
        var daily = goals.RegisterTask(Goal(2, init: true))!;
        // Two deals of 2 units each were bought before the goal began, hence 4. The restored goal
        // below ignores them and keeps its saved 1.
        Assert.Equal(4, daily.current);
        Assert.Equal(1, goals.RegisterTask(Goal(2, init: false, saved: 1))!.current);
        var flash = goals.RegisterTask(Goal(1, init: true))!;
        Assert.Equal(0, flash.current);

        Assert.True(f.Buy(deal).isSuccess);
        // One more deal adds its 2 units, 4 + 2 = 6, and leaves the flash sale goal alone. That
        // goal counts purchases, so a single one moves it from 0 to 1.
        Assert.Equal(6, daily.current);
        Assert.Equal(0, flash.current);
        var sale = f.Goods(kFlash).First(g => g.stockLeft != 0);
        Assert.True(f.Buy(sale).isSuccess);
        Assert.Equal(1, flash.current);
        Assert.Equal(6, daily.current);

        // A purchase without a reward list counts nothing.
        goals.OnShopBuy(sale, null);
        Assert.Equal(1, flash.current);
    }

    // ---- flash sale ----

    static void FlashRows(ShopFixture f, int count, int stock = 2)
    {
        // Gives each row an item of its own, so the number of rows is also the number of slots
        // that can be filled, up to six. The discounts are price to percent: 70 at 50, 80 at 30,
        // and the full 100 for the remaining 20.
        for (int i = 0; i < count; i++)
        {
            int tid = 12000201 + i;
            f.Item(tid);
            f.tables.flash.Add(new ShopFlashSaleConfig { Id = 100 + i, Item = tid, Price = 100, PriceType = CoinType.Gem, Stock = stock, Discount = { { 70, 50 }, { 80, 30 } } });
        }
    }

    /// <summary>
    /// Seconds from day zero to the given hour; day 1, hour 6 is 86400 + 21600 = 108000. The clock
    /// counts milliseconds and needs this times 1000.
    /// </summary>
    static long At(int day, int hour) => day * 86_400L + hour * 3600L;

    /// <summary>
    /// The next refresh is the earliest configured hour strictly after the last one, and else the
    /// smallest hour of the next day. So hours 6 with a last refresh at 6 give 6 tomorrow, and the
    /// unsorted 18, 6 after 19 also give 6 and not 18.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 12 }, 5, 0, 12)]
    [InlineData(new[] { 0, 12 }, 13, 1, 0)]
    [InlineData(new[] { 6, 18 }, 3, 0, 6)]
    [InlineData(new[] { 6, 18 }, 7, 0, 18)]
    [InlineData(new[] { 18, 6 }, 19, 1, 6)]
    [InlineData(new[] { 6 }, 3, 0, 6)]
    [InlineData(new[] { 6 }, 6, 1, 6)]
    public void The_flash_sale_refreshes_at_the_next_configured_hour(int[] hours, int lastHour, int nextDay, int nextHour)
    {
        var f = new ShopFixture();
        f.board.tables.global.MysteryStoreRefreshTime.Add(hours);
        const int day = 19_700;
        // The clock stands at the saved refresh time, so no refresh is due yet at Start and the
        // saved time stays the base of the calculation.
        f.board.clock.milli = At(day, lastHour) * 1000;
        var saved = MainBoardFixture.NewArchive();
        saved.PlayerCommercialData.ShopFlashSale = new GameNet.ShopFlashSale { RefreshTime = At(day, lastHour) };
        f.Start(saved);
        Assert.Equal(At(day + nextDay, nextHour), f.shop.GetNextRefreshTime(kFlash));
    }

    [Fact]
    public void Without_refresh_hours_the_flash_sale_never_refreshes_by_itself()
    {
        var f = new ShopFixture();
        FlashRows(f, 2);
        f.Start();
        var before = f.Goods(kFlash).Select(g => g.skuId).ToList();
        f.board.clock.AddSeconds(10 * 86_400);
        f.shop.Update(1);
        Assert.Equal(before, f.Goods(kFlash).Select(g => g.skuId));
    }

    [Fact]
    public void A_discount_of_70_at_50_and_80_at_30_on_price_100_draws_70_80_100_at_50_30_20_percent()
    {
        var row = new ShopFlashSaleConfig { Price = 100, Discount = { { 70, 50 }, { 80, 30 } } };
        var counts = new Dictionary<int, int>();
        var random = new ScriptedRandom();
        // Each value from 0 to 99 is drawn once, which makes the counts equal the percentages
        // exactly, where real random numbers would only come near them.
        for (int x = 0; x < 100; x++)
        {
            random.values.Enqueue(x);
            int p = ShopProviderFlashSale.DrawPrice(row, random);
            counts[p] = counts.GetValueOrDefault(p) + 1;
        }
        Assert.Equal(new Dictionary<int, int> { [70] = 50, [80] = 30, [100] = 20 }, counts);
        Assert.Equal(100, ShopProviderFlashSale.DrawPrice(new ShopFlashSaleConfig { Price = 100 }, random));
    }

    [Fact]
    public void A_flash_sale_slot_shows_its_discount_and_sells_its_stock()
    {
        var f = new ShopFixture();
        f.board.tables.global.MysteryStoreRefreshTime.Add([0, 12]);
        FlashRows(f, 1);
        // The values are used up in the order of the draws, so a change in the order of shuffle
        // and price draw breaks this test.
        f.random.values.Enqueue(0); // shuffle of one candidate
        f.random.values.Enqueue(10); // price draw: 70
        f.Start();
        var slot = Assert.Single(f.Goods(kFlash));
        // The discount is the percentage taken off: a price of 70 against the configured 100 shows
        // 30.
        Assert.Equal((70, 30), (slot.price, slot.discount));
        f.AddCoins(CoinType.Gem, 1000);
        Assert.True(f.Buy(slot).isSuccess);
        Assert.True(f.Buy(slot).isSuccess);
        // The stock of 2 is gone after two purchases, and the refused third one costs nothing:
        // 1000 - 2 * 70 = 860.
        Assert.Equal(312, f.Buy(slot).errorCode);
        Assert.Equal(1000 - 140, (int)f.board.coins.GetCoin(CoinType.Gem));
    }

    [Fact]
    public void The_first_manual_refresh_of_a_play_day_is_free_and_the_second_costs_gems()
    {
        var f = new ShopFixture();
        f.board.tables.global.MysteryStoreRefreshTime.Add([0, 12]);
        f.board.tables.global.MysteryStoreRefreshPrice = 10;
        FlashRows(f, 8);
        f.Start();
        var sale = f.Provider<ShopProviderFlashSale>(kFlash);
        long next = sale.GetNextRefreshTime();
        Assert.Equal(0, sale.GetCurrentRefreshPrice());
        Assert.True(sale.DoManualRefresh());
        Assert.Equal(10, sale.GetCurrentRefreshPrice());
        // With no gems the paid refresh is refused. The price stays at 10, as exactly 10 gems then
        // pay for it and leave 0.
        Assert.False(sale.DoManualRefresh());
        f.AddCoins(CoinType.Gem, 10);
        Assert.True(sale.DoManualRefresh());
        Assert.Equal(0, (int)f.board.coins.GetCoin(CoinType.Gem));
        // Refreshing by hand must not move the scheduled refresh.
        Assert.Equal(next, sale.GetNextRefreshTime());
        // The shop is not told of the new day here; the price falls back to 0 because it is worked
        // out from the calendar when asked.
        f.calendar.playDay++;
        Assert.Equal(0, sale.GetCurrentRefreshPrice());
    }

    [Fact]
    public void The_same_item_never_shows_in_two_slots_and_too_few_rows_leave_slots_empty()
    {
        var f = new ShopFixture();
        FlashRows(f, 3);
        // A second row for the first item: four rows but three different items, so three of the
        // six slots are filled and three stay empty.
        f.tables.flash.Add(new ShopFlashSaleConfig { Id = 200, Item = 12000201, Price = 9, PriceType = CoinType.Gem, Stock = 1 });
        f.Start();
        var goods = f.Goods(kFlash);
        Assert.Equal(3, goods.Count);
        Assert.Equal(3, goods.Select(g => g.GetItem(0)!.itemId).Distinct().Count());
        Assert.Equal(3, f.Provider<ShopProviderFlashSale>(kFlash).slots.Count(s => s.isEmpty));
    }

    [Fact]
    public void Special_slots_take_the_items_the_map_tasks_need_first()
    {
        var f = new ShopFixture();
        f.board.tables.global.MysteryStoreRefreshTime.Add([0, 12]);
        // With six special slots the whole sale is special. Item 12000207 comes from the seventh
        // of eight rows and is the only one with a task score, which must bring it to the first
        // slot; items without a score fill the rest.
        f.board.tables.global.MysteryStoreCustomNum = 6;
        f.board.tables.global.MysteryStoreCustomRate = 100;
        FlashRows(f, 8);
        f.tasks.scores[12000207] = 1;
        f.Start();
        var sale = f.Provider<ShopProviderFlashSale>(kFlash);
        Assert.All(sale.slots, s => Assert.True(s.isSpeical));
        Assert.Equal(12000207, sale.slots[0].item!.itemId);
        Assert.Equal(6, f.Goods(kFlash).Count);
    }

    [Fact]
    public void The_special_slots_of_a_period_follow_from_its_refresh_time()
    {
        // Builds two separate shops from equal settings. Both must mark the same two slots as
        // special, so that choice may not differ from one start to the next within a period.
        ShopFixture Make()
        {
            var f = new ShopFixture();
            f.board.tables.global.MysteryStoreRefreshTime.Add([0, 12]);
            f.board.tables.global.MysteryStoreCustomNum = 2;
            FlashRows(f, 6);
            return f.Start();
        }
        var a = Make().Provider<ShopProviderFlashSale>(kFlash).slots.Select(s => s.isSpeical).ToList();
        var b = Make().Provider<ShopProviderFlashSale>(kFlash).slots.Select(s => s.isSpeical).ToList();
        Assert.Equal(a, b);
        Assert.Equal(2, a.Count(x => x));
    }
}
