using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Solvane.Desktop.Tests;

/// <summary>`--startup-report` as a maintainer reads it: a row per phase, each named by what its time went on.</summary>
public sealed class StartupReportTests : IDisposable
{
    readonly string mData = Directory.CreateTempSubdirectory("startup-report").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task Every_row_of_a_real_start_is_named_in_words_and_the_rows_add_up_to_the_total()
    {
        // With the local server, so the login's rows are in the report too.
        using var p = Process.Start(GameProcess.StartInfo(["--headless", "--frames", "200", "--startup-report", "--data-dir", mData]))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, output + await err);

        var rows = Regex.Matches(output, @"^  (.+?)\s+(\d+) ms\s+\d+ frames", RegexOptions.Multiline);
        var names = rows.Select(m => m.Groups[1].Value).ToList();
        Assert.All(names, name => Assert.Matches("^[a-z][a-z ,-]*$", name));
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var expected in new[] { "runtime start", "asset bundles", "texts", "update check", "login and player data", "first scene" })
            Assert.Contains(expected, names);

        var total = Regex.Match(output, @"total to the first frame that takes input: (\d+) ms");
        Assert.True(total.Success, output);
        static int Ms(Group g) => int.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture);
        int sum = rows.Sum(m => Ms(m.Groups[2])), whole = Ms(total.Groups[1]);
        Assert.InRange(sum, whole - rows.Count, whole + rows.Count); // each row rounded to its millisecond
    }

    [Theory]
    [InlineData("....", "asset bundles")]
    [InlineData("........", "texts")]
    [InlineData("#LoadStateGameLogin", "login and player data")]
    [InlineData("#LoadStateRoleList", "load state role list")] // a phase the report has no name for shows its own words
    public void A_phase_key_becomes_words(string phase, string row) => Assert.Equal(row, StartupReport.RowName(phase));
}
