/*
 * Checks how the global track factor scales a segment's speed, both through a running game, from
 * which the track reads its setting, and directly on the function that turns unusable factors into
 * one.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The global settings' track factor on the speed of a reward track's segment.</summary>
public sealed class RewardTrackSpeedTests
{
    /// <summary>
    /// Empty tables are enough, because the segment whose speed is read is added by hand.
    /// </summary>
    sealed class NoTables : IRewardTrackTables
    {
        public IReadOnlyDictionary<int, SEBar> GetSEBarConfigs() => new Dictionary<int, SEBar>();
        public IReadOnlyDictionary<int, SEBarReward> GetSEBarRewardConfigs() => new Dictionary<int, SEBarReward>();
    }

    static RewardTrackDisplay Track(bool applyGlobal)
    {
        var t = new RewardTrackDisplay(new NoTables()) { trackSpeedOption = new SpeedOption { baseline = 10, applyGlobal = applyGlobal, reduce = true } };
        t.trackSegment.Add(30);
        return t;
    }

    [Fact]
    public void A_track_that_applies_the_global_factor_runs_at_the_running_games_setting()
    {
        using var g = TestGame.Shipped<GameSchoolState>();
        var global = g.game!.globalConfig!;
        global.TrackSpeedup = 1.5f;
        // A segment of 30 at a baseline of 10 gives 3, which a factor of 1.5 makes 4.5 and a
        // factor of 2 makes 6.
        Assert.Equal(4.5f, Track(applyGlobal: true).CheckSegmentSpeed(0), 3);
        Assert.Equal(3f, Track(applyGlobal: false).CheckSegmentSpeed(0), 3);
        // Read at each use: a new table pass counts at once.
        global.TrackSpeedup = 2f;
        Assert.Equal(6f, Track(applyGlobal: true).CheckSegmentSpeed(0), 3);
    }

    /// <summary>
    /// Zero, negative and NaN factors are replaced by 1, while 0.5 is kept: slowing the tracks down
    /// is allowed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void A_factor_that_would_stop_the_tracks_counts_as_one(float set, float used) =>
        Assert.Equal(used, RewardTrackEntity.GlobalSpeedupOf(new GlobalConfig { TrackSpeedup = set }));
}
