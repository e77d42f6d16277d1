/*
 * Plays small features by clicking their windows' nodes and checks the analytics events that play
 * leaves behind. Each test builds its own game, prepares the feature, then attaches an
 * AnalyticsRecorder to the running engine, so events from the preparation stay out of the checks.
 * It then clicks, steps the host until the window or event is there, and compares event names and
 * fields with values read from the live managers and windows. Expected ids are mostly read from
 * the game rather than written down, so a change of configured rewards does not break the tests.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Features;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The small features' events: the rating prompt, the lucky wheel, the welfare centre's free energy, the pinata, the lucky box.</summary>
public sealed class FeatureAnalyticsTests
{
    [Fact]
    public void Rating_three_stars_reports_the_opening_the_star_and_the_submit_with_the_player_tag()
    {
        using var g = new FeatureGame();
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        UIManager.Instance.OpenWindow(ServiceWindows.UIRate);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UIRate));
        g.t.host.Step();
        var w = (UIRate)UIManager.Instance.TryGetUI(ServiceWindows.UIRate)!;
        // Stars are indexed from zero: Star(2) is the third one, which the submit event reports as
        // star_num 3.
        g.t.host.Click(w.Star(2).Node);
        g.t.host.Click(w.btnConfirm.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIRate));
        // rateus_close is asked for but not expected, so a submit that also reported a close would
        // fail here.
        Assert.Equal(["rateus_pop", "rateus_star", "rateus_submit"], rec.Names("rateus_pop", "rateus_star", "rateus_submit", "rateus_close"));
        var submit = rec.Single("rateus_submit");
        Assert.Equal(3, submit.Int("star_num"));
        Assert.Equal(g.game.GetManager<IAPShopMan>()!.RTag(), submit.Int("rtag"));
    }

    [Fact]
    public void A_free_spin_of_the_wheel_reports_its_type_the_spin_index_and_the_row_won()
    {
        using var g = new FeatureGame();
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        g.t.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ServiceEntries/BtnLuckyWheel")!);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UILuckyWheel));
        var w = (UILuckyWheel)UIManager.Instance.TryGetUI(ServiceWindows.UILuckyWheel)!;
        g.t.host.Click(w.btnSpin.Node);
        g.t.host.StepSeconds(3f);
        var claim = rec.Single("wheel_claim");
        Assert.Equal(("Free", 1), (claim.Str("type"), claim.Int("count")));
        // The prize is not known beforehand: litSlot is read after the three seconds of spinning,
        // and its row gives the expected id.
        Assert.Equal(w.prizes[w.litSlot].Id, claim.Int("reward_id"));
    }

    [Fact]
    public void Free_energy_in_the_welfare_centre_reports_the_centre_the_button_and_the_watched_video()
    {
        using var g = TestGame.OnMap();
        var rec = new AnalyticsRecorder(g.host.Engine);
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryWelfare")!);
        g.host.StepSeconds(1f);
        var w = (UIWelfareCenter)UIManager.Instance.TryGetUI(UIWelfareCenter.Res)!;
        // Called only for its check that the event is there once; the returned event is dropped.
        rec.Single("welfarecenter_open");
        // Other ad entries may report their icons too, so this looks for one from EnergyAds
        // instead of demanding a single event.
        Assert.Contains(rec.All("ad_iconshow"), e => e.Str("from") == "EnergyAds");

        g.host.Click(w.cells.First(c => c.kind == FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        // One second past the countdown, so that the video has run out before its collect button
        // is clicked.
        g.host.StepSeconds(CountdownAds.kSeconds + 1f);
        var ad = (UIAdsWatch)UIManager.Instance.TryGetUI(CountdownAds.Res)!;
        g.host.Click(ad.collectButton.Node);
        g.host.StepSeconds(2f);
        Assert.Equal(("RewardAd", "EnergyAds"), (rec.Single("ad_iconclick").Str("ad_format"), rec.Single("ad_iconclick").Str("from")));
        var energy = rec.Single("ad_energy");
        var reward = rec.Single("ad_reward");
        Assert.Equal(1, energy.Int("count"));
        // Both events describe the same reward under different field names, so they are compared
        // with each other and not with a fixed amount.
        Assert.Equal((energy.Int("reward_id"), energy.Int("reward_num")), (reward.Int("id"), reward.Int("num")));
        // The video's life: opened, then closed with its reward, before the reward is reported.
        Assert.Equal(["ad_iconclick", "ad_openads", "ad_viewsuccess", "ad_energy", "ad_reward"],
            rec.Names("ad_iconclick", "ad_openads", "ad_viewsuccess", "ad_energy", "ad_reward"));
        var view = rec.Single("ad_viewsuccess");
        Assert.Equal(("RewardAd", "truead"), (view.Str("ad_format"), view.Str("type")));
    }

    [Fact]
    public void Breaking_a_pinata_level_open_reports_the_pinata_the_level_and_the_time_left_once()
    {
        using var g = new FeatureGame();
        g.t.StepUntil(() => g.t.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        g.t.host.StepSeconds(1.5f);
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        var man = g.game.GetManager<PinataMan>()!;
        // Held from before the play, so the id compared at the end belongs to the pinata that was
        // filled.
        var pinata = man.activePinata!;
        g.t.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/AroundEntries/PinataEntry/Btn")!);
        g.t.host.StepSeconds(1f);
        var w = (UIPinata)UIManager.Instance.TryGetUI(UIPinata.Res)!;
        // The level filled by the pinata's own kind of play.
        for (int i = 0; i < man.GetRewardProgressCount(0); i++)
            switch (PinataMan.TypeOf(pinata))
            {
                case PinataType.Merge: man.OnItemMerge(); break;
                // Energy is spent one unit per pass, so the number of passes equals the progress
                // count the first level asks for.
                case PinataType.Energy: man.OnUseEnergy(1); break;
                // Every other pinata type is filled by finished orders; a new type needs its own
                // case if it progresses differently.
                default: man.OnMergeOrderFinish(); break;
            }
        g.t.host.Step(2); // two frames in which a level not yet claimed reports nothing
        Assert.Empty(rec.All("pinata_claim"));
        g.t.host.Click(w.claimButton.Node);
        g.t.host.StepSeconds(2f);
        // A second tap on the claimed level pays nothing and reports nothing.
        g.t.host.Click(w.claimButton.Node);
        g.t.host.Step(2); // two frames in which a second tap on the claimed level reports nothing

        // Read after both taps, so a second report from the repeated tap would make this fail.
        var e = rec.Single("pinata_claim");
        // Levels count from zero: reward_id 0 is the level whose progress count was asked for with
        // index 0.
        Assert.Equal((pinata.PinataId, 0), (e.Int("pinata_id"), e.Int("reward_id")));
        // The time left depends on the clock, so only its being positive is checked.
        Assert.InRange(e.Int("time_remain"), 1, int.MaxValue);
        Assert.NotEqual("", e.Str("rewards"));
    }
    [Fact]
    public void The_lucky_box_reports_a_dismissed_box_unclaimed_and_a_box_watched_for_claimed_with_its_reward()
    {
        using var g = new FeatureGame();
        var h = g.t;
        LuckyBoxPlay.Ready(g);
        LuckyBoxPlay.Unlock(g);
        var rec = new AnalyticsRecorder(h.host.Engine);
        var box = g.game.GetManager<MiscMan>()!.luckyBox;

        var later = LuckyBoxPlay.Offered(g).laterButton;
        // Taken while the box is still on offer, before the click; the next offer's reward is read
        // afresh below.
        var first = box.luckyBoxReward!;
        h.host.Click(later.Node);
        h.StepUntil(() => rec.All("ad_ad_man").Any(), what: "the dismissed box reported");
        var dismissed = rec.Single("ad_ad_man");
        Assert.False(dismissed.Bool("is_claim"));
        // The count is of boxes claimed so far: 0 for this dismissed box, then 1 for the one
        // watched for.
        Assert.Equal((0, first.Id), (dismissed.Int("count"), dismissed.Int("reward_id")));

        var w = LuckyBoxPlay.Offered(g);
        var second = box.luckyBoxReward!;
        h.host.Click(w.claimButton.Node);
        h.host.Step(2); // two frames in which nothing is reported while the video runs
        // Nothing is reported while the video runs.
        Assert.Single(rec.All("ad_ad_man"));
        LuckyBoxPlay.WatchToTheEnd(g);

        // The recorder is not cleared between the boxes, so the leading ad_ad_man is the dismissed
        // box and the last one the claim.
        Assert.Equal(["ad_ad_man", "ad_openads", "ad_viewsuccess", "ad_ad_man"], rec.Names("ad_ad_man", "ad_openads", "ad_viewsuccess"));
        // Index 0 is the dismissed box's event, index 1 the claimed one's.
        var claimed = rec.All("ad_ad_man")[1];
        Assert.True(claimed.Bool("is_claim"));
        Assert.Equal((1, second.Id, second.Count), (claimed.Int("count"), claimed.Int("reward_id"), claimed.Int("reward_num")));
    }
}
