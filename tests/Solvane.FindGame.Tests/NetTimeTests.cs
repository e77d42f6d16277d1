/*
 * Checks the time client against UDP servers on the loopback address, so no outside clock is
 * needed. Each LoopbackTimeServer starts answering in its constructor and runs on a background
 * task until it is disposed; a test hands its port to NetTime, calls GetTime and polls the
 * returned waiter through WaitFor. The parsing test needs no server, and the last test checks what
 * NTPSystem reports before anything has been measured.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Solvane.FindGame.Tests;

/// <summary>A loopback time server: answers each client packet with a fixed transmit time, or stays silent.</summary>
sealed class LoopbackTimeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the port property reads back, so two servers
    /// in one test do not collide.
    /// </summary>
    readonly UdpClient mUdp = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly CancellationTokenSource mStop = new();
    public int port => ((IPEndPoint)mUdp.Client.LocalEndPoint!).Port;
    /// <summary>
    /// Volatile because a test's object initializer sets it after the constructor has already
    /// started the loop on another thread.
    /// </summary>
    public volatile bool silent;
    public int requests;
    public byte firstByte;

    public LoopbackTimeServer(uint seconds, uint fraction)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                while (!mStop.IsCancellationRequested)
                {
                    var r = await mUdp.ReceiveAsync(mStop.Token);
                    Interlocked.Increment(ref requests);
                    // Stored before the answer goes out, so a test that has seen the answer can
                    // read it.
                    firstByte = r.Buffer[0];
                    if (silent) continue;
                    var answer = new byte[48];
                    answer[0] = 0x1C;
                    BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(40), seconds);
                    BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(44), fraction);
                    await mUdp.SendAsync(answer, r.RemoteEndPoint, mStop.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
        });
    }

    /// <summary>
    /// Cancelling the token or closing the socket ends a pending receive with an exception that the
    /// loop swallows.
    /// </summary>
    public void Dispose()
    {
        mStop.Cancel();
        mUdp.Dispose();
    }
}

public sealed class NetTimeTests
{
    [Fact]
    public void An_answer_half_a_second_past_a_second_gives_its_milliseconds()
    {
        var answer = new byte[48];
        BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(40), 3_858_277_056);
        // The fraction counts in units of 1/2^32 second: 2,147,483,648 is half of that range, so
        // 500 ms are added to the seconds times 1000.
        BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(44), 2_147_483_648);
        Assert.Equal(3_858_277_056_500L, NetTime.ParseRawTime(answer));
    }

    // A loaded machine may take seconds to run the loopback server's loop: the answering servers are given far more
    // than the shipped wait, so only a lost answer fails the test.
    const int kPatientMs = 30_000;

    static void WaitFor(NetTime.Waiter w)
    {
        // Five milliseconds a step: at least the servers' patience and ten seconds more.
        Wait.Until(() => Thread.Sleep(5), () => !w.KeepWaiting, (kPatientMs + 10_000) / 5, "the request's end");
    }

    [Fact]
    public void A_request_asks_the_servers_in_turn_and_keeps_the_answer()
    {
        using var a = new LoopbackTimeServer(3_858_277_056, 0);
        using var b = new LoopbackTimeServer(3_858_277_060, 0);
        var net = new NetTime([("localhost", a.port), ("127.0.0.1", b.port)], kPatientMs);
        var w = net.GetTime();
        WaitFor(w);
        Assert.True(w.succeeded);
        Assert.Equal(("localhost", 0x1B), (net.CurrentServer, (int)a.firstByte));
        Assert.Equal(3_858_277_056L - 2_208_988_800L, net.LastTimeStamp); // seconds from 1900 to 1970 taken off
        WaitFor(net.GetTime());
        Assert.Equal("127.0.0.1", net.CurrentServer);
        Assert.Equal(3_858_277_060L - 2_208_988_800L, net.LastTimeStamp);
        // The third request wraps round to the first server. Its name is set as soon as GetTime is
        // called, so nothing is awaited here.
        net.GetTime();
        Assert.Equal("localhost", net.CurrentServer);
    }

    [Fact]
    public void A_server_that_stays_silent_ends_the_wait_without_a_time()
    {
        using var quiet = new LoopbackTimeServer(1, 0) { silent = true };
        var net = new NetTime([("127.0.0.1", quiet.port)], receiveTimeoutMs: 300);
        var w = net.GetTime();
        WaitFor(w);
        Assert.False(w.succeeded);
        Assert.Equal(0, net.LastRawTime);
    }

    [Fact]
    public void Before_measuring_the_system_runs_at_the_devices_rate()
    {
        using var h = new FindGameHarness();
        var ntp = h.Add<NTPSystem>();
        ntp.Initial();
        Assert.Equal(1.0, ntp.TimeRate);
        Assert.Equal(DateTimeUtil.GetTimeStamp(), ntp.TimeStamp);
        Assert.Equal(ntp.Time.DeltaTime, ntp.DeltaTime);
    }
}
