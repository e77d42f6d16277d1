/*
 * Checks both ends of the follow hub, GameFollow. A report goes from FollowHubReports, which reads
 * the scenes' text reports, to the hub and on to each registered follower; one of these, BIFollow,
 * sends analytics events through the signed-in auth, here a TracingAuth that keeps them. The
 * constructor builds that chain for every test, and Last reads the newest event back. The last
 * test adds a follower of its own to see which hub method each text report ends in.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The analytics events the player's doings send, and the scenes' reports reaching the follow hub.</summary>
public sealed class AnalyticsFollowTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly TracingAuth auth = new();
    readonly GameFollow hub;
    readonly BIFollow bi;

    sealed class TracingAuth : StubAuth
    {
        public readonly List<(string name, string properties)> events = [];
        public readonly List<string> attributions = [];
        public override void TraceEvent(string eventName, string propertiesJson) => events.Add((eventName, propertiesJson));
        public override void AdjustTraceEvent(string eventName) => attributions.Add(eventName);
    }

    public AnalyticsFollowTests()
    {
        // The resolver has to be registered before AuthManager is initialised, so that the manager
        // works with the tracing auth.
        f.h.services.Add(new AuthManagerResolver { Resolver = () => auth });
        new Node(nameof(AuthManager), f.app.Node).AddComponent<AuthManager>().Initial();
        hub = new Node(nameof(GameFollow), f.app.Node).AddComponent<GameFollow>();
        bi = new BIFollow(f.app, "movie1", "comic1");
        hub.RegisterFollow(bi);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// ResName is what followers see as the scene's name; the other entries are the same for every
    /// scene made here.
    /// </summary>
    static SceneInfo Scene(string name) => new(new JsonObject { ["SceneId"] = 3, ["ResName"] = name, ["Type"] = 0, ["Enable"] = 1 });

    JsonObject Last(string name)
    {
        var (eventName, properties) = auth.events[^1];
        Assert.Equal(name, eventName);
        // Properties go out as compact JSON. The check covers values too, so a scene name with a
        // space in it would fail here.
        Assert.DoesNotContain(' ', properties);
        return (JsonObject)JsonNode.Parse(properties)!;
    }

    [Fact]
    public void An_event_lists_its_properties_in_order_and_ends_with_the_time()
    {
        f.player.data.AddGold(75);
        long before = DateTimeUtil.GetTimeStamp();
        hub.OnBuyStaminaByGold();
        long after = DateTimeUtil.GetTimeStamp();
        var properties = Last("BuyStaminaByGold");
        Assert.Equal(["gold", "star", "time"], properties.Select(p => p.Key));
        Assert.Equal(75, properties["gold"]!.GetValue<long>());
        // The time is taken inside the call, so it can only be bounded by the stamps read on
        // either side.
        Assert.InRange(properties["time"]!.GetValue<long>(), before, after);
    }

    [Theory]
    [InlineData("movie", "movie1")]
    [InlineData("comic", "comic1")]
    [InlineData("garden", null)]
    public void Entering_the_movie_or_comic_scene_sends_its_attribution_code_after_the_event(string scene, string? code)
    {
        hub.OnSceneEnter(Scene(scene));
        Assert.Equal(scene, Last("EnterScene")["sceneName"]!.GetValue<string>());
        // A scene that is neither the movie nor the comic one sends its event but no attribution
        // code.
        Assert.Equal(code == null ? [] : [code], auth.attributions);
    }

    [Fact]
    public void A_watched_ad_outside_a_scene_names_the_empty_scene_while_a_gold_change_outside_one_names_none()
    {
        hub.OnWatchAd(FollowWatchAdType.LuckySpin, null);
        var ad = Last("WatchAd");
        Assert.Equal((int)FollowWatchAdType.LuckySpin, ad["type"]!.GetValue<int>());
        Assert.Equal("", ad["sceneName"]!.GetValue<string>());

        hub.OnGoldChange(null!, ResChangeLocation.LuckySpin, OperatorType.Dec, 30);
        var gold = Last("GoldChange");
        Assert.Equal(["sceneName", "action", "result", "amount", "time"], gold.Select(p => p.Key));
        // The indexer gives null for a missing key as well as for a null value; the key list above
        // is what proves the property is sent, as null.
        Assert.Null(gold["sceneName"]);
        // The enums go out as numbers, LuckySpin as 15 and Dec as 2, so renumbering either enum
        // would change the data reported.
        Assert.Equal((15, 2, 30), (gold["action"]!.GetValue<int>(), gold["result"]!.GetValue<int>(), gold["amount"]!.GetValue<int>()));
    }

    [Fact]
    public void A_level_up_carries_the_level_the_player_has_and_reports_without_an_event_send_nothing()
    {
        hub.OnLevelUp(99);
        // The 99 passed in is not what is sent: the event takes the level from the player's data.
        Assert.Equal(f.player.data.level, Last("LevelUp")["level"]!.GetValue<uint>());
        int sent = auth.events.Count;
        hub.OnOpeningWindow();
        hub.OnActorFindout(null, "cup");
        hub.OnWxShare((SocialShareType)7);
        Assert.Equal(sent, auth.events.Count);
    }

    [Fact]
    public void Leaving_a_scene_sends_the_seconds_played_the_raiser_left_for_the_followers()
    {
        // The play time is not an argument of the report. Whoever raises it must leave the value
        // in UserData first.
        hub.UserData[GameFollow.UserData_ScenePlayTime] = 42;
        hub.OnSceneLeave(Scene("garden"));
        Assert.Equal(42, Last("LeaveScene")["playTime"]!.GetValue<int>());
    }

    /// <summary>
    /// Each override writes its own form of text, such as "name=3", "step name" and "name:=3", so
    /// the record tells the overloads of OnSpecifyCheckName and OnSpecifyCheckNameSet apart.
    /// </summary>
    sealed class Heard(List<string> heard) : FollowBase
    {
        public override void OnSceneEnter(SceneInfo? info) => heard.Add("enter " + info?.SceneName);
        public override void OnActorFindout(SceneInfo? info, string actorName) => heard.Add("found " + actorName);
        public override void OnMoonLevelUp(SceneInfo? info, int level) => heard.Add("moons " + level);
        public override void OnWatchAd(FollowWatchAdType type, SceneInfo? info) => heard.Add("ad " + type);
        public override void OnWxShare(SocialShareType type) => heard.Add("share " + type);
        public override void OnGoldChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => heard.Add($"gold {scenename ?? "-"} {place} {type} {count}");
        public override void OnExpChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => heard.Add($"exp {scenename} {place} {type} {count}");
        public override void OnSpecifyCheckName(string checkname, int count) => heard.Add($"{checkname}={count}");
        public override void OnSpecifyCheckName(string checkname) => heard.Add("step " + checkname);
        public override void OnSwitchSceneTime() => heard.Add("day-night");
        public override void OnSpecifyCheckNameSet(string checkname, int count) => heard.Add($"{checkname}:={count}");
    }

    [Fact]
    public void The_scenes_reports_reach_the_hub_as_its_own_kinds_of_report()
    {
        var heard = new List<string>();
        hub.RegisterFollow(new Heard(heard));
        var reports = new FollowHubReports(hub);
        var garden = Scene("garden");
        reports.Report("OnSceneEnter", garden);
        reports.Report("OnActorFindout", garden, "cup");
        reports.Report("OnMoonLevelUp", garden, "4");
        // Some kinds carry an argument after a space in the kind itself: the ad's type here, and
        // the place of the change for gold and exp below.
        reports.Report("OnWatchAd " + FollowWatchAdType.DoubleGold, garden);
        reports.Report("OnWxShare", null, SocialShareType.Timeline.ToString());
        // The amount is what follows the last space, and its sign picks the operator: "old town
        // -20" gives the scene "old town", Dec and 20. With no space, as in "15", the scene name
        // is null.
        reports.Report("gold " + ResChangeLocation.GameScene, null, "old town -20");
        reports.Report("gold " + ResChangeLocation.RankAward, null, "15");
        reports.Report("exp " + ResChangeLocation.GameScene, null, "garden 30");
        reports.Report("OnPassFiveChallenge", garden, "3");
        reports.Report("OnSwitchSceneTime", garden);
        // A report of no kind of its own counts one step of its named counter, whatever its detail.
        reports.Report("OnLuckSpin", garden, "2");
        Assert.Equal([
            "enter garden", "found cup", "moons 4", "ad DoubleGold", "share Timeline",
            "gold old town GameScene Dec 20", "gold - RankAward Add 15", "exp garden GameScene Add 30", "OnPassFiveChallenge:=3",
            "day-night", "step OnLuckSpin"], heard);
        Assert.Equal("EnterScene", auth.events[0].name);
        // It is one shared object, so a value left through the reports is the one the hub's
        // followers read.
        Assert.Same(hub.UserData, reports.UserData);
    }
}
