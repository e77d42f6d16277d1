/*
 * Pins the names and JSON of the analytics events and user properties that the static DataTracker
 * sends. Nearly every test first creates a PlatformFixture, whose source supplies the game values
 * and whose adapter records what was sent; DataTracker is then called without any reference to it,
 * so the fixture must exist before the call. Events are read back from the adapter as a name with
 * a JSON text, user properties as separate set and add objects. Two empty probe classes derive
 * from DataTracker's data classes, so that shared filling code can be sent and checked alone.
 */
using Config;
using EL;
using Microsoft.Extensions.Logging;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

public class DataTrackerTests
{
    /// <summary>
    /// The shared fields in the order they must be sent, with the values a fresh fixture reports. A
    /// change to the fixture's defaults or to the field order breaks the whole-text comparison that
    /// uses this.
    /// </summary>
    const string kCommon = "\"version_code\":\"42\",\"board_id\":1,\"board_version\":3,\"task_num\":7,\"diamond_num\":50,\"energy_num\":100,\"payer_tag\":0,\"is_paid_user\":false,\"merge_level\":4";

    [Fact]
    public void An_event_is_its_class_name_with_every_field_root_class_first_in_declaration_order()
    {
        using var f = new PlatformFixture();
        // The value 60 differs from the 50 of diamond_num in kCommon, so the expected text shows
        // that the closing diamond field is read from the coin balance and not from the shared
        // field.
        f.source.coins[CoinType.Gem] = 60;
        DataTracker.TrackIntCoinChange(CoinType.Gem, GameAction.SeasonEvent, true, 10);
        var (name, json) = Assert.Single(f.adapter.events);
        Assert.Equal("diamond_change", name);
        // The whole text is compared, so a moved, added or missing member fails as well as a wrong
        // value. event_id is 0 because no grant has been opened.
        Assert.Equal("{" + kCommon + ",\"game_action\":\"SeasonEvent\",\"is_add\":true,\"amount\":10,\"event_id\":0,\"diamond\":60}", json);
    }

    [Fact]
    public void A_second_send_of_a_class_has_the_same_members_with_the_new_values()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackIntCoinChange(CoinType.MergeCoin, GameAction.SeasonEvent, true, 10);
        // Game values change between the two sends, so anything remembered from the first event
        // would show up in the second.
        f.source.mergeLevel = 9;
        f.source.coins[CoinType.MergeCoin] = 5;
        DataTracker.TrackIntCoinChange(CoinType.MergeCoin, GameAction.SeasonEvent, false, 3);
        Assert.Equal(2, f.adapter.events.Count);
        // Members are enumerated in document order, so comparing the two arrays checks their order
        // as well as their names.
        static string[] Keys(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(Keys(f.adapter.events[0].json), Keys(f.adapter.events[1].json));
        Assert.Contains("\"merge_level\":9", f.adapter.events[1].json);
        Assert.Contains("\"is_add\":false,\"amount\":3", f.adapter.events[1].json);
        Assert.EndsWith("\"coins\":5}", f.adapter.events[1].json);
    }

    [Theory]
    [InlineData(CoinType.Gem, "diamond_change")]
    [InlineData(CoinType.MergeCoin, "coin_change")]
    [InlineData(CoinType.StarCoin, "star_change")]
    [InlineData(CoinType.BatteryCoin, "battery_change")]
    [InlineData(CoinType.DecoCoin, "decocoin_change")]
    [InlineData(CoinType.IdleCoin, null)]
    [InlineData(CoinType.ActCoin, null)]
    [InlineData(CoinType.Iapcoin, null)]
    [InlineData(CoinType.WheelCoin, null)]
    public void Only_currencies_with_a_change_event_send_one(CoinType type, string? expected)
    {
        using var f = new PlatformFixture();
        DataTracker.TrackIntCoinChange(type, GameAction.SeasonEvent, true, 1);
        // A currency without an event leaves the list empty; SingleOrDefault then gives a default
        // tuple whose name is null, matching the null in the data. Two events would make it throw.
        Assert.Equal(expected, f.adapter.events.SingleOrDefault().name);
    }

    [Fact]
    public void With_tracking_off_the_event_is_filled_and_only_traced()
    {
        using var f = new PlatformFixture();
        f.tracking = false;
        DataTracker.TrackTransaction("SeasonEvent", 5, 0);
        Assert.Empty(f.adapter.events);
        var line = Assert.Single(f.log.lines, l => l.line.Contains("not trace event"));
        Assert.Equal(LogLevel.Debug, line.level);
        // The traced text holds the filled event, so filling happens even when nothing is sent.
        // The 5 and 0 passed as numbers come out as quoted texts, and version_code is the only
        // shared field ahead of them.
        Assert.Contains("rc_transaction:{\"version_code\":\"42\",\"action\":\"SeasonEvent\",\"rc_in\":\"5\",\"rc_out\":\"0\",\"rc_bal\":\"0\"}", line.line);
    }

    [Fact]
    public void An_explicit_name_replaces_the_class_name()
    {
        using var f = new PlatformFixture();
        DataTracker._TrackData(new DataTracker.rc_transaction(), "other_name");
        Assert.Equal("other_name", Assert.Single(f.adapter.events).name);
    }

    [Fact]
    public void Currency_events_carry_the_live_event_id_only_inside_its_grant()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackWithEvent(5001);
        DataTracker.TrackIntCoinChange(CoinType.Gem, GameAction.SeasonEvent, true, 1);
        // The id stays set between calls until it is replaced, so a grant has to end with 0 or
        // later currency events would still carry 5001.
        DataTracker.TrackWithEvent(0);
        DataTracker.TrackIntCoinChange(CoinType.Gem, GameAction.SeasonEvent, true, 1);
        Assert.Contains("\"event_id\":5001", f.adapter.events[0].json);
        Assert.Contains("\"event_id\":0", f.adapter.events[1].json);
    }

    [Fact]
    public void Token_changes_send_the_balance_and_the_token_id_after_the_shared_fields()
    {
        using var f = new PlatformFixture();
        // The amount goes out as passed, minus sign included, beside is_add false; 12 becomes the
        // balance and 777 the id.
        DataTracker.TrackTokenChange(GameAction.SeasonEvent, false, -30, 12, 777);
        var (name, json) = Assert.Single(f.adapter.events);
        Assert.Equal("dragoncoin_change", name);
        Assert.EndsWith("\"game_action\":\"SeasonEvent\",\"is_add\":false,\"amount\":-30,\"event_id\":0,\"dragoncoin\":12,\"id\":777}", json);
    }

    [Fact]
    public void A_board_action_event_keeps_the_board_the_view_showed()
    {
        using var f = new PlatformFixture();
        // The source says board 1 is active while the item below sits on board 9, so the 9
        // expected in the JSON can only come from the board handed to the fill method.
        f.source.activeBoardId = 1;
        var data = new BoardActionProbe();
        var env = new global::Merge.TestMergeEnv();
        env.AddItem(101);
        var board = env.NewWorld().activeBoard;
        board.Reset(9, 3, 3);
        var item = board.SpawnItem(101, 0, 0, false, false);
        data.FillMergeActionCommonData(item!, 2, "event board", board);
        DataTracker._TrackData(data);
        var json = Assert.Single(f.adapter.events).json;
        Assert.Contains("\"board_id\":9", json);
        Assert.Contains("\"item_id\":101", json);
        // Nine cells of the 3 by 3 board less the one spawned item.
        Assert.Contains("\"space_num\":8", json);
        Assert.DoesNotContain("event board", json);
    }

    /// <summary>
    /// Adds no members, so what is sent is just what the base class holds after filling.
    /// </summary>
    sealed class BoardActionProbe : DataTracker.MergeActionCommonData;

    // The facade hands user properties on as indented text; these checks compare the members.
    static string Compact(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!.ToJsonString();

    [Fact]
    public void User_properties_go_as_one_set_and_one_add_object()
    {
        using var f = new PlatformFixture();
        // One chain mixes both kinds: current_level goes into the set object and
        // total_ad_viewtimes into the add object, and Apply sends each once.
        DataTracker.TraceUser().current_level().total_ad_viewtimes(1).Apply();
        Assert.Equal("{\"current_level\":4}", Compact(Assert.Single(f.adapter.userSets)));
        Assert.Equal("{\"total_ad_viewtimes\":1}", Compact(Assert.Single(f.adapter.userAdds)));

        // The next chain starts empty; an empty kind is not sent.
        DataTracker.TraceUser().coin(CoinType.Gem).coin(CoinType.ActCoin).Apply();
        // ActCoin contributes no property, so only the Gem balance of 0 remains; a zero balance is
        // still sent.
        Assert.Equal("{\"diamond\":0}", Compact(f.adapter.userSets[1]));
        Assert.Single(f.adapter.userAdds);
        DataTracker.TraceUser().Apply();
        Assert.Equal(2, f.adapter.userSets.Count);
    }

    [Fact]
    public void Social_accounts_report_each_bound_type_and_the_bound_platform()
    {
        using var f = new PlatformFixture();
        f.adapter.bound[SolvaneMerge.Platform.AccountLoginType.Google] = new() { SnsId = "g-1" };
        // Bound without an SnsId, which must still be reported, as an empty text.
        f.adapter.bound[SolvaneMerge.Platform.AccountLoginType.Facebook] = new();
        DataTracker.TraceUser().social_accounts().Apply();
        Assert.Equal("{\"fb\":\"\",\"gp\":\"g-1\",\"bind_social\":\"Google\"}", Compact(Assert.Single(f.adapter.userSets)));
    }

    [Fact]
    public void Group_and_role_keys_are_formed_from_their_numbers()
    {
        using var f = new PlatformFixture();
        // Only group 3 has a number, so auto_group(4) below leaves no key at all instead of a
        // zero.
        f.source.groups[3] = 2;
        DataTracker.TraceUser().auto_group(3).auto_group(4).Apply();
        Assert.Equal("{\"auto_group_3\":2}", Compact(Assert.Single(f.adapter.userSets)));
        // The number in the key is one above the argument: 2 gives role3 and 0 gives role1.
        Assert.Equal("role3", DataTracker._GetRoleKey(2));
        Assert.Equal("role1", DataTracker._GetRoleKey(0));
    }

    [Fact]
    public void Ad_loading_events_always_say_their_source_is_unknown()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackAdLoadingSuccess("unit-1", "RewardAd");
        Assert.EndsWith("\"ad_unitid\":\"unit-1\",\"ad_format\":\"RewardAd\",\"from\":\"NA\"}", Assert.Single(f.adapter.events).json);
    }

    sealed class PushProbe : DataTracker.PushShopGoodsDataBase;

    [Fact]
    public void A_push_shop_offer_reads_the_first_goods_and_zero_duration_when_not_offered()
    {
        using var f = new PlatformFixture();
        f.source.offered[301] = 900;
        DataTracker._TrackData(new PushProbe().Fill(PushShopType.IceBreaking));
        // The explicit 999 replaces the first goods id. It is not among the offered ones, so the
        // duration falls back to 0 while cd stays 60.
        DataTracker._TrackData(new PushProbe().Fill(PushShopType.TimeLimited, 999));
        Assert.EndsWith("\"type\":\"IceBreaking\",\"pkg_id\":301,\"duration\":900,\"cd\":60}", f.adapter.events[0].json);
        Assert.EndsWith("\"type\":\"TimeLimited\",\"pkg_id\":999,\"duration\":0,\"cd\":60}", f.adapter.events[1].json);
    }

    [Fact]
    public void Outside_a_game_tracking_does_nothing()
    {
        // No fixture is created here, so the static calls find no game; they must return without
        // throwing, and eventId must read 0.
        DataTracker.TrackIntCoinChange(CoinType.Gem, GameAction.SeasonEvent, true, 1);
        DataTracker.TraceUser().current_level().Apply();
        Assert.Equal(0, DataTracker.eventId);
    }
}
