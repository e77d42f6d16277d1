using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The real game with its log at debug: the analytics events of a short play (the loading steps, the first
/// tutorial step, a purchase through the test store) are written there, and no line carries a secret.
/// </summary>
public sealed partial class AnalyticsLogProcessTests : IDisposable
{
    readonly string mData = Directory.CreateTempSubdirectory("analytics-log").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { }
    }

    // A secret field of a protocol message or an event written with a value that is not the mask.
    [GeneratedRegex("\"(SessionKey|SignKey|Token|Password|sessionKey|signKey|token|password)\"\\s*:\\s*\"(?!\\*\\*\\*)[^\"]+\"")]
    private static partial Regex SecretField();

    [Fact]
    public async Task A_short_play_logs_its_events_at_debug_and_nothing_secret()
    {
        var lines = new List<string>();
        using var p = Process.Start(GameProcess.StartInfo(["--headless", "--data-dir", mData, "--log-level", "debug",
            "--test-store", "pay", "--buy", "com.solvane.gems.small", "--frames", "10000000"]))!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        // Read until the purchase and the first guide's end are both logged: the guide opens once the map has stood
        // quiet for a moment, which may come after the purchase.
        var delivered = Task.Run(() =>
        {
            string? line;
            bool paid = false, guided = false;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                paid |= line.Contains("not trace event payment_delivery:", StringComparison.Ordinal);
                guided |= line.Contains("not trace event tutorial:", StringComparison.Ordinal);
                if (paid && guided) return true;
            }
            return false;
        });
        bool seen = false;
        try { seen = await delivered.WaitAsync(TimeSpan.FromSeconds(120)); }
        catch (TimeoutException) { }
        p.Kill(entireProcessTree: true);
        await p.WaitForExitAsync();

        string[] all;
        lock (lines) all = [.. lines];
        Assert.True(seen, "no purchase event or no guide event was logged");
        string[] events = [.. all.Select(l => Regex.Match(l, "not trace event ([a-z_]+):")).Where(m => m.Success).Select(m => m.Groups[1].Value)];
        Assert.Contains("loading", events);
        Assert.Contains("tutorial", events);
        Assert.Contains("payment_delivery", events);
        Assert.Contains("firstdouble_buy", events);
        Assert.DoesNotContain(all, l => SecretField().IsMatch(l));
    }
}
