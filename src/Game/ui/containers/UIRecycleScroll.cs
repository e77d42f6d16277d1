using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A cell of a recycling list: shown for one entry at a time, told its index and the list's context.</summary>
public abstract class UIRecycleCell<TData, TContext> : Component
{
    public int Index { get; private set; } = -1;
    public TContext? Context { get; private set; }

    internal void Bind(int index, TData data, TContext context)
    {
        Index = index;
        Context = context;
        UpdateContent(data);
    }

    /// <summary>Draws the entry; also called again on a refresh, to redraw the selected state.</summary>
    public abstract void UpdateContent(TData data);
}

/// <summary>
/// A virtualised list: a few cell objects made from a template are bound to the entries that are in
/// view and moved with the scroll position, so a list of any length costs only the cells on screen.
/// The scroll-rect on the same object moves <see cref="content"/>; cells of one size are stacked along
/// one axis with spacing and margins. <see cref="cellsPerGroup"/> above 1 makes it a grid: each row is
/// one group object holding that many cells.
/// </summary>
public abstract class UIRecycleScrollBase<TData, TContext> : Component where TContext : class, new()
{
    private readonly List<Node> mGroups = new();
    private readonly Stack<Node> mFreeGroups = new();
    private readonly Dictionary<int, Node> mShown = new();
    private readonly List<int> mScratch = new();
    private IList<TData> mItems = Array.Empty<TData>();
    private TContext? mContext;
    private Tween? mScrollTween;
    private Node? mGroupTemplate;

    public RectTransform? viewport { get; set; }
    public RectTransform? content { get; set; }
    public bool vertical { get; set; } = true;
    public float spacing { get; set; }
    public float marginStart { get; set; }
    public float marginEnd { get; set; }

    protected TContext context => mContext ??= new TContext();

    /// <summary>The template of one cell (or, for a grid, of one cell of a group).</summary>
    protected abstract Node? CellTemplate { get; }

    /// <summary>Extent of one cell (or row) along the scroll axis.</summary>
    protected virtual float CellSize => 100f;

    /// <summary>Cells side by side in one group; 1 for a plain list.</summary>
    protected virtual int cellsPerGroup => 1;

    public IList<TData> items => mItems;
    public int itemCount => mItems.Count;
    public int groupCount => (mItems.Count + cellsPerGroup - 1) / Math.Max(1, cellsPerGroup);
    public int shownGroupCount => mShown.Count;

    private RectTransform? View => viewport ?? Node.RectTransform;
    private float ViewSize => View == null ? 0f : (vertical ? View.Size.Y : View.Size.X);
    /// <summary>From one row's start to the next one's.</summary>
    public float RowStep => CellSize + spacing;
    public float ContentSize => groupCount == 0 ? 0f : marginStart + marginEnd + groupCount * CellSize + (groupCount - 1) * spacing;

    /// <summary>How far the content is scrolled from its start, along the axis.</summary>
    public float ScrollOffset
    {
        get => content == null ? 0f : (vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X);
        set
        {
            if (content == null) return;
            float v = Math.Clamp(value, 0f, MathF.Max(0f, ContentSize - ViewSize));
            content.AnchoredPosition = vertical ? new Vector2(content.AnchoredPosition.X, v) : new Vector2(-v, content.AnchoredPosition.Y);
        }
    }

    /// <summary>Sizes the content anew and re-places every shown cell.</summary>
    public void Relayout()
    {
        if (content != null)
        {
            var rt = content;
            if (vertical)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(1f, 1f);
                rt.Pivot = new Vector2(0.5f, 1f);
                rt.SizeDelta = new Vector2(0f, ContentSize);
            }
            else
            {
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(0f, 1f);
                rt.Pivot = new Vector2(0f, 0.5f);
                rt.SizeDelta = new Vector2(ContentSize, 0f);
            }
        }
        ReleaseAll();
        UpdatePosition();
    }

    /// <summary>Takes the entries (the list itself, not a copy) and rebinds the cells in view.</summary>
    public void UpdateContents(IList<TData> items)
    {
        mItems = items;
        Relayout();
    }

    /// <summary>Redraws the cells in view from their entries.</summary>
    public void Refresh()
    {
        foreach (var (g, node) in mShown)
            BindGroup(g, node);
    }

    /// <summary>Moves the view at once so that entry <paramref name="index"/> sits at <paramref name="alignment"/> (0 top, 1 bottom).</summary>
    public void JumpTo(int index, float alignment)
    {
        mScrollTween?.Kill();
        ScrollOffset = OffsetOf(index, alignment);
        UpdatePosition();
    }

    /// <summary>As <see cref="JumpTo"/>, over <paramref name="duration"/> seconds along <paramref name="ease"/>.</summary>
    public void ScrollTo(int index, float duration, Ease ease, float alignment, Action? onComplete = null)
    {
        mScrollTween?.Kill();
        if (duration <= 0f || content == null)
        {
            JumpTo(index, alignment);
            onComplete?.Invoke();
            return;
        }
        float target = Math.Clamp(OffsetOf(index, alignment), 0f, MathF.Max(0f, ContentSize - ViewSize));
        var scroll = GetComponent<ScrollRect>();
        if (scroll != null) scroll.Velocity = Vector2.Zero;
        mScrollTween = Engine.Tweens().To(() => ScrollOffset, v => { if (Component.IsAlive(this)) ScrollOffset = v; }, target, duration)
            .SetEase(ease).SetTarget(Node).OnComplete(() =>
            {
                mScrollTween = null;
                onComplete?.Invoke();
            });
    }

    public bool isAnimating => mScrollTween is { IsActive: true };

    private float OffsetOf(int index, float alignment)
    {
        int g = Math.Max(0, index) / Math.Max(1, cellsPerGroup);
        float start = marginStart + g * (CellSize + spacing);
        return start - (ViewSize - CellSize) * alignment;
    }

    protected override void LateUpdate() => UpdatePosition();

    /// <summary>Shows the groups that overlap the view at the current offset and hands back the rest.</summary>
    public void UpdatePosition()
    {
        int groups = groupCount;
        if (groups == 0 || content == null || CellTemplate == null)
        {
            ReleaseAll();
            return;
        }
        float offset = ScrollOffset, step = CellSize + spacing;
        int first = Math.Clamp((int)MathF.Floor((offset - marginStart) / step), 0, groups - 1);
        // A row that only touches the lower edge is not in view.
        int last = Math.Clamp((int)MathF.Ceiling((offset + ViewSize - marginStart) / step) - 1, 0, groups - 1);
        mScratch.Clear();
        foreach (var g in mShown.Keys)
            if (g < first || g > last) mScratch.Add(g);
        foreach (var g in mScratch)
        {
            var node = mShown[g];
            mShown.Remove(g);
            node.SetActive(false);
            mFreeGroups.Push(node);
        }
        for (int g = first; g <= last; g++)
        {
            if (mShown.ContainsKey(g)) continue;
            var node = TakeGroup();
            mShown[g] = node;
            Place(node, g);
            node.SetActive(true);
            BindGroup(g, node);
        }
    }

    private void Place(Node node, int g)
    {
        var rt = node.RectTransform!;
        float pos = marginStart + g * (CellSize + spacing);
        if (vertical)
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(0f, CellSize);
            rt.AnchoredPosition = new Vector2(0f, -pos);
        }
        else
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.SizeDelta = new Vector2(CellSize, 0f);
            rt.AnchoredPosition = new Vector2(pos, 0f);
        }
    }

    private void BindGroup(int g, Node group)
    {
        int per = Math.Max(1, cellsPerGroup);
        for (int k = 0; k < group.ChildCount && k < per; k++)
        {
            var cellNode = group.GetChild(k);
            int index = g * per + k;
            bool has = index < mItems.Count;
            cellNode.SetActive(has);
            if (has && cellNode.GetComponent<UIRecycleCell<TData, TContext>>() is { } cell)
                cell.Bind(index, mItems[index], context);
        }
    }

    private Node TakeGroup()
    {
        if (mFreeGroups.Count > 0) return mFreeGroups.Pop();
        var group = MakeGroup();
        group.SetParent(content!.Node, false);
        mGroups.Add(group);
        return group;
    }

    /// <summary>One group object: the cell itself for a list; a row of <see cref="cellsPerGroup"/> cells for a grid.</summary>
    protected virtual Node MakeGroup()
    {
        var template = CellTemplate!;
        if (cellsPerGroup <= 1)
        {
            var group = Node.Instantiate(template);
            group.Name = template.Name;
            group.SetActive(true);
            var holder = Node.CreateUI("Cell");
            group.SetParent(holder, false);
            group.RectTransform!.Stretch();
            return holder;
        }
        mGroupTemplate ??= Node.CreateUI("CellGroup");
        var row = Node.Instantiate(mGroupTemplate);
        float width = 1f / cellsPerGroup;
        for (int k = 0; k < cellsPerGroup; k++)
        {
            var cell = Node.Instantiate(template);
            cell.Name = template.Name;
            cell.SetParent(row, false);
            var rt = cell.RectTransform!;
            rt.AnchorMin = vertical ? new Vector2(k * width, 0f) : new Vector2(0f, 1f - (k + 1) * width);
            rt.AnchorMax = vertical ? new Vector2((k + 1) * width, 1f) : new Vector2(1f, 1f - k * width);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        }
        return row;
    }

    private void ReleaseAll()
    {
        foreach (var node in mShown.Values)
        {
            node.SetActive(false);
            mFreeGroups.Push(node);
        }
        mShown.Clear();
    }

    /// <summary>The cell object showing entry <paramref name="index"/>, when it is in view.</summary>
    public Node? ShownCell(int index)
    {
        int per = Math.Max(1, cellsPerGroup);
        if (!mShown.TryGetValue(index / per, out var group)) return null;
        return group.GetChild(index % per);
    }

    protected override void OnDestroy() => mScrollTween?.Kill();
}
