using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A cell of a <see cref="LoopVerticalList"/>: filled when it is shown for an entry, reset when it goes back to the pool.</summary>
public interface ILoopScrollCellBase
{
    void Initial(object?[] parameters);
    void ScrollCellReturn();
}

/// <summary>
/// A vertical list that shows a long or endless list with the few cells the view needs: a cell that scrolls out of
/// the view goes back to the list's <see cref="ResourceRecycle"/> pool (told by <see cref="ILoopScrollCellBase.ScrollCellReturn"/>),
/// and every entry that scrolls in takes one from it and is told through <see cref="ItemData"/>. With a
/// <see cref="totalCount"/> of -1 the entries run without end both ways (their indices go below 0 and past any
/// count: the owner wraps them); with a count of 0 or more they stop at the first and the last entry.
/// The list sits on the object of its scroll view, whose content holds the cells.
/// </summary>
public sealed class LoopVerticalList : Component
{
    public int totalCount { get; set; } = -1;
    public float cellHeight { get; set; } = 100f;
    public float spacing { get; set; }
    /// <summary>The pool the cells come from, named after the cell template.</summary>
    public string poolName { get; set; } = "";
    /// <summary>A cell shown for an entry: (cell, entry index).</summary>
    public event Action<Node, int>? ItemData;

    readonly SortedDictionary<int, Node> mShown = [];
    ScrollViewBase? mScroll;
    int mOffset;
    bool mSubscribed;

    float Pitch => cellHeight + spacing;

    /// <summary>The cells shown now, by entry index, top first.</summary>
    public IEnumerable<(int index, Node cell)> shown => mShown.Select(p => (p.Key, p.Value));

    /// <summary>Puts entry <paramref name="offset"/> at the top of the view and fills the cells anew.</summary>
    public void RefillCells(int offset = 0)
    {
        mScroll ??= GetComponent<ScrollViewBase>();
        if (mScroll?.content is not { } content) return;
        if (!mSubscribed)
        {
            mScroll.onValueChanged += _ => UpdateCells();
            mSubscribed = true;
        }
        foreach (var index in mShown.Keys.ToList()) Return(index);
        mScroll.StopMovement();
        bool endless = totalCount < 0;
        mScroll.movementType = endless ? ScrollViewBase.MovementType.Unrestricted : ScrollViewBase.MovementType.Elastic;
        float view = mScroll.viewRect.Rect.Height;
        var size = content.Rect.Size;
        if (endless)
        {
            // Entry `offset` stands at the content's top; the content itself never runs out.
            mOffset = offset;
            content.SetSize(new Vector2(size.X, view));
            content.AnchoredPosition = content.AnchoredPosition with { Y = 0f };
        }
        else
        {
            mOffset = 0;
            float length = Math.Max(0, totalCount) * Pitch;
            content.SetSize(new Vector2(size.X, length));
            float top = Math.Clamp(Math.Max(0, offset) * Pitch, 0f, Math.Max(0f, length - view));
            content.AnchoredPosition = content.AnchoredPosition with { Y = top };
        }
        UpdateCells();
    }

    /// <summary>Returns the cells that left the view and fills those that came into it.</summary>
    public void UpdateCells()
    {
        if (mScroll?.content is not { } content || Pitch <= 0f) return;
        float y = content.AnchoredPosition.Y, view = mScroll.viewRect.Rect.Height;
        int first = mOffset + (int)MathF.Floor(y / Pitch);
        int last = mOffset + (int)MathF.Floor((y + view) / Pitch);
        if (totalCount >= 0)
        {
            first = Math.Max(first, 0);
            last = Math.Min(last, totalCount - 1);
        }
        foreach (var index in mShown.Keys.Where(i => i < first || i > last).ToList()) Return(index);
        for (int index = first; index <= last; index++)
        {
            if (mShown.ContainsKey(index)) continue;
            if (ResourceRecycle.Instance.GetObjectFromPool(poolName, autoActive: true, autoCreate: 0) is not { } cell) return;
            cell.SetParent(content.Node, worldPositionStays: false);
            var rt = cell.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0f, -spacing / 2f - (index - mOffset) * Pitch);
            mShown[index] = cell;
            ItemData?.Invoke(cell, index);
        }
    }

    void Return(int index)
    {
        if (!mShown.Remove(index, out var cell)) return;
        cell.GetComponent<ILoopScrollCellBase>()?.ScrollCellReturn();
        ResourceRecycle.Instance.ReturnObjectToPool(cell);
    }
}
