/*
 * Tests the player profile from the smallest piece up: the avatar icon, then the wardrobe, then
 * the whole profile window. ProfileFixture wraps a ScreenFixture and fills the item table with a
 * small catalogue, and its icons take sprites from a recording source instead of real pictures.
 * Wardrobe tests change the table, the bag or the saved avatar, build a ProfileAvatarNode and tap
 * its cells. Window tests go through a screen switch, which has to finish before the window can be
 * looked up. State that a window or wardrobe reads as it is built must be set before it is opened.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>Avatar items for the profile's tests: heads, hats and a prop in every state an item can be in.</summary>
public sealed class ProfileFixture : IDisposable
{
    public readonly ScreenFixture s = new();
    /// <summary>
    /// Holds each sprite request in the order it was made, so tests can tell both what was drawn
    /// and what was not drawn again.
    /// </summary>
    public readonly List<(string name, string group)> loads = [];
    /// <summary>
    /// Names put here make the sprite source return null. Add them before the icon draws.
    /// </summary>
    public readonly HashSet<string> missingSprites = [];

    /// <summary>
    /// kLostHead is deliberately given no row in the table below, while the other constants each
    /// have one.
    /// </summary>
    public const uint kHead = 10001, kFoxHead = 10002, kLostHead = 10007, kAndroidHead = 10008, kHat = 11001, kCrown = 11002, kAdHat = 11003,
        kFreeHat = 11004, kAdFreeHat = 11005, kLaterHat = 11006, kBody = 12001, kProp = 13001;

    public ProfileFixture()
    {
        // SubType 1 to 5 are head, hat, body, prop and background. UniqueData gives the starting
        // state: 0 is NotExist, 1 is NoAdUnlock, 2 is NoPurchase, and items with 3 can be worn
        // from the start. A Value is paid in gold when ValueType is 10000001, as for kHat, and in
        // diamonds when it is 10000006, as for kCrown.
        tables.SetTable(BagManager.kItemTable, JsonNode.Parse($$"""
            {"Item": {
              "{{kHead}}": {"ItemId": {{kHead}}, "ItemTextId": 1884, "ResName": "head", "Type": 10, "SubType": 1, "Unique": 1, "UniqueData": 3},
              "{{kFoxHead}}": {"ItemId": {{kFoxHead}}, "ItemTextId": 1885, "ResName": "fox", "Type": 10, "SubType": 1, "Unique": 1, "UniqueData": 3},
              "{{kAndroidHead}}": {"ItemId": {{kAndroidHead}}, "ResName": "android", "Type": 10, "SubType": 1, "Unique": 1, "UniqueData": 3, "Platform": 1},
              "{{kHat}}": {"ItemId": {{kHat}}, "ItemTextId": 1888, "ResName": "hat", "Type": 10, "SubType": 2, "Value": 100, "ValueType": 10000001, "Unique": 1, "UniqueData": 2},
              "{{kCrown}}": {"ItemId": {{kCrown}}, "ResName": "crown", "Type": 10, "SubType": 2, "Value": 200, "ValueType": 10000006, "Unique": 1, "UniqueData": 2},
              "{{kAdHat}}": {"ItemId": {{kAdHat}}, "ResName": "adhat", "Type": 10, "SubType": 2, "Value": 200, "ValueType": 10000006, "Unique": 1, "UniqueData": 1, "RequireLevel": 3},
              "{{kFreeHat}}": {"ItemId": {{kFreeHat}}, "ResName": "freehat", "Type": 10, "SubType": 2, "Unique": 1, "UniqueData": 2},
              "{{kAdFreeHat}}": {"ItemId": {{kAdFreeHat}}, "ResName": "adfree", "Type": 10, "SubType": 2, "Unique": 1, "UniqueData": 1},
              "{{kLaterHat}}": {"ItemId": {{kLaterHat}}, "ResName": "later", "Type": 10, "SubType": 2, "Unique": 1, "UniqueData": 0, "Data": "1871", "DescriptionTextId": 1871},
              "{{kBody}}": {"ItemId": {{kBody}}, "ResName": "body", "Type": 10, "SubType": 3, "Unique": 1, "UniqueData": 3},
              "{{kProp}}": {"ItemId": {{kProp}}, "ResName": "prop", "Type": 10, "SubType": 4, "Unique": 1, "UniqueData": 3},
              "14001": {"ItemId": 14001, "ResName": "bg", "Type": 10, "SubType": 5, "Unique": 1, "UniqueData": 3} } }
            """)!);
        // The bag builds its items from the table, so this has to follow SetTable. Tests that swap
        // the table call it again for the same reason.
        bag.Initial();
    }

    public TableManager tables => s.f.app.services.Get<TableManager>();
    public BagManager bag => s.bag;
    public PlayerProfile profile => s.profile;
    public GlobalObjects app => s.f.app;
    public void Dispose() => s.Dispose();

    public ProfileIcon Icon()
    {
        var parent = s.f.h.host.Engine.CreateNode("IconHost");
        var icon = ProfileIcon.Create(parent, app, "Icon", 200, System.Numerics.Vector2.Zero);
        // Set before the caller runs Initial, so that the first drawing already goes through this
        // source.
        icon.spriteSource = (name, group) =>
        {
            // Recorded before the missing check, so a sprite that cannot be found still counts as
            // a load.
            loads.Add((name, group));
            return missingSprites.Contains(name) ? null : new Sprite(name, new Texture(name, 8, 8));
        };
        return icon;
    }

    /// <summary>
    /// A hat or prop of 0 means that nothing is worn there. The head, body and background default
    /// to items the catalogue holds.
    /// </summary>
    public static AvatarIconData Avatar(uint head = kHead, uint hat = 0, uint body = kBody, uint prop = 0, uint bg = 14001) =>
        new() { Head = head, Hat = hat, Body = body, Prop = prop, BG = bg };
}

/// <summary>The avatar picture: the slots it shows, the defaults for unknown parts, and drawing only what changed.</summary>
public sealed class ProfileIconTests : IDisposable
{
    readonly ProfileFixture p = new();
    public void Dispose() => p.Dispose();

    [Fact]
    public void Only_worn_parts_show_and_the_background_never_does()
    {
        var icon = p.Icon();
        icon.Initial(ProfileFixture.Avatar(hat: 0, prop: 0));
        // Slots run in SubType order from zero: head, hat, body, prop, background. The avatar does
        // carry background 14001, yet slot 4 stays hidden.
        Assert.Equal([true, false, true, false, false], Enumerable.Range(0, 5).Select(icon.SlotShown));
        // The background is absent here too, so it is not even loaded, rather than loaded and then
        // hidden.
        Assert.Equal(["head", "body"], p.loads.Select(l => l.name));
        Assert.All(p.loads, l => Assert.Equal("ui_profile", l.group));
        icon.Initial(ProfileFixture.Avatar(hat: ProfileFixture.kHat, prop: ProfileFixture.kProp));
        Assert.Equal([true, true, true, true, false], Enumerable.Range(0, 5).Select(icon.SlotShown));
    }

    [Theory]
    [InlineData(ProfileFixture.kLostHead)]
    [InlineData(ProfileFixture.kAndroidHead)]
    public void A_head_the_catalogue_lacks_or_this_platform_does_not_offer_is_drawn_as_the_default_head(uint head)
    {
        // The catalogue holds the phone-only head; the icon is drawn on the other phone.
        Assert.NotNull(p.bag.GetItem(ProfileFixture.kAndroidHead));
        // Must be set before the icon draws. It matters for kAndroidHead, whose row has Platform
        // 1; kLostHead falls back because it has no row.
        p.bag.platform = BagManager.ItemPlatform.IOS;
        var icon = p.Icon();
        icon.Initial(ProfileFixture.Avatar(head: head));
        // The head is the first slot drawn, so the first load shows which head was chosen.
        Assert.Equal("head", p.loads[0].name);
        Assert.True(icon.SlotShown(0));
    }

    [Fact]
    public void A_missing_picture_leaves_its_slot_hidden()
    {
        // Only the body's picture is missing, so the head must still show: one failed sprite does
        // not stop the other slots.
        p.missingSprites.Add("body");
        var icon = p.Icon();
        icon.Initial(ProfileFixture.Avatar());
        Assert.True(icon.SlotShown(0));
        Assert.False(icon.SlotShown(2));
    }

    [Fact]
    public void The_same_avatar_twice_loads_nothing_and_a_preview_is_put_back_by_the_saved_avatar()
    {
        var icon = p.Icon();
        var saved = ProfileFixture.Avatar(hat: ProfileFixture.kHat);
        icon.Initial(saved);
        int first = p.loads.Count;
        icon.Initial(saved);
        Assert.Equal(first, p.loads.Count);

        // The slot comes from the item's own SubType: the crown is a hat, so it takes the place of
        // kHat while head and body stay.
        icon.SetItem(ProfileFixture.kCrown);
        Assert.Equal("crown", p.loads[^1].name);
        Assert.Equal(ProfileFixture.kCrown, icon.drawn!.Hat);
        icon.Initial(saved);
        Assert.Equal("hat", p.loads[^1].name);
        // One load for the crown and one for the hat put back. Head and body did not change, so
        // they are not loaded again; a full redraw would add more than two.
        Assert.Equal(first + 2, p.loads.Count);
        // An item the catalogue does not know is no preview.
        icon.SetItem(99999);
        Assert.Equal(ProfileFixture.kHat, icon.drawn!.Hat);
    }
}

/// <summary>The wardrobe: lists by part, how each item is obtained, buying, the ad unlock, wearing, and the looping list for long parts.</summary>
public sealed class WardrobeTests : IDisposable
{
    readonly ProfileFixture p = new();
    public void Dispose() => p.Dispose();

    /// <summary>
    /// Builds a new wardrobe from the catalogue, bag and saved avatar as they are at the call. It
    /// opens on the heads, so tests of another part must click that part before looking for its
    /// cells.
    /// </summary>
    ProfileAvatarNode Wardrobe()
    {
        var node = ProfileAvatarNode.Create(p.s.f.h.host.Engine.CreateNode("WardrobeHost"), p.app, new System.Numerics.Vector2(1000, 1000));
        node.Initial();
        return node;
    }

    /// <summary>
    /// Single throws when the item is not in the part now shown, so a forgotten part click fails
    /// here and not in a later assertion.
    /// </summary>
    ProfileAvatarItem Cell(ProfileAvatarNode node, uint id) => node.cells.Single(c => c.Item!.ItemId == id);
    /// <summary>
    /// Lists the text of each open message box. The tests leave boxes open, so later assertions
    /// name the earlier messages as well.
    /// </summary>
    List<int> Messages() => p.s.Windows<MsgBox>().Select(m => m.textId).ToList();
    string Text(int id, params object[] args) => FindTexts.Get(p.app, id, args);

    [Fact]
    public void A_part_lists_its_items_in_catalogue_order_and_a_part_without_items_is_empty()
    {
        var node = Wardrobe();
        Assert.Equal([ProfileFixture.kHead, ProfileFixture.kFoxHead, ProfileFixture.kAndroidHead], node.cells.Select(c => c.Item!.ItemId));
        // The argument matches the items' SubType: 2 lists the six hats, 11001 to 11006.
        node.ProfileAvatarNode_Click(2);
        Assert.Equal(6, node.cells.Count);
        // An empty catalogue is read by a wardrobe built afterwards; the one already open is not
        // used again.
        p.tables.SetTable(BagManager.kItemTable, JsonNode.Parse("""{"Item": {}}""")!);
        p.bag.Initial();
        var empty = Wardrobe();
        Assert.Empty(empty.cells);
        Assert.Equal(0, empty.Grid!.Node.ChildCount);
    }

    [Fact]
    public void Each_state_shows_its_caption_price_or_ad_mark_and_a_free_item_is_owned_at_once()
    {
        // Saved before the wardrobe is built, because the worn caption comes from comparing each
        // item with the saved avatar.
        p.profile.icon = ProfileFixture.Avatar().ToJson();
        var node = Wardrobe();
        Assert.Equal(Text(ProfileTexts.kWorn), Cell(node, ProfileFixture.kHead).caption);
        Assert.Equal(Text(ProfileTexts.kWear), Cell(node, ProfileFixture.kFoxHead).caption);
        node.ProfileAvatarNode_Click(2);
        // A priced item that is not yet owned shows its price and leaves the caption empty.
        Assert.Equal("100", Cell(node, ProfileFixture.kHat).price);
        Assert.Equal("", Cell(node, ProfileFixture.kHat).caption);
        // This hat needs level 3, which the player has not reached, so the level caption takes the
        // place of the ad mark. kAdFreeHat has no RequireLevel and offers its ad straight away.
        Assert.Equal(Text(ProfileTexts.kNeedLevel, 3), Cell(node, ProfileFixture.kAdHat).caption);
        Assert.False(Cell(node, ProfileFixture.kAdHat).adShown);
        Assert.Equal(Text(ProfileTexts.kWatchAd), Cell(node, ProfileFixture.kAdFreeHat).caption);
        Assert.True(Cell(node, ProfileFixture.kAdFreeHat).adShown);
        Assert.Equal(Text(ProfileTexts.kLaterHint), Cell(node, ProfileFixture.kLaterHat).caption);
        Assert.Equal(Text(ProfileTexts.kWear), Cell(node, ProfileFixture.kFreeHat).caption);
        // The row starts this hat as NoPurchase but gives it no Value. With nothing to pay, it
        // becomes owned without a tap.
        Assert.Equal(BagManager.BagState.Purchased, p.bag.GetItemState(ProfileFixture.kFreeHat));
    }

    [Fact]
    public void Buying_short_of_diamonds_tells_so_and_spends_nothing_and_with_enough_the_item_is_owned()
    {
        var node = Wardrobe();
        node.ProfileAvatarNode_Click(2);
        // The crown costs 200 diamonds, so 150 must be refused whole, and the 250 set later leaves
        // 50.
        p.profile.diamond = 150;
        Cell(node, ProfileFixture.kCrown).Button_Click();
        Assert.Equal([ShopTexts.kNoDiamond], Messages());
        Assert.Equal(150u, p.profile.diamond);
        Assert.Equal(BagManager.BagState.NoPurchase, p.bag.GetItemState(ProfileFixture.kCrown));
        p.profile.diamond = 250;
        Cell(node, ProfileFixture.kCrown).Button_Click();
        Assert.Equal(50u, p.profile.diamond);
        Assert.Equal(Text(ProfileTexts.kWear), Cell(node, ProfileFixture.kCrown).caption);
        // Each spend goes through the player's spend of the avatar's place.
        Assert.Contains("diamond ProfileAvatar -200", p.s.f.h.log.Texts(LogLevel.Debug));

        // AddGold takes a difference, so this brings the gold to exactly 99, one short of the
        // hat's price of 100.
        p.s.data.AddGold(99 - p.s.data.gold);
        Cell(node, ProfileFixture.kHat).Button_Click();
        // The diamond message is still open from the earlier refusal, so the gold message comes
        // second in the list.
        Assert.Equal([ShopTexts.kNoDiamond, ShopTexts.kNoGold], Messages());
        Assert.Equal(99, p.s.data.gold);
        p.s.data.AddGold(100 - p.s.data.gold);
        Cell(node, ProfileFixture.kHat).Button_Click();
        // Exactly 100 is enough: the price may use up the last coin.
        Assert.Equal(0, p.s.data.gold);
        Assert.Contains(p.s.f.follow.reports, r => r.what == "gold ProfileAvatar" && r.detail == "-100");
        Assert.Equal(BagManager.BagState.Purchased, p.bag.GetItemState(ProfileFixture.kHat));
    }

    [Fact]
    public void An_ad_unlock_waits_for_its_level_then_an_ad_makes_a_priced_item_for_sale_and_a_free_one_owned()
    {
        var ads = p.s.f.ads;
        ads.available = true;
        // Two levels of 10 experience each: level 2 first, then 3.
        p.s.data.levelExp = level => level < 10 ? 10u : null;
        // Ten experience fills level 1 and leaves the player at level 2, one below the hat's
        // RequireLevel of 3, so the first tap must show no ad.
        p.s.data.AddExp(10);
        Assert.Equal(2u, p.s.data.level);
        var node = Wardrobe();
        node.ProfileAvatarNode_Click(2);
        Cell(node, ProfileFixture.kAdHat).Button_Click();
        Assert.Equal(0, ads.shown);
        Assert.Equal(BagManager.BagState.NoAdUnlock, p.bag.GetItemState(ProfileFixture.kAdHat));
        p.s.data.AddExp(10);
        // The level rose outside the wardrobe, so the cell is refreshed by hand before it is
        // tapped again.
        Cell(node, ProfileFixture.kAdHat).Refresh();
        Cell(node, ProfileFixture.kAdHat).Button_Click();
        Assert.Equal(1, ads.shown);
        // The ad only lifts the lock. This hat has a price of 200, so it still has to be bought,
        // while kAdFreeHat below has no price and goes straight to Purchased.
        Assert.Equal(BagManager.BagState.NoPurchase, p.bag.GetItemState(ProfileFixture.kAdHat));
        Assert.Equal("200", Cell(node, ProfileFixture.kAdHat).price);
        Cell(node, ProfileFixture.kAdFreeHat).Button_Click();
        Assert.Equal(BagManager.BagState.Purchased, p.bag.GetItemState(ProfileFixture.kAdFreeHat));
        // No ad to show: the player hears so and the item waits.
        ads.available = false;
        // Puts the item back behind its ad, so that the same cell can be tapped again with no ad
        // available.
        p.bag.SetItemState(ProfileFixture.kAdFreeHat, BagManager.BagState.NoAdUnlock);
        Cell(node, ProfileFixture.kAdFreeHat).Button_Click();
        Assert.Equal([ShopTexts.kNoAd], Messages());
    }

    [Fact]
    public void An_item_not_yet_available_tells_how_it_comes_and_nothing_else()
    {
        var node = Wardrobe();
        node.ProfileAvatarNode_Click(2);
        Cell(node, ProfileFixture.kLaterHat).Button_Click();
        Assert.Equal([ProfileTexts.kLaterHint], Messages());
        Assert.Equal(BagManager.BagState.NotExist, p.bag.GetItemState(ProfileFixture.kLaterHat));
    }

    [Fact]
    public void Wearing_a_hat_over_another_saves_it_marks_the_old_one_wearable_and_tells_the_window()
    {
        // Both hats are prepared before the wardrobe is built: one saved as worn, the other owned,
        // so that tapping it wears it instead of buying it.
        p.profile.icon = ProfileFixture.Avatar(hat: ProfileFixture.kFreeHat).ToJson();
        p.bag.SetItemState(ProfileFixture.kHat, BagManager.BagState.Purchased);
        var node = Wardrobe();
        node.ProfileAvatarNode_Click(2);
        var changed = new List<uint>();
        node.DataChange += item => changed.Add(item.ItemId);
        Assert.Equal(Text(ProfileTexts.kWorn), Cell(node, ProfileFixture.kFreeHat).caption);
        Cell(node, ProfileFixture.kHat).Button_Click();
        // Read back from the profile, which shows that the choice was saved and not only drawn in
        // the cell.
        Assert.Equal(ProfileFixture.kHat, PlayerCounters.GetIcon(p.profile).Hat);
        Assert.Equal(Text(ProfileTexts.kWorn), Cell(node, ProfileFixture.kHat).caption);
        Assert.Equal(Text(ProfileTexts.kWear), Cell(node, ProfileFixture.kFreeHat).caption);
        Assert.Equal([ProfileFixture.kHat], changed);
        // The worn hat again does nothing.
        Cell(node, ProfileFixture.kHat).Button_Click();
        // The list still has its one entry, so tapping the worn hat raised no second DataChange.
        Assert.Single(changed);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 50 items still get a cell each, while 51 share
    /// the fixed ScrollModifierItemCount cells.
    /// </summary>
    [Theory]
    [InlineData(50, false, 50)]
    [InlineData(51, true, ProfileAvatarNode.ScrollModifierItemCount)]
    public void A_part_of_more_than_fifty_items_is_a_looping_list_of_eight_cells(int items, bool loops, int cells)
    {
        // The item at index i has the id 13100 + i, so a cell's id tells which place it shows.
        var rows = new JsonObject();
        for (int i = 0; i < items; i++)
            rows[(13100 + i).ToString()] = new JsonObject { ["ItemId"] = 13100 + i, ["ResName"] = "p" + i, ["Type"] = 10, ["SubType"] = 4, ["Unique"] = 1, ["UniqueData"] = 3 };
        // The catalogue now holds props only, so the wardrobe opens on an empty list of heads
        // until part 4 is clicked.
        p.tables.SetTable(BagManager.kItemTable, new JsonObject { ["Item"] = rows });
        p.bag.Initial();
        var node = Wardrobe();
        node.ProfileAvatarNode_Click(4);
        Assert.Equal(loops, node.mUseScrollModifier);
        Assert.Equal(cells, node.cells.Count);
        Assert.Equal(cells, node.Grid!.Node.ChildCount);
        if (!loops) return;
        // A reused cell shows the item of its new place.
        node.ScrollModifier_ChildChange(50, node.cells[0].Node);
        // The cell was handed index 50, the last of the 51 items, and 13100 + 50 is 13150. The
        // handler is called directly, in place of scrolling there.
        Assert.Equal(13150u, node.cells[0].Item!.ItemId);
    }
}

/// <summary>The profile: nickname rules, completion, tabs, the avatar following the wardrobe, and the way back.</summary>
public sealed class ProfileWindowTests : IDisposable
{
    readonly ProfileFixture p = new();
    public void Dispose() => p.Dispose();

    /// <summary>
    /// Opens the profile through a screen switch and waits for it to end, as the window can be
    /// relied on only then. Set the nickname, tables and word filter before calling this if the
    /// window should start with them.
    /// </summary>
    ProfileWindow Open()
    {
        Assert.True(ProfileWindow.Open(p.app));
        p.s.f.h.StepUntilReal(() => !p.s.f.loading.isSwitching, what: "the switch to the profile");
        return p.s.Window<ProfileWindow>()!;
    }

    [Fact]
    public void The_profile_plays_its_music_while_open_and_fades_it_out_over_two_seconds_as_the_back_key_leaves()
    {
        var sounds = p.s.f.sounds;
        Open();
        Assert.Contains(ProfileWindow.BGM + " loop", sounds.asked);
        Assert.DoesNotContain("stop " + ProfileWindow.BGM, sounds.asked);
        p.s.f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // Waits for the window to be gone as well as for the switch to end, so the music's stop is
        // checked after the window has left.
        p.s.f.h.StepUntilReal(() => !p.s.f.loading.isSwitching && p.s.Window<ProfileWindow>() == null, what: "the way back from the profile");
        Assert.Contains("stop " + ProfileWindow.BGM, sounds.asked);
        Assert.Equal(WindowMusic.kFadeSeconds, sounds.stopFades[ProfileWindow.BGM]);
    }

    [Fact]
    public void Taps_on_the_character_past_ten_open_the_experience_window_whose_buttons_add_experience_and_open_every_scene()
    {
        // Level 1 takes 40 experience and level 2 takes 100, and reaching level 2 has an award.
        // The sums below rest on these numbers.
        p.tables.SetFixtureTable(TableManager.kTable, JsonNode.Parse("""
            {"PlayerLevel": {"1": {"Exp": 40}, "2": {"Exp": 100}, "3": {"Exp": 1000}},
             "PlayerLevelAward": {"2": {"Level": 2, "ItemId": 20002, "PackageId": 2, "VipPackageId": 2}}}
            """)!);
        // Runs after the table is in place, so that the player's levels use the sizes above.
        p.s.f.player.Initial();
        var host = p.s.f.h.host;
        var character = Open().Node.Find("ProfileIcon")!;
        host.StepSeconds(InputGuard.kSeconds + 0.05f);
        // Exactly kDebugTaps taps must open nothing; it is the next one that opens the window.
        for (int i = 0; i < ProfileWindow.kDebugTaps; i++) host.Click(character);
        Assert.Null(p.s.Window<DebugExpWindow>());
        host.Click(character);
        var debug = p.s.Window<DebugExpWindow>()!;
        host.StepSeconds(InputGuard.kSeconds + 0.05f);
        var data = p.s.data;
        Assert.Equal((1u, 0u), (data.level, data.exp));
        Assert.Equal("0/40", debug.ExpText!.Value);

        host.Click(debug.Node.Find("Panel/Add10")!);
        Assert.Equal("10/40", debug.ExpText.Value);
        Assert.Null(p.s.Window<PlayerLevelAwardWindow>());
        // Past the level: the next level's bar, and its award window opens.
        host.Click(debug.Node.Find("Panel/Add100")!);
        // 10 + 100 makes 110 experience in all. Level 1 takes 40 of it, and the 70 left over count
        // towards the 100 of level 2.
        Assert.Equal((2u, 70u), (data.level, data.exp));
        Assert.Equal("70/100", debug.ExpText.Value);
        // The bar is filled by its right anchor, so 70 of 100 puts AnchorMax.X at 0.7.
        Assert.Equal(0.7f, debug.ExpSlider!.Node.RectTransform!.AnchorMax.X, 3);
        // The award window is closed and a frame is stepped so that the next click reaches the
        // experience window.
        p.s.Window<PlayerLevelAwardWindow>()!.Close();
        host.Step();

        Assert.False(p.profile.unlockAll);
        host.Click(debug.Node.Find("Panel/UnlockAll")!);
        Assert.True(p.profile.unlockAll);
        host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.False(debug.isOpen);
        // The count started again: ten more taps open nothing.
        for (int i = 0; i < ProfileWindow.kDebugTaps; i++) host.Click(character);
        // Had the count carried on from the eleven taps before, the first of these would have
        // opened the window again.
        Assert.Null(p.s.Window<DebugExpWindow>());
    }

    /// <summary>
    /// The cut counts characters, spaces included: "Moonlight " is ten and "Detec" five more. A
    /// refused word replaces the whole name with one star, not just the word itself.
    /// </summary>
    [Theory]
    [InlineData("Moonlight Detective Agency", "Moonlight Detec")]
    [InlineData("Nightowl", "Nightowl")]
    [InlineData("badword here", "*")]
    // The list is asked about the name as typed: its words are matched as they are written in it.
    [InlineData("The BadWord", "The BadWord")]
    public void A_nickname_keeps_fifteen_characters_and_a_refused_word_becomes_a_star(string typed, string saved)
    {
        // The filter is in the services and loaded before the window opens, so the edit below is
        // checked against this one word.
        var filter = p.s.f.h.Add<StringFilter>();
        p.s.f.app.services.Add(filter, owned: false);
        filter.Load("badword");
        var window = Open();
        window.OnMainlandEndEdit(typed);
        Assert.Equal(saved, p.profile.nickname);
        Assert.Equal(saved, window.Nickname!.value);
    }

    /// <summary>
    /// Records each rename it is told of in the test's own list, as a pair of old and new name.
    /// </summary>
    sealed class Renames(List<(string, string)> heard) : FollowBase
    {
        public override void OnPlayerRename(string oldName, string newName) => heard.Add((oldName, newName));
    }

    [Fact]
    public void Only_the_unfiltered_name_edit_reports_a_rename_and_the_fields_edit_saves_without_one()
    {
        var filter = p.s.f.h.Add<StringFilter>();
        p.s.f.app.services.Add(filter, owned: false);
        filter.Load("badword");
        var heard = new List<(string, string)>();
        // The component has to exist before the next line looks it up in the services to register
        // the listener.
        new Node(nameof(GameFollow), p.s.f.app.Node).AddComponent<GameFollow>();
        p.s.f.app.services.Get<GameFollow>().RegisterFollow(new Renames(heard));
        p.profile.nickname = "Kit";
        var window = Open();

        window.OnMainlandEndEdit("Nightowl");
        Assert.Equal("Nightowl", p.profile.nickname);
        Assert.Empty(heard);

        // This path does not ask the word list, so "badword" stays, but the limit of fifteen still
        // applies: "badword " is eight characters and "detecti" seven.
        window.OnEndEdit("badword detective agency");
        Assert.Equal("badword detecti", p.profile.nickname);
        // The old name is "Nightowl" and not "Kit", because the first edit was saved even though
        // it was not reported.
        Assert.Equal([("Nightowl", "badword detecti")], heard);
    }

    [Fact]
    public void The_nickname_field_takes_no_character_past_fifteen_and_saves_what_it_shows()
    {
        p.profile.nickname = "";
        var window = Open();
        var host = p.s.f.h.host;
        host.StepSeconds(InputGuard.kSeconds + 0.05f);
        var field = window.Node.Find("Nickname")!;
        host.Click(field);
        Assert.True(window.Nickname!.focused);
        // The empty name shows the kNoNickname text, which has to go first. The string is taken
        // once as the loop starts, so the loop does not shorten while the field empties.
        foreach (var _ in window.Nickname.value) host.PressKey(Solvane.Engine.Input.Key.Backspace);
        host.Engine.Input.AddText("Moonlight Detective");
        host.Step();
        Assert.Equal("Moonlight Detec", window.Nickname.value);
        // The bar at the end is the caret. It is drawn in the text but is not part of the field's
        // value.
        Assert.Equal("Moonlight Detec|", field.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The typing past the limit was turned away with a word, once.
        var notice = p.s.f.windows.FindWindow<MsgBox>();
        Assert.True(notice != null, "the field cut the name with no word");
        Assert.Equal(ProfileTexts.kNicknameFull, notice!.textId);
        // More typing at the limit changes nothing and says so again only once the word has gone.
        host.Engine.Input.AddText("ive");
        host.Step();
        Assert.Equal("Moonlight Detec", window.Nickname.value);
        // Looks through the ordinary stacks and the top stack together. Distinct keeps a box found
        // in both from counting twice.
        Assert.Single(p.s.f.windows.stacks.SelectMany(st => st.windows).Concat(p.s.f.windows.topStack.windows).OfType<MsgBox>().Distinct());
        host.PressKey(Solvane.Engine.Input.Key.Backspace);
        host.Engine.Input.AddText("t!");
        host.Step();
        // Backspace leaves fourteen characters, "Moonlight Dete". The "t" fills the last place and
        // the "!" is dropped.
        Assert.Equal("Moonlight Detet", window.Nickname.value);
        host.PressKey(Solvane.Engine.Input.Key.Enter);
        Assert.Equal("Moonlight Detet", p.profile.nickname);
    }

    [Theory]
    // A name holding a word of the list is saved as a star; one that merely looks like one is kept.
    [InlineData("freegems4u", "*")]
    [InlineData("Free Gems", "Free Gems")]
    public void A_typed_name_with_a_forbidden_word_is_saved_as_a_star(string typed, string saved)
    {
        // No filter is loaded by this test, so the name is judged by the word list the app already
        // has. The old name "Kit" is selected by the click, and the typed text replaces it.
        p.profile.nickname = "Kit";
        var window = Open();
        var host = p.s.f.h.host;
        host.StepSeconds(InputGuard.kSeconds + 0.05f);
        host.Click(window.Node.Find("Nickname")!);
        host.Step();
        host.Engine.Input.AddText(typed);
        host.Step();
        host.PressKey(Solvane.Engine.Input.Key.Enter);
        Assert.Equal(saved, p.profile.nickname);
        Assert.Equal(saved, window.Nickname!.value);
    }

    [Theory]
    // The first letter typed takes the selected name's place; Backspace clears it; a second tap puts the caret after it.
    [InlineData("", "Kit", "Kit")]
    [InlineData("backspace", "Kit", "Kit")]
    [InlineData("tap again", "s", "Old Names")]
    public void A_tap_on_the_nickname_selects_the_old_name_so_what_is_typed_takes_its_place(string before, string typed, string saved)
    {
        p.profile.nickname = "Old Name";
        var window = Open();
        var host = p.s.f.h.host;
        host.StepSeconds(InputGuard.kSeconds + 0.05f);
        var field = window.Node.Find("Nickname")!;
        var shown = field.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!;
        host.Click(field);
        host.Step();
        Assert.True(window.Nickname!.allSelected);
        Assert.Equal("Old Name", shown.Value);
        var plate = field.Find("Selection")!;
        Assert.True(plate.ActiveInHierarchy);
        // The plate lies behind the name, about as wide as it is drawn.
        Assert.True(plate.SiblingIndex < shown.Node.SiblingIndex);
        // The plate must cover the whole name and may be at most 20 units wider.
        Assert.InRange(plate.RectTransform!.ScreenRect.Width, shown.DrawnWidth, shown.DrawnWidth + 20);
        if (before == "backspace")
        {
            // One Backspace clears the field because the whole name is selected; without the
            // selection it would take only the last letter.
            host.PressKey(Solvane.Engine.Input.Key.Backspace);
            Assert.Equal("", window.Nickname.value);
        }
        // The second tap drops the selection and keeps the name, so the typed "s" is added to the
        // end and gives "Old Names".
        if (before == "tap again") host.Click(field);
        host.Engine.Input.AddText(typed);
        host.Step();
        Assert.False(window.Nickname.allSelected);
        Assert.False(plate.ActiveInHierarchy);
        Assert.Equal(saved + "|", shown.Value);
        host.PressKey(Solvane.Engine.Input.Key.Enter);
        Assert.Equal(saved, p.profile.nickname);
    }

    [Fact]
    public void An_unnamed_player_sees_the_stand_in_name_and_an_unchanged_name_leaves_the_record_clean()
    {
        p.profile.nickname = "";
        var window = Open();
        Assert.Equal(FindTexts.Get(p.app, ProfileTexts.kNoNickname), window.Nickname!.value);
        // A new player has no name; leaving the field empty keeps it so, with nothing to save.
        p.profile.nickname = null;
        // Setting the name may itself mark the record as changed, so the mark is cleared to leave
        // only the edit's own effect to be checked.
        p.profile.ClearDirty();
        window.OnMainlandEndEdit("");
        // The empty edit must leave null in place and not store an empty string, which would count
        // as a change to save.
        Assert.Null(p.profile.nickname);
        Assert.False(p.profile.IsDirty());
        Assert.Equal(FindTexts.Get(p.app, ProfileTexts.kNoNickname), window.Nickname.value);
        p.profile.nickname = "Kit";
        p.profile.ClearDirty();
        window.OnMainlandEndEdit("Kit");
        Assert.False(p.profile.IsDirty());
    }

    /// <summary>
    /// The emoji is a surrogate pair, two chars in a C# string, and both must go. The dingbat is a
    /// single char, and the accented letter shows that other characters outside ASCII are kept.
    /// </summary>
    [Theory]
    [InlineData("Ab\U0001F600c", "Abc")]
    [InlineData("Ab\u2708c", "Abc")]
    [InlineData("Abc\u00e9", "Abc\u00e9")]
    public void Typed_emoji_and_dingbats_are_dropped(string typed, string kept)
    {
        var window = Open();
        window.Nickname!.value = typed;
        Assert.Equal(kept, window.Nickname.value);
    }

    /// <summary>
    /// 199 of 200 is 99.5 percent and shows as 99%, so 100% appears only when every moon is held.
    /// With no moons at all the answer is 0%, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(74, 200, "37%")]
    [InlineData(199, 200, "99%")]
    [InlineData(200, 200, "100%")]
    [InlineData(0, 0, "0%")]
    public void Completion_is_the_share_of_all_moons_rounded_down(int have, int all, string shown) =>
        Assert.Equal(shown, ProfileWindow.Completion(have, all));

    [Fact]
    public void The_tabs_show_one_at_a_time_and_wearing_or_previewing_redraws_the_avatar()
    {
        // Owned beforehand, so that the tap at the end wears the fox head.
        p.bag.SetItemState(ProfileFixture.kFoxHead, BagManager.BagState.Purchased);
        var window = Open();
        Assert.True(window.achievementsShown);
        Assert.False(window.wardrobeShown);
        window.AvatarToggleValueChanged(true);
        Assert.True(window.wardrobeShown);
        Assert.False(window.achievementsShown);

        var fox = window.AvatarNode!.cells.Single(c => c.Item!.ItemId == ProfileFixture.kFoxHead);
        window.AvatarNode.OnItemDataPreView(fox.Item!, true);
        Assert.Equal(ProfileFixture.kFoxHead, window.ProfileIcon!.drawn!.Head);
        // Ending the preview brings back the saved head, so previewing alone changes nothing in
        // the profile.
        window.AvatarNode.OnItemDataPreView(fox.Item!, false);
        Assert.Equal(ProfileFixture.kHead, window.ProfileIcon.drawn!.Head);
        fox.Button_Click();
        Assert.Equal(ProfileFixture.kFoxHead, window.ProfileIcon.drawn!.Head);
    }

    [Fact]
    public void Gold_spent_shows_within_a_tenth_of_a_second_and_the_back_key_returns_to_the_selector()
    {
        var window = Open();
        p.s.data.AddGold(1234 - p.s.data.gold);
        // The shown gold is refreshed at intervals and not by AddGold itself, so the test steps
        // until the new number appears.
        p.s.f.h.StepUntilReal(() => window.GoldCount!.Value == "1234", what: "the gold's refresh");
        window.OnBack();
        p.s.f.h.StepUntilReal(() => !p.s.f.loading.isSwitching, what: "the switch back");
        Assert.Null(p.s.Window<ProfileWindow>());
        Assert.NotNull(p.s.Window<MainWindow>());
    }

    [Fact]
    public void The_selector_s_avatar_switches_the_screen_to_the_profile_and_its_close_button_switches_back_to_the_last_scene()
    {
        var f = p.s.f;
        f.player.UseCatalogue(f.catalogue);
        f.player.data.SetLastSceneId(1);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the main window");
        var main = f.Window<MainWindow>()!;
        // The target is kept so that the end of the test can check that closing returns to this
        // very object and not to a new one like it.
        var selector = f.loading.current;
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(main.playerInfo!.PlayerProfileIcon!.Node);
        Assert.True(f.loading.isSwitching, "the avatar opened the profile without a screen switch");
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the profile");
        var profile = f.Window<ProfileWindow>()!;
        Assert.True(profile.isOpen);
        Assert.IsType<WindowTarget>(f.loading.current);
        Assert.Equal([ProfileWindow.kAchievementGroup], ((WindowTarget)f.loading.current!).subGroupName);
        // A second tap while a switch runs starts none.
        Assert.True(ProfileWindow.Open(p.app));
        // The Open before this started a switch and returned true. While that one runs, a further
        // call is refused with false.
        Assert.False(ProfileWindow.Open(p.app));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the second switch");

        // The window is looked up afresh, because the second switch may have replaced the one
        // found earlier.
        f.Window<ProfileWindow>()!.CloseButton_Click();
        Assert.True(f.loading.isSwitching);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch back");
        Assert.Null(f.Window<ProfileWindow>());
        Assert.Same(selector, f.loading.current);
        Assert.NotNull(f.Window<MainWindow>());
    }
}
