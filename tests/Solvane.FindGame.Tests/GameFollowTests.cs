/*
 * Tests the hub that forwards gameplay reports to registered followers. Recorder followers write
 * into one shared list, so the order of its entries is the order of the calls. The tests cover
 * duplicates, removal, a follower that throws, and a follower list changed during forwarding, then
 * a user-data value that outlives the scene.
 */
namespace Solvane.FindGame.Tests;

public sealed class GameFollowTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly List<string> heard = [];

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The optional onHint action runs after the hint is noted, so a test can throw or re-enter the
    /// hub from inside a report and still see that the follower was reached.
    /// </summary>
    sealed class Recorder(string name, List<string> heard, Action? onHint = null) : FollowBase
    {
        public override void OnUseHint(SceneInfo? info) { heard.Add(name + " hint"); onHint?.Invoke(); }
        public override void OnWatchAd(FollowWatchAdType type, SceneInfo? info) => heard.Add($"{name} ad {type} {(info == null ? "outside" : "in scene")}");
        public override void OnSpecifyCheckName(string checkname) => heard.Add(name + " " + checkname);
        public override void OnSpecifyCheckName(string checkname, int count) => heard.Add($"{name} {checkname}={count}");
    }

    [Fact]
    public void Reports_reach_every_follower_in_registration_order_and_twice_when_registered_twice()
    {
        var hub = h.Add<GameFollow>();
        hub.OnUseHint(null);
        // A report with no followers is simply dropped.
        Assert.Empty(heard);
        var achievements = new Recorder("achievements", heard);
        var analytics = new Recorder("analytics", heard);
        hub.RegisterFollow(achievements);
        hub.RegisterFollow(analytics);
        hub.RegisterFollow(achievements);
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        hub.OnSpecifyCheckName("OnLuckSpin");
        hub.OnSpecifyCheckName("OnPassFiveChallenge", 4);
        Assert.Equal([
            "achievements ad Hint outside", "analytics ad Hint outside", "achievements ad Hint outside",
            "achievements OnLuckSpin", "analytics OnLuckSpin", "achievements OnLuckSpin",
            "achievements OnPassFiveChallenge=4", "analytics OnPassFiveChallenge=4", "achievements OnPassFiveChallenge=4"], heard);

        heard.Clear();
        // Removes only the first of the two entries: achievements, analytics, achievements becomes
        // analytics, achievements. Removing a follower that was never registered changes nothing.
        hub.UnregisterFollow(achievements);
        hub.UnregisterFollow(new Recorder("never registered", heard));
        hub.OnUseHint(null);
        Assert.Equal(["analytics hint", "achievements hint"], heard);
    }

    [Fact]
    public void A_followers_error_stops_the_report_and_reaches_the_raiser()
    {
        var hub = h.Add<GameFollow>();
        hub.RegisterFollow(new Recorder("first", heard, () => throw new InvalidDataException("broken follower")));
        hub.RegisterFollow(new Recorder("second", heard));
        Assert.Throws<InvalidDataException>(() => hub.OnUseHint(null));
        // The second follower is not reached, because the first one's exception ends the loop.
        Assert.Equal(["first hint"], heard);
        // The hub is not left half-way: the next report is forwarded again.
        Assert.Throws<InvalidDataException>(() => hub.OnUseHint(null));
    }

    [Fact]
    public void Changing_the_followers_while_a_report_is_forwarded_is_an_error_to_the_raiser()
    {
        var hub = h.Add<GameFollow>();
        var late = new Recorder("late", heard);
        // The follower registers another one from inside its own report.
        hub.RegisterFollow(new Recorder("first", heard, () => hub.RegisterFollow(late)));
        Assert.Throws<InvalidOperationException>(() => hub.OnUseHint(null));
        // The count is still one, so the registration was refused before it added anything; once
        // the report is over the same call succeeds.
        Assert.Single(hub.follows);
        hub.RegisterFollow(late);
        Assert.Equal(2, hub.follows.Count);
    }

    [Fact]
    public void The_scene_play_time_stays_until_it_is_written_again()
    {
        var hub = h.Add<GameFollow>();
        hub.UserData[GameFollow.UserData_ScenePlayTime] = 42;
        // Leaving the scene does not clear the value, so it can still be read afterwards.
        hub.OnSceneLeave(null);
        Assert.Equal(42, (int)hub.UserData[GameFollow.UserData_ScenePlayTime]!);
    }
}
