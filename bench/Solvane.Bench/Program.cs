public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--alloc", var scene]) return Solvane.Bench.AllocProbe.Run(scene);
        if (args is ["--cold-start", .. var starts]) return Solvane.Bench.GameProcessReports.ColdStart(starts);
        if (args is ["--game-memory", .. var memory]) return Solvane.Bench.GameProcessReports.GameMemory(memory);
        if (args is ["--rest", ..] && args.Length <= 2) return Solvane.Bench.RestMemoryProbe.Run(args.Length == 2 ? int.Parse(args[1]) : 100_000);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
