using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Kinds of per-cell effect a board can show; the value indexes the board's effect templates.</summary>
public enum ItemEffectType
{
    Energy = 0, Spawnable = 1, HighLight = 2, TAP_Tip = 3, Onboard = 4, Shining_Loop = 5, OpenBox = 6, OPEN_Tip = 7,
    USE_Tip = 8, CLAIM_Tip = 9, DieForOrder = 10, TeslaSource = 11, TeslaBuff = 12, Filter_Scissor = 13, Filter_Feed = 14,
    First_Appear = 15, Collect_Tip = 16, SpeedUp_Tip = 17, Sell_Tip = 18, ActivityScore = 19,
}

/// <summary>
/// Geometry of the board on screen and every conversion between cells, board-local positions (canvas units,
/// origin at the board's top-left corner, y up) and screen positions (pixels, y up); spawn-position requests;
/// board-wide look settings; the use of an item by a tap with its failure toasts.
/// </summary>
public static class BoardUtility
{
    /// <summary>The running game's board view; its geometry and look are what these helpers read.</summary>
    static BoardViewManager view => BoardViewManager.Instance;
    static BoardGeometry geometry => BoardViewManager.Instance.geometry;

    /// <summary>The condition manager the board tells of its events (the root registers the running game's).</summary>
    static ConditionMan? conditions => GameScope.Get<ManagerSource<ConditionMan>>().current;

    public static bool debugShow => GameScope.FindState<BoardDebugFlags>()?.debugShow ?? false;
    public static bool botPlaying => GameScope.FindState<BoardDebugFlags>()?.botPlaying ?? false;
    public static float cellSize => geometry.cellSize;
    public static float screenCellSize => geometry.screenCellSize;
    public static float canvasToScreenCoe => geometry.canvasToScreenCoe;
    public static float screenToCanvasCoe => geometry.screenToCanvasCoe;
    public static Vector2 originPosInScreenSpace => geometry.originPosInScreenSpace;
    public static bool isBoardCheckerPaused => view.isCheckerPaused;
    public static readonly Solvane.Engine.Color iconColFrozen = UIPalette.Board.IconFrozen;
    /// <summary>Seconds per cell of a spawn flight (or the whole flight when constant), from the shown board's settings.</summary>
    public static float itemPopDuration => view.boardRes.itemPopDuration;
    public static bool isConstantPopDuration => view.boardRes.isConstantPopDuration;
    public static bool snapToFinger => view.boardRes.snapToFinger;

    /// <summary>Where toasts and the lack-of-energy path go: the running game's prompts, else the window framework's.</summary>
    public static IBoardPrompts prompts => GameScope.Get<IBoardPrompts>();

    /// <summary>Shows a toast through the running game's <see cref="prompts"/>.</summary>
    public static void showToast(string key) => prompts.ShowToast(key);

    public static Coord GetCoordByScreenPos(Vector2 pos) => geometry.GetCoordByScreenPos(pos);

    /// <summary>Board-local centre of a cell.</summary>
    public static Vector2 GetPosByCoord(int x, int y) => geometry.GetPosByCoord(x, y);

    /// <summary>The shown board's box pictures, from its row's box list.</summary>
    public static void SetBoxAssets(int boardId) =>
        geometry.SetBoxAssets(MainBoardSource.current.GetBoardConfig(boardId)?.ImgBox ?? (IEnumerable<string>)[]);

    public static Config.AssetConfig? GetBoxAsset(int x, int y, int id) => geometry.GetBoxAsset(x, y, id);
    public static Vector2 GetPosByCoord(Coord c) => geometry.GetPosByCoord(c.col, c.row);

    /// <summary>The cell holding a board-local position (see <see cref="BoardGeometry.GetCoordByBoardPos"/>).</summary>
    public static Coord GetCoordByBoardPos(Vector2 pos) => geometry.GetCoordByBoardPos(pos);

    public static Vector2 GetScreenPosByCoord(int x, int y) => geometry.GetScreenPosByCoord(x, y);

    /// <summary>The world position in the window tree of a cell's centre: where flights from the cell start.</summary>
    public static Vector3 GetUIWorldPosByCoord(Coord cell) => ScreenToUIWorld(GetScreenPosByCoord(cell.col, cell.row));

    /// <summary>A screen position as a world position in the window tree.</summary>
    public static Vector3 ScreenToUIWorld(Vector2 screen)
    {
        var canvas = UIManager.Instance.canvasRoot;
        return canvas.ScreenToLocal(screen, out var local) ? canvas.Node.TransformPoint(new Vector3(local, 0)) : Vector3.Zero;
    }

    public static Vector2 GetBoardPosByScreenPos(Vector2 pos) => geometry.GetBoardPosByScreenPos(pos);

    public static void PlaceItemToBoardCoord(Node go, Coord coord)
    {
        if (go.RectTransform != null) go.RectTransform.AnchoredPosition = GetPosByCoord(coord);
    }

    public static Vector2 CalculateBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>Start (centre of <paramref name="from"/>), control (midpoint raised two cells) and end (edge of
    /// <paramref name="to"/> facing the start) of an item's flight.</summary>
    public static (Vector2 p0, Vector2 p1, Vector2 p2) CalcBezierControlPos(Coord from, Coord to)
    {
        var start = GetPosByCoord(from);
        var c = GetPosByCoord(to);
        float h = cellSize * 0.5f;
        float ex = from.col > to.col ? c.X + h : from.col < to.col ? c.X - h : c.X;
        float ey = from.row > to.row ? c.Y - h : from.row < to.row ? c.Y + h : c.Y;
        var end = new Vector2(ex, ey);
        var control = new Vector2((start.X + end.X) * 0.5f, (start.Y + end.Y) * 0.5f + 2 * cellSize);
        return (start, control, end);
    }

    // ---- spawn requests ----

    public static void RegisterSpawnRequest(int itemId, Vector3 worldPos) => geometry.RegisterSpawnRequest(itemId, worldPos);
    public static bool ResolveSpawnRequest(int itemId, out Vector3 pos) => geometry.ResolveSpawnRequest(itemId, out pos);
    public static void ClearSpawnRequest() => geometry.ClearSpawnRequest();
    public static bool HasUnresolvedRequest() => geometry.HasUnresolvedRequest();

    /// <summary>Where a new view starts its flight, in the local space of the view's parent: a requested
    /// position, else the centre of the item's own cell (and every other pending request is dropped).</summary>
    public static Vector2 GetRequestedSpawnPos(MBItemView view)
    {
        var item = view.data!;
        if (ResolveSpawnRequest(item.tid, out var world))
        {
            var parent = view.Node.Parent?.RectTransform;
            if (parent != null && parent.ScreenToLocal(new Vector2(world.X, world.Y), out var local)) return local;
        }
        else ClearSpawnRequest();
        return GetPosByCoord(item.coord);
    }

    // ---- effect pools ----

    public static PoolItemType EffTypeToPoolType(ItemEffectType type) => type switch
    {
        ItemEffectType.Energy => PoolItemType.MERGE_ITEM_EFFECT_ENERGY,
        ItemEffectType.Spawnable => PoolItemType.MERGE_ITEM_EFFECT_SPAWNABLE,
        ItemEffectType.HighLight => PoolItemType.MERGE_ITEM_EFFECT_HIGHLIGHT,
        ItemEffectType.TAP_Tip => PoolItemType.MERGE_ITEM_EFFECT_TAP_TIP,
        ItemEffectType.Onboard => PoolItemType.MERGE_ITEM_EFFECT_SHINING,
        ItemEffectType.Shining_Loop => PoolItemType.MERGE_ITEM_EFFECT_SHINING_LOOP,
        ItemEffectType.OpenBox => PoolItemType.MERGE_ITEM_EFFECT_OPENBOX,
        ItemEffectType.OPEN_Tip => PoolItemType.MERGE_ITEM_EFFECT_OPEN_TIP,
        ItemEffectType.USE_Tip => PoolItemType.MERGE_ITEM_EFFECT_USE_TIP,
        ItemEffectType.CLAIM_Tip => PoolItemType.MERGE_ITEM_EFFECT_CLAIM_TIP,
        ItemEffectType.DieForOrder => PoolItemType.MERGE_ITEM_EFFECT_DIE_ORDER,
        ItemEffectType.TeslaSource => PoolItemType.MERGE_ITEM_EFFECT_TESLA_SOURCE,
        ItemEffectType.TeslaBuff => PoolItemType.MERGE_ITEM_EFFECT_TESLA_BUFF,
        ItemEffectType.Filter_Scissor => PoolItemType.MERGE_ITEM_EFFECT_SCISSOR,
        ItemEffectType.Filter_Feed => PoolItemType.MERGE_ITEM_EFFECT_FEED_IND,
        ItemEffectType.First_Appear => PoolItemType.MERGE_ITEM_EFFECT_FIRST_APPEAR,
        ItemEffectType.Collect_Tip => PoolItemType.MERGE_ITEM_EFFECT_COLLECT_TIP,
        ItemEffectType.SpeedUp_Tip => PoolItemType.MERGE_ITEM_EFFECT_SPEEDUP_TIP,
        ItemEffectType.Sell_Tip => PoolItemType.MERGE_ITEM_EFFECT_SELL_TIP,
        ItemEffectType.ActivityScore => PoolItemType.MERGE_ITEM_EFFECT_ACTIVITY_SCORE,
        _ => PoolItemType.NONE,
    };

    /// <summary>
    /// The effect of a special cell at work, drawn from its asset name: a glow one cell wide in the asset's own tint
    /// (the content ships no effect art). It takes no taps.
    /// </summary>
    public static Node WorkEffect(string asset, ItemIconCache icons)
    {
        var n = Node.CreateUI(asset);
        n.RectTransform!.SizeDelta = new Vector2(cellSize, cellSize);
        var img = n.AddComponent<Image>();
        img.Sprite = icons.Highlight;
        img.Color = BoardWallpaper.ColorOf(asset);
        img.RaycastTarget = false;
        return n;
    }

    /// <summary>Returns the object to pool <paramref name="type"/> once <paramref name="lifeTime"/> seconds have passed.</summary>
    public static void AddAutoReleaseComponent(Node go, float lifeTime, string type)
    {
        var c = go.GetComponent<MBAutoRelease>() ?? go.AddComponent<MBAutoRelease>();
        c.lifeTime = lifeTime;
        c.poolKey = type;
        c.Enabled = true;
    }

    /// <summary>Releases now every child of <paramref name="root"/> that waits for its auto release, last first.</summary>
    public static void ReleaseAutoPoolItemFromChildren(Node root)
    {
        for (int i = root.ChildCount - 1; i >= 0; i--)
            root.GetChild(i).GetComponent<MBAutoRelease>()?.ReleaseNow();
    }

    /// <summary>A board sound event; nothing when no sound service runs (headless tools).</summary>
    public static void PlaySound(string name, string? audioName = null)
    {
        if (SoundManager.HasInstance) SoundManager.Instance.TriggerSound(name, audioName);
    }

    public static void BoardCheckerPause(bool p) => view.isCheckerPaused = p;

    /// <summary>Opens the target selector for a skill item that acts on another item.</summary>
    public static void ShowBoardItemSelector(Item item) => UIBoardItemSelector.Res.Open(item);

    /// <summary>A skill item that is applied to another item (by a drag, or a tap through the selector).</summary>
    public static bool IsTargetSkill(Item item) => item.GetItemComponent<ItemSkillComponent>() is { enabled: true, IsNeedTarget: true };

    /// <summary>The item types a special cell accepts (0 for a plain cell).</summary>
    public static int FiilMatchItemList(Coord coord, List<int>? container)
    {
        var board = BoardViewManager.Instance.board;
        int grid = board?.GetGridTid(coord.col, coord.row) ?? 0;
        if (grid <= 0) return 0;
        return MainBoardSource.current.FillMatchItemByGridTemplate(grid, container);
    }

    // ---- energy and item use ----

    /// <summary>Opens the lack-of-energy window unless another window is in the way or one is loading.</summary>
    public static void OnLackOfEnergy()
    {
        // Offers that wait for a player out of energy hear of it even when no window can open now.
        conditions?.TriggerEvent(ConditionEventType.UseEnergyWhenNoEnergy);
        if (UIManager.HasInstance)
        {
            var m = UIManager.Instance;
            if (m.IsResolvingRes() || !m.IsLayerEmpty(UILayer.AboveStatus) || !m.IsLayerEmpty(UILayer.SubStatus) || !m.IsLayerEmpty(UILayer.Modal))
                return;
        }
        prompts.OpenLackOfEnergy();
    }

    /// <summary>
    /// Shows <paramref name="flag"/> with "+N" in <paramref name="text"/> when the item carries the energy of the race whose
    /// tasks show, else hides it; a missing node or text is left alone.
    /// </summary>
    public static void ShowActivityEnergy(Item? item, Node? flag, Solvane.Engine.UI.Text? text)
    {
        if (flag == null) return;
        var act = item?.GetEnabledCom<ItemActivityComponent>();
        bool shown = act != null && BoardViewWrapper.indicatorQueries.visiblePvpEventId == act.activityId;
        flag.SetActive(shown);
        if (shown && text != null) text.Value = "+" + act!.activityEnergy.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static bool HasSpecialCell(Board? board)
    {
        bool any = false;
        board?.WalkAllGrid((_, g) => any |= g.gridTid > 0);
        return any;
    }

    /// <summary>Uses (taps) an item and reports the failures a player can act on; true when it was used.</summary>
    public static bool UseItemOnBoard(Item item, UserMergeOperation oper)
    {
        var state = ItemUtility.UseItem(item, oper);
        switch (state)
        {
            case ItemUseState.Success:
                return true;
            case ItemUseState.UnknownError:
                if (item.GetItemComponent<ItemAutoSourceComponent>() is { } auto)
                {
                    if (auto.itemCount > 0) prompts.ShowToast("#TipAutoGenerator");
                    else if (auto.isOutputing) MessageCenter.Get<UI_BOARD_ITEM_SPEEDUP_TIP>().Dispatch(item);
                }
                break;
            case ItemUseState.CoolingDown:
                MessageCenter.Get<UI_BOARD_ITEM_SPEEDUP_TIP>().Dispatch(item);
                if (!item.world.env.CanUseEnergy(1)) OnLackOfEnergy();
                break;
            case ItemUseState.NotEnoughSpace:
                // A board without special cells refuses silently.
                if (HasSpecialCell(item.parent)) prompts.ShowToast("#MergeTip24");
                break;
            case ItemUseState.NotEnoughSpaceForDying:
                prompts.ShowToast("#MergeTip24");
                break;
        }
        return false;
    }
}


/// <summary>Returns its object to a pool once its life time has run out.</summary>
public sealed class MBAutoRelease : Component
{
    public float lifeTime;
    public string poolKey = "";

    protected override void Update()
    {
        lifeTime -= Time.DeltaTime;
        if (lifeTime < 0) ReleaseNow();
    }

    /// <summary>Back to the pool now; the component stays on the object, idle until the object is placed again.</summary>
    public void ReleaseNow()
    {
        if (!Enabled) return;
        Enabled = false;
        GameObjectPoolManager.Instance.ReleaseObject(poolKey, Node);
    }
}
