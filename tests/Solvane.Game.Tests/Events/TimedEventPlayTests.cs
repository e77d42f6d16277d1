using Config;
using EL;
using GameNet;
using Merge;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped lantern festival, played in a game on the fake clock, from the map's entry to the claim.</summary>
public sealed class TimedEventPlayTests
{
    static readonly DateTimeOffset kStart = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static TestGame OnMap() => SeasonPlayTests.OnMap(kStart);

    static void StepUntil(TestGame g, Func<bool> done, int max = 900) => SeasonPlayTests.StepUntil(g, done, max);

    static Node Menu(string path) => UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find(path)!;

    static void Click(Node node) => node.GetComponent<Button>()!.Click();

    /// <summary>From the map's timed-event entry, through the list's only festival, onto its board.</summary>
    internal static UIEventMerge EnterFromList(TestGame g)
    {
        Click(Menu("Content/EntryEvent"));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(nameof(UITimedEvent))));
        var list = Assert.IsType<UITimedEvent>(UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITimedEvent))));
        var cell = Assert.Single(list.shownCells);
        Assert.Equal(1, cell.Entry!.Id);
        cell.btnConfirm.Click();
        StepUntil(g, () => g.game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));
        return Assert.IsType<UIEventMerge>(UIManager.Instance.TryGetUI(UIEventMerge.res));
    }

    [Fact]
    public void With_no_board_shown_the_event_board_question_says_yes_only_while_no_timed_event_has_a_board()
    {
        using var g = OnMap();
        Assert.Null(BoardViewWrapper.GetCurrentWorld());
        Assert.Null(TimedEventManagers.Of(g.game)?.world);
        Assert.True(BoardViewWrapper.IsEvent());
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent") is { ActiveSelf: true });
        EnterFromList(g);
        Assert.True(BoardViewWrapper.IsEvent());
        // The festival's board taken off the screen: its world stays, so no board shown is not its board.
        BoardViewWrapper.PopWorld();
        Assert.Null(BoardViewWrapper.GetCurrentWorld());
        Assert.NotNull(TimedEventManagers.Of(g.game)?.world);
        Assert.False(BoardViewWrapper.IsEvent());
    }

    [Fact]
    public void The_merge_bot_plays_the_event_order_on_the_festivals_board_and_nothing_on_another_event_board()
    {
        using var g = OnMap();
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent") is { ActiveSelf: true });
        EnterFromList(g);
        var host = GameScope.Get<IMergeBotHost>();
        Assert.Same(TimedEventManagers.Of(g.game)!.world, host.world);
        Assert.Equal((false, true), (host.isMainBoard, host.isEventBoard));

        // A board of another event (a versus or season board) shown over it: neither order is the bot's.
        var other = new MergeWorld(host.world!.env);
        BoardViewWrapper.PushWorld(other, 77);
        try
        {
            Assert.Equal((false, false), (host.isMainBoard, host.isEventBoard));
            var bot = new MergeBot(host);
            bot.Resume();
            bot.Solve();
            Assert.Equal((false, ""), (bot.paused, bot.lastLog));
        }
        finally { BoardViewWrapper.PopWorld(); }
    }

    [Fact]
    public void The_lantern_boards_colour_button_recolours_its_cells_and_the_colour_stays_when_the_player_comes_back()
    {
        using var g = OnMap();
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent") is { ActiveSelf: true });
        var board = EnterFromList(g);
        var cells = board.Node.Find(UIMainMerge.kBoardCells)!;
        Assert.True(cells.ChildCount > 0);
        IEnumerable<Color> Shown() => Enumerable.Range(0, cells.ChildCount).Select(i => cells.GetChild(i).GetComponent<Image>()!.Color).Distinct();
        var colours = EL.GameScope.Get<IBoardColorSetting>().colors;
        Assert.True(colours.Count > 1, "the game ships fewer than two board colours");
        var before = UIBoardColor.CurrentBoardColor()!.Value with { A = 1f };
        Assert.Equal([before], Shown());

        // With nothing selected the strip offers the palette; a tap on another swatch recolours this board.
        var info = board.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;
        StepUntil(g, () => info.boardColorShown);
        g.host.Click(board.Node.Find(BoardFurniture.kItemInfo + "/BtnBoardColor")!);
        StepUntil(g, () => UIManager.Instance.IsOpen(UIBoardColor.Res));
        var palette = (UIBoardColor)UIManager.Instance.TryGetUI(UIBoardColor.Res)!;
        int pick = (EL.GameScope.Get<IBoardColorSetting>().current + 1) % colours.Count;
        g.host.StepSeconds(0.5f);
        g.host.Click(palette.entries.GetChild(pick));
        StepUntil(g, () => EL.GameScope.Get<IBoardColorSetting>().current == pick);
        var want = UIBoardColor.ParseHtmlColor(colours[pick]) with { A = 1f };
        Assert.NotEqual(before, want);
        Assert.Equal([want], Shown());

        // Off to the map and back through the board's entry: the cells keep the chosen colour.
        palette.Close();
        Click(board.Node.Find(UIEventMerge.kBtnReturn)!);
        StepUntil(g, () => g.game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        StepUntil(g, () => Menu("Content/EntryEventMerge").ActiveSelf);
        Click(Menu("Content/EntryEventMerge"));
        StepUntil(g, () => g.game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));
        board = Assert.IsType<UIEventMerge>(UIManager.Instance.TryGetUI(UIEventMerge.res));
        cells = board.Node.Find(UIMainMerge.kBoardCells)!;
        Assert.Equal([want], Shown());
    }

    /// <summary>
    /// The running festival's cell, drawn shorter than an offered one, as the player finds it back on the map: its
    /// "Running" line, its time left and its info button stand clear of the event's picture and inside the cell.
    /// </summary>
    [Fact]
    public void The_running_events_shorter_cell_keeps_its_words_and_buttons_off_its_picture()
    {
        using var g = OnMap();
        var game = g.game!;
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);
        var board = EnterFromList(g);
        Click(board.Node.Find(UIEventMerge.kBtnReturn)!);
        StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);

        Click(Menu("Content/EntryEvent"));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(nameof(UITimedEvent))) && !UIManager.Instance.isBusy);
        g.StepUntilStill(() => string.Join(";", ((UITimedEvent)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITimedEvent)))!).shownCells.Select(c => c.Node.RectTransform!.ScreenRect)), "the event list laid out");
        var list = Assert.IsType<UITimedEvent>(UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITimedEvent))));
        var cell = Assert.Single(list.shownCells);
        Assert.Equal(I18N.Text("#ActivityBtnDuration"), cell.textOn.Value);
        var box = cell.Node.RectTransform!.ScreenRect;
        var picture = cell.imgTheme.Node.RectTransform!.ScreenRect;
        foreach (var n in new[] { cell.textOn.Node, cell.textCD.Node, cell.btnInfo.Node })
        {
            Assert.True(n.ActiveInHierarchy, n.Name);
            var r = n.RectTransform!.ScreenRect;
            Assert.False(r.Overlaps(picture), $"{n.Name} {r} stands over the event's picture {picture}");
            Assert.True(r.XMin >= box.XMin && r.XMax <= box.XMax && r.YMin >= box.YMin && r.YMax <= box.YMax, $"{n.Name} {r} leaves its cell {box}");
        }
        Assert.True(picture.YMin >= box.YMin && picture.YMax <= box.YMax, $"the picture {picture} leaves its cell {box}");
    }

    [Fact]
    public void An_event_that_ends_while_its_board_is_shown_is_announced_by_the_end_box_whose_confirm_leaves_the_board()
    {
        using var g = OnMap();
        var game = g.game!;
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);
        var board = EnterFromList(g);
        var man = TimedEventManagers.Of(game)!;
        Assert.True(man.TryEndEvents(new List<RewardCommitData>()));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown));
        Assert.True(board.isOpen, "the board left before the end box");
        Assert.IsType<GameEventMergeState>(game.state);
        var box = UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxCountdown)!;
        var texts = new List<Text>();
        box.Node.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == I18N.Text(UIEventMerge.kEndKey));
        Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        StepUntil(g, () => game is { state: GameSchoolState, isLoading: false } && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown));
    }

    /// <summary>
    /// A festival just started, at 0 light: its progress window, opened from the board, has nothing earned yet; what
    /// the first level brings stands under the next level.
    /// </summary>
    [Fact]
    public void At_the_start_the_festival_s_progress_says_nothing_is_earned_yet_and_shows_the_next_level_s_rewards()
    {
        using var g = OnMap();
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);
        var board = EnterFromList(g);
        Assert.Equal("0/10", board.progress!.label);
        Click(board.Node.Find(UIEventMerge.kBtnInfo)!);
        var res = UIConfig.Get(nameof(UITimedEventProgress));
        StepUntil(g, () => UIManager.Instance.IsOpen(res));
        var w = Assert.IsType<UITimedEventProgress>(UIManager.Instance.TryGetUI(res));
        Assert.True(w.reward.emptyShown, "something shown as earned at 0 light: " + string.Join(", ", w.reward.shown));
        Assert.Empty(w.reward.shown);
        Assert.Equal("Nothing yet.", w.reward.Node.FindComponent<Text>("Empty").Value);
        Assert.False(w.nextReward.emptyShown);
        Assert.Equal([(5, "20"), (1, "2")], w.nextReward.shown.ToArray());
    }

    [Fact]
    public void The_timed_panel_starts_an_offered_event_from_its_action_and_its_enter_moves_onto_the_event_s_board()
    {
        using var g = OnMap();
        global::Game.appSettings.devTools = true;
        TimedEventOpenings.HandInUnlockTask(101);
        var panel = new Node("Panel", g.host.Engine.SceneRoot).AddComponent<SolvaneMerge.Test.TimedEventsManTest>();
        panel.Refresh();
        var start = Assert.Single(panel.actions);
        Assert.StartsWith("开启活动1:", start.label);
        start.act();
        var man = TimedEventManagers.Of(g.game!)!;
        Assert.Equal(1, man.activeConfig!.Id);
        Assert.Equal(["exp", "level"], panel.info.Keys.Order());
        panel.Enter();
        StepUntil(g, () => g.game is { state: GameEventMergeState } && SceneReady.settled);
        Assert.Equal(3, man.world!.activeBoard.boardId);
    }

    [Fact]
    public void The_festival_opens_with_the_first_map_task_is_played_on_its_own_board_and_pays_its_levels_at_the_claim()
    {
        using var g = OnMap();
        var game = g.game!;
        var man = TimedEventManagers.Of(game)!;
        var school = game.GetManager<SchoolMan>()!;

        // Behind the first map task: neither the list's entry nor the board's shows before it is handed in.
        Assert.False(school.IsTaskCompleted(101));
        Assert.Equal(0, man.FillAvaliableEvents((List<Config.TimedEventConfig>?)null));
        StepUntil(g, () => Menu("Content/EntryEvent") != null);
        Assert.False(Menu("Content/EntryEvent").ActiveSelf);
        TimedEventOpenings.HandInUnlockTask(101);
        StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);
        Assert.False(Menu("Content/EntryEventMerge").ActiveSelf);
        Assert.False(Menu("Content/EntryEventProgress").ActiveSelf);

        // The list reads the manager: the festival, and its start leads onto its board.
        EnterFromList(g);
        Assert.Equal(1, man.activeConfig!.Id);
        Assert.Equal(1, man.level);
        var world = man.world!;
        Assert.Equal(3, world.activeBoard.boardId);
        var board = Assert.IsType<UIEventMerge>(UIManager.Instance.TryGetUI(UIEventMerge.res));
        Assert.Equal("0/10", board.progress!.label);

        // Two sparks merged make a lantern; tapping it and the board's other lantern gives 10 light: level 2.
        var sparks = new List<Item>();
        world.activeBoard.WalkAllItem(i => { if (i.tid == 12009101 && sparks.Count < 2) sparks.Add(i); });
        var lantern = world.activeBoard.Merge(sparks[0], sparks[1])!;
        Assert.Equal(12009102, lantern.tid);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(lantern));
        var other = new List<Item>();
        world.activeBoard.WalkAllItem(i => { if (i.tid == 12009102) other.Add(i); });
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(Assert.Single(other)));
        // The light counts at once, and levels when its flight lands.
        Assert.Equal(10, man.totalExp);
        StepUntil(g, () => man.level == 2 && board.progress.label == "10/30");
        Assert.Equal(10, man.exp);
        // While it runs, the reminders plan the festival's "ends soon" note before its end.
        var reminders = game.GetManager<NotificationManager>()!;
        var plan = reminders.Plan(g.time.GetLocalNow().DateTime, new());
        Assert.Contains(plan, p => p.row.Type == NotificationType.NotTypeTimedEvent && p.at < TimeZoneInfo.ConvertTime(kStart.AddDays(3), g.time.LocalTimeZone).DateTime);

        // Back on the map the board's entry shows the time left, and leads onto the board again.
        Click(board.Node.Find(UIEventMerge.kBtnReturn)!);
        StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        StepUntil(g, () => Menu("Content/EntryEventMerge").ActiveSelf);
        var entry = Menu("Content/EntryEventMerge").GetComponent<UIMenuEntryEventMerge>()!;
        StepUntil(g, () => entry.countdownText.StartsWith("2d", StringComparison.Ordinal));
        // The menu shows the running event's progress too: the level reached.
        Assert.True(Menu("Content/EntryEventProgress").ActiveSelf);
        Assert.Equal("2", Menu("Content/EntryEventProgress").GetComponent<UIMenuEntryEventProgress>()!.levelText);
        // The festival's two tiles name it, each under a picture of its own, neither the events list's.
        Assert.Equal("Lantern board", Menu("Content/EntryEventMerge/Title").GetComponent<Text>()!.Value);
        Assert.Equal("Lantern festival", Menu("Content/EntryEventProgress/Text").GetComponent<Text>()!.Value);
        string? Pic(string entryPath) => Menu(entryPath + "/Pic").GetComponent<UIImageRes>()!.asset;
        Assert.Equal(3, new[] { Pic("Content/EntryEvent"), Pic("Content/EntryEventProgress"), Pic("Content/EntryEventMerge") }.Distinct().Count());
        Click(entry.Node);
        StepUntil(g, () => game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));

        // Once the three days are over a box says so and its confirm leaves the board; the map's entry then offers the
        // claim: the rewards of levels 1 and 2, and the event goes.
        board = Assert.IsType<UIEventMerge>(UIManager.Instance.TryGetUI(UIEventMerge.res));
        g.time.SetUtcNow(kStart.AddDays(3).AddMinutes(1));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown));
        var box = UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxCountdown)!;
        var texts = new List<Text>();
        box.Node.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == I18N.Text(UIEventMerge.kEndKey));
        Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown));
        var coins = game.GetManager<CoinMan>()!;
        double coinsBefore = coins.GetCoin(CoinType.MergeCoin).value, gemsBefore = coins.GetCoin(CoinType.Gem).value;
        StepUntil(g, () => Menu("Content/EntryEventMerge").ActiveSelf);
        Click(Menu("Content/EntryEventMerge"));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UITimedEventReward));
        var reward = Assert.IsType<UITimedEventReward>(UIManager.Instance.TryGetUI(UIConfig.UITimedEventReward));
        reward.ClaimClick();
        Assert.Null(man.activeConfig);
        StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled);
        StepUntil(g, () => coins.GetCoin(CoinType.MergeCoin).value >= coinsBefore + 20 && coins.GetCoin(CoinType.Gem).value >= gemsBefore + 2, 1200);
        Assert.False(Menu("Content/EntryEventMerge").ActiveSelf);
        Assert.False(Menu("Content/EntryEventProgress").ActiveSelf);

        // The saved record keeps the last event's light and start, and no board.
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        Assert.Equal(0, user.PlayerGameData.TimedEvents.ActiveEventId);
        Assert.Null(user.PlayerGameData.TimedEvents.Merge);
        Assert.Equal(10, user.PlayerGameData.TimedEvents.Exp);
    }
}
