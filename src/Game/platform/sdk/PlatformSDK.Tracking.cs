namespace SolvaneMerge.Platform;

/// <summary>Analytics: events and user properties go to the adapter as JSON texts.</summary>
public sealed partial class PlatformSDK
{
    /// <summary>One analytics event: its name and its members as a JSON object.</summary>
    public void TraceEvent(string eventId, string param) => _adapter.TraceEvent(eventId, param);
    /// <summary>User properties to set, as one JSON object.</summary>
    public void TraceUser(string json) => _adapter.TraceUser(json);
    /// <summary>User properties to add to, as one JSON object.</summary>
    public void TraceUserAdd(string json) => _adapter.TraceUserAdd(json);

    // No install-attribution tracker in this build: its ad reports are only logged.
    /// <summary>An ad was shown (or failed to fill) on an ad platform.</summary>
    public void InstallTrackAdShow(string platform, string adId, bool fillSuccess) =>
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackAdShow ----> {0}, {1}, {2}", platform, adId, fillSuccess);
    /// <summary>An ad was clicked on an ad platform.</summary>
    public void InstallTrackAdClick(string platform, string adId) =>
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackAdClick ----> {0}, {1}", platform, adId);

    /// <summary>Asks the platform's customer service how many replies are unread; the answer comes back outside the facade.</summary>
    public void RequestUnreadMessagesCount() => _adapter.ClientRequestUnreadMessageCount();
}
