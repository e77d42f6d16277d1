/*
 * Drives the rewarded-video scheduler AdsCenter against a network that only records what it is
 * asked to do. A test gives the scheduler unit ids, moves time by passing seconds to Update, and
 * answers loads and plays through the facade's AdsEvent_ calls, then checks the back-off, the
 * chosen unit or the result of the play. The network's loaded set is what it reports as ready, but
 * the scheduler keeps its own view of readiness. A test that edits the set directly must therefore
 * call CheckRewardAds, or let enough time pass, before the scheduler notices.
 */
using EL;
using SolvaneMerge.Platform;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

using AdDuty = SolvaneMerge.Platform.AdDuty;

/// <summary>An ad network the test drives: loads and plays wait until the test answers them through the facade.</summary>
sealed class ScriptedAdNetwork : PlatformSDKAdapter
{
    public bool inited = true;
    /// <summary>
    /// LoadRewardAds does not touch this set, so a requested load stays pending until Answer or the
    /// test body adds the id.
    /// </summary>
    public readonly HashSet<string> loaded = [];
    public readonly List<string> loads = [], plays = [], userAdds = [];
    public override void TraceUserAdd(string str) => userAdds.Add(str);

    public override bool IsAdsInited() => inited;
    public override bool IsSupportAds() => true;
    public override bool IsRewardAdsReady(AdType type, string unitId) => loaded.Contains(unitId);
    public override void LoadRewardAds(AdType type, string unitId) => loads.Add(unitId);
    public override void PlayRewardAds(AdDuty duty, AdType type, string unitId, string watchType) => plays.Add(unitId);
}

/// <summary>The rewarded-video scheduler over the platform facade.</summary>
public sealed class AdsCenterTests : IDisposable
{
    readonly ScriptedAdNetwork mNet = new();
    readonly PlatformFixture mFix;
    readonly AdsCenter mAds;
    bool mVip;
    readonly List<(AsyncTaskBase task, Action resolve)> mWaits = [];
    readonly IDisposable mWaitSub;

    public AdsCenterTests()
    {
        mFix = new PlatformFixture(custom: mNet);
        mAds = new AdsCenter(mFix.sdk, () => mVip);
        // MessageCenter is reached statically, so this subscription would outlive the test object
        // if Dispose did not end it.
        mWaitSub = MessageCenter.Get<MSG.GAME_ADS_WAIT_RESOLVE>().Subscribe((t, a) => mWaits.Add((t, a)));
    }

    public void Dispose()
    {
        mWaitSub.Dispose();
        mFix.Dispose();
    }

    void Start(params string[] units)
    {
        mAds.ResetWithAdsUnit(units);
        mAds.StartAutoLoadAds();
    }

    /// <summary>Answers the load in flight: the unit holds an ad, or not.</summary>
    void Answer(bool ok)
    {
        // The answer goes to the newest entry in loads, so a load must have started first; on an
        // empty list the index throws. The id joins the loaded set before the facade is told, so a
        // readiness query made while the result is handled already finds the ad.
        string unit = mNet.loads[^1];
        if (ok) mNet.loaded.Add(unit);
        mFix.sdk.AdsEvent_RVLoadFinish(ok, ok ? null : "no fill");
        // A frame of zero seconds gives the scheduler a turn without using up any back-off, so
        // loadCounter can be compared with its full value straight afterwards.
        mAds.Update(0);
    }

    /// <summary>Fails loads until <paramref name="unit"/> has failed <paramref name="times"/> times in a row, waiting out each back-off.</summary>
    void FailUntil(string unit, int times)
    {
        while (mAds.units.First(u => u.unitId == unit).failCount < times)
        {
            mAds.Update(mAds.loadCounter + 0.01f);
            Assert.True(mAds.isLoading);
            Answer(false);
        }
    }

    [Fact]
    public void The_first_load_is_the_last_eligible_unit_and_starts_on_the_first_frame()
    {
        Start("A", "B", "C");
        mAds.Update(0.016f);
        Assert.Equal(["C"], mNet.loads);
    }

    [Fact]
    public void A_failed_unit_is_retried_with_a_growing_back_off_and_after_its_sixth_failure_the_one_before_it_loads()
    {
        Start("A", "B", "C");
        mAds.Update(0.016f);
        Answer(false); // C failed: the walk goes on from A (C is last)
        Assert.Equal(2f, mAds.loadCounter);
        mAds.Update(1.9f);
        Assert.Single(mNet.loads);
        mAds.Update(0.2f);
        Assert.Equal("C", mNet.loads[^1]);
        Answer(true);
        // Emptying the set and checking again takes back the ad that was just loaded; while an ad
        // is ready no further load would start.
        mNet.loaded.Clear();
        mAds.CheckRewardAds();

        // Make B the last loading unit: A and C out of the way.
        var b = mAds.units[1];
        mAds.units[2].failCount = 6;
        mAds.units[0].failCount = 6;
        mAds.Update(mAds.loadCounter + 0.01f);
        Assert.Equal("B", mNet.loads[^1]);
        // A becomes eligible again while B is still loading, so that the walk has a unit to fall
        // back to once B reaches six failures. C stays at six and is passed over.
        mAds.units[0].failCount = 0;
        Answer(false);
        Assert.Equal(2f, mAds.loadCounter);
        mAds.Update(2.01f);
        Assert.Equal("B", mNet.loads[^1]);
        var backOffs = new List<float>();
        Answer(false);
        backOffs.Add(mAds.loadCounter);
        while (b.failCount < 6)
        {
            mAds.Update(mAds.loadCounter + 0.01f);
            Assert.Equal("B", mNet.loads[^1]);
            Answer(false);
            backOffs.Add(mAds.loadCounter);
        }
        // The wait is two to the power of the failures in a row: the first gave 2 s above, the
        // second gives 4 s, and the sixth gives 64 s.
        Assert.Equal([4f, 8f, 16f, 32f, 64f], backOffs);
        mAds.Update(64.01f);
        Assert.Equal("A", mNet.loads[^1]);
    }

    [Fact]
    public void With_every_unit_past_its_retries_the_first_unit_loads_with_the_longest_back_off()
    {
        Start("A", "B");
        foreach (var u in mAds.units) u.failCount = 6;
        mAds.Update(0.016f);
        Assert.Equal("A", mNet.loads[^1]);
        Answer(false);
        // Six failures already stand for 64 s, and one more does not double the wait to 128 s.
        Assert.Equal(64f, mAds.loadCounter);
        mAds.Update(64.01f);
        Assert.Equal("A", mNet.loads[^1]);
    }

    [Fact]
    public void A_success_waits_twenty_seconds_resets_the_failures_and_no_load_starts_while_an_ad_is_ready()
    {
        Start("A");
        int changes = 0;
        using var sub = MessageCenter.Get<MSG.GAME_REWARD_ADS_AVAILABLILITY_CHANGE>().Subscribe(() => changes++);
        mAds.Update(0.016f);
        Answer(false);
        mAds.Update(2.01f);
        Answer(true);
        Assert.Equal(0, mAds.units[0].failCount);
        Assert.Equal(20f, mAds.loadCounter);
        Assert.True(mAds.IsRewardAdsReady());
        // The failed load before the success raised no change message; the single message belongs
        // to the ad becoming ready.
        Assert.Equal(1, changes);
        // A hundred seconds is well past the 20 s wait, so only the ready ad can be what holds
        // back a third load.
        mAds.Update(100f);
        Assert.Equal(2, mNet.loads.Count);
    }

    [Fact]
    public void A_ready_ad_that_the_network_drops_is_noticed_by_the_expiry_check_and_loading_resumes()
    {
        Start("A");
        mAds.Update(0.016f);
        Answer(true);
        mNet.loaded.Clear();
        mAds.Update(5f);
        Assert.True(mAds.IsRewardAdsReady(), "checked only every 10 s");
        mAds.Update(5f);
        Assert.False(mAds.IsRewardAdsReady());
        // This is longer than the whole 20 s wait after a success, so the second load is due
        // however much of that wait the first ten seconds used up.
        mAds.Update(20.5f);
        Assert.Equal(2, mNet.loads.Count);
    }

    [Fact]
    public void A_play_takes_the_last_ready_unit_one_at_a_time_and_the_next_load_follows_its_end()
    {
        Start("A", "B", "C");
        mNet.loaded.UnionWith(["A", "C"]);
        mAds.CheckRewardAds();
        var play = mAds.PlayRewardVideo("EnergyAds");
        Assert.Equal(["C"], mNet.plays);
        Assert.Same(SimpleAsyncTask.AlwaysFail, mAds.PlayRewardVideo("EnergyAds"));

        // The played ad is used up, so C leaves the set before the close. The reward comes before
        // the close, and that order is what the success of the play is tested with.
        mNet.loaded.Remove("C");
        mFix.sdk.AdsEvent_RVReward();
        mFix.sdk.AdsEvent_RVClose(false);
        Assert.True(play.isSuccess);
        mAds.Update(0.016f);
        Assert.False(mAds.isPlaying);
        Assert.Contains(mNet.userAdds, u => System.Text.Json.Nodes.JsonNode.Parse(u)!["total_ad_viewtimes"]?.GetValue<int>() == 1);
        Assert.True(mAds.IsRewardAdsReady(), "A is still loaded");
    }

    [Fact]
    public void Without_a_ready_unit_a_play_fails_and_a_vip_succeeds_with_no_video()
    {
        Start("A");
        Assert.Same(SimpleAsyncTask.AlwaysFail, mAds.PlayRewardVideo("EnergyAds"));
        // The scheduler was given a delegate over this field, so the change takes effect on the
        // next play without building it again.
        mVip = true;
        Assert.Same(SimpleAsyncTask.AlwaysSuccess, mAds.PlayRewardVideo("EnergyAds"));
        Assert.Empty(mNet.plays);
    }

    [Theory]
    [InlineData(false, AsyncTaskState.Canceled)]
    [InlineData(true, AsyncTaskState.Success)]
    public void A_play_still_running_after_a_second_offers_a_way_out_that_ends_it_once(bool rewarded, AsyncTaskState expected)
    {
        Start("A");
        mNet.loaded.Add("A");
        mAds.CheckRewardAds();
        var play = mAds.PlayRewardVideo("EnergyAds");
        mAds.Update(0.9f);
        Assert.Empty(mWaits);
        // 0.9 s and 0.2 s add up to 1.1 s, just past the one-second limit that the first step
        // stayed under.
        mAds.Update(0.2f);
        var (task, resolve) = Assert.Single(mWaits);
        Assert.Same(play, task);
        if (rewarded) mFix.sdk.AdsEvent_RVReward();
        resolve();
        Assert.Equal(expected, play.state);
        mAds.Update(5f);
        Assert.Single(mWaits);
    }

    [Fact]
    public void A_play_says_the_app_goes_away_for_an_ad_and_the_way_out_takes_that_back()
    {
        var contexts = new List<AppHideContextType>();
        // A second scheduler is built on the same facade because the shared one has no callback
        // for the hide context.
        var ads = new AdsCenter(mFix.sdk, () => false, contexts.Add);
        ads.ResetWithAdsUnit(["A"]);
        ads.StartAutoLoadAds();
        mNet.loaded.Add("A");
        ads.CheckRewardAds();
        ads.PlayRewardVideo("EnergyAds");
        Assert.Equal([AppHideContextType.Ads], contexts);
        ads.Update(1.1f);
        // Nobody has called the resolve action here, so the context is taken back when the way out
        // is offered and not when it is used.
        Assert.Equal([AppHideContextType.Ads, AppHideContextType.None], contexts);
    }

    [Fact]
    public void A_play_that_ends_within_the_second_raises_no_notice()
    {
        Start("A");
        mNet.loaded.Add("A");
        mAds.CheckRewardAds();
        mAds.PlayRewardVideo("EnergyAds");
        mAds.Update(0.5f);
        mFix.sdk.AdsEvent_RVClose(false);
        mAds.Update(2f);
        Assert.Empty(mWaits);
    }

    [Fact]
    public void An_id_twice_gives_two_units_and_the_last_loading_unit_is_found_as_the_first()
    {
        Start("A", "A", "B");
        Assert.Equal(3, mAds.units.Count);
        foreach (var u in mAds.units) u.failCount = 6;
        mAds.units[0].failCount = 0;
        mAds.Update(0.016f);
        Assert.Equal("A", mNet.loads[^1]);
        Answer(false);
        // Both units carry the id A, so the recorded load cannot tell them apart; the failure
        // counts show which one was charged.
        Assert.Equal(1, mAds.units[0].failCount);
        Assert.Equal(6, mAds.units[1].failCount);
    }

    [Fact]
    public void Before_the_ad_network_is_up_nothing_runs_not_even_the_expiry_clock()
    {
        Start("A");
        mNet.inited = false;
        mAds.Update(30f);
        Assert.Empty(mNet.loads);
        mNet.inited = true;
        mNet.loaded.Add("A");
        mAds.CheckRewardAds();
        mNet.loaded.Clear();
        // Nine seconds is under the ten-second check interval. Had the earlier 30 s counted, the
        // check would run here and find the emptied set.
        mAds.Update(9f);
        Assert.True(mAds.IsRewardAdsReady(), "the 30 s without the network did not count toward the check");
    }
}
