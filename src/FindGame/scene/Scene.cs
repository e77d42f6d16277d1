using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The contract through which actors reach their scene.</summary>
public interface IScene
{
    /// <summary>The find game the scene runs in (its texts, its draws).</summary>
    GlobalObjects? app { get; }
    SceneInfo? SceneInfo { get; }
    SceneData? SceneData { get; }
    EventHandler EventHandler { get; }
    int RegisterActor(Actor actor);
    void ShowIconDialog(string text, float duration, Color color);
    BubbleDialog? ShowSceneDialog(string text, Color color, Node anchor, float duration, Action<Node, FadeState>? finishFunc);
}

/// <summary>The states of a fade the bubbles report to their listeners.</summary>
public enum FadeState { FadeInBegin = 0, FadeInEnd = 1, FadeOutBegin = 2, FadeOutEnd = 3 }

/// <summary>
/// A sound of a scene: one of the global scene sounds by index (<see cref="GlobalSoundRes"/>), or a clip of its own,
/// played once or looped through the scene's sound helper; <see cref="GlobalSoundRes.GlobalResIndex_None"/> plays nothing.
/// </summary>
public sealed class SoundClip
{
    public GlobalSoundRes SoundRes = GlobalSoundRes.GlobalResIndex_None;
    public Solvane.Engine.Audio.AudioClip? Clip;
    public bool Loop;
    /// <summary>The running loop's id, 0 when none.</summary>
    public int mSoundId;
    /// <summary>The helper that runs the loop; none while no loop runs.</summary>
    public ISceneSoundPlayer? SoundHelper;

    public SoundClip() { }

    public SoundClip(GlobalSoundRes res, Solvane.Engine.Audio.AudioClip? clip = null) => (SoundRes, Clip) = (res, clip);

    /// <summary>Plays the entry: its own clip, or the global scene clip at its index (of the running find game's holder, or <paramref name="global"/>).</summary>
    public void Play(ISceneSoundPlayer? helper, GlobalResHelper? global = null)
    {
        if (SoundRes == GlobalSoundRes.GlobalResIndex_None) return;
        var clip = SoundRes == GlobalSoundRes.GlobalResIndex_Assign ? Clip : (global ?? GlobalResHelper.Scene(null))?.Clip((int)SoundRes);
        Play(helper, clip, Loop);
    }

    /// <summary>Plays a clip once, or as this entry's one loop (a loop already running is cut at once first).</summary>
    public void Play(ISceneSoundPlayer? helper, Solvane.Engine.Audio.AudioClip? clip, bool loop)
    {
        if (helper == null || clip == null) return;
        if (!loop)
        {
            helper.Play(clip);
            return;
        }
        if (mSoundId != 0 && SoundHelper != null)
        {
            SoundHelper.StopLoop(mSoundId, 0);
            mSoundId = 0;
        }
        SoundHelper = helper;
        mSoundId = helper.PlayLoop(clip);
    }

    /// <summary>Stops the running loop with a fade of <paramref name="time"/> seconds; a one-shot sound is never stopped.</summary>
    public void Stop(float time)
    {
        if (SoundHelper == null) return;
        SoundHelper.StopLoop(mSoundId, time);
        SoundHelper = null;
        mSoundId = 0;
    }
}

/// <summary>
/// A find scene at run time: the root of the object made from the scene's template. Owns the scene's event
/// bus and its actor lists, sets the scene up with its row and save record, starts it (treater, opening,
/// HUD, music, input release), plays the closing after the mission, and hands taps on the background and
/// speech bubbles to the HUD. What counts as found is its logic's business.
/// </summary>
public sealed class Scene : Component, IScene
{
    public sealed class SceneEffect { public float ScaleTime; public Vector3 ScaleFrom = Vector3.One; public Vector3 ScaleTo = Vector3.One; }
    public sealed class SceneInterludes { public string Begin = ""; public string End = ""; }
    public sealed class SceneSoundStru { public SoundClip BGM = new(); public SoundClip BGM2 = new(); public SoundClip SceneClick = new(); public SoundClip KeyFindOut = new(); public SoundClip Win = new(); }

    public Node? Background;
    public Node? KeyEffectCacheNode;
    public Node? ActorsNode;
    public Node? SelectedActorsNode;
    public Node? FarNode;
    public float DisableInputTimeOnStart;
    public float UIRiseTime;
    public SceneSoundStru SceneSound = new();
    public SceneEffect SceneEffectOnStart = new();
    public bool PlayOnce;
    public SceneInterludes SceneInterlude = new();
    public bool HasTV;
    /// <summary>The day and the night picture of a scene with day and night (node 0 by day, node 1 by night).</summary>
    public Node[] LogicBackgroundNodes = [];
    /// <summary>Names the scene's parts read (the day/night count HUD: its day and night icons).</summary>
    public string[] StringParam = [];
    public AbsSceneActorTreater? ActorTreater;
    public float KeyEffectObjectScale = 4f;

    readonly EventHandler mSceneEventHandler = new();
    readonly List<Actor> mActorList = [];
    readonly List<Actor> mKeyActorList = [];
    readonly List<Actor> mUntreatedActorList = [];
    readonly List<SceneFarFarAway> mFarFarAwayList = [];
    ISceneUI? mSceneUI;
    Cache<Node>? mKeyEffectObjectCache;
    Node? mBlockInput;
    bool mAssembled;

    public SceneInfo? SceneInfo { get; set; }
    public SceneData? SceneData { get; set; }
    public EventHandler EventHandler => mSceneEventHandler;
    public ISceneSoundPlayer? SoundHelper { get; set; }
    public ISceneUI? SceneUI => mSceneUI;
    public IReadOnlyList<Actor> ActorList => mActorList;
    public IReadOnlyList<Actor> KeyActorList => mKeyActorList;
    public IReadOnlyList<Actor> UntreatedActorList => mUntreatedActorList;
    public Cache<Node> KeyEffectObjectCache => mKeyEffectObjectCache ??= new Cache<Node>(NewKeyEffect);
    public string GroupName { get; set; } = "";
    public MapScrollView? ScrollView { get; private set; }
    /// <summary>Whether taps are held back (the start's input blocker is up).</summary>
    public bool inputBlocked => mBlockInput != null;

    /// <summary>
    /// Says which actors a tap passes through for now (a look hidden until something reveals it): such a tap lands on
    /// the ground behind, as a miss. None: every actor takes its taps.
    /// </summary>
    public Predicate<Actor>? passesTaps { get; set; }

    /// <summary>A tap that reached no actor that takes it: a tap on the picture's ground.</summary>
    internal void TapGround() => OnGroundClick();
    /// <summary>The find game this scene plays in (its services and windows).</summary>
    public GlobalObjects? app
    {
        get => mApp;
        internal set
        {
            mApp = value;
            player = value?.services.Get<FindPlayer>();
            windows = value?.services.Get<WindowManager>();
            loading = value?.services.Get<LoadingManager>();
        }
    }
    GlobalObjects? mApp;
    // Taken once, with the find game the scene is placed in.
    public FindPlayer? player { get; private set; }
    public WindowManager? windows { get; private set; }
    public IGameFollow? follow => player?.follow;
    public LoadingManager? loading { get; private set; }

    /// <summary>
    /// Sets up the parts of a freshly made scene object in a fixed order: every actor registers (in tree
    /// order), the HUD manager subscribes to the HUD request, then each logic runs its set-up and subscribes
    /// to the scene's events. The template builder calls it once the object is complete.
    /// </summary>
    public void Assemble()
    {
        if (mAssembled) return;
        mAssembled = true;
        var actors = new List<Actor>();
        Node.GetComponentsInChildren(actors, includeInactive: true);
        foreach (var actor in actors) actor.SetUp(this);
        var far = new List<SceneFarFarAway>();
        Node.GetComponentsInChildren(far, includeInactive: true);
        foreach (var decoration in far) decoration.Attach(this);
        var tints = new List<ImgColorOnDayNight>();
        Node.GetComponentsInChildren(tints, includeInactive: true);
        foreach (var tint in tints) tint.Attach(this);
        var huds = new List<SceneUIManager>();
        Node.GetComponents(huds);
        foreach (var hud in huds) hud.Attach(this);
        var logics = new List<SceneCondition>();
        Node.GetComponents(logics);
        foreach (var logic in logics) logic.Attach(this);
        // The tip hears a find after the logic has counted it.
        Node.GetComponent<SceneNewbieTip>()?.Attach(this);
    }

    /// <summary>Called by the scene entry right after the object is made.</summary>
    public void SceneInitial(SceneInfo sceneInfo, SceneData sceneData)
    {
        Assemble();
        SceneInfo = sceneInfo;
        SceneData = sceneData;
        sceneData.OpenPlay();
        GroupName = SceneManager.GroupNamePrefix + sceneInfo.ResName;
        ScrollView = Node.GetComponent<MapScrollView>();
        if (ScrollView != null)
        {
            ScrollView.Scale += BubbleEndNow;
            ScrollView.LateUpdateFinished += OnViewLateUpdate;
            var ground = ScrollView.Node.GetComponent<SceneGround>() ?? ScrollView.Node.AddComponent<SceneGround>();
            ground.Clicked += OnGroundClick;
            ground.DragBegun += OnDrag;
        }
        mKeyEffectObjectCache = new Cache<Node>(NewKeyEffect);
        mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_SceneInitial, this);
        follow?.Report("OnSceneEnter", sceneInfo);
    }

    /// <summary>Called by the scene entry when the curtain begins to lift.</summary>
    public void Do()
    {
        SoundHelper = player?.sounds;
        ActorTreater?.TreatActor(this, PlayDraws());
        if (mPlayDraws != null) SceneData?.SetRunDraws(mPlayDraws.drawn);
        foreach (var far in mFarFarAwayList)
        {
            if (FarNode != null) far.Node.SetParent(FarNode, worldPositionStays: true);
            far.Begin();
        }
        mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_SceneStart, this);
        ShowBeginInterlude();
        mBlockInput = UIUtility.BlockInput(Node);
        // The opening stays above the blocker: its skip button and taps reach it.
        mOpening?.Node.SetAsLastSibling();
    }

    Interlude? mOpening;

    /// <summary>
    /// The draws that lay out this play: the game's own for a scene that keeps its finds; for one that starts every
    /// play afresh they are written down with the play, so a play that closing the game cut short comes back as it was.
    /// </summary>
    Random PlayDraws()
    {
        var draws = GlobalObjects.RandomOf(app);
        if (SceneData is not { } record || SceneInfo is not { } row || SceneManager.KeepsKeys(SceneManager.GetSceneType(row))) return draws;
        return mPlayDraws = new PlayDraws(draws, record.runFinds.Count > 0 ? record.runDraws : null);
    }

    PlayDraws? mPlayDraws;

    void ShowBeginInterlude()
    {
        var begin = SceneInterlude.Begin;
        if (begin.Length == 0 || (PlayOnce && SceneData?.enter != 1))
        {
            StartWithoutInterlude();
            return;
        }
        var interlude = mOpening = InterludeTemplate.Create(app, begin, GroupName, Node);
        if (interlude == null)
        {
            // A scene whose opening is missing still plays: it starts as a scene without one.
            FindGameLog.Log.Error("Invalid begin interlude: " + begin);
            StartWithoutInterlude();
            return;
        }
        interlude.Show(() =>
        {
            StartSceneEffect(SceneEffectOnStart);
            CreateSceneSpriteListWindow();
            StartCoroutine(CoReleaseInput(DisableInputTimeOnStart));
            PlayBGM();
            mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_PostBeginInterlude, null);
        }, () => interlude.Node.Destroy(), SoundHelper);
    }

    void StartWithoutInterlude()
    {
        StartSceneEffect(SceneEffectOnStart);
        CreateSceneSpriteListWindow();
        StartCoroutine(CoReleaseInput(DisableInputTimeOnStart));
        mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_PostBeginInterlude, null);
        PlayBGM();
    }

    /// <summary>The start effect: the background's scale tween set to the effect's time and scales, its group reset, played forward.</summary>
    void StartSceneEffect(SceneEffect effect)
    {
        if (effect.ScaleTime <= 0 || Background?.GetComponent<TweenScale>() is not { } tween) return;
        tween.duration = effect.ScaleTime;
        tween.from = effect.ScaleFrom;
        tween.to = effect.ScaleTo;
        var group = new List<UITweener>();
        Background.GetComponents(group);
        foreach (var member in group)
            if (member.tweenGroup == tween.tweenGroup) member.ResetToBeginning();
        tween.PlayForward();
    }

    void CreateSceneSpriteListWindow()
    {
        mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_RequestCreateSceneUI, new Action<ISceneUI>(ui => mSceneUI = ui));
        mSceneUI?.AddSceneSprite(mKeyActorList);
        mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_CreateSceneUI, mSceneUI);
    }

    IEnumerator CoReleaseInput(float seconds)
    {
        if (ScrollView != null) ScrollView.DisableScale = true;
        yield return new WaitForSecondsRealtime(seconds);
        mBlockInput?.Destroy();
        mBlockInput = null;
        if (ScrollView != null) ScrollView.DisableScale = false;
    }

    /// <summary>Called by the logic when a find completes the mission: the closing, then "EventName_PostEndInterlude".</summary>
    public void OnSceneMissionCompleted() => ShowEndInterlude();

    public void OnSceneAllCompleted() { }

    void ShowEndInterlude()
    {
        var end = SceneInterlude.End;
        var interlude = end.Length == 0 ? null : InterludeTemplate.Create(app, end, GroupName, Node);
        if (interlude == null)
        {
            if (end.Length > 0) FindGameLog.Log.Error("Invalid end interlude: " + end);
            mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_PostEndInterlude, null);
            return;
        }
        StopBGM();
        mSceneUI?.Show(false, interlude.hudHideSeconds);
        interlude.Show(() =>
        {
            mSceneUI?.Show(true, interlude.hudShowSeconds);
            mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_PostEndInterlude, null);
        }, () => interlude.Node.Destroy(), SoundHelper);
    }

    void OnGroundClick()
    {
        BubbleEndNow();
        PlaySceneClick();
        mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_SceneGroundClick, null);
    }

    void OnDrag()
    {
        mSceneUI?.IconBubbleEndNow();
        mSceneUI?.CancelAllSelected();
    }

    void OnViewLateUpdate() => mSceneUI?.UpdateActiveBubbleList();

    bool mDialogShownLastFrame = true;

    /// <summary>
    /// The back key in the picture itself (no window over it) opens the menu, as its button does; during the
    /// opening it skips the opening. A back key that closed a window this frame does not reopen the menu.
    /// </summary>
    protected override void Update()
    {
        foreach (var far in mFarFarAwayList) far.UpdatePos();
        if (!Engine.Input.BackPressed || mDialogShownLastFrame) return;
        if (mOpening != null && Node.IsAlive(mOpening.Node)) { mOpening.SkipClick(); return; }
        if (mSceneUI != null && !inputBlocked) mSceneEventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
    }

    protected override void LateUpdate() => mDialogShownLastFrame = DialogShown();

    bool DialogShown()
    {
        if (windows is not { } w) return false;
        foreach (var stack in w.stacks.Append(w.topStack))
            foreach (var window in stack.windows)
                if (window.kind != WindowKind.HUD) return true;
        return false;
    }

    public void RegisterFarFarAway(SceneFarFarAway far) => mFarFarAwayList.Add(far);

    public int RegisterActor(Actor actor)
    {
        mActorList.Add(actor);
        if (actor.Untreated) mUntreatedActorList.Add(actor);
        else if (actor.IsKey) mKeyActorList.Add(actor);
        return mActorList.Count - 1;
    }

    /// <summary>A treater appends an actor it made (or moved) to the end of the actor list.</summary>
    public void AppendActor(Actor actor) => mActorList.Add(actor);

    /// <summary>A treater takes an actor out of the actor list (a key it appends again later).</summary>
    public void RemoveActor(Actor actor) => mActorList.Remove(actor);

    /// <summary>The treater makes an untreated actor a key of this play.</summary>
    public void AddTreatedKey(Actor actor)
    {
        if (!mKeyActorList.Contains(actor)) mKeyActorList.Add(actor);
        // A plain actor made a key has no found marker of its own yet: a tap finds it.
        actor.EnsureFoundClick();
    }

    /// <summary>A treater takes a key out of this play's keys (its flag is the treater's to clear).</summary>
    public void RemoveTreatedKey(Actor actor) => mKeyActorList.Remove(actor);

    /// <summary>Moves an actor to the end of the actor list (a treater keeps its keys last).</summary>
    public void MoveActorToEnd(Actor actor)
    {
        if (mActorList.Remove(actor)) mActorList.Add(actor);
    }

    /// <summary>Puts <paramref name="actor"/> at place <paramref name="slot"/> of this play's keys (appended when the list is shorter): a play whose keys change as it goes.</summary>
    public void SetKeyAt(int slot, Actor actor)
    {
        if (slot < mKeyActorList.Count) mKeyActorList[slot] = actor;
        else mKeyActorList.Add(actor);
    }

    public void BubbleEndNow()
    {
        mSceneUI?.IconBubbleEndNow();
        mSceneUI?.CancelAllSelected();
        mSceneUI?.SceneBubbleEndNow();
    }

    public void ShowIconDialog(string text, float duration, Color color) =>
        mSceneUI?.ShowIconDialog(text, duration == 0 ? player?.settings.ShowActorTextTime ?? 3f : duration, color);

    public BubbleDialog? ShowSceneDialog(string text, Color color, Node anchor, float duration, Action<Node, FadeState>? finishFunc) =>
        mSceneUI?.ShowSceneDialog(text, color, duration == 0 ? player?.settings.ShowActorTextTime ?? 3f : duration, anchor, finishFunc);

    GlobalResHelper? globalRes => GlobalResHelper.Scene(app);
    public void PlayBGM() { SceneSound.BGM.Play(SoundHelper, globalRes); SceneSound.BGM2.Play(SoundHelper, globalRes); }
    public void StopBGM() { SceneSound.BGM.Stop(2); SceneSound.BGM2.Stop(2); }
    public void PlayFindOut() => SceneSound.KeyFindOut.Play(SoundHelper, globalRes);
    public void PlaySceneClick() => SceneSound.SceneClick.Play(SoundHelper, globalRes);
    public void PlayWin() => SceneSound.Win.Play(SoundHelper, globalRes);

    /// <summary>The factory of the found-key effect pool: a new effect under the idle effects' node.</summary>
    Node NewKeyEffect()
    {
        var node = Node.CreateUI("FoundKeyEffect", KeyEffectCacheNode ?? Node);
        node.AddComponent<FoundKeyEffect>();
        UIUtility.SetZero(node);
        return node;
    }

    public void Release()
    {
        StopBGM();
        mSceneUI?.Destroy();
        mSceneUI = null;
        // Leaving the scene ends its play before the screen it leaves for reads the record; closing the game or
        // leaving by the menu does not.
        SceneData?.ReleasePlay(Engine?.App.QuitRequested == true);
    }
}

/// <summary>The base of every scene logic: finds its scene when the scene object is assembled, set up there, released when destroyed.</summary>
public abstract class SceneCondition : Component
{
    public Scene SceneRoot { get; set; } = null!;
    bool mInitialised;

    internal void Attach(Scene scene)
    {
        if (mInitialised) return;
        mInitialised = true;
        SceneRoot = scene;
        OnInitial();
    }

    public abstract void OnInitial();
    public abstract void OnRelease();

    protected override void OnDestroy()
    {
        if (mInitialised) OnRelease();
    }
}

/// <summary>The picture's ground under a scene's map view: a tap on it that is no drag, and the start of a drag of the picture.</summary>
public sealed class SceneGround : Component, IPointerClickHandler, IBeginDragHandler
{
    public event Action? Clicked;
    public event Action? DragBegun;

    public void OnPointerClick(PointerEventData e)
    {
        if (!e.IsDragging) Clicked?.Invoke();
    }

    public void OnBeginDrag(PointerEventData e) => DragBegun?.Invoke();
}
