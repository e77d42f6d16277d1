public static class Program
{
    public static int Main(string[] args)
    {
        // The floor the cold start is held against: a .NET program that does nothing but start and end.
        if (args is ["--nothing"]) return 0;
        if (args is ["--alloc", var scene]) return Solvane.Bench.AllocProbe.Run(scene);
        if (args is ["--cold-start", .. var starts]) return Solvane.Bench.GameProcessReports.ColdStart(starts);
        if (args is ["--game-memory", .. var memory]) return Solvane.Bench.GameProcessReports.GameMemory(memory);
        if (args is ["--heartbeat-parts", .. var parts] && parts.Length <= 1) return Solvane.Bench.HeartbeatParts.Run(parts.Length == 1 ? int.Parse(parts[0]) : 5_000);
        if (args is ["--rest", ..] && args.Length <= 2) return Solvane.Bench.RestMemoryProbe.Run(args.Length == 2 ? int.Parse(args[1]) : 100_000);
        if (args is [("--help" or "-h" or "-?"), ..]) Console.WriteLine(kModes);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    const string kModes = """
        This program's own modes (each takes the whole command line; anything else goes to BenchmarkDotNet, below):
          --cold-start [runs] [--game PATH] [-- ARGS]  starts the game `runs` times (15) in fresh data folders; prints
                                                       each total, each phase's median and slowest, the runs under
                                                       0.8 s, and a program that does nothing started the same way
          --game-memory [frames] [--game PATH]         runs the headless game `frames` frames (100,000), samples its
                                                       resident memory, then the main board alone as its baseline
          --rest [frames]                              steps the main board alone `frames` frames (100,000) and prints
                                                       resident memory and the managed heap
          --alloc board|walkers|cars|headless|net      what a frame (or one signed heartbeat, `net`) allocates and
                                                       which types (on the stepping thread; `headless` and `net` over
                                                       every thread)
          --heartbeat-parts [rounds]                   times a signed heartbeat's parts apart, `rounds` rounds (5,000)
          --nothing                                    starts and ends: the floor a cold start is held against
        The game defaults to app/Desktop/bin/Release/net10.0/Solvane.Desktop.dll; the player's build is under
        app/Desktop/bin/Release/player/.

        """;
}
