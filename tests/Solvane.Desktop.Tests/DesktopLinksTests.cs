/*
 * Checks which command DesktopLinks would launch for a web address, without launching one. Links
 * builds the object from three delegates: the store page held in mStorePage, a lookup that finds
 * only the commands passed in, and a launcher that records its start info in mStarted and reports
 * success. Each test then reads mStarted to see what was launched, if anything.
 */
using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>Web pages opened in the desktop's browser: which command, with what, and what is refused.</summary>
public sealed class DesktopLinksTests
{
    readonly List<ProcessStartInfo> mStarted = [];
    string? mStorePage;

    /// <summary>
    /// The store page is passed as a lambda, so a test can set mStorePage after building the links
    /// and the next jump sees it.
    /// </summary>
    DesktopLinks Links(params string[] commands) => new(() => mStorePage,
        c => commands.Contains(c) ? "/usr/bin/" + c : null, psi => { mStarted.Add(psi); return true; });

    static string Opener => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    [Fact]
    public void A_web_address_goes_to_the_browser_opener_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.True(Links(Opener).Open("https://example.invalid/privacy?a=1&b=$(id)"));
        var psi = Assert.Single(mStarted);
        Assert.Equal("/usr/bin/" + Opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The whole address must stay one list entry: with no shell involved, the & and $(id)
        // reach the opener as plain text.
        Assert.Equal(["https://example.invalid/privacy?a=1&b=$(id)"], psi.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused_and_nothing_starts(string url)
    {
        Assert.False(Links(Opener).Open(url));
        Assert.Empty(mStarted);
    }

    [Fact]
    public void Without_an_opener_nothing_starts()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.False(Links().Open("https://example.invalid/"));
        Assert.Empty(mStarted);
    }

    [Fact]
    public void The_store_page_opens_when_the_version_configuration_names_one()
    {
        if (OperatingSystem.IsWindows()) return;
        var links = Links(Opener);
        links.JumpToAppStore();
        Assert.Empty(mStarted);
        mStorePage = "https://store.example.invalid/solvane";
        links.JumpToAppStore();
        Assert.Equal(["https://store.example.invalid/solvane"], Assert.Single(mStarted).ArgumentList);
    }
}
