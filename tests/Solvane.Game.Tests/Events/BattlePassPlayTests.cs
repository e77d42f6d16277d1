using Config;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped star pass in a game on the fake clock: its main window, a free claim, plus and a plus claim.</summary>
public sealed class BattlePassPlayTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>The season reached and its pass started by the player.</summary>
    static BPEvent StartedPass(TestGame g)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        return pass;
    }

    static UIInfoBP OpenInfo(TestGame g, BPEvent pass)
    {
        pass.OpenWindow(BattlePassWindows.InfoWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.InfoWindow)) is UIInfoBP { isOpen: true });
        return (UIInfoBP)UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.InfoWindow))!;
    }

    /// <summary>The pass started and its window open with nothing left to play.</summary>
    static (BPEvent pass, UIInfoBP w) SettledInfo(TestGame g)
    {
        var pass = StartedPass(g);
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => w.settled);
        return (pass, w);
    }

    /// <summary>The screen height of a node's middle.</summary>
    internal static float MidY(Solvane.Engine.Scene.Node n)
    {
        var (lo, hi) = SpanY(n);
        return (lo + hi) / 2;
    }

    /// <summary>The screen span (low, high) of a node.</summary>
    static (float lo, float hi) SpanY(Solvane.Engine.Scene.Node n)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        n.RectTransform!.GetWorldCorners(c);
        return (Math.Min(c[0].Y, c[1].Y), Math.Max(c[0].Y, c[1].Y));
    }

    static void Land(TestGame g) => SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);

    [Fact]
    public void The_pass_window_lists_its_levels_pays_a_reached_free_reward_once_and_opens_the_plus_side_with_plus()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var game = g.game!;
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(game)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        SeasonOpenings.FinishOrders(pass, 1);
        Assert.Equal(10, pass.FreeTrack!.value);

        var w = OpenInfo(g, pass);
        // The window runs the bar up to the points.
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        // Level 0 (5 points) is reached, level 1 (20) not; the plus side is locked without plus.
        var cell0 = w.rewardCell0!;
        var cell1 = w.Cells[0];
        Assert.Equal(("0", "1"), (cell0.textScore!.Value, cell1.textScore!.Value));
        Assert.True(MBBPRewardCell.Claimable(cell0.trackNormal));
        Assert.False(MBBPRewardCell.Claimable(cell1.trackNormal));
        Assert.False(MBBPRewardCell.Claimable(cell1.trackPlus));
        Assert.True(cell1.trackPlus.objLock!.ActiveSelf);
        Assert.True(w.Node.Find("Content/Panel/GroupPurchase")!.ActiveSelf);
        // The levels of the bars reached so far are listed: the first bar's four (later bars join once reached).
        Assert.Equal(3, w.Cells.Count(c => c.Node.ActiveSelf));

        double coins = game.coinMan!.GetCoin(CoinType.MergeCoin).value;
        cell0.trackNormal.btnClaim!.Click();
        Land(g);
        Assert.Equal(coins + 20, game.coinMan!.GetCoin(CoinType.MergeCoin).value);
        Assert.False(MBBPRewardCell.Claimable(cell0.trackNormal));
        Assert.True(cell0.trackNormal.item[0].tick!.ActiveSelf);
        Assert.False(pass.TryClaimReward(pass.FreeTrack!, (0, 0), []));

        // Plus arrives (its delivery): the window shows it unlocked; the next order reaches level 1 on both sides.
        Assert.True(pass.ProcessIAP(pass.BPConfig!.VipPrice));
        SeasonPlayTests.StepUntil(g, () => w.Node.Find("Content/Panel/GroupUnlocked")!.ActiveSelf);
        SeasonOpenings.FinishOrders(pass, 1);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        g.host.Step();
        Assert.False(cell1.trackPlus.objLock!.ActiveSelf);
        Assert.True(MBBPRewardCell.Claimable(cell1.trackPlus));
        double gems = game.coinMan!.GetCoin(CoinType.Gem).value;
        cell1.trackPlus.btnClaim!.Click();
        Land(g);
        Assert.Equal(gems + 10, game.coinMan!.GetCoin(CoinType.Gem).value);

        w.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
    }

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, false, true, false)]
    public void Level_0_s_plus_side_offers_its_claim_while_reached_with_plus_and_unclaimed_and_the_tap_leads_to_the_plus_window(
        bool ready, bool claimed, bool unlocked, bool shown)
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, w) = SettledInfo(g);
        // The window's own level 0 cell, filled in each state (the shipped pass claims its plus level 0 when plus comes).
        var cell = w.rewardCell0!;
        cell.FillPlusFirst(ready, claimed, unlocked, unlockAnim: false);
        var claim = cell.trackPlus.btnClaim!;
        Assert.Equal(shown, claim.Node.ActiveSelf);
        Assert.Equal(MBBPRewardCell.kPlusPassId, cell.trackPlus.item[0].id);
        if (!shown) return;
        g.Tap(claim.Node);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.Get(BattlePassWindows.PlusWindow)));
        // The plus window opens over the pass, which stays open beneath it.
        Assert.True(w.isOpen);
    }

    static bool PlusShown() =>
        UIManager.Instance.IsOpen(UIConfig.Get(BattlePassWindows.PlusWindow)) || UIManager.Instance.IsOpen(UIConfig.Get(BPEvent.PlusXWindow));

    [Fact]
    public void The_plus_button_opens_the_plus_window_over_the_pass_and_go_takes_the_player_to_the_board()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, w) = SettledInfo(g);
        g.Tap(w.Node.Find(UIInfoBP.kBtnPlus)!);
        SeasonPlayTests.StepUntil(g, PlusShown);
        Assert.True(w.isOpen);
        // Closing the plus window leads back to the pass, still there.
        var plus = UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.PlusWindow)) ?? UIManager.Instance.TryGetUI(UIConfig.Get(BPEvent.PlusXWindow))!;
        g.Tap(plus.Node.Find("Content/Panel/BtnClose")!);
        SeasonPlayTests.StepUntil(g, () => !PlusShown());
        Assert.True(w.isOpen);

        g.Tap(w.Node.Find(UIInfoBP.kBtnConfirm)!);
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameMainMergeState } && !w.isOpen, 2000);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(5, 0)]
    [InlineData(12, -1)]
    [InlineData(20, 1)]
    public void The_shade_over_the_levels_ahead_covers_every_unreached_level_and_none_reached_and_points_on_a_level_fill_to_its_middle(int points, int exactLevel)
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var pass = StartedPass(g);
        if (points > 0) pass.AddToken(pass.DetailConfig!.TokenId, points);
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        var (lo, hi) = SpanY(w.Node.Find(UIInfoBP.kLockShade)!);
        var shown = new[] { w.rewardCell0! }.Concat(w.Cells.Where(c => c.Node.ActiveSelf)).ToList();
        Assert.Contains(shown, c => c.nodeState == 0);
        foreach (var c in shown)
        {
            float mid = MidY(c.Node);
            Assert.True((mid > lo && mid < hi) == (c.nodeState == 0), $"level {c.index} state {c.nodeState} middle {mid} shade {lo}..{hi}");
        }
        if (exactLevel < 0) return;
        // Points exactly on a level: the fill ends on that level's middle, where the marker points.
        float level = MidY(shown[exactLevel].Node);
        var (top, end) = SpanY(w.Node.Find(UIInfoBP.kList + "/ProgressBack/ProgressFore")!);
        Assert.Equal(level, Math.Abs(top - level) < Math.Abs(end - level) ? top : end, 1);
        Assert.Equal(exactLevel, w.exactMarker);
    }

    [Fact]
    public void A_level_node_shows_unreached_reached_and_reached_in_a_later_bar_apart_and_a_claimed_collaboration_reward_keeps_a_second_look()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        // Enough points to run past the first bar into the next.
        pass.AddToken(pass.DetailConfig!.TokenId, pass.FreeTrack!.MaxValue * 2 + 5);
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled, 6000);
        var shown = w.Cells.Where(c => c.Node.ActiveSelf).ToList();
        var later = shown.Where(c => c.index.bar > 0 && c.nodeState != 0).ToList();
        Assert.NotEmpty(later);
        Assert.All(later, c => Assert.Equal((2, MBBPRewardCell.NodeColors[2]), (c.nodeState, c.btnNode!.Color)));
        Assert.All(shown.Where(c => c.index.bar == 0), c => Assert.Equal((1, MBBPRewardCell.NodeColors[1]), (c.nodeState, c.btnNode!.Color)));
        Assert.NotEqual(MBBPRewardCell.NodeColors[1], MBBPRewardCell.NodeColors[2]);

        // A cell showing the collaboration reward: claimable in the first look, once claimed still there in the second.
        var cell = Solvane.Engine.Scene.Node.Instantiate(BattlePassWindows.Cell("Probe").Build(), w.Node).GetComponent<MBBPRewardCell>()!;
        cell.Init((_, _, _) => { }, (_, _, _) => { });
        var row = new Config.SEBarReward { Value = 5 };
        row.Reward.Add(BPEvent.kCollabRewardId + ":1");
        cell.FillNormal(row, ready: true, claimed: false, progressVisual: false);
        var claim = cell.trackNormal.btnClaim!;
        Assert.Equal((true, 0, MBBPRewardCell.ClaimColors[0]), (claim.Node.ActiveSelf, cell.trackNormal.claimState, claim.Node.GetComponent<Image>()!.Color));
        cell.FillNormal(row, ready: true, claimed: true, progressVisual: false);
        Assert.Equal((true, 1, MBBPRewardCell.ClaimColors[1]), (claim.Node.ActiveSelf, cell.trackNormal.claimState, claim.Node.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Levels_earned_while_the_pass_was_shut_are_replayed_when_it_opens_line_fade_climb_node_pops_claim_buttons_and_lines_drawn_again()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, w) = SettledInfo(g);
        Assert.False(w.progressVisual);
        w.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);

        // Three orders while the pass is shut: their points pass levels 0 (5) and 1 (20).
        SeasonOpenings.FinishOrders(pass, 3);
        w = OpenInfo(g, pass);
        Assert.True(w.progressVisual);
        var cell0 = w.rewardCell0!;
        var cell1 = w.Cells[0];
        // At first the list shows the pass as it was last seen.
        Assert.False(MBBPRewardCell.Claimable(cell0.trackNormal));
        Assert.False(MBBPRewardCell.Claimable(cell1.trackNormal));
        Assert.Equal(1, w.lineShown, 2);

        // The replay starts once the run-up reaches the last segment: the lines fade out first.
        SeasonPlayTests.StepUntil(g, () => w.animating);
        SeasonPlayTests.StepUntil(g, () => w.lineShown == 0);
        Assert.False(MBBPRewardCell.Claimable(cell1.trackNormal));
        // The climb passes level 1: its node pops and its claim button pops up.
        SeasonPlayTests.StepUntil(g, () => MBBPRewardCell.Claimable(cell1.trackNormal));
        Assert.True(cell1.trackNormal.animClaim!.Player.IsPlayingClip(MBBPRewardCell.kClaimShow));
        Assert.True(cell1.animNode!.Player.IsPlayingClip(MBBPRewardCell.kClaimShow) || cell1.animNode.Player.Current == null);
        // The lines are drawn in again and glow near the end.
        SeasonPlayTests.StepUntil(g, () => w.lineEffectShown);
        Assert.True(w.lineShown >= UIInfoBP.lineEffectPercent - 0.05f);
        SeasonPlayTests.StepUntil(g, () => w.settled);
        Assert.Equal(1, w.lineShown, 2);
        Assert.Equal(pass.FreeTrack!.Progress, w.InfoActiveTrack!.Progress, 1);
        Assert.True(MBBPRewardCell.Claimable(cell0.trackNormal));
        Assert.True(MBBPRewardCell.Claimable(cell1.trackNormal));
        // The rows are still the player's to claim: the replay claimed nothing.
        Assert.False(pass.FreeTrack!.IsClaimed(20));
    }

    [Fact]
    public void A_level_cell_s_lock_opens_with_the_plus_show_and_a_waiting_reward_glows_pulses_once_and_keeps_its_star_until_claimed()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        SeasonOpenings.FinishOrders(pass, 1);
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        var cell0 = w.rewardCell0!;
        var cell1 = w.Cells[0];
        var reached = cell0.trackNormal.item[0];
        var ahead = cell1.trackNormal.item[0];
        // Reached and waiting: glow, pulse, star, the waiting count colour; not reached: none of it but the star.
        Assert.True(reached.effect!.ActiveSelf && reached.effectStar!.ActiveSelf);
        Assert.True(reached.pulsed);
        Assert.Equal(cell0.trackNormal.countColor[0], reached.textColor!.EffectColor);
        Assert.False(ahead.effect!.ActiveSelf);
        Assert.False(ahead.pulsed || ahead.tween!.Player.IsPlaying);
        Assert.Equal(cell1.trackNormal.countColor[1], ahead.textColor!.EffectColor);
        // Without plus every plus lock rests closed.
        Assert.True(cell1.trackPlus.objLock!.ActiveSelf);
        Assert.True(cell1.trackPlus.animLock!.Player.IsPlayingClip(MBBPRewardCell.kLockClose));

        cell0.trackNormal.btnClaim!.Click();
        Land(g);
        Assert.False(reached.effectStar!.ActiveSelf);
        Assert.False(reached.pulsed || reached.tween!.Player.IsPlaying);
        Assert.Equal(cell0.trackNormal.countColor[1], reached.textColor!.EffectColor);

        // Plus arrives: the show (the unlock picture with its sound) opens every plus lock, which stays shown until
        // the next refresh hides it.
        Assert.True(pass.ProcessIAP(pass.BPConfig!.VipPrice));
        SeasonPlayTests.StepUntil(g, () => w.Node.Find(UIInfoBP.kPlusUnlock)!.ActiveSelf);
        Assert.True(cell1.trackPlus.objLock!.ActiveSelf);
        Assert.True(cell1.trackPlus.animLock!.Player.IsPlayingClip(MBBPRewardCell.kLockOpen));
        SeasonPlayTests.StepUntil(g, () => !w.plusShowRunning);
        Assert.False(pass.PlusVisual);
        Assert.True(w.Node.Find("Content/Panel/GroupUnlocked")!.ActiveSelf);
        Assert.True(cell1.trackPlus.objLock!.ActiveSelf);
    }

    [Fact]
    public void The_pass_list_scrolls_under_the_players_drag_and_the_marker_stays_on_the_lists_edge_past_the_fill()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        // Every bar reached: eight levels, more than the list shows at once.
        pass.AddToken(pass.DetailConfig!.TokenId, 210);
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        // The bar's end cap stands on the last level's middle, drawn over the level's node.
        var last = w.Cells.Last(c => c.Node.ActiveSelf).Node;
        var cap = w.Node.Find(UIInfoBP.kList + "/" + RewardLadderList.kEndCap)!;
        Assert.Equal(MidY(last), MidY(cap), 1);
        // Rows grown for the levels stay under the lines and the cap.
        int line = w.Node.Find(UIInfoBP.kLine1)!.SiblingIndex;
        Assert.All(w.Cells, c => Assert.True(c.Node.SiblingIndex < line && line < cap.SiblingIndex, $"row {c.Node.SiblingIndex} line {line} cap {cap.SiblingIndex}"));
        Assert.Equal(EL.I18N.Text("#BpSubtitle1"), w.Node.FindComponent<Text>(UIInfoBP.kName)!.Value);
        var view = w.Node.Find(UIInfoBP.kScroll)!.RectTransform!;
        var content = w.Node.Find(UIInfoBP.kList)!.RectTransform!;
        Assert.True(content.SizeDelta.Y > view.Size.Y, $"content {content.SizeDelta.Y} view {view.Size.Y} cells {w.Cells.Count(c => c.Node.ActiveSelf)} cell {w.cellSize} bars {pass.FreeTrack!.History?.Count}");
        float start = content.AnchoredPosition.Y;
        // The marker beside the fill's end, deep in the list; held at an edge it stands wholly inside the list.
        float half = w.Node.Find(UIInfoBP.kMarker)!.RectTransform!.SizeDelta.Y / 2;
        Assert.Equal(Math.Clamp(w.markerDepth - start, half, view.Size.Y - half), w.markerOffset, 1);

        // The player drags the list down to its top: the fill's end leaves the view below, the marker holds the bottom edge.
        var centre = g.host.WindowCenterOf(view.Node);
        g.host.Drag(centre, centre + new System.Numerics.Vector2(0, 600), 10);
        // half a second for the drag's glide to end
        g.host.Step(30);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.True(w.markerDepth > view.Size.Y);
        Assert.Equal(view.Size.Y - half, w.markerOffset, 1);

        // Dragged back up: the marker rides with the fill's end again.
        g.host.Drag(centre, centre - new System.Numerics.Vector2(0, 300), 10);
        // half a second for the drag's glide to end
        g.host.Step(30);
        float scrolled = content.AnchoredPosition.Y;
        Assert.True(scrolled > 0);
        Assert.Equal(Math.Clamp(w.markerDepth - scrolled, half, view.Size.Y - half), w.markerOffset, 1);
    }

    [Fact]
    public void Before_the_first_ticket_the_marker_shows_its_0_whole_at_the_top_of_the_list()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        var view = w.Node.Find(UIInfoBP.kScroll)!.RectTransform!.ScreenRect;
        var marker = w.Node.Find(UIInfoBP.kMarker)!.RectTransform!;
        Assert.Equal("0", marker.Node.FindComponent<Text>("TextMarker")!.Value);
        var at = marker.ScreenRect;
        Assert.True(at.YMin >= view.YMin - 0.5f && at.YMax <= view.YMax + 0.5f, $"marker {at} outside the list {view}");
    }

    [Fact]
    public void A_decoration_claimed_in_the_pass_is_placed_and_shown_on_the_map_with_the_pass_left_open()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        // This game's first free reward is the park's lantern (slot 2, empty) instead of the coins.
        const int Lantern = 90005;
        var row = pass.FreeTrack!.TrackReward[0];
        row.Reward.Clear();
        row.Reward.Add(Lantern + ":1");
        SeasonOpenings.FinishOrders(pass, 1);
        var w = OpenInfo(g, pass);
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        var res = UIConfig.Get(BattlePassWindows.InfoWindow);

        g.Tap(w.rewardCell0!.trackNormal.btnClaim!.Node);
        bool closed = false;
        g.StepUntil(() =>
        {
            closed |= !w.isOpen;
            return g.game!.GetManager<SchoolMan>()!.decoData.HasDeco(2, Lantern);
        }, what: "the lantern placed");
        Assert.DoesNotContain(FlyingIcons.Now(), f => f.size == 150);
        // The pass stays open over the show and its cell reads claimed at once.
        Assert.False(closed);
        Assert.Same(w, UIManager.Instance.TryGetUI(res));
        Assert.True(w.isOpen);
        Assert.True(w.rewardCell0!.trackNormal.item[0].tick!.ActiveSelf);
        Assert.False(pass.TryClaimReward(pass.FreeTrack!, (0, 0), []));
    }

    [Fact]
    public void The_pass_windows_ranking_button_opens_the_pass_ranking_on_the_pass()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        var w = OpenInfo(g, pass);
        var button = w.Node.Find(UIInfoBP.kBtnRanking)!;
        Assert.True(button.ActiveSelf);
        g.Tap(button);
        var res = UIConfig.Get(UIActivityRanking.BattlePassWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityRanking { isOpen: true });
        var ranking = (UIActivityRanking)UIManager.Instance.TryGetUI(res)!;
        Assert.Same(pass, ranking.Activity);
    }

    [Fact]
    public void The_pass_windows_help_button_opens_the_pass_help_page_with_its_own_texts_and_no_sample_order()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        var w = OpenInfo(g, pass);
        g.Tap(w.Node.Find(UIInfoBP.kBtnInfo)!);
        var res = UIConfig.Get(UIActivityProgression.BattlePassWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UIActivityProgression { isOpen: true });
        var help = (UIActivityProgression)UIManager.Instance.TryGetUI(res)!;
        Assert.Same(pass, help.Activity);
        string Text(string path) => help.Node.FindComponent<Text>(UIActivityProgression.kPanel + path)!.Value;
        Assert.Equal(EL.I18N.Text("#BpHelpTitle"), Text("/Title/Text"));
        Assert.Equal(EL.I18N.Text("#BpHelpPlus"), Text("/Middle/TextDesc"));
        // No sample order: the pass's ticket and plus in its place.
        Assert.Null(help.sampleTask);
        Assert.Equal("icon_pass_token.png", help.icon1Image);
        Assert.Equal(BattlePassWindows.kPlusIcon, help.icon2Image);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(res));
    }

    [Fact]
    public void A_player_at_the_level_meets_the_start_notice_on_the_map_a_close_all_confirms_nothing_and_its_button_starts_the_pass()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(startPass: false), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        var start = UIConfig.Get(ActivityNoticeBP.StartWindow);
        // The season's start notice comes first: the player closes it (which starts the season) as it appears.
        SeasonPlayTests.StepUntil(g, () =>
        {
            foreach (var other in new[] { UIConfig.Get("UINoticeStart"), UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get(ActivityNoticePVP.StartWindow) })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.TryGetUI(start) is UINoticeStartBP { isOpen: true };
        }, 3000);
        Assert.False(pass.UserStarted);
        // The map's pass entry shows (the plain one: this pass is not the fourth).
        var entries = new List<UIMenuEntryActivityBP>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(entries, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(entries, includeInactive: true);
        Assert.Contains(entries, en => en.shown && !en.Node.Name.EndsWith(UIMenuEntryActivityBP.kFourthSuffix, StringComparison.Ordinal));
        var notice = (UINoticeStartBP)UIManager.Instance.TryGetUI(start)!;
        Assert.Equal(EL.I18N.Text("#CommonBtnOk"), notice.Node.FindComponent<Text>("Content/Panel/BtnConfirm/Text")!.Value);

        // A change of scene closes every window: the notice was not the player's to confirm, so it comes again.
        UIManager.Instance.CloseAll();
        g.StepUntil(() => !notice.isOpen, what: "the notice closed");
        Assert.False(notice.isOpen);
        Assert.False(pass.UserStarted);
        Assert.True(pass.Phase < ActivityNotice.PhaseStart);
        // The notice shows the pass's top prize (its detail row's final reward) in its frame, the token in its stead.
        pass.DetailConfig!.FinalReward = 1;
        pass.OpenWindow(ActivityNoticeBP.StartWindow);
        SeasonPlayTests.StepUntil(g, () => notice.isOpen);
        Assert.True(notice.Node.Find(SeasonNoticeReward.kReward)!.ActiveInHierarchy);
        Assert.False(notice.Node.Find("Content/Panel/Badge")!.ActiveSelf);
        var icon = SolvaneMerge.StringConverterExt.ConvertToAssetConfig(g.game!.GetManager<ObjectMan>()!.GetBasicConfig(1)!.Icon)!;
        Assert.Equal(icon.Asset, notice.Node.FindComponent<UIImageRes>(SeasonNoticeReward.kImage)!.asset);

        // Its button closes it and starts the pass; the pass's window is the entry's to open.
        g.Tap(notice.Node.Find("Content/Panel/BtnConfirm")!);
        Assert.True(pass.UserStarted);
        g.StepUntil(() => !notice.isOpen, what: "the notice to close");
        Assert.False(notice.isOpen);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(BattlePassWindows.InfoWindow)));
    }

    [Fact]
    public void The_energy_shop_shows_a_started_pass_s_plus_banner_with_its_daily_energy_whose_button_opens_the_plus_purchase()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        Assert.True(pass.UserStarted);
        Assert.False(pass.PlusActive);
        UIUtility.ShowEnergyShop();
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIEnergyShop.Res) is UIEnergyShop { isOpen: true });
        var shop = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        Assert.True(shop.showsBattlePass);
        var banner = shop.battlePassBanner!;
        Assert.Equal(pass.BPConfig!.EnergyReward.ToString(System.Globalization.CultureInfo.InvariantCulture), banner.energyText);
        Assert.False(shop.Node.Find("Content/Panel/Desc")!.ActiveSelf);
        g.Tap(banner.confirmButton!);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.PlusWindow)) is UIBPPlus { isOpen: true });
    }

    [Fact]
    public void The_pass_bag_s_info_button_in_the_main_board_s_bag_opens_the_plus_purchase_from_the_bag()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        Assert.False(pass.PlusActive);
        UIUtility.TryEntreMainMerge();
        g.StepUntilReady<GameMainMergeState>();
        SeasonPlayTests.ClosePopups();
        var board = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        g.Tap(board.Node.Find(BoardFurniture.kInventory)!);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.UIMergeInventory) is UIMergeInventory { isOpen: true });
        var bag = ((UIMergeInventory)UIManager.Instance.TryGetUI(UIConfig.UIMergeInventory)!).bagBP!;
        Assert.True(bag.Node.Find("Root/Bag/NotHave")!.ActiveInHierarchy);
        g.Tap(bag.Node.Find("Root/Bag/BtnInfo")!);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.PlusWindow)) is UIBPPlus { isOpen: true });
        var plus = (UIBPPlus)UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.PlusWindow))!;
        Assert.Equal((int)DataTracker.BPBuyFrom.Inventory, plus.from);
    }

    [Fact]
    public void The_plus_window_lists_what_plus_pays_summed_by_reward_and_waits_for_the_store_s_price_before_it_sells()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.OpenWindow(BattlePassWindows.PlusWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.PlusWindow)) is UIBPPlus { isOpen: true });
        var w = (UIBPPlus)UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.PlusWindow))!;
        // The plus window confirms the start.
        Assert.True(pass.UserStarted);
        // Gems 10 + 20 + 30 + 50, energy 30 + 50, coins 300; the plus pass's own node is not a reward.
        Assert.Equal([(1, 110), (31, 80), (5, 300)], UIBPPlus.PlusRewards(pass));
        Assert.Equal(3, w.cells.Count(c => c.obj!.ActiveSelf));
        // The pass's worth and the texts of a purchase.
        Assert.Equal("400% value", w.Node.Find(UIBPPlus.kGroupValue + "/TextValue")!.GetComponent<Text>()!.Value);
        Assert.Equal(EL.I18N.Text(UIBPPlus.kTitleBuy), w.Node.Find(UIBPPlus.kDescTitle)!.GetComponent<Text>()!.Value);
        Assert.Equal(EL.I18N.Text(UIBPPlus.kConfirmBuy), w.Node.Find(UIBPPlus.kBtnBuy + "/Text")!.GetComponent<Text>()!.Value);
        // Offline the store never initialises: the price waits and the button sells nothing.
        Assert.False(g.game!.GetManager<IAPShopMan>()!.isInitialized);
        Assert.True(w.waitingForPrice);
        Assert.False(w.Node.Find(UIBPPlus.kPrice)!.ActiveSelf);
        Assert.False(w.Node.Find(UIBPPlus.kBtnBuy)!.GetComponent<Button>()!.Interactable);
    }
}
