using System.Globalization;
using System.Numerics;
using EL;
using EL.Resource;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Loads an item type's animated display object (its merge row's <c>displayRes</c>) and shows it as the first
/// child of a node. Display objects are pooled, one pool per item type; a type's asset is loaded once, when its
/// pool is first needed. A load that ends after the holder was cleared or bound to another type adds nothing.
/// </summary>
public sealed class MBItemResHolder : Component
{
    const string kPoolKey = "board_item_prefab_{0}";

    Node? mContentTemplate;
    Action<Node>? mOnLoadCallback;
    Node? mItemRoot;
    UISkeletonGraphic? mSkeletonGraphic;

    /// <summary>The type id whose display object is loaded or loading; −1 when cleared.</summary>
    public int itemId { get; private set; } = -1;
    /// <summary>The display object shown, or none.</summary>
    public Node? contentTemplate => mContentTemplate;
    public UISkeletonGraphic? skeletonGraphic => mSkeletonGraphic;

    public static string PoolKey(int tid) => string.Format(CultureInfo.InvariantCulture, kPoolKey, tid);

    protected override void OnCopied(CopyContext context)
    {
        mContentTemplate = null;
        mOnLoadCallback = null;
        mItemRoot = null;
        mSkeletonGraphic = null;
        itemId = -1;
    }

    /// <summary>
    /// Starts loading the display object of <paramref name="tid"/> (<paramref name="displayRes"/>, "group:asset", as its
    /// board's merge row names it) under <paramref name="root"/>: at once when the type's pool is there, else when its
    /// asset has loaded (the pool is then prepared even if the holder moved on).
    /// </summary>
    public void LoadRes(int tid, string displayRes, Node root)
    {
        itemId = tid;
        mItemRoot = root;
        string key = PoolKey(tid);
        if (GameObjectPoolManager.Instance.HasPool(key))
        {
            _Show(key, tid);
            return;
        }
        // One load per type: every holder waiting for it is shown when it ends.
        var waiting = GameScope.State<LoadsInFlight>().byKey;
        if (waiting.TryGetValue(key, out var list))
        {
            list.Add((this, tid));
            return;
        }
        waiting[key] = list = [(this, tid)];
        var asset = StringConverterExt.ConvertToAssetConfig(displayRes);
        ResManager.LoadAsset<Node>(asset?.Group, asset?.Asset).OnFinish(t =>
        {
            waiting.Remove(key);
            // A failed load, or one that yields no object, shows nothing; a later binding tries again.
            if (((ResourceAsyncTask)t).GetAsset<Node>() is not { } template || !Node.IsAlive(template)) return;
            GameObjectPoolManager.Instance.PreparePool(key, template);
            foreach (var (holder, wanted) in list)
                if (Node.IsAlive(holder.Node)) holder._Show(key, wanted);
        });
    }

    sealed class LoadsInFlight
    {
        public readonly Dictionary<string, List<(MBItemResHolder holder, int tid)>> byKey = new(StringComparer.Ordinal);
    }

    void _Show(string key, int tid)
    {
        if (tid != itemId || mContentTemplate != null || !Node.IsAlive(mItemRoot)) return;
        var obj = GameObjectPoolManager.Instance.CreateObject(key, mItemRoot);
        if (obj == null) return;
        obj.SetAsFirstSibling();
        obj.LocalPosition = Vector3.Zero;
        obj.LocalScale = Vector3.One;
        obj.SetActive(true);
        mSkeletonGraphic = obj.GetComponentInChildren<UISkeletonGraphic>();
        mContentTemplate = obj;
        var cb = mOnLoadCallback;
        mOnLoadCallback = null;
        if (cb != null) cb(obj);
        else ResHolderOf(obj)?.SetBoardState();
    }

    /// <summary>The result holder a display object carries, or none.</summary>
    public static IResHolder? ResHolderOf(Node obj) => obj.GetComponent<IResHolder>();

    /// <summary>Runs <paramref name="cb"/> with the display object at once when it is there; otherwise keeps it (replacing a kept one) for the load.</summary>
    public void SetOnLoadAction(Action<Node>? cb)
    {
        if (mContentTemplate != null)
        {
            cb?.Invoke(mContentTemplate);
            return;
        }
        mOnLoadCallback = cb;
    }

    /// <summary>Gives the display object back to its pool; nothing waits any more.</summary>
    public void ClearRes()
    {
        if (mContentTemplate != null && itemId > 0)
        {
            if (Node.IsAlive(mContentTemplate) && GameObjectPoolManager.HasInstance)
                GameObjectPoolManager.Instance.ReleaseObject(PoolKey(itemId), mContentTemplate);
            mContentTemplate = null;
            mSkeletonGraphic = null;
        }
        mOnLoadCallback = null;
        itemId = -1;
    }

    /// <summary>Fades the display object's skeletal drawing (its colour keeps red, green and blue).</summary>
    public void SetAlpha(float a)
    {
        if (mSkeletonGraphic is not { } g) return;
        var c = g.color;
        g.color = new Color(c.R, c.G, c.B, a);
    }

    /// <summary>Switches a loaded display object to its reward-list look.</summary>
    public static void SetReward(Node obj) => ResHolderOf(obj)?.SetRewardState();
}
