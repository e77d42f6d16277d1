using Config;
using GameNet;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The versus ranking's climb: a better own rank since the list was last shown is played as the own row rising past the rows it overtook.</summary>
public sealed class VersusClimbTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    const ulong Me = 1;

    static (TestGame g, UIActivityRankingPVP window) Open()
    {
        var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        race.OpenWindow(ActivityNoticePVP.RankingWindow);
        var res = UIConfig.Get(ActivityNoticePVP.RankingWindow);
        g.StepUntilOpen(res);
        return (g, (UIActivityRankingPVP)UIManager.Instance.TryGetUI(res)!);
    }

    /// <summary>Rows 1..count, the player at <paramref name="myRank"/>, the others named by their order in the old list.</summary>
    static (List<PlayerRankingInfo> rows, PlayerRankingInfo me) Board(int count, int myRank, params ulong[] others)
    {
        var rows = new List<PlayerRankingInfo>();
        int o = 0;
        for (int r = 1; r <= count; r++)
        {
            ulong uid = r == myRank ? Me : others[o++];
            rows.Add(new PlayerRankingInfo { Player = new Gamekitdata.PlayerOpenInfo { Uid = uid }, RankingOrder = (ulong)r, Score = 100 - r });
        }
        return (rows, rows[myRank - 1]);
    }

    static MBRankingCell Row(UIActivityRankingPVP w, int index) => w.list.ShownCell(index)!.GetComponentInChildren<MBRankingCell>()!;
    static float Offset(UIActivityRankingPVP w, int index) => Row(w, index).Node.RectTransform!.AnchoredPosition.Y;
    static string[] Ranks(UIActivityRankingPVP w, int n) => Enumerable.Range(0, n).Select(i => Row(w, i).rankText).ToArray();

    [Fact]
    public void The_race_list_shows_medals_for_the_first_three_ranks_and_numbers_below_them()
    {
        var (g, w) = Open();
        using var _ = g;
        var (rows, me) = Board(5, 4, 11, 12, 13, 15);
        Assert.True(w.RefreshList(rows, me));
        for (int i = 0; i < 5; i++) Assert.Equal(i < 3, Row(w, i).rankBadgeShown);
        Assert.Equal("icon_rank_1.png", Row(w, 0).rankBadge);
        Assert.Equal(["4", "5"], new[] { Row(w, 3).rankText, Row(w, 4).rankText });
    }

    [Fact]
    public void From_fifth_to_second_the_old_order_shows_first_then_the_own_row_climbs_and_the_passed_rows_slide_down()
    {
        var (g, w) = Open();
        using var _ = g;
        var (before, meBefore) = Board(8, 5, 11, 12, 13, 14, 15, 16, 17);
        Assert.True(w.RefreshList(before, meBefore));
        Assert.False(w.climbing);
        // Players 12, 13 and 14 fall behind the player by one place each.
        var (after, meAfter) = Board(8, 2, 11, 12, 13, 14, 15, 16, 17);
        Assert.True(w.RefreshList(after, meAfter));

        Assert.True(w.climbing);
        Assert.Equal(["1", "5", "2", "3", "4", "6", "7", "8"], Ranks(w, 8));
        float step = w.list.RowStep;
        // The own row is drawn at row 5, the three passed rows one row up.
        Assert.Equal(-3 * step, Offset(w, 1), 1);
        for (int i = 2; i <= 4; i++) Assert.Equal(step, Offset(w, i), 1);
        Assert.True(Row(w, 1).Node.Find("Up")!.ActiveSelf);

        // Nothing moves for 0.8 s.
        for (int i = 0; i < 45; i++) g.host.Step();
        Assert.Equal(-3 * step, Offset(w, 1), 1);
        var passed = new List<string>();
        Wait.Until(() =>
        {
            g.host.Step();
            passed.Add(Row(w, 1).rankText);
        }, () => !w.climbing, 1200, "the row's climb to its place");
        Assert.False(w.climbing);
        // Shown as it rises: 5 at the first pass, one less at each further pass, 2 on arrival.
        Assert.Equal(["5", "4", "3", "2"], passed.Distinct().ToArray());
        g.StepUntil(() => Ranks(w, 8).SequenceEqual(["1", "2", "3", "4", "5", "6", "7", "8"]), 120, "every row's rank in order");
        for (int i = 0; i < 8; i++) Assert.Equal(0f, Offset(w, i), 1);
        Assert.All(w.exchanges, x => Assert.False(x.transit));
    }

    [Theory]
    [InlineData(3, 3, 10)]   // the same rank
    [InlineData(3, 6, 10)]   // a worse rank
    [InlineData(3, 40, 10)]  // a worse rank off the screen: no warning either
    [InlineData(40, 3, 10)]  // a better rank whose old row is off the screen: a warning, no climb
    public void Only_a_better_rank_with_both_rows_on_screen_climbs(int from, int to, int shown)
    {
        var (g, w) = Open();
        using var _ = g;
        int count = Math.Max(shown, Math.Max(from, to));
        var others = Enumerable.Range(0, count).Select(i => (ulong)(100 + i)).ToArray();
        var (before, meBefore) = Board(count, from, others);
        w.RefreshList(before, meBefore);
        var (after, meAfter) = Board(count, to, others);
        w.RefreshList(after, meAfter);
        Assert.False(w.climbing);
        Assert.Equal(0f, Offset(w, Math.Min(to, 5) - 1), 1);
        Assert.Equal(Math.Min(to, 5).ToString(System.Globalization.CultureInfo.InvariantCulture), Row(w, Math.Min(to, 5) - 1).rankText);
    }

    [Fact]
    public void An_answer_that_places_the_player_nowhere_after_a_ranked_list_shows_the_rivals_without_a_climb()
    {
        var (g, w) = Open();
        using var _ = g;
        var (before, meBefore) = Board(6, 4, 11, 12, 13, 15, 16);
        w.RefreshList(before, meBefore);
        // The player's own place 0: listed among none of the rows.
        var (after, _) = Board(5, 1, 11, 12, 13, 15, 16);
        after[0].Player = new Gamekitdata.PlayerOpenInfo { Uid = 10 };
        var nowhere = new PlayerRankingInfo { Player = new Gamekitdata.PlayerOpenInfo { Uid = Me }, RankingOrder = 0, Score = 0 };
        w.RefreshList(after, nowhere);
        Assert.False(w.climbing);
        Assert.Equal(["1", "2", "3", "4", "5"], Ranks(w, 5));
    }
}
