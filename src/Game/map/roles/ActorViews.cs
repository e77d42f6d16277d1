/*
 * Draws map actors behind IAnimator2DAgent, so a loaded skeleton, a labelled coin and an object
 * already placed in the map are driven in the same way. A caller prepares an animation, waits
 * until it is ready, plays it and hears of its end through a callback. SkeletonLifeView does the
 * skeleton work for both the loading view and the placed one, and accepts requests before a
 * skeleton arrives. LifeViewComponent gives the two views that own their node its handling and a
 * speech bubble. Placed objects instead lend out their skeleton and take it back on unlock.
 */
using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Wraps one skeleton: plays direction-prefixed animations ("F_" front, "B_" back, "U_" no facing), mirrors the
/// left-facing ones, fades, sorts, measures its bounds and reports the end of each animation. Without a skeleton it
/// keeps every request and applies them when one is attached.
/// </summary>
public sealed class SkeletonLifeView : IAnimator2DAgent
{
    /// <summary>
    /// Indexed by the k that _SetDirAnimName picks; the order must match that switch, and the
    /// strings must match those in Prefix.
    /// </summary>
    static readonly string[] sPrefixes = ["B_", "F_", "U_"];

    readonly Node? transform;
    SkeletonAnimation? asset;
    SortingGroup? assetRenderer;
    /// <summary>
    /// Starts at 0, so a skeleton attached before colorAlpha is first set is drawn fully
    /// transparent.
    /// </summary>
    float alpha;
    SortingRule sorting;
    bool flip;
    Animation2D current;
    Action? OnAnimOver;
    // Prefixed names by prefix, made once per name: playing allocates nothing.
    readonly Dictionary<string, string>[] animName = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    float[]? boundsVertices;
    /// <summary>
    /// One delegate serves every track entry. It reads OnAnimOver when an entry completes, so the
    /// callback of the latest PlayAnimation is the one called.
    /// </summary>
    readonly Action<TrackEntry> mOnComplete;

    public SkeletonLifeView(Node? root)
    {
        transform = root;
        mOnComplete = _ => OnAnimOver?.Invoke();
        if (root != null && root.GetComponent<SkeletonObjGen>() == null) root.AddComponent<SkeletonObjGen>();
    }

    public SkeletonAnimation? skeleton => asset;
    public Animation2D currentRequest => current;
    public float requestedAlpha => alpha;

    /// <summary>The prefixed name of an animation and whether the facing is mirrored.</summary>
    public static string DirAnimName(ObjDirection2D dir, string name) => Prefix(dir) + name;

    static string Prefix(ObjDirection2D dir) => dir switch
    {
        ObjDirection2D.LeftTop or ObjDirection2D.RightTop => "B_",
        ObjDirection2D.LeftBottom or ObjDirection2D.RightBottom => "F_",
        ObjDirection2D.Unknown => "U_",
        _ => "",
    };

    /// <summary>
    /// The two left facings reuse the right-facing animations: LeftBottom plays the same F_
    /// animation as RightBottom, with ScaleX at -1.
    /// </summary>
    public static bool IsMirrored(ObjDirection2D dir) => dir is ObjDirection2D.LeftTop or ObjDirection2D.LeftBottom;

    /// <summary>
    /// Returns whether to mirror and hands out the full name: "walk" with LeftBottom gives "F_walk"
    /// and true, with RightTop "B_walk" and false. A direction outside the switch plays the bare
    /// name.
    /// </summary>
    bool _SetDirAnimName(Animation2D anim, out string full)
    {
        int k = anim.dir switch
        {
            ObjDirection2D.LeftTop or ObjDirection2D.RightTop => 0,
            ObjDirection2D.LeftBottom or ObjDirection2D.RightBottom => 1,
            ObjDirection2D.Unknown => 2,
            _ => -1,
        };
        if (k < 0) full = anim.animName;
        else if (!animName[k].TryGetValue(anim.animName, out full!)) animName[k][anim.animName] = full = sPrefixes[k] + anim.animName;
        return IsMirrored(anim.dir);
    }

    public string? agentName => transform?.HierarchyPath;

    public float colorAlpha
    {
        set
        {
            alpha = value;
            // Each skeleton fades on its own renderer: a shared material would fade every actor that uses it.
            if (assetRenderer != null && assetRenderer.Alpha != value) assetRenderer.Alpha = value;
        }
    }

    public Vector3 localPosition
    {
        get => transform?.LocalPosition ?? Vector3.Zero;
        set { if (transform != null) transform.LocalPosition = value; }
    }

    public Node? agentTransform => transform;

    public void PrepareAnimation(Animation2D anim) { }
    public bool IsAnimationReady(Animation2D anim) => asset != null;
    public void UnloadAnimation(List<Animation2D>? whiteList) { }
    public void UpdateAnimation(float dt) { }

    /// <summary>
    /// The request is stored before the skeleton check, so one made too early is played by
    /// SetSkeleton later, with the same callback. A new request replaces the stored one.
    /// </summary>
    public void PlayAnimation(Animation2D anim, Action? onOver)
    {
        current = anim;
        OnAnimOver = onOver;
        if (asset == null) return;
        SetFlip(_SetDirAnimName(anim, out var full));
        var entry = asset.SetAnimation(0, full, false);
        if (entry != null)
        {
            entry.Complete += mOnComplete;
            return;
        }
        GameLog.Map.FormatWarning("SkeletonAssetExtension::Animate ----> no animation {0} in {1}", full, asset.Definition?.Name);
        // A missing animation still ends, a second later, unless its skeleton is switched off first.
        if (asset.IsActiveAndEnabled) asset.StartCoroutine(CoEndLater(onOver));
    }

    static IEnumerator CoEndLater(Action? onOver)
    {
        yield return new WaitForSeconds(1f);
        onOver?.Invoke();
    }

    public void SetFlip(bool f)
    {
        if (asset == null)
        {
            flip = f;
            return;
        }
        asset.UpdateWhenInvisible = SkeletonUpdateMode.OnlyEventTimelines;
        asset.ScaleX = f ? -1f : 1f;
    }

    /// <summary>
    /// Attaches a skeleton and brings it up to date with the alpha, flip, sorting and animation
    /// asked for earlier. Passing the current one again does nothing, so its animation is not
    /// restarted. Null only detaches: the stored requests stay for the next skeleton, and
    /// destroying the old node is up to the caller.
    /// </summary>
    public void SetSkeleton(SkeletonAnimation? s)
    {
        if (ReferenceEquals(s, asset)) return;
        asset = s;
        if (s == null)
        {
            assetRenderer = null;
            return;
        }
        s.UpdateWhenInvisible = SkeletonUpdateMode.Nothing;
        assetRenderer = s.Renderer;
        colorAlpha = alpha;
        assetRenderer.Alpha = alpha;
        SetFlip(flip);
        SetSorting(sorting);
        if (!string.IsNullOrEmpty(current.animName)) PlayAnimation(current, OnAnimOver);
    }

    /// <summary>
    /// Leaves bounds untouched when there is no skeleton. The size is enlarged by a tenth and the
    /// box stands on the node's position, centred sideways: 2 by 3 at y = 0 becomes 2.2 by 3.3,
    /// with centre y 1.65 and extents 1.1 and 1.65.
    /// </summary>
    public void GetAnimationWorldBounds(ref Bounds2D bounds)
    {
        if (asset == null || transform == null) return;
        asset.GetBounds(out _, out _, out float width, out float height, ref boundsVertices);
        float w = width * 1.1f, h = height * 1.1f;
        var p = transform.Position;
        bounds.center = new Vector3(p.X, p.Y + h / 2f, p.Z);
        bounds.extents = new Vector3(w / 2f, h / 2f, 0f);
    }

    public void SetSorting(SortingRule rule)
    {
        sorting = rule;
        if (assetRenderer == null) return;
        assetRenderer.SortingLayer = rule.sortingLayerID;
        assetRenderer.SortingOrder = rule.sortingOrder;
    }

    public void SetVisible(bool vis) => transform?.SetActive(vis);

    public void SetAgentParent(Node? parent)
    {
        if (transform != null && parent != null) transform.SetParent(parent, true);
    }

    public void DestroyAgent() => transform?.Destroy();
}

/// <summary>A speech bubble drawn over an actor's view (not mirrored with it, faded with it).</summary>
sealed class ActorBubble
{
    readonly WorldLabel mLabel;
    readonly ShapeRenderer mBack;
    readonly SortingGroup mGroup;

    /// <summary>
    /// Builds the bubble as its own sorting group with the back plate and the text as children, so
    /// one alpha fades both. It ends with Set(null) and so starts empty and hidden.
    /// </summary>
    public ActorBubble(Node owner, float height)
    {
        var root = new Node("Bubble", owner) { LocalPosition = new Vector3(0f, height, 0f) };
        mGroup = root.AddComponent<SortingGroup>();
        mGroup.SortingLayer = MapSorting.Labels;
        var back = new Node("Back", root);
        mBack = back.AddComponent<ShapeRenderer>();
        mBack.Size = new Vector2(2.4f, 0.5f);
        mBack.Color = new Color(1f, 1f, 1f, 0.92f);
        mBack.OutlinePixels = 1.5f;
        mBack.OutlineColor = new Color(0.15f, 0.15f, 0.2f);
        var text = new Node("Text", root);
        mLabel = text.AddComponent<WorldLabel>();
        mLabel.Height = 0.3f;
        mLabel.Color = new Color(0.15f, 0.15f, 0.2f);
        Set(null);
    }

    public string text => mLabel.Text;

    public float alpha { set => mGroup.Alpha = value; }

    /// <summary>
    /// Looks the key up through I18N and sizes the plate to the resulting text; null or empty
    /// clears and hides the bubble.
    /// </summary>
    public void Set(string? key)
    {
        bool show = !string.IsNullOrEmpty(key);
        mLabel.Text = show ? I18N.Text(key!) : "";
        mGroup.Node.SetActive(show);
        // The width is 0.19 a character plus 0.4, but at least 1.2: 10 characters give 2.3, while
        // 3 would give 0.97 and get 1.2. It is estimated from the character count, not measured
        // from the drawn text.
        if (show) mBack.Size = new Vector2(MathF.Max(1.2f, mLabel.Text.Length * 0.19f + 0.4f), 0.5f);
    }
}

/// <summary>
/// What the role views made by the role factory share: they are the actor's node (shown, hidden, re-parented onto
/// it with a fresh placement, destroyed with it) and draw a speech bubble over it that fades with them.
/// </summary>
public abstract class LifeViewComponent : Component, ISpeechBubbleView
{
    ActorBubble? mBubble;
    /// <summary>
    /// Remembered so that a bubble made in the middle of a fade starts at the current opacity.
    /// </summary>
    float mBubbleAlpha = 1f;

    public string? agentName => Node?.HierarchyPath;
    public Vector3 localPosition { get => Node.LocalPosition; set => Node.LocalPosition = value; }
    public Node? agentTransform => Node;
    public string bubbleText => mBubble?.text ?? "";

    protected float bubbleAlpha
    {
        set
        {
            mBubbleAlpha = value;
            if (mBubble != null) mBubble.alpha = value;
        }
    }

    public void SetVisible(bool vis) => Node.SetActive(vis);

    /// <summary>
    /// Drops any placement the node had, so a position must be set after this call, not before it.
    /// </summary>
    public void SetAgentParent(Node? parent)
    {
        Node.SetParent(parent, false);
        ResetPlacement(Node);
    }

    public void DestroyAgent() => Node.Destroy();

    /// <summary>
    /// The bubble is made on the first text that is not empty and reused from then on; a null or
    /// empty text clears it but never creates one.
    /// </summary>
    public void SetBubble(string? text)
    {
        if (mBubble == null && string.IsNullOrEmpty(text)) return;
        // It hangs under this node and not under the skeleton that ScaleX mirrors, so its text
        // stays readable.
        mBubble ??= new ActorBubble(Node, 2.35f) { alpha = mBubbleAlpha };
        mBubble.Set(text);
    }

    /// <summary>Local position zero, scale one, no rotation.</summary>
    public static void ResetPlacement(Node n)
    {
        n.LocalPosition = Vector3.Zero;
        n.LocalScale = Vector3.One;
        n.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>
/// The view of a role row: it loads the role's skeleton on demand (the row's asset "group:name") from the shared
/// skeleton loader and shows it through a <see cref="SkeletonLifeView"/>.
/// </summary>
public sealed class MBLifeViewSkeletonImp : LifeViewComponent, IAnimator2DAgent
{
    public RoleConfig? config;
    /// <summary>The shared skeleton loader, given by the role factory with the row.</summary>
    public SkeletonAssetManager? loader;
    string[] assetName = [];
    SkeletonLifeView mView = null!;
    /// <summary>
    /// Set from the start of a load until FinishLoad accepts its outcome, and blocks a second load
    /// meanwhile. A cancelled load leaves it set, so isLoading stays true.
    /// </summary>
    SimpleResultedAsyncTask<SkeletonAnimation>? task;

    public SkeletonLifeView view => mView ??= new SkeletonLifeView(Node);
    public bool isLoading => task != null;

    protected override void Awake() => mView ??= new SkeletonLifeView(Node);

    public float colorAlpha
    {
        set
        {
            view.colorAlpha = value;
            bubbleAlpha = value;
        }
    }

    /// <summary>
    /// Starts a load only when there is no skeleton, no task and a row to read. The asset is split
    /// at colons: "hero:knight" loads knight from group hero, and further parts are ignored. With
    /// fewer than two parts it logs an error and leaves task null, so the next call tries again.
    /// </summary>
    public void PrepareAnimation(Animation2D anim)
    {
        if (view.skeleton != null || task != null || config == null) return;
        assetName = config.Asset.Split(':');
        if (assetName.Length < 2)
        {
            GameLog.Map.FormatError("invalid asset {0} {1}", config.Id, config.Asset);
            return;
        }
        task = (loader ?? new SkeletonAssetManager()).Load(assetName[0], assetName[1]);
        if (!task.keepWaiting) FinishLoad();
        else if (IsActiveAndEnabled) StartCoroutine(_CoLoad());
    }

    IEnumerator _CoLoad()
    {
        while (task != null && task.keepWaiting) yield return null;
        FinishLoad();
    }

    void FinishLoad()
    {
        if (task == null) return;
        // A cancelled load stays in place, so no later load starts for this view.
        if (task.isCanceled) return;
        if (task.isSuccess && task.result is { } s)
        {
            // Parented before SetSkeleton, because that call may start the waiting animation at
            // once.
            s.Node.SetParent(Node, false);
            view.SetSkeleton(s);
        }
        // Cleared after success and failure alike; after a failure the next PrepareAnimation can
        // load again.
        task = null;
    }

    public bool IsAnimationReady(Animation2D anim) => view.skeleton != null;

    /// <summary>
    /// A white list with entries keeps the skeleton, whatever it lists; null or empty destroys it.
    /// The view keeps its last request, so a later load plays that again.
    /// </summary>
    public void UnloadAnimation(List<Animation2D>? whiteList)
    {
        if (whiteList is { Count: > 0 } || view.skeleton is not { } s) return;
        s.Node.Destroy();
        view.SetSkeleton(null);
    }

    public void PlayAnimation(Animation2D anim, Action? onOver) => view.PlayAnimation(anim, onOver);
    public void UpdateAnimation(float dt) { }
    public void GetAnimationWorldBounds(ref Bounds2D bounds) => view.GetAnimationWorldBounds(ref bounds);
    public void SetSorting(SortingRule sorting) => view.SetSorting(sorting);
}

/// <summary>
/// The placeholder of a role id without a row: a coin labelled with the id, whose animations are labels
/// ("walk@LeftBottom") that end after a second.
/// </summary>
public sealed class MBLifeViewStaticImp : LifeViewComponent, IAnimator2DAgent
{
    public int tid;
    Node? mGO;
    WorldRenderer? mRenderer;
    float mAlpha = 1f;

    public float colorAlpha
    {
        set
        {
            mAlpha = value;
            if (mRenderer != null) mRenderer.Color = mRenderer.Color.WithAlpha(value);
            bubbleAlpha = value;
        }
    }
    public string stateText => mGO?.Find("State")?.GetComponent<WorldLabel>()?.Text ?? "";

    public void PrepareAnimation(Animation2D anim)
    {
        if (mGO != null) return;
        mGO = new Node("Placeholder", Node) { LocalScale = new Vector3(2f, 2f, 2f) };
        var coin = CommonRes.Instance?.GetCoinIcon((int)CoinType.MergeCoin);
        if (coin != null)
        {
            var sprite = mGO.AddComponent<SpriteRenderer>();
            sprite.Sprite = coin;
            sprite.Size = new Vector2(0.5f, 0.5f);
            mRenderer = sprite;
        }
        else
        {
            // Without the shared icons (a map built before them) the coin is drawn as a gold disc.
            var disc = mGO.AddComponent<ShapeRenderer>();
            disc.Shape = ShapeKind.Ellipse;
            disc.Size = new Vector2(0.5f, 0.5f);
            disc.Color = new Color(1f, 0.8f, 0.25f);
            mRenderer = disc;
        }
        mRenderer.Color = mRenderer.Color.WithAlpha(mAlpha);
        // Looked up by the name "State" in stateText, PlayAnimation and SetSorting, so a new name
        // has to be changed in all of them. Its scale combines with the parent's to 2 * 0.1 = 0.2.
        var state = new Node("State", mGO) { LocalScale = new Vector3(0.1f, 0.1f, 0.1f) };
        var label = state.AddComponent<WorldLabel>();
        label.Text = tid.ToString();
        label.Height = 3f;
        label.Color = new Color(0.1f, 0.1f, 0.15f);
    }

    public bool IsAnimationReady(Animation2D anim) => mGO != null;

    public void UnloadAnimation(List<Animation2D>? whiteList)
    {
        if (whiteList is { Count: > 0 } || mGO == null) return;
        mGO.Destroy();
        mGO = null;
        mRenderer = null;
    }

    public void PlayAnimation(Animation2D anim, Action? onOver)
    {
        // Cancels the timer of the previous animation, so only the latest request gets its end
        // reported.
        StopAllCoroutines();
        if (mGO?.Find("State")?.GetComponent<WorldLabel>() is { } label) label.Text = $"{anim.animName}@{anim.dir}";
        if (IsActiveAndEnabled) StartCoroutine(CoEnd(onOver));
    }

    static IEnumerator CoEnd(Action? onOver)
    {
        yield return new WaitForSeconds(1f);
        onOver?.Invoke();
    }

    public void UpdateAnimation(float dt) { }

    /// <summary>
    /// A fixed box of 3 by 3 by 1 centred on the node, given even before the placeholder is built.
    /// </summary>
    public void GetAnimationWorldBounds(ref Bounds2D bounds)
    {
        bounds.center = Node.Position;
        bounds.extents = new Vector3(1.5f, 1.5f, 0.5f);
    }

    public void SetSorting(SortingRule sorting)
    {
        if (mRenderer == null) return;
        mRenderer.SortingLayer = sorting.sortingLayerID;
        mRenderer.SortingOrder = sorting.sortingOrder;
        if (mGO?.Find("State")?.GetComponent<WorldLabel>() is { } label)
        {
            label.SortingLayer = sorting.sortingLayerID;
            // One above the coin, so the text is drawn over it: order 5 puts the coin at 5 and the
            // label at 6.
            label.SortingOrder = sorting.sortingOrder + 1;
        }
    }

}

/// <summary>
/// A character or car placed in the map (or housed by a decoration): it registers with the map's object manager
/// and lends its skeleton to map logic, which may turn it into a moving actor.
/// </summary>
public sealed class MBLifeInMapDefine : Component
{
    public int roleId;
    public string wayPoint = "";
    public int wayPointGroup;
    ViewForMapLife? mView;
    /// <summary>
    /// Remembered so that OnDestroy unregisters from the same manager without asking findObjects
    /// again.
    /// </summary>
    ObjInMapMan? mRegisteredWith;
    (SkeletonAnimation skeleton, Func<bool>? isReady)? mPendingSkeleton;

    public ViewForMapLife? view => mView;

    /// <summary>The map's object manager this placed view registers with; none places it outside a map.</summary>
    public Func<ObjInMapMan?>? findObjects;

    /// <summary>
    /// Does its work on the first enable only, as the view is kept while the component is disabled.
    /// findObjects must therefore be set before that.
    /// </summary>
    protected override void OnEnable()
    {
        if (mView != null) return;
        mView = new ViewForMapLife(this);
        mRegisteredWith = findObjects?.Invoke();
        mRegisteredWith?.RegisterPredefineObj(mView);
        // A skeleton on this very node needs no readiness test. It is set after registration, so
        // the manager first gets a view that is not available yet.
        if (GetComponent<SkeletonAnimation>() is { } s) mView.SetSkeleton(s, null);
        // Handled after the node's own skeleton, so one registered early by a part replaces it.
        if (mPendingSkeleton is { } p)
        {
            mPendingSkeleton = null;
            mView.SetSkeleton(p.skeleton, p.isReady);
        }
    }

    protected override void OnDestroy()
    {
        if (mView != null) mRegisteredWith?.UnregisterPredefineObj(mView);
    }

    /// <summary>A skeletal part under this define has loaded its skeleton: the placed view shows it once <paramref name="isReady"/> says so.</summary>
    public void RegisterView(SkeletonAnimation skeleton, Func<bool>? isReady)
    {
        if (mView != null) mView.SetSkeleton(skeleton, isReady);
        else mPendingSkeleton = (skeleton, isReady);
    }

    /// <summary>The lendable view over the placed skeleton; it caches parent, visibility, opacity and sorting for a skeleton attached later.</summary>
    public sealed class ViewForMapLife : IAnimator2DAgentExternal
    {
        SkeletonLifeView? mSkeletonAgent;
        Node? mStartParent;
        readonly MBLifeInMapDefine mTarget;
        bool mIsLocked;
        Func<bool>? mIsReady;
        Node? mParent;
        bool mVisible = true;
        float mColorAlpha = 1f;
        SortingRule mSorting;

        public ViewForMapLife(MBLifeInMapDefine target) => mTarget = target;

        public SkeletonLifeView? skeletonView => mSkeletonAgent;

        public string? agentName => mSkeletonAgent?.agentName ?? mTarget.Node?.Name;

        public float colorAlpha
        {
            set
            {
                mColorAlpha = value;
                if (mSkeletonAgent != null) mSkeletonAgent.colorAlpha = value;
            }
        }

        /// <summary>
        /// Not cached like the other settings: without a skeleton it reads zero and a write is
        /// dropped.
        /// </summary>
        public Vector3 localPosition
        {
            get => mSkeletonAgent?.localPosition ?? Vector3.Zero;
            set { if (mSkeletonAgent != null) mSkeletonAgent.localPosition = value; }
        }

        public Node? agentTransform => mSkeletonAgent?.agentTransform;

        public void PrepareAnimation(Animation2D anim) { }
        public bool IsAnimationReady(Animation2D anim) => true;
        public void UnloadAnimation(List<Animation2D>? whiteList) { }
        /// <summary>
        /// Without a skeleton the request is dropped and onOver is not called, so check
        /// isAgentAvailable first.
        /// </summary>
        public void PlayAnimation(Animation2D anim, Action? onOver) => mSkeletonAgent?.PlayAnimation(anim, onOver);
        public void UpdateAnimation(float dt) { }
        public void GetAnimationWorldBounds(ref Bounds2D bounds) => mSkeletonAgent?.GetAnimationWorldBounds(ref bounds);

        public void SetSorting(SortingRule sorting)
        {
            mSorting = sorting;
            mSkeletonAgent?.SetSorting(sorting);
        }

        public void SetVisible(bool vis)
        {
            mVisible = vis;
            mSkeletonAgent?.SetVisible(vis);
        }

        public void SetAgentParent(Node? parent)
        {
            mParent = parent;
            mSkeletonAgent?.SetAgentParent(parent);
        }

        /// <summary>
        /// Only hides the node, since the skeleton is on loan from the map and UnlockAgent shows it
        /// again.
        /// </summary>
        public void DestroyAgent() => mSkeletonAgent?.agentTransform?.SetActive(false);

        public int agentTypeId => mTarget.roleId;
        public int agentId => 0;
        /// <summary>
        /// A null test counts as ready. The test is run on each read once a skeleton is attached;
        /// the lock is reported apart, by isAgentLocked.
        /// </summary>
        public bool isAgentAvailable => mSkeletonAgent?.skeleton != null && (mIsReady == null || mIsReady());
        public bool isAgentLocked => mIsLocked;
        public int waypointGroup => mTarget.wayPointGroup;
        public string waypoint => mTarget.wayPoint;

        public bool LockAgent()
        {
            mIsLocked = true;
            GameLog.Map.Trace("MBLifeInMapDefine::LockAgent ----> ");
            return true;
        }

        /// <summary>
        /// Ends the loan, and does nothing without a lock. The skeleton goes back under its first
        /// parent, visible, opaque and with its placement reset.
        /// </summary>
        public void UnlockAgent()
        {
            if (!mIsLocked) return;
            mIsLocked = false;
            if (mSkeletonAgent?.agentTransform is not { } t) return;
            if (mStartParent != null) t.SetParent(mStartParent, true);
            t.SetActive(true);
            mSkeletonAgent.colorAlpha = 1f;
            // Comes after the re-parenting so that zero is measured from the start parent.
            LifeViewComponent.ResetPlacement(t);
        }

        /// <summary>
        /// Wraps the skeleton in a new view and applies the settings cached before it came. It
        /// replaces any earlier view, along with its readiness test.
        /// </summary>
        public void SetSkeleton(SkeletonAnimation s, Func<bool>? test)
        {
            var view = new SkeletonLifeView(s.Node);
            // Read before SetAgentParent below moves the node, or UnlockAgent would return it to
            // the borrower's parent.
            mStartParent = s.Node.Parent;
            view.SetSkeleton(s);
            mSkeletonAgent = view;
            mIsReady = test;
            if (mParent != null) view.SetAgentParent(mParent);
            view.SetVisible(mVisible);
            view.SetSorting(mSorting);
            // Needed for the skeleton to be seen: a new SkeletonLifeView starts at alpha 0, and
            // its SetSkeleton has just applied that.
            view.colorAlpha = mColorAlpha;
        }
    }
}
