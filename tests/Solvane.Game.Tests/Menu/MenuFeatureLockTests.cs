using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>
/// A menu entry whose feature is still locked shows so on the map (its unlock level under a padlock, its picture grey)
/// and a tap on it explains why instead of opening the feature; reaching the level opens it at once.
/// </summary>
public sealed class MenuFeatureLockTests
{
    const string kDaily = "Content/MenuFold/HudEntries/EntryDaily";

    static Node Daily() => UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find(kDaily)!;

    /// <summary>Levels the player up to <paramref name="to"/>, then steps until what the caller needs of it has come.</summary>
    static void RaiseLevel(TestGame g, int to, Func<bool> until, string what)
    {
        var level = g.game!.GetManager<MergeLevelMan>()!;
        while (level.level < to)
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            var rewards = new List<RewardCommitData>();
            Assert.True(level.TryLevelup(rewards));
            foreach (var r in rewards) g.game.rewardMan!.CommitReward(r);
        }
        g.StepUntil(until, what: what);
    }

    static string? Toast()
    {
        var toast = UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast;
        return toast?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;
    }

    [Fact]
    public void A_new_player_s_daily_entry_shows_its_level_under_a_padlock_a_tap_tells_when_it_opens_and_the_level_opens_it()
    {
        using var g = TestGame.OnMap();
        var entry = Daily();
        var unlock = entry.GetComponent<MBFeatureEntryUnlock>()!;
        Assert.True(unlock.isLocked);
        Assert.True(entry.Find("Lock")!.ActiveInHierarchy, "no lock over the locked entry");
        Assert.True(entry.Find("Lock/Bg")!.ActiveInHierarchy, "the level lock shows no level");
        Assert.Equal("3", entry.FindComponent<Text>("Lock/Bg/Level").Value);
        // The entry's picture is drawn with the grey look.
        var picture = entry.FindComponent<Image>("Pic");
        Assert.True(Solvane.Engine.Rendering.GrayscaleLook.IsGray(picture.Material), "the locked entry's picture is not drawn grey");

        // A tap explains: the unlock tip with the feature's name and level, not the daily window.
        g.host.Click(entry);
        g.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(UITaskDaily.Res), "a locked entry opened its feature");
        var tip = UIManager.Instance.TryGetUI(UIFeatureUnlockTip.Resource);
        Assert.True(tip is { isOpen: true }, "a tap on the locked entry explained nothing");
        Assert.Equal("Daily tasks", tip!.Node.FindComponent<Text>("Content/Panel/Title").Value);
        Assert.Equal(I18N.FormatText("#CommonUnlockLevel", "Daily tasks", 3), tip.Node.FindComponent<Text>("Content/Panel/Tip").Value);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.host.StepSeconds(1f);
        Assert.False(tip.isOpen, "Escape left the unlock tip open");

        // The level reached: the lock goes at once and the tap opens the day's tasks.
        RaiseLevel(g, 3, () => !unlock.isLocked && !entry.Find("Lock")!.ActiveInHierarchy, "the entry's lock gone");
        Assert.False(unlock.isLocked);
        Assert.False(entry.Find("Lock")!.ActiveInHierarchy);
        Assert.False(Solvane.Engine.Rendering.GrayscaleLook.IsGray(picture.Material), "the opened entry's picture stays grey");
        g.host.Click(entry);
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UITaskDaily.Res), "the opened entry did not open the daily tasks");
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void An_entry_under_maintenance_shows_the_padlock_without_a_level_and_a_tap_says_so()
    {
        using var g = TestGame.OnMap();
        RaiseLevel(g, 3, () => !Daily().GetComponent<MBFeatureEntryUnlock>()!.isLocked, "the day's tasks opened by the level");
        var features = g.game!.GetManager<FeatureUnlockMan>()!;
        features.GetFeatureConfig(Config.FeatureEntry.FeatureDailyTask)!.FeatureMaintain = 1;
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(3);
        g.host.Step();
        var entry = Daily();
        Assert.True(entry.GetComponent<MBFeatureEntryUnlock>()!.isLocked);
        Assert.True(entry.Find("Lock/Padlock")!.ActiveInHierarchy);
        Assert.False(entry.Find("Lock/Bg")!.ActiveInHierarchy, "a maintenance lock shows a level");
        g.host.Click(entry);
        g.StepUntil(() => Toast() != null, what: "the maintenance toast");
        Assert.False(UIManager.Instance.IsOpen(UITaskDaily.Res));
        Assert.Equal(I18N.Text("#SystemFeatureMaintain"), Toast());
        g.host.Engine.App.NotifyQuitting();
    }

    /// <summary>Gives the entry's feature a row of the unlock table (as a content update would) and lets the entries hear it.</summary>
    static void LockByTable(TestGame g, Config.FeatureEntry feature, int level, int maintain, string title)
    {
        var rows = Assert.IsAssignableFrom<IList<Config.FeatureUnlock>>(g.game!.configMan.GetFeatureUnlockConfigs());
        rows.Add(new Config.FeatureUnlock { Entry = feature, Level = level, FeatureMaintain = maintain, Title = title });
        g.game.GetManager<FeatureUnlockMan>()!.OnConfigLoaded();
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(g.game.GetManager<MergeLevelMan>()!.level);
        g.host.Step();
    }

    [Fact]
    public void The_day_orders_entry_stays_off_the_menu_until_its_feature_opens_and_comes_with_the_level()
    {
        using var g = TestGame.OnMap();
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/MenuFold/HudEntries/DailyOrderEntry")!;
        Assert.True(entry.ActiveSelf, "without a row the day's orders are open");

        int level = g.game!.GetManager<MergeLevelMan>()!.level;
        LockByTable(g, Config.FeatureEntry.FeatureDailyOrder, level + 1, 0, "#DailyOrderTitle");
        g.game.GetManager<FeatureUnlockMan>()!.FeatureEntryStatusRefresh();
        g.host.Step();
        Assert.False(entry.ActiveSelf, "the locked day's orders still show their entry");

        RaiseLevel(g, level + 1, () => entry.ActiveSelf, "the day's orders on the menu");
        Assert.True(entry.ActiveSelf, "reaching the level left the day's orders off the menu");
        g.host.Engine.App.NotifyQuitting();
    }

    [Theory]
    [InlineData("EntryShop", Config.FeatureEntry.FeatureMergeShop, "#HudEntryShop", "UIMergeShop")]
    [InlineData("EntryWelfare", Config.FeatureEntry.FeatureWelfareCenter, "#HudEntryWelfare", "UIWelfareCenter")]
    public void A_menu_entry_the_unlock_table_locks_shows_its_level_a_tap_tells_when_it_opens_and_maintenance_says_so(
        string name, Config.FeatureEntry feature, string title, string window)
    {
        using var g = TestGame.OnMap();
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/MenuFold/HudEntries/" + name)!;
        var unlock = entry.GetComponent<MBFeatureEntryUnlock>()!;
        // No row: the entry is open and draws no lock.
        Assert.False(unlock.isLocked);
        Assert.False(entry.Find("Lock")!.ActiveInHierarchy);

        LockByTable(g, feature, 40, 0, title);
        Assert.True(unlock.isLocked);
        Assert.True(entry.Find("Lock/Bg")!.ActiveInHierarchy, "the level lock shows no level");
        Assert.Equal("40", entry.FindComponent<Text>("Lock/Bg/Level").Value);
        // A row without a picture: the tap's answer is the unlock toast, and the feature does not open.
        g.host.Click(entry);
        g.StepUntil(() => Toast() != null, what: "the unlock toast");
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(window)), "a locked entry opened its feature");
        Assert.Equal(I18N.FormatText("#CommonUnlockLevel", I18N.Text(title), 40), Toast());

        // Level met but suspended: the padlock without a level, and the tap says the feature is under maintenance.
        var row = g.game!.GetManager<FeatureUnlockMan>()!.GetFeatureConfig(feature)!;
        row.Level = 0;
        row.FeatureMaintain = 1;
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(1);
        g.host.StepSeconds(3f);
        Assert.True(unlock.isLocked);
        Assert.False(entry.Find("Lock/Bg")!.ActiveInHierarchy, "a maintenance lock shows a level");
        g.host.Click(entry);
        g.StepUntil(() => Toast() != null, what: "the maintenance toast");
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(window)));
        Assert.Equal(I18N.Text("#SystemFeatureMaintain"), Toast());

        // Maintenance over: the entry opens its feature again.
        row.FeatureMaintain = 0;
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(1);
        g.host.Step();
        Assert.False(unlock.isLocked);
        g.host.Click(entry);
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.Get(window)), "the opened entry did not open its feature");
        g.host.Engine.App.NotifyQuitting();
    }

    /// <summary>
    /// An open entry whose window this build does not have says "coming soon"; one whose window has no template and is
    /// not named so is a missed registration, and the window manager's error says which, not a "coming soon".
    /// </summary>
    [Fact]
    public void An_entry_says_coming_soon_only_for_a_window_named_as_not_in_this_build()
    {
        using var g = TestGame.OnMap();
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/MenuFold/HudEntries/EntryShop")!;
        var opener = entry.GetComponent<UIMenuEntryWindow>()!;
        Assert.False(entry.GetComponent<MBFeatureEntryUnlock>()!.isLocked);

        opener.window = UIConfig.Get("UIGameLoop");
        g.host.Click(entry);
        g.StepUntil(() => Toast() != null, what: "the coming-soon toast");
        Assert.Equal(I18N.Text(UIMenuEntryWindow.kClosedKey), Toast());
        Assert.False(UIManager.Instance.IsOpen(opener.window));

        var unregistered = new UIResource("UIUnregistered" + UIResource.TemplateExtension, UILayer.AboveStatus, "ui_solvanemerge");
        LoggedErrors.OfCurrent.Expect("ui res missing UIUnregistered");
        g.StepUntil(() => Toast() == null, what: "the toast gone");
        opener.window = unregistered;
        g.host.Click(entry);
        g.StepUntil(() => LoggedErrors.OfCurrent.errors.Any(e => e.Contains("ui res missing UIUnregistered", StringComparison.Ordinal)),
            what: "the window manager's error for the missing template");
        Assert.Null(Toast());
        g.host.Engine.App.NotifyQuitting();
    }
}
