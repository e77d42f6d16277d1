/*
 * Launches the desktop program as a child process in each demo mode, headless for 30 frames with a
 * temporary data folder, and passes only when it exits with code 0 and reports the frames it ran.
 */
using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>The demos are windows without a game: they start with the window layer's defaults registered for them.</summary>
public sealed class DemoStartTests
{
    [Theory]
    [InlineData("--ui-demo")]
    [InlineData("--scene-demo")]
    public async Task A_demo_runs_its_frames_and_ends_well(string demo)
    {
        string data = Directory.CreateTempSubdirectory("solvane-demo-").FullName;
        try
        {
            using var p = Process.Start(GameProcess.StartInfo(["--headless", demo, "--frames", "30", "--data-dir", data]))!;
            // Reading starts before standard output is awaited, so both pipes drain together; a
            // child blocked on a full, unread pipe would never exit.
            var err = p.StandardError.ReadToEndAsync();
            string output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(2)).Token);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}");
            Assert.Contains("ran 30 headless frames", output);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
