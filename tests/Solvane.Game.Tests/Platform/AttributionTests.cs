/*
 * Checks which attribution tokens AdjustTracker sends for levels, tasks, purchases and typed
 * events. Each test builds a PlatformFixture, usually installs Config() through SetConfig, fires
 * one or two Track calls and compares the adapter's attribution list. Entries there read
 * "channel:token" in sending order, so both the choice of channels and their sequence are pinned.
 */
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

public class AttributionTests
{
    /// <summary>
    /// Firebase and Adjust have a flag each; the leyunToken has none, so only an empty token holds
    /// it back.
    /// </summary>
    static AppSettings.InstallIntEvent Int(int value, string fb = "", string adj = "", string ry = "", bool sendFb = true, bool sendAdj = true) =>
        new() { intValue = value, firebaseToken = fb, adjustToken = adj, leyunToken = ry, isSendFirebase = sendFb, isSendAdjust = sendAdj };

    static AppSettings.InstallTypeEvent Type(AdjustEventType t, string fb = "", string adj = "", string ry = "", bool sendFb = true, bool sendAdj = true) =>
        new() { type = (int)t, firebaseToken = fb, adjustToken = adj, leyunToken = ry, isSendFirebase = sendFb, isSendAdjust = sendAdj };

    /// <summary>
    /// Purchase appears twice to test first-match lookup, and OldUserBack has both flags off to
    /// isolate the unflagged ReYun token.
    /// </summary>
    static AppSettings.InstallTrackConfig Config() => new()
    {
        levels = [Int(5, "fb-l5", "adj-l5", "ry-l5")],
        tasks = [Int(101, "fb-t101", "", "", sendAdj: true)],
        purchase = [Int(60001, "", "adj-p60001", "")],
        other =
        [
            Type(AdjustEventType.FirstPurchase, "fb-first", "adj-first", ""),
            Type(AdjustEventType.Purchase, "fb-buy-1", "", ""),
            Type(AdjustEventType.Purchase, "fb-buy-2", "", ""),
            Type(AdjustEventType.OldUserBack, "fb-back", "adj-back", "ry-back", sendFb: false, sendAdj: false),
        ],
    };

    [Fact]
    public void A_configured_milestone_sends_firebase_then_adjust_then_reyun()
    {
        using var f = new PlatformFixture();
        AdjustTracker.SetConfig(Config());
        AdjustTracker.TrackLevelEvent(5);
        Assert.Equal(["firebase:fb-l5", "adjust:adj-l5", "reyun:ry-l5"], f.adapter.attribution);
    }

    [Theory]
    [InlineData(AdjustEventType.Purchase, new[] { "firebase:fb-buy-1" })] // the first of two entries only
    [InlineData(AdjustEventType.OldUserBack, new[] { "reyun:ry-back" })] // both flags off: the ReYun token still goes
    [InlineData(AdjustEventType.FirstPurchase, new[] { "firebase:fb-first", "adjust:adj-first" })]
    [InlineData(AdjustEventType.Playtime, new string[0])]
    public void Type_events_send_the_first_matching_entry_by_its_flags(AdjustEventType type, string[] expected)
    {
        using var f = new PlatformFixture();
        AdjustTracker.SetConfig(Config());
        AdjustTracker.TrackEvent(type);
        Assert.Equal(expected, f.adapter.attribution);
    }

    /// <summary>
    /// Task 101 has its Adjust flag on but no Adjust token, and purchase 60001 has its Firebase
    /// flag on but no Firebase token, so each sends just one message.
    /// </summary>
    [Fact]
    public void An_empty_token_is_not_sent_whatever_its_flag()
    {
        using var f = new PlatformFixture();
        AdjustTracker.SetConfig(Config());
        AdjustTracker.TrackSchoolTaskEvent(101);
        AdjustTracker.TrackPackagePurchaseEvent(60001);
        Assert.Equal(["firebase:fb-t101", "adjust:adj-p60001"], f.adapter.attribution);
    }

    /// <summary>
    /// SetConfig is deliberately not called here: tracking must neither throw nor send, and each
    /// miss leaves its own exact log line.
    /// </summary>
    [Fact]
    public void Before_a_configuration_a_milestone_is_only_logged()
    {
        using var f = new PlatformFixture();
        AdjustTracker.TrackLevelEvent(5);
        AdjustTracker.TrackEvent(AdjustEventType.NewRegister);
        Assert.Empty(f.adapter.attribution);
        Assert.Contains(f.log.lines, l => l.line == "AdjustTracker::TrackEvent ----> no level event 5");
        Assert.Contains(f.log.lines, l => l.line == "AdjustTracker::TrackEvent ----> no event NewRegister");
    }
}
