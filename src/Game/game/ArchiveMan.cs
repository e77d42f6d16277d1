using System.Collections;
using EL;
using GameNet;
using Google.Protobuf;

namespace SolvaneMerge;

/// <summary>
/// The player archive: hands each data-holding manager its part when an archive is installed,
/// collects the parts back into a fresh <see cref="User"/> before each save, and keeps the copy
/// on the device up to date (every <see cref="Constant.kArchiveAutoSaveInterval"/> seconds while
/// the game runs, when something in it changed since the last save; and at once on request, e.g.
/// when the application goes to the background).
/// </summary>
public sealed partial class ArchiveMan
{
    readonly global::Game mGame;
    readonly List<object> mHolders = [];
    readonly List<Action> mAfterReady = [];
    readonly ArchiveKeptAside mKeptAside = new();

    User? mArchive;
    float mSaveCountdown = Constant.kArchiveAutoSaveInterval;
    bool mNoticeShown;
    // What the last good save wrote (the archive's bytes before they are enciphered); none before the first.
    byte[]? mLastSaved;
    DateTimeOffset mNextWriteAt = DateTimeOffset.MinValue;

    /// <summary>Seconds between tries while saves fail (the disk is full or read-only): sooner than the autosave.</summary>
    public const float kSaveRetryInterval = 5f;

    /// <summary>Text of the notice that stays while saves fail: {0} where, {1} why.</summary>
    public const string kSaveFailedKey = "#ArchiveSaveFailed";

    public ArchiveMan(global::Game game) => mGame = game;

    /// <summary>The device copy; set by the game before the archive is loaded.</summary>
    public LocalArchiveStore? localStore { get; set; }

    /// <summary>Checks received records against the design data; every record counts as known until the tables say otherwise.</summary>
    public IArchiveCatalog catalog { get; set; } = PermissiveArchiveCatalog.Instance;

    public bool isArchiveLoaded { get; private set; }
    public bool isNewUser { get; private set; }
    public long lastSyncTime { get; private set; }
    public long lastUpdateTime { get; private set; }
    public IReadOnlyList<object> holders => mHolders;

    /// <summary>Collects the managers that hold player data, in the fixed holder order.</summary>
    public void InitializeDataHolder()
    {
        mHolders.Clear();
        foreach (var name in ManagerOrder.DataHolders)
            if (mGame.TryGetManager(name, out var manager) && manager is IUserDataHolder)
                mHolders.Add(manager);
    }

    /// <summary>Runs <paramref name="action"/> at once when an archive is installed, else when one is.</summary>
    public void ExecuteAfterArchiveReady(Action action)
    {
        if (isArchiveLoaded) action();
        else mAfterReady.Add(action);
    }

    /// <summary>
    /// Loads and installs the device copy. An unreadable copy is kept aside and reported through
    /// <paramref name="onCorrupt"/>; the caller then starts as if there were no copy.
    /// </summary>
    public LocalArchiveStore.LoadResult LoadLocalArchive(Action<string>? onCorrupt = null)
    {
        if (localStore == null)
            return LocalArchiveStore.LoadResult.NotFound;
        var result = localStore.TryLoad(out var user);
        if (result == LocalArchiveStore.LoadResult.TooNew)
            return result;
        if (result == LocalArchiveStore.LoadResult.Corrupt)
            onCorrupt?.Invoke(localStore.lastAsideKey ?? "");
        if (result != LocalArchiveStore.LoadResult.Loaded)
            return result;
        return _InitializeGameArchive(user!, newUser: false) ? result : LocalArchiveStore.LoadResult.Corrupt;
    }

    /// <summary>
    /// Installs an empty archive for a new player and saves it at once. A player still stored on
    /// the device (one the start was told not to load) is kept aside first, never overwritten.
    /// </summary>
    public bool StartNewPlayer()
    {
        if (localStore is { HasArchive: true })
            localStore.SetAsideCurrent();
        var user = new User { Version = Constant.kArchiveVersion };
        if (!_InitializeGameArchive(user, newUser: true))
            return false;
        _SaveArchiveData();
        return true;
    }

    /// <summary>
    /// Installs <paramref name="user"/>: missing parts created, pre-set listeners, the game's
    /// table hand-out, upgrade of an older version, each holder's part (with the new-player
    /// initialiser right after it), post-set listeners, then ready. A failure aborts the game
    /// with <see cref="GameErrorCode.ArchiveError"/>; the stored copy is kept aside first so the
    /// next start cannot overwrite the player's progress with a new player.
    /// </summary>
    public bool _InitializeGameArchive(User user, bool newUser)
    {
        try
        {
            ArchiveUpgrade.EnsureBranches(user);
            // The pre-set listeners (the player groups) already ask whether this archive is a new player's.
            isNewUser = newUser;
            foreach (var h in mHolders.OfType<IPreSetUserDataListener>())
                h.OnPreSetUserData(user);
            mGame.ApplyGameConfig();

            var upgrade = ArchiveIntegrity.PrepareForSet(user, newUser, catalog, mKeptAside, ShellArchiveLog.Instance);
            if (upgrade != null)
            {
                foreach (var h in mHolders.OfType<IUserDataVersionUpgrader>())
                    h.OnDataVersionUpgrade(upgrade.Previous, user);
                ProgressAnalytics.ArchiveUpgraded(upgrade, user);
            }

            foreach (var holder in mHolders)
            {
                ((IUserDataHolder)holder).SetData(user);
                if (newUser && holder is IUserDataInitializer init)
                {
                    ShellLog.Here().FormatDebug("init user data for {0}", NameOf(holder));
                    init.InitUserData();
                }
            }

            lastSyncTime = user.LastSync;
            lastUpdateTime = user.LastUpdate;
            foreach (var h in mHolders.OfType<IPostSetUserDataListener>())
            {
                ShellLog.Here().FormatDebug("post set user data for {0}", NameOf(h));
                h.OnPostSetUserData();
            }

            mArchive = user;
            mLastSaved = null;
            isArchiveLoaded = true;
            var queued = mAfterReady.ToArray();
            mAfterReady.Clear();
            foreach (var action in queued)
                action();
            return true;
        }
        catch (GameAbortException)
        {
            throw;
        }
        catch (Exception e)
        {
            ShellLog.Error("archive exception {0}:{1}", e.Message, e.StackTrace);
            if (!newUser)
                localStore?.SetAsideCurrent();
            DiscardLocalArchiveNextLogin((int)GameErrorCode.ArchiveError);
            mGame.Abort("", ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.ArchiveError));
            return false;
        }
    }

    static string NameOf(object holder) => holder.GetType().Name;

    /// <summary>The next start must not load the device copy.</summary>
    public void DiscardLocalArchiveNextLogin(int errorCode)
    {
        ShellLog.Here().FormatWarning("cause {0}", errorCode);
        mGame.updateManager?.SetNeedWaitUpdate2(true);
    }

    /// <summary>Builds a fresh archive from every holder's part.</summary>
    public User SerializeArchive(bool updateSyncTime)
    {
        long now = updateSyncTime ? global::Game.GetTimestampSeconds() : 0;
        var user = new User { Version = Constant.kArchiveVersion };
        ArchiveUpgrade.EnsureBranches(user);
        lastUpdateTime = Math.Max(lastUpdateTime, now);
        user.LastUpdate = lastUpdateTime;
        foreach (var holder in mHolders)
            ((IUserDataHolder)holder).FillData(user);
        // After a failed upload the sync time stays (the server may or may not have the last one);
        // the update time still moves on with every upload.
        if (updateSyncTime && !mLastSyncFailed)
            lastSyncTime = now;
        user.LastSync = lastSyncTime;
        ArchiveIntegrity.PrepareForWrite(user, mKeptAside, ShellArchiveLog.Instance);
        return user;
    }

    bool mSaveSoon;

    /// <summary>Something the device keeps nowhere else changed: the next running frame saves it on the device.</summary>
    public void RequestSave() => mSaveSoon = true;

    /// <summary>The periodic save; called last in every running frame.</summary>
    public void Update(float dt)
    {
        if (!isArchiveLoaded)
            return;
        if (mSaveSoon && mGame.isRunning)
        {
            mSaveSoon = false;
            if (!IsSaved(SerializeArchive(updateSyncTime: false))) _SaveArchiveData();
        }
        mSaveCountdown -= dt;
        if (mSaveCountdown > 0)
            return;
        mSaveCountdown = Constant.kArchiveAutoSaveInterval;
        if (!mGame.isRunning)
            return;
        // The interval is the clock's too: frames stepped faster than time passes (a headless run) write no more often.
        var now = global::Game.deviceTime.GetUtcNow();
        if (now < mNextWriteAt)
            return;
        // Nothing changed since the last good save (and the server has it): neither the device nor the server
        // is written again. The upload goes first, so the device copy carries the sync time it sends.
        if (!mLastSyncFailed && IsSaved(SerializeArchive(updateSyncTime: false)))
            return;
        mNextWriteAt = now + TimeSpan.FromSeconds(Constant.kArchiveAutoSaveInterval);
        _UploadIfDue();
        _SaveArchiveData();
    }

    /// <summary>Whether <paramref name="user"/> is what the last good save wrote.</summary>
    bool IsSaved(User user) => mLastSaved != null && user.ToByteArray().AsSpan().SequenceEqual(mLastSaved);

    /// <summary>How many times the game was written to the device in this run (a save that changed nothing is not made).</summary>
    public int savesMade { get; private set; }

    /// <summary>
    /// Saves now on the device and, when <paramref name="uploadToRemote"/>, on the game server too (after an
    /// upload already on its way): the task succeeds once the server has it. Without an installed archive it
    /// answers the shared failed task; an upload without a session in step with the server fails.
    /// </summary>
    public AsyncTaskBase SendImmediately(bool uploadToRemote)
    {
        if (!isArchiveLoaded)
            return SimpleAsyncTask.AlwaysFail;
        if (uploadToRemote)
        {
            var result = new SimpleAsyncTask();
            if (mGame.StartCoroutineGlobal(_CoSendNow(result)) == null)
                result.ResolveTaskFail((long)GameErrorCode.ArchiveError, "the game is not running");
            return result;
        }
        if (_TrySave() is { } problem)
        {
            var failed = new SimpleAsyncTask();
            failed.ResolveTaskFail((long)GameErrorCode.ArchiveError, problem);
            return failed;
        }
        return SimpleAsyncTask.AlwaysSuccess;
    }

    IEnumerator _CoSendNow(SimpleAsyncTask result)
    {
        while (isUploading)
            yield return null;
        // The upload goes first and the device save after it, as in the cycle: the device copy carries the sync time sent.
        _UploadIfDue();
        var upload = isUploading ? mUpload : null;
        if (_TrySave() is { } problem)
        {
            result.ResolveTaskFail((long)GameErrorCode.ArchiveError, problem);
            yield break;
        }
        if (upload == null)
        {
            result.ResolveTaskFail((long)GameErrorCode.ArchiveError, "not in step with the game server: saved on the device only");
            yield break;
        }
        while (upload.keepWaiting)
            yield return null;
        if (upload.isSuccess) result.ResolveTaskSuccess();
        else result.ResolveTaskFail(upload);
    }

    void _SaveArchiveData()
    {
        // The previous copy is still intact; while saves fail they are tried again every few seconds.
        if (_TrySave() != null)
            mSaveCountdown = Math.Min(mSaveCountdown, kSaveRetryInterval);
    }

    /// <summary>
    /// Saves on the device; answers null, or the problem (where and why) when the save failed. A
    /// failure is shown to the player in a notice that stays until a save succeeds, and is kept in
    /// the game's health so a quit that could not save ends the process with an error.
    /// </summary>
    string? _TrySave()
    {
        var health = EL.GameScope.Find<GameHealth>();
        try
        {
            _SaveLocal();
        }
        catch (Exception e) when (e is not GameAbortException)
        {
            string where = localStore?.location ?? "the device store";
            string problem = $"could not save the game to {where}: {e.Message}";
            ShellLog.Here().FormatError("{0}", problem);
            health?.SaveFailed(problem);
            if (!mNoticeShown)
            {
                mNoticeShown = true;
                MessageCenter.Get<MSG.GAME_SAVE_FAILED>().Dispatch(new SaveFailure(mGame, where, e.Message,
                    retry: () => { mNoticeShown = false; _SaveArchiveData(); }, close: () => mNoticeShown = false));
            }
            return problem;
        }
        health?.SaveSucceeded();
        if (mNoticeShown)
        {
            mNoticeShown = false;
            MessageCenter.Get<MSG.GAME_SAVE_RECOVERED>().Dispatch(mGame);
        }
        return null;
    }

    void _SaveLocal()
    {
        var user = SerializeArchive(updateSyncTime: false);
        var bytes = user.ToByteArray();
        localStore?.Save(bytes);
        mLastSaved = bytes;
        // What asked for a save (a change of the client storage, even one made while this save was written) now waits for the periodic one.
        mSaveSoon = false;
        savesMade++;
        mArchive = user;
        ShellLog.Here().FormatDebug("saved the game to {0}", localStore?.location ?? "nowhere (no device store)");
    }

    /// <summary>The archive as last installed or saved (diagnostics).</summary>
    public User? currentArchive => mArchive;

    sealed class ShellArchiveLog : IArchiveLog
    {
        public static readonly ShellArchiveLog Instance = new();
        public void Info(string message) => ShellLog.Info("{0}", message);
        public void Warning(string message) => ShellLog.Warning("{0}", message);
        public void Error(string message) => ShellLog.Error("{0}", message);
    }
}
