using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>
/// The desktop's --open of the track events on the shipped calendar, started the way the desktop starts them: each
/// name reaches its own event's window with that event readied as the opening says.
/// </summary>
public sealed class TrackEventOpeningsTests
{
    [Theory]
    [InlineData(TrackEventOpenings.kBingo, "UIBingoEvent")]
    [InlineData(TrackEventOpenings.kBingoNext, "UIBingoEvent")]
    [InlineData(TrackEventOpenings.kLadder, "UIEnergyEvent")]
    [InlineData(TrackEventOpenings.kLadderEnd, "UIEnergyEventEnd")]
    [InlineData(TrackEventOpenings.kGeneric, "UIInfoGE")]
    public void An_opening_shows_its_events_window_with_the_event_readied(string name, string window)
    {
        using var g = ShippedCalendar.OnMap();
        Assert.Contains(name, TrackEventOpenings.Names);
        TrackEventOpenings.OpenWhenGameReady(g.hall, name);
        g.StepUntilOpen(UIConfig.Get(window));
        var man = ActivityManagers.Of(g.game!)!;
        switch (name)
        {
            case TrackEventOpenings.kBingo:
                // The first row's items wait on the board: its cells are ready to hand in, none handed in yet.
                var bingo = Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent));
                Assert.True(bingo.AnyTaskReady);
                Assert.DoesNotContain(bingo.CellList, c => c.Done);
                break;
            case TrackEventOpenings.kBingoNext:
                Assert.All(Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent)).CellList, c => Assert.True(c.Done));
                break;
            case TrackEventOpenings.kLadder or TrackEventOpenings.kLadderEnd:
                var ladder = Assert.IsType<EnergyEvent>(man.Lookup(ActivityType.EnergyEvent));
                Assert.Equal(name == TrackEventOpenings.kLadder ? 15 : 30, ladder.MainTrack!.value);
                break;
            default:
                Assert.Equal(40, Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent)).MainTrack!.value);
                break;
        }
    }
}
