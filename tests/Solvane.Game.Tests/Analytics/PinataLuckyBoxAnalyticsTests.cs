using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Features;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The openings of the pinata and the lucky box, and the box's claim.</summary>
public sealed class PinataLuckyBoxAnalyticsTests
{
    [Fact]
    public void Each_opening_of_the_running_pinata_from_its_entry_reports_the_pinata_and_the_seconds_left()
    {
        using var g = new FeatureGame();
        LuckyBoxPlay.Ready(g);
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        var man = g.game.GetManager<PinataMan>()!;
        var pinata = man.activePinata!;
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/AroundEntries/PinataEntry/Btn")!;
        long left = man.GetPinataFinishTime() - g.time.GetUtcNow().ToUnixTimeSeconds();

        g.t.host.Click(entry);
        g.t.host.StepSeconds(1f);
        var w = (UIPinata)UIManager.Instance.TryGetUI(UIPinata.Res)!;
        var open = rec.Single("pinata_open");
        Assert.Equal(pinata.PinataId, open.Int("pinata_id"));
        Assert.InRange(open.Int("time_remain"), left - 3, left);

        // Open for a while: the count-down runs, nothing more is reported.
        g.t.host.StepSeconds(3f);
        Assert.Single(rec.All("pinata_open"));

        g.time.Advance(TimeSpan.FromSeconds(60));
        g.t.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        g.t.StepUntil(() => !w.isOpen);
        g.t.host.Click(entry);
        g.t.host.StepSeconds(1f);
        var again = rec.All("pinata_open");
        Assert.Equal(2, again.Count);
        Assert.InRange(again[1].Int("time_remain"), left - 70, left - 60);
    }

    [Fact]
    public void A_lucky_box_reports_each_showing_and_only_the_box_watched_for_reports_its_claim_after_the_ad()
    {
        using var g = new FeatureGame();
        var h = g.t;
        LuckyBoxPlay.Ready(g);
        LuckyBoxPlay.Unlock(g);
        var rec = new AnalyticsRecorder(h.host.Engine);
        var box = g.game.GetManager<MiscMan>()!.luckyBox;
        const int kPlace = (int)BonusAdsType.AdsManAds;

        var later = LuckyBoxPlay.Offered(g).laterButton;
        var first = box.luckyBoxReward!;
        var shown = rec.Single("luckybox_show");
        Assert.Equal((first.Id, first.Count, kPlace), (shown.Int("item_id"), shown.Int("item_num"), shown.Int("place_id")));
        h.host.Click(later.Node);
        h.host.Step(2); // two frames in which a box put off must report no claim
        Assert.Empty(rec.All("luckybox_claim"));

        var w = LuckyBoxPlay.Offered(g);
        var second = box.luckyBoxReward!;
        h.host.Click(w.claimButton.Node);
        h.host.Step(2); // two frames in which the claim waits for the ad and reports nothing
        Assert.Empty(rec.All("luckybox_claim"));
        LuckyBoxPlay.WatchToTheEnd(g);

        Assert.Equal(["luckybox_show", "ad_ad_man", "luckybox_show", "ad_viewsuccess", "ad_ad_man", "luckybox_claim"],
            rec.Names("luckybox_show", "luckybox_claim", "ad_ad_man", "ad_viewsuccess"));
        Assert.Equal((second.Id, second.Count), (rec.All("luckybox_show")[1].Int("item_id"), rec.All("luckybox_show")[1].Int("item_num")));
        var claim = rec.Single("luckybox_claim");
        Assert.Equal((second.Id, second.Count, kPlace), (claim.Int("item_id"), claim.Int("item_num"), claim.Int("place_id")));
    }
}

/// <summary>The steps of a lucky box the analytics tests share: the map ready, a box offered, its ad watched.</summary>
internal static class LuckyBoxPlay
{
    /// <summary>The map is up and its first notices have had their time.</summary>
    public static void Ready(FeatureGame g)
    {
        g.t.StepUntil(() => g.t.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        g.t.host.StepSeconds(2f);
    }

    /// <summary>The player levels up until the lucky box opens (it stays shut while the tutorial's first tasks run).</summary>
    public static void Unlock(FeatureGame g)
    {
        var unlocks = g.game.GetManager<FeatureUnlockMan>()!;
        var level = g.game.GetManager<MergeLevelMan>()!;
        while (!unlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureAdMan))
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            var rewards = new List<RewardCommitData>();
            Assert.True(level.TryLevelup(rewards));
            foreach (var r in rewards) g.rewards.CommitReward(r);
        }
        g.t.StepUntil(() => !UIManager.Instance.isBusy, what: "the level-ups' windows settled");
    }

    /// <summary>The box's cool-down passes and its window comes up by itself.</summary>
    public static UILuckyBox Offered(FeatureGame g)
    {
        var box = g.game.GetManager<MiscMan>()!.luckyBox;
        g.time.Advance(TimeSpan.FromSeconds(box.config!.Cd.Max()));
        g.t.StepUntil(() => UIManager.Instance.TryGetUI(UILuckyBox.Res) is { isOpen: true }, 600, what: "the lucky box's window");
        return (UILuckyBox)UIManager.Instance.TryGetUI(UILuckyBox.Res)!;
    }

    /// <summary>The video the claim started runs to its end and is collected.</summary>
    public static void WatchToTheEnd(FeatureGame g)
    {
        var ad = (UIAdsWatch)UIManager.Instance.TryGetUI(CountdownAds.Res)!;
        g.t.host.StepSeconds(CountdownAds.kSeconds + 1f);
        g.t.host.Click(ad.collectButton.Node);
        g.t.host.StepSeconds(3f);
    }
}
