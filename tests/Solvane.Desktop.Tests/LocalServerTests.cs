using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The game as a player starts it, with its own local game server: it logs in at start, uploads the
/// player on its cycle, and the server's copy survives the whole game being killed mid-session and
/// brings the player back once the device's copy is gone.
/// </summary>
public sealed class LocalServerTests : IDisposable
{
    readonly string mData = Directory.CreateTempSubdirectory("local-server").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    Process Start(string frames)
    {
        return Process.Start(GameProcess.StartInfo(["--headless", "--frames", frames, "--data-dir", mData, "--log-level", "information"]))!;
    }

    static readonly Regex sFromServer = new(@"OnReceiveServerArchive ----> uid (\d+), lastSync (\d+), newUser (True|False)");

    [Fact]
    public void A_player_killed_mid_session_comes_back_from_the_local_server_after_the_device_copy_is_lost()
    {
        string uid;
        using (var first = Start("100000000"))
        {
            first.BeginErrorReadLine();
            try
            {
                // The first start has no saved game: it logs in, the server makes the player, and the cycle uploads it.
                Match? made = null;
                int uploads = 0;
                string? line;
                while (uploads < 2 && (line = first.StandardOutput.ReadLine()) != null)
                {
                    if (sFromServer.Match(line) is { Success: true } m) made = m;
                    if (line.Contains("/msg.StoreReq", StringComparison.Ordinal)) uploads++;
                }
                Assert.NotNull(made);
                Assert.Equal("True", made.Groups[3].Value);
                Assert.Equal(2, uploads);
                uid = made.Groups[1].Value;
            }
            finally
            {
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }

        // Game and server died without a word; then the player's saved game is lost from the device (the account file stays).
        foreach (var f in Directory.EnumerateFiles(mData, "preferences.db*")) File.Delete(f);
        using var again = Start("600");
        string output = again.StandardOutput.ReadToEnd();
        again.WaitForExit();
        Assert.Equal(0, again.ExitCode);
        var back = sFromServer.Match(output);
        Assert.True(back.Success, output);
        Assert.Equal(uid, back.Groups[1].Value);
        Assert.Equal("False", back.Groups[3].Value);
        Assert.True(long.Parse(back.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);
    }
}
