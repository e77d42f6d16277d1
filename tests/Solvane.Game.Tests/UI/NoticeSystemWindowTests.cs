/*
 * Opens the notice window on the map with a hand-written config row and reads back what it made of
 * that row. Row builds the config, Notice wraps it and counts the opening report, and Open steps
 * the game until the window is up. The tests then close it by the button of the layout in use or
 * by Escape, and check that a notice with no row leaves no window open.
 */
using Config;
using Solvane.Engine;
using Solvane.Engine.Input;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.UI;

/// <summary>The notice-system window over a notice the test writes: its two layouts, the title's outline and its closing.</summary>
public sealed class NoticeSystemWindowTests
{
    sealed class Notice(NoticeSystemConfig? row) : INoticeSystemNotice
    {
        public int reported;
        public NoticeSystemConfig? NoticeConf => row;
        public void TrackActivityOpenUI() => reported++;
    }

    /// <summary>
    /// Both descriptions are set apart so a test can tell them apart: a filled desc1 is shown in
    /// the first layout, while an empty one gives the second layout with InnerDesc2's text.
    /// </summary>
    static NoticeSystemConfig Row(string desc1, string colour)
    {
        var row = new NoticeSystemConfig { Id = 1, InnerTitle = "#PackSaleTitle", InnerDesc1 = desc1, InnerDesc2 = "#PackSaleDesc", BtnDesc = "#UseAdTicketConfirm" };
        row.InnerImgs.Add(["ui_common:icon_gem_pile.png", "ui_common:icon_coin_pile.png"]);
        row.ColorsTitle.Add(colour);
        return row;
    }

    static UINoticeSystemActivity Open(TestGame g, Notice notice)
    {
        UIManager.Instance.OpenWindow(UINoticeSystemActivity.Res, notice);
        g.StepUntilOpen(UINoticeSystemActivity.Res);
        return Assert.IsType<UINoticeSystemActivity>(UIManager.Instance.TryGetUI(UINoticeSystemActivity.Res));
    }

    [Theory]
    [InlineData("#SeasonPackTitle", "#FF0000", true, "Season packs")]
    [InlineData("", "not a colour", false, "A few packs at a discount, for a week.")]
    public void The_row_picks_the_layout_and_the_titles_outline_and_the_opening_is_reported(string desc1, string colour, bool first, string text)
    {
        using var g = TestGame.OnMap();
        var notice = new Notice(Row(desc1, colour));
        var w = Open(g, notice);
        Assert.Equal("Pack sale", w.titleText);
        Assert.Equal((first, !first), (w.firstLayout, w.secondLayout));
        Assert.Equal(text, w.description);
        Assert.Equal("Go on", w.buttonText);
        // The row lists two images and the background is the first of them.
        Assert.Equal("ui_common:icon_gem_pile.png", w.background);
        // A colour that does not parse leaves the outline white.
        Assert.Equal(first ? new Color(1, 0, 0) : Color.White, w.titleOutline);
        Assert.Equal(1, notice.reported);

        // Each layout has its own confirm button, so the path must follow the layout the row
        // picked.
        g.Tap(w.Node.Find(UINoticeSystemActivity.kPanel + (first ? "/Root/BtnConfirm1" : "/Root/BtnConfirm"))!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINoticeSystemActivity.Res), what: "the notice closed by its button");
    }

    [Fact]
    public void The_notice_closes_on_escape_and_without_a_notice_it_does_not_stay_open()
    {
        using var g = TestGame.OnMap();
        Open(g, new Notice(Row("", "#FFFFFF")));
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINoticeSystemActivity.Res), what: "the notice closed on Escape");

        // Here the notice object exists but its NoticeConf is null, which is the case the window
        // has to refuse.
        UIManager.Instance.OpenWindow(UINoticeSystemActivity.Res, new Notice(null));
        // A single check right after the call could pass merely because the window had not opened
        // yet, hence the run of frames before looking.
        for (int i = 0; i < 60; i++) g.host.Step(); // a second in which it must not open
        Assert.False(UIManager.Instance.IsOpen(UINoticeSystemActivity.Res));
    }
}
