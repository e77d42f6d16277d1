using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped game on its map, an hour into the first fortnight the shipped calendar lists (2026-01-05).</summary>
public static class ShippedCalendar
{
    public const long kStart = 1767571200 + 3600;

    public static TestGame OnMap(MemoryKeyValueStore? store = null, long start = kStart)
    {
        var g = TestGame.Create(store, time: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(start)), configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }).RunUntilStarted().WithTutorialDone();
        g.StepUntilReady<GameSchoolState>();
        return g;
    }
}
