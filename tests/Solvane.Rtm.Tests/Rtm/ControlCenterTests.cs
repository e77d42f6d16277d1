/*
 * Drives the control center by hand: delayed re-logins, cached file-gate clients, registered
 * sessions, the routine thread and the network monitor. A fake clock supplies the time and the
 * center is built without its own thread, so due work is picked up when a test calls RoutineTick
 * after Advance. Clients made by Client() never log in here; their RecordingProcessor shows
 * whether a re-login was started. Starts happen on the thread pool, so Started and Quiet wait in
 * real time even though the clock stands still.
 */
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Hosting;

namespace Kvrn.Rtm.Tests.Rtm;

public class ControlCenterTests : IDisposable
{
    /// <summary>
    /// Stands still until Advance is called, so due times can be hit to the millisecond.
    /// </summary>
    readonly FakeTimeProvider clock = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    readonly ClientEngine engine;
    readonly RTMControlCenter center;

    public ControlCenterTests()
    {
        engine = new ClientEngine(new ClientEngineConfig { dropTasksOnExit = true }, clock);
        // Without a thread of its own the center cannot sweep between two statements of a test.
        center = new RTMControlCenter(engine, ownsRoutineThread: false);
    }

    public void Dispose() => engine.Close();

    (RTMClient client, RecordingProcessor pushes) Client()
    {
        // The handler answers false to each re-login about to start. The tests need only the
        // recorded event, not a real login.
        var pushes = new RecordingProcessor { reloginWillStart = (_, _) => false };
        return (new RTMClient(engine, center, "127.0.0.1:1", 1, 2, pushes), pushes);
    }

    /// <summary>
    /// Takes one event and looks at its start, so a different event arriving first counts as a
    /// failure.
    /// </summary>
    static bool Started(RecordingProcessor p) => p.events.TryTake(out var e, TimeSpan.FromSeconds(5)) && e.StartsWith("ReloginWillStart", StringComparison.Ordinal);
    static bool Quiet(RecordingProcessor p) => !p.events.TryTake(out _, TimeSpan.FromMilliseconds(200));

    [Fact]
    public void Due_re_logins_start_on_the_pool_only_while_the_network_is_reachable()
    {
        var (client, pushes) = Client();
        // Due in 2 seconds, so the first tick must leave it alone. After 3 seconds it is overdue,
        // but with the network gone the entry is kept, not dropped. Only the tick after the
        // network returns starts it and removes the entry.
        center.DelayRelogin(client, engine.GetCurrentMilliseconds() + 2000);
        center.RoutineTick();
        Assert.True(Quiet(pushes));
        center.NetworkReachableChanged(false);
        clock.Advance(TimeSpan.FromSeconds(3));
        center.RoutineTick();
        Assert.True(Quiet(pushes));
        Assert.NotNull(center.ScheduledRelogin(client));
        center.NetworkReachableChanged(true);
        center.RoutineTick();
        Assert.True(Started(pushes));
        Assert.Null(center.ScheduledRelogin(client));
    }

    [Fact]
    public void The_network_coming_back_makes_every_waiting_re_login_due_at_once()
    {
        var (client, pushes) = Client();
        center.NetworkReachableChanged(false);
        center.DelayRelogin(client, engine.GetCurrentMilliseconds() + 8000);
        // A client that is already waiting keeps its first due time: this request for 1 ms does
        // not replace the 8000 ms.
        center.DelayRelogin(client, engine.GetCurrentMilliseconds() + 1);
        Assert.Equal(engine.GetCurrentMilliseconds() + 8000, center.ScheduledRelogin(client));
        // The clock has not moved, so the start below can come only from the waiting entry being
        // made due by this call.
        center.NetworkReachableChanged(true);
        center.RoutineTick();
        Assert.True(Started(pushes));
    }

    [Fact]
    public void Idle_file_gate_clients_expire_after_the_holding_time()
    {
        // Both clients have the same endpoint but are cached under different keys, and each key
        // expires on its own.
        var a = new TCPClient(engine, "10.0.0.1:1");
        var b = new TCPClient(engine, "10.0.0.1:1");
        center.ActiveFileGateClient("gate-a", a);
        clock.Advance(TimeSpan.FromSeconds(1));
        center.ActiveFileGateClient("gate-b", b);
        // "gate-a" has now been idle for 150 seconds and "gate-b" for 149. The first is dropped
        // and the second kept, so the default holding time is 150 and reaching it is enough.
        clock.Advance(TimeSpan.FromSeconds(149));
        center.RoutineTick();
        Assert.Null(center.FecthFileGateClient("gate-a"));
        Assert.Same(b, center.FecthFileGateClient("gate-b"));
        // Activating again restarts the count. Without it "gate-b" would be 298 seconds old at the
        // next sweep and gone.
        center.ActiveFileGateClient("gate-b", b);
        clock.Advance(TimeSpan.FromSeconds(149));
        center.RoutineTick();
        Assert.Same(b, center.FecthFileGateClient("gate-b"));
    }

    [Fact]
    public void Settings_given_at_init_replace_the_defaults()
    {
        // Only the holding time is given, so it drops to 10 seconds while the ping limit keeps its
        // default of 60.
        center.Init(config: new RTMConfig { fileClientHoldingSeconds = 10 });
        center.ActiveFileGateClient("g", new TCPClient(engine, "10.0.0.1:1"));
        clock.Advance(TimeSpan.FromSeconds(10));
        center.RoutineTick();
        Assert.Null(center.FecthFileGateClient("g"));
        Assert.Equal(60, center.Config.lostConnectionAfterLastPingInSeconds);
    }

    [Fact]
    public void A_connection_id_registers_once_and_unknown_ids_are_ignored()
    {
        var (client, _) = Client();
        center.RegisterSession(5, client);
        // The id is what must be unique: even the same client cannot be registered under it twice.
        Assert.Throws<ArgumentException>(() => center.RegisterSession(5, client));
        center.UnregisterSession(6);
        center.CloseSession(6);
        Assert.True(center.IsRegistered(5));
        center.UnregisterSession(5);
        Assert.False(center.IsRegistered(5));
    }

    [Fact]
    public void The_routine_thread_starts_with_the_first_registration_and_stops_on_close()
    {
        // Left to its default, the center owns its routine thread, but creates it only when the
        // first session is registered.
        var owning = new RTMControlCenter(engine);
        owning.Close(); // before any registration: nothing to stop
        var (client, _) = Client();
        owning.RegisterSession(1, client);
        Assert.Equal(RTMControlCenter.RoutineThreadName, owning.RoutineThread?.Name);
        Assert.True(owning.RoutineThread!.IsAlive);
        owning.Close();
        // Checked without a wait, so Close must not return before the thread has ended.
        Assert.False(owning.RoutineThread.IsAlive);
        owning.RegisterSession(2, client); // still recorded, never swept
        Assert.True(owning.IsRegistered(2));
    }

    /// <summary>
    /// The arguments are free attempts, maximum seconds and linear steps. With 3, 8 and 4, three
    /// attempts follow at once, then the delay grows by 8 / 4 = 2 seconds up to 8000 and stays
    /// there. With 0 steps it jumps straight to the maximum.
    /// </summary>
    [Theory]
    [InlineData(3, 8, 4, new long[] { 0, 0, 0, 0, 2000, 4000, 6000, 8000, 8000 })]
    [InlineData(3, 8, 0, new long[] { 0, 0, 0, 0, 8000, 8000 })]
    [InlineData(0, 4, 2, new long[] { 0, 2000, 4000, 4000 })]
    public void Re_login_delays_follow_the_strategy(int start, int max, int linear, long[] delays)
    {
        var strategy = new RegressiveStrategy { startConnectFailedCount = start, maxIntervalSeconds = max, linearRegressiveCount = linear };
        // The delay before attempt n + 1 once n attempts were made; attempt 1 follows the lost connection at once.
        var actual = delays.Select((_, i) => i == 0 ? 0 : strategy.NextDelayMilliseconds(i)).ToArray();
        Assert.Equal(delays, actual);
    }

    sealed class FakeReachability : INetworkReachability
    {
        /// <summary>
        /// Starts as unreachable, the opposite of what the center assumes, so the first report is
        /// visible as a change.
        /// </summary>
        public NetworkReachability Reachability { get; set; } = NetworkReachability.NotReachable;
    }

    [Fact]
    public void The_status_monitor_reports_each_change_once_a_second_on_the_engine()
    {
        var host = new HeadlessHost();
        var reach = new FakeReachability();
        host.Engine.Services.Add<INetworkReachability>(reach, owned: false);
        // Init with a host engine attaches the monitor, which finds the reachability through the
        // engine's services; the service must therefore be added first.
        center.Init(host.Engine);
        // Half a second is too short for the first check. The next 0.6 brings the total to 1.1
        // seconds, past the one-second interval.
        host.StepSeconds(0.5f);
        Assert.True(center.NetworkReachable);
        host.StepSeconds(0.6f);
        Assert.False(center.NetworkReachable);
        reach.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        host.StepSeconds(1.1f);
        Assert.True(center.NetworkReachable);
        // Going from carrier data to a local network is a change of kind only; both count as
        // reachable.
        reach.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.StepSeconds(1.1f);
        Assert.True(center.NetworkReachable);
    }
}
