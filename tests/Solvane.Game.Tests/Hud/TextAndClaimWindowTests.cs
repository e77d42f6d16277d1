/*
 * Opens the text document window and the claim window in a full game on the map and checks what
 * they show and when they close. OnMap starts the game, optionally with a fake document store, and
 * returns once the map and its menu are ready. Document tests open a path and compare title and
 * body, while claim tests hand a reward to ShowClaimItem and wait for the window. Time is advanced
 * by stepping the host, so the tap delay is tested without real waiting.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The text document window and the claim window's tap delay, in the shipped game on the map.</summary>
public sealed class TextAndClaimWindowTests
{
    /// <summary>
    /// Load returns null for a path that was not added, which is how the window learns that a
    /// document is missing.
    /// </summary>
    sealed class Docs : IBuiltInTexts
    {
        public readonly Dictionary<string, string> docs = new();
        public string? Load(string path) => docs.GetValueOrDefault(path);
    }

    /// <summary>
    /// The fake store joins the scope before the hall is built; with null the game keeps its own
    /// documents. Returning only after the state is ready, the scene settled and the menu there
    /// lets tests open windows at once.
    /// </summary>
    static TestGame OnMap(Docs? docs = null)
    {
        var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope => { if (docs != null) scope.Add<IBuiltInTexts>(docs, owned: false); }).RunUntilStarted().WithTutorialDone();
        g.StepUntil(() => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 300);
        g.StepUntilMapMenu();
        return g;
    }

    /// <summary>
    /// The text is cut at the first line break, either \n or \r\n. An empty first line gives an
    /// empty title and also drops the body. A null text is never added to the fake, so Load returns
    /// null and both title and body read 404.
    /// </summary>
    [Theory]
    [InlineData("docs/terms.txt", "Terms\nLine two\nLine three", "Terms", "Line two\nLine three")]
    [InlineData("docs/empty.txt", "\nNot shown\nat all", "", "")]
    [InlineData("docs/one.txt", "Only a title", "Only a title", "")]
    [InlineData("docs/windows.txt", "Title\r\nBody", "Title", "Body")]
    [InlineData("docs/missing.txt", null, "404", "404")]
    [InlineData("../appsettings.json", null, "404", "404")]
    public void A_document_shows_its_first_line_as_the_title_and_the_rest_as_the_body(string path, string? text, string title, string body)
    {
        var docs = new Docs();
        if (text != null) docs.docs[path] = text;
        using var g = OnMap(docs);
        var res = UIConfig.Get(nameof(UITextWindow));
        res.Open(path);
        g.StepUntilOpen(res);
        var w = (UITextWindow)UIManager.Instance.TryGetUI(res)!;
        Assert.True(w.isOpen);
        Assert.Equal((path, title, body), (w.url, w.title, w.body));

        // The close button shuts it; the map is still there.
        g.Tap(w.Node.Find("Content/Panel/Top/BtnClose")!);
        // Closing is not instant, so a second is stepped before the window is expected to be gone.
        g.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(res));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
    }

    /// <summary>
    /// Folders, underscores, hyphens and an upper-case extension pass. An empty path, a leading
    /// slash, a parent step anywhere inside and a backslash are refused.
    /// </summary>
    [Theory]
    [InlineData("docs/a.txt", true)]
    [InlineData("a_b-c/d.TXT", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("docs/../../x.txt", false)]
    [InlineData("docs\\x.txt", false)]
    public void Only_plain_relative_paths_name_a_shipped_document(string path, bool plain) =>
        Assert.Equal(plain, EmbeddedBuiltInTexts.IsPlainPath(path));

    [Fact]
    public void The_claim_window_shows_the_rewards_name_and_a_tap_anywhere_closes_it_only_after_the_tap_delay()
    {
        using var g = OnMap();
        var coins = g.game!.GetManager<CoinMan>()!;
        int gemId = coins.GetIdByCoinType(Config.CoinType.Gem);
        // Taken before the reward begins, so the final wait can expect exactly five more.
        long before = (long)coins.GetCoin(Config.CoinType.Gem);
        UIUtility.ShowClaimItem(g.game.rewardMan!.BeginReward(Config.CoinType.Gem, 5, GameAction.Levelup));
        g.StepUntilOpen(UIConfig.UIClaimItem);
        var w = (UIClaimItem)UIManager.Instance.TryGetUI(UIConfig.UIClaimItem)!;
        Assert.False(w.isTapToContinueShown);
        var row = g.game.GetManager<ObjectMan>()!.GetBasicConfig(gemId)!;
        Assert.Equal(EL.I18N.Text(row.Name), w.nameText);
        Assert.Equal("5", w.countText);
        // A tap on the picture and one on the window's corner, both within the delay: the window stays.
        var icon = w.Node.Find("Content/Panel/Icon")!;
        g.host.Click(icon);
        // This point lies near the window's corner, away from the picture, so both kinds of tap
        // are tried while the delay runs.
        g.host.Click(new System.Numerics.Vector2(8, 8));
        g.host.StepSeconds(0.5f);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIClaimItem));
        Assert.False(w.isTapToContinueShown);
        // The hint was absent after 0.5 seconds and is there after 1.1, which brackets the delay
        // without fixing its exact length.
        g.host.StepSeconds(0.6f);
        Assert.True(w.isTapToContinueShown);
        // Now a tap anywhere, even on the picture, continues; the gems fly to the top bar and are the player's.
        g.host.Click(icon);
        g.StepUntil(() => !UIManager.Instance.IsActive(UIConfig.UIClaimItem), what: "the claim window closed by the tap");
        // A separate wait, since the real balance rises only when the flying gems land, not when
        // the window closes.
        g.StepUntil(() => (long)coins.GetCoin(Config.CoinType.Gem) == before + 5, what: "the gems landed on the top bar");
    }

    [Fact]
    public void A_merge_item_in_the_claim_window_shows_the_art_of_its_reward_icon_as_the_board_draws_it()
    {
        using var g = OnMap();
        var tables = g.game!.configMan;
        // Picks the first object whose icon belongs to the item icon group and that also has a
        // merge configuration, so the test does not depend on a fixed id.
        var row = tables.GetObjBasicConfigs().First(r => r.Icon is { } i && i.StartsWith(ItemIconCache.kItemIconGroup + ":", StringComparison.Ordinal)
            && g.game.GetManager<MergeBoardMan>().managers.env.GetItemMergeConfig(r.Id) != null);
        UIUtility.ShowClaimItem(new RewardCommitData { rewardId = row.Id, rewardCount = 1 });
        g.StepUntilOpen(UIConfig.UIClaimItem);
        // The window can be open before its icon is drawn, so this waits until the image has a
        // sprite and it is the cached one for this item.
        g.StepUntil(() => ((UIClaimItem)UIManager.Instance.TryGetUI(UIConfig.UIClaimItem)!).Node.Find("Content/Panel/Icon")!.GetComponent<UIImageRes>() is { image.Sprite: { } s } r && s == r.ItemIcons().GetIcon(row.Id), what: "the reward's icon drawn");
        var w = (UIClaimItem)UIManager.Instance.TryGetUI(UIConfig.UIClaimItem)!;
        var res = w.Node.Find("Content/Panel/Icon")!.GetComponent<UIImageRes>()!;
        var icon = UIRewardUtility.economy.GetRewardIcon(row.Id, 1)!;
        Assert.Equal((icon.Group, icon.Asset), (res.group, res.asset));
        // Same instance, not just an equal picture: the window shares the sprite held in the item
        // icon cache.
        Assert.Same(res.ItemIcons().GetIcon(row.Id), res.image!.Sprite);
    }

    [Fact]
    public void A_timed_reward_in_the_claim_window_shows_its_countdown()
    {
        using var g = OnMap();
        // For this reward the count is a duration in seconds, so 3600 has to come out as a
        // formatted countdown and not as a bare number.
        UIUtility.ShowClaimItem(new RewardCommitData { rewardId = Constant.kMergeInfinateEnergyObjId, rewardCount = 3600 });
        g.StepUntilOpen(UIConfig.UIClaimItem);
        var w = (UIClaimItem)UIManager.Instance.TryGetUI(UIConfig.UIClaimItem)!;
        Assert.Equal(TimeUtility.FormatCountDownOmitZeroTail(3600), w.countText);
        Assert.NotEqual("3600", w.countText);
    }
}
