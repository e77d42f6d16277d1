/*
 * Counts play time per account and blocks or warns players who reach a limit. Initial chooses the
 * preference store and starts one coroutine, which reads the current account's record about once a
 * second, changes it, writes it back and then tests the limits. Those tests read the record again,
 * so the store is the only state the counting and the limit checks share. CheckPlayerAge and
 * ShowRemainPlayTime open notices outside that loop, and the three window fields let a later call
 * find a notice that is still open.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The rules on how long guests and minors may play: a play-time record per account in the shared
/// preferences, counted once a second while a login stands; a guest may gather <see cref="GuestTime"/> seconds
/// in all, a minor <see cref="FCM_Time"/> a day and only between 08:00 and 22:00. The notices open on the top
/// window stack. The player's age is the account provider's answer (-1, unknown, counts as a minor).
/// </summary>
public sealed class AuthShenHeHelper : Singleton<AuthShenHeHelper>, IManagerBase
{
    public const string kRemainTimeWindow = "RemainTimeWindow";
    public const string kAntiAddictionWindow = "AntiAddictionWindow";
    public const string kNotInPlayTimeWindow = "NotInPlayTimeWindow";
    public const string kGroup = "global";

    /// <summary>
    /// Once the counting loop sees true it ends, and setting false again does not resume it, since
    /// only Initial starts it. Notices already open stay open.
    /// </summary>
    public bool Close { get; set; }
    public int GuestTime { get; set; } = 3600;
    public int FCM_Time { get; set; } = 5400;
    public int FCM_Age { get; set; } = 18;

    WindowBase? mCountdown, mRemain, mNotInPlayTime;
    ISharedPreferences? mPreferences;

    /// <summary>One account's counted play.</summary>
    public sealed class UserInfo
    {
        public string zxId { get; set; } = "";
        public int playDuration { get; set; }
        /// <summary>
        /// Written only for minors, so a guest's total runs on across days. An empty value never
        /// equals today's key, so a minor's first count starts at 0.
        /// </summary>
        public string lastUpdateDate { get; set; } = "";
    }

    public void Initial()
    {
        // Set before the coroutine starts because counting reads and writes through it; until then
        // reads give a fresh record and writes do nothing.
        mPreferences = FindService<ISharedPreferences>() ?? new MemorySharedPreferences();
        StartCoroutine(CoCount());
    }

    public void Release() { }

    IAuth? auth => GetService<AuthManager>().Auth;
    WindowManager windows => GetService<WindowManager>();

    /// <summary>
    /// Builds a new object on each call, so a change is lost unless it is passed to SetUserInfo. An
    /// absent, damaged or JSON null record becomes one with zero seconds.
    /// </summary>
    public UserInfo GetUserInfo()
    {
        var id = auth?.GetId() ?? "";
        UserInfo? info = null;
        if (mPreferences?.GetString(id) is { Length: > 0 } text)
        {
            try { info = JsonSerializer.Deserialize<UserInfo>(text); }
            catch (JsonException) { FindGameLog.Log.Here().Error("the play-time record of " + id + " is damaged; counting starts again"); }
        }
        info ??= new UserInfo();
        // Overwrites the stored id, because SetUserInfo uses it as the key and must save under the
        // current account.
        info.zxId = id;
        return info;
    }

    public void SetUserInfo(UserInfo info) => mPreferences?.SetString(info.zxId, JsonSerializer.Serialize(info));

    public bool IsAgeLimit() => (auth?.GetAge() ?? -1) < FCM_Age;

    /// <summary>
    /// The comparison is strict: with the default, a count of 3600 still passes and 3601 is over.
    /// </summary>
    public bool IsGuestLimit() => GuestTime < GetUserInfo().playDuration;

    public bool IsLimit() => IsAgeLimit() && (!DateTimeUtil.CheckChildPlayTime() || FCM_Time < GetUserInfo().playDuration);

    /// <summary>
    /// Limit in seconds for the current login. The -1 without a login makes CheckPlayerAge return
    /// early, as a count of 0 already exceeds it.
    /// </summary>
    public int GetLimitTime()
    {
        if (auth is not { } provider || !provider.IsLoginSuccessed()) return -1;
        return provider.GetLoginType() == AuthManager.GuestLogin ? GuestTime : FCM_Time;
    }

    /// <summary>The day key of the local date: year, month and day one after another, without leading zeros.</summary>
    public static string DayKey(DateTimeOffset local) =>
        local.Year.ToString(CultureInfo.InvariantCulture) + local.Month.ToString(CultureInfo.InvariantCulture) + local.Day.ToString(CultureInfo.InvariantCulture);

    IEnumerator CoCount()
    {
        while (!Close)
        {
            if (auth is not { } provider || !provider.IsLoginSuccessed())
            {
                // Gives up the frame before trying again; without it the loop would spin inside
                // one frame until a login.
                yield return null;
                continue;
            }
            var info = GetUserInfo();
            if (provider.GetBindInfo() == AuthManager.GuestLogin)
            {
                info.playDuration++;
                // Must come before the limit test, which reads the saved record and not this
                // object.
                SetUserInfo(info);
                if (IsGuestLimit()) yield return provider.GuestTimeLimit();
            }
            else if (IsAgeLimit())
            {
                var today = DayKey(GameScope.Clock.GetLocalNow());
                if (today == info.lastUpdateDate) info.playDuration++;
                else
                {
                    // The first count of a new day stores 0, dropping the previous day's seconds.
                    info.playDuration = 0;
                    info.lastUpdateDate = today;
                }
                SetUserInfo(info);
                if (IsLimit())
                {
                    if (!IsOpen(mNotInPlayTime)) mNotInPlayTime = windows.OpenWindow(kNotInPlayTimeWindow, kGroup, true);
                    while (IsAgeLimit() && !Close) yield return new WaitForSeconds(1f);
                }
            }
            else ClearWindow();
            // Real time keeps the count at one a second whatever the game's time scale.
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>
    /// A window can be closed elsewhere while a field still refers to it, so its node is checked
    /// before isOpen.
    /// </summary>
    static bool IsOpen(WindowBase? window) => window != null && Solvane.Engine.Scene.Node.IsAlive(window.Node) && window.isOpen;

    /// <summary>When the player is ready to start: a minor with time left is told how much, and may open the live countdown.</summary>
    public void CheckPlayerAge()
    {
        if (Close || !IsAgeLimit()) return;
        int seconds = GetUserInfo().playDuration;
        int limit = GetLimitTime();
        if (seconds >= limit) return;
        // Whole minutes, rounded down: 5400 - 1830 = 3570 seconds gives 59.
        int remain = (limit - seconds) / 60;
        if (!IsOpen(mRemain))
            mRemain = windows.OpenWindow(kRemainTimeWindow, kGroup, true, remain, (Action)(() =>
            {
                if (!IsOpen(mCountdown)) mCountdown = windows.OpenWindow(kAntiAddictionWindow, kGroup, true);
            }));
        FindGameLog.Log.Info("check player's duration: " + seconds + "  remain: " + remain);
    }

    /// <summary>The host's notice of the minutes left today.</summary>
    public void ShowRemainPlayTime(long duration, bool showTotalLimit, bool isHoliday) =>
        mRemain = windows.OpenWindow(kRemainTimeWindow, kGroup, true, unchecked((int)duration), (Action)(() => { }), showTotalLimit, isHoliday);

    public string GetRemainTimeTipStrV2(int remain, bool isHoliday) => remain <= 10
        ? Tip(kTipUnderTen, "根据《关于防止未成年人沉迷网络游戏的通知》，由于您未成年，今日剩余游戏时间已不足10分钟，请在10分钟内退出游戏，于次日08：00后再试。剩余时间：{0}分", remain)
        : Tip(kTipMinutes, "根据《关于防止未成年人沉迷网络游戏的通知》，由于您未成年，今日剩余游戏时间已不足{0}分钟，请在{1}分钟内退出游戏，于次日08：00后再试。剩余时间：{2}分", remain, remain, remain);

    /// <summary>The notices' texts in the player's language (the find game's text table), else their built-in wording.</summary>
    public const int kTipUnderTen = 1428, kTipMinutes = 1421, kTipMinorTotal = 1422, kTipMinorSeconds = 1423, kTipGuestTotal = 1424, kTipGuestNight = 1425;

    /// <summary>
    /// Table text must fit the same numbered placeholders as the built-in wording. A backslash
    /// followed by n in it becomes a line break.
    /// </summary>
    string Tip(int id, string builtIn, params object[] args)
    {
        var texts = GetService<LanguageText>();
        var text = texts.GetOriginalText(id.ToString(CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(text) ? builtIn : text.Replace("\\n", "\n"), args);
    }

    /// <summary>
    /// The unit of remain depends on totalLimit: 90 reads as 1 hour 30 minutes when true, and as 1
    /// minute 30 seconds when false.
    /// </summary>
    public string GetRemainTimeTipStr(int remain, bool totalLimit, bool isHoliday)
    {
        var provider = auth;
        bool guest = provider?.GetLoginType() == AuthManager.GuestLogin;
        // A guest of unknown age (-1) gets the guest wording; a guest known to be under age gets
        // the minors' wording.
        bool minorTexts = !guest || ((provider?.GetAge() ?? -1) >= 0 && IsAgeLimit());
        if (minorTexts)
            return totalLimit
                ? Tip(kTipMinorTotal, "尊敬的玩家您好，根据国家相关规定，未成年玩家{0}每日游戏时间不得超过{1}小时。剩余时间：{2}小时{3}分钟", isHoliday ? "节假日" : "非节假日", isHoliday ? "3" : "1.5", remain / 60, remain % 60)
                : Tip(kTipMinorSeconds, "根据《关于防止未成年人沉迷网络游戏的通知》，由于您未成年，今日剩余游戏时间已不足十分钟，请在10分钟内退出游戏，于次日08：00后再试。剩余时间：{0}分{1}秒", remain / 60, remain % 60);
        return totalLimit
            ? Tip(kTipGuestTotal, "游客模式下玩家在同一设备15天内仅可累计游戏{0}小时，无法进行充值，游戏1小时后须进行实名认证，否则无法再次进入游戏，游客模式在22:00-次日8:00不可进入游戏。剩余时间：{1}小时{2}分钟", "1", remain / 60, remain % 60)
            : Tip(kTipGuestNight, "根据《关于防止未成年人沉迷网络游戏的通知》，游客用户在22：00到次日8：00之间不可游玩。剩余时间：{0}分{1}秒", remain / 60, remain % 60);
    }

    public void ClearWindow()
    {
        foreach (var window in new[] { mCountdown, mRemain, mNotInPlayTime })
            if (IsOpen(window)) window!.Close();
        mCountdown = mRemain = mNotInPlayTime = null;
    }
}
