using Config;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>The back key (Escape) closes every window a player can close.</summary>
public sealed class BackKeyTests
{
    static IEnumerable<Node> Named(Node root, string name)
    {
        if (root.Name == name) yield return root;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var n in Named(root.GetChild(i), name)) yield return n;
    }

    [Fact]
    public void Every_window_with_a_close_button_also_closes_on_the_back_key()
    {
        using var g = TestGame.OnMap();
        var notBack = new List<string>();
        int checkedWindows = 0;
        foreach (var (name, res) in UIConfig.All)
        {
            // The loading and error layer is answered, not dismissed; the status layer holds the bars.
            if (res.layer is UILayer.Loading or UILayer.Status or UILayer.Modal) continue;
            if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) continue;
            var template = UITemplateRegistry.Get(res.templateGroup, res.templatePath)!;
            if (!Named(template, "BtnClose").Any(n => n.GetComponent<Button>() != null)) continue;
            checkedWindows++;
            if (!res.navBack) notBack.Add(name);
        }
        Assert.True(checkedWindows > 10, "the game registered hardly any window");
        Assert.True(notBack.Count == 0, "windows with a close button that the back key leaves open: " + string.Join(", ", notBack));
    }

    /// <summary>
    /// Every window the game can build is reached by the back key, save the few that are no dismissable window: bars
    /// and banners that leave by themselves, the guide's pointers and the start screens.
    /// </summary>
    [Fact]
    public void Every_window_the_game_builds_is_marked_for_back_navigation()
    {
        using var g = TestGame.OnMap();
        string[] notWindows = ["UIPvpEventShopStatusBar", "UIPiggyBankCollect", "UIGuide", "UIToast", "UILaunch", "UILogin"];
        var unmarked = UIConfig.All
            .Where(e => e.Window.layer is not (UILayer.Loading or UILayer.Status or UILayer.Modal))
            .Where(e => UITemplateRegistry.Has(e.Window.templateGroup, e.Window.templatePath))
            .Where(e => !e.Window.navBack && !notWindows.Contains(e.Name))
            .Select(e => e.Name).ToList();
        Assert.True(unmarked.Count == 0, "windows the back key leaves open: " + string.Join(", ", unmarked));
    }

    [Fact]
    public void The_back_key_closes_an_open_mail_then_the_gift_code_window_and_its_rewards()
    {
        using var g = TestGame.OnMap();
        void Back()
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(0.5f);
        }
        UIManager.Instance.OpenWindow(MailWindows.Detail, new Gamekitdata.Mail { Id = 1, Title = "hello", IsRaw = true });
        g.host.StepSeconds(0.5f);
        Assert.True(UIManager.Instance.IsOpen(MailWindows.Detail));
        Back();
        Assert.False(UIManager.Instance.IsOpen(MailWindows.Detail));

        UIManager.Instance.OpenWindow(ServiceWindows.UIGiftCode);
        g.host.StepSeconds(0.5f);
        Assert.True(UIManager.Instance.IsOpen(ServiceWindows.UIGiftCode));
        Back();
        Assert.False(UIManager.Instance.IsOpen(ServiceWindows.UIGiftCode));

        UIManager.Instance.OpenWindow(UIGiftCodeReward.Res, new List<RewardCommitData>());
        g.host.StepSeconds(0.5f);
        Back();
        Assert.False(UIManager.Instance.IsOpen(UIGiftCodeReward.Res));
    }
    /// <summary>A window that says what the back key does to it (its own answer) is one the back key reaches.</summary>
    [Fact]
    public void Every_window_that_answers_the_back_key_is_marked_for_back_navigation()
    {
        var answering = typeof(UIBase).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsGenericTypeDefinition: false } && typeof(INavBack).IsAssignableFrom(t) && typeof(UIBase).IsAssignableFrom(t))
            .Select(t => t.Name).ToList();
        Assert.Contains("UIUserBack", answering);
        var unmarked = answering.Where(n => UIConfig.TryGet(n, out var res) && !res.navBack).ToList();
        Assert.True(unmarked.Count == 0, "windows with a back-key answer the back key never reaches: " + string.Join(", ", unmarked));
    }

    [Theory]
    [InlineData("UIRate")]
    [InlineData("UIUserBack")]
    public void The_rate_and_welcome_back_windows_close_on_the_back_key(string name)
    {
        using var g = TestGame.OnMap();
        // The welcome-back window reads the time away, which goes to the platform's error log.
        if (name == "UIUserBack") g.ExpectLoggedError("[userback] offline 0");
        var res = UIConfig.Get(name);
        UIManager.Instance.OpenWindow(res);
        g.StepUntilOpen(res);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(res), what: name + " closed by the back key");
    }
    [Fact]
    public void The_back_key_pressed_while_a_window_is_still_opening_does_nothing()
    {
        using var g = TestGame.OnMap();
        // The wallpaper window grows into place over a few frames.
        var res = UIConfig.Get("UIWallpaper");
        UIManager.Instance.OpenWindow(res);
        g.StepUntil(() => UIManager.Instance.TryGetUI(res) is { isActive: true, isOpen: false }, what: "the window in its show animation");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntilOpen(res);
        // a sixth of a second in which the key pressed early may not act
        g.host.Step(10);
        Assert.True(UIManager.Instance.IsOpen(res), "the key pressed while it opened is not kept for later");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(res), what: "the open window closed by the back key");
    }

    /// <summary>
    /// Windows without a close button (area opening, rewards, chest, item picker, day-3 rewards, claim pages, the
    /// theater return button) close on the back key too; one that hands something over still hands it over, and the
    /// return button still runs its action.
    /// </summary>
    [Theory]
    [InlineData("UIAreaUnlock", 0)]
    [InlineData("UIAreaReward", 6)]
    [InlineData("UIDefaultReward", 6)]
    [InlineData("UIClaimItem", 6)]
    [InlineData("UIClaimChestReward", 6)]
    [InlineData("UIBoardItemSelector", 0)]
    [InlineData("UIDay3TaskReward", 6)]
    [InlineData("UIClaimReward", 6)]
    [InlineData("UICommonReturn", 0)]
    public void Windows_without_a_close_button_close_on_the_back_key_and_hand_over_what_they_hold(string name, int gems)
    {
        using var g = TestGame.OnMap();
        var game = g.game!;
        RewardCommitData Gift() => game.rewardMan!.BeginReward(CoinType.Gem, 6, GameAction.Levelup);
        long before = (long)game.coinMan!.GetCoin(CoinType.Gem);
        bool returned = false;
        object?[] args = name switch
        {
            "UIDay3TaskReward" => [new List<RewardCommitData> { Gift() }],
            "UIClaimReward" => [new List<RewardCommitData> { Gift() }, true, null],
            "UICommonReturn" => [(Action)(() => returned = true)],
            "UIAreaUnlock" => [2],
            "UIAreaReward" => [2, Gift()],
            "UIDefaultReward" or "UIClaimItem" => [Gift()],
            "UIClaimChestReward" => [new List<RewardCommitData> { Gift() }],
            _ => [],
        };
        var res = UIConfig.Get(name);
        UIManager.Instance.OpenWindow(res, args);
        g.StepUntilOpen(res);
        g.host.StepSeconds(0.5f);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsActive(res), what: name + " closed by the back key");
        g.host.StepSeconds(2f);
        Assert.Equal(before + gems, (long)game.coinMan.GetCoin(CoinType.Gem));
        Assert.Equal(name == "UICommonReturn", returned);
    }

    /// <summary>On a story plot the back key skips as the skip button does: the next plot starts, and after the last the plot closes and hands back.</summary>
    [Fact]
    public void The_back_key_skips_a_story_plot_one_plot_at_a_time()
    {
        using var g = TestGame.OnMap();
        bool done = false;
        UIUtility.ShowPlot([1, 3], () => done = true);
        g.StepUntilOpen(UIConfig.UIPlot);
        var plot = ((UIPlot)UIManager.Instance.TryGetUI(UIConfig.UIPlot)!).player;
        g.StepUntil(() => plot.isShown, what: "the first plot's buttons shown");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.host.StepSeconds(0.2f);
        Assert.True(UIManager.Instance.IsActive(UIConfig.UIPlot), "the plot closed with a plot still to come");
        Assert.False(done);
        g.StepUntil(() => plot.isShown, what: "the second plot's buttons shown");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsActive(UIConfig.UIPlot), what: "the plot closed by the back key");
        Assert.True(done, "the plot's callback did not run");
    }
}
