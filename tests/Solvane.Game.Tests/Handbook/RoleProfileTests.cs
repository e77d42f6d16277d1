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
        AssertPicturesDrawn(card, Mia);
    }

    /// <summary>The card draws the role's portrait and its figure, each a picture of the role's own.</summary>
    internal static void AssertPicturesDrawn(MBRoleDisplay card, int role)
    {
        var portrait = card.profile.image;
        Assert.NotNull(portrait);
        Assert.Contains($"icon_role_{role}", portrait.Sprite?.Name ?? "");
        Assert.Equal(1, card.roleRoot.ChildCount);
        var figure = card.roleRoot.GetChild(0).GetComponent<Solvane.Engine.UI.Image>();
        Assert.Contains($"role_{role}", figure?.Sprite?.Name ?? "");
        Assert.DoesNotContain("icon_", figure!.Sprite!.Name);
    }

    [Fact]
    public void Sharing_captures_once_while_the_card_shows_and_anew_after_reopening()
    {
        var w = OpenFromHandbook(Mia);
        g.t.host.Click(w.info.btnShare.Node);
        g.t.host.Step(2);
        g.t.host.Click(w.info.btnShare.Node);
        g.t.host.Step(2);
        Assert.Equal(1, capture.calls);
        Assert.True(w.info.hasCapture);

        g.t.host.Click(w.btnContinue.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        Assert.False(w.info.hasCapture);
        UIManager.Instance.OpenWindow(UIConfig.UIRoleProfile, Mia, true);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        g.t.host.Step();
        g.t.host.Click(w.info.btnShare.Node);
        g.t.host.Step(2);
        Assert.Equal(2, capture.calls);
    }

    [Fact]
    public void A_failed_capture_keeps_nothing_and_the_next_press_tries_again()
    {
        capture.fail = true;
        var w = OpenFromHandbook(Mia);
        g.t.host.Click(w.info.btnShare.Node);
        g.t.host.Step(2);
        Assert.False(w.info.hasCapture);
        capture.fail = false;
        g.t.host.Click(w.info.btnShare.Node);
        g.t.host.Step(2);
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
