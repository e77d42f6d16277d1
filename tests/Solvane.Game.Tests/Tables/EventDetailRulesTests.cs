/*
 * Checks the small rules that interpret an event's detail row: ranking gifts, the paid extension,
 * text keys, colours, boards, tracks and panel headers. Each test builds its own SEDetailConfig in
 * memory and asks a rule directly, with no loaded table or running game, so the tests depend on no
 * order. The inline cases sit on the edges where an answer changes.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

public sealed class EventDetailRulesTests
{
    [Theory]
    [InlineData(1, 101)]
    [InlineData(2, 102)]
    [InlineData(3, 102)]
    [InlineData(4, 103)]
    [InlineData(10, 103)]
    [InlineData(11, 0)]
    public void A_group_ranking_place_earns_the_gift_of_the_first_limit_that_reaches_it(int place, int gift)
    {
        // Limits and gifts are paired by position, and each limit is the last place it covers.
        // Place 2 is past limit 1 but within 3, so it earns the second gift, 102; place 11 is
        // beyond the last limit and earns 0.
        var d = new SEDetailConfig { GroupRankGetNum = { 1, 3, 10 }, GroupRankGetGift = { 101, 102, 103 } };
        Assert.Equal(gift, d.GroupRankGiftFor(place));
    }

    [Fact]
    public void No_limits_or_a_limit_without_its_gift_earn_nothing()
    {
        Assert.Equal(0, new SEDetailConfig().GroupRankGiftFor(1));
        // Place 3 passes limit 1 and is reached by limit 5, whose gift is missing. The result is
        // 0, not the earlier gift 7.
        Assert.Equal(0, new SEDetailConfig { GroupRankGetNum = { 1, 5 }, GroupRankGetGift = { 7 } }.GroupRankGiftFor(3));
    }

    /// <summary>
    /// One case meets all three conditions; each of the others breaks a single one, which shows
    /// that none can be left out.
    /// </summary>
    [Theory]
    [InlineData(true, 3600, 12, true)]
    [InlineData(true, 0, 12, false)]
    [InlineData(true, 3600, 0, false)]
    [InlineData(false, 3600, 12, false)]
    public void The_extension_is_offered_only_when_marked_with_a_length_and_a_product(bool isExtend, int time, int price, bool offered) =>
        Assert.Equal(offered, new SEDetailConfig { IsExtend = isExtend, ExtendTime = time, ExtendPrice = price }.OffersExtension());

    [Fact]
    public void The_detail_of_an_activity_is_its_first_row_and_a_patch_row_behind_the_base_rows_is_never_found()
    {
        var base7 = new SEDetailConfig { ActId = 7, BoardId = 1 };
        var rows = new[] { new SEDetailConfig { ActId = 6 }, base7, new SEDetailConfig { ActId = 7, BoardId = 2 } };
        // The search returns the row object itself and stops at the first match, so of the two
        // rows for activity 7 the one with board 1 is found. An unknown activity gives null.
        Assert.Same(base7, EventDetailRules.DetailFor(rows, 7));
        Assert.Null(EventDetailRules.DetailFor(rows, 8));
    }

    [Fact]
    public void A_slot_missing_from_the_key_map_reads_nothing()
    {
        // The rule returns the stored key and not its localised text, and null for a missing slot,
        // so callers must allow for null.
        var d = new SEDetailConfig { KeyMap = { { "NoticeTitle", "#SeNoticeTitle7" }, { "RewardUISubtitle", "#BpSub" } } };
        Assert.Equal("#SeNoticeTitle7", d.TextKey("NoticeTitle"));
        Assert.Null(d.TextKey("StartTitle"));
        Assert.Equal("#BpSub", d.TextKey("RewardUISubtitle"));
        Assert.Null(d.TextKey("RewardUIContent"));
        Assert.Null(d.TextKey("starttitle")); // slots are exact names
    }

    [Fact]
    public void A_style_key_without_a_colour_falls_to_the_second_key_when_one_is_named()
    {
        var d = new SEDetailConfig { ColorMap = { { "pack_entry", "#102030" } } };
        var style = new ActivityStyle(d.ColorMap);          // as an event takes its row's colours
        Assert.True(HtmlColor.TryParse("#102030", out var entry));
        Assert.Equal(entry, style.StyleColor("pack_entry", Solvane.Engine.Color.White));
        // The style has no colour for "pack_title", so the second key supplies it. The call below
        // names no second key and gets the default it passed in, white.
        Assert.Equal(entry, style.StyleColor("pack_title", Solvane.Engine.Color.White, "pack_entry"));
        Assert.Equal(Solvane.Engine.Color.White, style.StyleColor("rank_me", Solvane.Engine.Color.White));
    }

    /// <summary>
    /// One id fills both fields to show that their thresholds differ. At 1 the event already has
    /// its own board, yet the bingo still watches the main one; only from 2 does the bingo leave
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(-1, false, true)]
    public void Boards_a_board_id_above_zero_is_the_event_s_own_and_a_bingo_board_above_one_is_an_event_board(int id, bool own, bool bingoOnMain)
    {
        var d = new SEDetailConfig { BoardId = id, BingoBoardId = id };
        Assert.Equal(own, d.HasOwnBoard());
        Assert.Equal(bingoOnMain, d.BingoWatchesMainBoard());
    }

    [Fact]
    public void A_track_whose_start_is_zero_or_below_is_not_made()
    {
        // A positive start is returned unchanged, so 40 stays 40, while -1 becomes null, which
        // callers must read as no track.
        var d = new SEDetailConfig { TaskBarStartID = 40, ShopBarStartID = -1 };
        Assert.Equal(40, d.MainTrackStart());
        Assert.Null(d.ShopTrackStart());
    }

    /// <summary>
    /// The season panel leaves out 3013 itself, so 3014 is the first event to show its image. An
    /// empty image gives null even there. Event 12 shows its header because the id limit does not
    /// apply to generic panels.
    /// </summary>
    [Theory]
    [InlineData(3013, "ui_se:bg.png", true, null)]
    [InlineData(3014, "ui_se:bg.png", true, "ui_se:bg.png")]
    [InlineData(3014, "", true, null)]
    [InlineData(12, "ui_se:bg.png", false, "ui_se:bg.png")]
    public void The_season_panel_shows_the_row_s_header_only_past_event_3013_while_generic_panels_always_do(int eventId, string img, bool season, string? shown) =>
        Assert.Equal(shown, new SEDetailConfig { TaskBgImg = img }.TaskPanelHeader(eventId, season));
}
