using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Solvane.Server;

/// <summary>
/// Runs the local game server on its own (<see cref="ServerCommandLine"/> defines its options; --help lists them). It listens on
/// loopback unless --listen names another address; facing a network it belongs behind a TLS-terminating proxy, whose
/// address players reach (--public-url) and whose X-Forwarded-For names the client its limits count (--trusted-proxy).
/// --account-share sets how many new accounts one client address may make a minute (1,000 by default).
/// Calls are signed with the key each login hands out, so the server needs no shared secret. With a test store
/// key (from the file, or from SOLVANE_TEST_STORE_KEY) it also takes the test store's paid notices; a key is never
/// taken on the command line, where every user of the machine could read it. Stops on Ctrl+C or SIGTERM.
/// </summary>
public static class ServerProgram
{
    public const string kTestStoreKeyVariable = "SOLVANE_TEST_STORE_KEY";
    /// <summary>The setting that names the store when <c>--store</c> does not (it may carry a password: the environment is the owner's).</summary>
    public const string kStoreVariable = "SOLVANE_STORE";
    /// <summary>The start of the line written once the server listens, followed by its address (a tool that starts it reads it there).</summary>
    public const string kListeningLine = "game server listening on ";

    public static async Task<int> Main(string[] args)
    {
        var line = new ServerCommandLine();
        var parsed = line.root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"Solvane.Server: {error.Message}");
            Console.Error.WriteLine("Solvane.Server --help lists the options");
            return 2;
        }
        // --help and --version answer and stop.
        if (parsed.Action is not null) return await parsed.InvokeAsync().ConfigureAwait(false);
        var settings = line.Read(parsed);
        using var loggers = ServerLog.Console(settings.logFormat);
        var log = loggers.CreateLogger(typeof(ServerProgram));
        byte[]? testStoreKey;
        try
        {
            testStoreKey = ReadTestStoreKey(settings.keyFile, Environment.GetEnvironmentVariable(kTestStoreKeyVariable));
            GameServerOptionsValidation.Check(settings.server);
        }
        catch (OptionsValidationException e)
        {
            foreach (var failure in e.Failures) log.LogError("the server cannot start: {Failure}", failure);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogError("the server cannot start: {Reason}", e.Message);
            return 2;
        }
        if (settings.store != null && PostgresServerDatabase.Names(settings.store))
        {
            // On PostgreSQL a call waits for the database on its pool thread: enough of them from the start, so a burst
            // of players is not held up while the pool grows one thread at a time. (The embedded file's calls wait for
            // their writer without holding a thread.)
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), io);
        }
        GameServer server;
        try
        {
            server = await GameServer.StartAsync(settings.server with { testStoreKey = testStoreKey, loggers = loggers });
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            // A database it cannot use, or a port already taken: said in a line, not a stack.
            log.LogError("the server cannot start: {Reason}", e.Message);
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"{kListeningLine}{server.url}, data in {server.store.where}{(testStoreKey != null ? ", with the test store" : "")}");
            var done = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
            // A service manager's stop (SIGTERM) ends it the same orderly way.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                done.TrySetResult();
            });
            await done.Task;
        }
        return 0;
    }

    /// <summary>"ADDRESS:PORT" ("[v6]:PORT" for IPv6): the address the server listens on, and its port (0: a free one).</summary>
    public static System.Net.IPEndPoint ParseListen(string text)
    {
        if (!System.Text.RegularExpressions.Regex.IsMatch(text, @"^(\[[0-9A-Fa-f:.]+\]|[0-9.]+):[0-9]{1,5}$") || !System.Net.IPEndPoint.TryParse(text, out var endPoint))
            throw new ArgumentException($"--listen takes ADDRESS:PORT (for example 10.0.0.5:8080 or [::1]:8080), not '{text}'");
        return endPoint;
    }

    /// <summary>
    /// A store named on the command line, which other users of the machine can read: a PostgreSQL address there carries
    /// no password (it comes from PGPASSWORD, the user's .pgpass, or the whole address in SOLVANE_STORE).
    /// </summary>
    public static string CheckStoreArgument(string store)
    {
        if (PostgresServerDatabase.Names(store) && PostgresServerDatabase.ParseAddress(store).Password is { Length: > 0 })
            throw new ArgumentException($"a password is not taken on the command line (other users can read it there): use PGPASSWORD, ~/.pgpass or {kStoreVariable}");
        return store;
    }

    /// <summary>
    /// The test store's key: the first line of <paramref name="file"/> (which other users must not be able to read),
    /// else <paramref name="variable"/>; null when neither is given. At least 16 characters.
    /// </summary>
    public static byte[]? ReadTestStoreKey(string? file, string? variable)
    {
        string? key = null;
        if (file != null)
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                throw new ArgumentException($"the key file {file} can be read or changed by other users; make it the owner's only (chmod 600)");
            key = File.ReadLines(file).FirstOrDefault()?.Trim();
        }
        else if (!string.IsNullOrEmpty(variable)) key = variable.Trim();
        if (key == null) return null;
        if (key.Length < 16) throw new ArgumentException("the test store key is too short (at least 16 characters)");
        return System.Text.Encoding.UTF8.GetBytes(key);
    }
}
