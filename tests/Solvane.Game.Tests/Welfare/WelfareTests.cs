/*
 * Tests the welfare centre, its ad allowance and the wallpaper windows at two levels. The rule
 * tests call the row listing, text helpers and AdsAllowance directly, with time, day and ads
 * supplied by lambdas and scripted doubles. The window tests start a game through OnMap, usually
 * swap in scripted sources or ads, open a window and press its buttons, then step the host so that
 * tasks, animations and closing can run before the asserts. The windows are reached through the
 * static UIManager.Instance, so a test needs its game running first and disposes it at the end.
 */
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>An ad benefit the test drives: its state is set by hand, its claim answers with a task the test makes.</summary>
sealed class ScriptedAdFeature : IWelfareAdFeature
{
    public bool isFeatureOn { get; set; } = true;
    public bool isAllWatched { get; set; }
    public bool canClaim { get; set; } = true;
    public long nextClaimTime { get; set; }
    /// <summary>
    /// Read afresh on each Claim, so a test can replace it while the centre is open. Left alone, it
    /// behaves like an ad the player interrupted.
    /// </summary>
    public Func<ResultedAsyncTask<RewardCommitData>> claim = () => Failed();
    /// <summary>
    /// Counts attempts, failed ones too, so zero proves that a tap never reached the feature.
    /// </summary>
    public int claims;

    public ResultedAsyncTask<RewardCommitData> Claim()
    {
        claims++;
        return claim();
    }

    /// <summary>
    /// Makes a new task each time and fails it before handing it over, so the caller sees a settled
    /// result at once. The error pair is the one for an ad the player cancelled.
    /// </summary>
    public static ResultedAsyncTask<RewardCommitData> Failed()
    {
        var t = new SimpleResultedAsyncTask<RewardCommitData>();
        t.Fail(AdsAllowance.kWatchFail, (long)GameErrorCode.UserCanceled);
        return t;
    }
}

/// <summary>
/// Stands in for the ad platform: ads are open and ready at any time, so a refusal in these tests
/// comes from the allowance and not from a lack of ads. The constructor value only sets the
/// starting outcome, as the field can be changed afterwards.
/// </summary>
sealed class ScriptedPlatformAds(bool watchSucceeds) : IPlatformAds
{
    public bool watchSucceeds = watchSucceeds;
    public int watches;
    public bool isAdsOpen => true;
    public bool IsNextAdsReady() => true;

    public SimpleAsyncTask WatchNextAds(string placement)
    {
        // The task is settled before it is returned, which lets the rule tests read the claim's
        // result on the next line without stepping a game.
        watches++;
        var t = new SimpleAsyncTask();
        if (watchSucceeds) t.ResolveTaskSuccess();
        else t.ResolveTaskFail((long)GameErrorCode.UserCanceled, "closed early");
        return t;
    }
}

/// <summary>The welfare centre's rules apart from any window: which rows are listed, in which order, and the ad allowance.</summary>
public sealed class WelfareRuleTests
{
    /// <summary>
    /// Builds sources where only the two ad features and the VIP state vary. The default VIP state
    /// keeps the VIP row out and a null gift keeps the gift row out, so a test sees just the rows
    /// it asks for.
    /// </summary>
    static WelfareSources Sources(bool energy, bool random, int vip = WelfareSources.kVipUnOpen) => new()
    {
        energyAds = new ScriptedAdFeature { isFeatureOn = energy },
        randomResAds = new ScriptedAdFeature { isFeatureOn = random },
        nowSeconds = () => 0,
        vipState = () => vip,
        adFreeCardCount = () => 0,
        customGift = () => null,
    };

    static WelfareCenterEntryConfig Row(int id, FeatureEntry kind, int priority) => new() { Id = id, EntryType = kind, Priority = priority };

    [Fact]
    public void Rows_are_listed_by_priority_while_their_feature_is_on()
    {
        WelfareCenterEntryConfig[] rows =
        [
            Row(1, FeatureEntry.FeatureFreeEnergy, 3), Row(2, FeatureEntry.FeatureAdsRandomRes, 1), Row(3, FeatureEntry.FeatureVipCard, 2),
            Row(4, FeatureEntry.FeatureCustomGift, 0), Row(5, FeatureEntry.FeatureOrderList, 0), Row(6, FeatureEntry.FeatureFreeEnergy, 5),
        ];
        // Priorities 3, 1, 2 show as 1, 2, 3; a kind without a behaviour and an inactive gift are dropped; two energy rows both show.
        Assert.Equal([2, 3, 1, 6], Sources(true, true, vip: 0).Listed(rows).Select(r => r.Id));
        // Six rows go in and none comes out: both ads are off, and the default VIP state drops row
        // 3 as well.
        Assert.Empty(Sources(false, false).Listed(rows));
        Assert.Equal([2], Sources(false, true).Listed(rows).Select(r => r.Id));
    }

    /// <summary>
    /// Hours are dropped, not carried into the minutes: 3,725 seconds is 1 h 2 min 5 s and shows as
    /// 02:05. A wait already over, such as -3, is held at 00:00.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(3_725, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(-3, "00:00")]
    public void The_wait_shows_minutes_of_the_hour_and_seconds(long seconds, string expected) =>
        Assert.Equal(expected, UIWelfareCenterCell.WaitText(seconds));

    /// <summary>
    /// The fourth pair of an eight-digit text is alpha, so 80 in hex gives 128 / 255. In the
    /// three-digit form each digit stands for a doubled pair, so F counts as FF and blue is a full
    /// 1. Letter case does not matter, and a colour name works without the hash.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#00F", 0f, 0f, 1f, 1f)]
    [InlineData("black", 0f, 0f, 0f, 1f)]
    public void Colour_texts_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// The out value is set to white even though the call returns false, so a caller that ignores
    /// the result still gets a usable colour. Five digits match no accepted length, and G is no hex
    /// digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("notacolour")]
    public void A_colour_text_that_does_not_parse_is_white(string text)
    {
        Assert.False(HtmlColor.TryParse(text, out var c));
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void The_allowance_cools_down_between_ads_stops_at_its_limit_and_starts_again_the_next_day()
    {
        var economy = new Solvane.Game.Tests.Economy.Economy();
        // The lambdas given to the allowance capture this local and the day below, so changing
        // them moves the allowance's clock without any waiting.
        long now = 10_000;
        int day = 1;
        var ads = new ScriptedPlatformAds(true);
        // Two ads a day, 600 seconds apart, each paying 5 of item 1, which the economy counts as
        // gems.
        var a = new AdsAllowance(BonusAdsType.EnergyAds, 2, 600, [new RewardConfig { Id = 1, Count = 5 }], () => now, () => day, () => ads, () => economy.rewards);
        Assert.True(a.canClaim);
        int gems = economy.Gems;

        var first = a.Claim();
        Assert.True(first.isSuccess);
        Assert.Equal(5, first.result!.rewardCount);
        Assert.Equal(gems + 5, economy.Gems);
        Assert.False(a.canClaim);
        // The clock has not moved during the claim, so the next one is due at 10,000 + 600 =
        // 10,600.
        Assert.Equal(now + 600, a.nextClaimTime);
        var early = a.Claim();
        Assert.False(early.isSuccess);
        Assert.Equal((long)GameErrorCode.CoolDown, early.errorCode);
        Assert.Equal(1, ads.watches);                                   // a refused claim plays no ad

        // Lands exactly on 10,600, which shows that the cool-down ends at its due second and not
        // one later.
        now += 600;
        Assert.True(a.Claim().isSuccess);
        // Moves past the second cool-down as well, to 11,200, so the refusal below can only come
        // from the limit of two.
        now += 600;
        Assert.True(a.isAllWatched);
        Assert.False(a.canClaim);

        // Only the day number changes while the seconds stay put: the count belongs to the day and
        // not to a span of 24 hours.
        day++;
        Assert.False(a.isAllWatched);
        Assert.True(a.canClaim);
    }

    [Fact]
    public void An_ad_closed_early_grants_nothing_and_uses_no_allowance()
    {
        var economy = new Solvane.Game.Tests.Economy.Economy();
        var ads = new ScriptedPlatformAds(false);
        // With a limit of one, counting the closed ad would use up the whole day. The clock is
        // fixed at 100, so a cool-down started by the failure would show as well.
        var a = new AdsAllowance(BonusAdsType.RandomResAds, 1, 600, [new RewardConfig { Id = 1, Count = 5 }], () => 100, () => 1, () => ads, () => economy.rewards);
        int gems = economy.Gems;
        var t = a.Claim();
        Assert.False(t.isSuccess);
        // Only the start of the error is compared, which leaves room for detail after the prefix.
        Assert.StartsWith(AdsAllowance.kWatchFail, t.error);
        Assert.Equal(gems, economy.Gems);
        Assert.Equal(0, a.watchedToday);
        Assert.True(a.canClaim);
    }
}

/// <summary>The welfare centre and the wallpaper windows in a game, played through their buttons.</summary>
public sealed class WelfareWindowTests
{
    /// <summary>
    /// Keeps the store, settings and time that TestGame hands in and replaces the first state, then
    /// gets the tutorial out of the way so that it cannot get between the test and the map menu.
    /// </summary>
    static TestGame OnMap() => TestGame.Create(null, s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }).RunUntilStarted().WithTutorialDone();

    static UIGameMenu Menu(TestGame g)
    {
        g.StepUntilMapMenu();
        g.host.Step();
        return (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
    }

    /// <summary>
    /// The two doubles behind the centre, plus a log that gains one "dot" for each call to hide the
    /// free-energy dot.
    /// </summary>
    sealed record Scripted(ScriptedAdFeature energy, ScriptedAdFeature random, List<string> hidden);

    /// <summary>
    /// Puts the doubles in place of the game's own sources, and is called before the centre is
    /// opened. The time is a parameter captured by the lambda, so the centre's clock stands still
    /// however many frames are stepped.
    /// </summary>
    static Scripted Script(TestGame g, long now)
    {
        var s = new Scripted(new ScriptedAdFeature(), new ScriptedAdFeature(), []);
        g.services.Add(new WelfareSources
        {
            energyAds = s.energy, randomResAds = s.random, nowSeconds = () => now,
            isNextAdsReady = () => true, hideAdFreeEnergyDot = () => s.hidden.Add("dot"),
            // The ads alone: no VIP card, no ad-free cards.
            vipState = () => WelfareSources.kVipUnOpen, adFreeCardCount = () => 0, customGift = () => null,
        });
        return s;
    }

    /// <summary>
    /// Goes through the HUD button instead of opening the window directly, so the entry and its
    /// handler are exercised too. It can be called again once the centre has closed.
    /// </summary>
    static UIWelfareCenter OpenFromHud(TestGame g)
    {
        var menu = Menu(g);
        menu.Node.Find("Content/MenuFold/HudEntries/EntryWelfare")!.GetComponent<Button>()!.Click();
        g.StepUntil(() => UIManager.Instance.IsOpen(UIWelfareCenter.Res));
        g.StepUntilOpen(UIWelfareCenter.Res);
        return (UIWelfareCenter)UIManager.Instance.TryGetUI(UIWelfareCenter.Res)!;
    }

    /// <summary>
    /// Gives null when there is no toast window, no current item or an inactive one, so a text
    /// means a toast is showing at this moment.
    /// </summary>
    static string? Toast(TestGame g) =>
        UIManager.Instance.TryGetUI(UIConfig.UIToast) is UIToast { currentItem: { ActiveInHierarchy: true } item } ? item.FindComponent<Text>("Text").Value : null;

    [Fact]
    public void The_hud_opens_the_centre_with_the_ad_entries_and_a_cooling_down_ad_ticks_its_wait()
    {
        using var g = OnMap();
        long now = 1_000_000;
        var s = Script(g, now);
        // Set before opening, so the row's first drawing already has to show the wait: 65 seconds
        // become 01:05.
        s.random.canClaim = false;
        s.random.nextClaimTime = now + 65;
        var w = OpenFromHud(g);

        Assert.Equal([FeatureEntry.FeatureFreeEnergy, FeatureEntry.FeatureAdsRandomRes], w.shownEntries.Select(r => r.EntryType));
        Assert.Equal("0", w.adFreeCardText);
        // The order was checked just above: index 0 is the energy row and index 1 the random
        // resource row.
        var cells = w.cells.ToList();
        Assert.Equal(I18N.Text("#EnergyFreeTips"), cells[0].description);
        Assert.True(cells[0].adsButton.Interactable);
        Assert.Equal(I18N.Text("#EnergyFreeWaitTips") + "01:05", cells[1].description);
        Assert.True(cells[1].adsLabelGray);
        // Each card's description is ringed in its row's colour.
        Assert.All(cells, c => Assert.Equal(HtmlColor.TryParse(c.config!.DescColor, out var ring) ? ring : Solvane.Engine.Color.White, c.descOutlineColor));
        // Guards the comparison above, which would also pass if every colour failed to parse and
        // both sides fell back to white.
        Assert.NotEqual(Solvane.Engine.Color.White, cells[0].descOutlineColor);

        // A waiting button takes no tap; once claimable, the next second shows it.
        Assert.False(cells[1].adsButton.Interactable);
        cells[1].adsButton.Click();
        g.host.Step(2); // two frames in which a waiting button's tap gives nothing
        Assert.Null(Toast(g));
        Assert.Equal(0, s.random.claims);
        s.random.canClaim = true;
        // Sent by hand to make the rows refresh. The clock is frozen and nextClaimTime still lies
        // 65 seconds ahead, so it is canClaim that ends the wait on screen.
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
        Assert.Equal(I18N.Text("#AdRandomResourceDesc1"), cells[1].description);
        Assert.True(cells[1].adsButton.Interactable);

        // All watched: the entry says so until the day changes, then shows its state again.
        s.energy.isAllWatched = true;
        MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().Dispatch();
        Assert.Equal(I18N.Text("#EnergyFreeFullTips"), cells[0].description);
        // Unlike a row that is cooling down, a used-up one still takes the tap: it answers with a
        // toast and makes no claim.
        cells[0].adsButton.Click();
        g.StepUntil(() => Toast(g) != null, what: "the toast on the full energy");
        Assert.Equal(I18N.Text("#EnergyFreeFullTips"), Toast(g));
        Assert.Equal(0, s.energy.claims);
        s.energy.isAllWatched = false;
        MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().Dispatch();
        Assert.Equal(I18N.Text("#EnergyFreeTips"), cells[0].description);

        // Text keys start with a hash, so a drawn text that does so was never looked up.
        foreach (var t in g.host.DrawnTexts()) Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        // Closing hides the free-energy dot even though the energy entry was not claimed.
        s.hidden.Clear();
        // The log was emptied just before this, so the single "dot" expected below must come from
        // closing.
        w.Close();
        g.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(UIWelfareCenter.Res));
        Assert.Equal(["dot"], s.hidden);
    }

    /// <summary>
    /// Covers both orders of events: true settles the task before the tap, false half a second
    /// after it. The window has to behave the same whether the result is already there or arrives
    /// later.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_random_resource_ad_shows_its_reward_at_once_and_the_claim_pays_it(bool overAtOnce)
    {
        using var g = OnMap();
        var s = Script(g, 1_000_000);
        var rewards = g.game!.rewardMan!;
        int coinId = g.game.coinMan!.GetIdByCoinType(Config.CoinType.MergeCoin);
        // The ad plays for a while (or, as with a reward already earned, is over as the claim starts): the reward
        // comes once it has been watched.
        var watched = new SimpleResultedAsyncTask<RewardCommitData>();
        // Returns the one shared task, which lets the test decide when the ad ends.
        s.random.claim = () => watched;
        var w = OpenFromHud(g);
        // Beginning a reward does not pay it yet. It stays uncommitted until the reward window's
        // claim has played out, which the asserts below follow step by step.
        var reward = rewards.BeginReward(coinId, 40, GameAction.Ads, RewardFlags.None);
        if (overAtOnce) watched.Success(reward);
        w.cells.First(c => c.kind == FeatureEntry.FeatureAdsRandomRes).adsButton.Click();
        g.host.StepSeconds(0.5f);
        if (!overAtOnce) watched.Success(reward);

        var shown = UIConfig.Get("UIDefaultReward");
        g.StepUntilOpen(shown);
        // The centre makes way for the reward window and does not stay open beneath it.
        Assert.False(UIManager.Instance.IsOpen(UIWelfareCenter.Res));
        var window = (UIDefaultReward)UIManager.Instance.TryGetUI(shown)!;
        Assert.Equal("40", window.countText);
        Assert.False(reward.isCommitted);

        // The claim flies the coins to their counter, which completes the reward well before the overdue minute.
        window.btnCommit.Click();
        g.StepUntil(() => reward.isCommitted, 600, "the coins to land");
        // Once paid, nothing may linger: a pending reward, an open modal task window or a blocked
        // UI would carry over into what the player does next.
        Assert.DoesNotContain(reward, rewards.pending);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        Assert.False(UIManager.Instance.isBlocking);
    }

    [Fact]
    public void A_watched_energy_ad_grants_energy_and_closes_the_centre_an_interrupted_one_keeps_it_open()
    {
        using var g = OnMap();
        var s = Script(g, 1_000_000);
        var rewards = g.game!.rewardMan!;
        var w = OpenFromHud(g);
        var energyCell = w.cells.First(c => c.kind == FeatureEntry.FeatureFreeEnergy);

        // The double still has its default claim here, so this tap plays the interrupted ad.
        energyCell.adsButton.Click();
        g.host.StepSeconds(1f);
        Assert.Equal(1, s.energy.claims);
        Assert.Equal(I18N.Text("#CommonAdInterrupt"), Toast(g));
        Assert.True(UIManager.Instance.IsOpen(UIWelfareCenter.Res));

        var energy = g.game.GetManager<MergeEnergyMan>()!;
        int before = energy.energy;
        // Swapped in while the centre is open. The reward is begun inside the claim, so it exists
        // only once the button is pressed.
        s.energy.claim = () =>
        {
            var t = new SimpleResultedAsyncTask<RewardCommitData>();
            t.Success(rewards.BeginReward(31, 20, GameAction.Ads, RewardFlags.None));
            return t;
        };
        energyCell.adsButton.Click();
        // No reward window is answered here: unlike the random resource ad, energy is credited and
        // the centre closes with no further press.
        g.host.StepSeconds(4f);
        Assert.False(UIManager.Instance.IsOpen(UIWelfareCenter.Res));
        Assert.Equal(before + 20, energy.energy);
    }

    [Fact]
    public void The_centres_energy_ad_is_the_players_free_energy_feature_its_use_counts_there_and_starts_its_cool_down()
    {
        var ads = new ScriptedPlatformAds(true);
        // Only the ad platform is replaced, and before the hall is set up. WelfareSources is left
        // as the game builds it, so the row is tied to the real MiscMan feature.
        using var g = TestGame.Create(null, s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope => scope.Add<IPlatformAds>(ads, owned: false)).RunUntilStarted().WithTutorialDone();
        var misc = g.game!.GetManager<MiscMan>()!;
        var energy = g.game.GetManager<MergeEnergyMan>()!;
        var w = OpenFromHud(g);
        Assert.True(misc.isAdsEnergyFeatureOn);
        var cell = w.cells.First(c => c.kind == FeatureEntry.FeatureFreeEnergy);
        Assert.True(cell.adsButton.Interactable);
        // Taken before the tap so that the checks compare differences and do not depend on the
        // starting amounts.
        int before = energy.energy, used = misc.energyFeature.useCount;
        var reward = misc.adsEnergyReward!;

        cell.adsButton.Click();
        g.host.StepSeconds(4f);
        Assert.Equal(1, ads.watches);
        Assert.Equal(used + 1, misc.energyFeature.useCount);
        Assert.Equal(before + reward.Count, energy.energy);

        // Opened again: the same feature says it is cooling down, and the row shows the wait.
        w = OpenFromHud(g);
        cell = w.cells.First(c => c.kind == FeatureEntry.FeatureFreeEnergy);
        Assert.False(misc.canClaimAdsEnergy);
        // Only the fixed part is compared, because the time left depends on the game's clock.
        Assert.StartsWith(I18N.Text("#EnergyFreeWaitTips"), cell.description);
        Assert.True(cell.adsLabelGray);
    }

    [Fact]
    public void A_wallpaper_bought_moves_to_the_owned_tab_and_using_it_moves_the_hint_and_repaints_the_board()
    {
        using var g = OnMap();
        var walls = g.game!.GetManager<WallpaperMan>()!;
        // Gives the owned tab a second row beside 30001, which the player has from the start, and
        // supplies the unread mark that opening the window must clear.
        walls.Unlock(30002, GameAction.Cheat);                 // an unread one
        Assert.True(walls.HasUnread);
        UIUtility.TryEntreMainMerge();
        g.StepUntilOpen(UIConfig.UIMainMerge);
        // The image component is held for the whole test, so the later check shows that the board
        // already open is repainted, without being opened again.
        var bg = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.FindComponent<Image>("Bg");
        // The meadow every player owns is the picture behind the board at first.
        var meadow = bg.Sprite;
        Assert.NotNull(meadow);
        Assert.Same(g.services.Get<IBoardWallpaperArt>().Picture("wallpaper:meadow.png"), meadow);

        UIWallpaper.Res.Open();
        g.StepUntilOpen(UIWallpaper.Res);
        var w = (UIWallpaper)UIManager.Instance.TryGetUI(UIWallpaper.Res)!;
        Assert.False(walls.HasUnread);
        Assert.Equal(0, w.activeTab);
        Assert.Equal([30001, 30002], w.shownCells.Select(c => c.conf.detail.Id));
        var inUse = w.shownCells.Single(c => c.conf.detail.Id == 30001);
        Assert.Equal(I18N.Text("#BoardBgUsing"), inUse.tip.Value);
        Assert.False(inUse.btn.button!.Interactable);
        // The button's label follows its look, not the tab: the one in use is greyed, does not offer "Use" and says it is in use.
        string Label(UIWallpaper.Cell c) => c.btnText.Value;
        Assert.Equal(I18N.Text(UIWallpaper.kInUseKey), Label(inUse));
        Assert.Equal(I18N.Text("#BoardBgUse"), Label(w.shownCells.Single(c => c.conf.detail.Id == 30002)));

        // The store: a priced one shows its price, one without a price its unlock hint and a disabled button.
        g.host.Click(w.Node.Find("Content/Panel/Tabs/TabStore")!);
        Assert.Equal(1, w.activeTab);
        Assert.False(w.Node.FindComponent<UISimpleToggle>("Content/Panel/Tabs/TabOwned").isOn);
        Assert.Equal([30003, 30004], w.shownCells.Select(c => c.conf.detail.Id));
        var blossom = w.shownCells.First();
        Assert.True(blossom.price.Node.ActiveSelf);
        Assert.Equal("20", blossom.price.Value);
        // Each cell shows its wallpaper's thumbnail (no icon over it), and a price the gem it costs.
        var thumbnail = g.services.Get<IBoardWallpaperArt>().Picture("wallpaper:icon_30003.png");
        Assert.NotNull(thumbnail);
        Assert.Same(thumbnail, blossom.icon.Sprite);
        Assert.False(blossom.obj.Find("Icon/Picture")!.ActiveSelf);
        Assert.Equal("icon_gem.png", blossom.iconPrice.GetComponent<UIImageRes>()!.asset);
        var starry = w.shownCells.Last();
        Assert.False(starry.btn.button!.Interactable);
        Assert.True(starry.btnText.Node.ActiveSelf);
        Assert.Equal(I18N.Text("#BoardBgUnavailable"), Label(starry));
        Assert.False(blossom.btnText.Node.ActiveSelf);
        Assert.False(starry.price.Node.ActiveSelf);
        Assert.Equal(I18N.Text("#WallpaperUnlock30004"), starry.tip.Value);
        // Both tabs list two rows so far, so the cells made for one are enough for the other.
        Assert.Equal(2, w.cells.Count);                          // the template plus one copy, made for the owned tab and reused here

        // The buy button asks first, with the price; a no buys nothing.
        void Answer(string button)
        {
            // Waits for the question, checks it, answers it and returns only once the box has
            // closed, so the asserts after each call see the outcome of that answer.
            g.StepUntilOpen(UIConfig.UICostConfirmBox);
            var ask = UIManager.Instance.TryGetUI(UIConfig.UICostConfirmBox)!.Node;
            // The question shows the price with the gem's picture.
            Assert.Equal("20", ask.FindComponent<Text>("Content/Panel/Price/Text").Value);
            Assert.Same(g.services.Get<ItemIconCache>().CoinIcon(CoinType.Gem), ask.FindComponent<Image>("Content/Panel/Price/Icon").Sprite);
            g.host.Click(ask.Find("Content/Panel/Button/" + button)!);
            g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UICostConfirmBox));
        }
        g.host.Click(blossom.btn.Node);
        Answer("BtnCancel");
        Assert.Equal([30003, 30004], w.shownCells.Select(c => c.conf.detail.Id));
        // Too few gems: nothing changes. Enough: the wallpaper leaves the store, and the player is told.
        int gems = (int)g.game.coinMan!.GetCoin(CoinType.Gem);
        // Spends the whole balance, so the confirmed purchase that follows meets zero gems against
        // a price of 20.
        g.game.coinMan.UseCoin(CoinType.Gem, gems, GameAction.Cheat);
        g.host.Click(blossom.btn.Node);
        Answer("BtnConfirm");
        Assert.Equal([30003, 30004], w.shownCells.Select(c => c.conf.detail.Id));
        // Exactly the price, which shows that a balance equal to the cost is enough.
        g.game.coinMan.AddCoin(CoinType.Gem, 20, GameAction.Cheat);
        // The cell is looked up again and not taken from the earlier variable, as cells are reused
        // and may show another row after a refresh.
        g.host.Click(w.shownCells.First().btn.Node);
        Answer("BtnConfirm");
        Assert.Equal([30004], w.shownCells.Select(c => c.conf.detail.Id));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIToast), "a bought wallpaper says nothing");
        Assert.False(w.cells[^1].obj.ActiveSelf);                // the extra cell is hidden, not destroyed

        g.host.Click(w.Node.Find("Content/Panel/Tabs/TabOwned")!);
        Assert.Equal(0, w.activeTab);
        Assert.Equal([30001, 30002, 30003], w.shownCells.Select(c => c.conf.detail.Id));
        // Calls the window's handler directly, where the steps above went through the host's
        // click.
        w.CellClick(w.shownCells.Single(c => c.conf.detail.Id == 30003));
        Assert.Equal(30003, walls.Active);
        // Only the wallpaper in use carries a hint on the owned tab, so the list of visible hints
        // must shrink to the new one and 30001 must lose its own.
        var hinted = w.shownCells.Where(c => c.tip.Node.ActiveSelf).Select(c => c.conf.detail.Id);
        Assert.Equal([30003], hinted);
        Assert.True(w.shownCells.Single(c => c.conf.detail.Id == 30001).btn.button!.Interactable);
        Assert.Equal(I18N.Text("#BoardBgUse"), Label(w.shownCells.Single(c => c.conf.detail.Id == 30001)));
        Assert.Equal(I18N.Text(UIWallpaper.kInUseKey), Label(w.shownCells.Single(c => c.conf.detail.Id == 30003)));
        Assert.NotSame(meadow, bg.Sprite);
        // The check before this shows that the picture changed, and this one that it changed to
        // the right wallpaper.
        Assert.Same(g.services.Get<IBoardWallpaperArt>().Picture("wallpaper:blossom.png"), bg.Sprite);

        foreach (var t in g.host.DrawnTexts()) Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
    }

    [Fact]
    public void The_preview_shows_a_second_background_only_when_the_wallpaper_has_one()
    {
        using var g = OnMap();
        var walls = g.game!.GetManager<WallpaperMan>()!;
        // 30002 has a second background and 30003 has none, so opening them in this order shows
        // whether the first leaves its second picture behind.
        Assert.True(walls.TryGetWallpaperConfigSet(30002, out var seaside));
        Assert.True(walls.TryGetWallpaperConfigSet(30003, out var blossom));
        UIWallpaperPreview.Res.Open(seaside);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIWallpaperPreview.Res));
        var p = (UIWallpaperPreview)UIManager.Instance.TryGetUI(UIWallpaperPreview.Res)!;
        Assert.Equal(I18N.Text("#ObjName30002"), p.titleText);
        Assert.True(p.secondBackgroundShown);
        p.Close();
        g.host.StepSeconds(1f);
        // Closing has to let go of the wallpaper shown, so that the next opening starts from its
        // own argument.
        Assert.Null(p.shown);
        UIWallpaperPreview.Res.Open(blossom);
        g.host.Step(3); // three frames in which the preview shows no second background
        Assert.False(p.secondBackgroundShown);
    }

    [Fact]
    public void Using_a_wallpaper_puts_it_in_use_and_tells_the_board_without_looking_at_ownership()
    {
        using var g = OnMap();
        var walls = g.game!.GetManager<WallpaperMan>()!;
        var switched = new List<int>();
        // MessageCenter is reached statically and not through the game, so the subscription is
        // tied to the test's scope. It is disposed before the game, in reverse order of
        // declaration.
        using var _ = EL.MessageCenter.Get<MSG.GAME_WALLPAPER_SWITCH>().Subscribe(id => switched.Add(id));
        walls.Use(30003);
        Assert.Equal(30003, walls.Active);
        // One entry means one message for the switch, carrying the new wallpaper's id.
        Assert.Equal([30003], switched);
        // Use neither checks nor grants ownership, so code that calls it must do the check first.
        // The window does so by offering "Use" on owned wallpapers.
        Assert.False(walls.IsUnlocked(30003));
    }
}
