using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The season-progress event's info window on the shipped fortnight: the list over all bars, the fill, the buttons, Escape.</summary>
public sealed class SeasonProgressWindowTests
{
    static readonly DateTimeOffset kInProgress = new(2027, 4, 15, 10, 0, 0, TimeSpan.Zero);

    /// <summary>The shipped game in the journey's April 2027 fortnight, the journey started.</summary>
    internal static (TestGame g, SEProgressEvent e) Started(Action<Solvane.Engine.Services.ServiceScope>? beforeHall = null)
    {
        var g = SeasonPlayTests.OnMap(kInProgress, beforeHall);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var e = Assert.IsType<SEProgressEvent>(ActivityManagers.Of(g.game!)!.Season);
        e.TryFixStarted();
        return (g, e);
    }

    static UIInfoSPE Open(TestGame g, SEProgressEvent e)
    {
        Assert.True(e.Open());
        g.StepUntilOpen(SeasonProgressWindows.Info);
        return Assert.IsType<UIInfoSPE>(UIManager.Instance.TryGetUI(SeasonProgressWindows.Info));
    }

    const float C = UIInfoSPE.kCell;

    [Fact]
    public void On_a_date_of_another_season_the_look_lists_the_next_journey_for_now_in_its_place_and_its_entry_opens_the_window()
    {
        // A plain season's fortnight of the shipped calendar.
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var man = ActivityManagers.Of(g.game!)!;
        Assert.IsNotType<SEProgressEvent>(man.Season);
        var e = SeasonProgressOpenings.EnsureJourney(man);
        Assert.NotNull(e);
        Assert.True(e!.EventActive);
        Assert.Same(e, man.Season);
        Assert.Null(man.Lookup(ActivityType.SeasonEvent));
        // Its fortnight: the next journey of the calendar, running from about now for its own length.
        var row = man.FindBasic(e.Id)!;
        Assert.True(row.StartTime >= g.time.GetUtcNow().ToUnixTimeSeconds());
        Assert.Equal(row.EndTime - row.StartTime, e.TimestampEnd - e.TimestampStart);
        // Asked again, the same journey.
        Assert.Same(e, SeasonProgressOpenings.EnsureJourney(man));
        e.TryFixStarted();
        Open(g, e);
    }

    [Fact]
    public void The_entry_opens_the_info_window_settled_at_the_true_value_with_a_cell_per_row_and_reached_rows_drawn_claimed()
    {
        var (g, e) = Started();
        using var _ = g;
        e.MainTrack!.UpdateDirect(60); // rows at 20, 50 and 100: two reached
        var w = Open(g, e);
        Assert.Equal(60, w.VisualTrack!.Progress);
        var shown = w.Cells.Where(c => c.Node.ActiveSelf).ToList();
        Assert.Equal(["Cell0_0", "Cell0_1", "Cell0_2"], shown.Select(c => c.Node.Name));
        Assert.Equal([(0, 0), (0, 1), (0, 2)], shown.Select(c => c.index));
        // Reached: the claimed look (tick, no glow, button state 2, mask); unreached: locked, state 0.
        Assert.Equal([2, 2, 0], shown.Select(c => c.claimState));
        Assert.Equal([false, false, true], shown.Select(c => c.imgLock!.ActiveSelf));
        Assert.Equal([true, true, false], shown.Select(c => c.imgMask!.ActiveSelf));
        Assert.All(shown[0].item.Where(i => i.obj!.ActiveSelf), i => Assert.True(i.tick!.ActiveSelf && !i.effect!.ActiveSelf));
        Assert.False(shown[0].btnClaim!.button!.Interactable);
        Assert.Equal(I18N.Text(SeasonProgressWindows.kDone), shown[0].btnClaim!.text);
        Assert.Equal(["20", "50", "100"], shown.Select(c => c.textScore!.Value));
        // The counts' shadows tell reached rows from the rest, the latter in the event's count colour.
        var ahead = e.Style.StyleColor("track_reward_count", default, "reward_count");
        Assert.NotEqual(default, ahead);
        Assert.NotEqual(ahead, shown[0].countColor[0]);
        Assert.Equal([shown[0].countColor[0], shown[0].countColor[0], ahead], shown.Select(c => c.item[0].textColor!.EffectColor));
        // The bar's end cap stands on the last row's middle.
        var cap = w.Node.Find(UIInfoSPE.kContent + "/Back/" + RewardLadderList.kEndCap)!;
        Assert.Equal(BattlePassPlayTests.MidY(shown[^1].Node), BattlePassPlayTests.MidY(cap), 1);
        // Each reward of a row has its slot with its picture's count.
        var row = e.MainTrack.TrackReward[0];
        Assert.Equal(row.Reward.Count, shown[0].item.Count(i => i.obj!.ActiveSelf));
        Assert.Equal(2, w.MarkerRow);
        Assert.Equal("60", w.Node.Find(UIInfoSPE.kMarker + "/Text")!.GetComponent<Text>()!.Value);
        // The next stage's track above the list shows the visual track.
        Assert.Same(w.VisualTrack, w.progressNext!.track);
        // Nothing was paid by opening: the reached rows wait for the end notice.
        Assert.False(e.MainTrack.IsClaimed(20));
        Assert.True(e.AnyUnclaimed);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(SeasonProgressWindows.Info), what: "Escape to close the info window");
    }

    [Fact]
    public void The_info_window_opened_by_its_event_before_the_start_leaves_the_start_to_the_start_notice()
    {
        using var g = SeasonPlayTests.OnMap(kInProgress);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var e = Assert.IsType<SEProgressEvent>(ActivityManagers.Of(g.game!)!.Season);
        Assert.False(e.UserStarted);
        int phase = e.Phase;
        // The window the event panel's reward jump opens, through the event.
        e.OpenWindow(SEProgressEvent.InfoWindow);
        g.StepUntilOpen(SeasonProgressWindows.Info);
        Assert.False(e.UserStarted);
        Assert.Equal(phase, e.Phase);
        Assert.Equal(0, e.TimestampUserStart);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("#SeasonBoardIntro")]
    [InlineData("")]
    public void The_subtitle_and_description_are_the_texts_the_event_s_row_gives_them_and_empty_where_it_gives_none(string? content)
    {
        var (g, e) = Started();
        using var _ = g;
        var keys = e.DetailConfig!.KeyMap;
        var shipped = keys["RewardUIContent"];
        // null: the shipped row; "": a row without a description.
        if (content == "") keys.Remove("RewardUIContent");
        else if (content != null) keys["RewardUIContent"] = content;
        try
        {
            var w = Open(g, e);
            string Label(string name) => w.Node.Find("Content/Panel/" + name)!.GetComponent<Text>()!.Value;
            Assert.Equal(I18N.Text(keys["RewardUISubtitle"]), Label("TextName"));
            Assert.NotEqual("", Label("TextName"));
            Assert.Equal(content == "" ? "" : I18N.Text(content ?? shipped), Label("TextDesc"));
        }
        finally { keys["RewardUIContent"] = shipped; }
    }

    [Theory]
    [InlineData(false, new[] { "20", "50", "100" })]
    [InlineData(true, new[] { "1", "2", "3" })]
    public void Cells_are_labelled_by_threshold_or_with_an_index_node_by_their_place_while_readiness_still_follows_the_thresholds(bool indexNode, string[] labels)
    {
        var (g, e) = Started();
        using var _ = g;
        e.MainTrack!.UpdateDirect(60);
        var w = Open(g, e);
        w.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(SeasonProgressWindows.Info), what: "closed");
        w.indexNode = indexNode;
        w = Open(g, e);
        var shown = w.Cells.Where(c => c.Node.ActiveSelf).ToList();
        Assert.Equal(labels, shown.Select(c => c.textScore!.Value));
        Assert.Equal([2, 2, 0], shown.Select(c => c.claimState));
    }

    [Fact]
    public void A_cell_claim_takes_its_own_row_once_and_a_second_claim_is_refused_without_change()
    {
        var (g, e) = Started();
        using var _ = g;
        e.MainTrack!.UpdateDirect(60);
        var w = Open(g, e);
        var second = w.Cells[1];
        w.ClaimClick(second);
        Assert.True(e.MainTrack.IsClaimed(50));
        Assert.False(e.MainTrack.IsClaimed(20));
        // Claimed already: refused, nothing else claimed.
        w.ClaimClick(second);
        Assert.False(e.MainTrack.IsClaimed(20));
        // An unreached row cannot be claimed from its cell.
        w.ClaimClick(w.Cells[2]);
        Assert.False(e.MainTrack.IsClaimed(100));
    }

    [Theory]
    [InlineData(0, 0, -1, -C / 2)]           // below the first row: from half a row above the first centre
    [InlineData(10, 0, -1, 0)]              // halfway to 20: at the first row's top edge
    [InlineData(20, 1, 0, C / 2)]           // exactly on the first row: its centre
    [InlineData(35, 1, -1, C)]              // halfway between 20 and 50
    [InlineData(50, 2, 1, 1.5f * C)]
    [InlineData(100, 2, 2, 2.5f * C)]       // complete: the end of the list, the last row
    [InlineData(140, 2, -1, 2.5f * C)]
    public void The_fill_runs_linearly_between_row_centres_and_ends_at_the_list_end(int value, int marker, int exact, float length)
    {
        var (g, e) = Started();
        using var _ = g;
        e.MainTrack!.UpdateDirect(value);
        var (l, m, x) = SeasonProgressWindows.CalculateProgress(e.MainTrack, e.MainTrack.Progress, C, 0);
        Assert.Equal(length, l, 3);
        Assert.Equal((marker, exact), (m, x));
    }

    [Theory]
    [InlineData(10, 15)]            // halfway to the first row: the fill's tip at the list's top, the marker (30 high) held wholly inside
    [InlineData(35, C)]             // between two rows: at the tip
    [InlineData(50, 1.5f * C)]      // exactly on a row: at that row's node
    [InlineData(70, 1.5f * C + 0.4f * C)]
    public void The_marker_stands_at_the_node_reached_exactly_or_else_at_the_fill_tip(int value, float offset)
    {
        var (g, e) = Started();
        using var _ = g;
        e.MainTrack!.UpdateDirect(value);
        var w = Open(g, e);
        Assert.Equal(offset, w.MarkerOffset, 3);
        Assert.Equal(-offset * UILayout.kUnit, w.Node.Find(UIInfoSPE.kMarker)!.RectTransform!.AnchoredPosition.Y, 2);
        Assert.Equal(w.Node.Find(UIInfoSPE.kContent)!.RectTransform, w.Node.Find(UIInfoSPE.kList)!.GetComponent<ScrollRect>()!.Content);
    }

    [Theory]
    [InlineData(300, 0, 300)]      // in view
    [InlineData(300, 200, 100)]    // scrolled down: nearer the top
    [InlineData(300, 400, 0)]      // scrolled past: held on the top edge
    [InlineData(900, 0, 500)]      // below the view: held on the bottom edge
    public void The_marker_keeps_to_the_list_edges_while_its_point_is_scrolled_out_of_view(float target, float scroll, float expected) =>
        Assert.Equal(expected, SeasonProgressWindows.MarkerOffset(target, scroll, 500));

    [Theory]
    [InlineData(300, 0, 300)]      // in view: at its point
    [InlineData(5, 0, 15)]         // its point at the top: pushed down until it is whole
    [InlineData(900, 0, 485)]      // below the view: held up by its own half
    public void A_marker_held_at_an_edge_stands_wholly_inside_the_list(float target, float scroll, float expected) =>
        Assert.Equal(expected, SeasonProgressWindows.MarkerOffset(target, scroll, 500, 15, 15));

    [Theory]
    [InlineData(0, 0)]        // the first row: no scroll above the top
    [InlineData(480, 268)]    // centred: C/2 + y - viewport/2
    [InlineData(2000, 480)]   // never past the end
    public void The_scroll_centres_the_marker_row_within_the_content(float y, float expected) =>
        Assert.Equal(expected, SeasonProgressWindows.CalculateScroll(y, 96, 520, 1000));

    [Fact]
    public void The_buttons_open_the_exchange_shop_and_the_ranking_and_the_dot_follows_what_can_be_bought()
    {
        var (g, e) = Started();
        using var _ = g;
        var w = Open(g, e);
        var dot = w.Node.Find(UIInfoSPE.kExchangeDot)!;
        Assert.Equal(e.DecoPurchaseAvailable, dot.ActiveSelf);
        e.AddToken(e.DetailConfig!.TokenId, 500);
        Assert.True(e.DecoPurchaseAvailable);
        Assert.True(dot.ActiveSelf);

        g.Tap(w.Node.Find(UIInfoSPE.kBtnExchange)!);
        g.StepUntilOpen(UIConfig.Get(SeasonEvent.ExchangeWindow));
        UIConfig.Get(SeasonEvent.ExchangeWindow).Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.Get(SeasonEvent.ExchangeWindow)), what: "the shop closed");
        w = Open(g, e);
        g.Tap(w.Node.Find(UIInfoSPE.kBtnRanking)!);
        g.StepUntilOpen(UIConfig.Get(SeasonWindows.RankingWindow));
    }

    /// <summary>The fixture's season as a season-progress event on a chain of three bars of 5, 5 and 4 rows (every 10 points).</summary>
    static SEProgressEvent ThreeBars(SeasonFixture s)
    {
        const int progress = 802;
        s.f.tables.basics[SeasonFixture.Id].ActivityType = ActivityType.SeprogressEvent;
        s.f.tables.details.Single(d => d.ActId == SeasonFixture.ActId).BarRewardTokenID = progress;
        int node = 100;
        int[] Rows(int n) => Enumerable.Range(0, n).Select(i => { s.Node(++node, 10 * (i + 1), "5:1"); return node; }).ToArray();
        s.Bar(1, 50, 2, Rows(5));
        s.Bar(2, 50, 3, Rows(5));
        s.Bar(3, 40, 0, Rows(4));
        s.man = s.NewManager();
        s.f.now = 1_500_000;
        s.man.SyncCheckLocal();
        var e = Assert.IsType<SEProgressEvent>(s.man.Lookup(ActivityType.SeprogressEvent));
        e.AddToken(progress, 50 + 50 + 25);
        e.SettleTracks();
        return e;
    }

    [Fact]
    public void On_the_third_bar_the_list_walks_every_bar_and_the_fill_counts_the_rows_of_the_earlier_ones()
    {
        using var s = new SeasonFixture();
        var e = ThreeBars(s);
        var track = e.MainTrack!;
        Assert.Equal(2, track.History!.Count);
        var rows = SeasonProgressWindows.VisitTrack(track).ToList();
        Assert.Equal(14, rows.Count);
        Assert.Equal([(2, 0), (2, 1), (2, 2), (2, 3)], rows.Skip(10).Select(r => (r.t, r.k)));
        Assert.Equal((1, 4), (rows[9].t, rows[9].k));
        // Earlier bars are full: every one of their rows is reached.
        Assert.All(rows.Take(10), r => Assert.True(r.bar.Progress >= r.row.Value));

        // 25 on the current bar (rows at 10, 20, 30, 40): halfway from row 11's centre to row 12's.
        var (l, marker, exact) = SeasonProgressWindows.CalculateProgress(track, 25, C, 0);
        Assert.Equal(12 * C, l, 3);
        Assert.Equal((12, -1), (marker, exact));
        // Exactly on a row: the exact marker is that row's global position.
        (l, _, exact) = SeasonProgressWindows.CalculateProgress(track, 20, C, 0);
        Assert.Equal(11.5f * C, l, 3);
        Assert.Equal(11, exact);
        // Below the current bar's first row: from half a row above it, after the earlier bars.
        (l, marker, _) = SeasonProgressWindows.CalculateProgress(track, 4, C, 0);
        Assert.Equal(-C / 2 + 4 * C / 10 + 10 * C, l, 3);
        Assert.Equal(10, marker);
    }
}
