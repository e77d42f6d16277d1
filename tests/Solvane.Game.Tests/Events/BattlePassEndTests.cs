using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The shipped star pass after its end, in a game on the fake clock with no game server: the end notice, the claim of
/// everything left, the plus window's last chance and its warning; and the collaboration reward's notices.
/// </summary>
public sealed class BattlePassEndTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static T? OpenWindow<T>(string name) where T : UIBase => UIManager.Instance.TryGetUI(UIConfig.Get(name)) is T { isOpen: true } w ? w : null;

    static T Opened<T>(TestGame g, string name) where T : UIBase
    {
        SeasonPlayTests.StepUntil(g, () => OpenWindow<T>(name) != null);
        return OpenWindow<T>(name)!;
    }

    static void Closed(TestGame g, string name) => SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get(name)));

    static void Land(TestGame g) => SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);

    static double Coins(TestGame g, CoinType t) => g.game!.coinMan!.GetCoin(t).value;

    static string Label(UIBase w, string path) => w.Node.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>The shipped game with the pass started and <paramref name="orders"/> of its orders handed in (10 points each).</summary>
    static (TestGame g, BPEvent pass) PassWith(int orders, bool plus = false, RecordedAnalytics? analytics = null)
    {
        var g = SeasonPlayTests.OnMap(kInSeason, analytics == null ? null : scope => scope.Add<IActivityAnalytics>(analytics, owned: false));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        if (plus) Assert.True(pass.ProcessIAP(pass.BPConfig!.VipPrice));
        SeasonOpenings.FinishOrders(pass, orders);
        return (g, pass);
    }

    static void PastTheEnd(TestGame g, BPEvent pass)
    {
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(pass.TimestampEndExtended + 1));
        g.host.Step();
        Assert.False(pass.EventActive);
    }

    [Fact]
    public void Without_plus_the_end_pays_the_free_rewards_once_then_offers_plus_for_the_plus_rewards_and_giving_up_needs_the_warning()
    {
        var analytics = new RecordedAnalytics();
        var (g, pass) = PassWith(2, analytics: analytics);
        using var _ = g;
        PastTheEnd(g, pass);

        // Offline the standings cannot come: the notice says so and may be closed; the group gift waits.
        pass.OpenWindow(BattlePassEndNotices.EndWindow);
        var end = Opened<UINoticeEndBP>(g, BattlePassEndNotices.EndWindow);
        SeasonPlayTests.StepUntil(g, () => end.claimEnabled);
        Assert.False(end.descShown);
        Assert.False(end.frameShown);
        Assert.Equal(I18N.Text(SeasonWindows.kEndOffline), Label(end, UINoticeEndBP.kWait));
        Assert.Equal(I18N.Text(SeasonWindows.kEndConfirm), Label(end, UINoticeEndBP.kBtnConfirm + "/Text"));
        end.OnNavBack();
        Closed(g, BattlePassEndNotices.EndWindow);
        Assert.Equal(ActivityNotice.PhaseResultRanking, pass.Phase);
        Assert.True(pass.RankRewardPending);
        // Without the final standings there is no own place to report.
        Assert.Equal([$"group end {pass.Id} rank 0"], analytics.sent.Where(m => m.StartsWith("group end", StringComparison.Ordinal)));

        // The claim comes by itself once the menu is idle: the free levels 0 and 1 reached and unclaimed, one cell per reward.
        SeasonPlayTests.StepUntil(g, () =>
        {
            // Windows of other features the level-up and the season's end bring are closed as a player would.
            foreach (var other in new[] { UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get("UINoticeStart"), UIConfig.Get("UINoticeWillEnd"), UIConfig.Get("UINoticeEnd"), UIConfig.Get(ActivityNoticePVP.EndWindow), UIConfig.Get(UINoticeExtendSE.Window), UIConfig.Get(UINoticeExtendCheckSE.Window) })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return OpenWindow<UINoticeEndBPClaim>(BattlePassEndNotices.ClaimWindow) != null;
        }, 3000);
        var claim = OpenWindow<UINoticeEndBPClaim>(BattlePassEndNotices.ClaimWindow)!;
        Assert.Equal(I18N.Text(BattlePassEndNotices.kClaimDesc), Label(claim, UINoticeEndBPClaim.kDesc));
        Assert.Equal(I18N.Text(BattlePassEndNotices.kClaimConfirm), Label(claim, UINoticeEndBPClaim.kBtnConfirm + "/Text"));
        Assert.True(claim.Node.Find(UINoticeEndBPClaim.kList)!.ActiveSelf);
        var free = claim.mergedList!.ToList();
        // Levels 0 (20 coins) and 1 (50 coins) merged into one entry.
        Assert.Equal([(5, 70)], free);
        Assert.Equal(free.Count, claim.cells.Count(c => c.obj!.ActiveSelf));
        double coins = Coins(g, CoinType.MergeCoin), gems = Coins(g, CoinType.Gem);
        claim.Node.Find(UINoticeEndBPClaim.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Land(g);
        Assert.Equal(coins + 70, Coins(g, CoinType.MergeCoin));
        Assert.Equal(ActivityNotice.PhaseResult, pass.Phase);
        Assert.False(pass.AnyUnclaimed());
        Assert.Equal(["bp end reward 5x70 last chance False"], EndRewardReports(analytics));

        // The plus level reached is still waiting: the plus window opens as the last chance, from the end.
        var plus = Opened<UIBPPlus>(g, BattlePassWindows.PlusWindow);
        Assert.True(plus.lastChance);
        Assert.Equal(UIBPPlus.kFromEnd, plus.buyFrom);
        Assert.Equal([(1, 10)], plus.mergedList!);
        Assert.Equal(I18N.Text(UIBPPlus.kLastChanceDesc), Label(plus, "Content/Panel/Desc"));

        // Closing asks first; back keeps the plus window.
        plus.OnNavBack();
        var warn = Opened<UINoticeEndBPWarn>(g, BattlePassEndNotices.WarnWindow);
        Assert.True(plus.isOpen);
        warn.OnNavBack();
        Closed(g, BattlePassEndNotices.WarnWindow);
        Assert.True(plus.isOpen);
        Assert.Equal(ActivityNotice.PhaseResult, pass.Phase);

        // Giving up closes both and ends the pass; the plus rewards are not paid.
        plus.Node.Find("Content/Panel/BtnClose")!.GetComponent<Button>()!.Click();
        warn = Opened<UINoticeEndBPWarn>(g, BattlePassEndNotices.WarnWindow);
        warn.Node.Find(UINoticeEndBPWarn.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Closed(g, BattlePassEndNotices.WarnWindow);
        Closed(g, BattlePassWindows.PlusWindow);
        Assert.Equal(ActivityNotice.PhaseEnd, pass.Phase);
        Land(g);
        Assert.Equal(gems, Coins(g, CoinType.Gem));
        Assert.Equal(coins + 70, Coins(g, CoinType.MergeCoin));
        // Giving up the plus rewards pays nothing, so reports no end reward.
        Assert.Single(EndRewardReports(analytics));
    }

    static List<string> EndRewardReports(RecordedAnalytics a) => a.sent.Where(m => m.StartsWith("bp end reward", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Plus_bought_late_makes_the_last_chance_claim_the_plus_rewards_at_once_and_end_the_pass()
    {
        var analytics = new RecordedAnalytics();
        var (g, pass) = PassWith(2, analytics: analytics);
        using var _ = g;
        PastTheEnd(g, pass);
        pass.NoticeBP.ConfirmResultRanking();
        pass.OpenWindow(BattlePassEndNotices.ClaimWindow);
        var claim = Opened<UINoticeEndBPClaim>(g, BattlePassEndNotices.ClaimWindow);
        claim.OnNavBack();
        var plus = Opened<UIBPPlus>(g, BattlePassWindows.PlusWindow);
        Land(g);

        // Offline the store never knows its prices: the price waits, and a tap on the buy button starts no purchase;
        // the window stays and nothing changes.
        double gems = Coins(g, CoinType.Gem);
        var adapter = new SolvaneMerge.Tests.PlatformSdk.RecordingAdapter();
        var sdk = SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("rec", g.host.Engine.KeepRoot), adapter);
        g.services.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => sdk });
        Assert.True(plus.waitingForPrice);
        Assert.True(plus.Node.Find(UIBPPlus.kGroupChance)!.ActiveSelf);
        g.Tap(plus.Node.Find(UIBPPlus.kBtnBuy)!);
        Assert.DoesNotContain(adapter.events, a => a.name == "bp_start_buy_during");
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.Get("UIModalTaskPool")), 300);
        Assert.True(plus.isOpen);
        Assert.False(pass.PlusActive);
        Assert.Equal(ActivityNotice.PhaseResult, pass.Phase);

        // Plus delivered (a late delivery): the window asked again says it claims; its button still waits for the
        // store's prices, and closing it claims.
        Assert.True(pass.ProcessIAP(pass.BPConfig!.VipPrice));
        plus.Close();
        Closed(g, BattlePassWindows.PlusWindow);
        pass.OpenWindow(BattlePassWindows.PlusWindow, UIBPPlus.kFromEnd);
        plus = Opened<UIBPPlus>(g, BattlePassWindows.PlusWindow);
        Assert.Equal(I18N.Text(UIBPPlus.kLastChanceClaim), Label(plus, UIBPPlus.kBtnBuy + "/Text"));
        Assert.False(plus.Node.Find(UIBPPlus.kBtnBuy)!.GetComponent<Button>()!.Interactable);
        plus.OnNavBack();
        Closed(g, BattlePassWindows.PlusWindow);
        Land(g);
        Assert.Equal(gems + 10, Coins(g, CoinType.Gem));
        Assert.Equal(ActivityNotice.PhaseEnd, pass.Phase);
        Assert.False(pass.PlusChance());
        // The free claim, then the last chance's plus claim, each reported once with its own flag.
        Assert.Equal(["bp end reward 5x70 last chance False", "bp end reward 1x10 last chance True"], EndRewardReports(analytics));
        // Both settlements pay as the battle pass's own.
        Assert.Equal([GameAction.BPEvent, GameAction.BPEvent], analytics.endRewardReasons);
        Assert.Null(OpenWindow<UINoticeEndBPWarn>(BattlePassEndNotices.WarnWindow));
    }

    [Fact]
    public void With_plus_bought_the_claim_pays_both_tracks_merged_and_ends_the_pass_without_the_plus_window()
    {
        var (g, pass) = PassWith(2, plus: true);
        using var _ = g;
        PastTheEnd(g, pass);
        pass.NoticeBP.ConfirmResultRanking();
        pass.OpenWindow(BattlePassEndNotices.ClaimWindow);
        var claim = Opened<UINoticeEndBPClaim>(g, BattlePassEndNotices.ClaimWindow);
        // Each reward once with its count summed over both tracks (the plus level's 10 gems among them), in display
        // order: both are currencies, so by id.
        var merged = claim.mergedList!.ToList();
        Assert.Equal([(1, 10), (5, 70)], merged);
        double gems = Coins(g, CoinType.Gem);
        // The claim pays; it announces no reward update of its own (the pass ends with it).
        var rewardUpdates = new List<object?>();
        using (EL.MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(rewardUpdates.Add))
        {
            claim.Node.Find("Mask")!.GetComponent<Button>()!.Click();
            Closed(g, BattlePassEndNotices.ClaimWindow);
        }
        Assert.Empty(rewardUpdates);
        Land(g);
        Assert.Equal(gems + 10, Coins(g, CoinType.Gem));
        Assert.Equal(ActivityNotice.PhaseEnd, pass.Phase);
        Assert.Null(OpenWindow<UIBPPlus>(BattlePassWindows.PlusWindow));
        Assert.False(pass.AnyUnclaimed());
    }

    [Fact]
    public void With_nothing_left_the_claim_only_says_so_and_confirming_ends_the_pass()
    {
        var (g, pass) = PassWith(0);
        using var _ = g;
        PastTheEnd(g, pass);
        pass.NoticeBP.ConfirmResultRanking();
        pass.OpenWindow(BattlePassEndNotices.ClaimWindow);
        var claim = Opened<UINoticeEndBPClaim>(g, BattlePassEndNotices.ClaimWindow);
        Assert.False(claim.Node.Find(UINoticeEndBPClaim.kList)!.ActiveSelf);
        Assert.Null(claim.mergedList);
        Assert.Equal(I18N.Text(BattlePassEndNotices.kClaimDescNone), Label(claim, UINoticeEndBPClaim.kDesc));
        Assert.Equal(I18N.Text(BattlePassEndNotices.kClaimConfirmNone), Label(claim, UINoticeEndBPClaim.kBtnConfirm + "/Text"));
        claim.Node.Find(UINoticeEndBPClaim.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Closed(g, BattlePassEndNotices.ClaimWindow);
        Assert.Equal(ActivityNotice.PhaseEnd, pass.Phase);
        Assert.Null(OpenWindow<UIBPPlus>(BattlePassWindows.PlusWindow));
    }

    [Fact]
    public void A_plus_window_left_open_across_the_end_gives_up_nothing_before_the_claim_notice()
    {
        var (g, pass) = PassWith(2);
        using var _ = g;
        pass.OpenWindow(BattlePassWindows.PlusWindow);
        var plus = Opened<UIBPPlus>(g, BattlePassWindows.PlusWindow);
        Assert.False(plus.lastChance);
        PastTheEnd(g, pass);
        // Closing after the end asks first, as the last chance does.
        plus.OnNavBack();
        var warn = Opened<UINoticeEndBPWarn>(g, BattlePassEndNotices.WarnWindow);
        warn.Node.Find(UINoticeEndBPWarn.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Closed(g, BattlePassWindows.PlusWindow);
        // The pass's claim has not come yet: it still comes, with the free rewards.
        Assert.True(pass.Phase < ActivityNotice.PhaseResult);
        Assert.True(pass.AnyUnclaimed());
    }

    [Fact]
    public void The_collaboration_reward_claims_into_its_notice_whose_button_opens_the_partner_page_and_its_info_opens_the_info_notice()
    {
        var (g, pass) = PassWith(1);
        using var _ = g;
        // The first free level pays the collaboration reward; the pass row links the partner.
        var level0 = pass.FreeTrack!.TrackReward[0];
        level0.Reward.Clear();
        level0.Reward.Add(BPEvent.kCollabRewardId + ":1");
        pass.BPConfig!.Link = "https://partner.example/gift";
        var links = Assert.IsType<LoggedPlatformLinks>(GameScope.Get<IPlatformLinks>());

        pass.OpenWindow(BattlePassWindows.InfoWindow);
        var info = Opened<UIInfoBP>(g, BattlePassWindows.InfoWindow);
        SeasonPlayTests.StepUntil(g, () => info.settled);
        var side = info.rewardCell0!.trackNormal;
        // The collaboration reward has an info button whether or not the item has an info page.
        Assert.True(side.item[0].btnInfo!.Node.ActiveSelf);
        side.btnClaim!.Click();
        var notice = Opened<UINoticeCollabClaim>(g, BattlePassEndNotices.CollabClaimWindow);
        notice.Node.Find(UINoticeCollabClaim.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Assert.Equal(["url https://partner.example/gift"], links.opened);
        Assert.True(notice.isOpen);
        notice.OnNavBack();
        Closed(g, BattlePassEndNotices.CollabClaimWindow);

        // Claimed, it keeps its button: the notice can be reached again; its info opens the info notice.
        g.host.Step();
        Assert.True(MBBPRewardCell.Claimable(side));
        side.btnClaim!.Click();
        notice = Opened<UINoticeCollabClaim>(g, BattlePassEndNotices.CollabClaimWindow);
        notice.Node.Find("Content/Panel/BtnClose")!.GetComponent<Button>()!.Click();
        Closed(g, BattlePassEndNotices.CollabClaimWindow);
        side.item[0].btnInfo!.Click();
        var about = Opened<UINoticeCollabInfo>(g, BattlePassEndNotices.CollabInfoWindow);
        about.OnNavBack();
        Closed(g, BattlePassEndNotices.CollabInfoWindow);

        // A link that is not a web address is not opened.
        pass.BPConfig.Link = "file:///etc/passwd";
        side.btnClaim!.Click();
        notice = Opened<UINoticeCollabClaim>(g, BattlePassEndNotices.CollabClaimWindow);
        notice.Node.Find(UINoticeCollabClaim.kBtnConfirm)!.GetComponent<Button>()!.Click();
        Assert.Single(links.opened);
    }
}

/// <summary>The pass's end notice against the local server: the player's final place in the group and its gift.</summary>
public sealed class BattlePassEndRankingTests
{
    [Fact]
    public void The_end_notice_shows_the_final_group_place_and_its_gift_which_closing_pays_once()
    {
        using var h = new SolvaneMerge.Tests.Net.SessionHarness();
        h.time.SetUtcNow(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var analytics = new RecordedAnalytics();
        var g = h.StartInSync(services: scope => scope.Add<IActivityAnalytics>(analytics, owned: false), firstState: () => new GameSchoolState()).WithTutorialDone();
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady());
        var man = ActivityManagers.Of(g.game!)!;
        var reach = SeasonOpenings.CoReachSeason();
        Wait.UntilEnd(reach, what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(man.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        SeasonOpenings.FinishOrders(pass, 2);
        Assert.True(pass.RankScore > 0);
        var upload = g.game!.archiveMan!.SendImmediately(true);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => upload is not { keepWaiting: true });
        SolvaneMerge.Tests.Net.SessionHarness.SettleRequests(g);
        // Every place of the group earns a gem here.
        pass.DetailConfig!.GroupRankGetNum.Add(100);
        pass.DetailConfig.GroupRankGetGift.Add(1);

        h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(pass.TimestampEndExtended + 1));
        pass.OpenWindow(BattlePassEndNotices.EndWindow);
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassEndNotices.EndWindow)) is UINoticeEndBP { isOpen: true, claimEnabled: true });
        var end = (UINoticeEndBP)UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassEndNotices.EndWindow))!;
        var me = man.LookupRanking(pass.Type)!.GroupRankData!.Me;
        Assert.True(me.RankingOrder >= 1);
        Assert.True(end.descShown);
        Assert.Equal(SeasonWindows.Format(BattlePassEndNotices.kGroupDesc, me.RankingOrder), end.descText);
        Assert.True(end.frameShown);
        Assert.False(end.noRewardShown);
        Assert.Equal(I18N.Text(SeasonWindows.kEndClaim), end.Node.Find(UINoticeEndBP.kBtnConfirm + "/Text")!.GetComponent<Text>()!.Value);

        double gems = g.game.coinMan!.GetCoin(CoinType.Gem).value;
        end.OnNavBack();
        // The gift is begun as the pass's own grant, flying until it lands.
        var gift = Assert.Single(g.game.rewardMan!.pending, r => r.rewardId == pass.DetailConfig.GroupRankGetGift[^1]);
        Assert.Equal((1, GameAction.SeasonEvent), (gift.rewardCount, gift.reason));
        SolvaneMerge.Tests.Net.SessionHarness.StepUntil(g, () => !end.isOpen && UIFlyManager.Instance.flyingCount == 0);
        Assert.Equal(gems + 1, g.game.coinMan!.GetCoin(CoinType.Gem).value);
        Assert.False(pass.RankRewardPending);
        Assert.Equal(ActivityNotice.PhaseResultRanking, pass.Phase);
        Assert.Equal([$"group end {pass.Id} rank {me.RankingOrder}"], analytics.sent.Where(m => m.StartsWith("group end", StringComparison.Ordinal)));
    }
}

/// <summary>The pass's group gift on fixture rows: paid for the final place, or waiting for it while the standings cannot be fetched.</summary>
public sealed class BattlePassRankGiftTests
{
    const int Gift = 7101;

    static (BattlePassFixture b, BPEvent e) Ended()
    {
        var b = new BattlePassFixture();
        var detail = b.f.tables.details.Single(d => d.ActId == BattlePassFixture.ActId);
        detail.GroupRankGetNum.Add(10);
        detail.GroupRankGetGift.Add(Gift);
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 12);
        b.s.ranking.sent.Clear();
        b.f.now = 2_000_000 + 3_600;
        return (b, e);
    }

    [Fact]
    public void The_final_place_s_gift_is_begun_once_when_the_end_notice_is_left()
    {
        var (b, e) = Ended();
        using var _ = b;
        b.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        b.s.ranking.sent[^1].task.Success(FixtureRankings.Answer(3, 1, 2, 3));
        var (final, _, me, gift) = e.EndStanding();
        Assert.True(final);
        Assert.Equal(3ul, me!.RankingOrder);
        Assert.Equal(Gift, gift);
        var rewards = new List<RewardCommitData>();
        e.ClaimRankReward(rewards);
        var paid = Assert.Single(rewards);
        Assert.Equal((Gift, GameAction.SeasonEvent), (paid.rewardId, paid.reason));
        Assert.False(e.RankRewardPending);
        e.OnSecond();
        Assert.Empty(b.s.rewards.committed);
    }

    [Fact]
    public void Without_the_final_standings_the_gift_waits_is_asked_for_again_and_is_granted_once_they_come()
    {
        var (b, e) = Ended();
        using var _ = b;
        b.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        b.s.ranking.sent[^1].task.Fail("offline", -1);
        var (final, failed, _, _) = e.EndStanding();
        Assert.Equal((false, true), (final, failed));
        var rewards = new List<RewardCommitData>();
        e.ClaimRankReward(rewards);
        Assert.Empty(rewards);
        Assert.True(e.RankRewardPending);

        // Asked again only after the retry time; the answer then grants the gift once.
        int asked = b.s.ranking.sent.Count;
        e.OnSecond();
        Assert.Equal(asked, b.s.ranking.sent.Count);
        b.f.now += BPEvent.kRankRetrySeconds;
        e.OnSecond();
        Assert.Equal(asked + 1, b.s.ranking.sent.Count);
        b.s.ranking.sent[^1].task.Success(FixtureRankings.Answer(2));
        e.OnSecond();
        e.OnSecond();
        var paid = Assert.Single(b.s.rewards.committed);
        Assert.Equal((Gift, GameAction.SeasonEvent), (paid.rewardId, paid.reason));
        Assert.False(e.RankRewardPending);
    }

    [Fact]
    public void A_waiting_gift_survives_a_restart_after_the_pass_has_ended_and_is_granted_once_the_standings_come()
    {
        var (b, e) = Ended();
        using var _ = b;
        // Past the end, before the pass's record is let go.
        b.f.now = 2_000_000 + 1_800;
        b.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        b.s.ranking.sent[^1].task.Fail("offline", -1);
        e.ClaimRankReward([]);
        Assert.True(e.RankRewardPending);
        // The player goes on through the claim to the pass's end before the game is closed.
        e.NoticeBP.ConfirmResultRanking();
        e.NoticeBP.ConfirmClaim();
        e.NoticeBP.ConfirmEnd();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);

        var restored = Restart(b);
        Assert.True(restored.RankRewardPending);
        restored.OnSecond();
        b.s.ranking.sent[^1].task.Success(FixtureRankings.Answer(2));
        restored.OnSecond();
        restored.OnSecond();
        Assert.Equal(Gift, Assert.Single(b.s.rewards.committed).rewardId);
        Assert.False(restored.RankRewardPending);
        // Paid: a second restart does not wait for it again.
        Assert.False(Restart(b).RankRewardPending);
    }

    /// <summary>The events written to the player's record, the record through its bytes, and a new manager reading it.</summary>
    static BPEvent Restart(BattlePassFixture b)
    {
        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData() };
        b.man.FillData(user);
        var read = GameNet.User.Parser.ParseFrom(Google.Protobuf.MessageExtensions.ToByteArray(user));
        b.man = b.NewManager();
        b.man.SetData(read);
        b.man.OnPostSetUserData();
        return Assert.IsType<BPEvent>(b.man.Lookup(ActivityType.BpEvent));
    }
}

/// <summary>The pass's last-online mark, saved with it: it follows the player while the pass runs, and no longer from the end check on.</summary>
public sealed class BattlePassLastOnlineTests
{
    static (int mark, GameNet.User user) Saved(BattlePassFixture b)
    {
        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData() };
        b.man.FillData(user);
        return (Assert.IsType<BPEvent>(b.man.Lookup(ActivityType.BpEvent)).LastOnlineTSOffset, user);
    }

    [Fact]
    public void The_mark_follows_saves_while_the_pass_runs_and_stops_at_the_end_check()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        b.f.now = e.TimestampStart + 5_000;
        var (running, user) = Saved(b);
        Assert.Equal(e.OffsetSinceStartDay, running);

        // The game was closed then and opened again after the end: the restore moves the pass to its end check,
        // and saves from then on keep the mark of the last time the player was in the running pass.
        b.f.now = e.TimestampEndExtended + 60;
        b.man = b.NewManager();
        b.man.SetData(user);
        b.man.OnPostSetUserData();
        Assert.Equal(ActivityNotice.PhaseEndCheck, Assert.IsType<BPEvent>(b.man.Lookup(ActivityType.BpEvent)).Phase);
        b.f.now += 600;
        Assert.Equal(running, Saved(b).mark);
    }
}

/// <summary>A saved reward track is taken back only for the bars the event's row starts at.</summary>
public sealed class SavedTrackTests
{
    static GameNet.RewardTrack Track(int id, params int[] history)
    {
        var t = new GameNet.RewardTrack { Id = id, Value = 7 };
        foreach (var h in history) t.History.Add(new GameNet.RewardTrack { Id = h });
        return t;
    }

    [Theory]
    [InlineData(21, 21, new int[0], true)]
    [InlineData(21, 22, new[] { 21 }, true)]   // moved on to the next bar: its history starts at the row's bar
    [InlineData(21, 22, new int[0], false)]
    [InlineData(31, 22, new[] { 21 }, false)]  // the row now starts elsewhere
    public void A_save_belongs_to_the_bar_its_history_starts_at(int rowBar, int savedBar, int[] history, bool valid) =>
        Assert.Equal(valid, ActivityEvent.TrackDataValid(Track(savedBar, history), rowBar));

    [Fact]
    public void No_save_is_never_valid() => Assert.False(ActivityEvent.TrackDataValid(null, 21));

    [Fact]
    public void A_row_moved_to_other_bars_starts_the_shop_track_again_and_an_unchanged_one_keeps_it()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        Assert.NotNull(e.ShopTrack);
        Assert.Equal(ActivityEvent.ShopTrackSpeed, e.ShopTrack!.speed);
        e.ShopTrack.UpdateDirect(25);
        Assert.Equal(25, b.Reload().ShopTrack!.value);

        b.f.tables.details.Single(d => d.ActId == BattlePassFixture.ActId).ShopBarStartID = 32;
        var moved = b.Reload().ShopTrack!;
        Assert.Equal((32, 0), (moved.conf.Id, moved.value));
    }
}
