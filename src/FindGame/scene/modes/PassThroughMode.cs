using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The collectible ghosts a run can find, as the modes use them: whether one is found, and recording a find (the mode
/// announces it itself, once). The player's saved collection is the ghost manager's.
/// </summary>
public interface IGhostCollection
{
    bool CheckIsFound(string ghostId);
    void Found(string ghostId);
}

/// <summary>
/// A run of a fixed count of the main scene's shuffled sub-scenes on one count-up clock (pass-through and
/// volume). The main record keeps the best time (<c>success</c>) and this week's (<c>totalTime</c>) in
/// thousandths of a second, lower better, 0 none.
/// </summary>
public abstract class TimedRunData : ModeDataBase
{
    /// <summary>A week's time when the week has none.</summary>
    public const string kNoTime = "-";
    public float AccumulateTime;
    public int FinishedSceneCount = 1;
    public int MaxSceneCount;
    public int UseHintCount;
    public bool WaitClickOfUser;
    protected int mRelationIndex;

    protected TimedRunData(GlobalObjects app, int mainSceneId, long rankRefreshTime, int maxSceneCount, int staminaCost)
        : base(app, mainSceneId, rankRefreshTime, staminaCost)
    {
        MaxSceneCount = maxSceneCount;
        RandSubSceneList();
    }

    public void RandSubSceneList()
    {
        if (app != null) Shuffle(SubSceneIds, app.random);
    }

    public override int CurrentSceneId => SubSceneIds.Length == 0 ? 0 : SubSceneIds[mRelationIndex % SubSceneIds.Length];

    protected void Advance()
    {
        if (SubSceneIds.Length > 0) mRelationIndex = (mRelationIndex + 1) % SubSceneIds.Length;
    }

    public static float UInt2Float(uint v) => v * 0.001f;
    public static uint Float2UInt(float v) => (uint)(v * 1000f);

    /// <summary>Keeps a finished run's time: the best when there is none or it is beaten, this week's likewise or when it belongs to an earlier week.</summary>
    public void RecordTime(float seconds, long now)
    {
        if (MainSceneData is not { } record) return;
        uint t = Float2UInt(seconds);
        if (record.success == 0 || record.success > t) record.SetSuccess((int)t);
        if (RankBeginTime > 0 && (record.lastFinishTime <= RankBeginTime || record.totalTime == 0 || record.totalTime > t))
        {
            record.SetLastFinishTime(now);
            record.SetTotalTime(t);
        }
    }

    /// <summary>The run award of a run of <paramref name="seconds"/>: gold by how far under the time limit it stayed, and experience likewise.</summary>
    public static (int gold, int exp) Award(float seconds, int limit, float rate, int baseAward, int goldFactor, int expLimit)
    {
        float r = Math.Max(limit - seconds, 0);
        int g = (int)(r * rate + baseAward);
        return (g * goldFactor, (int)((2f / (MathF.Exp(-0.02f * r) + 1f) - 1f) * expLimit));
    }

    /// <summary>This week's time of a record as shown: seconds with two decimals, a dash when the week has none.</summary>
    public static string WeekText(PlayerData data, string record, long weekEnd)
    {
        uint week = WeeklyRankValues.TimeWeekLevelRaw(data, record, weekEnd);
        return week >= WeeklyRankValues.RankMaxValue ? kNoTime : UInt2Float(week).ToString("F2", CultureInfo.InvariantCulture);
    }
}

/// <summary>One pass-through run: the first scene played is the shuffled list's second (the list moves on before each scene); <c>enter</c> counts the runs started.</summary>
public sealed class PassThroughData(GlobalObjects app, int mainSceneId, long rankRefreshTime, int maxSceneCount, int staminaCost = 0)
    : TimedRunData(app, mainSceneId, rankRefreshTime, maxSceneCount, staminaCost)
{
    public const string GhostId = "30";

    /// <summary>Moves on to the next sub-scene (after the last, the first again) and answers its target.</summary>
    public override ISwitchTarget GetNextSceneTarget(Action? onFadeIn)
    {
        Advance();
        return base.GetNextSceneTarget(onFadeIn);
    }
}

/// <summary>
/// The logic of a scene of a timed run (pass-through, volume): the run's clock counts up from the run's time
/// while the scene is played; one radar hint per scene (a limited count per run); a finished scene loads the
/// next, the last one records the time and pays the run award.
/// </summary>
public abstract class SceneTimedRunLogic : SceneRoundLogicBase
{
    public float MissionCompleteDelayTime;
    TimerWindow? mTimerWindow;
    TimedRunData? mPassThroughData;

    public TimerWindow? timerWindow => mTimerWindow;
    public TimedRunData? runData => mPassThroughData;
    protected override (int round, bool waitClick) Announcement => (mPassThroughData?.FinishedSceneCount ?? 1, mPassThroughData?.WaitClickOfUser ?? false);
    protected override void ShowClock() => mTimerWindow?.Show();
    protected override void ClearWaitClick() { if (mPassThroughData != null) mPassThroughData.WaitClickOfUser = false; }

    public override void ModeSceneInitial(IModeData data)
    {
        mPassThroughData = data as TimedRunData;
        record?.ClearKeyData();
        mTimerWindow = SceneRoot.windows?.OpenWindow(TimerWindow.kName, kGroup, false) as TimerWindow;
        mTimerWindow?.Initial(TimerWindow.TimerType.Accumulate, mPassThroughData?.AccumulateTime ?? 0, true, GamePropType.Radar, OnHint, null);
        if (mTimerWindow != null && (mPassThroughData?.UseHintCount ?? 0) >= (settings?.PassThroughRadarCount ?? 0)) mTimerWindow.ShowHintButton = false;
    }

    public override void Pause() { if (mTimerWindow != null) mTimerWindow.Pause = true; }
    public override void Resume() { if (mTimerWindow != null && !mDisableButton) mTimerWindow.Pause = false; }

    void OnHint()
    {
        if (mDisableButton || mPassThroughData is not { } run || !(mTimerWindow?.ShowHintButton ?? false)) return;
        PaidHelp(run.MainSceneInfo, () =>
        {
            if (mTimerWindow != null) mTimerWindow.ShowHintButton = false;
            ShowRadar();
            run.UseHintCount++;
        });
    }

    public override void OnPreMissionCompleted(int count, Actor actor)
    {
        mDisableButton = true;
        Pause();
    }

    public override void OnPostMissionCompleted() => StartCoroutine(WaitAdWhenEnd());

    IEnumerator WaitAdWhenEnd()
    {
        if (MissionCompleteDelayTime > 0) yield return new WaitForSecondsRealtime(MissionCompleteDelayTime);
        if (mPassThroughData is not { } run) yield break;
        run.WaitClickOfUser = mAdWhenEnd;
        run.FinishedSceneCount++;
        run.AccumulateTime = mTimerWindow?.GetShowTime() ?? run.AccumulateTime;
        if (run.FinishedSceneCount > run.MaxSceneCount) yield return CoinGrab();
        CloseMenu();
        var main = run.MainSceneInfo;
        follow?.Report("OnSceneMissionCompleted", main);
        if (follow != null) follow.UserData["UserData_ScenePlayTime"] = TimedRunData.Float2UInt(run.AccumulateTime);
        follow?.Report("OnSceneLeave", main);
        if (run.FinishedSceneCount <= run.MaxSceneCount)
        {
            var loading = SceneRoot.loading;
            loading?.SwitchTo(run.GetNextSceneTarget(null), null, loading.minLoadingSeconds);
            yield break;
        }
        run.RecordTime(run.AccumulateTime, Now());
        var (gold, exp) = TimedRunData.Award(run.AccumulateTime, settings?.PassThroughAwardTimeLimit ?? 0, settings?.PassThroughAwardGoldRate ?? 0,
            main?.BaseAward ?? 0, player?.data.GetDoubleGold() ?? 1, settings?.ActivtyAwardExpLimit ?? 0);
        gold += grabbedCoins;
        SceneRoot.windows?.OpenWindow(SurvivalMoonAwardWindow.kName, kGroup, false, gold, exp,
            run.AccumulateTime.ToString("F2", CultureInfo.InvariantCulture), run.MainSceneData?.SceneInfo ?? main, false);
        OnRunFinished(run);
    }

    /// <summary>After the award of a finished run.</summary>
    protected virtual void OnRunFinished(TimedRunData run) { }

    public override void OnRelease()
    {
        base.OnRelease();
        if (mTimerWindow != null && Component.IsAlive(mTimerWindow)) mTimerWindow.Close();
    }
}

/// <summary>The logic of a pass-through scene: a timed run whose finish finds ghost 30 once.</summary>
public sealed class ScenePassThroughTimeLogic : SceneTimedRunLogic
{
    public PassThroughData? passThroughData => runData as PassThroughData;

    protected override void OnRunFinished(TimedRunData run)
    {
        // A scene built outside a find game (no app) has no collection to find into.
        IGhostCollection? ghosts = SceneRoot.app?.services.Get<GhostManager>();
        if (ghosts == null || ghosts.CheckIsFound(PassThroughData.GhostId)) return;
        ghosts.Found(PassThroughData.GhostId);
        follow?.Report("OnFindGhost", run.MainSceneInfo, PassThroughData.GhostId);
    }
}

/// <summary>The pass-through entry window: the scene count, the best and this week's times; the run starts at once on this window's main scene.</summary>
public sealed class PassThroughSceneWindow : ModeSceneWindowBase
{
    public const string kName = "PassThroughSceneWindow";
    public const string kGroup = "passthroughscene";
    public const string kRecordName = "passthroughmode";
    protected override string SrvMsgName => "PassRankRefreshTime";
    protected override int TitleTextId => ModeTexts.kPassThroughTitle;
    protected override int DescriptionTextId => ModeTexts.kPassThroughRules;
    protected override int HistTextId => ModeTexts.kBestTime;
    protected override int WeekTextId => ModeTexts.kWeekTime;
    protected override object[] DescriptionArgs() => [settings?.PassThroughSceneCount ?? 0];

    protected override (string hist, string week) LevelTexts(long weekEnd) => TimeLevels(kRecordName, kRecordName, weekEnd);

    protected override (long hist, long week) Levels(long weekEnd) => (0, 0);

    protected override void EnterGame(long weekEnd)
    {
        var run = new PassThroughData(app, mSceneId, weekEnd, settings?.PassThroughSceneCount ?? 1, mSceneInfo?.Stamina ?? 0);
        run.MainSceneData?.AddEnter();
        SwitchToRun(run);
    }
}
