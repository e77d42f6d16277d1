using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The event boards' windows as a player meets them: the bottom bar's shop button opens the merge shop, and a board
/// left for a while has run that while once the player is back on it.
/// </summary>
public sealed class EventBoardWindowTests
{
    static readonly DateTimeOffset kStart = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static Node Menu(string path) => UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find(path)!;

    /// <summary>
    /// The board's shop button carries its event shop's dot, lit by the goods a new event brings; the button opens
    /// the event's shop, which marks them seen and puts the dot out.
    /// </summary>
    /// <param name="freeGiftLeft">The shop holds a free gift still in stock: that stays unread, and the dot with it.</param>
    static void ShopOpensAndCloses(TestGame g, Node window, NoticeUtility.DotType dotType, UIResource eventShop, bool freeGiftLeft = false)
    {
        // The board window pushes no event id: the shop is picked by the world on the board view.
        Assert.Equal(-1, BoardViewWrapper.GetActivityId());
        var shop = UIUtility.shopRouting.mergeShopRes!;
        Assert.Equal(eventShop, shop);
        var button = window.Find(EventBoardView.kBtnShop)!;
        var dot = button.GetComponentInChildren<UICommonDot>(includeInactive: true)!;
        Assert.Equal(dotType, dot.dotType);
        Assert.True(dot.isShown, "a new event's shop goods are unread");
        g.host.Click(button);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(shop));
        Assert.Equal(freeGiftLeft, dot.isShown);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(shop));
        Assert.Equal(freeGiftLeft, dot.isShown);
        Assert.Equal(NoticeUtility.CheckHasDot(dotType), dot.isShown);
    }

    /// <summary>The festival started from the map's event entry and its board entered from the event's list.</summary>
    static UIEventMerge OnFestivalBoard(TestGame g)
    {
        TimedEventOpenings.HandInUnlockTask(101);
        SeasonPlayTests.StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);
        Menu("Content/EntryEvent").GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(nameof(UITimedEvent))));
        var list = Assert.IsType<UITimedEvent>(UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITimedEvent))));
        list.shownCells.Single().btnConfirm.Click();
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));
        return Assert.IsType<UIEventMerge>(UIManager.Instance.TryGetUI(UIEventMerge.res));
    }

    [Fact]
    public void The_festival_board_shows_the_wallpaper_its_board_row_names_and_its_own_colour_without_one()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var game = g.game!;
        var board = OnFestivalBoard(g);
        Image Bg() => board.Node.Find("Bg")!.GetComponent<Image>()!;
        Assert.Equal(UIPalette.Windows.TimedEventBack, Bg().Color);

        var row = game.GetManager<MergeBoardMan>()!.GetBoardConfig(BoardViewManager.Instance.world!.activeBoard.boardId)!;
        Assert.Equal(0, row.WallPaperId);
        board.Node.Find(UIEventMerge.kBtnReturn)!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        row.WallPaperId = 30003;
        try
        {
            SeasonPlayTests.StepUntil(g, () => Menu("Content/EntryEventMerge").ActiveSelf);
            Menu("Content/EntryEventMerge").GetComponent<Button>()!.Click();
            SeasonPlayTests.StepUntil(g, () => game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));
            // The same picture the main board shows for that wallpaper, in its own colours.
            var main = Ui("Main").Fill().Panel(UIPalette.Windows.TimedEventBack).Build().GetComponent<Image>()!;
            BoardViewWrapper.SetBoardBackground(main, game.objectMan!.GetWallpaperConfig(30003)!.BackGroundBG);
            Assert.NotNull(main.Sprite);
            Assert.Same(main.Sprite, Bg().Sprite);
            Assert.Equal(Solvane.Engine.Color.White, Bg().Color);
        }
        finally { row.WallPaperId = 0; }
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_festival_board_s_shop_button_opens_the_shop_and_the_board_catches_up_the_time_away()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var game = g.game!;
        var board = OnFestivalBoard(g);
        ShopOpensAndCloses(g, board.Node, NoticeUtility.DotType.EventShop, EventShopWindows.timedShop);
        Assert.True(UIManager.Instance.IsOpen(UIEventMerge.res), "the shop took the player off the board");

        // Back to the map, ten minutes away, and onto the board again: the board runs the ten minutes at once.
        board.Node.Find(UIEventMerge.kBtnReturn)!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        SeasonPlayTests.StepUntil(g, () => Menu("Content/EntryEventMerge").ActiveSelf);
        g.time.Advance(TimeSpan.FromMinutes(10));
        long before = BoardViewManager.Instance.clockMilli;
        Menu("Content/EntryEventMerge").GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));
        long ran = BoardViewManager.Instance.clockMilli - before;
        Assert.True(ran >= 600_000, $"the board ran {ran} ms of the ten minutes away");
        Assert.True(ran < 700_000, $"the board ran {ran} ms for ten minutes away");
        g.host.Engine.App.NotifyQuitting();
    }

    /// <summary>The player enters the started season's board from the map, the notices that open by themselves closed.</summary>
    static UISeasonEventMerge OnSeasonBoard(TestGame g, SeasonEvent season)
    {
        var enter = SeasonOpenings.CoEnterBoard(season);
        bool done = false;
        g.hall.StartCoroutine(Run(enter, () => done = true));
        SeasonPlayTests.StepUntil(g, () => done && g.game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        SeasonPlayTests.ClosePopups();
        return SeasonPlayTests.Window<UISeasonEventMerge>("UISeasonEventMerge");
    }

    /// <summary>The player reaches the race, starts it and enters its board through its gate.</summary>
    static UIPvpEventMerge OnRaceBoard(TestGame g)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(Config.ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled, 1200);
        SeasonPlayTests.ClosePopups();
        return Assert.IsType<UIPvpEventMerge>(UIManager.Instance.TryGetUI(UIConfig.UIPvpEventMerge));
    }

    [Fact]
    public void The_season_board_s_shop_button_opens_the_shop()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var season = SeasonPlayTests.StartedSeason(g);
        SeasonPlayTests.ClosePopups();
        var window = OnSeasonBoard(g, season);
        ShopOpensAndCloses(g, window.Node, NoticeUtility.DotType.SeasonEventShop, EventShopWindows.seasonShop, freeGiftLeft: true);
        g.host.Engine.App.NotifyQuitting();
    }

    /// <summary>
    /// The season board's bottom bar carries the ranking button of the event it shows, and it opens the season's
    /// ranking; with the rankings hidden the button is not there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_season_board_s_ranking_button_opens_the_season_ranking_unless_rankings_are_hidden(bool hide)
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var season = SeasonPlayTests.StartedSeason(g);
        SeasonPlayTests.ClosePopups();
        g.game!.globalConfig!.RankingHide = hide;
        var window = OnSeasonBoard(g, season);
        var button = window.Node.Find("Content/Bottom/BtnRank")!;
        Assert.Same(button, window.btnRank);
        Assert.Equal(!hide, button.ActiveInHierarchy);
        if (!hide)
        {
            var rank = button.GetComponent<MBRankingButton>()!;
            Assert.Equal((season.Type, season.Id), (rank.activityType, rank.activityId));
            Assert.Same(season, rank.Activity);
            button.GetComponent<Button>()!.Click();
            SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(SeasonWindows.RankingWindow)));
        }
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_race_board_s_ranking_button_in_its_bottom_bar_opens_the_race_ranking()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var window = OnRaceBoard(g);
        var button = window.Node.Find("Content/Bottom/BtnRank")!;
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(Config.ActivityType.PvpEvent, button.GetComponent<MBRankingButton>()!.activityType);
        button.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(ActivityNoticePVP.RankingWindow)));
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_race_board_s_shop_button_opens_the_race_shop_and_the_back_key_closes_it_past_its_status_bar()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var window = OnRaceBoard(g);
        // The race's score panel shows on arrival, over the bottom bar, and then leaves.
        SeasonPlayTests.StepUntil(g, () => !window.panel!.shown);
        ShopOpensAndCloses(g, window.Node, NoticeUtility.DotType.PvpEventShop, EventShopWindows.pvpShop);
        g.host.Engine.App.NotifyQuitting();
    }

    /// <summary>
    /// On every event board, with nothing over it, the back key leaves for the map as the board's return button does:
    /// the lantern festival's, the season's and the race's alike.
    /// </summary>
    [Theory]
    [InlineData("festival")]
    [InlineData("season")]
    [InlineData("race")]
    public void The_back_key_on_an_event_board_leaves_it_for_the_map(string kind)
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        UIBase board = kind switch
        {
            "festival" => OnFestivalBoard(g),
            "season" => OnSeasonBoard(g, StartedSeasonClosed(g)),
            _ => OnRaceBoard(g),
        };
        SeasonPlayTests.ClosePopups();
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsLayerEmpty(UILayer.AboveStatus) && SceneReady.settled);
        g.host.Step(3); // three frames in which nothing may close the board by itself
        Assert.True(board.isOpen);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu), 1200);
        Assert.False(board.isOpen);
        g.host.Engine.App.NotifyQuitting();
    }

    static SeasonEvent StartedSeasonClosed(TestGame g)
    {
        var season = SeasonPlayTests.StartedSeason(g);
        SeasonPlayTests.ClosePopups();
        return season;
    }

    [Fact]
    public void A_season_portal_whose_parameter_is_0_leads_from_the_season_board_back_to_the_main_board()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var season = SeasonPlayTests.StartedSeason(g);
        SeasonPlayTests.ClosePopups();
        bool done = false;
        g.hall.StartCoroutine(Run(SeasonOpenings.CoEnterBoard(season), () => done = true));
        SeasonPlayTests.StepUntil(g, () => done && g.game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        SeasonPlayTests.ClosePopups();
        // The shipped gate leads into the season (1); a portal of the same kind set to 0 leads home.
        var gate = g.game!.configMan.GetComMergeFeatureConfigs().Single(r => r.Feature == Config.FeatureEntry.FeatureSeasonEvent);
        Assert.Equal(1, gate.IntParam);
        var board = season.World!.World!.activeBoard;
        Merge.Item? portal = null;
        for (int r = 0; r < board.rows && portal == null; r++)
            for (int c = 0; c < board.cols && portal == null; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) portal = board.SpawnItem(gate.Id, c, r, false, false);
        Assert.NotNull(portal);
        gate.IntParam = 0;
        try
        {
            Assert.Equal(Merge.ItemUseState.Success, Merge.ItemUtility.UseItem(portal!));
            SeasonPlayTests.StepUntil(g, () => g.game is { state: GameMainMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
        }
        finally { gate.IntParam = 1; }
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_season_shop_s_way_back_leads_to_the_main_board_until_the_player_went_in_through_the_gate()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        var season = SeasonPlayTests.StartedSeason(g);
        SeasonPlayTests.ClosePopups();
        SeasonOpenings.PlaceGate(season);
        var shop = UIConfig.Get(SeasonEvent.ExchangeWindow);
        void BackFromTheShop()
        {
            season.Open();
            g.StepUntilOpen(shop);
            g.Tap(UIManager.Instance.TryGetUI(shop)!.Node.Find(UIActivityExchange.kPanel + "/BtnBack")!);
        }

        // No board of its own yet: the way back is the main board, where the gate stands.
        BackFromTheShop();
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameMainMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
        Assert.False(season.WorldActive);
        var main = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard;
        Merge.Item? gate = null;
        main.WalkAllItem(i => { if (i.tid == season.DetailConfig!.ExtendGift) gate = i; });
        Assert.Equal(Merge.ItemUseState.Success, Merge.ItemUtility.UseItem(gate!));
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        Assert.True(season.WorldActive);

        // Its board built, the shop's way back leads onto it.
        bool onMap = false;
        season.BackToSchool(() => onMap = true);
        SeasonPlayTests.StepUntil(g, () => onMap && g.game is { state: GameSchoolState } && SceneReady.settled);
        SeasonPlayTests.ClosePopups();
        BackFromTheShop();
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        g.host.Engine.App.NotifyQuitting();
    }

    static System.Collections.IEnumerator Run(System.Collections.IEnumerator inner, Action end)
    {
        while (inner.MoveNext()) yield return inner.Current;
        end();
    }
}
