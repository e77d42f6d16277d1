using System.Numerics;
using Config;
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>The map's game menu as the map opens it and the windows over the map pause and resume it.</summary>
public sealed class GameMenuTests
{
    /// <summary>The find game's downloads as the hall holds them: the groups their list names, and what was queued.</summary>
    sealed class Queue(params string[] listed) : IFindGameDownloads
    {
        public readonly List<string> queued = [];
        public string? lastError => null;
        public void FillAllResourceName(List<string>? names) { }
        public FindGameResourceInfo? GetResourceInfo(string name) => listed.Contains(name) ? new FindGameResourceInfo(name, 1, new string('0', 32)) : null;
        public bool IsIndownloadQueue(string name) => queued.Contains(name);
        public FindGameResourceInfo? AddDownloadQueue(string name)
        {
            queued.Add(name);
            return null;
        }
        public void RegisterOnDownloadStateChange(Action<bool> handler) { }
        public void UnregisterOnDownloadStateChange(Action<bool> handler) { }
    }

    static TestGame OnMap(Queue? downloads = null)
    {
        var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: downloads == null ? null : scope => scope.Add(new UIResDownloadUtility(downloads))).RunUntilStarted().WithTutorialDone();
        g.StepUntilMapMenu();
        g.host.Step();
        return g;
    }

    static UIGameMenu Menu() => (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;

    /// <summary>The player taps the menu's settings entry: the settings window comes up over the map.</summary>
    static void OpenSettings(TestGame g)
    {
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        g.host.Click(Menu().Node.Find("Content/SettingEntry/BtnSetting")!);
        g.StepUntilOpen(UISetting.Res);
    }

    [Fact]
    public void Opening_the_map_queues_the_find_game_s_tables_with_the_background_downloads()
    {
        var downloads = new Queue(UIGameMenu.kFindGameTables);
        using var g = OnMap(downloads);
        Assert.Equal([UIGameMenu.kFindGameTables], downloads.queued);
        // Over the board and back: the menu opens again and asks again (a queued group keeps its place).
        Menu().boardButton!.Click();
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled && !UIManager.Instance.IsOpen(UIConfig.UIGameMenu) && UIManager.Instance.loadingCount == 0, what: "the board");
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnReturn)!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilMapMenu();
        Assert.Equal([UIGameMenu.kFindGameTables, UIGameMenu.kFindGameTables], downloads.queued);
    }

    [Fact]
    public void A_window_over_the_map_hides_the_menu_and_closing_it_grows_the_menu_back_into_place()
    {
        using var g = OnMap();
        var menu = Menu();
        var content = menu.Node.Find("Content")!;
        Assert.Equal(1f, content.LocalScale.X);

        OpenSettings(g);
        g.StepUntil(() => UIManager.Instance.IsPause(UIConfig.UIGameMenu), what: "the menu paused");
        Assert.Equal("Hide", menu.lastTrigger);
        g.host.StepSeconds(0.5f);
        Assert.Equal("Hidden", menu.animator!.CurrentStateName);
        Assert.True(content.LocalScale.X < 1f);
        Assert.False(menu.animator.IsTriggerSet("Show"));

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsPause(UIConfig.UIGameMenu), what: "the menu resumed");
        Assert.Equal("Show", menu.lastTrigger);
        g.host.Step(2); // two frames into the show: the column is on its way back, not there yet
        Assert.Equal("Show", menu.animator.CurrentStateName);
        Assert.InRange(content.LocalScale.X, 0.85f, 0.999f);
        g.host.StepSeconds(0.5f);
        Assert.Equal("Shown", menu.animator.CurrentStateName);
        Assert.Equal(1f, content.LocalScale.X);
        // A pending trigger never outlives the other: neither waits now.
        Assert.False(menu.animator.IsTriggerSet("Show") || menu.animator.IsTriggerSet("Hide"));
    }

    [Fact]
    public void Covering_the_map_hands_the_piggy_bank_its_entry_s_gem_icon_as_the_target_of_the_main_task_s_gems()
    {
        // A game in step with the local server: its payer tag gives the bank its turns.
        using var f = new SolvaneMerge.Tests.Shop.IAPGame(firstState: () => new GameSchoolState());
        var g = f.g;
        g.StepUntilMapMenu();
        using (g.services.Enter()) Assert.True(OfferEvents.DebugStart(g.game!, ActivityType.PiggyBankEvent));
        var bank = ActivityManagers.Of(g.game!)!.Lookup<PiggyBankEvent>(ActivityType.PiggyBankEvent)!;
        var entry = Menu().Node.GetComponentInChildren<UIMenuEntryActivityPiggyBank>(includeInactive: true)!;
        // The bank opens to players from level 6.
        using (g.services.Enter()) SeasonOpenings.RaiseLevel(6);
        g.StepUntil(() => entry.Node.ActiveInHierarchy, what: "the piggy bank's entry");
        // The level's rewards and the bank's notices come up over the map: closed as a player closes them.
        Wait.Until(() =>
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(1f);
        }, () => !(UIManager.Instance.IsPause(UIConfig.UIGameMenu) || UIManager.Instance.isBusy), 30, "the notices over the map closed");
        bank.SetIsCurMainTask(true);

        // The player taps the bank's entry (unless a notice came up over the map first): a window covers the map.
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        if (!UIManager.Instance.IsPause(UIConfig.UIGameMenu)) g.host.Click(entry.Node);
        g.StepUntil(() => UIManager.Instance.IsPause(UIConfig.UIGameMenu), what: "the menu paused");
        Assert.False(bank.isCurMainTask);
        bank.UpdateFlyEndV3(new Vector3(1, 2, 0), useMain: true);
        var target = bank.GetCurFakeGemFlyTarget();
        // Taken before the paused menu shrank away, not where the icon shrank to.
        Assert.NotEqual(entry.gemIconTrans!.Position, target);

        Wait.Until(() =>
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(1f);
        }, () => !UIManager.Instance.IsPause(UIConfig.UIGameMenu), 30, "the menu's return from its pause");
        g.host.StepSeconds(0.5f);
        Assert.Equal(entry.gemIconTrans.Position, target);
    }
}
