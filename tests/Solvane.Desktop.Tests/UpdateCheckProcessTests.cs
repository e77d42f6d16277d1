using System.Diagnostics;
using System.Net.Sockets;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The real game in a window (a virtual X server of the test's own) runs its update check against the local
/// server: a changed table file the server offers is downloaded and the game's tables read it; a server in
/// maintenance keeps the player on the loading window under the maintenance box. What the window shows is asked
/// through the game's play port.
/// </summary>
public sealed class UpdateCheckProcessTests : IDisposable
{
    const string kXvfb = "/usr/bin/Xvfb";
    static readonly TimeSpan kPatience = TimeSpan.FromSeconds(90);

    readonly string mRoot = Directory.CreateTempSubdirectory("update-check").FullName;
    string Data => Path.Combine(mRoot, "data");
    Process? mXvfb, mGame;

    public void Dispose()
    {
        foreach (var p in new[] { mGame, mXvfb })
        {
            if (p == null) continue;
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    /// <summary>A virtual X server's display number; none where the machine has no X server to start.</summary>
    string? StartDisplay()
    {
        if (!File.Exists(kXvfb)) return null;
        var psi = new ProcessStartInfo(kXvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        mXvfb = Process.Start(psi)!;
        mXvfb.BeginErrorReadLine();
        var number = mXvfb.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        return ":" + number!.Trim();
    }

    /// <summary>Starts the game in a window on <paramref name="display"/> and answers its play port.</summary>
    int StartGame(string display, params string[] args)
    {
        var psi = GameProcess.StartInfo([.. args, "--play-port", "0", "--data-dir", Data]);
        psi.Environment["DISPLAY"] = display;
        mGame = Process.Start(psi)!;
        mGame.BeginErrorReadLine();
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = mGame.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("play port ", StringComparison.Ordinal)) return int.Parse(line["play port ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            return -1;
        });
        Assert.True(reading.Wait(kPatience), "the game named no play port");
        Assert.True(reading.Result > 0, "the game ended before it named its play port");
        // The rest of its output is drained so the game never blocks on a full pipe.
        _ = Task.Run(() => { while (mGame.StandardOutput.ReadLine() != null) { } });
        return reading.Result;
    }

    /// <summary>One question to the play port; a wait is answered once it holds.</summary>
    static string Ask(int port, string question)
    {
        using var client = new TcpClient();
        client.Connect(System.Net.IPAddress.Loopback, port);
        client.ReceiveTimeout = (int)kPatience.TotalMilliseconds;
        using var stream = client.GetStream();
        using var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
        using var reader = new StreamReader(stream);
        writer.WriteLine(question);
        string? answer;
        // The game closes the connection after its answer (one line, or a tree's lines).
        try { answer = reader.ReadToEnd().TrimEnd(); }
        catch (IOException) { answer = null; }
        if (answer == "") answer = null;
        Assert.False(answer == null, $"'{question}' did not come true within {kPatience.TotalSeconds} s");
        Assert.False(answer!.StartsWith("error", StringComparison.Ordinal) || answer == "timeout", $"'{question}': {answer}");
        return answer;
    }

    [Fact]
    public void A_table_the_local_server_changed_is_downloaded_at_the_start_and_the_game_reads_it()
    {
        if (StartDisplay() is not { } display) return; // no X server on this machine: nothing to show a window on
        // The level table with level 2 asking for 12 experience, not 10, as the server's folder of changed tables holds it.
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, TableFile.Directory, "MergeLevelConfigConf.bytes"));
        var levels = Config.MergeLevelConfigConf.Parser.ParseFrom(ConfigMan.GetConfigBytes(shipped));
        var second = levels.MergeLevelConfigSlice.Single(l => l.Level == 2);
        Assert.Equal(10, second.Exp);
        second.Exp = 12;
        var updates = Path.Combine(Data, DesktopNet.kServerFolder, DesktopUpdater.kUpdatesFolder);
        Directory.CreateDirectory(updates);
        File.WriteAllBytes(Path.Combine(updates, "MergeLevelConfigConf.bytes"), levels.ToByteArray());

        int port = StartGame(display, "--skip-tutorial");
        // The new player's bar on the top bar counts towards the changed level.
        Ask(port, "wait text 0/12");
        var downloaded = Directory.GetFiles(Data, "MergeLevelConfigConf.bytes", SearchOption.AllDirectories).Where(f => !f.StartsWith(updates, StringComparison.Ordinal)).ToList();
        Assert.Equal(levels.ToByteArray(), File.ReadAllBytes(Assert.Single(downloaded)));
    }

    [Fact]
    public void A_server_in_maintenance_keeps_the_player_on_the_update_check_under_the_maintenance_box()
    {
        if (StartDisplay() is not { } display) return; // no X server on this machine: nothing to show a window on
        int port = StartGame(display, "--server-maintenance");
        Ask(port, "wait window UIMessageBoxTop");
        // The box's text wraps over lines, so it is read from the box's tree, not waited for as one drawn line.
        Assert.Contains("\"The game server is under maintenance. Please try again later.\"", Ask(port, "tree UIMessageBoxTop"));
        Ask(port, "wait text Checking for updates...");
        // The player stays there: the merge game never starts.
        Ask(port, "wait frames 60");
        Assert.DoesNotContain("UIGameMenu", Ask(port, "windows"));
        Ask(port, "wait text Checking for updates...");
    }
}
