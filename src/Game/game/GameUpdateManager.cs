/*
 * Runs the update check as a loop between a polled `state` and callbacks from the updater.
 * StartUpdate registers this object as the updater's listener on its first pass and reruns the
 * check on later ones; the updater then reports through the On... methods, which set `state`,
 * `errorCode` and the version fields. OnPerformCompleted does not finish the check by itself:
 * Finish comes after the data manifest has loaded and parsed. Failures leave `errorCode` behind,
 * and the next restart reads it to decide whether the downloads should be wiped. Update must be
 * called per frame, or a scheduled retry does not fire.
 */
using System.Globalization;
using System.Text;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>
/// The update control: turns the updater's reports into one small state machine for the
/// start-up loader, keeps the parsed data manifest ("res_data.json") for the table loader,
/// works out the recommended app version, restarts the check on request and wipes the
/// downloads after repeated manifest failures. It also owns the two device markers that make
/// the next start log in to the server first ("____GAME_CLOSE") or skip the local archive
/// ("____GAME_CLOSE2"), and the update-channel override; each change is saved at once.
/// </summary>
public sealed class GameUpdateManager : IUpdaterListener
{
    public enum State
    {
        Idle = 0,
        Checking = 1,
        ForceUpdate = 2,
        Maintenance = 3,
        WaitUpdate = 4,
        Error = 5,
        Finish = 6,
    }

    public enum GameUpdatePhase
    {
        PhaseRes = 0,
        PhaseData = 1,
    }

    public const string kMarkerServerLogin = "____GAME_CLOSE";
    public const string kMarkerDiscardArchive = "____GAME_CLOSE2";
    /// <summary>
    /// Only written: the IsNeedWaitUpdate checks test whether the key exists, not what it holds.
    /// </summary>
    public const string kMarkerValue = "22vd";
    public const string kOverrideChannel = "____KR___V__C__T";
    public const string kDataManifestFile = "res_data.json";
    /// <summary>
    /// Restarts in a row that follow a manifest failure: the first four only count, the fifth
    /// clears the external storage and the count begins again at 0.
    /// </summary>
    const int kClearStorageAfter = 5;

    readonly IKeyValueStore mStore;
    readonly IUpdaterPort mUpdater;
    bool mInited;
    /// <summary>
    /// Seconds until the automatic restart; zero or below means none is scheduled.
    /// </summary>
    float mRetryCounter = -1;
    int mClearStorageCounter;

    public GameUpdateManager(IKeyValueStore store, IUpdaterPort updater)
    {
        mStore = store;
        mUpdater = updater;
    }

    /// <summary>Asked before a download of <c>bytes</c>: confirm or cancel. Without it every download is confirmed.</summary>
    public Action<ulong, Action, Action>? onUpdateConfirm { get; set; }

    public State state { get; private set; } = State.Idle;
    /// <summary>
    /// Stays set when a check restarts, because _OnErrorRetry judges the previous run by it.
    /// </summary>
    public long errorCode { get; private set; }
    public bool forceUpdate { get; private set; }
    public bool hasPendingUpdate { get; private set; }
    public string? recommendVersion { get; private set; }
    public int recommendCountPerDay { get; private set; }
    public int retryTimes { get; private set; }
    /// <summary>The parsed data manifest; none without an updater (then every table file is read).</summary>
    public ResourceManifest? dataResManifest { get; private set; }
    public ResourceManifest? importantFileManifest => dataResManifest;
    public float progress => mUpdater.isAvailable ? mUpdater.progress : 1f;

    /// <summary>The game-server root the updater uses now, without "/api/v1/auto"; none when it has none.</summary>
    public string? httpRoot => mUpdater.currentServerUrl?.Replace("/api/v1/auto", "", StringComparison.Ordinal);
    public string channel => mUpdater.channel;
    public string? appUrl => mUpdater.versionConfig?.appUrl;
    public string? jsonUrl => mUpdater.versionConfig?.jsonUrl;
    public string? version => mUpdater.versionConfig?.version;

    /// <summary>Starts (or restarts) the update check.</summary>
    public void StartUpdate(bool forceUpdate)
    {
        this.forceUpdate = forceUpdate;
        hasPendingUpdate = false;
        // Without an updater the check ends here as finished, with mInited still false and no
        // manifest loaded.
        if (!mUpdater.isAvailable)
        {
            ShellLog.Here().FormatDebug("no updater on this platform, nothing to update");
            state = State.Finish;
            return;
        }
        // The old value is kept because mInited is set at once, while the steps below still need
        // to tell a first start from a repeated one.
        bool wasInited = mInited;
        mInited = true;
        // The stored override is read here and not in Restart, so a channel set during the session
        // reaches the updater at the next StartUpdate.
        var over = mStore.GetString(kOverrideChannel) ?? "";
        ShellLog.Info("GameUpdateManager::Init ----> override {0}", over);
        if (over.Length > 0)
        {
            ShellLog.Info("GameUpdateManager::Init ----> use override channel {0}", over);
            mUpdater.channel = over;
        }
        // The channel is set before this call, so the first check already runs on the override.
        // Later passes skip it and use StartUpdateAgain, which keeps the listener from being
        // registered twice.
        if (!wasInited)
            mUpdater.Initialize(this);
        mUpdater.SetHints(manualPerformAppUpdate: false, enableTableDataUpdate: true, manualResUpdate: !forceUpdate);
        if (wasInited)
        {
            mUpdater.StartUpdateAgain();
            ShellLog.Info("GameUpdateManager::Init ----> AppUpdaterStartUpdateAgain");
            _OnErrorRetry();
        }
        state = State.Checking;
    }

    /// <summary>Checks again after an error or a maintenance notice.</summary>
    public void Restart()
    {
        mRetryCounter = -1;
        if (!mUpdater.isAvailable)
        {
            state = State.Finish;
            return;
        }
        state = State.Checking;
        mUpdater.StartUpdateAgain();
        _OnErrorRetry();
    }

    /// <summary>Schedules an automatic restart of the check in 10 seconds.</summary>
    public void _ScheduleRetry()
    {
        // Calling this again while a countdown runs starts the ten seconds afresh, and retryTimes
        // still goes up by one.
        mRetryCounter = 10;
        retryTimes++;
    }

    /// <summary>Per frame: counts down a scheduled restart.</summary>
    public void Update(float dt)
    {
        if (mRetryCounter <= 0)
            return;
        mRetryCounter -= dt;
        // Restart puts the counter back to -1, so one schedule gives one restart. With a dt of
        // 0.5, the 10 seconds run out on the twentieth call.
        if (mRetryCounter <= 0)
            Restart();
    }

    /// <summary>
    /// Called on both restart paths to keep the streak of manifest failures. It looks at the error
    /// of the run before, so any other code there breaks the streak and sets the count to 0.
    /// </summary>
    void _OnErrorRetry()
    {
        if (errorCode != (long)GameErrorCode.ResManifestLoadError)
        {
            mClearStorageCounter = 0;
            return;
        }
        mClearStorageCounter++;
        ShellLog.Warning("GameUpdateManager::_OnErrorRetry ----> catch a ResManifestLoadError, counter to {0}", mClearStorageCounter);
        if (mClearStorageCounter < kClearStorageAfter)
            return;
        mClearStorageCounter = 0;
        ShellLog.Warning("GameUpdateManager::_OnErrorRetry ----> clear storage");
        mUpdater.ClearExternalStorage();
    }

    /// <summary>
    /// Splits the updater's single progress value over two bars, with resources before table data.
    /// While table data stands at 0.4, PhaseRes gives 1 and PhaseData 0.4; while resources stand at
    /// 0.4, PhaseRes gives 0.4 and PhaseData 0.
    /// </summary>
    public float GetUpdateProgress01(GameUpdatePhase phase)
    {
        if (state == State.Finish)
            return 1f;
        if (!mUpdater.isAvailable)
            return 0f;
        var kind = mUpdater.progressKind;
        if (phase == GameUpdatePhase.PhaseData)
            return kind == UpdaterProgressKind.TableData ? mUpdater.progress : 0f;
        return kind switch
        {
            UpdaterProgressKind.Resources => mUpdater.progress,
            UpdaterProgressKind.TableData => 1f,
            _ => 0f,
        };
    }

    // ---- the updater's reports -----------------------------------------------------------------

    public void OnError(int errorType, string message)
    {
        ShellLog.Error("GameUpdateManager ----> Error type {0} error message : {1}", errorType, message);
        state = State.Error;
        // The updater's own error number is mapped to the game's common codes, the same range
        // _OnErrorRetry compares with.
        errorCode = ErrorCodeUtility.ConvertToCommonCode(errorType, ErrorCodeType.UpdateError);
    }

    public void OnForceUpdate(UpdaterVersionInfo info)
    {
        ShellLog.Warning("GameUpdateManager ----> Client need to force update app!");
        ShellLog.Here().FormatWarning("version {0}, package {1}, store {2}, description {3}", info.version, info.packageUrl, info.appUrl, info.jsonUrl);
        state = State.ForceUpdate;
        // Taken as the updater sends it, without the three-number parsing UpdateRecommendation
        // applies.
        recommendVersion = info.version;
    }

    public void OnTargetVersion(string version) => ShellLog.Info("GameUpdateManager ----> Target version : " + version + " .");

    /// <summary>
    /// The updater hands over both continuations; a handler in onUpdateConfirm takes over the duty
    /// of calling one of them.
    /// </summary>
    public void OnDownloadJudge(ulong bytes, Action confirm, Action cancel)
    {
        if (onUpdateConfirm != null)
        {
            ShellLog.Info("GameUpdateManager ----> Ask whether go on, bytes : {0} .", bytes);
            onUpdateConfirm(bytes, confirm, cancel);
        }
        else
        {
            ShellLog.Info("GameUpdateManager ----> default go on, bytes : {0} .", bytes);
            confirm();
        }
    }

    public void OnMaintenance(bool isOpen, string urlPattern)
    {
        ShellLog.Warning("GameUpdateManager ----> Maintence IsOpen : {0} UrlPattern : {1}", isOpen, urlPattern);
        state = State.Maintenance;
    }

    public void OnManualUpdate()
    {
        ShellLog.Info("GameUpdateManager ----> AppUpdater need manual update");
        // Only raises the flag; `state` stays as it was, so a caller has to look at
        // hasPendingUpdate as well.
        hasPendingUpdate = true;
    }

    public void OnPerformCompleted()
    {
        ShellLog.Info("GameUpdateManager ----> AppUpdater perform completed {0} {1}", mUpdater.currentServerUrl, mUpdater.channel);
        UpdateRecommendation();
        // Dropped before the load begins, so readers do not get the previous run's manifest while
        // the new one is loading or after it fails.
        dataResManifest = null;
        if (!mUpdater.hasFileLoader)
        {
            ManifestFailed("GameUpdateManager::Manifest ----> wrong update module");
            return;
        }
        // The outcome arrives in the callback: null bytes, unparsable text and a manifest without
        // files all go to ManifestFailed.
        mUpdater.LoadFile(kDataManifestFile, (bytes, error) =>
        {
            if (bytes == null)
            {
                ManifestFailed("GameUpdateManager::Manifest ----> no manifest " + error);
                return;
            }
            ResourceManifest manifest;
            try
            {
                manifest = DataManifest.Parse(Encoding.UTF8.GetString(bytes));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                ManifestFailed($"GameUpdateManager::Manifest ----> parse exception {e.Message}:{e.StackTrace}");
                return;
            }
            if (manifest.fileCount == 0)
            {
                ManifestFailed("GameUpdateManager::Manifest ----> manifest is empty");
                return;
            }
            // Stored before `state` turns to Finish, so code that waits for Finish finds the
            // manifest in place.
            dataResManifest = manifest;
            state = State.Finish;
            mClearStorageCounter = 0;
        });
    }

    /// <summary>
    /// The common end of the manifest failures. The code it sets is the one _OnErrorRetry counts
    /// towards clearing the storage.
    /// </summary>
    void ManifestFailed(string log)
    {
        // The text goes in as an argument, so braces in an exception message or stack trace are
        // not read as placeholders.
        ShellLog.Error("{0}", log);
        dataResManifest = null;
        state = State.Error;
        errorCode = (long)GameErrorCode.ResManifestLoadError;
    }

    /// <summary>
    /// The recommendation is optional: a missing config or a bad version is logged and clears both
    /// values, and OnPerformCompleted goes on to the manifest.
    /// </summary>
    void UpdateRecommendation()
    {
        try
        {
            var config = mUpdater.versionConfig ?? throw new InvalidOperationException("no version config");
            var target = ParseVersion(config.version);
            var app = ParseVersion(mUpdater.appInfoVersion);
            if (CompareVersions(app, target) < 0)
                recommendVersion = string.Join('.', target);
            recommendCountPerDay = unchecked((int)config.displayPerDay);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            ShellLog.Error("GameUpdateManager::AppUpdaterSetPerformCompletedCallback ----> fail to parse recommend update info {0}, {1}", e.Message, e.StackTrace);
            recommendVersion = null;
            recommendCountPerDay = 0;
        }
    }

    /// <summary>Three dot-separated numbers.</summary>
    public static int[] ParseVersion(string text)
    {
        // Null becomes an empty text, which splits into one part and so fails with the
        // FormatException below.
        var parts = (text ?? "").Split('.');
        if (parts.Length != 3)
            throw new FormatException($"version \"{text}\" is not three numbers");
        // NumberStyles.None accepts digits only, so signs, spaces and empty parts ("1..3") throw
        // FormatException; a part above 2147483647 throws OverflowException.
        return [.. parts.Select(p => int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture))];
    }

    static int CompareVersions(int[] a, int[] b)
    {
        // The first differing part decides, compared as a number: 1.10.0 is above 1.9.9 because 10
        // is greater than 9. Both arrays must hold three entries, as ParseVersion ensures.
        for (int i = 0; i < 3; i++)
            if (a[i] != b[i])
                return a[i].CompareTo(b[i]);
        return 0;
    }

    // ---- device markers and channel override ---------------------------------------------------

    public bool IsNeedWaitUpdate() => mStore.HasKey(kMarkerServerLogin);
    public bool IsNeedWaitUpdate2() => mStore.HasKey(kMarkerDiscardArchive);
    public void SetNeedWaitUpdate(bool needWait) => SetMarker(kMarkerServerLogin, needWait);
    public void SetNeedWaitUpdate2(bool needWait) => SetMarker(kMarkerDiscardArchive, needWait);

    /// <summary>The channel the next check uses instead of the configured one; empty removes the override.</summary>
    public void SetOverrideChannel(string? channel)
    {
        // Touches only the store; the updater's current channel is left alone until StartUpdate
        // reads the key.
        if (string.IsNullOrEmpty(channel))
        {
            mStore.Delete(kOverrideChannel);
            ShellLog.Info("GameUpdateManager::SetOverrideChannel ----> delete override channel");
        }
        else
        {
            mStore.SetString(kOverrideChannel, channel);
            ShellLog.Info("GameUpdateManager::SetOverrideChannel ----> {0}", channel);
        }
        mStore.Save();
    }

    void SetMarker(string key, bool on)
    {
        if (on) mStore.SetString(key, kMarkerValue);
        else mStore.Delete(key);
        mStore.Save();
    }
}
