using System.Numerics;
using EL;
using Merge;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// What the widgets around the board ask of the board view controller: the world it shows, its
/// parameter table, selection and drag state, spawn positions, effects at a cell and cell geometry.
/// <see cref="BoardViewManagerPort"/> answers it from the board view controller; <see cref="BoardViewNotReady"/>
/// answers for a world set by hand (tests and tools: no drag, no effects, cells on a plain grid).
/// </summary>
public interface IBoardViewPort
{
    MergeWorld? world { get; }
    void SetParam(string key, object? value);
    object? GetParam(string key);
    bool isDragItem { get; }
    /// <summary>An item is being dragged and may go into the inventory.</summary>
    bool IsItemCanPutInInventory();
    void SetInventoryEntry(bool on);
    /// <summary>The inventory window closed: the items taken out while it was open appear now.</summary>
    void OnInventoryClose();
    void RefreshInfo(Coord cell);
    Item? currentBoardInfoItem { get; set; }
    void ShowSellTip(Item item);
    void ShowSpeedUpTip(Item item);
    void RegisterSpawnRequest(int tid, Vector3 worldPos);
    void ClearSpawnRequest();
    /// <summary>Centre of a cell in screen space.</summary>
    Vector2 GetScreenPosByCoord(int col, int row);
    /// <summary>The match checker's merge pair, if it has one.</summary>
    bool TryGetMergePair(out Coord from, out Coord to);
    /// <summary>The match checker's tap target, if it has one.</summary>
    bool TryGetTapTarget(out Coord cell);
}

/// <summary>Parameter keys of the board view's table.</summary>
public static class BoardViewParam
{
    public const string CompItemInfo = "CompItemInfo";
    public const string CompRewardTrack = "CompRewardTrack";
}

/// <summary>A board view set by hand: a world and a parameter table; everything else only records or does nothing.</summary>
public sealed class BoardViewNotReady : IBoardViewPort
{
    readonly Dictionary<string, object?> mParams = new();
    public MergeWorld? world { get; set; }
    public readonly List<(int tid, Vector3 pos)> spawnRequests = new();
    public int inventoryEntries { get; private set; }
    public int inventoryCloses { get; private set; }
    public bool isDragItem { get; set; }
    public Item? draggedItem { get; set; }
    public Item? currentBoardInfoItem { get; set; }
    public float cellSize { get; set; } = 100;
    public Vector2 origin { get; set; } = new(40, 1500);
    public Coord? mergePairFrom, mergePairTo, tapTarget;

    public void SetParam(string key, object? value) => mParams[key] = value;
    public object? GetParam(string key) => mParams.GetValueOrDefault(key);
    public bool IsItemCanPutInInventory() => isDragItem && draggedItem != null && ItemUtility.CanItemInInventory(draggedItem);
    public void SetInventoryEntry(bool on) => inventoryEntries = Math.Max(0, inventoryEntries + (on ? 1 : -1));
    public void OnInventoryClose() => inventoryCloses++;
    public void RefreshInfo(Coord cell) { }
    public void ShowSellTip(Item item) { }
    public void ShowSpeedUpTip(Item item) { }
    public void RegisterSpawnRequest(int tid, Vector3 worldPos) => spawnRequests.Add((tid, worldPos));
    public void ClearSpawnRequest() => spawnRequests.Clear();
    public Vector2 GetScreenPosByCoord(int col, int row) =>
        new(origin.X + cellSize * col + cellSize / 2, origin.Y - cellSize * row - cellSize / 2);

    public bool TryGetMergePair(out Coord from, out Coord to)
    {
        from = mergePairFrom ?? Coord.None;
        to = mergePairTo ?? Coord.None;
        return mergePairFrom != null && mergePairTo != null;
    }

    public bool TryGetTapTarget(out Coord cell)
    {
        cell = tapTarget ?? Coord.None;
        return tapTarget != null;
    }
}

/// <summary>The board's selection messages as the widgets around it send them (they listen through <c>MessageCenter</c>, tied to their opening).</summary>
public static class BoardSelection
{
    public static void SelectItem(Item? item) => EL.MessageCenter.Get<MSG.UI_BOARD_SELECT_ITEM>().Dispatch(item);
    public static void SelectCell(int col, int row) => EL.MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>().Dispatch(col, row);
}

/// <summary>
/// What the widgets around the board read of the running game: what is registered in its services,
/// else the defaults, which reach the board view controller and the game's managers, falling back to
/// the stand-ins before those exist. Each game keeps its own default instances.
/// </summary>
public static class AroundBoard
{
    public static IBoardViewPort boardView => GameScope.Get<IBoardViewPort>();
    public static IMainMergeSlots slots => GameScope.Get<IMainMergeSlots>();
    public static IMergeLevelPort level => GameScope.Get<IMergeLevelPort>();
    public static IBoardGuidePort guide => GameScope.Get<IBoardGuidePort>();

    /// <summary>The rules the item and cell panels ask (a game's root registers <see cref="GameAroundBoardRules"/>).</summary>
    public static IAroundBoardRules rules => GameScope.Get<IAroundBoardRules>();

    /// <summary>Where the panels report what the player did (analytics); nothing by default.</summary>
    public static IAroundBoardTracking tracking => GameScope.Get<IAroundBoardTracking>();

    /// <summary>Registers the main board's slot seller and merge level of one game in <paramref name="scope"/>.</summary>
    public static void Register(ServiceScope scope, IMainMergeSlots slots, IMergeLevelPort level)
    {
        scope.Add(slots, owned: false);
        scope.Add(level, owned: false);
    }
}

/// <summary>The game's rules the panels around the board ask.</summary>
public interface IAroundBoardRules
{
    /// <summary>Whether unfreezing is allowed yet (a feature unlock).</summary>
    bool isAllowUnfrozen { get; }
    /// <summary>Fills the item types a special cell of a grid type accepts; returns their number.</summary>
    int FillMatchItemList(int gridTid, List<int> list);
    /// <summary>The hint key of a grid type.</summary>
    string? GridHint(int gridTid);
    /// <summary>Whether selling the item asks first (a count-down confirmation).</summary>
    bool IsImportant(Item item);
    /// <summary>Whether the player may not look at the role yet.</summary>
    bool IsRoleHidden(int roleId);
}

/// <summary>
/// The answers the board itself holds: special cells by the main board's rules, and an item is important when its
/// merge row on its own board says so; no role is hidden. Whether unfreezing is allowed and the grid hints
/// come from whoever holds the feature unlocks and the grid table.
/// </summary>
public abstract class MainBoardRules : IAroundBoardRules
{
    public abstract bool isAllowUnfrozen { get; }
    public virtual int FillMatchItemList(int gridTid, List<int> list) => MainBoardSource.current.FillMatchItemByGridTemplate(gridTid, list);
    public abstract string? GridHint(int gridTid);
    public virtual bool IsImportant(Item item) => item.world.env.GetItemMergeConfig(item.tid)?.IsImportant == true;
    public virtual bool IsRoleHidden(int roleId) => false;
}

/// <summary>
/// A game's answers, registered by its root: unfreezing as its feature unlocks say, grid hints from its board
/// manager's grid table, the rest as the board holds them.
/// </summary>
public sealed class GameAroundBoardRules(global::Game game) : MainBoardRules
{
    public override bool isAllowUnfrozen => game.GetManager<FeatureUnlockMan>().IsAllowUnfrozen();
    public override string? GridHint(int gridTid) => game.GetManager<MergeBoardMan>().GetMergeGridConfig(gridTid)?.Hint;
}

/// <summary>What the panels around the board report for analytics.</summary>
public interface IAroundBoardTracking
{
    /// <summary>A bag slot was bought: coin type, new capacity, price paid, stored items, free slots.</summary>
    void BagUnlock(Config.CoinType coin, int capacity, int paid, int items, int free);
    /// <summary>A gift box reward was claimed: its tid and the rewards left after it.</summary>
    void GiftBoxOut(int tid, int left);
    /// <summary>An item action (speed-up, unlock, undo a sale) with its detail.</summary>
    void ItemAction(string action, Item item, object? detail);
    /// <summary>The player opened a cloud (its configuration id).</summary>
    void TrackUnlockCloud(int cloudId) { }
    /// <summary>A skill was applied by a tap on its target: the skill, the target's level and type, and how many tap sources were waiting.</summary>
    void SkillTargetTapped(Config.SkillType type, Item skill, int targetLevel, int targetTid, int waitingSources) { }
    /// <summary>The player picked a board colour (its colour text).</summary>
    void BoardColor(string colour) { }
    /// <summary>A popped bubble carried the race's energy: the race, the energy and the gems the pop cost.</summary>
    void PvpBubbleEnergy(int eventId, int energy, int gems) { }
}

/// <summary>The reports of the board's panels on a host without the game's analytics: nothing is reported.</summary>
public sealed class NoAroundBoardTracking : IAroundBoardTracking
{
    public static readonly NoAroundBoardTracking Instance = new();
    public void BagUnlock(Config.CoinType coin, int capacity, int paid, int items, int free) { }
    public void GiftBoxOut(int tid, int left) { }
    public void ItemAction(string action, Item item, object? detail) { }
}
