using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using Solvane.Engine.UI;

namespace Solvane.Game.Tests.Events;

/// <summary>The season-progress event's info window on the shipped fortnight: the list over all bars, the fill, the buttons, Escape.</summary>
public sealed class SeasonProgressWindowTests
{
    static readonly DateTimeOffset kInProgress = new(2027, 4, 15, 10, 0, 0, TimeSpan.Zero);

    static (TestGame g, SEProgressEvent e) Started()
    {
        var g = SeasonPlayTests.OnMap(kInProgress);
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) g.host.Step();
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
    public void The_entry_opens_the_info_window_settled_at_the_true_value_with_a_cell_per_row_and_reached_rows_done()
    {
        var (g, e) = Started();
        using var _ = g;
        e.MainTrack!.UpdateDirect(60); // rows at 20, 50 and 100: two reached
        var w = Open(g, e);
        Assert.Equal(60, w.VisualTrack!.Progress);
        var shown = w.Cells.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(["Cell0_0", "Cell0_1", "Cell0_2"], shown.Select(c => c.Name));
        Assert.Equal([true, true, false], shown.Select(c => c.Find("Done")!.ActiveSelf));
        Assert.Equal([false, false, true], shown.Select(c => c.Find("Locked")!.ActiveSelf));
        Assert.Equal(2, w.MarkerRow);
        Assert.Equal("60", w.Node.Find(UIInfoSPE.kMarker + "/Text")!.GetComponent<Text>()!.Value);
        // Nothing was paid by opening: the reached rows wait for the end notice.
        Assert.False(e.MainTrack.IsClaimed(20));
        Assert.True(e.AnyUnclaimed);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(SeasonProgressWindows.Info), what: "Escape to close the info window");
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
