using System.Buffers.Binary;
using System.Collections;
using System.Net;
using System.Net.Sockets;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// One SNTP exchange at a time with public time servers, tried in turn: the request is the 48-byte client
/// packet, the answer's transmit time is kept as milliseconds since 1900. A server that does not answer within
/// <see cref="kReceiveTimeoutMs"/> (unless told otherwise) leaves the last time at 0, and the request's wait ends as failed.
/// </summary>
public sealed class NetTime
{
    public const int kPacketSize = 48;
    public const int kReceiveTimeoutMs = 3000;
    public const int kPort = 123;

    readonly IReadOnlyList<(string host, int port)> mServers;
    readonly int mReceiveTimeoutMs;
    readonly object mLock = new();
    readonly byte[] mBuffer = new byte[kPacketSize];
    long mLastRawTime;
    int mServerIndex;

    /// <param name="servers">The servers to ask, in turn; each a host name and its UDP port.</param>
    /// <param name="receiveTimeoutMs">How long an answer is waited for.</param>
    public NetTime(IReadOnlyList<(string host, int port)> servers, int receiveTimeoutMs = kReceiveTimeoutMs)
    {
        if (servers.Count == 0) throw new ArgumentException("no time server to ask", nameof(servers));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(receiveTimeoutMs);
        mServers = servers;
        mReceiveTimeoutMs = receiveTimeoutMs;
    }

    /// <summary>The host asked last.</summary>
    public string CurrentServer { get; private set; } = "";

    public long LastRawTime
    {
        get { lock (mLock) return mLastRawTime; }
    }

    /// <summary>The last answer as a UTC time; 1900-01-01 while none has come.</summary>
    public DateTime LastDateTime => new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(LastRawTime);

    /// <summary>The last answer as Unix seconds.</summary>
    public long LastTimeStamp => (long)Math.Round((LastDateTime - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>The raw time of an answer: its transmit seconds since 1900 in milliseconds, with the fraction.</summary>
    public static long ParseRawTime(ReadOnlySpan<byte> answer)
    {
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(answer[40..]);
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(answer[44..]);
        return (long)(seconds * 1000 + ((fraction * 1000) >> 32));
    }

    /// <summary>Starts one request at the next server and answers a wait that ends when its answer is stored (or it failed).</summary>
    public Waiter GetTime()
    {
        lock (mLock) mLastRawTime = 0;
        var (host, port) = mServers[mServerIndex];
        CurrentServer = host;
        mServerIndex = (mServerIndex + 1) % mServers.Count;
        // A name that does not resolve is the caller's error, raised here.
        var address = Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        mBuffer[0] = 0x1B; // leap 0, version 3, client
        var waiter = new Waiter(this);
        _ = Exchange(new IPEndPoint(address, port), waiter);
        return waiter;
    }

    async Task Exchange(IPEndPoint server, Waiter waiter)
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            await socket.ConnectAsync(server).ConfigureAwait(false);
            byte[] packet;
            lock (mLock) packet = (byte[])mBuffer.Clone();
            await socket.SendAsync(packet, SocketFlags.None).ConfigureAwait(false);
            using var timeout = new CancellationTokenSource(mReceiveTimeoutMs);
            int n = await socket.ReceiveAsync(packet, SocketFlags.None, timeout.Token).ConfigureAwait(false);
            if (n >= kPacketSize)
                lock (mLock)
                {
                    packet.CopyTo(mBuffer, 0);
                    mLastRawTime = ParseRawTime(packet);
                }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            FindGameLog.Log.Here().Debug("no answer from " + server + ": " + e.Message);
        }
        finally
        {
            waiter.ended = true;
        }
    }

    /// <summary>Waits while the request runs; <see cref="succeeded"/> once its answer is stored.</summary>
    public sealed class Waiter(NetTime owner) : IKeepWaiting
    {
        internal volatile bool ended;
        public bool succeeded => owner.LastRawTime != 0;
        public bool KeepWaiting => !ended && !succeeded;
    }
}

/// <summary>
/// Compares network time with the device clock to find how fast the device clock runs, and scales frame time and
/// a corrected time stamp by it. Until <see cref="UpdateTime"/> has measured, the rate is 1.
/// </summary>
public sealed class NTPSystem : Singleton<NTPSystem>, IManagerBase
{
    /// <summary>The public time servers asked in turn.</summary>
    public static readonly IReadOnlyList<(string host, int port)> kServers = [("0.pool.ntp.org", NetTime.kPort), ("1.pool.ntp.org", NetTime.kPort), ("2.pool.ntp.org", NetTime.kPort)];
    public const float kMeasureSeconds = 10;

    public float UpdateInteral = kMeasureSeconds;
    public IReadOnlyList<(string host, int port)> servers { get; set; } = kServers;
    NetTime? mNetTime;
    long mPreviousNetStamp, mPreviousDeviceStamp;

    public double TimeRate { get; set; } = 1;

    public void Initial()
    {
        mNetTime = new NetTime(servers);
        TimeRate = 1;
        mPreviousDeviceStamp = DateTimeUtil.GetTimeStamp();
    }

    public void Release() { }

    public float DeltaTime => (float)(Time.DeltaTime * TimeRate);

    /// <summary>The device's time since the last measurement, run at the measured rate.</summary>
    public long TimeStamp
    {
        get
        {
            long device = DateTimeUtil.GetTimeStamp();
            if (mPreviousDeviceStamp == 0) return device;
            return (long)(mPreviousDeviceStamp + TimeRate * (device - mPreviousDeviceStamp));
        }
    }

    /// <summary>Measures the rate: two answers a second apart, then one every ten seconds.</summary>
    public IEnumerator UpdateTime()
    {
        var net = mNetTime ??= new NetTime(servers);
        bool first = true;
        while (true)
        {
            var wait = net.GetTime();
            yield return wait;
            if (!wait.succeeded)
            {
                yield return new WaitForSecondsRealtime(1);
                continue;
            }
            long netStamp = net.LastTimeStamp, device = DateTimeUtil.GetTimeStamp();
            if (mPreviousNetStamp != 0 && device != mPreviousDeviceStamp)
                TimeRate = first ? (float)(netStamp - mPreviousNetStamp) / (device - mPreviousDeviceStamp)
                    : (double)(netStamp - mPreviousNetStamp) / (device - mPreviousDeviceStamp);
            bool measured = mPreviousNetStamp != 0;
            (mPreviousNetStamp, mPreviousDeviceStamp) = (netStamp, device);
            if (measured) first = false;
            yield return new WaitForSecondsRealtime(measured ? kMeasureSeconds : 1);
        }
    }
}
