using System.Collections;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped hidden-object event, entered from the merge game into a find game that records what the host asks of it.</summary>
public sealed class HiddenEventTests : IDisposable
{
    /// <summary>The find game as the host sees it: the scene it was told to open, its saved finds, its ad.</summary>
    internal sealed class FakeFindGame : IFindGameLauncher, IFindGameSession
    {
        public int? target;
        public readonly Dictionary<int, int> found = [];
        public bool adWatched = true;
        public int ads;

        public IFindGameSession Launch(EngineLoop engine, Node parent, FindGameProxy bridge) => this;
        /// <summary>Scenes the find game does not know; every other id is one of its scenes, its resource name the id.</summary>
        public readonly HashSet<int> missing = [];
        public bool HasScene(int sceneId) => !missing.Contains(sceneId);
        public string SceneResName(int sceneId) => missing.Contains(sceneId) ? "" : sceneId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public void SetShown(bool shown) { }
        public IEnumerator CoFirstShow() { yield break; }
        public bool startFailed => false;
        public void ShowTopQuestion(int textId, Action<bool> answer) => answer(false);
        public string GetAuthKey() => "";
        public IEnumerator CoEnterAgain(bool restart, int? sceneId)
        {
            if (sceneId is { } id) target = id;
            yield break;
        }
        public void ShowRemainPlayTime(long minutes, bool showTotalLimit, bool isHoliday) { }
        public string GetRemainTimeTip(int minutes, bool isHoliday) => "";
        public void SetTargetScene(int sceneId) => target = sceneId;
        public int GetFoundKeyCount(int sceneId) => found.GetValueOrDefault(sceneId);
        public void ClearSceneKeys(int sceneId) => found.Remove(sceneId);
        public bool PlayRewardedAd(Action<bool> done)
        {
            ads++;
            done(adWatched);
            return true;
        }
    }

    readonly FakeFindGame find = new();
    readonly TestGame g;

    public HiddenEventTests()
    {
        g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: s => s.Add<IFindGameLauncher>(find, owned: false)).RunUntilStarted().WithTutorialDone();
        g.StepUntilReady<GameSchoolState>();
    }

    public void Dispose() => g.Dispose();

    /// <summary>The player raised to the event's level, and the activity list as the first server sync builds it (this game plays offline).</summary>
    HiddenEvent Event()
    {
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(kLevel);
        man.SyncCheckLocal();
        return Assert.IsType<HiddenEvent>(man.Lookup(ActivityType.HiddenEvent));
    }

    internal const int kLevel = 4;

    /// <summary>Enters the event's scene from its progress window, as the player does.</summary>
    void Play(HiddenEvent e)
    {
        hub.TryOpenHiddenActivityPanel(e);
        var progress = Open<UIHiddenEventProgress>(HiddenEventWindows.Progress);
        g.Tap(progress.Node.Find(UIHiddenEventProgress.kBtnStart)!);
        StepUntilShown(GameEntryType.FindGame);
        // The scene change leaves the merge game's windows open: Play closes its own.
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Progress));
    }

    T Open<T>(UIResource res) where T : UIBase
    {
        g.StepUntilOpen(res);
        return Assert.IsType<T>(UIManager.Instance.TryGetUI(res));
    }
    HiddenEventBridge hub => g.services.Get<HiddenEventBridge>();
    FindGameProxy bridge => g.services.Get<FindGameProxy>();

    void StepUntilShown(GameEntryType type) => FindGameEntryTests.StepUntilShown(g, type);

    [Fact]
    public void A_player_at_its_level_gets_the_event_and_its_first_entry_opens_the_main_window_and_clears_earlier_finds()
    {
        var e = Event();
        Assert.Equal(501, e.Id);
        Assert.True(e.EventActive);
        Assert.False(e.TaskVisible);
        Assert.Equal(3, e.MainTrack!.TrackReward.Count);

        find.found[501] = 2;
        hub.TryOpenHiddenActivityPanel(e);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.Main);
        Assert.True(e.IsVisited);
        Assert.Equal(I18N.Text("#HiddenEventDesc1"), main.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The start panel's count-down is written by the second's tick: the time left to the event's extended end.
        var countdown = main.Node.Find("Content/Panel/Countdown")!.GetComponent<Solvane.Engine.UI.Text>()!;
        g.time.Advance(TimeSpan.FromSeconds(1));
        g.StepUntil(() => countdown.Value != "", what: "the count-down's first tick");
        var expected = new Solvane.Engine.UI.Text();
        UIUtility.CountdownShortDDHHMMSS(expected, Math.Max(0, e.TimestampEndExtended - global::Game.GetTimestampSeconds()));
        Assert.Equal(expected.Value, countdown.Value);
        // Start (the content is in) goes on to the progress window; its Play enters the find game on the event's scene.
        g.Tap(main.Node.Find(UIHiddenEvent.kBtnStart)!);
        var progress = Open<UIHiddenEventProgress>(HiddenEventWindows.Progress);
        g.Tap(progress.Node.Find(UIHiddenEventProgress.kBtnStart)!);
        StepUntilShown(GameEntryType.FindGame);
        Assert.Equal(501, find.target);
        // The first entry starts the scene from no finds, whatever an earlier play left.
        Assert.False(find.found.ContainsKey(501));
        Assert.True(hub.inScene);
    }

    [Fact]
    public void The_find_games_launcher_knows_the_scenes_of_its_shipped_catalogue_without_starting()
    {
        var launcher = new Solvane.FindGame.FindGameLauncher(new Solvane.FindGame.FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName });
        Assert.True(launcher.HasScene(501));
        Assert.True(launcher.HasScene(502));
        Assert.True(launcher.HasScene(1));
        Assert.False(launcher.HasScene(987654));
        Assert.Equal("harbour", launcher.SceneResName(501));
        Assert.Equal("", launcher.SceneResName(987654));
    }

    [Fact]
    public void An_event_whose_scene_the_find_game_lacks_shows_its_hint_and_its_start_enters_nothing()
    {
        find.missing.Add(501);
        var e = Event();
        Assert.False(e.ReachLevelRequire);
        hub.TryOpenHiddenActivityPanel(e);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.Main);
        Assert.NotEqual(I18N.Text("#HiddenEventDesc1"), main.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        g.Tap(main.Node.Find(UIHiddenEvent.kBtnStart)!);
        g.StepUntil(() => !main.isOpen);
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Progress));
        Assert.Null(find.target);

        // Once the find game knows the scene, the same player reaches it.
        find.missing.Clear();
        Assert.True(e.ReachLevelRequire);
    }

    [Fact]
    public void Playing_the_event_reports_its_start_and_neither_the_find_game_opened_nor_its_return()
    {
        var e = Event();
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);
        hub.TryOpenHiddenActivityPanel(e);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.Main);
        g.Tap(main.Node.Find(UIHiddenEvent.kBtnStart)!);
        var progress = Open<UIHiddenEventProgress>(HiddenEventWindows.Progress);
        Assert.Empty(rec.Names("hidden_event_start"));
        g.Tap(progress.Node.Find(UIHiddenEventProgress.kBtnStart)!);
        StepUntilShown(GameEntryType.FindGame);
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_LEAVE);
        StepUntilShown(GameEntryType.MergeGame);

        Assert.Equal(e.Id, Solvane.Game.Tests.Analytics.AnalyticsJson.Int(rec.Single("hidden_event_start"), "event_id"));
        // The event's way into the find game is not the menu's find-game entry, nor its way out the find game's own.
        Assert.Equal(["hidden_event_start"], rec.Names("hidden_event_start", "marlisk_open", "marlisk_back"));
    }

    [Fact]
    public void Back_from_the_scene_the_progress_window_shows_the_finds_and_claims_each_reached_reward_once()
    {
        var e = Event();
        hub.TryOpenHiddenActivityPanel(e);
        Open<UIHiddenEvent>(HiddenEventWindows.Main).Close();
        Play(e);
        find.found[501] = 7;
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_LEAVE);
        StepUntilShown(GameEntryType.MergeGame);
        var progress = Open<UIHiddenEventProgress>(HiddenEventWindows.Progress);
        Assert.Equal(7, e.MainTrack!.value);
        Assert.False(hub.inScene);
        var rows = progress.items;
        // One row per reward: the keys found over each threshold, the bar of the way from the row before.
        Assert.Equal(["7/3", "7/6", "7/10"], rows.Select(r => r.progressText));
        Assert.Equal([1f, 1f, 0.25f], rows.Select(r => r.progressFill));
        // 3 and 6 reached, 10 not: two claim buttons, and the last row waits.
        Assert.Equal([true, true, false], rows.Select(r => r.claimShown));
        Assert.True(rows[2].lockedShown);
        // 50 coins, 10 energy and one chest: each count plain, the info tap on the merge item only.
        static Solvane.Engine.Scene.Node Slot(UIHiddenEventProgressItem row) => row.slots!.GetChild(0);
        Assert.Equal(["50", "10", "1"], rows.Select(r => Slot(r).Find("Num")!.GetComponent<Solvane.Engine.UI.Text>()!.Value));
        Assert.Equal([false, false, true], rows.Select(r => Slot(r).Find("BtnInfo")!.ActiveSelf));
        // The track waited for the claims: nothing was paid on its own.
        long coins = g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin);
        g.StepUntil(() => e.MainTrack.Stable, what: "the track to settle");
        Assert.Equal(coins, g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin));
        // An unreached row's claim (were it tapped) pays nothing.
        rows[2].Node.Find("BtnClaim")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.False(e.MainTrack.IsClaimed(10));

        int rewardUpdates = 0, eventUpdates = 0;
        using (EL.MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(_ => rewardUpdates++))
        using (EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(() => eventUpdates++))
            g.Tap(rows[0].Node.Find("BtnClaim")!);
        // The claim tells the event's reward update once, and no event-list update.
        Assert.Equal((1, 0), (rewardUpdates, eventUpdates));
        // Its coins fly to the counter.
        Assert.True(Solvane.Game.Tests.Events.FlyingIcons.Any());
        g.StepUntil(() => g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin) >= coins + 50, what: "the coins to land");
        Assert.Equal(coins + 50, g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin));
        Assert.True(rows[0].claimedShown);
        Assert.False(rows[0].claimShown);
        Assert.False(e.ClaimAndCommit(0));
        Assert.False(e.ClaimAndCommit(2));
        Assert.Equal(coins + 50, g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin));

        // A later entry keeps the finds.
        progress.Close();
        Play(e);
        Assert.Equal(7, find.found[501]);
    }

    /// <summary>The progress window's tip follows the hidden event's reward updates and no other event's.</summary>
    [Fact]
    public void The_progress_tip_is_refreshed_by_the_hidden_events_reward_update_only()
    {
        var e = Event();
        hub.TryOpenHiddenActivityPanel(e);
        Open<UIHiddenEvent>(HiddenEventWindows.Main).Close();
        hub.TryOpenHiddenActivityPanel(e);
        var progress = Open<UIHiddenEventProgress>(HiddenEventWindows.Progress);
        var tip = progress.Node.Find("Content/Panel/Tip")!.GetComponent<Solvane.Engine.UI.Text>()!;
        Assert.Equal(I18N.Text(HiddenEventWindows.kTips), tip.Value);
        Assert.Null(progress.Node.Find("Content/Panel/Found"));

        tip.Value = "stale";
        var other = ActivityManagers.Of(g.game!)!.ActivityList.First(a => a is not HiddenEvent);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(new EventTaskListView(other));
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(null);
        Assert.Equal("stale", tip.Value);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(new EventTaskListView(e));
        Assert.Equal(I18N.Text(HiddenEventWindows.kTips), tip.Value);
    }

    [Fact]
    public void The_first_entry_refreshes_the_event_and_keys_synced_without_a_claim_dot_the_menu_entry_at_once()
    {
        var e = Event();
        var refreshed = new List<IEntryActivity?>();
        var updates = new List<object?>();
        using var life = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Subscribe(refreshed.Add, life);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(u => updates.Add(ActivityMan.EventOf(u)), life);
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/HiddenEventEntries/EntryHidden")!;
        g.StepUntil(() => entry.ActiveInHierarchy, what: "the hunt's menu entry");
        var dot = entry.Find("Dot")!;
        Assert.False(dot.ActiveSelf);

        hub.TryOpenHiddenActivityPanel(e);
        Open<UIHiddenEvent>(HiddenEventWindows.Main).Close();
        Assert.Equal([e], refreshed);
        Assert.DoesNotContain(e, updates);

        // The player finds 4 keys in the scene and comes back: they are synced, and the entry dots the reached reward.
        Play(e);
        find.found[501] = 4;
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_LEAVE);
        StepUntilShown(GameEntryType.MergeGame);
        var progress = Open<UIHiddenEventProgress>(HiddenEventWindows.Progress);
        Assert.Equal(4, e.MainTrack!.value);
        Assert.Single(updates, u => u == e);
        Assert.True(dot.ActiveSelf);
        // The same count again changes nothing and sends nothing.
        Assert.False(e.SyncActivityProgess(4));
        Assert.Single(updates, u => u == e);

        // Claiming the reward announces it too; nothing is left to claim and the dot goes.
        g.Tap(progress.items[0].Node.Find("BtnClaim")!);
        Assert.True(updates.Count(u => u == e) > 1);
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void The_host_answers_the_debug_check_the_hint_ad_and_whether_it_was_watched()
    {
        var e = Event();
        hub.TryOpenHiddenActivityPanel(e);
        Open<UIHiddenEvent>(HiddenEventWindows.Main).Close();
        Play(e);
        Assert.False(bridge.Ask(RT.RT_EVENT_HIDDEN_DEBUG_CHECK, true));
        Assert.False(bridge.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, true));

        find.adWatched = false;
        var answers = new List<bool>();
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_WATCHADS, new Action<bool>(answers.Add));
        Assert.Equal([false], answers);
        Assert.False(bridge.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, true));

        find.adWatched = true;
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_WATCHADS, new Action<bool>(answers.Add));
        Assert.Equal([false, true], answers);
        Assert.Equal(2, find.ads);
        Assert.True(bridge.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, false));
        // The count of watched ads is saved with the event.
        var record = new GameNet.ActivityEvent();
        e.FillData(record);
        Assert.Equal(1, record.TaskLoop);

        hub.DebugMode = true;
        Assert.True(bridge.Ask(RT.RT_EVENT_HIDDEN_DEBUG_CHECK, false));
    }

    [Fact]
    public void When_the_event_ends_while_its_scene_plays_the_player_is_brought_back_to_its_rewards()
    {
        var e = Event();
        hub.TryOpenHiddenActivityPanel(e);
        Open<UIHiddenEvent>(HiddenEventWindows.Main).Close();
        Play(e);
        find.found[501] = 4;
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        StepUntilShown(GameEntryType.MergeGame);
        Assert.False(hub.inScene);
        // The event has ended: the main window shows an item per owed reward (the 50 coins of the row at 3 keys;
        // the row at 6 is not reached), and its button claims them.
        var main = Open<UIHiddenEvent>(HiddenEventWindows.Main);
        Assert.False(main.Node.Find(UIHiddenEvent.kBtnStart)!.ActiveSelf);
        Assert.Equal(I18N.Text(HiddenEventWindows.kRewardDesc), main.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        var owed = Assert.Single(main.rewardItems);
        Assert.Equal((5, "50"), (owed.data!.Id, owed.countText));
        // Its picture is the item's own icon, whatever the count.
        var own = StringConverterExt.ConvertToAssetConfig(g.game!.GetManager<ObjectMan>().GetBasicConfig(5)!.Icon)!;
        Assert.Equal((own.Group, own.Asset), owed.icon);
        Assert.True(main.Node.Find(UIHiddenEvent.kRewards)!.ActiveInHierarchy);
        long coins = g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin);
        var button = main.Node.Find(UIHiddenEvent.kBtnClaimAll)!;
        int eventUpdates = 0;
        using (EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(() => eventUpdates++))
            g.Tap(button);
        // The claim tells its reward update; the event list stays as it was.
        Assert.Equal(0, eventUpdates);
        Assert.True(Solvane.Game.Tests.Events.FlyingIcons.Any());
        Assert.False(e.AnyUnclaimedTrackReward);
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Main));
        // The coins fly from the button and count once.
        g.StepUntil(() => g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin) >= coins + 50, what: "the coins to land");
        for (int i = 0; i < 60; i++) g.host.Step(); // a second more: nothing counts twice
        Assert.Equal(coins + 50, g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin));
    }

    [Fact]
    public void After_the_end_an_owed_reward_shows_the_item_s_own_icon_whatever_its_count()
    {
        var e = Event();
        var track = e.MainTrack!;
        // The first row's place takes a fixture row of the events' experience, which its count would draw as another item.
        track.TrackReward[0] = new SEBarReward { Value = track.TrackReward[0].Value, Reward = { EventExpReward.Reward } };
        hub.TryOpenHiddenActivityPanel(e);
        Open<UIHiddenEvent>(HiddenEventWindows.Main).Close();
        Play(e);
        // The keys found in the scene reach the row, and the event ends while it plays: back on the map its rewards are owed.
        find.found[501] = track.TrackReward[0].Value;
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        StepUntilShown(GameEntryType.MergeGame);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.Main);
        var owed = Assert.Single(main.rewardItems);
        Assert.Equal((Constant.kEventExpObjId, EventExpReward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)), (owed.data!.Id, owed.countText));
        Assert.Equal(EventExpReward.OwnIcon(g.game!), owed.icon);
    }

    [Fact]
    public void After_the_end_with_nothing_owed_the_main_window_says_so_with_no_items_and_its_button_just_closes()
    {
        var e = Event();
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        hub.TryOpenHiddenActivityPanel(e);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.Main);
        Assert.Equal(I18N.Text(HiddenEventWindows.kNoRewardDesc), main.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Empty(main.rewardItems);
        Assert.Equal(I18N.Text(HiddenEventWindows.kOk), main.Node.Find(UIHiddenEvent.kBtnClaimAll + "/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        long coins = g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin);
        g.Tap(main.Node.Find(UIHiddenEvent.kBtnClaimAll)!);
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Main));
        Assert.False(Solvane.Game.Tests.Events.FlyingIcons.Any());
        Assert.Equal(coins, g.game.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin));
    }

    [Fact]
    public void The_calendar_gives_a_player_at_its_level_the_collab_hunt_whose_menu_entry_leads_to_its_own_windows_and_scene()
    {
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(kCollabLevel);
        man.SyncCheckLocal();
        var e = Assert.IsType<HiddenCollabEvent>(man.Lookup(ActivityType.HiddenCollabEvent));
        Assert.Equal(502, e.Id);
        Assert.True(e.EventActive);
        // The plain hunt met at level 4 on the way up runs beside it, with its own entry.
        Assert.Equal(501, man.Lookup(ActivityType.HiddenEvent)?.Id);

        // The map's menu shows the collab hunt's entry; a tap opens its own main window.
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        var entry = menu.Find("Content/HiddenEventEntries/EntryHiddenCollab")!;
        g.StepUntil(() => entry.ActiveInHierarchy, what: "the collab hunt's entry");
        Assert.True(menu.Find("Content/HiddenEventEntries/EntryHidden")!.ActiveSelf);
        g.Tap(entry);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.CollabMain);
        Assert.Same(e, main.Activity);
        Assert.Equal(I18N.Text("#HiddenCollabEventDesc1"), main.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);

        // Start leads to the train: one row per reward of its own track, none reached yet.
        g.Tap(main.Node.Find(UIHiddenEvent.kBtnStart)!);
        var progress = Open<UIHiddenCollabEventProgress>(HiddenEventWindows.CollabProgress);
        Assert.Equal(["0/3", "0/6", "0/10"], progress.items.Select(r => r.progressText));
        Assert.Equal(new System.Numerics.Vector2(0, -30), progress.train!.AnchoredPosition);
        // Its Play enters the find game on the collab's own scene.
        g.Tap(progress.Node.Find(UIHiddenEventProgress.kBtnStart)!);
        StepUntilShown(GameEntryType.FindGame);
        Assert.Equal(502, find.target);
    }

    const int kCollabLevel = 6;

    [Fact]
    public void A_collab_event_opens_its_own_windows_whose_train_moves_a_step_down_for_each_reward_reached()
    {
        // The collab kind of the same event, listed now.
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(kLevel);
        long now = man.services.now();
        man.Dispatch([ActivityRecords.Of(501, 50, ActivityType.HiddenCollabEvent, now, 0, now + 7 * ActivityCalendar.DaySeconds, 0, null)]);
        var e = Assert.IsType<HiddenCollabEvent>(man.Lookup(ActivityType.HiddenCollabEvent));

        hub.TryOpenHiddenActivityPanel(e);
        var main = Open<UIHiddenEvent>(HiddenEventWindows.CollabMain);
        Assert.Same(e, main.Activity);
        Assert.False(UIManager.Instance.IsOpen(HiddenEventWindows.Main));
        g.Tap(main.Node.Find(UIHiddenEvent.kBtnStart)!);
        var progress = Open<UIHiddenCollabEventProgress>(HiddenEventWindows.CollabProgress);
        Assert.Same(e, progress.Activity);
        // Three cars a row; no row reached: the train at its rest.
        Assert.Equal(3 * e.MainTrack!.TrackReward.Count, progress.train!.Node.ChildCount);
        Assert.Equal(new System.Numerics.Vector2(0, -30), progress.train.AnchoredPosition);
        var fg = progress.Node.Find(UIHiddenCollabEventProgress.kFg)!;
        Assert.Equal(fg.Parent!.ChildCount - 1, fg.SiblingIndex);

        // Its information button opens the collab's information, which closes on the way back.
        g.Tap(progress.Node.Find(UIHiddenCollabEventProgress.kBtnInfo)!);
        var info = Open<UIHiddenCollabEventInfo>(HiddenEventWindows.CollabInfo);
        info.OnNavBack();
        g.StepUntil(() => !UIManager.Instance.IsOpen(HiddenEventWindows.CollabInfo), what: "the information to close");

        // Seven keys found pass the first two rows (3 and 6): the train stands two steps down.
        g.Tap(progress.Node.Find(UIHiddenEventProgress.kBtnStart)!);
        StepUntilShown(GameEntryType.FindGame);
        Assert.Equal(501, find.target);
        find.found[501] = 7;
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_LEAVE);
        StepUntilShown(GameEntryType.MergeGame);
        progress = Open<UIHiddenCollabEventProgress>(HiddenEventWindows.CollabProgress);
        Assert.Equal(7, e.MainTrack.value);
        Assert.Equal(new System.Numerics.Vector2(0, -470), progress.train!.AnchoredPosition);
        Assert.Equal(3 * e.MainTrack.TrackReward.Count, progress.train.Node.ChildCount);
        Assert.Equal([true, true, false], progress.items.Select(r => r.claimShown));
    }
}
