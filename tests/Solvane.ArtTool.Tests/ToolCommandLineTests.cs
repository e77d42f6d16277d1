using System.Diagnostics;

namespace Solvane.ArtTool.Tests;

/// <summary>
/// The content tools' and the bench's command lines, run as a maintainer runs them: help comes from the option
/// definitions, and a mistyped option or a missing value is refused with exit code 2 before anything is written or run.
/// </summary>
public sealed class ToolCommandLineTests
{
    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }

    /// <summary>Runs a tool of tools/ from its build (the solution builds every tool) and returns its exit code and output.</summary>
    static (int exit, string output, string errors) Run(string tool, params string[] args) => RunIn("tools", tool, args);

    /// <summary>Runs the program <paramref name="name"/> of the folder <paramref name="folder"/> from its build.</summary>
    static (int exit, string output, string errors) RunIn(string folder, string name, params string[] args)
    {
        // This test project is built in the same configuration as the tools beside it.
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        string dll = Path.Combine(Root(), folder, name, "bin", configuration, "net10.0", name + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is not built: build the solution first");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root() };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), $"{name} did not end");
        return (process.ExitCode, output.Result, errors.Result);
    }

    public static TheoryData<string> Tools => new() { "Solvane.ArtTool", "Solvane.AudioSynth", "Solvane.Campaign", "Solvane.FindContent", "Solvane.UnblockLevels" };

    [Theory]
    [MemberData(nameof(Tools))]
    public void Help_lists_the_check_and_a_mistyped_option_is_refused(string tool)
    {
        var help = Run(tool, "--help");
        Assert.Equal(0, help.exit);
        Assert.Contains("--check", help.output);

        var wrong = Run(tool, "--chek");
        Assert.Equal(2, wrong.exit);
        Assert.Contains("--chek", wrong.errors);
        Assert.Contains("usage: " + tool, wrong.errors);
    }

    [Theory]
    [InlineData("Solvane.ArtTool", "--out")]
    [InlineData("Solvane.FindContent", "--preview")]
    public void An_option_missing_its_folder_is_refused(string tool, string option)
    {
        var run = Run(tool, option);
        Assert.Equal(2, run.exit);
        Assert.Contains(option, run.errors);
    }

    [Fact]
    public void The_bench_s_help_lists_its_own_modes_and_benchmarkdotnet_s_after_them()
    {
        var help = RunIn("bench", "Solvane.Bench", "--help");
        Assert.Equal(0, help.exit);
        foreach (var mode in (string[])["--cold-start", "--game-memory", "--rest", "--alloc", "--heartbeat-parts", "--nothing", "--game"])
            Assert.Contains(mode, help.output);
        Assert.Contains("--filter", help.output);
        Assert.Equal(0, RunIn("bench", "Solvane.Bench", "--nothing").exit);
    }

    /// <summary>The bench's own modes refuse what they cannot run, naming it, before they start anything.</summary>
    [Theory]
    [InlineData("--cold-start abc", "--cold-start takes a number of runs above 0, not 'abc'")]
    [InlineData("--rest 0", "--rest takes a number of frames above 0, not '0'")]
    [InlineData("--game-memory --gmae app.dll", "--game-memory takes a number of frames above 0, not '--gmae'")]
    [InlineData("--alloc floor", "'floor'")]
    [InlineData("--rest 10 --nothing", "one mode a run, not --rest and --nothing")]
    [InlineData("--rest 10 --game app.dll", "--game goes with --cold-start or --game-memory")]
    [InlineData("--alloc board -- --headless", "the words '--headless' go to a game, which only --cold-start and --game-memory start")]
    public void The_bench_s_own_modes_refuse_a_command_line_they_cannot_run(string args, string error)
    {
        var run = RunIn("bench", "Solvane.Bench", args.Split(' '));
        Assert.Equal(2, run.exit);
        Assert.Contains(error, run.errors);
        Assert.Contains("usage: Solvane.Bench", run.errors);
    }
}
