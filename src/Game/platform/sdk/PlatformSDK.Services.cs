using System.Collections;
using EL;

namespace SolvaneMerge.Platform;

/// <summary>
/// Where install attribution goes: the facade hands every report to its one tracker, which
/// initialises once at start-up.
/// </summary>
public interface IInstallTrack
{
    /// <summary>A step method whose first step yields the initialisation's task.</summary>
    IEnumerator ATInit(string appKey, string channel);
    void TrackRegister(string accountId);
    void TrackLogin(string accountId);
    void TrackPurchase(string transactionId, string paymentType, string currencyType, float amount);
    void TrackEvent(string ev, IReadOnlyDictionary<string, object>? extra);
    void TrackAdShow(string platform, string adId, bool fillSuccess);
    void TrackAdClick(string platform, string adId);
}

/// <summary>
/// The desktop's install tracker: no attribution service runs here, so it initialises at once (there is no
/// phone-state permission to ask for) and writes each report to the analytics log at debug level.
/// </summary>
public sealed class DesktopInstallTrack : IInstallTrack
{
    static LogChannel log => DesktopPlatformAdapter.Analytics;

    public IEnumerator ATInit(string appKey, string channel)
    {
        log.FormatDebug("install tracker ready, channel {0}", channel);
        yield return SimpleAsyncTask.AlwaysSuccess;
    }

    public void TrackRegister(string accountId) => log.FormatDebug("install register {0}", accountId);
    public void TrackLogin(string accountId) => log.FormatDebug("install login {0}", accountId);
    public void TrackPurchase(string transactionId, string paymentType, string currencyType, float amount) =>
        log.FormatDebug("install purchase {0} {1} {2} {3}", transactionId, paymentType, currencyType, amount);
    public void TrackEvent(string ev, IReadOnlyDictionary<string, object>? extra) => log.FormatDebug("install event {0}", ev);
    public void TrackAdShow(string platform, string adId, bool fillSuccess) => log.FormatDebug("install ad show {0} {1} {2}", platform, adId, fillSuccess);
    public void TrackAdClick(string platform, string adId) => log.FormatDebug("install ad click {0} {1}", platform, adId);
}

/// <summary>
/// Install attribution, the customer-service view, surveys and file loading. Attribution reports go to the
/// facade's one tracker (none: they are only logged); an attribution event always reaches the platform's own
/// data channel too. A survey in progress is kept until it is cancelled, so a second request gets the first.
/// </summary>
public sealed partial class PlatformSDK
{
    /// <summary>The channel the hall initialises the install tracker with.</summary>
    public const string kInstallTrackChannel = "_default_";
    public const string kReadFail = "read fail";

    IInstallTrack? mTracker = new DesktopInstallTrack();
    SimpleAsyncTask? mCurrentSurveyTask;

    /// <summary>The install tracker; none leaves the attribution reports to the log.</summary>
    public IInstallTrack? installTracker => mTracker;
    public void UseInstallTracker(IInstallTrack? tracker) => mTracker = tracker;

    // ---- install attribution ----

    /// <summary>Starts the tracker's initialisation on this component; without a tracker the shared failed task.</summary>
    public AsyncTaskBase InitInstallTrack(string appKey, string channel)
    {
        PlatformLog.SDK.Info("PlatformSDK::InitInstallTrack");
        if (mTracker == null) return SimpleAsyncTask.AlwaysFail;
        var rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine<AsyncTaskBase>(out var first, mTracker.ATInit(appKey, channel));
        Run(rest);
        return first ?? SimpleAsyncTask.AlwaysFail;
    }

    public void InstallTrackRegister(string accountId)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackRegister ----> {0}", accountId);
        mTracker?.TrackRegister(accountId);
    }

    public void InstallTrackLogin(string accountId)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackLogin ----> {0}", accountId);
        mTracker?.TrackLogin(accountId);
    }

    public void InstallTrackPurchase(string transactionId, string paymentType, string currencyType, float amount)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackPurchase ----> {0}, {1}, {2}, {3}", transactionId, paymentType, currencyType, amount);
        mTracker?.TrackPurchase(transactionId, paymentType, currencyType, amount);
    }

    /// <summary>An attribution event: the platform's own data channel always hears it, then the tracker.</summary>
    public void InstallTrackEvent(string ev, IReadOnlyDictionary<string, object>? extra = null)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackEvent ----> {0}, {1}", ev, extra?.Count ?? 0);
        _adapter.InstallTrackEvent(ev, null);
        mTracker?.TrackEvent(ev, extra);
    }

    /// <summary>An ad was shown (or failed to fill) on an ad platform.</summary>
    public void InstallTrackAdShow(string platform, string adId, bool fillSuccess)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackAdShow ----> {0}, {1}, {2}", platform, adId, fillSuccess);
        mTracker?.TrackAdShow(platform, adId, fillSuccess);
    }

    /// <summary>An ad was clicked on an ad platform.</summary>
    public void InstallTrackAdClick(string platform, string adId)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::InstallTrackAdClick ----> {0}, {1}", platform, adId);
        mTracker?.TrackAdClick(platform, adId);
    }

    // ---- customer service ----

    /// <summary>
    /// Opens the customer-service view: every reply counts as read, and a player whose archive is not loaded yet
    /// is reported first (the view then knows who asks).
    /// </summary>
    public void JumpToHelpShift()
    {
        GameScope.Get<FindGameBridgeHost>().SetCustomServiceReplyAllRead();
        if (global::Game.Instance is not { archiveMan: { isArchiveLoaded: true } }) UpdateGameUserInfo(UpdateUserInfoType.LOGIN);
        _adapter.JumpToHelpShift();
    }

    // ---- surveys ----

    /// <summary>
    /// A platform survey: one at a time, the one in progress is the answer to every request until
    /// <see cref="CancelPreviousSurvey"/> ends it. No platform shows one here, so only that ends it.
    /// </summary>
    public AsyncTaskBase ShowSurvey(string hash, string json)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK.ShowSurvey ----> {0}, {1}", hash, json);
        if (mCurrentSurveyTask != null) return mCurrentSurveyTask;
        PlatformLog.SDK.Info("PlatformSDK.ShowSurvey ----> really call");
        mCurrentSurveyTask = new SimpleAsyncTask();
        return mCurrentSurveyTask;
    }

    public void CancelPreviousSurvey()
    {
        var task = mCurrentSurveyTask;
        mCurrentSurveyTask = null;
        task?.ResolveTaskCancel();
    }

    // ---- files ----

    /// <summary>
    /// Reads a local file's bytes for an upload, off the main thread (the platform's reader: a phone reads
    /// picked photos through its SDK). The task comes at once; a file that cannot be read fails it with code 1.
    /// </summary>
    public ResultedAsyncTask<byte[]> LoadFile(string file) =>
        this.StartAsyncTask<SimpleResultedAsyncTask<byte[]>>(_LoadFile(file)) ?? SimpleResultedAsyncTask<byte[]>.AlwaysFail;

    IEnumerator _LoadFile(string file)
    {
        var task = new SimpleResultedAsyncTask<byte[]>();
        yield return task;
        string address = "file://" + file;
        Task<byte[]> read;
        try
        {
            PlatformLog.SDK.FormatInfo("PlatformSDK._LoadFile ----> upload from:{0}", address);
            read = GameScope.Get<GameNet.NetUtility.IPlatformFileReader>().LoadFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.SDK.FormatWarning("PlatformSDK._LoadFile ----> upload from:{0}", address);
            task.Fail(e.Message, 1);
            yield break;
        }
        while (!read.IsCompleted) yield return null;
        if (read.IsCompletedSuccessfully)
        {
            task.Success(read.Result);
            yield break;
        }
        PlatformLog.SDK.FormatWarning("PlatformSDK._LoadFile ----> read file fail:{0}", read.Exception?.GetBaseException().Message ?? "cancelled");
        task.Fail(kReadFail, 1);
    }
}

/// <summary>A friend from a social platform: the game user id (not in the platform's answer), the account ids, picture and name.</summary>
public sealed class SocialFriendInfo
{
    public ulong uid;
    public string zxId = "", socialId = "", picUrl = "", name = "";

    public static SocialFriendInfo CreateWith(System.Text.Json.Nodes.JsonObject obj)
    {
        var f = new SocialFriendInfo();
        f.UnmarshalFrom(obj);
        return f;
    }

    /// <summary>Reads "zxid", "sid", "picUrl" and "userName"; a missing (or non-text) one gives the empty text.</summary>
    public void UnmarshalFrom(System.Text.Json.Nodes.JsonObject obj)
    {
        zxId = Text(obj, "zxid");
        socialId = Text(obj, "sid");
        picUrl = Text(obj, "picUrl");
        name = Text(obj, "userName");
    }

    static string Text(System.Text.Json.Nodes.JsonObject obj, string key) =>
        obj[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}

/// <summary>A request for platform permissions.</summary>
public sealed class PermissionAsyncTask(string[] perms) : SimpleAsyncTask
{
    readonly string[] mRequestPermission = perms;
    public IReadOnlyList<string> permissions => mRequestPermission;
}

/// <summary>
/// The social, permission, sharing and update-query requests. No platform here answers them: the friend list
/// and the permission request stay pending (one task each, the same on every call), no permission is held,
/// a shared picture is only written to the game's cache folder, and no update service exists.
/// </summary>
public sealed partial class PlatformSDK
{
    public const string kSharedImageFile = "fb_shared_img.png";

    SimpleResultedAsyncTask<List<SocialFriendInfo>>? mSocialFriendTask;
    PermissionAsyncTask? mPermissionTask;
    SimpleResultedAsyncTask<int>? mCurrentUpdateTask;

    public ResultedAsyncTask<List<SocialFriendInfo>> RequestGameFriendList()
    {
        if (mSocialFriendTask == null)
        {
            PlatformLog.SDK.Info("PlatformSDK.RequestGameFriendList");
            mSocialFriendTask = new SimpleResultedAsyncTask<List<SocialFriendInfo>>();
        }
        return mSocialFriendTask;
    }

    public bool SocialHasPermission(string permission) => false;

    public AsyncTaskBase RequestPermission(string perm) => mPermissionTask ??= new PermissionAsyncTask([perm]);

    /// <summary>Writes the picture as a PNG to the game's cache folder (none: nowhere); nothing is shared. Answers the file written, or none.</summary>
    public string? ShareImage(Solvane.Engine.Rendering.Texture img)
    {
        if (GameScope.Get<ShellServices>().dataDir is not { Length: > 0 } dataDir) return null;
        string dir = Path.Combine(dataDir, "cache");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, kSharedImageFile);
        File.WriteAllBytes(path, Solvane.Engine.Assets.Png.Encode(img.Width, img.Height, img.Pixels));
        return path;
    }

    public bool LeBianIsAvaliable() => false;

    /// <summary>The update service's answer: resolves the update query, if one is waiting, and forgets it.</summary>
    public void OnLeBianQuery(int state)
    {
        var task = mCurrentUpdateTask;
        mCurrentUpdateTask = null;
        task?.Success(state);
    }

    /// <summary>Answers the friend-list request with one made-up friend of the player's account (for trying the friend list out).</summary>
    public IEnumerator _CoTestSocialFriends()
    {
        var task = (SimpleResultedAsyncTask<List<SocialFriendInfo>>)RequestGameFriendList();
        string zxId = global::Game.Instance?.FindManager<GameNet.NetworkMan>()?.zxId ?? "";
        task.Success([_MakeTestUser(zxId)]);
        yield break;
    }

    public static SocialFriendInfo _MakeTestUser(string zxId)
    {
        string socialId = Guid.NewGuid().ToString("D").Substring(4, 8);
        return new SocialFriendInfo { zxId = zxId, socialId = socialId, name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "叫{0}的人", socialId) };
    }
}
