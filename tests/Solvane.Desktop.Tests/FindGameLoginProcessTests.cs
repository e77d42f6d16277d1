using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The real game process logs in to the find game against the local server, is killed once its player has
/// reached the server, loses the device's save file, and finds the same find-game player on the next start.
/// </summary>
public sealed class FindGameLoginProcessTests : IDisposable
{
    readonly string mRoot = Directory.CreateTempSubdirectory("findgame-login").FullName;
    string Data => Path.Combine(mRoot, "data");

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    ProcessStartInfo Game()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solvane.Desktop.dll"));
        foreach (var a in (string[])["--headless", "--data-dir", Data, "--open", "findgame-login", "--frames", "1000000"]) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the game until it has printed every line wanted, kills it, and answers its player line.</summary>
    static async Task<string> RunUntil(ProcessStartInfo start, params string[] wanted)
    {
        using var game = Process.Start(start)!;
        game.BeginErrorReadLine();
        string? player = null;
        var seen = new HashSet<string>();
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                line = line.Trim();
                if (line.StartsWith("findgame player:", StringComparison.Ordinal)) player = line;
                foreach (var w in wanted)
                    if (line.StartsWith(w, StringComparison.Ordinal)) seen.Add(w);
                if (seen.Count == wanted.Length) return;
            }
        });
        try { await reading.WaitAsync(TimeSpan.FromSeconds(120)); }
        finally
        {
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        Assert.Equal(wanted.Order(), seen.Order());
        return player!;
    }

    [Fact]
    public async Task A_find_game_player_lost_from_the_device_comes_back_from_the_local_server()
    {
        string first = await RunUntil(Game(), "findgame player:", "findgame uploaded");
        Assert.DoesNotContain("none", first);
        var saves = Directory.GetFiles(Path.Combine(Data, "findgame"), "*.dat");
        Assert.Single(saves);
        File.Delete(saves[0]);

        // The backend's copy is the player's again, saved on the device and sent back once more.
        string again = await RunUntil(Game(), "findgame player:", "findgame uploaded");
        Assert.Equal(first, again);
        Assert.Single(Directory.GetFiles(Path.Combine(Data, "findgame"), "*.dat"));
    }
}
