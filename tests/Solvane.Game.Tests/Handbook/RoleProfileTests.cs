using EL;
using Solvane.Engine.Rendering;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Handbook;

/// <summary>The role profile window, opened from a met friend in the handbook.</summary>
public sealed class RoleProfileTests : IDisposable
{
    const int Mia = 71001, Second = 71002;
    readonly FeatureGame g = new();
    readonly CountingCapture capture = new();

    public RoleProfileTests() => g.t.services.Add<IUiCapture>(capture);

    public void Dispose() => g.Dispose();

    sealed class CountingCapture : IUiCapture
    {
        public int calls;
        public bool fail;

        public SimpleResultedAsyncTask<Texture> CaptureFixedSizeUI(Solvane.Engine.Scene.Node area, int width, int height)
        {
            calls++;
            var t = new SimpleResultedAsyncTask<Texture>();
            if (fail) t.Fail("nothing drawn", 1);
            else t.Success(new Texture("card", 2, 2, new byte[16]));
            return t;
        }
    }

    HandbookMan handbook => g.game.GetManager<HandbookMan>()!;

    UIRoleProfile OpenFromHandbook(int role)
    {
        HandbookWindows.Open();
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        var w = (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
        w.ShowTab(EnumHandbookTab.Marlisk, 0);
        g.t.host.Step();
        g.t.host.Click(w.FindInfo(role)!.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        g.t.host.Step();
        return (UIRoleProfile)UIManager.Instance.TryGetUI(UIConfig.UIRoleProfile)!;
    }

    [Fact]
    public void A_met_friend_shows_its_card_with_the_series_down_the_side_and_a_plain_background()
    {
        Assert.True(handbook.IsMarliskItemUnlocked(Mia));
        var card = OpenFromHandbook(Mia).info;
        Assert.Equal("Mia", card.nameText);
        Assert.Equal("S\nt\na\nf\nf", card.categoryText);
        Assert.True(card.bgDefault.ActiveSelf);
        Assert.Equal(0, card.bgRoot.ChildCount);
        Assert.True(card.btnShare.Node.ActiveSelf);
        g.StepUntil(() => card.roleRoot.ChildCount > 0);
        AssertPicturesDrawn(card, Mia);
    }

    /// <summary>
    /// The card draws the role's portrait and its figure: the figure asset its row names, loaded and placed under the
    /// figure's root, a picture of the role's own on its idle loop.
    /// </summary>
    internal static void AssertPicturesDrawn(MBRoleDisplay card, int role)
    {
        var portrait = card.profile.image;
        Assert.NotNull(portrait);
        Assert.Contains($"icon_role_{role}", portrait.Sprite?.Name ?? "");
        Assert.Equal(1, card.roleRoot.ChildCount);
        var figure = card.roleRoot.GetChild(0).GetComponent<MBRoleFigure>();
        Assert.NotNull(figure);
        Assert.Equal(RoleFigureAssets.kIdle, figure.playing);
        var picture = figure.Node.FindComponent<Solvane.Engine.UI.Image>("Art");
        Assert.Contains($"role_{role}", picture.Sprite?.Name ?? "");
        Assert.DoesNotContain("icon_", picture.Sprite!.Name);
    }

    [Fact]
    public void A_figure_asset_that_does_not_load_leaves_the_figure_empty_and_logs_it()
    {
        var role = g.game.GetManager<ObjectMan>()!.GetRoleConfig(Mia)!;
        string was = role.RolePrefab;
        using var log = new Solvane.Game.Tests.Economy.LogCapture(g.t.services);
        try
        {
            role.RolePrefab = RoleFigureAssets.kGroup + ":nobody.prefab";
            var card = OpenFromHandbook(Mia).info;
            g.StepUntil(() => log.Count(LogLevel.Error, "role display missing ui_role_figure@nobody.prefab") == 1);
            Assert.Equal(0, card.roleRoot.ChildCount);
            Assert.Equal("Mia", card.nameText);
        }
        finally { role.RolePrefab = was; }
    }

    /// <summary>
    /// The profile's second tab is the role's lighter card: its own line and picture; its share adds the role's
    /// greeting to the shared picture. Back on the first tab the figure is there again.
    /// </summary>
    [Fact]
    public void The_about_tab_shows_the_roles_own_line_and_picture_and_shares_it_with_its_greeting()
    {
        var w = OpenFromHandbook(Mia);
        // The tab in view is the lit one.
        Solvane.Engine.Color Face(Solvane.Engine.UI.Button tab) => tab.Node.GetComponent<Solvane.Engine.UI.Image>()!.Color;
        Assert.Equal((UIPalette.TabOn, UIPalette.TabOff), (Face(w.btnTabCard), Face(w.btnTabAbout)));
        g.t.host.Click(w.btnTabAbout.Node);
        g.t.StepUntil(() => Face(w.btnTabAbout) == UIPalette.TabOn, what: "the about tab lit");
        Assert.Equal((UIPalette.TabOff, UIPalette.TabOn), (Face(w.btnTabCard), Face(w.btnTabAbout)));
        var about = w.roleInfo;
        Assert.True(about.Node.ActiveInHierarchy);
        Assert.False(w.info.Node.ActiveInHierarchy);
        Assert.Equal("Mia", about.nameText);
        var role = g.game.GetManager<ObjectMan>()!.GetRoleConfig(Mia)!;
        Assert.Equal(I18N.Text(role.CharacterDesc), about.charDescText);
        Assert.DoesNotContain("#", about.charDescText);
        Assert.Contains("icon_role_71001", about.profile.image?.Sprite?.Name ?? "");
        Assert.Contains("role_71001", about.emoji.image?.Sprite?.Name ?? "");
        Assert.DoesNotContain("icon_", about.emoji.image!.Sprite!.Name);

        Assert.True(about.btnShare.Node.ActiveSelf);
        g.t.host.Click(about.btnShare.Node);
        g.t.StepUntil(() => capture.calls == 1, what: "the card captured");
        Assert.Equal((1, true), (capture.calls, about.hasCapture));
        // The shared copy carries the greeting and no share button; the card on screen keeps its button, no greeting.
        var copy = about.shareCopy!;
        Assert.True(copy.Find("Talk")!.ActiveSelf);
        Assert.False(copy.Find("BtnShare")!.ActiveSelf);
        Assert.False(about.Node.Find("Info/Talk")!.ActiveSelf);
        g.t.host.Click(about.btnShare.Node);
        g.t.host.Step(2); // two frames in which a second share, the copy made, captures nothing
        Assert.Equal(1, capture.calls);

        g.t.host.Click(w.btnTabCard.Node);
        g.StepUntil(() => w.info.roleRoot.ChildCount > 0);
        Assert.False(about.Node.ActiveInHierarchy);
        Assert.Equal((UIPalette.TabOn, UIPalette.TabOff), (Face(w.btnTabCard), Face(w.btnTabAbout)));
        AssertPicturesDrawn(w.info, Mia);
    }

    [Fact]
    public void Sharing_captures_once_while_the_card_shows_and_anew_after_reopening()
    {
        var w = OpenFromHandbook(Mia);
        g.t.host.Click(w.info.btnShare.Node);
        g.t.StepUntil(() => capture.calls == 1, what: "the card captured");
        g.t.host.Click(w.info.btnShare.Node);
        g.t.host.Step(2); // two frames in which a second share, the copy made, captures nothing
        Assert.Equal(1, capture.calls);
        Assert.True(w.info.hasCapture);
        var shot = w.info.capturedPicture!;
        Assert.False(shot.IsDisposed);

        // Closing the profile destroys the picture it kept.
        g.t.host.Click(w.btnContinue.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        Assert.False(w.info.hasCapture);
        Assert.True(shot.IsDisposed);
        UIManager.Instance.OpenWindow(UIConfig.UIRoleProfile, Mia, true);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        g.t.host.Step();
        g.t.host.Click(w.info.btnShare.Node);
        g.t.StepUntil(() => capture.calls == 2, what: "the card captured again");
        Assert.Equal(2, capture.calls);
    }

    [Fact]
    public void A_failed_capture_keeps_nothing_and_the_next_press_tries_again()
    {
        capture.fail = true;
        var w = OpenFromHandbook(Mia);
        g.t.host.Click(w.info.btnShare.Node);
        // The modal cover closes only after the capture's end has been handled.
        g.t.StepUntil(() => capture.calls == 1 && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the failed capture handled and its cover closed");
        Assert.False(w.info.hasCapture);
        capture.fail = false;
        g.t.Tap(w.info.btnShare.Node);
        g.t.StepUntil(() => capture.calls == 2, what: "the card captured");
        Assert.Equal(2, capture.calls);
        Assert.True(w.info.hasCapture);
    }

    [Fact]
    public void A_friend_not_met_yet_shows_no_share_button()
    {
        var series = new List<int>();
        handbook.FillAllItemsOrdered(EnumHandbookTab.Marlisk, series);
        int locked = series.FirstOrDefault(id => !handbook.IsMarliskItemUnlocked(id));
        if (locked == 0) locked = Second + 1000; // every shipped friend is met: an id without rows
        UIManager.Instance.OpenWindow(UIConfig.UIRoleProfile, locked, false);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        var w = (UIRoleProfile)UIManager.Instance.TryGetUI(UIConfig.UIRoleProfile)!;
        Assert.False(w.info.btnShare.Node.ActiveSelf);
    }
}
