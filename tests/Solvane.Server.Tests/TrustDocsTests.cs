using System.Text.RegularExpressions;

namespace Solvane.Server.Tests;

/// <summary>
/// What the docs promise about an owner's wait: the server's guide and the list of what the game does not do yet say it
/// in the very same words, with the figures the login limits use.
/// </summary>
public sealed class TrustDocsTests
{
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (SolvaneMerge.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The text between the owner-wait marks of a doc, its line breaks and indents as single spaces.</summary>
    static string OwnerWait(string doc)
    {
        string text = File.ReadAllText(Path.Combine(RepoRoot(), "docs", doc));
        var m = Regex.Match(text, "<!-- owner-wait -->(.*?)<!-- /owner-wait -->", RegexOptions.Singleline);
        Assert.True(m.Success, doc + " has no owner-wait passage");
        return Regex.Replace(m.Groups[1].Value, @"\s+", " ").Trim();
    }

    [Fact]
    public void Both_docs_state_the_owners_wait_in_the_same_words_with_the_limits_figures()
    {
        string server = OwnerWait("server.md");
        Assert.Equal(server, OwnerWait("limits.md"));
        foreach (var figure in new[]
        {
            $"last {CallLimits.kKnownDevicesPerAccount} that did within {CallLimits.kKnownFor.TotalDays} days",
            $"{CallLimits.kFreeWrongKeysPerAddress} wrong keys for the account free",
            $"doubling up to {CallLimits.kMaxWait.TotalMinutes} minutes",
            $"the {CallLimits.kWindowTries} tries of each window",
            $"a window of {CallLimits.kOpenWindow.TotalMinutes} minute after every {CallLimits.kLongestHold.TotalMinutes} minutes of holding",
            $"failing on {CallLimits.kAccountsPerAddress} accounts within {CallLimits.kAddressWindow.TotalMinutes} minutes",
            $"the next window, {(CallLimits.kLongestHold + CallLimits.kOpenWindow).TotalMinutes} minutes on",
            $"within {CallLimits.kMaxWait.TotalMinutes} minutes of the guesser's last wrong key, or {CallLimits.kAddressHold.TotalMinutes} when",
        })
            Assert.Contains(figure, server);
    }
}
