/*
 * Moves an actor over the map and keeps its picture in step. LifeInMap.Update drives the frame:
 * the Motor advances the walk, the animator plays, then the state machine counts its time. The
 * Motor reaches the actor through IMotorAgent, so a step comes back as SetPosition, SetDirection
 * and SetMoveAnimSpeed, and the actor's _Sync methods pass the result to the view. A walk runs
 * from StartMove through Update to _StopMove, with mNextIdx telling how far along the path it is.
 * A motor at the head of a queue also keeps the queue's path and its own length there current.
 */
using System.Numerics;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>What a motor moves.</summary>
public interface IMotorAgent
{
    void SetMoveAnimSpeed(float speed);
    Vector3 GetPosition();
    void SetPosition(MBRolePos? posInfo, Vector3 pos);
    void SetDirection(ObjDirection2D rot);
}

/// <summary>
/// A character or car on the map: a map object with a view that draws it, a state machine that decides what
/// it does and a motor that walks it. It keeps its own state and pushes every change to the view; while
/// invisible it is frozen (no walking, animating or state time).
/// </summary>
public sealed class LifeInMap : ObjInMap, IMotorAgent
{
    public event Action? onActivePosEventChange;
    MapPosEvent? mActivePosEvent;
    LifeFSM mFSM;
    float mMoveSpeed;
    bool mReadyToDead;
    readonly Motor mMotor;
    ObjAnimator2D? mView;

    /// <summary>The waypoint group the actor walks in.</summary>
    public int group;

    public LifeInMap()
    {
        mMotor = new Motor(this);
        mFSM = new LifeFSM(this);
        ApplyFSM(mFSM, LifeFSMStateMuou.Instance);
    }

    public LifeFSM fsm => mFSM;
    public Motor motor => mMotor;
    public ObjAnimator2D? view => mView;
    public MapPosEvent? activeEvent => mActivePosEvent;
    public float moveSpeed => mMoveSpeed;
    public bool readyToDead => mReadyToDead;

    /// <summary>
    /// mFSM is replaced before the first state is entered, so code run by that transition finds the
    /// new machine through fsm. The old machine is dropped without a call to it.
    /// </summary>
    public void ApplyFSM(LifeFSM fsm, LifeFSMStateBase firstState)
    {
        mFSM = fsm;
        fsm.TransitStateImmediately(firstState);
    }

    /// <summary>
    /// Binding brings the new view up to date, because the _Sync methods do nothing while mView is
    /// null and earlier changes reached no picture. Null only detaches; the previous view is not
    /// disposed here.
    /// </summary>
    public void BindView(ObjAnimator2D? view)
    {
        mView = view;
        if (view == null) return;
        view.SetSorting(LifeSorting.kDefaultRoleSortRule);
        _SyncMoveSpeed();
        _SyncPosition();
        _SyncRotation();
        _SyncVisible(visible);
    }

    public override void Update(float dt)
    {
        if (!visible) return;
        mMotor.Update(dt);
        mView?.UpdateAnimator(dt);
        // The state machine counts each frame's whole milliseconds (16.9 ms is 16).
        mFSM.Update((int)MathF.Floor(dt * 1000f));
    }

    public void SetMoveAnimSpeed(float speed)
    {
        mMoveSpeed = speed;
        _SyncMoveSpeed();
    }

    public Vector3 GetPosition() => position;

    public void SetIdle() => _SyncMoveSpeed();

    /// <summary>
    /// Only raises the flag that readyToDead shows; nothing is stopped or disposed here.
    /// </summary>
    public void Dead() => mReadyToDead = true;

    /// <summary>
    /// An unchanged event returns early, so the bubble is not set again and listeners hear real
    /// changes only.
    /// </summary>
    public void SetCurrentPosEvent(MapPosEvent? ev)
    {
        if (ev == mActivePosEvent) return;
        mActivePosEvent = ev;
        mView?.SetBubble(ev?.bubbleText);
        onActivePosEventChange?.Invoke();
    }

    public void SetPosByLocationName(string locName, int tile)
    {
        if (parent?.map?.positions.GetPosByName(locName) is not { } marker) return;
        SetPosition(marker, parent.map.positions.ToMap(marker.Node));
    }

    public void SetSorting(SortingRule sorting) => mView?.SetSorting(sorting);

    /// <summary>
    /// Null means the path prescribes no order at this point, so the current one stays.
    /// </summary>
    public void CheckSetSorting(SortingRule? sorting)
    {
        if (sorting is { } s && mView != null) mView.SetSorting(SortingRule.FromSortingGroup(s));
    }

    /// <summary>The drawn bounds of the actor in the map's frame.</summary>
    public Rect GetBounds()
    {
        // Only the extents are used: the box stands on position and is centred on it sideways. At
        // position (10, 4), extents of (0.5, 1) give Rect(9.5, 4, 1, 2); with no view, or with
        // zero extents, the size 1 by 1.6 gives Rect(9.5, 4, 1, 1.6).
        var b = new Bounds2D();
        mView?.GetWorldBounds(ref b);
        var size = b.extents == Vector3.Zero ? new Vector2(1f, 1.6f) : new Vector2(b.extents.X * 2f, b.extents.Y * 2f);
        return new Rect(position.X - size.X * 0.5f, position.Y, size.X, size.Y);
    }

    void _SyncMoveSpeed() => mView?.TransitState(mMoveSpeed > 0f ? Animator2DState.Walk : Animator2DState.Idle);
    protected override void _SyncVisible(bool vis) => mView?.SetVisible(vis);
    protected override void _SyncPosition()
    {
        if (mView != null) mView.localPosition = position;
    }

    protected override void _SyncPositionInfo()
    {
        // A location without an order of its own puts the actor back on the default, so the order
        // of an earlier location does not linger.
        if (mView == null || positionInfo == null) return;
        mView.SetSorting(positionInfo.sorting ?? LifeSorting.kDefaultRoleSortRule);
    }

    protected override void _SyncRotation() => mView?.SetDirection(direction);

    protected override void _DisposeImp()
    {
        // The walk is stopped while the view still exists, so the callbacks, called with false,
        // find it in place. Clearing mView then turns later syncs into no-ops.
        mMotor.StopMove();
        mView?.Dispose();
        mView = null;
    }
}

/// <summary>Where actors draw: above the map's parts, below its markers and labels.</summary>
public static class LifeSorting
{
    public const int kActors = 35;
    public static readonly SortingRule kDefaultRoleSortRule = new(kActors, 0);
}

/// <summary>
/// Walks an agent along a path at a speed: advances the walked length each frame, places the agent there,
/// turns it to face the segment, takes the draw order the path prescribes and reports the walk's end.
/// </summary>
public sealed class Motor
{
    public event Action<bool>? onMoveFinish;
    public event Action? onMoveStart;
    Action<bool>? mMoveFinishCB;
    readonly IMotorAgent mAgent;
    readonly MovePath mPath = new();
    MBRolePos? mCurrentLocation;
    /// <summary>
    /// Index of the next path point to enter; the segment being walked is mNextIdx - 1, and -1
    /// means the walk has ended.
    /// </summary>
    int mNextIdx;
    float mMoveLength;
    readonly MoveQueueNode mQueueNode = new();
    float mSpeed = 1f;
    bool mIsPaused;

    public Motor(IMotorAgent agent) => mAgent = agent;

    public bool isMoving => mNextIdx >= 0;
    public bool isPaused => mIsPaused;
    public float speed => mSpeed;
    public MovePath path => mPath;
    public float moveLength => mMoveLength;
    public MBRolePos? currentLocation => mCurrentLocation;
    public MoveQueueNode queueNode => mQueueNode;

    /// <summary>
    /// Changes the distance walked from the next Update on; the agent's animation speed is set on
    /// start, pause, resume and stop, not here.
    /// </summary>
    public void SetSpeed(float speed)
    {
        mSpeed = speed;
        mQueueNode.speed = speed;
    }

    public void StartMove(List<MovePos> poses, Action<bool>? moveFinishCB)
    {
        // A running walk ends first, so its own callback hears false before the new path is
        // loaded.
        if (isMoving) _StopMove(false);
        mMoveFinishCB = null;
        mPath.Reset(poses);
        _StartMove();
        mMoveFinishCB = moveFinishCB;
    }

    public void StopMove() => _StopMove(false);

    public void Move(Vector3 pos) => mAgent.SetPosition(mCurrentLocation, pos);

    public void Pause()
    {
        if (mIsPaused) return;
        mIsPaused = true;
        mAgent.SetMoveAnimSpeed(0f);
    }

    public void Resume()
    {
        if (!mIsPaused) return;
        mIsPaused = false;
        if (isMoving) mAgent.SetMoveAnimSpeed(mSpeed);
    }

    /// <summary>
    /// The queue is made with the first follower, from the current path and the length walked so
    /// far, so one can join in mid-walk.
    /// </summary>
    public void AddFollower(MoveQueueNode node)
    {
        if (mQueueNode.queue == null)
        {
            mQueueNode.CreateQueue(mPath, mMoveLength);
            mQueueNode.speed = mSpeed;
        }
        mQueueNode.queue!.AppendNode(node);
    }

    public void ResetFollowQueue(Vector3 pos)
    {
        // Order 0 is the head of the queue; a motor further back must not rearrange it.
        if (mQueueNode.queue is not { } q || mQueueNode.queueOrder != 0) return;
        if (isMoving) q.ResetFollowerToPerfect();
        else q.Clear(pos);
    }

    bool LeadsQueue => mQueueNode.queue != null && mQueueNode.queueOrder == 0;

    void _StartMove()
    {
        mNextIdx = 0;
        mMoveLength = 0f;
        mCurrentLocation = mPath.GetLocByIndex(0);
        mAgent.SetMoveAnimSpeed(mSpeed);
        _OnEnterIdx(0);
        onMoveStart?.Invoke();
        if (LeadsQueue)
        {
            var q = mQueueNode.queue!;
            // Redestination is tried first, to carry the queue on from the leader's length in it.
            // When it returns false, the queue restarts on a copy of the new path at length 0 and
            // the followers are reset.
            if (!q.path.Redestination(mPath, mQueueNode.lengthInQueue))
            {
                q.path.CopyFrom(mPath);
                mQueueNode.lengthInQueue = 0f;
                q.ResetFollowerToPerfect();
            }
        }
    }

    public void Update(float dt)
    {
        if (mIsPaused || mNextIdx < 0) return;
        // The end is reported one Update after the last point was entered, so the agent has been
        // placed there before the callback runs.
        if (mNextIdx >= mPath.Count)
        {
            _StopMove(true);
            return;
        }
        float move = mSpeed * dt;
        float walked = move;
        int hint = mNextIdx - 1;
        var pos = mPath.CalculatePosition(ref move, ref mMoveLength, ref hint);
        // A long frame can pass several points, and they are entered in turn. With mNextIdx 1 and
        // hint returned as 2, points 1 and 2 are entered, mNextIdx becomes 3 and the location is
        // that of point 2; on a path of 3 points the next Update ends the walk.
        if (hint + 1 != mNextIdx)
        {
            for (int i = mNextIdx; i <= hint; i++) _OnEnterIdx(i);
            mNextIdx = hint + 1;
            if (mPath.Count >= mNextIdx) mCurrentLocation = mPath.GetLocByIndex(mNextIdx - 1);
            _SyncRotation();
        }
        mAgent.SetPosition(mCurrentLocation, pos);
        if (LeadsQueue)
        {
            var q = mQueueNode.queue!;
            // What is left in move was not walked, so a step of 5 with 2 left adds 3. The cap
            // keeps the leader within the queue's path.
            mQueueNode.lengthInQueue = MathF.Min(mQueueNode.lengthInQueue + walked - move, q.path.Length);
        }
    }

    void _StopMove(bool successFinish)
    {
        // The walk's state is cleared before anyone hears of its end, so a walk started from the callback stands.
        var cb = mMoveFinishCB;
        mMoveFinishCB = null;
        mPath.Clear();
        mNextIdx = -1;
        mAgent.SetMoveAnimSpeed(0f);
        cb?.Invoke(successFinish);
        onMoveFinish?.Invoke(successFinish);
    }

    void _OnEnterIdx(int idx)
    {
        if (idx < 0 || idx >= mPath.Count) return;
        // The draw order comes from the point ahead, so it changes as the segment towards it
        // begins. At the last point idx + 1 equals Count, which GetSortingByIndex has to accept.
        if (mAgent is LifeInMap life) life.CheckSetSorting(mPath.GetSortingByIndex(idx + 1));
    }

    void _SyncRotation()
    {
        int i = mNextIdx - 1;
        if (i < 0 || i >= mPath.Count) return;
        var d = mPath.GetDirByIndex(i);
        // Zero counts as left and as bottom: (2, -1) faces RightBottom, (0, 3) LeftTop and (0, 0)
        // LeftBottom.
        mAgent.SetDirection(d.X > 0f
            ? (d.Y > 0f ? ObjDirection2D.RightTop : ObjDirection2D.RightBottom)
            : (d.Y > 0f ? ObjDirection2D.LeftTop : ObjDirection2D.LeftBottom));
    }
}
