using Config;
using EL;
using Merge;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped season, played in a game on the fake clock with no game server (offline).</summary>
public sealed class SeasonPlayTests
{
    /// <summary>A Wednesday in March 2027: a season of the shipped calendar runs.</summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>A shipped game at <paramref name="at"/> on the fake clock, its tutorial done, stepped until the map's menu shows.</summary>
    internal static TestGame OnMap(DateTimeOffset at, Action<Solvane.Engine.Services.ServiceScope>? beforeHall = null)
    {
        var g = TestGame.Create(null, s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, new FakeTimeProvider(at), beforeHall).RunUntilStarted().WithTutorialDone();
        StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIGameMenu), 600);
        return g;
    }

    /// <summary>
    /// Steps the game, a second of the fake clock every ten frames, until <paramref name="done"/> holds; a wait that does
    /// not get there fails naming <paramref name="what"/>, by default the condition's own text.
    /// </summary>
    internal static void StepUntil(TestGame g, Func<bool> done, int max = 900,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string what = "")
    {
        for (int i = 0; i < max && !done(); i++)
        {
            g.host.Step();
            if (i % 10 == 9) g.time.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.True(done(), $"{what} was not reached in {max} frames; open: " + string.Join(", ", Open()));
    }

    static IEnumerable<string> Open()
    {
        var g = SolvaneMerge.Game.Instance;
        var season = g != null ? ActivityManagers.Of(g)?.Season : null;
        yield return $"idle {UIManager.Instance.IsIdleInMainMenu(false)} state {g?.state?.GetType().Name} phase {season?.Phase}";
        var dict = (System.Collections.IDictionary)typeof(UIManager).GetField("mAllCachedDict", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(UIManager.Instance)!;
        foreach (System.Collections.DictionaryEntry kv in dict)
            if (kv.Value is UIBase { isOpen: true } w) yield return w.GetType().Name;
    }

    static void Run(TestGame g, System.Collections.IEnumerator routine, Func<bool> done)
    {
        bool finished = false;
        g.hall.StartCoroutine(Wrap(routine, () => finished = true));
        StepUntil(g, () => finished && done());
    }

    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action end)
    {
        while (inner.MoveNext()) yield return inner.Current;
        end();
    }

    /// <summary>The player raised to the season's level and the season started (its notices left aside).</summary>
    internal static SeasonEvent StartedSeason(TestGame g)
    {
        var man = ActivityManagers.Of(g.game!)!;
        Run(g, SeasonOpenings.CoReachSeason(), () => man.Season != null);
        var season = man.Season!;
        season.TryFixStarted();
        return season;
    }

    /// <summary>What opens by itself at the level-up and the new day (the three-day activity, the lucky box), closed as the player would.</summary>
    internal static void ClosePopups()
    {
        // The star pass, the versus race and the card album run beside the season: their notices come and go with it.
        foreach (var popup in new[] { UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get(ActivityNoticeBP.AdvanceWindow), UIConfig.Get(ActivityNoticeBP.StartWindow),
                     UIConfig.Get(ActivityNoticeBP.EndWindow), UIConfig.Get(ActivityNoticeBP.ClaimWindow), UIConfig.Get(ActivityNoticeBP.PlusWindow),
                     UIConfig.Get(ActivityNoticePVP.StartWindow), UIConfig.Get(ActivityNoticePVP.EndWindow), UIConfig.Get("UICardActivityEnd") })
            if (UIManager.Instance.IsOpen(popup)) popup.Close();
    }

    internal static T Window<T>(string name) where T : UIBase => Assert.IsType<T>(UIManager.Instance.TryGetUI(UIConfig.Get(name)));

    /// <summary>
    /// The season's orders in the task list pay points on its track and season tokens: each row shows the two with
    /// pictures of their own, so "10" and "5" do not read as two amounts of the same coin.
    /// </summary>
    [Fact]
    public void A_season_order_row_shows_its_track_points_and_its_tokens_as_two_different_things()
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        StepUntil(g, () => { ClosePopups(); foreach (var w in new[] { "UINoticeStart", "UIHiddenEvent" }) if (UIManager.Instance.IsOpen(UIConfig.Get(w))) UIConfig.Get(w).Close(); return UIManager.Instance.IsIdleInMainMenu(false); }, 3000);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        g.Tap(menu.Find("Content/MenuFold/HudEntries/Task")!.GetComponentInChildren<Button>()!.Node);
        g.StepUntilOpen(UIConfig.Get("UITaskList"));
        var list = (UITaskList)UIManager.Instance.TryGetUI(UIConfig.Get("UITaskList"))!;
        bool IsSeason(MBEventGroupBase p) => p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, season);
        g.StepUntil(() => list.placedGroups.Any(IsSeason), what: "the season's panel in the list");
        var panel = list.placedGroups.First(IsSeason);
        var cells = new List<MBTaskCellEvent>();
        panel.Node.GetComponentsInChildren(cells);
        var row = cells.First(c => c.Node.ActiveInHierarchy && c.rewardItem.Length >= 2 && c.rewardItem[1].obj.ActiveSelf);
        var points = row.rewardItem[0];
        var tokens = row.rewardItem[1];
        Assert.Equal(season.DetailConfig!.TokenId, row.rewardId![1]);
        Assert.NotEqual(row.rewardId[1], row.rewardId[0]);
        Assert.NotNull(points.imgItem!.Sprite);
        Assert.NotSame(tokens.imgItem!.Sprite, points.imgItem.Sprite);
        // The points' picture is an item of its own, which the info names.
        Assert.Equal("Season points", I18N.Text(UIRewardUtility.economy.GetBasicConfig(row.rewardId[0])!.Name));
    }

    [Fact]
    public void An_item_an_order_of_the_season_board_pays_lands_in_that_board_s_reward_list_even_when_handed_in_from_the_map()
    {
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        Run(g, SeasonOpenings.CoOpen("seasonstart"), () => UIManager.Instance.IsOpen(UIConfig.Get("UINoticeStart")));
        var season = Assert.IsType<SeasonEvent>(man.Season);
        Window<UINoticeStartSE>("UINoticeStart").Node.Find(UINoticeStartSE.kBtnConfirm)!.GetComponent<Button>()!.Click();
        UIUtility.TryEntreMainMerge();
        StepUntil(g, () => game is { state: GameMainMergeState } && SceneReady.settled);
        Run(g, SeasonOpenings.CoEnterBoard(season), () => game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        var world = season.World!.World!;
        var main = game.GetManager<MainMergeMan>()!.world!;
        Assert.NotSame(main, world);
        // Back on the map, where the task list hands the season's orders in too.
        bool back = false;
        season.BackToSchool(() => back = true);
        StepUntil(g, () => back && game is { state: GameSchoolState } && SceneReady.settled);

        // An order of the season board whose reward is an item any board may hold.
        const int kItem = 12000101;
        Assert.Equal(0, game.GetManager<ObjectMan>()!.GetMergeItemConfig(kItem)!.BoardId);
        var order = season.Task!.ActiveTask[0];
        order.SetRewards([$"{kItem}:1"]);
        int onMain = Queued(main, kItem), onSeason = Queued(world, kItem);
        SeasonOpenings.FinishOrders(season, 1, o => o == order);
        Assert.Equal(MergeOrder.State.Rewarded, order.state);
        Assert.Equal(onSeason + 1, Queued(world, kItem));
        Assert.Equal(onMain, Queued(main, kItem));
    }

    static int Queued(Merge.MergeWorld world, int tid) => Enumerable.Range(0, world.rewardCount).Count(i => world.PeekRewardByIdx(i) == tid);

    [Fact]
    public void A_player_past_the_level_meets_the_season_enters_its_board_merges_hands_in_an_order_and_opens_the_ranking()
    {
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        // Below its level the season shows nothing.
        Assert.Null(man.Season?.EntryVisible == true ? man.Season : null);

        Run(g, SeasonOpenings.CoOpen("seasonstart"), () => UIManager.Instance.IsOpen(UIConfig.Get("UINoticeStart")));
        var season = Assert.IsType<SeasonEvent>(man.Season);
        Assert.Equal(ActivityNotice.PhaseStart - 1, season.Phase);

        // Its button confirms the start; the player then goes to the board the season plays on now (the main one).
        var notice = Window<UINoticeStartSE>("UINoticeStart");
        notice.Node.Find(UINoticeStartSE.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Assert.Equal(ActivityNotice.PhaseStart, season.Phase);
        Assert.IsType<GameSchoolState>(game.state);
        UIUtility.TryEntreMainMerge();
        StepUntil(g, () => game is { state: GameMainMergeState } && SceneReady.settled);

        // The orders up to the gate, the gate placed, and the gate's tap leads onto the season's own board.
        Run(g, SeasonOpenings.CoEnterBoard(season), () => game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        Assert.True(season.WorldActive);
        var world = season.World!.World!;
        Assert.Equal(2, world.activeBoard.boardId);
        var window = Window<UISeasonEventMerge>("UISeasonEventMerge");
        // The band's track shows the nodes ahead with their reward and count.
        Assert.Contains(window.trackView!.progressReward, c => c.obj!.ActiveSelf && c.item![0].textCount!.Value.Length > 0);
        // Each count ("x80") stands on its plate under its reward's picture, covering none of it, within its cell.
        foreach (var c in window.trackView.progressReward.Where(c => c.obj!.ActiveInHierarchy && c.item![0].textCount!.Node.ActiveInHierarchy))
        {
            var slot = c.item![0];
            var picture = slot.imgItem!.Node.RectTransform!.ScreenRect;
            var plate = slot.textCount!.Node.RectTransform!.ScreenRect;
            var cell = c.root!.ScreenRect;
            Assert.True(plate.Y + plate.Height <= picture.Y + 0.01f, $"the count '{slot.textCount.Value}' at {plate} covers its picture at {picture}");
            Assert.True(plate.Y >= cell.Y - 0.01f, $"the count '{slot.textCount.Value}' at {plate} hangs out of its cell at {cell}");
        }

        // Two equal items merged on the season board make what an order there asks for.
        var pair = new List<Item>();
        world.activeBoard.WalkAllItem(i => { if (i.tid == 12000102 && pair.Count < 2) pair.Add(i); });
        Assert.Equal(2, pair.Count);
        Assert.Equal(12000103, world.activeBoard.Merge(pair[0], pair[1])!.tid);
        season.World.Refresh();
        var order = Assert.Single(season.Task!.ActiveTask, o => o.configId == 104);
        Assert.Equal(MergeOrder.State.Finished, order.state);
        int before = season.MainTrack!.value;
        int tokens = season.TokenCount;
        Assert.True(season.TryFinishTask(order, []));
        Assert.Equal(before + 20, season.MainTrack.value);
        Assert.Equal(tokens + 10, season.TokenCount);
        // The band's track runs up after it.
        float shownBefore = window.shown!.Progress;
        StepUntil(g, () => window.shown!.Progress >= before + 20 - 0.01f || window.shown.conf.Id != 101);
        Assert.True(window.shown!.Progress > shownBefore || window.shown.conf.Id != 101);

        // The ranking window: no game server here, so it says the ranking cannot be reached; Escape closes it.
        window.Node.Find(UISeasonEventMerge.kBtnRank)!.GetComponent<Button>()!.Click();
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get("UIActivityRanking")));
        var ranking = Window<UIActivityRanking>("UIActivityRanking");
        // A window drawn in code serves every instance from its one template: the shared descriptor keeps its path.
        Assert.Equal("UIActivityRanking.tpl", UIConfig.UIActivityRanking.templatePath);
        StepUntil(g, () => ranking.Node.Find("Content/Panel/List/Empty")!.GetComponent<Text>()!.Value == I18N.Text(SeasonWindows.kRankingOffline));
        // Without a place the own row says so, with the score the season counts.
        Assert.True(ranking.Node.Find(UIActivityRanking.kNoRank)!.ActiveSelf);
        Assert.False(ranking.Node.Find(UIActivityRanking.kSelf)!.ActiveSelf);
        Assert.Equal(season.TokenScore.ToString(), ranking.Node.Find(UIActivityRanking.kNoRank + "/TextScore")!.GetComponent<Text>()!.Value);
        ranking.OnNavBack();
        StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get("UIActivityRanking")));
    }

    /// <summary>The season's builder's chest waits on the board's order 104: handing that order in puts it on the season's pack shelf.</summary>
    [Fact]
    public void A_pack_waiting_on_a_task_goes_on_sale_when_the_player_hands_that_order_in()
    {
        const int Builder = 1104;
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        Run(g, SeasonOpenings.CoReachSeason(), () => man.Season != null);
        var season = man.Season!;
        Run(g, SeasonOpenings.CoEnterBoard(season), () => game is { state: GameSeasonEventMergeState } && SceneReady.settled);
        Assert.DoesNotContain(Builder, season.PackProvider!.offered.Select(p => p.id));

        var world = season.World!.World!;
        var pair = new List<Item>();
        world.activeBoard.WalkAllItem(i => { if (i.tid == 12000102 && pair.Count < 2) pair.Add(i); });
        world.activeBoard.Merge(pair[0], pair[1]);
        season.World.Refresh();
        var order = Assert.Single(season.Task!.ActiveTask, o => o.configId == 104);
        Assert.True(season.TryFinishTask(order, []));

        season.OpenWindow(nameof(UIPackSeason));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIPackSeason.Res));
        var w = Assert.IsType<UIPackSeason>(UIManager.Instance.TryGetUI(UIPackSeason.Res));
        Assert.Contains(Builder, w.shelf!.cells.Select(c => c.data.packId));
    }

    [Fact]
    public void A_season_whose_detail_row_names_no_intro_text_shows_its_intro_line_without_words()
    {
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var season = StartedSeason(g);
        var detail = season.DetailConfig!;
        string shipped = detail.OpenDescKey;
        detail.OpenDescKey = "";
        try
        {
            ClosePopups();
            Run(g, SeasonOpenings.CoEnterBoard(season), () => game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
            var strip = Window<UISeasonEventMerge>("UISeasonEventMerge").Node.GetComponentInChildren<MBBoardItemInfo>()!;
            Assert.True(strip.activityIntroShown);
            Assert.Equal("", strip.activityIntroText);
            Assert.NotEqual("", strip.activityCountdownText);
        }
        finally
        {
            detail.OpenDescKey = shipped;
        }
    }

    [Fact]
    public void On_the_seasons_own_board_the_strip_shows_its_intro_line_with_a_count_down_and_a_way_to_its_help_until_something_is_selected()
    {
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var season = StartedSeason(g);
        ClosePopups();
        Run(g, SeasonOpenings.CoEnterBoard(season), () => game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        var window = Window<UISeasonEventMerge>("UISeasonEventMerge");
        var strip = window.Node.GetComponentInChildren<MBBoardItemInfo>()!;
        Assert.True(strip.activityIntroShown);
        Assert.Equal(I18N.Text(season.DetailConfig!.OpenDescKey), strip.activityIntroText);
        Assert.False(strip.activityIntroText.StartsWith('#'));
        // Counting down to the season's (extended) end: shown in days and hours, so an hour later it reads another.
        string first = strip.activityCountdownText;
        Assert.NotEqual("", first);
        g.time.Advance(TimeSpan.FromMinutes(61));
        g.host.StepSeconds(1.5f);
        Assert.NotEqual(first, strip.activityCountdownText);

        // Its button opens the season's help.
        g.host.Click(strip.activityInfoButton!.Node);
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(UIActivityExchange.HelpWindow)));
        UIConfig.Get(UIActivityExchange.HelpWindow).Close();
        StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get(UIActivityExchange.HelpWindow)));

        // Tapping an item puts its own info in the strip.
        Item? any = null;
        season.World!.World!.activeBoard.WalkAllItem(i => { if (any == null && i is { isActive: true, isUnderCloud: false }) any = i; });
        Assert.NotNull(any);
        g.host.Click(g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(any!.coord.col, any.coord.row)));
        g.StepUntil(() => strip.nameText != "", what: "the tapped item's name in the strip");
        Assert.False(strip.activityIntroShown);
        Assert.NotEqual("", strip.nameText);
    }

    [Fact]
    public void Offline_the_end_notice_can_be_closed_and_pays_the_tokens_while_the_rank_reward_waits()
    {
        var analytics = new RecordedAnalytics();
        using var g = OnMap(kInSeason, scope => scope.Add<IActivityAnalytics>(analytics, owned: false));
        var game = g.game!;
        var season = StartedSeason(g);
        season.AddToken(season.DetailConfig!.TokenId, 7);
        var coins = game.GetManager<CoinMan>()!;
        double before = coins.GetCoin(CoinType.MergeCoin).value;

        // Past the end and its after-time the end notice opens on the map.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampDisappear + 5));
        // What opens by itself at the level-up and the new day (the three-day activity, the lucky box) the player closes.
        StepUntil(g, () =>
        {
            ClosePopups();
            return UIManager.Instance.IsOpen(UIConfig.Get("UINoticeEnd")) || UIManager.Instance.IsOpen(UIConfig.Get("UINoticeWillEnd"));
        });
        if (UIManager.Instance.IsOpen(UIConfig.Get("UINoticeWillEnd")))
        {
            Window<UINoticeWillEndSE>("UINoticeWillEnd").OnNavBack();
            StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get("UINoticeWillEndWarn")));
            var warn = Window<UINoticeWillEndWarnSE>("UINoticeWillEndWarn");
            StepUntil(g, () => !warn.counting);
            warn.Node.Find(UINoticeWillEndWarnSE.kBtnConfirm)!.GetComponent<Button>()!.Click();
            StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get("UINoticeEnd")));
        }
        var end = Window<UINoticeEndSE>("UINoticeEnd");
        // The final standings cannot be fetched: the claim is open all the same.
        StepUntil(g, () => end.claimEnabled);
        // The first sync with the server (a connection come back) asks for the standings again.
        var cache = ActivityManagers.Of(game)!.LookupRanking(season.Type)!;
        long asked = cache.TSGroupRanking;
        g.time.Advance(TimeSpan.FromSeconds(RankingCache.RankingSyncInterval + 1));
        EL.MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Dispatch();
        Assert.True(cache.TSGroupRanking > asked);
        StepUntil(g, () => end.claimEnabled);
        end.Node.Find(UINoticeEndSE.kBtnClaim)!.GetComponent<Button>()!.Click();
        StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get("UINoticeEnd")));
        Assert.Equal(0, season.TokenCount);
        // The end is reported once, without an own place (the standings could not be fetched).
        Assert.Equal([$"group end {season.Id} rank 0"], analytics.sent.Where(m => m.StartsWith("group end", StringComparison.Ordinal)));
        StepUntil(g, () => coins.GetCoin(CoinType.MergeCoin).value >= before + 7, 1200);
        // The event waits at its end window for the rank reward, and the notice does not come back meanwhile.
        Assert.True(season.RankRewardPending);
        Assert.Equal(ActivityNotice.PhaseEnd - 1, season.Phase);
        StepUntil(g, () => g.time.GetUtcNow().ToUnixTimeSeconds() > season.TimestampDisappear + 60);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get("UINoticeEnd")));
    }

    [Fact]
    public void After_the_end_the_will_end_notice_leads_to_a_warning_that_counts_down_before_the_season_ends_for_good()
    {
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var season = StartedSeason(g);
        bool Open(string w) => UIManager.Instance.IsOpen(UIConfig.Get(w));
        // A season that cannot be extended (an extendable one offers its extension instead).
        season.DetailConfig!.IsExtend = false;

        // Past the end, before the after-time: the will-end notice; going on opens the warning.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampEndExtended + 5));
        StepUntil(g, () => { ClosePopups(); return Open("UINoticeWillEnd"); });
        var willEnd = Window<UINoticeWillEndSE>("UINoticeWillEnd");
        string WillEndText(string path) => willEnd.Node.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal(I18N.Text("#SeEventFinishTitle"), WillEndText("Content/Panel/Title"));
        Assert.Equal(I18N.FormatText("#SeEventFinishContent", season.Name), WillEndText("Content/Panel/Desc"));
        Assert.Contains(season.Name, WillEndText("Content/Panel/Desc"), StringComparison.Ordinal);
        Assert.Equal(I18N.Text("#EventDecoShop"), WillEndText(UINoticeWillEndSE.kBtnShop + "/Text"));
        Assert.Equal(I18N.Text("#BpTimeTip1"), WillEndText("Content/Panel/BtnConfirm/Text"));
        willEnd.Node.Find("Content/Panel/BtnConfirm")!.GetComponent<Button>()!.Click();
        StepUntil(g, () => Open("UINoticeWillEndWarn"));
        Assert.False(Open("UINoticeWillEnd"));
        var warn = Window<UINoticeWillEndWarnSE>("UINoticeWillEndWarn");
        string WarnText(string path) => warn.Node.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal(I18N.Text("#SeEventFinishTitle"), WarnText("Content/Panel/Title"));
        Assert.Equal(I18N.Text("#EventEndHint"), WarnText("Content/Panel/Desc"));
        Assert.Equal(I18N.Text("#CommonButtonCancel"), WarnText(UINoticeWillEndWarnSE.kBtnCancel + "/Text"));
        var confirm = warn.Node.Find(UINoticeWillEndWarnSE.kBtnConfirm)!.GetComponent<Button>()!;
        Assert.True(warn.counting);
        Assert.False(confirm.Interactable);
        Assert.False(warn.Node.Find(UINoticeWillEndWarnSE.kBtnClose)!.ActiveSelf);
        Assert.Equal("5", warn.Node.Find(UINoticeWillEndWarnSE.kBtnConfirm + "/Text")!.GetComponent<Text>()!.Value);
        int phase = season.Phase;
        Assert.True(phase < ActivityNotice.PhaseExtendEnd);

        // Cancel goes back to the will-end notice; the warning, opened again, counts from 5 again.
        warn.Node.Find(UINoticeWillEndWarnSE.kBtnCancel)!.GetComponent<Button>()!.Click();
        StepUntil(g, () => Open("UINoticeWillEnd") && !Open("UINoticeWillEndWarn"));
        Window<UINoticeWillEndSE>("UINoticeWillEnd").OnNavBack();
        StepUntil(g, () => Open("UINoticeWillEndWarn"));
        warn = Window<UINoticeWillEndWarnSE>("UINoticeWillEndWarn");
        Assert.True(warn.counting);
        confirm = warn.Node.Find(UINoticeWillEndWarnSE.kBtnConfirm)!.GetComponent<Button>()!;
        confirm.Click();
        Assert.True(Open("UINoticeWillEndWarn"));

        // After the count-down the player goes on: the will-end step is confirmed; the end notice waits for its time.
        StepUntil(g, () => !warn.counting);
        Assert.Equal(I18N.Text("#CustomGiftPopBtn"), WarnText(UINoticeWillEndWarnSE.kBtnConfirm + "/Text"));
        Assert.True(confirm.Interactable);
        Assert.True(warn.Node.Find(UINoticeWillEndWarnSE.kBtnClose)!.ActiveSelf);
        confirm.Click();
        StepUntil(g, () => !Open("UINoticeWillEndWarn"));
        Assert.Equal(ActivityNotice.PhaseExtendEnd, season.Phase);
        for (int i = 0; i < 30; i++) g.host.Step(); // half a second in which no end notice may open
        Assert.False(Open("UINoticeWillEnd") || Open("UINoticeEnd"));
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampDisappear + 5));
        StepUntil(g, () => { ClosePopups(); return Open("UINoticeEnd"); });
    }

    [Fact]
    public void The_will_end_notice_shows_the_tokens_left_and_its_shop_button_opens_the_shop_and_the_notice_again_after_it()
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        bool Open(string w) => UIManager.Instance.IsOpen(UIConfig.Get(w));
        season.DetailConfig!.IsExtend = false;
        season.TokenCount = 25;
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampEndExtended + 5));
        StepUntil(g, () => { ClosePopups(); return Open("UINoticeWillEnd"); });
        var notice = Window<UINoticeWillEndSE>("UINoticeWillEnd");
        Assert.Equal("25", notice.Node.Find(UINoticeWillEndSE.kTokens)!.GetComponent<Text>()!.Value);

        g.Tap(notice.Node.Find(UINoticeWillEndSE.kBtnShop)!);
        g.StepUntilOpen(UIConfig.Get(SeasonEvent.ExchangeWindow));
        Assert.False(Open("UINoticeWillEnd"));
        int phase = season.Phase;
        // Leaving the shop brings the notice back, its step not confirmed.
        Window<UIActivityExchange>(SeasonEvent.ExchangeWindow).UserClose();
        StepUntil(g, () => Open("UINoticeWillEnd"));
        Assert.Equal(phase, season.Phase);
        Assert.False(Open("UINoticeWillEndWarn"));
    }

    [Fact]
    public void The_ranking_area_notice_names_the_area_and_marks_it_seen_when_closed()
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        season.AreaId = 3;
        Assert.False(season.AreaIdRead);
        season.OpenWindow(SeasonWindows.AreaWindow);
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(SeasonWindows.AreaWindow)));
        var notice = Window<UINoticeRankingSE>(SeasonWindows.AreaWindow);
        Assert.Equal(SeasonWindows.Format(SeasonWindows.kAreaConfirm, "Western Europe and Africa", "Western Europe and Africa"), notice.Node.Find(UINoticeRankingSE.kMsg)!.GetComponent<Text>()!.Value);
        Assert.Equal(I18N.Text(season.ActiveConfig!.Name), notice.Node.Find(UINoticeRankingSE.kTitle)!.GetComponent<Text>()!.Value);
        notice.Node.Find("Content/Panel/BtnConfirm")!.GetComponent<Button>()!.Click();
        StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get(SeasonWindows.AreaWindow)));
        Assert.True(season.AreaIdRead);
    }

    [Fact]
    public void The_task_entry_counts_the_seasons_ready_orders_and_carries_its_badge_with_the_time_left()
    {
        using var g = OnMap(kInSeason);
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryTask>()!;
        // Below the season's level: no badge.
        Assert.False(entry.activityValid);
        Assert.False(entry.objActivity!.ActiveSelf);

        // The star pass beside the season is left unstarted: its orders would count too.
        Run(g, SeasonOpenings.CoReachSeason(startPass: false), () => man.Season != null);
        var season = man.Season!;
        season.TryFixStarted();
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();
        Assert.True(entry.activityValid);
        Assert.True(entry.objActivity.ActiveSelf);
        // The season's own picture, as on its entry in the left lane beside the same time left: the badge reads as the
        // season's, not as a coin.
        Assert.Equal(MapMenuEdges.kIconGroup, entry.imgActivity!.group);
        Assert.Equal(MapMenuEdges.Icons["EntryActivitySeason"], entry.imgActivity.asset);
        StepUntil(g, () => entry.textActivity!.Value.Length > 0);
        var expected = new Text();
        UIUtility.CountdownShortDDHHMMSS(expected, season.TimestampEndExtended - SolvaneMerge.Game.GetTimestampSeconds());
        Assert.Equal(expected.Value, entry.textActivity!.Value);

        // Every order ready (the map tasks' debug switch): the season's ready orders add to the map's.
        var school = game.GetManager<SchoolMan>()!;
        school.utility.SetDebug(true);
        try
        {
            season.Task!.CheckTask();
            int seasonReady = season.Task.ActiveTask.Count(o => o.state == MergeOrder.State.Finished);
            Assert.True(seasonReady >= 1);
            Assert.Equal(seasonReady, season.ReadyTaskCount);
            // The other events running beside the season (the token event, the bingo card) count theirs too.
            int eventsReady = man.ReadyTaskCount();
            Assert.Equal(man.ActivityList.Where(e => e != season).Sum(e => e.ReadyTaskCount) + seasonReady, eventsReady);
            var orders = new List<MergeOrder>();
            school.FillActiveTasks(orders);
            Assert.Equal(orders.Count(o => o.state == MergeOrder.State.Finished) + eventsReady, UIMenuEntryTask.CheckTask(TaskWindows.school, GameScope.Get<ITaskListEvents>()));
        }
        finally { school.utility.SetDebug(false); }
    }

    [Fact]
    public void The_task_lists_season_panel_takes_its_events_colours_with_a_title_that_reads_on_the_list()
    {
        using var g = OnMap(kInSeason);
        var man = ActivityManagers.Of(g.game!)!;
        Run(g, SeasonOpenings.CoReachSeason(), () => man.Season != null);
        man.Season!.TryFixStarted();
        UIManager.Instance.OpenWindow(UIConfig.Get("UITaskList"));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get("UITaskList")));
        MBEventWithTask? panel = null;
        StepUntil(g, () =>
        {
            var found = new List<MBEventWithTask>();
            UIManager.Instance.TryGetUI(UIConfig.Get("UITaskList"))!.Node.GetComponentsInChildren(found);
            return (panel = found.FirstOrDefault(p => p.Node.ActiveInHierarchy && p.shownEvent != null)) != null;
        });
        Assert.Same(man.Season, Assert.IsType<EventTaskListView>(panel!.shownEvent).activity);
        Assert.True(panel.colorInit);
        // The shipped season colours "event_title" only, its windows' cream on their dark bands: on the list's light
        // panel the title keeps its ink, which reads.
        Assert.True(HtmlColor.TryParse("#FFF1C2", out var cream));
        var title = panel.Node.Find("Title")!.GetComponent<Text>()!.Color;
        Assert.NotEqual(cream, title);
        Assert.Equal(UIPalette.Ink, title);
    }

    [Fact]
    public void The_task_list_shows_the_track_bingo_pass_and_race_events_each_in_an_entry_panel_of_its_own_and_the_season_with_its_orders()
    {
        using var g = OnMap(kInSeason);
        var man = ActivityManagers.Of(g.game!)!;
        Run(g, SeasonOpenings.CoReachSeason(), () => man.Season != null);
        man.Season!.TryFixStarted();
        var entryKinds = man.ActivityList.Where(e => e.EntryAllowed && EventTaskListView.KindOf(e.Type) == TaskListGroupKind.Entry).Select(e => e.Type).ToHashSet();
        Assert.Contains(ActivityType.BingoEvent, entryKinds);
        Assert.Contains(ActivityType.PvpEvent, entryKinds);
        UIManager.Instance.OpenWindow(UIConfig.Get("UITaskList"));
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get("UITaskList")));
        var list = UIManager.Instance.TryGetUI(UIConfig.Get("UITaskList"))!;
        List<MBEventWithEntry> Entries()
        {
            var found = new List<MBEventWithEntry>();
            list.Node.GetComponentsInChildren(found);
            return found.Where(p => p.Node.ActiveInHierarchy && p.shownEvent != null).ToList();
        }
        StepUntil(g, () => Entries().Count == entryKinds.Count);
        var shown = Entries().Select(p => Assert.IsType<EventTaskListView>(p.shownEvent).activity.Type).ToList();
        Assert.Equal(entryKinds.Order(), shown.Order());
        // The bingo's cells are no orders of a task panel.
        var tasks = new List<MBEventWithTask>();
        list.Node.GetComponentsInChildren(tasks);
        Assert.DoesNotContain(tasks, p => p.Node.ActiveInHierarchy && p.shownEvent is EventTaskListView { activity: BingoEvent });
        Assert.Contains(tasks, p => p.Node.ActiveInHierarchy && p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, man.Season));

        // The bingo's Go makes way for its card.
        var bingo = Entries().Single(p => p.shownEvent is EventTaskListView { activity: BingoEvent });
        bingo.btnConfirm!.Click();
        StepUntil(g, () => UIManager.Instance.IsOpen(BingoWindows.Main) && !UIManager.Instance.IsOpen(UIConfig.Get("UITaskList")));
    }
}
