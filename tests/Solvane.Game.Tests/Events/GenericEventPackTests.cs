/*
 * Plays the generic event's packs through the windows of a test game. Running raises the player's
 * level and syncs the activity list, OpenFromEntry steps to the map and taps the pack entry, and
 * Buy taps a cell's button and steps until the purchase is through. The game runs over a key-value
 * store owned by the test, so a second game made on it picks up what the first saved. The pack
 * window and the shop's panel both sell from the event's own pack provider.
 */
using Config;
using Solvane.Engine.Input;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped token event's packs, reached from the map's pack entry on the fake clock: sold for gems, kept with the event, gone at its end.</summary>
public sealed class GenericEventPackTests : IDisposable
{
    const int Tokens = 3001, Grand = 3002;
    readonly MemoryKeyValueStore store = new();
    /// <summary>
    /// Not readonly: the restart test puts a second game here, and Dispose then ends that one.
    /// </summary>
    TestGame g;

    public GenericEventPackTests() => g = ShippedCalendar.OnMap(store);

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Looked up on each use, so after a restart it is the new game's manager.
    /// </summary>
    ActivityMan man => ActivityManagers.Of(g.game!)!;
    double Gems => g.game!.coinMan!.GetCoin(CoinType.Gem).value;

    GenericEvent Running()
    {
        // The level comes first, so the sync that follows finds the player high enough for the
        // event.
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        return Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent));
    }

    Solvane.Engine.Scene.Node Entry()
    {
        g.StepUntilMapMenu();
        g.host.Step();
        // Inactive entries are searched too, so a hidden entry is still found and the caller
        // checks whether it shows.
        return UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryPackGE>(includeInactive: true)!.Node;
    }

    UIPackGeneric OpenFromEntry()
    {
        var entry = Entry();
        Assert.True(entry.ActiveSelf);
        g.Tap(entry).StepUntilOpen(GenericNoticeWindows.Pack);
        return Assert.IsType<UIPackGeneric>(UIManager.Instance.TryGetUI(GenericNoticeWindows.Pack));
    }

    void Buy(MBShopPackGECell cell, Func<bool> bought)
    {
        g.Tap(cell.buyButton!);
        // The balance alone is not enough: the modal task window must be closed as well before the
        // purchase counts as done.
        g.StepUntil(() => bought() && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the pack bought");
    }

    [Fact]
    public void A_style_without_a_pack_title_colour_leaves_the_title_without_an_outline()
    {
        var e = Running();
        // Both keys go, as the check below asks for the two together, and they go before the
        // window opens so that it is built without the colour.
        e.DetailConfig!.ColorMap.Remove("pack_title");
        e.DetailConfig.ColorMap.Remove("pack_entry");
        var w = OpenFromEntry();
        Assert.False(e.Style.HasColor("pack_title", "pack_entry"));
        Assert.Null(w.Node.Find("Content/Panel/Title/Text")!.GetComponent<Solvane.Engine.UI.TextShadow>());
    }

    [Fact]
    public void The_pack_entry_opens_the_events_packs_and_the_next_pack_follows_once_the_first_is_sold_out()
    {
        var e = Running();
        var w = OpenFromEntry();
        Assert.Same(e.PackProvider, w.shelf.pack);
        // The title's outline takes the event's pack title colour.
        var packTitle = e.Style.StyleColor("pack_title", default);
        // Default is also the fallback passed to StyleColor, so this shows that the style names a
        // colour and that the next comparison is not between two fallbacks.
        Assert.NotEqual(default, packTitle);
        Assert.Equal(packTitle, w.Node.Find("Content/Panel/Title/Text")!.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor);
        Assert.Equal([Tokens], w.shelf.cells.Select(c => c.data.packId));

        g.game!.coinMan!.AddCoin(CoinType.Gem, 300, GameAction.Cheat);
        double gems = Gems;
        // The first pack has a stock of 2 at 50 gems: round 0 reads "2 left" and ends 50 below the
        // starting balance, round 1 reads "1 left" and ends 100 below. The cell is taken from the
        // shelf anew in each round, and the next pack takes its place only after both.
        for (int i = 0; i < 2; i++)
        {
            var cell = Assert.Single(w.shelf.cells);
            Assert.Equal($"{2 - i} left", cell.stock);
            Buy(cell, () => Gems == gems - 50 * (i + 1));
        }
        Assert.Equal([Grand], w.shelf.cells.Select(c => c.data.packId));
        Assert.Contains(Tokens, e.PackProvider!.expired);

        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericNoticeWindows.Pack), what: "the pack window closed on Escape");
    }

    [Fact]
    public void What_was_bought_is_kept_with_the_event_across_a_restart()
    {
        var e = Running();
        var w = OpenFromEntry();
        g.game!.coinMan!.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        double gems = Gems;
        Buy(Assert.Single(w.shelf.cells), () => Gems == gems - 50);
        // The archive is sent before the game is disposed, so the purchase is in the store when
        // the second game opens.
        Assert.True(g.game!.archiveMan!.SendImmediately(false).isSuccess);
        g.Dispose();

        g = ShippedCalendar.OnMap(store);
        // At the event's level the day's pop-up pack comes up on entering the map; the player closes it.
        g.StepUntilOpen(UIPopupEvent.Res);
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIPopupEvent.Res), what: "Escape to close the pop-up pack");
        // The level is not raised again, since it came back with the saved game.
        man.SyncCheckLocal();
        var back = Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent));
        Assert.Equal(1, back.PackProvider!.FindPack(Tokens)!.stockLeft);
        Assert.Equal("1 left", Assert.Single(OpenFromEntry().shelf.cells).stock);
    }

    [Fact]
    public void At_the_events_end_its_packs_are_gone_and_the_entry_hides()
    {
        var e = Running();
        var entry = Entry();
        Assert.True(entry.ActiveSelf);
        // Held in a variable because the event drops its provider at the end, and the old one must
        // then report itself invalid.
        var provider = e.PackProvider!;
        // Moves one second past the extended end: with 100 seconds left the clock advances 101.
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEndExtended - global::Game.GetTimestampSeconds() + 1));
        g.StepUntil(() => e.PackProvider == null, what: "the end check on the map");
        Assert.False(provider.Valid);
        g.StepUntil(() => !entry.ActiveSelf, what: "the pack entry to hide");
    }

    [Fact]
    public void The_shop_lists_the_events_packs_first_and_shows_them_once_a_level_up_unlocks_the_event()
    {
        man.SyncCheckLocal();
        g.StepUntilMapMenu();
        g.host.Step();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.Tap(menu.Node.Find("Content/MenuFold/HudEntries/EntryShop")!).StepUntilOpen(UIConfig.Get("UIMergeShop"));
        var panel = ((UIMergeShop)UIManager.Instance.TryGetUI(UIConfig.Get("UIMergeShop"))!).eventPacks!;
        // Below the event's level nothing of it is sold.
        Assert.False(man.Lookup(ActivityType.GenericEvent) is { Unlocked: true });
        Assert.False(panel.Node.ActiveSelf);

        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        var e = Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent));
        // The shop window stays open through the level-up, so its panel must appear without the
        // shop being opened again.
        g.StepUntil(() => panel.Node.ActiveSelf, what: "the event's packs in the shop");
        Assert.Equal([Tokens], panel.cells.Select(c => c.data.packId));
        Assert.Same(e.PackProvider, panel.cells[0].data.provider);

        g.game!.coinMan!.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        double gems = Gems;
        Buy(panel.cells[0], () => Gems == gems - 50);
        Assert.Equal("1 left", Assert.Single(panel.cells).stock);
    }
}
