using System.Numerics;

namespace SolvaneMerge;

/// <summary>A member of a <see cref="MoveQueue"/>.</summary>
public interface IMoveQueueNode
{
    MoveQueue? queue { get; set; }
    int queueOrder { get; set; }
    float queueCurrentLength { get; }
    void ResetToPerfect();
}

/// <summary>
/// Walkers one behind another on one shared path: the leader (order 0) walks, and each follower's ideal
/// place is <see cref="space"/> behind the one in front, never before the path's start.
/// </summary>
public sealed class MoveQueue
{
    readonly MovePath mPath = new();
    readonly List<IMoveQueueNode> mNodes = new();
    float mSpace = 1f;

    public MovePath path => mPath;
    public float space { get => mSpace; set => mSpace = value; }
    public int count => mNodes.Count;

    public IMoveQueueNode? GetNodeByOrder(int order) => order >= 0 && order < mNodes.Count ? mNodes[order] : null;

    public void AppendNode(IMoveQueueNode node)
    {
        mNodes.Add(node);
        node.queue = this;
        node.queueOrder = mNodes.Count - 1;
    }

    public void RemoveNode(IMoveQueueNode node)
    {
        bool removed = false;
        for (int i = 0; i < mNodes.Count;)
        {
            if (ReferenceEquals(mNodes[i], node)) { mNodes.RemoveAt(i); removed = true; continue; }
            if (removed) mNodes[i].queueOrder = i;
            i++;
        }
        if (ReferenceEquals(node.queue, this)) node.queue = null;
    }

    public float GetLengthByOrder(int order)
    {
        float head = mNodes.Count == 0 ? 0f : mNodes[0].queueCurrentLength;
        return Math.Max(0f, head - mSpace * order);
    }

    /// <summary>
    /// Splices <paramref name="path"/> onto the shared path where the leader is; it must start there (a path that
    /// does not is refused with the path's warning and the shared path stays). Needs a leader.
    /// </summary>
    public void SetHeadPath(MovePath path) => mPath.Redestination(path, mNodes[0].queueCurrentLength);

    public void Clear(Vector3 pos)
    {
        mPath.Clear(pos);
        if (mNodes.Count == 0) return;
        mNodes[0].ResetToPerfect();
        ResetFollowerToPerfect();
    }

    public void ResetFollowerToPerfect()
    {
        for (int i = 1; i < mNodes.Count; i++) mNodes[i].ResetToPerfect();
    }
}

/// <summary>One walker's membership in a queue; its motor sets the speed and advances the walked length.</summary>
public sealed class MoveQueueNode : IMoveQueueNode
{
    public bool isSyncWithQueue;
    public float speed;
    MoveQueue? mQueue;
    int mQueueOrder;
    public float lengthInQueue;
    public int indexInQueue;

    public MoveQueue? queue { get => mQueue; set => mQueue = value; }
    public int queueOrder { get => mQueueOrder; set => mQueueOrder = value; }
    public float queueCurrentLength => lengthInQueue;
    public MoveQueue? parentQueue => mQueue;
    public int orderInQueue => mQueueOrder;
    public bool isInQueue => mQueue != null;

    public void ResetToPerfect() =>
        lengthInQueue = mQueue != null && mQueueOrder != 0 ? mQueue.GetLengthByOrder(mQueueOrder) : 0f;

    /// <summary>Makes this walker the leader of a new queue on a copy of <paramref name="path"/>, <paramref name="lengthWalked"/> along it.</summary>
    public MoveQueue CreateQueue(MovePath path, float lengthWalked)
    {
        var q = new MoveQueue();
        mQueue = q;
        q.AppendNode(this);
        q.path.Redestination(path, 0f);
        indexInQueue = 0;
        lengthInQueue = lengthWalked;
        q.path.AdjustIndexByLength(lengthWalked, ref indexInQueue);
        return q;
    }
}
