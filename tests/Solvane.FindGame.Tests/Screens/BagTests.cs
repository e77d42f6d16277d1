/*
 * Tests BagManager against a four-row item table that the constructor loads for the Editor
 * platform, so each test starts from a fresh ScreenFixture and catalogue. Calls go through s.bag,
 * and their effects are read back from the bag, from s.data or from s.profile, which show the same
 * player's state. The last two tests leave the bag and cover the hint display, which needs frames
 * stepped before it refreshes, and the named values of UserDataManager.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The item catalogue and the player's bag: platforms, kinds, counts, purchase states and the hint display.</summary>
public sealed class BagTests : IDisposable
{
    /// <summary>
    /// The first two rows are Type 10 and owned once; the last two are Type 11 and have no Unique
    /// field, so they are counted.
    /// </summary>
    const uint kHat = 12002, kBackground = 14002, kBoots = 20010, kPhoneOnly = 20011;
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    public BagTests() => Catalogue(BagManager.ItemPlatform.Editor);

    void Catalogue(BagManager.ItemPlatform platform)
    {
        // With three dollar signs only triple braces interpolate, so the single braces stay plain
        // JSON.
        s.f.app.services.Get<TableManager>().SetTable(BagManager.kItemTable, JsonNode.Parse($$$"""
            {"Item": {
              "{{{kHat}}}": {"ItemId": {{{kHat}}}, "Type": 10, "SubType": 2, "Unique": 1, "UniqueData": 2, "Platform": 3, "ResName": "hat"},
              "{{{kBackground}}}": {"ItemId": {{{kBackground}}}, "Type": 10, "SubType": 5, "Unique": 1, "UniqueData": 1, "Platform": 3},
              "{{{kBoots}}}": {"ItemId": {{{kBoots}}}, "Type": 11, "Platform": 3, "Icon": "boots"},
              "{{{kPhoneOnly}}}": {"ItemId": {{{kPhoneOnly}}}, "Type": 11, "Platform": 2}}
            }
            """)!);
        // Platform and table are set before Initial, which builds the catalogue from them. The
        // platform test runs this a second time after the constructor, so Initial must also drop
        // rows that the new platform doesn't offer.
        s.bag.platform = platform;
        s.bag.Initial();
    }

    [Theory]
    [InlineData(BagManager.ItemPlatform.Editor, true, 2)]
    [InlineData(BagManager.ItemPlatform.IOS, true, 2)]
    [InlineData(BagManager.ItemPlatform.Android, false, 1)]
    [InlineData(BagManager.ItemPlatform.Other, false, 0)]
    public void An_item_offered_only_on_one_platform_is_in_the_catalogue_there_and_on_the_desktop(BagManager.ItemPlatform platform, bool present, int custom)
    {
        Catalogue(platform);
        Assert.Equal(present, s.bag.GetItem(kPhoneOnly) != null);
        // Both Type 11 rows count on Editor and IOS. Android keeps only the boots, whose Platform
        // is 3, and on Other a missing list counts as 0.
        Assert.Equal(custom, s.bag.GetItemListByType((int)BagManager.ItemType.CustomData)?.Count ?? 0);
    }

    /// <summary>
    /// Neither 5001 nor 30001 has a row here: the first is still a Ghost by its range, the second
    /// falls through to Error. The hat's kind comes from its Type 10 row.
    /// </summary>
    [Theory]
    [InlineData(5001u, BagManager.ItemType.Ghost)]
    [InlineData(BagManager.kHint, BagManager.ItemType.Hint)]
    [InlineData(kHat, BagManager.ItemType.Avatar)]
    [InlineData(30001u, BagManager.ItemType.Error)]
    public void The_kind_of_an_id_comes_from_its_range_or_its_row(uint id, BagManager.ItemType type) =>
        Assert.Equal(type, s.bag.GetItemTypeById(id));

    [Fact]
    public void A_counted_item_adds_up_and_a_spend_beyond_the_count_is_refused()
    {
        // 2 - 3 would fall below zero, so the call returns false and the count stays 2 instead of
        // being clamped to 0.
        Assert.True(s.bag.AddItem(kBoots, 2));
        Assert.False(s.bag.AddItem(kBoots, -3));
        Assert.Equal(2, s.bag.GetItemCount(kBoots));
        Assert.True(s.bag.AddItem(kBoots, 3));
        Assert.Equal(5, s.bag.GetItemCount(kBoots));
        // A count put there in this run reads the same through the shop's view of the bag.
        Assert.Equal(5, Bag.GetItemCount(s.profile, (int)kBoots));
    }

    [Fact]
    public void The_currencies_read_the_player_record_and_gold_is_never_credited_through_the_bag()
    {
        s.data.AddGold(40);
        // The fraction is dropped, not rounded: 7.8 reads as 7.
        s.profile.stamina = 7.8f;
        s.profile.diamond = 3;
        Assert.Equal(40, s.bag.GetItemCount(BagManager.kGold));
        Assert.Equal(7, s.bag.GetItemCount(BagManager.kStamina));
        Assert.Equal(3, s.bag.GetItemCount(BagManager.kDiamond));
        Assert.Equal(s.data.hintFindout, s.bag.GetItemCount(BagManager.kHint));

        // Gold is raised through s.data.AddGold; the bag refuses the credit, logs a message and
        // leaves the 40 untouched.
        Assert.False(s.bag.AddItem(BagManager.kGold, 10));
        Assert.Equal(40, s.data.gold);
        s.f.h.Logged("Do not use this function to add gold coins!!!");
        Assert.False(s.bag.AddItem(BagManager.kDiamond, -5));
        Assert.Equal(3u, s.profile.diamond);
    }

    [Fact]
    public void A_ghost_id_through_the_bag_is_a_counted_entry_like_any_other_id_and_unlocks_no_ghost()
    {
        // The count is kept in the bag, while ghostData, where unlocked ghosts would show, gains
        // no key.
        Assert.True(s.bag.AddItem(5001, 2));
        Assert.Equal(2, s.bag.GetItemCount(5001));
        Assert.False(s.profile.ghostData.ContainsKey("5001"));
        Assert.False(s.bag.AddItem(5001, -3));
        Assert.Equal(2, s.bag.GetItemCount(5001));
    }

    [Fact]
    public void Stamina_through_the_bag_is_the_player_s_uncapped_change()
    {
        // Both fields start at zero so that the later checks can only pass if AddItem wrote the
        // stamina and its update time.
        s.profile.stamina = 0;
        s.profile.lastStaminaUpdate = 0;
        const int cap = 20;
        Assert.True(s.bag.AddItem(BagManager.kStamina, cap + 5));
        Assert.Equal(cap + 5, (int)s.profile.stamina);
        Assert.NotEqual(0, s.profile.lastStaminaUpdate);
        // Endless stamina neither takes nor gives.
        s.profile.infiniteStamina = true;
        // Both calls report success although the stamina stays at 25, so a true result doesn't
        // prove a change.
        Assert.True(s.bag.AddItem(BagManager.kStamina, 10));
        Assert.True(s.bag.AddItem(BagManager.kStamina, -10));
        Assert.Equal(cap + 5, (int)s.profile.stamina);
    }

    [Fact]
    public void Experience_through_the_bag_raises_the_level_without_the_level_award_window()
    {
        // Each level below 5 costs 10, and null marks the end of the levels. From level 1, 25
        // experience pays for two levels and leaves 5, hence (3, 5).
        s.data.levelExp = level => level < 5 ? 10u : null;
        Assert.True(s.bag.AddItem(BagManager.kExp, 25));
        Assert.Equal((3u, 5u), (s.data.level, s.data.exp));
        // A negative amount changes nothing and is no refusal.
        Assert.True(s.bag.AddItem(BagManager.kExp, -4));
        Assert.Equal((3u, 5u), (s.data.level, s.data.exp));
        s.f.h.host.Step(3); // three frames in which no level award may open
        Assert.Null(s.Window<PlayerLevelAwardWindow>());
    }

    [Fact]
    public void A_bought_avatar_part_is_purchased_and_setting_it_back_to_its_default_removes_the_entry()
    {
        // Without an entry in itemMap the hat reads NoPurchase, so storing that state can simply
        // remove the entry.
        Assert.Equal(BagManager.BagState.NoPurchase, s.bag.GetItemState(kHat));
        Assert.True(s.bag.AddItem(kHat, 1));
        Assert.Equal(BagManager.BagState.Purchased, s.bag.GetItemState(kHat));
        Assert.True(s.profile.itemMap.ContainsKey(kHat.ToString()));
        Assert.True(s.bag.SetItemState(kHat, BagManager.BagState.NoPurchase));
        Assert.False(s.profile.itemMap.ContainsKey(kHat.ToString()));
        // A count of 2 is no valid state for an item owned once, yet AddItem returns true and only
        // a warning tells of it.
        Assert.True(s.bag.AddItem(kHat, 2));
        Assert.Contains($"Item State error:{kHat} count:2", s.f.h.log.Texts(LogLevel.Warning));
        // Setting NotExist also brings the hat back to its default reading.
        Assert.True(s.bag.SetItemState(kHat, BagManager.BagState.NotExist));
        Assert.Equal(BagManager.BagState.NoPurchase, s.bag.GetItemState(kHat));
    }

    [Fact]
    public void An_ad_unlocked_part_is_to_be_bought_for_a_player_who_never_sees_ads_and_only_items_owned_once_have_a_state()
    {
        Assert.Equal(BagManager.BagState.NoAdUnlock, s.bag.GetItemState(kBackground));
        // The ticket changes the answer only while no entry is stored: once itemMap holds a value,
        // here 7, the part reads NoAdUnlock although the ticket is still on.
        s.data.infiniteAdTicket = true;
        Assert.Equal(BagManager.BagState.NoPurchase, s.bag.GetItemState(kBackground));
        s.profile.itemMap[kBackground.ToString()] = 7;
        Assert.Equal(BagManager.BagState.NoAdUnlock, s.bag.GetItemState(kBackground));

        // The boots are counted, so they read NotExist, and setting a state is refused with a log
        // line.
        Assert.Equal(BagManager.BagState.NotExist, s.bag.GetItemState(kBoots));
        Assert.False(s.bag.SetItemState(kBoots, BagManager.BagState.Purchased));
        s.f.h.Logged("Item is Not unique: " + kBoots);
    }

    [Fact]
    public void The_hint_display_shows_its_prefix_and_the_count_and_rewrites_only_on_a_change()
    {
        var node = new Node("HintShow", s.f.app.Node);
        var text = node.AddComponent<Text>();
        var show = node.AddComponent<PlayerDataShow>();
        show.HintFindout = new PlayerDataShow.UpdateItemInt { Text = text, Prefix = "x" };
        s.f.h.StepUntil(() => text.Value == "x" + s.data.hintFindout, what: "the hints' count shown");
        Assert.Equal("x" + s.data.hintFindout, text.Value);

        // The foreign text is a probe: a display that wrote at every refresh would replace it
        // within the half second. It gives way only after AddHintFindout changes the count.
        text.Value = "written over";
        s.f.h.host.StepSeconds(0.5f);
        Assert.Equal("written over", text.Value);
        s.data.AddHintFindout(2);
        s.f.h.host.StepSeconds(0.5f);
        Assert.Equal("x" + s.data.hintFindout, text.Value);
    }

    [Fact]
    public void User_data_keeps_named_values_for_the_run_and_answers_empty_for_a_missing_one()
    {
        var user = new Node(nameof(UserDataManager), s.f.app.Node).AddComponent<UserDataManager>();
        Assert.Equal("", user.GetValue("level"));
        user.SetValue("level", "3");
        // A JSON value comes back as its compact text, not as a node.
        user.SetValue("seen", JsonNode.Parse("[1,2]"));
        Assert.Equal("3", user.GetValue("level"));
        Assert.Equal("[1,2]", user.GetValue("seen"));
        // Clear removes the keys themselves, which GetValue alone couldn't show, since it answers
        // an empty string for a missing key.
        user.Clear();
        Assert.False(user.HasKey("level"));
    }
}
