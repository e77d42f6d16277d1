/*
 * Pins down how Version treats its text: which forms the constructor takes, what it says when it
 * refuses, how parts read as numbers and how two versions compare. The constructor checks only the
 * form, and unreadable numbers show up later, when a part is read or compared. The last test
 * covers the version texts of AppVersion and AppUpdaterVersion.
 */
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Exceptions;
using R = QuorvelGame.AppUpdaterLib.Runtime.Version.VersionCompareResult;
using Version = QuorvelGame.AppUpdaterLib.Runtime.Version;

namespace Solvane.Libs.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.2.3", 1, 2, 3)]
    [InlineData("01.002.0003", 1, 2, 3)]
    [InlineData("0.0.0", 0, 0, 0)]
    public void Parses_parts_as_numbers_and_prints_the_text_back(string text, int major, int minor, int patch)
    {
        var v = new Version(text);
        Assert.Equal((major, minor, patch), (v.MajorNum, v.MinorNum, v.PatchNum));
        // "01.002.0003" reads as 1, 2, 3 yet prints with its zeros, so the text must not be
        // rebuilt from the numbers.
        Assert.Equal(text, v.GetVersionString());
        Assert.Equal("Version : " + text, v.ToString());
    }

    /// <summary>
    /// The trailing newline row matters for a regex check: in .NET a closing $ also matches just
    /// before a final line break.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("1.2.3.4")]
    [InlineData("12345.0.0")]
    [InlineData("1-2-3")]
    [InlineData("1.2.3\n")]
    [InlineData("1.٢.3")]   // a digit of another script
    [InlineData(" 1.2.3")]
    public void Refuses_texts_out_of_form_naming_them(string text)
    {
        var e = Assert.Throws<InvalidVersionStringException>(() => new Version(text));
        Assert.Equal("Invalid version number : " + text + " !", e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_an_empty_text(string? text)
    {
        var e = Assert.Throws<InvalidVersionStringException>(() => new Version(text!));
        Assert.Equal("Invalid version null number !", e.Message);
    }

    [Fact]
    public void Two_dots_only_is_accepted_but_its_numbers_cannot_be_read()
    {
        // All three parts are empty here, which the form allows but number parsing does not.
        var v = new Version("..");
        Assert.Equal("..", v.GetVersionString());
        Assert.Throws<FormatException>(() => v.MajorNum);
        Assert.Throws<FormatException>(() => v.CompareTo(new Version("1.0.0")));
    }

    [Fact]
    public void A_version_without_text_is_valid_with_patch_one()
    {
        var v = new Version();
        Assert.Equal("..1", v.GetVersionString());
        Assert.Equal(1, v.PatchNum);
    }

    /// <summary>
    /// Parts compare as numbers: 1.10.0 is above 1.9.0, though as text it would sort below, and
    /// 1.02.3 equals 1.2.3.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "1.9.9", R.HigherForMajor)]
    [InlineData("1.9.9", "2.0.0", R.LowerForMajor)]
    [InlineData("1.10.0", "1.9.0", R.HigherForMinor)]
    [InlineData("1.1.0", "1.2.0", R.LowerForMinor)]
    [InlineData("1.2.3", "1.2.4", R.LowerForPatch)]
    [InlineData("1.2.10", "1.2.9", R.HigherForPatch)]
    [InlineData("1.2.3", "1.2.3", R.Equal)]
    [InlineData("1.02.3", "1.2.3", R.Equal)]
    public void Compares_numerically_first_difference_wins(string a, string b, R expected) =>
        Assert.Equal(expected, new Version(a).CompareTo(new Version(b)));

    [Fact]
    public void Increment_and_clone_keep_the_parts()
    {
        var v = new Version("1.2.9");
        // Cloned before the increment, so its unchanged 1.2.9 shows the two are independent. Patch
        // 9 becomes 10 with no carry into minor.
        var c = v.Clone();
        v.IncrementOneForPatch();
        Assert.Equal("1.2.10", v.GetVersionString());
        Assert.Equal("1.2.9", c.GetVersionString());
    }

    [Fact]
    public void Small_records_print_their_versions()
    {
        Assert.Equal("0.0.0", new AppVersion().GetBaseVersion());
        Assert.StartsWith("0.0.1-PreAlpha-", AppUpdaterVersion.GetVersionInfo());
    }
}
