using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The shipped campaign played through by the real game, headless: a new player, the merge bot on the board, every
/// task handed in as it is ready, the hours of waiting for energy passing on the game clock. The run ends with its
/// one line and exit 0 only when every task was handed in.
/// </summary>
public sealed partial class CampaignPlayProcessTests : IDisposable
{
    static readonly TimeSpan kPatience = TimeSpan.FromMinutes(4);
    readonly string mRoot = Directory.CreateTempSubdirectory("campaign-play").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^campaign: (\d+) of (\d+) tasks, level (\d+), (\d+\.\d) game hours$")]
    private static partial Regex SummaryLine();

    static (int code, string[] output, string error) Play(params string[] args)
    {
        using var game = Process.Start(GameProcess.StartInfo(["--headless", "--play-campaign", .. args]))!;
        var error = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(kPatience), "the campaign play did not end in time");
        game.WaitForExit();
        return (game.ExitCode, output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), error.Result);
    }

    static (int done, int total, int level, double hours) Summary(string[] output)
    {
        Assert.NotEmpty(output);
        var m = SummaryLine().Match(output[^1]);
        Assert.True(m.Success, $"the last line is not the campaign's: '{output[^1]}'");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_new_player_hands_in_every_task_of_the_campaign_over_game_hours_and_passes_level_25()
    {
        var (code, output, error) = Play();
        var (done, total, level, hours) = Summary(output);
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.True(total >= 120, $"{total} tasks");
        Assert.Equal(total, done);
        Assert.True(level >= 25, $"level {level}");
        Assert.True(hours >= 4, $"{hours} game hours");
        // The live events and features that open by level were each met on the way (the play fails naming any it missed).
        var met = error.Split('\n').Single(l => l.StartsWith("met: ", StringComparison.Ordinal));
        foreach (var kind in new[] { "CardAlbumEvent", "PvpEvent", "BpEvent", "HiddenEvent", "PackSale", "FeatureCardAlbum", "FeatureNoticeSystem" })
            Assert.Contains(kind + " (level ", met);
        Assert.DoesNotContain("fail:", error);
    }

    [GeneratedRegex(@"^campaign: the game clock ran from (\S+) to (\S+)$", RegexOptions.Multiline)]
    private static partial Regex ClockLine();

    [Fact]
    public void A_play_stopped_after_the_third_area_keeps_its_player_in_the_folder_and_a_folder_with_a_player_is_refused()
    {
        var data = Path.Combine(mRoot, "data");
        var before = DateTimeOffset.UtcNow;
        var (code, output, error) = Play("--campaign-areas", "3", "--data-dir", data);
        var after = DateTimeOffset.UtcNow;
        Assert.True(code == 0, $"exit {code}: {error}");
        var (done, total, _, hours) = Summary(output);
        Assert.True(done >= 30 && done < total, $"{done} of {total} tasks after the third area");
        Assert.NotEmpty(Directory.EnumerateFileSystemEntries(data));

        // The kept player's save ends at the real time it was made, its clock started the play's hours before: opened
        // now, it meets the events and resets of today, not of a day the play ran ahead to.
        var clock = ClockLine().Match(error);
        Assert.True(clock.Success, $"no clock line: {error}");
        var (from, to) = (DateTimeOffset.Parse(clock.Groups[1].Value, CultureInfo.InvariantCulture), DateTimeOffset.Parse(clock.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.InRange(to, before, after);
        Assert.True(hours >= 4, $"{hours} game hours");
        Assert.Equal(hours, (to - from).TotalHours, 0.1);
        Assert.DoesNotContain("longer than its first", error);

        // The folder now holds that player: a second play would not start a new one, and says so.
        var again = Play("--data-dir", data);
        Assert.Equal(2, again.code);
        Assert.Contains("already holds files", again.error);
    }
}
