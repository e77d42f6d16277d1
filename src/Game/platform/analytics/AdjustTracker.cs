using EL;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>Game milestones that may carry an install-attribution event.</summary>
public enum AdjustEventType
{
    FirstOpen = 0,
    NewRegister = 1,
    Login = 2,
    Purchase = 3,
    TutorialComplete = 4,
    OpenShop = 5,
    FirstPurchase = 6,
    NewUser = 7,
    OldUserBack = 8,
    MonthlyVipCard = 9,
    WeeklyVipCard = 10,
    Playtime = 11,
}

/// <summary>The running game's install-tracking configuration (the app settings' section, handed over at start).</summary>
public sealed class AdjustTrackerState
{
    public AppSettings.InstallTrackConfig? config;
    /// <summary>Where the tokens go: the running game's facade.</summary>
    public Func<PlatformSDK> sdk { get; init; } = () => PlatformSDK.Instance;
}

/// <summary>
/// Turns milestones into install-attribution events: the first configured entry for the milestone
/// sends its Firebase token, its Adjust token (each when its flag is set and the token not empty) and
/// its ReYun token (when not empty), in that order. A milestone without an entry is only logged.
/// </summary>
public static class AdjustTracker
{
    static readonly LogChannel Log = new("Attribution");

    static AdjustTrackerState? state => GameScope.HasCurrent ? GameScope.State<AdjustTrackerState>() : null;

    /// <summary>Replaces the running game's configuration.</summary>
    public static void SetConfig(AppSettings.InstallTrackConfig? config)
    {
        if (state is { } s) s.config = config;
    }

    public static void TrackEvent(AdjustEventType type)
    {
        var name = Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var entry = state?.config?.other?.FirstOrDefault(e => e.type == (int)type);
        if (entry == null)
        {
            Log.FormatDebug("AdjustTracker::TrackEvent ----> no event {0}", name);
            return;
        }
        Log.FormatDebug("AdjustTracker::TrackEvent ----> track {0}", name);
        Send(entry.firebaseToken, entry.isSendFirebase, entry.adjustToken, entry.isSendAdjust, entry.leyunToken);
    }

    public static void TrackLevelEvent(int level) =>
        TrackInt(state?.config?.levels, level, "AdjustTracker::TrackEvent ----> track level:{0}", "AdjustTracker::TrackEvent ----> no level event {0}");

    public static void TrackSchoolTaskEvent(int taskId) =>
        TrackInt(state?.config?.tasks, taskId, "AdjustTracker::TrackEvent ----> track task:{0}", "AdjustTracker::TrackEvent ----> no task event {0}");

    public static void TrackPackagePurchaseEvent(int packageId) =>
        TrackInt(state?.config?.purchase, packageId, "AdjustTracker::TrackEvent ----> track purchase:{0}", "AdjustTracker::TrackEvent ----> no purchase event {0}");

    static void TrackInt(List<AppSettings.InstallIntEvent>? list, int value, string found, string notFound)
    {
        var entry = list?.FirstOrDefault(e => e.intValue == value);
        if (entry == null)
        {
            Log.FormatDebug(notFound, value);
            return;
        }
        Log.FormatDebug(found, value);
        Send(entry.firebaseToken, entry.isSendFirebase, entry.adjustToken, entry.isSendAdjust, entry.leyunToken);
    }

    static void Send(string? firebase, bool sendFirebase, string? adjust, bool sendAdjust, string? leyun)
    {
        // Reached only with an entry of the running game's configuration, so there is a state.
        var sdk = state!.sdk();
        if (sendFirebase && !string.IsNullOrEmpty(firebase)) sdk.TrackFirebase(firebase);
        if (sendAdjust && !string.IsNullOrEmpty(adjust)) sdk.TrackAdjust(adjust);
        if (!string.IsNullOrEmpty(leyun)) sdk.InstallTrackEvent(leyun, null);
    }
}
