/*
 * Checks that spending an ad-free ticket in place of a video opens a notice and holds back the
 * continuation until that notice has closed. One test goes through the ads manager and the confirm
 * button, one opens the window directly with a callback, and one runs the ticket object and the
 * bridge with no window around. The tests with a window start a whole game and step its frames
 * until the window reports open or closed.
 */
using EL;
using Solvane.Engine.Input;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>An ad-free ticket spent in place of a rewarded video: the notice shows, and the rewarded action goes on once it has closed.</summary>
public sealed class AdTicketNoticeTests
{
    [Fact]
    public void A_ticket_spent_for_a_video_shows_the_notice_and_the_reward_waits_until_it_is_closed()
    {
        using var g = TestGame.OnMap();
        var ads = g.game!.GetManager<AdsMan>()!;
        ads.AddAdFreeCard(1);
        var watch = ads.WatchNextAds("GemAd");
        g.StepUntilOpen(UIUseAdTicket.Res);
        Assert.Equal(0, ads.GetTotalAdFreeCardCount());
        // The count has already gone from 1 to 0 while the watch still waits: the ticket is spent
        // before the reward is released.
        Assert.True(watch.keepWaiting);

        var notice = UIManager.Instance.TryGetUI(UIUseAdTicket.Res)!;
        g.Tap(notice.Node.Find(UIUseAdTicket.kPanel + "/BtnConfirm")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIUseAdTicket.Res), what: "the notice closed");
        g.StepUntil(() => !watch.keepWaiting, what: "the watch ended");
        Assert.True(watch.isSuccess);
        Assert.False(UIManager.Instance.IsOpen(UIUseAdTicket.Res));
    }

    [Fact]
    public void Each_close_runs_the_callback_of_its_own_opening_once()
    {
        using var g = TestGame.OnMap();
        int first = 0, second = 0;
        UIManager.Instance.OpenWindow(UIUseAdTicket.Res, (Action)(() => first++));
        g.StepUntilOpen(UIUseAdTicket.Res);
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIUseAdTicket.Res), what: "the notice closed on Escape");
        Assert.Equal(1, first);

        // The same window opens again with another callback. A callback kept from the first
        // opening would leave second at 0 or push first to 2.
        UIManager.Instance.OpenWindow(UIUseAdTicket.Res, (Action)(() => second++));
        g.StepUntilOpen(UIUseAdTicket.Res);
        UIUseAdTicket.Res.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIUseAdTicket.Res), what: "the notice closed");
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void Without_a_window_to_show_it_the_ticket_goes_on_at_once_and_only_once()
    {
        int proceeded = 0;
        var use = new AdTicketUse(() => proceeded++);
        use.Proceed();
        // A second call on the same ticket must do nothing, so the counter stays at 1.
        use.Proceed();
        Assert.Equal(1, proceeded);
        // Nothing listens for the notice here: the action goes on without one.
        using var scope = new TestScope();
        // The counter stands at 1 from the ticket above; one immediate run of this callback makes
        // it 2, with no frame stepped.
        UIBridgeUtility.ShowUseAdTicket(() => proceeded++);
        Assert.Equal(2, proceeded);
    }
}
