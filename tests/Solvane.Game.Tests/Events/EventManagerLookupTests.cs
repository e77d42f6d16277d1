using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// Code that only runs in a run (a purchase's delivery, the event board's state, the offers' start) takes the live
/// events' managers with the lookup that throws: asked where there are none, it names the manager it lacks rather
/// than reading "no event" (an event purchase left undelivered, an event board over no event).
/// </summary>
public sealed class EventManagerLookupTests : IDisposable
{
    readonly TestScope mScope = new();

    public void Dispose() => mScope.Dispose();

    /// <summary>A game object whose creation pass has not run: it has no managers at all.</summary>
    SolvaneMerge.Game Unmade() => mScope.Register(new SolvaneMerge.Game(
        new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));

    public static TheoryData<string, string> Asks() => new()
    {
        { "an event's purchase delivered", nameof(ActivityMan) },
        { "the market gift's purchase", nameof(ActivityMan) },
        { "an offer started outside its schedule", nameof(ActivityMan) },
        { "the timed event's board entered", nameof(TimedEventsMan) },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void Run_only_code_names_the_event_manager_it_lacks(string what, string manager)
    {
        var game = Unmade();
        Action ask = what switch
        {
            "an event's purchase delivered" => () => new GameIAPNeighbours(game).ProcessActivity(7, new GameNet.Delivery(), []),
            "the market gift's purchase" => () => new GameIAPNeighbours(game).CheckMarketIAPActivity(7, []),
            "an offer started outside its schedule" => () => OfferEvents.DebugStart(game, ActivityType.PopupPack),
            "the timed event's board entered" => () => _ = new GameEventMergeState(game),
            _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
        };
        var e = Assert.Throws<InvalidOperationException>(ask);
        Assert.Contains(manager, e.Message);
    }
}
