using Solvane.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // This program's own modes take the whole command line; anything else goes to BenchmarkDotNet, whose help
        // follows this program's own on --help.
        if (args is [("--help" or "-h" or "-?"), ..]) BenchCommandLine.Parse(["--help"]).Invoke();
        else if (args is [{ } first, ..] && BenchCommandLine.IsMode(first))
        {
            var parsed = BenchCommandLine.Parse(args);
            return Solvane.Tools.ToolCommandLine.Answered(parsed, BenchCommandLine.kUsage) ?? BenchCommandLine.Run(parsed);
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
