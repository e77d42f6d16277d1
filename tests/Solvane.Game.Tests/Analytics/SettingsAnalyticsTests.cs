/*
 * Covers what the settings window reports: account binding, its one-time gem reward and the jumps
 * from the news window. All tests share one account session, a recording platform adapter and an
 * event recorder, which xUnit builds afresh for each test through the constructor. Tests set the
 * platform's state first, then open the settings, and finally compare the gem balance with the
 * recorded events. Comparing both shows that a claim is paid exactly when it is reported.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Settings;
using SolvaneMerge.Tests.Shell;
using AccountLoginType = SolvaneMerge.Platform.AccountLoginType;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The settings window's account binding and its one-time gem reward, bound through the account window.</summary>
public sealed class SettingsAnalyticsTests : IDisposable
{
    readonly AccountSettingsSession s = new();
    readonly TestGame g;
    readonly AnalyticsRecorder rec;
    SessionHarness h => s.h;
    RecordingAdapter platform => s.platform;

    /// <summary>
    /// The session already holds a running game here, so events from its start-up are not recorded.
    /// </summary>
    public SettingsAnalyticsTests()
    {
        g = s.g;
        rec = new AnalyticsRecorder(g.host.Engine);
    }

    public void Dispose() => s.Dispose();


    /// <summary>
    /// Read live from the coin manager on each use, so a test must store the value before acting to
    /// have something to compare with.
    /// </summary>
    long gems => (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem);

    [Fact]
    public void Binding_an_account_reports_it_then_claims_the_badges_gems_once_and_reports_the_claim()
    {
        int reward = g.game!.globalConfig!.BindSocialGem;
        Assert.True(reward > 0);
        var w = s.OpenSettings();
        // Not bound yet: the badge shows what binding gives, nothing is claimed.
        Assert.True(w.bindReward.ActiveInHierarchy);
        Assert.Equal("x" + reward, w.bindRewardText.Value);
        long before = gems;
        // Drops what opening the settings reported, leaving only events of the binding.
        rec.Clear();

        var bind = s.OpenBinding(w);
        g.host.Click(bind.buttons[1].Node); // Google
        g.host.Step();
        // The account is entered in the platform's bindings before the result callback, so code
        // that looks it up on the callback finds it.
        platform.bound[AccountLoginType.Google] = new AccountBindInfo { AccountType = AccountLoginType.Google, SnsId = "g-77" };
        g.services.Find<PlatformSDK>()!.OnBindSocialResult(AccountLoginType.Google, 0, null);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIBindSocial.Res), what: "the account window closed on the binding");
        g.host.StepSeconds(3f);

        Assert.Equal(["setting_connect", "setting_connect_claim"], rec.Names("setting_connect", "setting_connect_claim"));
        Assert.Equal("Google", rec.Single("setting_connect").Str("name"));
        var claim = rec.Single("setting_connect_claim");
        int gemId = g.game.GetManager<CoinMan>()!.GetIdByCoinType(CoinType.Gem);
        Assert.Equal((gemId, reward), (claim.Int("reward_id"), claim.Int("reward_num")));
        // The exact sum rules out a double payment: a balance of 100 with a reward of 20 must end
        // at 120, not 140.
        Assert.Equal(before + reward, gems);
        Assert.False(w.bindReward.ActiveInHierarchy);

        // Closed and opened again, the claimed reward neither shows nor pays twice.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISetting.Res), what: "the settings closed");
        w = s.OpenSettings();
        Assert.False(w.bindReward.ActiveInHierarchy);
        Assert.Equal(before + reward, gems);
        Assert.Single(rec.All("setting_connect_claim"));
    }

    [Fact]
    public void A_vendor_store_channel_claims_no_bind_reward_even_with_an_account_bound()
    {
        // Channel and bound account are both set before the settings open, so the window meets
        // them from its first frame. The account would otherwise qualify, which leaves the channel
        // as the reason nothing is claimed.
        platform.channelId = 3;
        platform.bound[AccountLoginType.Google] = new AccountBindInfo { AccountType = AccountLoginType.Google, SnsId = "g-78" };
        long before = gems;
        var w = s.OpenSettings();
        // Gives a claim time to happen; checking at once could pass merely because it had not run
        // yet.
        g.host.StepSeconds(2f);
        Assert.True(w.bindReward.ActiveInHierarchy);
        Assert.Equal(before, gems);
        Assert.Empty(rec.All("setting_connect_claim"));
    }

    [Fact]
    public void Where_no_account_can_be_bound_the_badge_still_shows_the_reward_and_claims_nothing()
    {
        // Must be set before the settings open, as the badge is checked on that first showing.
        platform.bindingOffered = false;
        long before = gems;
        var w = s.OpenSettings();
        g.host.StepSeconds(2f);
        Assert.True(w.bindReward.ActiveInHierarchy);
        Assert.Equal("x" + g.game!.globalConfig!.BindSocialGem, w.bindRewardText.Value);
        Assert.Equal(before, gems);
        Assert.Empty(rec.All("setting_connect_claim"));
    }

    [Fact]
    public void The_news_go_button_reports_the_jump_it_follows_first_to_the_board_then_to_the_mail_box_holding_the_gift()
    {
        // Goes through the settings each time, so the settings window has to be closed again
        // before a second call.
        UIAnnouncement OpenNews()
        {
            var settings = s.OpenSettings();
            g.host.Click(settings.newsButton.Node);
            g.StepUntilOpen(UIAnnouncement.Res);
            g.host.StepSeconds(1f);
            return (UIAnnouncement)UIManager.Instance.TryGetUI(UIAnnouncement.Res)!;
        }
        rec.Clear();
        g.host.Click(OpenNews().goButton.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAnnouncement.Res), what: "the news closed");
        g.host.StepSeconds(0.5f);
        Assert.Equal(["board"], rec.All("annoucement_jump").Select(e => e.Str("jump_type")));
        UIManager.Instance.CloseWindow(UISetting.Res);
        g.host.StepSeconds(1f);

        // The game server's welcome mail waits in the box: the news leads there.
        h.server.social.SendMail(g.game!.GetManager<AccountMan>()!.uid, Solvane.Server.SocialService.DesktopWelcomeMail(global::Game.GetTimestampSeconds()));
        // The mail is already on the server, but the client learns of it only by asking. The
        // request must settle before the news button is clicked, or the jump would still lead to
        // the board.
        g.game.GetManager<MailMan>()!.RequestMail();
        SessionHarness.SettleRequests(g);
        g.host.Click(OpenNews().goButton.Node);
        g.StepUntilOpen(MailWindows.Box);
        g.host.StepSeconds(0.5f);
        // The recorder was not cleared in between, so the list holds both jumps in order.
        Assert.Equal(["board", "mail"], rec.All("annoucement_jump").Select(e => e.Str("jump_type")));
    }
}
