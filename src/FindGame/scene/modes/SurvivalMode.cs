using System.Collections;
using System.Globalization;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// One survival run: rounds of the main scene's shuffled sub-scenes in turn on a carried-over clock, with a
/// count of time extensions by ad for the whole run. The rounds won are the score (best in <c>success</c>,
/// this week's in <c>totalTime</c>).
/// </summary>
public sealed class SurvivalData : ModeDataBase
{
    public int RemainTime;
    public int RemainExtendTimes;
    public int FinishedSceneCount = 1;
    public bool WaitClickOfUser;
    int mCurrentSubSceneIndex;

    public SurvivalData(GlobalObjects app, int mainSceneId, long rankRefreshTime, int staminaCost = 0)
        : base(app, mainSceneId, rankRefreshTime, staminaCost)
    {
        RemainExtendTimes = app.services.Get<GameSetting>().SurvivalExtendTimes - 1;
        RemainTime = MainSceneInfo?.LimitedTime ?? 0;
        Shuffle(SubSceneIds, app.random);
    }

    public int GetFirstSceneId() => SubSceneIds.Length > 0 ? SubSceneIds[0] : 0;
    public override int CurrentSceneId => SubSceneIds.Length > 0 ? SubSceneIds[mCurrentSubSceneIndex] : 0;

    /// <summary>The round being played, then the index moves on (after the last, the first again).</summary>
    public int GetNextSubSceneId()
    {
        int id = CurrentSceneId;
        if (SubSceneIds.Length > 0) mCurrentSubSceneIndex = (mCurrentSubSceneIndex + 1) % SubSceneIds.Length;
        return id;
    }

    /// <summary>The next round: the index moves on to the next sub-scene (the first round is the main target's).</summary>
    public override ISwitchTarget GetNextSceneTarget(Action? onFadeIn)
    {
        GetNextSubSceneId();
        return new SurvivalSubSceneTarget(this, onFadeIn);
    }
}

/// <summary>Starts a survival run on its main scene and loads the run's first round (the main scene itself is never loaded).</summary>
public sealed class SurvivalMainSceneTarget(GlobalObjects app, int mainSceneId, long rankRefreshTime, int staminaCost = 0, Action? onFadeIn = null)
    : ModeSwitchTarget(new SurvivalData(app, mainSceneId, rankRefreshTime, staminaCost), onFadeIn)
{
    public SurvivalData SurvivalData => (SurvivalData)modeData;
}

/// <summary>Loads a following round of a survival run.</summary>
public sealed class SurvivalSubSceneTarget(SurvivalData run, Action? onFadeIn = null) : ModeSwitchTarget(run, onFadeIn)
{
    public SurvivalData SurvivalData => run;
}

/// <summary>
/// The logic of a survival round: the timed rules with the run's carried clock; extensions by ad are counted
/// over the run; a won round records the rounds won before it and goes straight to the next; the clock's end
/// ends the run in its award (no revival).
/// </summary>
public class SceneSurvivalTimeLogic : SceneTimeLogic, IModeLogic
{
    /// <summary>A run closed by quitting the game ends there: the next one starts afresh.</summary>
    protected override bool resumesRun => false;

    SurvivalData? mSurvivalData;
    bool mEnded;

    public SurvivalData? survivalData => mSurvivalData;
    GameSetting? settings => SceneRoot.app?.services.Get<GameSetting>();

    /// <summary>The round is set up by the run (<see cref="ModeSceneInitial"/>), not by the scene's set-up event.</summary>
    public override void OnSceneInitial(object? data) { }

    public void ModeSceneInitial(IModeData data)
    {
        mSurvivalData = data as SurvivalData;
        record?.ClearKeyData();
        mTimeoutWindow = SceneRoot.windows?.OpenWindow(kTimeoutWindow, kGroup, false, mSurvivalData?.RemainTime ?? 0, new Action(OnTimerFinished),
            new Action(OnTimerUrgentAd), new Action(OnHint), TipType, UrgentTime, (mSurvivalData?.RemainExtendTimes ?? -1) >= 0) as TimeoutWindow;
        if (mTimeoutWindow != null) mTimeoutWindow.ShowHintButton = (info?.Hint ?? 0) != 0;
    }

    public override IEnumerator ShowTimeWindow(float showTime, float startTime)
    {
        yield return SurvivalRoundWindow.Announce(SceneRoot.windows, mSurvivalData?.FinishedSceneCount ?? 1, showTime, mSurvivalData?.WaitClickOfUser ?? false);
        if (mSurvivalData != null) mSurvivalData.WaitClickOfUser = false;
        if (!mDisableButton && !mEnded) mTimeoutWindow?.Show();
        yield return new WaitForSecondsRealtime(Math.Max(0, startTime - showTime));
        if (!mDisableButton && !mEnded) Resume();
    }

    protected override SceneInfo? UrgentAdScene => mSurvivalData?.MainSceneInfo ?? info;

    public override void OnTimerUrgentAd()
    {
        if (mDisableButton || mEnded || mSurvivalData == null) return;
        if (mSurvivalData.RemainExtendTimes == 0 && mTimeoutWindow != null)
        {
            mTimeoutWindow.EnableUrgent = false;
            mTimeoutWindow.StopUrgent();
        }
        mSurvivalData.RemainExtendTimes--;
        base.OnTimerUrgentAd();
    }

    public override IEnumerator WaitAdWhenEnd()
    {
        yield return new WaitForSecondsRealtime(MissionCompleteDelayTime);
        if (mSurvivalData is not { } run) yield break;
        run.MainSceneData?.AddEnter();
        run.RecordCount(run.FinishedSceneCount - 1, Now());
        run.WaitClickOfUser = mAdWhenEnd;
        run.FinishedSceneCount++;
        run.RemainTime = (mTimeoutWindow?.ShowTime ?? 0) + (settings?.SurvivalAddTimePerRound ?? 0);
        var loading = SceneRoot.loading;
        loading?.SwitchTo(run.GetNextSceneTarget(null), null, loading.minLoadingSeconds);
    }

    public override void OnTimerFinished()
    {
        if (mEnded || mDisableButton) return;
        mEnded = true;
        StartCoroutine(WaitAdWhenEndForTimerFinished());
    }

    /// <summary>The clock ran out: the coin grab, then the run's award (no revival).</summary>
    IEnumerator WaitAdWhenEndForTimerFinished()
    {
        yield return CoinGrab();
        var run = mSurvivalData;
        var main = run?.MainSceneInfo;
        follow?.Report("OnSceneMissionCompleted", main);
        if (follow != null) follow.UserData["UserData_ScenePlayTime"] = mTimeoutWindow?.ShowTime ?? 0;
        follow?.Report("OnSceneLeave", main);
        mTimeoutWindow?.StopUrgent();
        int n = run?.FinishedSceneCount ?? 1;
        var (gold, exp) = Award(main?.BaseAward ?? 0, n, settings?.SurvivalAwardGoldBase ?? 0, player?.data.GetDoubleGold() ?? 1, settings?.ActivtyAwardExpLimit ?? 0);
        gold += grabbedCoins;
        SceneRoot.PlayWin();
        run?.RecordCount(n - 1, Now());
        SceneRoot.windows?.OpenWindow(SurvivalMoonAwardWindow.kName, kGroup, false, gold, exp,
            (n - 1).ToString(CultureInfo.InvariantCulture), run?.MainSceneData?.SceneInfo ?? main, true);
        follow?.Report("OnPassFiveChallenge", main, (n - 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The run award of a run that ended in round <paramref name="n"/>.</summary>
    public static (int gold, int exp) Award(int baseAward, int n, int goldBase, int goldFactor, int expLimit) =>
        (baseAward * Math.Max(0, n - goldBase + 1) * goldFactor, SceneEndlessTimeLogic.ExpFor(n, 1f, expLimit));
}

/// <summary>The survival entry window: the rules with the clock's numbers, the best and this week's rounds; the run starts at once.</summary>
public sealed class SurvivalSceneWindow : ModeSceneWindowBase
{
    public const string kName = "SurvivalSceneWindow";
    public const string kGroup = "survivalscene";
    public const string kRecordName = "survivalmode";
    protected override string SrvMsgName => "SurvRankRefreshTime";
    protected override int TitleTextId => ModeTexts.kSurvivalTitle;
    protected override int DescriptionTextId => ModeTexts.kSurvivalRules;
    protected override object[] DescriptionArgs() =>
        [mSceneInfo?.LimitedTime ?? 0, settings?.SurvivalAddTimePerRound ?? 0, settings?.SurvivalExtendTimes ?? 0];

    protected override (long hist, long week) Levels(long weekEnd) => CountLevels(kRecordName, weekEnd);

    /// <summary>The run's main target takes the switch with no action of its own, and this window goes at once.</summary>
    protected override void EnterGame(long weekEnd)
    {
        var loading = app.services.Get<LoadingManager>();
        loading?.SwitchTo(new SurvivalMainSceneTarget(app, mSceneId, weekEnd, mSceneInfo?.Stamina ?? 0), null, loading.minLoadingSeconds);
        Close();
    }
}

/// <summary>The garbage mode's entry window: an endless run on the garbage main scene, with its own records.</summary>
public sealed class GarbageSceneWindow : ModeSceneWindowBase
{
    public const string kName = "GarbageSceneWindow";
    public const string kGroup = "garbagescene";
    public const string kRecordName = "garbage";
    protected override string SrvMsgName => "GarbageRankRefreshTime";
    protected override int TitleTextId => ModeTexts.kGarbageTitle;
    protected override int DescriptionTextId => ModeTexts.kEndlessRules;
    protected override object[] DescriptionArgs() =>
        [mSceneInfo?.LimitedTime ?? 0, settings?.EndlessCorrectClickTime ?? 0, settings?.EndlessWrongClickTime ?? 0];

    protected override (long hist, long week) Levels(long weekEnd) => CountLevels(kRecordName, weekEnd);

    protected override void EnterGame(long weekEnd) => SwitchToRun(new EndlessData(app, mSceneId, weekEnd, mSceneInfo?.Stamina ?? 0));
}
