using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Solvane.ServerLoad;

/// <summary>
/// The standalone game server in a process of its own on a free loopback port (or the address given), with a test
/// store key handed over in its environment; its memory is read from the system while it runs.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>A process's processor time so far, and its database writer's time on a core and waiting for one.</summary>
    public readonly record struct ProcessorUse(TimeSpan total, TimeSpan writerRun, TimeSpan writerWait)
    {
        public static ProcessorUse operator -(ProcessorUse a, ProcessorUse b) =>
            new(a.total - b.total, a.writerRun - b.writerRun, a.writerWait - b.writerWait);
        public static ProcessorUse operator +(ProcessorUse a, ProcessorUse b) =>
            new(a.total + b.total, a.writerRun + b.writerRun, a.writerWait + b.writerWait);
    }

    readonly Process mProcess;

    public string url { get; }
    public int pid => mProcess.Id;
    /// <summary>The server's data folder (its embedded database, when it keeps one).</summary>
    public string dataDir { get; }

    ServerProcess(Process process, string url, string dataDir)
    {
        mProcess = process;
        this.url = url;
        this.dataDir = dataDir;
    }

    /// <summary>
    /// Starts the server on <paramref name="dataDir"/> and waits (at most 60 s) until it says where it listens;
    /// <paramref name="store"/> names a shared database (handed over in the environment, so a password in it stays off
    /// the command line). The server binds a free port itself and reports it: a port probed here first could be taken
    /// by another program before the server binds it, and a connection test would then reach that program instead.
    /// </summary>
    /// <param name="listen">The ADDRESS:PORT to listen on (--listen); null for a free loopback port.</param>
    /// <param name="launcher">A command the server runs under (for example ip netns exec NAME); none when null.</param>
    /// <param name="accountShare">The new accounts one address may make a minute (--account-share); the server's own when 0.</param>
    public static ServerProcess Start(string dataDir, byte[] testStoreKey, string? store = null, string? listen = null, IReadOnlyList<string>? launcher = null,
        int accountShare = 0)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Solvane.Server.dll");
        string[] command = [.. launcher ?? [], "dotnet", dll, .. listen != null ? new[] { "--listen", listen } : ["--port", "0"], "--data-dir", dataDir,
            .. accountShare > 0 ? new[] { "--account-share", accountShare.ToString(System.Globalization.CultureInfo.InvariantCulture) } : []];
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        info.Environment[Server.ServerProgram.kTestStoreKeyVariable] = System.Text.Encoding.UTF8.GetString(testStoreKey);
        if (store != null) info.Environment[Server.ServerProgram.kStoreVariable] = store;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = new Process { StartInfo = info, EnableRaisingEvents = true };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(Server.ServerProgram.kListeningLine, StringComparison.Ordinal) == true)
                listening.TrySetResult(e.Data[Server.ServerProgram.kListeningLine.Length..].Split(',', 2)[0].Trim());
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server process ended at start"));
        if (!p.Start()) throw new InvalidOperationException("the server process did not start");
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string url;
        try { url = listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult(); }
        catch (TimeoutException)
        {
            new ServerProcess(p, "", dataDir).Dispose();
            throw new TimeoutException("the server did not listen within 60 s");
        }
        catch
        {
            p.Dispose();
            throw;
        }
        return new ServerProcess(p, url, dataDir);
    }

    /// <summary>A loopback port free at this moment.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The server's resident memory in bytes (0 where the system does not tell).</summary>
    public long residentBytes => ResidentBytesOf(mProcess.Id);

    /// <summary>A process's resident memory in bytes (0 where the system does not tell).</summary>
    public static long ResidentBytesOf(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>The processor time the server's process has used so far, and its database writer's thread (see <see cref="ThreadTimes"/>).</summary>
    public ProcessorUse processorUse
    {
        get
        {
            mProcess.Refresh();
            var (run, wait) = ThreadTimes(mProcess.Id, Server.SqliteServerDatabase.kWriterName);
            return new ProcessorUse(mProcess.TotalProcessorTime, run, wait);
        }
    }

    /// <summary>
    /// How long the threads of <paramref name="pid"/> named <paramref name="name"/> have run on a core so far, and how long
    /// they waited for one while ready to run (the system's scheduler statistics); zero where the system does not tell.
    /// </summary>
    public static (TimeSpan run, TimeSpan wait) ThreadTimes(int pid, string name)
    {
        long run = 0, wait = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') != name) continue;
                var f = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                run += long.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture);
                wait += long.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return default; }
        return (TimeSpan.FromTicks(run / 100), TimeSpan.FromTicks(wait / 100));
    }

    /// <summary>Ends the server at once, as a crash or a power cut would (no orderly stop).</summary>
    public void Kill()
    {
        if (mProcess.HasExited) return;
        mProcess.Kill();
        mProcess.WaitForExit(10_000);
    }

    /// <summary>Stops the server the orderly way (SIGTERM), then waits for it.</summary>
    public void Stop()
    {
        if (mProcess.HasExited) return;
        using (var term = Process.Start("kill", ["-TERM", mProcess.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
        if (!mProcess.WaitForExit(10_000)) Kill();
    }

    public void Dispose()
    {
        Stop();
        mProcess.Dispose();
    }
}
