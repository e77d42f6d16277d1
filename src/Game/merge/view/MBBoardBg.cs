using System.Collections;
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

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

    /// <summary>
    /// Every other frame, each cell of each area shows its special cell's work effects (below the items from this
    /// layer, above them from the effect layer) while the item on it has a wait that can be sped up, that is while it
    /// works; an empty cell, an idle item, or a cell type that takes no items shows none.
    /// </summary>
    public void SyncAreaEffect()
    {
        if ((Node.Engine?.Time.FrameCount ?? 0) % 2 != 0) return;
        var mgr = BoardViewManager.Instance;
        if (mgr.board is not { } board || mgr.view is not { } view) return;
        var source = MainBoardSource.current;
        foreach (var area in board.areas)
        {
            var r = area.rect;
            int xMin = Math.Min(r.x, r.x + r.width), xMax = Math.Max(r.x, r.x + r.width);
            int yMin = Math.Min(r.y, r.y + r.height), yMax = Math.Max(r.y, r.y + r.height);
            for (int col = xMin; col < xMax; col++)
                for (int row = yMin; row < yMax; row++)
                {
                    if (board.GetItemByCoord(col, row) is { } item)
                    {
                        var at = item.coord;
                        int g = board.GetGridTid(at.col, at.row);
                        bool works = source.FillMatchItemByGridTemplate(g, null) >= 1 && ItemUtility.TryGetItemSpeedUpInfo(item, out _, out _, out _);
                        if (works) _AddAreaEffect(view, g, at);
                        else _RemoveAreaEffect(view, g, at);
                    }
                    else
                        _RemoveAreaEffect(view, board.GetGridTid(col, row), new Coord(col, row));
                }
        }
    }

    void _AddAreaEffect(MBBoardView view, int grid, Coord at)
    {
        if (MainBoardSource.current.GetMergeGridConfig(grid) is not { } cfg) return;
        if (!string.IsNullOrEmpty(cfg.GfxWorkBottom))
            holder.AddStateEffect(at, cfg.GfxWorkBottom, () => BoardUtility.WorkEffect(cfg.GfxWorkBottom, this.ItemIcons()));
        if (!string.IsNullOrEmpty(cfg.GfxWorkTop)) view.boardEffect.AddStateEffect(at, cfg.GfxWorkTop);
    }

    void _RemoveAreaEffect(MBBoardView view, int grid, Coord at)
    {
        if (MainBoardSource.current.GetMergeGridConfig(grid) is not { } cfg) return;
        if (!string.IsNullOrEmpty(cfg.GfxWorkBottom)) holder.RemoveStateEffect(at, cfg.GfxWorkBottom);
        if (!string.IsNullOrEmpty(cfg.GfxWorkTop)) view.boardEffect.RemoveStateEffect(at, cfg.GfxWorkTop);
    }

    /// <summary>Whether the work effect below the items of <paramref name="asset"/> stands on the cell.</summary>
    public bool HasAreaEffect(Coord at, string asset) => holder.HasStateEffect(at, asset);

    /// <summary>The player chose another wallpaper: the pictures are read again (the id is not needed).</summary>
    public void SwitchWallpaper(int id_) => _SetupBoardBgAndPattern(width, height);

    void _SetupBoardBgAndPattern(int w, int h)
    {
        var mgr = BoardViewManager.Instance;
        var rows = Resolve<IBoardViewGame>().WallpaperRows(mgr.board?.boardId, mgr.world);
        _SetWallpaper(rows.chosen, rows.own, rows.board);
        tilling?.SetTilling(new Vector2(w * 0.5f, h * 0.5f));
    }

    void _SetWallpaper(Config.ObjWallpaperConfig? custom, Config.ObjWallpaperConfig? def, Config.MergeBoardConfig? boardRow)
    {
        shownWallpaper = custom ?? def;
        var p = PicturesFor(custom, def, boardRow);
        Show(bg, p.bg, null);
        Show(bgTop, p.top, null);
        Show(pattern, p.tile, this.ItemIcons().Pattern);
        // Only a wallpaper's own board picture colours the cells; the board's plain one leaves them their cream.
        ToneCells(shownWallpaper?.ImgBG ?? "");
    }

    /// <summary>How far a wallpaper's own board picture (the seaside's water) colours the cells over it.</summary>
    public const float kCellTone = 0.55f;

    /// <summary>The tone the cells are drawn in now: white (their own cream) unless the wallpaper gives the board a picture of its own.</summary>
    public Color cellTone { get; private set; } = Color.White;

    /// <summary>
    /// The cells take on the colour of the board picture under them, so a wallpaper with a board of its own (the
    /// seaside's water) shows on the whole board, not only in the gaps between the cells; without one they keep their
    /// cream. The player's board colour (<see cref="UIBoardColor"/>) is drawn in this tone.
    /// </summary>
    void ToneCells(string boardPicture)
    {
        var art = string.IsNullOrEmpty(boardPicture) ? null : Art(boardPicture);
        cellTone = art is null ? Color.White : Tone(art);
        foreach (var c in mCells)
            if (c.GetComponent<Image>() is { } img) img.Color = cellTone;
        // The board colour the player chose stays, in the wallpaper's tone.
        UIBoardColor.TintCells(cellRoot);
    }

    static readonly Dictionary<Sprite, Color> sTones = new();

    /// <summary>A picture's mean colour, brightened to its strongest channel and mixed into white by <see cref="kCellTone"/>.</summary>
    static Color Tone(Sprite picture)
    {
        if (sTones.TryGetValue(picture, out var known)) return known;
        var t = picture.Texture;
        var region = picture.Region;
        float r = 0, g = 0, b = 0, n = 0;
        // Every fourth pixel each way is plenty for a mean.
        for (int y = (int)region.Y; y < (int)region.YMax; y += 4)
            for (int x = (int)region.X; x < (int)region.XMax; x += 4)
            {
                var c = t.GetPixel(x, y);
                if (c.A < 0.5f) continue;
                r += c.R; g += c.G; b += c.B; n++;
            }
        var tone = Color.White;
        if (n > 0)
        {
            float top = MathF.Max(1e-3f, MathF.Max(r, MathF.Max(g, b)));
            tone = new Color(1f + (r / top - 1f) * kCellTone, 1f + (g / top - 1f) * kCellTone, 1f + (b / top - 1f) * kCellTone);
        }
        sTones[picture] = tone;
        return tone;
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

    /// <summary>A wallpaper picture, or none where the game serves no wallpaper art or content has no such picture.</summary>
    static Sprite? Art(string asset) => EL.GameScope.Get<IBoardWallpaperArt>().Picture(asset);

    static void Show(Image? img, string asset, Sprite? drawn)
    {
        if (img == null) return;
        img.Node.SetActive(!string.IsNullOrEmpty(asset));
        if (string.IsNullOrEmpty(asset)) return;
        var art = Art(asset);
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
                img.Color = cellTone;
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
