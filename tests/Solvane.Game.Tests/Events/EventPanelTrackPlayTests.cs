using Merge;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The season's panel in the task list, played: an order handed in from the list runs the season's track up on the
/// panel, and the node it reaches pays out there; the shipped track hands over an event character with its story.
/// </summary>
public sealed class EventPanelTrackPlayTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    const int kEventRole = 71101;
    /// <summary>The first line of the story the character's own row names, in the player's language.</summary>
    static string FirstLineOf(global::Game game, int role)
    {
        var configs = game.configMan!;
        int plot = Assert.Single(game.GetManager<ObjectMan>()!.GetRoleConfig(role)!.PlotId);
        int line = configs.GetOnePlotConfigByFilter(p => p.Id == plot)!.DialogGroup[0];
        return EL.I18N.Text(configs.GetOneDialogConfigByFilter(d => d.DialogID == line)!.Content);
    }
    // Coins in a number no order gives, so the node's grant is told from the orders'.
    const string kNodeCoins = "5:77";
    static bool IsOpen(string name) => UIManager.Instance.IsOpen(UIConfig.Get(name));

    static void Run(TestGame g, System.Collections.IEnumerator routine)
    {
        bool finished = false;
        g.hall.StartCoroutine(Wrap(routine, () => finished = true));
        SeasonPlayTests.StepUntil(g, () => finished);
    }

    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action end)
    {
        while (inner.MoveNext()) yield return inner.Current;
        end();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_order_handed_in_from_the_task_list_runs_the_seasons_track_up_and_the_node_it_reaches_pays_out_on_the_panel(bool role, bool onBoard)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoMakeNoticeRequest ----> failed: no game server");
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        Run(g, SeasonOpenings.CoReachSeason());
        var season = man.Season!;
        season.TryFixStarted();
        if (onBoard)
        {
            // On the season's own board (its gate placed and tapped). Its bottom bar holds the way back, the shop and
            // the ranking: the task list is the main board's and the map's, so the player goes back to the map for it.
            Run(g, SeasonOpenings.CoEnterBoard(season));
            SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(SeasonWindows.boardRes));
            var board = UIManager.Instance.TryGetUI(SeasonWindows.boardRes)!;
            var bottom = board.Node.Find("Content/Bottom")!;
            Assert.Equal(["BtnRank", "BtnReturn", "BtnShop"], Enumerable.Range(0, bottom.ChildCount).Select(i => bottom.GetChild(i))
                .Where(n => n.ActiveSelf && n.GetComponent<Button>() != null).Select(n => n.Name).Order());
            g.host.Click(board.Node.Find(UISeasonEventMerge.kBtnReturn)!);
            SeasonPlayTests.StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
            // Back on the map the day's pop-up pack comes up at once; the player closes it.
            SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIPopupEvent.Res));
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(UIPopupEvent.Res));
        }
        var track = season.MainTrack!;
        SeasonPlayTests.StepUntil(g, () => track.Stable);
        // The shipped season's first bar hands over an event character past its first two nodes.
        var roleNode = Assert.Single(track.TrackReward, n => n.Reward.Contains($"{kEventRole}:1"));
        Assert.True(track.TrackReward.IndexOf(roleNode) > track.nextReward);
        if (!role)
        {
            var node = track.TrackReward[track.nextReward];
            node.Reward.Clear();
            node.Reward.Add(kNodeCoins);
        }
        var students = game.GetManager<StudentMan>()!;
        Assert.False(students.IsStudentUnlocked(kEventRole));
        // Every order is ready (the map tasks' debug switch).
        var school = game.GetManager<SchoolMan>()!;
        school.utility.SetDebug(true);
        try
        {
            g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
            SeasonPlayTests.StepUntil(g, () => IsOpen(nameof(UITaskList)));
            var list = UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList)))!;
            MBEventWithTask? Panel()
            {
                var found = new List<MBEventWithTask>();
                list.Node.GetComponentsInChildren(found);
                return found.SingleOrDefault(p => p.Node.ActiveInHierarchy && p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, season));
            }
            SeasonPlayTests.StepUntil(g, () => Panel()?.cells.Any(c => c.Node.ActiveInHierarchy && c.Task?.state == MergeOrder.State.Finished) == true);
            var panel = Panel()!;
            // The panel draws the season's own track with its next node.
            Assert.True(panel.trackView!.Node.ActiveInHierarchy);
            Assert.Same(track, panel.trackView.track);
            int before = track.nextReward, cumulative = track.Cumulative();
            var rewards = game.GetManager<RewardMan>()!;
            bool Ready() => panel.cells.Any(c => c.Node.ActiveInHierarchy && c.Task?.state == MergeOrder.State.Finished);
            // Orders are handed in until the track reaches the node (the character's: until it closes the list); the
            // panel runs the track up after each.
            Wait.Until(() =>
            {
                SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0 && Ready());
                var cell = panel.cells.First(c => c.Node.ActiveInHierarchy && c.Task?.state == MergeOrder.State.Finished);
                g.host.Click(cell.btnConfirm!.Node);
                SeasonPlayTests.StepUntil(g, () => track.Stable || !IsOpen(nameof(UITaskList)));
            }, () => !(role ? IsOpen(nameof(UITaskList)) : track.nextReward == before), 40, "the track's run-up to the node");
            Assert.True(track.Cumulative() > cumulative);
            if (role)
            {
                // The character closes the list and comes with its own story; it is granted once.
                SeasonPlayTests.StepUntil(g, () => !IsOpen(nameof(UITaskList)) && UIManager.Instance.IsOpen(UIConfig.UIPlot));
                // The first bar starts the track: its node's value is the way along it.
                Assert.True(track.Cumulative() >= roleNode.Value);
                Assert.True(students.IsStudentUnlocked(kEventRole));
                var story = Assert.IsType<UIPlot>(UIManager.Instance.TryGetUI(UIConfig.UIPlot)).player;
                SeasonPlayTests.StepUntil(g, () => story.text.Length > 0);
                Assert.Equal(FirstLineOf(game, kEventRole), story.text);
                Assert.Contains("Noah", story.text);
                // The node's grant is the one the story commits: none is left waiting, none begun beside it.
                Assert.Equal(0, rewards.PendingCount(kEventRole));
            }
            else
            {
                // The node's coins fly from it while the list stays open: granted, and counted once they land.
                var coins = rewards.pending.Single(r => r.rewardId == 5 && r.rewardCount == 77);
                Assert.False(coins.isCommitted);
                Assert.True(IsOpen(nameof(UITaskList)));
                SeasonPlayTests.StepUntil(g, () => coins.isCommitted);
                Assert.False(students.IsStudentUnlocked(kEventRole));
            }
        }
        finally { school.utility.SetDebug(false); }
    }

    /// <summary>The map on a day of the season, the player at its level and the season started.</summary>
    static (TestGame g, SeasonEvent season) InSeason()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoMakeNoticeRequest ----> failed: no game server");
        var g = SeasonPlayTests.OnMap(kInSeason);
        Run(g, SeasonOpenings.CoReachSeason());
        var season = ActivityManagers.Of(g.game!)!.Season!;
        season.TryFixStarted();
        return (g, season);
    }

    [Fact]
    public void A_character_reached_while_no_window_runs_the_track_comes_with_its_story_when_the_track_settles()
    {
        var (g, season) = InSeason();
        using var _ = g;
        var game = g.game!;
        var track = season.MainTrack!;
        var roleNode = Assert.Single(track.TrackReward, n => n.Reward.Contains($"{kEventRole}:1"));
        var students = game.GetManager<StudentMan>()!;
        // Orders handed in with no list or board open (as when the list is closed before its run-up ends): the
        // once-a-second settling moves the track.
        Wait.Until(() => SeasonOpenings.FinishOrders(season, 1), () => track.Cumulative() >= roleNode.Value, 20, "the track reaching the character's node");
        Assert.True(track.Cumulative() >= roleNode.Value);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIPlot));
        var story = Assert.IsType<UIPlot>(UIManager.Instance.TryGetUI(UIConfig.UIPlot)).player;
        SeasonPlayTests.StepUntil(g, () => story.text.Length > 0);
        Assert.Equal(FirstLineOf(game, kEventRole), story.text);
        Assert.True(students.IsStudentUnlocked(kEventRole));
        Assert.Equal(0, game.GetManager<RewardMan>()!.PendingCount(kEventRole));
    }

    [Fact]
    public void The_seasons_bar_count_on_its_panel_is_ringed_in_ink_where_the_bright_fill_runs_under_it()
    {
        var (g, season) = InSeason();
        using var _ = g;
        // One season order handed in: its points run the bar half way.
        SeasonOpenings.FinishOrders(season, 1);
        SeasonPlayTests.StepUntil(g, () => season.MainTrack!.Stable && season.MainTrack.Cumulative() > 0);
        // The player opens the list from the map's Tasks entry and meets the season's panel with its bar.
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        SeasonPlayTests.StepUntil(g, () => IsOpen(nameof(UITaskList)));
        var list = UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList)))!;
        Solvane.Engine.UI.Text? Count()
        {
            var found = new List<MBEventWithTask>();
            list.Node.GetComponentsInChildren(found);
            var panel = found.SingleOrDefault(p => p.Node.ActiveInHierarchy && p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, season));
            return panel?.trackView is { Node.ActiveInHierarchy: true } t ? t.Node.Find("Text")?.GetComponent<Solvane.Engine.UI.Text>() : null;
        }
        SeasonPlayTests.StepUntil(g, () => Count() is { DrawnWidth: > 0, Value: var v } && v.Contains('/'));
        var count = Count()!;
        // Part of the way along its first bar, the orange fill runs under the count's first letters.
        var fill = count.Node.Parent!.Find("Fill")!.RectTransform!.ScreenRect;
        var letters = MenuTileLook.Letters(count);
        Assert.True(fill.XMax > letters.XMin + 1, $"the fill {fill} does not run under \"{count.Value}\" {letters}");
        // White alone hardly reads on that orange: the letters carry the ink ring, drawn, at their size.
        var faults = new List<string>();
        MenuTileLook.RingFaults(count, "the season's bar", faults);
        Assert.Empty(faults);
    }
}
