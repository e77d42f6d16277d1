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
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
