using System.Numerics;
using Config;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>
/// The account's play days and active seconds as a player meets them across starts of the game on one data folder:
/// days count at the first start after each UTC midnight, saved with the player; touches a few seconds apart add
/// up, a minute's pause starts the count again; and the conditions read the counts the game really has.
/// </summary>
public sealed class AccountPlayDayTests
{
    readonly MemoryKeyValueStore mStore = new();
    readonly FakeTimeProvider mTime = new(TestGame.kStart);

    TestGame Start() => TestGame.Create(mStore, configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }, time: mTime).RunUntilStarted().WithTutorialDone();

    (long day, long run) PlayAndQuit(TimeSpan later)
    {
        mTime.Advance(later);
        using var g = Start();
        var account = g.game!.GetManager<AccountMan>()!;
        var result = (account.playDay, account.continuePlayDay);
        Assert.True(g.game.archiveMan!.SendImmediately(false).isSuccess);
        return result;
    }

    [Fact]
    public void A_day_counts_at_the_first_start_after_midnight_and_a_missed_day_ends_the_run()
    {
        Assert.Equal((1, 1), PlayAndQuit(TimeSpan.Zero));
        // The same UTC day again: nothing more.
        Assert.Equal((1, 1), PlayAndQuit(TimeSpan.FromMinutes(20)));
        Assert.Equal((2, 2), PlayAndQuit(TimeSpan.FromDays(1)));
        Assert.Equal((3, 3), PlayAndQuit(TimeSpan.FromDays(1)));
        // Two days away: the count goes on, the run starts again.
        Assert.Equal((4, 1), PlayAndQuit(TimeSpan.FromDays(2)));
    }

    [Fact]
    public void A_run_of_the_game_across_midnight_announces_the_new_play_day_and_the_new_local_day_once_each()
    {
        using var g = Start();
        int play = 0, local = 0;
        void OnPlay() => play++;
        void OnLocal() => local++;
        using (g.services.Enter())
        {
            EL.MessageCenter.Get<MSG.GAME_DAY_CHANGE>().AddListener(OnPlay);
            EL.MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().AddListener(OnLocal);
        }
        try
        {
            g.host.StepSeconds(3f);
            // The day this start counted is told at the game's first step, once every saved part is in place;
            // the local day's first look only notes it.
            Assert.Equal((1, 0), (play, local));
            // Past the next UTC midnight and the next local midnight (whichever comes later).
            IMergeClock clock = new GameMergeClock();
            long utcMidnight = clock.nowSeconds - clock.nowSeconds % 86_400 + 86_400;
            long localMidnight = clock.ToUtcSeconds((clock.ToLocalSeconds(clock.nowSeconds) / 86_400 + 1) * 86_400);
            mTime.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(Math.Max(utcMidnight, localMidnight) + 1));
            g.host.StepSeconds(3f);
            Assert.Equal((2, 1), (play, local));
            g.host.StepSeconds(3f);
            Assert.Equal((2, 1), (play, local));
        }
        finally
        {
            using (g.services.Enter())
            {
                EL.MessageCenter.Get<MSG.GAME_DAY_CHANGE>().RemoveListener(OnPlay);
                EL.MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().RemoveListener(OnLocal);
            }
        }
    }

    [Fact]
    public void Past_the_local_midnight_the_shop_s_daily_deal_is_new_before_the_windows_hear_of_the_day()
    {
        using var g = Start();
        var shop = g.game!.GetManager<ShopMan>()!;
        int dealId = Enumerable.Range(1, shop.providerCount).Single(id => shop._GetProvider(id) is ShopProviderDailyDeal);
        shop.SetShowedToPlayer(dealId);
        Assert.False(shop.isDailyDealUnread);
        bool? unreadWhenTold = null;
        void OnLocal() => unreadWhenTold = shop.isDailyDealUnread;
        using (g.services.Enter()) EL.MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().AddListener(OnLocal);
        try
        {
            g.host.StepSeconds(3f);
            Assert.Null(unreadWhenTold);
            IMergeClock clock = new GameMergeClock();
            long localMidnight = clock.ToUtcSeconds((clock.ToLocalSeconds(clock.nowSeconds) / 86_400 + 1) * 86_400);
            mTime.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(localMidnight + 1));
            g.host.StepSeconds(3f);
            // The new day's deal is unread again, and already so when the day's message goes out.
            Assert.True(unreadWhenTold);
            Assert.True(shop.isDailyDealUnread);
        }
        finally
        {
            using (g.services.Enter()) EL.MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().RemoveListener(OnLocal);
        }
    }

    [Fact]
    public void A_run_of_the_game_across_midnight_counts_the_new_day_at_once()
    {
        using var g = Start();
        var account = g.game!.GetManager<AccountMan>()!;
        Assert.Equal(1, account.playDay);
        var midnight = new DateTimeOffset(TestGame.kStart.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        mTime.SetUtcNow(midnight.AddSeconds(1));
        g.host.StepSeconds(2f);
        Assert.Equal((2, 2), (account.playDay, account.continuePlayDay));
        // The condition kinds of play days read these counts.
        var state = new GameConditionState(g.game);
        Assert.True(new CondHandlerPlayDay(state).CheckCondition(new ConditionConfig { Cond = (ConditionType)8, Params = { 2 } }));
        Assert.False(new CondHandlerPlayDay(state).CheckCondition(new ConditionConfig { Cond = (ConditionType)8, Params = { 3 } }));
        Assert.True(new CondHandlerContinuePlayDay(state).CheckCondition(new ConditionConfig { Cond = (ConditionType)11, Params = { 2 } }));
    }

    [Fact]
    public void Touches_a_few_seconds_apart_add_up_and_a_minute_without_one_starts_again()
    {
        using var g = Start();
        var account = g.game!.GetManager<AccountMan>()!;
        var spot = new Vector2(5, 5);
        void TouchAfter(int seconds)
        {
            mTime.Advance(TimeSpan.FromSeconds(seconds));
            g.host.PointerDown(spot);
            g.host.PointerUp(spot);
        }
        TouchAfter(1);
        TouchAfter(5);
        TouchAfter(10);
        Assert.Equal(15, account.activeSeconds);
        TouchAfter(60);
        Assert.Equal(0, account.activeSeconds);
        TouchAfter(3);
        Assert.Equal(3, account.activeSeconds);
        // Without a touch the count lapses once a minute has passed.
        mTime.Advance(TimeSpan.FromSeconds(61));
        g.host.StepSeconds(1.5f);
        Assert.Equal(0, account.activeSeconds);
    }

    [Fact]
    public void The_conditions_read_the_level_the_energy_and_the_groups_of_the_running_game()
    {
        using var g = Start();
        var game = g.game!;
        var state = new GameConditionState(game);
        var energy = game.GetManager<MergeEnergyMan>()!;
        Assert.Equal(game.GetManager<MergeLevelMan>()!.level, state.mergeLevel);
        Assert.True(energy.energy > 0);
        Assert.Equal(energy.energy, state.energy);
        Assert.Same(game.GetManager<MainMergeMan>()!.world, state.mainWorld);
        Assert.Equal(game.GetManager<SchoolMan>()!.GetTotalTaskProgress(), state.totalTaskProgress);
        Assert.NotEmpty(state.activeTaskItemIds);
        // The level kind passes at the player's level and not above it.
        int level = state.mergeLevel;
        Assert.True(new CondHandlerLevel(state).CheckCondition(new ConditionConfig { Cond = (ConditionType)7, Params = { level } }));
        Assert.False(new CondHandlerLevel(state).CheckCondition(new ConditionConfig { Cond = (ConditionType)7, Params = { level + 1 } }));
    }
}

/// <summary>The offer systems that re-read their conditions are all told when a cached result changes.</summary>
public sealed class ConditionListenerWiringTests
{
    [Fact]
    public void The_push_shop_the_shop_the_events_and_the_survey_listen_to_the_conditions_of_the_shipped_game()
    {
        using var g = TestGame.Shipped<GameSchoolState>();
        var conditions = g.game!.GetManager<ConditionMan>()!;
        Assert.Same(g.game.GetManager<PushShopMan>(), conditions.pushShop);
        Assert.NotNull(conditions.survey);
        Assert.NotNull(conditions.shop);
        Assert.NotNull(conditions.activity);
        // Each reaches the running game's manager (the events rebuild their list from the tables).
        conditions.shop!.OnConditionChanged();
        conditions.activity!.OnConditionChanged();
    }
}
