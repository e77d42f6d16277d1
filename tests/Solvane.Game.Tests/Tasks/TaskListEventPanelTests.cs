using System.Numerics;
using Config;
using Merge;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using static Solvane.Game.Tests.Events.SeasonPlayTests;

namespace Solvane.Game.Tests.Tasks;

/// <summary>
/// The live events' panels in the task list, the list opened from the map's Tasks entry (or the board's orders
/// button): the bingo, pass and versus entry panels with their own parts, and the season panels' extras.
/// </summary>
public sealed class TaskListEventPanelTests
{
    /// <summary>The shipped season with the bingo, the star pass and the versus race beside it.</summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    /// <summary>The shipped season journey.</summary>
    static readonly DateTimeOffset kInJourney = new(2027, 4, 15, 10, 0, 0, TimeSpan.Zero);
    static UIResource ListRes => UIConfig.Get(nameof(UITaskList));
    static bool IsOpen(UIResource res) => UIManager.Instance.IsOpen(res);

    static UITaskList OpenFromHud(TestGame g)
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        return Shown(g);
    }

    static UITaskList Shown(TestGame g)
    {
        StepUntil(g, () => UIManager.Instance.TryGetUI(ListRes) is UITaskList { isOpen: true, tabTransit: false });
        return (UITaskList)UIManager.Instance.TryGetUI(ListRes)!;
    }

    static T PanelOf<T>(TestGame g, UITaskList list) where T : MBEventGroupBase
    {
        T? found = null;
        StepUntil(g, () => (found = list.placedGroups.OfType<T>().FirstOrDefault(p => p.shownEvent is EventTaskListView)) != null);
        return found!;
    }

    /// <summary>The list scrolled (as a drag would) until the panel stands at the top of the view.</summary>
    internal static void ScrollTo(TestGame g, UITaskList list, MBEventGroupBase panel)
    {
        list.content.AnchoredPosition = new Vector2(0, -panel.Node.RectTransform!.AnchoredPosition.Y - list.scrollHeadPadding);
        list.scroll.Velocity = Vector2.Zero;
        g.StepUntilStill(() => panel.Node.RectTransform!.ScreenRect, "the list standing still at the panel");
    }

    /// <summary>The season started, the list opened from the map's Tasks entry and scrolled to the event's panel.</summary>
    static (UITaskList list, T panel) InSeasonPanel<T>(TestGame g) where T : MBEventGroupBase
    {
        StartedSeason(g);
        var list = OpenFromHud(g);
        var panel = PanelOf<T>(g, list);
        ScrollTo(g, list, panel);
        return (list, panel);
    }

    static ActivityEvent EventOf(MBEventGroupBase panel) => Assert.IsType<EventTaskListView>(panel.shownEvent).activity;

    [Fact]
    public void The_bingo_panel_shows_the_cards_progress_with_the_full_cards_reward_and_its_buttons_lead_to_the_rules_and_the_card()
    {
        using var g = OnMap(kInSeason);
        var (list, panel) = InSeasonPanel<MBEventBingo>(g);
        var bingo = Assert.IsType<BingoEvent>(EventOf(panel));
        Assert.False(bingo.LevelComplete);
        // The bar counts whole percents of the card's cells, its label the same.
        long percent = (long)Math.Floor(bingo.Progress * 100);
        Assert.Equal(percent, panel.progress!.target);
        Assert.Equal($"{percent}%", panel.progress.textInd!.Value);
        // The full card's reward stands at the bar's end, in its frame, as its picture.
        Assert.True(panel.imgFrame!.ActiveInHierarchy);
        var img = panel.imgReward!.Node.GetComponent<Image>()!;
        Assert.True(bingo.RewardFull.icon.asset != null, $"full card reward {bingo.RewardFull.id} icon {bingo.RewardFull.icon}");
        StepUntil(g, () => img.Sprite != null);
        Assert.False(img.Sprite!.IsPlaceholder);

        g.host.Click(panel.btnInfo!.Node);
        StepUntil(g, () => IsOpen(UIConfig.Get(UIBingoProgression.WindowName)));
        Assert.True(IsOpen(ListRes));
        UIConfig.Get(UIBingoProgression.WindowName).Close();
        // Back from the rules, the list stands where it was: the panel's Go is at hand.
        var at = list.content.AnchoredPosition;
        StepUntil(g, () => !IsOpen(UIConfig.Get(UIBingoProgression.WindowName)));
        // a sixth of a second in which the list may not move
        g.host.Step(10);
        Assert.Equal(at.Y, list.content.AnchoredPosition.Y, 1);
        g.host.Click(panel.btnConfirm!.Node);
        StepUntil(g, () => IsOpen(BingoWindows.Main) && !IsOpen(ListRes));
    }

    [Fact]
    public void The_races_panel_offers_its_entry_item_first_whose_claim_flies_it_to_the_board_and_only_then_go_leads_onto_the_race_board()
    {
        using var g = OnMap(kInSeason);
        var (list, panel) = InSeasonPanel<MBEventPVP>(g);
        var race = Assert.IsType<PvpEvent>(EventOf(panel));
        Assert.False(race.EntryClaimed);
        Assert.True(panel.groupEntry!.ActiveInHierarchy);
        Assert.False(panel.groupInfo!.ActiveInHierarchy);
        Assert.True(panel.dotEntry!.ActiveInHierarchy);
        Assert.Equal((race.EntryImage.Split(':')[0], race.EntryImage.Split(':')[1]), (panel.imgEntry!.group, panel.imgEntry.asset));
        // The race's energy and its track show beside the title.
        var energy = EL.GameScope.Find<IEventEnergyPort>()!;
        Assert.Equal(energy.energy.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.energyText);
        Assert.Same(race.ActiveTrack, panel.track!.track);

        // The item's info button shows what the item is, over the list.
        g.host.Click(panel.btnEntryInfo!.Node);
        var chain = UIConfig.Get("UIMergeChain");
        StepUntil(g, () => IsOpen(chain));
        Assert.True(IsOpen(ListRes));
        chain.Close();
        StepUntil(g, () => !IsOpen(chain));
        ScrollTo(g, list, panel);

        // The claim flies the item from its picture; the list stays and no board is entered in the same tap.
        var finger = g.host.WindowCenterOf(panel.btnEntry!.Node);
        g.host.Click(panel.btnEntry.Node);
        g.StepUntil(() => g.game!.rewardMan!.pending.Any(r => r.rewardId == race.EntryId), what: "the claimed entry's gift");
        var gift = g.game!.rewardMan!.pending.Single(r => r.rewardId == race.EntryId);
        Assert.False(gift.isCommitted);
        Assert.True(IsOpen(ListRes));
        Assert.IsType<GameSchoolState>(g.game!.state);
        // A second tap of the same finger meets no button: the claimed row stands a moment, "Claimed" where its button was.
        Assert.True(panel.entryClaimedShown);
        Assert.False(panel.btnEntry.Node.ActiveInHierarchy);
        Assert.False(panel.groupInfo.ActiveInHierarchy);
        g.host.Click(finger);
        g.host.Step(2); // two frames in which the second tap enters no board
        Assert.IsType<GameSchoolState>(g.game!.state);
        Assert.Single(g.game!.rewardMan!.pending, r => r.rewardId == race.EntryId);
        // Then the race's Go takes the row's place.
        g.host.StepSeconds(MBEventPVP.kClaimHold);
        Assert.True(panel.groupInfo.ActiveInHierarchy);
        Assert.False(panel.groupEntry.ActiveInHierarchy);
        StepUntil(g, () => gift.isCommitted && race.EntryClaimed);
        Assert.Equal(1, race.World!.CheckMainBoard(race.EntryId).count);

        // The item waits on the main board now; the list shows the race's Go in place of the claim.
        list = Shown(g);
        panel = PanelOf<MBEventPVP>(g, list);
        Assert.True(panel.groupInfo!.ActiveInHierarchy);
        Assert.False(panel.dotEntry!.ActiveInHierarchy);
        // Go takes the player onto the race board: the item comes out of the main board's queue onto the board,
        // where it stays the race's way in.
        Assert.IsType<GameSchoolState>(g.game!.state);
        Assert.True(race.World!.CheckMainBoard(race.EntryId).queued);
        ScrollTo(g, list, panel);
        g.host.Click(panel.btnConfirm!.Node);
        // The scene change closes the list with every window as its loading starts; the tap itself leaves it.
        Assert.True(IsOpen(ListRes));
        StepUntil(g, () => g.game is { state: GamePvpEventMergeState } && SceneReady.settled && IsOpen(UIConfig.UIPvpEventMerge));
        Assert.False(IsOpen(ListRes));
        var (_, count, queued) = race.World!.CheckMainBoard(race.EntryId);
        Assert.Equal((1, false), (count, queued));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_races_info_and_ranking_buttons_open_their_windows_over_the_list_before_and_after_the_entry_claim(bool claimed)
    {
        using var g = OnMap(kInSeason);
        var (list, panel) = InSeasonPanel<MBEventPVP>(g);
        var race = Assert.IsType<PvpEvent>(EventOf(panel));
        if (claimed)
        {
            g.host.Click(panel.btnEntry!.Node);
            g.host.StepSeconds(MBEventPVP.kClaimHold);
            StepUntil(g, () => race.EntryClaimed && g.game!.rewardMan!.pending.All(r => r.isCommitted));
            list = Shown(g);
            panel = PanelOf<MBEventPVP>(g, list);
            ScrollTo(g, list, panel);
        }
        Assert.Equal(claimed, panel.groupInfo!.ActiveInHierarchy);
        Assert.Equal(!claimed, panel.groupEntry!.ActiveInHierarchy);
        Assert.False(race.RankingHide);

        foreach (var window in new[] { VersusWindows.HelpWindow, ActivityNoticePVP.RankingWindow })
        {
            var button = window == VersusWindows.HelpWindow ? panel.btnInfo!.Node : panel.btnRanking!;
            Assert.True(button.ActiveInHierarchy, window);
            g.host.Click(button);
            var res = UIConfig.Get(window);
            StepUntil(g, () => IsOpen(res));
            Assert.True(IsOpen(ListRes));
            res.Close();
            StepUntil(g, () => !IsOpen(res));
            ScrollTo(g, list, panel);
        }
    }

    /// <summary>
    /// A pass or race that is open but whose start the player has not yet let go (its start window came up and
    /// waits) has no panel in the list; once started, the next layout lists it.
    /// </summary>
    [Theory]
    [InlineData(ActivityType.BpEvent)]
    [InlineData(ActivityType.PvpEvent)]
    public void A_pass_or_race_before_its_start_has_no_panel_until_it_starts(ActivityType kind)
    {
        using var g = OnMap(kInSeason);
        StartedSeason(g);
        var e = ActivityManagers.Of(g.game!)!.Lookup(kind)!;
        Assert.True(e.EntryAllowed);
        e.Notice!.Phase = ActivityNotice.PhaseStart - 1;
        var list = OpenFromHud(g);
        PanelOf<MBEventWithTask>(g, list);
        g.host.Step(5); // five frames in which the event not yet begun may not be listed
        Assert.DoesNotContain(list.placedGroups, p => p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, e));

        e.AdvancePhase(ActivityNotice.PhaseStart);
        ActivityMan.AnnounceUpdate();
        StepUntil(g, () => list.placedGroups.Any(p => p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, e)));
    }

    /// <summary>
    /// A bingo whose card chain gives no card to preview (its first bar is not in the tables) has no panel, though
    /// it is open; with its chain back, the next layout lists it.
    /// </summary>
    [Fact]
    public void A_bingo_with_no_card_to_preview_has_no_panel_until_it_has_one()
    {
        using var g = OnMap(kInSeason);
        StartedSeason(g);
        var bingo = Assert.IsType<BingoEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BingoEvent));
        Assert.True(bingo.EntryAllowed);
        int start = bingo.DetailConfig!.TaskBarStartID;
        bingo.DetailConfig.TaskBarStartID = int.MaxValue;
        bingo.SetupDetail();
        Assert.Null(bingo.Preview);
        Assert.True(bingo.EntryAllowed);
        bool Listed(UITaskList l) => l.placedGroups.Any(p => p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, bingo));

        var list = OpenFromHud(g);
        PanelOf<MBEventWithTask>(g, list);
        g.host.Step(5); // five frames in which the event may not be listed
        Assert.False(Listed(list));

        bingo.DetailConfig.TaskBarStartID = start;
        bingo.SetupDetail();
        Assert.NotNull(bingo.Preview);
        ActivityMan.AnnounceUpdate();
        StepUntil(g, () => Listed(list));
    }

    [Fact]
    public void The_passes_panel_shows_its_track_and_go_on_the_main_board_closes_the_list()
    {
        using var g = OnMap(kInSeason);
        StartedSeason(g);
        UIUtility.TryEntreMainMerge();
        StepUntil(g, () => g.game is { state: GameMainMergeState } && SceneReady.settled && IsOpen(UIConfig.UIMainMerge));
        ClosePopups();
        var board = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        g.host.Click(board.Node.Find(UIMainMerge.kBtnOrder)!);
        var list = Shown(g);
        var panel = PanelOf<MBEventBP>(g, list);
        ScrollTo(g, list, panel);
        var pass = Assert.IsType<BPEvent>(EventOf(panel));
        Assert.Same(pass.VisualTrack, panel.track!.track);
        Assert.True(pass.VisualTrack!.Stable);
        // The shipped pass is a later one: it is ranked, its ranking a tap away over the list.
        Assert.True(pass.Id > MBEventBP.kLastUnranked);
        Assert.False(pass.RankingHide);
        Assert.True(panel.btnRanking!.ActiveSelf);
        Assert.False(pass.AnyUnclaimed());
        Assert.Equal("Go", panel.confirmText);
        g.host.Click(panel.btnRanking);
        StepUntil(g, () => IsOpen(UIConfig.UIActivityRankingBP));
        Assert.True(IsOpen(ListRes));
        UIConfig.UIActivityRankingBP.Close();
        StepUntil(g, () => !IsOpen(UIConfig.UIActivityRankingBP));

        ScrollTo(g, list, panel);
        g.host.Click(panel.btnConfirm!.Node);
        StepUntil(g, () => !IsOpen(ListRes));
        Assert.IsType<GameMainMergeState>(g.game!.state);
    }

    static Solvane.Engine.Color OutlineOf(Solvane.Engine.Scene.Node panel, string path) =>
        panel.Find(path)!.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor;

    [Fact]
    public void The_seasons_and_the_races_panels_take_their_events_colours_on_titles_cells_and_tracks()
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        var list = OpenFromHud(g);
        var panel = PanelOf<MBEventWithTask>(g, list);
        Assert.Same(season, EventOf(panel));
        var style = season.Style;
        Solvane.Engine.Color Key(string key)
        {
            var c = style.StyleColor(key, default);
            Assert.NotEqual(default, c);
            return c;
        }
        Assert.Equal(Key("task_title"), OutlineOf(panel.Node, "Title"));
        // Every order cell (the copies too) names its order in the season's colour and outlines its counts.
        Assert.All(panel.cells.Where(c => c.Node.ActiveInHierarchy), c =>
        {
            Assert.Equal(Key("task_name"), c.Node.Find("Title")!.GetComponent<Text>()!.Color);
            foreach (var count in MBEventWithTask.kCellCounts) Assert.Equal(Key("reward_count"), OutlineOf(c.Node, count));
        });
        Assert.Equal(Key("reward_count"), OutlineOf(panel.Node, MBEventWithTask.kTrackCount));

        var race = PanelOf<MBEventPVP>(g, list);
        var raceStyle = EventOf(race).Style;
        Assert.Equal(raceStyle.StyleColor("task_title", default), OutlineOf(race.Node, "Title"));
        Assert.Equal(raceStyle.StyleColor("notice_desc", default), OutlineOf(race.Node, MBEventPVP.kTrackText));
        Assert.Equal(raceStyle.StyleColor("reward_count", default), OutlineOf(race.Node, MBEventPVP.kTrackCount));
        Assert.NotEqual(default, raceStyle.StyleColor("reward_count", default));
    }

    [Fact]
    public void A_hand_in_from_the_seasons_panel_flies_no_token_to_its_bar_and_the_header_counts_tokens_as_they_change()
    {
        using var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        var school = g.game!.GetManager<SchoolMan>()!;
        school.utility.SetDebug(true);
        try
        {
            var list = OpenFromHud(g);
            var panel = PanelOf<MBEventWithTask>(g, list);
            Assert.Same(season, EventOf(panel));
            var token = list.Node.Find("Content/Panel/GroupTask/Token")!;
            var held = token.Find("Text")!.GetComponent<Text>()!;
            Assert.True(token.ActiveInHierarchy);
            Assert.Equal(season.TokenCount.ToString(System.Globalization.CultureInfo.InvariantCulture), held.Value);

            // Tokens that come in while the list is shown are counted at once.
            season.AddToken(season.DetailConfig!.TokenId, 7);
            Assert.Equal(season.TokenCount.ToString(System.Globalization.CultureInfo.InvariantCulture), held.Value);

            StepUntil(g, () => panel.cells.Any(c => c.Node.ActiveInHierarchy && c.Task?.state == MergeOrder.State.Finished));
            var cell = panel.cells.First(c => c.Node.ActiveInHierarchy && c.Task?.state == MergeOrder.State.Finished);
            var icon = StringConverterExt.ConvertToAssetConfig(panel.shownEvent!.track!.TokenIcon)!;
            g.host.Click(cell.btnConfirm!.Node);
            // The panel's track is a next-kind bar: the token rises in it, no icon of the token flies (the rewards do).
            var flights = new List<UIEffectFlyIcon>();
            UIManager.Instance.GetEffectRoot().GetComponentsInChildren(flights);
            Assert.Contains(flights, f => f.Node.ActiveInHierarchy);
            Assert.DoesNotContain(flights, f => f.Node.ActiveInHierarchy && f.icon.GetComponent<UIImageRes>() is { } art && (art.group, art.asset) == (icon.Group, icon.Asset));
        }
        finally { school.utility.SetDebug(false); }
    }

    [Fact]
    public void The_journeys_panel_ends_with_a_cell_that_closes_the_list_for_the_journeys_rewards()
    {
        using var g = OnMap(kInJourney);
        var journey = Assert.IsType<SEProgressEvent>(StartedSeason(g));
        var list = OpenFromHud(g);
        var panel = PanelOf<MBEventWithTask>(g, list);
        Assert.Same(journey, EventOf(panel));
        var jump = panel.cellJump!;
        Assert.True(jump.ActiveInHierarchy);
        // It stands under the last order, inside the panel.
        var last = panel.cells.Where(c => c.Node.ActiveSelf).Last();
        Assert.True(jump.RectTransform!.AnchoredPosition.Y < last.Node.RectTransform!.AnchoredPosition.Y);
        g.host.Click(jump.Find("BtnConfirm")!);
        StepUntil(g, () => IsOpen(SeasonProgressWindows.Info) && !IsOpen(ListRes));
    }
}
