using System.Numerics;
using System.Text;
using EL;
using EL.Resource;
using Solvane.Engine.Scene;

/// <summary>Judges how far a registered object is from what the player can see (0 when in view).</summary>
public interface IDelayedAssetJudger
{
    float Distance(Vector3 worldPosition, float radius);
}

/// <summary>Distance to the view rectangle of an orthographic camera (half height = size, width by aspect).</summary>
public sealed class DelayedAssetJudgerOrthoCamera : IDelayedAssetJudger
{
    readonly Camera mCamera;

    public DelayedAssetJudgerOrthoCamera(Camera camera) => mCamera = camera ?? throw new ArgumentNullException(nameof(camera));

    public float Distance(Vector3 worldPosition, float radius) =>
        ViewDistance(worldPosition, radius, mCamera.Node.Position, mCamera.OrthographicSize, mCamera.Aspect);

    /// <summary>Distance from a circle to the view rectangle centred at <paramref name="center"/>.</summary>
    public static float ViewDistance(Vector3 p, float radius, Vector3 center, float orthoSize, float aspect)
    {
        float dx = MathF.Max(0f, MathF.Abs(p.X - center.X) - orthoSize * aspect);
        float dy = MathF.Max(0f, MathF.Abs(p.Y - center.Y) - orthoSize);
        return MathF.Max(0f, MathF.Sqrt(dx * dx + dy * dy) - MathF.Max(0f, radius));
    }
}

/// <summary>
/// The nearest distance to the views along a camera move from one position and size to another
/// (the views are sampled along the path, both ends included).
/// </summary>
public sealed class DelayedAssetJudgerOrthoCameraPath : IDelayedAssetJudger
{
    const int kSamples = 16;
    readonly Camera mCamera;
    readonly Vector3 mStart, mEnd;
    readonly float mStartSize, mEndSize;

    public DelayedAssetJudgerOrthoCameraPath(Camera camera, Vector3 startPosition, float startSize, Vector3 endPosition, float endSize)
    {
        mCamera = camera ?? throw new ArgumentNullException(nameof(camera));
        mStart = startPosition;
        mEnd = endPosition;
        mStartSize = startSize;
        mEndSize = endSize;
    }

    public float Distance(Vector3 worldPosition, float radius)
    {
        float best = float.MaxValue;
        for (int i = 0; i <= kSamples; i++)
        {
            float t = i / (float)kSamples;
            var c = Vector3.Lerp(mStart, mEnd, t);
            float size = mStartSize + (mEndSize - mStartSize) * t;
            best = MathF.Min(best, DelayedAssetJudgerOrthoCamera.ViewDistance(worldPosition, radius, c, size, mCamera.Aspect));
        }
        return best;
    }
}

/// <summary>
/// Creates registered scene objects only when the judger finds them in view: every update interval it
/// hides what left the view and shows, nearest first, what came into it, loading the object's
/// template on first need. Hidden objects are kept (inactive) for the next showing. With
/// "load invisible" set, objects out of view are also created, hidden, a few per update.
/// </summary>
public sealed class DelayedAssetManager : Singleton<DelayedAssetManager>
{
    public const int kLoadsPerUpdate = 4;

    /// <summary>One registered object.</summary>
    public sealed class Entry
    {
        internal Entry(string group, string asset, Node parent, Vector3 localPosition, float radius, Action<Node>? onCreated)
        {
            this.group = group;
            this.asset = asset;
            this.parent = parent;
            this.localPosition = localPosition;
            this.radius = radius;
            this.onCreated = onCreated;
        }

        public string group { get; }
        public string asset { get; }
        public Node parent { get; }
        public Vector3 localPosition { get; }
        public float radius { get; }
        internal Action<Node>? onCreated;
        internal ResourceAsyncTask? loading;
        internal bool wantVisible;
        internal float distance;

        /// <summary>The created object, none until it is first needed.</summary>
        public Node? instance { get; internal set; }

        public bool visible => Node.IsAlive(instance) && instance!.ActiveSelf;

        internal Vector3 worldPosition => Node.IsAlive(parent) ? parent.TransformPoint(localPosition) : localPosition;
    }

    readonly List<Entry> mEntries = new();
    // The game whose state this is (made in its services on first use): its resources load the templates.
    readonly Solvane.Engine.Services.ServiceScope mGame = GameScope.Current;
    IDelayedAssetJudger? mJudger;
    bool mPaused;
    bool mLoadInvisible;
    bool mForceCheck;
    float mInterval;
    float mElapsed;

    public int count => mEntries.Count;

    /// <summary>True while a template load for some object runs.</summary>
    public bool isLoading => mEntries.Any(e => e.loading != null && e.loading.keepWaiting);

    public void SetJudger(IDelayedAssetJudger? judger) => mJudger = judger;
    /// <summary>What decides how far an object is from the view; none: nothing is loaded or hidden.</summary>
    public IDelayedAssetJudger? judger => mJudger;
    public float updateInterval => mInterval;
    public bool loadInvisible => mLoadInvisible;
    public void Pause(bool pause) => mPaused = pause;
    public void SetUpdateInterval(float seconds) => mInterval = MathF.Max(0f, seconds);
    public void SetLoadInvisible(bool load) => mLoadInvisible = load;

    /// <summary>The next update checks at once, whatever the interval.</summary>
    public void ForceResort() => mForceCheck = true;

    /// <summary>Registers an object made from (group, asset) under <paramref name="parent"/> when it comes into view.</summary>
    public Entry Register(string group, string asset, Node parent, Vector3 localPosition, float radius, Action<Node>? onCreated = null)
    {
        var e = new Entry(group ?? string.Empty, asset ?? string.Empty, parent, localPosition, radius, onCreated);
        mEntries.Add(e);
        return e;
    }

    /// <summary>Forgets the object and destroys its instance.</summary>
    public void Unregister(Entry? entry)
    {
        if (entry == null || !mEntries.Remove(entry)) return;
        if (Node.IsAlive(entry.instance)) entry.instance!.Destroy();
        entry.instance = null;
    }

    public void Clear()
    {
        foreach (var e in mEntries.ToList()) Unregister(e);
    }

    public void Update(float dt)
    {
        if (mPaused || mJudger == null) return;
        PollLoads();
        mElapsed += dt;
        if (!mForceCheck && mElapsed < mInterval) return;
        mElapsed = 0;
        mForceCheck = false;
        CheckObjectVisible(kLoadsPerUpdate, out _, out _);
    }

    /// <summary>
    /// Hides objects out of view and makes up to <paramref name="maxLoadCount"/> objects in view
    /// visible now (or starts their template loads); true when every object in view is visible.
    /// </summary>
    public bool CheckObjectVisible(int maxLoadCount, out int showCount, out int hideCount)
    {
        showCount = 0;
        hideCount = 0;
        if (mJudger == null) return true;
        PollLoads();
        foreach (var e in mEntries)
        {
            e.distance = mJudger.Distance(e.worldPosition, e.radius);
            e.wantVisible = e.distance <= 0f;
            if (!e.wantVisible && e.visible)
            {
                e.instance!.SetActive(false);
                hideCount++;
            }
        }
        var waiting = mEntries.Where(e => !e.visible && (e.wantVisible || (mLoadInvisible && e.instance == null)))
            .OrderBy(e => e.wantVisible ? 0 : 1).ThenBy(e => e.distance).ToList();
        int budget = Math.Max(0, maxLoadCount);
        foreach (var e in waiting)
        {
            if (budget == 0) break;
            if (e.loading != null && e.loading.keepWaiting) continue;
            if (e.instance != null)
            {
                if (e.wantVisible) { e.instance.SetActive(true); showCount++; budget--; }
                continue;
            }
            // A game shutting down has let its resources go: nothing more is made.
            if (mGame.IsDisposed) break;
            var resources = mGame.Get<ResourceManager>();
            budget--;
            e.loading = resources.LoadAssetByType(e.group, e.asset, typeof(Node));
            if (!e.loading.keepWaiting && Create(e) && e.wantVisible) showCount++;
        }
        return mEntries.All(e => !e.wantVisible || e.visible);
    }

    void PollLoads()
    {
        foreach (var e in mEntries)
            if (e.loading != null && !e.loading.keepWaiting) Create(e);
    }

    bool Create(Entry e)
    {
        var task = e.loading!;
        e.loading = null;
        if (!task.isSuccess || task.asset is not Node template || !Node.IsAlive(template) || !Node.IsAlive(e.parent))
        {
            FrameworkLog.Scene.Here().FormatWarning("load {0}/{1} failed: {2}", e.group, e.asset, task.error ?? "not a scene object");
            return false;
        }
        var obj = Node.Instantiate(template, e.parent);
        obj.LocalPosition = e.localPosition;
        obj.SetActive(e.wantVisible);
        e.instance = obj;
        e.onCreated?.Invoke(obj);
        return true;
    }

    /// <summary>Appends "loaded:{0}, ref:{1}" for an asset some object uses, or "None".</summary>
    public void DebugGetAssetState(StringBuilder sb, string group, string asset)
    {
        var users = mEntries.Where(e => e.group == group && e.asset == asset).ToList();
        if (users.Count == 0)
        {
            sb.Append("None");
            return;
        }
        bool loaded = users.Any(e => e.instance != null);
        int refs = users.Count(e => Node.IsAlive(e.instance));
        sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "loaded:{0}, ref:{1}", loaded, refs);
    }
}
