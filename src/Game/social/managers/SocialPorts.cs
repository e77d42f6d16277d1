namespace SolvaneMerge;

/// <summary>
/// What the social managers report to the platform layer and to analytics. The game registers its analytics'
/// answer in its services; social managers made without one (a test's) bind no social platform and report nothing.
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
