using System.Collections;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The logic of timed scenes: every play starts with nothing found, a clock window counts down from the
/// row's <c>LimitedTime</c> a few seconds after the opening, help (a hint from stock or by an ad, extra time
/// by an ad near the end) pauses it while it is given, running out opens the failure window whose ad
/// restarts the clock, and the moons of a completed play depend on how much help was used.
/// </summary>
public class SceneTimeLogic : SceneLogicBase
{
    public const string kTimeoutWindow = "TimeoutWindow";
    public const string kNewTimeoutWindow = "NewTimeoutWindow";
    public const string kFailedWindow = "FailedWindow";
    public const string kSetupMenuWindowMini = SetupMenuWindowMini.kName;

    public enum TipKind { Half = 0, Hint = 1 }

    public float ShowTime = 3;
    public float StartTime = 4;
    public int UrgentTime = 60;
    public float MissionCompleteDelayTime = 0.5f;

    protected TimeoutWindow? mTimeoutWindow;
    protected FailedWindow? mFailedWindow;
    protected bool mAdWhenEnd;
    protected bool mDisableButton;

    public TimeoutWindow? timeoutWindow => mTimeoutWindow;
    public FailedWindow? failedWindow => mFailedWindow;
    public bool missionDone => mDisableButton;
    public virtual TipKind TipType => TipKind.Hint;

    public override void OnInitial()
    {
        base.OnInitial();
        var bus = SceneRoot.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneInitial, OnSceneInitial);
        bus.RegisterJsonEvent(GlobalEventName.EventName_TVButtonClick, OnTVButtonClick);
        bus.RegisterJsonEvent(GlobalEventName.EventName_SceneGroundClick, OnSceneClick);
        bus.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnSceneClick);
    }

    public virtual void OnSceneInitial(object? data)
    {
        record?.ClearKeyData();
        int limited = info?.LimitedTime ?? 0;
        var window = SceneRoot.windows?.OpenWindow(limited < 0 ? kNewTimeoutWindow : kTimeoutWindow, kGroup, false,
            limited, new Action(OnTimerFinished), new Action(OnTimerUrgentAd), new Action(OnHint), TipType, UrgentTime, true);
        mTimeoutWindow = window as TimeoutWindow;
        if (mTimeoutWindow != null) mTimeoutWindow.ShowHintButton = (info?.Hint ?? 0) != 0;
    }

    /// <summary>Timed scenes use the clock window's hint button, not the HUD's.</summary>
    public override void OnHintFindoutInitial(object? data)
    {
        if (data is Node button) button.SetActive(false);
    }

    public override void OnPostBeginInterlude(object? data)
    {
        base.OnPostBeginInterlude(data);
        mPlayStarted = true;
        StartCoroutine(ShowTimeWindow(ShowTime, StartTime));
    }

    /// <summary>
    /// The seconds of play before the clock starts: the player finds from the opening's end on, once the scene takes
    /// taps, while the clock waits its first seconds; a play's time is these and the clock's together (a play ended
    /// in them took them).
    /// </summary>
    float mLeadIn;
    bool mPlayStarted, mLeadInCounted;

    protected override void Update()
    {
        if (mPlayStarted && !mLeadInCounted && !SceneRoot.inputBlocked && !ScenePlayHold.PopUpOverPlay(this)) mLeadIn += Time.DeltaTime;
    }

    void CountLeadIn() => mLeadInCounted = true;

    /// <summary>The whole seconds the play took: the lead-in before the clock started and every second the clock ran.</summary>
    public int PlayedSeconds => (int)(mLeadIn + (mTimeoutWindow?.AllLifeTime ?? 0));

    /// <summary>
    /// The clock fades in after <paramref name="showTime"/> and starts at <paramref name="startTime"/>; a play won in
    /// those first seconds keeps it stopped and out of sight (the coin grab then covers it).
    /// </summary>
    public virtual IEnumerator ShowTimeWindow(float showTime, float startTime)
    {
        yield return new WaitForSeconds(showTime);
        if (mDisableButton) yield break;
        mTimeoutWindow?.Show();
        yield return new WaitForSeconds(Math.Max(0, startTime - showTime));
        if (mDisableButton) yield break;
        CountLeadIn();
        Resume();
    }

    public void Pause() { if (mTimeoutWindow != null) mTimeoutWindow.Pause = true; }
    public void Resume() { if (mTimeoutWindow != null) mTimeoutWindow.Pause = false; }
    public virtual void OnPreSetupMenu() => Pause();
    public virtual void OnPostSetupMenu() => Resume();

    public virtual void OnTVButtonClick(object? data)
    {
        if (mDisableButton) return;
        OnPreSetupMenu();
        SceneRoot.windows?.OpenWindow(kSetupMenuWindowMini, kGroup, false, new Action<bool>(exit =>
        {
            if (exit)
            {
                NoteSecondsLeft();
                LeaveKeepingFinds();
            }
            else OnPostSetupMenu();
        }));
    }

    /// <summary>The rapid-tap guard: 16 taps within 11 whole seconds lock the scene for 5 seconds.</summary>
    public virtual void OnSceneClick(object? data) => GuardRapidTaps();

    public virtual void OnHint()
    {
        if (mDisableButton) return;
        if (!CanGiveAward())
        {
            MsgBox.Show(SceneRoot.windows, kNoAdText, null);
            return;
        }
        if (mHintKeyEffect != null) return;
        TimeLogicAdWhenEndWindow.Show(this, record, Pause, Resume, (adWhenEnd, granted) =>
        {
            if (granted)
            {
                follow?.Report("OnUseHint", info);
                if (GetNoFoundActor() is { } actor)
                {
                    actor.Node.SiblingIndex = (actor.Node.Parent?.ChildCount ?? 1) - 1;
                    mTimeoutWindow?.hintDisplay?.Refresh();
                    mHintKeyEffect = HintKeyEffect.Show(SceneRoot, actor.Node, SceneRoot.SelectedActorsNode ?? SceneRoot.Node, mTimeoutWindow?.HintButton, () =>
                    {
                        mHintKeyEffect = null;
                        HintCount -= 1;
                        if (mTimeoutWindow != null && Component.IsAlive(mTimeoutWindow)) mTimeoutWindow.ShowHintButton = HintCount != 0;
                    });
                    mHintKeyEffect.UserData = actor.Name;
                }
            }
            mAdWhenEnd = adWhenEnd;
        });
    }

    /// <summary>A play cut short by closing the game goes on with its finds and the seconds it had left at the last one.</summary>
    protected override bool resumesRun => true;

    protected override void OnResumeRun()
    {
        base.OnResumeRun();
        if (record?.runFinds.Count is null or 0 || record is not { runSecondsLeft: > 0 } saved || info is not { LimitedTime: > 0 } row
            || mTimeoutWindow == null || !Component.IsAlive(mTimeoutWindow)) return;
        mTimeoutWindow.SetTimer((int)MathF.Ceiling(Math.Min(row.LimitedTime, saved.runSecondsLeft)));
        // The clock waits for the opening, as it does at every start.
        Pause();
    }

    /// <summary>A find; in a scene of twins each twin is found by its own tap, and a pair with both found counts one.</summary>
    public override void CheckMission(Actor actor)
    {
        if (SceneRoot.ActorTreater is SceneTimeSameTreater) CheckPairMission(actor);
        else base.CheckMission(actor);
        NoteSecondsLeft();
    }

    /// <summary>The seconds left at a find, kept with the play's finds.</summary>
    protected void NoteSecondsLeft()
    {
        if (mTimeoutWindow != null && Component.IsAlive(mTimeoutWindow) && record is { runFinds.Count: > 0 } saved)
            saved.SetRunSecondsLeft(mTimeoutWindow.SecondsLeft);
    }

    /// <summary>The scene a watched extension ad is reported for: this one; a run's round reports the run's main scene.</summary>
    protected virtual SceneInfo? UrgentAdScene => info;

    public virtual void OnTimerUrgentAd()
    {
        if (mDisableButton) return;
        Pause();
        bool started = player?.ads.ShowADByAdTicked(0, state =>
        {
            if (state == AdState.Close) Resume();
            else if (state == AdState.Given)
            {
                follow?.Report("OnWatchAd " + FollowWatchAdType.Timeout, UrgentAdScene);
                OnCleanUrgent();
            }
        }) ?? false;
        if (started) return;
        // Without an ad while the network is there the time is granted anyway; offline the player is told.
        if (SceneRoot.app?.services.Get<HttpManager>() is not { } http || http.InternetReachable()) OnCleanUrgent();
        else MsgBox.Show(SceneRoot.windows, kNoAdText, Resume);
    }

    public virtual void OnCleanUrgent() => mTimeoutWindow?.AddTimer(UrgentTime);

    public virtual void OnTimerFinished()
    {
        mTimeoutWindow?.StopUrgent();
        mFailedWindow = SceneRoot.windows?.OpenWindow(kFailedWindow, kGroup, false, new Action(Revive)) as FailedWindow;
    }

    /// <summary>The failure window's ad was watched: the clock starts again with the row's full time.</summary>
    protected virtual void Revive()
    {
        mFailedWindow = null;
        mTimeoutWindow?.ReStartTimer(info?.LimitedTime ?? 0);
    }

    /// <summary>3 moons with no or one help, 2 with two, 1 with more.</summary>
    public virtual int GetMoonLevel()
    {
        int used = (mTimeoutWindow?.UsedHint ?? 0) + (mTimeoutWindow?.UsedUrgent ?? 0);
        return used < 2 ? 3 : used == 2 ? 2 : 1;
    }

    public override void OnRelease()
    {
        base.OnRelease();
        if (mFrequentlyClickWindow != null && Component.IsAlive(mFrequentlyClickWindow)) mFrequentlyClickWindow.Close();
        if (mTimeoutWindow != null && Component.IsAlive(mTimeoutWindow)) mTimeoutWindow.Close();
        if (mFailedWindow != null && Component.IsAlive(mFailedWindow)) mFailedWindow.Close();
    }

    public override void OnPreMissionCompleted(int count, Actor actor)
    {
        CountLeadIn();
        mDisableButton = true;
        base.OnPreMissionCompleted(count, actor);
        if (info != null && player?.data.GetOrNewScene(info.SceneName) is { } saved)
        {
            saved.AddSuccess();
            saved.SetLastFinishTime();
        }
        Pause();
    }

    public override void OnPostMissionCompleted()
    {
        base.OnPostMissionCompleted();
        mTimeoutWindow?.StopUrgent();
        StartCoroutine(WaitAdWhenEnd());
    }

    /// <summary>The scene whose end is a picture of its own, with no coin grab.</summary>
    public const string kNoCoinGrabScene = "behappy";
    public virtual IEnumerator WaitAdWhenEnd()
    {
        if (info?.ResName != kNoCoinGrabScene) yield return CoinGrab();
        int coins = grabbedCoins;
        int t = PlayedSeconds;
        record?.SetMinTime(t);
        if (info?.IsMaster() ?? false) ShowCircle2AwardWindow(t, (info?.BaseAward ?? 0) / 100f);
        else
        {
            int level = GetMoonLevel();
            record?.SetMoonLevel(level);
            follow?.Report("OnMoonLevelUp", info, (player?.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0).ToString());
            SceneRoot.windows?.OpenWindow(kMoonAwardWindow, kGroup, false, t, mFoundLast, level, record, coins);
        }
        SceneRoot.PlayWin();
    }
}

/// <summary>
/// The paid help of the timed scenes: the clock pauses, a hint comes from the stock or a rewarded ad, the
/// clock resumes. It never owes an ad at the end (the first result is always false).
/// </summary>
public static class TimeLogicAdWhenEndWindow
{
    public static void Show(SceneLogicBase logic, SceneData? record, Action pause, Action resume, Action<bool, bool> result)
    {
        pause();
        var player = logic.SceneRoot.player;
        if (player?.data is { hintFindout: > 0 } p)
        {
            p.AddHintFindout(-1);
            result(false, true);
            resume();
            return;
        }
        bool started = player?.ads.ShowADByAdTicked(0, state =>
        {
            if (state == AdState.Close) resume();
            else if (state == AdState.Given) result(false, true);
        }) ?? false;
        if (started) return;
        MsgBox.Show(logic.SceneRoot.windows, SceneLogicBase.kNoAdText, null);
        resume();
    }
}
