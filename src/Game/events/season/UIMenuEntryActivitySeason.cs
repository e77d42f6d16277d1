/*
 * Keeps the season entry's visibility, count-down, dot and click in step with the current season
 * event. The event is looked up afresh through activity on each use, so handlers follow a change
 * of event and must cope with null. Awake's subscriptions use Lifetime and can bring a hidden
 * entry back, while OnEnable's use mEnabled and stop when the entry is disabled.
 */
using EL;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The season entry, for whichever season-kind event is visible. It runs its own life: event updates and
/// merge level changes re-decide visibility; while shown, the count-down ticks and season tokens move the dot.
/// Past the extended end the count-down reads "#GroupRankingTips8".
/// </summary>
public sealed class UIMenuEntryActivitySeason : ActivityEntry
{
    public const string kEndedKey = "#GroupRankingTips8";
    Lifetime? mEnabled;

    public IEntrySeason? activity => activities.SeasonEventAny();
    public override object? menuEvent => activity;

    protected override void Awake()
    {
        FindParts();
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(CheckActive, Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => CheckActive(), Lifetime);
        CheckActive();
    }

    protected override void OnEnable()
    {
        // Disposing first keeps a repeated enable from leaving two sets of subscriptions running.
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(CheckDot, mEnabled);
        // Refreshed at once, or old text would stay until the next one-second tick.
        _RefreshCD();
        CheckDot();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    public override void CheckActive() => ShowWhileEntryVisible(activity);

    void _RefreshCD()
    {
        if (activity is not { } a) return;
        long t = now;
        if (t >= a.TimestampEndExtended)
        {
            var ended = I18N.Text(kEndedKey);
            // Runs every second, so the text is written only when it differs.
            if (textCD != null && textCD.Value != ended) textCD.Value = ended;
            return;
        }
        // With start 100 and extended end 500, time 40 counts down to 100 and time 100 to 500.
        RefreshCD(textCD, t < a.TimestampStart ? a.TimestampStart : a.TimestampEndExtended);
    }

    public void CheckDot()
    {
        if (activity is { } a) SetDot(a.DotActive());
    }

    void _OnBtnClick()
    {
        if (activity is not { } a) return;
        long t = now;
        // Branch order matters: an inactive event before its extended end falls through to the
        // ranking or extension windows, as does any event past it.
        if (t < a.TimestampStart) a.OpenWindow(EntryWindows.Res("UINoticeAdvance"));
        else if (t < a.TimestampEndExtended && a.EventActive)
        {
            if (a.Unlocked && a.UserStarted) a.Open();
            else a.OpenWindow(EntryWindows.Res("UINoticeStart"));
        }
        else if (!a.Extendable) a.OpenWindow(EntryWindows.Res("UIActivityRanking"));
        else if (a.WillExtend) a.OpenWindow(EntryWindows.Res("UINoticeExtend"));
        else GameLog.UI.FormatError("invalid season event enter {0} {1} {2}", t, a.TimestampStart, a.TimestampEndExtended);
    }
}
