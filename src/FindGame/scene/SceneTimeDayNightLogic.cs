using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The timed scene with day and night, switched by the player. Its keys come in pairs, a day and a night
/// look of one object named alike ("lamp_day", "lamp_night"): finding either counts once and takes the other
/// out of the keys. The hint points only at a key shown in the current phase; a found key gets its mark a
/// moment after the find.
/// </summary>
public class SceneTimeDayNightLogic : SceneTimeLogic, IDayNightLogic
{
    public float DealyFoundMarkTime;
    public float MarkScale;
    /// <summary>How far above the actor its found mark sits.</summary>
    public const float kMarkRise = 50;

    readonly DayNightPhase mPhase = new();
    /// <summary>The keys still to find, by name.</summary>
    protected readonly Dictionary<string, Node> mSceneItemMap = new(StringComparer.Ordinal);

    public DayNightPhase dayNight => mPhase;
    public bool Day => mPhase.Day;
    public bool isSwitching => mPhase.isSwitching;
    public IReadOnlyDictionary<string, Node> unfoundKeys => mSceneItemMap;

    /// <summary>Whether the player's requests switch the phase (the automatic variant switches by itself).</summary>
    protected virtual bool switchesOnRequest => true;

    public override void OnInitial()
    {
        base.OnInitial();
        // A scene without its two pictures still plays (it only never switches): its keys are counted.
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, OnSceneStart);
        if (!mPhase.Setup(SceneRoot)) return;
        if (switchesOnRequest) SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_TouchSwitchDayNight, OnSwitch);
    }

    protected virtual void OnSceneStart(object? data)
    {
        if (info != null) player?.data.GetOrNewScene(info.SceneName)?.AddEnter();
        mPhase.AnnounceInitial(SceneRoot);
        SaveKeyActor();
    }

    public void SaveKeyActor()
    {
        foreach (var actor in SceneRoot.KeyActorList) mSceneItemMap.TryAdd(actor.Name, actor.Node);
    }

    public void OnSwitch(object? data)
    {
        if (!mPhase.TryBegin()) return;
        StartCoroutine(mPhase.Switch(SceneRoot, endBubbles: true, maskParent: null, before: null,
            after: () => follow?.Report("OnSwitchSceneTime", info)));
    }

    /// <summary>The other look's name: every "day" made "night", else every "night" made "day" (case as written).</summary>
    public static string TwinName(string name)
    {
        var twin = name.Replace("day", "night", StringComparison.Ordinal);
        return twin != name ? twin : name.Replace("night", "day", StringComparison.Ordinal);
    }

    public override void OnActorBeFound(object? data)
    {
        if (data is not Actor actor || !mSceneItemMap.Remove(actor.Name, out var node)) return;
        if (node.GetComponent<Actor>() is { } mapped) SceneRoot.RemoveTreatedKey(mapped);
        var twin = TwinName(actor.Name);
        if (mSceneItemMap.Remove(twin, out var twinNode) && twinNode.GetComponent<Actor>() is { } other) SceneRoot.RemoveTreatedKey(other);
        if (mHintKeyEffect != null)
        {
            if (Node.IsAlive(mHintKeyEffect.Node)) mHintKeyEffect.Node.Destroy();
            mHintKeyEffect = null;
        }
        base.OnActorBeFound(actor);
        StartCoroutine(ShowFoundMask(actor));
    }

    public IEnumerator ShowFoundMask(Actor actor)
    {
        yield return new WaitForSecondsRealtime(DealyFoundMarkTime);
        if (!Component.IsAlive(actor) || actor.Node.RectTransform is not { } rect || SceneRoot.SelectedActorsNode is not { } parent) yield break;
        var mark = EffectManager.Show(SceneRoot.app, EffectManager.kFoundMark, rect.ScreenRect.Center, MarkScale, parent);
        if (mark != null) mark.LocalPosition += Vector3.Transform(new Vector3(0, kMarkRise, 0), mark.LocalRotation);
    }

    /// <summary>The first key not found that shows in the current phase.</summary>
    public override Actor? GetNoFoundActor()
    {
        foreach (var actor in SceneRoot.KeyActorList)
            if (!actor.IsFound && actor.Show) return actor;
        return null;
    }
}

/// <summary>
/// The timed scene with day and night that switches by itself every <see cref="Switchtime"/> seconds of game
/// time from the scene's start (a tick while a switch runs is skipped); its mask sits in the clock's window.
/// Its keys pair up as in <see cref="SceneTimeDayNightLogic"/>.
/// </summary>
public class SceneAutoTimeDayNightLogic : SceneTimeDayNightLogic
{
    public float Switchtime = 5;

    protected override bool switchesOnRequest => false;

    protected override void OnSceneStart(object? data)
    {
        base.OnSceneStart(data);
        if (dayNight.ready) StartCoroutine(OnSwitch());
    }

    public IEnumerator OnSwitch()
    {
        while (true)
        {
            yield return new WaitForSeconds(Switchtime);
            if (dayNight.isSwitching || !dayNight.TryBegin()) continue;
            var clock = mTimeoutWindow != null && Component.IsAlive(mTimeoutWindow) ? mTimeoutWindow.Node : null;
            StartCoroutine(dayNight.Switch(SceneRoot, endBubbles: false, maskParent: clock,
                before: () => follow?.Report("OnSwitchSceneTime", info), after: null));
        }
    }
}
