namespace Solvane.FindGame;

/// <summary>A volume run's great wall scene: the run's rules, the great wall's found look, and its radar ring on the object so it moves with it.</summary>
public sealed class SceneTimeScreamingGreatWallLogic : SceneScreamingTimeLogic
{
    public override void ShowFoundKeyEffect(Actor actor, ActorClickType type, Action? finishFunc) => ShowFoundFollowingParent(actor, type, finishFunc);
    protected override Solvane.Engine.Scene.Node RadarParent(Actor actor) => actor.Node;
}

/// <summary>A survival round in a great wall scene: the run's rules with the great wall's found look.</summary>
public sealed class SceneSurvivalTimeGreatWallLogic : SceneSurvivalTimeLogic
{
    public override void ShowFoundKeyEffect(Actor actor, ActorClickType type, Action? finishFunc) => ShowFoundFollowingParent(actor, type, finishFunc);
}

/// <summary>A survival round in a puzzle scene: the run's rules with the puzzle's found look.</summary>
public sealed class SceneSurvivalTimePuzzleLogic : SceneSurvivalTimeLogic
{
    public override void ShowFoundKeyEffect(Actor actor, ActorClickType type, Action? finishFunc) => ShowFoundBeside(actor, type, finishFunc);
}

/// <summary>
/// A timed scene whose objects the player's loudness reveals (the loudness play on its node, made when the template
/// has none); a very loud player finds the scene's ghost. The recording stops with the logic.
/// </summary>
public sealed class SceneTimeVolumeLogic : SceneTimeLogic
{
    /// <summary>The ghost hidden in a timed loudness scene.</summary>
    public const string kLoudGhost = "28";
    /// <summary>The ghost a very loud player finds here; empty: none.</summary>
    public string ghostid = kLoudGhost;
    public VolumePlay? volumePlay { get; private set; }

    public override void OnInitial()
    {
        base.OnInitial();
        volumePlay = Node.GetComponent<VolumePlay>() ?? Node.AddComponent<VolumePlay>();
        volumePlay.ghostid = ghostid;
        volumePlay.Initial(SceneRoot);
    }

    public override void OnRelease()
    {
        base.OnRelease();
        SceneRoot.app?.services.Get<VolumeManager>().Release();
    }
}

/// <summary>A survival round in a scene with day and night: the run's rules with the timed day/night scene's (pairs of looks, the player's switch, the found mark).</summary>
public sealed class SceneSurvivalTimeDayNightLogic : SceneSurvivalTimeLogic, IDayNightLogic
{
    readonly DayNightKeyRules mRules = new();

    public float DealyFoundMarkTime { get => mRules.DealyFoundMarkTime; set => mRules.DealyFoundMarkTime = value; }
    public float MarkScale { get => mRules.MarkScale; set => mRules.MarkScale = value; }
    public DayNightPhase dayNight => mRules.phase;
    public bool Day => mRules.phase.Day;
    public IReadOnlyDictionary<string, Solvane.Engine.Scene.Node> unfoundKeys => mRules.unfoundKeys;

    public override void OnInitial()
    {
        base.OnInitial();
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, _ => mRules.Start(SceneRoot));
        mRules.Setup(this, onRequest: true);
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

/// <summary>A survival round in an emoji scene: the run's rules with the emoji scene's pairs (found by tapping both in turn).</summary>
public sealed class SceneSurvivalTimeEmojiLogic : SceneSurvivalTimeLogic
{
    readonly EmojiPairRules mRules = new() { GroupNum = 1 };

    public int GroupNum { get => mRules.GroupNum; set => mRules.GroupNum = value; }
    public float MarkScale { get => mRules.MarkScale; set => mRules.MarkScale = value; }
    public IReadOnlyDictionary<string, Solvane.Engine.Scene.Node> group => mRules.group;

    public override void OnInitial()
    {
        base.OnInitial();
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, _ => mRules.Start(SceneRoot));
    }

    public override void OnActorBeFound(object? data) => mRules.OnFound(SceneRoot, data, CheckMission);

    public override void OnSceneClick(object? data)
    {
        mRules.OnTap(data);
        base.OnSceneClick(data);
    }

    public override void CheckMission(Actor actor) => CheckPairMission(actor);
}
