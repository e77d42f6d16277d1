using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The pass's collect popup over a board, and the "ends soon" banner of an event's map entry.</summary>
public sealed class BattlePassCollectTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static UIResource CollectRes => UIConfig.Get(UIBPCollect.WindowName);
    static UIBPCollect? Popup => UIManager.Instance.TryGetUI(CollectRes) as UIBPCollect;

    static (TestGame g, BPEvent pass) PassGame()
    {
        var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        return (g, pass);
    }

    static void OnBoard(TestGame g)
    {
        UIUtility.TryEntreMainMerge();
        g.StepUntilOpen(UIConfig.UIMainMerge);
    }

    static void AddTokens(BPEvent pass, int n) => pass.AddToken(pass.DetailConfig!.TokenId, n);

    /// <summary>On the main board, <paramref name="n"/> pass points arrive and the popup opens over it.</summary>
    static UIBPCollect PointsOnBoard(TestGame g, BPEvent pass, int n)
    {
        OnBoard(g);
        AddTokens(pass, n);
        SeasonPlayTests.StepUntil(g, () => Popup is { isOpen: true });
        return Popup!;
    }

    [Fact]
    public void Tokens_earned_on_the_board_slide_the_popup_in_run_its_bar_to_the_points_and_the_popup_leaves_by_itself()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        var w = PointsOnBoard(g, pass, 10);
        Assert.Equal(1, w.slides);
        // The popup runs the pass's collect copy of the free track, held while the panel slides in.
        var shown = pass.VisualTrack!;
        Assert.Same(shown, w.visual);
        Assert.True(shown.delay);
        // The arriving points set the run's pace: they run out in the popup's progress time, and the effect plays.
        Assert.Equal(10 / w.progressDuration, shown.speed, 3);
        SeasonPlayTests.StepUntil(g, () => w.effectsShown == 1);
        SeasonPlayTests.StepUntil(g, () => shown.Stable);
        Assert.Equal(10, (int)shown.Progress);
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        // Closed, the copy keeps its own pace and is not held.
        Assert.Equal(BPEvent.kVisualTrackSpeed, shown.speed);
        Assert.False(shown.delay);
        Assert.Equal(UIBPCollect.kOutY, w.groupRect!.AnchoredPosition.Y);
        // The main window's copy still carries the points' run-up: the main window plays it.
        Assert.Equal(10, (int)pass.InfoActiveTrack!.suspend);
    }

    [Fact]
    public void Tokens_while_the_popup_slides_out_bring_it_back_from_where_it_is_and_play_the_collect_effect()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        var w = PointsOnBoard(g, pass, 5);
        // Once the bar has settled the panel starts to leave.
        SeasonPlayTests.StepUntil(g, () => pass.VisualTrack!.Stable && w.groupRect!.AnchoredPosition.Y > 1);
        AddTokens(pass, 5);
        Assert.True(w.isOpen);
        Assert.Equal(2, w.slides);
        SeasonPlayTests.StepUntil(g, () => w.effectsShown == 1);
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        Assert.Equal(10, (int)pass.VisualTrack!.Progress);
        Assert.Equal(0, w.effectsShown);
    }

    [Fact]
    public void A_pass_that_ends_while_the_player_is_on_the_board_is_ended_by_the_popup_once()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        PointsOnBoard(g, pass, 5);
        Assert.NotNull(pass.mergeHandler);
        // The map's every-second checks do not run over the board: the popup's does.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(pass.TimestampEndExtended + 1));
        SeasonPlayTests.StepUntil(g, () => pass.mergeHandler == null, 600);
        Assert.False(pass.EventEndedBetweenCheck());
    }

    [Fact]
    public void Escape_closes_the_popup_mid_slide_and_leaves_its_bar_running_at_its_own_pace()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        PointsOnBoard(g, pass, 10);
        Assert.True(pass.VisualTrack!.delay);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SeasonPlayTests.StepUntil(g, () => Popup is { isOpen: false });
        Assert.False(pass.VisualTrack!.delay);
        Assert.Equal(BPEvent.kVisualTrackSpeed, pass.VisualTrack!.speed);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
    }

    [Fact]
    public void Tokens_away_from_a_board_open_no_popup()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        AddTokens(pass, 10);
        for (int i = 0; i < 30; i++) g.host.Step(); // half a second in which no popup may open
        Assert.False(Popup is { isOpen: true });
    }

    [Fact]
    public void The_popup_asked_with_the_pass_itself_shows_nothing_and_closes_at_once()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        pass.OpenWindow(UIBPCollect.WindowName, pass);
        SeasonPlayTests.StepUntil(g, () => Popup != null);
        SeasonPlayTests.StepUntil(g, () => Popup is { isOpen: false });
        Assert.Equal(0, Popup!.slides);
    }

    sealed class FakeEnding : IEndingNotice
    {
        public int shows = 3;
        public int EndingNoticeCount { get; set; }
        public bool EndingNoticeCheck() => EndingNoticeCount < shows;
    }

    static MBEndingNotice Banner(TestGame g, FakeEnding e, Func<bool> idle)
    {
        var node = MBEndingNotice.Layout(96).Build();
        var banner = node.GetComponent<MBEndingNotice>()!;
        banner.eventOf = () => e;
        banner.onMap = () => true;
        banner.idleInMainMenu = idle;
        banner.Node.SetParent(g.host.Engine.SceneRoot, false);
        return banner;
    }

    [Fact]
    public void The_ending_banner_waits_for_an_idle_menu_shows_counting_itself_and_fades_and_a_fourth_showing_a_day_does_not_come()
    {
        var (g, _) = PassGame();
        using var __ = g;
        var e = new FakeEnding();
        bool idle = false;
        var banner = Banner(g, e, () => idle);
        banner.OnStateChange();
        for (int i = 0; i < 60; i++) g.host.Step(); // a second in which the banner must not show
        Assert.False(banner.isShown);
        Assert.Equal(0, e.EndingNoticeCount);
        idle = true;
        SeasonPlayTests.StepUntil(g, () => banner.isShown);
        Assert.Equal(1, e.EndingNoticeCount);
        SeasonPlayTests.StepUntil(g, () => !banner.isShown);
        banner.OnStateChange();
        banner.OnStateChange();
        SeasonPlayTests.StepUntil(g, () => e.EndingNoticeCount == 3);
        banner.OnStateChange();
        for (int i = 0; i < 60; i++) g.host.Step(); // a second in which no further notice may come
        Assert.Equal(3, e.EndingNoticeCount);
    }

    [Fact]
    public void The_pass_entry_on_the_map_carries_the_ending_banner_bound_to_the_pass_which_stays_quiet_far_from_the_end()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        var banners = new List<MBEndingNotice>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(banners, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(banners, includeInactive: true);
        var onEntry = banners.Where(b => b.Event is BPEvent).ToList();
        Assert.NotEmpty(onEntry);
        // A cloned entry's banner answers from the running game when its event and checks are not set by hand.
        foreach (var b in onEntry) b.OnStateChange();
        Assert.All(onEntry, b => Assert.False(b.isShown));
        // Far from the end: no banner.
        Assert.False(pass.EndingSoon);
        Assert.False(((IEndingNotice)pass).EndingNoticeCheck());
    }

    [Fact]
    public void A_day_before_the_pass_ends_the_banner_on_its_map_entry_pops_up_by_itself_once_the_menu_is_idle()
    {
        var (g, pass) = PassGame();
        using var _ = g;
        g.time.Advance(TimeSpan.FromSeconds(pass.TimestampEndExtended - 86_400 - global::Game.GetTimestampSeconds()));
        Assert.True(pass.EndingSoon);
        var banners = new List<MBEndingNotice>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(banners, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(banners, includeInactive: true);
        // The shown entry's banner, none of its checks set by hand: the game says the map shows and the menu is idle.
        var banner = Assert.Single(banners, b => b.Node.ActiveInHierarchy && b.Event == pass);
        banner.OnStateChange();
        // The notices the new days brought are put away as the player would.
        var seasonNotice = UIConfig.Get("UINoticeStart");
        SeasonPlayTests.StepUntil(g, () =>
        {
            SeasonPlayTests.ClosePopups();
            if (UIManager.Instance.IsOpen(seasonNotice)) seasonNotice.Close();
            return banner.isShown;
        });
        Assert.Equal(1, pass.EndingNoticeCount);
    }
}
