namespace SolvaneMerge;

/// <summary>
/// What the social managers report to the platform layer and to analytics. Default: the desktop has
/// no platform SDK and no analytics, so no social platform is bound and nothing is reported; the
/// platform facade implements it and registers it in the game's services.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>The social platform the account is bound to: empty, "Guest" or "Unknown" when none.</summary>
    string GetBindSocialPlatform() => "";
    /// <summary>Tells the platform that the player's profile changed (the player exists).</summary>
    void UpdateGameUserInfoExist() { }
    /// <summary>The player got a name for the first time.</summary>
    void TrackSocialUnlock() { }
    /// <summary>The analytics user property "name".</summary>
    void TraceUserName(string name) { }
    /// <summary>An invitation reward was claimed: <paramref name="type"/> is "invitee" or "invitor".</summary>
    void TrackInviteClaim(string type, IReadOnlyList<RewardValue> rewards) { }
    /// <summary>The analytics event "invite_connect": the player linked to the invitor <paramref name="invitorId"/>.</summary>
    void TrackInviteConnect(string invitorId) { }
}

/// <summary>No platform SDK and no analytics on this machine.</summary>
public sealed class NoSocialPlatform : ISocialPlatform;
