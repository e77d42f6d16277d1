/*
 * Plays the rating and welcome-back windows as a player would: clicks their nodes on the test host
 * and steps the game until a window has opened or closed. Outcomes are read from the RateMan and
 * MiscMan of the running game, from its gem and gold counters, and from links. Opening and closing
 * take frames, so a click that closes a window is followed by StepUntil before results are
 * checked. The rating tests bring their window up with Open, while the gift tests record an
 * absence with AwayDays and wait for the window to come by itself.
 */
using Config;
using static SolvaneMerge.Tests.Shell.AppLoaderTests;

namespace SolvaneMerge.Tests.Features;

/// <summary>The rating prompt and the welcome-back gifts, in the window of a started game.</summary>
public sealed class PromptWindowTests : IDisposable
{
    readonly FeatureGame g = new();
    readonly RecordingLinks links = new();

    /// <summary>
    /// Registered as the game's link service, so pages opened from a window land in links.opened,
    /// where the tests read them.
    /// </summary>
    public PromptWindowTests() => g.t.services.Add<IPlatformLinks>(links);

    public void Dispose() => g.Dispose();

    RateMan rate => g.game.GetManager<RateMan>()!;
    MiscMan misc => g.game.GetManager<MiscMan>()!;

    /// <summary>
    /// T has to be the window class that belongs to res, or the cast at the end throws.
    /// </summary>
    T Open<T>(UIResource res) where T : UIBase
    {
        UIManager.Instance.OpenWindow(res);
        g.StepUntil(() => UIManager.Instance.IsOpen(res));
        g.t.host.Step(); // drawn once, so clicks find its buttons
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    [Fact]
    public void Opening_the_rating_prompt_counts_for_today_and_closing_rates_nothing()
    {
        Assert.False(rate._HasShowedToday());
        var w = Open<UIRate>(ServiceWindows.UIRate);
        Assert.Equal(0, w.filledStars);
        // With no star chosen the "not ready" button stands in the place of the confirm button;
        // the first tap on a star swaps them.
        Assert.True(w.btnNotReady.Node.ActiveSelf);
        Assert.False(w.btnConfirm.Node.ActiveSelf);
        Assert.True(rate._HasShowedToday());

        g.t.host.Click(w.btnClose.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIRate));
        Assert.False(rate._HasRated());
        // Shown and rated are separate records: closing keeps the first, which holds the prompt
        // back for today, and leaves the second unset.
        Assert.True(rate._HasShowedToday());
        Assert.Empty(links.opened);
    }

    /// <summary>An update check that names <paramref name="storeAddress"/> as the application's store page.</summary>
    void StoreAddress(string storeAddress)
    {
        var script = new ScriptedUpdater { versionConfig = new UpdaterVersionInfo("9.0.0", "", storeAddress, "", 3) };
        var control = new GameUpdateManager(new MemoryKeyValueStore(), script);
        // The check is started before its completion is reported through script.listener, and the
        // game gets the manager once the check has ended, with the store address known.
        control.StartUpdate(true);
        script.listener!.OnPerformCompleted();
        g.game.updateManager = control;
    }

    [Theory]
    [InlineData(3, "help")]
    [InlineData(4, "help")]
    [InlineData(5, "url https://example.invalid/store")]
    public void Stars_fill_up_to_the_tapped_one_and_confirming_sends_the_score_on(int stars, string opened)
    {
        // Needed for the five-star case, which opens this address; three and four stars go to help
        // and do not use it.
        StoreAddress("https://example.invalid/store");
        // The rate-us answer is a record of its own: the prompt's stars leave it as it was.
        g.game.globalConfig!.RateTaskOpen.Add(42);
        misc.OnConfigLoaded();
        misc.OnTaskFinished(42);
        Assert.True(misc.CanPopupRate());
        var w = Open<UIRate>(ServiceWindows.UIRate);
        // Star counts from zero, so Star(2) fills three stars. A later tap replaces the score
        // rather than adding to it: Star(0) brings it down to one.
        g.t.host.Click(w.Star(2).Node);
        Assert.Equal(3, w.filledStars);
        Assert.True(w.btnConfirm.Node.ActiveSelf);
        Assert.False(w.btnNotReady.Node.ActiveSelf);
        g.t.host.Click(w.Star(0).Node);
        Assert.Equal(1, w.filledStars);

        g.t.host.Click(w.Star(stars - 1).Node);
        Assert.Equal(stars, w.score);
        g.t.host.Click(w.btnConfirm.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIRate));
        Assert.True(rate._HasRated());
        Assert.False(rate._CanShow());
        Assert.Equal([opened], links.opened);
        Assert.True(misc.CanPopupRate());
    }

    // Away long enough for the shipped seven-day row (four gifts); the window is queued as an idle pop-up.
    void AwayDays(int days) => misc._TryPrepareUserBackReward(global::Game.GetTimestampSeconds() - days * 86_400L);

    [Fact]
    public void Four_gifts_take_two_rows_and_the_claim_pays_each_once()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("TryClaimUserBackReward no valid config");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[userback] offline");
        // Eight days reach the seven-day row. Its four gifts are split three and one over the two
        // rows, in small cells.
        AwayDays(8);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UIUserBack));
        var w = (UIUserBack)UIManager.Instance.TryGetUI(ServiceWindows.UIUserBack)!;
        Assert.Equal(4, w.rewardCacheList.Count);
        Assert.Equal(3, w.itemRootA.ChildCount);
        Assert.Equal(1, w.itemRootB.ChildCount);
        Assert.True(w.itemRootB.ActiveSelf);
        Assert.Equal(UIUserBack.itemSizeSmall, w.itemRootA.GetChild(0).RectTransform!.SizeDelta.X);
        // Every gift shows its picture, not its count alone.
        g.t.host.StepSeconds(0.5f);
        foreach (var root in new[] { w.itemRootA, w.itemRootB })
            for (int i = 0; i < root.ChildCount; i++)
                Assert.NotEmpty(SolvaneMerge.Tests.Puzzle.PuzzleSkipWindowTests.DrawnPictures(g.t, root.GetChild(i).Find("Icon")!));

        // Read before the claim, so the checks below measure what the claim adds and do not depend
        // on what a new game starts with.
        int gems = g.gems, gold = g.gold;
        g.t.host.Click(w.btnClaim.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIUserBack));
        // The window is gone before the gifts are fully counted, so the game runs on until nothing
        // is pending and the counters have their final values.
        g.t.host.StepSeconds(3f);
        Assert.Equal(gems + 10, g.gems);
        Assert.Equal(gold + 500, g.gold);
        Assert.Empty(g.rewards.pending);
        Assert.Equal(0, misc.GetUserBackOfflineDay());
        // The claim used up the time away: nothing matches any more.
        Assert.False(misc.TryClaimUserBackReward(new List<RewardCommitData>()));
        // The refused second claim must leave the gems at one payment, 10 above the start.
        Assert.Equal(gems + 10, g.gems);
    }

    [Fact]
    public void Two_gifts_fit_one_row_of_full_size_cells_and_a_reopened_window_starts_empty()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[userback] offline");
        // Four days fall short of the seven-day row and get a smaller one with two gifts, so the
        // second row stays hidden.
        AwayDays(4);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UIUserBack));
        var w = (UIUserBack)UIManager.Instance.TryGetUI(ServiceWindows.UIUserBack)!;
        Assert.Equal(2, w.itemRootA.ChildCount);
        Assert.False(w.itemRootB.ActiveSelf);
        Assert.Equal(UIUserBack.itemSizeNormal, w.itemRootA.GetChild(1).RectTransform!.SizeDelta.X);
        w.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIUserBack));
        // w still refers to the closed window, whose cells must be gone; cells left behind would
        // make four after the next opening instead of two.
        Assert.Equal(0, w.itemRootA.ChildCount);

        // Opened by hand this time. Nothing was claimed, so the time away still stands and the
        // same two gifts are found.
        w = Open<UIUserBack>(ServiceWindows.UIUserBack);
        Assert.Equal(2, w.itemRootA.ChildCount);
    }
}
