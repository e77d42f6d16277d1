using System.Numerics;

namespace SolvaneMerge.Unblock;

/// <summary>
/// The dense grid of the board: for each cell the runtime id of the block covering it, 0 when empty.
/// Every collision question of the puzzle is answered here. Cells of a block outside the grid are clipped away.
/// </summary>
public sealed class VoxelContainer
{
    int[,,]? mVoxelMap;
    public Cell3 size { get; private set; }

    public void Init(Cell3 size)
    {
        this.size = size;
        mVoxelMap = new int[size.X, size.Y, size.Z];
    }

    public void Cleanup() { mVoxelMap = null; size = Cell3.Zero; }

    public bool IsCoordValid(Cell3 c) => c.X >= 0 && c.X < size.X && c.Y >= 0 && c.Y < size.Y && c.Z >= 0 && c.Z < size.Z;

    public bool CheckCoordHasBlock(Cell3 c) => IsCoordValid(c) && mVoxelMap![c.X, c.Y, c.Z] != 0;

    /// <summary>The entry of a cell inside the grid.</summary>
    public int GetVoxelFlag(Cell3 c) => mVoxelMap![c.X, c.Y, c.Z];

    public void AddBlock(BlockData b) => _SetVoxelFlag(b, b.Id);
    public void RemoveBlock(BlockData b) => _SetVoxelFlag(b, 0);

    /// <summary>Whether the block may advance one cell along its own arrow (cells outside the grid never block).</summary>
    public bool CanMove(BlockData b)
    {
        var (min, max) = _GetMinMax(b.pos.Step(b.dir), b.size);
        for (var x = min.X; x < max.X; x++)
            for (var y = min.Y; y < max.Y; y++)
                for (var z = min.Z; z < max.Z; z++)
                {
                    var e = mVoxelMap![x, y, z];
                    if (e != 0 && e != b.Id) return false;
                }
        return true;
    }

    /// <summary>Reports, once per cell, every block directly in front of <paramref name="b"/> along <paramref name="dir"/>.</summary>
    public void TriggerBouncingByDir(BlockData b, ArrowDir dir, Action<int, ArrowDir>? callback)
    {
        var (min, max) = _GetMinMax(b.pos.Step(dir), b.size);
        for (var x = min.X; x < max.X; x++)
            for (var y = min.Y; y < max.Y; y++)
                for (var z = min.Z; z < max.Z; z++)
                {
                    var e = mVoxelMap![x, y, z];
                    if (e != 0 && e != b.Id) callback?.Invoke(e, dir);
                }
    }

    void _SetVoxelFlag(BlockData b, int setId)
    {
        var (min, max) = _GetMinMax(b.pos, b.size);
        for (var x = min.X; x < max.X; x++)
            for (var y = min.Y; y < max.Y; y++)
                for (var z = min.Z; z < max.Z; z++)
                    mVoxelMap![x, y, z] = setId;
    }

    /// <summary>The block's box clipped to the grid; max is exclusive, an empty box has min ≥ max on an axis.</summary>
    (Cell3 min, Cell3 max) _GetMinMax(Cell3 pos, Cell3 extent) => (
        new Cell3(Math.Max(pos.X, 0), Math.Max(pos.Y, 0), Math.Max(pos.Z, 0)),
        new Cell3(Math.Min(pos.X + extent.X, size.X), Math.Min(pos.Y + extent.Y, size.Y), Math.Min(pos.Z + extent.Z, size.Z)));
}

/// <summary>The two ray routines of the puzzle: where a ray enters a box, and the cells it crosses after one.</summary>
public static class UnblockUtilty
{
    /// <summary>Most cells one walk visits.</summary>
    public const int kMaxTraversalSteps = 100;

    /// <summary>Slab test: (entry, exit) distances; true when the ray meets the box ahead of its origin (or starts inside).</summary>
    public static bool RaycastBox(Vector3 orig, Vector3 dir, Vector3 min, Vector3 max, out Vector2 ret)
    {
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var t1 = (min - orig) * inv;
        var t2 = (max - orig) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var tmin = MathF.Max(lo.X, MathF.Max(lo.Y, lo.Z));
        var tmax = MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z));
        ret = new Vector2(tmin, tmax);
        return tmin <= tmax && tmax >= 0;
    }

    /// <summary>
    /// Walks the cells the ray crosses after <paramref name="cur"/> (never passing <paramref name="cur"/> itself),
    /// until the handler answers false or after <see cref="kMaxTraversalSteps"/> calls. Ties go to y over x, z over both.
    /// </summary>
    public static void RayTraversal(Vector3 dir, Vector3 start, Cell3 cur, float unitSize, Func<Cell3, bool> handler)
    {
        int sx = dir.X >= 0 ? 1 : -1, sy = dir.Y >= 0 ? 1 : -1, sz = dir.Z >= 0 ? 1 : -1;
        float TMax(float c, int s, float st, float d) => d != 0 ? (c + (s > 0 ? unitSize : 0) - st) / d : float.MaxValue;
        float TDelta(int s, float d) => d != 0 ? s * unitSize / d : float.MaxValue;
        float mx = TMax(cur.X, sx, start.X, dir.X), my = TMax(cur.Y, sy, start.Y, dir.Y), mz = TMax(cur.Z, sz, start.Z, dir.Z);
        float dx = TDelta(sx, dir.X), dy = TDelta(sy, dir.Y), dz = TDelta(sz, dir.Z);
        int x = cur.X, y = cur.Y, z = cur.Z;
        for (var i = 0; i < kMaxTraversalSteps; i++)
        {
            if (mx < my && mx < mz) { x += sx; mx += dx; }
            else if (my < mz) { y += sy; my += dy; }
            else { z += sz; mz += dz; }
            if (!handler(new Cell3(x, y, z))) return;
        }
    }
}
