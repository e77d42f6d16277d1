using System.Collections;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The untimed scene with day and night: it starts in its phase (day, night or drawn at random), tells the
/// actors the phase once the scene starts, and switches on request behind a mask (<see cref="DayNightPhase"/>).
/// A request while a switch runs is dropped. The switch may carry an action run right after the phase has
/// changed (the hint waits for it to point at a key of the other phase).
/// </summary>
public class SceneDayNightLogic : SceneLogic, IDayNightLogic
{
    public const string kMaskName = DayNightPhase.kMaskName;

    readonly DayNightPhase mPhase = new();

    public DayNightPhase dayNight => mPhase;
    public bool Day => mPhase.Day;
    public bool isSwitching => mPhase.isSwitching;

    public override void OnInitial()
    {
        base.OnInitial();
        if (!mPhase.Setup(SceneRoot)) return;
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_TouchSwitchDayNight, OnSwitch);
    }

    protected override void OnSceneStart(object? data)
    {
        base.OnSceneStart(data);
        mPhase.AnnounceInitial(SceneRoot);
    }

    /// <summary>A switch request; an action in <paramref name="data"/> runs right after the phase has turned (dropped with the request).</summary>
    public void OnSwitch(object? data)
    {
        if (!mPhase.TryBegin()) return;
        StartCoroutine(mPhase.Switch(SceneRoot, endBubbles: true, maskParent: null, before: null, after: () =>
        {
            (data as Action)?.Invoke();
            follow?.Report("OnSwitchSceneTime", info);
        }));
    }
}
