/*
 * Drives the merge shop's real-money packs through a test store and checks what the player sees
 * and receives. The tests open the shop on a section, take the one visible window and reach a card
 * through its group's Items node; the purchase tests then tap its buy button and confirm or cancel
 * the message box. The picture and gift tests buy nothing and only read the cards. xUnit builds a
 * new instance of the class for each test case, so the game held in the field is fresh each time
 * and Dispose ends it.
 */
using Config;
using EL;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>A gem pack bought in the merge shop through the test store, as a player buys it: the confirmation box, then the gems.</summary>
public sealed class IAPWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    T Open<T>(Solvane.Engine.Scene.Node root, string path) where T : class => root.Find(path)!.GetComponent<T>()!;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    [Fact]
    public void Confirming_the_test_purchase_brings_the_gems_once_and_the_double_mark_goes()
    {
        UIUtility.ShowMergeShop((int)ShopSection.Gem, CoinType.NoneCoin);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        // The window may hang under either root, so both are searched before the filter;
        // Assert.Single then fails on no visible shop as well as on two.
        var shops = new List<UIMergeShop>();
        f.g.host.Engine.SceneRoot.GetComponentsInChildren(shops);
        f.g.host.Engine.KeepRoot.GetComponentsInChildren(shops);
        var window = Assert.Single(shops, s => s.Node.ActiveInHierarchy);
        var gemGroup = window.groups.Single(g => g.section == ShopSection.Gem);
        var cell = gemGroup.Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemIap>()!;
        Assert.Equal("$0.99", cell.priceText);
        Assert.True(cell.showsDouble);
        // The doubled count next to the plain one, which is struck through.
        Assert.Equal("120 (60)", cell.countShown);
        Assert.True(cell.plainCountStruck);
        // The balance is read before the tap, so the later checks hold whatever the game starts
        // with.
        int gems = f.gems;

        f.g.Tap(cell.Node.Find("BtnBuy")!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        Assert.StartsWith("Test purchase: Pouch of gems for $0.99.", box.content);
        Assert.Contains("no money is charged", box.content);
        Assert.True(box.hasCancel);
        // The modal window covers the shop while the purchase runs.
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        // The wait ends on a change of the balance, not on the expected sum, so a wrong amount
        // fails at the equality below with both numbers instead of running out of time.
        Wait.Until(() => f.Seconds(1), () => f.gems != gems, 10, "the purchase's gems");
        Assert.Equal(gems + 120, f.gems);
        // The gems are counted again after this call: a reward paid once at the purchase and once
        // more on landing would pass the first check and fail the last.
        f.Landed();
        Assert.Empty(f.g.game!.rewardMan!.pending);
        Assert.False(cell.showsDouble);
        Assert.Equal("60", cell.countShown);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        Assert.Equal(gems + 120, f.gems);
    }

    [Theory]
    [InlineData(ShopSection.Gem)]
    [InlineData(ShopSection.Coin)]
    public void The_test_purchase_box_names_every_pack_with_its_amount_filled_in(ShopSection section)
    {
        // Both tests that cancel a purchase declare this error text before the first tap; the
        // confirming test declares none.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ErrorCode = 8");
        var items = OpenShopSection(section);
        Assert.True(items.ChildCount > 0);
        // Each card of the section in turn.
        for (int i = 0; i < items.ChildCount; i++)
        {
            var cell = items.GetChild(i).GetComponent<UIMergeShopItemIap>()!;
            f.g.Tap(cell.Node.Find("BtnBuy")!);
            SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
            var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
            // The pattern below finds a brace followed by a digit, which is how an unfilled format
            // slot such as {0} would show. For a doubled coin pack the count reads like "120
            // (60)", and splitting at the space keeps the 120 that the box has to name.
            Assert.StartsWith("Test purchase: ", box.content);
            Assert.DoesNotMatch(@"\{\d", box.content);
            // A coin pack whose first purchase pays double names the doubled amount the card shows and pays.
            if (section == ShopSection.Coin && cell.showsDouble)
                Assert.StartsWith($"Test purchase: {cell.countShown.Split(' ')[0]} coins for ", box.content);
            f.g.Tap(box.Node.Find("Content/Panel/Button/BtnCancel")!);
            // The cover must be gone before the loop goes on, since the next pass taps another
            // card of the same shop underneath it.
            f.Seconds(3);
            f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the purchase's cover gone");
            Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        }
    }

    /// <summary>The shop opened on <paramref name="section"/>: the cards of that section.</summary>
    Solvane.Engine.Scene.Node OpenShopSection(ShopSection section)
    {
        // The section is passed on opening, but the group is still looked up by its section,
        // because the window holds the groups of other sections too.
        UIUtility.ShowMergeShop((int)section, CoinType.NoneCoin);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        var shops = new List<UIMergeShop>();
        f.g.host.Engine.SceneRoot.GetComponentsInChildren(shops);
        f.g.host.Engine.KeepRoot.GetComponentsInChildren(shops);
        var window = Assert.Single(shops, s => s.Node.ActiveInHierarchy);
        return window.groups.Single(g => g.section == section).Node.Find("Items")!;
    }

    /// <summary>A pack shows its amount's picture: one gem or coin for a small pack, a pile from the amount the coin's row gives.</summary>
    [Theory]
    [InlineData(ShopSection.Gem, "icon_gem", 50)]
    [InlineData(ShopSection.Coin, "icon_coin", 100)]
    public void Each_pack_shows_the_picture_of_its_amount(ShopSection section, string picture, int pileFrom)
    {
        // The limit itself counts as a pile: with pileFrom 50 a pack of 50 gems must show
        // icon_gem_pile.png and a pack of 49 icon_gem.png.
        var items = OpenShopSection(section);
        var shown = new List<(int count, string? asset)>();
        for (int i = 0; i < items.ChildCount; i++)
        {
            var cell = items.GetChild(i).GetComponent<UIMergeShopItemIap>()!;
            shown.Add((cell.data!.GetItem(0)!.count, cell.Node.FindComponent<UIImageRes>("Icon").asset));
        }
        // Without a pack at or above the limit the check below would pass on single pictures alone
        // and prove nothing about piles.
        Assert.Contains(shown, s => s.count >= pileFrom);
        Assert.All(shown, s => Assert.Equal(s.count >= pileFrom ? picture + "_pile.png" : picture + ".png", s.asset));
    }

    [Fact]
    public void Cancelling_the_test_purchase_costs_nothing_and_shows_no_error()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ErrorCode = 8");
        UIUtility.ShowMergeShop((int)ShopSection.Gem, CoinType.NoneCoin);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        var shops = new List<UIMergeShop>();
        f.g.host.Engine.SceneRoot.GetComponentsInChildren(shops);
        f.g.host.Engine.KeepRoot.GetComponentsInChildren(shops);
        var window = Assert.Single(shops, s => s.Node.ActiveInHierarchy);
        var cell = window.groups.Single(g => g.section == ShopSection.Gem).Node.Find("Items")!.GetChild(1).GetComponent<UIMergeShopItemIap>()!;
        int gems = f.gems;
        f.g.Tap(cell.Node.Find("BtnBuy")!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnCancel")!);
        f.Seconds(3);
        f.Landed();
        // Checked only after time has passed and Landed has run, so a reward arriving late would
        // be caught too.
        Assert.Equal(gems, f.gems);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        // A cancelled purchase must not use up the doubling, which the confirming test sees
        // disappear after a paid one.
        Assert.True(cell.showsDouble);
    }

    /// <summary>
    /// Offers gifts for a single sku and null for any other, so one pack can be told from its
    /// neighbour. The test can change canEnter afterwards to end the event while the gifts stay in
    /// place.
    /// </summary>
    sealed class Gifts(int skuId, RewardConfig[] rewards) : IMarketIAPGiftsPort
    {
        public bool canEnter { get; set; } = true;
        public IReadOnlyList<RewardConfig>? GiftsFor(int sku) => sku == skuId ? rewards : null;
    }

    [Fact]
    public void A_running_market_gift_shows_its_first_known_reward_on_the_pack_and_none_without_the_event()
    {
        UIUtility.ShowMergeShop((int)ShopSection.Gem, CoinType.NoneCoin);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        var shops = new List<UIMergeShop>();
        f.g.host.Engine.SceneRoot.GetComponentsInChildren(shops);
        f.g.host.Engine.KeepRoot.GetComponentsInChildren(shops);
        var window = Assert.Single(shops, s => s.Node.ActiveInHierarchy);
        var items = window.groups.Single(g => g.section == ShopSection.Gem).Node.Find("Items")!;
        var cell = items.GetChild(0).GetComponent<UIMergeShopItemIap>()!;
        // No gift port has been added by the test yet, so this is the state the later texts are
        // compared with.
        Assert.Null(cell.giftText);

        // The pack's own item is sure to be known, so it serves as the second reward; the expected
        // "+25" can come only from it, as the first reward has count 1.
        int giftItem = cell.data!.GetItem(0)!.itemId;
        // An id without a basic row is passed over for the first one that has one.
        var gifts = new Gifts(cell.data!.skuId, [new RewardConfig { Id = 987_654_321, Count = 1 }, new RewardConfig { Id = giftItem, Count = 25 }]);
        f.g.host.Engine.Services.Add<IMarketIAPGiftsPort>(gifts);
        using var entered = f.g.host.Engine.Services.Enter();
        // No frame is stepped between the dispatch and the check, so the card has to show the gift
        // by the time Dispatch returns.
        MessageCenter.Get<MSG.IAP_INIT>().Dispatch();
        Assert.Equal("+25", cell.giftText);
        // The port returns null for this pack's sku, so a running event alone must not put a gift
        // on it.
        Assert.Null(items.GetChild(1).GetComponent<UIMergeShopItemIap>()!.giftText);

        gifts.canEnter = false;
        MessageCenter.Get<MSG.IAP_INIT>().Dispatch();
        Assert.Null(cell.giftText);
    }
}
