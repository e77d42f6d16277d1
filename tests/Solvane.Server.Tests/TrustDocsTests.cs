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

    /// <summary>The text between a doc's marks of <paramref name="mark"/>, its line breaks and indents as single spaces.</summary>
    static string Passage(string doc, string mark = "owner-wait")
    {
        string text = File.ReadAllText(Path.Combine(RepoRoot(), "docs", doc));
        var m = Regex.Match(text, $"<!-- {mark} -->(.*?)<!-- /{mark} -->", RegexOptions.Singleline);
        Assert.True(m.Success, doc + " has no " + mark + " passage");
        return Regex.Replace(m.Groups[1].Value, @"\s+", " ").Trim();
    }

    static string OwnerWait(string doc) => Passage(doc);

    [Fact]
    public void Both_docs_state_the_price_of_one_client_using_up_its_addresss_new_accounts_in_the_same_words()
    {
        string server = Passage("server.md", "account-share");
        Assert.Equal(server, Passage("limits.md", "account-share"));
        Assert.Contains($"share of {CallLimits.kNewAccountsPerAddressPerMinute:N0} new accounts a minute", server);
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
