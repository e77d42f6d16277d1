using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>How the tests start the real game: its own process, its output read by the test, its signals at their default.</summary>
public static class GameProcess
{
    /// <summary>
    /// The game of <paramref name="appDir"/> (the tests' own build by default) with <paramref name="args"/>. The game is
    /// started with SIGINT, SIGTERM and SIGHUP at their default action: a test run started in the background by a shell
    /// without job control inherits SIGINT ignored, an ignored signal stays ignored in the child, and a game that ignores
    /// the signal it is sent never quits.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? appDir = null)
    {
        const string env = "/usr/bin/env";
        bool wrap = File.Exists(env);
        var psi = new ProcessStartInfo(wrap ? env : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrap)
        {
            psi.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(appDir ?? AppContext.BaseDirectory, "Solvane.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
