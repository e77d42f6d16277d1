/*
 * Plays the shipped energy ladder, merge ladder and token event from a game standing on the map,
 * with no screen and a clock the test moves. A test usually readies its event through Event, moves
 * the event's track either directly with UpdateDirect or by a real route such as spending energy
 * or committing token rewards, then steps the game until the track is Stable before reading
 * windows, claim states and balances. The event windows are registered before they are opened, and
 * an event's end is reached by advancing the clock past its end time. Where a test changes a row's
 * icon, prize or unlock level, it puts the old value back in a finally block. The balances, the
 * event manager and the energy manager are looked up anew at every read, so a test copies a
 * balance into a local before the action it measures.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped energy ladder and token event, played headless on the fake clock.</summary>
public sealed class TrackEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, a theory's rows included, so
    /// this game is started afresh in the constructor and disposed after the case.
    /// </summary>
    readonly TestGame g;

    public TrackEventTests()
    {
        g = ShippedCalendar.OnMap();
    }

    public void Dispose() => g.Dispose();

    ActivityMan man => ActivityManagers.Of(g.game!)!;
    /// <summary>
    /// A live balance, not a snapshot: comparing before and after needs the earlier value in a
    /// local, as in `long coins = Coins`.
    /// </summary>
    long Gems => (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem);
    long Coins => (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.MergeCoin);

    /// <summary>
    /// Readies an event for play: the level is raised to 5, where the events' feature opens, then
    /// the calendar is synced so that the manager holds its events, and only then is the event
    /// looked up. IsType wants exactly T, so a missing event or one of a derived type fails here
    /// and not later in the test. Tests that need a lower level, or that know the event only by a
    /// base type, do these steps themselves.
    /// </summary>
    T Event<T>(ActivityType type) where T : ActivityEvent
    {
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        return Assert.IsType<T>(man.Lookup(type));
    }

    MergeEnergyMan energy => g.game!.GetManager<MergeEnergyMan>()!;

    [Fact]
    public void Spending_energy_moves_the_ladder_by_the_amount_and_gains_move_nothing()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        Assert.True(e.EntryAllowed);
        // Gives the player energy to spend below; the zero on the ladder afterwards shows that a
        // gain does not count as progress.
        energy.AddEnergy(50, GameAction.Auto);
        Assert.Equal(0, e.MainTrack!.value);
        Assert.True(energy.UseEnergy(7, GameAction.Auto));
        Assert.Equal(7, e.MainTrack.value);
        // 7 + 15 = 22, which passes the first threshold at 20 and stays short of the second at 50,
        // so a single reward is waiting.
        Assert.True(energy.UseEnergy(15, GameAction.Auto));
        Assert.Equal(22, e.MainTrack.value);
        // 20 is reached: it waits for its claim; the track's run does not pay it.
        long coins = Coins;
        // The value already reads 22 right after the spend, but the track settles only as the game
        // is stepped. The coins are compared after that run, so a payment made during it would
        // show.
        g.StepUntil(() => e.MainTrack.Stable, what: "the ladder to settle");
        Assert.Equal(coins, Coins);
        Assert.True(e.AnyUnclaimed);
        // The task entry counts the waiting reward once.
        Assert.Equal(1, e.ReadyTaskCount);
    }

    [Fact]
    public void The_ladder_s_map_entry_shows_its_dot_once_a_reward_is_reached_and_drops_it_once_claimed()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        g.StepUntilMapMenu();
        var entries = new List<UIMenuEntryActivityEnergy>();
        // Inactive nodes are searched too, so an entry that is present but hidden is still found;
        // whether it is visible is then asked of `shown`.
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
        var entry = Assert.Single(entries);
        Assert.True(entry.shown);
        Assert.False(entry.dotShown);
        energy.AddEnergy(50, GameAction.Auto);
        // Spending 22 of the 50 added takes the ladder past 20, the first row, and so brings the
        // first claimable reward.
        Assert.True(energy.UseEnergy(22, GameAction.Auto));
        g.StepUntil(() => e.MainTrack!.Stable, what: "the ladder to settle");
        Assert.True(entry.dotShown);
        // The argument is the row's index, not its threshold: 0 is the row at 20.
        Assert.True(e.ClaimAndCommit(0));
        // The dot is not expected to vanish within the claim call; the game is stepped until the
        // entry has caught up.
        g.StepUntil(() => !entry.dotShown, what: "the dot to go with the claim");
    }

    [Fact]
    public void A_reached_reward_is_claimed_once_and_an_unreached_one_not_at_all()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        // Sets the track without spending energy. 25 lies between 20 and 50, so row 0 can be
        // claimed and row 1 cannot.
        e.MainTrack!.UpdateDirect(25);
        long coins = Coins, gems = Gems;
        Assert.False(e.ClaimAndCommit(1)); // 50: not reached
        Assert.Equal(gems, Gems);
        Assert.True(e.ClaimAndCommit(0));
        Assert.Equal(coins + 30, Coins);
        // The repeated claim must both return false and leave the balance alone: the coins stay at
        // 30 above the start, not 60.
        Assert.False(e.ClaimAndCommit(0));
        Assert.Equal(coins + 30, Coins);
        Assert.False(e.AnyUnclaimed);
        Assert.Equal(0, e.ReadyTaskCount);
    }

    [Fact]
    public void At_the_end_the_reached_unclaimed_rewards_are_granted_once_and_the_event_ends()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        e.MainTrack!.UpdateDirect(120); // 20 (30 coins), 50 (5 gems), 100 (20 energy) reached
        // Row 0 is claimed before the balances are read, so its 30 coins are already in the
        // baseline. What the end still owes in coins and gems is then the 5 gems of the row at 50,
        // and the coins must not move.
        Assert.True(e.ClaimAndCommit(0));
        long coins = Coins, gems = Gems;
        // Before the end time the event refuses to end, even with rewards waiting.
        Assert.False(e.TryEnd());
        // Moves the clock one second past the end whatever the time is now: with 600 seconds left
        // it advances by 601. The same expression is used wherever a test needs an event to be
        // over.
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        // The phase is compared with >=, so any phase from PhaseEnd upwards counts as ended.
        g.StepUntil(() => e.Phase >= ActivityNotice.PhaseEnd, what: "the end check on the map");
        Assert.Equal(gems + 5, Gems);
        Assert.Equal(coins, Coins);
        // Clearing it afterwards (a newer instance replaces it) grants nothing again.
        e.Clear();
        Assert.Equal(gems + 5, Gems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_end_grant_counts_only_the_rows_it_paid_as_claimed_and_the_ladder_shows_no_tick_on_a_row_not_reached(bool byEndWindow)
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        var track = e.MainTrack!;
        // The value stops between the last two thresholds, so exactly one row stays unreached and
        // must come out of the end grant unclaimed.
        track.UpdateDirect(331); // 20, 50, 100 and 200 reached; 350 not
        EnergyEventWindows.Register();
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        // Two routes lead to the end. Without the end window, stepping the map runs the end check;
        // with it, the open window holds that check back and the tap on its close button settles
        // the event. Both must leave the same rows claimed.
        if (byEndWindow)
        {
            UIManager.Instance.OpenWindow(EnergyEventWindows.End);
            g.StepUntilOpen(EnergyEventWindows.End);
            g.Tap(UIManager.Instance.TryGetUI(EnergyEventWindows.End)!.Node.Find(UIEnergyEventEnd.kBtnClose)!);
        }
        g.StepUntil(() => e.Phase >= ActivityNotice.PhaseEnd, what: "the event to end");
        int last = track.TrackReward.Count - 1;
        // Pins the shipped threshold this test rests on: with another last row, the value 331 set
        // above might no longer leave it unreached.
        Assert.Equal(350, track.TrackReward[last].Value);
        // IsClaimed is asked by threshold, not by row index, hence the detour through the row's
        // Value.
        for (int i = 0; i < last; i++) Assert.True(track.IsClaimed(track.TrackReward[i].Value));
        Assert.False(track.IsClaimed(350));

        // The ladder is opened after the event has ended, so its ticks are drawn from what the end
        // grant recorded.
        UIManager.Instance.OpenWindow(EnergyEventWindows.Main);
        g.StepUntilOpen(EnergyEventWindows.Main);
        var w = Assert.IsType<UIEnergyEvent>(UIManager.Instance.TryGetUI(EnergyEventWindows.Main));
        Assert.False(w.ladder.Cells[last].item[0].tick!.ActiveSelf);
        Assert.True(w.ladder.Cells[0].item[0].tick!.ActiveSelf);
    }

    [Fact]
    public void The_end_check_closes_the_main_window_left_open_at_the_end()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        EnergyEventWindows.Register();
        UIManager.Instance.OpenWindow(EnergyEventWindows.Main);
        g.StepUntilOpen(EnergyEventWindows.Main);
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        // The end check is called by hand with the main window still open. The steps that follow
        // let the window close, and by then the event must have ended too.
        e.CheckReward();
        g.StepUntil(() => !UIManager.Instance.IsOpen(EnergyEventWindows.Main), what: "the main window to close at the event's end");
        Assert.True(e.Phase >= ActivityNotice.PhaseEnd);
    }

    [Fact]
    public void While_the_end_window_is_open_the_end_check_waits_and_closing_it_grants_the_rest()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        // 60 reaches the rows at 20 and 50, which are worth 30 coins and 5 gems; these are the
        // amounts expected once the window is closed.
        e.MainTrack!.UpdateDirect(60);
        EnergyEventWindows.Register();
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        UIManager.Instance.OpenWindow(EnergyEventWindows.End);
        g.StepUntilOpen(EnergyEventWindows.End);
        long coins = Coins, gems = Gems;
        // The clock is past the end, but the open end window keeps the check from ending the event
        // or paying: the phase stays below PhaseEnd and the gems do not change.
        e.CheckReward();
        Assert.True(e.Phase < ActivityNotice.PhaseEnd);
        Assert.Equal(gems, Gems);
        g.Tap(UIManager.Instance.TryGetUI(EnergyEventWindows.End)!.Node.Find(UIEnergyEventEnd.kBtnClose)!);
        g.StepUntil(() => e.Phase >= ActivityNotice.PhaseEnd, what: "the end window to end the event");
        // Waits for both kinds of flight, icons and pieces, before the balances are compared,
        // since rewards still in the air may not be counted yet.
        g.StepUntil(() => !Solvane.Game.Tests.Events.FlyingIcons.Any() && UIFlyManager.Instance.flyingCount == 0, what: "the rewards to land");
        Assert.Equal(coins + 30, Coins);
        Assert.Equal(gems + 5, Gems);
    }

    [Fact]
    public void An_end_window_closed_by_a_close_all_claims_nothing_itself_and_the_end_check_settles_the_event()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        e.MainTrack!.UpdateDirect(60);
        EnergyEventWindows.Register();
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        UIManager.Instance.OpenWindow(EnergyEventWindows.End);
        g.StepUntilOpen(EnergyEventWindows.End);
        long coins = Coins, gems = Gems;
        // A change of scene closes every window: the player never closed this one.
        UIManager.Instance.CloseAll();
        // Nothing is stepped between CloseAll and these checks, so they show the closing alone:
        // the window is gone, the event is still running and nothing has been paid. The grant
        // comes only from the end check in the steps below.
        Assert.False(UIManager.Instance.IsOpen(EnergyEventWindows.End));
        Assert.True(e.Phase < ActivityNotice.PhaseEnd);
        Assert.Equal(gems, Gems);
        // The end check, with the window gone, grants what is owed and ends the event.
        g.StepUntil(() => e.Phase >= ActivityNotice.PhaseEnd, what: "the end check to end the event");
        Assert.Equal(coins + 30, Coins);
        Assert.Equal(gems + 5, Gems);
    }

    [Fact]
    public void The_end_window_shows_each_owed_item_once_with_its_sum_and_its_claim_flies_each_from_its_cell_and_ends_the_event()
    {
        // A board item's id. Reward texts have the form id:count, so adding ":1" and ":2" to it
        // makes two rewards of the same item, owed as 3 together.
        const int Item = 12000102;
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        var rows = e.MainTrack!.TrackReward;
        // This game's first two rows add a board item each, so it is owed twice and flies as a single icon.
        rows[0].Reward.Add(Item + ":1");
        rows[1].Reward.Add(Item + ":2");
        e.MainTrack.UpdateDirect(60);
        EnergyEventWindows.Register();
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        // The rows are extended and the track is set before the window opens, so what the window
        // gathers on opening already includes the added items.
        e.OpenWindow(e.EndWindow);
        g.StepUntilOpen(EnergyEventWindows.End);
        var w = Assert.IsType<UIEnergyEventEnd>(UIManager.Instance.TryGetUI(EnergyEventWindows.End));

        // Collecting adds up what is owed by item id and pays nothing: the claim below still
        // brings these amounts in full.
        var owed = e.CollectReward();
        // The pairs are compared as sequences, so the window must list the rewards in the order
        // they were collected as well as with the same sums.
        Assert.Equal(owed.Select(p => (p.Key, p.Value)), w.rewardCache.Select(r => (r.Id, r.Count)));
        Assert.Equal(3, owed[Item]);
        Assert.Equal(w.rewardCache.Count, w.cells.Count);
        // Cell i shows entry i of the reward cache; the lookup of the board item's cell further
        // down relies on the same pairing.
        for (int i = 0; i < w.cells.Count; i++)
        {
            Assert.True(w.cells[i].ActiveInHierarchy);
            Assert.Equal(w.rewardCache[i].Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                w.cells[i].FindComponent<Solvane.Engine.UI.Text>("Num")!.Value);
            Assert.NotEqual("", w.cells[i].FindComponent<UIImageRes>("Icon")!.asset);
        }
        Assert.Equal(EL.I18N.Text(UIEnergyEventEnd.kTitleKey), w.Node.Find(UIEnergyEventEnd.kTitle)!.GetComponent<Solvane.Engine.UI.Text>()!.Value);

        long coins = Coins, gems = Gems;
        // The cell's place is taken before the tap, as the tap starts the claim and ends the
        // event. Its index is that of the board item in the reward cache.
        var itemCell = w.cells[w.rewardCache.ToList().FindIndex(r => r.Id == Item)].Position;
        g.Tap(w.Node.Find(UIEnergyEventEnd.kBtnClaim)!);
        // The board item flies as its icon from its own cell; coins and gems fly as pieces.
        var icon = Assert.Single(Solvane.Game.Tests.Events.FlyingIcons.Now());
        Assert.Equal(UIEnergyEventEnd.kFlyIconSize, icon.size);
        Assert.Equal(itemCell, icon.at);
        g.StepUntil(() => !Solvane.Game.Tests.Events.FlyingIcons.Any() && UIFlyManager.Instance.flyingCount == 0, what: "the rewards to land");
        // The expected gain is read from the collected sums, keyed by the coin type's number, so
        // the shipped amounts need not be written here.
        Assert.Equal(coins + owed[(int)CoinType.MergeCoin], Coins);
        Assert.Equal(gems + owed[(int)CoinType.Gem], Gems);
        Assert.True(e.Phase >= ActivityNotice.PhaseEnd);
        Assert.False(e.AnyUnclaimed);
    }

    [Fact]
    public void Event_tokens_fill_the_token_track_and_its_rows_are_claimed_by_hand_in_the_info_window()
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        Assert.IsType<ActivityNoticeAE>(e.Notice); // config ids below 200003 run the plain notice
        // The event's own orders are running, which is where its tokens come from in play.
        Assert.Contains(e.Task!.ActiveTask, o => o.configId == 3001);
        // Tokens come as rewards of its orders: the token row routes them to the event.
        var rewards = g.game!.rewardMan!;
        rewards.CommitReward(rewards.BeginReward(70003, 35, GameAction.SeasonEvent, RewardFlags.None));
        // The value holds the tokens as soon as the reward is committed; only the track's run
        // towards it takes further steps.
        Assert.Equal(35, e.MainTrack!.value);
        // A token of another kind's row goes to that kind, never here.
        rewards.CommitReward(rewards.BeginReward(70001, 100, GameAction.SeasonEvent, RewardFlags.None));
        Assert.Equal(35, e.MainTrack.value);

        g.StepUntil(() => e.MainTrack.Stable, what: "the track to settle");

        // The map's event entry opens the info window.
        var window = OpenInfoFromEntry();
        // The window may hold more cells than the track has rows, so only the active ones are
        // compared.
        var shown = window.Cells.Where(c => c.Node.ActiveSelf).ToList();
        // Every row of the track has its cell, past the first six too, labelled by its threshold.
        Assert.Equal(e.MainTrack.TrackReward.Select(r => r.Value.ToString()), shown.Select(c => c.textScore!.Value));
        // Eight rows, at 10, 30, 60, 100, 150, 210, 280 and 360. The lists of eight states below
        // follow this order.
        Assert.Equal(8, shown.Count);
        // The bar's end cap stands on the last row's middle.
        var cap = window.Node.Find(UIInfoGE.kBack + "/" + RewardLadderList.kEndCap)!;
        Assert.Equal(Solvane.Game.Tests.Events.BattlePassPlayTests.MidY(shown[^1].Node), Solvane.Game.Tests.Events.BattlePassPlayTests.MidY(cap), 1);
        // A cell's index is a pair whose second number is the row. TryClaimReward takes the same
        // pair below, so (0, 2) means the row at 60.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (0, i)), shown.Select(c => c.index));
        // 35: the rows at 10 and 30 wait for their claims, the rest is locked.
        Assert.Equal([1, 1, 0, 0, 0, 0, 0, 0], shown.Select(c => c.claimState));
        // The lock shows exactly where the claim state is 0: off for the two reached rows, on for
        // the six ahead.
        Assert.Equal([false, false, true, true, true, true, true, true], shown.Select(c => c.imgLock!.ActiveSelf));
        // The unreached rows' claim captions are outlined in the event's node colour.
        var node = e.Style.StyleColor("track_node", default);
        // Makes sure the style yields a real colour; otherwise the comparison below could pass by
        // matching one default with another.
        Assert.NotEqual(default, node);
        Assert.All(shown.Skip(2), c => Assert.Equal(node, c.btnClaim!.outline!.EffectColor));
        // The counts' shadows tell reached rows from the rest, the latter in the event's count colour.
        var ahead = e.Style.StyleColor("track_reward_count", default, "reward_count");
        Assert.NotEqual(default, ahead);
        var counts = shown.Select(c => c.item[0].textColor!.EffectColor).ToList();
        // The first two counts keep the cell's own shadow and the other six take the event's
        // colour. The check after this one shows that the two colours differ, without which the
        // split would prove nothing.
        Assert.Equal(Enumerable.Repeat(shown[0].countColor[0], 2).Concat(Enumerable.Repeat(ahead, 6)), counts);
        Assert.NotEqual(ahead, shown[0].countColor[0]);
        Assert.All(shown, c => Assert.Equal(UIPalette.OnButton, c.item[0].textCount!.Color));
        Assert.Equal("35", window.Node.Find(UIInfoGE.kMarker + "/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The marker row is the index of the next row to reach: at 35 two rows are behind, so it
        // is 2, the row at 60. Once the whole track is reached it stays on the last row.
        Assert.Equal(2, window.MarkerRow);
        Assert.Equal(UIInfoGE.BarProgress([10, 30, 60, 100, 150, 210, 280, 360], 35, UIInfoGE.kCell, UIInfoGE.kNode).length, window.FillLength, 3);
        // Kept to show after the claim that claiming moves neither the bar nor its marker.
        float bar = window.FillLength;
        // The list opens with the marker row in view, from the top.
        Assert.Equal(0f, window.Node.Find(UIInfoGE.kContent)!.RectTransform!.AnchoredPosition.Y);

        long coins = Coins;
        shown[0].btnClaim!.button!.Click();
        g.StepUntil(() => Coins >= coins + 30, what: "the claimed coins to land");
        // The wait above is satisfied by 30 coins or more; this equality also catches a claim that
        // pays too much.
        Assert.Equal(coins + 30, Coins);
        // The row was claimed through its button, so claiming it on the event directly is refused
        // as well.
        Assert.False(e.TryClaimReward((0, 0), []));
        Assert.False(e.TryClaimReward((0, 2), [])); // 60: not reached
        // The claimed row is drawn claimed; the bar and its marker stand where they were.
        Assert.Equal(2, shown[0].claimState);
        Assert.All(shown[0].item.Where(i => i.obj!.ActiveSelf), i => Assert.True(i.tick!.ActiveSelf && !i.effect!.ActiveSelf));
        Assert.Equal(1, shown[1].claimState);
        Assert.Equal("35", window.Node.Find(UIInfoGE.kMarker + "/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // Compares marker row and bar length with their values from before the claim in one go.
        Assert.Equal((2, bar), (window.MarkerRow, window.FillLength));
        // A second claim of the row is refused and changes nothing.
        window.ClaimClick(shown[0]);
        Assert.Equal(coins + 30, Coins);
    }

    [Fact]
    public void A_claimable_row_s_icons_pulse_until_claimed_and_the_pulse_holds_while_the_window_is_closed_and_ends_with_the_cell()
    {
        var window = OpenInfoWithTokens(35);
        var shown = window.Cells.Where(c => c.Node.ActiveSelf).ToList();
        // Only the slots in use: a row with fewer rewards than the cell has slots leaves the
        // others inactive.
        static IEnumerable<MBGERewardCell.Item> Slots(MBGERewardCell c) => c.item.Where(i => i.obj!.ActiveSelf);
        static System.Numerics.Vector3 Scale(MBGERewardCell.Item i) => i.imgIcon!.Node.LocalScale;

        // 35 tokens: the rows at 10 and 30 wait for their claims, their icons swell and shrink; the locked rows stand still.
        g.StepUntil(() => shown.Take(2).SelectMany(Slots).All(i => Scale(i).X > 1.01f), what: "the claimable icons to swell");
        // The wait above needs every claimable icon above 1.01 of its size at the same moment;
        // this adds that their tweens are still running and did not just leave them enlarged.
        Assert.All(shown.Take(2).SelectMany(Slots), i => Assert.True(i.tween!.IsPlaying));
        // A locked row has no tween at all, which is stronger than one that stands still, and its
        // icons keep a scale of exactly one.
        Assert.All(shown.Skip(2).SelectMany(Slots), i => Assert.True(i.tween is null && Scale(i) == System.Numerics.Vector3.One));
        // Each reward shows the item's own icon and its count as its kind writes it (a plain number here).
        var objects = g.game!.GetManager<ObjectMan>();
        // The track's rows in the order of the cells, so that cell r is checked against row r,
        // slot by reward.
        var rows = ActivityManagers.Of(g.game)!.Lookup(ActivityType.GenericEvent)!.MainTrack!.TrackReward;
        for (int r = 0; r < shown.Count; r++)
            foreach (var (i, text) in Slots(shown[r]).Zip(rows[r].Reward))
            {
                var rc = StringConverterExt.ConvertToRewardConfig(text)!;
                Assert.Equal(StringConverterExt.ConvertToAssetConfig(objects.GetBasicConfig(rc.Id)!.Icon)!.Asset, i.imgIcon!.asset);
                Assert.Equal(UIItemUtility.CountText(i.textCount!, rc.Id, rc.Count), i.textCount!.Value);
                Assert.DoesNotContain("x", i.textCount.Value);
            }

        // Claimed, the first row's icons stop at their own size; the second row keeps pulsing.
        shown[0].btnClaim!.button!.Click();
        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "the claimed rewards to land");
        Assert.All(Slots(shown[0]), i => Assert.True(i.tween is null && Scale(i) == System.Numerics.Vector3.One));
        // Kept as a list of the slot objects themselves, because the same slots are asked again
        // after the window is closed and after it is reopened.
        var pulsing = Slots(shown[1]).ToList();
        Assert.All(pulsing, i => Assert.True(i.tween!.IsPlaying));

        // Closed, the window's pulses hold; opened again, they play on.
        g.Tap(window.Node.Find("Content/Panel/BtnClose")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericEventWindows.Info), what: "the info window to close");
        Assert.All(pulsing, i => Assert.False(i.tween!.IsPlaying));
        window = OpenInfoFromEntry();
        // These are the slots found before the window was closed: the reopened window uses the
        // same cells again and their held pulses resume.
        Assert.All(pulsing, i => Assert.True(i.tween!.IsPlaying));

        // A cell destroyed while its pulse holds leaves none behind.
        g.Tap(window.Node.Find("Content/Panel/BtnClose")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericEventWindows.Info), what: "the info window to close");
        // The tweens are taken out of their slots before the cell is destroyed, so that they can
        // still be asked about afterwards.
        var tweens = pulsing.Select(i => i.tween!).ToList();
        shown[1].Node.Destroy();
        // One step passes before the tweens are checked, giving the destruction a frame to take
        // effect.
        g.host.Step();
        Assert.All(tweens, t => Assert.False(t.IsActive));
    }

    [Fact]
    public void The_token_event_s_board_button_takes_the_player_to_the_board_with_its_window_closed()
    {
        // Called only to ready the event, so that its entry shows on the map; the result is not
        // needed.
        Event<GenericEvent>(ActivityType.GenericEvent);
        var window = OpenInfoFromEntry();
        g.Tap(window.Node.Find(UIInfoGE.kBtnConfirm)!);
        // Reaching the board and closing the window are waited for separately, since one need not
        // be finished when the other is.
        g.StepUntilReady<GameMainMergeState>();
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericEventWindows.Info), what: "the info window closed");
        Assert.False(UIManager.Instance.IsOpen(GenericEventWindows.Info));
    }

    [Fact]
    public void Opening_the_token_event_s_info_window_from_its_entry_leaves_the_start_to_its_notice()
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        // Opening and closing the window must leave the phase, the started flag and the start time
        // as they were: looking at the event is not the same as starting it.
        int phase = e.Phase;
        Assert.False(e.UserStarted);
        var window = OpenInfoFromEntry();
        window.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericEventWindows.Info), what: "the info window to close");
        Assert.Equal(phase, e.Phase);
        Assert.False(e.UserStarted);
        Assert.Equal(0, e.TimestampUserStart);
    }

    [Fact]
    public void The_token_event_s_map_entry_shows_the_icon_its_details_name()
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        var detail = e.DetailConfig!;
        // The config row is changed in place, so the old name is kept and restored in the finally
        // block even when an assertion fails.
        string was = detail.EntryIcon;
        detail.EntryIcon = "ui_common:icon_gem_pile.png";
        try
        {
            g.StepUntilMapMenu();
            var entries = new List<UIMenuEntryActivityGeneric>();
            UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
            // The search by type can also return entries of derived types; comparing the exact
            // type leaves the token event's own entry.
            var entry = Assert.Single(entries, x => x.GetType() == typeof(UIMenuEntryActivityGeneric));
            // The menu is up before the row changed: the next event update brings the icon.
            EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Dispatch();
            Assert.True(entry.shown);
            Assert.Equal("ui_common:icon_gem_pile.png", entry.lastIcon);
            // The config writes an icon as group:asset, and the picture holds the two halves
            // separately.
            Assert.Equal(("ui_common", "icon_gem_pile.png"), (entry.icon!.group, entry.icon.asset));
        }
        finally { detail.EntryIcon = was; }
    }

    /// <summary>The token event's info window opened from its entry once <paramref name="tokens"/> of its tokens have settled.</summary>
    UIInfoGE OpenInfoWithTokens(int tokens)
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        var rewards = g.game!.rewardMan!;
        // The tokens are granted and the track is settled before the window opens, so the window
        // starts from the final state. The test of tokens landing in an open window uses the
        // opposite order.
        rewards.CommitReward(rewards.BeginReward(70003, tokens, GameAction.SeasonEvent, RewardFlags.None));
        g.StepUntil(() => e.MainTrack!.Stable, what: "the track to settle");
        return OpenInfoFromEntry();
    }

    [Theory]
    [InlineData(ActivityType.GenericEvent)]
    [InlineData(ActivityType.EnergyEvent)]
    public void A_ladder_row_shows_each_reward_by_the_item_s_own_icon_whatever_its_count(ActivityType kind)
    {
        // The declared base type is needed because the two branches give different event types.
        ActivityEvent e = kind == ActivityType.GenericEvent ? Event<GenericEvent>(kind) : Event<EnergyEvent>(kind);
        var track = e.MainTrack!;
        // The first row's place takes a fixture row of the events' experience, which its count would draw as another item.
        track.TrackReward[0] = new SEBarReward { Value = track.TrackReward[0].Value, Reward = { EventExpReward.Reward } };
        // The first row is replaced before the window opens, so the cells are built from the
        // replacement. Both ladders use the same kind of reward cell, which lets the checks below
        // serve either event.
        var cells = kind == ActivityType.GenericEvent ? OpenInfoFromEntry().Cells : OpenEnergyFromEntry().ladder.Cells;
        var slot = cells[0].item[0];
        Assert.Equal(Constant.kEventExpObjId, slot.id);
        Assert.Equal(EventExpReward.OwnIcon(g.game!), EventExpReward.Shown(slot.imgIcon));
        // Every slot's count ("x80") stands on a plate under its picture, not over it.
        foreach (var s in cells.SelectMany(c => c.item).Where(i => i.obj!.ActiveInHierarchy && i.textCount!.Node.ActiveInHierarchy))
        {
            // Only slots whose picture and count are both visible get here, and the two are
            // compared by their rectangles on screen.
            var picture = s.imgIcon!.Node.RectTransform!.ScreenRect;
            var plate = s.textCount!.Node.RectTransform!.ScreenRect;
            // Picture and plate may touch but not overlap, with 0.01 allowed for rounding. A plate
            // from Y 60 with a height of 30 is cleared by a picture that starts at Y 90 or above.
            Assert.True(picture.Y >= plate.Y + plate.Height - 0.01f || plate.Y >= picture.Y + picture.Height - 0.01f,
                $"the count '{s.textCount.Value}' at {plate} covers its picture at {picture}");
        }
    }

    /// <summary>
    /// Opens the ladder the way a player does, through the map's entry. The windows are registered
    /// first, because the click must already find the window it opens.
    /// </summary>
    UIEnergyEvent OpenEnergyFromEntry()
    {
        EnergyEventWindows.Register();
        g.StepUntilMapMenu();
        var entries = new List<UIMenuEntryActivityEnergy>();
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
        var entry = Assert.Single(entries);
        Assert.True(entry.shown);
        // The button is clicked directly, so the game's services are entered for the length of the
        // click and left right after it.
        using (g.services.Enter()) entry.Node.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilOpen(EnergyEventWindows.Main);
        return Assert.IsType<UIEnergyEvent>(UIManager.Instance.TryGetUI(EnergyEventWindows.Main));
    }

    [Fact]
    public void Tokens_landing_while_the_info_window_is_open_turn_its_rows_claimable_once_the_track_runs_up()
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        var window = OpenInfoFromEntry();
        var shown = window.Cells.Where(c => c.Node.ActiveSelf).ToList();
        Assert.All(shown, c => Assert.Equal(0, c.claimState));
        var rewards = g.game!.rewardMan!;
        rewards.CommitReward(rewards.BeginReward(70003, 35, GameAction.SeasonEvent, RewardFlags.None));
        // Right after the commit the track is still running up, so the rows may turn claimable
        // only with the steps below, while the window stays open.
        Assert.False(e.MainTrack!.Stable);
        g.StepUntil(() => e.MainTrack.Stable, what: "the track to run up");
        Assert.True(window.isOpen);
        // The rows at 10 and 30 wait for their claims, the marker stands at 35.
        Assert.Equal([1, 1, 0, 0, 0, 0, 0, 0], shown.Select(c => c.claimState));
        Assert.Equal("35", window.Node.Find(UIInfoGE.kMarker + "/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Equal(2, window.MarkerRow);
    }

    [Fact]
    public void An_event_without_a_final_reward_shows_no_top_prize_button_in_its_info_window()
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        var detail = e.DetailConfig!;
        int was = detail.FinalReward;
        // The shipped event does have a final reward, so the missing button below is due to the
        // zero set here.
        Assert.NotEqual(0, was);
        detail.FinalReward = 0;
        try
        {
            var window = OpenInfoFromEntry();
            Assert.False(window.Node.Find(UIInfoGE.kBtnRoleInfo)!.ActiveSelf);
        }
        finally { detail.FinalReward = was; }
    }

    /// <summary>
    /// Opens the token event's window through its entry on the map. The entry must be found exactly
    /// once and be showing before it is clicked; reopening in the same test goes through here as
    /// well.
    /// </summary>
    UIInfoGE OpenInfoFromEntry()
    {
        GenericEventWindows.Register();
        g.StepUntilMapMenu();
        var entries = new List<UIMenuEntryActivityGeneric>();
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
        var entry = Assert.Single(entries, x => x.GetType() == typeof(UIMenuEntryActivityGeneric));
        Assert.True(entry.shown);
        using (g.services.Enter()) entry.Node.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilOpen(GenericEventWindows.Info);
        return Assert.IsType<UIInfoGE>(UIManager.Instance.TryGetUI(GenericEventWindows.Info));
    }

    [Fact]
    public void The_last_row_of_a_long_track_is_scrolled_to_and_claimed_its_chest_flying_from_its_own_slot_and_the_top_prize_shows_its_info()
    {
        // 400 tokens are past the last threshold, 360, so all eight rows are reached.
        var window = OpenInfoWithTokens(400);
        var last = window.Cells[7];
        Assert.True(last.Node.ActiveSelf);
        Assert.Equal(1, last.claimState);
        // All reached: the bar runs to the last node, the marker row is the last, the list is scrolled to its end.
        Assert.Equal(7, window.MarkerRow);
        // The bar ends at the centre of the eighth node: eight cells less half a cell. With cells
        // of 96 that would be 768 - 48 = 720.
        Assert.Equal(8 * UIInfoGE.kCell - UIInfoGE.kCell / 2, window.FillLength, 3);
        var content = window.Node.Find(UIInfoGE.kContent)!.RectTransform!;
        // Scrolled to its end, the list has moved by its full height less the view's height; kUnit
        // turns layout units into those of the anchored position.
        Assert.Equal((8 * UIInfoGE.kCell - UIInfoGE.kViewport) * UILayout.kUnit, content.AnchoredPosition.Y, 2);
        // The bar's tip is at 8 cells less half a cell and the list is scrolled by 8 cells less
        // the view, so the tip stands half a cell above the view's bottom edge. Written out, the
        // expected side comes to kCell / 2.
        Assert.Equal(UIInfoGE.kViewport - (8 * UIInfoGE.kCell - UIInfoGE.kCell / 2 - (8 * UIInfoGE.kCell - UIInfoGE.kViewport)), UIInfoGE.kViewport - window.MarkerOffset, 2);

        // The row's two rewards: the chest flies as its icon from the first slot, the gems as pieces from the second.
        long gems = Gems;
        last.btnClaim!.button!.Click();
        var chest = Assert.Single(Solvane.Game.Tests.Events.FlyingIcons.Now());
        Assert.Equal(UIInfoGE.kClaimIconSize, chest.size);
        // The start point is compared by distance, with a small tolerance, against the first slot,
        // so a chest flying from the button or the cell's middle would fail.
        Assert.True(System.Numerics.Vector3.Distance(last.item[0].obj!.Position, chest.at) < 0.01f, $"the chest flies from {chest.at}, not its slot");
        g.StepUntil(() => Gems >= gems + 10 && Solvane.Game.Tests.Events.FlyingIcons.Now().Count == 0, what: "the rewards to land");
        Assert.Equal(gems + 10, Gems);
        Assert.Equal(2, last.claimState);

        // Scrolled back to the top, the marker stays on the list's bottom edge, wholly inside the list.
        window.Node.Find(UIInfoGE.kList)!.GetComponent<Solvane.Engine.UI.ScrollRect>()!.SetContentPosition(System.Numerics.Vector2.Zero);
        g.host.Step();
        // Half the marker's height, brought back from anchored to layout units. Keeping this much
        // above the bottom edge leaves the whole marker inside the list.
        float half = window.Node.Find(UIInfoGE.kList + "/Marker")!.RectTransform!.SizeDelta.Y / 2 / UILayout.kUnit;
        Assert.Equal(UIInfoGE.kViewport - half, window.MarkerOffset, 2);

        // The top prize's button shows the event's final reward.
        var button = window.Node.Find(UIInfoGE.kBtnRoleInfo)!;
        Assert.True(button.ActiveSelf);
        using (g.services.Enter()) button.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // The prize's information may come up in either of two windows, so either one is accepted.
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMergeProduceChain) || UIManager.Instance.IsOpen(UIConfig.UIMergeChain), what: "the top prize's info");
    }

    /// <summary>
    /// Cells of 96 put the node centres at 48, 144 and 240, and nodes of 56 reach 28 to either
    /// side. The first node therefore spans 20 to 76 and the second starts at 116, a gap of 40. At
    /// 20 points, half-way from 10 to 30, the bar is 76 + 20 = 96 long. The last figure of a row is
    /// the index of the node whose threshold is met exactly, or -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, -1)]          // nothing yet: no bar
    [InlineData(5f, 10f, 0, -1)]         // half-way to the first node's top edge (48 - 28 = 20)
    [InlineData(10f, 76f, 1, 0)]         // on the first node: it is covered to its bottom edge
    [InlineData(20f, 96f, 1, -1)]        // half-way across the 40 between the first node's bottom and the next's top
    [InlineData(60f, 240f, 2, 2)]        // all reached: to the last node's centre
    [InlineData(90f, 240f, 2, -1)]
    public void The_info_bar_covers_a_node_once_reached_and_fills_the_gap_between_nodes_in_proportion(float progress, float length, int marker, int exact)
    {
        var (l, m, x) = UIInfoGE.BarProgress([10, 30, 60], progress, 96, 56);
        Assert.Equal((length, marker, exact), (MathF.Round(l, 3), m, x));
    }

    /// <summary>
    /// Each amount is exactly a threshold of the shipped ladder, and none of the three rows is the
    /// last, so the fill should end at the lower edge of that row's node.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(50, 1)]
    [InlineData(100, 2)]
    public void On_screen_the_ladder_fill_runs_from_the_bar_top_past_the_reached_row_s_node(int spent, int row)
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        e.MainTrack!.UpdateDirect(spent);
        g.StepUntil(() => e.MainTrack.Stable, what: "the ladder to settle");
        EnergyEventWindows.Register();
        e.OpenWindow(nameof(UIEnergyEvent));
        g.StepUntilOpen(EnergyEventWindows.Main);
        // A further second is played before measuring, so that movement after the opening does not
        // disturb the rectangles.
        g.host.StepSeconds(1);
        var window = (UIEnergyEvent)UIManager.Instance.TryGetUI(EnergyEventWindows.Main)!;
        var fill = window.Node.Find(UIEnergyEvent.kList + "/Content/Back/Fill")!.RectTransform!.ScreenRect;
        var bar = window.Node.Find(UIEnergyEvent.kList + "/Content/Back")!.RectTransform!.ScreenRect;
        var cells = window.ladder.Cells;
        float Centre(int i) { var r = cells[i].Node.RectTransform!.ScreenRect; return (r.YMin + r.YMax) / 2; }
        // Screen Y grows upwards and the rows run downwards, so the first centre minus the second
        // gives a positive row height.
        float pitch = Centre(0) - Centre(1);
        // The node's size on screen, scaled from its layout size by the measured row height, so
        // the check does not depend on the screen's scale.
        float node = pitch * UIEnergyEvent.kNode / UIEnergyEvent.kCell;
        Assert.Equal(bar.YMax, fill.YMax, 1);
        // A reached row's node is covered to its lower edge (the last row's: to its centre, where the bar ends).
        bool last = row == e.MainTrack.TrackReward.Count - 1 && spent >= e.MainTrack.TrackReward[row].Value;
        Assert.Equal(Centre(row) - (last ? 0 : node / 2), fill.YMin, 1);
        // The bar ends at the last row's node, however many rows the track has: the list holds them all.
        Assert.Equal(e.MainTrack.TrackReward.Count, cells.Count(c => c.Node.ActiveSelf));
        Assert.Equal(Centre(e.MainTrack.TrackReward.Count - 1), bar.YMin, 1);
    }

    [Fact]
    public void The_energy_ladder_s_claimed_row_shows_only_its_ticks_and_the_reached_look_marks_the_row_waiting_for_its_claim()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        var track = e.MainTrack!;
        track.UpdateDirect(60); // 20 and 50 reached; 100 not
        g.StepUntil(() => track.Stable, what: "the ladder to settle");
        EnergyEventWindows.Register();
        e.OpenWindow(nameof(UIEnergyEvent));
        g.StepUntilOpen(EnergyEventWindows.Main);
        var w = (UIEnergyEvent)UIManager.Instance.TryGetUI(EnergyEventWindows.Main)!;
        var cells = w.ladder.Cells;
        long coins = Coins;
        g.Tap(cells[0].btnClaim!.button!.Node);
        g.StepUntil(() => Coins > coins, what: "the claimed coins to land");

        var (claimed, waiting, ahead) = (cells[0], cells[1], cells[2]);
        // Collects a cell's slots in use, since a row may fill fewer slots than the cell has.
        var shownItems = (MBGERewardCell c) => c.item.Where(i => i.obj!.ActiveSelf).ToList();
        Assert.All(shownItems(claimed), i => Assert.True(i.tick!.ActiveSelf && !i.group!.ActiveSelf && !i.effect!.ActiveSelf));
        // The tuple reads claim state, ready mask, lock and background colour, and is used for all
        // three rows. A claimed row shares its background with a locked one; state and lock tell
        // them apart.
        Assert.Equal((2, false, false, claimed.cellBgNormal), (claimed.claimState, claimed.imgMask!.ActiveSelf, claimed.imgLock!.ActiveSelf, claimed.imgBg!.Color));
        Assert.All(shownItems(waiting), i => Assert.True(!i.tick!.ActiveSelf && i.group!.ActiveSelf && i.effect!.ActiveSelf));
        Assert.Equal((1, true, false, waiting.cellBgReady), (waiting.claimState, waiting.imgMask!.ActiveSelf, waiting.imgLock!.ActiveSelf, waiting.imgBg!.Color));
        Assert.Equal((0, false, true, ahead.cellBgNormal), (ahead.claimState, ahead.imgMask!.ActiveSelf, ahead.imgLock!.ActiveSelf, ahead.imgBg!.Color));
        // Only the row waiting for its claim pulses; the claimed row's pulse stopped with its icons at their own size.
        Assert.All(shownItems(waiting), i => Assert.True(i.tween!.IsPlaying));
        Assert.All(shownItems(claimed).Concat(shownItems(ahead)), i => Assert.True(i.tween is null && i.imgIcon!.Node.LocalScale == System.Numerics.Vector3.One));
        // A merge item counts "x{0}" and offers its info; any other reward counts "{0}" without it.
        var economy = UIRewardUtility.economy;
        var rows = track.TrackReward;
        bool sawPlain = false;
        // Starts at row 1 because row 0 is claimed by now and the group in its slots is hidden.
        for (int r = 1; r < rows.Count; r++)
            foreach (var (it, text) in shownItems(cells[r]).Zip(rows[r].Reward))
            {
                var rc = StringConverterExt.ConvertToRewardConfig(text)!;
                bool merge = economy.IsType(rc.Id, ObjConfigType.MergeItem);
                // Remembers whether a reward other than a merge item came by. Without the final
                // check on it, a ladder of merge items alone would pass with the plain form never
                // tested.
                sawPlain |= !merge;
                Assert.Equal((merge ? "x" : "") + rc.Count, it.textCount!.Value);
                Assert.Equal(merge, it.btnInfo!.Node.ActiveSelf);
            }
        Assert.True(sawPlain);
    }

    [Fact]
    public void An_event_window_that_names_no_colours_keeps_its_template_s_whatever_the_event_s_style()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        // Both colours are put into the event's style before the window opens, so a window that
        // did read the style would show them.
        e.DetailConfig!.ColorMap["event_title"] = "#123456";
        e.DetailConfig.ColorMap["notice_desc"] = "#654321";
        EnergyEventWindows.Register();
        e.OpenWindow(nameof(UIEnergyEvent));
        g.StepUntilOpen(EnergyEventWindows.Main);
        var w = (UIEnergyEvent)UIManager.Instance.TryGetUI(EnergyEventWindows.Main)!;
        Assert.Equal(UIPalette.Ink, w.Node.Find("Content/Panel/Desc")!.GetComponent<Solvane.Engine.UI.Text>()!.Color);
        Assert.NotEqual(e.Style.StyleColor("event_title", default), w.Node.Find("Content/Panel/Title/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Color);
    }

    [Fact]
    public void The_open_ladder_redraws_its_bar_on_its_own_event_s_reward_update_only()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        // A second running event, used to send the same kind of update on behalf of somebody else.
        var other = Assert.IsAssignableFrom<ActivityEvent>(man.Lookup(ActivityType.MergeEvent));
        var track = e.MainTrack!;
        // 20 fills the bar to the first node. The later 30 is a third of the way from 20 to 50, so
        // a redraw has to make the bar longer.
        track.UpdateDirect(20);
        g.StepUntil(() => track.Stable, what: "the ladder to settle");
        EnergyEventWindows.Register();
        e.OpenWindow(nameof(UIEnergyEvent));
        g.StepUntilOpen(EnergyEventWindows.Main);
        var w = (UIEnergyEvent)UIManager.Instance.TryGetUI(EnergyEventWindows.Main)!;
        Assert.Null(w.Node.Find("Content/Panel/BtnPlay"));
        float before = w.ladder.FillLength;

        track.UpdateDirect(30);
        g.StepUntil(() => track.Stable, what: "the track to settle");
        // Two more seconds pass with the track already at 30. The unchanged length afterwards
        // shows that neither time nor the other event's update redraws the bar.
        g.host.StepSeconds(2);
        ActivityMan.AnnounceRewardUpdate(other);
        Assert.Equal(before, w.ladder.FillLength);
        ActivityMan.AnnounceRewardUpdate(e);
        Assert.True(w.ladder.FillLength > before);
    }

    [Fact]
    public void A_long_ladder_lists_every_row_opens_scrolled_to_the_marker_and_the_marker_holds_the_edge_when_the_tip_is_scrolled_away()
    {
        var e = Event<EnergyEvent>(ActivityType.EnergyEvent);
        var track = e.MainTrack!;
        // A track of ten rows, 100 points apart; 750 points reach row 7 and fill half-way to row 8.
        int last = track.TrackReward[^1].Value;
        // Rows are added until there are ten. `last += 100` raises the running threshold and
        // yields it as the new row's value, so with a last shipped row at 350 the next ones stand
        // at 450, 550 and so on.
        for (int i = track.TrackReward.Count; i < 10; i++)
            track.TrackReward.Add(new Config.SEBarReward { Value = last += 100, Reward = { "5:10" } });
        // The track's maximum follows the rows added above, so that it again equals the last
        // threshold.
        track.MaxValue = last;
        // Row 7's threshold plus 50 is half of the 100 points to row 8, so eight rows are reached
        // and the marker belongs to index 8.
        track.UpdateDirect(track.TrackReward[7].Value + 50);
        g.StepUntil(() => track.Stable, what: "the ladder to settle");
        EnergyEventWindows.Register();
        e.OpenWindow(nameof(UIEnergyEvent));
        g.StepUntilOpen(EnergyEventWindows.Main);
        var w = (UIEnergyEvent)UIManager.Instance.TryGetUI(EnergyEventWindows.Main)!;
        var ladder = w.ladder;
        Assert.Equal(10, ladder.Cells.Count(c => c.Node.ActiveSelf));
        Assert.Equal(8, ladder.MarkerRow);
        // Opened scrolled so that the marker row stands in the middle of the view, the marker beside the fill's tip.
        var content = w.Node.Find(UIEnergyEvent.kList + "/Content")!.RectTransform!;
        float scrolled = content.AnchoredPosition.Y / UILayout.kUnit;
        Assert.True(scrolled > 0);
        // The marker's offset is counted from the top of the view: the tip's place in the list
        // less the distance scrolled. With the tip at 600 and 400 scrolled away it would be 200.
        Assert.Equal(ladder.FillLength - scrolled, ladder.MarkerOffset, 1);
        Assert.InRange(ladder.MarkerOffset, 0, UIEnergyEvent.kViewport);

        // Dragged to the top: the tip is below the view, the marker holds the bottom edge, wholly inside the list.
        ladder.scroll!.SetContentPosition(new System.Numerics.Vector2(0, 0));
        // Half the marker's height in layout units, the distance it must keep from the view's
        // edge.
        float half = w.Node.Find(UIEnergyEvent.kList + "/Marker")!.RectTransform!.SizeDelta.Y / 2 / UILayout.kUnit;
        Assert.Equal(UIEnergyEvent.kViewport - half, ladder.MarkerOffset, 1);
        // Row 8's claim is not there yet, row 7's is: claiming it from the list pays it.
        long coins = Coins;
        w.Claim(7);
        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "the reward to land");
        Assert.True(track.IsClaimed(track.TrackReward[7].Value));
        Assert.True(Coins > coins);
        Assert.Equal(2, ladder.Cells[7].claimState);
        Assert.Equal(0, ladder.Cells[8].claimState);
    }

    [Fact]
    public void The_merge_event_opens_its_own_ladder_where_merges_climb_and_says_so_and_its_end_window_pays_what_was_left()
    {
        var e = Event<MergeEvent>(ActivityType.MergeEvent);
        // Reports a merge worth 25 to the event, enough for the first row at 20.
        e.OnItemMerge(null, 25);
        g.StepUntil(() => e.MainTrack!.Stable, what: "the ladder to settle");

        EnergyEventWindows.Register();
        // The first visit refreshes the event's views with the event and changes no event list.
        var refreshed = new List<object?>();
        int updates = 0;
        // Both subscriptions are made before the window opens, so the messages of the first visit
        // are caught; they are dropped again when the test ends.
        using var onRefresh = EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Subscribe(refreshed.Add);
        using var onUpdate = EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(() => updates++);
        e.OpenWindow(e.MainWindow);
        g.StepUntilOpen(EnergyEventWindows.MergeMain);
        Assert.Contains(e, refreshed);
        Assert.Equal(0, updates);
        var w = Assert.IsType<UIEnergyEvent>(UIManager.Instance.TryGetUI(EnergyEventWindows.MergeMain));
        // The merge event shares its window classes with the energy event, so the type alone
        // proves little; the window must also hold this very event.
        Assert.Same(e, w.Activity);
        Assert.Equal(EL.I18N.Text(EnergyEventWindows.kMergeTips), w.tipsText);
        Assert.Equal("25", w.Node.Find(UIEnergyEvent.kScore)!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.True(e.IsVisited);
        // The first row (20) is reached: its claim pays it once.
        long coins = Coins;
        w.Claim(0);
        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "the reward to land");
        Assert.True(Coins > coins);
        Assert.True(e.MainTrack!.IsClaimed(e.MainTrack.TrackReward[0].Value));
        w.OnNavBack();
        // The ladder is closed completely before the end window is opened, so that the two do not
        // overlap.
        g.StepUntil(() => !w.isOpen, what: "the ladder to close");

        // Its end window is the merge event's own and serves this event.
        e.OpenWindow(e.EndWindow);
        g.StepUntilOpen(EnergyEventWindows.MergeEnd);
        var end = Assert.IsType<UIEnergyEventEnd>(UIManager.Instance.TryGetUI(EnergyEventWindows.MergeEnd));
        Assert.Same(e, end.Activity);
    }

    [Theory]
    [InlineData(ActivityType.EnergyEvent)]
    [InlineData(ActivityType.MergeEvent)]
    public void The_ladder_says_every_reward_is_claimed_only_once_the_last_claim_is_made(ActivityType type)
    {
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        // The event's type changes from case to case, so it is checked against the common base
        // type; the exact check in Event would not allow that.
        var e = Assert.IsAssignableFrom<EnergyEventAlike>(man.Lookup(type));
        var track = e.MainTrack!;
        // The maximum reaches every row at once and completes the track while nothing is claimed,
        // which separates a completed track from one with all its rewards claimed.
        track.UpdateDirect(track.MaxValue);
        g.StepUntil(() => track.Stable, what: "the ladder to settle");
        Assert.True(track.Completed);

        EnergyEventWindows.Register();
        e.OpenWindow(e.MainWindow);
        var main = type == ActivityType.MergeEvent ? EnergyEventWindows.MergeMain : EnergyEventWindows.Main;
        g.StepUntilOpen(main);
        var w = Assert.IsType<UIEnergyEvent>(UIManager.Instance.TryGetUI(main));
        string allClaimed = EL.I18N.Text(EnergyEventWindows.kAllClaimed);
        // Every row reached, none claimed: the claims are live, so the tip is the event's own.
        Assert.NotEqual(allClaimed, w.tipsText);

        int rows = track.TrackReward.Count;
        // Claims all rows but the last. With one reward still waiting, the tip must not yet say
        // that everything is claimed.
        for (int i = 0; i < rows - 1; i++) w.Claim(i);
        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "the rewards to land");
        Assert.NotEqual(allClaimed, w.tipsText);

        w.Claim(rows - 1);
        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "the last reward to land");
        Assert.False(track.AnyUnclaimed(false));
        Assert.Equal(allClaimed, w.tipsText);
    }

    /// <summary>
    /// Rows of 84 put the node centres at 42, 126 and 210, and this bar runs from centre to centre
    /// with no allowance for a node's height. 5 of the first 10 points give 21; 20 is half-way from
    /// 10 to 30 and gives 42 + 42 = 84. Past the last threshold the length stays at 210.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 30, 60 }, 0f, 0f)]
    [InlineData(new[] { 10, 30, 60 }, 5f, 21f)]     // half-way to the first node, whose centre is at half a row
    [InlineData(new[] { 10, 30, 60 }, 10f, 42f)]    // on the first node
    [InlineData(new[] { 10, 30, 60 }, 20f, 84f)]    // half-way between the first two nodes
    [InlineData(new[] { 10, 30, 60 }, 60f, 210f)]   // all reached: to the last node
    [InlineData(new[] { 10, 30, 60 }, 90f, 210f)]
    public void The_ladder_bar_covers_a_node_once_reached_and_fills_the_gap_in_proportion(int[] thresholds, float progress, float length) =>
        Assert.Equal(length, RewardLadder.BarLength(thresholds, progress, 84), 3);

    [Fact]
    public void Below_its_level_the_start_notice_names_the_level_the_token_event_opens_at_and_Escape_closes_it()
    {
        // Level 3 is below the level the event opens at, so the steps of Event are written out
        // here. The event is found all the same; it is just not unlocked.
        SeasonOpenings.RaiseLevel(3);
        man.SyncCheckLocal();
        var e = Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent));
        Assert.False(e.Unlocked);
        GenericNoticeWindows.Register();
        e.OpenWindow(nameof(UINoticeStartGE));
        g.StepUntilOpen(GenericNoticeWindows.Start);
        var w = Assert.IsType<UINoticeStartGE>(UIManager.Instance.TryGetUI(GenericNoticeWindows.Start));
        // Reads a text from the window found above. It is used again after the notice is closed
        // and reopened, which works because the same window object comes back.
        string Shown(string path) => w.Node.Find(path)!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal(EL.I18N.Text(GenericNoticeWindows.kLevelHintTitle), Shown(UINoticeGE.kTitle));
        // The expected text carries the level, 5, and the event's translated name.
        Assert.Equal(EL.I18N.FormatText(GenericNoticeWindows.kLevelHintContent, 5, EL.I18N.Text(e.ActiveConfig!.Name)), Shown(UINoticeGE.kDesc));
        Assert.NotEqual("", Shown(UINoticeGE.kCountdown));
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericNoticeWindows.Start), what: "Escape to close the start notice");

        // At its level the same notice tells of the running event.
        SeasonOpenings.RaiseLevel(5);
        e.OpenWindow(nameof(UINoticeStartGE));
        g.StepUntilOpen(GenericNoticeWindows.Start);
        Assert.Equal(EL.I18N.Text(e.ActiveConfig.Name), Shown(UINoticeGE.kTitle));
        Assert.Equal(EL.I18N.Text(GenericNoticeWindows.kStartDesc), Shown(UINoticeGE.kDesc));
        // The title is outlined in the event's title colour; its text keeps the band's colour.
        var title = w.Node.Find(UINoticeGE.kTitle)!;
        Assert.Equal(e.Style.StyleColor("event_title", default), title.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor);
        // The colour belongs to the title's outline only; a title drawn in it as well would fail
        // here.
        Assert.NotEqual(e.Style.StyleColor("event_title", default), title.GetComponent<Solvane.Engine.UI.Text>()!.Color);
    }

    [Fact]
    public void Below_its_level_the_token_event_s_entry_shows_and_its_tap_opens_the_start_notice_with_the_level()
    {
        // The events' feature is open at level 5; this event asks for more.
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        int was = e.ActiveConfig!.UnlockLevel;
        // Set above the player's level of 5, so the event is active while its own unlock level is
        // not met.
        e.ActiveConfig.UnlockLevel = 8;
        try { PlayTheLockedEntry(e); }
        finally { e.ActiveConfig.UnlockLevel = was; }
    }

    /// <summary>
    /// Expects an active event whose unlock level is above the player's. The caller sets that level
    /// up and restores it, whatever happens in here.
    /// </summary>
    void PlayTheLockedEntry(GenericEvent e)
    {
        Assert.True(e.EventActive);
        Assert.False(e.Unlocked);
        GenericNoticeWindows.Register();
        g.StepUntilMapMenu();
        var entries = new List<UIMenuEntryActivityGeneric>();
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
        var entry = Assert.Single(entries, x => x.GetType() == typeof(UIMenuEntryActivityGeneric));
        // Has the entry work out its visibility again under the changed unlock level. It must stay
        // visible, unlike the entries of the ladders and the bingo, which hide until the level is
        // reached.
        entry.CheckActive();
        Assert.True(entry.shown);
        using (g.services.Enter()) entry.Node.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilOpen(GenericNoticeWindows.Start);
        var w = Assert.IsType<UINoticeStartGE>(UIManager.Instance.TryGetUI(GenericNoticeWindows.Start));
        Assert.Equal(EL.I18N.Text(GenericNoticeWindows.kLevelHintTitle), w.Node.Find(UINoticeGE.kTitle)!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // Closing it does not start the event: entering waits for the level.
        w.UserClose();
        Assert.False(e.UserStarted);
        Assert.False(e.EntryAllowed);
    }

    [Theory]
    [InlineData(ActivityType.EnergyEvent, typeof(UIMenuEntryActivityEnergy))]
    [InlineData(ActivityType.MergeEvent, typeof(UIMenuEntryActivityMerge))]
    [InlineData(ActivityType.BingoEvent, typeof(UIMenuEntryActivityBingo))]
    public void Below_its_level_a_ladder_or_bingo_counts_its_feature_open_and_its_map_entry_waits_for_the_level(ActivityType type, Type entryType)
    {
        // The feature opens at level 5; this event asks for more.
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        var e = man.Lookup(type)!;
        int was = e.ActiveConfig!.UnlockLevel;
        e.ActiveConfig.UnlockLevel = 8;
        try
        {
            // The event and its feature are open and the entry counts as visible, yet EntryAllowed
            // is false. The entry on the map goes by the latter: hidden at level 5, shown at 8.
            Assert.True(e.EventActive);
            Assert.True(e.FeatureUnlocked);
            Assert.True(e.EntryVisible);
            Assert.False(e.EntryAllowed);
            g.StepUntilMapMenu();
            var entries = new List<ActivityEntry>();
            // Collected by the entries' base type, as the entry wanted differs from case to case,
            // and then narrowed to the exact type.
            UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentsInChildren(entries, includeInactive: true);
            var entry = Assert.Single(entries, x => x.GetType() == entryType);
            entry.CheckActive();
            Assert.False(entry.shown);
            SeasonOpenings.RaiseLevel(8);
            // The entry is asked to check itself by hand, so the change at level 8 shows without
            // stepping the game.
            entry.CheckActive();
            Assert.True(entry.shown);
            Assert.True(e.EntryAllowed);
        }
        finally { e.ActiveConfig.UnlockLevel = was; }
    }

    [Fact]
    public void The_start_notice_shows_the_event_s_headline_reward_whose_tap_opens_its_information()
    {
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        int headline = e.DetailConfig!.FinalReward;
        // Without a headline reward in the shipped config the checks below would have nothing to
        // look at.
        Assert.True(headline > 0);
        GenericNoticeWindows.Register();
        e.OpenWindow(nameof(UINoticeStartGE));
        g.StepUntilOpen(GenericNoticeWindows.Start);
        var w = Assert.IsType<UINoticeStartGE>(UIManager.Instance.TryGetUI(GenericNoticeWindows.Start));
        Assert.Equal(headline, w.finalRewardShown);
        var icon = g.game!.GetManager<ObjectMan>()!.GetBasicConfig(headline)!.Icon;
        // Joins the picture's group and asset back into the group:asset form the config uses for
        // icons.
        Assert.Equal(icon, $"{w.Node.Find(UINoticeGE.kReward)!.GetComponent<UIImageRes>()!.group}:{w.Node.Find(UINoticeGE.kReward)!.GetComponent<UIImageRes>()!.asset}");
        // A board item: no role pictures.
        Assert.False(w.Node.Find(UINoticeGE.kRewardBg)!.ActiveSelf);
        Assert.False(w.Node.Find(UINoticeGE.kRewardFigure)!.ActiveSelf);
        g.Tap(w.Node.Find(UINoticeGE.kReward)!);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMergeProduceChain) || UIManager.Instance.IsOpen(UIConfig.UIMergeChain),
            what: "the headline reward's information");
    }

    [Fact]
    public void A_role_as_the_headline_reward_shows_the_role_s_background_and_figure_beside_its_icon()
    {
        const int Role = 71001;
        // Two different pictures, so that a swap of background and figure would be noticed.
        const string Bg = "ui_role:icon_role_71002.png", Figure = "ui_role:role_71001.png";
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        var role = g.game!.GetManager<ObjectMan>()!.GetRoleConfig(Role)!;
        var detail = e.DetailConfig!;
        // The test changes two config rows, the event's details and the role's; all three old
        // values are kept here and restored in the finally block.
        var (wasReward, wasBg, wasFigure) = (detail.FinalReward, role.BgPrefab, role.RolePrefab);
        try
        {
            detail.FinalReward = Role;
            role.BgPrefab = Bg;
            role.RolePrefab = Figure;
            GenericNoticeWindows.Register();
            e.OpenWindow(nameof(UINoticeAdvanceGE));
            g.StepUntilOpen(GenericNoticeWindows.Advance);
            var w = Assert.IsType<UINoticeAdvanceGE>(UIManager.Instance.TryGetUI(GenericNoticeWindows.Advance));
            Assert.Equal(Role, w.finalRewardShown);
            // Gives the picture a node shows as group:asset, or an empty text when the node is
            // missing, hidden or has no picture. A picture that failed to appear thus fails the
            // comparison and does not throw.
            string Shown(string path) => w.Node.Find(path) is { ActiveSelf: true } n && n.GetComponent<UIImageRes>() is { } r ? $"{r.group}:{r.asset}" : "";
            Assert.Equal(Bg, Shown(UINoticeGE.kRewardBg));
            Assert.Equal(Figure, Shown(UINoticeGE.kRewardFigure));
            Assert.Equal(g.game.GetManager<ObjectMan>()!.GetBasicConfig(Role)!.Icon, Shown(UINoticeGE.kReward));
        }
        finally
        {
            detail.FinalReward = wasReward;
            role.BgPrefab = wasBg;
            role.RolePrefab = wasFigure;
        }
    }

    /// <summary>
    /// The token event sells its packs from the map's pack entry: the entry shows while a pack is on sale and opens the
    /// event's pack window; the gem pack sells twice, then the grand pack that waited for it is on sale.
    /// </summary>
    [Fact]
    public void The_token_events_pack_entry_opens_its_packs_and_the_grand_pack_follows_once_the_first_sells_out()
    {
        const int Tokens = 3001, Grand = 3002;
        var e = Event<GenericEvent>(ActivityType.GenericEvent);
        e.TryFixStarted();
        GenericNoticeWindows.Register();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.Find("Content/OfferEventEntries/EntryPackGE")!;
        g.StepUntil(() => entry.ActiveInHierarchy, what: "the token event's pack entry");
        g.Tap(entry);
        g.StepUntilOpen(GenericNoticeWindows.Pack);
        var w = Assert.IsType<UIPackGeneric>(UIManager.Instance.TryGetUI(GenericNoticeWindows.Pack));
        // The window is titled as the entry that opened it is named: the event's packs, not the event itself (whose
        // name the event's own entry carries).
        Assert.Equal(entry.Find("Title")!.GetComponent<Solvane.Engine.UI.Text>()!.Value, w.textTitle.Value);
        Assert.NotEqual(EL.I18N.Text(e.ActiveConfig!.Name), w.textTitle.Value);
        var eventEntry = menu.Node.Find("Content/OfferEventEntries/EntryActivityGeneric")!;
        Assert.True(eventEntry.ActiveInHierarchy);
        Assert.Equal(EL.I18N.Text(e.ActiveConfig!.Name), eventEntry.Find("Title")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Same(e, w.shelf.activity);
        // Only the first pack is on the shelf; the grand one must not be offered before that is
        // sold out.
        Assert.Equal([Tokens], w.shelf.cells.Select(c => c.data.packId));

        // Two purchases at 50 gems cost 100, so 200 is enough whatever the player had before.
        g.game!.coinMan!.AddCoin(CoinType.Gem, 200, GameAction.Cheat);
        for (int i = 1; i <= 2; i++)
        {
            // Read again in each round, as the purchase before has already lowered it by 50.
            long gems = Gems;
            // The cell is looked up anew for each purchase and not kept, since the shelf may have
            // been redrawn after the last one.
            g.Tap(Assert.Single(w.shelf.cells, c => c.data.packId == Tokens).buyButton!);
            // Waits for the price to be taken and for the modal window to close, so the next tap
            // falls on the shelf and not on the window above it.
            g.StepUntil(() => Gems == gems - 50 && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: $"gem pack {i} bought");
        }
        g.StepUntil(() => w.shelf.cells.Select(c => c.data.packId).SequenceEqual([Grand]), what: "the grand pack on sale");
        // What sold is kept with the event's record.
        var record = new GameNet.ActivityEvent();
        // The event writes its state into an empty record, so the sold-out pack found there was
        // put there by this call.
        e.FillData(record);
        Assert.Contains(Tokens, record.Pack.Expired);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(GenericNoticeWindows.Pack), what: "Escape to close the pack window");
    }
}
