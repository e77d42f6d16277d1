using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The layer of task icons over the map: one icon per active map task at the task's spot, kept in step
/// with the map tasks either at once (the map's activation) or one task at a time with show and hide
/// animations (after a hand-in). Icons are pooled with their objects.
/// </summary>
public sealed class MBTaskIconRoot : Component
{
    public const float kProcessInterval = 0.1f;

    sealed class TaskIcon
    {
        public MBTaskIcon? node;
        public Merge.MergeOrder? taskConfig;
    }

    readonly List<TaskIcon> mIconInUse = [];
    readonly Stack<TaskIcon> mIconInPool = new();
    readonly List<int> mTaskProcessQueue = [];
    readonly List<Merge.MergeOrder> mScratch = [];
    MBSchoolMap? mSchoolMap;
    SchoolMan? mSchool;
    bool mIsProcessingTask;
    Coroutine? mProcess;
    // The reactions live while the layer is enabled.
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    public bool isAnimation => mIsProcessingTask;
    public int queuedCount => mTaskProcessQueue.Count;
    public int iconCount => mIconInUse.Count;

    /// <summary>The icons' template, of the map's common assets.</summary>
    public const string kIconGroup = "map_common", kIconAsset = "pf_task_icon.prefab";
    Node? mIconTemplate;
    bool mIconLoading;

    // The game whose map this is, handed in with the map's tasks.
    global::Game? mGame;

    public void Bind(MBSchoolMap map, SchoolMan school, global::Game game)
    {
        LoadIconTemplate();
        mSchoolMap = map;
        mSchool = school;
        mGame = game;
        CheckRefresh(true);
    }

    /// <summary>Starts loading the icons' template once; icons shown before it has loaded get their node when it has.</summary>
    void LoadIconTemplate()
    {
        if (mIconLoading) return;
        mIconLoading = true;
        if (!UITemplateRegistry.Has(kIconGroup, kIconAsset)) UITemplateRegistry.Register(kIconGroup, kIconAsset, MBTaskIcon.BuildTemplate);
        if (UIManager.HasInstance)
            UIManager.Instance.templateLoader.Load(kIconGroup, kIconAsset, (node, error) =>
            {
                mIconTemplate = node;
                if (node == null) GameLog.Map.Here().FormatWarning("no task icon template: {0}", error);
            });
        else mIconTemplate = UITemplateRegistry.Get(kIconGroup, kIconAsset);
    }

    /// <summary>Each frame: the shown icons still without a node get one, once the template has loaded.</summary>
    protected override void Update()
    {
        if (!Node.IsAlive(mIconTemplate)) return;
        bool made = false;
        foreach (var icon in mIconInUse)
        {
            if (icon.node != null || icon.taskConfig == null) continue;
            GameLog.Map.FormatInfo("MBTaskIconRoot::Update ----> create icon for task {0}", icon.taskConfig.id);
            var copy = Node.Instantiate(mIconTemplate!, Node, worldPositionStays: true);
            copy.SetActive(true);
            icon.node = copy.GetComponent<MBTaskIcon>()!;
            icon.node.Bind(icon.taskConfig);
            icon.node.SetVisibleState(!mIsProcessingTask);
            made = true;
        }
        if (!made) return;
        _ArrangePositions();
        ShowGuideHand();
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(OnOrderChange, mEnabled);
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Subscribe(OnCoinChange, mEnabled);
        // The tutorial's hand-in step points at the ticked task it teaches handing in, and only while it runs.
        MessageCenter.Get<MSG.GAME_GUIDE_STARTS>().Subscribe((_, _) => ShowGuideHand(), mEnabled);
        MessageCenter.Get<MSG.GUIDE_FINISH>().Subscribe(_ => ShowGuideHand(), mEnabled);
        MessageCenter.Get<MSG.GAME_GUIDE_DROPPED>().Subscribe(ShowGuideHand, mEnabled);
        foreach (var i in mIconInUse) i.node?.Node.SetActive(true);
        CheckRefresh(true);
        ShowGuideHand();
    }

    /// <summary>The hand of the running guide's hand-in step on its task's icon, on no other.</summary>
    void ShowGuideHand()
    {
        // Before the map's tasks are bound there are no icons to point at.
        if (mGame == null) return;
        int led = mGame.GetManager<GuideManager>().handInTaskLed;
        foreach (var i in mIconInUse)
            if (i.node != null) i.node.guided = led != 0 && i.taskConfig?.id == led;
    }

    protected override void OnDisable()
    {
        mEnabled.Restart();
        foreach (var i in mIconInUse) i.node?.Node.SetActive(false);
        if (mProcess != null) StopCoroutine(mProcess);
        mProcess = null;
        mIsProcessingTask = false;
        mTaskProcessQueue.Clear();
    }

    protected override void OnDestroy() => mEnabled.Dispose();

    void OnCoinChange(Config.CoinType type)
    {
        if (type != Config.CoinType.StarCoin) return;
        foreach (var i in mIconInUse) i.node?.Refresh();
    }

    void OnOrderChange(IReadOnlyList<Merge.MergeOrder> changed)
    {
        foreach (var i in mIconInUse)
            if (i.node != null && i.taskConfig != null && changed.Any(c => c.id == i.taskConfig.id)) i.node.Refresh();
    }

    /// <summary>At once (<paramref name="immediate"/>), or queued for the animated processing.</summary>
    public void CheckRefresh(bool immediate)
    {
        if (immediate) _CheckRefresh();
        else _CheckQueueRefresh();
    }

    void FillActive()
    {
        mScratch.Clear();
        mSchool?.FillActiveTasks(mScratch);
    }

    void _CheckRefresh()
    {
        // Nothing while the game stops (or before it runs).
        if (mSchoolMap == null || mSchool == null || mGame is { isRunning: false }) return;
        if (mIsProcessingTask) { _CheckQueueRefresh(); return; }
        FillActive();
        for (int i = mIconInUse.Count - 1; i >= 0; i--)
        {
            var icon = mIconInUse[i];
            if (mScratch.Exists(t => t.id == icon.taskConfig?.id)) continue;
            GameLog.Map.FormatInfo("MBTaskIconRoot::_CheckRefresh ----> remove task icon {0}", icon.taskConfig?.id);
            _Recycle(icon);
        }
        bool created = false;
        foreach (var task in mScratch)
        {
            if (Find(task.id) is { } shown)
            {
                shown.node?.Bind(task);
                continue;
            }
            GameLog.Map.FormatInfo("MBTaskIconRoot::_CheckRefresh ----> create task icon {0}", task.id);
            _Create(task);
            created = true;
        }
        if (created) _ArrangePositions();
        ShowGuideHand();
    }

    void _CheckQueueRefresh()
    {
        if (mSchoolMap == null || mSchool == null) return;
        FillActive();
        for (int i = mIconInUse.Count - 1; i >= 0; i--)
        {
            if (mIconInUse[i].taskConfig is not { } t || mScratch.Exists(a => a.id == t.id)) continue;
            GameLog.Map.FormatInfo("MBTaskIconRoot::_CheckQueueRefresh ----> queue remove task icon {0}", t.id);
            mTaskProcessQueue.Add(t.id);
        }
        foreach (var task in mScratch)
        {
            if (Find(task.id) != null) continue;
            GameLog.Map.FormatInfo("MBTaskIconRoot::_CheckQueueRefresh ----> queue create task icon {0}", task.id);
            mTaskProcessQueue.Add(task.id);
        }
        StartProcessing();
    }

    /// <summary>Queues a task for the animated processing (its icon shows or hides) and starts it unless it runs.</summary>
    public void ProcessTaskAnimated(int id)
    {
        mTaskProcessQueue.Add(id);
        StartProcessing();
    }

    void StartProcessing()
    {
        if (mIsProcessingTask || mTaskProcessQueue.Count == 0 || !IsActiveAndEnabled) return;
        mIsProcessingTask = true;
        mProcess = StartCoroutine(_CoProcessTasks());
    }

    IEnumerator _CoProcessTasks()
    {
        int pending = 0;
        while (true)
        {
            while (mTaskProcessQueue.Count > 0)
            {
                int id = mTaskProcessQueue[0];
                mTaskProcessQueue.RemoveAt(0);
                var task = mSchool?.FindTaskById(id) is { state: < Merge.MergeOrder.State.Rewarded } t ? t : null;
                var icon = Find(id);
                if (task != null && icon == null)
                {
                    GameLog.Map.FormatInfo("MBTaskIconRoot::_CoProcessTasks ----> create task icon {0}", id);
                    icon = _Create(task);
                    if (icon.node != null)
                    {
                        icon.node.SetVisibleState(false);
                        _ArrangePositions();
                    }
                    // A new icon gets its node from the per-frame step.
                    while (icon.node == null && mIconInUse.Contains(icon)) yield return null;
                    if (icon.node == null) continue;
                    pending++;
                    icon.node.PlayShow(() => pending--);
                    yield return Wait(kProcessInterval);
                }
                else if (task == null && icon?.node != null)
                {
                    pending++;
                    icon.node.PlayHide(() => pending--);
                    yield return Wait(kProcessInterval);
                    _Recycle(icon);
                }
                else if (task == null && icon != null)
                    _Recycle(icon);
            }
            if (pending <= 0) break;
            yield return null;
        }
        mIsProcessingTask = false;
        mProcess = null;
    }

    IEnumerator Wait(float seconds)
    {
        for (float t = 0f; t < seconds; t += Time.DeltaTime) yield return null;
    }

    TaskIcon? Find(int id) => mIconInUse.Find(i => i.taskConfig?.id == id);

    TaskIcon _Create(Merge.MergeOrder task)
    {
        var icon = mIconInPool.Count > 0 ? mIconInPool.Pop() : new TaskIcon();
        icon.taskConfig = task;
        if (icon.node != null)
        {
            icon.node.Node.SetActive(true);
            icon.node.Bind(task);
            icon.node.SetVisibleState(true);
        }
        mIconInUse.Add(icon);
        ShowGuideHand();
        return icon;
    }

    void _Recycle(TaskIcon icon)
    {
        if (icon.node != null)
        {
            icon.node.Node.SetActive(false);
            icon.taskConfig = null;
            icon.node.Unbind();
            mIconInPool.Push(icon);
        }
        mIconInUse.Remove(icon);
    }

    void _ArrangePositions()
    {
        foreach (var i in mIconInUse)
        {
            if (i.node == null || i.taskConfig == null) continue;
            var at = _CalculatePosition(i.taskConfig);
            i.node.Node.LocalPosition = new Vector3(at, 0f);
            i.node.SetSortingOrder(MBSchoolMap.IconSortingOrder(at.Y));
        }
    }

    Vector2 _CalculatePosition(Merge.MergeOrder task)
    {
        if (mSchoolMap?.GetHotspotPosition(task) is { } at) return at;
        GameLog.Map.FormatWarning("MBTaskIconRoot::_CalculatePosition ----> wrong pos for task {0}", task);
        return Vector2.Zero;
    }

    /// <summary>The first shown icon of a task, or none.</summary>
    public MBTaskIcon? FindTaskIcon(int taskId) => Find(taskId)?.node;

    /// <summary>Every shown icon (the order they were created in).</summary>
    public IEnumerable<MBTaskIcon> shownIcons => mIconInUse.Where(i => i.node != null).Select(i => i.node!);

    public void SetTaskIconsVisible(bool visible)
    {
        foreach (var i in mIconInUse) i.node?.Node.SetActive(visible);
    }

    /// <summary>The shown icon under a world point within <paramref name="radius"/>, nearest first; none when none.</summary>
    public MBTaskIcon? HitIcon(Vector2 world, float radius)
    {
        MBTaskIcon? best = null;
        float bestD = radius * radius;
        foreach (var i in mIconInUse)
        {
            if (i.node is not { isShown: true } n) continue;
            float d = Vector2.DistanceSquared(new Vector2(n.Node.Position.X, n.Node.Position.Y), world);
            if (d <= bestD) { bestD = d; best = n; }
        }
        return best;
    }
}

/// <summary>
/// One task icon: a bubble marked ready ("Finished", with the bouncing "Dot") or not ("Unfinished"),
/// and whether it is an item order ("sp_roletop_order_star") or an area order ("sp_order_area"). It shows
/// and hides with a short scale animation; a tap opens the task's window.
/// </summary>
public sealed class MBTaskIcon : Component
{
    public const float kAnimSeconds = 0.2f;
    public const float kDotBounce = 0.29f;

    Node mFinishNode = null!, mUnfinishNode = null!, mMergeItemOrderNode = null!, mUnlockOrderNode = null!, mDot = null!, mHand = null!;
    Vector3 mDotStartPos;
    Merge.MergeOrder? mTask;
    Action? mAnimCB;
    Coroutine? mAnim;
    Solvane.Engine.Tweening.Sequence? mDotTween;
    bool mDotWasActive;
    readonly List<WorldRenderer> mRenderers = [];

    /// <summary>The dot's endless notice hop, or none before the icon is set up.</summary>
    public Solvane.Engine.Tweening.Sequence? dotTween => mDotTween;

    public Merge.MergeOrder? task => mTask;
    public bool isFinished => mFinishNode.ActiveSelf;
    public bool isShown => Node.ActiveInHierarchy && Node.LocalScale.X > 0.5f;
    public string lastState { get; private set; } = "";
    AnimatorComponent? mAnimator;
    /// <summary>The icon's controller, with its states "Show", "Hide" and "Click".</summary>
    public Animator? animator => mAnimator?.Animator;

    /// <summary>The icon's template: its five marks, the pointing hand, and this component.</summary>
    public static Node BuildTemplate()
    {
        var assets = FrameworkRuntime.engine.Assets;
        var node = new Node("TaskIcon");
        Pin(assets, node, "Unfinished", UIPalette.MapLook.TaskOpen, "!", "task_open");
        Pin(assets, node, "Finished", UIPalette.MapLook.TaskDone, "OK", "task_done");
        Mark(assets, node, "sp_roletop_order_star", kItemOrderMark, new Vector3(0.45f, 0.45f, 0f), 0.5f);
        Mark(assets, node, "sp_order_area", kAreaOrderMark, new Vector3(0.45f, 0.45f, 0f), 0.5f);
        Mark(assets, node, "Dot", kDotMark, new Vector3(0f, 0.75f, 0f), 0.4f);
        Hand(assets, node);
        node.AddComponent<AnimatorComponent>().SetAnimator(Looks());
        node.AddComponent<MBTaskIcon>();
        return node;
    }

    /// <summary>The icon grows in ("Show"), shrinks away ("Hide") and swells a little under a tap ("Click").</summary>
    static Animator Looks()
    {
        var a = new Animator();
        float gone = UIBase.nearZero;
        a.AddState("Show", new AnimationClip("Show", kAnimSeconds)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, gone), new Keyframe(kAnimSeconds, 1)));
        a.AddState("Hide", new AnimationClip("Hide", kAnimSeconds)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(kAnimSeconds, gone)));
        a.AddState("Click", new AnimationClip("Click", kClickSeconds)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(kClickSeconds / 2, 1 + kClickPunch), new Keyframe(kClickSeconds, 1)));
        a.SetDefaultState("Show");
        return a;
    }

    // Each copy finds its own parts.
    protected override void Awake() => Init();

    /// <summary>The hand over the icon that points at the task the player was sent to, hidden until then.</summary>
    static void Hand(Solvane.Engine.Assets.AssetStore assets, Node parent)
    {
        var hand = new Node(kHand, parent) { LocalPosition = new Vector3(0f, kHandAbove, 0f) };
        if (assets.TryGetFile(MapMenuEdges.kIconGroup, UIMarks.kGo, out Solvane.Engine.Rendering.Sprite? sprite))
        {
            var image = hand.AddComponent<SpriteRenderer>();
            image.Sprite = sprite;
            image.Size = new Vector2(1.2f, 1.2f);
            image.SortingLayer = MapSorting.Labels;
        }
        hand.SetActive(false);
    }

    public const string kHand = "EffRoot";
    /// <summary>How far above the icon's middle the pointing hand stands, in map units.</summary>
    public const float kHandAbove = 1.35f;

    /// <summary>Whether the hand points at this task because the player was sent here; no task, no hand.</summary>
    public bool pointed
    {
        get => mPointed && mTask != null;
        set
        {
            mPointed = value;
            ShowHand();
        }
    }

    /// <summary>Whether the hand points at this task because the tutorial's running step teaches handing it in.</summary>
    public bool guided
    {
        get => mGuided && mTask != null;
        set
        {
            mGuided = value;
            ShowHand();
        }
    }

    bool mPointed, mGuided;

    /// <summary>Whether the hand is up over the icon.</summary>
    public bool handShown => mHand.ActiveSelf;

    void ShowHand() => mHand.SetActive(mTask != null && (mPointed || mGuided));

    void Init()
    {
        mFinishNode = Node.Find("Finished")!;
        mUnfinishNode = Node.Find("Unfinished")!;
        mMergeItemOrderNode = Node.Find("sp_roletop_order_star")!;
        mUnlockOrderNode = Node.Find("sp_order_area")!;
        mDot = Node.Find("Dot")!;
        mHand = Node.Find(kHand)!;
        mDotStartPos = mDot.LocalPosition;
        if (Node.Engine != null)
        {
            mDotTween = TweenUtility.CreateNoticeTween(mDot, mDotStartPos, kDotBounce);
            mDotWasActive = mDot.ActiveInHierarchy;
            if (!mDotWasActive) mDotTween.Pause();
        }
        mAnimator = GetComponent<AnimatorComponent>();
        Collect(Node);
    }

    void Collect(Node n)
    {
        if (n.GetComponent<ShapeRenderer>() is { } s) mRenderers.Add(s);
        if (n.GetComponent<SpriteRenderer>() is { } p) mRenderers.Add(p);
        if (n.GetComponent<WorldLabel>() is { } l) mRenderers.Add(l);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i));
    }

    static void Pin(Solvane.Engine.Assets.AssetStore assets, Node parent, string name, Color color, string text, string picture)
    {
        var node = new Node(name, parent);
        // The marker's picture from content/art where there is one, else a disc with its mark drawn in code.
        if (assets.TryGetFile(MapArt.kGroup, picture + ".png", out Solvane.Engine.Rendering.Sprite? sprite) && sprite != null)
        {
            var image = node.AddComponent<SpriteRenderer>();
            image.Sprite = sprite;
            image.Size = new Vector2(1.1f, 1.1f);
            image.SortingLayer = MapSorting.Markers;
            return;
        }
        var pin = node.AddComponent<ShapeRenderer>();
        pin.Shape = ShapeKind.Ellipse;
        pin.Size = new Vector2(0.9f, 0.9f);
        pin.Color = color;
        pin.OutlinePixels = 2f;
        pin.OutlineColor = Color.White;
        pin.SortingLayer = MapSorting.Markers;
        var mark = new Node("Text", node);
        var label = mark.AddComponent<WorldLabel>();
        label.Text = text;
        label.Height = 0.45f;
        label.Color = Color.White;
        label.SortingLayer = MapSorting.Labels;
    }

    /// <summary>The icon's small marks: an item order's star, an area order's map, the ready task's sparkle.</summary>
    public const string kItemOrderMark = "mark_order_item.png", kAreaOrderMark = "mark_order_area.png", kDotMark = "mark_order_new.png";

    static void Mark(Solvane.Engine.Assets.AssetStore assets, Node parent, string name, string picture, Vector3 at, float size)
    {
        var kind = new Node(name, parent) { LocalPosition = at };
        if (!assets.TryGetFile(MapMenuEdges.kIconGroup, picture, out Solvane.Engine.Rendering.Sprite? sprite))
        {
            GameLog.Map.Here().FormatWarning("no picture {0} for the task icon", picture);
            return;
        }
        var image = kind.AddComponent<SpriteRenderer>();
        image.Sprite = sprite;
        image.Size = new Vector2(size, size);
        image.SortingLayer = MapSorting.Labels;
    }

    /// <summary>Icons lower on the map draw over the ones above them.</summary>
    public void SetSortingOrder(int order)
    {
        foreach (var r in mRenderers) r.SortingOrder = order;
    }

    public int sortingOrder => mRenderers.Count > 0 ? mRenderers[0].SortingOrder : 0;

    public void Bind(Merge.MergeOrder task)
    {
        if (!ReferenceEquals(task, mTask)) mPointed = mGuided = false;
        mTask = task;
        ShowHand();
        Refresh();
    }

    internal void Unbind()
    {
        mTask = null;
        mPointed = mGuided = false;
        ShowHand();
    }

    public void Refresh()
    {
        if (mTask == null) return;
        bool finished = mTask.state is Merge.MergeOrder.State.Finished or Merge.MergeOrder.State.Rewarded;
        mFinishNode.SetActive(finished);
        mUnfinishNode.SetActive(!finished);
        bool order = mTask.type == Merge.MergeOrderType.Order;
        mMergeItemOrderNode.SetActive(order);
        mUnlockOrderNode.SetActive(!order);
        mDot.SetActive(finished);
    }

    /// <summary>Jumps to the end of "Show" (visible) or "Hide": the state from its start, stepped through its length and on.</summary>
    public void SetVisibleState(bool visible)
    {
        if (mAnim != null) StopCoroutine(mAnim);
        mAnim = null;
        string state = visible ? "Show" : "Hide";
        lastState = state;
        if (mAnimator == null) { Node.LocalScale = visible ? Vector3.One : new Vector3(UIBase.nearZero); return; }
        mAnimator.Animator.Play(state);
        float length = mAnimator.Animator.CurrentStateLength;
        for (int i = 0; i < 100; i++) mAnimator.Step(length / 100f);
        mAnimator.Step(0.1f);
    }

    public void PlayShow(Action? callback)
    {
        Play("Show", callback);
        BoardUtility.PlaySound("AddCoin");
    }

    public void PlayHide(Action? callback) => Play("Hide", callback);

    void Play(string state, Action? callback)
    {
        RunPending();
        mAnimCB = callback;
        if (mAnim != null) StopCoroutine(mAnim);
        lastState = state;
        mAnim = IsActiveAndEnabled && mAnimator != null ? StartCoroutine(CoAnim(state)) : null;
        if (mAnim == null) { SetVisibleState(state == "Show"); RunPending(); }
    }

    // The state from its start; its length read first, then the callback once that long has gone by.
    IEnumerator CoAnim(string state)
    {
        var a = mAnimator!.Animator;
        a.Play(state);
        float length = a.CurrentStateLength;
        mAnimator.Step(0.017f);
        for (float t = 0f; t < length; t += Time.DeltaTime) yield return null;
        mAnim = null;
        RunPending();
    }

    void RunPending()
    {
        var cb = mAnimCB;
        mAnimCB = null;
        cb?.Invoke();
    }

    protected override void OnDisable()
    {
        // A disabled icon ends its animation: nothing waits on it.
        mAnim = null;
        RunPending();
        mDotTween?.Pause();
        mDotWasActive = false;
    }

    // The dot's hop is tied to the dot: it holds while the dot is hidden and starts over when the dot shows again.
    protected override void Update()
    {
        if (mDotTween == null) return;
        bool active = mDot.ActiveInHierarchy;
        if (active == mDotWasActive) return;
        mDotWasActive = active;
        if (active) mDotTween.Restart();
        else mDotTween.Pause();
    }

    /// <summary>A tap on the icon: the task's window, and the icon gives under the finger.</summary>
    public void OnClick()
    {
        if (mTask == null) return;
        lastState = "Click";
        UIUtility.ShowTaskFocus(mTask);
        mAnimator?.Animator.Play("Click");
    }

    /// <summary>How far the icon swells at a tap, and how long the swell lasts (seconds).</summary>
    public const float kClickPunch = 0.15f, kClickSeconds = 0.2f;
}
