using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>An idle pop-up (an offer, a lucky box) opens when the player is idle, never in answer to a tap.</summary>
public sealed class IdlePopupTests
{
    [Fact]
    public void An_idle_pop_up_waits_for_a_moment_without_taps_and_never_opens_while_decorating()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        int shown = 0;
        UIManager.Instance.RegisterIdleAction("test-offer", 0, () => { shown++; return true; });
        // A tap on the map (a menu entry's spot, say): the pop-up does not answer it.
        g.host.Click(menu.Node.Find("Content")!);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 0.5f);
        Assert.Equal(0, shown);
        // Decorating (the theater mode): still nothing.
        UIManager.Instance.SetTheaterMode(true);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 2);
        Assert.Equal(0, shown);
        UIManager.Instance.SetTheaterMode(false);
        g.host.StepSeconds(0.5f);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Pop_ups_are_allowed_only_while_their_feature_entry_is_open()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        bool popsOpen = false;
        // The pop-ups' entry as a closed feature would answer it (not reached yet, or under maintenance).
        g.game!.GetManager<FeatureUnlockMan>()!.SetFeatureUnlockHandler(Config.FeatureEntry.FeaturePop, open => open && popsOpen);
        Assert.False(UIManager.Instance.IsAllowPopUpShow());
        int shown = 0;
        // As the offers do: a pop-up that may not open now stays in the queue.
        UIManager.Instance.RegisterIdleAction("test-offer", 0, () => UIManager.Instance.IsAllowPopUpShow() && ++shown > 0);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 3);
        Assert.Equal(0, shown);
        // Meanwhile the map counts as idle for the notices that ask: the waiting pop-up holds none of them up.
        Assert.True(UIManager.Instance.IsIdleInMainMenu(false));

        popsOpen = true;
        Assert.True(UIManager.Instance.IsAllowPopUpShow());
        g.StepUntil(() => shown == 1, what: "the pop-up once its entry opened");
    }

    [Fact]
    public void Waiting_offer_pop_ups_open_one_at_a_time_highest_priority_first_each_after_the_last_was_closed()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        var order = new List<string>();
        bool Pop(string name, UIResource res)
        {
            // As the offers do: a pop-up that cannot open now stays in the queue.
            if (!UIManager.Instance.IsAllowPopUpShow()) return false;
            order.Add(name);
            UIManager.Instance.OpenWindow(res);
            return true;
        }
        UIManager.Instance.RegisterIdleAction("low", 1, () => Pop("low", UIMarliskVip.Res));
        UIManager.Instance.RegisterIdleAction("high", 5, () => Pop("high", UIConfig.UIEnergyShop));
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIEnergyShop), what: "the first pop-up");
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 3);
        Assert.Equal(["high"], order);
        Assert.False(UIManager.Instance.IsOpen(UIMarliskVip.Res), "a second pop-up opened over the first");

        // The player closes it; once idle again, the next one opens.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIEnergyShop), what: "the first pop-up closed by the back key");
        g.StepUntil(() => UIManager.Instance.IsOpen(UIMarliskVip.Res), what: "the second pop-up");
        Assert.Equal(["high", "low"], order);
        Assert.Equal(0, UIManager.Instance.idleActionCount);
    }

    [Fact]
    public void After_a_loading_screen_the_map_gets_a_quiet_moment_before_a_pop_up_so_a_first_tap_reaches_its_entry()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        int shown = 0;
        UIManager.Instance.OpenWindow(UIConfig.UILoading);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UILoading), what: "the loading screen");
        UIManager.Instance.RegisterIdleAction("test-notice", 0, () => { shown++; return true; });
        g.host.StepSeconds(2f);
        Assert.Equal(0, shown); // nothing over a loading screen
        UIManager.Instance.CloseWindow(UIConfig.UILoading);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UILoading), what: "the loading screen gone");
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 0.6f);
        Assert.Equal(0, shown);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 0.6f);
        Assert.Equal(1, shown);
    }
}

/// <summary>A returning player with several offers due: at the start they open one after another, never side by side.</summary>
public sealed class StartOffersTests
{
    static TestGame Start(MemoryKeyValueStore store, DateTimeOffset at) =>
        TestGame.Create(store, configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, time: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(at), beforeHall: GuideManagers.SkipTutorial).RunUntilStarted();

    /// <summary>The windows that stand for the map itself, under any pop-up.</summary>
    static readonly HashSet<string> kMapWindows = [nameof(UITopBar), nameof(UIGameMenu), "UIToast"];

    [Fact]
    public void Offers_due_at_the_start_open_one_after_another_each_once_the_last_is_closed()
    {
        var store = new MemoryKeyValueStore();
        using (var first = Start(store, TestGame.kStart))
        {
            first.StepUntilReady<GameSchoolState>();
            var game = first.game!;
            using (first.services.Enter())
            {
                var types = ActivityManagers.Of(game)!.services.tables.GetNUActConfigs().Values.Select(r => r.ActivityType).Distinct().ToList();
                // Every offer the new-player tables run, and the starter pack.
                foreach (var type in types) Assert.True(OfferEvents.DebugStart(game, type), $"{type} did not start");
            }
            game.GetManager<StarterPackShopMan>()!.TryActivate();
            first.host.StepSeconds(2f);
            first.host.Engine.App.NotifyQuitting();
        }

        // The next day the player comes back.
        using var g = Start(store, TestGame.kStart.AddDays(1));
        g.StepUntilReady<GameSchoolState>();
        var opened = new List<string>();
        int most = 0, quiet = 0;
        // Until nothing has come for ten seconds after the last one was closed.
        Wait.Until(second =>
        {
            bool any = false;
            // Half a second of frames each second: no two pop-ups stand side by side on any of them.
            for (int f = 0; f < 30; f++)
            {
                g.host.Step();
                var pops = UIManager.Instance.OpenWindowNames().Where(n => !kMapWindows.Contains(n)).ToList();
                Assert.True(pops.Count <= 1, $"side by side after {second} s: {string.Join(", ", pops)}");
                most = Math.Max(most, pops.Count);
                any |= pops.Count > 0;
                foreach (var p in pops) if (!opened.Contains(p)) opened.Add(p);
            }
            quiet = any ? 0 : quiet + 1;
            // The player closes what stands over the map, by the back key.
            if (any && !UIManager.Instance.isBusy) g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        }, () => quiet >= 10, 120, "ten quiet seconds over the map");
        Assert.True(opened.Count >= 2, $"fewer than two offers opened: {string.Join(", ", opened)}");
        Assert.Equal(1, most);
        Assert.Equal(0, UIManager.Instance.idleActionCount);
    }
}
