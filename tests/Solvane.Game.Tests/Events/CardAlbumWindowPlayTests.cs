/*
 * Drives the card album's windows in a running game through taps, clicks, drags and moves of a
 * fake clock, then checks both what the windows show and what the album's data holds. Every test
 * but the one on splitting seconds starts from AlbumRunning, which hands over the game and its
 * CardMan, and disposes the game on leaving. Windows are looked up by name in the UIManager
 * singleton, so a test first steps frames until IsOpen turns true and only then reads nodes or
 * casts the window. Expected values mostly come from the same album data and text lookup the game
 * uses, which keeps the checks independent of the language.
 */
using System.Numerics;
using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The album's jokers, card info, tips, notices and entries in the shipped game on the fake clock, played through their buttons.</summary>
public sealed class CardAlbumWindowPlayTests
{
    /// <summary>
    /// Ids the game's own tables must know. The joker test needs the pair of cards to differ:
    /// NormalJoker accepts WhiteCard and refuses GoldCard.
    /// </summary>
    const int NormalJoker = 14400001, WhiteCard = 14000105, GoldCard = 14000106, Pack = 14100001;
    /// <summary>
    /// Exactly two days after the moment the start-notice test passes to AlbumRunning. It has to
    /// lie before the album's end reminder, which the last test asserts before it moves the clock.
    /// </summary>
    static readonly DateTimeOffset kAt = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Does not look at isOpen, so it can also return a window that has been closed. An unknown
    /// window comes back as null in spite of the return type and fails at its first use; a window
    /// of another type fails in the cast.
    /// </summary>
    static T Window<T>(string name) where T : UIBase => (T)UIManager.Instance.TryGetUI(UIConfig.Get(name))!;
    /// <summary>
    /// The pattern is false for a missing window as well as for a closed one, so this can be polled
    /// before the window has ever been opened.
    /// </summary>
    static bool IsOpen(string name) => UIManager.Instance.TryGetUI(UIConfig.Get(name)) is { isOpen: true };
    /// <summary>
    /// The path starts at the window's root node. Both lookups suppress null: a missing window
    /// throws here, while a wrong path yields null and fails where the caller uses the node.
    /// </summary>
    static Node Find(string window, string path) => UIManager.Instance.TryGetUI(UIConfig.Get(window))!.Node.Find(path)!;

    /// <summary>The shipped game at level six with its album running (on its third day unless another time is given).</summary>
    internal static (TestGame g, CardMan cards) AlbumRunning(DateTimeOffset? at = null)
    {
        // The caller owns the returned game and must dispose it; the tests do so with a using
        // declaration, which also runs when an assertion throws.
        var g = SeasonPlayTests.OnMap(at ?? kAt);
        var cards = g.game!.GetManager<CardMan>()!;
        // The level goes up before SyncCheck, so that the activity check already sees level six.
        // The CheckValid assertion then makes a failed setup show up here and not as a wait for a
        // window that never opens.
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        Assert.True(cards.CheckValid());
        return (g, cards);
    }

    /// <summary>
    /// Asks for the same Uistate requirement before and after the window opens: false at first,
    /// true once it stands open, so the answer has to follow the live window. The event
    /// requirements are built from the running activity's own config, with one foreign id as the
    /// counter-check.
    /// </summary>
    [Fact]
    public void Guide_requirements_see_the_running_album_its_event_and_which_panel_the_album_window_shows()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var guide = g.game!.GetManager<GuideManager>()!;
        var card = cards.GetCardActivity()!;
        Assert.True(guide.IsMatchRequirement(["CardAlbum"]));
        Assert.True(guide.IsMatchRequirement([$"EventActive:{card.ActiveConfig!.ActId}"]));
        Assert.True(guide.IsMatchRequirement([$"EventId:{card.ActiveConfig.Id}"]));
        Assert.False(guide.IsMatchRequirement(["EventId:987654"]));
        Assert.False(guide.IsMatchRequirement(["Uistate:21"]));

        UIManager.Instance.OpenWindow(UIConfig.Get(CardMan.AlbumWindow));
        g.StepUntilOpen(UIConfig.Get(CardMan.AlbumWindow));
        Assert.True(guide.IsMatchRequirement(["Uistate:21"]));
        Assert.False(guide.IsMatchRequirement(["Uistate:22"]));
    }

    [Fact]
    public void A_tap_on_a_set_page_opens_the_card_under_it_by_the_pages_grid_and_a_gap_or_a_cards_lowest_strip_opens_none()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        int group = album.groups[0].CardGroupId;
        w.ShowGroup(group);
        // Filtering by set keeps the album's order, and the page names its cells by that order:
        // the card at index i of this list stands in the node "Card" + i. Several tests here rely
        // on that match.
        var setCards = album.cards.Where(c => c.BelongGroupId == group).ToList();
        // The test uses Card4, so the set needs at least five cards.
        Assert.True(setCards.Count >= 5);
        var page = w.shownCards!;
        // Joins the screen rectangles of the page's children into one string and waits until it
        // stops changing. Points worked out from cells that are still moving would miss them.
        g.StepUntilStill(() => string.Join(";", Enumerable.Range(0, page!.ChildCount).Select(i => page.GetChild(i).RectTransform!.ScreenRect)), "the group's page laid out");
        // Turns a fraction of a card's rectangle into a window point. fx runs from 0 at the left
        // to 1 at the right, fy from 0 at the bottom to 1 at the top. With a rectangle starting at
        // X = -50 and 100 wide, fx 0.5 gives -50 + 50 = 0 before the conversion to the screen and
        // then to the window.
        Vector2 At(Node card, float fx, float fy)
        {
            var rt = card.RectTransform!;
            var r = rt.Rect;
            return g.host.ScreenToWindow(rt.LocalToScreen(new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy)));
        }
        // Cards stand three a row from the page's upper left: the fifth is in the second row's middle.
        var c0 = page.Find("Card0")!;
        var c1 = page.Find("Card1")!;
        var c4 = page.Find("Card4")!;
        Assert.Equal(c1.Position.Y, c0.Position.Y, 1);
        // Y grows upwards, so a lower row has the smaller Y. Index 4 at three cards a row is row
        // 1, column 1, which puts Card4 straight below Card1.
        Assert.True(c4.Position.Y < c0.Position.Y);
        Assert.Equal(c1.Position.X, c4.Position.X, 1);

        // Between two cards of a row, and in a card's lowest strip: nothing opens.
        var gap = (At(c0, 1, 0.5f) + At(c1, 0, 0.5f)) / 2;
        // The gap is the midpoint between Card0's right edge and Card1's left edge at half height.
        // The strip point lies inside Card4's rectangle, one hundredth of its height above the
        // bottom, so it shows that the page does not take the whole rectangle as the card.
        var strip = At(c4, 0.5f, 0.01f);
        foreach (var miss in new[] { gap, strip })
        {
            g.host.Click(miss);
            g.host.Step(2); // two frames in which a tap beside a card opens nothing
            Assert.False(IsOpen(CardMan.CardInfoWindow));
        }

        // On a card (its upper part): that card's info.
        g.host.Click(At(c4, 0.5f, 0.7f));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.CardInfoWindow));
        // Card4 must open the fifth card of the set, which ties the place that was hit to the
        // card's id and not merely to some info window.
        Assert.Equal(setCards[4].CardId, Window<UICardInfo>(CardMan.CardInfoWindow).cardId);
    }

    [Fact]
    public void A_granted_joker_is_shown_offered_over_the_album_and_turned_into_the_chosen_card()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var rewards = g.game!.GetManager<RewardMan>()!;
        var grant = rewards.BeginReward(NormalJoker, 1, GameAction.Card, RewardFlags.None);
        var album = cards.GetCardAlbumData()!;
        // BeginReward alone has already put the joker into the album. CommitReward below is what
        // leads to the window that shows it.
        Assert.Single(album.jokers);
        rewards.CommitReward(grant);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerGetWindow));

        g.Tap(Find(CardMan.JokerGetWindow, "Content/Panel/BtnConfirm"));
        // Confirming opens two windows, the album and the joker entrance over it; the wait needs
        // both, because later steps use both.
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerEntranceWindow) && IsOpen(CardMan.AlbumWindow));
        Assert.False(Find(CardMan.JokerEntranceWindow, "Content/Panel/BtnNext").ActiveSelf);
        g.Tap(Find(CardMan.JokerEntranceWindow, "Content/Panel/BtnUse"));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerSelectWindow));

        // Every card of the album is offered; the normal joker refuses the gold card.
        var select = Window<UICardJokerSelect>(CardMan.JokerSelectWindow);
        // Compares the order as well as the content. The nodes are named by index in select.cards,
        // which is how the tap below finds WhiteCard.
        Assert.Equal(album.cards.Select(c => c.CardId), select.cards);
        select.Select(GoldCard);
        // A refused choice leaves selected at 0, the value for no card, and with nothing selected
        // the confirm button stays hidden.
        Assert.Equal(0, select.selected);
        Assert.False(Find(CardMan.JokerSelectWindow, "Content/Panel/BtnConfirm").ActiveSelf);
        g.Tap(Find(CardMan.JokerSelectWindow, "Content/Panel/Sets/Card" + select.cards.ToList().IndexOf(WhiteCard)));
        Assert.Equal(WhiteCard, select.selected);
        // The choice is confirmed first: cancelling goes back to it with the joker unused.
        g.Tap(Find(CardMan.JokerSelectWindow, "Content/Panel/BtnConfirm"));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerConfirmWindow));
        Assert.Equal(WhiteCard, Window<UICardJokerConfirm>(CardMan.JokerConfirmWindow).cardId);
        // The text for a new card is expected because WhiteCard is not owned yet, as the check
        // after the cancel confirms.
        Assert.Equal(I18N("#CardJokerConfirmNew"), Find(CardMan.JokerConfirmWindow, "Content/Panel/Desc").GetComponent<Text>()!.Value);
        g.Tap(Find(CardMan.JokerConfirmWindow, "Content/Panel/BtnCancel"));
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardMan.JokerConfirmWindow));
        Assert.True(IsOpen(CardMan.JokerSelectWindow));
        // Selecting and cancelling must leave the album's data alone: the joker is still there and
        // the card still missing. Both change only after the confirm window's own confirm button.
        Assert.Single(album.jokers);
        Assert.False(album.TryGetCardData(WhiteCard)!.IsOwn);
        g.Tap(Find(CardMan.JokerSelectWindow, "Content/Panel/BtnConfirm"));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerConfirmWindow));
        g.Tap(Find(CardMan.JokerConfirmWindow, "Content/Panel/BtnConfirm"));
        // Waits for the two earlier windows to close as well as for the result window to open, so
        // the data is read after the whole exchange.
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerSetWindow) && !IsOpen(CardMan.JokerSelectWindow) && !IsOpen(CardMan.JokerConfirmWindow));
        Assert.True(album.TryGetCardData(WhiteCard)!.IsOwn);
        Assert.Empty(album.jokers);
        Assert.Equal(I18N("#CardJokerSetNew"), Find(CardMan.JokerSetWindow, "Content/Panel/Desc").GetComponent<Text>()!.Value);

        // Closing the card's window moves the album to its set; the sequence ends with no joker left to offer.
        g.Tap(Find(CardMan.JokerSetWindow, "Content/Panel/BtnConfirm"));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        // The card flies in enlarged from above the middle and settles, at its size, into its cell on the set's page.
        SeasonPlayTests.StepUntil(g, () => w.jumping);
        // Has to be read while the flight has only just begun. The card shrinks on its way, so a
        // few frames later the scale could be below the 1.5 checked next.
        var big = w.BigCard();
        Assert.True(big.ActiveSelf);
        Assert.True(big.LocalScale.X > 1.5f, $"the flying card starts enlarged ({big.LocalScale.X})");
        Assert.Equal(EL.I18N.Text(g.game.GetManager<ObjectMan>()!.GetBasicConfig(WhiteCard)!.Name), big.Find("Name")!.GetComponent<Text>()!.Value);
        // The manager's joker state and the window's flight are separate flags; only when both are
        // down is the sequence over and the card at rest.
        SeasonPlayTests.StepUntil(g, () => !cards.IsInUseJokerState && !w.jumping);
        Assert.False(big.ActiveSelf);
        Assert.Equal(1f, big.LocalScale.X, 3);
        // The cell's index counts within the shown set, not within the whole album, so the cards
        // are filtered by set before the search.
        int at = album.cards.Where(c => c.BelongGroupId == w.shownGroup).ToList().FindIndex(c => c.CardId == WhiteCard);
        Assert.True(Vector3.Distance(w.shownCards!.Find("Card" + at)!.Position, big.Position) < 0.01f, "the card lands on its cell");
        Assert.Equal(album.TryGetCardData(WhiteCard)!.BelongGroupId, w.shownGroup);
        Assert.False(IsOpen(CardMan.JokerEntranceWindow));
        Assert.False(w.Node.Find("Content/Block")!.ActiveSelf);
    }

    static string I18N(string key) => EL.I18N.Text(key);

    [Fact]
    public void A_sets_joker_reward_shows_its_window_once_the_set_reward_is_claimed()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        var rewards = g.game!.GetManager<RewardMan>()!;
        // As a completed set grants them: begun at once, shown by the set's reward window.
        var begun = new List<RewardCommitData> { rewards.BeginReward(5, 250, GameAction.Card, RewardFlags.None), rewards.BeginReward(NormalJoker, 1, GameAction.Card, RewardFlags.None) };
        // As with a single joker reward, beginning it is enough to put the joker into the album.
        // begun[0] is the plain reward and begun[1] the joker; the checks at the end use these
        // positions.
        Assert.Single(album.jokers);
        // Passes the set's id and the begun rewards as the window's arguments. From here on the
        // window has the job of committing them.
        cards.services.windows.Open(CardMan.GroupRewardWindow, 0, [album.groups[2].CardGroupId, begun]);
        PastPopups(g, () => IsOpen(CardMan.GroupRewardWindow));
        g.Tap(Find(CardMan.GroupRewardWindow, "Content/Panel/BtnConfirm"));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.JokerGetWindow));
        // The joker is already committed when its window is open. The plain reward may take
        // further frames, so that one is waited for instead of asserted at once.
        Assert.True(begun[1].isCommitted);
        SeasonPlayTests.StepUntil(g, () => begun[0].isCommitted);
    }

    /// <summary>Steps until <paramref name="done"/>, closing the other events' pop-ups that come on the way (the three-day task, the season).</summary>
    static void PastPopups(TestGame g, Func<bool> done) => SeasonPlayTests.StepUntil(g, () =>
    {
        // Tested before anything is closed, so that a wanted window outside the kept names
        // survives. The loop then closes open windows except the menu, the top bar and names
        // starting with UICard: UIDebugPanelPro would be closed, for instance. The second call to
        // done lets a close that meets the condition end the wait in the same pass.
        if (done()) return true;
        foreach (var name in UIManager.Instance.OpenWindowNames())
            if (!name.StartsWith("UICard", StringComparison.Ordinal) && name is not ("UIGameMenu" or "UITopBar")
                && UIManager.Instance.TryGetUI(UIConfig.Get(name)) is { isOpen: true } w) w.Close();
        return done();
    });

    static Node? Deep(Node n, string name)
    {
        // Searches depth first, the node itself before its children and the children in order, so
        // the first match wins when a name occurs twice. Returns null when nothing matches. Meant
        // for nodes whose path is not spelled out.
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Deep(n.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void The_album_closed_while_a_card_flies_to_its_cell_stops_the_flight_lifts_the_block_and_lets_the_sequence_go_on()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        // Counts how often the callback given to the jump message runs. The sequence goes on
        // through it, so it must run exactly once, whether the card lands or the album closes
        // first.
        int done = 0;
        // The joker sequence asks the open album to move to the card, as the card manager does.
        EL.MessageCenter.Get<MSG.UI_JUMP_TO_SELECT_CARD>().Dispatch(WhiteCard, () => done++);
        // Checked without a step in between: the dispatch itself starts the flight and raises the
        // block.
        Assert.True(w.jumping);
        Assert.True(w.Node.Find("Content/Block")!.ActiveSelf);
        // The block keeps taps off; a scene change closes every window.
        UIManager.Instance.CloseAll();
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardMan.AlbumWindow));
        // The callback has run although the card never reached its cell. Without that, whoever
        // waits for the jump would wait for ever; with the block left on, taps would stay shut
        // out.
        Assert.Equal((false, false, false, 1), (w.jumping, w.Node.Find("Content/Block")!.ActiveSelf, w.BigCard().ActiveSelf, done));
        // Nothing of the stopped flight runs later.
        g.host.Step(30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_card_of_a_set_opens_its_info_which_marks_it_seen_on_closing()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        var card = album.TryGetCardData(WhiteCard)!;
        // Two calls give two copies: the first makes the card owned, the second adds the duplicate
        // that the copies text counts below.
        card.ChangeCardCount(true);
        card.ChangeCardCount(true);
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        // Seen by the page only after the info: the page marks the set seen, so the mark is taken back to test the info's own.
        w.ShowGroup(card.BelongGroupId);
        card.IsSee = false;
        int at = album.cards.Where(c => c.BelongGroupId == card.BelongGroupId).ToList().IndexOf(card);
        g.Tap(w.shownCards!.Find("Card" + at)!);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.CardInfoWindow));
        var info = Window<UICardInfo>(CardMan.CardInfoWindow);
        Assert.Equal(WhiteCard, info.cardId);
        Assert.Equal(EL.I18N.FormatText("#CardInfoCopies", 2), info.Node.Find("Content/Panel/Copies")!.GetComponent<Text>()!.Value);
        // Still new while the info is open. Only the pair of checks, before and after the closing,
        // shows that it is the closing which marks the card as seen.
        Assert.True(card.CheckIsNew());
        info.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !info.isOpen);
        Assert.False(card.CheckIsNew());
    }

    [Fact]
    public void A_set_s_tile_shows_its_own_picture_before_any_card_of_it_is_owned_and_its_done_mark_in_place_of_its_progress()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        var tables = g.game!.configMan;
        // The last set is completed before the album opens; the first has no card owned.
        var done = album.groups[^1];
        // Adds one copy of each card in the last set. CheckIsCollectAll runs after that, and the
        // assertion on IsCollectAll makes sure the set counts as completed before the window draws
        // its tiles.
        foreach (var c in album.cards.Where(c => c.BelongGroupId == done.CardGroupId)) c.ChangeCardCount(true);
        album.CheckIsCollectAll();
        Assert.True(done.IsCollectAll);
        var first = album.groups[0];
        // Guards the case under test: the first set must be without owned cards, or its picture
        // would prove nothing about an empty set.
        Assert.DoesNotContain(album.cards, c => c.BelongGroupId == first.CardGroupId && c.IsOwn);

        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        for (int i = 0; i < album.groups.Count; i++)
        {
            var set = album.groups[i];
            var tile = w.FindGroupByIndex(i)!;
            var icon = tile.Find("Icon")!;
            Assert.True(icon.ActiveSelf, $"set {set.CardGroupId} shows its picture");
            var res = icon.GetComponent<UIImageRes>()!;
            // The table holds the picture as one string, group and asset joined by a colon, while
            // the component keeps the two apart; they are joined again for the comparison.
            Assert.Equal(tables.GetCardGroupConfig(set.CardGroupId)!.Icon, res.group + ":" + res.asset);
            // Done and Progress exclude each other. The loop meets both cases, since the last set
            // is completed and the first is not.
            Assert.Equal(set.IsCollectAll, tile.Find("Done")!.ActiveSelf);
            Assert.Equal(!set.IsCollectAll, tile.Find("Progress")!.ActiveSelf);
        }
    }

    /// <summary>A bar's label and how far its fill runs across it (0 to 1).</summary>
    static (string text, float filled) Bar(Node bar) =>
        (bar.Find("Text")!.GetComponent<Text>()!.Value, bar.Find("Fill")!.RectTransform!.Size.X / bar.RectTransform!.Size.X);

    [Fact]
    public void The_album_s_its_sets_and_a_set_page_s_progress_are_bars_filled_to_the_cards_owned()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        var first = album.groups[0];
        var ofFirst = album.cards.Where(c => c.BelongGroupId == first.CardGroupId).ToList();
        ofFirst[0].ChangeCardCount(true);
        // Taken after the card is given and before the album opens, so own already counts that
        // card and the bar can be compared with own / all.
        album.GetAllCollectProgress(out int own, out int all);
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);

        var (text, filled) = Bar(w.Node.Find("Content/Panel/Progress")!);
        Assert.Equal(EL.I18N.FormatText("#CardAlbumProgress", own, all, 0, album.groups.Count), text);
        // The fill is measured from node widths, so it is compared to three decimals. One owned
        // card in a set of six, for example, would have to fill 1 / 6, about 0.167 of the bar.
        Assert.Equal((float)own / all, filled, 3);
        var tile = w.FindGroupByIndex(0)!;
        (text, filled) = Bar(tile.Find("Progress")!);
        Assert.Equal(EL.I18N.FormatText("#CardGroupProgress", 1, ofFirst.Count), text);
        Assert.Equal(1f / ofFirst.Count, filled, 3);

        g.Tap(tile);
        SeasonPlayTests.StepUntil(g, () => w.shownGroup == first.CardGroupId);
        (text, filled) = Bar(w.Node.Find("Content/Panel/Page/Progress")!);
        Assert.Equal(EL.I18N.FormatText("#CardGroupProgress", 1, ofFirst.Count), text);
        Assert.Equal(1f / ofFirst.Count, filled, 3);
    }

    [Fact]
    public void An_owned_card_s_name_is_outlined_in_its_set_s_colour_and_a_missing_card_s_in_the_locked_brown()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        var owned = album.TryGetCardData(WhiteCard)!;
        owned.ChangeCardCount(true);
        // Taken from the owned card's own set, so that both cards stand on the one page shown.
        // First throws if the set has no missing card.
        var missing = album.cards.First(c => c.BelongGroupId == owned.BelongGroupId && !c.IsOwn);
        Assert.True(HtmlColor.TryParse(owned.GetGroupConfig()!.ColorsSet, out var setColour));
        Assert.True(HtmlColor.TryParse("#7f493d", out var brown));

        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        w.ShowGroup(owned.BelongGroupId);
        var setCards = album.cards.Where(c => c.BelongGroupId == owned.BelongGroupId).ToList();
        var cell = w.shownCards!.Find("Card" + setCards.IndexOf(owned))!;
        // The expected colour comes from the set's config, whereas the locked colour is fixed: the
        // outline of a missing card does not depend on its set.
        Assert.Equal(setColour, cell.Find("Name")!.GetComponent<TextShadow>()!.EffectColor);

        // The info of a card not owned shows its name in the locked outline.
        g.Tap(w.shownCards!.Find("Card" + setCards.IndexOf(missing))!);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.CardInfoWindow));
        var info = Window<UICardInfo>(CardMan.CardInfoWindow);
        Assert.Equal(brown, info.Node.Find("Content/Panel/Name")!.GetComponent<TextShadow>()!.EffectColor);
    }

    [Fact]
    public void The_set_pages_page_by_their_buttons_and_by_drags_and_stop_at_the_first_and_last_set()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var album = cards.GetCardAlbumData()!;
        var sets = album.groups.Select(x => x.CardGroupId).ToList();
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        var w = Window<UICardAlbum>(CardMan.AlbumWindow);
        var prev = w.Node.Find(UICardAlbum.kPage + "/BtnPrev")!;
        var next = w.Node.Find(UICardAlbum.kPage + "/BtnNext")!;
        w.ShowGroup(sets[0]);
        var pages = w.Node.Find(UICardAlbum.kPages)!;
        // There are two more pages than sets, and one of them is the blank page before the first
        // set. The sets' pages are therefore shifted by one against the sets list.
        Assert.Equal(sets.Count + 2, pages.ChildCount);
        // The blank page before the first set, the first set and the second: three pages out, the rest put away.
        Assert.Equal(3, Enumerable.Range(0, pages.ChildCount).Count(i => pages.GetChild(i).ActiveSelf));
        Assert.False(prev.ActiveSelf);

        g.Tap(next);
        var ring = w.pageDrag!.ring;
        // Waits for the roll to end and for the set to change. At the moment of the tap one
        // condition alone could hold without the page having arrived.
        SeasonPlayTests.StepUntil(g, () => !ring.rolling && w.shownGroup == sets[1]);
        Assert.True(prev.ActiveSelf);
        Assert.Equal(6, Shown(w.shownCards!));

        // A drag to the right past half a page goes back to the first set; one further to the right stays there.
        for (int i = 0; i < 2; i++)
        {
            ring.BeginDrag();
            // Six moves of a tenth of the width add up to 0.6 of a page, past the half that
            // decides for the neighbour. The first round goes from the second set to the first; in
            // the second round there is no earlier set, so the ring rolls back to where it was.
            for (int k = 0; k < 6; k++) ring.Drag(ring.width / 10);
            ring.EndDrag(ring.width / 10, 1);
            SeasonPlayTests.StepUntil(g, () => !ring.rolling);
            Assert.Equal(sets[0], w.shownGroup);
        }

        w.ShowGroup(sets[^1]);
        // Read straight after ShowGroup, with no step between: the jump itself has to update both
        // buttons.
        Assert.False(next.ActiveSelf);
        Assert.True(prev.ActiveSelf);

        // The album's event ends: the album closes.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(cards.GetCardActivity()!.TimestampEnd + 5));
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
    }

    [Fact]
    public void The_album_guide_opens_on_a_given_page_its_tabs_follow_the_drags_and_a_tab_tap_moves_only_the_highlight()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        cards.OpenCardAlbumUI();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow));
        g.Tap(Find(CardMan.AlbumWindow, "Content/Panel/Overview/BtnTips"));
        SeasonPlayTests.StepUntil(g, () => IsOpen(UIAlbumGuide.Name));
        var guide = Window<UIAlbumGuide>(UIAlbumGuide.Name);
        // The tabs are the cells of the guide's tab list, one per page, each carrying its number.
        bool Selected(int tab) => guide.TabCell(tab)!.Find("Select")!.ActiveSelf;
        Assert.Equal(UIAlbumGuide.maxTabNum, guide.tabScrollView.itemCount);
        for (int t = 1; t <= UIAlbumGuide.maxTabNum; t++)
            Assert.Equal(t.ToString(System.Globalization.CultureInfo.InvariantCulture), guide.TabCell(t)!.FindComponent<Text>("Normal").Value);
        // Pages and tabs both count from 1. ring.current is the page in front and curSelectTabId
        // the highlighted tab; they are separate values, and the tab tap further down sets them
        // apart.
        Assert.Equal((1, 1), (guide.ring!.current, guide.curSelectTabId));
        Assert.True(Selected(1));
        Assert.Equal([1], guide.tabs.Where(t => t.IsSelect).Select(t => t.Index));

        // A drag to the left settles on the next page, and the tabs follow.
        var ring = guide.ring!;
        ring.BeginDrag();
        // Four moves of a sixth of the width come to about 0.67 of a page, more than half, to the
        // left and so towards the next page.
        for (int k = 0; k < 4; k++) ring.Drag(-ring.width / 6);
        ring.EndDrag(-ring.width / 6, 1);
        // The highlight changes on release, before the ring has rolled to its place, whereas
        // ring.current is read after the roll.
        Assert.Equal(2, guide.curSelectTabId);
        SeasonPlayTests.StepUntil(g, () => !ring.rolling);
        Assert.Equal(2, ring.current);
        Assert.True(Selected(2) && !Selected(1));

        // A tab tap changes the highlighted tab only: the page in front stays.
        g.Tap(guide.TabCell(3)!);
        Assert.False(ring.rolling);
        // A full second of frames, so that a roll which started late would show up in the page
        // number.
        g.host.StepSeconds(1f);
        Assert.Equal((2, 3), (ring.current, guide.curSelectTabId));
        Assert.True(Selected(3) && !Selected(2));
        Assert.Equal([3], guide.tabs.Where(t => t.IsSelect).Select(t => t.Index));

        guide.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !guide.isOpen);
        // Put away, the guide has forgotten its pages: a drag does nothing until it opens again.
        Assert.Equal(0, ring.total);
        ring.BeginDrag();
        ring.Drag(-ring.width);
        ring.EndDrag(-ring.width, 1);
        Assert.False(ring.rolling);
        // Pairs of opening argument and expected page: 3 opens page 3, while 0 and no argument at
        // all both open page 1. Page and tab have to agree after each opening, even though the tab
        // tap left them different.
        foreach (var (arg, shown) in new (object?, int)[] { (3, 3), (0, 1), (null, 1) })
        {
            if (arg is int p) UIConfig.Get(UIAlbumGuide.Name).Open(p);
            else UIConfig.Get(UIAlbumGuide.Name).Open();
            SeasonPlayTests.StepUntil(g, () => guide.isOpen);
            Assert.Equal((shown, shown), (ring.current, guide.curSelectTabId));
            // As with the album's set pages, the ring holds two pages more than can be chosen.
            Assert.Equal(UIAlbumGuide.maxTabNum + 2, ring.total);
            guide.Close();
            SeasonPlayTests.StepUntil(g, () => !guide.isOpen);
        }
    }

    /// <summary>
    /// Counts direct children by their own flag, so hidden spare nodes are left out and a hidden
    /// parent does not change the result.
    /// </summary>
    static int Shown(Node n) => Enumerable.Range(0, n.ChildCount).Count(i => n.GetChild(i).ActiveSelf);

    [Fact]
    public void A_card_packs_tip_tells_its_card_count_and_its_least_stars_and_closes_on_the_back_key()
    {
        var (g, _) = AlbumRunning();
        using var __ = g;
        UIItemUtility.ShowItemTipsInfo(Pack, new Vector3(300, 500, 0), 40f);
        SeasonPlayTests.StepUntil(g, () => IsOpen(nameof(UIConfig.UICardPackTips)));
        var tip = Window<UICardPackTips>(nameof(UIConfig.UICardPackTips));
        Assert.Equal(Pack, tip.itemId);
        Assert.Equal("x3", tip.Node.Find("Content/Count")!.GetComponent<Text>()!.Value);
        Assert.Equal(EL.I18N.FormatText("#CardAlbum001Tips1", 1), tip.Node.Find("Content/Desc")!.GetComponent<Text>()!.Value);
        var stars = tip.Node.Find("Content/Stars")!;
        Assert.Equal(2, Enumerable.Range(0, stars.ChildCount).Count(i => stars.GetChild(i).ActiveSelf));
        // Goes the way of the back key instead of calling Close, because the key's handling is
        // what is tested.
        tip.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !tip.isOpen);
    }

    /// <summary>
    /// Split cuts a number of seconds into three texts. 9 * 3600 + 5 * 60 + 7 = 32707 gives 09, 05
    /// and 07. Hours do not wrap into days, so 360059 gives 100, 00 and 59, and a negative rest,
    /// after the end, reads as zero throughout.
    /// </summary>
    [Theory]
    [InlineData(9 * 3600 + 5 * 60 + 7, "09", "05", "07")]
    [InlineData(12 * 3600, "12", "00", "00")]
    [InlineData(100 * 3600 + 59, "100", "00", "59")]
    [InlineData(-5, "00", "00", "00")]
    public void The_end_notice_shows_hours_minutes_and_seconds_with_two_digits(long seconds, string h, string m, string s) =>
        Assert.Equal((h, m, s), UICardActivityEndNotice.Split(seconds));

    [Fact]
    public void A_new_player_meets_the_album_through_its_start_notice_and_the_debug_panels_unlock_window_runs_its_callback_on_closing()
    {
        // The album's first day: its start reminder greets the player.
        var (g, _) = AlbumRunning(new DateTimeOffset(2027, 3, 1, 10, 0, 0, TimeSpan.Zero));
        using var _g = g;
        PastPopups(g, () => IsOpen(CardEvent.StartNoticeWindow));
        Assert.False(IsOpen(CardEvent.UnlockWindow));
        var notice = Window<UICardActivityStartNotice>(CardEvent.StartNoticeWindow);
        Assert.Equal([(1, 30), (5, 1000)], notice.rewards.Select(r => (r.Id, r.Count)));
        // The rewards are shown in the reward row the pack windows use, each count written as its kind writes it.
        Assert.Equal(["30", "1000"], notice.shownRewardCounts);
        // The album row's notice back stands behind the notice.
        var albumRow = g.game!.GetManager<CardMan>()!.GetCardAlbumConfig()!;
        Assert.Equal(UIPieces.AlbumNoticeBack, UIPieces.Named(albumRow.EndCountDown));
        var back = notice.Node.Find(CardNoticeView.kBg)!.GetComponent<Image>()!;
        Assert.True(back.Node.ActiveInHierarchy);
        // Asks for the very same sprite object, not an equal one: the notice must show the piece
        // its own art set hands out.
        Assert.Same(UIArt.Of(notice).Piece(UIPieces.AlbumNoticeBack), back.Sprite);
        // A tap on the dim around it does not close it.
        var mask = notice.Node.Find("Mask")!;
        // A point close to the left edge at the mask's middle height, beside the panel. The hit
        // test after it proves that the tap really lands on the mask; otherwise the notice staying
        // open would say nothing.
        var beside = new Vector2(4, g.host.WindowCenterOf(mask).Y);
        Assert.Same(mask, g.host.HitAt(beside));
        g.host.Click(beside);
        g.host.Step(5); // five frames in which a tap on the dim may not close it
        Assert.True(notice.isOpen);
        // Its title is the album's opening name.
        Assert.NotEmpty(albumRow.Nameopen);
        Assert.Equal(I18N(albumRow.Nameopen), notice.Node.Find("Content/Panel/Title/Text")!.GetComponent<Text>()!.Value);
        // Go opens the album alone, even while it holds a joker: the joker is offered from the album's entry.
        var cards = g.game.GetManager<CardMan>()!;
        // Puts the joker straight into the album's data without going through RewardMan, so that
        // the album holds one when Go is tapped.
        cards.GetCardAlbumData()!.OnGetCardJoker(NormalJoker, 1, cards.GetCardActivity()!.TimestampEnd, SolvaneMerge.Game.GetTimestampSeconds());
        g.Tap(notice.Node.Find("Content/Panel/BtnConfirm")!);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.AlbumWindow) && !notice.isOpen);
        g.host.Step(5); // five frames in which no joker entrance may open
        // The joker is neither used nor lost by opening the album this way; only the offer is left
        // out.
        Assert.Single(cards.GetCardAlbumData()!.jokers);
        Assert.False(IsOpen(CardMan.JokerEntranceWindow));
        // Once closed, the notice has emptied its reward row, so a later opening does not start
        // with old entries.
        Assert.Empty(notice.shownRewardCounts);
        Window<UICardAlbum>(CardMan.AlbumWindow).Close();

        // The setting is static and outlives this game, so the old value is kept and put back in
        // the finally block even when an assertion fails.
        bool dev = SolvaneMerge.Game.appSettings.devTools;
        SolvaneMerge.Game.appSettings.devTools = true;
        try
        {
            UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
            SeasonPlayTests.StepUntil(g, () => IsOpen(nameof(UIDebugPanelPro)));
            ((UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!).Command("BtnCardUnlock")!.GetComponent<Button>()!.Click();
            SeasonPlayTests.StepUntil(g, () => IsOpen(CardEvent.UnlockWindow) && !IsOpen(nameof(UIDebugPanelPro)));
            // Its confirm button is the one way out on screen.
            Assert.False(Find(CardEvent.UnlockWindow, "Content/Panel/BtnClose").ActiveSelf);
            g.Tap(Find(CardEvent.UnlockWindow, "Content/Panel/BtnConfirm"));
            // Its callback shows the start notice, as a new player meets the album.
            SeasonPlayTests.StepUntil(g, () => !IsOpen(CardEvent.UnlockWindow) && IsOpen(CardEvent.StartNoticeWindow));
            Window<UICardActivityStartNotice>(CardEvent.StartNoticeWindow).Close();
            SeasonPlayTests.StepUntil(g, () => !IsOpen(CardEvent.StartNoticeWindow));
        }
        finally { SolvaneMerge.Game.appSettings.devTools = dev; }

        int runs = 0;
        // The first opening hands over the callback and ends by the back key; the second hands
        // over nothing and ends by Close. The count of two is read after both, so a callback that
        // ran once and was then dropped would leave 1.
        UIConfig.Get(CardEvent.UnlockWindow).Open(new Action(() => runs++));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardEvent.UnlockWindow));
        Window<UICardActivityUnlock>(CardEvent.UnlockWindow).OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardEvent.UnlockWindow));
        UIConfig.Get(CardEvent.UnlockWindow).Open();
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardEvent.UnlockWindow));
        Window<UICardActivityUnlock>(CardEvent.UnlockWindow).Close();
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardEvent.UnlockWindow));
        Assert.Equal(2, runs);
    }

    [Fact]
    public void The_last_hours_entry_shows_from_the_end_reminder_until_the_end_and_opens_the_end_notice()
    {
        var (g, cards) = AlbumRunning();
        using var _ = g;
        var e = cards.GetCardActivity()!;
        var entry = Deep(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node, "EntryCardEnd")!;
        // Makes sure the clock stands before the reminder. Otherwise the hidden entry checked next
        // would not show where its time span begins.
        Assert.True(e.EndRemindTs > SolvaneMerge.Game.GetTimestampSeconds());
        SeasonPlayTests.StepUntil(g, () => !entry.ActiveSelf);

        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(e.EndRemindTs + 10));
        SeasonPlayTests.StepUntil(g, () => entry.ActiveSelf);
        // The end reminder pops by itself at the same time; the entry opens it too.
        PastPopups(g, () => IsOpen(CardEvent.EndNoticeWindow));
        Window<UICardActivityEndNotice>(CardEvent.EndNoticeWindow).Close();
        // Closing the notice is not enough: the main menu must be idle again before the entry is
        // tapped.
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardEvent.EndNoticeWindow) && UIManager.Instance.IsIdleInMainMenu(false));
        g.Tap(entry);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardEvent.EndNoticeWindow));
        // Works out the expected texts from the event's end and the game's present time, once the
        // notice is open.
        var (h, m, s) = UICardActivityEndNotice.Split(e.ActiveConfig!.EndTime - SolvaneMerge.Game.GetTimestampSeconds());
        var time = Find(CardEvent.EndNoticeWindow, "Content/Panel/Time");
        Assert.Equal(h, time.Find("H")!.GetComponent<Text>()!.Value);
        Assert.Equal(m, time.Find("M")!.GetComponent<Text>()!.Value);
        // The label may be a second behind or ahead in its update, so one second less is accepted
        // too: for 07 either 6 or 7 passes. At 00 the lower bound stays at 0.
        Assert.InRange(int.Parse(time.Find("S")!.GetComponent<Text>()!.Value), Math.Max(0, int.Parse(s) - 1), int.Parse(s));
    }
}
