/*
 * Tests the season's pack shop end to end: what is offered, how a purchase changes stock and
 * panel, and what the saved record carries. Each test makes its own game with
 * SeasonPlayTests.OnMap and then takes one of two paths: Opened starts the season and opens the
 * window, while NotStarted stops before the start. Buy drives a purchase through the real button,
 * and the tests then compare the window's cells with the season's PackProvider. The restore tests
 * open no second game: they pass a record through FillData and SetData on the same season.
 */
using Config;
using EL;
using Solvane.Engine.Input;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped season's packs in their window, played on the fake clock: the shelf, a gem purchase until the pack is gone, a restart.</summary>
public sealed class SeasonPackWindowTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Ids of the shipped pack rows. The expectations below rest on those rows: the gem chest has
    /// one unit, energy has three at 60 gems each, and the grand chest is offered only after the
    /// gem chest is sold out.
    /// </summary>
    const int GemChest = 1101, Energy = 1102, GrandChest = 1103;

    /// <summary>
    /// Reaches the season's level, starts the season without its notice, then opens the window and
    /// steps frames until it is up. The season must be started before its packs can be read, as
    /// PackProvider is null until then.
    /// </summary>
    static (SeasonEvent season, UIPackSeason window) Opened(TestGame g)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        season.TryFixStarted();
        season.OpenWindow(nameof(UIPackSeason));
        g.StepUntilOpen(UIPackSeason.Res);
        return (season, Assert.IsType<UIPackSeason>(UIManager.Instance.TryGetUI(UIPackSeason.Res)));
    }

    /// <summary>Taps a cell's buy button; the purchase is done once <paramref name="bought"/> holds and the modal cover has gone.</summary>
    static void Buy(TestGame g, MBShopPackGECell cell, Func<bool> bought)
    {
        g.Tap(cell.buyButton!);
        // Waiting for the cover as well as the balance keeps the next tap from landing while the
        // purchase is still being finished.
        g.StepUntil(() => bought() && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the pack bought");
    }

    /// <summary>The season reached at its level, its start notice not confirmed yet.</summary>
    static SeasonEvent NotStarted(TestGame g)
    {
        // Unlike Opened, this path leaves out TryFixStarted, so the season exists but is
        // unstarted.
        g.RunToEnd(SeasonOpenings.CoReachSeason(startPass: false), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        Assert.False(season.UserStarted);
        return season;
    }

    /// <summary>
    /// Dividing by kUnit brings the height to the scale of kPanelSize, which is indexed by the
    /// number of packs on the shelf.
    /// </summary>
    static float PanelHeight(UIPackSeason w) => w.shelf!.panel!.RectTransform!.SizeDelta.Y / UILayout.kUnit;

    [Fact]
    public void The_window_outlines_its_title_and_colours_its_text_in_the_season_s_colours()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        // The colours are written once the season exists but before Opened opens the window, so
        // the window is built with them.
        season.DetailConfig!.ColorMap["pack_title"] = "#7700AA";
        season.DetailConfig.ColorMap["notice_desc"] = "#117711";
        var (_, w) = Opened(g);
        Assert.True(HtmlColor.TryParse("#7700AA", out var title));
        Assert.True(HtmlColor.TryParse("#117711", out var desc));
        Assert.Equal(title, w.Node.Find(UIPackSeason.kTitle)!.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor);
        Assert.Equal(desc, w.Node.Find(UIPackSeason.kDesc)!.GetComponent<Solvane.Engine.UI.Text>()!.Color);
    }

    [Fact]
    public void The_window_sells_the_seasons_packs_and_shrinks_as_a_pack_sells_out()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, w) = Opened(g);
        Assert.Same(season.PackProvider, w.shelf!.pack);
        // Order counts in this comparison. The grand chest is missing because the gem chest is
        // still in stock.
        Assert.Equal([GemChest, Energy], w.shelf.cells.Select(c => c.data.packId));
        Assert.Equal(UIPackSeason.kPanelSize[2], PanelHeight(w), 1);
        Assert.False(w.emptyShown);

        var coins = g.game!.coinMan!;
        coins.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        // Read after the gems are added, so the checks hold whatever the player already owned.
        double gems = coins.GetCoin(CoinType.Gem).value;
        for (int i = 0; i < 3; i++)
        {
            // Looked up anew on each pass, because the shelf is rebuilt after a purchase.
            var cell = Assert.Single(w.shelf.cells, c => c.data.packId == Energy);
            Assert.Equal($"{3 - i} left", cell.stock);
            // The balance must match exactly: 60, 120, then 180 gems below the start, while the
            // stock label read before each tap goes 3, 2, 1.
            Buy(g, cell, () => coins.GetCoin(CoinType.Gem).value == gems - 60 * (i + 1));
        }
        // Sold out: gone with the rebuild that followed, the panel one pack shorter.
        Assert.Equal([GemChest], w.shelf.cells.Select(c => c.data.packId));
        Assert.Equal(UIPackSeason.kPanelSize[1], PanelHeight(w), 1);
        Assert.Contains(Energy, season.PackProvider!.expired);

        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIPackSeason.Res), what: "the window closed on Escape");
    }

    [Fact]
    public void Opening_the_packs_before_the_season_is_started_starts_it_and_the_title_is_the_one_its_row_names()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var season = NotStarted(g);
        // What the season's pack entry does on a tap.
        season.OpenWindow(nameof(UIPackSeason));
        g.StepUntilOpen(UIPackSeason.Res);
        var w = Assert.IsType<UIPackSeason>(UIManager.Instance.TryGetUI(UIPackSeason.Res));
        // Nothing here confirmed the notice, so the start can only come from opening the window.
        Assert.True(season.UserStarted);
        Assert.Equal(I18N.Text("#SeasonPackTitle1"), w.Node.FindComponent<Solvane.Engine.UI.Text>(UIPackSeason.kPanel + "/Title/Text")!.Value);
    }

    [Fact]
    public void A_season_the_player_has_not_started_sells_no_packs_until_its_start_is_confirmed()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var season = NotStarted(g);
        Assert.Null(season.PackProvider);
        // Restored before the start, a saved shop stays away too.
        var record = new GameNet.ActivityEvent();
        // Filling the record from the season itself leaves the added shop as the only difference
        // when it is set back.
        season.FillData(record);
        record.Pack = new GameNet.ShopDragonPack();
        Assert.True(season.SetData(record));
        Assert.Null(season.PackProvider);

        season.NoticeSE.ConfirmStart();
        Assert.True(season.UserStarted);
        Assert.Equal([GemChest, Energy], season.PackProvider!.offered.Select(p => p.id));
    }

    [Fact]
    public void The_season_knows_its_token_s_icon_from_the_token_item_s_row()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        var row = g.game!.GetManager<ObjectMan>()!.GetBasicConfig(season.DetailConfig!.TokenId);
        // Checked first, since two empty icons would also compare equal.
        Assert.False(string.IsNullOrEmpty(row!.Icon));
        Assert.Equal(row.Icon, season.TokenIcon);
    }

    [Fact]
    public void What_was_bought_is_kept_with_the_seasons_record_and_restored_from_it()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, w) = Opened(g);
        var coins = g.game!.coinMan!;
        coins.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        double gems = coins.GetCoin(CoinType.Gem).value;
        Buy(g, Assert.Single(w.shelf!.cells, c => c.data.packId == Energy), () => coins.GetCoin(CoinType.Gem).value == gems - 60);

        var record = new GameNet.ActivityEvent();
        season.FillData(record);
        Assert.Equal(1, Assert.Single(record.Pack.Items, i => i.Id == Energy).PurchaseCount);
        // A record where the gem chest's one unit was bought: restored, it is sold out and the grand chest that waited for it is offered.
        record.Pack.Items.First(i => i.Id == GemChest).PurchaseCount = 1;
        Assert.True(season.SetData(record));
        Assert.Equal([GrandChest, Energy], season.PackProvider!.offered.Select(p => p.id));
        // Energy keeps its one purchase from the record: 3 units less 1 leaves 2.
        Assert.Equal(2, season.PackProvider.FindPack(Energy)!.stockLeft);
    }
}
