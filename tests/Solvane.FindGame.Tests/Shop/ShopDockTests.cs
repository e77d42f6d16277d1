using EL;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>
/// The shop and the rankings as pages of the main window's dock, the dock's fit, the day's stamp and the auto-coin
/// clock the main window keeps, and the shop's shares.
/// </summary>
public sealed class ShopDockTests : IDisposable
{
    readonly ShopFixture f;
    readonly ShareAuth share = new();

    public ShopDockTests()
    {
        f = new ShopFixture(withBackend: false, provider: share);
        f.peer.Answer("/api/rank", LocalPeer.kEmptyBoard);
    }

    public void Dispose() => f.Dispose();

    /// <summary>An account service whose chat login may be offered and whose shares succeed or fail as the test says.</summary>
    sealed class ShareAuth : StubAuth
    {
        public bool wechat = true;
        public AuthError? fail;
        public readonly List<(string path, SocialShareType type)> shared = [];
        public override bool LoginAvailable(string loginType) => loginType != AuthManager.WeiXinLogin || wechat;
        public override void SharePic(string path, SocialShareType type, Action? successFunc, Action<AuthError>? failFunc)
        {
            shared.Add((path, type));
            if (fail != null) failFunc?.Invoke(fail);
            else successFunc?.Invoke();
        }
    }

    sealed class Openings(List<string> heard) : FollowBase
    {
        public override void OnOpenShop() => heard.Add("shop");
        public override void OnSpecifyCheckName(string checkname) => heard.Add(checkname);
        public override void OnWxShare(SocialShareType type) => heard.Add("share " + type);
    }

    List<string> Hear()
    {
        var heard = new List<string>();
        f.app.services.Get<GameFollow>().RegisterFollow(new Openings(heard));
        return heard;
    }

    [Fact]
    public void The_shop_and_the_rankings_are_pages_of_the_dock_that_keep_their_state_while_hidden()
    {
        var heard = Hear();
        var main = f.OpenMain();
        // Both pages are made with the window, under its page area, and wait hidden: no window of their own opens.
        var shop = Assert.IsType<NewShopWindow>(main.Page(MainWindow.MainButton.Button1));
        var rank = Assert.IsType<RankWindow>(main.Page(MainWindow.MainButton.Button5));
        Assert.False(Shown(shop.Node));
        Assert.Same(main.Node.Find("ShowWindow"), shop.Node.Parent);
        Assert.Empty(heard);

        Assert.Same(shop, f.TapDock<NewShopWindow>(main, MainWindow.MainButton.Button1));
        Assert.Null(f.windows.FindWindow<NewShopWindow>());
        Assert.Equal(["shop"], heard);
        // On the shop's page none of the entries around the pages shows but the way back to the merge game and the
        // new-player gift (on every page until its gifts are taken, its dot not here), and the page has no close of its own.
        Assert.Equal(["GoSwitchToMerge"], main.IconState.Keys.Where(e => e.ActiveInHierarchy).Select(e => e.Name));
        Assert.False(main.dayChecks!.adCardShown || main.dayChecks.signShown || main.dayChecks.giftDotShown);
        Assert.True(main.dayChecks.giftShown);
        Assert.Null(shop.content.Find("BtnBack"));

        Assert.Same(rank, f.TapDock<RankWindow>(main, MainWindow.MainButton.Button5));
        // The shop hides through its visibility group and stays alive behind the rankings.
        Assert.False(Shown(shop.Node));
        Assert.True(shop.Node.ActiveSelf);
        Assert.True(Shown(rank.Node));
        Assert.Equal(["shop", GlobalEventName.Key_Rank], heard);
        rank.Step(1);
        Assert.Null(rank.Node.Find("BtnBack"));
        // The back key does nothing on the main window, whichever page shows.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.Step();
        Assert.True(main.isOpen);

        // Back on each page: each is the one it was, the rank type stepped to stays, every showing counts once.
        f.TapDock<NewShopWindow>(main, MainWindow.MainButton.Button1);
        f.TapDock<RankWindow>(main, MainWindow.MainButton.Button5);
        Assert.Equal(1, rank.mRankIndex);
        Assert.Equal(["shop", GlobalEventName.Key_Rank, "shop", GlobalEventName.Key_Rank], heard);
        // The page shown again gets nothing.
        main.OnDockClick("Button5");
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void The_shop_page_scrolls_its_goods_into_view_and_its_buttons_work_there()
    {
        var shop = f.OpenShopPage(out _);
        var gift = shop.content.Find("NewPlayerGiftButton")!;
        f.ScrollIntoView(shop, gift);
        f.h.host.Click(gift);
        f.h.host.Step();
        Assert.NotNull(f.windows.FindWindow<NewPlayerGiftWindow>());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_dock_spans_the_screen_less_its_side_margins_scaled_by_the_ui_root(float scale)
    {
        if (scale != 1f)
        {
            var scaler = f.app.UIRoot!.AddComponent<CustomCanvasScaler>();
            scaler.IPhoneScale = scaler.IPadScale = scale;
            f.h.host.Step();
        }
        var main = f.OpenMain();
        int margins = (int)(MainWindow.kSidesDis * scale);
        Assert.Equal(margins, main.SidesDis);
        var dock = main.Node.Find("Dock")!.RectTransform!;
        Assert.Equal(f.app.UIRoot!.RectTransform!.Rect.Width - margins, dock.Rect.Width, 1);
        Assert.Equal(MainWindow.kDockHeight, dock.Rect.Height, 1);
        // Every dock button stays on the dock.
        foreach (var key in Enum.GetValues<MainWindow.MainButton>())
        {
            var button = main.Node.Find("Dock/" + key)!.RectTransform!.ScreenRect;
            var bar = dock.ScreenRect;
            Assert.True(button.XMin >= bar.XMin && button.XMax <= bar.XMax, $"{key} at {button} leaves the dock at {bar}");
        }
    }

    [Fact]
    public void The_shop_and_rank_pages_keep_to_the_main_window_on_a_notched_screen_also_after_a_resize()
    {
        var engine = f.h.host.Engine;
        engine.SetScreenSize(1000, 2000);
        engine.Screen.SafeArea = new Solvane.Engine.Rect(0, 0, 1000, 1900);
        var main = f.OpenMain();
        var pages = new[] { Assert.IsAssignableFrom<NewShopWindow>(main.shop).Node, Assert.IsType<RankWindow>(main.rank).Node };
        // The main window is inset once; its pages fill its page area as they are, with no inset of their own.
        Assert.Equal(0.95f, main.Node.RectTransform!.AnchorMax.Y, 4);
        foreach (var page in pages)
        {
            Assert.Null(page.GetComponent<SafeAreaPanel>());
            Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (page.RectTransform!.AnchorMin, page.RectTransform.AnchorMax));
        }
        engine.Screen.SafeArea = new Solvane.Engine.Rect(0, 100, 1000, 2000);
        engine.SetScreenSize(1000, 2100);
        f.h.host.Step();
        Assert.Equal(100f / 2100f, main.Node.RectTransform!.AnchorMin.Y, 4);
        foreach (var page in pages)
            Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (page.RectTransform!.AnchorMin, page.RectTransform.AnchorMax));
    }

    [Fact]
    public void The_day_stamp_is_stored_as_the_main_window_opens_so_a_quit_at_once_keeps_it()
    {
        var prefs = f.app.Persistent!;
        prefs.SetString(GlobalEventName.Key_CheckPerDaySign, "2001");
        var main = f.OpenMain();
        // Stored with the day's checks, before a frame passes: a quit now does not bring the day's gift again.
        Assert.Equal(NewShopWindow.TodayKey(), prefs.GetString(GlobalEventName.Key_CheckPerDaySign));

        // The stamping step itself stores its day two frames after it starts, also when the window has closed.
        f.app.StartCoroutine(main.SaveData("2002"));
        main.Close();
        f.h.host.Step();
        Assert.Equal(NewShopWindow.TodayKey(), prefs.GetString(GlobalEventName.Key_CheckPerDaySign));
        f.h.StepUntil(() => prefs.GetString(GlobalEventName.Key_CheckPerDaySign) == "2002", what: "the step's stamp");
    }

    [Theory]
    [InlineData(0L, true)]
    [InlineData(1_000L, false)]
    public void The_main_window_starts_the_auto_coin_clock_when_none_is_stored(long stored, bool stamped)
    {
        f.profile.getAutoCoinTime = stored;
        f.OpenMain();
        Assert.Equal(stamped ? DateTimeUtil.GetTimeStamp() : stored, f.profile.getAutoCoinTime);
    }

    [Theory]
    [InlineData("AddGoldButton")]
    [InlineData("AddStaminaGoldButton")]
    public void The_panel_s_plus_buttons_open_the_shop_as_a_window_over_the_main_window(string button)
    {
        var main = f.OpenMain();
        string page = main.currentPage;
        var buttons = new List<Button>();
        main.playerInfo!.Node.GetComponentsInChildren(buttons);
        var plus = Assert.Single(buttons, b => b.Node.Name == button);
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(plus.Node);
        f.h.host.Step();
        var shop = Assert.Single(f.windows.activeStack!.windows.OfType<NewShopWindow>());
        Assert.NotSame(main.shop, shop);
        Assert.True(shop.isOpen);
        // The dock stays on its page under the window.
        Assert.Equal(page, main.currentPage);
    }

    [Fact]
    public void The_shop_on_its_own_fades_out_when_closed_and_the_dock_s_page_is_never_closed_so()
    {
        var alone = f.Open<NewShopWindow>(NewShopWindow.kName);
        var group = alone.Node.GetComponent<CanvasGroup>()!;
        f.ScrollIntoView(alone, alone.content.Find("BtnBack")!);
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(alone.content.Find("BtnBack")!);
        f.h.host.Step();
        f.h.host.Step();
        // Fading: still open, part way out.
        Assert.True(alone.isOpen);
        Assert.InRange(group.Alpha, 0f, 0.999f);
        float seen = group.Alpha;
        f.h.StepUntilReal(() => !alone.isOpen, what: "the shop's close after its fade");
        Assert.True(seen > 0f, "the shop closed without fading");
        Assert.Null(f.windows.FindWindow<NewShopWindow>());

        var page = f.OpenShopPage(out var main);
        page.DelayDestroy();
        f.h.host.StepSeconds(NewShopWindow.kFadeSeconds * 2);
        Assert.True(Solvane.Engine.Scene.Node.IsAlive(page.Node));
        Assert.Equal(1f, page.Node.GetComponent<CanvasGroup>()!.Alpha);
        f.TapDock<RankWindow>(main, MainWindow.MainButton.Button5);
        Assert.Same(page, f.TapDock<NewShopWindow>(main, MainWindow.MainButton.Button1));
    }

    [Fact]
    public void The_social_links_open_from_the_main_window_in_the_home_group()
    {
        var main = f.OpenMain();
        var home = f.TapDock<HomeWindow>(main, MainWindow.MainButton.Button3);
        home.OnFacebookClick();
        var links = Assert.IsType<FacebookShareWindow>(f.windows.FindWindow<FacebookShareWindow>());
        Assert.Equal("ui_" + HomeWindows.kGroup, links.mGroupName);
    }

    [Fact]
    public void A_share_pays_once_per_cooldown_and_counts_every_time()
    {
        var heard = Hear();
        f.data_.doubleGold = true;
        var s = f.settings;
        var shop = f.OpenShopPage(out _);
        Assert.True(shop.shareGroupShown);
        Assert.True(shop.ShareRewardShown(SocialShareType.Session));
        Assert.Equal("x" + s.WxShareSessionGold * 2, shop.content.Find("ShareGroup/FriendShare/FrinendReward/Gold")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        long gold = f.data_.gold;

        f.ScrollIntoView(shop, shop.content.Find("ShareGroup/FriendShare")!);
        f.h.host.Click(shop.content.Find("ShareGroup/FriendShare")!);
        f.h.host.Step();
        Assert.Equal([(shop.WXSharePicPath, SocialShareType.Session)], share.shared);
        Assert.EndsWith("/" + SharePicture.kGame, shop.WXSharePicPath);
        Assert.Equal([new AwardItemCount(FindItems.Gold, s.WxShareSessionGold * 2), new AwardItemCount(FindItems.Stamina, s.WxShareSessionStamina)], f.TakeAwards());
        Assert.Equal(gold + s.WxShareSessionGold * 2, f.data_.gold);
        // The cooldown counts down in place of the reward; the timeline's share is not touched by it.
        Assert.False(shop.ShareRewardShown(SocialShareType.Session));
        Assert.Equal(FindTexts.Get(f.app, NewShopWindow.kShareAgainIn, CountdownText.Format(s.WxShareCooldown, CountdownText.ShowType.ST_Hour)), shop.ShareCountdown(SocialShareType.Session));
        Assert.True(shop.ShareRewardShown(SocialShareType.Timeline));

        // Inside the cooldown a share pays nothing but is still counted.
        shop.ShareToSession_Click();
        Assert.Empty(f.TakeAwards());
        Assert.Equal(["shop", "share Session", "share Session"], heard);

        // The countdown follows the game clock.
        int half = s.WxShareCooldown / 2;
        f.clock.Advance(TimeSpan.FromSeconds(half));
        var halfLeft = FindTexts.Get(f.app, NewShopWindow.kShareAgainIn, CountdownText.Format(s.WxShareCooldown - half, CountdownText.ShowType.ST_Hour));
        f.h.StepUntil(() => shop.ShareCountdown(SocialShareType.Session) == halfLeft, what: "the countdown at half the cooldown");

        // Exactly at the cooldown's end it still pays nothing; a second later the reward is back.
        f.clock.Advance(TimeSpan.FromSeconds(s.WxShareCooldown - half));
        shop.ShareToSession_Click();
        Assert.Empty(f.TakeAwards());
        f.clock.Advance(TimeSpan.FromSeconds(1));
        f.h.StepUntil(() => shop.ShareRewardShown(SocialShareType.Session), what: "the reward back after the cooldown");
        Assert.Null(shop.ShareCountdown(SocialShareType.Session));
        shop.ShareToSession_Click();
        Assert.NotEmpty(f.TakeAwards());
    }

    [Fact]
    public void A_failed_share_pays_nothing_and_the_mainland_page_hides_its_shares_without_the_chat_login()
    {
        share.fail = new AuthError(2111, 0, "refused");
        var shop = f.OpenShopPage(out var main);
        shop.ShareToTimeline_Click();
        Assert.Empty(f.TakeAwards());
        Assert.Empty(f.Messages());
        main.Close();

        share.wechat = false;
        Assert.False(f.OpenShopPage(out _).shareGroupShown);
    }

    [Theory]
    [InlineData(SocialShareType.Timeline, 5L, true)]
    [InlineData(SocialShareType.Session, GlobalNewShopWindow.kChatShareRefused, true)]
    [InlineData(SocialShareType.Session, 5L, false)]
    public void The_overseas_page_keeps_its_shares_and_says_when_one_failed(SocialShareType type, long code, bool told)
    {
        GlobalNewShopWindow.Use(f.windows);
        share.wechat = false;
        share.fail = new AuthError(code, 0, "refused");
        var shop = Assert.IsType<GlobalNewShopWindow>(f.OpenShopPage(out _));
        Assert.True(shop.shareGroupShown);
        if (type == SocialShareType.Session) shop.ShareToSession_Click();
        else shop.ShareToTimeline_Click();
        Assert.Equal(told ? [BehappyEndWindow.kShareFailedText] : [], f.Messages());
        Assert.Empty(f.TakeAwards());
    }

    /// <summary>Whether a page shows: seen, interactive and taking touches through its visibility group.</summary>
    static bool Shown(Solvane.Engine.Scene.Node page) => page.GetComponent<CanvasGroup>() is { Alpha: 1, Interactable: true, BlocksRaycasts: true };
}
