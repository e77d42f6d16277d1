/*
 * Builds and wires the node tree of a merge board and prepares the pooled effects its items use.
 * MBBoardView.BuildTemplate makes the layers by name; Setup on a view then finds them by those
 * same names, hands them to the view components and initialises these. OnBoardEnter has BoardRes
 * fill one effect pool per effect kind, then passes the world and the view to BoardViewManager,
 * which drives the board until OnBoardLeave. Setup must therefore run before OnBoardEnter, and a
 * layer renamed in the template must be renamed in Setup too.
 */
using System.Numerics;
using EL;
using EL.Resource;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The board settings of a board template.</summary>
public sealed class BoardRes
{
    /// <summary>Seconds per cell of straight distance of a spawn flight (or the whole flight when constant).</summary>
    public float itemPopDuration = 0.4f;
    public bool isConstantPopDuration;
    public bool snapToFinger = true;
    /// <summary>Effect templates by <see cref="ItemEffectType"/>; missing ones are made as placeholders.</summary>
    public Node?[] effectHolder = new Node?[20];

    /// <summary>
    /// Runs on each board entry. Walks effectHolder by index and prepares one pool per index, with
    /// the template held there or a placeholder. Only the open-box effect depends on the board id.
    /// </summary>
    public void Install(int bid, ItemIconCache icons)
    {
        BoardViewManager.Instance.UseBoardRes(this);
        var pools = GameObjectPoolManager.Instance;
        for (int i = 0; i < effectHolder.Length; i++)
        {
            // The array index is the enum value, so a kind whose value lies beyond the array's
            // length gets no pool from this loop.
            var pool = BoardUtility.EffTypeToPoolType((ItemEffectType)i);
            if (i == (int)ItemEffectType.OpenBox)
            {
                // The open-box effect can differ between boards, so its pool is emptied first;
                // otherwise the last board's effect could still be served on this one.
                pools.ClearPool(pool);
                // A board of its own open-box effect uses it; a failed load falls back to the default one.
                if (LoadBoxUnlockEffect(bid) is { } own)
                {
                    pools.PreparePool(pool, own);
                    // The default is skipped only once the pool really exists; if preparing it
                    // left none, control drops to the placeholder below.
                    if (pools.HasPool(pool)) continue;
                }
            }
            // The placeholder is stored back, so later installs on this object reuse one template
            // per kind. A board's own open-box effect is not stored here, which keeps the default
            // available for the next board.
            var template = effectHolder[i] ??= PlaceholderEffect((ItemEffectType)i, icons);
            pools.PreparePool(pool, template);
        }
    }

    /// <summary>The open-box effect the row of board <paramref name="bid"/> names, loaded at once; none without one or when it fails.</summary>
    static Node? LoadBoxUnlockEffect(int bid)
    {
        var reference = MainBoardSource.current.GetBoardConfig(bid)?.BoxUnlockEffect;
        // Naming no effect is a normal case and returns quietly; only a named effect that fails to
        // load reaches the warning.
        if (string.IsNullOrEmpty(reference)) return null;
        var asset = StringConverterExt.ConvertToAssetConfig(reference);
        // Three things count as a failed load: a reference that does not convert, an asset that
        // yields no node, and a node that is no longer alive.
        if (asset != null && ResManager.TryLoadAssetSync(asset.Group, asset.Asset)?.GetAsset<Node>() is { } template && Node.IsAlive(template))
            return template;
        GameLog.Merge.Here().FormatWarning("board {0}: its open-box effect {1} did not load; the default one is used", bid, reference);
        return null;
    }

    /// <summary>
    /// Decides the placeholder's shape: kinds listed here become small corner marks, while the
    /// others, apart from the score label, become a cell-sized glow. A new kind drawn over the item
    /// belongs in this list, or its glow would cover the art.
    /// </summary>
    static bool IsFrontMark(ItemEffectType k) => k is ItemEffectType.Energy or ItemEffectType.Spawnable or ItemEffectType.TAP_Tip
        or ItemEffectType.OPEN_Tip or ItemEffectType.USE_Tip or ItemEffectType.CLAIM_Tip or ItemEffectType.TeslaSource or ItemEffectType.TeslaBuff;

    /// <summary>A plain glow sized one cell: the content has no effect art.</summary>
    static Node PlaceholderEffect(ItemEffectType kind, ItemIconCache icons)
    {
        var n = Node.CreateUI(kind.ToString());
        // The score effect shows a number instead of a picture, so it returns early with a label
        // wired to its MBActivityScoreCollect and no image.
        if (kind == ItemEffectType.ActivityScore)
        {
            n.RectTransform!.SizeDelta = new Vector2(120, 120);
            var label = Node.CreateUI("Score", n);
            label.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 44), Vector2.Zero);
            var text = label.AddComponent<Text>();
            text.FontSize = 34;
            text.Color = UIPalette.Board.Score;
            text.Alignment = TextAlignment.MiddleCenter;
            n.AddComponent<MBActivityScoreCollect>().text = text;
            return n;
        }
        if (IsFrontMark(kind))
        {
            // Effects drawn over the item are small marks in its top-left corner, so they never hide its art.
            n.RectTransform!.SizeDelta = new Vector2(30, 30);
            // A pivot outside the rect shifts the mark without touching its position: at 30 units
            // wide it spans 57 to 27 left of the node's point, and 27 to 57 above it. In a 140
            // cell, whose half is 70, that leaves 13 units to the edges when the point is the
            // centre.
            n.RectTransform.Pivot = new Vector2(1.9f, -0.9f);
            var mark = n.AddComponent<Image>();
            mark.Sprite = icons.Badge;
            mark.RaycastTarget = false;
            // Spawnable and the open, use and claim tips share the last colour.
            mark.Color = kind switch
            {
                ItemEffectType.Energy => UIPalette.Board.MarkEnergy,
                ItemEffectType.TAP_Tip => UIPalette.Board.MarkTapTip,
                ItemEffectType.TeslaSource or ItemEffectType.TeslaBuff => UIPalette.Board.MarkTesla,
                _ => UIPalette.Board.MarkOther,
            };
            return n;
        }
        n.RectTransform!.SizeDelta = new Vector2(120, 120);
        var img = n.AddComponent<Image>();
        img.Sprite = icons.Highlight;
        img.RaycastTarget = false;
        img.Color = kind switch
        {
            ItemEffectType.HighLight => UIPalette.Board.GlowHighlight,
            ItemEffectType.OpenBox => UIPalette.Board.GlowOpenBox,
            ItemEffectType.Collect_Tip => UIPalette.Board.GlowCollectTip,
            _ => UIPalette.Board.GlowOther,
        };
        return n;
    }
}

/// <summary>Hands the board's seven view components, its cell size, roots and settings to the controller.</summary>
public sealed class MBBoardView : Component, IRequiresRectTransform
{
    /// <summary>
    /// Setup builds the item template from this size, so it has to be set before Setup runs;
    /// BuildTemplate sets it from its cell argument.
    /// </summary>
    public float sizeOfCell = 140f;
    public Node root = null!, moveCtrl = null!;
    public MBBoardBg bgCtrl = null!;
    public MBBoardSelector selectorCtrl = null!;
    public MBBoardDrag draggerCtrl = null!;
    public MBBoardItemHolder containerCtrl = null!;
    public MBBoardEffect effectCtrl = null!;
    public MBBoardIndicator indCtrl = null!;
    public MBBoardLock lockCtrl = null!;
    public BoardRes boardRes = new();
    /// <summary>
    /// A copied view gets its own BoardRes, so the effect templates cached in effectHolder are not
    /// shared between views. Settings changed on the source's boardRes do not carry over to the
    /// copy.
    /// </summary>
    protected override void OnCopied(CopyContext context) => boardRes = new();

    public MBBoardBg boardBg => bgCtrl;
    public MBBoardSelector boardSelector => selectorCtrl;
    public MBBoardDrag boardDrag => draggerCtrl;
    public MBBoardItemHolder boardHolder => containerCtrl;
    public MBBoardEffect boardEffect => effectCtrl;
    public MBBoardIndicator boardInd => indCtrl;
    public MBBoardLock boardLock => lockCtrl;
    public Node boardRoot => root;
    public Node moveRoot => moveCtrl;
    public float cellSize => sizeOfCell;

    /// <summary>Finds the components under the view (the template names them) and prepares them once.</summary>
    public void Setup()
    {
        // The lookups trust the names given in BuildTemplate; a missing node fails here or at its
        // first use, not with a message of its own.
        root = Node.Find("Root")!;
        moveCtrl = Node.Find("Move")!;
        bgCtrl = root.Find("Bg")!.GetComponent<MBBoardBg>()!;
        containerCtrl = root.Find("Items")!.GetComponent<MBBoardItemHolder>()!;
        lockCtrl = root.Find("Lock")!.GetComponent<MBBoardLock>()!;
        selectorCtrl = root.Find("Selector")!.GetComponent<MBBoardSelector>()!;
        indCtrl = root.Find("Indicator")!.GetComponent<MBBoardIndicator>()!;
        effectCtrl = root.Find("Effect")!.GetComponent<MBBoardEffect>()!;
        draggerCtrl = Node.Find("Drag")!.GetComponent<MBBoardDrag>()!;
        bgCtrl.bg = root.Find("Bg/Image")!.GetComponent<Image>();
        bgCtrl.bgTop = root.Find("Bg/Top")!.GetComponent<Image>();
        bgCtrl.pattern = root.Find("Bg/Pattern")!.GetComponent<Image>();
        bgCtrl.tilling = root.Find("Bg/Pattern")!.GetComponent<UITilling>();
        bgCtrl.cellRoot = root.Find("Bg/Cells");
        bgCtrl.areaRoot = root.Find("Bg/Areas");
        bgCtrl.effectRoot = root.Find("Bg/Effects");
        selectorCtrl.frame = root.Find("Selector/Frame");
        selectorCtrl.frameMax = root.Find("Selector/FrameMax");
        indCtrl.ind = root.Find("Indicator/Ind");
        indCtrl.tip = root.Find("Indicator/Tip");
        effectCtrl.effectRoot = root.Find("Effect");
        effectCtrl.highlightEff = root.Find("Effect/Highlight");
        effectCtrl.inventoryInd = root.Find("Effect/InventoryInd");
        containerCtrl.itemViewTemplate = MBItemView.BuildTemplate(sizeOfCell, this.ItemIcons());
        var holder = Node.CreateUI("ItemHolder");
        containerCtrl.itemHolderTemplate = holder;
        // The Init calls come last, once the references and item templates above are assigned, so
        // a component can rely on them while it initialises.
        bgCtrl.Init();
        indCtrl.Init();
        lockCtrl.Init();
        effectCtrl.Init();
        draggerCtrl.Init();
        selectorCtrl.Init();
        containerCtrl.Init();
    }

    public void OnBoardEnter(MergeWorld world)
    {
        // The pools are prepared before the manager enters the board, so effects it asks for on
        // entry find their templates.
        boardRes.Install(world.activeBoard.boardId, this.ItemIcons());
        BoardViewManager.Instance.OnBoardEnter(world, this);
    }

    public void OnBoardLeave() => BoardViewManager.Instance.OnBoardLeave();

    /// <summary>How far above the window's centre the board sits (canvas units): room for the strip and the bottom bar.</summary>
    public const float kCentreOffset = 140f;

    /// <summary>The board view's node tree: layers in draw order, the move layer over them, the touch surface on top.</summary>
    public static Node BuildTemplate(float cell, int cols, int rows, ItemIconCache icons)
    {
        // With a cell of 140, 7 columns and 9 rows this gives 980 by 1260; the layers made by
        // TopLeft below share this size, so one board-local position means the same spot in each.
        var size = new Vector2(cell * cols, cell * rows);
        var view = Node.CreateUI("CompBoard");
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0, kCentreOffset));
        view.AddComponent<MBBoardView>().sizeOfCell = cell;

        var root = TopLeft("Root", view, size);
        var bg = TopLeft("Bg", root, size);
        bg.AddComponent<MBBoardBg>();
        var frameBack = Node.CreateUI("Back", bg);
        // Negative insets push the back 16 units past the board on each side, which shows as a
        // frame around it.
        frameBack.RectTransform!.Stretch(-16, -16, -16, -16);
        var back = frameBack.AddComponent<Image>();
        back.Color = UIPalette.Board.FrameBack;
        back.RaycastTarget = false;
        // The wallpaper's background over the board's frame, and its top image standing on the board's top edge.
        var image = Node.CreateUI("Image", bg);
        image.RectTransform!.Stretch();
        image.AddComponent<Image>().RaycastTarget = false;
        var top = Node.CreateUI("Top", bg);
        top.RectTransform!.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.Pivot = new Vector2(0.5f, 0);
        top.RectTransform.SizeDelta = new Vector2(0, cell * 0.5f);
        // With its pivot on the bottom edge, the top image stands 16 units above the board, level
        // with the outer edge of the frame back.
        top.RectTransform.AnchoredPosition = new Vector2(0, 16);
        top.AddComponent<Image>().RaycastTarget = false;
        top.SetActive(false);
        var pattern = Node.CreateUI("Pattern", bg);
        pattern.RectTransform!.Stretch();
        var pimg = pattern.AddComponent<Image>();
        pimg.Color = UIPalette.Board.Pattern;
        pimg.RaycastTarget = false;
        pattern.AddComponent<UITilling>();
        TopLeft("Cells", bg, size);
        TopLeft("Areas", bg, size);
        TopLeft("Effects", bg, size);

        TopLeft("Items", root, size).AddComponent<MBBoardItemHolder>();
        TopLeft("Grid", root.Find("Items")!, size);
        TopLeft("Lock", root, size).AddComponent<MBBoardLock>();
        var sel = TopLeft("Selector", root, size);
        sel.AddComponent<MBBoardSelector>();
        CellMarker("Frame", sel, cell, icons.Frame, Color.White);
        CellMarker("FrameMax", sel, cell * 1.04f, icons.Frame, UIPalette.Board.SelectedMax);
        var ind = TopLeft("Indicator", root, size);
        ind.AddComponent<MBBoardIndicator>();
        // The pivot lies 1.6 heights below the mark, so it floats above its position: for a cell
        // of 140 the mark is 42 units and its lower edge sits about 67 above the point, near the
        // top edge of a cell centred there.
        CellMarker("Ind", ind, cell * 0.3f, icons.Highlight, UIPalette.Board.Indicator).RectTransform!.Pivot = new Vector2(0.5f, -1.6f);
        CellMarker("Tip", ind, cell * 0.5f, icons.Highlight, UIPalette.Board.Tip);
        var eff = TopLeft("Effect", root, size);
        eff.AddComponent<MBBoardEffect>();
        CellMarker("Highlight", eff, cell, icons.Highlight, Color.White);
        CellMarker("InventoryInd", eff, cell, icons.Highlight, UIPalette.Board.InventoryIndicator);

        TopLeft("Move", view, size);
        // Created last, so it lies over the other layers and its InputCatcher receives the
        // touches; the images made here turn RaycastTarget off to stay out of the way.
        var drag = TopLeft("Drag", view, size);
        drag.AddComponent<InputCatcher>();
        drag.AddComponent<MBBoardDrag>();
        return view;
    }

    /// <summary>A rect of the board's size whose pivot is its top-left corner: the origin of board-local positions.</summary>
    static Node TopLeft(string name, Node parent, Vector2 size)
    {
        var n = Node.CreateUI(name, parent);
        var rt = n.RectTransform!;
        // Anchor and pivot share the parent's top-left corner, so x grows to the right and points
        // further down the board have negative y.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        return n;
    }

    /// <summary>
    /// Makes a hidden square image anchored to the parent's top-left corner, so its
    /// AnchoredPosition is in the same board-local coordinates as the layers. It starts inactive
    /// and has to be switched on to be seen.
    /// </summary>
    static Node CellMarker(string name, Node parent, float size, Solvane.Engine.Rendering.Sprite sprite, Color color)
    {
        var n = Node.CreateUI(name, parent);
        var rt = n.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(size, size);
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        n.SetActive(false);
        return n;
    }
}
