using EL;
using System.Collections;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The untimed scene with day and night: it starts in its phase (day, night or drawn at random), tells the
/// actors the phase once the scene starts, and switches on request behind a mask (a short delay, the mask
/// fades in, the phase changes while it covers the screen, it stays a moment and fades out). A request while
/// a switch runs is dropped. The switch may carry an action run right after the phase has changed (the hint
/// waits for it to point at a key of the other phase).
/// </summary>
public class SceneDayNightLogic : SceneLogic
{
    public enum DayNightState { Day = 0, Night = 1, Random = 2 }
    public const string kLengthError = "LogicBackground length error.";
    public const string kSwitching = "Scene is switching.";

    public float SwitchDayNightDelay = 1;
    public FadeTimes Fade = new();
    public DayNightState InitDayNightState;
    public Random random = new();
    protected bool mIsSwitching;
    protected bool mDay = true;

    public bool Day => mDay;
    public bool isSwitching => mIsSwitching;
    public int switches { get; private set; }

    public override void OnInitial()
    {
        base.OnInitial();
        if (SceneRoot.LogicBackgroundNodes.Length != 2)
        {
            FindGameLog.Log.Error(kLengthError);
            return;
        }
        mDay = InitDayNightState switch
        {
            DayNightState.Night => false,
            DayNightState.Random => random.NextSingle() >= 0.5f,
            _ => true,
        };
        ApplyPhase();
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_TouchSwitchDayNight, OnSwitch);
    }

    protected override void OnSceneStart(object? data)
    {
        base.OnSceneStart(data);
        SceneRoot.EventHandler.ExecuteEvent(GlobalEventName.EventName_InitialDayNight, mDay);
    }

    void ApplyPhase()
    {
        SceneRoot.LogicBackgroundNodes[0].SetActive(mDay);
        SceneRoot.LogicBackgroundNodes[1].SetActive(!mDay);
    }

    public void OnSwitch(object? data)
    {
        if (mIsSwitching)
        {
            FindGameLog.Log.Warning(kSwitching);
            return;
        }
        mIsSwitching = true;
        StartCoroutine(CoSwitch(data as Action));
    }

    IEnumerator CoSwitch(Action? after)
    {
        yield return new WaitForSecondsRealtime(SwitchDayNightDelay);
        yield return FadeMask(() =>
        {
            mDay = !mDay;
            switches++;
            ApplyPhase();
            SceneRoot.EventHandler.ExecuteEvent(GlobalEventName.EventName_DoSwitchDayNight, mDay);
            after?.Invoke();
        });
        mIsSwitching = false;
    }

    public const string kMaskName = "DayNightMask";

    /// <summary>A full-screen mask over the scene fades in, the action runs while it covers everything, it stays, and fades out (real time).</summary>
    IEnumerator FadeMask(Action covered)
    {
        var mask = StandInWindows.Fill(SceneRoot.Node, kMaskName, FindPalette.DayNightMask);
        mask.Alpha = 0;
        for (float t = 0; t < Fade.inSeconds; t += Time.UnscaledDeltaTime) { mask.Alpha = t / Fade.inSeconds; yield return null; }
        mask.Alpha = 1;
        covered();
        yield return new WaitForSecondsRealtime(Fade.keepSeconds);
        for (float t = 0; t < Fade.outSeconds; t += Time.UnscaledDeltaTime) { mask.Alpha = 1 - t / Fade.outSeconds; yield return null; }
        if (Node.IsAlive(mask.Node)) mask.Node.Destroy();
    }

    /// <summary>The mask's times in seconds.</summary>
    public sealed class FadeTimes
    {
        public float inSeconds = 0.35f;
        public float keepSeconds = 0.15f;
        public float outSeconds = 0.35f;
    }
}
