using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped versus race in a game on the fake clock: its board, the points panel's timing and claim, the ranking window.</summary>
public sealed class VersusPlayTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    /// <summary>Frames of the headless host per second.</summary>
    const int kFps = 60;

    static PvpEvent Race(TestGame g)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        return Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
    }

    static UIPvpEventMerge OnRaceBoard(TestGame g, PvpEvent race)
    {
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled, 1200);
        return Assert.IsType<UIPvpEventMerge>(UIManager.Instance.TryGetUI(UIConfig.UIPvpEventMerge));
    }

    /// <summary>The race started and its ranking open, as the map's race entry opens it.</summary>
    static UIActivityRankingPVP StartedRanking(TestGame g, PvpEvent race)
    {
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        race.OpenWindow(ActivityNoticePVP.RankingWindow);
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityRankingPVP { isOpen: true });
        return (UIActivityRankingPVP)UIManager.Instance.TryGetUI(res)!;
    }

    /// <summary>Frames stepped until <paramref name="done"/> holds (at most <paramref name="max"/>).</summary>
    static int FramesUntil(TestGame g, Func<bool> done, int max = 600)
    {
        int n = 0;
        for (; n < max && !done(); n++) g.host.Step();
        Assert.True(done(), "not reached in " + max + " frames");
        return n;
    }

    /// <summary>Taps an item standing on the race board, as the player picks one, and answers it.</summary>
    static Merge.Item TapBoardItem(TestGame g)
    {
        var board = BoardViewManager.Instance.board!;
        // The board's cells row by row, for the first item a player can tap.
        for (int r = 0; r < board.rows; r++)
            // Each cell of the row.
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) is { isLocked: false, isUnderCloud: false } item)
                {
                    g.host.Click(g.host.ScreenToWindow(BoardUtility.GetScreenPosByCoord(c, r)));
                    g.host.Step();
                    return item;
                }
        throw new InvalidOperationException("no item stands on the race board");
    }

    [Fact]
    public void A_player_at_the_level_meets_the_start_notice_on_the_map_and_its_button_starts_the_race()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(startPass: false), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        var start = UIConfig.Get(ActivityNoticePVP.StartWindow);
        // Other notices the level brings are closed as the player closes them.
        SeasonPlayTests.StepUntil(g, () =>
        {
            foreach (var other in new[] { UIConfig.Get("UINoticeStart"), UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get("UIHiddenEvent"), UIConfig.Get(ActivityNoticeBP.StartWindow) })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.TryGetUI(start) is UINoticeStartPVP { isOpen: true };
        }, 3000);
        Assert.False(race.UserStarted);
        var entries = new List<UIMenuEntryActivityPVP>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(entries, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(entries, includeInactive: true);
        Assert.Contains(entries, en => en.shown);
        var notice = (UINoticeStartPVP)UIManager.Instance.TryGetUI(start)!;
        Assert.Equal(I18N.Text("#CommonBtnOk"), notice.Node.Find("Content/Panel/BtnConfirm/Text")!.GetComponent<Text>()!.Value);
        // The start notice's colours: its text in the race's description colour; the title keeps its band's.
        Assert.Equal(race.Style.StyleColor("notice_desc", default), notice.Node.Find("Content/Panel/Desc")!.GetComponent<Text>()!.Color);
        var title = notice.Node.Find("Content/Panel/Title")!;
        Assert.NotEqual(race.Style.StyleColor("event_title", default), (title.GetComponent<Text>() ?? title.Find("Text")!.GetComponent<Text>())!.Color);
        // Told as it opened: the time left stands while the notice stays, hours later.
        string countdown = notice.Node.Find(UINoticeStartSE.kCountdown)!.GetComponent<Text>()!.Value;
        g.time.Advance(TimeSpan.FromHours(2));
        g.host.StepSeconds(2);
        Assert.Equal(countdown, notice.Node.Find(UINoticeStartSE.kCountdown)!.GetComponent<Text>()!.Value);
        notice.Node.Find("Content/Panel/BtnConfirm")!.GetComponent<Button>()!.Click();
        Assert.True(race.UserStarted);
        // The button only confirms: the notice goes, the player stays on the map and nothing leads on by itself.
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(start));
        // half a second in which nothing may open by itself
        g.host.Step(30);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(PvpEvent.TaskListWindow)));
        Assert.IsType<GameSchoolState>(g.game!.state);
    }

    [Fact]
    public void The_race_board_s_bottom_bar_holds_its_way_back_which_leaves_for_the_map()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var board = OnRaceBoard(g, race);
        // The bottom bar holds the way back, the shop and the ranking; the task list is the main board's.
        var bottom = board.Node.Find("Content/Bottom")!;
        Assert.Equal(["BtnRank", "BtnReturn", "BtnShop"], Enumerable.Range(0, bottom.ChildCount).Select(i => bottom.GetChild(i))
            .Where(n => n.ActiveSelf && n.GetComponent<Button>() != null).Select(n => n.Name).Order());
        SeasonPlayTests.ClosePopups();
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsLayerEmpty(UILayer.AboveStatus));
        Assert.Same(board.Node, UIManager.Instance.GetBelowLayerRoot().GetChild(UIManager.Instance.GetBelowLayerRoot().ChildCount - 1));

        board.Node.Find(UIPvpEventMerge.kBtnReturn)!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSchoolState } && SceneReady.settled, 1200);
    }

    [Fact]
    public void The_race_s_standings_are_asked_again_by_the_clock_only_while_the_player_idles_on_the_race_board()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        Assert.False(race.RankingIntervalUpdateValid);
        OnRaceBoard(g, race);
        // The notices the season's level brought wait for the map and hold the board's idleness back; they were seen.
        UIManager.Instance.CancelAllIdleAction();
        SeasonPlayTests.StepUntil(g, () => race.RankingIntervalUpdateValid);
        // A window over the board holds the clock's requests back.
        race.OpenWindow(ActivityNoticePVP.RankingWindow);
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(res));
        Assert.False(race.RankingIntervalUpdateValid);
    }

    [Fact]
    public void A_gain_short_of_a_reward_fills_the_track_in_its_time_plays_the_mark_and_the_panel_then_leaves()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var panel = OnRaceBoard(g, race).panel!;
        FramesUntil(g, () => !panel.shown);

        Assert.True(race.TryRewardToken(12000102));
        Assert.Equal(2, race.TokenScore);
        // The panel hears of the gain 0.3 s later.
        int cue = FramesUntil(g, () => panel.shown);
        Assert.InRange(cue, 0.3 * kFps - 3, 0.3 * kFps + 3);
        Assert.True(panel.animating);
        Assert.False(panel.claimShown);
        // The track runs up in 0.8 s whatever the gain; the collect mark shows from 0.5 s to 1.3 s after the cue.
        int mark = FramesUntil(g, () => panel.effectShown);
        Assert.InRange(mark, 0.5 * kFps - 3, 0.5 * kFps + 3);
        // The mark plays beside the race's name, covering none of its letters.
        g.host.Step();
        var title = panel.Node.Find("Group/TextTitle")!.GetComponent<Text>()!;
        var tb = title.Node.RectTransform!.ScreenRect;
        var letters = new Solvane.Engine.Rect(tb.XMin, tb.Center.Y - title.DrawnHeight / 2, title.DrawnWidth, title.DrawnHeight);
        Assert.True(title.DrawnWidth > 0, "the race's name is not drawn on the panel");
        var root = panel.Node.Find(MBTokenCollectPVP.kEffectRoot)!;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is { ActiveInHierarchy: true } fx && fx.RectTransform!.ScreenRect is var m)
                Assert.False(m.XMin < letters.XMax && letters.XMin < m.XMax && m.YMin < letters.YMax && letters.YMin < m.YMax,
                    $"the collect mark {m} covers the race's name \"{title.Value}\" {letters}");
        int settle = mark + FramesUntil(g, () => !panel.animating);
        Assert.InRange(settle, 0.8 * kFps - 4, 0.8 * kFps + 4);
        Assert.Equal(2f, race.MainTrack!.Progress);
        // 0.3 s after settling the panel leaves; the mark ends at 1.3 s.
        int gone = settle + FramesUntil(g, () => !panel.shown);
        Assert.InRange(gone, 1.1 * kFps - 4, 1.1 * kFps + 4);
        int markGone = gone + FramesUntil(g, () => !panel.effectShown);
        Assert.InRange(markGone, 1.3 * kFps - 4, 1.3 * kFps + 4);
    }

    [Fact]
    public void Two_gains_in_quick_succession_each_play_their_own_collect_mark_on_a_panel_in_the_races_colours()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var panel = OnRaceBoard(g, race).panel!;
        FramesUntil(g, () => !panel.shown);

        Assert.True(race.TryRewardToken(12000102));
        FramesUntil(g, () => panel.shown);
        g.host.StepSeconds(0.2f);
        Assert.True(race.TryRewardToken(12000102));
        // The first mark shows alone, then the second joins it: two marks from the pool, each for its own time.
        FramesUntil(g, () => panel.effectsShown == 1);
        FramesUntil(g, () => panel.effectsShown == 2);
        var root = panel.Node.Find(MBTokenCollectPVP.kEffectRoot)!;
        Assert.Equal(2, Enumerable.Range(0, root.ChildCount).Count(i => root.GetChild(i).ActiveSelf));
        FramesUntil(g, () => panel.effectsShown == 1);
        FramesUntil(g, () => !panel.effectShown);

        // The race's style: the title and the track's value outlined, the node title coloured, the reward's count outlined.
        var style = race.Style!;
        Solvane.Engine.Color Key(string key) => style.StyleColor(key, default);
        Assert.NotEqual(default, Key("notice_desc"));
        Assert.NotEqual(default, Key("reward_count"));
        Assert.Equal(Key("notice_desc"), panel.Node.Find("Group/TextTitle")!.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(Key("notice_desc"), panel.track!.textNode!.Color);
        Assert.Equal(Key("notice_desc"), panel.track.Node.Find(MBTokenCollectPVP.kTrackText)!.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(Key("reward_count"), panel.track.Node.Find(MBTokenCollectPVP.kTrackCount)!.GetComponent<TextShadow>()!.EffectColor);
    }

    [Fact]
    public void Picking_a_board_item_while_the_track_runs_up_sends_the_panel_away_where_nothing_waits_for_a_claim()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var panel = OnRaceBoard(g, race).panel!;
        FramesUntil(g, () => !panel.shown);
        Assert.True(race.TryRewardToken(12000102));
        FramesUntil(g, () => panel.shown);
        Assert.True(panel.animating);

        TapBoardItem(g);
        Assert.False(panel.shown);
        // The points still count: the track settles at the gain.
        FramesUntil(g, () => !panel.animating);
        Assert.Equal(2f, race.MainTrack!.Progress);
    }

    [Fact]
    public void A_further_tap_on_the_item_already_picked_leaves_the_running_track_on_screen()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var panel = OnRaceBoard(g, race).panel!;
        FramesUntil(g, () => !panel.shown);
        var picked = TapBoardItem(g);
        Assert.True(race.TryRewardToken(12000102));
        FramesUntil(g, () => panel.shown);
        Assert.True(panel.animating);

        // The board tells the selection again after each tap on the picked item (a producer's tap earns the points).
        Assert.Equal(picked.id, TapBoardItem(g).id);
        Assert.True(panel.shown);
        FramesUntil(g, () => !panel.animating);
        Assert.Equal(2f, race.MainTrack!.Progress);
    }

    [Fact]
    public void A_gain_that_reaches_a_reward_holds_the_panel_for_its_claim_which_pays_it_once_and_moves_on()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var panel = OnRaceBoard(g, race).panel!;
        var coins = g.game!.coinMan!;
        // 8 + 3 points: past the first reward at 10 (30 coins).
        race.TryRewardToken(12000108);
        race.TryRewardToken(12000103);
        FramesUntil(g, () => panel.shown && !panel.animating);
        Assert.True(panel.claimShown);
        Assert.True(panel.VisualValid);
        Assert.Equal(10f, race.MainTrack!.Progress);
        // Picking a board item, and time passing, leave it up while the reward waits.
        TapBoardItem(g);
        for (int i = 0; i < kFps; i++) g.host.Step(); // a second of play in which the panel must stay up
        Assert.True(panel.shown);

        double before = coins.GetCoin(CoinType.MergeCoin).value;
        panel.ClaimClick();
        SeasonPlayTests.StepUntil(g, () => coins.GetCoin(CoinType.MergeCoin).value >= before + 30);
        Assert.Equal(before + 30, coins.GetCoin(CoinType.MergeCoin).value);
        // The track moves on to 11 and, short of the next reward, the panel leaves.
        FramesUntil(g, () => !panel.shown);
        Assert.Equal(11f, race.MainTrack!.Progress);
        // Short of the next reward the claim pays nothing.
        int claimed = race.MainTrack.rewardClaimed.Count;
        panel.ClaimClick();
        Assert.Equal(claimed, race.MainTrack.rewardClaimed.Count);
        Assert.Equal(before + 30, coins.GetCoin(CoinType.MergeCoin).value);
    }

    [Fact]
    public void A_chest_on_the_track_flies_from_the_claim_button_as_its_icon_where_coins_and_gems_fly_as_pieces()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var panel = OnRaceBoard(g, race).panel!;
        // 7 x 8 + 2 x 2 points: coins at 10, gems at 30, the chest at 60.
        for (int i = 0; i < 7; i++) race.TryRewardToken(12000108);
        for (int i = 0; i < 2; i++) race.TryRewardToken(12000102);
        Assert.Equal(60, race.TokenScore);
        var button = panel.Node.Find("Group/BtnClaim")!;
        foreach (float at in new[] { 10f, 30f, 60f })
        {
            FramesUntil(g, () => panel.shown && !panel.animating && panel.claimShown);
            Assert.Equal(at, race.MainTrack!.Progress);
            Assert.Empty(FlyingIcons.Now());
            panel.ClaimClick();
        }
        var chest = Assert.Single(FlyingIcons.Now());
        Assert.Equal(MBTokenCollectPVP.kClaimIconSize, chest.size);
        Assert.Equal(button.Position, chest.at);
        // It lands, and with nothing left to claim on this bar the panel leaves.
        FramesUntil(g, () => FlyingIcons.Now().Count == 0);
        FramesUntil(g, () => !panel.shown);
        int claimed = race.MainTrack!.rewardClaimed.Count;
        panel.ClaimClick();
        Assert.Equal(claimed, race.MainTrack.rewardClaimed.Count);
    }

    [Fact]
    public void The_ranking_and_the_help_its_info_button_opens_take_the_races_colours()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var w = StartedRanking(g, race);
        var style = race.Style!;
        Solvane.Engine.Color Key(string key) => style.StyleColor(key, default);
        foreach (var key in (string[])["rank_head", "task_title", "notice_line", "help_title", "help_desc"]) Assert.NotEqual(default, Key(key));
        Solvane.Engine.Color Outline(Solvane.Engine.Scene.Node n, string path) => n.Find(path)!.GetComponent<TextShadow>()!.EffectColor;
        Solvane.Engine.Color Colour(Solvane.Engine.Scene.Node n, string path) => n.Find(path)!.GetComponent<Graphic>()!.Color;

        // The heading and the race's name outlined, the list's line coloured; the name is the race's.
        Assert.Equal(Key("rank_head"), Outline(w.Node, UIActivityRankingPVP.kHead));
        Assert.Equal(Key("task_title"), Outline(w.Node, UIActivityRankingPVP.kTitle));
        Assert.Equal(race.Name, w.Node.Find(UIActivityRankingPVP.kTitle)!.GetComponent<Text>()!.Value);
        Assert.Equal(Key("notice_line"), Colour(w.Node, UIActivityRankingPVP.kLine));

        g.Tap(w.Node.Find("Content/Panel/BtnInfo")!);
        var help = UIConfig.Get(VersusWindows.HelpWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(help));
        var panel = UIManager.Instance.TryGetUI(help)!.Node.Find(UIActivityProgressionPVP.kPanel)!;
        foreach (var line in (string[])["Line", "Up/Line", "Down/Line"]) Assert.Equal(Key("notice_line"), Colour(panel, line));
        foreach (var text in (string[])["Up/Text1", "Up/Text2"]) Assert.Equal(Key("help_desc"), Colour(panel, text));
        foreach (var title in (string[])["Up/TextTitle", "Down/TextTitle"]) Assert.Equal(Key("help_title"), Outline(panel, title));
        foreach (var text in (string[])["Up/Text11", "Up/Text22"]) Assert.Equal(Key("help_desc"), Outline(panel, text));
    }

    /// <summary>
    /// The ranking opened from the map's race entry by a level-11 player: the race's name under its count-down reads on
    /// the window's paper as body text does (a lightness contrast of 75 or more), under the race's outline.
    /// </summary>
    [Fact]
    public void The_race_s_name_on_the_ranking_the_map_s_entry_opens_reads_on_its_paper()
    {
        using var g = Solvane.Game.Tests.Menu.MapMenuEdgeTests.OnMapAtLevel(11, out var menu);
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.TapEntry(g, menu, "EntryActivityPVP");
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityRankingPVP { isOpen: true });
        var w = (UIActivityRankingPVP)UIManager.Instance.TryGetUI(res)!;
        g.StepUntil(() => w.Node.Find(UIActivityRankingPVP.kTitle)!.GetComponent<Text>()!.Value == race.Name, what: "the race's name on the ranking");
        var title = w.Node.Find(UIActivityRankingPVP.kTitle)!.GetComponent<Text>()!;
        Assert.Equal(race.Name, title.Value);
        // The panel is drawn as the window piece of paper (its own colours) where the game's pieces are there.
        var panel = w.Node.Find("Content/Panel")!.GetComponent<Image>()!;
        var paper = panel.Sprite != null ? UIPieces.Panel.Fill : panel.Color;
        double lc = SolvaneMerge.Tests.Shop.PriceContrastTests.Lightness(title.Color, paper);
        Assert.True(lc >= 75, $"the race's name reads faintly on its paper (lightness contrast {lc:F0})");
        Assert.Equal(race.Style!.StyleColor("task_title", default), title.Node.GetComponent<TextShadow>()!.EffectColor);
    }

    [Fact]
    public void The_ranking_asks_for_a_first_production_and_after_the_end_its_buttons_lead_to_the_map()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var w = StartedRanking(g, race);
        Assert.True(w.noticeShown);
        Assert.False(w.waitShown);
        Assert.False(w.listShown);
        Assert.Equal(I18N.Text(VersusWindows.kRankTip), w.Node.Find(UIActivityRankingPVP.kNotice)!.GetComponent<Text>()!.Value);
        Assert.Equal(I18N.Text(VersusWindows.kBottomOpen), w.Node.Find(UIActivityRankingPVP.kBottom)!.GetComponent<Text>()!.Value);
        // While the race runs, going on leads to its board (here the order that hands out its gate).
        Assert.False(w.EndExit());

        // With points the list waits for the group's standings (no server answers here).
        race.TryRewardToken(12000103);
        w.RefreshTab(UIActivityRankingPVP.TabGroup, true, true);
        Assert.True(w.waitShown);
        Assert.False(w.noticeShown);

        // Past the race's end the window says it is over, and closing or going on returns the player to the map.
        g.time.Advance(TimeSpan.FromSeconds(race.TimestampEndExtended - SolvaneMerge.Game.GetTimestampSeconds() + 1));
        Assert.False(race.EventActive);
        w.RefreshTab(UIActivityRankingPVP.TabGroup, true, true);
        Assert.Equal(I18N.Text(VersusWindows.kBottomOver), w.Node.Find(UIActivityRankingPVP.kBottom)!.GetComponent<Text>()!.Value);
        Assert.True(w.EndExit());
        w.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
    }

    /// <summary>
    /// "Race!" on the ranking, the gate never claimed: the gate is handed out onto the main board, where it stays
    /// as the race's way in, and the player is on the race board, no task list in between.
    /// </summary>
    [Fact]
    public void Race_on_the_ranking_before_the_gate_hands_it_out_and_leads_onto_the_race_board()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        Assert.False(race.EntryClaimed);
        var ranking = StartedRanking(g, race);
        var go = ranking.Node.Find("Content/Panel/BtnConfirm")!;
        Assert.Equal(I18N.Text(VersusWindows.kGoKey), go.Find("Text")!.GetComponent<Text>()!.Value);
        g.Tap(go);
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled, 1200);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIPvpEventMerge));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(PvpEvent.TaskListWindow)));
        var (_, count, queued) = race.World!.CheckMainBoard(race.EntryId);
        Assert.Equal((1, false), (count, queued));
        Assert.True(race.WorldActive);
    }

    [Fact]
    public void The_end_notice_offline_says_the_final_standings_could_not_come_and_lets_the_player_go_with_the_chest_kept()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        race.TryRewardToken(12000103);
        Assert.True(race.RankGroupValid);
        g.time.Advance(TimeSpan.FromSeconds(race.TimestampEndExtended - SolvaneMerge.Game.GetTimestampSeconds() + 1));
        g.host.Step();
        race.OpenWindow(ActivityNoticePVP.EndWindow);
        var res = UIConfig.Get(ActivityNoticePVP.EndWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UINoticeEndPVP { isOpen: true });
        var w = (UINoticeEndPVP)UIManager.Instance.TryGetUI(res)!;
        // No game server answers the fetch of the final standings: the notice says so, shows no place and no verdict,
        // and may be left; the chest waits for the standings.
        SeasonPlayTests.StepUntil(g, () => w.claimEnabled);
        Assert.Equal(I18N.Text(SeasonWindows.kEndOffline), w.waitText);
        Assert.Equal("", w.rankText);
        Assert.False(w.noRewardShown);
        // Without a place the race's token shows faded and the button only confirms.
        Assert.Equal(UINoticeEndPVP.kUnranked, w.rankIconState);
        Assert.Equal(UIPalette.Windows.VersusUnranked, w.Node.Find(UINoticeEndPVP.kRankIcon)!.GetComponent<Image>()!.Color);
        Assert.Equal(I18N.Text(SeasonWindows.kEndConfirm), w.claimText);
        w.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        Assert.Equal(ActivityNotice.PhaseEnd, race.Phase);
        Assert.True(race.RankRewardPending);
    }
}

/// <summary>The versus shop's ranking panel in the shipped game: the race's tip before any points, then the wait for the group's standings.</summary>
/// <summary>The race's ranking against the local server, which ranks a player from the archive it last received.</summary>
public sealed class VersusRankingOnServerTests
{
    /// <summary>The shipped game against the local server with the versus race started.</summary>
    static (TestGame g, ActivityMan man, PvpEvent race) StartRace(SolvaneMerge.Tests.Net.SessionHarness h)
    {
        var (g, man, _) = SeasonOnServer.Start(h);
        var race = Assert.IsType<PvpEvent>(man.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        return (g, man, race);
    }

    /// <summary>
    /// Points earned but not yet uploaded: the server's answer places the player nowhere, and the ranking says it is
    /// finding rivals instead of showing an empty list; once the archive with the points is in, the group shows.
    /// </summary>
    [Fact]
    public void Points_the_server_has_not_placed_yet_show_the_wait_and_the_group_once_it_has_them()
    {
        using var h = new SolvaneMerge.Tests.Net.SessionHarness();
        var (g, man, race) = StartRace(h);
        race.OpenWindow(ActivityNoticePVP.RankingWindow);
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityRankingPVP { isOpen: true });
        var w = (UIActivityRankingPVP)UIManager.Instance.TryGetUI(res)!;
        var cache = man.LookupRanking(race.Type)!;

        race.TryRewardToken(12000103);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => cache.GroupRankData != null || cache.GroupFailed);
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        Assert.False(cache.GroupFailed);
        Assert.Equal(0ul, cache.GroupRankData!.Me!.RankingOrder);
        g.host.Step(2); // two frames in which the ranking shows only its wait
        Assert.True(w.waitShown, "the ranking shows nothing while the server has not placed the player");
        Assert.False(w.listShown);

        SeasonOnServer.Upload(g);
        cache.ResetRankingSync();
        w.RefreshTab(UIActivityRankingPVP.TabGroup, false, false);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => cache.GroupRankData?.Me is { RankingOrder: > 0 });
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        g.StepUntil(() => w.listShown, what: "the ranking's list");
        Assert.True(w.listShown);
        Assert.False(w.waitShown);
    }

    /// <summary>The shop's panel shows the group as the ranking window does: the leader's row wears the first medal.</summary>
    [Fact]
    public void The_shop_panel_shows_the_first_ranks_with_their_medals()
    {
        using var h = new SolvaneMerge.Tests.Net.SessionHarness();
        var (g, man, race) = StartRace(h);
        var cache = man.LookupRanking(race.Type)!;
        race.TryRewardToken(12000103);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => cache.GroupRankData != null || cache.GroupFailed);
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        SeasonOnServer.Upload(g);
        cache.ResetRankingSync();

        EventShopWindows.pvpShop.Open();
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(EventShopWindows.pvpShop) is UIPvpEventShop { isOpen: true });
        var panel = ((UIPvpEventShop)UIManager.Instance.TryGetUI(EventShopWindows.pvpShop)!).rankingPanel!;
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => cache.GroupRankData?.Me is { RankingOrder: > 0 } || cache.GroupFailed);
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        // The panel shows its list once the group's answer is drawn.
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => panel.listShown && panel.list!.ShownCell(0)?.GetComponentInChildren<MBRankingCell>() != null);

        var leader = panel.list!.ShownCell(0)!.GetComponentInChildren<MBRankingCell>()!;
        Assert.True(leader.rankBadgeShown, "the first rank shows its medal, not its number");
        Assert.Equal("icon_rank_1.png", leader.rankBadge);
    }

    /// <summary>
    /// The ranking the map's race entry opens names each rival of the group as the server ranks it, with the rival's
    /// own picture, once the rows' profiles have come; the waiting marks go.
    /// </summary>
    [Fact]
    public void The_rivals_on_the_ranking_the_map_s_entry_opens_have_their_names_and_pictures()
    {
        using var h = new SolvaneMerge.Tests.Net.SessionHarness();
        var (g, man, race) = StartRace(h);
        var cache = man.LookupRanking(race.Type)!;
        race.TryRewardToken(12000103);
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        SeasonOnServer.Upload(g);
        cache.ResetRankingSync();

        var menu = Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.TapEntry(g, menu, "EntryActivityPVP");
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityRankingPVP { isOpen: true });
        var w = (UIActivityRankingPVP)UIManager.Instance.TryGetUI(res)!;
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => cache.GroupRankData?.Me is { RankingOrder: > 0 } || cache.GroupFailed);
        Assert.False(cache.GroupFailed);
        var rivals = cache.GroupRankData!.Players.Where(p => p.Player.Uid != cache.GroupRankData.Me.Player.Uid).ToDictionary(p => p.Player.Uid);
        List<MBRankingCell> Rows()
        {
            var cells = new List<MBRankingCell>();
            w.list.Node.GetComponentsInChildren(cells);
            return cells.Where(c => c.Node.ActiveInHierarchy && c.data is { } d && rivals.ContainsKey(d.Player.Uid)).ToList();
        }
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => Rows().Count >= 3 && Rows().All(c => !c.waitShown),
            state: () => string.Join(", ", Rows().Select(c => c.nameText + (c.waitShown ? " (waiting)" : ""))));

        var shown = Rows();
        Assert.All(shown, c => Assert.Equal(rivals[c.data!.Player.Uid].Player.BaseData.Name, c.nameText));
        Assert.DoesNotContain(shown, c => c.nameText == I18N.Text(MBRankingCell.kAnonymousKey));
        var pictures = shown.Select(c => c.Node.Find("Avatar")!.GetComponent<UIImageAvatar>()!.asset).ToList();
        var worn = shown.Select(c => SolvaneMerge.Game.Current.GetManager<SocialMan>().AvatarInfo(rivals[c.data!.Player.Uid].Player.BaseData.Avatar).avatar).ToList();
        Assert.Equal(worn.Select(id => UIImageAvatar.Basic(id)!.Icon.Split(':')[^1]), pictures);
        Assert.True(pictures.Distinct().Count() > 1, "every rival wears the same picture");
    }
}

public sealed class VersusShopRankingTests
{
    [Fact]
    public void The_shop_ranking_asks_for_a_first_production_then_waits_for_the_group_and_goes_quiet_when_the_shop_closes()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();

        EventShopWindows.pvpShop.Open();
        g.StepUntilOpen(EventShopWindows.pvpShop);
        var shop = Assert.IsType<UIPvpEventShop>(UIManager.Instance.TryGetUI(EventShopWindows.pvpShop));
        var panel = shop.rankingPanel!;
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(panel.noticeShown);
        Assert.False(panel.listShown);
        Assert.Equal(I18N.Text(VersusWindows.kRankTip), panel.Node.Find(MBRankingPVP.kNotice)!.GetComponent<Text>()!.Value);

        // With points, a standings update while open shows the wait for the group (no server answers here).
        race.TryRewardToken(12000103);
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Dispatch();
        Assert.True(panel.waitShown);
        Assert.False(panel.noticeShown);

        shop.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(EventShopWindows.pvpShop));
        panel.RefreshNotice();
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Dispatch();
        Assert.True(panel.noticeShown);
    }

    /// <summary>Both the shop's panel and the ranking window show four rows whole: only a longer group lets the list be dragged.</summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_group_list_can_be_dragged_only_with_more_than_four_rows(int rows, bool draggable)
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        var players = Enumerable.Range(1, rows)
            .Select(r => new GameNet.PlayerRankingInfo { Player = new Gamekitdata.PlayerOpenInfo { Uid = (ulong)r }, RankingOrder = (ulong)r, Score = 100 - r })
            .ToList();

        EventShopWindows.pvpShop.Open();
        g.StepUntilOpen(EventShopWindows.pvpShop);
        var panel = Assert.IsType<UIPvpEventShop>(UIManager.Instance.TryGetUI(EventShopWindows.pvpShop)).rankingPanel!;
        Assert.True(panel.RefreshList(players, players[0]));
        Assert.Equal(draggable, panel.list!.GetComponent<ScrollRect>()!.Enabled);

        race.OpenWindow(ActivityNoticePVP.RankingWindow);
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        g.StepUntilOpen(res);
        var window = (UIActivityRankingPVP)UIManager.Instance.TryGetUI(res)!;
        Assert.True(window.RefreshList(players, players[0]));
        Assert.Equal(draggable, window.list.GetComponent<ScrollRect>()!.Enabled);
    }
}

/// <summary>The race's sale in the shipped game: started with the race, served on its board, its stock kept in the race's record.</summary>
public sealed class VersusSaleTests
{
    [Fact]
    public void The_race_runs_its_sale_on_its_board_and_its_stock_is_saved_with_the_race_and_restored()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var man = ActivityManagers.Of(g.game!)!;
        var race = Assert.IsType<PvpEvent>(man.Lookup(ActivityType.PvpEvent));
        var shops = g.game!.GetManager<ShopMan>()!.events;
        var sale = Assert.IsAssignableFrom<ShopProviderSeasonEventSale>(race.Sale);
        Assert.Same(sale, shops.pvpSale);
        Assert.Equal(race.ActId, sale.activityId);
        Assert.Equal([2201, 2202, 2203], sale.slots.Select(s => s.skuId).Order());

        g.game.GetManager<CoinMan>()!.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        var chest = sale.slots.Single(s => s.skuId == 2203);
        Assert.True(sale.Purchase(chest).isSuccess);
        Assert.Equal(0, chest.stockLeft);

        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData() };
        man.FillData(user);
        var saved = user.PlayerGameData.ActivityData.Single(r => r.ActiveId == race.Id).Sale;
        Assert.Equal(1, saved.Items.Single(i => i.Id == 2203).PurchaseCount);
        // Started again from that form (as a load does), the chest stays sold out.
        var again = shops.ResumePvpSale(new FixedSaleHost(g.game.configMan.GetSEItemShopConfigs()), race.ActId, saved);
        Assert.Equal(0, again.slots.Single(s => s.skuId == 2203).stockLeft);
        Assert.Equal(3, again.slots.Single(s => s.skuId == 2201).stockLeft);
    }

    sealed class FixedSaleHost(IEnumerable<SEItemShopConfig> rows) : ISaleEventHost
    {
        public bool exists => true;
        public int shopRefreshTime => 14400;
        public string name => "";
        public IEnumerable<SEItemShopConfig> saleRows => rows;
    }
}

/// <summary>The season's sale in the shipped game: started with the season, served on its board, its stock kept in the season's record, ended with the season.</summary>
public sealed class SeasonSaleTests
{
    [Fact]
    public void The_season_runs_its_sale_on_its_board_keeps_its_stock_in_its_record_and_ends_it_with_its_time()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var man = ActivityManagers.Of(g.game!)!;
        var season = Assert.IsType<SeasonEvent>(man.Lookup(ActivityType.SeasonEvent));
        Assert.True(season.EventActive);
        var shops = g.game!.GetManager<ShopMan>()!.events;
        var sale = Assert.IsAssignableFrom<ShopProviderSeasonEventSale>(season.Sale);
        Assert.Same(sale, shops.seasonSale);
        Assert.Equal(season.ActId, sale.activityId);
        Assert.Equal([101, 102, 103, 104, 105, 106], sale.slots.Select(s => s.skuId).Order());

        g.game.GetManager<CoinMan>()!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        var bought = sale.slots.First(s => s.stockLeft == 1);
        Assert.True(sale.Purchase(bought).isSuccess);
        Assert.Equal(0, bought.stockLeft);

        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData() };
        man.FillData(user);
        var saved = user.PlayerGameData.ActivityData.Single(r => r.ActiveId == season.Id).Sale;
        Assert.Equal(1, saved.Items.Single(i => i.Id == bought.skuId).PurchaseCount);

        // Past the season's time its sale ends: the shop serves none.
        g.time.Advance(TimeSpan.FromSeconds(season.TimestampEndExtended - SolvaneMerge.Game.GetTimestampSeconds() + 1));
        Assert.Null(shops.seasonSale);
        SeasonPlayTests.StepUntil(g, () => season.Sale == null);
    }
}

/// <summary>The race's end notice against the local server: the player's final place in the group and its chest.</summary>
public sealed class VersusEndRankingTests
{
    [Fact]
    public void The_end_notice_shows_the_final_place_with_the_ranked_token_and_claims_the_chest()
    {
        using var h = new SolvaneMerge.Tests.Net.SessionHarness();
        h.time.SetUtcNow(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady());
        var reach = SeasonOpenings.CoReachSeason();
        Wait.UntilEnd(reach, what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        Assert.True(race.TryRewardToken(12000103));
        var upload = g.game!.archiveMan!.SendImmediately(true);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => upload is not { keepWaiting: true });
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        // Every place of the group earns a gem here.
        race.DetailConfig!.GroupRankGetNum.Add(100);
        race.DetailConfig.GroupRankGetGift.Add(1);

        h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(race.TimestampEndExtended + 1));
        race.OpenWindow(ActivityNoticePVP.EndWindow);
        var res = UIConfig.Get(ActivityNoticePVP.EndWindow);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UINoticeEndPVP { isOpen: true, claimEnabled: true });
        var w = (UINoticeEndPVP)UIManager.Instance.TryGetUI(res)!;
        Assert.NotEqual("", w.rankText);
        Assert.Equal(UINoticeEndPVP.kRanked, w.rankIconState);
        Assert.Equal(UIPalette.Picture, w.Node.Find(UINoticeEndPVP.kRankIcon)!.GetComponent<Image>()!.Color);
        Assert.Equal(I18N.Text(SeasonWindows.kEndClaim), w.claimText);
        Assert.False(w.noRewardShown);
    }
}
