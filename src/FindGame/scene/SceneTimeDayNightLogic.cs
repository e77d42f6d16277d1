using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The key rules of the timed plays with day and night (a timed scene, a survival round): the phase and its switch
/// on the player's request; the keys come in pairs, a day and a night look of one object named alike ("lamp_day",
/// "lamp_night"): finding either counts once and takes the other out of the keys; a found key gets its mark a moment
/// after the find; the hint points only at a key shown in the current phase.
/// </summary>
public sealed class DayNightKeyRules
{
    /// <summary>How far above the actor its found mark sits.</summary>
    public const float kMarkRise = 50;
    public float DealyFoundMarkTime;
    public float MarkScale;
    public readonly DayNightPhase phase = new();
    /// <summary>The keys still to find, by name.</summary>
    readonly Dictionary<string, Node> mSceneItemMap = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Node> unfoundKeys => mSceneItemMap;

    /// <summary>Sets the phase up for the scene and, when it can switch and <paramref name="onRequest"/>, switches on the player's request.</summary>
    public void Setup(SceneLogicBase logic, bool onRequest)
    {
        if (!phase.Setup(logic.SceneRoot) || !onRequest) return;
        logic.SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_TouchSwitchDayNight, _ => RequestSwitch(logic));
    }

    /// <summary>The player asks for the other phase: it turns behind the mask unless a switch runs.</summary>
    public void RequestSwitch(SceneLogicBase logic)
    {
        var scene = logic.SceneRoot;
        if (!phase.TryBegin()) return;
        logic.StartCoroutine(phase.Switch(scene, endBubbles: true, maskParent: null, before: null,
            after: () => scene.follow?.Report("OnSwitchSceneTime", scene.SceneInfo)));
    }

    /// <summary>At the scene's start: the starting phase announced, the keys to find noted.</summary>
    public void Start(Scene scene)
    {
        phase.AnnounceInitial(scene);
        foreach (var actor in scene.KeyActorList) mSceneItemMap.TryAdd(actor.Name, actor.Node);
    }

    /// <summary>A found key and its other look leave the keys; false when it was no key still to find (the find is dropped).</summary>
    public bool TakeFound(Scene scene, Actor actor)
    {
        // A key dealt after the start (not noted then) counts as well, once.
        if (!mSceneItemMap.Remove(actor.Name, out var node))
        {
            if (!scene.KeyActorList.Contains(actor) || scene.SceneData?.FindKey(actor.Name) is { beFound: true }) return false;
            node = actor.Node;
        }
        if (node.GetComponent<Actor>() is { } mapped) scene.RemoveTreatedKey(mapped);
        // The other look is the same object in the other phase, whichever of the two the treater made as a copy.
        var twin = SceneTimeDayNightLogic.TwinName(Plain(actor.Name));
        foreach (var name in mSceneItemMap.Keys.Where(k => Plain(k) == twin).ToList())
            if (mSceneItemMap.Remove(name, out var twinNode) && twinNode.GetComponent<Actor>() is { } other)
                scene.RemoveTreatedKey(other);
        return true;
    }

    static string Plain(string name) => name.Replace(SceneDayNightDiffTreater.kClone, "", StringComparison.Ordinal);

    public IEnumerator ShowFoundMask(Scene scene, Actor actor)
    {
        yield return new WaitForSecondsRealtime(DealyFoundMarkTime);
        if (!Component.IsAlive(actor) || actor.Node.RectTransform is not { } rect || scene.SelectedActorsNode is not { } parent) yield break;
        var mark = EffectManager.Show(scene.app, EffectManager.kFoundMark, rect.ScreenRect.Center, MarkScale, parent);
        if (mark != null) mark.LocalPosition += Vector3.Transform(new Vector3(0, kMarkRise, 0), mark.LocalRotation);
    }

    /// <summary>The first key not found that shows in the current phase.</summary>
    public static Actor? FirstShownUnfound(Scene scene)
    {
        foreach (var actor in scene.KeyActorList)
            if (!actor.IsFound && actor.Show) return actor;
        return null;
    }
}

/// <summary>The timed scene with day and night, switched by the player, with the rules of <see cref="DayNightKeyRules"/>.</summary>
public class SceneTimeDayNightLogic : SceneTimeLogic, IDayNightLogic
{
    public const float kMarkRise = DayNightKeyRules.kMarkRise;
    protected readonly DayNightKeyRules mRules = new();

    public float DealyFoundMarkTime { get => mRules.DealyFoundMarkTime; set => mRules.DealyFoundMarkTime = value; }
    public float MarkScale { get => mRules.MarkScale; set => mRules.MarkScale = value; }
    public DayNightPhase dayNight => mRules.phase;
    public bool Day => mRules.phase.Day;
    public bool isSwitching => mRules.phase.isSwitching;
    public IReadOnlyDictionary<string, Node> unfoundKeys => mRules.unfoundKeys;

    /// <summary>Whether the player's requests switch the phase (the automatic variant switches by itself).</summary>
    protected virtual bool switchesOnRequest => true;

    public override void OnInitial()
    {
        base.OnInitial();
        // A scene without its two pictures still plays (it only never switches): its keys are counted.
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, OnSceneStart);
        mRules.Setup(this, switchesOnRequest);
    }

    protected virtual void OnSceneStart(object? data)
    {
        if (info != null) player?.data.GetOrNewScene(info.SceneName)?.AddEnter();
        mRules.Start(SceneRoot);
    }

    public void OnSwitch(object? data) => mRules.RequestSwitch(this);

    /// <summary>The other look's name: every "day" made "night", else every "night" made "day" (case as written).</summary>
    public static string TwinName(string name)
    {
        var twin = name.Replace("day", "night", StringComparison.Ordinal);
        return twin != name ? twin : name.Replace("night", "day", StringComparison.Ordinal);
    }

    public override void OnActorBeFound(object? data)
    {
        if (data is not Actor actor || !mRules.TakeFound(SceneRoot, actor)) return;
        DropHintArrow();
        base.OnActorBeFound(actor);
        StartCoroutine(mRules.ShowFoundMask(SceneRoot, actor));
    }

    public override Actor? GetNoFoundActor() => DayNightKeyRules.FirstShownUnfound(SceneRoot);
}

/// <summary>
/// The timed scene with day and night that switches by itself every <see cref="Switchtime"/> seconds of game
/// time from the scene's start for the life of the scene (a tick while a switch runs is skipped). Its mask sits in
/// the clock's window; while a full-screen window hides the clock (the coin grab at the end), in the scene itself,
/// below that window, so the grab's taps all count.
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

    /// <summary>Where the switch's mask plays: the clock's window while it shows, else the scene.</summary>
    Node MaskParent() => mTimeoutWindow != null && Component.IsAlive(mTimeoutWindow) && mTimeoutWindow.Node.ActiveInHierarchy
        ? mTimeoutWindow.Node : SceneRoot.Node;

    public IEnumerator OnSwitch()
    {
        while (true)
        {
            yield return new WaitForSeconds(Switchtime);
            if (dayNight.isSwitching || !dayNight.TryBegin()) continue;
            StartCoroutine(dayNight.Switch(SceneRoot, endBubbles: false, maskParent: MaskParent,
                before: () => follow?.Report("OnSwitchSceneTime", info), after: null));
        }
    }
}
