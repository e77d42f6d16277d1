using System.Numerics;

namespace SolvaneMerge.Unblock;

/// <summary>
/// The rules of one puzzle level, without its views: blocks on a grid, taps resolved along a ray in board space
/// (one unit per cell, origin at the grid's lowest corner), sliding at 15 cells a second, blocked blocks shaking
/// in waves, blocks that have slid out removed, and the win rule. The board component drives it each frame and
/// draws its blocks; tests drive it directly.
/// </summary>
public sealed class PuzzleBoard
{
    /// <summary>Seconds a block slides before it may be removed.</summary>
    public const float kMinSlideBeforeRemoval = 1f;
    /// <summary>Length of one shake, and the delay between two shake waves.</summary>
    public const float kShakeDuration = 0.3f, kShakeWaveDelay = 0.1f, kShakeAmplitude = 0.05f;
    /// <summary>Length of the stop highlight of the block that was stopped.</summary>
    public const float kHighlightDuration = 0.5f;

    const float unitSize = UnblockLevelFile.oneUnitSize;
    const float halfUnit = 0.5f * unitSize;

    readonly DataContainer dataHolder = new();
    readonly VoxelContainer voxelHolder = new();
    readonly List<BlockData> mActiveBlockList = [];
    readonly List<BlockData> mBouncingBlockList = [];
    readonly Dictionary<int, Shake> shakes = [];
    int runtimeId = 1;

    /// <summary>A running shake of a block's view: it starts at <c>Start</c> and ends <see cref="kShakeDuration"/> later.</summary>
    public readonly record struct Shake(float Start, int Wave, ArrowDir Dir, float HighlightUntil);

    public Cell3 levelSize { get; private set; }
    public bool IsLoaded { get; private set; }
    public VoxelContainer Grid => voxelHolder;
    public int BlockCount => dataHolder.GetNum();

    /// <summary>Raised when a block has been added to the board (load) and when it has been removed (slid out).</summary>
    public event Action<BlockData>? BlockAdded, BlockRemoved;

    public void ForEachBlock(Action<BlockData> action) => dataHolder.ApplyFilter(action);
    public BlockData? GetBlock(int id) => dataHolder.GetData(id);

    /// <summary>Sets the board up for a read level; blocks are numbered 1 … N in file order.</summary>
    public void Load(UnblockLevel level)
    {
        Unload();
        levelSize = level.Size;
        voxelHolder.Init(levelSize);
        foreach (var p in level.Blocks)
        {
            var b = new BlockData(runtimeId) { pos = p.Pos, size = p.Size, dir = p.Dir };
            _AddBlock(b);
        }
        IsLoaded = true;
    }

    public void Unload()
    {
        foreach (var id in _Ids()) BlockRemoved?.Invoke(dataHolder.GetData(id)!);
        runtimeId = 1;
        voxelHolder.Cleanup();
        dataHolder.Cleanup();
        mActiveBlockList.Clear();
        mBouncingBlockList.Clear();
        shakes.Clear();
        IsLoaded = false;
    }

    List<int> _Ids() { var ids = new List<int>(); dataHolder.ApplyFilter(b => ids.Add(b.Id)); return ids; }

    void _AddBlock(BlockData b)
    {
        dataHolder.AddData(b);
        voxelHolder.AddBlock(b);
        runtimeId++;
        BlockAdded?.Invoke(b);
    }

    void _RemoveBlock(BlockData b)
    {
        dataHolder.RemoveData(b);
        voxelHolder.RemoveBlock(b);
        shakes.Remove(b.Id);
        BlockRemoved?.Invoke(b);
    }

    void _Move(BlockData b)
    {
        voxelHolder.RemoveBlock(b);
        b.pos = b.pos.Step(b.dir);
        b.offset -= unitSize;
        voxelHolder.AddBlock(b);
    }

    /// <summary>
    /// A tap along a ray in board space. With <paramref name="fixedCoord"/> set (no negative component) only the block of
    /// that cell counts: <paramref name="fixedCoordSuccess"/> is then called with true when it was activated.
    /// Answers whether a block was activated.
    /// </summary>
    public bool OnClick(Vector3 origin, Vector3 direction, Cell3? fixedCoord = null, Action<bool>? fixedCoordSuccess = null)
    {
        if (!IsLoaded) return false;
        var max = new Vector3(levelSize.X, levelSize.Y, levelSize.Z) * unitSize;
        if (!UnblockRay.RaycastBox(origin, direction, Vector3.Zero, max, out var hit)) return false;
        var p = origin + direction * hit.X;
        var n = max / 2 - p;
        n = n.Length() > 0.00001f ? Vector3.Normalize(n) : Vector3.Zero;
        p += n * unitSize * 0.005f;
        var entry = new Cell3((int)p.X, (int)p.Y, (int)p.Z);
        var guided = fixedCoord is { AnyNegative: false } ? fixedCoord : null;
        var activated = false;

        bool Take(Cell3 cell)
        {
            if (guided != null && cell != guided.Value) return false;
            activated = _AddActiveBlock(cell);
            if (guided != null) fixedCoordSuccess?.Invoke(true);
            return false;
        }

        if (voxelHolder.CheckCoordHasBlock(entry)) { Take(entry); return activated; }
        UnblockRay.RayTraversal(direction, p, entry, unitSize, cell =>
        {
            if (!voxelHolder.IsCoordValid(cell)) return false;
            if (voxelHolder.GetVoxelFlag(cell) == 0) return true;
            return Take(cell);
        });
        return activated;
    }

    bool _AddActiveBlock(Cell3 cell)
    {
        var b = dataHolder.GetData(voxelHolder.GetVoxelFlag(cell));
        if (b == null || mActiveBlockList.Contains(b)) return false;
        mActiveBlockList.Add(b);
        return true;
    }

    /// <summary>One frame of the rules: slides, removals and shake waves. <paramref name="clock"/> is the game time now.</summary>
    public void Update(float dt, float clock)
    {
        _UpdateActiveBlock(dt);
        _UpdateBouncingBlock();
        _StartShakes(clock);
    }

    void _UpdateActiveBlock(float dt)
    {
        for (var i = mActiveBlockList.Count - 1; i >= 0; i--)
        {
            var b = mActiveBlockList[i];
            if (_CanDie(b)) { _RemoveBlock(b); mActiveBlockList.RemoveAt(i); }
            else if (voxelHolder.CanMove(b))
            {
                if (!b.IsMoving) b.SetMoving();
                b.MoveByOffset(dt);
                if (b.offset > halfUnit) _Move(b);
            }
            else { mActiveBlockList.RemoveAt(i); _AddBouncingBlock(b, b.dir); }
        }
    }

    void _UpdateBouncingBlock()
    {
        var delay = 0;
        var end = mBouncingBlockList.Count;
        for (var i = 0; i < mBouncingBlockList.Count; i++)
        {
            var e = mBouncingBlockList[i];
            e.bouncingDelay = delay;
            voxelHolder.TriggerBouncingByDir(e, e.bouncingDir, _OnFindBouncingBlock);
            if (i + 1 >= end) { end = mBouncingBlockList.Count; delay++; }
        }
        mBouncingBlockList.Clear();
    }

    void _OnFindBouncingBlock(int id, ArrowDir dir)
    {
        var b = dataHolder.GetData(id);
        if (b != null) _AddBouncingBlock(b, dir);
    }

    void _AddBouncingBlock(BlockData b, ArrowDir dir)
    {
        if (b.IsBouncing) return;
        mBouncingBlockList.Add(b);
        b.SetBouncing(dir);
    }

    /// <summary>The views' step: a bouncing block starts its shake (one wave later per generation) and turns idle.</summary>
    void _StartShakes(float clock)
    {
        dataHolder.ApplyFilter(b =>
        {
            if (!b.IsBouncing) return;
            var highlight = b.bouncingDelay == 0 ? clock + kHighlightDuration : shakes.GetValueOrDefault(b.Id).HighlightUntil;
            shakes[b.Id] = new Shake(clock + b.bouncingDelay * kShakeWaveDelay, b.bouncingDelay, b.bouncingDir, highlight);
            b.SetIdle();
        });
    }

    public Shake? GetShake(int id) => shakes.TryGetValue(id, out var s) ? s : null;

    /// <summary>The shake displacement of a block's view at <paramref name="clock"/>, in cells along its shake direction.</summary>
    public float BouncingOffset(int id, float clock)
    {
        if (!shakes.TryGetValue(id, out var s)) return 0;
        var left = s.Start + kShakeDuration - clock;
        if (clock < s.Start || left <= 0) return 0;
        return MathF.Sin(clock * 30) * kShakeAmplitude * left / kShakeDuration;
    }

    /// <summary>How strongly a block's view is highlighted (0 … 1): while sliding, and fading after being stopped.</summary>
    public float HighlightCoe(BlockData b, float clock)
    {
        if (b.IsMoving) return Math.Clamp(b.time * 10, 0, 1);
        if (shakes.TryGetValue(b.Id, out var s) && s.HighlightUntil > clock)
            return 1 - 2 * MathF.Abs(MathF.Min(s.HighlightUntil - clock, 0.5f) - 0.5f);
        return 0;
    }

    /// <summary>Whether the block has slid long enough and its rear end has left the grid.</summary>
    bool _CanDie(BlockData b)
    {
        if (b.time < kMinSlideBeforeRemoval) return false;
        var lo = b.pos;
        var hi = b.pos + b.size - Cell3.One;
        var axis = b.dir.Axis();
        var tail = b.dir.Sign() > 0 ? lo[axis] : hi[axis];
        int g = (axis + 1) % 3, h = (axis + 2) % 3;
        foreach (var (cg, ch) in new[] { (lo[g], lo[h]), (lo[g], hi[h]), (hi[g], lo[h]), (hi[g], hi[h]) })
            if (voxelHolder.IsCoordValid(Cell3.Zero.With(axis, tail).With(g, cg).With(h, ch))) return false;
        return true;
    }

    /// <summary>Won when no block is left, or at most three are left and all of them are sliding away.</summary>
    public bool IsWin()
    {
        var n = dataHolder.GetNum();
        if (n < 1) return true;
        if (n > 3) return false;
        var all = true;
        dataHolder.ApplyFilter(b => all &= b.IsMoving);
        return all;
    }

    /// <summary>The board-space position of a block's view: its cell plus its slide and its shake.</summary>
    public Vector3 ViewPosition(BlockData b, float clock)
    {
        var p = new Vector3(b.pos.X, b.pos.Y, b.pos.Z) * unitSize;
        p += Along(b.dir) * b.offset;
        if (shakes.TryGetValue(b.Id, out var s)) p += Along(s.Dir) * BouncingOffset(b.Id, clock);
        return p;
    }

    static Vector3 Along(ArrowDir d) => d.Axis() switch
    {
        0 => new Vector3(d.Sign(), 0, 0),
        1 => new Vector3(0, d.Sign(), 0),
        _ => new Vector3(0, 0, d.Sign()),
    };

    /// <summary>The packed values of every block, ascending: what the writer stores.</summary>
    public List<ulong> DumpSorted() { var l = new List<ulong>(); dataHolder.DumpAsSortedList(l); return l; }
}
