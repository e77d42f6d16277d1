/*
 * Drives HistoryEvent through an ActivityFixture, with no window involved. The constructor
 * registers the event's factory and a calendar row that unlocks at level 5, both before a test
 * dispatches the event. Payments are read from the fixture's reward recorder and shares from the
 * event's own count.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The history event: the first share pays its gems, later ones are only counted, and the count survives a restart.</summary>
public sealed class HistoryEventTests : IDisposable
{
    readonly ActivityFixture f = new();

    public HistoryEventTests()
    {
        f.man.RegisterKind("HistoryEvent", () => new HistoryEvent());
        f.Row(13001, ActivityType.HistoryEvent, actId: 13, unlock: 5);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Only_the_first_share_pays_and_the_share_count_is_kept_across_a_restart()
    {
        var e = f.Dispatched<HistoryEvent>(ActivityType.HistoryEvent)!;
        Assert.False(e.TaskVisible);
        var reward = e.OnShareSuccess();
        Assert.NotNull(reward);
        Assert.Equal(GameAction.HistoryShare, reward.reason);
        Assert.Equal([(CoinType.Gem, HistoryEvent.shareRewardGemNum)], f.rewards.coins);
        Assert.Null(e.OnShareSuccess());
        Assert.Equal(2u, e.sharedNum);

        // The new manager builds a fresh HistoryEvent, so the count of 2 has to come from the
        // saved data.
        var m = f.ReloadWith(f.Save(), "HistoryEvent", () => new HistoryEvent());
        var back = m.Lookup<HistoryEvent>(ActivityType.HistoryEvent)!;
        Assert.Equal(2u, back.sharedNum);
        Assert.Null(back.OnShareSuccess());
        // The one entry is the payment made before the reload; the restarted event added none.
        Assert.Single(f.rewards.coins);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_entry_waits_for_the_unlock_level(int level, bool reached)
    {
        f.level = level;
        var e = f.Dispatched<HistoryEvent>(ActivityType.HistoryEvent)!;
        Assert.Equal(reached, e.ReachLevelRequire);
    }
}
