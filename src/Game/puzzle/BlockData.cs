namespace SolvaneMerge.Unblock;

/// <summary>
/// Arrow of a block along one of the six axis directions: the axis is the value divided by 2,
/// the sign is −1 for odd values and +1 for even ones.
/// </summary>
public enum ArrowDir
{
    X_Plus = 0,
    X_Minus = 1,
    Y_Plus = 2,
    Y_Minus = 3,
    Z_Plus = 4,
    Z_Minus = 5,
}

/// <summary>A cell coordinate (or an extent in cells) of the puzzle grid.</summary>
public readonly record struct Cell3(int X, int Y, int Z)
{
    public static readonly Cell3 Zero = new(0, 0, 0);
    public static readonly Cell3 One = new(1, 1, 1);

    public int this[int axis] => axis switch { 0 => X, 1 => Y, 2 => Z, _ => throw new ArgumentOutOfRangeException(nameof(axis)) };

    public Cell3 With(int axis, int value) => axis switch
    {
        0 => this with { X = value },
        1 => this with { Y = value },
        2 => this with { Z = value },
        _ => throw new ArgumentOutOfRangeException(nameof(axis)),
    };

    public static Cell3 operator +(Cell3 a, Cell3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Cell3 operator -(Cell3 a, Cell3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    /// <summary>The cell one step along <paramref name="dir"/>.</summary>
    public Cell3 Step(ArrowDir dir) => With(dir.Axis(), this[dir.Axis()] + dir.Sign());

    public bool AnyNegative => X < 0 || Y < 0 || Z < 0;

    public override string ToString() => $"({X}, {Y}, {Z})";
}

public static class ArrowDirs
{
    public static int Axis(this ArrowDir dir) => (int)dir / 2;
    public static int Sign(this ArrowDir dir) => ((int)dir & 1) == 1 ? -1 : 1;
}

/// <summary>
/// One block of a puzzle level: its lowest cell, extent, arrow and the state of its slide or shake.
/// Shared by the block store, the grid and the block view.
/// </summary>
public sealed class BlockData
{
    public enum State { Idle = 0, Bouncing = 1, Moving = 2 }

    /// <summary>Slide speed in cells per second.</summary>
    public const float kSlideSpeed = 15f;

    Cell3 mSize;
    ArrowDir mDir;

    public BlockData(int rid) { mRuntimeId = rid; }

    /// <summary>The view must rebuild the block's mesh (size or direction changed).</summary>
    public bool IsDirty { get; private set; }
    public ArrowDir bouncingDir;
    public Cell3 pos;
    /// <summary>Seconds since the block started moving.</summary>
    public float time;
    /// <summary>Distance travelled past <see cref="pos"/> along the arrow, in cells.</summary>
    public float offset;
    /// <summary>Bounce wave of the block: 0 for the block that was stopped, 1 for the blocks it pushed, ...</summary>
    public int bouncingDelay;
    public readonly int mRuntimeId;
    public State mState;

    public ArrowDir dir { get => mDir; set { mDir = value; IsDirty = true; } }
    public Cell3 size { get => mSize; set { mSize = value; IsDirty = true; } }

    public int Id => mRuntimeId;
    public Cell3 Min => pos;
    /// <summary>Exclusive upper corner.</summary>
    public Cell3 Max => pos + mSize;
    public bool IsMoving => mState == State.Moving;
    public bool IsBouncing => mState == State.Bouncing;

    public void MoveByOffset(float dt) { time += dt; offset += kSlideSpeed * dt; }
    public void SetMoving() { _Reset(); mState = State.Moving; }
    public void SetIdle() { _Reset(); mState = State.Idle; }
    public void SetBouncing(ArrowDir dir) { _Reset(); bouncingDir = dir; mState = State.Bouncing; }
    public void _Reset() { offset = 0; bouncingDelay = 0; time = 0; }
    public void Validate() => IsDirty = false;
}

/// <summary>The blocks of the loaded level, by runtime id.</summary>
public sealed class DataContainer
{
    readonly Dictionary<int, BlockData> mBlockDataMap = [];

    public void Init() { }
    public void Cleanup() => mBlockDataMap.Clear();
    public int GetNum() => mBlockDataMap.Count;

    public void ApplyFilter(Action<BlockData>? action)
    {
        if (action == null) return;
        foreach (var b in mBlockDataMap.Values) action(b);
    }

    public BlockData? GetData(int id) => mBlockDataMap.GetValueOrDefault(id);

    /// <summary>Adds under the block's id; ids are unique within a level, so a second add of one id throws.</summary>
    public void AddData(BlockData b) => mBlockDataMap.Add(b.Id, b);
    public void RemoveData(BlockData b) => mBlockDataMap.Remove(b.Id);

    public void DumpAllData(IDictionary<int, BlockData> into)
    {
        foreach (var (id, b) in mBlockDataMap) into[id] = b;
    }

    /// <summary>Appends the packed value of every block, then sorts the whole list ascending.</summary>
    public void DumpAsSortedList(List<ulong> into, Action<string>? logError = null)
    {
        foreach (var b in mBlockDataMap.Values) into.Add(UnblockLevelFile.PackBlockInfo(b, logError));
        into.Sort();
    }
}
