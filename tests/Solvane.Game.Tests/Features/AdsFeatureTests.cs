/*
 * Runs the ad features and the ad manager against a hand-moved clock, a video platform that
 * finishes only when told to, and an in-memory store. A test puts configuration into rows, builds
 * a feature with Ready or a whole MiscMan with Misc, starts a claim and then ends the video with
 * EndLast, which completes the claim's task. All features of one test share the same clock,
 * wallet, ad manager and store, so building a second feature over them acts as a restart of the
 * game.
 */
using Config;
using EL;
using GameNet;

namespace SolvaneMerge.Tests.Features;

/// <summary>Videos the test ends by hand; each watch is recorded with its placement.</summary>
public sealed class ManualAds : IPlatformAds
{
    /// <summary>
    /// One switch drives both isAdsOpen and IsNextAdsReady, so a test cannot have ads open with no
    /// video ready.
    /// </summary>
    public bool open = true;
    public readonly List<(string placement, SimpleAsyncTask task)> plays = new();
    public bool isAdsOpen => open;
    public bool IsNextAdsReady() => open;

    public SimpleAsyncTask WatchNextAds(string placement)
    {
        var t = new SimpleAsyncTask();
        plays.Add((placement, t));
        return t;
    }

    /// <summary>
    /// Ends the most recent video only, and throws if none was started. Whatever waits on that
    /// task, such as a claim, has its result when this returns.
    /// </summary>
    public void EndLast(bool watched)
    {
        var t = plays[^1].task;
        if (watched) t.ResolveTaskSuccess();
        else t.ResolveTaskFail((long)GameErrorCode.UserCanceled, "closed early");
    }
}

/// <summary>
/// Notes the calls in order and leaves isMusicOn alone, so a test can tell music that was stopped
/// and resumed from music that was not touched.
/// </summary>
public sealed class RecordingMusic : IAdsMusic
{
    public bool isMusicOn { get; set; } = true;
    public readonly List<string> calls = new();
    public void StopAll() => calls.Add("stop");
    public void PlayAll() => calls.Add("play");
}

public sealed class AdsFeatureTests : IDisposable
{
    readonly FeatureGame g = new();
    readonly ManualAds video = new();
    readonly RecordingMusic music = new();
    /// <summary>
    /// Outlives the features built in a test: what one of them writes here, the next one reads
    /// back.
    /// </summary>
    readonly MemoryKeyValueStore store = new();
    readonly Dictionary<FeatureEntry, AdsFeature> rows = new();
    readonly HashSet<FeatureEntry> locked = new();
    readonly AdsMan ads;
    /// <summary>
    /// The number every weighted draw receives. It stays 0 unless a test sets it, which keeps the
    /// draws predictable.
    /// </summary>
    int mRandom;

    public AdsFeatureTests()
    {
        // playDay is a lambda, so the day is worked out from the test clock at each call and
        // follows every Advance.
        ads = new AdsMan(new AdsServices { platform = () => video, music = music, playDay = () => today });
        rows[FeatureEntry.FeatureFreeEnergy] = Row(FeatureEntry.FeatureFreeEnergy, 4, [0, 60, 300], ["31:10"]);
    }

    public void Dispose() => g.Dispose();

    long now => g.time.GetUtcNow().ToUnixTimeSeconds();
    /// <summary>
    /// The number of whole days since the Unix epoch. The contexts below count local days by the
    /// same division, so a day in these tests begins at midnight UTC.
    /// </summary>
    long today => now / 86_400;

    /// <summary>
    /// Without weights the row's weight list stays empty. The id and count of a reward are given as
    /// one text, such as 31:10 for ten of reward 31.
    /// </summary>
    static AdsFeature Row(FeatureEntry entry, int limit, int[] cd, string[] rewards, int[]? weights = null, int param = 0)
    {
        var row = new AdsFeature { Entry = entry, Limit = limit, Param = param };
        row.Cd.AddRange(cd);
        row.Reward.AddRange(rewards);
        row.Weight.AddRange(weights ?? []);
        return row;
    }

    /// <summary>
    /// Each call makes a new context, but its lambdas read this class's fields when they are
    /// called. Changes to rows, locked or mRandom are therefore seen through contexts made earlier.
    /// </summary>
    AdsFeatureContext Ctx() => new()
    {
        config = e => rows.GetValueOrDefault(e),
        isFeatureUnlocked = e => !locked.Contains(e),
        ads = () => ads,
        rewards = () => g.rewards,
        coins = () => g.coins,
        nowSeconds = () => now,
        localDayOf = s => s / 86_400,
        storage = new DeviceClientStorage(store),
        random = () => mRandom,
    };

    /// <summary>
    /// Takes a feature through its start: configuration first, then the step that follows the
    /// loading of user data. The tests that use MiscMan keep the same order.
    /// </summary>
    T Ready<T>(T f) where T : AdsFeatureBase
    {
        f.OnConfigLoaded();
        f.TriggerPostSetUserData();
        return f;
    }

    MiscMan Misc() => new(new MiscServices
    {
        activities = NotInThisTest.Manager<ActivityMan>(),
        customGift = NotInThisTest.Manager<CustomGiftMan>(), newUserFlashSale = NotInThisTest.Manager<NewUserFlashSaleMan>(),
        global = () => null,
        rewards = () => g.rewards,
        account = new DeviceAccount(new DeviceClientStorage(store), () => g.time.GetUtcNow()),
        nowSeconds = () => now,
        adsConfig = e => rows.GetValueOrDefault(e),
        ads = () => ads,
        coins = () => g.coins,
        localDayOf = s => s / 86_400,
        isFeatureUnlocked = e => !locked.Contains(e),
    });

    /// <summary>
    /// keepWaiting is true only when the claim really started a video. A refused claim is already
    /// finished, and ending a video for it would hit an earlier one or throw on an empty list.
    /// </summary>
    ResultedAsyncTask<RewardCommitData> ClaimWatched(AdsFeatureEnergy f)
    {
        var t = f.ClaimEnergy();
        if (t.keepWaiting) video.EndLast(true);
        return t;
    }

    [Fact]
    public void Energy_videos_follow_the_cool_down_schedule_then_the_daily_limit_then_reset_on_a_new_day()
    {
        var misc = Misc();
        misc.OnConfigLoaded();
        misc.OnPostSetUserData();
        var f = misc.energyFeature;
        Assert.True(misc.isAdsEnergyFeatureOn);

        var first = ClaimWatched(f);
        Assert.True(first.isSuccess, first.error);
        Assert.Equal((31, 10, GameAction.Ads), (first.result!.rewardId, first.result.rewardCount, first.result.reason));
        // The first use was free to start, as entry 0 of the schedule is 0. With one use counted,
        // entry 1 applies and the next claim waits 60 seconds.
        Assert.Equal(now + 60, misc.nextAdsEnergyTime);

        // In the cool-down: refused at once, no video played.
        int plays = video.plays.Count;
        var early = f.ClaimEnergy();
        Assert.Equal((AdsFeatureBase.kNoEnergy, (long)GameErrorCode.CoolDown), (early.error, early.errorCode));
        Assert.Equal(plays, video.plays.Count);

        g.time.Advance(TimeSpan.FromSeconds(60));
        Assert.True(ClaimWatched(f).isSuccess);
        // Two uses now select the entry 300, so 299 seconds are one too few. The third use has no
        // entry of its own and waits 300 again, and the fourth reaches the limit, after which the
        // next time reads -1.
        g.time.Advance(TimeSpan.FromSeconds(299));
        Assert.False(misc.canClaimAdsEnergy);
        g.time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(ClaimWatched(f).isSuccess);
        g.time.Advance(TimeSpan.FromSeconds(300));
        Assert.True(ClaimWatched(f).isSuccess);
        Assert.Equal(0, misc.adsEnergyCountRemain);
        Assert.True(misc.isAdsEnergyAllWatched);
        Assert.Equal(-1, misc.nextAdsEnergyTime);

        // The next local day, once the account tells of it: the uses start again.
        g.time.Advance(TimeSpan.FromDays(1));
        // Update alone does not start a new day, even though the clock has passed it. The uses
        // come back only with the day change call below.
        misc.Update(1);
        Assert.False(misc.canClaimAdsEnergy);
        misc.OnLocalZonePlayDayChange();
        Assert.True(misc.canClaimAdsEnergy);
        Assert.Equal(4, misc.adsEnergyCountRemain);
    }

    [Theory]
    [InlineData(new int[0], 0, 0)]        // no cool-down list: no cool-down
    [InlineData(new[] { 30 }, 2, 30)]    // shorter than the uses: the last entry repeats
    [InlineData(new[] { 0, 60, 300 }, 1, 60)]
    [InlineData(new[] { 0, 60, 300 }, 3, 300)]
    public void The_cool_down_after_a_use_is_the_entry_of_the_use_count_clamped_to_the_list(int[] cd, int uses, int wait)
    {
        rows[FeatureEntry.FeatureFreeEnergy] = Row(FeatureEntry.FeatureFreeEnergy, 5, cd, ["31:1"]);
        var f = Ready(new AdsFeatureEnergy(Ctx()));
        // Sets the use count and a last use at second 1000 directly. The wait is the entry at the
        // smaller of the use count and the last index: three uses with three entries take index 2,
        // which is 300.
        f._SetUseState(uses, 1000, true);
        Assert.Equal(1000 + wait, f.CalculateAfterCoolDownTime());
    }

    [Fact]
    public void A_claim_is_refused_without_a_video_when_locked_ads_closed_or_no_row()
    {
        // Each part sets up one cause of refusal and undoes it before the next, with a newly built
        // feature each time. The empty list of plays at the end covers all three claims.
        locked.Add(FeatureEntry.FeatureFreeEnergy);
        var lockedFeature = Ready(new AdsFeatureEnergy(Ctx()));
        var t = lockedFeature.ClaimEnergy();
        Assert.Equal((long)GameErrorCode.CoolDown, t.errorCode);
        locked.Clear();

        video.open = false;
        t = Ready(new AdsFeatureEnergy(Ctx())).ClaimEnergy();
        Assert.Equal((long)GameErrorCode.CoolDown, t.errorCode);
        video.open = true;

        rows.Clear();
        t = Ready(new AdsFeatureEnergy(Ctx())).ClaimEnergy();
        Assert.Equal(AdsFeatureBase.kNoEnergy, t.error);
        Assert.Empty(video.plays);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_counts_only_in_the_day_total()
    {
        var f = Ready(new AdsFeatureEnergy(Ctx()));
        var t = f.ClaimEnergy();
        Assert.True(t.keepWaiting);
        Assert.Equal(["stop"], music.calls);
        video.EndLast(false);
        Assert.Equal((AdsFeatureBase.kAdsWatchFail, (long)GameErrorCode.UserCanceled), (t.error, t.errorCode));
        Assert.Equal(0, f.useCount);
        // The ad manager counts a video once it has ended, watched or not, while the feature
        // counts a use only when the reward is granted. The second, fully watched video brings
        // them to 2 and 1.
        Assert.Equal(1, ads.watchAdsCount);
        Assert.Equal(["stop", "play"], music.calls);
        Assert.Equal(nameof(BonusAdsType.EnergyAds), video.plays[^1].placement);

        Assert.True(ClaimWatched(f).isSuccess);
        Assert.Equal(1, f.useCount);
        Assert.Equal(2, ads.watchAdsCount);
    }

    [Fact]
    public void Music_that_is_off_is_left_alone_and_the_day_count_resets_on_a_new_play_day()
    {
        music.isMusicOn = false;
        ads.WatchNextAds(BonusAdsType.AdsManAds);
        video.EndLast(true);
        Assert.Empty(music.calls);
        Assert.Equal(1, ads.watchAdsCount);
        g.time.Advance(TimeSpan.FromDays(1));
        // The count goes back to 0 through this call, made after the clock has moved on, so that
        // playDay already answers with the new day.
        ads.OnPlayDayChange();
        Assert.Equal(0, ads.watchAdsCount);
    }

    /// <summary>The ad button reads the ad manager: a subscriber's skip, a video when the platform has one ready or a card stands in.</summary>
    [Fact]
    public void The_ad_button_follows_the_ad_manager_s_subscription_videos_and_cards()
    {
        var source = new CurrentAdsButtonSource(() => ads);
        video.open = false;
        Assert.Equal((AdsType.AdsVideo, false), (source.PeekNextAdsType(), source.IsRewardAdsReady()));
        video.open = true;
        Assert.True(source.IsRewardAdsReady());
        video.open = false;
        ads.AddAdFreeCard(1);
        Assert.True(source.IsRewardAdsReady());

        var vip = new AdsMan(new AdsServices { platform = () => video, music = music, validSubscriptions = () => ["sub"], isAdSkipProduct = id => id == "sub" });
        // The subscription is read by this call. The tests make it before asking for the ad type,
        // because the manager is built without a refreshed state.
        vip.RefreshVIPState();
        Assert.Equal((AdsType.VIPSkip, true), (new CurrentAdsButtonSource(() => vip).PeekNextAdsType(), new CurrentAdsButtonSource(() => vip).IsRewardAdsReady()));
        // With no ad manager at all the button source answers as for a video that is not ready,
        // and does not throw.
        Assert.Equal((AdsType.AdsVideo, false), (new CurrentAdsButtonSource(() => null).PeekNextAdsType(), new CurrentAdsButtonSource(() => null).IsRewardAdsReady()));
    }

    [Fact]
    public void A_subscriber_skips_the_video_and_an_ad_free_card_is_spent_in_its_place()
    {
        var vip = new AdsMan(new AdsServices { platform = () => video, music = music, validSubscriptions = () => ["sub"], isAdSkipProduct = id => id == "sub" });
        vip.RefreshVIPState();
        Assert.Equal(AdsType.VIPSkip, vip.PeekNextAdsType());
        // The task is already successful when it is returned, with no EndLast call. A caller must
        // therefore cope with a result that is there before it starts to wait.
        Assert.True(vip.WatchNextAds(BonusAdsType.EnergyAds).isSuccess);
        Assert.Empty(video.plays);

        video.open = false;
        Assert.False(ads.isAdsOpen);
        ads.AddAdFreeCard(1);
        // The platform is still closed, so it is the card alone that makes ads available. The
        // watch then uses it up, and a further attempt to spend one is refused.
        Assert.True(ads.isAdsOpen);
        Assert.True(ads.WatchNextAds(BonusAdsType.EnergyAds).isSuccess);
        Assert.True(ads.CheckIsUseAdFreeCard());
        Assert.Equal(0, ads.mergeGameAdFreeCard);
        Assert.False(ads.TryConsumeAdFreeCard());
        Assert.Empty(video.plays);
    }

    [Fact]
    public void Weighted_rewards_give_a_reward_without_weight_the_weight_1_and_never_draw_a_weight_0()
    {
        rows[FeatureEntry.FeatureEventEnergy] = Row(FeatureEntry.FeatureEventEnergy, 100, [], ["32:1", "32:2", "32:3"], [5, 0]);
        var f = Ready(new AdsFeatureBanner(Ctx()));
        Assert.Equal((1, 3), f.GetRewardMinMax());
        var drawn = new List<int>();
        // The missing third weight counts as 1, so the weights are 5, 0 and 1 with a sum of 6.
        // Numbers 0 to 4 fall to the first reward and 5 to the third. The limit of 100 and the
        // empty cool-down list let six claims follow each other.
        for (mRandom = 0; mRandom < 6; mRandom++)
        {
            var t = f.ClaimReward();
            video.EndLast(true);
            drawn.Add(t.result!.rewardCount);
        }
        Assert.Equal([1, 1, 1, 1, 1, 3], drawn);
        Assert.Equal(nameof(BonusAdsType.EventEnergyAds), video.plays[^1].placement);

        // A single reward of weight 0 leaves a sum of 0 and nothing to draw, so the claim is
        // refused with the same error as a feature that is not available.
        rows[FeatureEntry.FeatureEventEnergy] = Row(FeatureEntry.FeatureEventEnergy, 100, [], ["32:1"], [0]);
        var none = Ready(new AdsFeatureBanner(Ctx())).ClaimReward();
        Assert.Equal(AdsFeatureBase.kNoEnergy, none.error);
        rows.Remove(FeatureEntry.FeatureEventEnergy);
        // With no row there are no counts to compare, and the result has a minimum above its
        // maximum. Code that shows the range has to expect this pair.
        Assert.Equal((int.MaxValue, 0), Ready(new AdsFeatureBanner(Ctx())).GetRewardMinMax());
    }

    [Fact]
    public void The_red_dot_hidden_today_shows_again_the_next_day_and_hiding_needs_a_claimable_video()
    {
        var f = Ready(new AdsFeatureEnergy(Ctx()));
        Assert.True(f.canShowDot);
        f.HideAdFreeEnergyDot();
        Assert.False(f.canShowDot);
        // Another start of the game reads the hiding time back.
        Assert.False(Ready(new AdsFeatureEnergy(Ctx())).canShowDot);
        g.time.Advance(TimeSpan.FromDays(1));
        var next = Ready(new AdsFeatureEnergy(Ctx()));
        Assert.True(next.canShowDot);

        video.open = false;
        // With ads closed there is no claimable video, so this call leaves the dot as it was. The
        // dot itself does not depend on a video being ready.
        next.HideAdFreeEnergyDot();
        Assert.True(next.canShowDot);
    }

    [Fact]
    public void Hints_by_video_gems_and_share_share_one_daily_count_and_gems_are_spent_only_when_held()
    {
        rows[FeatureEntry.FeatureFindHint] = Row(FeatureEntry.FeatureFindHint, 2, [], [], param: 15);
        var f = Ready(new AdsFeatureFindHint(Ctx()));
        Assert.Equal(15, f.hintPrice);
        // 20 gems in all: one hint, not two.
        Assert.True(g.coins.UseCoin(CoinType.Gem, g.gems, GameAction.None));
        g.coins.AddCoin(CoinType.Gem, 20, GameAction.None);
        int gems = g.gems;

        Assert.True(f.BuyForHint().isSuccess);
        Assert.Equal(gems - 15, g.gems);
        var poor = f.BuyForHint();
        Assert.True(poor.isFailOrCancel);
        Assert.Equal(gems - 15, g.gems);

        var byVideo = f.AdsForHint();
        video.EndLast(true);
        Assert.True(byVideo.isSuccess);
        f.ShareForHint(); // sharing does not check the limit
        // The purchase, the video and the share make three uses against a limit of 2. The purchase
        // that failed for lack of gems added none.
        Assert.Equal(3, f.useCount);
        Assert.False(f.canClaimNextReward);
        Assert.Equal(nameof(BonusAdsType.ZodiacHintAds), video.plays[^1].placement);
    }

    [Fact]
    public void The_ad_records_and_the_ad_manager_survive_a_save_and_load_and_a_missing_record_changes_nothing()
    {
        rows[FeatureEntry.FeatureAdsRandomRes] = Row(FeatureEntry.FeatureAdsRandomRes, 3, [], ["5:100"]);
        var misc = Misc();
        misc.OnConfigLoaded();
        misc.OnPostSetUserData();
        ClaimWatched(misc.energyFeature);
        var rr = misc.ClaimAdsRandomRes();
        video.EndLast(true);
        Assert.True(rr.isSuccess);
        misc.ShareForHint();
        ads.AddAdFreeCard(2);

        var user = new User();
        misc.FillData(user);
        ads.FillData(user);
        var c = user.PlayerCommercialData;
        Assert.Equal((1, now, true), (c.AdsEnergyData.WatchCount, c.AdsEnergyData.LastWatchSeconds, c.AdsEnergyData.IsOldUser));
        Assert.Equal(1, c.AdsRandomResData.WatchCount);
        Assert.Equal(1, c.AdsFindHintData.WatchCount);
        Assert.Equal(0, c.AdsBannerData.WatchCount);
        // The day total is 2, one for the energy video and one for the random reward. The shared
        // hint counts as a use of its feature but not as a video.
        Assert.Equal((2, today, 2), (c.Ad.WatchCount, c.Ad.Day, c.AdFreeCard));

        var again = Misc();
        // The saved data goes in before the two start steps, so the features begin with their
        // restored use counts and work out the rest from those.
        again.SetData(user);
        again.OnConfigLoaded();
        again.OnPostSetUserData();
        Assert.Equal(1, again.energyFeature.useCount);
        Assert.Equal(2, again.adsRandomResCountRemain);
        var ads2 = new AdsMan();
        ads2.SetData(user);
        Assert.Equal((2, today, 2), (ads2.watchAdsCount, ads2.watchDay, ads2.mergeGameAdFreeCard));

        var blank = Misc();
        // A user without ad records leaves the features at their starting values, with no use and
        // no old player mark.
        blank.SetData(new User());
        Assert.Equal(0, blank.energyFeature.useCount);
        Assert.False(blank.energyFeature.isOldUser);
    }

    [Fact]
    public void The_lucky_box_offers_the_first_reward_to_a_new_player_at_once_then_draws_and_a_dismissal_restarts_the_cool_down()
    {
        rows[FeatureEntry.FeatureAdMan] = Row(FeatureEntry.FeatureAdMan, 3, [60], ["5:10", "1:2"], [0, 1]);
        var box = Ready(new AdsFeatureLuckyBox(Ctx()));
        // A box has to be created by Update before it can be finished. Without one, even a claim
        // ends in an error and no video starts.
        var none = box.FinishLuckyBox(true);
        Assert.Equal(AdsFeatureLuckyBox.kNoLuckyBox, none.error);

        // A player with no recorded use is past the cool-down of a use at time 0: the first box comes at once.
        Assert.Equal(0, box.lastUseSeconds);
        box.Update(1);
        Assert.True(box.hasLuckyBox);
        Assert.Equal((5, 10), (box.luckyBoxReward!.Id, box.luckyBoxReward.Count));

        // Dismissed: no use counted, the cool-down runs again from now.
        Assert.True(box.FinishLuckyBox(false).isSuccess);
        // A dismissal moves only the time of the last use. The use count stays 0 and the player
        // still counts as new, so the box after the next 60 seconds again holds the first reward.
        Assert.Equal((0, now), (box.useCount, box.lastUseSeconds));
        box.Update(1);
        Assert.False(box.hasLuckyBox);

        g.time.Advance(TimeSpan.FromSeconds(60));
        box.Update(1);
        var claim = box.FinishLuckyBox(true);
        Assert.True(claim.keepWaiting);
        video.EndLast(true);
        Assert.Equal((5, 10, GameAction.LuckyBox), (claim.result!.rewardId, claim.result.rewardCount, claim.result.reason));
        Assert.Equal(nameof(BonusAdsType.AdsManAds), video.plays[^1].placement);
        Assert.True(box.isOldUser);
        Assert.False(box.hasLuckyBox);

        // An old player's box is drawn by weight: the first reward weighs 0 here.
        g.time.Advance(TimeSpan.FromSeconds(60));
        box.Update(1);
        // The weights are 0 and 1, so the draw can only give the second reward, with id 1. The new
        // player's box above held the first reward in spite of its weight 0.
        Assert.Equal(1, box.luckyBoxReward!.Id);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void After_a_claim_or_a_dismissal_a_restart_keeps_the_cool_down_and_the_day_s_uses(bool claim, int uses)
    {
        rows[FeatureEntry.FeatureAdMan] = Row(FeatureEntry.FeatureAdMan, 3, [60, 300], ["5:10", "1:2"], [0, 1]);
        var box = Ready(new AdsFeatureLuckyBox(Ctx()));
        box.Update(1);
        var done = box.FinishLuckyBox(claim);
        if (claim) video.EndLast(true);
        Assert.True(done.isSuccess);
        long used = now;

        // The next start reads the last use back: the cool-down of that use runs on, counted from the use.
        g.time.Advance(TimeSpan.FromSeconds(30));
        var again = Ready(new AdsFeatureLuckyBox(Ctx()));
        Assert.Equal((uses, used, claim), (again.useCount, again.lastUseSeconds, again.isOldUser));
        again.Update(1);
        Assert.False(again.hasLuckyBox);
        // A claim counts one use and so takes entry 1, 300 seconds, while a dismissal leaves the
        // count at 0 and takes entry 0, 60 seconds. As 30 seconds have passed, advancing by the
        // wait less 31 stops one second short of the end.
        int cd = claim ? 300 : 60;
        g.time.Advance(TimeSpan.FromSeconds(cd - 31));
        again.Update(1);
        Assert.False(again.hasLuckyBox);
        g.time.Advance(TimeSpan.FromSeconds(1));
        again.Update(1);
        Assert.True(again.hasLuckyBox);
        // Only a player who claimed a box before gets one drawn by weight (the first reward weighs 0).
        Assert.Equal(claim ? 1 : 5, again.luckyBoxReward!.Id);
    }

    [Fact]
    public void The_kept_uses_of_a_past_day_are_cleared_at_the_next_start_and_an_unreadable_record_counts_as_none()
    {
        rows[FeatureEntry.FeatureAdMan] = Row(FeatureEntry.FeatureAdMan, 1, [60], ["5:10"]);
        var box = Ready(new AdsFeatureLuckyBox(Ctx()));
        box.Update(1);
        box.FinishLuckyBox(true);
        video.EndLast(true);
        Assert.True(box.isAllAdsWatched);

        g.time.Advance(TimeSpan.FromDays(1));
        // The day has changed between two starts, so the stored count is dropped when the feature
        // is made ready, without a day change call. The old player mark is kept, as it does not
        // belong to a day.
        var tomorrow = Ready(new AdsFeatureLuckyBox(Ctx()));
        Assert.Equal(0, tomorrow.useCount);
        Assert.True(tomorrow.isOldUser);
        tomorrow.Update(1);
        Assert.True(tomorrow.hasLuckyBox);

        // Only the stored seconds are replaced by a text that is no number, yet the use count and
        // the old player mark fall back to their defaults as well. The three values are accepted
        // or dropped together.
        new DeviceClientStorage(store).SetClientStorage(AdsFeatureLuckyBox.kUseSecondsKey, "soon");
        var broken = Ready(new AdsFeatureLuckyBox(Ctx()));
        Assert.Equal((0, 0L, false), (broken.useCount, broken.lastUseSeconds, broken.isOldUser));
    }
}
