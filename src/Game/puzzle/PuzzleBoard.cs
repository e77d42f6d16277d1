using System.Numerics;
using Solvane.Engine.Input;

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
        if (!UnblockUtilty.RaycastBox(origin, direction, Vector3.Zero, max, out var hit)) return false;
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
        UnblockUtilty.RayTraversal(direction, p, entry, unitSize, cell =>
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

    // ---- the authoring mode ---------------------------------------------------------------------

    /// <summary>The largest grid side the size buttons allow.</summary>
    public const int maxLevelSize = 100;

    public bool isEditMode { get; private set; }
    /// <summary>The layer being edited, 0 … levelSize.Y − 1.</summary>
    public int layerHeight { get; private set; }
    /// <summary>The selected block's id (0: none), and the selection's copy of its place, size and arrow.</summary>
    public int curBlockDataId { get; private set; }
    public BlockData curData { get; } = new(0);
    public bool selectionShown { get; private set; }
    /// <summary>The tiles of the edited layer, where a view shows them.</summary>
    public MBUnblockLayerIndicator? layerInd { get; set; }
    public bool layerShown { get; private set; }
    /// <summary>The grid's bounds box while authoring: a unit box scaled to the level size, standing on the grid's corner.</summary>
    public bool sizeShown { get; private set; }
    public Vector3 sizeIndScale { get; private set; } = Vector3.One;
    public Vector3 sizeIndPosition { get; private set; }
    /// <summary>Raised when the mode, the selection, the layer or the grid changed (the views redraw).</summary>
    public event Action? EditorChanged;

    public void SetEditorMode(bool on)
    {
        isEditMode = on;
        if (on) layerHeight = 0;
        _ClearSelectInd();
        _SyncLayerIndicator(on, on);
        _SyncSizeInd(on);
        ForEachBlock(b => b.size = b.size);
        EditorChanged?.Invoke();
    }

    public void SwitchEditorMode() => SetEditorMode(!isEditMode);

    /// <summary>Edits are not written anywhere: they last until the level is unloaded.</summary>
    public void Save(int levelId) { }

    void _ClearSelectInd()
    {
        curBlockDataId = 0;
        selectionShown = false;
    }

    void _SyncLayerIndicator(bool show, bool resize)
    {
        layerShown = show;
        layerInd?.RefreshLayer(layerHeight);
        if (show && resize) layerInd?.RefreshSize(levelSize.X, levelSize.Z);
    }

    void _SyncSizeInd(bool show)
    {
        sizeIndScale = new Vector3(levelSize.X, levelSize.Y, levelSize.Z);
        sizeIndPosition = sizeIndScale / 2;
        sizeShown = show;
    }

    /// <summary>An authoring tap: an empty cell of the edited layer gets a new 1x1x1 block pointing up, a block there turns to its next arrow; either is selected.</summary>
    public void OnClickEditor(Vector3 origin, Vector3 direction)
    {
        if (!IsLoaded || !isEditMode) return;
        var min = new Vector3(0, layerHeight, 0) * unitSize;
        var max = new Vector3(levelSize.X, layerHeight + 1, levelSize.Z) * unitSize;
        if (!UnblockUtilty.RaycastBox(origin, direction, min, max, out var hit)) return;
        var p = origin + direction * hit.X;
        var centre = new Vector3(levelSize.X / 2f, (2 * layerHeight + 1) / 2f, levelSize.Z / 2f) * unitSize;
        var n = centre - p;
        if (n.Length() > 0.00001f) p += Vector3.Normalize(n) * unitSize * 0.005f;
        var cell = new Cell3((int)p.X, (int)p.Y, (int)p.Z);
        if (!voxelHolder.IsCoordValid(cell)) return;
        BlockData b;
        if (voxelHolder.CheckCoordHasBlock(cell))
        {
            b = dataHolder.GetData(voxelHolder.GetVoxelFlag(cell))!;
            b.dir = (ArrowDir)(((int)b.dir + 1) % 6);
        }
        else
        {
            b = new BlockData(runtimeId) { pos = cell, size = Cell3.One, dir = ArrowDir.Y_Plus };
            _AddBlock(b);
        }
        _Select(b);
    }

    void _Select(BlockData b)
    {
        curBlockDataId = b.Id;
        curData.pos = b.pos;
        curData.size = b.size;
        curData.dir = b.dir;
        selectionShown = true;
        EditorChanged?.Invoke();
    }

    /// <summary>One frame of the authoring keys: W S A D E Q move the selection (with Shift grow or shrink it), Delete or
    /// Backspace removes it, the up and down arrows change the edited layer.</summary>
    public void UpdateEditor(IEditorKeys keys)
    {
        if (!isEditMode) return;
        (Key key, ArrowDir dir)[] moves = [(Key.W, ArrowDir.Z_Plus), (Key.S, ArrowDir.Z_Minus), (Key.A, ArrowDir.X_Minus), (Key.D, ArrowDir.X_Plus), (Key.E, ArrowDir.Y_Plus), (Key.Q, ArrowDir.Y_Minus)];
        bool shift = keys.Held(Key.LeftShift) || keys.Held(Key.RightShift);
        foreach (var (key, dir) in moves)
            if (keys.Released(key)) _TryDir(dir, shift);
        if (keys.Released(Key.Delete) || keys.Released(Key.Backspace)) _TryDelete();
        if (keys.Released(Key.Up))
        {
            layerHeight = Math.Min(levelSize.Y - 1, layerHeight + 1);
            _SyncLayerIndicator(true, false);
            EditorChanged?.Invoke();
        }
        if (keys.Released(Key.Down))
        {
            layerHeight = Math.Max(0, layerHeight - 1);
            _SyncLayerIndicator(true, false);
            EditorChanged?.Invoke();
        }
    }

    void _TryDir(ArrowDir dir, bool shift)
    {
        if (!selectionShown || curBlockDataId <= 0) return;
        if (shift) _TryExpand(dir);
        else _TryMove(dir);
    }

    /// <summary>One step along <paramref name="dir"/>, with no collision or bounds test (such a level fails its checks when written).</summary>
    void _TryMove(ArrowDir dir)
    {
        if (dataHolder.GetData(curBlockDataId) is not { } b) return;
        voxelHolder.RemoveBlock(b);
        b.pos = b.pos.Step(dir);
        voxelHolder.AddBlock(b);
        curData.pos = b.pos;
        EditorChanged?.Invoke();
    }

    /// <summary>A plus direction grows the block a cell on its plus side; a minus one shrinks it there, and a block one cell thick moves a cell towards minus instead.</summary>
    void _TryExpand(ArrowDir dir)
    {
        if (dataHolder.GetData(curBlockDataId) is not { } b) return;
        voxelHolder.RemoveBlock(b);
        int axis = dir.Axis(), sign = dir.Sign();
        var s = b.size.With(axis, b.size[axis] + sign);
        if (s[axis] == 0) s = s.With(axis, s[axis] + sign);
        var a = b.pos;
        var e = b.pos + s;
        var lo = new Cell3(Math.Min(a.X, e.X), Math.Min(a.Y, e.Y), Math.Min(a.Z, e.Z));
        var hi = new Cell3(Math.Max(a.X, e.X), Math.Max(a.Y, e.Y), Math.Max(a.Z, e.Z));
        b.pos = lo;
        b.size = hi - lo;
        voxelHolder.AddBlock(b);
        curData.pos = b.pos;
        curData.size = b.size;
        EditorChanged?.Invoke();
    }

    void _TryDelete()
    {
        if (!selectionShown || curBlockDataId < 1) return;
        if (dataHolder.GetData(curBlockDataId) is { } b) _RemoveBlock(b);
        _ClearSelectInd();
        EditorChanged?.Invoke();
    }

    /// <summary>Grows or shrinks the grid by <paramref name="delta"/> (each side kept between 1 and <see cref="maxLevelSize"/>), keeping every block and its id.</summary>
    public void ChangeSize(Cell3 delta)
    {
        if (!IsLoaded) return;
        var next = levelSize + delta;
        if (next.X < 1 || next.Y < 1 || next.Z < 1 || next.X > maxLevelSize || next.Y > maxLevelSize || next.Z > maxLevelSize) return;
        var kept = new List<BlockData>();
        ForEachBlock(kept.Add);
        Unload();
        levelSize = next;
        voxelHolder.Init(levelSize);
        int top = 1;
        foreach (var b in kept)
        {
            dataHolder.AddData(b);
            voxelHolder.AddBlock(b);
            BlockAdded?.Invoke(b);
            top = Math.Max(top, b.Id);
        }
        runtimeId = top + 1;
        IsLoaded = true;
        SetEditorMode(true);
    }
}
