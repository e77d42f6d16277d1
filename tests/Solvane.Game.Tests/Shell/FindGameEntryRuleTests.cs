/*
 * Checks the rules of the find-game entry on the map: who sees it, whether a tap enters the find
 * game or opens the download window, and which marks it carries. Each test builds a Setup, which
 * starts a merge game for a new or a returning player with a launcher that does nothing and a
 * downloader with one group. The tests change the level, the group's state or its list, then tap
 * the entry and read the result from the hall and the window. A change in the group's state is
 * announced separately with Report, so a test can tell which of the two the game reacts to.
 */
using System.Collections;
using EL;
using Solvane.Engine.Scene;
using Solvane.FindGame;
using SolvaneMerge.Tests.UI;

namespace SolvaneMerge.Tests.Shell;

/// <summary>Who sees the map's find-game entry, where a tap leads, and the red dot of players back from the find game.</summary>
public sealed class FindGameEntryRuleTests
{
    /// <summary>A find game that starts at once and shows nothing: enough for the hall to switch to it.</summary>
    internal sealed class QuietLauncher : IFindGameLauncher, IFindGameSession
    {
        /// <summary>
        /// Lets a test prove that no launch took place, and not merely that the screen stayed the
        /// same.
        /// </summary>
        public int launches;
        /// <summary>
        /// The launcher is its own session, so it returns itself and only counts the call.
        /// </summary>
        public IFindGameSession Launch(Solvane.Engine.EngineLoop engine, Node parent, FindGameProxy bridge) { launches++; return this; }
        public bool HasScene(int sceneId) => true;
        public string SceneResName(int sceneId) => "scene" + sceneId;
        public void SetShown(bool shown) { }
        /// <summary>
        /// Ends at once, so the hall's switch does not wait for any loading.
        /// </summary>
        public IEnumerator CoFirstShow() { yield break; }
        public bool startFailed => false;
        /// <summary>
        /// Shows nothing and does not call answer, so a caller waiting for the player's reply would
        /// not get one here.
        /// </summary>
        public void ShowTopQuestion(int textId, Action<bool> answer) { }
        public string GetAuthKey() => "";
        public IEnumerator CoEnterAgain(bool restart, int? sceneId) { yield break; }
        public void ShowRemainPlayTime(long minutes, bool showTotalLimit, bool isHoliday) { }
        public string GetRemainTimeTip(int minutes, bool isHoliday) => "";
    }

    /// <summary>One resource group, finished or not begun, whose downloader reports when it starts and stops working.</summary>
    sealed class OneGroup(bool finished) : IFindGameDownloads
    {
        readonly FindGameResourceInfo mInfo = new("ui_global", 1024, "") { State = finished ? DownloadState.Finished : DownloadState.None };
        readonly List<Action<bool>> mListeners = [];
        /// <summary>
        /// Changes the state without telling the listeners. A test calls Report afterwards when the
        /// game is meant to hear of it.
        /// </summary>
        public void Finish() => mInfo.State = DownloadState.Finished;
        public void SetState(DownloadState state) => mInfo.State = state;
        public void Report(bool working) { foreach (var l in mListeners.ToArray()) l(working); }
        public string? lastError => null;
        // Before the list is read the downloader knows no record, as the real one.
        public void FillAllResourceName(List<string>? names) { if (listLoaded) names?.Add(mInfo.ResName); }
        /// <summary>
        /// Returns null while the list has not been loaded, even for the right name, and
        /// AddDownloadQueue relies on that to refuse.
        /// </summary>
        public FindGameResourceInfo? GetResourceInfo(string name) => listLoaded && name == mInfo.ResName ? mInfo : null;
        /// <summary>
        /// Accepted requests are counted in queued but no queue is kept, so progress shows through
        /// the record's State.
        /// </summary>
        public bool IsIndownloadQueue(string name) => false;
        /// <summary>
        /// Counts each accepted request, repeats included. It stays 0 as long as the list is not
        /// loaded.
        /// </summary>
        public int queued;
        // A group the list does not name is not queued, as the real downloader refuses it.
        public FindGameResourceInfo? AddDownloadQueue(string name)
        {
            if (GetResourceInfo(name) is not { } info) return null;
            queued++;
            return info;
        }
        /// <summary>False while the package list has not come from the server.</summary>
        public bool listLoaded { get; set; } = true;
        public void RegisterOnDownloadStateChange(Action<bool> handler) => mListeners.Add(handler);
        public void UnregisterOnDownloadStateChange(Action<bool> handler) => mListeners.Remove(handler);
    }

    /// <summary>
    /// Brings a game to the map with the entry started, and holds what the tests read or change.
    /// Disposing it disposes the game.
    /// </summary>
    sealed class Setup : IDisposable
    {
        public readonly QuietLauncher launcher = new();
        public readonly TestGame g;
        public readonly UIMenuEntrySolvaneMarlisk entry;
        public readonly OneGroup group;
        public readonly Solvane.Game.Tests.Analytics.AnalyticsRecorder rec;

        /// <summary>
        /// findGameUser makes the player one who comes from the find game; ready says whether the
        /// single resource group is already downloaded.
        /// </summary>
        public Setup(bool findGameUser, bool ready = true)
        {
            var store = new MemoryKeyValueStore();
            var group = this.group = new OneGroup(ready);
            // Written before the game is created, because the start-up and the find-game record
            // both work on this same store.
            if (findGameUser) store.SetString(SharedPreferenceKeys.kFindGameSceneCompleted, "1");
            g = TestGame.Create(store, configure: s => new ShellServices
            {
                store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
                firstState = () => new GameSchoolState(),
            }, beforeHall: scope =>
            {
                scope.Add<IFindGameLauncher>(launcher, owned: false);
                scope.Add<IFindGameRecord>(new SharedFindGameRecord(store));
                scope.Add(new UIResDownloadUtility(group));
            });
            // Has to come before RunUntilStarted, as the letter appears during the start-up and
            // waits for its button to be pressed.
            if (findGameUser) ReadTheLetter();
            g.RunUntilStarted().WithTutorialDone().StepUntilReady<GameSchoolState>();
            var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
            // The entry is hidden for a new player, so the search has to include inactive nodes.
            entry = menu.GetComponentInChildren<UIMenuEntrySolvaneMarlisk>(includeInactive: true)!;
            g.StepUntil(() => entry.IsStarted, what: "the entry's start");
            rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);
        }

        /// <summary>How often the find game was reported opened so far.</summary>
        public int opened => rec.Names("marlisk_open").Count;

        // A player from the find game who is new here reads its letter at the end of the start-up.
        void ReadTheLetter()
        {
            Node? letter = null;
            // The condition also keeps the node it finds, so the letter can be clicked after the
            // wait.
            g.StepUntil(() => (letter = g.host.Engine.Canvas.Node.Find("MBLetterToFindGameUser")) != null, what: "the letter to find-game players");
            g.host.StepSeconds(6f);
            g.host.Click(letter!.GetComponent<UILetterToFindGameUser>()!.confirmButton.Node);
        }

        public int level => g.game!.GetManager<MergeLevelMan>()!.displayLevel;
        public bool shown => entry.Node.ActiveSelf;

        /// <summary>
        /// Clicks the button component directly, so the entry can be tapped even while the download
        /// window is open, as one test below does. The step afterwards lets the game act on it.
        /// </summary>
        public void Tap()
        {
            entry.Node.GetComponent<Solvane.Engine.UI.Button>()!.Click();
            g.host.Step();
        }

        /// <summary>
        /// Also true while the hall is still switching, so it can be checked right after a tap
        /// without waiting for the find game to appear.
        /// </summary>
        public bool enteredFindGame => g.hall.activeGameType == GameEntryType.FindGame || g.hall.isSwitching;
        /// <summary>
        /// Null until the window is both open and loaded, which lets a test wait for it to become
        /// non-null.
        /// </summary>
        public UIResDownload? downloadWindow =>
            UIManager.Instance.IsOpen(UIResDownload.Resource) && UIManager.Instance.loadingCount == 0 ? (UIResDownload)UIManager.Instance.TryGetUI(UIResDownload.Resource)! : null;

        public void Dispose() => g.Dispose();
    }

    [Fact]
    public void A_new_player_meets_the_entry_at_the_unlock_level_and_enters_from_there()
    {
        using var s = new Setup(findGameUser: false);
        // Guards the test's own premise: if the shipped level were not above the player's, the
        // hidden entry would prove nothing.
        Assert.True(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current) > s.level, "the shipped unlock level lies ahead of a new player");
        Assert.False(s.shown);

        // The level-up itself shows the entry: a hidden entry does not look again by itself.
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        s.g.host.Step();
        Assert.True(s.shown);
        // The dot greets players back from the find game, so a new player who reaches the level
        // gets the entry without it.
        Assert.False(s.entry.showsDot);
        s.Tap();
        Assert.True(s.enteredFindGame);
        Assert.Null(s.downloadWindow);
        Assert.Equal(1, s.opened);
    }

    [Fact]
    public void A_player_back_from_the_find_game_sees_the_entry_with_a_dot_at_any_level_and_the_first_tap_clears_it_for_good()
    {
        using var s = new Setup(findGameUser: true);
        // At level 1 the level rule cannot be what shows the entry, so it must be the find-game
        // record.
        Assert.Equal(1, s.level);
        Assert.True(s.shown);
        Assert.True(s.entry.showsDot);
        s.Tap();
        Assert.True(s.enteredFindGame);
        Assert.False(s.entry.showsDot);
        // Works the dot out again from what is stored, so it would come back if the tap had only
        // hidden it on screen.
        s.entry._Refresh();
        Assert.False(s.entry.showsDot);
        // The presence of the key in the account's client storage is the lasting mark; its value
        // does not matter here.
        Assert.True(s.g.game!.GetManager<MiscMan>()!.account.storage.TryGetClientStorage(UIMenuEntrySolvaneMarlisk.kShowedToReturnUser, out _));
    }

    [Fact]
    public void With_the_feature_open_below_the_unlock_level_a_tap_opens_the_download_window_with_the_unlock_tip()
    {
        using var s = new Setup(findGameUser: false);
        // Opens the feature without raising the level, which separates the rule that shows the
        // entry from the rule that lets the player in.
        s.g.game!.GetManager<FeatureUnlockMan>()!.SetFeatureUnlockHandler(Config.FeatureEntry.FeatureMarlisk, _ => true);
        s.entry._Refresh();
        Assert.True(s.shown);
        s.Tap();
        Assert.False(s.enteredFindGame);
        Assert.Equal(0, s.opened);
        s.g.StepUntil(() => s.downloadWindow != null, what: "the download window");
        var window = s.downloadWindow!;
        Assert.True(window.showsReady);
        // The files are there, but Play stays away because a new player is still below the unlock
        // level.
        Assert.False(window.showsPlay);
        Assert.True(window.showsLockedToNew);
        Assert.False(window.showsUnlockedToOld);
        Assert.Equal(I18N.FormatText("#FindLostUnlock", UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current)), window.unlockTip);
        // The check above would also pass if the text had no place for the level, so this one
        // makes sure that the number really appears.
        Assert.Contains(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current).ToString(System.Globalization.CultureInfo.InvariantCulture), window.unlockTip);
    }

    /// <summary>At the unlock level and past it (a level-11 player) the window tells the download, not the level it opens at.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void From_the_unlock_level_on_the_download_window_tells_the_download_alone_and_once_ready_its_Play_enters_the_find_game(int past)
    {
        using var s = new Setup(findGameUser: false, ready: false);
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current) + past);
        s.g.host.Step();
        s.Tap();
        s.g.StepUntil(() => s.downloadWindow != null, what: "the download window");
        var window = s.downloadWindow!;
        Assert.False(window.showsLockedToNew);
        Assert.False(window.showsUnlockedToOld);
        Assert.True(window.showsNotStart);
        var shown = Texts(window.Node);
        Assert.Contains(I18N.Text("#ResDownloadTip"), shown);
        // Searches inside each text, so the unlock tip is found even as part of a longer line.
        Assert.DoesNotContain(shown, t => t.Contains(I18N.FormatText("#FindLostUnlock", UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current)), StringComparison.Ordinal));
        Assert.False(window.showsPlay);
        window.Node.Find("Content/Panel/NotStart/BtnStart")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // The state is set before the report, because the window reads the group's state when the
        // report arrives.
        s.group.Finish();
        s.group.Report(false);
        s.g.StepUntil(() => window.showsReady, what: "the download's end");
        Assert.True(window.showsPlay);
        Assert.Contains(I18N.Text("#ResDownloadReady"), Texts(window.Node));
        Assert.False(window.showsLockedToNew);
        // Play stands inside the dialog, clear of its border, and below the "ready" line.
        var play = window.Node.Find("Content/Panel/Ready/BtnEnter")!;
        var (pmin, pmax) = ScreenBoxes.Of(play);
        var (dmin, dmax) = ScreenBoxes.Of(window.Node.Find("Content/Panel")!);
        var (lmin, _) = ScreenBoxes.Of(window.Node.Find("Content/Panel/Ready/Label")!);
        // The margin is 3% of the dialog's height, so a dialog 1000 high needs 30 free. The same
        // margin is used at the sides.
        float border = (dmax.Y - dmin.Y) * 0.03f;
        // Y grows upwards here: Play's lower edge must clear the dialog's bottom margin, and its
        // upper edge may pass the label's lower edge by no more than half a unit.
        Assert.True(pmin.Y >= dmin.Y + border && pmax.Y <= lmin.Y + 0.5f, $"Play ({pmin.Y}..{pmax.Y}) leaves the dialog ({dmin.Y}..{dmax.Y}) or covers its label (from {lmin.Y})");
        Assert.True(pmin.X >= dmin.X + border && pmax.X <= dmax.X - border);
        s.g.Tap(play);
        Assert.True(s.enteredFindGame);
        s.g.StepUntil(() => !UIManager.Instance.IsOpen(UIResDownload.Resource), what: "the download window closed");
        // Only the menu entry's own tap reports the find game opened.
        s.g.StepUntil(() => s.g.hall.activeGameType == GameEntryType.FindGame && !s.g.hall.isSwitching, what: "the find game");
        Assert.Equal(0, s.opened);
    }

    /// <summary>The texts the window shows now.</summary>
    static List<string> Texts(Node window)
    {
        var texts = new List<Solvane.Engine.UI.Text>();
        window.GetComponentsInChildren(texts);
        // Drops texts that are inactive, by themselves or through a parent, and empty ones. Button
        // captions stay in.
        return texts.Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value).ToList();
    }

    [Fact]
    public void Missing_resources_send_even_a_returning_player_to_the_download_window_which_greets_them_back()
    {
        // Coming from the find game opens the entry at any level but does not replace the missing
        // files, so the tap leads to the download first.
        using var s = new Setup(findGameUser: true, ready: false);
        s.Tap();
        Assert.False(s.enteredFindGame);
        s.g.StepUntil(() => s.downloadWindow != null, what: "the download window");
        var window = s.downloadWindow!;
        Assert.True(window.showsNotStart);
        Assert.True(window.showsUnlockedToOld);
        Assert.False(window.showsLockedToNew);

        // Below the unlock level, once downloaded, Play takes the returning player into the find game.
        Assert.True(s.level < UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        window.Node.Find("Content/Panel/NotStart/BtnStart")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        s.group.Finish();
        s.group.Report(false);
        s.g.StepUntil(() => window.showsReady, what: "the download's end");
        Assert.True(window.showsPlay);
        s.g.Tap(window.Node.Find("Content/Panel/Ready/BtnEnter")!);
        Assert.True(s.enteredFindGame);
    }

    [Fact]
    public void A_new_player_s_tap_before_the_package_list_has_come_waits_for_it_in_the_download_window_and_does_not_enter()
    {
        using var s = new Setup(findGameUser: false, ready: false);
        // A first start with the server away: the list is not read, so no record says what is missing.
        s.group.listLoaded = false;
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        s.g.host.Step();
        // Without the list no record is missing, yet the entry must say "not started" and not
        // "ready".
        Assert.True(s.entry.Node.Find("NotStart")!.ActiveSelf);
        s.Tap();
        Assert.False(s.enteredFindGame);
        s.g.StepUntil(() => s.downloadWindow != null, what: "the download window");
        var window = s.downloadWindow!;
        Assert.True(window.showsNotStart);
        Assert.False(window.showsPlay);
        // Download asked for while the server does not answer: the bar waits, nothing is queued, nothing entered.
        window.Node.Find("Content/Panel/NotStart/BtnStart")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        s.g.host.StepSeconds(20f);
        Assert.True(window.showsDownloading);
        // Still 0 after twenty seconds, because the downloader refuses a group its list does not
        // name.
        Assert.Equal(0, s.group.queued);
        s.Tap();
        Assert.False(s.enteredFindGame);
        // A second tap with the download pending must not slip past the check either, so no find
        // game has been launched.
        Assert.Equal(0, s.launcher.launches);
        // The list comes late: the download asked for starts by itself, and once done Play enters.
        s.group.listLoaded = true;
        // Nobody presses the button again: the earlier request has to be remembered and sent once
        // the list is there.
        s.g.StepUntil(() => s.group.queued > 0, what: "the download starting once the list came");
        s.group.Finish();
        s.group.Report(false);
        s.g.StepUntil(() => window.showsReady, what: "the download's end");
        Assert.True(window.showsPlay);
        s.g.Tap(window.Node.Find("Content/Panel/Ready/BtnEnter")!);
        Assert.True(s.enteredFindGame);
    }

    [Fact]
    public void A_returning_player_enters_while_the_package_list_is_still_to_come()
    {
        using var s = new Setup(findGameUser: true);
        // The same missing list that holds a new player back in the test above. A returning player
        // is let in without waiting for it.
        s.group.listLoaded = false;
        s.Tap();
        Assert.True(s.enteredFindGame);
        Assert.Null(s.downloadWindow);
    }

    [Fact]
    public void The_entry_marks_follow_the_downloaders_reports_and_mark_a_download_that_ended_on_screen()
    {
        using var s = new Setup(findGameUser: true, ready: false);
        bool Shows(string mark) => s.entry.Node.Find(mark)!.ActiveSelf;
        Assert.True(Shows("NotStart"));

        // The download runs: the entry changes at the downloader's report, not before.
        s.group.SetState(DownloadState.Downloading);
        // Two seconds of frames pass with the new state in place, which shows that the entry does
        // not poll the downloader.
        s.g.host.StepSeconds(2f);
        Assert.True(Shows("NotStart"));
        s.group.Report(true);
        // Checked without stepping a frame, so the mark has to change inside the report's own
        // call.
        Assert.True(Shows("Downloading"));
        Assert.False(Shows("NotStart"));
        // Remembers that a download ran while the entry was on screen, which is what the "Ready"
        // mark afterwards depends on.
        Assert.True(s.entry.hasDownloadRes);

        s.group.Finish();
        s.group.Report(false);
        Assert.True(Shows("Ready"));
        Assert.False(Shows("Downloading"));

        // Entering the find game ends that mark.
        s.Tap();
        Assert.True(s.enteredFindGame);
        Assert.False(s.entry.hasDownloadRes);
        // The files are still downloaded, so the mark goes because the player has entered and not
        // because the state changed.
        Assert.False(Shows("Ready"));
    }

    [Fact]
    public void The_settings_switch_hides_the_entry_from_everyone_and_brings_it_back()
    {
        using var s = new Setup(findGameUser: true);
        Assert.True(s.shown);
        // The call toggles, so making it a second time below restores the first state. A returning
        // player is used because no level rule could hide the entry from him.
        s.g.game!.settings.OnSwitchFindGameState();
        s.g.host.Step();
        Assert.False(s.shown);
        s.g.game.settings.OnSwitchFindGameState();
        s.g.host.Step();
        Assert.True(s.shown);
    }

}
