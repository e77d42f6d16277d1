using Solvane.Game.Tests.Events;
using SolvaneMerge;

namespace Solvane.Game.Tests.Shop;

/// <summary>The push shop's question to the server carries how long the player played the merge game in the last two hours.</summary>
public sealed class PushShopRecentPlayTests
{
    [Fact]
    public void The_recent_play_counts_the_merge_game_s_session_up_to_two_hours()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var push = g.game!.GetManager<PushShopMan>()!;
        long start = push.services.lastTwoHoursOnline();
        g.time.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(start + 600, push.services.lastTwoHoursOnline());
        // Three hours on, only the last two count.
        g.time.Advance(TimeSpan.FromHours(3));
        Assert.Equal(PushShopManagers.kTwoHours, push.services.lastTwoHoursOnline());
        g.host.Engine.App.NotifyQuitting();
    }
}
