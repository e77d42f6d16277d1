using System.Numerics;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// Where one board view sits on screen and every conversion between cells, board-local positions (canvas
/// units, origin at the board's top-left corner, y up) and screen positions (pixels, y up). The board view
/// measures it when a board enters and again when the window moves the board; spawn-position requests of
/// that view wait here too.
/// </summary>
public sealed class BoardGeometry
{
    readonly List<(int tid, Vector3 pos)> mSpawnRequests = new();

    public float cellSize { get; private set; }
    public float screenCellSize { get; private set; }
    public float canvasToScreenCoe { get; private set; }
    public float screenToCanvasCoe { get; private set; }
    public Vector2 originPosInScreenSpace { get; private set; }

    public void SetCanvasToScreenCoe(float coe)
    {
        canvasToScreenCoe = coe;
        screenToCanvasCoe = coe != 0 ? 1f / coe : 0f;
    }

    /// <summary>Set after the canvas factor: the screen cell size follows from both.</summary>
    public void SetCellSize(float size)
    {
        cellSize = size;
        screenCellSize = canvasToScreenCoe * size;
    }

    public void SetOriginPos(Vector2 pos) => originPosInScreenSpace = pos;

    public Coord GetCoordByScreenPos(Vector2 pos)
    {
        if (screenCellSize <= 0) return Coord.None;
        return new Coord((int)MathF.Floor((pos.X - originPosInScreenSpace.X) / screenCellSize),
            -(int)MathF.Ceiling((pos.Y - originPosInScreenSpace.Y) / screenCellSize));
    }

    /// <summary>Board-local centre of a cell.</summary>
    public Vector2 GetPosByCoord(int x, int y) => new(cellSize * x + cellSize * 0.5f, -cellSize * y - cellSize * 0.5f);

    /// <summary>
    /// The cell holding a board-local position. Rows use the ceiling, as the screen conversion does, so that a
    /// cell centre maps back to its own cell (a floor would land one row low).
    /// </summary>
    public Coord GetCoordByBoardPos(Vector2 pos)
    {
        if (cellSize <= 0) return Coord.None;
        return new Coord((int)MathF.Floor(pos.X / cellSize), -(int)MathF.Ceiling(pos.Y / cellSize));
    }

    public Vector2 GetScreenPosByCoord(int x, int y) =>
        new(originPosInScreenSpace.X + screenCellSize * x + screenCellSize * 0.5f,
            originPosInScreenSpace.Y - screenCellSize * y - screenCellSize * 0.5f);

    public Vector2 GetBoardPosByScreenPos(Vector2 pos) =>
        new(screenToCanvasCoe * (pos.X - originPosInScreenSpace.X), screenToCanvasCoe * (pos.Y - originPosInScreenSpace.Y));

    // ---- spawn requests ----

    public void RegisterSpawnRequest(int itemId, Vector3 worldPos) => mSpawnRequests.Add((itemId, worldPos));

    public bool ResolveSpawnRequest(int itemId, out Vector3 pos)
    {
        for (int i = 0; i < mSpawnRequests.Count; i++)
            if (mSpawnRequests[i].tid == itemId)
            {
                pos = mSpawnRequests[i].pos;
                mSpawnRequests.RemoveAt(i);
                return true;
            }
        pos = Vector3.Zero;
        return false;
    }

    public void ClearSpawnRequest() => mSpawnRequests.Clear();

    /// <summary>The box pictures of the shown board, in the order its row lists them; locked items wear one of them.</summary>
    public List<Config.AssetConfig> boxAssets { get; } = new();

    /// <summary>Fills <see cref="boxAssets"/> from a board row's box list.</summary>
    public void SetBoxAssets(IEnumerable<string> imgBox)
    {
        boxAssets.Clear();
        foreach (var box in imgBox)
            if (StringConverterExt.ConvertToAssetConfig(box) is { } asset) boxAssets.Add(asset);
    }

    /// <summary>The box for a cell and an item (neighbouring boxes differ); none when the board names no box.</summary>
    public Config.AssetConfig? GetBoxAsset(int x, int y, int id) =>
        boxAssets.Count == 0 ? null : boxAssets[(int)((uint)(x + y + id) % (uint)boxAssets.Count)];
    public bool HasUnresolvedRequest() => mSpawnRequests.Count > 0;
}

/// <summary>What the board tells the player outside the board itself: toasts and the lack-of-energy path.</summary>
public interface IBoardPrompts
{
    void ShowToast(string key);
    /// <summary>Opens the lack-of-energy path; the energy shop once it exists.</summary>
    void OpenLackOfEnergy();
}

/// <summary>The window framework's toast and the stand-in lack-of-energy window: what a game shows when nothing else is registered.</summary>
public sealed class WindowBoardPrompts : IBoardPrompts
{
    public static readonly WindowBoardPrompts Instance = new();
    public void ShowToast(string key) => UIUtility.ShowToast(key);
    public void OpenLackOfEnergy() => MainMergeWindows.OpenLackOfEnergy();
}

/// <summary>Debug switches of the board view (a cheat panel or a bot sets them).</summary>
public sealed class BoardDebugFlags
{
    public bool debugShow { get; set; }
    public bool botPlaying { get; set; }
}
