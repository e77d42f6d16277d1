/*
 * Checks the avatar saved as JSON text in the profile's icon, which PlayerCounters.GetIcon reads
 * and SetIcon changes. The constructor sets an item table whose sub-types decide the part an item
 * goes on, and kDefault is the exact text that the default avatar saves as. The last test works on
 * AvatarIconData itself, by part index.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The player's avatar: the default for a record without one, items put on the part their sub-type names.</summary>
public sealed class AvatarTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    TableManager tables => s.f.app.services.Get<TableManager>();

    /// <summary>
    /// Sub-type 1 is the head, 2 the hat and 5 the background; 7 belongs to no part, and 99999 is
    /// left out on purpose.
    /// </summary>
    public AvatarTests() => tables.SetTable(BagManager.kItemTable, JsonNode.Parse("""
        {"Item": {"10005": {"ItemId": 10005, "SubType": 1}, "11002": {"ItemId": 11002, "SubType": 2}, "14003": {"ItemId": 14003, "SubType": 5},
                  "20002": {"ItemId": 20002, "SubType": 7}}}
        """)!);

    const string kDefault = """{"Head":10001,"Hat":0,"Body":12001,"Prop":0,"BG":14001}""";

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    public void A_record_without_a_readable_avatar_gets_the_default_and_keeps_it(string? saved)
    {
        s.profile.icon = saved;
        // Setting the icon may itself mark the profile, so the mark is cleared; a dirty profile
        // afterwards can only come from GetIcon saving the default.
        s.profile.ClearDirty();
        var icon = PlayerCounters.GetIcon(s.profile);
        Assert.True(icon.Equal(new AvatarIconData()));
        Assert.Equal(kDefault, s.profile.icon);
        Assert.True(s.profile.IsDirty());
    }

    /// <summary>
    /// The answer is the item that was there before: putting on head 10005 answers 10001, and a hat
    /// over an empty place answers 0.
    /// </summary>
    [Theory]
    [InlineData(10005u, 10001u, """{"Head":10005,"Hat":0,"Body":12001,"Prop":0,"BG":14001}""")]
    [InlineData(11002u, 0u, """{"Head":10001,"Hat":11002,"Body":12001,"Prop":0,"BG":14001}""")]
    [InlineData(14003u, 14001u, """{"Head":10001,"Hat":0,"Body":12001,"Prop":0,"BG":14003}""")]
    // Another sub-type answers the background and changes nothing; an item without a row answers 0.
    [InlineData(20002u, 14001u, kDefault)]
    [InlineData(99999u, 0u, kDefault)]
    public void An_item_goes_on_the_part_its_sub_type_names_and_the_part_it_replaced_is_answered(uint item, uint before, string saved)
    {
        s.profile.icon = kDefault;
        Assert.Equal(before, PlayerCounters.SetIcon(s.profile, tables, item));
        Assert.Equal(saved, s.profile.icon);
    }

    [Fact]
    public void A_saved_avatar_reads_back_part_by_part_and_defaults_fill_any_index()
    {
        s.profile.icon = """{"Head":10005,"Hat":11002,"Body":12001,"Prop":13001,"BG":14003}""";
        var icon = PlayerCounters.GetIcon(s.profile);
        // Indexes 0 to 4 are head, hat, body, prop and background; another index, such as 9,
        // answers the background.
        Assert.Equal([10005u, 11002u, 12001u, 13001u, 14003u, 14003u], new[] { 0, 1, 2, 3, 4, 9 }.Select(icon.GetItem));
        Assert.True(icon.CheckItemInIcon(13001));
        Assert.False(icon.CheckItemInIcon(10001));
        Assert.Equal([10001u, 0u, 12001u, 0u, 14001u, 14001u], new[] { 0, 1, 2, 3, 4, -1 }.Select(AvatarIconData.GetDefaultItem));
        var copy = new AvatarIconData(icon);
        copy.SetItem(10001, 0);
        // Setting index 7 must not fall through to the background as reading it does. The copy
        // differs from its source only through the head set just before.
        copy.SetItem(1, 7);
        Assert.False(copy.Equal(icon));
        Assert.Equal(icon.BG, copy.BG);
    }
}
