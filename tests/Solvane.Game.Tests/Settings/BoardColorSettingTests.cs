using EL;

namespace SolvaneMerge.Tests.Settings;

/// <summary>The board colour the player picks is a setting of the running game.</summary>
public sealed class BoardColorSettingTests
{
    [Fact]
    public void A_board_colour_picked_where_no_game_holds_the_settings_fails_rather_than_vanishing()
    {
        // The hall's services before (or after) a game: no colours to offer, and a pick has nowhere to be kept.
        var colours = GameScope.Get<IBoardColorSetting>();
        Assert.Empty(colours.colors);
        var e = Assert.Throws<InvalidOperationException>(() => colours.Set(1));
        Assert.Contains("no game", e.Message);
    }
}
