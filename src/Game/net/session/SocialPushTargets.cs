namespace GameNet;

// The managers that server pushes wake up: the game makes every one of them with the network manager's run.

/// <summary>The friend-energy manager: queues a refresh of one friend's energy state.</summary>
public interface ISocialEnergyMan
{
    void InvalidateUser(ulong uid);
}

/// <summary>The social manager: the relation part of one player's info is stale.</summary>
public interface ISocialMan
{
    void InvalidateRelation(ulong uid);
}

/// <summary>The friend manager: fetches the friend requests received.</summary>
public interface ISocialFriendMan
{
    void FetchNewGreetings();
}

/// <summary>The invitation manager.</summary>
public interface IInviteMan
{
    /// <summary>The invitee list has news.</summary>
    void SetInviteeListHasNew();
    /// <summary>Fetches the invitees again.</summary>
    void TryRefreshInvitees();
}

/// <summary>The mail manager: fetches the mail list again.</summary>
public interface IMailMan
{
    void RequestMail();
}
