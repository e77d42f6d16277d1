namespace SolvaneMerge;

/// <summary>Names of the scene layers objects are placed on.</summary>
public static class GameLayers
{
    public const string HomeItem = "Item";
    public const string SceneUI = "SceneUI";
    public const string HomeItemContainer = "ItemContainer";
    public const string CameraTouch = "CameraTouch";
    public const string RoleSelector = "RoleSelector";
}

/// <summary>Occupancy masks of a cell of the decoration map.</summary>
public static class MapLayers
{
    public enum OccupyMaskType
    {
        All = 0,
        AllExceptRole = 1,
        Carpet = 2,
        Furniture = 3,
        Role = 4,
    }

    public const uint kLayer0 = 1;
    public const uint kLayer1 = 2;
    public const uint kLayer2 = 4;
    public const uint kAllLayerMask = uint.MaxValue;

    public static readonly IReadOnlyList<uint> OccupyMask =
    [
        kAllLayerMask,
        kAllLayerMask & ~kLayer2,
        kLayer0,
        kLayer1 | kLayer2,
        kLayer2,
    ];

    public static readonly uint kRoleLayerMask = GetMask(OccupyMaskType.Role);
    public static readonly uint kFurnitureLayerMask = GetMask(OccupyMaskType.Furniture);

    public static uint GetMask(OccupyMaskType type) => OccupyMask[(int)type];
}

/// <summary>An integer HSV colour: hue in degrees, saturation and value on 0..255.</summary>
public readonly record struct ColorHSV(int H, int S, int V)
{
    public const int kMaxH = 359;
    public const int kMaxS = 255;
    public const int kMaxV = 255;
    public static readonly ColorHSV kZero = new(0, 0, 0);

    /// <summary>The difference from <paramref name="baseColor"/>; hue wraps into 0..359, S and V may go negative.</summary>
    public ColorHSV CalculateDelta(ColorHSV baseColor) =>
        new((H - baseColor.H + 720) % 360, S - baseColor.S, V - baseColor.V);
}

/// <summary>A snapshot of which scene state was current.</summary>
public sealed class GameStateSnap
{
    public static readonly GameStateSnap sEmptyRequest = new();

    public Type? mLastGameState;

    public void CopyFrom(GameStateSnap other) => mLastGameState = other.mLastGameState;

    public void Clear() => CopyFrom(sEmptyRequest);

    /// <summary>
    /// No scene state can be rebuilt from a snapshot yet; the caller is told it finished so a
    /// navigation waiting on it does not hang, and the gap is logged as an error.
    /// </summary>
    public void ExecuteRestoreGameState(Action? onStateChangeFinish)
    {
        ShellLog.Error("GameStateSnap::ExecuteRestoreGameState ----> not implement game state {0}", mLastGameState?.Name ?? "null");
        onStateChangeFinish?.Invoke();
    }
}
