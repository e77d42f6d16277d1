using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Runs actions on the main thread: any thread posts, and each frame the actions posted before it run in order,
/// outside the lock (an action may post more; they run the next frame). A failing action is logged and the next runs.
/// One per find game, a manager of it.
/// </summary>
public sealed class ActionDispatcher : Singleton<ActionDispatcher>, IManagerBase
{
    readonly List<Action> mPostTasks = [];
    readonly List<Action> mExecuting = [];

    public void Initial() { }
    public void Release() { }

    public void PostTask(Action task)
    {
        lock (mPostTasks) mPostTasks.Add(task);
    }

    protected override void Update()
    {
        lock (mPostTasks)
        {
            if (mPostTasks.Count == 0) return;
            mExecuting.AddRange(mPostTasks);
            mPostTasks.Clear();
        }
        foreach (var task in mExecuting)
        {
            try { task(); }
            catch (Exception e) { FindGameLog.Log.Error(e.Message); }
        }
        mExecuting.Clear();
    }

    protected override void OnDestroy()
    {
        lock (mPostTasks) mPostTasks.Clear();
        mExecuting.Clear();
        base.OnDestroy();
    }
}

/// <summary>Turns its object about its z axis by a set angle after random waits between two times of real time.</summary>
public sealed class AutoRotation : Component
{
    public float mLowDuation { get; private set; }
    public float mHighDuation { get; private set; }
    public float mrotation { get; private set; }
    public bool running { get; private set; }
    /// <summary>How many times the node has turned.</summary>
    public int turns { get; private set; }
    /// <summary>The generator of the waits; the find game's own unless set.</summary>
    public Random? random { get; set; }

    public void Initial(float ldur, float hdur, float rotation)
    {
        (mLowDuation, mHighDuation, mrotation) = (ldur, hdur, rotation);
        if (ldur > hdur || ldur <= 0f || hdur <= 0f) return;
        running = true;
        StartCoroutine(CoTurn());
    }

    IEnumerator CoTurn()
    {
        var rng = random ?? GlobalObjects.RandomOf(GetComponentInParent<GlobalObjects>());
        while (true)
        {
            yield return new WaitForSecondsRealtime(mLowDuation + (float)rng.NextDouble() * (mHighDuation - mLowDuation));
            Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, mrotation * MathF.PI / 180f);
            turns++;
        }
    }
}

/// <summary>
/// A handler slot: answers none when empty, else its handler's answer. A handler that fails answers none too, and its
/// failure is logged as an error (the caller goes on; the log, and a test's harness, see it).
/// </summary>
public sealed class Callback_
{
    public delegate object? CallbackHandler(object? data);
    public event CallbackHandler? CallbackFunc;

    public object? Touch(object? data)
    {
        if (CallbackFunc == null) return null;
        try { return CallbackFunc(data); }
        catch (Exception e)
        {
            FindGameLog.Log.Error("a callback's handler failed: " + e);
            return null;
        }
    }
}

/// <summary>A UI element that takes clicks and draws nothing.</summary>
public sealed class ClickArea : Graphic
{
    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect) { }
}

/// <summary>On a click removes its target (or its own object), at once or after a delay of game time, then says so.</summary>
public sealed class ClickToDestroyObject : Component
{
    public Node? TargetObject { get; set; }
    public float DelayTime { get; set; }
    public event Action? onDestroy;

    protected override void Start()
    {
        var forwarder = DynamicEventGameObject.Get(Node);
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.Click += h, h => forwarder.Click -= h, _ => DestroyTarget());
    }

    public void DestroyTarget()
    {
        if (DelayTime <= 0f) Remove();
        else StartCoroutine(CoDelayed());
    }

    IEnumerator CoDelayed()
    {
        yield return new WaitForSeconds(DelayTime);
        Remove();
    }

    void Remove()
    {
        (TargetObject ?? Node).Destroy();
        onDestroy?.Invoke();
    }

    /// <summary>Only says so; destroys nothing.</summary>
    public void TouchDestroy() => onDestroy?.Invoke();
}

/// <summary>Switches its object off (or only its behaviours) when made, or after a delay.</summary>
public sealed class Deactive : Component
{
    public float Delay { get; set; }
    public bool RealTime { get; set; } = true;
    public bool OnlyBehaviour { get; set; }

    protected override void Awake()
    {
        if (Delay <= 0f) SetDeactive();
    }

    protected override void Start()
    {
        if (Delay > 0f) StartCoroutine(CoDelay());
    }

    IEnumerator CoDelay()
    {
        if (RealTime) yield return new WaitForSecondsRealtime(Delay);
        else yield return new WaitForSeconds(Delay);
        SetDeactive();
    }

    public void SetDeactive() => DeactiveRule.Apply(this, OnlyBehaviour);
}

/// <summary>Switches its object off when made on the platforms it names; the desktop is none of them.</summary>
public sealed class DeactivePlatfrom : Component
{
    public bool OnlyBehaviour { get; set; }
    public bool OnAndroid { get; set; }
    public bool OnIOS { get; set; }
    public bool OnEditor { get; set; }

    protected override void Awake()
    {
        if ((OperatingSystem.IsAndroid() && OnAndroid) || (OperatingSystem.IsIOS() && OnIOS)) SetDeactive();
    }

    public void SetDeactive() => DeactiveRule.Apply(this, OnlyBehaviour);
}

static class DeactiveRule
{
    public static void Apply(Component owner, bool onlyBehaviour)
    {
        if (!onlyBehaviour)
        {
            owner.Node.SetActive(false);
            return;
        }
        var all = new List<Component>();
        owner.Node.GetComponents(all);
        foreach (var c in all) c.Enabled = false;
    }
}

/// <summary>Switches groups of objects on or off one after another, each at its time after the first frame.</summary>
public sealed class DelayActiveGameObject : Component
{
    public sealed class TargetObjectState
    {
        public float Time { get; set; }
        public bool Active { get; set; }
        public Node[] Objects { get; set; } = [];
    }

    public bool RealTime { get; set; }
    public List<TargetObjectState> Targets { get; set; } = [];

    protected override void Start()
    {
        if (Targets.Count == 0) return;
        Targets.Sort((a, b) => a.Time.CompareTo(b.Time));
        StartCoroutine(CoSwitch());
    }

    IEnumerator CoSwitch()
    {
        float previous = 0f;
        foreach (var target in Targets.ToList())
        {
            float wait = target.Time - previous;
            previous = target.Time;
            if (wait > 0f)
            {
                if (RealTime) yield return new WaitForSecondsRealtime(wait);
                else yield return new WaitForSeconds(wait);
            }
            foreach (var o in target.Objects) o.SetActive(target.Active);
        }
    }
}

/// <summary>Follows another object's local moves, turns and scale changes on the axes it names.</summary>
public sealed class FollowTarget : Component
{
    public Node? Target { get; set; }
    public bool FollowPosX { get; set; }
    public bool FollowPosY { get; set; }
    public bool FollowPosZ { get; set; }
    public bool FollowRotation { get; set; }
    public bool FollowScale { get; set; }
    public bool FollowUnscale { get; set; }
    Vector3 mPrePosition, mPreScale;
    Quaternion mPreRotation;

    protected override void OnEnable() => Initial();

    public void SetTarget(Node? tf)
    {
        Target = tf;
        Initial();
    }

    public void Initial()
    {
        if (Target == null) return;
        mPrePosition = Target.LocalPosition;
        mPreRotation = Target.LocalRotation;
        mPreScale = Target.LocalScale;
        if (FollowScale && FollowUnscale) FindGameLog.Log.Error("Both FollowScale and FollowUnscale is true on node:" + UIUtility.GetPath(Node));
    }

    protected override void Update()
    {
        if (Target == null) return;
        if (FollowPosX || FollowPosY || FollowPosZ)
        {
            var now = Target.LocalPosition;
            var d = now - mPrePosition;
            mPrePosition = now;
            Node.LocalPosition += new Vector3(FollowPosX ? d.X : 0f, FollowPosY ? d.Y : 0f, FollowPosZ ? d.Z : 0f);
        }
        if (FollowRotation)
        {
            var now = Target.LocalRotation;
            if (!(Quaternion.Dot(mPreRotation, now) > 0.999999f))
            {
                var change = now * Quaternion.Inverse(mPreRotation);
                mPreRotation = now;
                Node.LocalRotation *= change;
            }
        }
        if (FollowScale || FollowUnscale)
        {
            var now = Target.LocalScale;
            if (Vector3.DistanceSquared(mPreScale, now) >= 1e-10f)
            {
                if (FollowScale) Node.LocalScale += now - mPreScale;
                else Node.LocalScale = new Vector3(1f / now.X, 1f / now.Y, now.Z);
                mPreScale = now;
            }
        }
    }
}

/// <summary>Moves with another object from where both were at the start, by a rate, in world, local or UI space.</summary>
public sealed class FollowTargetPosition : Component
{
    public enum FollowType { World = 0, Local = 1, LocalRect = 2 }

    public FollowType Type { get; set; } = FollowType.LocalRect;
    public Node? Target { get; set; }
    public float MoveRate { get; set; } = 1f;
    Vector3 mTargetOrigin, mOwnOrigin;

    protected override void Awake() => Initial();

    public void Initial()
    {
        if (Target == null) return;
        mTargetOrigin = PositionOf(Target);
        mOwnOrigin = PositionOf(Node);
    }

    Vector3 PositionOf(Node n) => Type switch
    {
        FollowType.World => n.Position,
        FollowType.Local => n.LocalPosition,
        _ => n.RectTransform is { } rt ? new Vector3(rt.AnchoredPosition, 0f) : n.LocalPosition,
    };

    protected override void Update()
    {
        if (Target == null) return;
        var p = mOwnOrigin + (PositionOf(Target) - mTargetOrigin) * MoveRate;
        switch (Type)
        {
            case FollowType.World: Node.Position = p; break;
            case FollowType.Local: Node.LocalPosition = p; break;
            default:
                if (Node.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(p.X, p.Y);
                else Node.LocalPosition = p;
                break;
        }
    }
}

/// <summary>Shows the frame rate and frame time averaged over a second, with the screen's size.</summary>
public sealed class FpsTextbox : Component
{
    public Text? FpsText { get; set; }
    public float showTime { get; set; } = 1f;
    int count;
    float deltaTime;
    public string strFpsInfo { get; private set; } = "0";

    protected override void Update()
    {
        count++;
        deltaTime += Time.DeltaTime;
        if (deltaTime >= showTime)
        {
            strFpsInfo = string.Format(CultureInfo.InvariantCulture, "{1:0.}({0:0.0}ms)", deltaTime * 1000f / count, count / deltaTime);
            count = 0;
            deltaTime = 0f;
        }
        if (FpsText != null)
            FpsText.Value = string.Format(CultureInfo.InvariantCulture, "{0}, Screen:{1}x{2}\n{3}", strFpsInfo, Engine.Screen.Width, Engine.Screen.Height, System.Environment.MachineName);
    }
}

/// <summary>Gives every listed object the local rotation of its source each frame.</summary>
public sealed class InstanceLocalTf : Component
{
    public Node? Src { get; set; }
    public Node[] Dest { get; set; } = [];

    protected override void Update()
    {
        if (Src == null) return;
        foreach (var d in Dest) d.LocalRotation = Src.LocalRotation;
    }

    /// <summary>Every descendant, depth first, named as the source (the source itself left out).</summary>
    public void RefreshDestArray()
    {
        if (Src == null) return;
        var found = new List<Node>();
        void Walk(Node n)
        {
            for (int i = 0; i < n.ChildCount; i++)
            {
                var c = n.GetChild(i);
                if (c != Src && c.Name == Src.Name) found.Add(c);
                Walk(c);
            }
        }
        Walk(Node);
        Dest = [.. found];
    }
}

/// <summary>The application's built-in read-only data folder.</summary>
public static class PlatformUtility
{
    public static string GetStreamingAssets() => Path.Combine(AppContext.BaseDirectory, "findgame");
}

/// <summary>Turns an object about z as a horizontal drag moves.</summary>
public sealed class RotationObject : Component, IDragHandler
{
    public Node? mRotationObject { get; set; }

    public void OnDrag(PointerEventData e) => OnDrag(e.Delta);

    public void OnDrag(Vector2 delta)
    {
        if (mRotationObject == null || delta.X == 0f) return;
        mRotationObject.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.1f * delta.X * MathF.PI / 180f);
    }
}

/// <summary>Removes its object after a delay of game time.</summary>
public sealed class SelfDestroy : Component
{
    public float delay { get; set; }

    protected override void Start() => StartCoroutine(CoDestroy());

    IEnumerator CoDestroy()
    {
        yield return new WaitForSeconds(delay);
        Node.Destroy();
    }
}

/// <summary>Shows its object once per installation: the key "_VisableOnce_" + <see cref="VisableKey"/> in the find game's store remembers it.</summary>
public sealed class VisableOnce : Component
{
    public const string kPrefix = "_VisableOnce_";
    public string VisableKey { get; set; } = "";

    protected override void Start()
    {
        if (VisableKey.Length == 0) return;
        var app = GlobalObjects.Of(Node) ?? throw new InvalidOperationException($"'{Node.Name}' shows once per installation but belongs to no find game");
        // The store is opened by the start-up: none yet (or a store that did not open) shows the object every time.
        var store = app.Persistent;
        if (store == null) return;
        var key = kPrefix + VisableKey;
        Node.SetActive(store.LoadDataInt(key) == 0);
        store.SaveData(key, 1);
    }
}

/// <summary>A wait of game time for resumable steps: the remainder drops by the scaled frame time at each look.</summary>
public sealed class WaitForScaleSeconds(float seconds, Clock clock) : IKeepWaiting
{
    float mSeconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            mSeconds -= clock.DeltaTime;
            return mSeconds > 0f;
        }
    }
}
