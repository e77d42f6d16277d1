using System.Numerics;

namespace SolvaneMerge;

/// <summary>
/// A walk path: points with their cumulative lengths. Stands in for the map walkers' path until they
/// exist; it has what a queue of walkers needs (splice at a walked length, clear, segment lookup).
/// </summary>
public sealed class MovePath
{
    readonly List<Vector2> mPoints = new();
    readonly List<float> mLengths = new();

    public int count => mPoints.Count;
    public float totalLength => mLengths.Count == 0 ? 0f : mLengths[^1];
    public Vector2 this[int i] => mPoints[i];

    public MovePath(params Vector2[] points)
    {
        foreach (var p in points) Add(p);
    }

    void Add(Vector2 p)
    {
        mLengths.Add(mPoints.Count == 0 ? 0f : mLengths[^1] + Vector2.Distance(mPoints[^1], p));
        mPoints.Add(p);
    }

    /// <summary>The single point <paramref name="pos"/>, length 0.</summary>
    public void Clear(Vector2 pos)
    {
        mPoints.Clear();
        mLengths.Clear();
        Add(pos);
    }

    /// <summary>Keeps this path up to <paramref name="insertLength"/>, then goes on along <paramref name="other"/>; an empty path copies it.</summary>
    public bool Redestination(MovePath other, float insertLength)
    {
        if (other.count == 0) return false;
        if (count == 0)
        {
            foreach (var p in other.mPoints) Add(p);
            return true;
        }
        var at = PointAt(insertLength, out int seg);
        mPoints.RemoveRange(seg + 1, mPoints.Count - seg - 1);
        mLengths.RemoveRange(seg + 1, mLengths.Count - seg - 1);
        if (mPoints[^1] != at) Add(at);
        foreach (var p in other.mPoints) if (mPoints[^1] != p) Add(p);
        return true;
    }

    /// <summary>The point at a walked length, and the segment that holds it.</summary>
    public Vector2 PointAt(float length, out int segment)
    {
        segment = AdjustIndexByLength(length, 0);
        if (count == 0) return Vector2.Zero;
        if (segment >= count - 1) return mPoints[^1];
        float span = mLengths[segment + 1] - mLengths[segment];
        float t = span <= 0 ? 0 : Math.Clamp((length - mLengths[segment]) / span, 0f, 1f);
        return Vector2.Lerp(mPoints[segment], mPoints[segment + 1], t);
    }

    /// <summary>Moves the segment hint to the segment that contains <paramref name="length"/>.</summary>
    public int AdjustIndexByLength(float length, int indexHint)
    {
        if (count < 2) return 0;
        int i = Math.Clamp(indexHint, 0, count - 2);
        while (i > 0 && mLengths[i] > length) i--;
        while (i < count - 2 && mLengths[i + 1] < length) i++;
        return i;
    }
}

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

    /// <summary>Splices <paramref name="path"/> onto the shared path where the leader is. Needs a leader.</summary>
    public void SetHeadPath(MovePath path) => mPath.Redestination(path, mNodes[0].queueCurrentLength);

    public void Clear(Vector2 pos)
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
        indexInQueue = q.path.AdjustIndexByLength(lengthWalked, indexInQueue);
        return q;
    }
}
