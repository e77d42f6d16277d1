/*
 * Plays the season journey on a game started at a fixed date, finishing real orders and comparing
 * the payouts with the order's config row. The expected numbers are parsed from the shipped
 * tables, so they follow changes to the rewards. The first order checks that journey steps and
 * season tokens land in separate counters, the second that the track reaches its first reward.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped season journey in a game on the fake clock: its orders pay journey steps, which move its track and nothing else.</summary>
public sealed class JourneyProgressPlayTests
{
    static readonly DateTimeOffset kInJourney = new(2027, 4, 15, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_finished_journey_order_pays_season_tokens_and_journey_steps_and_the_steps_move_the_track_alone()
    {
        using var g = SeasonPlayTests.OnMap(kInJourney);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var e = Assert.IsType<SEProgressEvent>(ActivityManagers.Of(g.game!)!.Season);
        e.TryFixStarted();
        Assert.True(e.TokenProgress > 0);
        var track = e.MainTrack!;
        int bar = track.conf.Id;
        Assert.Equal(e.TokenProgress, track.conf.TokenId);

        // Rewards are "id:count" strings. The colon in the prefix keeps a token id of 12 from
        // matching "123:4".
        var order = e.Task!.ActiveTask.First(o => g.game!.configMan.GetSETaskConfigs()[o.configId].Rewards.Any(r => r.StartsWith(e.TokenProgress + ":", StringComparison.Ordinal)));
        var row = g.game!.configMan.GetSETaskConfigs()[order.configId];
        // Single demands exactly one journey reward in the row, while the token sum below may add
        // several or come to 0.
        int steps = row.Rewards.Select(StringConverterExt.ConvertToRewardConfig).Single(r => r!.Id == e.TokenProgress)!.Count;
        int tokens = row.Rewards.Select(StringConverterExt.ConvertToRewardConfig).Where(r => r!.Id == e.DetailConfig!.TokenId).Sum(r => r!.Count);
        SeasonOpenings.FinishOrders(e, 1, o => o == order);

        Assert.Equal(steps, track.value);
        // An unchanged bar id shows that the track did not move on to another bar, so its value
        // can be compared directly with the steps paid.
        Assert.Equal(bar, track.conf.Id);
        Assert.Equal(tokens, e.TokenCount);
        Assert.Equal(tokens, e.TokenScore);
        // A second order reaches the first reward (at 20), which waits for the hand.
        var next = e.Task!.ActiveTask.First(o => g.game.configMan.GetSETaskConfigs()[o.configId].Rewards.Any(r => r.StartsWith(e.TokenProgress + ":", StringComparison.Ordinal)));
        SeasonOpenings.FinishOrders(e, 1, o => o == next);
        e.SettleTracks();
        Assert.True(track.value >= 20);
        Assert.True(track.AnyUnclaimed(false));
        Assert.Contains((5, 50), e.UnclaimedReward());
    }
}
