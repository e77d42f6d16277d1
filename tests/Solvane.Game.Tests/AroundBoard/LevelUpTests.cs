/*
 * Drives the level-up window over a fake level source and an economy that records what is
 * committed. The constructor registers the source, its rows and the window's template; a test then
 * sets experience and level, calls Open, clicks and lets the host run. The window's click reaches
 * FakeLevel.TryLevelup, which changes the same lv object that the test reads afterwards. Rewards
 * are checked through eco.commits, which fill while the icons fly.
 */
using Config;
using EL;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>Levels 1..3 needing 10 and 20 experience; level 2 grants coins and an item, level 3 nothing.</summary>
sealed class FakeLevel : IMergeLevelPort
{
    /// <summary>
    /// Sorted by level without gaps: rows[0] leads to level 2 and rows[1] to level 3.
    /// </summary>
    public readonly List<MergeLevelConfig> rows = new();
    public int exp { get; set; }
    public int level = 1;
    public int displayLevel => level;
    /// <summary>
    /// The row that leads out of the current level, or null at the top. With two rows, level 2
    /// gives rows[1], while level 3 fails 3 &lt; 3 and gives null. The level must be at least 1.
    /// </summary>
    public MergeLevelConfig? nextLevelConfig => level < rows.Count + 1 ? rows[level - 1] : null;
    /// <summary>
    /// Experience equal to the need is enough; without a next row the answer is false.
    /// </summary>
    public bool canLevelup => nextLevelConfig is { } n && exp >= n.Exp;

    /// <summary>
    /// Raises one level per call and adds its rewards to the caller's list, keeping what is there.
    /// From 30 experience two calls leave 20 and then 0, and a third returns false and changes
    /// nothing.
    /// </summary>
    public bool TryLevelup(List<RewardCommitData> rewards)
    {
        if (!canLevelup) return false;
        // Taken before level goes up, because nextLevelConfig is worked out from level and would
        // then give the following row.
        var row = nextLevelConfig!;
        exp -= row.Exp;
        level++;
        foreach (var s in row.Rewards)
        {
            var r = StringConverterExt.ConvertToRewardConfig(s)!;
            rewards.Add(FakeRewardEconomy.Reward(r.Id, r.Count));
        }
        return true;
    }
}

public sealed class LevelUpTests : IDisposable
{
    readonly UIHost host = new();
    readonly EconomyScope economy = new();
    FakeRewardEconomy eco => economy.eco;
    readonly FakeLevel lv = new();

    /// <summary>
    /// Level 2 costs 10 and grants 25 coins and one item; level 3 costs 20 and grants nothing. The
    /// flight and effect managers are set up before a window can use them.
    /// </summary>
    public LevelUpTests()
    {
        UIFlyManager.Instance.Init();
        UIEffectUtility.Instance.Initialize();
        host.Scope.Use<IMergeLevelPort>(lv);
        var l2 = new MergeLevelConfig { Level = 2, Exp = 10 };
        l2.Rewards.Add($"{FakeRewardEconomy.CoinId}:25");
        l2.Rewards.Add($"{FakeRewardEconomy.ItemId}:1");
        lv.rows.Add(l2);
        lv.rows.Add(new MergeLevelConfig { Level = 3, Exp = 20 });
        host.Loader.Add(UIConfig.UILevelUp, UILevelUp.BuildTemplate);
    }

    public void Dispose()
    {
        economy.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Settles the host before fetching the window. It can be called again after the window has
    /// closed, to test reopening.
    /// </summary>
    UILevelUp Open()
    {
        host.Manager.OpenWindow(UIConfig.UILevelUp);
        host.Settle();
        return host.Window<UILevelUp>(UIConfig.UILevelUp);
    }

    [Fact]
    public void Short_of_experience_the_bar_shows_progress_and_no_button()
    {
        lv.exp = 4;
        var w = Open();
        // Gives the bar time to move to its value, 4 / 10 = 0.4.
        host.Run(1f);
        Assert.Equal("4 / 10", w.expText);
        Assert.Equal(0.4f, w.progressCoe, 3);
        Assert.False(w.btnLvlup.Node.ActiveSelf);
        Assert.True(w.goCantLvlup.ActiveSelf);
        Assert.Equal(2, w.itemRoot.ChildCount);
    }

    [Fact]
    public void Exactly_enough_experience_shows_the_button_and_the_level_up_animation_brings_in_the_level_reached()
    {
        lv.exp = 10;
        var w = Open();
        Assert.True(w.btnLvlup.Node.ActiveSelf);
        Assert.False(w.goCantLvlup.ActiveSelf);
        Assert.Equal("1", w.textCurLv.Value);
        // At rest only the current level stands on the star.
        Assert.False(w.textNextLv.Node.ActiveSelf);
        Assert.False(w.effectAnimator.Node.Find("Burst")!.ActiveSelf);

        w.btnLvlup.Click();
        // Stops partway, while the LevelUp state is still playing and the window is still open.
        host.Run(0.6f);
        Assert.Equal("LevelUp", w.upgradeAnimator.Animator.CurrentStateName);
        Assert.Equal("LevelUp", w.effectAnimator.Animator.CurrentStateName);
        Assert.True(w.effectAnimator.Node.Find("Burst")!.ActiveSelf);
        Assert.True(w.textNextLv.Node.ActiveSelf);
        Assert.Equal("2", w.textNextLv.Value);
        // The old level's number has shrunk to nothing by now; reopening has to bring its scale
        // back to 1.
        Assert.Equal(0f, w.textCurLv.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Opened_again_after_a_level_up_it_shows_the_new_level_at_rest()
    {
        lv.exp = 10;
        var w = Open();
        w.btnLvlup.Click();
        host.Run(10f);
        Assert.Equal(2, lv.level);
        // The first level used up its 10, so 20 is exactly the price of level 3 and the button
        // shows again.
        lv.exp = 20;
        w = Open();
        Assert.Equal("2", w.textCurLv.Value);
        Assert.Equal(1f, w.textCurLv.Node.LocalScale.X, 3);
        Assert.False(w.textNextLv.Node.ActiveSelf);
        Assert.True(w.btnLvlup.Node.ActiveSelf);
    }

    [Fact]
    public void One_tap_raises_every_level_the_experience_pays_for_flies_the_rewards_and_closes()
    {
        var sounds = new List<string?>();
        host.Scope.Use(new UISoundPlayer((e, _) => sounds.Add(e)));
        var triggers = new List<string>();
        // Pays for both levels exactly: 10 + 20.
        lv.exp = 30;
        var w = Open();
        w.btnLvlup.Click();
        // Each level raised plays the animation from its start.
        for (int i = 0; i < 600 && host.Manager.IsActive(UIConfig.UILevelUp); i++)
        {
            host.Step();
            // Notes the level shown whenever the animation is within its first 0.05 seconds.
            // Several steps can fall in that span, hence the Distinct below.
            if (w.upgradeAnimator.Animator is { CurrentStateName: "LevelUp", StateTime: < 0.05f }) triggers.Add(w.textNextLv.Value);
        }
        Assert.Equal(new[] { "2", "3" }, triggers.Distinct());
        // The coins' flight to their counter outlasts the window.
        host.Run(5f);
        Assert.Equal(3, lv.level);
        Assert.Equal(0, lv.exp);
        Assert.False(host.Manager.IsActive(UIConfig.UILevelUp));
        // Coins fly as several icons and commit piecewise; the item is committed as its entry flies.
        Assert.Equal(25, eco.commits.Where(c => c.id == FakeRewardEconomy.CoinId).Sum(c => c.count));
        Assert.True(eco.commits.Count(c => c.id == FakeRewardEconomy.CoinId) > 1);
        Assert.Equal(1, eco.commits.Where(c => c.id == FakeRewardEconomy.ItemId).Sum(c => c.count));
        // The level with rewards sounds as they fly; the one without is raised silently.
        Assert.Single(sounds, e => e == "LevelUp");
    }

    [Fact]
    public void A_level_without_rewards_is_raised_with_no_flight_and_the_window_closes_when_no_more_is_paid_for()
    {
        // Starts at the level whose next row has no rewards: 25 - 20 leaves 5, and with no further
        // row the window closes.
        lv.level = 2;
        lv.exp = 25;
        var w = Open();
        Assert.Equal(0, w.itemRoot.ChildCount);
        w.btnLvlup.Click();
        host.Run(5f);
        Assert.Equal(3, lv.level);
        Assert.Equal(5, lv.exp);
        Assert.Empty(eco.commits);
        Assert.False(host.Manager.IsActive(UIConfig.UILevelUp));
    }

    [Fact]
    public void At_the_top_level_there_is_no_button_and_no_reward()
    {
        lv.level = 3;
        lv.exp = 7;
        var w = Open();
        Assert.False(w.btnLvlup.Node.ActiveSelf);
        Assert.Equal(0, w.itemRoot.ChildCount);
        // Without a next row the bar shows the experience against itself and stands full.
        Assert.Equal("7 / 7", w.expText);
        Assert.Equal(1f, w.progressCoe, 3);
        Assert.Equal(I18N.Text("#PlayerLevelMaxTip"), w.goTip.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.False(w.textNextLv.Node.ActiveSelf);
    }
}
