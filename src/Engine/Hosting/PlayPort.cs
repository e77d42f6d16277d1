using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Solvane.Engine.Hosting;

/// <summary>
/// A loopback TCP port where a scripted play asks a <see cref="PlayQuery"/> its questions: one connection per
/// question, one line in, the answer out, then the connection closes. Questions are answered on the frame thread,
/// between a frame's resumable steps and its late update; a wait is answered at the first frame it holds, or
/// "timeout" after <see cref="MaxWait"/>. Only a run asked for it opens one (the shipped game listens on nothing).
/// </summary>
public sealed class PlayPort : IFrameSystem, IDisposable
{
    private const int MaxQuestion = 1024;
    private readonly EngineLoop _engine;
    private readonly PlayQuery _query;
    private readonly TcpListener _listener;
    private readonly ConcurrentQueue<(string Question, Socket Client)> _incoming = new();
    private readonly List<Pending> _waiting = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _clock;

    private sealed record Pending(string Question, Socket Client, int AskedAt, DateTimeOffset Until);

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 picks a free one, see <see cref="Port"/>) and joins the engine's frames.</summary>
    public PlayPort(EngineLoop engine, PlayQuery query, int port, TimeProvider? clock = null)
    {
        _engine = engine;
        _clock = clock ?? TimeProvider.System;
        _query = query;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        engine.AddFrameSystem(this, int.MaxValue);
        _ = Task.Run(AcceptAll);
    }

    public int Port { get; }

    /// <summary>Questions come in and not yet answered (waits that do not hold yet).</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>How long a wait is held before it is answered "timeout" (the play's own time-out is usually shorter).</summary>
    public TimeSpan MaxWait { get; init; } = TimeSpan.FromMinutes(2);

    private async Task AcceptAll()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => ReadQuestion(client));
        }
    }

    /// <summary>Reads one line (a question longer than <see cref="MaxQuestion"/> bytes or not sent within five seconds is dropped).</summary>
    private async Task ReadQuestion(Socket client)
    {
        var buffer = new byte[MaxQuestion];
        int length = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            while (length < buffer.Length)
            {
                int n = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token);
                if (n == 0) break;
                int end = Array.IndexOf(buffer, (byte)'\n', length, n);
                length += n;
                if (end >= 0) { length = end; break; }
            }
            _incoming.Enqueue((Encoding.UTF8.GetString(buffer, 0, length).TrimEnd('\r'), client));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    public void Tick(float scaledDelta, float unscaledDelta)
    {
        int frame = _engine.Time.FrameCount;
        var now = _clock.GetUtcNow();
        while (_incoming.TryDequeue(out var q)) _waiting.Add(new Pending(q.Question, q.Client, frame, now + MaxWait));
        for (int i = 0; i < _waiting.Count; i++)
        {
            var p = _waiting[i];
            string? answer = _query.Answer(p.Question, p.AskedAt) ?? (now >= p.Until ? "timeout" : null);
            if (answer == null) continue;
            Reply(p.Client, answer);
            _waiting.RemoveAt(i--);
        }
    }

    private static void Reply(Socket client, string answer)
    {
        try { client.Send(Encoding.UTF8.GetBytes(answer + "\n")); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { } // the play gave up waiting
        finally { client.Dispose(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _engine.RemoveFrameSystem(this);
        _listener.Stop();
        foreach (var p in _waiting) p.Client.Dispose();
        _waiting.Clear();
        while (_incoming.TryDequeue(out var q)) q.Client.Dispose();
    }
}
