using Solvane.Engine.Tweening;
using System.Collections;
using System.Numerics;
using EL;
using MSG;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Places pooled effect objects on cells: one-shot (released after a life time) or lasting (per cell and key).</summary>
public sealed class BoardEffectHolder
{
    Node? effectRoot;
    readonly Dictionary<Coord, Dictionary<string, (string pool, Node obj)>> stateEffectDict = new();
    string effect_prefix = "";

    public void Setup(Node root)
    {
        effectRoot = root;
        effect_prefix = string.Format("board_{0}_", BoardViewManager.Instance.board?.boardId ?? 0);
    }

    public void Cleanup()
    {
        var pools = GameObjectPoolManager.Instance;
        foreach (var cell in stateEffectDict.Values)
            foreach (var (pool, obj) in cell.Values) pools.ReleaseObject(pool, obj);
        stateEffectDict.Clear();
        if (effectRoot != null) BoardUtility.ReleaseAutoPoolItemFromChildren(effectRoot);
    }

    /// <summary>An object of pool <paramref name="poolKey"/> on the cell for <paramref name="lifeTime"/> seconds; none without a pool.</summary>
    public Node? AddInstantEffect(Coord coord, string poolKey, float lifeTime)
    {
        var obj = GameObjectPoolManager.Instance.CreateObject(poolKey, effectRoot);
        if (obj == null) return null;
        Place(obj, coord);
        BoardUtility.AddAutoReleaseComponent(obj, lifeTime, poolKey);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>A lasting effect made from <paramref name="template"/>, once per cell and key.</summary>
    public void AddStateEffect(Coord coord, string asset, Node template)
    {
        string key = effect_prefix + asset;
        var pools = GameObjectPoolManager.Instance;
        pools.PreparePool(key, template);
        if (!stateEffectDict.TryGetValue(coord, out var cell)) stateEffectDict[coord] = cell = new();
        if (cell.ContainsKey(key)) return;
        var obj = pools.CreateObject(key, effectRoot);
        if (obj == null) return;
        Place(obj, coord);
        obj.SetActive(true);
        cell[key] = (key, obj);
    }

    public void RemoveStateEffect(Coord coord, string asset)
    {
        string key = effect_prefix + asset;
        if (stateEffectDict.TryGetValue(coord, out var cell) && cell.Remove(key, out var e))
            GameObjectPoolManager.Instance.ReleaseObject(e.pool, e.obj);
    }

    static void Place(Node obj, Coord coord)
    {
        var rt = obj.RectTransform;
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = BoardUtility.GetPosByCoord(coord);
    }
}

/// <summary>
/// The pictures a wallpaper names, turned into sprites. Wallpaper art is drawn in code; the wallpaper
/// feature may register its own (<see cref="EL.GameScope"/>) to show real pictures.
/// </summary>
public interface IBoardWallpaperArt
{
    /// <summary>The picture of an asset string ("group:asset"), or none to draw its calm colour.</summary>
    Sprite? Picture(string asset);
}

/// <summary>
/// Background, top image and tiled pattern of the board (from the player's wallpaper on the main board,
/// else the board's own), the cell backgrounds, and the art of each special-cell area.
/// </summary>
public sealed class MBBoardBg : Component, IMergeBoard
{
    public Image? bg, pattern, bgTop;
    public UITilling? tilling;
    public Node? areaRoot, cellRoot, effectRoot;
    public int width, height;
    BoardEffectHolder holder = new();
    List<Node> mCells = new();
    string areaPoolKeyPrefix = "";
    // Listens to the wallpaper switch while a board is shown.
    Solvane.Engine.Services.Lifetime mBoardConnections = new();

    protected override void OnCopied(CopyContext context)
    {
        holder = new();
        mCells = new();
        mBoardConnections = new();
    }
    protected override void OnDestroy() => mBoardConnections.Dispose();

    /// <summary>The wallpaper row whose pictures are shown now (none: the board row's own pictures).</summary>
    public Config.ObjWallpaperConfig? shownWallpaper { get; private set; }

    public void Init() { }

    public void Setup(int w, int h)
    {
        width = w;
        height = h;
        areaPoolKeyPrefix = string.Format("board_{0}_area_", BoardViewManager.Instance.board?.boardId ?? 0);
        if (effectRoot != null) holder.Setup(effectRoot);
        _SetupBoardBgAndPattern(w, h);
        _SetupCells(w, h);
        _SetupArea();
        mBoardConnections.Restart();
        mBoardConnections.Listen(MessageCenter.Get<GAME_WALLPAPER_SWITCH>(), SwitchWallpaper);
    }

    public void Cleanup()
    {
        mBoardConnections.Dispose();
        holder.Cleanup();
        foreach (var c in mCells) c.Destroy();
        mCells.Clear();
        if (areaRoot != null)
            for (int i = areaRoot.ChildCount - 1; i >= 0; i--)
            {
                var child = areaRoot.GetChild(i);
                GameObjectPoolManager.Instance.ReleaseObject(child.Name, child);
            }
    }

    /// <summary>Area effects follow the areas' producers; the built-in boards have no areas.</summary>
    public void SyncAreaEffect() { }

    /// <summary>The player chose another wallpaper: the pictures are read again (the id is not needed).</summary>
    public void SwitchWallpaper(int id_) => _SetupBoardBgAndPattern(width, height);

    void _SetupBoardBgAndPattern(int w, int h)
    {
        var mgr = BoardViewManager.Instance;
        var objects = GameManagers.Get<ObjectMan>();
        var boardRow = mgr.board is { } b ? GameManagers.Get<MergeBoardMan>()?.GetBoardConfig(b.boardId) : null;
        var def = boardRow == null ? null : objects?.GetWallpaperConfig(boardRow.WallPaperId);
        Config.ObjWallpaperConfig? custom = null;
        // The player's wallpaper dresses the main board only; event boards keep their own look.
        if (mgr.world != null && mgr.world == GameManagers.Get<MainMergeMan>()?.world
            && GameManagers.Get<WallpaperMan>() is { } walls)
            custom = objects?.GetWallpaperConfig(walls.Active);
        _SetWallpaper(custom, def, boardRow);
        tilling?.SetTilling(new Vector2(w * 0.5f, h * 0.5f));
    }

    void _SetWallpaper(Config.ObjWallpaperConfig? custom, Config.ObjWallpaperConfig? def, Config.MergeBoardConfig? boardRow)
    {
        shownWallpaper = custom ?? def;
        var p = PicturesFor(custom, def, boardRow);
        Show(bg, p.bg, null);
        Show(bgTop, p.top, null);
        Show(pattern, p.tile, this.ItemIcons().Pattern);
    }

    /// <summary>
    /// The background, top and tile pictures in force: the chosen wallpaper's (pass none off the main board),
    /// else the board's wallpaper's, each picture from that one row (an empty one is hidden). A board whose
    /// row names no wallpaper shows the background and tile its own row names, and no top image.
    /// </summary>
    public static (string bg, string top, string tile) PicturesFor(Config.ObjWallpaperConfig? custom, Config.ObjWallpaperConfig? def,
        Config.MergeBoardConfig? boardRow)
    {
        var c = custom ?? def;
        if (c != null) return (c.ImgBG, c.ImgTop, c.ImgTile);
        return (boardRow?.ImgBG ?? "", "", boardRow?.ImgTile ?? "");
    }

    static void Show(Image? img, string asset, Sprite? drawn)
    {
        if (img == null) return;
        img.Node.SetActive(!string.IsNullOrEmpty(asset));
        if (string.IsNullOrEmpty(asset)) return;
        var art = EL.GameScope.Find<IBoardWallpaperArt>()?.Picture(asset);
        if (art != null) { img.Sprite = art; return; }
        img.Sprite = drawn;
        if (drawn == null) img.Color = BoardWallpaper.ColorOf(asset);
    }

    void _SetupCells(int w, int h)
    {
        if (cellRoot == null) return;
        float c = BoardUtility.cellSize;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                var n = Node.CreateUI($"Cell{col}_{row}", cellRoot);
                var rt = n.RectTransform!;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(c, c);
                rt.AnchoredPosition = BoardUtility.GetPosByCoord(col, row);
                var img = n.AddComponent<Image>();
                img.Sprite = (col + row) % 2 == 0 ? this.ItemIcons().Cell : this.ItemIcons().CellAlt;
                img.RaycastTarget = false;
                mCells.Add(n);
            }
    }

    /// <summary>Each area of the shown board gets its art from its own pool, at the top-left corner of its cells.</summary>
    void _SetupArea()
    {
        if (areaRoot == null || BoardViewManager.Instance.board is not { } board) return;
        board.WalkAllArea(_LoadArea);
    }

    void _LoadArea(Area area)
    {
        string key = areaPoolKeyPrefix + area.config.AreaId;
        var pools = GameObjectPoolManager.Instance;
        if (!pools.HasPool(key) && AreaArt(area) is { } template) pools.PreparePool(key, template);
        var obj = pools.CreateObject(key, areaRoot);
        if (obj == null) return;
        obj.Name = key;
        obj.LocalScale = Vector3.One;
        obj.SetActive(true);
        float c = BoardUtility.cellSize;
        var r = area.rect;
        var rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(c * Math.Min(r.x, r.x + r.width), -c * Math.Min(r.y, r.y + r.height));
    }

    /// <summary>
    /// The art of an area, drawn in code from its template name: a tinted plate under the area's cells
    /// (an area without a template gets none).
    /// </summary>
    static Node? AreaArt(Area area)
    {
        string asset = area.config.Template;
        if (string.IsNullOrEmpty(asset)) return null;
        float c = BoardUtility.cellSize;
        var n = Node.CreateUI(asset);
        var rt = n.RectTransform!;
        rt.SizeDelta = new Vector2(c * area.rect.width, c * area.rect.height);
        var img = n.AddComponent<Image>();
        var tint = BoardWallpaper.ColorOf(asset);
        img.Color = new Color(tint.R, tint.G, tint.B, 0.55f);
        img.RaycastTarget = false;
        return n;
    }
}

/// <summary>The marker over the selected item and the speed-up tip.</summary>
public sealed class MBBoardIndicator : Component, IMergeBoard
{
    public Node? ind, tip;
    public Text? countdown;
    Item? mItem;
    public Item? item => mItem;

    public void Init() { }
    // The speed-up tip listens while a board is shown.
    Solvane.Engine.Services.Lifetime mBoardConnections = new();
    protected override void OnCopied(CopyContext context) => mBoardConnections = new();
    protected override void OnDestroy() => mBoardConnections.Dispose();

    public void Setup(int w, int h)
    {
        Hide();
        mBoardConnections.Restart();
        var tip = MessageCenter.Get<UI_BOARD_ITEM_SPEEDUP_TIP>();
        mBoardConnections.Connect<Action<Item>>(tip.AddListener, tip.RemoveListener, _OnMessageSpeedUpTip);
    }
    public void Cleanup()
    {
        Hide();
        mBoardConnections.Dispose();
    }

    public void Show(int x, int y)
    {
        var it = BoardViewManager.Instance.board?.GetItemByCoord(x, y);
        if (it == null) { Hide(); return; }
        mItem = it;
        if (ind == null) return;
        ind.RectTransform!.AnchoredPosition = BoardUtility.GetPosByCoord(x, y);
        ind.SetActive(false);
        ind.SetActive(true);
    }

    public void Hide()
    {
        mItem = null;
        ind?.SetActive(false);
        tip?.SetActive(false);
        countdown?.Node.SetActive(false);
    }

    void _OnMessageSpeedUpTip(Item it)
    {
        if (tip == null) return;
        tip.RectTransform!.AnchoredPosition = BoardUtility.GetPosByCoord(it.coord);
        tip.SetActive(false);
        tip.SetActive(true);
    }

    /// <summary>Remaining time as the indicator shows it: days, then hours, minutes and seconds.</summary>
    public static string FormatCountdown(long milli)
    {
        long d = milli / 86_400_000, h = milli / 3_600_000, m = milli / 60_000, s = milli / 1000 - 60 * m;
        if (milli >= 86_400_000) return string.Format("{0}d{1:d2}:{2:d2}:{3:d2}", d, h - 24 * d, m - 60 * h, s);
        if (milli >= 3_600_000) return string.Format("{0:d2}:{1:d2}:{2:d2}", h, m - 60 * h, s);
        if (milli >= 60_000) return string.Format("{0:d2}:{1:d2}", m, s);
        if (milli >= 1000) return string.Format("00:{0:d2}", s);
        return "";
    }
}

/// <summary>The board's touch surface: turns drags and clicks into cells for the controller.</summary>
public sealed class MBBoardDrag : Component, IMergeBoard, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public int width, height;
    float mScale;
    Vector2 mOrigin;
    Vector2 mBeginDragPos;
    public bool isDrag { get; private set; }

    public void Init() { }
    public void Setup(int w, int h)
    {
        width = w;
        height = h;
        Remeasure();
    }
    public void Cleanup() => isDrag = false;

    /// <summary>Takes the board's origin and scale again (after a window resize moved the board).</summary>
    public void Remeasure()
    {
        mOrigin = BoardUtility.originPosInScreenSpace;
        mScale = BoardUtility.screenToCanvasCoe;
    }

    public Coord _CalcAnchoredCoord(Vector2 p)
    {
        float c = BoardUtility.cellSize;
        if (c <= 0) return Coord.None;
        return new Coord((int)MathF.Floor(mScale * (p.X - mOrigin.X) / c), -(int)MathF.Ceiling(mScale * (p.Y - mOrigin.Y) / c));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        isDrag = true;
        mBeginDragPos = e.Position;
        var cell = _CalcAnchoredCoord(e.PressPosition);
        BoardViewManager.Instance.OnBeginDragAtTile(cell.col, cell.row, e.Position);
    }

    public void OnDrag(PointerEventData e) =>
        BoardViewManager.Instance.OnDrag(mScale * (e.Position - mBeginDragPos), e.Position);

    public void OnEndDrag(PointerEventData e)
    {
        isDrag = false;
        BoardViewManager.Instance.OnEndDrag(e.Position);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (isDrag) return;
        var cell = _CalcAnchoredCoord(e.PressPosition);
        BoardViewManager.Instance.OnClickAtTile(cell.col, cell.row);
    }
}

/// <summary>
/// Cloud locks: each cloud of the shown board is drawn as one cloud cover over its cells with its unlock
/// level, so a player sees which cells are closed. A tap on a cloud that the merge level does not open yet
/// tells so and shakes its lock (at most once a second); a tap on one the level opens removes it.
/// </summary>
public sealed class MBBoardLock : Component, IMergeBoard
{
    public const string kLockedTip = "#CloudUnlockTip";
    public const string kOpenKey = "#CloudTapToOpen";
    public const string kLevelKey = "#CloudUnlockLevel";

    sealed class LockItem
    {
        public Cloud cloud = null!;
        public Node node = null!, icon = null!;
        public Text label = null!;
        public double lastClick = -1;
    }

    List<LockItem> mLocks = new();
    // Listens to the shown board's clouds and the merge level until Cleanup.
    Solvane.Engine.Services.Lifetime mBoardConnections = new();
    protected override void OnCopied(CopyContext context)
    {
        mLocks = new();
        mBoardConnections = new();
    }
    protected override void OnDestroy() => mBoardConnections.Dispose();
    public int lockCount => mLocks.Count;

    /// <summary>The text a cloud's lock shows now (its unlock level, or the tap-to-open line).</summary>
    public string? LabelOf(Cloud cloud) => mLocks.Find(l => l.cloud == cloud)?.label.Value;

    public void Init() { }
    public void Setup(int w, int h)
    {
        mBoardConnections.Restart();
        var board = BoardViewManager.Instance.board;
        if (board == null) return;
        mBoardConnections.Connect<Action<Cloud>>(h => board.onCloudRemove += h, h => board.onCloudRemove -= h, _OnCloudRemove);
        mBoardConnections.Listen(MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>(), _ => _RefreshLockState());
        foreach (var cloud in board.clouds) AddLock(cloud);
    }
    public void Cleanup()
    {
        mBoardConnections.Dispose();
        foreach (var l in mLocks) l.node.Destroy();
        mLocks.Clear();
    }

    static int mergeLevel => BoardViewManager.Instance.world?.env.GetMergeLevel() ?? 0;

    void AddLock(Cloud cloud)
    {
        float c = BoardUtility.cellSize;
        var r = cloud.rect;
        int xMin = Math.Min(r.x, r.x + r.width), yMin = Math.Min(r.y, r.y + r.height);
        var n = Node.CreateUI($"Cloud{cloud.configId}", Node);
        var rt = n.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(c * r.width, c * r.height);
        rt.AnchoredPosition = new Vector2(c * (xMin - 1), -c * (yMin - 1));
        for (int y = 0; y < Math.Abs(r.height); y++)
            for (int x = 0; x < Math.Abs(r.width); x++)
            {
                var tile = Node.CreateUI($"Cell{x}_{y}", n);
                var trt = tile.RectTransform!;
                trt.AnchorMin = trt.AnchorMax = new Vector2(0, 1);
                trt.SizeDelta = new Vector2(c, c);
                trt.AnchoredPosition = new Vector2(c * x + c * 0.5f, -c * y - c * 0.5f);
                var img = tile.AddComponent<Image>();
                img.Sprite = this.ItemIcons().CloudCover;
                img.RaycastTarget = false;
            }
        // The lock sits in the middle of the cloud; the label under it names the level or says "tap".
        var icon = Node.CreateUI("Lock", n);
        icon.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(c * 0.45f, c * 0.45f), new Vector2(0, c * 0.18f));
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = this.ItemIcons().LockedCover;
        iconImg.RaycastTarget = false;
        var labelNode = Node.CreateUI("Level", n);
        labelNode.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(c * Math.Abs(r.width), c * 0.4f), new Vector2(0, -c * 0.25f));
        var label = labelNode.AddComponent<Text>();
        label.FontSize = c * 0.28f;
        label.Color = new Color(0.3f, 0.33f, 0.42f, 1f);
        label.Alignment = TextAlignment.MiddleCenter;
        var item = new LockItem { cloud = cloud, node = n, icon = icon, label = label };
        mLocks.Add(item);
        _RefreshLockState(item);
    }

    void _RefreshLockState()
    {
        foreach (var l in mLocks) _RefreshLockState(l);
    }

    void _RefreshLockState(LockItem l)
    {
        bool open = l.cloud.CanRemove(mergeLevel);
        l.label.Value = open ? EL.I18N.Text(kOpenKey) : EL.I18N.FormatText(kLevelKey, l.cloud.unlockCondIntValue);
        l.icon.SetActive(!open);
    }

    /// <summary>A tap on a cloud: the toast and a shake while the level is too low, else the cloud opens.</summary>
    public void ClickCloud(Cloud cloud)
    {
        var l = mLocks.Find(x => x.cloud == cloud);
        var board = BoardViewManager.Instance.board;
        if (l == null || board == null) return;
        if (!cloud.CanRemove(mergeLevel))
        {
            BoardUtility.showToast(kLockedTip);
            double now = Time.UnscaledTime;
            if (l.lastClick > 0 && now < l.lastClick + 1) return;
            l.lastClick = now;
            var icon = l.icon;
            Engine.Tweens().PunchRotation(icon, new Vector3(0, 0, 10), 1f, 10, 1f).SetEase(Solvane.Engine.Tweening.Ease.InOutQuad)
                .OnComplete(() => { if (!icon.IsDestroyed) icon.LocalEulerAngles = Vector3.Zero; });
            return;
        }
        if (!board.RemoveCloud(cloud)) return;
        AroundBoard.tracking.TrackUnlockCloud(cloud.configId);
        BoardViewManager.Instance.ShowUncloudEffect(cloud.rect);
    }

    void _OnCloudRemove(Cloud cloud)
    {
        for (int i = mLocks.Count - 1; i >= 0; i--)
            if (mLocks[i].cloud.configId == cloud.configId) { mLocks[i].node.Destroy(); mLocks.RemoveAt(i); }
    }
}

/// <summary>The selection frame; an item at the end of its chain gets the golden one.</summary>
public sealed class MBBoardSelector : Component, IMergeBoard
{
    public Node? frame, frameMax;
    public Coord shownAt { get; private set; } = Coord.None;
    public bool isMaxShown => frameMax?.ActiveSelf ?? false;

    public void Init() { }
    public void Setup(int w, int h) => Hide();
    public void Cleanup() => Hide();

    /// <summary>Frames the selected item; an empty cell hides both frames.</summary>
    public void Show(int x, int y)
    {
        var mgr = BoardViewManager.Instance;
        var item = mgr.board?.GetItemByCoord(x, y);
        if (item == null) { Hide(); return; }
        bool last = mgr.world!.env.GetNextItem(item.tid) < 1;
        Place(last ? frameMax : frame, last ? frame : frameMax, x, y);
    }

    /// <summary>The normal frame on the cell, whatever it holds (an empty special cell that takes items).</summary>
    public void ForceShowSelector(int x, int y) => Place(frame, frameMax, x, y);

    void Place(Node? on, Node? off, int x, int y)
    {
        shownAt = new Coord(x, y);
        off?.SetActive(false);
        if (on == null) return;
        on.RectTransform!.AnchoredPosition = BoardUtility.GetPosByCoord(x, y);
        // Off and on again restarts its animation.
        on.SetActive(false);
        on.SetActive(true);
    }

    public void Hide()
    {
        shownAt = Coord.None;
        frame?.SetActive(false);
        frameMax?.SetActive(false);
    }
}

/// <summary>Highlights and cell effects above the items, and the time-skip animation.</summary>
public sealed class MBBoardEffect : Component, IMergeBoard
{
    public Node? effectRoot, highlightEff, inventoryInd;
    public int width, height;
    BoardEffectHolder holder = new();
    Coroutine? mTimeSkip;
    /// <summary>Cells visited by the last time-skip animation, in order (for the look and for checks).</summary>
    public List<(Coord cell, double time)> timeSkipVisits = new();

    protected override void OnCopied(CopyContext context)
    {
        holder = new();
        timeSkipVisits = new();
    }

    public void Init() { }
    public void Setup(int w, int h)
    {
        width = w;
        height = h;
        HideHighlight();
        HideInventoryInd();
        if (effectRoot != null) holder.Setup(effectRoot);
    }
    public void Cleanup()
    {
        if (mTimeSkip != null) { StopCoroutine(mTimeSkip); mTimeSkip = null; }
        holder.Cleanup();
    }

    public bool isHighlightShown => highlightEff?.ActiveSelf ?? false;
    public bool isInventoryIndShown => inventoryInd?.ActiveSelf ?? false;

    public void ShowHighlight(Vector2 pos) => ShowAt(highlightEff, pos);
    public void HideHighlight() => highlightEff?.SetActive(false);
    public void ShowInventoryInd(Vector2 pos) => ShowAt(inventoryInd, pos);
    public void HideInventoryInd() => inventoryInd?.SetActive(false);

    static void ShowAt(Node? n, Vector2 pos)
    {
        if (n == null) return;
        n.RectTransform!.AnchoredPosition = pos;
        n.SetActive(true);
    }

    public Node? ShowInstantEffect(Coord coord, string key, float lifeTime) => holder.AddInstantEffect(coord, key, lifeTime);
    Node? _ShowEffect(Coord coord, ItemEffectType kind, float life) =>
        holder.AddInstantEffect(coord, GameObjectPoolManager.KeyOf(BoardUtility.EffTypeToPoolType(kind)), life);

    public void ShowOpenBoxEffect(Coord c) => _ShowEffect(c, ItemEffectType.OpenBox, 2f);
    public void ShowAppearEffect(Coord c) => _ShowEffect(c, ItemEffectType.First_Appear, 2f);
    public void ShowCollectFeedback(Coord c) => _ShowEffect(c, ItemEffectType.Collect_Tip, 3f);
    public void ShowDieForOrderEffect(Coord c) => _ShowEffect(c, ItemEffectType.DieForOrder, 0.5f);
    public void ShowSellTip(Coord c) => _ShowEffect(c, ItemEffectType.Sell_Tip, 1f);
    public void ShowSpeedUpTip(Coord c) => _ShowEffect(c, ItemEffectType.SpeedUp_Tip, 1f);
    /// <summary>The score an item gives pops over its cell for 2 s.</summary>
    public void ShowActivityScore(Coord c, int score, int animType) =>
        _ShowEffect(c, ItemEffectType.ActivityScore, 2f)?.GetComponent<MBActivityScoreCollect>()?.Play(score, animType);

    /// <summary>Pauses the board clock, visits the rings around the used item 0.1 s apart, then resumes.</summary>
    public void UseTimeSkipper(Coord coord)
    {
        var mgr = BoardViewManager.Instance;
        mgr.SetPause(true);
        timeSkipVisits.Clear();
        mTimeSkip = StartCoroutine(_CoPlayTimeSkip(coord));
        if (UIManager.HasInstance) UIUtility.RunModalTask(mTimeSkip, () => mgr.SetPause(false), true);
        else mgr.SetPause(false);
    }

    IEnumerator _CoPlayTimeSkip(Coord center)
    {
        int maxRange = Math.Max(width, height);
        for (int r = 1; r < maxRange; r++)
        {
            int cx = center.col, cy = center.row;
            for (int x = cx - r; x <= cx + r - 1; x++) Visit(x, cy - r);
            for (int y = cy - r; y <= cy + r - 1; y++) Visit(cx + r, y);
            for (int x = cx + r; x >= cx - r + 1; x--) Visit(x, cy + r);
            for (int y = cy + r; y >= cy - r + 1; y--) Visit(cx - r, y);
            yield return new WaitForSeconds(0.1f);
        }
        mTimeSkip = null;
    }

    void Visit(int x, int y)
    {
        var it = BoardViewManager.Instance.board?.GetItemByCoord(x, y);
        if (it == null) return;
        timeSkipVisits.Add((new Coord(x, y), Time.Time));
        _ShowEffect(new Coord(x, y), ItemEffectType.HighLight, 0.2f);
        BoardViewManager.Instance.boardHolder?.TimeSkipItem(it.id);
    }
}

/// <summary>Repeats an image's picture <see cref="tilling"/> times across and up, by laying tiles over the rect.</summary>
public sealed class UITilling : Component, IRequiresRectTransform
{
    public Vector2 tilling { get; private set; } = Vector2.One;
    List<Node> mTiles = new();
    protected override void OnCopied(CopyContext context) => mTiles = new();
    Color? mColor;
    public float x => tilling.X;
    public float y => tilling.Y;
    public int tileCount => mTiles.Count;

    public void SetTilling(Vector2 t)
    {
        tilling = t;
        Rebuild();
    }

    void Rebuild()
    {
        foreach (var n in mTiles) n.Destroy();
        mTiles.Clear();
        var src = Node.GetComponent<Image>();
        if (src?.Sprite == null || tilling.X <= 0 || tilling.Y <= 0) return;
        var sprite = src.Sprite;
        int nx = (int)MathF.Ceiling(tilling.X), ny = (int)MathF.Ceiling(tilling.Y);
        float fx = 1f / tilling.X, fy = 1f / tilling.Y;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                // The last column and row show the part of the picture that fits.
                float w = MathF.Min(1f, tilling.X - i), h = MathF.Min(1f, tilling.Y - j);
                var tile = Node.CreateUI($"Tile{i}_{j}", Node);
                var rt = tile.RectTransform!;
                rt.AnchorMin = new Vector2(i * fx, j * fy);
                rt.AnchorMax = new Vector2((i + w) * fx, (j + h) * fy);
                rt.SizeDelta = Vector2.Zero;
                var img = tile.AddComponent<Image>();
                var r = sprite.Region;
                img.Sprite = w >= 1f && h >= 1f ? sprite : new Sprite(sprite.Name, sprite.Texture, new Rect(r.X, r.Y + r.Height * (1 - h), r.Width * w, r.Height * h));
                img.Color = mColor ??= src.Color;
                img.RaycastTarget = false;
                mTiles.Add(tile);
            }
        // The image itself stays as the rect; the tiles draw its picture.
        src.Color = new Color(src.Color.R, src.Color.G, src.Color.B, 0f);
    }
}

/// <summary>The score pop of an item that counts for an event: "+N" rising over the cell (higher with the pop animation).</summary>
public sealed class MBActivityScoreCollect : Component
{
    public Text? text;
    public int score { get; private set; }
    public int animType { get; private set; }

    public void Play(int value, int anim)
    {
        score = value;
        animType = anim;
        if (text != null) text.Value = "+" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rt = text?.Node.RectTransform;
        if (rt == null) return;
        rt.AnchoredPosition = Vector2.Zero;
        Engine.Tweens().AnchoredPosition(rt, new Vector2(0, anim != 0 ? 60 : 36), 0.8f);
    }
}
