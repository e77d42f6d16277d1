using System.Net;
using System.Net.Sockets;

namespace Solvane.Server.Tests;

/// <summary>
/// A TCP relay on loopback between a game server and its database, which a test cuts and heals. Cut, it passes
/// nothing on (new connections are taken and held, bytes are held where they are) as a link that drops every packet;
/// healed, the held traffic goes on, as TCP's resends would carry it. Down, it closes every connection and each new
/// one at once, as a database that was stopped.
/// </summary>
public sealed class CutProxy : IDisposable
{
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly int mTarget;
    readonly CancellationTokenSource mStop = new();
    readonly List<TcpClient> mOpen = [];
    TaskCompletionSource mFlowing = Flowing();
    volatile bool mDown;

    public int port { get; }

    public CutProxy(int target)
    {
        mTarget = target;
        mListener.Start();
        port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    static TaskCompletionSource Flowing()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>The address of a database reached through this relay.</summary>
    public string Through(string address) => address.Replace($"@127.0.0.1:{mTarget}/", $"@127.0.0.1:{port}/", StringComparison.Ordinal);

    /// <summary>Drops all traffic from now on, until <see cref="Heal"/>.</summary>
    public void Cut()
    {
        lock (mOpen)
            if (mFlowing.Task.IsCompleted) mFlowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Closes every connection, and each new one at once, until <see cref="Heal"/>.</summary>
    public void Down()
    {
        mDown = true;
        lock (mOpen)
        {
            foreach (var c in mOpen) c.Dispose();
            mOpen.Clear();
        }
    }

    public void Heal()
    {
        mDown = false;
        lock (mOpen) mFlowing.TrySetResult();
    }

    Task Open() { lock (mOpen) return mFlowing.Task; }

    async Task Accept()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (mDown)
            {
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => Relay(client));
        }
    }

    async Task Relay(TcpClient client)
    {
        using var upstream = new TcpClient();
        try
        {
            await Open().WaitAsync(mStop.Token);
            await upstream.ConnectAsync(IPAddress.Loopback, mTarget, mStop.Token);
            lock (mOpen) mOpen.AddRange([client, upstream]);
            var a = Pump(client.GetStream(), upstream.GetStream());
            var b = Pump(upstream.GetStream(), client.GetStream());
            await Task.WhenAny(a, b);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (mOpen) mOpen.RemoveAll(c => c == client || c == upstream);
            client.Dispose();
        }
    }

    async Task Pump(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await from.ReadAsync(buffer, mStop.Token);
            if (n == 0) return;
            await Open().WaitAsync(mStop.Token);
            await to.WriteAsync(buffer.AsMemory(0, n), mStop.Token);
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        Down();
        mStop.Dispose();
    }
}
