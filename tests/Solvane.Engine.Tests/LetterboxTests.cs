namespace Solvane.Engine.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]   // the game's own window
    [InlineData(960, 600, 311, 0, 338, 600)] // wide: a centred portrait band with bars beside it
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(400, 960, 0, 0, 400, 960)]   // narrower than portrait: the whole window
    [InlineData(0, 0, 0, 0, 1, 1)]           // a minimised window never gives an empty view
    public void A_window_wider_than_the_portrait_view_shows_it_centred_whole(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal((x, y, vw, vh), Letterbox.Fit(w, h, 9f / 16f));

    [Fact]
    public void No_aspect_fills_the_window() => Assert.Equal((0, 0, 960, 600), Letterbox.Fit(960, 600, 0f));
}
