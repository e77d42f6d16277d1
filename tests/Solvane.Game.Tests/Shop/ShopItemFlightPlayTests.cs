using System.Numerics;
using Merge;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// A merge item bought in the shop, as a player buys it: its picture flies to where the item now waits (the board's
/// reward queue, or on the map the way to the board) and the item is in the board's queue once it lands.
/// </summary>
public sealed class ShopItemFlightPlayTests : IDisposable
{
    readonly TestGame g = ShippedCalendar.OnMap();

    public void Dispose() => g.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bought_item_flies_to_the_way_to_its_board_and_waits_in_the_boards_reward_queue(bool onBoard)
    {
        Node target;
        if (onBoard)
        {
            UIUtility.TryEntreMainMerge();
            g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled, what: "the board");
            target = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kReward)!;
        }
        else target = ((UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!).boardButton!.Node;
        var world = g.game!.GetManager<MainMergeMan>()!.world!;
        int waiting = world.rewardCount;

        UIUtility.ShowMergeShop((int)ShopSection.Daily, Config.CoinType.NoneCoin);
        g.StepUntilOpen(UIConfig.UIMergeShop);
        g.host.StepSeconds(0.5f);
        var shop = (UIMergeShop)UIManager.Instance.TryGetUI(UIConfig.UIMergeShop)!;
        var eco = UIRewardUtility.economy;
        var cells = new List<UIMergeShopItemNormal>();
        shop.groups.Single(x => x.section == ShopSection.Daily).Node.GetComponentsInChildren(cells);
        // The first daily deal that sells one merge item for gems or coins the player has.
        var cell = cells.First(c => c.data is { } d && d.GetItem(0) is { count: 1 } it && eco.IsType(it.itemId, ObjConfigType.MergeItem)
            && d.priceType is Config.CoinType.Gem or Config.CoinType.MergeCoin && d.price <= (long)g.game.coinMan!.GetCoin(d.priceType).value);
        int bought = cell.data!.GetItem(0)!.itemId;
        g.host.Click(cell.buyButton!);
        // A target gives its own position, where it stands as the flight starts.
        var at = target.Position;

        var effects = UIManager.Instance.GetEffectRoot();
        g.StepUntil(() => FlyingIcon(effects) != null, what: "the bought item's flight");
        var flight = FlyingIcon(effects)!;
        Assert.True(Vector3.Distance(flight.holder.Position, at) < 0.5f, $"the item flies to {flight.holder.Position}, not to {target.Name} at {at}");
        g.StepUntil(() => FlyingIcon(effects) == null, what: "the flight's landing");
        Assert.Equal(waiting + 1, world.rewardCount);
        Assert.Equal(bought, world.nextReward);
    }

    static UIEffectFlyIcon? FlyingIcon(Node effects)
    {
        for (int i = 0; i < effects.ChildCount; i++)
            if (effects.GetChild(i) is { ActiveSelf: true } n && n.GetComponent<UIEffectFlyIcon>() is { } icon) return icon;
        return null;
    }
}
