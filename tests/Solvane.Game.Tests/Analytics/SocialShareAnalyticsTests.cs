/*
 * Drives the share button on a friend's card through the game's windows and checks which shares
 * end up as analytics events. The path runs from the map menu to the handbook gallery, the
 * friend's entry and the profile card, with Capture supplying the picture and Sheet answering the
 * request. Both fakes are registered before the first click, and the test flips Sheet's answer
 * between shares.
 */
using EL;
using Solvane.Engine.Rendering;
using SolvaneMerge;
using SolvaneMerge.Tests.Features;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A friend's card shared from the handbook: each share the share sheet took reports one "social_share".</summary>
public sealed class SocialShareAnalyticsTests
{
    const int Mia = 71001;

    sealed class Capture : IUiCapture
    {
        /// <summary>
        /// The area and size asked for are ignored, and the task is already complete when returned,
        /// so the capture itself adds no wait.
        /// </summary>
        public SimpleResultedAsyncTask<Texture> CaptureFixedSizeUI(Solvane.Engine.Scene.Node area, int width, int height)
        {
            var t = new SimpleResultedAsyncTask<Texture>();
            t.Success(new Texture("card", 2, 2, new byte[16]));
            return t;
        }
    }

    /// <summary>A share sheet that takes the picture or turns it down, as told.</summary>
    sealed class Sheet : INativeSharePlugin
    {
        public bool takes = true;
        public int asked;
        public void Share(ShareRequest request)
        {
            // Counted before the callback runs, so asked reaching a number shows that the request
            // arrived, not that its report was recorded. Accepted shares therefore need a second
            // wait on the recorder.
            asked++;
            request.callback?.Invoke(takes ? ShareResult.Shared : ShareResult.NotShared, takes ? "mail" : null);
        }
    }

    [Fact]
    public void Each_share_the_sheet_takes_reports_once_and_a_refused_one_nothing()
    {
        using var g = new FeatureGame();
        var sheet = new Sheet();
        g.t.services.Add<IUiCapture>(new Capture());
        g.t.services.Add<INativeSharePlugin>(sheet);
        var rec = new AnalyticsRecorder(g.t.host.Engine);

        g.t.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!);
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        var gallery = (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
        g.t.host.Click(gallery.TabButton(EnumHandbookTab.Marlisk).Node);
        g.t.host.Step();
        g.t.host.Click(gallery.FindInfo(Mia)!.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIRoleProfile));
        g.t.host.Step();
        var card = ((UIRoleProfile)UIManager.Instance.TryGetUI(UIConfig.UIRoleProfile)!).info;

        sheet.takes = false;
        g.t.host.Click(card.btnShare.Node);
        g.StepUntil(() => sheet.asked == 1);
        g.t.host.Step(2); // two frames in which a share the sheet refused must report nothing
        Assert.Empty(rec.All("social_share"));

        sheet.takes = true;
        g.t.host.Click(card.btnShare.Node);
        g.StepUntil(() => sheet.asked == 2);
        g.t.StepUntil(() => rec.All("social_share").Count > 0, what: "the share reported");
        Assert.Single(rec.All("social_share"));
        g.t.host.Click(card.btnShare.Node);
        g.StepUntil(() => sheet.asked == 3);
        g.t.StepUntil(() => rec.All("social_share").Count > 1, what: "the second share reported");
        Assert.Equal(2, rec.All("social_share").Count);
    }
}
