/*
 * Drives a running game on its map to check that opening the merge shop is counted by
 * ConditionMan. The test adds two condition rows to the live table, reloads the conditions, and
 * taps the shop entry twice with a close in between. After the first opening the one-count row
 * must hold and the two-count row must not.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Economy;

/// <summary>A condition on merge-shop openings, met by the player opening the shop from the map's menu.</summary>
public sealed class ShopOpeningConditionTests : IDisposable
{
    const int kOpenedTwice = 902, kOpenedOnce = 903;
    readonly TestGame g = TestGame.OnMap();

    public void Dispose() => g.Dispose();

    ConditionMan conditions => g.game!.GetManager<ConditionMan>()!;

    /// <summary>Steps past the conditions' once-a-second recheck.</summary>
    bool CheckAfterASecond(int id)
    {
        // A step of 1.5 seconds surely crosses one recheck, since a cached answer may be up to a
        // second old.
        g.host.StepSeconds(1.5f);
        return conditions.CheckCondition(id);
    }

    [Fact]
    public void Each_opening_of_the_merge_shop_through_the_menu_counts_toward_its_condition()
    {
        var table = Assert.IsAssignableFrom<IDictionary<int, ConditionConfig>>(g.game!.configMan.GetConditionConfigs());
        foreach (var (id, count) in new[] { (kOpenedTwice, 2), (kOpenedOnce, 1) })
        {
            var row = new ConditionConfig { Id = id, Cond = ConditionType.CondOpenIapShop };
            row.Params.Add([600, count]);
            table[id] = row;
        }
        try
        {
            // The manager has to read the table again to pick up the two added rows.
            conditions.OnConfigLoaded();
            Assert.False(conditions.CheckCondition(kOpenedOnce));
            Assert.False(conditions.CheckCondition(kOpenedTwice));

            g.StepUntilMapMenu();
            var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
            var shopEntry = menu.Node.Find("Content/MenuFold/HudEntries/EntryShop")!;
            g.Tap(shopEntry).StepUntilOpen(UIConfig.UIMergeShop);
            Assert.True(CheckAfterASecond(kOpenedOnce), "opening the shop was not counted");
            Assert.False(conditions.CheckCondition(kOpenedTwice));

            UIManager.Instance.TryGetUI(UIConfig.UIMergeShop)!.Close();
            // The shop must be fully closed before the second tap, or waiting for it to open would
            // succeed at once.
            g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMergeShop), what: "the shop to close");
            g.Tap(shopEntry).StepUntilOpen(UIConfig.UIMergeShop);
            Assert.True(CheckAfterASecond(kOpenedTwice), "the second opening was not counted");
        }
        finally
        {
            // The rows sit in the game's own table, so they are removed even when an assertion
            // fails.
            table.Remove(kOpenedTwice);
            table.Remove(kOpenedOnce);
        }
    }
}
