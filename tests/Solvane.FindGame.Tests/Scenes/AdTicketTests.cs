using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

public sealed class AdTicketTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly List<AdState> heard = [];
    readonly WatchedAdvertiser video;
    readonly ManagerRewardedAds ads;
    public void Dispose() => f.Dispose();

    public AdTicketTests()
    {
        // The find game's ad manager with its video network, the player's ticket check installed as the login does.
        var node = new Node(nameof(AdvertisementManager), f.app.Node);
        var manager = node.AddComponent<AdvertisementManager>();
        video = node.AddComponent<WatchedAdvertiser>();
        manager.AdConfig = WatchedAdvertiser.kConfig;
        Assert.NotNull(manager.InitialAd(f.app.services.Get<Myself>().OnAdPlay));
        ads = new ManagerRewardedAds(f.app.services.Get<AdvertisementManager>());
    }

    /// <summary>A host that shows the find game's ticket notice, as the hall does.</summary>
    void HostShowsTheNotice() => f.app.bridge.Register((type, data, _) =>
    {
        if (type == RT.RT_BRIDGE_USE_AD_TICKET && data is Action closed) UseAdTicketWindow.Show(f.windows, closed);
    });

    bool Ask() => ads.ShowADByAdTicked(0, heard.Add);

    [Fact]
    public void Endless_tickets_pay_without_an_ad_or_a_ticket_one_frame_later()
    {
        f.player.data.infiniteAdTicket = true;
        f.player.data.adTicket = 3;
        Assert.True(Ask());
        Assert.Empty(heard);
        f.h.StepUntil(() => heard.Count >= 3, what: "the ad's open, reward and close");
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], heard);
        Assert.Equal(3, f.player.data.adTicket);
        Assert.Equal(0, video.shows);
        Assert.Null(f.Window<UseAdTicketWindow>());
    }

    [Fact]
    public void A_ticket_is_spent_at_once_and_the_reward_comes_when_its_notice_closes()
    {
        HostShowsTheNotice();
        f.player.data.adTicket = 2;
        f.player.data.ClearDirty();
        Assert.True(Ask());
        Assert.Equal(1, f.player.data.adTicket);
        Assert.True(f.player.data.isDirty);
        Assert.NotNull(f.Window<UseAdTicketWindow>());
        Assert.Contains(UseAdTicketWindow.TicketClip, f.sounds.asked);
        Assert.True(File.Exists(Path.Combine(SceneFixture.RepoRoot(), "content", "audio", UseAdTicketWindow.TicketClip + ".wav")));
        f.h.host.StepSeconds(UseAdTicketWindow.kPopSeconds);
        Assert.Empty(heard);
        f.h.host.StepSeconds(UseAdTicketWindow.kShowSeconds + 0.1f);
        f.h.StepUntil(() => heard.Count >= 3, what: "the ad's open, reward and close");
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], heard);
        Assert.Null(f.Window<UseAdTicketWindow>());
        Assert.Equal(0, video.shows);

        // A second request is decided on its own; the back key ends the notice early, the reward still paid once.
        Assert.True(Ask());
        Assert.Equal(0, f.player.data.adTicket);
        f.Window<UseAdTicketWindow>()!.OnBack();
        f.h.host.StepSeconds(2);
        Assert.Equal(2, heard.Count(s => s == AdState.Given));
        // Out of tickets: a real ad.
        Assert.True(Ask());
        Assert.Equal(1, video.shows);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Without_tickets_the_host_s_ad_free_card_pays_else_a_real_ad_plays(bool card, int videos)
    {
        var asked = new List<RT>();
        Action? closed = null;
        f.app.bridge.Register((type, data, resolver) =>
        {
            asked.Add(type);
            if (type == RT.RT_TRY_USE_AD_FREE_CARD) resolver?.Invoke(card);
            if (type == RT.RT_BRIDGE_USE_AD_TICKET) closed = data as Action;
        });
        Assert.True(Ask());
        Assert.Equal(videos, video.shows);
        Assert.Equal(card, asked.Contains(RT.RT_BRIDGE_USE_AD_TICKET));
        if (!card) return;
        // The host shows the notice; the reward waits until it hands the action back.
        f.h.host.StepSeconds(3);
        Assert.Empty(heard);
        closed!();
        f.h.StepUntil(() => heard.Count >= 3, what: "the ad's open, reward and close");
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], heard);
    }

    [Fact]
    public void The_ad_that_earns_tickets_is_always_a_real_ad()
    {
        f.player.data.adTicket = 2;
        Assert.True(ads.ShowAD(0, heard.Add));
        Assert.Equal(2, f.player.data.adTicket);
        Assert.Equal(1, video.shows);
    }
}

/// <summary>A video network of the ad manager whose ads are watched to their end as soon as they show.</summary>
public sealed class WatchedAdvertiser : Component, IAdvertiser
{
    public const string kConfig = """<AdConfig><Ad name="watched"><PackageSetting platform="android" area="mainland" enable="true"/></Ad></AdConfig>""";
    public bool ready = true;
    public int shows;
    IAdvertiserCallback? mCallback;

    public string AdName => "watched";
    public bool SupportPlatform() => true;
    public bool IsReady(int type) => ready;
    public void Release() { }

    public bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting)
    {
        mCallback = cb;
        return true;
    }

    public bool ShowAD(int type)
    {
        shows++;
        foreach (var state in new[] { AdvertisementManager.ShowAdCallbackState.Open, AdvertisementManager.ShowAdCallbackState.Given, AdvertisementManager.ShowAdCallbackState.Close })
            mCallback!.OnShowAd(state, "", "");
        return true;
    }
}

/// <summary>The screens' ads and the host game's, both through the find game's ad manager: a ticket pays first, then a video plays.</summary>
public sealed class ManagerAdsTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false, managerAds: true);
    readonly List<RT> asked = [];

    public ManagerAdsTests() =>
        // The host shows the find game's ticket notice and has no ad-free card.
        f.h.bridge.Register((type, data, resolver) =>
        {
            asked.Add(type);
            if (type == RT.RT_BRIDGE_USE_AD_TICKET && data is Action closed) UseAdTicketWindow.Show(f.windows, closed);
            if (type == RT.RT_TRY_USE_AD_FREE_CARD) resolver?.Invoke(false);
        });

    public void Dispose() => f.Dispose();

    WatchedAdvertiser video => f.video!;

    [Fact]
    public void The_shop_s_stamina_ad_spends_a_ticket_first_then_plays_a_video_then_says_no_ad()
    {
        var page = f.Open<NewShopWindow>(NewShopWindow.kName);
        f.app.Persistent!.SaveData(NewShopWindow.kWatchAdForSteaminaCount, f.settings.WatchADForSteaminaLimit);
        void Tap()
        {
            f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
            f.ScrollIntoView(page, page.content.Find("adstamina1")!);
            f.h.host.Click(page.content.Find("adstamina1")!);
            f.h.host.Step();
        }
        f.data_.adTicket = 1;

        Tap();
        // The ticket goes at once; the stamina comes when the ticket's notice has gone, and no video played.
        Assert.Equal(0, f.data_.adTicket);
        Assert.NotNull(f.windows.FindWindow<UseAdTicketWindow>());
        Assert.Equal(0, (int)f.profile.stamina);
        f.h.StepUntil(() => f.profile.stamina == 1, what: "the ticket's stamina");
        Assert.Null(f.windows.FindWindow<UseAdTicketWindow>());
        Assert.Equal([new AwardItemCount(FindItems.Stamina, 1)], f.TakeAwards());
        Assert.Equal(0, video.shows);

        // No ticket left and no card: the video plays and pays.
        Tap();
        Assert.Equal(1, video.shows);
        Assert.Contains(RT.RT_TRY_USE_AD_FREE_CARD, asked);
        Assert.Equal(2, (int)f.profile.stamina);
        Assert.Equal([new AwardItemCount(FindItems.Stamina, 1)], f.TakeAwards());

        // No video ready either: the shop says so and gives nothing.
        video.ready = false;
        Tap();
        Assert.Contains(ShopTexts.kNoAd, f.Messages());
        Assert.Equal(2, (int)f.profile.stamina);
        Assert.Equal(1, video.shows);
    }

    [Fact]
    public void The_host_game_s_ad_is_paid_by_a_ticket_first_then_plays_the_video()
    {
        IFindGameSession session = new FindGameSession(f.app);
        var heard = new List<FindGameProxy.AdShowState>();
        f.data_.adTicket = 1;
        Assert.True(session.ShowADByAdTicked(0, (state, _, _) => heard.Add(state)));
        Assert.Equal(0, f.data_.adTicket);
        f.h.StepUntil(() => heard.Count == 3, what: "the ticket's reward");
        Assert.Equal([FindGameProxy.AdShowState.Open, FindGameProxy.AdShowState.Given, FindGameProxy.AdShowState.Close], heard);
        Assert.Equal(0, video.shows);

        heard.Clear();
        Assert.True(session.ShowADByAdTicked(0, (state, _, _) => heard.Add(state)));
        Assert.Equal(1, video.shows);
        Assert.Equal([FindGameProxy.AdShowState.Open, FindGameProxy.AdShowState.Given, FindGameProxy.AdShowState.Close], heard);

        video.ready = false;
        Assert.False(session.ShowADByAdTicked(0, (state, _, _) => heard.Add(state)));
    }
}
