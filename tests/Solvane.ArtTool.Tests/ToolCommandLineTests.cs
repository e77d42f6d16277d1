using System.Diagnostics;

namespace Solvane.ArtTool.Tests;

/// <summary>
/// The content tools' command lines, run as a maintainer runs them: help comes from the option definitions, and a
/// mistyped option or a missing value is refused with exit code 2 before anything is written.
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
    static (int exit, string output, string errors) Run(string tool, params string[] args)
    {
        // This test project is built in the same configuration as the tools beside it.
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        string dll = Path.Combine(Root(), "tools", tool, "bin", configuration, "net10.0", tool + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is not built: build the solution first");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root() };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), $"{tool} did not end");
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
}
