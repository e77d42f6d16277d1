using System.Diagnostics;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>`./run.sh` as a newcomer starts it, on a machine where the game cannot show a window.</summary>
public sealed class RunScriptTests : IDisposable
{
    readonly string mRoot = Directory.CreateTempSubdirectory("run-script").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no SolvaneMerge.sln above " + AppContext.BaseDirectory);
    }

    static (int code, string stderr) Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void Without_a_display_or_xvfb_run_it_stops_before_building_with_the_games_own_exit_code()
    {
        var game = Run(GameProcess.StartInfo(["--offline", "--frames", "1", "--data-dir", Path.Combine(mRoot, "data")]));

        // A PATH with neither xvfb-run nor the build tool: a script that built before looking for a display would
        // end on the missing `dotnet` (127) instead of saying what is wrong.
        var script = new ProcessStartInfo("/bin/bash");
        script.ArgumentList.Add(Path.Combine(RepoRoot(), "run.sh"));
        script.ArgumentList.Add("--offline");
        script.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(mRoot, "empty-path")).FullName;
        var run = Run(script);

        Assert.Equal(ExitCodes.NoWindow, game.code);
        Assert.Equal(game.code, run.code);
        Assert.Contains("No display found", run.stderr);
        Assert.DoesNotContain("Building", run.stderr);
    }
}
