using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The task, chain, reward and shop windows and the reward cells only show in a run, after its main board is made: they read
/// the main board's rules outright. Where none is bound to the item art (a root or host that forgot it) they fail
/// naming the main board, instead of drawing a blank picture, a level 0 badge or a count written plain.
/// </summary>
public sealed class RunWindowItemRulesTests
{
    const int Item = 12000101;
    /// <summary>An engine on the test's game services, where nothing binds a main board to the item art.</summary>
    readonly EngineLoop mEngine = new(new EngineOptions { Services = Solvane.Engine.Services.ServiceScope.Current });

    public static TheoryData<string> Readers => ["task icon", "chain icon", "reward picture", "shop level badge", "reward count"];

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_run_window_s_item_reader_with_no_main_board_bound_fails_naming_it(string reader)
    {
        var node = new Node(reader);
        node.SetParent(mEngine.SceneRoot, false);
        var owner = node.AddComponent<Image>();
        Action read = reader switch
        {
            "task icon" => () => TaskWindows.Icon(owner, Item),
            "chain icon" => () => ChainWindows.Icon(owner, Item),
            "reward picture" => () => BoardWindows.ShowRewardIcon(node.AddComponent<UIImageRes>(), owner, Item, 1),
            "shop level badge" => () => Badge(node).Refresh(Item),
            "reward count" => () => UIItemUtility.CountString(node.AddComponent<Text>(), Item, 3),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };
        var e = Assert.Throws<InvalidOperationException>(read);
        Assert.Contains("no main board is bound to the item art", e.Message);
    }

    static MBShopItemLevel Badge(Node parent)
    {
        var badge = MBShopItemLevel.Layout("Level").Build();
        badge.SetParent(parent, false);
        return badge.GetComponent<MBShopItemLevel>()!;
    }
}
