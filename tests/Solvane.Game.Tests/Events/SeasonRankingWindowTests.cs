/*
 * Checks the ranking window on a test game that has no server behind it. Open puts a game on the
 * map at a fixed time, starts the season, opens its window and hands back all three; the test that
 * receives the game disposes it. Board makes up rows and an own entry, which tests pass straight
 * to RefreshList, so no request has to be answered. A test that depends on a tab chooses it first,
 * since the tab decides which sections, medals and rank limits apply. The battle pass test goes
 * its own way, as it opens the same window class for another event.
 */
using Config;
using EL;
using GameNet;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using static Solvane.Game.Tests.Events.SeasonPlayTests;

namespace Solvane.Game.Tests.Events;

/// <summary>The season's ranking window in the shipped game (no game server): its tabs, rows, own row, area, world frames and rename.</summary>
public sealed class SeasonRankingWindowTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The callback runs after the season has started and before the window opens, so values such
    /// as the area id or the frame ids are in place when the window first draws. Opening takes
    /// frames, hence the wait before the window is fetched.
    /// </summary>
    static (TestGame g, SeasonEvent season, UIActivityRanking w) Open(Action<SeasonEvent>? before = null)
    {
        var g = OnMap(kInSeason);
        var season = StartedSeason(g);
        before?.Invoke(season);
        season.OpenWindow(SeasonWindows.RankingWindow);
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(SeasonWindows.RankingWindow)));
        return (g, season, Window<UIActivityRanking>(SeasonWindows.RankingWindow));
    }

    /// <summary>
    /// Reads the node's own flag and not whether its parents are active. A path that does not exist
    /// throws here instead of passing as hidden.
    /// </summary>
    static bool Shown(UIActivityRanking w, string path) => w.Node.Find(path)!.ActiveSelf;
    static string TextOf(UIActivityRanking w, string path) => w.Node.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Ranks run up from 1 while scores fall: Board(3, 2) gives uids 501 to 503, names P1 to P3 and
    /// scores 99, 98 and 97. The own entry stands apart with uid 1, score 7 and no profile data.
    /// Its rank need not match a row, so a rank of 5000 can be tried with three rows.
    /// </summary>
    static (List<PlayerRankingInfo> rows, PlayerRankingInfo me) Board(int rows, ulong myRank)
    {
        var list = Enumerable.Range(1, rows).Select(r => new PlayerRankingInfo
        {
            Player = new Gamekitdata.PlayerOpenInfo { Uid = 500 + (ulong)r, BaseData = new Gamekitdata.PlayerBaseData { Name = "P" + r } },
            RankingOrder = (ulong)r, Score = 100 - r,
        }).ToList();
        return (list, new PlayerRankingInfo { Player = new Gamekitdata.PlayerOpenInfo { Uid = 1 }, RankingOrder = myRank, Score = 7 });
    }

    [Fact]
    public void The_window_shows_the_four_tabs_in_order_and_a_player_without_tokens_reads_how_to_join_a_group()
    {
        var (g, season, w) = Open();
        using var _ = g;
        var x = UIActivityRanking.kTabs.Select(t => w.Node.Find(UIActivityRanking.kPanel + "Tabs/" + t)!).ToList();
        Assert.All(x, t => Assert.True(t.ActiveSelf));
        // The x positions are compared with a sorted copy of themselves, so the tabs must run from
        // left to right in the order of kTabs whatever their coordinates are.
        Assert.Equal(x.Select(t => t.RectTransform!.AnchoredPosition.X).Order(), x.Select(t => t.RectTransform!.AnchoredPosition.X));
        Assert.Equal(UIActivityRanking.TabGroup, w.activeTab);
        // The notice checked below depends on this zero score, so a season that began with tokens
        // would fail here first, where the cause is plain.
        Assert.Equal(0, season.TokenScore);
        // No tokens, no group: the notice, no list and no own row.
        Assert.True(Shown(w, UIActivityRanking.kNotice));
        Assert.Equal(SeasonWindows.Format(SeasonWindows.kGroupTipSeason, I18N.Text(season.ActiveConfig!.Name)), TextOf(w, UIActivityRanking.kNotice));
        Assert.False(Shown(w, UIActivityRanking.kSelf));
        Assert.False(Shown(w, UIActivityRanking.kNoRank));
        Assert.True(Shown(w, UIActivityRanking.kRewardGroup));
        Assert.Equal(I18N.Text(SeasonWindows.kBottomOpen), TextOf(w, UIActivityRanking.kBottom));

        // A tab button switches; the group's own sections go.
        w.Node.Find(UIActivityRanking.kPanel + "Tabs/TabFriend")!.GetComponent<Button>()!.Click();
        Assert.Equal(UIActivityRanking.TabFriend, w.activeTab);
        Assert.False(Shown(w, UIActivityRanking.kNotice));
        Assert.False(Shown(w, UIActivityRanking.kRewardGroup));
        Assert.Equal(I18N.Text("#SeasonTabFriend"), TextOf(w, UIActivityRanking.kTitle));
        w.OnNavBack();
        StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get(SeasonWindows.RankingWindow)));
    }

    [Fact]
    public void The_star_pass_ranks_in_the_same_window_without_an_area_tab_and_tells_which_token_joins_a_group()
    {
        // Open cannot be used here, because it waits for the season's own window, while this test
        // needs the window listed under the battle pass name.
        var g = OnMap(kInSeason);
        using var _ = g;
        StartedSeason(g);
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.OpenWindow(UIActivityRanking.BattlePassWindow);
        var res = UIConfig.Get(UIActivityRanking.BattlePassWindow);
        StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityRanking { isOpen: true });
        var w = (UIActivityRanking)UIManager.Instance.TryGetUI(res)!;
        // One window class serves both events, so its type does not tell whose ranking it shows;
        // the activity it holds does.
        Assert.Same(pass, w.Activity);
        Assert.False(w.Node.Find(UIActivityRanking.kPanel + "Tabs/TabArea")!.ActiveSelf);
        Assert.True(w.Node.Find(UIActivityRanking.kPanel + "Tabs/TabGlobal")!.ActiveSelf);
        Assert.Equal(0, pass.RankScore);
        // The expected token name is looked up through the pass's own configuration, so the check
        // follows the data if the pass gets another token.
        string token = I18N.Text(g.game!.objectMan!.GetBasicConfig(pass.DetailConfig!.TokenId)!.Name);
        Assert.Equal(SeasonWindows.Format(SeasonWindows.kGroupTipPass, token), TextOf(w, UIActivityRanking.kNotice));
        // The world frames belong to the season's window only.
        w.RefreshTab(UIActivityRanking.TabGlobal, false, true);
        Assert.False(Shown(w, UIActivityRanking.kRewardGlobal));
        w.OnNavBack();
        StepUntil(g, () => !UIManager.Instance.IsOpen(res));
    }

    /// <summary>
    /// On the world tab the limit itself is already too far down: 999 shows the own row and 1000
    /// does not. Rank 0 counts as having no rank. The friend and area tabs show even rank 5000, so
    /// the world limit does not reach them.
    /// </summary>
    [Theory]
    [InlineData(UIActivityRanking.TabGlobal, 999UL, true)]
    [InlineData(UIActivityRanking.TabGlobal, 1000UL, false)]
    [InlineData(UIActivityRanking.TabGlobal, 0UL, false)]
    [InlineData(UIActivityRanking.TabFriend, 5000UL, true)]
    [InlineData(UIActivityRanking.TabArea, 5000UL, true)]
    public void The_own_row_shows_for_a_rank_below_the_tabs_limit_else_the_no_rank_row(int tab, ulong rank, bool own)
    {
        var (g, season, w) = Open();
        using var _ = g;
        // The ranks 999 and 1000 above only test the edge while the configured limit is 1000. If
        // the configuration changes, this line fails and points to the cause.
        Assert.Equal(1000, g.game!.globalConfig!.RankingWorldHideInfo);
        w.RefreshTab(tab, false, true);
        var (rows, me) = Board(3, rank);
        Assert.True(w.RefreshList(season, rows, me));
        Assert.Equal(own, Shown(w, UIActivityRanking.kSelf));
        Assert.Equal(!own, Shown(w, UIActivityRanking.kNoRank));
        // The rename field stands with the own row.
        Assert.Equal(own, Shown(w, UIActivityRanking.kPanel + "Rename"));
        if (own) Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), w.CellSelf!.rankText);
        // The result tells whether there is an own entry to show: the same rows gave true with one
        // and give false without it.
        Assert.False(w.RefreshList(season, rows, null));
    }

    /// <summary>
    /// Finds the cell that stands for a data index at the moment. Fetch it again after a refresh or
    /// a scroll unless the test means to follow one cell, and ask only for rows that are in view.
    /// </summary>
    static MBRankingCell Row(UIActivityRanking w, int index) => w.list.ShownCell(index)!.GetComponentInChildren<MBRankingCell>()!;

    /// <summary>Game time and frames on together, a tenth of a second at a time.</summary>
    static void Seconds(TestGame g, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            // The clock moves before the frame does, so the code that runs in that frame already
            // sees the new time. Code that reads the clock and code that counts frame time both
            // get on by the same amount.
            g.time.Advance(TimeSpan.FromSeconds(0.1));
            g.host.StepTime(0.1f);
        }
    }

    [Theory]
    [InlineData(UIActivityRanking.TabGlobal, true)]
    [InlineData(UIActivityRanking.TabArea, true)]
    [InlineData(UIActivityRanking.TabFriend, false)]
    public void The_world_and_area_boards_show_medals_for_the_first_three_ranks_and_numbers_below_them(int tab, bool medals)
    {
        var (g, season, w) = Open();
        using var _ = g;
        // The tab constants are also indexes into kTabs, which holds the node names, so one number
        // picks the button here and the same tab in RefreshTab elsewhere.
        w.Node.Find(UIActivityRanking.kPanel + "Tabs/" + UIActivityRanking.kTabs[tab])!.GetComponent<Button>()!.Click();
        var (rows, me) = Board(5, 2);
        Assert.True(w.RefreshList(season, rows, me));
        for (int i = 0; i < 5; i++)
        {
            var row = Row(w, i);
            // On the world tab index 2 is rank 3 and shows icon_rank_3.png, while index 3 shows
            // the number 4. On the friend tab index 0 already shows the number 1.
            bool badge = medals && i < 3;
            Assert.Equal(badge, row.rankBadgeShown);
            Assert.Equal(!badge, row.Node.Find("Rank")!.ActiveSelf);
            if (badge) Assert.Equal($"icon_rank_{i + 1}.png", row.rankBadge);
            else Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.rankText);
        }
        // The own row (rank 2) draws like the rows.
        Assert.Equal(medals, w.CellSelf!.rankBadgeShown);
    }

    [Fact]
    public void The_window_takes_the_seasons_colours_on_its_title_tabs_and_rows()
    {
        var (g, season, w) = Open();
        using var _ = g;
        // Looks a colour up in the season's style with the default as fallback, then refuses that
        // default. Without the second step a missing key could match a label that was never
        // coloured.
        Solvane.Engine.Color Key(string key)
        {
            var c = season.Style.StyleColor(key, default);
            Assert.NotEqual(default, c);
            return c;
        }
        Solvane.Engine.UI.TextShadow Outline(string path) => w.Node.Find(path)!.GetComponent<Solvane.Engine.UI.TextShadow>()!;
        Assert.Equal(Key("rank_head"), Outline(UIActivityRanking.kPanel + "Title/Text").EffectColor);
        // Only the chosen tab's label is outlined, in the tab title colour.
        string Tab(int i) => UIActivityRanking.kPanel + "Tabs/" + UIActivityRanking.kTabs[i] + "/Text";
        // The friend tab is not chosen yet, so this shows that a label carries its outline colour
        // before the outline is switched on. Choosing a tab then only has to change Enabled.
        Assert.Equal(Key("rank_title"), Outline(Tab(UIActivityRanking.TabFriend)).EffectColor);
        Assert.True(Outline(Tab(UIActivityRanking.TabGroup)).Enabled);
        w.Node.Find(UIActivityRanking.kPanel + "Tabs/TabFriend")!.GetComponent<Button>()!.Click();
        Assert.True(Outline(Tab(UIActivityRanking.TabFriend)).Enabled);
        Assert.False(Outline(Tab(UIActivityRanking.TabGroup)).Enabled);

        // Other players' names and rank outlines in "rank_other"; the own rank outlined and the own name glowing in "rank_me".
        var (rows, me) = Board(3, 2);
        Assert.True(w.RefreshList(season, rows, me));
        var other = Row(w, 0);
        Assert.Equal(Key("rank_other"), other.Node.Find("Name")!.GetComponent<Text>()!.Color);
        Assert.Equal(Key("rank_other"), other.Node.Find("Rank")!.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor);
        var self = w.CellSelf!;
        Assert.Equal(Key("rank_me"), self.Node.Find("Rank")!.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor);
        // The own name's glow is switched on in the row's own glow colour, not recoloured by the window.
        var glow = self.Node.Find("Name")!.GetComponent<Solvane.Engine.UI.TextShadow>()!;
        Assert.True(glow.Enabled);
        Assert.Equal(UIPalette.Windows.RankingOwnRow, glow.EffectColor);
        Assert.NotEqual(Key("rank_me"), glow.EffectColor);
        // The own name keeps the template's colour.
        Assert.Equal(UIPalette.Header, self.Node.Find("Name")!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void A_group_row_shows_the_gift_its_rank_earns_whose_info_button_opens_the_gift_s_detail()
    {
        var (g, season, w) = Open();
        using var _ = g;
        w.RefreshTab(UIActivityRanking.TabGroup, false, true);
        var (rows, me) = Board(11, 2);
        Assert.True(w.RefreshList(season, rows, me));
        // Ranks 1, 2-3 and 4-10 earn the three chests, shown in place of the score; rank 11 earns nothing and shows its score.
        Assert.Equal(12000703, Row(w, 0).rewardId);
        // Index 2 is rank 3, the last place of the second range, so this checks that the range
        // includes its end.
        Assert.Equal(12000702, Row(w, 2).rewardId);
        Assert.False(Row(w, 0).Node.Find("Score")!.ActiveSelf);
        // The score stays in sight beside the gift.
        Assert.Equal(rows[0].Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Row(w, 0).scoreBesideGift);
        // The own row: its player's name (no stand-in label), the name's glow on, the own rank outline.
        var self = w.CellSelf!;
        Assert.NotEqual(I18N.Text(SeasonWindows.kMe), self.nameText);
        Assert.True(self.Node.Find("Name")!.GetComponent<TextShadow>()!.Enabled);
        Assert.False(Row(w, 0).Node.Find("Name")!.GetComponent<TextShadow>()!.Enabled);
        // Index 1 of RankColor is the own row's outline and index 0 that of the other players. The
        // interface cast is how the test reaches the colours the cells are given.
        Assert.Equal(((IActivityRanking)w).RankColor[1], self.Node.Find("Rank")!.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(((IActivityRanking)w).RankColor[0], Row(w, 0).Node.Find("Rank")!.GetComponent<TextShadow>()!.EffectColor);
        // Rank 11 earns nothing: its score shows.
        var (far, me11) = Board(3, 11);
        Assert.True(w.RefreshList(season, far, me11));
        // This is the same cell that showed a gift for rank 2 a moment ago, so the refresh has to
        // clear the old reward and not merely leave out a new one.
        Assert.Equal(0, self.rewardId);
        Assert.True(self.Node.Find("Score")!.ActiveSelf);
        Assert.Null(self.scoreBesideGift);
        Assert.True(Row(w, 0).Node.Find("Reward/Info")!.ActiveSelf);
        g.Tap(Row(w, 0).Node.Find("Reward/BtnInfo")!);
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIMergeProduceChain) || UIManager.Instance.IsOpen(UIConfig.UIMergeChain));
    }

    [Fact]
    public void A_row_without_its_player_s_profile_waits_for_it_fills_in_when_it_comes_and_gives_up_with_a_warning_after_four_seconds()
    {
        var (g, season, w) = Open();
        using var _ = g;
        // The capture must start before the rows do, because the test later counts warnings from
        // the whole wait, including a count of zero.
        using var log = new Solvane.Game.Tests.Economy.LogCapture(g.services);
        w.Node.Find(UIActivityRanking.kPanel + "Tabs/TabFriend")!.GetComponent<Button>()!.Click();
        var (rows, me) = Board(4, 2);
        // Rows 1 and 3 come without their players' profiles; row 2 carries "P2", but its player is not cached yet;
        // row 4's player is cached under another name than the row carries.
        rows[0].Player = new Gamekitdata.PlayerOpenInfo { Uid = 601 };
        rows[2].Player = new Gamekitdata.PlayerOpenInfo { Uid = 603 };
        var social = g.game!.GetManager<SocialMan>()!;
        // Uid 504 belongs to the fourth row of Board, which carries the name P4. With the profile
        // cached before the refresh, the row has no need to wait and takes the cached name over
        // its own.
        social.UpdateUserInfo(new Gamekitdata.PlayerOpenInfo { Uid = 504, BaseData = new Gamekitdata.PlayerBaseData { Name = "Cached" } });
        Assert.True(w.RefreshList(season, rows, me));
        Assert.True(Row(w, 0).waitShown);
        Assert.Equal(I18N.Text(MBRankingCell.kAnonymousKey), Row(w, 0).nameText);
        // The name a row carries waits for the cache: the fetched profile is what the row shows.
        Assert.True(Row(w, 1).waitShown);
        Assert.Equal(I18N.Text(MBRankingCell.kAnonymousKey), Row(w, 1).nameText);
        Assert.False(Row(w, 3).waitShown);
        Assert.Equal("Cached", Row(w, 3).nameText);
        social.UpdateUserInfo(new Gamekitdata.PlayerOpenInfo { Uid = 502, BaseData = new Gamekitdata.PlayerBaseData { Name = "P2" } });
        // No second RefreshList follows the profile. The waiting cell looks for it again by
        // itself, and 0.6 seconds of frames are enough for that.
        Seconds(g, 0.6f);
        Assert.Equal("P2", Row(w, 1).nameText);
        Assert.False(Row(w, 1).waitShown);

        // Player 601's profile comes 2 s later: the row shows it and the wait mark goes.
        Seconds(g, 2);
        social.UpdateUserInfo(new Gamekitdata.PlayerOpenInfo { Uid = 601, BaseData = new Gamekitdata.PlayerBaseData { Name = "Late" } });
        Seconds(g, 0.6f);
        Assert.Equal("Late", Row(w, 0).nameText);
        Assert.False(Row(w, 0).waitShown);
        // About 3.2 seconds have passed since the refresh (0.6, 2 and 0.6). Player 603 is still
        // missing, yet the wait is not over, so there must be no warning so far.
        Assert.Equal(0, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "failed to get user info"));

        // Player 603's never comes: after about five seconds a warning, and the mark stays.
        Seconds(g, 3);
        // At about 6.2 seconds the wait has run out. The count of exactly one also shows that the
        // cell does not repeat its warning on later frames.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "failed to get user info (603) for ranking"));
        Assert.True(Row(w, 2).waitShown);
    }

    /// <summary>
    /// Four rows fit into the view, so dragging is off; the fifth is the first that needs scrolling
    /// and turns it on.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_list_drags_only_with_more_rows_than_it_shows_and_starts_at_the_top(int rows, bool drags)
    {
        var (g, season, w) = Open();
        using var _ = g;
        w.RefreshTab(UIActivityRanking.TabFriend, false, true);
        // Stands for a list the player had scrolled before. The refresh must bring the offset back
        // to 0, or a new board would open partly scrolled down.
        w.list.ScrollOffset = 40;
        var (list, me) = Board(rows, 2);
        w.RefreshList(season, list, me);
        Assert.Equal(drags, w.list.Node.GetComponent<ScrollRect>()!.Vertical);
        Assert.Equal(0, w.list.ScrollOffset);
        Assert.Equal(rows, w.list.DataCount);
    }

    [Fact]
    public void The_area_tab_names_the_players_area_and_its_tip_tells_how_areas_are_made()
    {
        var (g, season, w) = Open(s => s.AreaId = 5);
        using var _ = g;
        w.RefreshTab(UIActivityRanking.TabArea, false, true);
        Assert.True(Shown(w, UIActivityRanking.kArea));
        // The name is written out instead of taken from AreaName(5), so a mistake in the names
        // cannot confirm itself.
        Assert.Equal("South and Central Asia", TextOf(w, UIActivityRanking.kArea + "/Text"));
        Assert.False(Shown(w, UIActivityRanking.kRewardGlobal));
        // Offline: the board cannot be reached.
        Assert.Equal(I18N.Text(SeasonWindows.kRankingOffline), TextOf(w, UIActivityRanking.kEmpty));
        w.Node.Find(UIActivityRanking.kAreaInfo)!.GetComponent<Button>()!.Click();
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        // An area without a name of its own is told by its number.
        Assert.Equal("9", SeasonWindows.AreaName(9));
    }

    [Fact]
    public void A_season_naming_world_frames_shows_them_on_the_world_tab_and_the_preview_puts_them_on_the_own_avatar()
    {
        // The two ids must differ, since the checks below tell the top range from the normal one
        // only by the icon of its frame.
        var (g, season, w) = Open(s =>
        {
            s.DetailConfig!.TopAvatarId = 120102;
            s.DetailConfig.NormalAvatarId = 120104;
        });
        using var _ = g;
        w.RefreshTab(UIActivityRanking.TabGlobal, false, true);
        Assert.True(Shown(w, UIActivityRanking.kRewardGlobal));
        // Both ends appear in the text: 100 is the last place that earns a frame and 3 the last
        // that earns the top one.
        Assert.Equal(SeasonWindows.Format(SeasonWindows.kWorldRewardDesc, 100, 3), TextOf(w, UIActivityRanking.kRewardGlobal + "/TextDesc"));
        Assert.Equal(SeasonWindows.Format(SeasonWindows.kWorldRewardTitle, 3), TextOf(w, UIActivityRanking.kRewardGlobal + "/Preview0/Text"));

        // The own world place earns the frame of its range: 2 the gold (places 1-3), 50 the silver (4-100), 200 none.
        var (rows, me) = Board(3, 2);
        w.RefreshList(season, rows, me);
        Assert.True(Shown(w, UIActivityRanking.kRankReward));
        // The own place uses only the first frame node. Moving from the top range to the normal
        // one changes the icon inside Frame0 and does not switch to Frame1, which is why RankFrame
        // reads Frame0 in both cases.
        Assert.Equal((true, false), (Shown(w, UIActivityRanking.kRankReward + "/Frame0"), Shown(w, UIActivityRanking.kRankReward + "/Frame1")));
        Assert.Equal(UIImageAvatar.Basic(120102)!.Icon, RankFrame(w));
        w.RefreshList(season, rows, new PlayerRankingInfo { Player = me.Player, RankingOrder = 50 });
        Assert.Equal(UIImageAvatar.Basic(120104)!.Icon, RankFrame(w));
        w.RefreshList(season, rows, new PlayerRankingInfo { Player = me.Player, RankingOrder = 200 });
        Assert.False(Shown(w, UIActivityRanking.kRankReward));
        // Off the world tab the frames of the own place go.
        w.RefreshTab(UIActivityRanking.TabFriend, false, true);
        w.RefreshList(season, rows, me);
        Assert.False(Shown(w, UIActivityRanking.kRankReward));
        w.RefreshTab(UIActivityRanking.TabGlobal, false, true);

        w.Node.Find(UIActivityRanking.kBtnPreview)!.GetComponent<Button>()!.Click();
        StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(UIActivityRankingReward.Window)));
        var preview = Window<UIActivityRankingReward>(UIActivityRankingReward.Window);
        var avatar = preview.Node.Find(UIActivityRankingReward.kPanel + "Preview0/Avatar")!.GetComponent<UIImageAvatar>()!;
        Assert.False(string.IsNullOrEmpty(avatar.asset));
        Assert.Equal(UIImageAvatar.Basic(120102)!.Icon, FrameOf(preview, 0));
        Assert.Equal(UIImageAvatar.Basic(120104)!.Icon, FrameOf(preview, 1));
        // If both ids led to one icon, the two checks above would pass even with the previews
        // swapped. This rules that out.
        Assert.NotEqual(FrameOf(preview, 0), FrameOf(preview, 1));
        Assert.Equal(SeasonWindows.Format(SeasonWindows.kWorldRewardTitle, 100), preview.Node.Find(UIActivityRankingReward.kPanel + "Preview1/Text")!.GetComponent<Text>()!.Value);
        preview.OnNavBack();
        StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get(UIActivityRankingReward.Window)));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.Get(SeasonWindows.RankingWindow)));
    }

    static string FrameOf(UIBase w, int i) => Asset(w.Node.Find(UIActivityRankingReward.kPanel + "Preview" + i + "/Avatar/Frame")!);
    static string RankFrame(UIBase w) => Asset(w.Node.Find(UIActivityRanking.kRankReward + "/Frame0/Avatar/Frame")!);

    /// <summary>
    /// Joins group and asset with a colon to match the form of the configured icon: group "a" and
    /// asset "b.png" give "a:b.png". Without a group the asset name stands alone.
    /// </summary>
    static string Asset(Solvane.Engine.Scene.Node frame)
    {
        var f = frame.GetComponent<UIImageRes>()!;
        return string.IsNullOrEmpty(f.group) ? f.asset! : f.group + ":" + f.asset;
    }

    [Fact]
    public void A_rename_in_the_ranking_takes_effect_at_once_on_the_device()
    {
        var (g, season, w) = Open();
        using var _ = g;
        w.RefreshTab(UIActivityRanking.TabFriend, false, true);
        var (rows, me) = Board(2, 1);
        w.RefreshList(season, rows, me);
        var social = g.game!.GetManager<SocialMan>()!;
        string name = social.GetName();
        Assert.Equal(name, w.rename.input.value);
        ulong announced = 0;
        // The subscription goes to a message centre reached statically, so it is dropped at the
        // end of the test; otherwise later renames would still call this lambda.
        using var sub = MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Subscribe(uid => announced = uid);
        w.rename.ChangeName("Rosa");
        Assert.Equal("Rosa", social.GetName());
        Assert.Equal("Rosa", w.rename.input.value);
        Assert.Equal(social.myId, announced);
        // A name the game refuses itself is told, and the name the player has stands again.
        w.rename.ChangeName("R");
        Assert.Equal("Rosa", social.GetName());
        Assert.Equal("Rosa", w.rename.input.value);
        // The toast comes up some frames after the refusal. Its text is built from the field's own
        // limits, which shows that "R" was refused for its length.
        StepUntil(g, () => Toast() == I18N.FormatText("#TipNameLength", w.rename.minLength, w.rename.maxLength));
    }

    /// <summary>
    /// Gives null when there is no toast window, no current item, or an item that is no longer
    /// active in the hierarchy, so a toast that has gone does not count as shown.
    /// </summary>
    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;
}
