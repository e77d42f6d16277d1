using System.Globalization;

namespace Solvane.Server;

/// <summary>
/// Runs the local game server on its own: Solvane.Server [--port N | --listen ADDRESS:PORT [--public-url URL] [--gate-port N]
/// [--trusted-proxy ADDRESS[,ADDRESS...]]] [--account-share N] [--data-dir DIR] [--store ADDRESS] [--test-store-key-file FILE]. It listens on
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
    const string kUsage = "usage: Solvane.Server [--port N | --listen ADDRESS:PORT [--public-url http(s)://HOST[:PORT]] [--gate-port N] [--trusted-proxy ADDRESS[,ADDRESS...]]] [--account-share N] [--data-dir DIR] [--store sqlite|postgres://user@host:port/database] [--test-store-key-file FILE]";

    public static async Task<int> Main(string[] args)
    {
        int port = 0;
        string dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "SolvaneMerge", "server");
        string? keyFile = null;
        string? store = null;
        System.Net.IPEndPoint? listen = null;
        string? publicUrl = null;
        int gatePort = 0;
        int accountShare = CallLimits.kNewAccountsPerAddressPerMinute;
        IReadOnlyList<System.Net.IPNetwork>? trustedProxies = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port": port = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--listen": listen = ParseListen(Value()); break;
                    case "--public-url": publicUrl = Value(); break;
                    case "--trusted-proxy": trustedProxies = [.. trustedProxies ?? [], .. ClientAddress.ParseProxies(Value())]; break;
                    case "--account-share":
                        accountShare = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                        if (accountShare == 0) throw new ArgumentException("--account-share takes a number of accounts above 0");
                        break;
                    case "--gate-port": gatePort = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--data-dir": dataDir = Path.GetFullPath(Value()); break;
                    case "--test-store-key-file": keyFile = Value(); break;
                    case "--store": store = CheckStoreArgument(Value()); break;
                    case "--key": throw new ArgumentException($"a key is not taken on the command line (other users can read it there): use --test-store-key-file or {kTestStoreKeyVariable}");
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"Solvane.Server: {e.Message}");
                Console.Error.WriteLine(kUsage);
                return 2;
            }
        }
        store ??= Environment.GetEnvironmentVariable(kStoreVariable);
        byte[]? testStoreKey;
        try { testStoreKey = ReadTestStoreKey(keyFile, Environment.GetEnvironmentVariable(kTestStoreKeyVariable)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Solvane.Server: {e.Message}");
            return 2;
        }
        if (store != null && PostgresServerDatabase.Names(store))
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
            server = await GameServer.StartAsync(new GameServerOptions
            {
                dataDir = dataDir, port = port, listen = listen, publicUrl = publicUrl, gatePort = gatePort, trustedProxies = trustedProxies, accountShare = accountShare, testStoreKey = testStoreKey, storeAddress = store,
            });
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            // A database it cannot use, or a port already taken: said in a line, not a stack.
            Console.Error.WriteLine($"Solvane.Server: {e.Message}");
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
