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

    /// <summary>An install-attribution event of the Firebase channel, by its token.</summary>
    public void TrackFirebase(string token) => _adapter.TrackFirebase(token);
    /// <summary>An install-attribution event of the Adjust channel, by its token.</summary>
    public void TrackAdjust(string token) => _adapter.TrackAdjust(token);
    /// <summary>An install-attribution event of the ReYun channel, by its token, with optional parameters as a JSON object.</summary>
    public void InstallTrackEvent(string token, string? paramsJson) => _adapter.InstallTrackEvent(token, paramsJson);

    /// <summary>Asks the platform's customer service how many replies are unread; the answer comes back outside the facade.</summary>
    public void RequestUnreadMessagesCount() => _adapter.ClientRequestUnreadMessageCount();
}
