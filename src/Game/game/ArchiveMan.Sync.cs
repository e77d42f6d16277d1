using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

// The archive's side of the game-server session: taking the server's archive at login, and the
// upload of the 5-second cycle.
public sealed partial class ArchiveMan
{
    TypedNetAsyncTask<StoreResp>? mUpload;
    bool mLastSyncFailed;

    /// <summary>The server's classification of the account, from the last login.</summary>
    public UserType userType { get; private set; }

    /// <summary>The archive the server last confirmed: the login's, then each successful upload's.</summary>
    public User? lastSyncedArchive { get; private set; }

    /// <summary>Whether the last upload failed (or the server's copy is older than the device's).</summary>
    public bool lastSyncFailed => mLastSyncFailed;

    /// <summary>Whether an upload is on its way.</summary>
    public bool isUploading => mUpload is { keepWaiting: true };

    /// <summary>
    /// The login was accepted: the server's archive becomes the last synced copy; with no archive
    /// on the device yet it becomes the game's archive and is saved at once (a copy the start was
    /// told to ignore is reported as replaced and kept aside first, never overwritten). Then the account kind, the server
    /// data for every receiver, and the common load data.
    /// </summary>
    public void OnReceiveServerArchive(LoginResp resp, bool newUser)
    {
        var server = resp.User ?? new User();
        ShellLog.Here().FormatInfo("uid {0}, lastSync {1}, newUser {2}", server.Uid, server.LastSync, newUser);
        lastSyncedArchive = server;
        if (!isArchiveLoaded)
        {
            if (localStore is { HasArchive: true })
            {
                // The device copy this start did not load is read once more only to report what the server's replaces.
                localStore.TryLoad(out var local);
                ProgressAnalytics.LocalArchiveReplaced(local, server);
                localStore.SetAsideCurrent();
            }
            if (newUser && server.Version == 0)
                server.Version = Constant.kArchiveVersion;
            if (!_InitializeGameArchive(server.Clone(), newUser))
                return;
            _SaveLocal();
            if (newUser) ProgressAnalytics.NewUserArchive();
        }
        userType = resp.UserType;
        mLastSyncFailed = server.LastSync < lastSyncTime;
        var serverData = resp.ServerData ?? new ServerData();
        foreach (var h in mHolders.OfType<IServerDataReceiver>())
            h.OnReceiveServerData(serverData);
        mGame.GetManager<AccountMan>().OnReceiveLoadData(resp.LoadCommonData);
    }

    /// <summary>
    /// Uploads the archive when the session is in step, the server's archive came with the login
    /// and no upload is on its way. Runs before the device save of the same cycle, so the copy on
    /// the device always carries the sync time the server is about to get.
    /// </summary>
    void _UploadIfDue()
    {
        if (mGame.networkMan is not NetworkMan net || !net.isInSync || lastSyncedArchive == null || isUploading)
            return;
        User user;
        try
        {
            user = SerializeArchive(updateSyncTime: true);
        }
        catch (Exception e)
        {
            ShellLog.Here().FormatError("archive could not be built: {0}", e.Message);
            return;
        }
        mGame.GetManager<SocialMan>().SyncMyInfo(user);
        var task = net.SaveArchive(user);
        mUpload = task;
        task.OnFinish(_ => _OnUploaded(task, user));
    }

    void _OnUploaded(TypedNetAsyncTask<StoreResp> task, User sent)
    {
        if (task.isSuccess)
        {
            mLastSyncFailed = false;
            lastSyncedArchive = sent;
            if (task.body == null)
                ShellLog.Error("archive store response is null");
            // The server's friend requests and new friends replace the client's after every upload.
            if (task.body?.FriendInfo is { } friends)
            {
                mGame.GetManager<SocialFriendMan>().Sync(friends);
                mGame.GetManager<ISocialFriendSync>().Sync(friends);
            }
            return;
        }
        mLastSyncFailed = true;
        ShellLog.Here().FormatWarning("upload failed {0}: {1}; the next cycle tries again", task.errorCode, task.error);
    }
}
