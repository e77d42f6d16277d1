/*
 * Tests the ghost gallery and its card popup on a ghost table built in memory, and the tip counts
 * stored in the player's record. The constructor registers a recorder for watched ads and sets up
 * nine ghosts; a test may set another table, but before it opens the gallery. From there Open
 * shows the grid and Tap brings up the carousel on one ghost, each stepping the host so the
 * windows settle. Both found ghosts and bought tips live in the profile's ghostData, told apart by
 * GhostManager.FoundMarkNum: a value below the mark is a tip count.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The ghost gallery's grid and counter, its live update, the card carousel and the tips bought with ads.</summary>
public sealed class GhostGalleryTests : IDisposable
{
    readonly ScreenFixture s = new();
    /// <summary>
    /// Filled by AdRecorder, which is given this same list, so a test can read which ads were
    /// reported and in what order.
    /// </summary>
    readonly List<FollowWatchAdType> watched = [];

    sealed class AdRecorder(List<FollowWatchAdType> into) : FollowBase
    {
        public override void OnWatchAd(FollowWatchAdType type, SceneInfo? info) => into.Add(type);
    }

    public GhostGalleryTests()
    {
        s.f.app.services.Get<GameFollow>().RegisterFollow(new AdRecorder(watched));
        Ghosts(9);
    }

    public void Dispose() => s.Dispose();

    /// <summary>A ghost table of <paramref name="count"/> ghosts; ghost 1 has three tips, the others one; ghost 3 is rare.</summary>
    void Ghosts(int count) => Ghosts(Enumerable.Range(1, count));

    /// <summary>A ghost table of the ghosts <paramref name="ids"/>, each row under its id.</summary>
    void Ghosts(IEnumerable<int> ids)
    {
        var tables = s.f.app.services.Get<TableManager>();
        var table = new JsonObject();
        foreach (int i in ids)
            table[i.ToString()] = new JsonObject
            {
                ["TemplateId"] = i, ["NameId"] = 1540, ["Quality"] = i == 3 ? 2 : 1, ["IconRes"] = "ui_moon", ["Tips"] = i == 1 ? "1720,1721,1722" : "1723",
            };
        tables.SetTable(GhostManager.kGhostTable, table);
        // An existing sheet is extended so that its other entries survive; an empty one is stored
        // if there is none.
        if (tables.GetTable(TableManager.kTable) is not JsonObject sheet) tables.SetTable(TableManager.kTable, sheet = []);
        sheet["GhostQuality"] = JsonNode.Parse("""{"1": {"Description": 1710}, "2": {"Description": 1711}}""");
        // The manager reads the table here, so it has to run after each change of the table and
        // before a gallery opens.
        s.ghosts.Initial();
    }

    GhostGallery Open()
    {
        var gallery = Assert.IsType<GhostGallery>(s.f.windows.OpenWindow(GhostGallery.kName, GhostGallery.kGroup, false));
        s.f.h.host.Step();
        return gallery;
    }

    GhostPopupWindow Tap(GhostGallery gallery, int ghost)
    {
        gallery.GhostItem_Click(gallery.items[ghost]);
        // The card appears only after a short delay, so half a second is stepped before the popup
        // is handed back.
        s.f.h.host.StepSeconds(0.5f);
        return gallery.mGhostWindow!;
    }

    /// <summary>
    /// One above the mark, well clear of any tip count.
    /// </summary>
    void Found(int ghost) => s.profile.ghostData[ghost.ToString()] = GhostManager.FoundMarkNum + 1;

    [Fact]
    public void Nine_ghosts_fill_three_rows_of_four_the_found_ones_lit_and_counted()
    {
        Found(2);
        Found(5);
        s.profile.ghostData["7"] = 3; // tips bought only: not found
        var gallery = Open();

        // Nine ghosts at four to a row need three rows, and the last one holds 9 - 8 = 1, so one
        // of its four slots is active.
        Assert.Equal(3, gallery.rowCount);
        var lastRow = gallery.Node.Find("ScrollRect/Viewport/ContentRect/Grid/GhostGroup2")!.GetComponent<GhostGroup>()!;
        Assert.Equal([true, false, false, false], lastRow.ghostItems.Select(i => i.Node.ActiveSelf));
        Assert.Equal("2/9", gallery.collectText);
        Assert.Equal([2, 5], gallery.items.Where(p => p.Value.lit).Select(p => p.Key).Order());
        Assert.Equal([3], gallery.items.Where(p => p.Value.qualityMarkShown).Select(p => p.Key));
        Assert.Equal(Enumerable.Range(0, 9), gallery.items.OrderBy(p => p.Key).Select(p => p.Value.mIndex));
    }

    [Fact]
    public void Ghost_ids_with_gaps_between_them_each_take_a_slot_and_a_card_in_id_order()
    {
        // The shipped table: the first ghosts, then the races' ghosts 28 and 30.
        Ghosts([30, 1, 2, 28]);
        Found(30);
        var gallery = Open();
        // The table was given out of order with gaps. Slots follow the sorted ids, so ghosts 1, 2,
        // 28 and 30 take indices 0 to 3.
        Assert.Equal([1, 2, 28, 30], gallery.items.OrderBy(p => p.Value.mIndex).Select(p => p.Key));
        Assert.Equal("1/4", gallery.collectText);
        Assert.Equal([30], gallery.items.Where(p => p.Value.lit).Select(p => p.Key));
        var popup = Tap(gallery, 28);
        // One card for each ghost in the table, not one for each number up to the highest id.
        Assert.Equal(4, popup.cards.Count);
    }

    [Fact]
    public void A_ghost_found_while_the_gallery_is_open_lights_up_and_counts_once()
    {
        var gallery = Open();
        // The gallery hears of the find through a follower, so the icon and the counter change
        // with no frame stepped.
        Assert.True(s.ghosts.AddGhost(4));
        Assert.True(gallery.items[4].lit);
        Assert.Equal("1/9", gallery.collectText);

        // Reports the same ghost again, then an id that has no slot; neither may move the counter.
        gallery.OnFindGhost("4");
        gallery.OnFindGhost("42");
        Assert.Equal("1/9", gallery.collectText);

        gallery.Close();
        // The gallery's follower is a type nested in it, so it is recognised by its declaring
        // type. Closing must remove it.
        Assert.DoesNotContain(s.f.app.services.Get<GameFollow>().follows, f => f.GetType().DeclaringType == typeof(GhostGallery));
        // Finding a ghost must still work once the gallery is closed and no longer listening.
        Assert.True(s.ghosts.AddGhost(6));
    }

    [Theory]
    [InlineData(9, 1, false, true)]
    [InlineData(9, 9, true, false)]
    [InlineData(9, 5, true, true)]
    [InlineData(1, 1, false, false)]
    public void The_carousel_shows_the_arrows_that_lead_somewhere(int ghosts, int tapped, bool left, bool right)
    {
        Ghosts(ghosts);
        var popup = Tap(Open(), tapped);
        // Ids start at 1 here and card indices at 0, so ghost 5 is card 4.
        Assert.Equal(tapped - 1, popup.mIndex);
        Assert.Equal((left, right), (popup.leftShown, popup.rightShown));
        // The last argument is a precision of one decimal place, which allows for a tiny rest in
        // the scroll position.
        Assert.Equal(0f, popup.centre!.CalculateItemDisByCenter(tapped - 1), 1);
    }

    [Fact]
    public void The_arrows_step_one_card_and_stop_at_the_ends()
    {
        var popup = Tap(Open(), 2);
        popup.RightBtnOnClick();
        // Gives the scroll time to come to rest before the card's distance from the centre is
        // measured.
        s.f.h.host.StepSeconds(1.2f);
        Assert.Equal(2, popup.mIndex);
        Assert.Equal(0f, popup.centre!.CalculateItemDisByCenter(2), 1);
        popup.LeftBtnOnClick();
        // Three presses without a pause from index 2 go to 1, then 0, and the third has nowhere to
        // go.
        popup.LeftBtnOnClick();
        popup.LeftBtnOnClick();
        s.f.h.host.StepSeconds(1.2f);
        Assert.Equal(0, popup.mIndex);
        Assert.False(popup.leftShown);
    }

    [Fact]
    public void The_background_hides_the_carousel_a_later_tap_brings_it_back_on_that_ghost_and_the_back_key_then_closes_the_gallery()
    {
        var gallery = Open();
        var popup = Tap(gallery, 1);
        Assert.False(popup.hidden);
        popup.OnBgClick();
        Assert.True(popup.hidden);
        Assert.True(popup.isOpen);

        gallery.GhostItem_Click(gallery.items[6]);
        Assert.Same(popup, gallery.mGhostWindow);
        // Too soon after the tap: the popup must still be hidden here and shown half a second
        // later.
        s.f.h.host.StepSeconds(0.05f);
        Assert.True(popup.hidden);
        s.f.h.host.StepSeconds(0.5f);
        Assert.False(popup.hidden);
        Assert.Equal(5, popup.mIndex);
        Assert.Single(s.Windows<GhostPopupWindow>());

        // Back on a shown card only hides it. The next back, sent through the window manager,
        // passes over the hidden card and closes the gallery together with it.
        popup.OnBack();
        Assert.True(popup.hidden);
        Assert.True(gallery.isOpen);
        s.f.windows.Back();
        Assert.False(gallery.isOpen);
        Assert.False(popup.isOpen);
    }

    [Fact]
    public void The_card_s_close_button_puts_it_away_over_the_gallery_and_a_later_tap_on_an_icon_brings_it_back()
    {
        var gallery = Open();
        // Steps past the input guard's span with a little to spare, because this test sends real
        // clicks through the host.
        s.f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        var popup = Tap(gallery, 1);
        var close = popup.Node.Find("BtnCardClose")!;
        // The hit may land on a child graphic, so the search climbs to the owning button before
        // the nodes are compared.
        Assert.Same(close, s.f.h.host.HitAt(s.f.h.host.WindowCenterOf(close))?.GetComponentInParent<Solvane.Engine.UI.Button>()?.Node);
        // One Close shows: the card's stands over the gallery's, which the card's dim mask would leave showing below it.
        var under = gallery.Node.Find("BtnClose")!;
        Assert.Equal(s.f.h.host.WindowCenterOf(under), s.f.h.host.WindowCenterOf(close));
        Assert.Equal(under.RectTransform!.Size, close.RectTransform!.Size);
        s.f.h.host.Click(close);
        Assert.True(popup.hidden);
        Assert.True(popup.isOpen);
        Assert.True(gallery.isOpen);
        // Put away, the card takes no tap: the gallery's own close button is reached again.
        var galleryClose = gallery.Node.Find("BtnClose")!;
        Assert.Same(galleryClose, s.f.h.host.HitAt(s.f.h.host.WindowCenterOf(galleryClose))?.GetComponentInParent<Solvane.Engine.UI.Button>()?.Node);
        Tap(gallery, 4);
        Assert.False(popup.hidden);
        Assert.Equal(3, popup.mIndex);
    }

    [Fact]
    public void A_ghost_not_found_shows_one_tip_and_one_more_for_each_ad_until_all_show()
    {
        s.f.ads.available = true;
        var card = Tap(Open(), 1).cards[0];
        Assert.Equal(1, card.tipsShown);
        Assert.True(card.tipsButtonShown);
        Assert.False(card.moreTipsCaption);

        card.GetTipsByAD();
        // The first tip is free and has no entry, so the first ad stores 2: the number of tips now
        // shown, not of ads watched.
        Assert.Equal(2, s.ghosts.Progress(1));
        Assert.Equal(2, card.tipsShown);
        Assert.True(card.moreTipsCaption);
        Assert.Equal([FollowWatchAdType.GetTips], watched);

        card.GetTipsByAD();
        // Ghost 1 has three tips, so the second ad reveals the last one and the button has nothing
        // left to offer.
        Assert.Equal(3, card.tipsShown);
        Assert.False(card.tipsButtonShown);
        Assert.Equal(new[] { 1720, 1721, 1722 }.Select(id => FindTexts.Get(s.f.app, id)), card.tipTexts);
        // Seeing every tip is not finding the ghost, so the card stays unlit.
        Assert.False(card.lit);
    }

    [Fact]
    public void When_no_ad_can_start_the_player_is_told_and_nothing_is_saved()
    {
        s.f.ads.available = false;
        var card = Tap(Open(), 1).cards[0];
        card.GetTipsByAD();
        Assert.Contains(s.Windows<MsgBox>(), m => m.textId == ShopTexts.kNoAd);
        // A failed ad must leave no entry at all; even a stored count of 1 would be a change to
        // the record.
        Assert.False(s.ghosts.HasEntry(1));
        Assert.Equal(1, card.tipsShown);
        Assert.Empty(watched);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_found_ghost_or_endless_ad_tickets_show_every_tip_without_the_button(bool endlessTickets)
    {
        if (endlessTickets) s.data.infiniteAdTicket = true;
        else Found(1);
        var card = Tap(Open(), 1).cards[0];
        Assert.Equal(3, card.tipsShown);
        Assert.False(card.tipsButtonShown);
        // Endless tickets open the tips but do not mark the ghost as found.
        Assert.Equal(!endlessTickets, card.lit);
    }

    [Fact]
    public void A_card_shows_the_ghosts_name_and_its_qualitys_name()
    {
        var popup = Tap(Open(), 3);
        // Ghost 3 has quality 2, whose description is text 1711; its card is the third, at index
        // 2.
        Assert.Equal(FindTexts.Get(s.f.app, 1711), popup.cards[2].qualityText);
        Assert.Equal(FindTexts.Get(s.f.app, 1540), popup.cards[2].nameText);
        // The quality's star stands right before its name, as drawn.
        s.f.h.host.Step();
        var drawn = s.f.h.host.FindText(popup.cards[2].qualityText);
        Assert.NotNull(drawn);
        var star = popup.cards[2].Node.Find("GhostLvIcon")!;
        // The star's right edge is its centre plus half its width. With a centre of 200 and a
        // width of 40 the edge is 220, and a name starting at 230 leaves a gap of 10, inside the
        // allowed 0 to 40.
        var starRight = s.f.h.host.WindowCenterOf(star).X + star.RectTransform!.ScreenRect.Width / 2;
        float gap = drawn!.Value.Rect.X - starRight;
        Assert.InRange(gap, 0, star.RectTransform.ScreenRect.Width);
    }
}

/// <summary>The tip counts a ghost's entry in the player's record keeps below the found mark.</summary>
public sealed class GhostTipProgressTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_first_bought_tip_stores_two_and_each_more_adds_one_a_found_ghost_is_not_touched_by_more_than_the_mark()
    {
        // With no entry yet, one bought tip is added to the free one and gives 2; the same call
        // again gives 3.
        PlayerCounters.SaveTipProgress(s.profile, "1", 1);
        Assert.Equal(2, s.ghosts.Progress(1));
        PlayerCounters.SaveTipProgress(s.profile, "1", 1);
        Assert.Equal(3, s.ghosts.Progress(1));

        // An amount above the found mark is refused and creates no entry, so a tip update cannot
        // turn a ghost into a found one.
        s.ghosts.UpdateTipsProgress(2, GhostManager.FoundMarkNum + 1);
        Assert.False(s.ghosts.HasEntry(2));
        s.ghosts.UpdateTipsProgress(2, 1);
        Assert.Equal(2, s.ghosts.Progress(2));
    }

    [Fact]
    public void Clearing_tip_progress_drops_the_ghosts_not_found_and_keeps_the_found()
    {
        s.profile.ghostData["1"] = 3;
        s.profile.ghostData["2"] = GhostManager.FoundMarkNum + 2;
        // Exactly the mark is the boundary case: it counts as found and must survive the clearing,
        // while the 3 above is dropped.
        s.profile.ghostData["3"] = GhostManager.FoundMarkNum;
        PlayerCounters.ClearTipProgress(s.profile);
        Assert.Equal(["2", "3"], s.profile.ghostData.Select(p => p.Key).Order());
    }
}
