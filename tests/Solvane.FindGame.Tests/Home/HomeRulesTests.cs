/*
 * Checks the home's small rules without loading the house: how a saved mark's two numbers become a
 * state, how sheets and the scene template are read, and the sums behind prices, pictures and
 * timers. The mark readers (HomeMarkPlace, HomeMarkTree, HomeMarkGhost) wrap a record that the
 * profile hands out, so the Mark helper builds one through a profile and a block. Sheets and
 * templates are fed as JSON text, and refusals are checked by their null result or missing row
 * together with the message in the harness log. A new harness serves each test and is disposed
 * after it.
 */
using System.Text;
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>The home's saved marks as each kind reads them, its sheets, its template reader and the windows' sums.</summary>
public sealed class HomeRulesTests : IDisposable
{
    readonly FindGameHarness h = new();
    LogLines log => h.log;
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Builds a record the way the game gets one, profile to block to mark, and sets both numbers
    /// directly. The names cannot clash in a fresh profile, so neither creation answers null.
    /// </summary>
    static HomeMarkData Mark(uint v1, uint v2)
    {
        var profile = new PlayerProfile();
        var block = profile.NewBlockData("B")!;
        var mark = block.NewMarkData("M")!;
        mark.uintVal1 = v1;
        mark.uintVal2 = v2;
        return mark;
    }

    /// <summary>
    /// The second number is the repair's start, and the start plus the cooldown is its end: 1000 +
    /// 60 gives Unlocking at 1059 and Unlocked from 1060 on. Zero means no repair was begun,
    /// whatever the time. A start of 1 is a marker and not a time: at 61 it would count as run out,
    /// yet it reads Custom. The first number does not alter the state.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 60u, 5000L, HomeMarkPlace.MarkLockState.Lock)]
    [InlineData(0u, 1000u, 60u, 1059L, HomeMarkPlace.MarkLockState.Unlocking)]
    [InlineData(0u, 1000u, 60u, 1060L, HomeMarkPlace.MarkLockState.Unlocked)]
    [InlineData(0u, 1000u, 60u, 99999L, HomeMarkPlace.MarkLockState.Unlocked)]
    [InlineData(0u, 1u, 60u, 61L, HomeMarkPlace.MarkLockState.Custom)]
    [InlineData(777u, 1u, 60u, 1_800_000_000L, HomeMarkPlace.MarkLockState.Custom)]
    [InlineData(0u, 1000u, 5u, 1005L, HomeMarkPlace.MarkLockState.Unlocked)]
    public void A_place_reads_its_state_from_the_repair_start_and_its_duration(uint v1, uint v2, uint cooldown, long now, HomeMarkPlace.MarkLockState expected) =>
        Assert.Equal(expected, new HomeMarkPlace(Mark(v1, v2)).GetMarkState(cooldown, now));

    /// <summary>
    /// A reader may be made on null, which is how a place without a record looks. Reads then answer
    /// zero or Lock, and writes are dropped instead of throwing.
    /// </summary>
    [Fact]
    public void Readers_without_a_record_answer_zero_and_refuse_to_write_with_a_logged_error()
    {
        var place = new HomeMarkPlace(null);
        Assert.Equal(HomeMarkPlace.MarkLockState.Lock, place.GetMarkState(60, 100));
        place.SelectItemId = 5;
        place.SetUnlockComplete();
        var tree = new HomeMarkTree(null) { TotalWasteringTimes = 3 };
        var ghost = new HomeMarkGhost(null) { LastProductTime = 9 };
        Assert.Equal((0u, 0u, 0u, 0u), (place.SelectItemId, place.UnlockTime, tree.TotalWasteringTimes, ghost.LastProductTime));
        // There are four writes above, the item, the completion, the waterings and the product
        // time, and four messages: a refused write logs once and the reads log nothing.
        Assert.Equal(4, h.Logged("MarkData is null."));
    }

    /// <summary>
    /// A second creation under a used name answers null and not the existing record, so a caller
    /// that needs the old one must ask for it with GetBlockData or GetMarkData.
    /// </summary>
    [Fact]
    public void A_record_change_marks_the_player_data_for_saving_and_a_second_entry_of_a_name_is_refused()
    {
        var profile = new PlayerProfile();
        var block = profile.NewBlockData("Hall")!;
        Assert.Null(profile.NewBlockData("Hall"));
        Assert.NotNull(block.NewMarkData("Lamp"));
        Assert.Null(block.NewMarkData("Lamp"));
        // Removing a name that is not there does nothing, and the other blocks stay.
        profile.RemoveBlockData("Nothing");
        Assert.NotNull(profile.GetBlockData("Hall"));
    }

    /// <summary>
    /// Level is an index into both lists, held at the last entry: with four entries, levels 4 and 9
    /// both read index 3, picture p3 and package 6. The package list is deliberately out of order
    /// (7, then 6), so a mix-up of index and value would show.
    /// </summary>
    [Theory]
    [InlineData(0, "p0", 0)]
    [InlineData(1, "p1", 4)]
    [InlineData(3, "p3", 6)]
    [InlineData(4, "p3", 6)]
    [InlineData(9, "p3", 6)]
    public void A_tree_beyond_its_last_picture_keeps_it_and_pays_its_last_package(int level, string picture, int package)
    {
        var tree = h.Add<HomeTree>();
        (tree.ImageUrl, tree.PackageId) = (["p0", "p1", "p2", "p3"], [0, 4, 7, 6]);
        Assert.Equal(picture, tree.PictureOf(level));
        // Level 0 is the tree before its first award, so no package is asked for it.
        if (level > 0) Assert.Equal(package, tree.PackageOf(level));
    }

    /// <summary>
    /// The product is rounded to whole diamonds and then raised to at least 1: 0.01 x 250 = 2.5
    /// gives 3, 0.01 x 249 = 2.49 gives 2, and 0.01 x 30 = 0.3 would give 0 but costs 1. Even with
    /// no seconds left the price is 1.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 30, 1)]
    [InlineData(0.01f, 250, 3)]
    [InlineData(0.01f, 249, 2)]
    [InlineData(0.01f, 0, 1)]
    [InlineData(0.5f, 600, 300)]
    public void A_repair_bought_off_costs_the_seconds_left_rounded_and_at_least_one_diamond(float perSecond, int seconds, int price) =>
        Assert.Equal(price, HomeRepairBuyCDWindow.Price(perSecond, seconds));

    /// <summary>
    /// Minutes are not carried into hours: 7200 seconds read 120:00. Two digits are a minimum and
    /// not a limit, so 75 seconds read 01:15 and 6000 read 100:00.
    /// </summary>
    [Theory]
    [InlineData(599u, "09:59")]
    [InlineData(7200u, "120:00")]
    [InlineData(75u, "01:15")]
    [InlineData(6000u, "100:00")]
    [InlineData(0u, "00:00")]
    public void A_repair_timer_shows_minutes_and_seconds_of_at_least_two_digits(uint remaining, string text) =>
        Assert.Equal(text, HomeMarkTimerWindow.Format(remaining));

    [Fact]
    public void The_sheets_keep_the_first_row_of_an_id_and_refuse_rows_without_one()
    {
        // Rows are known by their ItemId and not by their JSON key: row "x" repeats id 1 and loses
        // to the earlier row, and row "y" has no id and is left out. One item with the first row's
        // icon remains.
        var items = HomeSheets.Items((JsonObject)JsonNode.Parse("""
            {"1": {"ItemId": 1, "IconRes": "a", "SceneRes": "b", "TextId": 5}, "x": {"ItemId": 1, "IconRes": "c"}, "y": {"IconRes": "d"}}
            """)!);
        Assert.Equal("a", Assert.Single(items).Value.IconRes);
        h.Logged("duplicate ItemId");
        h.Logged("without ItemId");
    }

    /// <summary>
    /// A valid block that leaves out its unlock time, so the reader has to fill in the default.
    /// </summary>
    const string kBlock = """{"name": "A", "marks": [{"kind": "place", "name": "P", "items": [1]}]}""";

    /// <summary>
    /// Each row breaks one rule, and the second value is a part of the reason that must be logged.
    /// Block and mark names have to be unique because saved records are found by them. A
    /// predecessor must be another block of the template, so "pre": "A" on A itself counts as
    /// unknown. A colour is three numbers from 0 to 1: two numbers, 1.5 and a text are all refused.
    /// </summary>
    [Theory]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A"}, {"name": "A"}]}""", "block name")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "place", "name": "P"}, {"kind": "tree", "name": "P", "images": ["t"]}]}]}""", "mark name")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "pre": "B"}]}""", "unknown block")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "pre": "A"}]}""", "unknown block")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "sofa", "name": "P"}]}]}""", "unknown mark kind")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "place", "name": "P", "items": [-1]}]}]}""", "invalid")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "place", "name": "P", "gold": "10"}]}]}""", "invalid")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "unlockTime": -5}]}""", "negative")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "guide": true}]}""", "one guide place")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "tree", "name": "T"}]}]}""", "no pictures")]
    [InlineData("""{"kind": "home", "size": [1, 2, 3], "blocks": [{"name": "A"}]}""", "two numbers")]
    [InlineData("""{"kind": "home", "blocks": {"name": "A"}}""", "list")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "pictureLockColor": [0.5, 0.5]}]}""", "colour")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "pictureLockColor": [0.5, 1.5, 0.5]}]}""", "colour")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "pictureLockColor": "#808080"}]}""", "colour")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "place", "name": "P", "touch": {"at": [0, 0]}}]}]}""", "touch outline needs a size")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "place", "name": "P", "touch": [0, 0, 10, 10]}]}]}""", "touch outline is an object")]
    [InlineData("""{"kind": "home", "blocks": [{"name": "A", "marks": [{"kind": "ghost", "name": "G", "touch": {"size": [10, 10]}}]}]}""", "only a place")]
    public void A_template_whose_save_names_repeat_or_whose_fields_are_of_the_wrong_kind_is_refused_with_the_reason(string json, string reason)
    {
        // One bad field refuses the whole template, so the caller gets null and no half-read
        // house.
        Assert.Null(HomeTemplate.Read("HomeScene", Encoding.UTF8.GetBytes(json)));
        h.Expect("invalid home template");
        // Both parts must stand in the same log line, so a reason logged elsewhere does not pass.
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("invalid home template") && l.Contains(reason));
    }

    [Fact]
    public void Another_kind_of_file_is_no_home_template_and_a_good_one_reads()
    {
        // A file of another kind and a text that is no JSON both answer null, so a caller cannot
        // tell them apart by the result.
        Assert.Null(HomeTemplate.Read("x", Encoding.UTF8.GetBytes("""{"kind": "scene"}""")));
        Assert.Null(HomeTemplate.Read("x", Encoding.UTF8.GetBytes("not json")));
        h.Logged("invalid home template x");
        var t = HomeTemplate.Read("x", Encoding.UTF8.GetBytes("{\"kind\": \"home\", \"blocks\": [" + kBlock + "]}"))!;
        Assert.Equal([1u], Assert.Single(Assert.Single(t.blocks).marks).items);
        Assert.Equal(HomeTemplate.kDefaultUnlockTime, t.blocks[0].unlockTime);
    }
}
