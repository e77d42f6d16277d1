using System.Net.NetworkInformation;

namespace Kvrn.Rtm;

/// <summary>What the platform says about internet reachability.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The platform's internet-reachability query.</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>Desktop default: reachable over the local network while any network interface is up.</summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}

/// <summary>
/// Watches the network on the engine's main thread and tells the control centre when reachability changes,
/// so waiting re-logins start at once when the network returns. The first check runs a second after start,
/// then one per second of engine time. The control centre hands it the platform's query
/// (<see cref="INetworkReachability"/>, which the composition root registers) with itself.
/// </summary>
public sealed class StatusMonitor : Singleton<StatusMonitor>
{
    bool networkReachable = true;
    RTMControlCenter? center;
    INetworkReachability? query;
    double untilCheck = 1;

    public void Init(RTMControlCenter controlCenter, INetworkReachability reachability)
    {
        center = controlCenter;
        query = reachability ?? throw new ArgumentNullException(nameof(reachability));
    }

    protected override void Update()
    {
        untilCheck -= Time.UnscaledDeltaTime;
        if (untilCheck > 0) return;
        untilCheck += 1;
        CheckNetworkChange();
    }

    internal void CheckNetworkChange()
    {
        // Nothing to watch for until a control centre hands in the query.
        if (query == null) return;
        bool reachable = query.Reachability != NetworkReachability.NotReachable;
        if (reachable == networkReachable) return;
        networkReachable = reachable;
        center?.NetworkReachableChanged(reachable);
    }
}
