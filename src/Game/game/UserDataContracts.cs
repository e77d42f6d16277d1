using GameNet;

namespace SolvaneMerge;

/// <summary>A manager that owns part of the saved player.</summary>
public interface IUserDataHolder
{
    /// <summary>Takes its part of an archive that is being installed.</summary>
    void SetData(User data);

    /// <summary>Writes its part into a freshly built archive before a save.</summary>
    void FillData(User data);
}

/// <summary>Initialises the holder's part for a new player, right after its <see cref="IUserDataHolder.SetData"/>.</summary>
public interface IUserDataInitializer
{
    void InitUserData();
}

/// <summary>Upgrades its part of an archive of an older version: <paramref name="src"/> as stored, <paramref name="dst"/> live.</summary>
public interface IUserDataVersionUpgrader
{
    void OnDataVersionUpgrade(User src, User dst);
}

/// <summary>Sees an archive before any holder gets its part.</summary>
public interface IPreSetUserDataListener
{
    void OnPreSetUserData(User data);
}

/// <summary>Told once every holder has its part.</summary>
public interface IPostSetUserDataListener
{
    void OnPostSetUserData();
}

/// <summary>Adjusts the difference between a new archive and the previous one.</summary>
public interface IDeltaUserDataModifier
{
    void ModifyDeltaUser(User newData, User oldData);
}

/// <summary>
/// Receives the server's per-login data. The message type belongs to the game-server protocol;
/// until it exists receivers get the raw message.
/// </summary>
public interface IServerDataReceiver
{
    void OnReceiveServerData(Google.Protobuf.IMessage? serverData);
}
