using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

// The returning-player reward: time away is measured from the archive's last update, the matching row of
// the returning-player table for the player's level is chosen, the window is queued when the last such
// reward is long enough ago, and the row's rewards are granted from its claim button.
public sealed partial class MiscMan
{
    public const string kUserBackLastRewardTimeSec = "kUserBackLastRewardTimeSec";
    public const string kUserBackOfflineTimeSec = "kUserBackOfflineTimeSec";
    const long kDay = 86_400;

    readonly List<BackConfig> mBackConfigList = new();

    public IReadOnlyList<BackConfig> backConfigList => mBackConfigList;

    /// <summary>The account record the features keep their client storage in.</summary>
    public IAccountPort account => mServices.account;

    public void TryPrepareUserBackReward() => _TryPrepareUserBackReward(mServices.lastArchiveUpdate());

    public long GetUserBackOfflineDay()
    {
        long sec = ReadLong(kUserBackOfflineTimeSec);
        Platform.PlatformLog.SDK.FormatError("[userback] offline {0}", sec);
        return sec / kDay;
    }

    /// <summary>The reward count of the row for the recorded days (0 when none); appends the converted rewards when a list is given.</summary>
    public int FillUserBackRewardConfig(List<RewardConfig>? rewards)
    {
        var row = _GetUserBackConfig(GetUserBackOfflineDay());
        if (row == null) return 0;
        if (rewards != null)
            foreach (var s in row.Rewards)
                if (StringConverterExt.ConvertToRewardConfig(s) is { } r) rewards.Add(r);
        return row.Rewards.Count;
    }

    /// <summary>Grants the matching row's rewards into <paramref name="rewards"/>; false (and nothing changed) when no row matches.</summary>
    public bool TryClaimUserBackReward(List<RewardCommitData> rewards)
    {
        long days = GetUserBackOfflineDay();
        var row = _GetUserBackConfig(days);
        if (row == null)
        {
            GameLog.Features.FormatError("MiscMan::TryClaimUserBackReward no valid config {0}-{1}", mServices.mergeLevel(), days);
            return false;
        }
        foreach (var s in row.Rewards)
            if (StringConverterExt.ConvertToRewardConfig(s) is { } r)
                rewards.Add(mServices.rewards().BeginReward(r.Id, r.Count, GameAction.UserBackReward, RewardFlags.IsEventPriority));
        long t = now;
        LogUserBack("claimtime", t);
        WriteLong(kUserBackLastRewardTimeSec, t);
        WriteLong(kUserBackOfflineTimeSec, 0);
        return true;
    }

    public BackConfig? _GetUserBackConfig(long offlineDay) => mBackConfigList.FirstOrDefault(r => r.Duration <= offlineDay);

    void _LoadBackConfig()
    {
        int level = mServices.mergeLevel();
        mBackConfigList.Clear();
        mBackConfigList.AddRange(mServices.backRows(r => r.UnlockLevel <= level));
        // Stable: rows of equal level and duration keep their table order.
        var sorted = mBackConfigList.OrderByDescending(r => r.UnlockLevel).ThenByDescending(r => r.Duration).ToList();
        mBackConfigList.Clear();
        mBackConfigList.AddRange(sorted);
    }

    /// <summary>A step of the returning-player reward with its time, in seconds, shown as a date and time.</summary>
    static void LogUserBack(string step, long seconds) =>
        Platform.PlatformLog.SDK.FormatInfo("[userback] {0} {1}", step,
            DateTimeOffset.FromUnixTimeSeconds(Math.Max(0, seconds)).ToString("u", CultureInfo.InvariantCulture));

    public void _TryPrepareUserBackReward(long lastUpdate)
    {
        LogUserBack("prepare", lastUpdate);
        if (lastUpdate < 1) return;
        _LoadBackConfig();
        long t = now;
        long away = Math.Max(lastUpdate < t ? t - lastUpdate : 0, ReadLong(kUserBackOfflineTimeSec));
        var row = _GetUserBackConfig(away / kDay);
        if (row == null) return;
        WriteLong(kUserBackOfflineTimeSec, away);
        long last = ReadLong(kUserBackLastRewardTimeSec);
        if (t < last)
        {
            GameLog.Features.FormatError("MiscMan::_TryPrepareUserBackReward time jump -> unexpected lastRewardSec. {0}-{1}", t, last);
            return;
        }
        if (last == 0 || (t - last) / kDay >= row.Limitedtime)
            _TryPopUserBackPanel();
        else
            GameLog.Features.FormatInfo("MiscMan::_TryPrepareUserBackReward reward limit. {0}-{1}-{2}", t, last, row.Limitedtime);
    }

    void _TryPopUserBackPanel()
    {
        DataTracker.TrackUserBackUIPrepare(GetUserBackOfflineDay().ToString(CultureInfo.InvariantCulture));
        mServices.popups().RegisterIdleBehaviour(IdleBehaviorType.BehaviorUserBack, () =>
        {
            MessageCenter.Get<MSG.GAME_USER_BACK_DUE>().Dispatch();
            return true;
        });
    }

    long ReadLong(string key) =>
        storage.TryGetClientStorage(key, out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    void WriteLong(string key, long v) => storage.SetClientStorage(key, v.ToString(CultureInfo.InvariantCulture));
}
