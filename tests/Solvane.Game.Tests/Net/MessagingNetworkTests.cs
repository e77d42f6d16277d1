using EL;
using GameNet;
using Kvrn.Rtm;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace SolvaneMerge.Tests.Net;

/// <summary>The game's messaging clients hear the network come and go: the status monitor runs on the game's engine.</summary>
public sealed class MessagingNetworkTests : IDisposable
{
    readonly ServiceScope mScope = new("messaging network");
    readonly ServiceScope.Entered mEntered;
    readonly HeadlessHost mHost;
    readonly FakeNetwork mReach = new();

    sealed class FakeNetwork : INetworkReachability
    {
        public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public MessagingNetworkTests()
    {
        mEntered = mScope.Enter();
        mHost = new HeadlessHost(new EngineOptions { Services = mScope });
        mScope.Add<INetworkReachability>(mReach, owned: false);
        // The clock the hall registers before the network is wired: the device's.
        mScope.Add(TimeProvider.System);
        // The test is these services' root: it registers what the root registers for the parts it builds.
        EL.ThreadDispatcher.Register(mScope);
    }

    public void Dispose()
    {
        mEntered.Dispose();
        mScope.Dispose();
    }

    [Fact]
    public void The_game_s_messaging_centre_follows_the_network_as_the_engine_checks_it_each_second()
    {
        NetServices.Register(mScope, new AppSettings { archiveKey = "net" }, new NetSettings { serverUrl = "http://127.0.0.1:9" });
        var factory = Assert.IsType<TcpRTMClientFactory>(mScope.Find<IRTMClientFactory>());
        factory.Init();
        var center = factory.center!;

        mReach.Reachability = NetworkReachability.NotReachable;
        mHost.StepSeconds(1.1f);
        Assert.False(center.NetworkReachable);

        // Back: the centre is told, and the re-logins that waited for the network go on.
        mReach.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        mHost.StepSeconds(1.1f);
        Assert.True(center.NetworkReachable);
    }

    [Fact]
    public void Quitting_the_game_closes_its_messaging_engine_and_the_connection_monitor_follows_the_window()
    {
        NetServices.Register(mScope, new AppSettings { archiveKey = "net" }, new NetSettings { serverUrl = "http://127.0.0.1:9" });
        var factory = Assert.IsType<TcpRTMClientFactory>(mScope.Find<IRTMClientFactory>());
        factory.Init();
        mHost.Step();
        var monitor = Kvrn.ConnectionMonitor.GetInstance(mHost.Engine);
        mHost.Engine.App.NotifyPause(true);
        mHost.Engine.App.NotifyFocus(false);
        Assert.True(monitor.IsBackground);

        mHost.Engine.App.NotifyQuitting();
        Assert.True(factory.engine!.IsClosed);
        Assert.False(factory.engine.RunTask(() => { }));
    }
}
