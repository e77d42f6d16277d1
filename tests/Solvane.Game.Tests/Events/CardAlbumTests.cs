/*
 * Checks the card album at four levels: the album model, the pack draw, the manager that opens
 * packs and grants rewards, and the live event that starts and ends an album. A test builds its
 * own CardAlbumFixture, edits the tables, calls Start to draw the template and thresholds, gives
 * cards with Own, then acts and reads the recorded windows, rewards, logs and draw counts. Random
 * picks come from a queue that a test can fill, so the number and order of draws are part of what
 * is checked. The event tests join that fixture to an ActivityFixture through Setup, which runs
 * both managers on one clock and can save and reload them.
 */
using Config;
using EL;
using Gamekitdata;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The album model: its build from the rows with the template and limit draws, thresholds, progress, jokers and save.</summary>
public sealed class CardAlbumDataTests
{
    [Fact]
    public void The_first_start_draws_the_template_then_one_limit_row_per_card_in_album_order()
    {
        using var f = new CardAlbumFixture();
        // Template 2 (draw 1 of two), then each card's single candidate.
        var album = f.Start(template: 1);
        Assert.Equal(2, album.CardLimitTempId);
        // Seven draws: one for the template and one for each of the six cards, although a card has
        // a single candidate here. Skipping the draw for a single candidate would shift all later
        // picks made from the same seed.
        Assert.Equal(1 + 6, f.random.draws);
        Assert.Equal([101, 102, 103, 104, 105, 106], album.cards.Select(c => c.CardId));
        Assert.Equal([11, 11, 11, 12, 12, 12], album.cards.Select(c => c.BelongGroupId));
        // Template 2 gives card 101 limit row 201, card 106 row 206 and so on: 100 energy on the
        // energy route, and -1, which closes the pay route.
        Assert.All(album.cards, c => Assert.Equal((100 + c.CardId, 100, -1), (c.LimitId, c.EnergyPassNum, c.PayPassNum)));
        Assert.Equal(1, f.man.totalJoinCount);
    }

    [Fact]
    public void Cards_sharing_a_single_limit_row_give_it_to_the_first_and_the_second_logs_and_keeps_zero_thresholds()
    {
        using var f = new CardAlbumFixture();
        // Card 102 is left with limit row 201 as its one candidate, the row card 101 also takes.
        // Cards are served in album order, so 101 has used it up by the time 102 draws, and 102
        // ends with limit id 0.
        f.tables.cards[102].LimitInfo.Clear();
        f.tables.cards[102].LimitInfo.Add(201);
        f.tables.albums[0].TempId.Clear();
        var album = f.Start();
        // An empty template list still takes its draw: 1 + 6.
        Assert.Equal(7, f.random.draws);
        Assert.Equal(0, album.CardLimitTempId);
        Assert.Equal(201, album.TryGetCardData(101)!.LimitId);
        var second = album.TryGetCardData(102)!;
        // A failed draw leaves both thresholds at 0, which is a different state from -1, the value
        // for a closed route.
        Assert.Equal((0, 0, 0), (second.LimitId, second.EnergyPassNum, second.PayPassNum));
        Assert.True(f.Logged(LogLevel.Error, "random LimitInfoId Fail! CardId = 102, resultId = 0, LimitInfo = 201"));
    }

    [Fact]
    public void No_album_row_leaves_the_album_empty_and_draws_nothing()
    {
        using var f = new CardAlbumFixture();
        // An activity id with no album row still gets an album entry, so GetAlbum returns an
        // object: album id 0, no cards, and -1 for a starting spend not yet known.
        f.man.CurCardActId = 999;
        f.man.InitCurCardActData();
        var album = f.man.GetAlbum(999)!;
        Assert.Equal((0, 0, -1), (album.CardAlbumId, album.cards.Count, album.StartTotalIAP));
        Assert.Equal(0, f.random.draws);
    }

    [Fact]
    public void Energy_is_counted_in_hundredths_by_the_album_factor_and_the_remainder_carries()
    {
        using var f = new CardAlbumFixture();
        var album = f.Start();
        // The factor is 150 hundredths for one energy: 7 used gives 1050, shown as 10 whole. One
        // more gives 1200, shown as 12; rounding each use down on its own would give 10 + 1 = 11.
        f.man.OnUseEnergy(31, 7);
        Assert.Equal((10UL, 1050UL), (album.TotalCostEnergy, album.TotalCostEnergyHundredths));
        f.man.OnUseEnergy(31, 1);
        Assert.Equal(12UL, album.TotalCostEnergy);
        // An energy id the album does not record is not counted.
        f.man.OnUseEnergy(32, 100);
        Assert.Equal(1200UL, album.TotalCostEnergyHundredths);
        // The debug setter takes whole energy and replaces the hundredths too, so 5 becomes
        // exactly 500 and no earlier remainder is left over.
        album.DebugSetTotalCostEnergy(5);
        Assert.Equal(500UL, album.TotalCostEnergyHundredths);
    }

    [Fact]
    public void The_starting_spend_is_the_first_total_known_after_the_start()
    {
        using var f = new CardAlbumFixture();
        // With the spend not synced yet, the start stores -1 as a mark for unknown. The first
        // update after the sync fills in 499, and the update at 2000 must leave it alone, because
        // only the mark may be replaced.
        f.iapSynced = false;
        var album = f.Start();
        Assert.Equal(-1, album.StartTotalIAP);
        f.iapSynced = true;
        f.iapCents = 499;
        f.man.OnIAPTotalAmountUpdate();
        f.iapCents = 2000;
        f.man.OnIAPTotalAmountUpdate();
        Assert.Equal(499, album.StartTotalIAP);
    }

    /// <summary>
    /// The pay route compares paid cents plus bonus with the pay threshold: 400 + 600 = 1000
    /// passes, but the bonus counts only for a card both gold and goldable. The energy route adds
    /// the rate's share of the paid cents: 10 + 50 × 250 / 100 = 135, which passes at 135 and fails
    /// at 136.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, int, int, ulong, bool> PassCases => new()
    {
        // name, gold, goldable, energy threshold, pay threshold, paid cents, pack bonus, energy, passes
        { "gold goldable card: paid plus the pack's bonus reaches the pay threshold", true, true, -1, 1000, 400, 600, 0, true },
        { "gold card that is not goldable gets no bonus", true, false, -1, 1000, 400, 600, 0, false },
        { "white card gets no bonus", false, true, -1, 1000, 400, 600, 0, false },
        { "energy plus rate times paid over 100 reaches the threshold", false, false, 135, -1, 250, 0, 10, true },
        { "one short of the energy threshold", false, false, 136, -1, 250, 0, 10, false },
        { "a negative threshold other than -1 never passes", false, false, -2, -1, 0, 0, 1_000_000, false },
        { "-1 on both routes never passes", false, false, -1, -1, 100_000, 0, 1_000_000, false },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void Pass_tests(string name, bool gold, bool goldable, int erg, int pay, int paid, int bonus, ulong energy, bool passes)
    {
        using var f = new CardAlbumFixture();
        f.tables.cards[101].IsGold = gold;
        f.tables.cards[101].IsGoldable = goldable;
        // The card is built without an album start, so its thresholds come from the test row and
        // not from a drawn limit row.
        var card = new CardData(f.tables, 101, 1, 11) { EnergyPassNum = erg, PayPassNum = pay };
        // The last argument, 50, is the rate applied to the paid cents. The result is a class
        // number, and 3 or more means the card passed a threshold.
        int cls = card.CheckBelongGroup(energy, paid, bonus, 50);
        Assert.True(passes == (cls >= 3), name);
    }

    [Fact]
    public void Progress_new_cards_and_seen_marks()
    {
        using var f = new CardAlbumFixture();
        var album = f.Start();
        // Card 102 is given four times. Progress and the new-card count go by distinct cards, so
        // both read 2, while OwnCount keeps the 4 copies.
        f.Own(101, 102, 102, 102, 102);
        album.GetCollectProgress(11, out int own, out int all);
        Assert.Equal((2, 3), (own, all));
        Assert.Equal(2, album.CheckNewCardCount(11));
        Assert.True(f.man.CanShowEntryRP);
        Assert.Equal(4, album.TryGetCardData(102)!.OwnCount);
        // Taking a copy away from a card held once leaves the count at 1: the last copy of an
        // owned card is not removed.
        album.TryGetCardData(101)!.ChangeCardCount(false);
        Assert.Equal(1, album.TryGetCardData(101)!.OwnCount);
        f.man.SetCardSee(101);
        Assert.Equal(1, album.CheckNewCardCount(11));
        // Card 102 is the last new one after 101 was marked, so marking the whole group also turns
        // the entry's mark off.
        f.man.SetGroupCardSee(11);
        Assert.False(f.man.CanShowEntryRP);
        // A group row listing an id that is not a card of the album counts it in the total only.
        f.tables.groups[11].CardInfo.Add(999);
        album.GetCollectProgress(11, out own, out all);
        Assert.Equal((2, 4), (own, all));
    }

    [Fact]
    public void The_album_saves_and_restores_cards_seen_flags_rewards_energy_and_jokers()
    {
        using var f = new CardAlbumFixture();
        var album = f.Start(template: 1);
        f.Own(101, 101, 102, 103);
        f.man.SetCardSee(102);
        album.TryGetCardGroupData(11)!.IsRecReward = true;
        f.man.OnUseEnergy(31, 3);
        // The gold joker is given first and both get the same expiry, so the order checked after
        // the load can only come from the joker order, not from the order of receipt.
        album.OnGetCardJoker(CardAlbumFixture.GoldJoker, 1, 5_000_000, f.now);
        album.OnGetCardJoker(CardAlbumFixture.Joker, 1, 5_000_000, f.now);
        var user = f.Save();

        // A fresh manager stands for a restart. SetData rebuilds the albums by activity id, and
        // the current activity is not part of what it restores here, so the test sets it before
        // asking for the current album.
        f.man = f.NewManager();
        f.man.SetData(user);
        f.man.CurCardActId = CardAlbumFixture.ActId;
        var back = f.man.GetCardAlbumData()!;
        // 3 energy × 150 = 450 hundredths, so the part below a whole unit survives the save. The
        // starting spend is 0 and not -1 because the total was known at the start.
        Assert.Equal((2, 450UL, 0), (back.CardLimitTempId, back.TotalCostEnergyHundredths, back.StartTotalIAP));
        Assert.Equal((true, 2, false), (back.TryGetCardData(101)!.IsOwn, back.TryGetCardData(101)!.OwnCount, back.TryGetCardData(101)!.IsSee));
        // Saved owned and seen: not new after the load.
        Assert.False(back.TryGetCardData(102)!.CheckIsNew());
        Assert.Equal((201, 100), (back.TryGetCardData(101)!.LimitId, back.TryGetCardData(101)!.EnergyPassNum));
        Assert.True(back.TryGetCardGroupData(11)!.IsCollectAll);
        Assert.True(back.TryGetCardGroupData(11)!.IsRecReward);
        Assert.False(back.TryGetCardGroupData(12)!.IsRecReward);
        // Jokers in joker order: normal-only before gold at the same expiry.
        Assert.Equal([CardAlbumFixture.Joker, CardAlbumFixture.GoldJoker], back.jokers.Select(j => j.CardJokerId));
        Assert.Equal([0, 1], back.jokers.Select(j => j.IsGoldCard));
        // Loading an album is not joining one: the count comes back as 1 and is not raised again.
        Assert.Equal(1, f.man.totalJoinCount);
    }

    [Fact]
    public void Restoring_an_archive_without_a_card_record_keeps_the_albums()
    {
        using var f = new CardAlbumFixture();
        f.Start();
        // The user has game data but no card activity in it. Such an archive must leave the albums
        // already in memory as they are, not empty them.
        f.man.SetData(new User { PlayerGameData = new PlayerGameData() });
        Assert.NotNull(f.man.GetCardAlbumData());
    }

    [Fact]
    public void Restore_ignores_cards_and_jokers_the_rows_no_longer_hold()
    {
        using var f = new CardAlbumFixture();
        var info = new CardActivityInfo { CardLimitTempId = 1, StartTotalIAP = 5 };
        info.CardInfoMap[101] = new CardInfo { IsOwn = true, OwnCount = 1, LimitId = 201 };
        info.CardInfoMap[777] = new CardInfo { IsOwn = true, OwnCount = 1 };
        // This joker's expiry lies far ahead, so its unknown id is the one reason to drop it. The
        // next joker has a known id and ran out a second ago, which is why it alone is reported as
        // expired.
        info.CardJokerInfoList.Add(new CardJokerInfo { JokerId = 9999, JokerExpireTs = 9_000_000 });
        info.CardJokerInfoList.Add(new CardJokerInfo { JokerId = CardAlbumFixture.Joker, JokerExpireTs = f.now - 1 });
        var user = new User { PlayerGameData = new PlayerGameData { CardActivity = new CardActivity { TotalJoinCount = 3 } } };
        user.PlayerGameData.CardActivity.CardActInfoMap[CardAlbumFixture.ActId] = info;
        f.man.SetData(user);
        var album = f.man.GetAlbum(CardAlbumFixture.ActId)!;
        Assert.Null(album.TryGetCardData(777));
        // The unknown joker kind is dropped, the expired one too, and only the expired one is reported.
        Assert.Empty(album.jokers);
        Assert.Equal([CardAlbumFixture.Joker], f.expiredJokers);
        // The unknown card must not come back through the next save either, since a save is
        // written from the album's own cards and not from the loaded map.
        Assert.DoesNotContain(777, f.Save().PlayerGameData.CardActivity.CardActInfoMap[CardAlbumFixture.ActId].CardInfoMap.Keys);
    }

    /// <summary>
    /// The group's colour needs an owned card and a group row. With both, an empty or unreadable
    /// colour falls back to white; if either is missing the result is the brown, whatever the
    /// colour text says.
    /// </summary>
    [Theory]
    [InlineData(true, "#112233", true, "#112233")]
    [InlineData(true, "", true, "#ffffff")]
    [InlineData(true, "not a colour", true, "#ffffff")]
    [InlineData(true, "#112233", false, "#7f493d")]
    [InlineData(false, "#112233", true, "#7f493d")]
    public void A_card_name_is_outlined_in_its_group_s_colour_once_owned_else_in_the_locked_brown(bool owned, string colours, bool groupRow, string expected)
    {
        using var f = new CardAlbumFixture();
        f.tables.groups[CardAlbumFixture.GroupA].ColorsSet = colours;
        var card = new CardData(f.tables, 101, 1, CardAlbumFixture.GroupA) { IsOwn = owned, OwnCount = owned ? 1 : 0 };
        // The row is removed after the card is built, so a card that had kept the colour from its
        // construction would fail here: the row must be looked up when the outline is asked for.
        if (!groupRow) f.tables.groups.Remove(CardAlbumFixture.GroupA);
        Assert.Equal(UIBoardColor.ParseHtmlColor(expected), CardFace.NameOutline(card));
    }

    [Fact]
    public void Jokers_expire_at_the_activity_end_and_a_locked_joker_survives_its_time()
    {
        using var f = new CardAlbumFixture();
        var album = f.Start();
        album.OnGetCardJoker(CardAlbumFixture.Joker, 2, actEndTime: f.now + 60, f.now);
        Assert.All(album.jokers, j => Assert.Equal(f.now + 60, j.ExpireTs));
        // Only the first of the two jokers is locked. At one second past the expiry the check
        // removes the other, and once the lock is lifted the next check removes this one as well.
        album.jokers[0].SetLockExpire(true);
        album.CheckCardJokerExpire(f.now + 61, null);
        Assert.Single(album.jokers);
        album.jokers[0].SetLockExpire(false);
        album.CheckCardJokerExpire(f.now + 61, null);
        Assert.Empty(album.jokers);
    }

    /// <summary>
    /// True from ProcessNextJokerIndex ends the round. Three jokers give false, false, true; with
    /// one joker or none there is nothing further to offer, so the first step already returns true.
    /// The index is back at 0 after a full round.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true })]
    [InlineData(1, new[] { true })]
    [InlineData(3, new[] { false, false, true })]
    public void Cycling_offers_every_joker_once(int count, bool[] steps)
    {
        using var f = new CardAlbumFixture();
        var album = f.Start();
        if (count > 0) album.OnGetCardJoker(CardAlbumFixture.Joker, count, 9_000_000, f.now);
        var seen = new List<bool>();
        foreach (var _ in steps) seen.Add(album.ProcessNextJokerIndex(f.now, null));
        Assert.Equal(steps, seen);
        Assert.Equal(0, album.curShowJokerIndex);
    }

    [Fact]
    public void An_offered_index_past_the_list_left_by_expiry_yields_no_joker()
    {
        using var f = new CardAlbumFixture();
        var album = f.Start();
        album.OnGetCardJoker(CardAlbumFixture.Joker, 1, f.now + 10, f.now);
        album.OnGetCardJoker(CardAlbumFixture.Joker, 1, f.now + 100, f.now);
        // Receiving jokers leaves the index on the last one, 1 of [0, 1]. The expiry at +50
        // removes the joker that ends at +10, so one joker remains at index 0 while the offered
        // index still says 1; the getter must answer null there.
        Assert.Equal(1, album.curShowJokerIndex);
        album.CheckCardJokerExpire(f.now + 50, null);
        Assert.Null(album.GetCurIndexJokerData());
    }
}

/// <summary>The draw: star sets, gold priorities, the four candidate lists and the fixed order of random draws.</summary>
public sealed class CardDrawTests
{
    [Fact]
    public void A_pack_opened_on_scripted_draws_gives_a_fixed_list()
    {
        using var f = new CardAlbumFixture();
        f.Start();
        // Taken after Start, because the start makes its own draws. The script is filled after it
        // for the same reason: Start would use up the queued values.
        int before = f.random.draws;
        // Star set (one row), then the two 1-star picks: index 2 of [101, 102, 104], index 0 of [101, 102].
        foreach (var r in new[] { 0, 2, 0 }) f.random.script.Enqueue(r);
        // The gold demand takes the new gold 2-star card with the smallest limit id, with no draw.
        Assert.Equal([103, 104, 101], f.man.OpenCardPack(CardAlbumFixture.Pack));
        Assert.Equal(3, f.random.draws - before);
        Assert.Equal(1, f.saves);
    }

    [Fact]
    public void The_same_seed_gives_the_same_packs()
    {
        // Each run has a new fixture and no script, so the picks come from the fixture's own
        // seeded source. Five packs in a row also compare the later draws, which depend on the
        // cards won earlier.
        List<int> Run()
        {
            using var f = new CardAlbumFixture();
            f.Start();
            var all = new List<int>();
            for (int i = 0; i < 5; i++) all.AddRange(f.man.OpenCardPack(CardAlbumFixture.WhitePack));
            return all;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_pack_never_holds_the_same_card_twice_even_when_only_duplicates_are_left()
    {
        using var f = new CardAlbumFixture();
        // Entries read star:count, so this pack asks for three 1-star and three 2-star cards: all
        // six cards of the album. With six owned already, one repeat in a pack would leave five
        // distinct ids and fail the test.
        f.tables.stars[301] = CardAlbumFixture.Star(1, ["1:3", "2:3"], ["2:2"]);
        f.tables.packs[CardAlbumFixture.Pack].GoldLimit = 2;
        f.Start();
        f.Own(101, 102, 103, 104, 105, 106);
        for (int i = 0; i < 40; i++)
        {
            var cards = f.man.OpenCardPack(CardAlbumFixture.Pack);
            Assert.Equal(6, cards.Count);
            Assert.Equal(cards.Count, cards.Distinct().Count());
        }
    }

    /// <summary>
    /// Cards 103 and 106 are the gold 2-star cards, 105 the white one. For "2:2" with gold priority
    /// "2:1", the gold phase gives 103 and the one 2-star card still owed is 105. For "1:1" with
    /// gold "2:1", the gold card is not part of the star demand, so 103 comes on top of 101 and the
    /// pack holds two cards.
    /// </summary>
    public static TheoryData<string, int, int, string[], string[], int[], int[], string?> EdgeCases => new()
    {
        // name, goldLimit, goldNewLimit, starReward, goldPriority, owned first, pack, error fragment
        { "several new gold cards: the smallest limit id, no draw", 1, 1, ["2:1"], ["2:1"], [], [103], null },
        { "goldLimit 0 with goldNewLimit 1 still gives a new gold card", 0, 1, ["2:1"], ["2:1"], [], [103], null },
        { "goldLimit 0, no new gold left: limit reached, the normal phase still draws", 0, 1, ["2:1"], ["2:1"], [103, 106], [105], "能出的金卡数量已达限制" },
        { "after the gold one, the star's next card is a new white one", 1, 1, ["2:2"], ["2:1"], [], [103, 105], null },
        { "with no new white left, an owned white one", 1, 1, ["2:2"], ["2:1"], [105], [103, 105], null },
        { "a gold demand outside the star demands: one card more and an error", 1, 1, ["1:1"], ["2:1"], [], [103, 101], "goldPriority不是starReward的子集" },
        { "a star nobody has: the phase ends empty", 1, 1, ["3:1"], [], [], [], "旧金旧白卡" },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Draw_edge_cases(string name, int goldLimit, int goldNewLimit, string[] starReward, string[] goldPriority, int[] owned, int[] expected, string? error)
    {
        using var f = new CardAlbumFixture();
        f.tables.stars[301] = CardAlbumFixture.Star(1, starReward, goldPriority);
        var pack = f.tables.packs[CardAlbumFixture.Pack];
        pack.GoldLimit = goldLimit;
        pack.GoldNewLimit = goldNewLimit;
        f.Start();
        // Cards are given after Start, since they belong to the album that Start builds; the star
        // row and the pack limits are set before it.
        f.Own(owned);
        int before = f.random.draws;
        // Every scripted pick takes the first candidate.
        for (int i = 0; i < 8; i++) f.random.script.Enqueue(0);
        Assert.True(expected.SequenceEqual(f.man.OpenCardPack(CardAlbumFixture.Pack)), name);
        // The fragments are matched as they stand in the log: the gold cards that can be given
        // have reached their limit, goldPriority is not a subset of starReward, and old gold and
        // old white cards. A row without a fragment must log no error at all.
        if (error == null) Assert.DoesNotContain(f.log, l => l.Level == LogLevel.Error);
        else Assert.True(f.Logged(LogLevel.Error, error), name);
        // The row is found by the first word of its name, so keep that word when renaming it. Its
        // one draw picks the star set; the gold card is taken by smallest limit id without a draw.
        if (name.StartsWith("several", StringComparison.Ordinal)) Assert.Equal(1, f.random.draws - before);
    }

    [Fact]
    public void Unowned_cards_below_their_energy_threshold_are_not_offered_until_enough_energy_is_spent()
    {
        using var f = new CardAlbumFixture();
        // Template 2: every card needs 100 energy.
        f.Start(template: 1);
        Assert.Empty(f.man.OpenCardPack(CardAlbumFixture.WhitePack));
        // 67 is the smallest use that works: 66 × 150 = 9900 hundredths is 99 whole energy, one
        // short of the threshold of 100. The pay route is closed for these cards, so energy alone
        // can open them.
        f.man.OnUseEnergy(31, 67);
        // 67 × 150 hundredths = 100 energy.
        Assert.Equal(3, f.man.OpenCardPack(CardAlbumFixture.WhitePack).Count);
    }

    [Fact]
    public void A_draw_without_errors_logs_its_cards_each_followed_by_a_space()
    {
        using var f = new CardAlbumFixture();
        f.Start();
        foreach (var r in new[] { 0, 2, 0 }) f.random.script.Enqueue(r);
        f.man.OpenCardPack(CardAlbumFixture.Pack);
        // The ids follow the order of the result, gold phase first, and the space after the last
        // id is part of the logged text.
        Assert.True(f.Logged(LogLevel.Information, "Result Card Id = 103 104 101 "));
    }
}

/// <summary>The manager: packs from the board, the window queue with the rewards, ends, and old albums.</summary>
public sealed class CardManTests
{
    [Fact]
    public void A_pack_completing_two_groups_and_the_album_queues_its_windows_with_the_rewards_already_granted()
    {
        using var f = new CardAlbumFixture();
        // The pack gives two gold 2-star cards. With 101, 102, 104 and 105 owned, the new ones are
        // 103 and 106, the last missing card of groups 11 and 12, so one pack completes both
        // groups and with them the album.
        f.tables.stars[301] = CardAlbumFixture.Star(1, ["2:2"], ["2:2"]);
        f.tables.packs[CardAlbumFixture.Pack].GoldLimit = 2;
        f.tables.packs[CardAlbumFixture.Pack].GoldNewLimit = 2;
        f.Start();
        f.Own(101, 102, 104, 105);
        Assert.True(f.man.TryOpenCardPack(CardAlbumFixture.Pack));
        Assert.Equal([103, 106], f.man.curCardPackResult);
        // Group rewards in album order, then the album's, begun before the pack window opened.
        Assert.Equal([(2, 10), (2, 20), (3, 100)], f.rewards.begun.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Equal([CardMan.PackWindow], f.windows.opened.Select(w => w.window));
        Assert.Equal([CardMan.GroupRewardWindow, CardMan.GroupRewardWindow, CardMan.AlbumRewardWindow], f.man.displays.Select(d => d.window));
        Assert.Equal([11, 12, 1], f.man.displays.Select(d => d.id));

        // A second pack meanwhile is refused and stays with the board.
        Assert.False(f.man.TryOpenCardPack(CardAlbumFixture.WhitePack));
        Assert.False(f.man.TakePack(CardAlbumFixture.WhitePack));

        // Each call opens one queued window: two group rewards and the album reward, four windows
        // with the pack's own. The opening state lasts until OnSpecialRewardFinish, and further
        // packs are refused until then.
        for (int i = 0; i < 3; i++) f.man.TryOpenPackDisplay();
        Assert.Equal(4, f.windows.opened.Count);
        Assert.True(f.man.IsInOpenPackState);
        f.man.OnSpecialRewardFinish();
        Assert.False(f.man.IsInOpenPackState);
        var album = f.man.GetCardAlbumData()!;
        Assert.True(album.IsRecAlbumReward);
        Assert.All(album.groups, g => Assert.True(g.IsRecReward));

        // Completed rewards are not granted again.
        f.rewards.begun.Clear();
        // This pack opens normally, but the groups and the album are already marked as rewarded,
        // so completing them cannot pay out twice.
        f.man.TryOpenCardPack(CardAlbumFixture.WhitePack);
        Assert.Empty(f.rewards.begun);
    }

    [Fact]
    public void A_pack_after_its_activity_turns_into_its_end_reward_with_a_toast_and_leaves_the_board()
    {
        using var f = new CardAlbumFixture();
        f.Start();
        f.activity = null;
        Assert.False(f.man.TryOpenCardPack(CardAlbumFixture.Pack));
        Assert.Equal([(5, 3, GameAction.Expire)], f.rewards.begun.Select(r => (r.rewardId, r.rewardCount, r.reason)));
        Assert.Single(f.flown);
        Assert.Equal([CardMan.EndTransToast], f.toasts);
        // The two calls answer different questions. TryOpenCardPack tells whether a pack sequence
        // began, which is false for a converted pack; TakePack tells whether the board may drop
        // the pack, which is true.
        Assert.True(f.man.TakePack(CardAlbumFixture.Pack));
        Assert.False(f.man.IsInOpenPackState);
    }

    [Fact]
    public void A_locked_album_converts_packs_too_and_a_pack_without_a_row_stays_on_the_board()
    {
        using var f = new CardAlbumFixture();
        f.Start();
        // The activity is still live here, so the lock alone is enough to turn the pack into its
        // end reward.
        f.unlocked = false;
        Assert.True(f.man.TakePack(CardAlbumFixture.WhitePack));
        Assert.Equal(5, f.rewards.begun.Single().rewardId);
        Assert.False(f.man.TakePack(12345));
        Assert.True(f.Logged(LogLevel.Error, "cardPackConfig is null , cardPackId = 12345"));
    }

    [Fact]
    public void A_draw_that_gives_nothing_uses_the_pack_up_and_ends_the_sequence()
    {
        using var f = new CardAlbumFixture();
        f.Start(template: 1);
        // Template 2 asks for 100 energy and none was spent, so no card is on offer. The pack is
        // used up all the same, and the opening state must end without a window, or it would hold
        // back the next pack.
        Assert.True(f.man.TakePack(CardAlbumFixture.WhitePack));
        Assert.False(f.man.IsInOpenPackState);
        Assert.Empty(f.windows.opened);
    }

    [Fact]
    public void The_third_album_removes_the_one_whose_activity_ended_first()
    {
        using var f = new CardAlbumFixture();
        foreach (var (act, end) in new[] { (700, 500L), (710, 300L), (720, 900L) })
        {
            if (act != 700) f.tables.albums.Add(new EventCardAlbum { Id = act, ActId = act });
            // Activity 710 has the earlier configured end, 300 against 500, so a choice by end
            // time alone would remove it. A recorded end is needed first, and only 700 gets one.
            f.tables.basics[act] = new SEBasicConfig { Id = act, EndTime = end };
        }
        f.activity = new CardEvent(() => f.man);
        f.man.CurCardActId = 700;
        f.man.InitCurCardActData();
        f.man.CurCardActId = 710;
        f.man.InitCurCardActData();
        // 710 never recorded an end: only 700 can go.
        f.ends[700] = 1;
        f.man.CurCardActId = 720;
        f.man.InitCurCardActData();
        Assert.Equal([710, 720], f.man.albums.Select(a => a.CardActId));
        // The count is of albums joined, not albums kept, so the removed one still counts.
        Assert.Equal(3, f.man.totalJoinCount);
    }

    [Fact]
    public void The_end_replaces_leftover_items_only_for_the_current_activity()
    {
        using var f = new CardAlbumFixture();
        f.Start();
        f.man.TryClearExpireItem(CardAlbumFixture.ActId);
        Assert.Equal([(900, 901)], f.converted);
        // Id 12 is not the current activity, so the call must change nothing: the list still holds
        // the one conversion from before.
        f.man.TryClearExpireItem(12);
        Assert.Single(f.converted);
    }

    [Fact]
    public void The_album_window_opens_with_the_first_joker_offered()
    {
        using var f = new CardAlbumFixture();
        var album = f.Start();
        f.man.OpenCardAlbumUI();
        Assert.Equal([CardMan.AlbumWindow], f.windows.opened.Select(w => w.window));
        album.OnGetCardJoker(CardAlbumFixture.Joker, 2, 9_000_000, f.now);
        // Receiving two jokers leaves the index on the last, 1. Opening the album puts it back to
        // 0, so the player is offered the first joker, and the joker entrance opens in place of
        // the album window.
        Assert.Equal(1, album.curShowJokerIndex);
        f.man.OpenCardAlbumUI();
        Assert.Equal(0, album.curShowJokerIndex);
        Assert.Equal(CardMan.JokerEntranceWindow, f.windows.opened[^1].window);
    }
}

/// <summary>The card album as a live event of the activity manager: its album, its reminders and its end.</summary>
public sealed class CardEventTests
{
    const int Id = 800;

    /// <summary>
    /// Joins the activity manager and the card manager, which need each other. Both are reached
    /// through lambdas that read the fields when called, so Reload can replace either manager
    /// without leaving the other tied to the old one.
    /// </summary>
    sealed class Setup : IDisposable
    {
        public readonly ActivityFixture f = new();
        public readonly CardAlbumFixture c = new();
        public ActivityMan man;
        public int endWindows;
        /// <summary>The debug reset's requests: activity list rebuilds and restarts (with their notice).</summary>
        public int resyncs;
        public readonly List<string> restarts = new();

        public Setup(long startRemind = 86_400, long endRemind = 7_200)
        {
            f.Row(Id, ActivityType.CardAlbumEvent);
            c.tables.albums[0].ActId = Id;
            c.tables.albums[0].StartRemindTime = (int)startRemind;
            c.tables.albums[0].EndRemindTime = (int)endRemind;
            // Both fixtures share one basic row, so the two managers see the same times for the
            // activity. The row has to be added to the activity fixture first.
            c.tables.basics[Id] = f.tables.basics[Id];
            man = WithCards(f.NewManager());
            c.man = Cards(() => man);
        }

        ActivityMan WithCards(ActivityMan m)
        {
            // The kind is registered on every new manager before it syncs or loads, because the
            // manager builds its CardEvent through this factory.
            m.RegisterKind("CardEvent", () => new CardEvent(() => c.man, () => endWindows++));
            return m;
        }

        /// <summary>
        /// Clock and windows come from the activity fixture; rewards, random picks, the unlock flag
        /// and the conversions come from the card fixture. Tests therefore move time with s.f.now
        /// but read rewards from s.c.
        /// </summary>
        CardMan Cards(Func<ActivityMan> m) => new(new CardServices
        {
            tables = c.tables, rewards = c.rewards, random = () => c.random, now = () => f.now, windows = f.windows, unlocked = () => c.unlocked,
            activity = () => m().Lookup(ActivityType.CardAlbumEvent) as CardEvent, endRecordOf = id => m().RecordOf(id),
            convertItem = (from, to) => { c.converted.Add((from, to)); return 1; },
            syncActivities = () => resyncs++, saveAndRestart = restarts.Add,
        });

        public CardEvent Start()
        {
            // The sync creates the event from the rows, and the notice check that follows takes it
            // through its start, which makes the album current.
            man.SyncCheckLocal();
            var e = Assert.IsType<CardEvent>(man.Lookup(ActivityType.CardAlbumEvent));
            e.Notice!.Check(sync: true, init: false);
            return e;
        }

        public void Tick() => man.CheckNotice(init: true);

        public int Opened(string window) => f.windows.opened.Count(w => w.window == window);

        /// <summary>Saves both managers and loads them into new ones, as a restart does.</summary>
        public CardEvent Reload()
        {
            var user = new User { PlayerGameData = new PlayerGameData() };
            man.FillData(user);
            c.FillDataInto(user);
            var cards = Cards(() => man);
            cards.SetData(user);
            // The restored cards go in before the activity manager loads, because a restored
            // CardEvent reaches them through c.man and makes its album current there. In the other
            // order it could act on the old card manager.
            c.man = cards;
            man = WithCards(f.NewManager());
            man.SetData(user);
            man.OnPostSetUserData();
            return Assert.IsType<CardEvent>(man.Lookup(ActivityType.CardAlbumEvent));
        }

        public void Dispose()
        {
            c.Dispose();
            f.Dispose();
        }
    }

    [Fact]
    public void The_first_start_makes_the_album_current_and_a_restore_points_at_it_again_without_a_new_one()
    {
        using var s = new Setup();
        var e = s.Start();
        Assert.True(e.Valid);
        Assert.Equal(Id, s.c.man.CurCardActId);
        Assert.True(s.c.man.CheckValid());
        s.c.Own(101);
        s.Reload();
        Assert.Equal(Id, s.c.man.CurCardActId);
        Assert.True(s.c.man.GetCardAlbumData()!.TryGetCardData(101)!.IsOwn);
        Assert.Equal(1, s.c.man.totalJoinCount);
    }

    [Fact]
    public void An_event_without_its_album_row_is_not_valid()
    {
        using var s = new Setup();
        // The album rows are cleared before the first sync, so the event finds no row when it is
        // created and the lookup gives null.
        s.c.tables.albums.Clear();
        s.man.SyncCheckLocal();
        Assert.Null(s.man.Lookup(ActivityType.CardAlbumEvent));
    }

    [Fact]
    public void Reminders_show_once_per_utc8_day_inside_their_periods_and_survive_a_restart()
    {
        using var s = new Setup();
        s.Start();
        s.Tick();
        s.Tick();
        Assert.Equal(1, s.Opened(CardEvent.StartNoticeWindow));
        // The marker is the next UTC+8 day's start (1,036,800 − 28,800 on this clock); the reminder shows once past it.
        s.f.now = 1_008_000;
        s.Tick();
        Assert.Equal(1, s.Opened(CardEvent.StartNoticeWindow));
        s.f.now = 1_008_001;
        s.Tick();
        Assert.Equal(2, s.Opened(CardEvent.StartNoticeWindow));
        // A busy window manager holds the reminder back.
        s.f.now = 1_995_000;
        s.f.windows.idle = false;
        s.Tick();
        Assert.Equal(0, s.Opened(CardEvent.EndNoticeWindow));
        s.f.windows.idle = true;
        s.Tick();
        Assert.Equal(1, s.Opened(CardEvent.EndNoticeWindow));
        // The clock does not move over the reload, so a second end reminder would mean that its
        // day marker was lost in the save.
        s.Reload();
        s.Tick();
        Assert.Equal(1, s.Opened(CardEvent.EndNoticeWindow));
        Assert.Equal(2, s.Opened(CardEvent.StartNoticeWindow));
    }

    [Fact]
    public void A_player_meeting_the_album_for_the_first_time_gets_the_start_reminder_and_no_other_window()
    {
        using var s = new Setup();
        s.Start();
        s.Tick();
        Assert.Equal([CardEvent.StartNoticeWindow], s.f.windows.opened.Select(w => w.window));
        Assert.Empty(s.f.windows.args.Single());
    }

    [Fact]
    public void The_debug_reset_starts_the_album_over_and_restarts_the_game()
    {
        using var s = new Setup();
        var e = s.Start();
        // The phase is moved on first, so that the 0 checked below shows a real reset and not a
        // phase that was never left.
        e.AdvancePhase(ActivityNotice.PhaseStart);
        s.c.man.DebugClearCardData();
        Assert.Equal(0, e.Phase);
        Assert.False(e.Valid);
        Assert.Equal(0, s.c.man.CurCardActId);
        Assert.Empty(s.c.man.albums);
        Assert.Equal(1, s.resyncs);
        Assert.Equal([CardMan.ResetNotice], s.restarts);
    }

    [Fact]
    public void Zero_remind_times_never_remind()
    {
        using var s = new Setup(startRemind: 0, endRemind: 0);
        s.Start();
        s.Tick();
        // With the default 7,200 seconds this time would lie inside the end reminder's period, so
        // the empty window list comes from the zero and not from the hour chosen.
        s.f.now = 1_999_000;
        s.Tick();
        Assert.Empty(s.f.windows.opened);
    }

    [Fact]
    public void The_end_replaces_the_album_items_and_clears_the_current_activity_but_keeps_the_album()
    {
        using var s = new Setup();
        var e = s.Start();
        s.f.now = 2_000_001;
        s.Tick();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        // The end takes two steps: the tick moves the phase to its end, then CheckDuration closes
        // the event, which shows the end window, converts the leftover items and clears the
        // current activity.
        s.man.CheckDuration();
        Assert.Equal(1, s.endWindows);
        Assert.Equal(0, s.c.man.CurCardActId);
        Assert.Equal([(900, 901)], s.c.converted);
        Assert.NotNull(s.c.man.GetAlbum(Id));
        // A pack now becomes its end reward.
        Assert.True(s.c.man.TakePack(CardAlbumFixture.Pack));
        Assert.Equal(5, s.c.rewards.begun.Single().rewardId);
    }

    [Fact]
    public void The_end_of_an_album_the_player_never_had_unlocked_shows_no_end_window()
    {
        using var s = new Setup();
        // The lock is set before the start and stays on to the end. The closing still clears the
        // current activity; only the window is left out, as the player had no album to be told
        // about.
        s.c.unlocked = false;
        s.Start();
        s.f.now = 2_000_001;
        s.man.Update(1);
        s.man.CheckDuration();
        Assert.Equal(0, s.endWindows);
        Assert.Equal(0, s.c.man.CurCardActId);
    }
}
