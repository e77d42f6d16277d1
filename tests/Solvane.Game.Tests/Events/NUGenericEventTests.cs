/*
 * Checks the new-player token event, which takes its time window from the moment it is offered
 * rather than from a calendar row. The constructor registers the kind and adds the new-user row
 * and the detail row, joined by ActId 19. The tests then dispatch the event and look at its
 * timestamps, its saved state and the window variant it opens.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The new-player token event: offered at its level with a window fixed then, the generic notice, its own window variant.</summary>
public sealed class NUGenericEventTests : IDisposable
{
    readonly ActivityFixture f = new();

    public NUGenericEventTests()
    {
        f.man.RegisterKind("NUGenericEvent", () => new NUGenericEvent());
        f.tables.newUser[19001] = new NUActConfig { Id = 19001, ActId = 19, UnlockLevel = 10, Duration = 3, ActivityType = ActivityType.NugenericEvent, Name = "#Nu" };
        f.tables.details.Add(new SEDetailConfig { ActId = 19 });
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Its_window_is_fixed_when_offered_and_neither_a_later_check_nor_a_restart_moves_it()
    {
        var e = Assert.IsType<NUGenericEvent>(f.Dispatched<NUGenericEvent>(ActivityType.NugenericEvent));
        // Duration counts days: 1,000,000 + 3 × 86,400 = 1,259,200.
        Assert.Equal((1_000_000L, 1_259_200L), (e.TimestampStart, e.TimestampEnd));
        Assert.NotNull(e.NoticeGE);
        // A later set-up offers a new window: the event keeps the first.
        f.now = 1_050_000;
        // Setup answers true even though it keeps the old window, so only the timestamps show that
        // the new one was not taken.
        Assert.True(e.Setup(19001, ActivityType.NugenericEvent, f.now, f.now + 3 * 86_400));
        Assert.Equal((1_000_000L, 1_259_200L), (e.TimestampStart, e.TimestampEnd));

        // The clock is still at 1,050,000, so a window worked out afresh would end at 1,309,200.
        var m = f.ReloadWith(f.Save(), "NUGenericEvent", () => new NUGenericEvent());
        var back = m.Lookup<NUGenericEvent>(ActivityType.NugenericEvent)!;
        Assert.Equal((19001, 1_000_000L, 1_259_200L), (back.Id, back.TimestampStart, back.TimestampEnd));
    }

    [Fact]
    public void Its_windows_open_in_the_new_player_variant()
    {
        var e = f.Dispatched<NUGenericEvent>(ActivityType.NugenericEvent)!;
        e.OpenWindow("UIInfoGE");
        Assert.Equal(("UIInfoGE", NUGenericEvent.WindowVariant), f.windows.opened[^1]);
    }
}
