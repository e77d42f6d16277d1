using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Where a jumped-to entry sits in the view.</summary>
public enum Alignment
{
    Upper = 0,
    Middle = 1,
    Lower = 2,
}

/// <summary>The context of a plain scroll view: the selected entry and the cells' click report.</summary>
public class ScrollViewContext
{
    public int SelectedIndex { get; set; } = -1;
    public Action<int>? OnCellClicked { get; set; }
}

internal static class ScrollAlignment
{
    public static float Fraction(Alignment alignment) => alignment switch
    {
        Alignment.Upper => 0f,
        Alignment.Lower => 1f,
        _ => 0.5f,
    };
}

/// <summary>
/// A list of cells of one size: one call lays it out, one hands it the entries, the selection lives
/// in the context every cell sees, and a window jumps or scrolls to an entry with a named alignment.
/// </summary>
public class UICommonScrollRect<_TData, _TContext> : UIRecycleScrollBase<_TData, _TContext>
    where _TContext : class, ICommonScrollRectContext, new()
{
    public float cellSize { get; set; } = 100f;
    public Node? cellTemplate { get; set; }

    protected override Node? CellTemplate => cellTemplate;
    protected override float CellSize => cellSize;

    public _TContext InnerContext => context;

    public void InitLayout() => Relayout();

    public void UpdateData(IList<_TData> items) => UpdateContents(items);

    /// <summary>Empties the window's own list in place and drops the selection; the cells are not rebound.</summary>
    public void ClearData()
    {
        if (!items.IsReadOnly) items.Clear();
        context.SelectedIndex = -1;
    }

    public void JumpTo(int index, Alignment alignment)
    {
        UpdateSelection(index);
        JumpTo(index, GetAlignment(alignment));
    }

    public void ScrollTo(int index, float duration, Ease easing, Alignment alignment)
    {
        UpdateSelection(index);
        ScrollTo(index, duration, easing, GetAlignment(alignment));
    }

    public static float GetAlignment(Alignment alignment) => ScrollAlignment.Fraction(alignment);

    private void UpdateSelection(int index)
    {
        if (index == context.SelectedIndex) return;
        context.SelectedIndex = index;
        context.OnCellSelected?.Invoke(index);
        Refresh();
    }
}

/// <summary>
/// A grid: entries in rows of a fixed count. Every concrete grid names its own cell template in
/// <see cref="SetupCellTemplate"/>; the base refuses to guess one.
/// </summary>
public class UICommonScrollGrid<_TData, _TContext> : UIRecycleScrollBase<_TData, _TContext>
    where _TContext : class, ICommonScrollGridContext, new()
{
    private Node? mCellTemplate;
    private bool mSetUp;

    public float cellSize { get; set; } = 100f;
    public int columns { get; set; } = 3;

    protected override float CellSize => cellSize;
    protected override int cellsPerGroup => Math.Max(1, columns);

    protected override Node? CellTemplate
    {
        get
        {
            if (!mSetUp)
            {
                mSetUp = true;
                SetupCellTemplate();
            }
            return mCellTemplate;
        }
    }

    public _TContext InnerContext => context;

    /// <summary>Hands the grid the template of its cells (<see cref="SetupGrid"/>); a concrete grid must override it.</summary>
    protected virtual void SetupCellTemplate() =>
        throw new NotImplementedException($"{GetType().Name} does not name its cell template");

    protected void SetupGrid(Node cellTemplate) => mCellTemplate = cellTemplate;

    public void InitLayout() => Relayout();

    public void UpdateData(IList<_TData> items) => UpdateContents(items);

    public void JumpTo(int index, Alignment alignment)
    {
        UpdateSelection(index);
        JumpTo(index, ScrollAlignment.Fraction(alignment));
    }

    public void ScrollTo(int index, float duration, Ease easing, Alignment alignment)
    {
        UpdateSelection(index);
        ScrollTo(index, duration, easing, ScrollAlignment.Fraction(alignment));
    }

    private void UpdateSelection(int index)
    {
        if (index == context.SelectedIndex) return;
        context.SelectedIndex = index;
        context.OnCellSelected?.Invoke(index);
        Refresh();
    }
}

/// <summary>
/// Turns drags of a scroll view into an entry position: when a drag ends it settles on the nearest
/// entry and reports it as selected.
/// </summary>
public sealed class UIEntryScroller : Component
{
    private bool mWasDragging;

    public int totalCount { get; set; }
    public float stepSize { get; set; } = 100f;
    public Action<float>? onValueChanged { get; set; }
    public Action<int>? onSelectionChanged { get; set; }

    /// <summary>Moves the view; set by the view that owns the scroller.</summary>
    internal Action<int, float, Ease>? scrollTo;
    internal Action<int>? jumpTo;
    internal Func<float>? offset;

    public float position => offset == null || stepSize <= 0f ? 0f : offset() / stepSize;

    public void ScrollTo(int index, float duration, Ease ease) => scrollTo?.Invoke(index, duration, ease);

    public void JumpTo(int index) => jumpTo?.Invoke(index);

    protected override void LateUpdate()
    {
        var rect = GetComponent<ScrollRect>();
        bool dragging = rect is { IsDragging: true };
        if (dragging) onValueChanged?.Invoke(position);
        if (mWasDragging && !dragging && totalCount > 0)
        {
            if (rect != null) rect.Velocity = default;
            int nearest = Math.Clamp((int)MathF.Round(position), 0, totalCount - 1);
            onSelectionChanged?.Invoke(nearest);
            ScrollTo(nearest, 0.35f, Ease.OutCubic);
        }
        mWasDragging = dragging;
    }
}

/// <summary>
/// A picker list: one entry is selected at a time, by a click on its cell or by the scroller settling
/// after a drag, and <see cref="OnSelectionChanged"/> hears of every change.
/// </summary>
public class UICommonScrollView<TData, TContext> : UIRecycleScrollBase<TData, TContext>
    where TContext : ScrollViewContext, new()
{
    private Action<int>? onSelectionChanged;
    private bool mInitialized;

    public float cellSize { get; set; } = 100f;
    public Node? cellTemplate { get; set; }
    public UIEntryScroller? scroller { get; set; }

    protected override Node? CellTemplate => cellTemplate;
    protected override float CellSize => cellSize;

    public TContext InnerContext => context;

    public void Initialize()
    {
        if (mInitialized) return;
        mInitialized = true;
        Relayout();
        context.OnCellClicked = SelectCell;
        if (scroller == null) return;
        scroller.stepSize = cellSize + spacing;
        scroller.offset = () => ScrollOffset;
        scroller.jumpTo = i => JumpTo(i, 0f);
        scroller.scrollTo = (i, d, e) => ScrollTo(i, d, e, 0f);
        scroller.onValueChanged = _ => UpdatePosition();
        scroller.onSelectionChanged = UpdateSelection;
    }

    public void UpdateData(IList<TData> items)
    {
        Initialize();
        UpdateContents(items);
        if (scroller != null) scroller.totalCount = items.Count;
    }

    public TData GetItem(int index) => items[index];

    public void Unselect() => context.SelectedIndex = -1;

    public void OnSelectionChanged(Action<int>? callback) => onSelectionChanged = callback;

    public void SelectCell(int index)
    {
        if (index < 0 || index >= itemCount || index == context.SelectedIndex) return;
        UpdateSelection(index);
        if (scroller != null) scroller.ScrollTo(index, 0.35f, Ease.OutCubic);
        else ScrollTo(index, 0.35f, Ease.OutCubic, 0f);
    }

    public void SelectNextCell() => SelectCell(context.SelectedIndex + 1);

    public void SelectPrevCell() => SelectCell(context.SelectedIndex - 1);

    public void JumpTo(int index)
    {
        if (index < 0 || index >= itemCount || index == context.SelectedIndex) return;
        UpdateSelection(index);
        if (scroller != null) scroller.JumpTo(index);
        else JumpTo(index, 0f);
    }

    private void UpdateSelection(int index)
    {
        if (index == context.SelectedIndex) return;
        context.SelectedIndex = index;
        Refresh();
        onSelectionChanged?.Invoke(index);
    }
}
