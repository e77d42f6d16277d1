/*
 * Passes bytes from a writer to a reader, holding the lock only around the node list, the cache
 * and the total length; the byte copying runs outside it. Write fills nodes before they join the
 * list, and Read copies from the front, then hands finished nodes to the cache Write draws on.
 * Node offsets move without the lock, so two reads must not overlap.
 */
namespace Solvane.FindGame;

/// <summary>
/// A first-in, first-out byte queue with the face of a stream, for one writing and one reading thread:
/// writes append, reads take from the front. Bytes live in fixed-size nodes recycled through a small cache.
/// </summary>
public sealed class RWLockStream : Stream
{
    /// <summary>One node of queued bytes: what lies between the read and the write position is still queued.</summary>
    public sealed class RWLockNode(int size)
    {
        public byte[] Buffer { get; } = new byte[size];
        public int Offset { get; internal set; }
        /// <summary>
        /// End position of the bytes in Buffer, not the count left, which is Length - Offset.
        /// </summary>
        public int Length { get; internal set; }
        public void Reset() => Offset = Length = 0;
    }

    readonly LinkedList<RWLockNode> mNodes = new();
    readonly Stack<RWLockNode> mCache = new();
    long mLength;
    readonly int mCacheLimit;
    readonly int mNodeSize;
    readonly object mLock = new();

    public RWLockStream(int nodeSize = 256, int cacheLimit = 10)
    {
        // A node carries one byte less than its size.
        ArgumentOutOfRangeException.ThrowIfLessThan(nodeSize, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(cacheLimit);
        mNodeSize = nodeSize;
        mCacheLimit = cacheLimit;
    }

    public RWLockStream(string name) : this() => Name = name;

    public string Name { get; set; } = "";
    /// <summary>Emptied nodes kept for reuse.</summary>
    public int cachedNodes { get { lock (mLock) return mCache.Count; } }
    /// <summary>Nodes holding queued bytes.</summary>
    public int queuedNodes { get { lock (mLock) return mNodes.Count; } }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length { get { lock (mLock) return mLength; } }
    public override long Position { get => 0; set { } }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        var filled = new List<RWLockNode>();
        int placed = 0;
        while (placed < count)
        {
            RWLockNode? node = null;
            lock (mLock)
            {
                if (mCache.Count > 0) node = mCache.Pop();
            }
            // A recycled node still has its old Offset. With 255 left there and 90 new bytes, Read
            // would compute a take of -165.
            if (node != null) node.Reset();
            else node = new RWLockNode(mNodeSize);
            // With 256-byte nodes, a write of 600 bytes fills three: 255, 255 and 90.
            int n = Math.Min(mNodeSize - 1, count - placed);
            Array.Copy(buffer, offset + placed, node.Buffer, 0, n);
            node.Length = n;
            placed += n;
            filled.Add(node);
        }
        // Nodes and length change under one lock, so a reader sees the whole write or none of it.
        lock (mLock)
        {
            foreach (var node in filled) mNodes.AddLast(node);
            mLength += count;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        int n;
        LinkedListNode<RWLockNode>? first;
        lock (mLock)
        {
            n = (int)Math.Min(count, mLength);
            // An empty queue answers 0 at once instead of waiting, which stream helpers such as
            // CopyTo take as the end.
            if (n == 0) return 0;
            first = mNodes.First;
        }
        int copied = 0;
        var last = first;
        for (var at = first; at != null && copied < n; at = at.Next)
        {
            var node = at.Value;
            int take = Math.Min(node.Length - node.Offset, n - copied);
            Array.Copy(node.Buffer, node.Offset, buffer, offset + copied, take);
            node.Offset += take;
            copied += take;
            last = at;
        }
        lock (mLock)
        {
            // The last node touched stays queued even when drained; the next read takes 0 bytes
            // from it, moves on and removes it here. Nodes beyond the cache limit are dropped.
            while (mNodes.First != null && mNodes.First != last)
            {
                var done = mNodes.First.Value;
                mNodes.RemoveFirst();
                if (mCache.Count < mCacheLimit) mCache.Push(done);
            }
            // Subtracts instead of assigning, because a write may have raised the length during
            // the copy.
            mLength -= n;
        }
        return n;
    }
}
