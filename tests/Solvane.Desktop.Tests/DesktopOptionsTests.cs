using Solvane.Desktop;

namespace Solvane.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Flags_are_read_and_paths_made_absolute()
    {
        var o = DesktopOptions.Parse(["--frames", "120", "--screenshot", "shot.png", "--data-dir", "data", "--ui-demo"]);
        Assert.True(o.UiDemo);
        Assert.Equal(120, o.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("data"), o.DataDir);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Defaults_run_until_closed_with_the_user_data_folder()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.EndsWith("SolvaneMerge", o.DataDir);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
