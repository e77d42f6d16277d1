using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>One entry of a <see cref="UIFixedSizeScroller{T,C}"/>: its value, pool kind and extent along the content.</summary>
public sealed class FixedSizeItemProxy<T, C>
{
    public FixedSizeItemProxy(T _data, PoolItemType _type, float _from, float _to)
    {
        data = _data;
        type = _type;
        from = _from;
        to = _to;
    }

    public T data { get; }
    public float from { get; }
    public float to { get; }

    /// <summary>The object showing the entry while it is loaded, else none.</summary>
    public RectTransform? trans { get; set; }
    public PoolItemType type { get; set; }
}

/// <summary>
/// A long vertical list whose entries have heights known up front. The scroll-rect on the same object
/// moves <see cref="content"/>; once a frame this component works out which entries overlap the
/// viewport and keeps pooled objects only for those and one neighbour each side. A subclass lays the
/// entries out in <see cref="Build"/>; items are <see cref="UIGenericItemBase{T}"/> of (entry, context).
/// With an unchanged content position a frame loads, unloads and allocates nothing.
/// </summary>
public class UIFixedSizeScroller<T, C> : Component where C : new()
{
    public RectTransform? viewport { get; set; }
    public RectTransform? content { get; set; }
    public bool verticle { get; set; } = true;
    /// <summary>Off: entry 0 at the top, later entries below. On: entry 0 at the bottom, later entries above.</summary>
    public bool reverse { get; set; }
    /// <summary>Sibling index for items put at the head, leaving headers in front.</summary>
    public int childIndexOffset { get; set; }

    protected readonly List<FixedSizeItemProxy<T, C>> mProxyList = new();
    protected int mHighIdx = -1;
    protected int mLowIdx = -1;
    protected float mContentSize;
    protected float mViewLowEdge;
    protected float mViewHighEdge;
    // The running game's pools, taken when the scroller is made; its window lives within one run.
    private GameObjectPoolManager mPool = null!;
    private Tween? mScrollTween;

    public C Context { get; } = new();

    public int Count => mProxyList.Count;
    public FixedSizeItemProxy<T, C> this[int index] => mProxyList[index];
    public (int low, int high) activeRange => (mLowIdx, mHighIdx);
    public float contentSize => mContentSize;

    protected override void Awake() => mPool = GameObjectPoolManager.Instance;

    private static string KeyOf(PoolItemType type) => GameObjectPoolManager.KeyOf(type);

    /// <summary>Sets the view edges from the viewport's height; a subclass then appends its entries.</summary>
    public virtual void Build()
    {
        if (!verticle) return;
        float h = (viewport ?? Node.RectTransform)?.Size.Y ?? 0f;
        if (!reverse)
        {
            mViewLowEdge = -h;
            mViewHighEdge = 0f;
        }
        else
        {
            mViewLowEdge = 0f;
            mViewHighEdge = h;
        }
    }

    /// <summary>Appends one entry of height <paramref name="height"/> after the last, in display order; used by <see cref="Build"/>.</summary>
    protected void AppendEntry(T data, PoolItemType type, float height)
    {
        if (!reverse)
        {
            float top = mProxyList.Count == 0 ? 0f : mProxyList[^1].from;
            mProxyList.Add(new FixedSizeItemProxy<T, C>(data, type, top - height, top));
        }
        else
        {
            float bottom = mProxyList.Count == 0 ? 0f : mProxyList[^1].to;
            mProxyList.Add(new FixedSizeItemProxy<T, C>(data, type, bottom, bottom + height));
        }
    }

    /// <summary>Sizes the content to the entries and puts it at its start; the end of a <see cref="Build"/>.</summary>
    protected void FinishBuild()
    {
        mContentSize = mProxyList.Count == 0 ? 0f : (reverse ? mProxyList[^1].to : -mProxyList[^1].from);
        if (content == null) return;
        content.SizeDelta = new Vector2(0f, mContentSize);
        content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Returns every loaded item to its pool and forgets the entries; sizes and position stay.</summary>
    public virtual void Clear()
    {
        // A scroll on its way belongs to the entries going.
        StopScroll();
        for (int i = 0; i < mProxyList.Count; i++)
            _Unload(mProxyList[i]);
        mProxyList.Clear();
        mLowIdx = mHighIdx = -1;
    }

    protected override void Update()
    {
        if (mProxyList.Count > 0)
            _UpdateLayout_Verticle();
    }

    /// <summary>Moves the content at once so that the first entry <paramref name="match"/> accepts (else entry 0) is at the top.</summary>
    public void JumpToMatch(Predicate<FixedSizeItemProxy<T, C>> match, Action? cb = null)
    {
        StopScroll();
        if (mProxyList.Count == 0) return;
        ScrollToIdx(Math.Max(mProxyList.FindIndex(match), 0));
    }

    void StopScroll()
    {
        mScrollTween?.Kill();
        mScrollTween = null;
    }

    /// <summary>As <see cref="JumpToMatch"/>, reached in a 0.5 s animation; <paramref name="cb"/> runs when it ends.</summary>
    public void ScrollToMatch(Predicate<FixedSizeItemProxy<T, C>> match, Action? cb = null)
    {
        if (mProxyList.Count == 0 || content == null)
        {
            cb?.Invoke();
            return;
        }
        var start = content.AnchoredPosition;
        ScrollToIdx(Math.Max(mProxyList.FindIndex(match), 0));
        var end = content.AnchoredPosition;
        content.AnchoredPosition = start;
        mScrollTween?.Kill();
        mScrollTween = Engine.Tweens().AnchoredPosition(content, end, 0.5f).OnComplete(() =>
        {
            mScrollTween = null;
            cb?.Invoke();
        });
    }

    /// <summary>Moves the content at once to <paramref name="offset"/> from its start, kept inside the content.</summary>
    public void SetOffset(float offset)
    {
        StopScroll();
        if (content == null) return;
        float h = Node.RectTransform?.Size.Y ?? 0f;
        content.AnchoredPosition = new Vector2(0f, MathF.Max(0f, MathF.Min(mContentSize - h, offset)));
    }

    /// <summary>
    /// Puts entry <paramref name="idx"/>'s upper edge at the top of the view, never past the end of the
    /// content nor before its start (a content shorter than the view stays at 0).
    /// </summary>
    protected void ScrollToIdx(int idx)
    {
        if (content == null || idx < 0 || idx >= mProxyList.Count) return;
        float h = Node.RectTransform?.Size.Y ?? 0f;
        var scroll = GetComponent<ScrollRect>();
        if (scroll != null) scroll.Velocity = Vector2.Zero;
        float y = MathF.Max(0f, MathF.Min(mContentSize - h, -mProxyList[idx].to));
        content.AnchoredPosition = new Vector2(0f, y);
    }

    // ---- windowing -------------------------------------------------------------------------------

    private void _UpdateLayout_Verticle()
    {
        if (content == null) return;
        var (low, high) = _CalcActiveItemRangeIdx(content.AnchoredPosition.Y);
        _Apply(low, high);
    }

    /// <summary>1 above the view, -1 below it, 0 visible (touching an edge counts as visible).</summary>
    private int _CheckVisible(FixedSizeItemProxy<T, C> item, float offset)
    {
        if (mViewHighEdge < item.from + offset) return 1;
        if (item.to + offset < mViewLowEdge) return -1;
        return 0;
    }

    private int _FindVisibleItemIdx(float offset)
    {
        int lo = 0, hi = mProxyList.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            int v = _CheckVisible(mProxyList[mid], offset);
            if (v > 0)
            {
                if (!reverse) lo = mid + 1; else hi = mid - 1;
            }
            else if (v < 0)
            {
                if (!reverse) hi = mid - 1; else lo = mid + 1;
            }
            else
            {
                return mid;
            }
        }
        return -1;
    }

    /// <summary>The visible block plus one entry beyond it on each side where there is one; (0, -1) when nothing is visible.</summary>
    public (int lowIdx, int highIdx) _CalcActiveItemRangeIdx(float offset)
    {
        int v = _FindVisibleItemIdx(offset);
        if (v < 0) return (0, -1);
        int count = mProxyList.Count;
        int low = v - 1;
        while (low >= 0 && _CheckVisible(mProxyList[low], offset) == 0) low--;
        int high = v + 1;
        while (high <= count - 1 && _CheckVisible(mProxyList[high], offset) == 0) high++;
        return (Math.Clamp(low, 0, count - 1), Math.Clamp(high, 0, count - 1));
    }

    private void _Apply(int lowIdx, int highIdx)
    {
        if (mHighIdx < lowIdx || highIdx < mLowIdx)
            _MergeFast(lowIdx, highIdx);
        else
            _Merge(lowIdx, highIdx);
        mHighIdx = highIdx;
        mLowIdx = lowIdx;
    }

    private static bool _Between(int val, int a, int b) => a <= b ? val >= a && val <= b : val >= b && val <= a;

    private void _MergeFast(int lowIdx, int highIdx)
    {
        if (mLowIdx >= 0 || mHighIdx >= 0)
        {
            for (int i = Math.Max(mLowIdx, 0); i <= mHighIdx && i < mProxyList.Count; i++)
                _Unload(mProxyList[i]);
        }
        for (int i = lowIdx; i <= highIdx; i++)
            _Load(mProxyList[i], !reverse);
    }

    private void _Merge(int lowIdx, int highIdx)
    {
        // An empty new range (low 0, high -1) unloads the old one entry by entry.
        bool newEmpty = highIdx < lowIdx;
        int start = Math.Max(0, mLowIdx + (mHighIdx - mLowIdx) / 2);
        int top = Math.Min(Math.Max(highIdx, mHighIdx), mProxyList.Count - 1);
        for (int i = start; i <= top; i++)
            Visit(i, !reverse);
        int bottom = Math.Max(0, Math.Min(mLowIdx, lowIdx));
        for (int i = start - 1; i >= bottom; i--)
            Visit(i, reverse);

        void Visit(int i, bool tail)
        {
            if (newEmpty || !_Between(i, lowIdx, highIdx))
                _Unload(mProxyList[i]);
            else if (!_Between(i, mLowIdx, mHighIdx))
                _Load(mProxyList[i], tail);
        }
    }

    private void _Load(FixedSizeItemProxy<T, C> proxy, bool tailOrHead)
    {
        if (proxy.trans != null || content == null) return;
        var obj = mPool.CreateObject(KeyOf(proxy.type));
        if (obj == null)
        {
            GameLog.UI.Here().FormatWarning("no pool for {0}", proxy.type);
            return;
        }
        var item = obj.GetComponent<UIGenericItemBase<(T, C)>>();
        if (item == null)
        {
            GameLog.UI.Here().FormatWarning("{0} has no item view", obj.Name);
            mPool.ReleaseObject(KeyOf(proxy.type), obj);
            return;
        }
        var rt = obj.RectTransform ?? obj.EnsureRectTransform();
        proxy.trans = rt;
        obj.SetParent(content.Node, true);
        if (tailOrHead) obj.SetAsLastSibling();
        else obj.SiblingIndex = childIndexOffset;
        obj.LocalScale = Vector3.One;
        if (verticle)
        {
            float ay = reverse ? 0f : 1f;
            rt.AnchorMin = rt.AnchorMin with { Y = ay };
            rt.AnchorMax = rt.AnchorMax with { Y = ay };
            rt.AnchoredPosition = new Vector2(0f, proxy.from + (proxy.to - proxy.from) * rt.Pivot.Y);
            // An item made to stretch across the content takes its full width.
            if (rt.AnchorMax.X > rt.AnchorMin.X && rt.SizeDelta.X < 0f)
                rt.SizeDelta = rt.SizeDelta with { X = 0f };
        }
        obj.SetActive(true);
        item.SetData((proxy.data, Context));
    }

    private void _Unload(FixedSizeItemProxy<T, C> proxy)
    {
        if (proxy.trans == null) return;
        mPool.ReleaseObject(KeyOf(proxy.type), proxy.trans.Node);
        proxy.trans = null;
    }

    protected override void OnDestroy()
    {
        mScrollTween?.Kill();
        mScrollTween = null;
    }
}
