using EL;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The HUD entries on the map's menu, played as a player: the task entry's count and looks, the gated buttons, the bubble.</summary>
[Collection(StaticShellState.Name)]
public sealed class HudEntryTests
{
    static TestGame OnMap(MemoryKeyValueStore? store = null) => TestGame.Create(store, s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    static UIGameMenu Menu(TestGame g)
    {
        g.StepUntilMapMenu();
        g.host.Step();
        return (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
    }

    [Fact]
    public void The_task_entry_plays_Finish_with_its_sound_on_the_first_ready_order_then_rests()
    {
        using var g = OnMap();
        var menu = Menu(g);
        var entry = menu.Node.GetComponentInChildren<UIMenuEntryTask>()!;
        var school = g.game!.GetManager<SchoolMan>()!;
        // A new player's first order is ready at once: it shows at rest. Hand it in.
        if (entry.taskCount > 0)
        {
            Assert.Equal(entry.triggerFinishIdle, entry.lastTrigger);
            var active = new List<Merge.MergeOrder>();
            school.FillActiveTasks(active);
            var got = new List<RewardCommitData>();
            foreach (var t in active.Where(t => t.state == Merge.MergeOrder.State.Finished)) school.FinishTask(t.id, got);
            foreach (var r in got) g.game.rewardMan!.CommitReward(r);
            MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Dispatch(active);
        }
        Assert.Equal(0, entry.taskCount);
        Assert.Equal(entry.triggerNormalIdle, entry.lastTrigger);
        Assert.False(entry.goDot!.ActiveSelf);

        // Every order becomes ready (the debug mode of the map's tasks).
        school.utility.SetDebug(true);
        g.StepUntil(() => entry.lastTrigger != entry.triggerNormalIdle, 30);
        int ready = entry.taskCount;
        Assert.True(ready >= 1);
        Assert.Equal(entry.triggerFinish, entry.lastTrigger);
        Assert.Equal(UIMenuEntryTask.kSound, UISound.player.lastTriggered?.eventName);
        Assert.True(entry.goDot.ActiveSelf);
        Assert.Equal(ready.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.textNum!.Value);
        // The animator plays the look asked for: the jump, then the dot's beat (at once when a later refresh rests it).
        var anim = entry.animator!.Animator;
        Assert.True(anim.IsTriggerSet(entry.triggerFinish));
        g.StepUntil(() => anim.CurrentStateName == "FinishIdle", 120, "the dot's beat");

        // Another change while the dot shows: at rest, no second sound.
        UISound.player.Trigger(default);
        anim.SetTrigger(entry.triggerFinish);     // one left pending is dropped by the next look
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Dispatch(Array.Empty<Merge.MergeOrder>());
        Assert.Equal(entry.triggerFinishIdle, entry.lastTrigger);
        Assert.False(anim.IsTriggerSet(entry.triggerFinish));
        Assert.True(anim.IsTriggerSet(entry.triggerFinishIdle));
        Assert.Null(UISound.player.lastTriggered?.eventName);

        // Shown again with work waiting: at rest, no sound.
        entry.Node.SetActive(false);
        entry.Node.SetActive(true);
        Assert.Equal(entry.triggerFinishIdle, entry.lastTrigger);
        Assert.Null(UISound.player.lastTriggered?.eventName);
    }

    sealed class Daily(bool unlocked, int total, int finished, bool finalClaimed, bool seen, bool newly, int rewarding) : IDailyTasksPort
    {
        public bool isFeatureUnlocked => unlocked;
        public int totalTaskCount => total;
        public int finishedTaskCount => finished;
        public bool isFinalClaimed => finalClaimed;
        public bool visited => seen;
        public bool anyNewlyFinished => newly;
        public int rewardingCount => rewarding;
    }

    [Theory]
    [InlineData(false, 3, 0, false, false, true, 2, 0)] // locked: nothing, even unvisited
    [InlineData(true, 3, 3, false, false, true, 2, 1)] // all rewarded, final waiting: exactly 1
    [InlineData(true, 3, 3, true, true, false, 0, 0)]
    [InlineData(true, 3, 1, false, false, false, 2, 1)] // unvisited only
    [InlineData(true, 3, 1, false, false, true, 2, 3)] // unvisited plus the newly finished
    [InlineData(true, 0, 0, false, true, false, 0, 0)]
    public void The_daily_count(bool unlocked, int total, int finished, bool finalClaimed, bool visited, bool newly, int rewarding, int expected)
    {
        using var ts = new TestScope();
        ts.scope.Add<IDailyTasksPort>(new Daily(unlocked, total, finished, finalClaimed, visited, newly, rewarding), owned: false);
        Assert.Equal(expected, UIMenuEntryTask.CheckDaily());
    }

    [Theory]
    [InlineData(86_400, "1d 0h")]
    [InlineData(86_399, "23h 59m")]
    [InlineData(3_599, "59m 59s")]
    [InlineData(-5, "0m 0s")]
    public void Countdowns_on_the_entries(long seconds, string expected)
    {
        using var g = OnMap();
        Menu(g);
        var text = new Solvane.Engine.Scene.Node("t").AddComponent<Solvane.Engine.UI.Text>();
        UIUtility.CountdownShortDDHHMMSS(text, seconds);
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void The_friends_entry_stays_hidden_in_a_game_that_is_not_logged_in()
    {
        using var g = OnMap();
        var entry = Menu(g).Node.Find("Content/MenuFold/HudEntries/EntrySocial")!;
        g.host.StepSeconds(1f);
        Assert.False(entry.ActiveSelf);
    }

    /// <summary>
    /// Friends and the mail box show once the server has answered, seconds after the map is on screen: every entry
    /// already there keeps its place when they come, so a tap on its way does not land on another.
    /// </summary>
    [Fact]
    public void The_entries_that_come_with_the_server_move_none_already_on_screen()
    {
        using var g = OnMap();
        var column = Menu(g).Node.Find("Content/MenuFold/HudEntries")!;
        g.host.StepSeconds(1f);
        var late = new[] { column.Find("EntrySocial")!, column.Find("MailEntry")! };
        Assert.All(late, n => Assert.False(n.ActiveSelf));
        var shown = Enumerable.Range(0, column.ChildCount).Select(column.GetChild).Where(n => n.ActiveSelf).ToList();
        Assert.Contains(shown, n => n.Name == "DailyOrderEntry");
        var before = shown.ToDictionary(n => n.Name, n => n.RectTransform!.ScreenRect);
        // As the server's answer shows them.
        foreach (var n in late) n.SetActive(true);
        g.StepUntilStill(() => string.Join(";", late.Select(n => n.RectTransform!.ScreenRect)), "the late entries laid out");
        foreach (var n in shown) Assert.Equal(before[n.Name], n.RectTransform!.ScreenRect);
    }

    /// <summary>
    /// The first-purchase offer shows once the first server sync has come, seconds after the map is on screen (at
    /// start and after a restart): it takes the grid's place after the entries shown there, so none of the left
    /// lane's entries moves under a tap on its way.
    /// </summary>
    [Fact]
    public void An_offer_that_shows_once_the_server_has_answered_moves_no_entry_already_on_the_left()
    {
        bool synced = false;
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope => scope.Add(new HudEntryServices { networkReady = () => synced })).RunUntilStarted();
        var content = Menu(g).Node.Find("Content")!;
        var grid = content.Find("OfferEventEntries")!;
        var firstBuy = grid.Find("EntryFirstPurchase")!;
        g.host.StepSeconds(1f);
        Assert.False(firstBuy.ActiveSelf);
        var shown = new List<Solvane.Engine.Scene.Node>();
        void Collect(Solvane.Engine.Scene.Node n)
        {
            for (int i = 0; i < n.ChildCount; i++)
            {
                var c = n.GetChild(i);
                // The left lane: the right column is another's.
                if (c.Name == "MenuFold" || !c.ActiveInHierarchy || c.RectTransform is not { } rt || rt.ScreenRect.Width <= 0) continue;
                if (c.GetComponent<Solvane.Engine.UI.Button>() != null) shown.Add(c);
                else Collect(c);
            }
        }
        Collect(content);
        // Entries of the grid that stand after the offer in its order are on screen, and so are the lane's others.
        Assert.Contains(shown, n => n.Parent == grid);
        Assert.Contains(shown, n => n.Name == "BtnLuckyWheel");
        var before = shown.ToDictionary(n => n, n => n.RectTransform!.ScreenRect);

        synced = true;
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Dispatch();
        g.StepUntil(() => firstBuy.ActiveInHierarchy, what: "the first-purchase offer shown").StepUntilStill(() => firstBuy.RectTransform!.ScreenRect, "the offer laid out");
        Assert.True(firstBuy.ActiveInHierarchy);
        foreach (var n in shown) Assert.True(before[n] == n.RectTransform!.ScreenRect, $"{n.Name} moved");
        // It comes after the grid's entries that were there.
        var last = shown.Where(n => n.Parent == grid).Max(n => n.SiblingIndex);
        Assert.True(firstBuy.SiblingIndex > last);
    }

    /// <summary>
    /// Without the entries that come with the server (friends, mail), the right column is shorter: its switch stands
    /// right under its last entry, not at the foot of the column's box with the map showing between; folded, right under
    /// the first entry; unfolded again, under the last.
    /// </summary>
    [Fact]
    public void The_right_column_s_switch_stands_right_under_its_last_shown_entry_folded_or_not()
    {
        using var g = OnMap();
        var fold = Menu(g).Node.Find("Content/MenuFold")!;
        var column = fold.Find("HudEntries")!;
        var button = fold.Find("BtnSwitch")!;
        g.host.StepSeconds(1f);
        Assert.False(column.Find("EntrySocial")!.ActiveSelf);
        float unit = fold.RectTransform!.ScreenRect.Width / MenuLayout.kWidth;
        void Under(string what)
        {
            var entries = Enumerable.Range(0, column.ChildCount).Select(column.GetChild)
                .Where(n => n.ActiveInHierarchy && n.LocalScale.Y > 0.5f && n.RectTransform!.ScreenRect is { IsEmpty: false }).ToList();
            // The screen counts up: the lowest entry has the least bottom edge.
            float lowest = entries.Min(n => n.RectTransform!.ScreenRect.YMin);
            var at = button.RectTransform!.ScreenRect;
            Assert.True(at.YMax <= lowest + 0.5f, $"{what}: the switch {at} covers the entry above it (bottom {lowest})");
            Assert.True(lowest - at.YMax <= (MBMenuFold.kSwitchGap + 2) * unit, $"{what}: the switch {at} stands {(lowest - at.YMax) / unit:0} units under the last entry");
        }
        Under("unfolded");
        g.host.Click(button);
        g.host.StepSeconds(1f);
        Assert.False(fold.GetComponent<MBMenuFold>()!.IsExpand());
        Under("folded");
        g.host.Click(button);
        g.host.StepSeconds(1f);
        Assert.True(fold.GetComponent<MBMenuFold>()!.IsExpand());
        Under("unfolded again");
    }

    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item
            ? item.FindComponent<Solvane.Engine.UI.Text>("Text").Value : null;

    [Fact]
    public void Logged_in_the_friends_entry_refreshes_the_invitees_then_opens_the_friends_tab_and_a_failed_refresh_only_says_so()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync(firstState: () => new GameSchoolState());
        var entry = Menu(g).Node.Find("Content/MenuFold/HudEntries/EntrySocial")!;
        Assert.True(entry.ActiveSelf);
        var profile = UIConfig.Get("UISocialProfile");

        using (g.services.Enter()) entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // The invitees are asked for first, under the modal window; the friends window waits for the answer.
        Assert.False(UIManager.Instance.IsActive(profile));
        SessionHarness.SettleRequests(g);
        g.StepUntilOpen(profile);
        Assert.Equal(0, ((UISocialProfile)UIManager.Instance.TryGetUI(profile)!).shownTab);
        UIManager.Instance.CloseWindow(profile);
        g.host.StepSeconds(0.5f);

        h.StopServer();
        using (g.services.Enter()) entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        SessionHarness.StepUntil(g, () => Toast() != null);
        Assert.False(UIManager.Instance.IsActive(profile));
    }
}

/// <summary>Buttons gated on the session: taps pass only while logged in.</summary>
public sealed class HudOnlineTests : IDisposable
{
    readonly SessionHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>A button with a listener of its own and the login gate, on a canvas layer above the game's windows.</summary>
    static (Solvane.Engine.Scene.Node node, Func<int> taps) Gated(TestGame g)
    {
        int taps = 0;
        using var _ = g.services.Enter();
        var layer = g.host.Engine.Canvas.GetOrCreateLayer("gate test");
        var node = UILayout.Ui("Gated").Box(200, 100, 0.5f, 0.5f).Button(UIPalette.Neutral, "x").With<MBEnryRequireLogin>().Build();
        node.SetParent(layer, false);
        node.GetComponent<Solvane.Engine.UI.Button>()!.AddClick(() => taps++);
        g.host.Step();
        Assert.Same(node, g.host.HitAt(g.host.WindowCenterOf(node)));
        return (node, () => taps);
    }

    static string? Toast()
    {
        var toast = UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast;
        return toast?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Solvane.Engine.UI.Text>("Text").Value : null;
    }

    [Fact]
    public void A_gated_button_runs_its_own_listeners_when_logged_in()
    {
        var g = h.StartInSync();
        Assert.Equal(GameNet.NetworkMan.State.Logined, SessionHarness.Net(g).state);
        var (node, taps) = Gated(g);
        g.host.Click(node);
        g.host.Step();
        Assert.True(node.GetComponent<MBEnryRequireLogin>()!.isCaptured);
        Assert.Equal(1, taps());
        g.host.Click(node);
        g.host.Step();
        Assert.Equal(2, taps());
    }

    [Fact]
    public void A_gated_button_runs_none_of_its_listeners_in_a_game_that_is_not_logged_in_and_says_so()
    {
        using var g = TestGame.Create().RunUntilStarted();
        Assert.NotEqual(GameNet.NetworkMan.State.Logined, (g.game!.networkMan as GameNet.NetworkMan)?.state);
        var (node, taps) = Gated(g);
        g.host.Click(node); // the very first tap is gated already
        g.host.StepSeconds(0.5f);
        Assert.Equal(0, taps());
        using (g.services.Enter()) Assert.Equal(EL.I18N.Text(MBEnryRequireLogin.kOfflineKey), Toast());
    }
}
