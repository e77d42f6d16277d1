/*
 * Follows an ad from configuration to close. AdvertisementManager parses the XML into settings,
 * InitialAd picks an advertiser, BeginUpdateAdUnit builds its units, and ShowAD mutes the sound
 * until a callback state ends the ad. Most of the tests use TestAdvertiser, whose units become
 * ready only through Ready and whose shows end only when the test sends a state; the desktop tests
 * run the real EditorAdvertiser inside a started game. ManagerRewardedAds is checked on top, as
 * the layer that turns these states into the AdState values a caller hears.
 */
using EL;
using Solvane.Engine.Audio;
using Solvane.Engine.Scene;
using State = Solvane.FindGame.AdvertisementManager.ShowAdCallbackState;

namespace Solvane.FindGame.Tests;

public sealed class AdvertisementTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly List<State> heard = [];

    public void Dispose() => h.Dispose();

    /// <summary>An advertiser whose units the test makes ready and whose shows it ends.</summary>
    sealed class TestAdvertiser : AdUnitManager
    {
        /// <summary>
        /// Equal to the Ad name in Config. The settings are keyed by name, platform and area run
        /// together, as in "testandroidmainland".
        /// </summary>
        public override string AdName => "test";
        public override bool SupportPlatform() => true;
        public int shows;
        /// <summary>
        /// What a unit's Show answers; false plays an adapter that turns out unable to show a unit
        /// it called ready.
        /// </summary>
        public bool showAnswer = true;
        /// <summary>
        /// Opens the base class's callback to the tests, which send the platform's states through
        /// it by hand.
        /// </summary>
        public new IAdvertiserCallback? callback => base.callback;

        sealed class Unit(TestAdvertiser owner) : AdUnitBase
        {
            public override bool Show() { owner.shows++; return owner.showAnswer; }
            public override void Release() { }
        }

        protected override AdUnitBase? NewAdUnit(int type, int id)
        {
            // GetCodeId answers an empty string for a slot past the configured ids. Such a slot
            // gets a NoReadyAdUnit, so it is filled but has nothing to show.
            var code = GetCodeId(type, id);
            if (code.Length == 0) return new NoReadyAdUnit();
            var unit = new Unit(this);
            unit.Initial(this, userId, code, type, id);
            return unit;
        }

        /// <summary>
        /// Needs the slot to exist, so BeginUpdateAdUnit has to run first. The build time is in
        /// seconds of the engine's unscaled time.
        /// </summary>
        public void Ready(int type, int id, float builtAt)
        {
            var unit = Units(type)[id]!;
            unit.IsReady = true;
            unit.BuildTime = builtAt;
        }
    }

    static string Config(string appId) =>
        $"""<AdConfig><TestDevice>dev-1</TestDevice><Ad name="test"><PackageSetting platform="android" area="mainland" enable="true">{appId}</PackageSetting></Ad></AdConfig>""";

    const string kTwoAndOne = """<AppId id="app"><Rewarded id="r0"/><Rewarded id="r1"/><interstitial id="i0"/></AppId>""";

    (AdvertisementManager ads, TestAdvertiser advertiser, SoundManager sound) Start(string config)
    {
        // What the ad manager and its sound manager reach for, as the root makes them.
        h.Service<ResourceManager>();
        h.Service<AuthManager>();
        h.Service<GameFollow>();
        var node = h.host.Engine.CreateNode("Ads");
        var sound = new Node("Sound", node).AddComponent<SoundManager>();
        h.host.Engine.Sound = new RecordingSoundDevice();
        sound.Initial();
        // The component belongs to its node, so the services hold it without owning it.
        h.services.Add(sound, owned: false);
        var ads = node.AddComponent<AdvertisementManager>();
        var advertiser = node.AddComponent<TestAdvertiser>();
        ads.AdConfig = config;
        return (ads, advertiser, sound);
    }

    void Heard(State state, string placeId, string msg) => heard.Add(state);

    [Fact]
    public void The_first_enabled_advertiser_is_selected_once_and_a_second_initial_answers_none()
    {
        var (ads, advertiser, _) = Start(Config(kTwoAndOne));
        Assert.NotNull(ads.InitialAd(null));
        Assert.Same(advertiser, ads.advertiser);
        Assert.Equal(["dev-1"], ads.settings["testandroidmainland"].TestDevice);
        // A second call answers null even with a ticket check passed in, and the advertiser chosen
        // first stays.
        Assert.Null(ads.InitialAd(() => new AdvertisementManager.WaitPlayAd(false)));
        Assert.Same(advertiser, ads.advertiser);
    }

    [Fact]
    public void Only_the_first_two_units_of_a_kind_are_read_and_the_rest_of_the_slots_stay_empty()
    {
        var settings = new Dictionary<string, AdvertisementSetting>();
        AdvertisementManager.Parse(Config("""<AppId id="a"><Rewarded id="r0"/><Rewarded id="r1"/><Rewarded id="r2"/></AppId>"""), settings);
        // The third rewarded id is dropped but its place is kept as an empty string, so the array
        // still has three entries. A kind with no ids at all gives an empty array, not null.
        Assert.Equal(["r0", "r1", ""], settings["testandroidmainland"].RewardedId!);
        Assert.Empty(settings["testandroidmainland"].InterstitialId!);
    }

    [Fact]
    public void The_readiest_unit_is_shown_and_a_unit_without_an_id_never_makes_its_type_ready()
    {
        var (ads, advertiser, _) = Start(Config(kTwoAndOne));
        ads.InitialAd(null);
        advertiser.BeginUpdateAdUnit();
        Assert.False(advertiser.IsReady(0));
        // Moves the clock far enough that a build time 90 seconds back is still positive.
        h.host.StepSeconds(100);
        float now = (float)h.host.Engine.Time.UnscaledTime;
        advertiser.Ready(0, 0, now - 30);
        advertiser.Ready(0, 1, now - 90);
        // Both units are ready, and the one built earlier wins: r1 at 90 seconds old over r0 at
        // 30. Once r0 is given the same age the tie goes to the lower slot, which is r0.
        Assert.Equal("r1", advertiser.GetAvailableAdUnit(0)!.CodeId);
        advertiser.Ready(0, 0, now - 90);
        Assert.Equal("r0", advertiser.GetAvailableAdUnit(0)!.CodeId);
        // The interstitial i0 is configured but was not made ready, so the show ends before
        // reaching a unit and the count of shows stays at 0.
        Assert.False(advertiser.ShowAD(1));
        h.Logged("AdUnit is null, need check ready before show.");
        Assert.Equal(0, advertiser.shows);
    }

    /// <summary>
    /// The rows give the XML, then the expected unit counts for types 0 and 1. The pool follows
    /// each kind's own ids: two and one, one and none, and none at all when there is no AppId.
    /// </summary>
    [Theory]
    [InlineData("""<AppId id="app"><Rewarded id="r0"/><Rewarded id="r1"/><interstitial id="i0"/></AppId>""", 2, 1)]
    [InlineData("""<AppId id="app"><Rewarded id="r0"/></AppId>""", 1, 0)]
    [InlineData("", 0, 0)]
    public void Fewer_interstitial_ids_than_rewarded_ones_or_no_app_id_build_a_pool_without_indexing_past_the_ids(string appId, int rewarded, int interstitial)
    {
        var (ads, advertiser, _) = Start(Config(appId));
        ads.InitialAd(null);
        advertiser.BeginUpdateAdUnit();
        Assert.Equal(rewarded, advertiser.Units(0).Count);
        Assert.Equal(interstitial, advertiser.Units(1).Count);
        // Index 5 lies past the ids in every row and must give an empty string instead of
        // throwing.
        Assert.Equal("", advertiser.GetCodeId(1, 5));
        Assert.False(ads.IsReady(1));
    }

    [Fact]
    public void An_ad_mutes_the_sound_declines_a_second_show_and_ends_with_its_close()
    {
        var (ads, advertiser, sound) = Start(Config(kTwoAndOne));
        ads.InitialAd(null);
        advertiser.BeginUpdateAdUnit();
        advertiser.Ready(0, 0, 0);
        Assert.True(ads.ShowAD(0, Heard));
        Assert.True(ads.isPlaying && sound.muted);
        // A second unit is made ready so that the refusal below can only come from the ad already
        // playing, not from a lack of units.
        advertiser.Ready(0, 1, 0);
        var other = new List<State>();
        // The refused caller's callback must not take the place of the first one: the later states
        // all go to heard and other stays empty.
        Assert.False(ads.ShowAD(0, (s, _, _) => other.Add(s)));
        advertiser.callback!.OnShowAd(State.Open, "", "");
        advertiser.callback.OnShowAd(State.Given, "", "");
        advertiser.callback.OnShowAd(State.Close, "", "");
        Assert.Equal([State.Open, State.Given, State.Close], heard);
        Assert.Empty(other);
        Assert.False(ads.isPlaying || sound.muted);
    }

    [Fact]
    public void A_show_failure_without_a_close_ends_the_ad_so_ads_and_sound_come_back()
    {
        var (ads, advertiser, sound) = Start(Config(kTwoAndOne));
        ads.InitialAd(null);
        advertiser.BeginUpdateAdUnit();
        advertiser.Ready(0, 0, 0);
        Assert.True(ads.ShowAD(0, Heard));
        // Takes the adapter's error path, with the state passed as the error code. No Close is
        // sent after it, so the failure alone has to free the manager and bring the sound back.
        advertiser.OnError(advertiser.Units(0)[0]!, (int)State.ShowFail, "no fill");
        Assert.Equal([State.ShowFail], heard);
        Assert.False(ads.isPlaying);
        Assert.False(sound.muted);
        advertiser.Ready(0, 1, 0);
        Assert.True(ads.ShowAD(0, Heard));

        // An adapter that cannot show after all leaves nothing held either.
        advertiser.callback!.OnShowAd(State.Close, "", "");
        advertiser.showAnswer = false;
        advertiser.Ready(0, 0, 0);
        // The unit is ready but its Show answers false, so the manager has to undo both the
        // playing flag and the mute before it answers false itself.
        Assert.False(ads.ShowAD(0, Heard));
        Assert.False(ads.isPlaying || sound.muted);
    }

    /// <summary>
    /// The rows are, in order, unclosed XML, an enable value that is not a boolean, two packages
    /// for the same name, platform and area, and a document type that declares an entity. None may
    /// throw out of InitialAd.
    /// </summary>
    [Theory]
    [InlineData("<AdConfig><Ad name=\"test\">")]
    [InlineData("""<AdConfig><Ad name="test"><PackageSetting platform="android" area="mainland" enable="yes"/></Ad></AdConfig>""")]
    [InlineData("""<AdConfig><Ad name="test"><PackageSetting platform="android" area="mainland" enable="true"/><PackageSetting platform="android" area="mainland" enable="true"/></Ad></AdConfig>""")]
    [InlineData("""<!DOCTYPE x [<!ENTITY e "boom">]><AdConfig/>""")]
    public void A_malformed_configuration_is_reported_once_and_leaves_no_advertiser(string config)
    {
        var (ads, _, _) = Start(config);
        Assert.Null(ads.InitialAd(null));
        Assert.Equal(1, h.Logged("[advertisement] the ad configuration cannot be read"));
        // With no advertiser a show is refused, and says why.
        h.Expect("[advertisement] there isn't Advertiser.");
        Assert.Null(ads.advertiser);
        Assert.False(ads.IsReady(0));
        Assert.False(ads.ShowAD(0, Heard));
        Assert.Null(ads.InitialAd(null));
    }

    [Fact]
    public void A_ticket_instead_of_an_ad_gives_open_given_and_close_one_frame_later()
    {
        var (ads, _, _) = Start(Config(kTwoAndOne));
        ads.InitialAd(() => new AdvertisementManager.WaitPlayAd(false));
        Assert.True(ads.ShowADByAdTicked(0, Heard));
        // The ticket stands for the ad, yet the call answers true and nothing is heard in the same
        // frame. A caller therefore has the answer in hand before its callback runs.
        Assert.Empty(heard);
        h.host.Step();
        Assert.Equal([State.Open, State.Given, State.Close], heard);
    }

    (GlobalObjects app, AdvertisementManager ads) Desktop()
    {
        // The resolver goes in before Create so that the game's start finds a sign-in to use.
        h.services.Add(new AuthManagerResolver { Resolver = () => new StartingAuth() });
        // A fresh directory for each start keeps saved data from passing between tests.
        var app = h.Create(new FindGameOptions { dataPath = Directory.CreateTempSubdirectory().FullName });
        h.StepUntil(() => app.mManagers.Length > 0 && app.services.Find<AdvertisementManager>() != null);
        var ads = app.services.Get<AdvertisementManager>();
        h.StepUntil(() => app.isRunning, 2000, "the find game's start");
        Assert.NotNull(ads.InitialAd(null));
        Assert.IsType<EditorAdvertiser>(ads.advertiser);
        // The desktop unit is not ready as soon as the advertiser is chosen, so frames are stepped
        // until it is.
        h.StepUntil(() => ads.IsReady(0), what: "the desktop unit");
        return (app, ads);
    }

    [Fact]
    public void The_desktop_advertiser_counts_down_then_rewards_and_closes()
    {
        var (app, ads) = Desktop();
        Assert.True(ads.ShowAD(0, Heard));
        h.StepUntil(() => app.services.Get<WindowManager>().FindWindow<AdWatchWindow>() != null, what: "the ad's window");
        Assert.NotNull(app.services.Get<WindowManager>().FindWindow<AdWatchWindow>());
        Assert.Equal([State.Open], heard);
        // The desktop's ad stands two seconds.
        h.host.StepSeconds(1.8f);
        Assert.Equal([State.Open], heard);
        Assert.NotNull(app.services.Get<WindowManager>().FindWindow<AdWatchWindow>());
        // The two steps straddle the ad's length: 1.8 seconds falls short of two, and 2.1 in all
        // passes it.
        h.host.StepSeconds(0.3f);
        // The callback stays in place after the close, so it also hears the fresh unit's load.
        Assert.Equal([State.Open, State.Given, State.Close, State.Loaded], heard);
        Assert.Null(app.services.Get<WindowManager>().FindWindow<AdWatchWindow>());
        Assert.False(ads.isPlaying);
        // The shown unit is replaced by a fresh one, ready again.
        Assert.True(ads.IsReady(0));
    }

    [Fact]
    public void A_desktop_ad_closed_before_its_end_gives_nothing_and_lets_the_next_one_play()
    {
        var (app, ads) = Desktop();
        var played = new List<AdState>();
        var video = new ManagerRewardedAds(app.services.Get<AdvertisementManager>());
        Assert.True(video.ShowADByAdTicked(0, played.Add));
        h.StepUntil(() => app.services.Get<WindowManager>().FindWindow<AdWatchWindow>() != null, what: "the ad's window");
        app.services.Get<WindowManager>().FindWindow<AdWatchWindow>()!.OnBack();
        // Runs past the ad's full length after the early close, to show that the countdown does
        // not go on and hand out a late reward.
        h.host.StepSeconds(EditorAdvertiser.kSeconds + 0.5f);
        Assert.Equal([AdState.Open, AdState.Close], played);
        Assert.False(ads.isPlaying);
        h.StepUntil(() => ads.IsReady(0), what: "the fresh unit");
        played.Clear();
        Assert.True(video.ShowADByAdTicked(0, played.Add));
        h.host.StepSeconds(EditorAdvertiser.kSeconds + 0.5f);
        // The second ad is left to run out, so it does reward. No loaded state is among these,
        // though the manager's own callback hears one after a close.
        Assert.Equal([AdState.Open, AdState.Given, AdState.Close], played);
    }

    [Fact]
    public void A_show_failure_reaches_the_caller_as_failed_then_closed_and_nothing_after()
    {
        var (ads, advertiser, sound) = Start(Config(kTwoAndOne));
        ads.InitialAd(null);
        advertiser.BeginUpdateAdUnit();
        advertiser.Ready(0, 0, 0);
        var played = new List<AdState>();
        Assert.True(new ManagerRewardedAds(ads).ShowADByAdTicked(0, played.Add));
        advertiser.callback!.OnShowAd(State.Open, "", "");
        advertiser.callback.OnShowAd(State.ShowFail, "12", "no fill");
        advertiser.callback.OnShowAd(State.Given, "", "");
        advertiser.callback.OnShowAd(State.Close, "", "");
        // One ShowFail becomes two states, Failed and then Close, so a caller that only waits for
        // a close still gets one. The Given and Close sent afterwards are dropped; otherwise a
        // failed ad could still reward or close twice.
        Assert.Equal([AdState.Open, AdState.Failed, AdState.Close], played);
        Assert.False(ads.isPlaying);
        Assert.False(sound.muted);
    }

    [Fact]
    public void Without_an_advertiser_no_ad_starts()
    {
        // The configuration is well formed but names no ad, so this is the quiet way to have no
        // advertiser.
        var (ads, _, _) = Start("<AdConfig/>");
        ads.InitialAd(null);
        // False is the whole answer: the callback is not called, so a caller must not wait for a
        // close.
        Assert.False(new ManagerRewardedAds(ads).ShowADByAdTicked(0, _ => Assert.Fail("no ad was started")));
        h.Logged("[advertisement] there isn't Advertiser.");
    }
}
