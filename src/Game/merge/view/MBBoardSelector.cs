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
