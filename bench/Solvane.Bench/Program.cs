public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--alloc", var scene]) return Solvane.Bench.AllocProbe.Run(scene);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
