/*
 * Plays the invitee tab of the profile window from linking an invitor to claiming the reward, and
 * checks the analytics events that come out and their order. The invitor's id is typed and
 * confirmed in a message box, the player is levelled up to the reward's level, and the claim
 * button is then tapped. The recorder lives through the whole play, so the last check sees both
 * events in the order they were sent.
 */
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace Solvane.Game.Tests.Analytics;

/// <summary>An invitee's page of the profile window: the invitor linked by their id, then the invitee's reward claimed at its level.</summary>
public sealed class InviteAnalyticsTests
{
    [Fact]
    public void Linking_an_invitor_on_the_invitee_page_then_claiming_its_reward_reports_the_link_then_the_claim_with_the_rewards()
    {
        using var rec = new AnalyticsRecorder();
        using var h = new SessionHarness { sdkEnv = AppSettings.SDKEnvironment.Prod };
        // The adapter gets the harness's account before StartInSync, so the identity is in place
        // when the session starts.
        rec.adapter.identity = h.account;
        var g = h.StartInSync();
        Player(h, "friend-who-invited");
        UIManager.Instance.OpenWindow(SocialWindows.Profile);
        g.StepUntilOpen(SocialWindows.Profile);
        var w = (UISocialProfile)UIManager.Instance.TryGetUI(SocialWindows.Profile)!;
        w.ShowTabByIdx(2);
        var grow = (UIInviteRewardGrow)w.allTab[2];
        grow.inputField.value = "friend-who-invited";
        g.Tap(grow.btnConfirm);
        g.StepUntilOpen(UIConfig.UIMessageBox);
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        SessionHarness.StepUntil(g, () => grow.goLinked.ActiveSelf);
        Assert.Equal("friend-who-invited", rec.Single("invite_connect").Str("frd_id"));
        Assert.DoesNotContain("invite_claim", rec.Names());

        var invites = g.game!.GetManager<InviteMan>()!;
        var level = g.game.GetManager<MergeLevelMan>()!;
        // Each pass adds the full experience of the next level, so its TryLevelup must succeed; a
        // player already at the target skips the loop.
        while (level.displayLevel < invites.targetRewardLevel)
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            Assert.True(level.TryLevelup(new List<RewardCommitData>()));
        }
        // The level rose while the window was open, so the tab is left and shown again before its
        // claim button is looked for.
        w.ShowTabByIdx(1);
        w.ShowTabByIdx(2);
        g.Tap(grow.goCanClaim.Find("BtnClaim")!);
        SessionHarness.StepUntil(g, () => grow.goClaimed.ActiveSelf);

        var claim = rec.Single("invite_claim");
        Assert.Equal("invitee", claim.Str("type"));
        var rewards = new List<RewardValue>();
        invites.FillInviteeRewards(rewards);
        foreach (var r in rewards) Assert.Contains(r.id.ToString(System.Globalization.CultureInfo.InvariantCulture), claim.Str("json"));
        Assert.Equal(["invite_connect", "invite_claim"], rec.Names("invite_connect", "invite_claim"));
    }
}
