/*
 * Pointer events become board cells and canvas offsets and go straight on to BoardViewManager; no
 * item is looked up here. Setup, or Remeasure once the board has moved, has to run first, because
 * the conversions use the cached origin and scale.
 */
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

    /// <summary>
    /// Screen y grows upwards while rows count downwards, hence the negated ceiling. With scale 1
    /// and cells of 100, a point 250 right of and 130 below the origin gives column 2 and, from
    /// -1.3, row 1. Nothing is clamped, so a point outside the board gives a cell outside it.
    /// </summary>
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
        // The press position picks the cell, since the pointer may have left it by the time the
        // drag begins.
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
