using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The map menu's offer grid in a running game, with the game's own managers behind the entries.</summary>
public sealed class MapOfferEntryTests
{
    static TestGame OnMap() => TestGame.Create(null, s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    [Fact]
    public void The_pop_up_packs_entry_appears_when_the_pack_starts_and_opens_the_packs_window()
    {
        using var g = OnMap();
        g.StepUntilMapMenu();
        g.host.Step();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var grid = menu.Node.Find("Content/OfferEventEntries")!;
        var popup = grid.Find("EntryActivityPopup")!.GetComponent<UIMenuEntryActivityPopup>()!;
        Assert.False(popup.shown);
        // No live event runs in this build: every event entry keeps out of sight.
        Assert.All(Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GetComponent<ActivityEntry>()).OfType<ActivityEntry>(), e => Assert.False(e.shown));

        using (g.services.Enter())
            Assert.True(OfferEvents.DebugStart(g.game!, Config.ActivityType.PopupPack));
        // The pack is for players from level 3: below it the entry stays away, and it comes with the level.
        var level = g.game!.GetManager<MergeLevelMan>()!;
        Assert.True(level.level < 3);
        Assert.False(popup.shown);
        using (g.services.Enter()) g.RaiseMergeLevel(3, () => popup.shown, "the pack's entry with the level");
        Assert.True(popup.shown);
        Assert.False(string.IsNullOrEmpty(popup._name!.Value));

        using (g.services.Enter()) popup.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get("UIPopupEvent")), 30);
    }

    /// <summary>An entry names the window it opens as that window's title does.</summary>
    [Theory]
    [InlineData("OfferEventEntries/EntryTimeLimitedShop/Title", "#TimeLimitedShopTitle")]
    [InlineData("OfferEventEntries/EntryIceBreakShop/Title", "#PushShopIceBreakTitle")]
    [InlineData("OfferEventEntries/EntryIceBreakPromoteShop/Title", "#IceBreakPromoteTitle")]
    [InlineData("OfferEventEntries/EntryActivityPVP/Title", "#PvpEvent1")]
    [InlineData("HiddenEventEntries/EntryHidden/Text", "#HiddenEventName1")]
    [InlineData("HiddenEventEntries/EntryHiddenCollab/Text", "#HiddenCollabEventName1")]
    public void An_entry_s_label_is_the_title_of_the_window_it_opens(string entry, string windowTitle)
    {
        using var g = OnMap();
        g.StepUntilMapMenu();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var label = menu.Node.Find("Content/" + entry)!.GetComponent<Solvane.Engine.UI.Text>()!;
        Assert.Equal(EL.I18N.Text(windowTitle), label.Value);
    }
}
