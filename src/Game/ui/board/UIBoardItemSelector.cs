using System.Numerics;
using Config;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Applies a skill item by a tap on its target instead of a drag: every item the skill can act on is lifted
/// above a dimming cover with a glow under it, and the skill's description and a cancel button show. A tap
/// on a marked item applies the skill and closes the window; a tap anywhere else does nothing. The board's
/// merge hint waits while the window is open.
/// </summary>
public sealed class UIBoardItemSelector : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIBoardItemSelector));
    const PoolItemType kCircle = PoolItemType.MERGE_BOARD_SELECTOR_CIRCLE;

    /// <summary>Passes a tap on the cover on with its screen position.</summary>
    public sealed class Clicker : Component, IPointerClickHandler
    {
        public Action<float, float>? onSelectItemHandler;

        public void OnPointerClick(PointerEventData e) => onSelectItemHandler?.Invoke(e.Position.X, e.Position.Y);
    }

    Node root = null!, effRoot = null!;
    Item? mItem;
    Clicker mSelector = null!;
    readonly Dictionary<int, MBItemView> mTargetDict = new();
    Text mTip = null!;

    public Item? skillItem => mItem;
    /// <summary>The lifted target views by item id.</summary>
    public IReadOnlyDictionary<int, MBItemView> targets => mTargetDict;
    public string tipText => mTip.Value;
    public Node targetRoot => root;
    public Node effectRoot => effRoot;

    protected override void OnCreate()
    {
        boards = BoardViewManager.Instance;
        root = Node.Find("Root")!;
        effRoot = Node.Find("EffRoot")!;
        var mask = Node.Find("Mask")!;
        mSelector = mask.GetComponent<Clicker>() ?? mask.AddComponent<Clicker>();
        mSelector.onSelectItemHandler = (x, y) => _OnHandleUseItem(new Vector2(x, y));
        Node.FindComponent<Button>("Content/CompInfo/Panel/BtnCancel").AddClick(_OnBtnCancel);
        mTip = Node.FindComponent<Text>("Content/CompInfo/Tip");
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kCircle)) pool.PreparePool(kCircle, BuildCircle());
    }

    protected override void OnPreOpen(object?[] items)
    {
        mItem = items.Length > 0 ? items[0] as Item : null;
        BoardUtility.BoardCheckerPause(true);
        mTip.Value = mItem == null ? "" : ItemUtility.GetItemDesc(mItem);
        _FindTargetItem();
    }

    protected override void OnPostClose()
    {
        BoardUtility.BoardCheckerPause(false);
        _ReleaseTargetItem();
        mItem = null;
    }

    void _OnBtnCancel() => _Close();

    void _Close() => Close();

    /// <summary>The board views whose items it selects among, taken as the window is made.</summary>
    BoardViewManager boards = null!;

    void _FindTargetItem()
    {
        mTargetDict.Clear();
        var board = boards.board;
        if (mItem == null || board == null) return;
        var pool = GameObjectPoolManager.Instance;
        for (int c = 0; c < board.cols; c++)
            for (int r = 0; r < board.rows; r++)
            {
                if (board.GetItemByCoord(c, r) is not { } item || !ItemUtility.CanUseForTarget(mItem, item, out _)) continue;
                if (boards.boardHolder?.FindItemView(item.id) is not { } view) continue;
                mTargetDict[item.id] = view;
                view.Node.SetParent(root, true);
                var eff = pool.CreateObject(kCircle, effRoot);
                if (eff == null) continue;
                eff.Position = view.Node.Position;
                eff.SetActive(true);
            }
    }

    /// <summary>Every lifted view goes back to the cell its item stands on now (the model may have moved it).</summary>
    void _ReleaseTargetItem()
    {
        foreach (var view in mTargetDict.Values)
        {
            if (!Node.IsAlive(view.Node) || view.data is not { } item || item.isDead || item.parent == null) continue;
            // A board closed first (close-all) has taken its views back already.
            if (boards.boardHolder?.FindItemView(item.id) != view) continue;
            boards.HoldItem(item.coord.col, item.coord.row, view);
        }
        mTargetDict.Clear();
        UIUtility.ReleasePoolItem(effRoot, kCircle);
    }

    void _OnHandleUseItem(Vector2 screenPos)
    {
        var board = boards.board;
        if (mItem == null || board == null) return;
        var cell = BoardUtility.GetCoordByScreenPos(screenPos);
        if (board.GetItemByCoord(cell.col, cell.row) is not { } target || !ItemUtility.CanUseForTarget(mItem, target, out _)) return;
        _Track(target);
        // A refused use still closes: the player sees the board as it is.
        ItemUtility.UseForTarget(mItem, target);
        _Close();
    }

    void _Track(Item target)
    {
        var board = boards.board!;
        int waiting = 0;
        for (int i = 0; i < board.cols * board.rows; i++)
            if (board.GetItemByCoord(i % board.cols, i / board.cols) is { isActive: true } it
                && it.GetItemComponent<ItemClickSourceComponent>() != null && !ItemUtility.IsItemReadyToUse(it))
                waiting++;
        var type = mItem!.GetItemComponent<ItemSkillComponent>()?.skillType;
        if (type is SkillType.NoCd or SkillType.InstantOutput)
            AroundBoard.tracking.SkillTargetTapped(type.Value, mItem, target.world.env.GetItemLevel(target.tid), target.tid, waiting);
    }

    static Node BuildCircle() =>
        Ui("Circle").Box(120, 120).Panel(UIPalette.Board.SelectorCircle, catchInput: false).Children(
            Ui("Inner").Fill(10).Panel(UIPalette.Board.SelectorInner, catchInput: false));

    public static Node BuildTemplate()
    {
        BoardWindows.EnsureTexts();
        // The cover takes every tap; the lifted items and their glow draw above it and let taps through.
        return Ui(nameof(UIBoardItemSelector)).Fill().With<UIBoardItemSelector>().Children(
            UIWindowFrame.Mask(tappable: false),
            Ui("EffRoot").Fill(),
            Ui("Root").Fill(),
            UIWindowFrame.Content(
                // Over the info strip, so every cell of the board stays open to a tap.
                Ui("CompInfo").Band(MBBoardItemInfo.kHeight, 0, y: MBBoardItemInfo.kBottom + MBBoardItemInfo.kHeight / 2, inset: 8).Panel(UIPalette.Paper).Children(
                    Ui("Title").Fill(16, 90, 190, 6).Label("#BoardSelectorTitle", 24, Solvane.Engine.Rendering.TextAlignment.MiddleLeft),
                    Ui("Tip").Fill(16, 8, 190, 46).Label("", 19, Solvane.Engine.Rendering.TextAlignment.UpperLeft),
                    Ui("Panel").Box(168, 112, 1, 0.5f, -92, 0).Children(
                        Ui("BtnCancel").Box(150, 60).Button(UIPalette.Cancel, "#CommonCancel", 24)))))
        .Build();
    }
}
