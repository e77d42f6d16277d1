using Solvane.Engine;

namespace Kvrn.Rtm;

/// <summary>
/// The coordinator behind every messaging client of one engine: the registry of live sessions, swept once
/// a second to close the dead ones; the schedule of delayed automatic re-logins, started when due and only
/// while the network is reachable; the cache of file-gate connections, with expiry of idle ones; and the
/// messaging settings in force. The sweep runs on the routine thread "RTM.ControlCenter.RoutineThread",
/// which sleeps on the engine's clock; <see cref="RoutineTick"/> is one pass of it.
/// </summary>
public sealed class RTMControlCenter : IDisposable
{
    public const string RoutineThreadName = "RTM.ControlCenter.RoutineThread";

    readonly ClientEngine engine;
    readonly bool ownsRoutineThread;
    readonly object interLocker = new();
    volatile bool networkReachable = true;
    readonly Dictionary<long, RTMClient> rtmClients = new();
    Dictionary<RTMClient, long> reloginClients = new();
    readonly Dictionary<string, Dictionary<TCPClient, long>> fileClients = new();
    volatile bool routineInited;
    volatile bool routineRunning;
    Thread? routineThread;
    CancellationTokenSource? routineSleep;

    /// <param name="ownsRoutineThread">false leaves the sweeps to whoever calls <see cref="RoutineTick"/> (tests).</param>
    public RTMControlCenter(ClientEngine engine, bool ownsRoutineThread = true)
    {
        this.engine = engine;
        this.ownsRoutineThread = ownsRoutineThread;
        Mids = new MidGenerator(engine);
    }

    /// <summary>The ids of the messages that every client of this centre sends.</summary>
    public MidGenerator Mids { get; }

    public ClientEngine Engine => engine;

    /// <summary>The settings in force.</summary>
    public RTMConfig Config { get; } = new();

    public bool NetworkReachable => networkReachable;

    /// <summary>
    /// Makes sure the engine's network status monitor exists and reports here, and applies
    /// <paramref name="config"/> when one is given. Does not start the routine thread.
    /// </summary>
    public void Init(EngineLoop? host = null, RTMConfig? config = null)
    {
        if (host != null)
        {
            StatusMonitor.GetInstance(host).Init(this, host.Services.Get<INetworkReachability>());
            host.App.Quitting += Close;
        }
        if (config != null) Config.Config(config);
    }

    void CheckRoutineInit()
    {
        if (routineInited) return;
        lock (interLocker)
        {
            if (routineInited) return;
            routineRunning = true;
            if (ownsRoutineThread)
            {
                routineSleep = new CancellationTokenSource();
                routineThread = new Thread(Routine) { Name = RoutineThreadName, IsBackground = true };
                routineThread.Start();
            }
            routineInited = true;
        }
    }

    public void RegisterSession(long connectionId, RTMClient client)
    {
        CheckRoutineInit();
        lock (interLocker)
        {
            if (!rtmClients.TryAdd(connectionId, client))
                throw new ArgumentException("connection " + connectionId + " is already registered", nameof(connectionId));
        }
    }

    public void UnregisterSession(long connectionId)
    {
        lock (interLocker) rtmClients.Remove(connectionId);
    }

    internal bool IsRegistered(long connectionId)
    {
        lock (interLocker) return rtmClients.ContainsKey(connectionId);
    }

    /// <summary>Closes the client of the connection, re-login disabled, waiting for a pending connect (server kick-out).</summary>
    public void CloseSession(long connectionId)
    {
        RTMClient? client;
        lock (interLocker) rtmClients.TryGetValue(connectionId, out client);
        client?.Close(true);
    }

    /// <summary>Schedules a re-login at engine time <paramref name="triggeredMs"/>; a client already scheduled keeps its time.</summary>
    public void DelayRelogin(RTMClient client, long triggeredMs)
    {
        CheckRoutineInit();
        lock (interLocker) reloginClients.TryAdd(client, triggeredMs);
    }

    internal Thread? RoutineThread => routineThread;

    internal long? ScheduledRelogin(RTMClient client)
    {
        lock (interLocker) return reloginClients.TryGetValue(client, out var t) ? t : null;
    }

    /// <summary>When the network comes back every waiting re-login becomes due at once, whatever its back-off.</summary>
    public void NetworkReachableChanged(bool reachable)
    {
        if (reachable == networkReachable) return;
        networkReachable = reachable;
        if (!reachable) return;
        long now = engine.GetCurrentMilliseconds();
        lock (interLocker) reloginClients = reloginClients.Keys.ToDictionary(c => c, _ => now);
    }

    public void ActiveFileGateClient(string endpoint, TCPClient client)
    {
        long now = engine.GetCurrentSeconds();
        lock (interLocker)
        {
            if (!fileClients.TryGetValue(endpoint, out var clients)) fileClients[endpoint] = clients = new Dictionary<TCPClient, long>();
            clients[client] = now;
        }
    }

    public TCPClient? FecthFileGateClient(string endpoint)
    {
        lock (interLocker) return fileClients.TryGetValue(endpoint, out var clients) ? clients.Keys.FirstOrDefault() : null;
    }

    void Routine()
    {
        while (routineRunning)
        {
            try { Task.Delay(TimeSpan.FromMilliseconds(1000), engine.Clock, routineSleep!.Token).Wait(); }
            catch (AggregateException) { }
            if (!routineRunning) break;
            try { RoutineTick(); }
            catch (Exception e) { Config.errorRecorder?.RecordError("RTM control centre routine failed.", e); }
        }
    }

    /// <summary>One pass of the routine: close dead sessions, expire file-gate clients, start due re-logins.</summary>
    public void RoutineTick()
    {
        List<RTMClient> clients;
        lock (interLocker) clients = rtmClients.Values.Distinct().ToList();
        foreach (var client in clients)
        {
            if (!client.ConnectionIsAlive()) client.Close(false, true);
        }
        CheckFileGateClients();
        ReloginCheck();
    }

    /// <summary>Forgets file-gate clients idle past the holding time and closes their connections (outside the lock).</summary>
    void CheckFileGateClients()
    {
        long threshold = engine.GetCurrentSeconds() - Config.fileGateClientHoldingSeconds;
        var expired = new List<TCPClient>();
        lock (interLocker)
        {
            foreach (var (endpoint, clients) in fileClients.ToList())
            {
                foreach (var stale in clients.Where(p => p.Value <= threshold).Select(p => p.Key).ToList())
                {
                    clients.Remove(stale);
                    expired.Add(stale);
                }
                if (clients.Count == 0) fileClients.Remove(endpoint);
            }
        }
        foreach (var client in expired) client.Close();
    }

    void ReloginCheck()
    {
        if (!networkReachable) return;
        long now = engine.GetCurrentMilliseconds();
        List<RTMClient> due;
        lock (interLocker)
        {
            due = reloginClients.Where(p => p.Value <= now).Select(p => p.Key).ToList();
            foreach (var c in due) reloginClients.Remove(c);
        }
        foreach (var client in due) engine.RunTask(client.StartRelogin);
    }

    /// <summary>Stops the routine thread and waits for it; later registrations are recorded but never swept again.</summary>
    public void Close()
    {
        Thread? thread;
        lock (interLocker)
        {
            if (!routineInited || !routineRunning) return;
            routineRunning = false;
            thread = routineThread;
        }
        routineSleep?.Cancel();
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
    }

    public void Dispose() => Close();
}
