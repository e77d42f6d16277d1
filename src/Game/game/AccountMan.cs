using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The account record: the player's numeric uid, written into every archive and taken from an installed
/// one (the login's server data sets it from the uid authentication returned); the account's creation time,
/// which the server gives the archive and the device copy keeps; the play days and the
/// seconds of continuous activity, saved with the player; the login's common load data, which refreshes
/// the switches.
/// </summary>
public sealed class AccountMan(global::Game game) : IUserDataHolder, IServerDataReceiver, IManagerUpdate
{
    const long kDay = 86_400;
    /// <summary>A gap between two operations of at least this many seconds ends a run of activity.</summary>
    public const long kActiveGapSeconds = 60;
    /// <summary>Device-store key of the run of consecutive play days (the saved player has no field for it).</summary>
    public const string kContinuePlayDayKey = "account_continue_play_day";

    long mPlayDayTs, mNextPlayDayTs, mLastOperate;
    int mPlayDay, mActiveSeconds;
    bool mLoaded;

    /// <summary>The player's uid on the game server; 0 for a player never bound to an account.</summary>
    public ulong uid { get; private set; }

    /// <summary>Server seconds at which the account was created; 0 when the archive does not tell.</summary>
    public long createdAt { get; private set; }

    /// <summary>The last common load data of a login or load request; none before.</summary>
    public PlayerLoadCommonData? lastLoadData { get; private set; }

    /// <summary>Play days counted for the account: a day counts the first time the game runs after the UTC midnight that follows the last count.</summary>
    public long playDay => mPlayDay;

    /// <summary>Server seconds at which the last play day was counted; 0 before the first.</summary>
    public long playDayTs => mPlayDayTs;

    /// <summary>When the next play day starts (seconds since 1970).</summary>
    public long nextRefreshTime => mNextPlayDayTs;

    /// <summary>Play days counted on consecutive UTC days, up to the last one counted.</summary>
    public long continuePlayDay { get; private set; }

    /// <summary>Seconds of continuous activity: the gaps of 1 to 59 seconds between operations since the last pause.</summary>
    public int activeSeconds => mActiveSeconds;

    /// <summary>Told when the active seconds changed (the push shop's activity tag reads them).</summary>
    public Action? onActiveTimeChanged;

    static long now => global::Game.GetTimestampSeconds();

    IKeyValueStore? device => (game as Game)?.services.store;
    AccountClientStorage? storage => (game as Game)?.clientStorage;

    public void SetData(User data)
    {
        uid = data.Uid;
        createdAt = data.PlayerBaseData?.CreatedAt ?? 0;
        var general = data.PlayerGeneralData;
        storage?.Replace(general?.ClientStorage?.Data);
        mPlayDay = general?.PlayDay ?? 0;
        mPlayDayTs = general?.PlayDayTs ?? 0;
        mActiveSeconds = general?.ActiveSeconds ?? 0;
        mLastOperate = 0;
        continuePlayDay = device?.GetString(kContinuePlayDayKey) is { } text && long.TryParse(text, out var run) ? run : mPlayDay > 0 ? 1 : 0;
        mNextPlayDayTs = NextBoundary(mPlayDayTs);
        mLoaded = true;
        // The listeners hear of a day counted here at the next step, once every holder has its data: the
        // shop or an event told now would have its new day overwritten by the saved one.
        mDayNoticePending |= CheckPlayDay();
    }

    public void FillData(User data)
    {
        data.Uid = uid;
        // The device copy keeps it: a start from that copy knows it before any login.
        if (createdAt != 0) (data.PlayerBaseData ??= new Gamekitdata.PlayerBaseData()).CreatedAt = createdAt;
        data.PlayerGeneralData ??= new PlayerGeneralData();
        data.PlayerGeneralData.PlayDay = mPlayDay;
        data.PlayerGeneralData.PlayDayTs = mPlayDayTs;
        data.PlayerGeneralData.ActiveSeconds = mActiveSeconds;
        data.PlayerGeneralData.Language = EL.I18N.GetLanguage();
        data.PlayerGeneralData.ClientStorage = null;
        if (storage is { count: > 0 } table)
        {
            var kept = new ClientStorageState();
            foreach (var (key, value) in table.entries) kept.Data[key] = value;
            data.PlayerGeneralData.ClientStorage = kept;
        }
    }

    /// <summary>The UTC midnight after a count at <paramref name="ts"/>; a new account (0) counts at once.</summary>
    static long NextBoundary(long ts) => ts <= 0 ? 0 : ts - ts % kDay + kDay;

    bool mDayNoticePending;

    /// <summary>Counts a play day when the clock has reached the midnight after the last count; true when one was counted.</summary>
    bool CheckPlayDay()
    {
        long t = now;
        if (!mLoaded || t < mNextPlayDayTs) return false;
        long lastDay = mPlayDayTs > 0 ? mPlayDayTs / kDay : long.MinValue;
        continuePlayDay = lastDay == t / kDay - 1 ? continuePlayDay + 1 : 1;
        mPlayDay++;
        mPlayDayTs = t;
        mActiveSeconds = 0;
        mLastOperate = 0;
        mNextPlayDayTs = NextBoundary(t);
        if (device is { } store)
        {
            store.SetString(kContinuePlayDayKey, continuePlayDay.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Save();
        }
        GameLog.Shell.Here().FormatInfo("play day {0} (a run of {1})", mPlayDay, continuePlayDay);
        return true;
    }

    /// <summary>
    /// A new play day: the push shop re-tags the player, the rewarded ads count their plays afresh, the shop's goods,
    /// the friend gifts' daily count and the live events follow the new day; then everyone else hears of it.
    /// </summary>
    void NoticePlayDayChange()
    {
        mDayNoticePending = false;
        onActiveTimeChanged?.Invoke();
        game.GetManager<AdsMan>().OnPlayDayChange();
        game.GetManager<ShopMan>().OnPlayDayChange();
        game.GetManager<SocialEnergyMan>().OnDayChange();
        // A new day builds the activity list, also before the first server sync has.
        game.GetManager<ActivityMan>().SyncCheck();
        EL.MessageCenter.Get<MSG.GAME_DAY_CHANGE>().Dispatch();
    }

    static readonly IMergeClock sClock = new GameMergeClock();
    int? mLocalDay;

    /// <summary>Announces a new local-zone calendar day (the windows that count per local day refresh on it); the first look only notes the day.</summary>
    void CheckLocalDay()
    {
        if (!mLoaded) return;
        int day = sClock.localZoneDay;
        if (mLocalDay == day) return;
        bool changed = mLocalDay != null;
        mLocalDay = day;
        if (!changed) return;
        game.GetManager<ShopMan>().OnLocalZonePlayDayChange();
        game.GetManager<MiscMan>().OnLocalZonePlayDayChange();
        game.GetManager<SocialEnergyMan>().OnDayChange();
        game.GetManager<ActivityMan>().SyncCheckLocal();
        EL.MessageCenter.Get<MSG.GAME_LOCAL_DAY_CHANGE>().Dispatch();
    }

    /// <summary>
    /// Called in every frame with a touch (<paramref name="haveOperate"/> true): a gap of a minute or more since the last
    /// operation starts the count again, a gap of 1 to 59 seconds is added to it.
    /// </summary>
    public void RecordActiveTime(bool haveOperate)
    {
        long t = now, gap = mLastOperate > 0 ? t - mLastOperate : kActiveGapSeconds;
        if (gap >= kActiveGapSeconds)
        {
            bool changed = mActiveSeconds != 0;
            mActiveSeconds = 0;
            if (haveOperate) mLastOperate = t;
            if (changed) onActiveTimeChanged?.Invoke();
        }
        else if (gap >= 1 && haveOperate)
        {
            mActiveSeconds += (int)gap;
            mLastOperate = t;
            onActiveTimeChanged?.Invoke();
        }
    }

    /// <summary>The play days start over: none counted, then the one of now.</summary>
    public void DebugClear()
    {
        mPlayDay = 0;
        mPlayDayTs = 0;
        mNextPlayDayTs = 0;
        continuePlayDay = 0;
        if (CheckPlayDay()) NoticePlayDayChange();
    }

    /// <summary>Device-store keys of the A/B groups a test build was put in by hand.</summary>
    public const string kGroupAKey = "_GA", kGroupBKey = "_GB";

    /// <summary>Removes the A/B groups stored on the device.</summary>
    public void DebugClearGroup()
    {
        if (device is not { } store) return;
        store.Delete(kGroupAKey);
        store.Delete(kGroupBKey);
        store.Save();
    }

    /// <summary>The active seconds become <paramref name="seconds"/>, the last operation now; the push shop hears of it.</summary>
    public void DebugSetActiveTime(int seconds)
    {
        mActiveSeconds = Math.Max(0, seconds);
        mLastOperate = now;
        onActiveTimeChanged?.Invoke();
    }

    int mPlaytimeSteps;

    /// <summary>The once-a-second step: the play-day count, and the active seconds that lapse after a minute without a touch.</summary>
    public void Update(float dt)
    {
        // Every five minutes of play (300 of these steps) the install tracking hears of it.
        if (++mPlaytimeSteps % 300 == 0) AdjustTracker.TrackEvent(AdjustEventType.Playtime);
        if (CheckPlayDay() || mDayNoticePending) NoticePlayDayChange();
        CheckLocalDay();
        if (mActiveSeconds > 0 && mLastOperate > 0 && now - mLastOperate >= kActiveGapSeconds) RecordActiveTime(false);
    }

    public void OnReceiveServerData(Google.Protobuf.IMessage? serverData)
    {
        if (game.networkMan is NetworkMan net && net.remoteUid != 0)
            uid = net.remoteUid;
    }

    /// <summary>Keeps <paramref name="data"/> (none clears it) and applies its switch map.</summary>
    public void OnReceiveLoadData(PlayerLoadCommonData? data)
    {
        lastLoadData = data;
        if (game is not Game g)
            return;
        g.switches.Refresh(Game.appSettings, game.archiveMan.userType == Gamekitdata.UserType.Test);
        if (data != null)
            g.switches.FillSwitchData(data.SwitchMap);
    }

    /// <summary>
    /// Fetches the player's common load data from the server and applies it; without a session
    /// (offline) nothing is asked, and a failed request keeps what the last login brought.
    /// </summary>
    public System.Collections.IEnumerator CoRequestLoadInfo()
    {
        if (game.networkMan is not NetworkMan net)
            yield break;
        var task = net.FetchPlayerLoadData();
        while (task.keepWaiting)
            yield return null;
        if (task.isSuccess && task.body is { } data)
            OnReceiveLoadData(data);
        else
            GameLog.Shell.Here().FormatWarning("load data not fetched: {0}", task.error);
    }
}
