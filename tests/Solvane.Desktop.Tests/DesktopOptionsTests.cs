/*
 * Covers how DesktopOptions.Parse turns a command line into option values, and how the log level
 * is settled between that command line and the settings file. Parse either returns an options
 * object or throws ArgumentException with a message the user can act on, so the tests check both
 * values and message fragments. The log level tests pass the parsed options and an AppSettings to
 * GameLauncher.LevelOf, which picks the level in force.
 */
using Microsoft.Extensions.Logging;
using Solvane.Desktop;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Flags_are_read_and_paths_made_absolute()
    {
        // The paths are given relative and compared with Path.GetFullPath, so the expected values
        // follow whatever working directory the test runs in.
        var o = DesktopOptions.Parse(["--frames", "120", "--screenshot", "shot.png", "--data-dir", "data", "--ui-demo"]);
        Assert.True(o.UiDemo);
        Assert.Equal(120, o.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.False(o.Headless);
        Assert.Null(o.PlayPort); // the shipped game answers no play unless asked to
        // Port 0 is a real value here and must stay distinct from null, which means that the
        // option was not given.
        Assert.Equal(0, DesktopOptions.Parse(["--play-port", "0"]).PlayPort);
        // A play's set-up: each step once, in the order given; none unless asked for.
        Assert.Empty(o.PlaySetup);
        // The list is split at commas, the space before decos is trimmed and the second social is
        // dropped, which leaves two steps in the order of first mention.
        Assert.Equal(["social", "decos"], DesktopOptions.Parse(["--play-setup", "social, decos,social"]).PlaySetup);
    }

    [Fact]
    public void Defaults_run_until_closed_with_the_user_data_folder()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        // Only the folder's name is compared, because the path leading to it depends on the user
        // and the platform.
        Assert.EndsWith("SolvaneMerge", o.DataDir);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment its error must contain. The rows cover missing
    /// values, values of the wrong form, numbers just outside a range (65536 and -1 for a port, 0
    /// where counting starts at 1), options that exclude each other and options that need another
    /// one. An option in a value's place counts as a missing value: --data-dir followed by
    /// --headless is refused instead of naming a folder "--headless".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "Required argument missing for option: '--frames'")]
    [InlineData(new[] { "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value, not the option '--headless'")]
    [InlineData(new[] { "--buy", "--offline" }, "--buy needs a value")]
    [InlineData(new[] { "--fullscreen" }, "Unrecognized command or argument '--fullscreen'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined")]
    [InlineData(new[] { "--log-level" }, "Required argument missing for option: '--log-level'")]
    [InlineData(new[] { "--open", "nowhere" }, "--open takes: shop, popup")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level takes one of trace, debug, info, warning, error, none, not 'loud'")]
    [InlineData(new[] { "--play-port", "65536" }, "--play-port takes a port number (0 to 65535), not '65536'")]
    [InlineData(new[] { "--play-port", "-1" }, "--play-port takes a port number")]
    [InlineData(new[] { "--headless", "--play-port", "0" }, "--play-port needs a window")]
    [InlineData(new[] { "--follow-page", "twitter=https://example.test/a" }, "KIND one of facebook, instagram, youtube")]
    [InlineData(new[] { "--follow-page", "https://example.test/a" }, "KIND one of")]
    [InlineData(new[] { "--follow-page", "youtube=file:///etc/passwd" }, "an http or https address, not 'file:///etc/passwd'")]
    [InlineData(new[] { "--follow-page", "youtube=" }, "an http or https address")]
    [InlineData(new[] { "--play-campaign" }, "--play-campaign runs without a window; add --headless")]
    [InlineData(new[] { "--headless", "--play-campaign", "--server", "http://127.0.0.1:1" }, "cannot be combined with --open, --skip-tutorial, --dev, --buy, --server")]
    [InlineData(new[] { "--headless", "--play-campaign", "--open", "shop" }, "cannot be combined")]
    [InlineData(new[] { "--headless", "--campaign-areas", "3" }, "--campaign-areas goes with --play-campaign")]
    [InlineData(new[] { "--headless", "--campaign-until-levelup" }, "--campaign-until-levelup goes with --play-campaign")]
    [InlineData(new[] { "--headless", "--play-campaign", "--campaign-areas", "0" }, "--campaign-areas takes a number of areas (1 or more), not '0'")]
    [InlineData(new[] { "--fail-at-frame", "0" }, "--fail-at-frame takes a frame number (1 or more), not '0'")]
    [InlineData(new[] { "--play-setup", "decos,gems" }, "--play-setup takes decos, notice, social (comma-separated), not 'gems'")]
    [InlineData(new[] { "--play-setup", "," }, "--play-setup needs at least one of")]
    [InlineData(new[] { "--headless", "--play-campaign", "--play-setup", "decos" }, "cannot be combined")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        // Parse must throw ArgumentException itself or the test fails, since Assert.Throws does
        // not accept derived types.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_and_lists_every_option_from_its_definition(string flag)
    {
        // Help is reported as a flag on the result and not as an error, so the caller decides when
        // to print the text from Help.
        Assert.True(DesktopOptions.Parse([flag]).ShowHelp);
        Assert.False(DesktopOptions.Parse([]).ShowHelp);
        string help = DesktopOptions.Help();
        foreach (var option in new[] { "--frames <N>", "--data-dir <DIR>", "--open <WINDOW>", "--follow-page <KIND=URL>", "--play-campaign", "--open-table", "--check-image <PATH>" })
            Assert.Contains(option, help);
        // The windows --open sets up are told with what each sets up.
        Assert.Contains("seasonboard (its board, entered through its gate)", help);
    }

    [Fact]
    public void A_campaign_play_runs_offline_to_its_stop_point()
    {
        var o = DesktopOptions.Parse(["--headless", "--play-campaign", "--campaign-areas", "3"]);
        // Offline is true although --offline was not passed: --play-campaign switches it on by
        // itself.
        Assert.Equal((true, true, 3), (o.PlayCampaign, o.Offline, o.CampaignAreas));
        // Zero marks an absent --campaign-areas. It cannot be confused with a typed value, because
        // an explicit 0 is refused.
        Assert.Equal(0, DesktopOptions.Parse(["--headless", "--play-campaign"]).CampaignAreas);
    }

    [Fact]
    public void Follow_pages_are_none_unless_given_and_each_kind_keeps_its_last_address()
    {
        Assert.Empty(DesktopOptions.Parse([]).FollowPages);
        var o = DesktopOptions.Parse(["--follow-page", "facebook=http://127.0.0.1:9/old", "--follow-page", "youtube=https://example.test/v?a=b",
            "--follow-page", "facebook=http://127.0.0.1:9/new"]);
        Assert.Equal("http://127.0.0.1:9/new", o.FollowPages["facebook"]);
        Assert.Equal("https://example.test/v?a=b", o.FollowPages["youtube"]);
        Assert.False(o.FollowPages.ContainsKey("instagram"));
    }

    [Theory]
    // command line, settings file, level used: the command line wins, then the file, else warnings only.
    [InlineData(null, "", LogLevel.Warning)]
    [InlineData(null, "debug", LogLevel.Debug)]
    [InlineData("error", "debug", LogLevel.Error)]
    [InlineData("trace", "", LogLevel.Trace)]
    [InlineData("none", "info", LogLevel.None)]
    public void The_log_level_comes_from_the_command_line_then_the_settings_file(string? flag, string setting, LogLevel expected)
    {
        // A null flag stands for a command line without --log-level, which lets the settings file
        // decide.
        var o = DesktopOptions.Parse(flag == null ? [] : ["--log-level", flag]);
        // The doubled dollar sign makes single braces literal JSON and {{setting}} the inserted
        // value. An empty setting must parse without error and counts as no choice, so the level
        // falls back to Warning.
        var settings = AppSettings.Parse($$"""{ "logLevel": "{{setting}}" }""");
        Assert.Equal(expected, GameLauncher.LevelOf(o, settings));
    }

    [Fact]
    public void A_bad_log_level_in_the_settings_file_names_the_file_and_the_accepted_levels()
    {
        var dir = Directory.CreateTempSubdirectory("solvane-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, AppSettings.kFileName);
            File.WriteAllText(path, """{ "logLevel": "chatty" }""");
            var e = Assert.Throws<AppSettingsException>(() => AppSettings.Load(path));
            // The message must carry the full path as well as the bad value, so a user knows which
            // file to edit.
            Assert.Contains(path, e.Message);
            Assert.Contains("logLevel takes one of trace, debug, info, warning, error, none, not 'chatty'", e.Message);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_shipped_settings_leave_the_game_quiet()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, AppSettings.kFileName)));
        var settings = AppSettings.LoadFromContent(AppContext.BaseDirectory);
        // The text is checked as well as the resulting level, because an empty setting would also
        // give Warning and hide a lost value.
        Assert.Equal("warning", settings.logLevel);
        Assert.Equal(LogLevel.Warning, GameLauncher.LevelOf(DesktopOptions.Parse([]), settings));
    }
}
