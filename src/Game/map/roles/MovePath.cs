using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>One point of a walk: where it is, the role position passed there, the draw order taken on the way to it.</summary>
public readonly struct MovePos
{
    public readonly Vector3 pos;
    public readonly MBRolePos? location;
    public readonly SortingRule? sorting;
    public readonly int transit;

    public MovePos(Vector3 pos, int ignored, int transit)
    {
        this.pos = pos;
        location = null;
        sorting = null;
        this.transit = transit;
    }

    public MovePos(Vector3 pos, MBRolePos? location, int transit, SortingRule? sorting)
    {
        this.pos = pos;
        this.location = location;
        this.transit = transit;
        this.sorting = sorting;
    }

    public override string ToString() => $"pos:{pos}, loc:{location?.Node?.HierarchyPath ?? ""}, transit:{transit}";
}

/// <summary>
/// The polyline a walker follows: points with their cumulative lengths and the unit direction leaving each
/// point. A running walk can be cut and re-aimed (spliced onto another path) without a jump.
/// </summary>
public sealed class MovePath
{
    static readonly Vector3 kForward = new(0f, 0f, 1f);
    // A walk across the map passes a few dozen points at most: lists sized for that once keep later walks from
    // growing them, so walking allocates nothing after an actor's first walk.
    internal const int kTypicalPoints = 32;
    readonly List<MovePos> mPaths = new(kTypicalPoints);
    readonly List<float> mLengths = new(kTypicalPoints);
    readonly List<Vector3> mDirs = new(kTypicalPoints);

    public MovePath() { }

    /// <summary>A path through plain points (no role positions, no draw order).</summary>
    public MovePath(params Vector3[] points)
    {
        foreach (var p in points) mPaths.Add(new MovePos(p, 0, -1));
        RefreshLength();
    }

    public int Count => mPaths.Count;
    public float Length => mLengths.Count == 0 ? 0f : mLengths[^1];
    public MovePos this[int i] => mPaths[i];
    public float LengthAt(int i) => mLengths[i];

    static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    public void Clear()
    {
        mPaths.Clear();
        mLengths.Clear();
        mDirs.Clear();
    }

    public void Clear(Vector3 pos)
    {
        Clear();
        mPaths.Add(new MovePos(pos, 0, -1));
        mLengths.Add(0f);
        mDirs.Add(kForward);
    }

    /// <summary>Appends the points (the path is not emptied first) and rebuilds lengths and directions.</summary>
    public void Reset(List<MovePos> poses)
    {
        for (int i = 0; i < poses.Count; i++) mPaths.Add(poses[i]);
        RefreshLength();
    }

    public void CopyFrom(MovePath other)
    {
        Clear();
        mPaths.AddRange(other.mPaths);
        mLengths.AddRange(other.mLengths);
        mDirs.AddRange(other.mDirs);
    }

    void RefreshLength()
    {
        mLengths.Clear();
        mDirs.Clear();
        if (mPaths.Count == 0) return;
        mLengths.Add(0f);
        for (int i = 1; i < mPaths.Count; i++) mLengths.Add(mLengths[i - 1] + Vector3.Distance(mPaths[i - 1].pos, mPaths[i].pos));
        int first = -1;
        for (int i = 0; i < mPaths.Count - 1; i++)
        {
            var d = mPaths[i + 1].pos - mPaths[i].pos;
            float g = d.Length();
            if (Approximately(g, 0f)) mDirs.Add(i == 0 ? Vector3.Zero : mDirs[i - 1]);
            else
            {
                mDirs.Add(d / g);
                if (first == -1) first = i;
            }
        }
        for (int i = 0; i < first; i++) mDirs[i] = mDirs[first];
        if (mDirs.Count > 0) mDirs.Add(mDirs[^1]);
    }

    /// <summary>Moves the hint to the last point whose cumulative length does not exceed <paramref name="length"/>.</summary>
    public bool AdjustIndexByLength(float length, ref int indexHint)
    {
        if (indexHint < 0 || indexHint >= mPaths.Count) indexHint = 0;
        while (indexHint > 0 && length < mLengths[indexHint]) indexHint--;
        while (indexHint + 1 < mLengths.Count && length >= mLengths[indexHint + 1]) indexHint++;
        return true;
    }

    /// <summary>
    /// Advances the walked length by <paramref name="move"/> and returns the position there; an overshoot past
    /// either end is left in <paramref name="move"/>.
    /// </summary>
    public Vector3 CalculatePosition(ref float move, ref float lengthHint, ref int indexHint)
    {
        AdjustIndexByLength(lengthHint, ref indexHint);
        float m = move;
        lengthHint += m;
        if (lengthHint < 0f)
        {
            move = lengthHint;
            lengthHint = 0f;
            indexHint = 0;
            return mPaths[0].pos;
        }
        if (lengthHint > Length)
        {
            move = lengthHint - Length;
            lengthHint = Length;
            indexHint = mPaths.Count - 1;
            return mPaths[^1].pos;
        }
        move = 0f;
        if (m < 0f)
            while (indexHint > 0 && mLengths[indexHint] > lengthHint) indexHint--;
        else if (m > 0f)
            while (indexHint + 1 < mLengths.Count && mLengths[indexHint + 1] < lengthHint) indexHint++;
        if (indexHint == mPaths.Count - 1)
        {
            lengthHint = mLengths[indexHint];
            return mPaths[indexHint].pos;
        }
        return mPaths[indexHint].pos + GetDirByIndex(indexHint) * (lengthHint - mLengths[indexHint]);
    }

    /// <summary>Makes sure a point lies at <paramref name="lengthPoint"/>; returns its index.</summary>
    public int Cut(float lengthPoint)
    {
        int hint = 0;
        AdjustIndexByLength(lengthPoint, ref hint);
        if (hint < 0 || hint >= mPaths.Count)
        {
            DebugEx.FormatWarning("MovePath.Cut ----> wrong idx {0}", hint);
            return hint;
        }
        lengthPoint = Math.Clamp(lengthPoint, mLengths[0], mLengths[^1]);
        if (Approximately(mLengths[hint], lengthPoint))
        {
            DebugEx.FormatInfo("MovePath.Cut ----> no need to cut, because length is at point {0}", hint);
            return hint;
        }
        var p = mPaths[hint].pos + GetDirByIndex(hint) * (lengthPoint - mLengths[hint]);
        DebugEx.FormatInfo("MovePath.Cut ----> new point added because cut, in {0}, length {1}", hint + 1, lengthPoint);
        mPaths.Insert(hint + 1, new MovePos(p, mPaths[hint].location, -1, null));
        mLengths.Insert(hint + 1, lengthPoint);
        mDirs.Insert(hint + 1, GetDirByIndex(hint));
        return hint + 1;
    }

    /// <summary>
    /// Keeps this path up to <paramref name="insertLength"/> and continues along <paramref name="other"/>,
    /// whose first point must be where this path is at that length; false (unchanged) when they do not meet.
    /// </summary>
    public bool Redestination(MovePath other, float insertLength)
    {
        if (other.Count == 0) return true;
        if (Approximately(insertLength, Length)) insertLength = Length;
        if (mPaths.Count == 0)
        {
            DebugEx.Trace("MovePath.Redestination ----> do a copy because me has no move point");
            CopyFrom(other);
            return true;
        }
        if (insertLength > Length)
        {
            DebugEx.FormatWarning("MovePath.Redestination ----> wrong length {0}, our max:{1}", insertLength, Length);
            return false;
        }
        float move = 0f, len = insertLength;
        int hint = 0;
        AdjustIndexByLength(len, ref hint);
        var p = CalculatePosition(ref move, ref len, ref hint);
        if (Vector3.Distance(p, other.mPaths[0].pos) > 0.0001f)
        {
            DebugEx.FormatWarning("MovePath.Redestination ----> no identical concat point:me:{0}, he:{1}", p, other.mPaths[0].pos);
            return false;
        }
        int h = Cut(insertLength);
        int extra = mPaths.Count - h - 1;
        if (extra > 0)
        {
            mPaths.RemoveRange(h + 1, extra);
            mLengths.RemoveRange(h + 1, extra);
            mDirs.RemoveRange(h + 1, Math.Min(extra, mDirs.Count - h - 1));
            DebugEx.FormatTrace("MovePath.Redestination ----> remove {0} items!", extra);
        }
        float at = mLengths[h];
        for (int i = 1; i < other.Count; i++)
        {
            mPaths.Add(other.mPaths[i]);
            mLengths.Add(other.mLengths[i] + at);
            mDirs.Add(other.GetDirByIndex(i));
        }
        if (h < mDirs.Count) mDirs[h] = other.GetDirByIndex(0);
        DebugEx.Trace("MovePath.Redestination ----> success!");
        return true;
    }

    public int GetTransitByIndex(int idx) => idx < 0 || idx >= mPaths.Count ? -1 : mPaths[idx].transit;
    public MBRolePos? GetLocByIndex(int idx) => idx < 0 || idx >= mPaths.Count ? null : mPaths[idx].location;
    public SortingRule? GetSortingByIndex(int idx) => idx < 0 || idx >= mPaths.Count ? null : mPaths[idx].sorting;

    public Vector3 GetDirByIndex(int idx)
    {
        idx = Math.Max(Math.Min(idx, mPaths.Count - 1), 0);
        if (mPaths.Count == 0)
        {
            DebugEx.FormatWarning("MovePath.GetDirByIndex ----> wrong dir move index {0}", idx);
            return kForward;
        }
        return idx < mDirs.Count ? mDirs[idx] : kForward;
    }

    public override string ToString() =>
        $"Count:{Count}, path:[{string.Join(", ", mPaths)}], length:[{string.Join(", ", mLengths)}], dir:[{string.Join(", ", mDirs)}]";
}
