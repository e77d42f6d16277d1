using System.Globalization;

namespace Solvane.Server;

/// <summary>
/// Runs the local game server on its own: Solvane.Server [--port N] [--data-dir DIR] --key SECRET
/// (the key may also come from SOLVANE_SERVER_KEY). Stops on Ctrl+C.
/// </summary>
public static class ServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        int port = 0;
        string dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "SolvaneMerge", "server");
        string? key = Environment.GetEnvironmentVariable("SOLVANE_SERVER_KEY");
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port": port = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--data-dir": dataDir = Path.GetFullPath(Value()); break;
                    case "--key": key = Value(); break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"Solvane.Server: {e.Message}");
                Console.Error.WriteLine("usage: Solvane.Server [--port N] [--data-dir DIR] --key SECRET");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine("Solvane.Server: no signing key (--key or SOLVANE_SERVER_KEY); it must be the game's setting");
            return 2;
        }
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = dataDir, signingKey = key, port = port });
        Console.WriteLine($"game server listening on {server.url}, data in {dataDir}");
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        await done.Task;
        return 0;
    }
}
