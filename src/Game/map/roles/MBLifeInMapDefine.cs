/*
 * Lends a placed skeleton to map logic and takes it back. OnEnable makes one ViewForMapLife and
 * registers it with the object manager; a skeleton comes from the same node or through
 * RegisterView, and SetSkeleton wraps it. A borrower calls LockAgent, draws and moves the skeleton
 * through the view, and UnlockAgent puts it back under the parent it came from. The define and the
 * skeleton may become ready in either order, as each side waits for the other.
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
/// A character or car placed in the map (or housed by a decoration): it registers with the map's object manager
/// and lends its skeleton to map logic, which may turn it into a moving actor.
/// </summary>
public sealed class MBLifeInMapDefine : Component
{
    public int roleId;
    public string wayPoint = "";
    public int wayPointGroup;
    ViewForMapLife? mView;
    ObjInMapMan? mRegisteredWith;
    (SkeletonAnimation skeleton, Func<bool>? isReady)? mPendingSkeleton;

    public ViewForMapLife? view => mView;

    /// <summary>The map's object manager this placed view registers with; none places it outside a map.</summary>
    public Func<ObjInMapMan?>? findObjects;

    protected override void OnEnable()
    {
        // Enabling again keeps the first view, so a borrower's reference and the registration stay
        // valid.
        if (mView != null) return;
        mView = new ViewForMapLife(this);
        mRegisteredWith = findObjects?.Invoke();
        mRegisteredWith?.RegisterPredefineObj(mView);
        if (GetComponent<SkeletonAnimation>() is { } s) mView.SetSkeleton(s, null);
        // A skeleton registered early is applied last, so it replaces one found on this node. The
        // field is cleared so that it is handed over once.
        if (mPendingSkeleton is { } p)
        {
            mPendingSkeleton = null;
            mView.SetSkeleton(p.skeleton, p.isReady);
        }
    }

    protected override void OnDestroy()
    {
        // Uses the manager found at registration, since findObjects could return another one, or
        // none, by now.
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

        public Vector3 localPosition
        {
            // Not held for later as parent and opacity are: without a skeleton it reads zero and a
            // set is dropped.
            get => mSkeletonAgent?.localPosition ?? Vector3.Zero;
            set { if (mSkeletonAgent != null) mSkeletonAgent.localPosition = value; }
        }

        public Node? agentTransform => mSkeletonAgent?.agentTransform;

        /// <summary>
        /// The skeleton is already in the scene, so there is nothing to load or unload;
        /// isAgentAvailable tells whether it can be used.
        /// </summary>
        public void PrepareAnimation(Animation2D anim) { }
        public bool IsAnimationReady(Animation2D anim) => true;
        public void UnloadAnimation(List<Animation2D>? whiteList) { }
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
        /// Only hides the node: the skeleton belongs to the placed object, and UnlockAgent shows it
        /// again.
        /// </summary>
        public void DestroyAgent() => mSkeletonAgent?.agentTransform?.SetActive(false);

        public int agentTypeId => mTarget.roleId;
        public int agentId => 0;
        /// <summary>
        /// Needs a skeleton and, where SetSkeleton was given a test, a yes from it at the time of
        /// asking.
        /// </summary>
        public bool isAgentAvailable => mSkeletonAgent?.skeleton != null && (mIsReady == null || mIsReady());
        public bool isAgentLocked => mIsLocked;
        public int waypointGroup => mTarget.wayPointGroup;
        public string waypoint => mTarget.wayPoint;

        /// <summary>
        /// Returns true even while a loan is running, so a borrower that needs sole use has to read
        /// isAgentLocked first.
        /// </summary>
        public bool LockAgent()
        {
            mIsLocked = true;
            GameLog.Map.Trace("MBLifeInMapDefine::LockAgent ----> ");
            return true;
        }

        public void UnlockAgent()
        {
            if (!mIsLocked) return;
            mIsLocked = false;
            if (mSkeletonAgent?.agentTransform is not { } t) return;
            // The node goes home before ResetPlacement sets its local placement to zero, so it
            // lands on its start parent and not on the borrower's.
            if (mStartParent != null) t.SetParent(mStartParent, true);
            t.SetActive(true);
            mSkeletonAgent.colorAlpha = 1f;
            LifeViewComponent.ResetPlacement(t);
        }

        public void SetSkeleton(SkeletonAnimation s, Func<bool>? test)
        {
            var view = new SkeletonLifeView(s.Node);
            // Read before SetAgentParent below can move the node, as UnlockAgent needs the place
            // it came from.
            mStartParent = s.Node.Parent;
            view.SetSkeleton(s);
            mSkeletonAgent = view;
            mIsReady = test;
            if (mParent != null) view.SetAgentParent(mParent);
            // The settings made so far are replayed on the new view, so a skeleton that arrives
            // late looks as the borrower last asked.
            view.SetVisible(mVisible);
            view.SetSorting(mSorting);
            view.colorAlpha = mColorAlpha;
        }
    }
}
