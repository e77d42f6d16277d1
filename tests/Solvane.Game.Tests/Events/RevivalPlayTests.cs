/*
 * Plays the revival and season-progress events in a whole game and checks the exchange shop that
 * each of them opens. A test starts on the map at a date inside the event, reaches the shop
 * through InShop, then taps cells and steps frames until a condition holds. A purchase takes the
 * shop away for the decoration's presentation, so the tests fetch the window and its cells again
 * after each one. Results are read from several places that have to agree: the event object, the
 * drawn blocks, the coin balance and, in one test, the recorded analytics.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped revival and season-progress fortnights, played in a game on the fake clock: the shop in sets, a set claimed, the gem price.</summary>
public sealed class RevivalPlayTests
{
    // The calendar's fortnights from 15 March and from 12 April 2027.
    static readonly DateTimeOffset kInRevival = new(2027, 3, 20, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Three days after its fortnight starts, as the revival date is five days after its own, so
    /// both lie well inside their events.
    /// </summary>
    static readonly DateTimeOffset kInProgress = new(2027, 4, 15, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// In the revival shop the first two ids make up the first set and the third belongs to the
    /// second, which stays locked until both of the others are owned.
    /// </summary>
    const int Pavilion = 90101, Garland = 90102, GoldenPavilion = 90103;

    /// <summary>
    /// Looked up at each use rather than once when the class loads, so nothing is resolved before a
    /// test asks for it.
    /// </summary>
    static UIResource shopRes => UIConfig.Get(SeasonEvent.ExchangeWindow);

    /// <summary>
    /// Runs the opening routine to its end and then waits for the window itself. The game must
    /// already have a running season. Assert.IsType doubles as a check that the window registered
    /// for the season is the exchange shop.
    /// </summary>
    static (SeasonEvent season, UIActivityExchange shop) InShop(TestGame g)
    {
        g.RunToEnd(ExchangeOpenings.CoOpen(ExchangeOpenings.kShop), what: "the season's exchange shop");
        g.StepUntilOpen(shopRes);
        var season = ActivityManagers.Of(g.game!)!.Season!;
        return (season, Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes)));
    }

    /// <summary>
    /// Finds the cell of one item inside one set block. Inactive cells and cells without config are
    /// passed over, and Assert.Single fails the test when the id is missing or drawn twice. The
    /// cell belongs to the shop passed in, so look it up again after the shop has reopened.
    /// </summary>
    static MBSEExchangeItem Cell(UIActivityExchange shop, int block, int id)
    {
        var cells = new List<MBSEExchangeItem>();
        shop.groupSetList[block].root.GetComponentsInChildren(cells);
        return Assert.Single(cells, c => c.Node.ActiveSelf && c.data.basic?.Id == id);
    }

    [Fact]
    public void The_revival_shop_shows_its_sets_the_second_locked_until_the_first_is_owned_then_claims_the_first_set_once()
    {
        using var g = SeasonPlayTests.OnMap(kInRevival);
        var (season, shop) = InShop(g);
        var revival = Assert.IsType<RevivalEvent>(season);
        Assert.Equal(ActivityType.RevivalEvent, revival.Type);
        // Only the set blocks: the season's groups and its shop track stay hidden.
        Assert.False(shop.groupExchange.root.ActiveSelf);
        Assert.False(shop.shopTrackShown || shop.shopTrackDoneShown);
        Assert.Equal(2, shop.groupSetList.Count(b => b.root.ActiveSelf));
        Assert.Equal(I18N.Text("#RevivalSet1"), shop.groupSetList[0].textTitle!.Value);
        Assert.False(Cell(shop, 0, Pavilion).isLocked);
        var golden = Cell(shop, 1, GoldenPavilion);
        Assert.True(golden.isLocked);
        // The locked cell has a button of its own, which answers with a tip giving the reason.
        golden.Node.Find("Lock/BtnLocked")!.GetComponent<Button>()!.Click();
        Assert.Equal(I18N.Text(UIActivityExchange.kSetLockedKey), shop.lockTipText);
        // The tip's bubble stands at the locked cell.
        Assert.Equal(golden.Node.Position.Y, shop.Node.Find(UIActivityExchange.kLockTip + "/Bubble")!.Position.Y, 1);
        g.Tap(shop.Node.Find(UIActivityExchange.kLockTip + "/Mask")!);
        Assert.False(shop.groupSetList[0].btnClaim!.Node.ActiveSelf);

        // Both decorations of the first set bought with tokens; the shop comes back after each presentation.
        revival.AddToken(revival.DetailConfig!.TokenId, 100);
        foreach (int id in new[] { Pavilion, Garland })
        {
            // Looked up anew in each round, because the loop replaces the shop after every
            // purchase.
            g.Tap(Cell(shop, 0, id).buyButton!.Node);
            g.StepUntilOpen(shopRes);
            shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        }
        // Owning both decorations is enough to change all of this before anything is claimed: the
        // reward becomes available, the dot lights, the claim button appears and the second set
        // unlocks.
        Assert.True(revival.SetRewardAvailable());
        Assert.True(revival.DotActive());
        var claim = shop.groupSetList[0].btnClaim!;
        Assert.True(claim.Node.ActiveSelf);
        Assert.False(Cell(shop, 1, GoldenPavilion).isLocked);

        var shown = shop.Node.Find("Content")!.GetComponent<CanvasGroup>()!;
        // An open window can still be closed to input, or the manager still busy, and a tap made
        // then could be lost.
        g.StepUntil(() => shown.Interactable && !UIManager.Instance.isBusy, what: "the shop uncovered");
        // The list brings the claimable set into view first.
        var last = new System.Numerics.Vector2(float.NaN);
        // NaN equals nothing, not even itself, so the first check cannot count as rest. The wait
        // ends when the button's centre is the same in two checks running; a tap before that would
        // aim at a place the button is leaving.
        g.StepUntil(() => { var now = g.host.WindowCenterOf(claim.Node); bool still = now == last; last = now; return still; }, what: "the list at rest");
        double gems = g.game!.coinMan!.GetCoin(CoinType.Gem).value;
        g.Tap(claim.Node);
        g.StepUntil(() => revival.IsSetClaimed(1), what: "the first set claimed");
        // The claimed mark takes the button's place and the event withdraws the reward, so the
        // shop offers no second claim.
        Assert.False(shop.groupSetList[0].btnClaim!.Node.ActiveSelf);
        Assert.True(shop.groupSetList[0].objClaimed!.ActiveSelf);
        Assert.False(revival.SetRewardAvailable());
        // The set's 20 gems fly from the set's reward cell to their counter.
        Assert.True(FlyingIcons.Any());
        g.StepUntil(() => !FlyingIcons.Any(), what: "the gems landed");
        // Compared only after the flight, so the check holds whether the gems are booked at the
        // tap or on landing.
        Assert.Equal(gems + 20, g.game.coinMan.GetCoin(CoinType.Gem).value);
        // A set that pays only gems leaves the shop open; one that pays a decoration closes it, as
        // the next test shows.
        Assert.True(shop.isOpen);
    }

    [Fact]
    public void A_set_reward_with_a_decoration_shows_it_on_the_map_with_the_shop_out_of_the_way_and_pays_the_rest_too()
    {
        using var g = SeasonPlayTests.OnMap(kInRevival);
        var (season, shop) = InShop(g);
        var revival = Assert.IsType<RevivalEvent>(season);
        // This game's first set also gives the park's lantern (slot 2, empty).
        const int Lantern = 90005;
        // A reward is written as id and count, so this adds one lantern to the gems that the set
        // already pays. It has to be in the list before the claim.
        revival.RewardSet[0].Reward.Add(Lantern + ":1");
        revival.AddToken(revival.DetailConfig!.TokenId, 100);
        foreach (int id in new[] { Pavilion, Garland })
        {
            g.Tap(Cell(shop, 0, id).buyButton!.Node);
            g.StepUntilOpen(shopRes);
            shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        }
        var claim = shop.groupSetList[0].btnClaim!;
        var shown = shop.Node.Find("Content")!.GetComponent<CanvasGroup>()!;
        g.StepUntil(() => shown.Interactable && !UIManager.Instance.isBusy, what: "the shop uncovered");
        var last = new System.Numerics.Vector2(float.NaN);
        g.StepUntil(() => { var now = g.host.WindowCenterOf(claim.Node); bool still = now == last; last = now; return still; }, what: "the list at rest");
        double gems = g.game!.coinMan!.GetCoin(CoinType.Gem).value;

        g.Tap(claim.Node);
        // Checked with no wait after the tap: the set counts as claimed before its rewards have
        // been shown.
        Assert.True(revival.IsSetClaimed(1));
        // The gems fly; the shop closes for the lantern's display on the map.
        Assert.True(FlyingIcons.Any());
        g.StepUntil(() => !UIManager.Instance.IsOpen(shopRes), what: "the shop closed for the display");
        g.StepUntil(() => g.game.GetManager<SchoolMan>()!.decoData.HasDeco(2, Lantern), what: "the lantern placed");
        g.StepUntil(() => !FlyingIcons.Any() && !UIManager.Instance.isBusy, what: "the display over");
        Assert.Equal(gems + 20, g.game.coinMan.GetCoin(CoinType.Gem).value);
        // The event runs on: the player stays on the map with the lantern.
        g.host.StepSeconds(2f);
        // Unlike after a purchase, the shop does not come back once a set reward has been
        // displayed.
        Assert.False(UIManager.Instance.IsOpen(shopRes));
    }

    [Fact]
    public void Buying_a_revival_set_then_claiming_it_reports_each_decoration_bought_each_set_reward_and_the_set_cleared()
    {
        using var g = SeasonPlayTests.OnMap(kInRevival);
        // Attached before the shop opens, so that the purchases are recorded as well as the claim.
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);
        var (season, shop) = InShop(g);
        var revival = Assert.IsType<RevivalEvent>(season);
        revival.AddToken(revival.DetailConfig!.TokenId, 100);
        foreach (int id in new[] { Pavilion, Garland })
        {
            g.Tap(Cell(shop, 0, id).buyButton!.Node);
            g.StepUntilOpen(shopRes);
            shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        }
        var claim = shop.groupSetList[0].btnClaim!;
        var shown = shop.Node.Find("Content")!.GetComponent<CanvasGroup>()!;
        g.StepUntil(() => shown.Interactable && !UIManager.Instance.isBusy, what: "the shop uncovered");
        var last = new System.Numerics.Vector2(float.NaN);
        g.StepUntil(() => { var now = g.host.WindowCenterOf(claim.Node); bool still = now == last; last = now; return still; }, what: "the list at rest");
        // Both purchases are done by now, so these two reports belong to the claim alone.
        Assert.Empty(rec.Names("r_event_deco_reward", "r_event_deco_stage_clear"));
        g.Tap(claim.Node);
        g.StepUntil(() => revival.IsSetClaimed(1), what: "the first set claimed");

        // Purchases go out under another event name, one report each, in the order of buying.
        Assert.Equal([Pavilion, Garland], rec.All("sevent_deco_reward").Select(e => e.GetProperty("item_id").GetInt32()));
        var rewards = rec.All("r_event_deco_reward");
        Assert.NotEmpty(rewards);
        // The stage id is the number of the set, the same 1 that IsSetClaimed takes.
        Assert.All(rewards, e => Assert.Equal((revival.Id, 1), (e.GetProperty("event_id").GetInt32(), e.GetProperty("stage_id").GetInt32())));
        var cleared = rec.Single("r_event_deco_stage_clear");
        Assert.Equal((revival.Id, 1), (cleared.GetProperty("event_id").GetInt32(), cleared.GetProperty("stage_id").GetInt32()));
        // The set's rewards first, then the set cleared, once.
        var names = rec.Names("r_event_deco_reward", "r_event_deco_stage_clear");
        Assert.Equal("r_event_deco_stage_clear", names[^1]);
        Assert.Equal(rewards.Count + 1, names.Count);
    }

    [Fact]
    public void Reopening_the_revival_shop_keeps_one_block_per_set()
    {
        using var g = SeasonPlayTests.OnMap(kInRevival);
        var (season, shop) = InShop(g);
        shop.UserClose();
        g.StepUntil(() => !UIManager.Instance.IsOpen(shopRes));
        season.Open();
        g.StepUntilOpen(shopRes);
        shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        // A second opening that only added blocks would leave four here, two for each time the
        // sets were drawn.
        Assert.Equal(2, shop.groupSetList.Count);
    }

    [Fact]
    public void Every_set_block_s_reward_title_and_its_two_lines_take_the_event_s_heading_colour()
    {
        using var g = SeasonPlayTests.OnMap(kInRevival);
        var (season, shop) = InShop(g);
        // Changed while the shop is already drawn, so it is closed and opened again to pick up the
        // new colour.
        season.DetailConfig!.ColorMap["exchange_title"] = "#AA3300";
        shop.UserClose();
        g.StepUntil(() => !UIManager.Instance.IsOpen(shopRes));
        season.Open();
        g.StepUntilOpen(shopRes);
        shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        Assert.True(HtmlColor.TryParse("#AA3300", out var heading));
        Assert.Equal(2, shop.groupSetList.Count);
        foreach (var block in shop.groupSetList)
        {
            Assert.Equal(heading, block.root.Find("Reward/TextTitle")!.GetComponent<Text>()!.Color);
            foreach (var line in (string[])["Reward/LineL", "Reward/LineR"])
                Assert.Equal(heading, block.root.Find(line)!.GetComponent<Image>()!.Color);
        }
    }

    [Fact]
    public void The_season_progress_shop_offers_the_gem_price_where_a_decoration_has_one()
    {
        using var g = SeasonPlayTests.OnMap(kInProgress);
        var (season, shop) = InShop(g);
        var progress = Assert.IsType<SEProgressEvent>(season);
        Assert.True(progress.MainTrack!.manualClaim);
        var pavilion = Cell(shop, 0, Pavilion);
        Assert.True(pavilion.gemBuyShown);
        Assert.Equal("60", pavilion.Node.FindComponent<Text>("Selling2/TextAmount")!.Value);
        Assert.False(Cell(shop, 1, GoldenPavilion).gemBuyShown);

        var coins = g.game!.GetManager<CoinMan>()!;
        coins.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        g.host.Step();
        // Read after a step with the added gems included, so the last check measures the purchase
        // alone: 100 more gems cover the price of 60.
        var before = coins.GetCoin(CoinType.Gem);
        g.Tap(pavilion.gemBuyButton!.Node);
        // The purchase asks first.
        var box = UIConfig.UIMessageBox;
        g.StepUntilOpen(box);
        // Opening the box must not buy anything yet; only its confirm button does.
        Assert.False(progress.IsRewardItemBought(Pavilion));
        g.Tap(UIManager.Instance.TryGetUI(box)!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        g.StepUntil(() => progress.IsRewardItemBought(Pavilion));
        Assert.Equal(before - 60, coins.GetCoin(CoinType.Gem));
    }
}
