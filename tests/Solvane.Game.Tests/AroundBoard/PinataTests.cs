/*
 * Tests the pinata from its rules up to its window, then the merge bot's overlay and the lucky box
 * on a running game. The rule tests build a PinataMan over small hand-made tables and a fake
 * clock, feed it play and claim its levels. The window tests start a whole game, wait for the map
 * and click through the real nodes. Two times matter throughout: stepping the host runs frames,
 * while the game's timestamps come from the fake clock and move when a test advances it.
 */
using Config;
using EL;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class PinataTests : IDisposable
{
    /// <summary>
    /// Supplies the fake clock and the reward manager that Man hands to the PinataMan under test.
    /// </summary>
    readonly FeatureGame g = new();
    readonly List<PinataConfig> pinatas = new();
    readonly List<PinataRewardConfig> levels = new();
    /// <summary>
    /// The lock flag and the task count are read through lambdas, so a test can change them after
    /// the PinataMan has been built.
    /// </summary>
    bool unlocked = true;
    int tasks;

    public void Dispose() => g.Dispose();

    long now => g.time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Adds one pinata and a level row per target. A target is what that level needs on its own,
    /// and its reward is written as id 5 with the target as the count: target 3 gives "5:3". Level
    /// numbers run on across the whole table, so a second pinata's levels do not start again at 0.
    /// With no targets the pinata gets no level rows.
    /// </summary>
    void Pinata(int id, PinataType type, int duration = 1000, int cd = 60, int orderNum = 0, params int[] targets)
    {
        pinatas.Add(new PinataConfig { PinataId = id, Type = type, Duration = duration, Cd = cd, OrderNum = orderNum });
        foreach (var t in targets) levels.Add(new PinataRewardConfig { PinataId = id, Level = levels.Count, Target = t, Reward = { "5:" + t } });
    }

    /// <summary>
    /// Builds the manager and loads it in the order it needs, tables first and user data second.
    /// When a pinata may start, it is already active on return, with no Update. The optional
    /// supplier lets a test leave the reward manager out.
    /// </summary>
    PinataMan Man(Func<RewardMan>? rewards = null)
    {
        var m = new PinataMan(new PinataServices
        {
            pinatas = () => pinatas, levels = () => levels, isFeatureUnlocked = () => unlocked, completedTasks = () => tasks,
            rewards = rewards ?? (() => g.rewards), nowSeconds = () => now,
        });
        m.OnConfigLoaded();
        m.OnPostSetUserData();
        return m;
    }

    /// <summary>
    /// Tries one claim, checks whether it succeeded and hands back the rewards TryClaim put in the
    /// list.
    /// </summary>
    static List<RewardCommitData> Claim(PinataMan m, bool expect = true)
    {
        var list = new List<RewardCommitData>();
        Assert.Equal(expect, m.TryClaim(list));
        return list;
    }

    [Fact]
    public void Levels_are_cumulative_and_each_is_claimed_in_turn_until_the_pinata_ends()
    {
        Pinata(1, PinataType.Merge, targets: [3, 5, 10]);
        var m = Man();
        Assert.Equal(1, m.activePinata!.PinataId);
        Assert.True(m.hasNotify);
        m.SetActivePinataRead();
        // The targets add up: 3, then 3 + 5 = 8, then 8 + 10 = 18.
        Assert.Equal([3, 8, 18], [m.GetRewardProgressCount(0), m.GetRewardProgressCount(1), m.GetRewardProgressCount(2)]);

        for (int i = 0; i < 2; i++) m.OnItemMerge();
        Assert.False(m.hasNotify);
        // Two merges against a first level of 3: there is nothing to claim, and the attempt
        // returns false.
        Claim(m, expect: false);
        m.OnItemMerge();
        Assert.True(m.hasNotify);
        var got = Claim(m);
        // The first level's reward is "5:3", so id 5 comes three times, booked under the pinata's
        // own reason.
        Assert.Equal((5, 3, GameAction.Pinata), (got[0].rewardId, got[0].rewardCount, got[0].reason));
        Assert.Equal(1, m.rewardIdx);
        Assert.Equal(3, m.progress); // never reset between levels

        // Brings the progress from 3 to 18, the total of the three levels, so the next two claims
        // succeed one after the other with no play between them.
        for (int i = 0; i < 15; i++) m.OnItemMerge();
        Claim(m);
        Claim(m);
        // The last claim ends it; the cool-down of the ended pinata follows.
        Assert.Null(m.activePinata);
        Assert.True(m.IsInCD());
        Claim(m, expect: false);
    }

    [Fact]
    public void A_claim_whose_reward_manager_is_missing_fails_loudly_and_keeps_the_level()
    {
        Pinata(1, PinataType.Merge, targets: [1, 5]);
        var m = Man(rewards: () => null!);
        m.OnItemMerge();
        Assert.True(m.hasNotify);
        // A wiring fault, not a pinata that cannot be claimed: the claim stops with it, and the level waits.
        Assert.ThrowsAny<Exception>(() => m.TryClaim([]));
        // The failed claim must not have moved to the next level, or the player would lose this
        // level's reward.
        Assert.Equal(0, m.rewardIdx);
        Assert.True(m.hasNotify);
    }

    /// <summary>
    /// The three numbers are what one merge, seven energy and one finished order add to that type.
    /// Energy counts by the amount used, so it adds 7, while a merge or an order adds 1.
    /// </summary>
    [Theory]
    [InlineData(PinataType.Order, 0, 0, 1)]
    [InlineData(PinataType.Energy, 0, 7, 0)]
    [InlineData(PinataType.Merge, 1, 0, 0)]
    public void Only_the_pinatas_own_kind_of_play_fills_it(PinataType type, int byMerge, int byEnergy, int byOrder)
    {
        Pinata(1, type, targets: [100]);
        var m = Man();
        m.OnItemMerge();
        Assert.Equal(byMerge, m.progress);
        m.OnUseEnergy(7);
        Assert.Equal(byMerge + byEnergy, m.progress);
        m.OnMergeOrderFinish();
        Assert.Equal(byMerge + byEnergy + byOrder, m.progress);
    }

    [Fact]
    public void Progress_after_the_time_is_ignored_and_a_short_pinata_ends_while_a_full_level_keeps_it_running()
    {
        Pinata(1, PinataType.Merge, duration: 100, targets: [2, 2]);
        Pinata(2, PinataType.Merge, duration: 100, targets: [2]);
        var m = Man();
        m.OnItemMerge();
        m.OnItemMerge();
        // The clock now stands exactly at the end of the 100 seconds, and the merge that follows
        // no longer counts: the end second is already outside the running time.
        g.time.Advance(TimeSpan.FromSeconds(100));
        m.OnItemMerge();
        Assert.Equal(2, m.progress);
        // Level 0 is full: the pinata stays until it is claimed, then ends short of level 1.
        m.Update(1);
        Assert.NotNull(m.activePinata);
        // The claim takes level 0 with a progress of 2, while level 1 needs 2 + 2 = 4. As the time
        // is over, the claim itself ends the pinata, without waiting for an Update.
        Claim(m);
        Assert.Null(m.activePinata);
        // Pinata 2 does not follow at once, because the default cool-down of 60 seconds has just
        // begun.
        Assert.Equal(1, m.lastPinata!.PinataId);
    }

    [Fact]
    public void The_cool_down_counts_its_last_second_and_the_next_pinata_is_the_smallest_id_above_with_levels()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("has no rewards");
        // The rows are added as 3, 1, 2, so starting with 1 shows that the id decides and not the
        // order in the table.
        Pinata(3, PinataType.Merge, duration: 10, cd: 60, targets: [1]);
        Pinata(1, PinataType.Merge, duration: 10, cd: 60, targets: [1]);
        pinatas.Add(new PinataConfig { PinataId = 2, Type = PinataType.Merge, Duration = 10, Cd = 60 }); // no levels: never started
        var m = Man();
        Assert.Equal(1, m.activePinata!.PinataId);
        g.time.Advance(TimeSpan.FromSeconds(10));
        m.Update(1);
        long ended = now;
        Assert.Null(m.activePinata);
        // Exactly 60 seconds after the end the pinata is still cooling down, because the last
        // second belongs to the pause. One second more, 61 after the end, lets the next one start.
        g.time.Advance(TimeSpan.FromSeconds(60));
        m.Update(1);
        Assert.True(m.IsInCD());
        Assert.Null(m.activePinata);
        g.time.Advance(TimeSpan.FromSeconds(1));
        m.Update(1);
        Assert.Equal(ended + 61, now);
        // Pinata 2 has the next id but no levels, so it is passed over and 3 starts.
        Assert.Equal(3, m.activePinata!.PinataId);
    }

    [Fact]
    public void The_pinata_is_checked_once_a_second_so_a_row_without_levels_is_reported_once_a_second()
    {
        var log = SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent;
        log.Expect("has no rewards");
        Pinata(1, PinataType.Merge, duration: 10, cd: 0, targets: [1]);
        pinatas.Add(new PinataConfig { PinataId = 2, Type = PinataType.Merge, Duration = 10, Cd = 60 }); // no levels
        var m = Man();
        Assert.Equal(1, m.activePinata!.PinataId);
        g.time.Advance(TimeSpan.FromSeconds(11));
        // Matches the id as well as the message, so reports about other rows are not counted.
        int Reported() => log.errors.Count(e => e.Contains("pinata 2 has no rewards", StringComparison.Ordinal));
        // Half a second of frames: the ended pinata is not seen yet; the full second sees it.
        for (int i = 0; i < 30; i++) m.Update(1 / 60f);
        Assert.NotNull(m.activePinata);
        // With the 30 frames before, this makes 61 frames of a sixtieth, one more than a second
        // needs, so that rounding in the added frame times cannot leave the check just short.
        for (int i = 0; i < 31; i++) m.Update(1 / 60f);
        Assert.Null(m.activePinata);
        // The cool-down includes its last second even when its length is 0, so the clock has to
        // move on before the next row is tried.
        g.time.Advance(TimeSpan.FromSeconds(1));
        int before = Reported();
        // Past the pause the next row's fault is reported once a second, not once a frame.
        for (int i = 0; i < 30; i++) m.Update(1 / 60f);
        Assert.Equal(before, Reported());
        for (int i = 0; i < 31; i++) m.Update(1 / 60f);
        Assert.Equal(before + 1, Reported());
        // A further full second of frames while the clock stands still: the check follows the
        // frame time passed to Update, so one more report comes.
        for (int i = 0; i < 61; i++) m.Update(1 / 60f);
        Assert.Equal(before + 2, Reported());
    }

    [Fact]
    public void Nothing_starts_while_locked_or_short_of_map_tasks_and_a_second_table_load_does_not_double_the_levels()
    {
        Pinata(1, PinataType.Order, orderNum: 2, targets: [3]);
        unlocked = false;
        var m = Man();
        // Five tasks are more than the two this pinata asks for, so the lock is the one thing that
        // holds it back here.
        tasks = 5;
        m.Update(1);
        Assert.Null(m.activePinata);
        unlocked = true;
        // The refresh starts the pinata at once, with no Update in between.
        m.OnFeatureUnlockRefresh();
        Assert.NotNull(m.activePinata);

        // Loading the tables again must replace the levels. Were they added to the old ones, the
        // count would be 2 instead of 1.
        m.OnConfigLoaded();
        Assert.Equal(1, m.GetRewardCount());
        Assert.Equal(3, m.GetRewardProgressCount(0));

        // One completed task against an OrderNum of 2, so nothing is active after loading.
        var late = new PinataMan(new PinataServices { rewards = NotInThisTest.Manager<RewardMan>(), pinatas = () => pinatas, levels = () => levels, completedTasks = () => 1, nowSeconds = () => now });
        late.OnConfigLoaded();
        late.OnPostSetUserData();
        Assert.Null(late.activePinata);
    }
}

/// <summary>The pinata window on the shipped tables, opened from the map's menu.</summary>
public sealed class PinataWindowTests
{
    [Fact]
    public void The_menu_entry_opens_the_running_pinata_a_full_level_breaks_open_and_pays_and_no_raw_key_shows()
    {
        using var g = new FeatureGame();
        var h = g.t;
        h.StepUntil(() => h.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        h.host.StepSeconds(1.5f);
        var man = g.game.GetManager<PinataMan>()!;
        Assert.NotNull(man.activePinata);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.Find("Content/AroundEntries/PinataEntry/Btn")!;
        Assert.True(entry.ActiveSelf);
        // The dot marks a pinata the player has not seen yet; opening the window below clears that
        // notice.
        Assert.True(entry.Find("Dot")!.ActiveSelf);

        h.host.Click(entry);
        h.host.StepSeconds(1f);
        var w = (UIPinata)UIManager.Instance.TryGetUI(UIPinata.Res)!;
        Assert.True(w.isOpen);
        Assert.False(man.hasNotify); // seen
        Assert.False(w.claimButton.Interactable);
        int target = man.GetRewardProgressCount(0);
        Assert.Equal($"0/{target}", w.progressText);
        Assert.Equal(0f, w.fillShare);
        // What is drawn, not the anchor: a bar at 0 paints no fill at all.
        h.host.Step();
        Assert.Equal(0f, DrawnFillWidth(h, w));

        // Fill the first level the way play does, then break it open.
        void Play()
        {
            // Adds exactly 1 to the progress whatever the shipped pinata's type is. Play of
            // another kind would be ignored, so the type has to be looked up first.
            switch (PinataMan.TypeOf(man.activePinata!))
            {
                case PinataType.Merge: man.OnItemMerge(); break;
                case PinataType.Energy: man.OnUseEnergy(1); break;
                default: man.OnMergeOrderFinish(); break;
            }
        }
        Play();
        // The window reads the pinata once a second.
        h.host.StepSeconds(1.1f);
        Assert.Equal($"1/{target}", w.progressText);
        Assert.Equal(1f / target, w.fillShare, 3);
        float track = w.fillNode.Parent!.RectTransform!.ScreenRect.Width;
        Assert.Equal(track / target, DrawnFillWidth(h, w), 1);
        // Played past two levels (the levels add up): the bar shows all it holds against the level not reached yet,
        // while the two it passed say "(ready)".
        int next = man.GetRewardProgressCount(1), last = man.GetRewardProgressCount(2);
        // Guards the numbers below: they need three levels, with the third still out of reach at
        // six past the second.
        Assert.True(man.GetRewardCount() == 3 && next + 6 < last, "the first pinata's levels are not those this test plays");
        int over = next + 6;
        // Starts at 1 because one step was played above, so the loop ends with the progress at
        // exactly this count.
        for (int i = 1; i < over; i++) Play();
        h.host.StepSeconds(1.1f);
        Assert.Equal($"{over}/{last}", w.progressText);
        Assert.Equal(over / (float)last, w.fillShare, 3);
        Assert.Contains("(ready)", w.LevelText(0));
        Assert.Contains("(ready)", w.LevelText(1));
        Assert.DoesNotContain("(ready)", w.LevelText(2));
        Assert.Equal("2 levels are full. Break them open!", w.stateText);
        Assert.True(w.claimButton.Interactable);
        Assert.StartsWith("Level 1", w.LevelText(0));
        // The shipped reward may be gold or gems, so both are noted and a rise in either proves
        // the payment.
        int gold = g.gold, gems = g.gems;
        h.host.Click(w.claimButton.Node);
        h.host.StepSeconds(3f);
        Assert.Equal(1, man.rewardIdx);
        Assert.True(g.gold > gold || g.gems > gems, "the level's reward was not paid");
        Assert.Contains("(claimed)", w.LevelText(0));
        h.host.StepSeconds(1.1f);
        // The progress past the first level was kept: the next level, counted with it, is full already, and the bar
        // still reads all the pinata holds.
        Assert.Equal($"{over}/{last}", w.progressText);
        Assert.Contains("(ready)", w.LevelText(1));
        Assert.True(w.claimButton.Interactable);
        // Past the last level the bar is full and its count stops at the last level, as other capped counts do.
        for (int i = over; i < last + 5; i++) Play();
        h.host.StepSeconds(1.1f);
        Assert.Equal($"{last}/{last}", w.progressText);
        Assert.Equal(1f, w.fillShare);
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
    }

    [Fact]
    public void Breaking_the_last_level_shows_the_cool_down_of_the_ended_pinata_counting_down_from_its_end()
    {
        using var g = new FeatureGame();
        var h = g.t;
        h.StepUntil(() => h.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        h.host.StepSeconds(1.5f);
        var man = g.game.GetManager<PinataMan>()!;
        // Kept here because activePinata becomes null with the last claim, while its type and
        // cool-down are still needed.
        var first = man.activePinata!;
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        h.host.Click(menu.Node.Find("Content/AroundEntries/PinataEntry/Btn")!);
        h.host.StepSeconds(1f);
        var w = (UIPinata)UIManager.Instance.TryGetUI(UIPinata.Res)!;
        int levels = man.GetRewardCount();
        // Fills up to the added-up target of the last level, so every level is ready before the
        // first claim and no play is needed between claims.
        for (int i = man.progress; i < man.GetRewardProgressCount(levels - 1); i++)
        {
            switch (PinataMan.TypeOf(first))
            {
                case PinataType.Merge: man.OnItemMerge(); break;
                case PinataType.Energy: man.OnUseEnergy(1); break;
                default: man.OnMergeOrderFinish(); break;
            }
        }
        // One claim per level of the pinata.
        for (int level = 0; level < levels; level++)
        {
            // The window refreshes once a second, so a little more than a second has to pass
            // before its button shows the next level as ready.
            h.host.StepSeconds(1.1f);
            Assert.True(w.claimButton.Interactable, $"level {level + 1} is not ready");
            h.host.Click(w.claimButton.Node);
            h.host.StepSeconds(2f);
        }
        Assert.Null(man.activePinata);
        Assert.Same(first, man.lastPinata);
        // Stepping frames does not move the fake clock, so this is still the second in which the
        // last claim ended the pinata.
        long ended = Game.GetTimestampSeconds();
        h.host.StepSeconds(1.1f);
        // The pause counts from the end: a full cool-down is left, not a clock that already reads zero.
        Assert.Equal(I18N.FormatText("#PinataNext", UIPinata.Clock(first.Cd + 1)), w.stateText);
        g.time.Advance(TimeSpan.FromMinutes(10));
        h.host.StepSeconds(1.1f);
        Assert.Equal(I18N.FormatText("#PinataNext", UIPinata.Clock(ended + first.Cd + 1 - Game.GetTimestampSeconds())), w.stateText);
        // Ten minutes into the pause there must be time left, so this also requires the shipped
        // cool-down to be longer than that.
        Assert.DoesNotContain("00:00:00", w.stateText);
    }

    /// <summary>
    /// Adds up the widths of the draw commands that belong to the fill node, leaving out fully
    /// transparent ones. It gives 0 when the node painted nothing, which the fill's layout alone
    /// would not tell.
    /// </summary>
    static float DrawnFillWidth(SolvaneMerge.Tests.Shell.TestGame h, UIPinata w)
    {
        float width = 0;
        foreach (ref readonly var c in h.host.DrawList.Commands)
            if (c.NodeId == w.fillNode.InstanceId && c.Color.A > 0f) width += MathF.Max(0f, MathF.Abs(c.Rect.Width));
        return width;
    }
}

/// <summary>The shipped pinata as a player meets it across a restart: its progress and end time are kept, its count-down runs.</summary>
public sealed class PinataRestartTests
{
    /// <summary>
    /// Starts a game on the given store and clock and waits until the map is ready. Passing the
    /// same two objects again is what makes the second call a restart of the first game.
    /// </summary>
    static SolvaneMerge.Tests.Shell.TestGame Start(MemoryKeyValueStore store, Microsoft.Extensions.Time.Testing.FakeTimeProvider time)
    {
        var h = SolvaneMerge.Tests.Shell.TestGame.Create(store, s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, time).RunUntilStarted().WithTutorialDone();
        h.StepUntil(() => h.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        h.host.StepSeconds(1.5f);
        return h;
    }

    /// <summary>
    /// Adds 1 to the progress through the kind of play the active pinata counts. It needs a running
    /// pinata.
    /// </summary>
    static void Fill(PinataMan man)
    {
        switch (PinataMan.TypeOf(man.activePinata!))
        {
            case PinataType.Merge: man.OnItemMerge(); break;
            case PinataType.Energy: man.OnUseEnergy(1); break;
            default: man.OnMergeOrderFinish(); break;
        }
    }

    [Fact]
    public void A_running_pinata_keeps_its_progress_and_end_time_across_a_restart_and_its_count_down_runs()
    {
        var store = new MemoryKeyValueStore();
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(SolvaneMerge.Tests.Shell.TestGame.kStart);
        // The id and the end time outlive the first game, so that the second start can be compared
        // with them.
        int id;
        long end;
        using (var h = Start(store, time))
        {
            var man = h.game!.GetManager<PinataMan>()!;
            Assert.NotNull(man.activePinata);
            id = man.activePinata!.PinataId;
            end = man.GetPinataFinishTime();
            Fill(man);
            Assert.Equal(1, man.progress);
            UIPinata.Res.Open();
            h.host.StepSeconds(1f);
            var w = (UIPinata)UIManager.Instance.TryGetUI(UIPinata.Res)!;
            string before = w.timeText;
            // Three seconds on both clocks, one a frame: the count-down text has to change.
            for (int i = 0; i < 3; i++)
            {
                time.Advance(TimeSpan.FromSeconds(1));
                h.host.StepSeconds(1f);
            }
            Assert.NotEqual(before, w.timeText);
            Assert.Equal(I18N.FormatText("#PinataTimeLeft", UIPinata.Clock(end - Game.GetTimestampSeconds())), w.timeText);
            // Tells the app it is quitting while the game still exists; the second start then has
            // to find the progress in the same store.
            h.host.Engine.App.NotifyQuitting();
        }
        // Time goes by with no game running. The end must come back as the same point in time; an
        // end counted anew from the restart would lie ten minutes later.
        time.Advance(TimeSpan.FromMinutes(10));
        using (var h = Start(store, time))
        {
            var man = h.game!.GetManager<PinataMan>()!;
            Assert.Equal(id, man.activePinata?.PinataId);
            Assert.Equal(1, man.progress);
            Assert.Equal(end, man.GetPinataFinishTime());
            UIPinata.Res.Open();
            h.host.StepSeconds(1f);
            var w = (UIPinata)UIManager.Instance.TryGetUI(UIPinata.Res)!;
            Assert.StartsWith("1/", w.progressText);
        }
    }

    /// <summary>
    /// 3,661 is 3,600 + 60 + 1, one of each unit. The third row is two seconds short of two days,
    /// so the days are split off before the hours. A time already past shows as zero and not as a
    /// negative clock.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(3_661, "01:01:01")]
    [InlineData(86_400 + 3_600 * 23 + 60 * 59 + 58, "1d 23:59:58")]
    [InlineData(-5, "00:00:00")]
    public void The_count_down_shows_its_seconds(long seconds, string shown) => Assert.Equal(shown, UIPinata.Clock(seconds));
}

/// <summary>The merge bot's overlay, shown from the debug panel on the shipped tables.</summary>
public sealed class MergeBotWindowTests
{
    [Fact]
    public void The_debug_panel_shows_the_bot_over_the_map_the_bot_plays_on_the_board_and_an_ordinary_window_pauses_it()
    {
        using var g = new FeatureGame();
        var h = g.t;
        h.StepUntil(() => h.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        // The overlay exists before the debug panel is opened, but hidden; the panel's command
        // shows it.
        var bot = MergeBotHelper.Instance;
        Assert.NotNull(bot);
        Assert.False(bot!.root.ActiveInHierarchy);
        Game.appSettings.devTools = true;
        UIManager.Instance.OpenWindow(UIConfig.Get("UIDebugPanelPro"));
        h.host.StepSeconds(1f);
        var panel = UIManager.Instance.TryGetUI(UIConfig.Get("UIDebugPanelPro"));
        Assert.NotNull(panel);
        h.host.Click(((UIDebugPanelPro)panel!).Command("BtnBot")!);
        h.host.StepSeconds(1f);
        // Shown where the player is: the map stays, and the bot waits for its start button.
        Assert.True(bot.root.ActiveInHierarchy);
        Assert.False(panel.isOpen);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
        Assert.Equal(MergeBotHelper.IndicatorStatus.None, bot.status);
        Assert.True(bot.mergeBot.paused);
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");

        // On the map no board is ready: the started bot's first step pauses it, and the overlay shows it paused.
        h.host.Click(bot.Btn("BtnStart").Node);
        h.StepUntil(() => bot.status == MergeBotHelper.IndicatorStatus.Pause, 120, what: "the bot paused on the map");
        Assert.True(bot.mergeBot.paused);
        Assert.Equal(MergeBot.kNotReady, bot.mergeBot.lastLog);
        Assert.True(bot.MarkerShown("BtnPause"));
        Assert.False(bot.MarkerShown("BtnStart"));

        UIUtility.TryEntreMainMerge();
        // The board must be ready before the bot is started, or it would pause for the same reason
        // as on the map and the window opened next would prove nothing.
        h.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled && BoardViewManager.Instance.IsReady, 600);
        h.host.Click(bot.Btn("BtnStart").Node);
        UIPinata.Res.Open();
        h.StepUntil(() => bot.status == MergeBotHelper.IndicatorStatus.Pause, 120);
        Assert.Equal(MergeBot.kNotReady, bot.mergeBot.lastLog);
        Assert.True(bot.MarkerShown("BtnPause"));
        Assert.False(bot.MarkerShown("BtnStart"));

        UIManager.Instance.TryGetUI(UIPinata.Res)!.Close();
        h.host.StepSeconds(1f);
        h.host.Click(bot.Btn("BtnCheatOrder").Node);
        // Switching the cheat on must show in the bot and in the overlay's marker alike.
        Assert.True(bot.mergeBot.cheat && bot.MarkerShown("BtnCheatOrder"));
        h.host.Click(bot.Btn("BtnStop").Node);
        Assert.Equal(MergeBotHelper.IndicatorStatus.Stop, bot.status);
        Assert.True(bot.mergeBot.paused);
        Assert.True(bot.MarkerShown("BtnStop"));

        // Close hides the bar and leaves no marker; the overlay stays for the next time.
        h.host.Click(bot.Btn("BtnClose").Node);
        h.host.Step();
        Assert.False(bot.root.ActiveInHierarchy);
        Assert.Equal(MergeBotHelper.IndicatorStatus.None, bot.status);
        Assert.Same(bot, MergeBotHelper.Instance);
    }
}

/// <summary>The lucky box on the shipped tables: offered on the map, claimed by sitting through the ad, its cool-down kept across starts.</summary>
public sealed class LuckyBoxWindowTests
{
    static void MapReady(FeatureGame g) =>
        g.t.StepUntil(() => g.t.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600, what: "the map");

    /// <summary>
    /// Gives null both when the window does not exist and when it exists but is closed, so callers
    /// need one check.
    /// </summary>
    static UILuckyBox? OpenBox() => UIManager.Instance.TryGetUI(UILuckyBox.Res) is UILuckyBox { isOpen: true } w ? w : null;

    /// <summary>
    /// The level that opens the lucky box is taken on the level window from the top bar's crown; the box then comes by
    /// itself, and none of its buttons stands where "Level up" was tapped, so a second tap there declines nothing.
    /// </summary>
    [Fact]
    public void The_box_that_comes_after_a_level_up_has_no_button_where_level_up_was_tapped()
    {
        using var g = new FeatureGame(luckyBoxUsed: false);
        var h = g.t;
        MapReady(g);
        var unlocks = g.game.GetManager<FeatureUnlockMan>()!;
        var level = g.game.GetManager<MergeLevelMan>()!;
        int opens = unlocks.GetUnlockLevel(FeatureEntry.FeatureAdMan);
        // Stops one level below the one that opens the box, so that the level taken in the window
        // is the one that matters.
        SeasonOpenings.RaiseLevel(opens - 1);
        Assert.Equal(opens - 1, level.level);
        // Gives the full experience for the next level, but the level itself rises when the button
        // in the level window is clicked. Until then the box has to stay shut.
        level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
        h.host.StepSeconds(2f);
        Assert.Null(OpenBox());

        var bar = UIManager.Instance.TryGetUI(UIConfig.Get("UITopBar"))!;
        h.host.Click(bar.Node.Find(UITopBar.kRoot + "/Lv/Crown")!);
        h.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UILevelUp) is UILevelUp { isOpen: true }, what: "the level window");
        var levelUp = (UILevelUp)UIManager.Instance.TryGetUI(UIConfig.UILevelUp)!;
        // Measured before the click, while the level window still stands open.
        var tapped = levelUp.btnLvlup.Node.RectTransform!.ScreenRect;
        h.host.Click(levelUp.btnLvlup.Node);
        h.StepUntil(() => OpenBox() != null, 1200, what: "the lucky box after the level up");
        Assert.Equal(opens, level.level);
        var box = OpenBox()!;
        h.host.StepSeconds(1f);
        var panel = box.Node.Find("Content/Panel")!.RectTransform!.ScreenRect;
        var reward = box.Node.Find("Content/Panel/Reward")!.RectTransform!.ScreenRect;
        foreach (var button in new[] { box.claimButton, box.laterButton })
        {
            var at = button.Node.RectTransform!.ScreenRect;
            // Two rectangles overlap when their ranges cross on both axes; sharing a range on one
            // axis alone is allowed.
            Assert.False(at.XMin < tapped.XMax && tapped.XMin < at.XMax && at.YMin < tapped.YMax && tapped.YMin < at.YMax,
                $"{button.Node.Name} {at} stands where Level up {tapped} was tapped");
            var word = button.Node.FindComponent<Solvane.Engine.UI.Text>("Text");
            Assert.True(word.LineCount == 1 && word.DrawnWidth <= at.Width, $"\"{word.Value}\" does not fit its button");
            Assert.True(at.XMin >= panel.XMin && at.XMax <= panel.XMax && at.YMin >= panel.YMin && at.YMax <= panel.YMax, $"{button.Node.Name} {at} leaves the panel {panel}");
            Assert.True(at.YMax <= reward.YMin, $"{button.Node.Name} {at} covers the box's reward {reward}");
        }
        var later = box.laterButton.Node.RectTransform!.ScreenRect;
        var claim = box.claimButton.Node.RectTransform!.ScreenRect;
        // Side by side with room between them: neither is tapped for the other.
        float unit = later.Height / 70f;
        // The button's height stands for 70 layout units, which gives the scale on screen. At a
        // drawn height of 140 one unit is 2, and the gap has to be at least 32.
        Assert.True(claim.XMin - later.XMax >= 16 * unit, $"the two buttons {later} and {claim} overlap or touch");
    }

    [Fact]
    public void A_new_player_meets_the_box_at_the_first_idle_moment_of_its_level_and_after_claiming_it_a_restart_waits_the_cool_down()
    {
        var store = new MemoryKeyValueStore();
        // Carries the time of use from the first game to the second, which sets its clock by it.
        DateTimeOffset used;
        using (var g = new FeatureGame(store: store, luckyBoxUsed: false))
        {
            var h = g.t;
            MapReady(g);
            var box = g.game.GetManager<MiscMan>()!.luckyBox;
            // At level 1, while the tutorial's first tasks run, the box stays shut.
            h.host.StepSeconds(5f);
            Assert.Null(OpenBox());
            Assert.False(box.hasLuckyBox);
            Solvane.Game.Tests.Analytics.LuckyBoxPlay.Unlock(g);
            // No clock moved: once open, the map's first idle moment brings the box up by itself.
            h.StepUntil(() => OpenBox() != null, 1200, what: "the lucky box at the first idle moment");
            var w = OpenBox()!;
            Assert.True(box.hasLuckyBox);
            Assert.NotEqual("", w.rewardText);
            // The test does not fix what the box pays, so gold, gems and energy are added up and
            // any of them may rise.
            int Wealth() => g.gold + g.gems + g.game.GetManager<MergeEnergyMan>().energy;
            int before = Wealth();

            h.host.Click(w.claimButton.Node);
            h.StepUntil(() => UIManager.Instance.TryGetUI(CountdownAds.Res) is { isOpen: true }, what: "the ad's window");
            var ad = (UIAdsWatch)UIManager.Instance.TryGetUI(CountdownAds.Res)!;
            Assert.True(ad.isOpen);
            // Sits through the whole ad and one second more, so that the collect button can be
            // used.
            h.host.StepSeconds(CountdownAds.kSeconds + 1f);
            h.host.Click(ad.collectButton.Node);
            h.host.StepSeconds(3f);
            Assert.False(box.hasLuckyBox);
            Assert.Equal(1, box.useCount);
            Assert.True(Wealth() > before, "the box's reward was not paid");
            Assert.False(w.isOpen);
            foreach (var t in h.host.DrawnTexts())
                Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
            used = DateTimeOffset.FromUnixTimeSeconds(box.lastUseSeconds);
            // Writes the save before the first game is disposed, so the second one finds the box's
            // use in the store.
            Assert.True(g.game.archiveMan!.SendImmediately(false).isSuccess);
        }

        // The next start, a minute later: the claimed box's cool-down runs on from its use.
        using (var back = new FeatureGame(store: store, time: new FakeTimeProvider(used.AddSeconds(60)), luckyBoxUsed: false))
        {
            var h = back.t;
            MapReady(back);
            var box = back.game.GetManager<MiscMan>()!.luckyBox;
            Assert.Equal((1, used.ToUnixTimeSeconds()), (box.useCount, box.lastUseSeconds));
            long due = box.nextRewardClaimTime;
            // If the cool-down were already over at this start, the box would be due and the
            // checks that it stays shut would mean nothing.
            Assert.True(due > used.ToUnixTimeSeconds() + 60, "the shipped cool-down after one use is no longer than a minute");
            h.host.StepSeconds(5f);
            Assert.Null(OpenBox());
            Assert.False(box.hasLuckyBox);

            // The clock is set to the due second itself, not past it: the box must be offered from
            // that second on.
            back.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(due));
            h.StepUntil(() => OpenBox() != null, 1200, what: "the lucky box after its cool-down");
        }
    }
}
