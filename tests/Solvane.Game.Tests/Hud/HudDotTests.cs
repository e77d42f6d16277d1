using EL;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Social;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The HUD entries' red dots in a running game: each rule asks the manager that owns it, and its messages refresh the entry.</summary>
public sealed class HudDotTests
{
    static UIGameMenu Menu(TestGame g)
    {
        g.StepUntilMapMenu();
        g.host.Step();
        return (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
    }

    static Solvane.Engine.Scene.Node Entry(UIGameMenu menu, string entry) => menu.Node.Find($"Content/MenuFold/HudEntries/{entry}")!;

    static UICommonDot Dot(UIGameMenu menu, string entry) => Entry(menu, entry).GetComponentInChildren<UICommonDot>(includeInactive: true)!;

    [Fact]
    public void The_shop_entry_s_dot_shows_the_main_shop_s_unread_goods_until_the_shop_is_opened()
    {
        using var g = TestGame.OnMap();
        var menu = Menu(g);
        var shop = g.game!.GetManager<ShopMan>()!;

        // The list is the daily reward, flash sale, energy, dusty box, gem and coin providers, in that order.
        var expected = new List<int>();
        foreach (ulong mask in new ulong[] { 2, 1, 256, 128, 8, 4 }) shop.FillProvidersByTypeMask(expected, mask);
        Assert.Equal(expected, NoticeUtility.mainBoardProviders);
        // A new player's day starts with its free reward unread.
        Assert.True(shop.IsShopHasUnread(expected));
        var dot = Dot(menu, "EntryShop");
        Assert.True(dot.isShown);

        g.Tap(Entry(menu, "EntryShop")).StepUntilOpen(UIConfig.Get("UIMergeShop"));
        Assert.False(shop.IsShopHasUnread(expected));
        Assert.False(dot.isShown);
        Assert.False(NoticeUtility.CheckHasDot(NoticeUtility.DotType.MainShop));
    }

    [Fact]
    public void The_friends_entry_s_dot_follows_the_first_visit_waiting_gifts_and_new_invitees()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync(firstState: () => new GameSchoolState());
        var menu = Menu(g);
        var dot = Dot(menu, "EntrySocial");
        // Never visited: the dot asks for a first look.
        Assert.True(dot.isShown);
        SocialOf(g).SocialVisited = true;
        Assert.False(NoticeUtility.CheckHasDot(NoticeUtility.DotType.InviteEntry));

        // Friends sent gifts: their states arrive and light the dot.
        var givers = FriendEnergyTests.Givers(h, g, 2);
        Assert.True(dot.isShown);
        var claim = Done(g, Energy(g).Claim(givers));
        Assert.True(claim.isSuccess, claim.error);
        Assert.False(dot.isShown);

        // A new invitee in the list lights it; reading the list puts it out.
        var invites = g.game!.GetManager<InviteMan>()!;
        invites.SetInviteeListHasNew();
        Assert.True(dot.isShown);
        Assert.True(NoticeUtility.CheckHasDot(NoticeUtility.DotType.InviteReward));
        invites.SetAllInviteeRead();
        Assert.False(dot.isShown);
    }

    /// <summary>A manager's place taken by something that is none of the managers.</summary>
    sealed class Idle;

    /// <summary>
    /// Each notice kind asks the manager that owns it; the game's dots show only while its managers are made, so a
    /// manager that is not there is a fault, named, never a dot that quietly stays out.
    /// </summary>
    [Theory]
    [InlineData(NoticeUtility.NoticeType.MainShop, "MergeWorldMan")]
    [InlineData(NoticeUtility.NoticeType.EventShop, "TimedEventsMan")]
    [InlineData(NoticeUtility.NoticeType.SeasonEventShop, "ActivityMan")]
    [InlineData(NoticeUtility.NoticeType.InviteReward, "InviteMan")]
    [InlineData(NoticeUtility.NoticeType.Social, "SocialEnergyMan")]
    [InlineData(NoticeUtility.NoticeType.Wallpaper, "WallpaperMan")]
    [InlineData(NoticeUtility.NoticeType.DeliveryNoAddress, "DeliveryMan")]
    [InlineData(NoticeUtility.NoticeType.MarliskVip, "RewardVipMan")]
    [InlineData(NoticeUtility.NoticeType.AdFreeEnergy, "MiscMan")]
    [InlineData(NoticeUtility.NoticeType.CustomGift, "CustomGiftMan")]
    public void A_dot_that_asks_for_a_manager_the_game_lacks_throws_naming_it(NoticeUtility.NoticeType kind, string manager)
    {
        using var ts = new TestScope();
        var game = ts.Register(new SolvaneMerge.Game(new ShellServices { time = ts.time, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));
        HallObjects.AddTo(ts.scope, game);
        GameHallManager.RegisterManagers(game);
        var dot = (NoticeUtility.DotType)(1 << (int)kind);

        // Before the creation pass no window of the game is open to show a dot: one asked then is a fault too.
        var early = Assert.Throws<InvalidOperationException>(() => NoticeUtility.CheckHasDot(dot));
        Assert.Contains($"no manager is a {manager}:", early.Message);

        // Made with every manager but the game's own in a place that is none of them.
        foreach (var n in ManagerOrder.Creation.Where(n => n is not ("GameTimeMan" or "ObjectMan" or "CoinMan" or "RewardMan" or "ArchiveMan")))
            game.managerFactories[n] = () => new Idle();
        game.PrepareManagers();
        var missing = Assert.Throws<InvalidOperationException>(() => NoticeUtility.CheckHasDot(dot));
        Assert.Contains($"no manager is a {manager}: it is not registered", missing.Message);
    }

    [Fact]
    public void A_merge_dot_starts_hopping_from_where_it_sits_the_first_time_it_shows()
    {
        using var g = TestGame.Create().RunUntilStarted();
        Solvane.Engine.Scene.Node node;
        using (g.services.Enter())
        {
            node = UILayout.Ui("Icon").Box(80, 80).Children(UILayout.Ui("Dot").Box(26, 29).With<UIMergeDot>().Hidden()).Build();
            node.SetParent(g.host.Engine.SceneRoot, false);
        }
        var dot = node.Find("Dot")!.GetComponent<UIMergeDot>()!;
        g.host.Step();
        Assert.False(dot.isBouncing);
        var start = dot.Node.LocalPosition;
        float height = dot.Node.RectTransform!.Rect.Height;
        Assert.True(height > 0);

        dot.Node.SetActive(true);
        Assert.True(dot.isBouncing);
        // 0.05 s down, then 0.2 s up to 45/58 of its height above the start.
        g.host.StepSeconds(0.25f);
        Assert.Equal(start.Y + height * 45f / 58f, dot.Node.LocalPosition.Y, 1f);
        g.host.StepSeconds(1.5f);
        Assert.Equal(start.Y, dot.Node.LocalPosition.Y, 1f);
        Assert.True(dot.isBouncing);
    }
}
