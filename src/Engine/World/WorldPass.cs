using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// Collects the active world renderers under the scene root each frame and records them in sorting order.
/// Its buffers are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class WorldPass
{
    struct Entry
    {
        public WorldRenderer Renderer;
        public int Layer, Order, Index;
        public float Alpha;
    }

    // A cached delegate: sorting with a comparer object would wrap it in a new delegate every frame.
    static readonly Comparison<Entry> sOrder = Compare;

    static int Compare(Entry a, Entry b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    Entry[] mEntries = new Entry[128];
    int mCount;
    readonly WorldDrawContext mContext;

    public WorldPass(EngineLoop engine, DrawList? list = null) => mContext = new WorldDrawContext(engine, list);

    /// <summary>Renderers recorded in the last frame.</summary>
    public int LastCount => mCount;

    public void Record(EngineLoop engine, Camera? camera)
    {
        mCount = 0;
        if (!Component.IsAlive(camera) || !camera!.IsActiveAndEnabled) return;
        Collect(engine.SceneRoot, null);
        if (mCount == 0) return;
        mEntries.AsSpan(0, mCount).Sort(sOrder);
        mContext.Begin(camera, engine.Screen);
        for (int i = 0; i < mCount; i++)
        {
            mContext.Alpha = mEntries[i].Alpha;
            if (mEntries[i].Alpha > 0f) mEntries[i].Renderer.Record(mContext);
            mEntries[i].Renderer = null!;
        }
        mContext.Alpha = 1f;
    }

    /// <summary>Records the active renderers under <paramref name="root"/> seen from a view centred on <paramref name="center"/>.</summary>
    public void Record(Node root, Vector2 center, Vector2 size, float pixelsPerUnit)
    {
        mCount = 0;
        // The root itself may be parked inactive: its children are what is drawn.
        if (root.ActiveSelf) Collect(root, null);
        else for (int i = 0; i < root.ChildCount; i++) Collect(root.GetChild(i), null);
        if (mCount == 0) return;
        mEntries.AsSpan(0, mCount).Sort(sOrder);
        mContext.Begin(center, size, pixelsPerUnit);
        for (int i = 0; i < mCount; i++)
        {
            mContext.Alpha = mEntries[i].Alpha;
            if (mEntries[i].Alpha > 0f) mEntries[i].Renderer.Record(mContext);
            mEntries[i].Renderer = null!;
        }
        mContext.Alpha = 1f;
    }

    /// <summary>
    /// The node of the topmost active renderer (by the drawing order) whose bounds hold the world point
    /// and that <paramref name="accept"/> takes, or none. Runs on taps only; it reuses the frame's buffer
    /// after the frame has been recorded.
    /// </summary>
    public Node? Pick(EngineLoop engine, System.Numerics.Vector2 world, Func<WorldRenderer, bool> accept)
    {
        int recorded = mCount;
        mCount = 0;
        Collect(engine.SceneRoot, null);
        Node? hit = null;
        if (mCount > 0)
        {
            mEntries.AsSpan(0, mCount).Sort(sOrder);
            for (int i = mCount - 1; i >= 0 && hit == null; i--)
            {
                var r = mEntries[i].Renderer;
                if (r.WorldBounds.Contains(world) && accept(r)) hit = r.Node;
            }
            for (int i = 0; i < mCount; i++) mEntries[i].Renderer = null!;
        }
        mCount = recorded;
        return hit;
    }

    void Collect(Node n, SortingGroup? group, float alpha = 1f)
    {
        if (!n.ActiveSelf || n.IsDestroying) return;
        var list = n.ComponentList;
        int comps = list.Count;
        for (int i = 0; i < comps; i++)
        {
            var c = list[i];
            if (!c.Enabled) continue;
            if (c is SortingGroup g)
            {
                group = g;
                alpha *= g.Alpha;
            }
        }
        for (int i = 0; i < comps; i++)
        {
            if (list[i] is not WorldRenderer r || !r.Enabled) continue;
            if (mCount == mEntries.Length) Array.Resize(ref mEntries, mEntries.Length * 2);
            mEntries[mCount] = new Entry
            {
                Renderer = r,
                Layer = group?.SortingLayer ?? r.SortingLayer,
                Order = group?.SortingOrder ?? r.SortingOrder,
                Index = mCount,
                Alpha = alpha,
            };
            mCount++;
        }
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i), group, alpha);
    }
}
