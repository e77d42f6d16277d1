/*
 * Drives the managers MiscMan and RateMan directly, without a window, over fields that a test
 * changes to set the scene. The managers get delegates that read those fields, so a later move of
 * the clock or a new recommended version reaches a manager already built. Rewards are committed
 * through the reward manager of a FeatureGame, and links records the pages that would have opened.
 * Both managers are given the same test account, which runs on mNow too. A test builds its manager
 * with Misc, AfterRateTask or Rate, calls it step by step, and checks state, payments and links.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.Features;

/// <summary>The first-purchase gift, community gems, the update-prompt throttle, returning players and the rating prompt.</summary>
public sealed class PromptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the game, the account, the table
    /// rows and the clock start afresh every time.
    /// </summary>
    readonly FeatureGame g = new();
    readonly RecordingLinks links = new();
    readonly DeviceAccount account;
    /// <summary>
    /// Zero gems means that following the community pays nothing yet; the community test raises the
    /// setting on this same object.
    /// </summary>
    readonly GlobalConfig global = new() { SettingFBFollowGem = 0, FBCommunityWebsite = "https://example.invalid/community" };
    readonly List<BackConfig> back = new();
    int level = 5;
    /// <summary>
    /// Unix seconds on the same scale as mNow; the time away is the difference between the two.
    /// </summary>
    long lastUpdate;
    (string?, int) recommend = ("2.0.0", 2);

    // The prompts' own clock, free to go anywhere (the game's clock only moves forward).
    long mNow = 1_700_000_000;

    /// <summary>
    /// Built in the constructor because a field initializer cannot refer to the instance field
    /// mNow. The lambda reads mNow at each call, so a test that moves the clock moves the account's
    /// time with it.
    /// </summary>
    public PromptTests() => account = new DeviceAccount(new DeviceClientStorage(new MemoryKeyValueStore()), () => DateTimeOffset.FromUnixTimeSeconds(mNow));

    public void Dispose() => g.Dispose();

    long now => mNow;

    /// <summary>
    /// NotInThisTest fills the dependencies these tests do not exercise. backRows only applies the
    /// filter the manager hands it, so the choice of a row by level and days away is the manager's
    /// own work.
    /// </summary>
    MiscMan Misc() => new(new MiscServices
    {
        activities = NotInThisTest.Manager<ActivityMan>(),
        ads = NotInThisTest.Manager<AdsMan>(), coins = NotInThisTest.Manager<CoinMan>(),
        customGift = NotInThisTest.Manager<CustomGiftMan>(), newUserFlashSale = NotInThisTest.Manager<NewUserFlashSaleMan>(),
        global = () => global, rewards = () => g.rewards, account = account, nowSeconds = () => now, links = () => links,
        recommend = () => recommend, backRows = f => back.Where(f).ToList(), mergeLevel = () => level, lastArchiveUpdate = () => lastUpdate,
    });

    [Fact]
    public void First_purchase_moves_forward_and_expires_ten_days_after_the_visit()
    {
        var m = Misc();
        // The visit starts the ten days: 1,000,000 + 864,000 is 1,864,000, so 1,863,999 is the
        // last second of the offer and the end itself is already outside it.
        mNow = 1_000_000;
        m.FirstPurchaseVisited = true;
        Assert.Equal(1, m.firstPurchaseState);
        mNow = 1_863_999;
        Assert.True(m.FirstPurchaseEnabled);
        mNow = 1_864_000;
        Assert.False(m.FirstPurchaseEnabled);
        // The clock still stands at the moment the offer ran out, so it is being ready that opens
        // it again.
        m.FirstPurchaseReady = true;
        Assert.True(m.FirstPurchaseEnabled);
        // The state only moves up: 1 visited, 2 ready, 3 claimed. Clearing ready leaves it at 2,
        // and an update to 1 after the claim leaves it at 3.
        m.FirstPurchaseReady = false;
        Assert.Equal(2, m.firstPurchaseState);
        m.FirstPurchaseClaimed = true;
        m.UpdateFirstPurchase(1);
        Assert.Equal(3, m.firstPurchaseState);
    }

    [Fact]
    public void A_purchase_before_any_visit_goes_straight_to_ready_and_never_expires()
    {
        var m = Misc();
        // Ready ranks above visited in the state, so setting it alone makes both true, though no
        // visit came first.
        m.FirstPurchaseReady = true;
        Assert.True(m.FirstPurchaseVisited);
        Assert.False(m.FirstPurchaseExpired);
    }

    [Fact]
    public void The_saved_fields_and_the_ad_records_round_trip()
    {
        var user = new GameNet.User
        {
            PlayerCommercialData = new GameNet.PlayerCommercialData
            {
                IsFollowCommunity = true, FirstPurchase = 2,
                AdsEnergyData = new GameNet.BonusAds { WatchCount = 3, LastWatchSeconds = 99, IsOldUser = true },
                AdsRandomResData = new GameNet.BonusAds { WatchCount = 1 },
            }
        };
        // Loaded before the two missing records are added to user below, so the manager starts
        // from a save that lacks them.
        var m = Misc();
        m.SetData(user);
        var saved = new GameNet.User();
        m.FillData(saved);
        // Every ad feature writes its record; the two absent ones come back as fresh records.
        user.PlayerCommercialData.AdsBannerData = new GameNet.BonusAds();
        user.PlayerCommercialData.AdsFindHintData = new GameNet.BonusAds();
        Assert.Equal(user.PlayerCommercialData, saved.PlayerCommercialData);
    }

    [Fact]
    public void Community_gems_pay_once_and_a_zero_setting_pays_nothing_yet()
    {
        var m = Misc();
        // With the setting at zero the follow is not marked either; if it were, the 30 gems set
        // next could not be collected.
        Assert.Null(m.FollowCommunity().result);
        Assert.False(m.isFollowCommunity);
        global.SettingFBFollowGem = 30;
        var paid = m.FollowCommunity().result!;
        Assert.Equal((CoinType.Gem, 30, GameAction.FollowCommunity), (g.coins.GetCoinTypeById(paid.rewardId), paid.rewardCount, paid.reason));
        Assert.Null(m.FollowCommunity().result);
        // The page opens on all three calls, whether or not they pay.
        Assert.Equal(3, links.opened.Count(l => l.StartsWith("url ")));
    }

    [Fact]
    public void The_update_prompt_waits_1800_seconds_and_keeps_to_the_daily_limit()
    {
        var m = Misc();
        // Counted from midnight UTC, the next tries fall at 00:29:59, 00:30:00 and 01:30:00 of one
        // day. The refusal at 01:30 therefore comes from the limit of 2 in recommend, not from the
        // 1,800 seconds.
        mNow = new DateTimeOffset(2024, 3, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.True(m.TryIncRecommendAppUpdate());
        mNow += (long)TimeSpan.FromSeconds(1_799).TotalSeconds;
        Assert.False(m.TryIncRecommendAppUpdate());
        // The refused try did not restart the wait: 1,799 + 1 makes 1,800 seconds since the last
        // prompt that was granted.
        mNow += (long)TimeSpan.FromSeconds(1).TotalSeconds;
        Assert.True(m.TryIncRecommendAppUpdate());
        mNow += (long)TimeSpan.FromHours(1).TotalSeconds;
        Assert.False(m.TryIncRecommendAppUpdate());
        mNow += (long)TimeSpan.FromDays(1).TotalSeconds;
        Assert.True(m.TryIncRecommendAppUpdate());
        // Without a version to recommend, a new day and a long wait are not enough.
        recommend = (null, 2);
        mNow += (long)TimeSpan.FromDays(1).TotalSeconds;
        Assert.False(m.TryIncRecommendAppUpdate());
    }

    /// <summary>The feature manager right after task 42, one the rate-us prompt follows.</summary>
    MiscMan AfterRateTask()
    {
        // The order counts: the task is listed first, OnConfigLoaded takes the list in, and
        // finishing task 42 then makes the prompt due.
        global.RateTaskOpen.Add(42);
        var m = Misc();
        m.OnConfigLoaded();
        m.OnTaskFinished(42);
        return m;
    }

    [Fact]
    public void The_rate_answer_opens_the_store_or_help_and_close_waits_for_another_task()
    {
        var m = AfterRateTask();
        Assert.True(m.CanPopupRate());
        // Close withdraws the prompt and opens nothing. After Good, which opens the store,
        // finishing the same task again no longer brings the prompt back.
        m.SetRateResult(MiscMan.RateUsResult.Close);
        Assert.False(m.CanPopupRate());
        m.OnTaskFinished(42);
        m.SetRateResult(MiscMan.RateUsResult.Good);
        m.OnTaskFinished(42);
        Assert.False(m.CanPopupRate());
        Assert.Equal(["store"], links.opened);
    }

    static BackConfig Row(int level, int duration, int limit, params string[] rewards)
    {
        // The number after the colon in a reward is its count: "5:30" is paid as 30 in the claim
        // test.
        var r = new BackConfig { UnlockLevel = level, Duration = duration, Limitedtime = limit };
        r.Rewards.Add(rewards);
        return r;
    }

    [Theory]
    [InlineData(2, -1)]
    [InlineData(3, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(30, 1)]
    public void The_returning_row_is_the_longest_away_time_covered(int daysAway, int expected)
    {
        // Announced ahead, because preparing the reward writes this line to the error log in a
        // normal run too.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[userback] offline");
        // Level 5 unlocks both rows, so the days decide: 2 cover neither, 3 to 6 cover the first,
        // and from 7 on both are covered and the longer one wins. An expected -1 means no row.
        back.Add(Row(1, 3, 7, "5:10"));
        back.Add(Row(1, 7, 7, "5:20"));
        mNow = 100_000_000;
        lastUpdate = now - daysAway * 86_400L;
        var m = Misc();
        m.TryPrepareUserBackReward();
        var row = m._GetUserBackConfig(daysAway);
        Assert.Equal(expected, row == null ? -1 : back.IndexOf(row));
    }

    [Fact]
    public void A_higher_unlock_level_wins_and_a_claim_resets_the_time_away()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("TryClaimUserBackReward no valid config");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[userback] offline");
        // Level 12 unlocks both rows and eight days cover both. The level 10 row wins although 3
        // days are fewer than 7, so the unlock level counts before the duration.
        back.Add(Row(10, 3, 7, "5:30", "1:2"));
        back.Add(Row(1, 7, 7, "5:20"));
        level = 12;
        mNow = 100_000_000;
        // 8 * 86,400 gives the 691200 seconds in the log line checked below.
        lastUpdate = now - 8 * 86_400L;
        var m = Misc();
        m.TryPrepareUserBackReward();
        // Every read of the recorded time away is a line of the platform's error log.
        Assert.Contains("Platform: [userback] offline 691200", SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.errors);
        // The number of rewards tells the rows apart: the winner has two, the other one.
        Assert.Equal(2, m.FillUserBackRewardConfig(null));
        var got = new List<RewardCommitData>();
        // Capturing starts after the preparation, so the time logged there is not counted with the
        // claim's.
        var log = new Solvane.Game.Tests.Economy.LogCapture();
        Assert.True(m.TryClaimUserBackReward(got));
        log.Dispose();
        Assert.Equal([(30, GameAction.UserBackReward), (2, GameAction.UserBackReward)], got.Select(r => (r.rewardCount, r.reason)));
        Assert.Equal(0, m.GetUserBackOfflineDay());
        // The claim's time is logged as the preparation's is: a date and time.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "[userback] claimtime 1973-03-03 09:46:40Z"));
        // The time away is now 0, less than either row asks for, so nothing matches and the error
        // expected at the top is logged.
        Assert.False(m.TryClaimUserBackReward(got));
    }

    [Fact]
    public void No_archive_update_yet_prepares_nothing()
    {
        // A row of zero days would fit even the shortest absence, so the empty list comes from the
        // 0 passed below as the time of the last update.
        back.Add(Row(1, 0, 0, "5:1"));
        var m = Misc();
        m._TryPrepareUserBackReward(0);
        Assert.Empty(m.backConfigList);
    }

    /// <summary>
    /// The single rating row makes task 7 ratable. The help action is recorded as "help" and an
    /// opened page as "url " with its address.
    /// </summary>
    RateMan Rate(string? storeAddress = "https://example.invalid/store") =>
        new(() => [new RatingConfig { Id = 7 }], account, links.JumpToHelpShift, () => storeAddress, links.OpenURL, () => new WindowIdlePopups(), () => now);

    [Fact]
    public void Rating_records_the_answer_and_gates_the_prompt()
    {
        var rate = Rate();
        // Loaded twice here and marked twice below: a repeat must not throw or change the answers.
        rate.OnConfigLoaded();
        rate.OnConfigLoaded();
        Assert.True(rate._IsRatableTask(7));
        Assert.False(rate._IsRatableTask(8));
        Assert.True(rate._CanShow());
        rate.MarkShowed();
        rate.MarkShowed();
        Assert.False(rate._CanShow());
        mNow += (long)TimeSpan.FromDays(1).TotalSeconds;
        Assert.True(rate._CanShow());
        // Any answer settles the matter, not just a top score: four stars open help and store "1".
        // From then on a new day does not bring the prompt back, as it did after MarkShowed alone.
        rate.OnUserRated(4);
        Assert.Equal("1", account.storage.TryGetClientStorage(RateMan.kRatingDone, out var done) ? done : null);
        rate.OnUserRated(5);
        Assert.Equal(["help", "url https://example.invalid/store"], links.opened);
        Assert.False(rate._CanShow());
        mNow += (long)TimeSpan.FromDays(1).TotalSeconds;
        Assert.False(rate._CanShow());
        rate.Dispose();
    }

    [Fact]
    public void Rating_leaves_the_rate_us_answer_alone()
    {
        // Both managers work on the same account. If they kept their answers in one record, the
        // stars given here would settle the rate-us prompt as well.
        var m = AfterRateTask();
        var rate = Rate();
        rate.OnUserRated(5);
        rate.OnUserRated(1);
        Assert.True(m.CanPopupRate());
    }

    [Fact]
    public void Top_score_without_a_store_address_opens_nothing_and_still_counts_as_rated()
    {
        var rate = Rate(storeAddress: null);
        // Five stars lead to the store, but a null address leaves nowhere to go; the rating is
        // recorded all the same.
        rate.OnUserRated(5);
        Assert.Empty(links.opened);
        Assert.True(rate._HasRated());
    }

    [Theory]
    [InlineData(86_400, true)]
    [InlineData(86_401, false)]
    public void An_account_is_new_for_its_first_day(long age, bool isNew)
    {
        // The account is made age seconds before now. Exactly one day, 86,400, still counts as
        // new, and one second more does not. Nothing was shown or rated, so newness alone holds
        // the prompt back.
        var rate = new RateMan(() => [], new CreatedAt(account, mNow - age), () => { }, () => null, _ => { }, () => new WindowIdlePopups(), () => now);
        Assert.Equal(isNew, rate._IsNewUser());
        Assert.Equal(!isNew, rate._CanShow());
    }

    /// <summary>The test account, created at <paramref name="createAt"/>.</summary>
    sealed class CreatedAt(IAccountPort inner, long createAt) : IAccountPort
    {
        /// <summary>
        /// Storage and day values pass through to the inner account, so the creation time is the
        /// one thing replaced.
        /// </summary>
        public IClientStoragePort storage => inner.storage;
        public IDailyClientStorage daily => inner.daily;
        public long GetLocalZoneDay() => inner.GetLocalZoneDay();
        public long createAt { get; } = createAt;
        public long playDay => inner.playDay;
    }
}
