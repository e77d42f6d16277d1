using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The real game process killed between the store taking the money and the game receiving the
/// delivery: the next start recovers the order from the local server and grants it once, and later
/// starts grant nothing more.
/// </summary>
public sealed class PurchaseRecoveryTests : IDisposable
{
    readonly string mRoot = Directory.CreateTempSubdirectory("purchase-recovery").FullName;
    string Data => Path.Combine(mRoot, "data");

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    ProcessStartInfo Game(params string[] args) => GameProcess.StartInfo(["--headless", "--data-dir", Data, .. args]);

    /// <summary>Runs to the end and answers the wallet line it printed.</summary>
    string RunToEnd(params string[] args)
    {
        using var p = Process.Start(Game(args))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        return output.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("wallet:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_game_killed_after_paying_gets_its_order_on_the_next_start_exactly_once()
    {
        string before = RunToEnd("--test-store", "pay", "--frames", "300");
        Assert.Equal("wallet: gems 20, coins 50", before);

        // The store takes the money and tells the server, then hangs: the game is killed right there.
        using (var buying = Process.Start(Game("--test-store", "stall", "--buy", "com.solvane.gems.small", "--frames", "1000000"))!)
        {
            buying.BeginErrorReadLine();
            var paid = Task.Run(() =>
            {
                string? line;
                while ((line = buying.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("test store:", StringComparison.Ordinal)) return line;
                return null;
            });
            string? seen = null;
            try { seen = await paid.WaitAsync(TimeSpan.FromSeconds(120)); }
            catch (TimeoutException) { }
            buying.Kill(entireProcessTree: true);
            await buying.WaitForExitAsync();
            Assert.Equal("test store: paid com.solvane.gems.small", seen);
        }

        // First purchase of the pack: the first-pay double, 2 × 60 gems.
        Assert.Equal("wallet: gems 140, coins 50", RunToEnd("--test-store", "pay", "--frames", "6000"));
        Assert.Equal("wallet: gems 140, coins 50", RunToEnd("--test-store", "pay", "--frames", "6000"));
    }
}
