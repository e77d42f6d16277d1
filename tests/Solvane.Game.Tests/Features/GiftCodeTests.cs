/*
 * Drives gift-code redemption at two levels. GiftCodeTests calls MiscMan directly with a scripted
 * network and platform, and follows one claim through its three steps: ask for a pass, let the
 * platform check the code, then request delivery. GiftCodeWindowTests starts a local game server
 * and plays through the real windows, stepping frames until replies and animations have landed.
 * The first group mostly compares the recorded calls and the error code; the second compares
 * balances, toasts and what the counters show.
 */
using EL;
using GameNet;
using Solvane.Server;

namespace SolvaneMerge.Tests.Features;

public sealed class GiftCodeTests : IDisposable
{
    readonly FeatureGame g = new();
    readonly FakeGiftNetwork net = new();
    public void Dispose() => g.Dispose();

    /// <summary>
    /// Only what a claim uses is real here: the rewards and clock come from the started game, while
    /// net answers the requests. Each call gives a fresh manager but shares net, so net.calls keeps
    /// growing across managers within a test.
    /// </summary>
    MiscMan Misc(IGiftCodePlatform? platform = null) => new(new MiscServices
    {
        activities = NotInThisTest.Manager<ActivityMan>(),
        ads = NotInThisTest.Manager<AdsMan>(), coins = NotInThisTest.Manager<CoinMan>(),
        customGift = NotInThisTest.Manager<CustomGiftMan>(), newUserFlashSale = NotInThisTest.Manager<NewUserFlashSaleMan>(),
        global = () => g.game.globalConfig,
        rewards = () => g.rewards,
        account = new DeviceAccount(new DeviceClientStorage(new MemoryKeyValueStore()), () => g.time.GetUtcNow()),
        nowSeconds = () => g.time.GetUtcNow().ToUnixTimeSeconds(),
        giftNetwork = () => net,
        giftPlatform = () => platform ?? new LocalGiftCodePlatform(),
    });

    sealed class RefusingPlatform : IGiftCodePlatform
    {
        /// <summary>
        /// Fails with code 0, so the 601 that a test sees must have been set by the claim and not
        /// passed on from here.
        /// </summary>
        public SimpleAsyncTask ClaimGiftCode(string code, string channel, string section, string throughCargo, uint serverId)
        {
            var t = new SimpleAsyncTask();
            t.ResolveTaskFail(0, "code used up");
            return t;
        }
    }

    [Fact]
    public void Three_delivered_rewards_are_begun_in_order_with_the_gift_code_reason()
    {
        // Reward 5 appears twice on purpose: the claim must neither merge equal ids nor sort them.
        net.deliver = _ => FakeGiftNetwork.Ok(FakeGiftNetwork.Rewards((5, 10), (1, 2), (5, 3)));
        // The fakes answer before they return, so the claim has already ended here and no frames
        // need stepping.
        var t = Misc().ClaimGiftCode("HELLO");
        Assert.True(t.isSuccess, t.error);
        Assert.Equal([(5, 10), (1, 2), (5, 3)], t.result!.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(t.result!, r => Assert.Equal(GameAction.GiftCode, r.reason));
        Assert.Equal(["pass 0 Gift", "deliver 'HELLO'"], net.calls);
    }

    [Fact]
    public void A_refused_code_fails_with_601_and_sends_no_delivery()
    {
        var t = Misc(new RefusingPlatform()).ClaimGiftCode("HELLO");
        // The platform's own code 0 is replaced by GiftCodeWrong, but its text is kept for the
        // caller.
        Assert.Equal(((long)GameErrorCode.GiftCodeWrong, "code used up"), (t.errorCode, t.error));
        Assert.Equal(["pass 0 Gift"], net.calls);
    }

    [Fact]
    public void A_failed_pass_or_delivery_fails_with_the_request_code()
    {
        net.pass = () => FakeGiftNetwork.Fail<MakeThroughCargoResp>(20_001_223, "unknown token");
        var t = Misc().ClaimGiftCode("HELLO");
        // A failed request keeps its own code and text, unlike a platform refusal, which turns
        // into GiftCodeWrong.
        Assert.Equal((20_001_223L, "unknown token"), (t.errorCode, t.error));
        // The pass has to succeed again, or the second claim would stop there and not reach the
        // failing delivery.
        net.pass = () => FakeGiftNetwork.Ok(new MakeThroughCargoResp { ThroughCargo = "P" });
        net.deliver = _ => FakeGiftNetwork.Fail<DeliverGiftCodeResp>(20_006_002, "this gift code has already been redeemed");
        t = Misc().ClaimGiftCode("HELLO");
        Assert.Equal((20_006_002L, "this gift code has already been redeemed"), (t.errorCode, t.error));
    }

    /// <summary>Holds the first exchange open and, like the platform, refuses another while it runs.</summary>
    sealed class OneAtATimePlatform : IGiftCodePlatform
    {
        /// <summary>
        /// Left unresolved until the test ends it, which holds the first claim between its pass and
        /// its delivery.
        /// </summary>
        public readonly SimpleAsyncTask running = new();
        public readonly List<string> codes = new();

        public SimpleAsyncTask ClaimGiftCode(string code, string channel, string section, string throughCargo, uint serverId)
        {
            codes.Add(code);
            // The code was added just above, so a count of 1 means this is the first call; later
            // calls get the refusal.
            if (codes.Count == 1) return running;
            var t = new SimpleAsyncTask();
            t.ResolveTaskFail(0, "an exchange is already running");
            return t;
        }
    }

    [Fact]
    public void A_second_code_while_the_platform_checks_one_gets_its_pass_then_fails_with_601_and_the_first_goes_on()
    {
        var platform = new OneAtATimePlatform();
        var m = Misc(platform);
        var first = m.ClaimGiftCode("A");
        var second = m.ClaimGiftCode("B");
        Assert.True(first.keepWaiting);
        Assert.Equal(((long)GameErrorCode.GiftCodeWrong, "an exchange is already running"), (second.errorCode, second.error));
        // Two passes and no delivery: the pass is requested before the platform is asked, so even
        // the refused claim used one.
        Assert.Equal(["pass 0 Gift", "pass 0 Gift"], net.calls);
        Assert.Equal(["A", "B"], platform.codes);

        platform.running.ResolveTaskSuccess();
        Assert.True(first.isSuccess, first.error);
        // Resolving the platform task carries the first claim on within the same call, so its
        // delivery is already the last recorded request. It carries "A", not the later code.
        Assert.Equal("deliver 'A'", net.calls[^1]);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(" HELLO ", false)]
    public void A_code_goes_to_the_platform_as_typed_and_no_code_fails_at_once(string code, bool refused)
    {
        var platform = new OneAtATimePlatform();
        var t = Misc(platform).ClaimGiftCode(code);
        if (refused)
        {
            Assert.Equal((long)GameErrorCode.GiftCodeWrong, t.errorCode);
            Assert.Empty(net.calls);
        }
        else
            Assert.Equal([code], platform.codes);
    }

    [Fact]
    public void Undelivered_rewards_are_granted_and_committed_at_once()
    {
        // Rewards are returned only for a request without a code, so the gain below shows that the
        // unfinished ones are asked for that way.
        net.deliver = code => FakeGiftNetwork.Ok(code == "" ? FakeGiftNetwork.Rewards((5, 40), (1, 3)) : new DeliverGiftCodeResp());
        int gold = g.gold, gems = g.gems;
        using var log = new Solvane.Game.Tests.Economy.LogCapture(g.t.services);
        Assert.True(Misc().ProcessUnfinishGiftCodes().isSuccess);
        // Reward 5 is paid as merge coins and reward 1 as gems: 40 gold and 3 gems.
        Assert.Equal((gold + 40, gems + 3), (g.gold, g.gems));
        // Nothing is left pending, since no reward window follows this path to commit the rewards
        // later.
        Assert.Empty(g.rewards.pending);
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "success, rewards 2"));
        net.deliver = _ => FakeGiftNetwork.Fail<DeliverGiftCodeResp>(10016, "offline");
        Assert.False(Misc().ProcessUnfinishGiftCodes().isSuccess);
        // The failed request leaves the balances where the first, successful one put them.
        Assert.Equal((gold + 40, gems + 3), (g.gold, g.gems));
    }
}

/// <summary>The gift-code window against the local game server, as a player meets it.</summary>
public sealed class GiftCodeWindowTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test keeps redemptions apart; otherwise "welcome", used up in
    /// one test, would be refused in the next.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-gift-" + Guid.NewGuid().ToString("N"));
    readonly GameServer server;
    readonly FeatureGame g;

    public GiftCodeWindowTests()
    {
        server = GameServer.Start(new GameServerOptions { dataDir = mDir });
        g = new FeatureGame();
        // Registering needs the server's address, so the server is started first, and the services
        // belong to a game that is already running.
        var client = NetServices.Register(g.t.services, new AppSettings(), new NetSettings { serverUrl = server.url })!;
        // As a login does: the session with the server's clock, which the game's own (a test clock) is set against.
        var session = server.IssueSession("window-player");
        client.SetSession(session.token, session.signKey, TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// The server is disposed before its data folder is deleted. A folder that still cannot be
    /// removed is left behind, so cleanup does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        g.Dispose();
        server.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    Solvane.Engine.Scene.Node Entry(string name) =>
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ServiceEntries/" + name)!;

    /// <summary>
    /// Null when there is no toast window, no current item, or an item that is no longer active, so
    /// a toast that has gone does not count as showing.
    /// </summary>
    string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item
            ? item.FindComponent<Solvane.Engine.UI.Text>("Text").Value : null;

    /// <summary>
    /// The tap only starts the opening, so frames are stepped until the window is open; the menu
    /// with the entry must already be up.
    /// </summary>
    UIGiftCode OpenWindow()
    {
        g.t.Tap(Entry("BtnGiftCode"));
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UIGiftCode));
        return (UIGiftCode)UIManager.Instance.TryGetUI(ServiceWindows.UIGiftCode)!;
    }

    /// <summary>
    /// The field must have been clicked first to take the text. The wait looks at the end of the
    /// value because typed text is added to what is there.
    /// </summary>
    void Type(string text)
    {
        g.t.host.Engine.Input.AddText(text);
        g.t.StepUntil(() => UIManager.Instance.TryGetUI(ServiceWindows.UIGiftCode) is UIGiftCode w && w.input.value.EndsWith(text, StringComparison.Ordinal), what: $"\"{text}\" typed");
    }

    [Fact]
    public void A_typed_code_shows_its_rewards_over_the_open_code_window_and_a_second_use_shows_the_error_toast()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("claim gift code fail 20006002");
        var w = OpenWindow();
        int gems = g.gems, gold = g.gold;
        Assert.False(w.confirmButton.Interactable);
        g.t.host.Click(w.input.Node);
        Type("welcome");
        Assert.True(w.confirmButton.Interactable);
        g.t.host.Click(w.confirmButton.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIGiftCodeReward.Res));
        var reward = (UIGiftCodeReward)UIManager.Instance.TryGetUI(UIGiftCodeReward.Res)!;
        // Both pairs are sorted before comparing, so the order in which the server sends the
        // rewards does not matter.
        Assert.Equal([(1, 20), (5, 100)], reward.rewards.Select(r => (r.rewardId, r.rewardCount)).Order());
        Assert.Equal(2, reward.items.ChildCount);
        // The code window stays open beneath the rewards, its code still typed.
        Assert.True(w.isOpen);
        Assert.Equal("welcome", w.input.value);
        Assert.True(w.confirmButton.Interactable);

        g.t.host.Click(reward.confirmButton.Node);
        g.t.host.StepSeconds(4f);
        Assert.False(reward.isOpen);
        Assert.True(w.isOpen);
        // The server's "welcome" code pays 20 of reward 1 and 100 of reward 5, and confirming the
        // window must not pay them a second time.
        Assert.Equal((gems + 20, gold + 100), (g.gems, g.gold));

        // Confirming the same code again is refused; the code stays to correct.
        g.t.host.Click(w.confirmButton.Node);
        g.StepUntil(() => Toast() != null);
        Assert.Equal("This gift code has already been used.", Toast());
        Assert.False(UIManager.Instance.IsOpen(UIGiftCodeReward.Res));
        Assert.Equal("welcome", w.input.value);
        // The refused second use leaves the balances at the totals of the first.
        Assert.Equal((gems + 20, gold + 100), (g.gems, g.gold));
        Assert.True(server.giftCodes.HasRedeemed("window-player", "welcome"));
    }

    [Fact]
    public void A_redemption_stopped_before_its_delivery_is_granted_at_the_first_sync_and_only_once()
    {
        int gems = g.gems, gold = g.gold;
        // The player name must match the one the session was issued for, or the sync would find
        // nothing waiting.
        server.giftCodes.QueueUndelivered("window-player", [(1, 7), (5, 30)]);

        // The game's own first-sync step (what runs when it first reaches the server after a start).
        g.game.firstSync.ProcessUnfinishGiftCodes();
        g.StepUntil(() => (g.gems, g.gold) == (gems + 7, gold + 30));
        Assert.False(UIManager.Instance.IsOpen(UIGiftCodeReward.Res));

        // The server handed them over once: a later sync finds nothing more.
        g.game.firstSync.ProcessUnfinishGiftCodes();
        // A second payment would need time to arrive, and there is no change to wait for, so a
        // fixed two seconds are stepped.
        g.t.host.StepSeconds(2f);
        Assert.Equal((gems + 7, gold + 30), (g.gems, g.gold));
    }

    [Fact]
    public void The_counters_show_a_code_s_rewards_once_however_long_its_window_stays_open()
    {
        var bar = (UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!;
        var w = OpenWindow();
        int gems = g.gems, gold = g.gold;
        g.t.host.Click(w.input.Node);
        Type("welcome");
        g.t.host.Click(w.confirmButton.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIGiftCodeReward.Res));
        var reward = (UIGiftCodeReward)UIManager.Instance.TryGetUI(UIGiftCodeReward.Res)!;
        // The player reads the rewards for a while: the counters wait for the icons, and only for them.
        g.t.host.StepSeconds(UITopBarWatcher.kSyncAfter + 5f);
        // The balances already hold the rewards while the window is open, but the bar still shows
        // the amount from before, even past kSyncAfter.
        Assert.Equal((gems + 20, gold + 100), (g.gems, g.gold));
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.coinText);
        g.t.host.Click(reward.confirmButton.Node);
        g.t.host.StepSeconds(6f);
        Assert.Equal((gems + 20, gold + 100), (g.gems, g.gold));
        // Once the icons have flown, the shown amounts must equal the real ones; counting the
        // rewards twice would leave them higher.
        Assert.Equal((g.gems, g.gold), ((int)g.coins.GetDisplayCoin(Config.CoinType.Gem).value, (int)g.coins.GetDisplayCoin(Config.CoinType.MergeCoin).value));
        Assert.Equal(g.gold.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.coinText);
        Assert.Equal(g.gems.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.gemText);
    }

    [Fact]
    public void Confirm_is_off_while_the_field_is_empty_and_a_reopened_window_starts_empty()
    {
        var w = OpenWindow();
        g.t.host.Click(w.input.Node);
        // One space is enough to enable confirming: the window looks for an empty field and does
        // not trim.
        Type(" ");
        Assert.True(w.confirmButton.Interactable);
        g.t.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.Backspace, true);
        g.t.StepUntil(() => w.input.value == "", what: "the field emptied");
        Assert.Equal("", w.input.value);
        Assert.False(w.confirmButton.Interactable);
        // Text is left in the field before closing, so that an empty field after reopening shows
        // it was cleared.
        Type("abc");
        w.Close();
        // Closed is not enough: the window manager must also have stopped being busy before the
        // entry is tapped again.
        g.t.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIGiftCode) && !UIManager.Instance.isBusy, what: "the code window closed and the windows settled");
        w = OpenWindow();
        Assert.Equal("", w.input.value);
        Assert.False(w.confirmButton.Interactable);
    }

    [Fact]
    public void The_page_buttons_open_only_web_addresses_from_the_settings()
    {
        var links = new LoggedPlatformLinks();
        g.t.services.Add<IPlatformLinks>(links);
        // The settings go in before the window opens. One link is a web address and the other a
        // file path, so only the first button may show.
        g.t.services.Add(new AppSettings { links = new() { giftCodeMicroblog = "https://example.org/game", giftCodeArticle = "file:///etc/passwd" } });
        var w = OpenWindow();
        Assert.True(w.microblogButton.Node.ActiveSelf);
        Assert.False(w.articleButton.Node.ActiveSelf);
        g.t.host.Click(w.microblogButton.Node);
        g.t.StepUntil(() => links.opened.Count > 0, what: "the page opened");
        Assert.Equal(["url https://example.org/game"], links.opened);
    }
}
