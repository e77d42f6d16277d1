/*
 * Lays a tap area over a board cell and turns a tap on it into board input. Setup must run first,
 * since it finds the area and hooks its button. The Show methods place the area and ask the
 * context for the mask and pointer, and _OnTap later acts on the stored cell and reports back to
 * the context.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A tap area over one board cell: a tap selects the cell, or selects and uses its item.</summary>
public sealed class UIGuideBoardTap : Component
{
    public RectTransform clickArea = null!;
    public bool isUse;
    public int coord_x, coord_y;
    UIGuideContext? mContext;

    public bool isShown => clickArea.Node.ActiveSelf;

    public void Setup(UIGuideContext context)
    {
        mContext = context;
        clickArea = Node.Find("ClickArea")!.RectTransform!;
        clickArea.Node.GetComponent<Button>()!.Clicked += _OnTap;
    }

    void Position(int x, int y)
    {
        coord_x = x;
        coord_y = y;
        clickArea.Node.SetActive(true);
        var screen = BoardUtility.GetScreenPosByCoord(x, y);
        GuideLayout.PlaceOverScreenRect(clickArea, GuideLayout.Square(screen, 1.5f * BoardUtility.screenCellSize));
    }

    public void ShowSelectTarget(int x, int y, bool setMask) => ShowTarget(x, y, setMask, use: false);
    public void ShowUseTarget(int x, int y, bool setMask) => ShowTarget(x, y, setMask, use: true);

    void ShowTarget(int x, int y, bool setMask, bool use)
    {
        isUse = use;
        Position(x, y);
        if (setMask) mContext?.ShowMask(clickArea);
        mContext?.ShowForcePointer(clickArea, null);
    }

    /// <summary>
    /// Leaves the cell masked but not tappable: the area is placed first because the mask is given
    /// its rectangle, then switched off.
    /// </summary>
    public void ShowMask(int x, int y)
    {
        Position(x, y);
        mContext?.ShowMask(clickArea);
        Hide();
    }

    public void Hide() => clickArea.Node.SetActive(false);

    void _OnTap()
    {
        var view = BoardViewManager.Instance;
        // The info refresh runs for both kinds of target; the tile click follows only when isUse
        // was set by ShowUseTarget.
        view.RefreshInfo(coord_x, coord_y);
        if (isUse) view.OnClickAtTile(coord_x, coord_y);
        Hide();
        mContext?.UserTapBoardTarget();
        mContext?.HidePointer();
        mContext?.HideMask();
    }
}
