/*
 * Runs ShopContentCheck over the repository's own JSON tables, once untouched and once per
 * deliberately broken row. Shipped parses both files afresh on each call, so a test can edit its
 * copy in memory without touching the disk or another case. The checker reports by adding messages
 * to the list it is handed, and the tests judge only that list.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The content checker refuses shop and daily-reward rows that would give nothing or fail at run time.</summary>
public sealed class ShopContentTests
{
    static readonly string Tables = Path.Combine(RepoRoot(), "content", "findgame", "tables");

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the one holding the solution file, so the
        // result does not depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    static (JsonObject table, JsonObject texts) Shipped() =>
        ((JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Tables, "Table")))!, (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Tables, "English")))!);

    [Fact]
    public void The_shipped_tables_pass()
    {
        var (table, texts) = Shipped();
        var problems = new List<string>();
        ShopContentCheck.Check(table, texts, problems);
        Assert.Empty(problems);
    }

    /// <summary>
    /// The first value picks the edit in the switch, the second is a fragment of the expected
    /// message. A name without a matching case would leave the tables intact, and the test would
    /// fail for want of a problem.
    /// </summary>
    [Theory]
    [InlineData("weights", "add up to 99")]
    [InlineData("sector", "sectors are not")]
    [InlineData("package", "names no package")]
    [InlineData("item", "not item:count")]
    [InlineData("text", "text 1071 is missing")]
    [InlineData("pay", "pay id 10 sells no product")]
    [InlineData("globalpay", "overseas shop's pay id 16 sells no product")]
    [InlineData("globalmissing", "overseas shop's pay id 12 sells no product")]
    [InlineData("giftcount", "the new-player gift setting counts 1 gifts, the gift sheet has 3")]
    public void A_broken_row_is_refused(string broken, string problem)
    {
        var (table, texts) = Shipped();
        var spin = table[LuckySpinWindow.kSheet]!.AsObject();
        switch (broken)
        {
            case "weights": spin.First().Value!["Weights"] = (int.Parse(spin.First().Value!["Weights"]!.ToString()) - 1).ToString(); break;
            case "sector": spin.First().Value!["Areaid"] = "9"; break;
            case "package": table[SignWindow.kSheet]!["3"]!["PackageId"] = "999"; break;
            // A well-formed pair with a count of zero is refused like a malformed one.
            case "item": table[Packages.kSheet]!["24"]!["Items"] = "10000001:0"; break;
            case "text": texts.Remove("1071"); break;
            case "pay": table[AuthManager.kPaySheet]!["10"]!["ProductId"] = "no_such_product"; break;
            case "globalpay": table[GlobalNewShopWindow.kPaySheet]!["16"]!["ProductId"] = "no_such_product"; break;
            // A missing row must give the same message as the unknown product above.
            case "globalmissing": table[GlobalNewShopWindow.kPaySheet]!.AsObject().Remove("12"); break;
            case "giftcount": table["Setting"]!["NewPlayerGift"] = "9001,259200,1"; break;
        }
        var problems = new List<string>();
        ShopContentCheck.Check(table, texts, problems);
        // One match is enough, since a single edit may raise further problems.
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
