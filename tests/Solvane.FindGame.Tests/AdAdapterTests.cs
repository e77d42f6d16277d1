/*
 * Plays the ad platform's part against the TopOn adapter: Start builds an AdvertisementManager
 * with a Topon beside it, and the tests raise per-unit events on the listener from
 * TryGetAdUnitListener. What comes out is gathered in three lists: callback states in heard, unit
 * ids sent to be shown in shown, and bridge requests in requests. A second class checks
 * Myself.OnAdPlay, which settles whether a free pass, a ticket or the host's ad-free card stands
 * for an ad, with the bridge handler acting as the host.
 */
using EL;
using Solvane.Engine.Scene;
using Solvane.FindGame.Topon_CN;
using RT = EL.FindGameProxy.RequestType;
using State = Solvane.FindGame.AdvertisementManager.ShowAdCallbackState;

namespace Solvane.FindGame.Tests;

/// <summary>The TopOn adapter's units driven by the platform's per-unit events, and the stubs of the other networks.</summary>
public sealed class AdAdapterTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly List<State> heard = [];
    readonly List<string> shown = [];
    readonly List<(RT type, object? data)> requests = [];

    public void Dispose() => h.Dispose();

    const string kConfig = """<AdConfig><Ad name="topon"><PackageSetting platform="android" area="mainland" enable="true"><AppId id="app"><Rewarded id="r0"/><Rewarded id="r1"/><interstitial id="i0"/></AppId></PackageSetting></Ad></AdConfig>""";

    (AdvertisementManager ads, Topon topon) Start()
    {
        var app = h.Create();
        // Registered after Create, so requests sent while the application object is being made are
        // not in the list.
        app.bridge.Register((type, data, _) => requests.Add((type, data)));
        var node = new Node("Ads", app.Node);
        var ads = node.AddComponent<AdvertisementManager>();
        var topon = node.AddComponent<Topon>();
        // Showing a unit only records its id. Nothing follows by itself, so each test must raise
        // the opened, rewarded, closed or failed event.
        topon.showRewardedAd = shown.Add;
        ads.AdConfig = kConfig;
        Assert.NotNull(ads.InitialAd(null));
        h.host.Step(3); // three frames of the adapter's start-up before the test asks for ads
        return (ads, topon);
    }

    void Heard(State state, string placeId, string msg) => heard.Add(state);

    [Fact]
    public void A_unit_is_ready_only_once_the_platform_reports_it_loaded_and_interstitials_never_are()
    {
        var (ads, topon) = Start();
        Assert.False(ads.IsReady(AdvertisementManager.kRewarded));
        // OfType skips null slots, so this holds for an empty list as well as for one of nulls:
        // the configured i0 builds no unit.
        Assert.Empty(topon.Units(AdvertisementManager.kInterstitial).OfType<AdUnitBase>());
        ads.TryGetAdUnitListener(out var listener);
        listener!.OnAdLoaded("r1", "0");
        Assert.True(ads.IsReady(AdvertisementManager.kRewarded));
        Assert.False(ads.IsReady(AdvertisementManager.kInterstitial));
        // Both tuples compare by value even when boxed, so the data must be exactly a (bool,
        // string) pair. Contains leaves room for other requests sent during the start.
        Assert.Contains((RT.RT_ADSEVENT_RV_LOADFINISH, (object)(true, "")), requests);
        // An event for a unit no slot holds is dropped.
        listener.OnAdLoaded("elsewhere", "0");
        listener.OnAdClosed("elsewhere", "0");
        Assert.DoesNotContain(State.Close, heard);
    }

    [Fact]
    public void A_unit_load_goes_to_the_platform_once_an_advertiser_is_chosen_and_nowhere_before()
    {
        var loads = new List<string>();
        // InitialAd is not called on this manager, so it has no advertiser. The delegate is set
        // all the same, so a load that slipped through would be recorded.
        var none = new Node("NoAds", h.host.Engine.CreateNode("Bare")).AddComponent<AdvertisementManager>();
        none.loadRewardedAd = loads.Add;
        none.LoadAdByUnitId("r0");
        Assert.Empty(loads);

        var (ads, _) = Start();
        ads.loadRewardedAd = loads.Add;
        ads.LoadAdByUnitId("r1");
        Assert.Equal(["r1"], loads);
    }

    /// <summary>
    /// The reward hangs on the rewarded event alone. With "rewarded", "closed" the finish never
    /// comes and Given is still heard before Close; with only "closed" the states are Open and
    /// Close. Open comes from the OnAdOpened raised ahead of each row's events.
    /// </summary>
    [Theory]
    [InlineData(new[] { "rewarded", "finished", "closed" }, new[] { State.Open, State.Given, State.Close })]
    [InlineData(new[] { "rewarded", "closed" }, new[] { State.Open, State.Given, State.Close })]
    [InlineData(new[] { "closed" }, new[] { State.Open, State.Close })]
    public void A_rewarded_video_gives_its_reward_once_before_its_close_and_only_after_the_reward(string[] events, State[] expected)
    {
        var (ads, _) = Start();
        ads.TryGetAdUnitListener(out var listener);
        listener!.OnAdLoaded("r0", "0");
        Assert.True(ads.ShowAD(AdvertisementManager.kRewarded, Heard));
        Assert.Equal(["r0"], shown);
        listener.OnAdOpened("r0", "0");
        foreach (var e in events)
            switch (e)
            {
                case "rewarded": listener.OnRewarded("r0", "0", "1", "coin"); break;
                case "finished": listener.OnAdFinished("r0", "0"); break;
                case "closed": listener.OnAdClosed("r0", "0"); break;
            }
        Assert.Equal(expected, heard);
        Assert.False(ads.isPlaying);
    }

    [Fact]
    public void A_show_the_platform_refuses_ends_the_ad_and_the_slot_is_made_anew()
    {
        var (ads, topon) = Start();
        ads.TryGetAdUnitListener(out var listener);
        listener!.OnAdLoaded("r0", "0");
        // Kept from before the show, because the last check compares by identity: the slot must
        // hold another object, not the same one reset.
        var unit = topon.Units(AdvertisementManager.kRewarded)[0];
        Assert.True(ads.ShowAD(AdvertisementManager.kRewarded, Heard));
        listener.OnAdFailedToShow("r0", "0", "no fill");
        // ShowFail stands alone here. No Close follows it, so the failure itself has to clear
        // isPlaying.
        Assert.Equal([State.ShowFail], heard);
        Assert.False(ads.isPlaying);
        Assert.NotSame(unit, topon.Units(AdvertisementManager.kRewarded)[0]);
        Assert.Contains((RT.RT_INSTALL_TRACK_AD_SHOW, (object)("r0", false)), requests);
    }

    [Fact]
    public void The_networks_that_never_start_answer_as_none()
    {
        var node = h.host.Engine.CreateNode("Others");
        var old = node.AddComponent<AdmobOld>();
        var upltv = node.AddComponent<Upltv>();
        var admob = node.AddComponent<admob_AdUnitManager>();
        admob.isPhone = () => false;
        // The setting is enabled and has a rewarded id, so an empty setting cannot be the reason
        // for the refusals below.
        var setting = new AdvertisementSetting { AdName = "x", Enable = true, RewardedId = ["a"] };
        Assert.False(old.Initial("u", null!, setting));
        Assert.False(upltv.Initial("u", null!, setting));
        Assert.False(admob.Initial("u", null!, setting));
        Assert.True(upltv.ShowAD(0));
        Assert.False(old.ShowAD(0));
    }
}

/// <summary>The player's ad-ticket check: what stands for an ad before one plays.</summary>
public sealed class AdTicketCheckTests : IDisposable
{
    readonly ScreenFixture s = new();
    readonly List<RT> requests = [];
    Action? tipClosed;
    bool hasAdFreeCard;

    public AdTicketCheckTests() => s.f.h.bridge.Register((type, data, resolver) =>
    {
        requests.Add(type);
        // The host's tip is held open by keeping its close action, so the test decides when the
        // wait ends.
        if (type == RT.RT_BRIDGE_USE_AD_TICKET) tipClosed = data as Action;
        if (type == RT.RT_TRY_USE_AD_FREE_CARD) resolver?.Invoke(hasAdFreeCard);
    });

    public void Dispose() => s.Dispose();

    Myself player => s.f.app.services.Get<Myself>();

    [Fact]
    public void A_player_who_never_sees_ads_gets_the_reward_at_once_and_keeps_the_tickets()
    {
        // The free pass is looked at before the tickets: the count stays at 2 and the host is
        // asked nothing.
        s.data.infiniteAdTicket = true;
        s.data.adTicket = 2;
        var answer = player.OnAdPlay();
        Assert.False(answer.PlayAd);
        Assert.Null(answer.Wait);
        Assert.Equal(2, s.data.adTicket);
        Assert.Empty(requests);
    }

    [Fact]
    public void A_ticket_stands_for_the_ad_and_the_reward_waits_for_the_host_s_tip_to_close()
    {
        s.data.adTicket = 2;
        var answer = player.OnAdPlay();
        Assert.False(answer.PlayAd);
        Assert.Equal(1, s.data.adTicket);
        Assert.Equal([RT.RT_BRIDGE_USE_AD_TICKET], requests);
        // The ticket is already spent (2 to 1) while the caller still has to wait; only the tip's
        // close action ends the wait.
        Assert.True(answer.Wait!.KeepWaiting);
        tipClosed!();
        Assert.False(answer.Wait.KeepWaiting);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_tickets_a_host_ad_free_card_stands_for_the_ad_else_the_ad_plays(bool card, bool plays)
    {
        s.data.adTicket = 0;
        hasAdFreeCard = card;
        var answer = player.OnAdPlay();
        Assert.Equal(plays, answer.PlayAd);
        // With a card the host gets two requests, the card first and then the tip. Without one it
        // gets only the card request, and the ad plays. The ticket count stays at 0 either way.
        Assert.Equal(card ? [RT.RT_TRY_USE_AD_FREE_CARD, RT.RT_BRIDGE_USE_AD_TICKET] : [RT.RT_TRY_USE_AD_FREE_CARD], requests);
        Assert.Equal(0, s.data.adTicket);
    }
}
