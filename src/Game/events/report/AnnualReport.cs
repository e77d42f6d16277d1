using System.Globalization;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The annual report: a look back at the player's own play (days played, items created, orders finished, areas and
/// characters unlocked), each page with a comment drawn for its value, and a closing keyword that sums the player
/// up. The numbers come from the game server's history copy of the player's record, asked for once the event is set
/// up (at once when the server has answered its first sync, else when it does). Accounts created at or after the
/// report's show time get none, and the entry stays hidden.
/// </summary>
public sealed class AnnualReport : ActivityEvent, IEntryActivity
{
    public const string kLogin = "login", kMergeCount = "merge_count", kTaskCount = "task_count", kAreaUnlock = "area_unlock",
        kCharUnlock = "char_unlock", kSummary = "summary", kKeyword = "keyword";
    /// <summary>The first ids of the unlocked-area and unlocked-character bitmaps.</summary>
    public const int kAreaBase = 1, kStudentBase = 71001;

    readonly List<AnnualReportConfig> mSteps = new();
    List<int>? mData;
    IDisposable? mFirstSync;

    /// <summary>The report's pages in table order: every row of the event's report id but the keyword row (the summary included).</summary>
    public IReadOnlyList<AnnualReportConfig> confStep => mSteps;
    public AnnualReportConfig? confSummary { get; private set; }
    public AnnualReportConfig? confKeyword { get; private set; }
    /// <summary>One value per page but the summary, in page order; none until the history was parsed.</summary>
    public IReadOnlyList<int>? data => mData;
    /// <summary>The chosen keyword (a text key of the keyword row's comments); none until the summary was shown once.</summary>
    public string? keyword { get; private set; }
    /// <summary>1-based place of <see cref="keyword"/> among the keyword row's comments; 0 = none.</summary>
    public int keywordId { get; private set; }
    /// <summary>The server's history copy of the player's record.</summary>
    public User? user { get; private set; }
    /// <summary>A history request is running.</summary>
    public bool requesting { get; private set; }

    public bool Visited => Phase >= ActivityNotice.PhaseStart;
    public override bool EntryVisible => mData != null && EntryAllowed;

    /// <summary>The report was seen: the phase rises to Start (the first time with the start record) and the entries hear of it.</summary>
    public void MarkVisited()
    {
        if (Phase <= ActivityNotice.PhaseStart - 1) DataTracker.TrackActivityStart(this);
        AdvancePhase(ActivityNotice.PhaseStart);
        ActivityMan.AnnounceRewardUpdate(this);
    }

    public override bool Setup(int id, ActivityType type, long tsStart, long tsEnd)
    {
        bool ok = base.Setup(id, type, tsStart, tsEnd);
        if (ok && user == null) RequestWhenReady();
        return ok;
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        if (record!.Area != null) keywordId = record.Area.State;
        if (user == null) RequestWhenReady();
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid && keywordId >= 1) record.Area = RecordStateHelper.ToRecord(0, keywordId);
    }

    public override void Clear()
    {
        mFirstSync?.Dispose();
        mFirstSync = null;
        base.Clear();
    }

    void RequestWhenReady()
    {
        if (Man.services.networkReady())
        {
            SyncData();
            return;
        }
        mFirstSync ??= MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(() =>
        {
            mFirstSync?.Dispose();
            mFirstSync = null;
            SyncData();
        });
    }

    /// <summary>Asks the server for the history copy unless a request runs already. One try: a failure is logged, not retried.</summary>
    public void SyncData()
    {
        if (requesting || !Valid) return;
        requesting = true;
        GameLog.Events.Info("AnnualReport::RefreshData");
        var task = Man.services.history.Fetch(ActId);
        task.OnFinish(_ =>
        {
            requesting = false;
            if (task.isSuccess)
            {
                GameLog.Events.Info("AnnualReport::RefreshData ----> success");
                ParseData(task.result?.User);
            }
            else GameLog.Events.FormatWarning("AnnualReport::RefreshData ----> fail {0}", task.error);
        });
    }

    /// <summary>Builds the pages and their values from a history record; an account younger than the report's show time gets none.</summary>
    public void ParseData(User? history)
    {
        if (history == null)
        {
            // Every new account has no kept history yet: that is no fault, so it stays out of the player's default log.
            GameLog.Events.Info("AnnualReport: history user data response empty");
            return;
        }
        if ((history.PlayerBaseData?.CreatedAt ?? 0) >= TimestampShow) return;
        user = history;
        mSteps.Clear();
        var values = new List<int>();
        confSummary = confKeyword = null;
        keyword = null;
        try
        {
            foreach (var row in Man.services.eventRows.GetAnnualReportConfigs())
            {
                if (row.ActId != ActId) continue;
                if (row.ValueTarget == kKeyword)
                {
                    confKeyword = row;
                    if (keywordId >= 1 && row.Desc.Count >= keywordId) keyword = row.Desc[keywordId - 1];
                    continue;
                }
                mSteps.Add(row);
                if (row.ValueTarget == kSummary) confSummary = row;
                else values.Add(ParseData(row));
            }
            mData = values;
        }
        catch (Exception e)
        {
            GameLog.Events.Error("AnnualReport: user data parsing failed");
            GameLog.Events.Debug(e.ToString());
            user = null;
            mSteps.Clear();
            mData = null;
            confSummary = confKeyword = null;
        }
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Dispatch(this);
    }

    /// <summary>The value of one page from the history record; 0 for an unknown target or a part the record lacks.</summary>
    public int ParseData(AnnualReportConfig row)
    {
        var u = user;
        if (u == null) return 0;
        return row.ValueTarget switch
        {
            kLogin => u.PlayerGeneralData?.PlayDay ?? 0,
            kMergeCount => Math.Max(0, u.PlayerGameData?.SchoolData?.Merge?.LastItemId ?? 0),
            kTaskCount => u.PlayerBaseData?.FinishOrderCount ?? 0,
            kAreaUnlock => CountBits(u.PlayerGameData?.SchoolData?.UnlockedArea),
            kCharUnlock => CountBits(u.PlayerGameData?.HandbookData?.StudentUnlock),
            _ => 0,
        };
    }

    static int CountBits(IEnumerable<ulong>? words) => words?.Sum(w => System.Numerics.BitOperations.PopCount(w)) ?? 0;

    /// <summary>
    /// The comment band of a value: thresholds c1..cK (<c>checkRange</c>) split the comments into bands of d1..dK
    /// (<c>descRange</c>); a value at or above every threshold takes the band after the last one. The half-open
    /// range [start, end) of comment indices to draw from, end at most n − 1 (the last comment is drawn only when
    /// it is alone in its band). A band that starts past the list (bands adding up to more comments than the row
    /// has) is clamped onto the last comment.
    /// </summary>
    public static (int start, int end) Band(int v, AnnualReportConfig row)
    {
        int n = row.Desc.Count;
        int start = 0, end = n;
        for (int i = 0; i < row.CheckRange.Count; i++)
        {
            int d = i < row.DescRange.Count ? row.DescRange[i] : 0;
            if (v < row.CheckRange[i])
            {
                end = start + d;
                break;
            }
            start += d;
        }
        int last = Math.Max(0, n - 1);
        start = Math.Clamp(start, 0, last);
        end = Math.Clamp(Math.Min(end, n - 1), start, last);
        return (start, end);
    }

    /// <summary>A comment key for value <paramref name="v"/>, drawn uniformly from its band; empty for a row without comments.</summary>
    public static string Desc(int v, AnnualReportConfig row)
    {
        if (row.Desc.Count == 0) return "";
        var (start, end) = Band(v, row);
        return row.Desc[GlobalRandom.Range(start, end)];
    }

    public string DescText(int v, AnnualReportConfig row) => Man.services.text(Desc(v, row));

    /// <summary>
    /// The value's text: the value and its suffix; on the summary page the keyword, drawn from the keyword row by
    /// the value the first time and kept from then on (and in the save).
    /// </summary>
    public string ValueText(int v, AnnualReportConfig row)
    {
        if (!ReferenceEquals(row, confSummary)) return v.ToString(CultureInfo.InvariantCulture) + ValueSuffix(row);
        if (keyword == null && confKeyword != null)
        {
            keyword = Desc(v, confKeyword);
            int at = confKeyword.Desc.IndexOf(keyword);
            keywordId = at + 1;
        }
        return keyword == null ? "" : Man.services.text(keyword);
    }

    public string ValueSuffix(AnnualReportConfig row) => string.IsNullOrEmpty(row.ValueFormat) ? "" : Man.services.text(row.ValueFormat);
}

/// <summary>The design rows of the annual report, the history chronicle, the announcements and the zodiac levels.</summary>
public interface IEventRows
{
    IEnumerable<AnnualReportConfig> GetAnnualReportConfigs();
    IEnumerable<HistoryConfig> GetHistoryConfigs();
    /// <summary>The first announcement row of an instance id; none without one.</summary>
    NoticeSystemConfig? NoticeSystemOf(int instanceId) => null;
    /// <summary>The zodiac levels of an instance id, in table order.</summary>
    IEnumerable<ZodiacLevelConfig> ZodiacLevelsOf(int instanceId) => [];
}

/// <summary>The game's design tables' report, chronicle and announcement rows.</summary>
public sealed class ConfigEventRows(Func<ConfigMan> tables) : IEventRows
{
    public IEnumerable<AnnualReportConfig> GetAnnualReportConfigs() => tables().GetAnnualReportConfigs();
    public IEnumerable<HistoryConfig> GetHistoryConfigs() => tables().GetHistoryConfigs();
    public NoticeSystemConfig? NoticeSystemOf(int instanceId) => tables().GetNoticeSystemConfigByFilter(r => r.ActId == instanceId);
    public IEnumerable<ZodiacLevelConfig> ZodiacLevelsOf(int instanceId) => tables().GetZodiacLevelConfigByFilter(r => r.EventId == instanceId);
}

/// <summary>The game server's history copy of the player's record, as the annual report asks for it.</summary>
public interface IHistoryClient
{
    /// <summary>The copy kept for the report of <paramref name="actId"/>; an empty answer when the server keeps none.</summary>
    ResultedAsyncTask<LoadHistoryDataResp> Fetch(int actId);
}

/// <summary>Asks the game server through the network manager; the answer is watched from a routine of the game.</summary>
public sealed class NetworkHistory(Func<NetworkMan?> net, Action<System.Collections.IEnumerator> run) : IHistoryClient
{
    public ResultedAsyncTask<LoadHistoryDataResp> Fetch(int actId)
    {
        var t = new SimpleResultedAsyncTask<LoadHistoryDataResp>();
        if (net() is not { } n)
        {
            t.Fail("offline: no game server", -1);
            return t;
        }
        run(Wait(n.LoadHistoryData(actId), t));
        return t;
    }

    static System.Collections.IEnumerator Wait(TypedNetAsyncTask<LoadHistoryDataResp> request, SimpleResultedAsyncTask<LoadHistoryDataResp> t)
    {
        while (request.keepWaiting) yield return null;
        if (request.isSuccess) t.Success(request.body);
        else t.Fail(request.error ?? "history request failed", request.errorCode == 0 ? -1 : request.errorCode);
    }
}
