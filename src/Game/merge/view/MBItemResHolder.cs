using System.Collections;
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
    // A load asked while the holder's object was not running starts when it runs again.
    (int tid, string asset)? mPending;

    /// <summary>The type id whose display object is loaded or loading; −1 when cleared.</summary>
    public int itemId { get; private set; } = -1;
    /// <summary>The display object shown, or none.</summary>
    public Node? contentTemplate => mContentTemplate;
    public UISkeletonGraphic? skeletonGraphic => mSkeletonGraphic;

    public static string PoolKey(int tid) => string.Format(CultureInfo.InvariantCulture, kPoolKey, tid);

    /// <summary>The display asset of a type ("group:asset"), or none when its merge row names none.</summary>
    public static string? DisplayResOf(int tid) =>
        CurrentMergeEnv.Get().GetItemMergeConfig(tid)?.DisplayRes is { Length: > 0 } res ? res : null;

    protected override void OnCopied(CopyContext context)
    {
        mContentTemplate = null;
        mOnLoadCallback = null;
        mItemRoot = null;
        mSkeletonGraphic = null;
        mPending = null;
        itemId = -1;
    }

    /// <summary>Starts loading the display object of <paramref name="tid"/> under <paramref name="root"/>.</summary>
    public void LoadRes(int tid, Node root)
    {
        itemId = tid;
        mItemRoot = root;
        var asset = DisplayResOf(tid) ?? string.Empty;
        if (IsRunning) StartCoroutine(_CoLoadRes(asset, PoolKey(tid), tid));
        else mPending = (tid, asset);
    }

    bool IsRunning => Enabled && Node.ActiveInHierarchy;

    protected override void OnEnable()
    {
        if (mPending is not { } p) return;
        mPending = null;
        if (p.tid == itemId) StartCoroutine(_CoLoadRes(p.asset, PoolKey(p.tid), p.tid));
    }

    IEnumerator _CoLoadRes(string assetString, string key, int tid)
    {
        var pools = GameObjectPoolManager.Instance;
        if (!pools.HasPool(key))
        {
            var asset = StringConverterExt.ConvertToAssetConfig(assetString);
            var task = ResManager.LoadAsset<Node>(asset?.Group, asset?.Asset);
            while (task.keepWaiting) yield return null;
            if (!task.isSuccess || task.GetAsset<Node>() is not { } template) yield break;
            pools.PreparePool(key, template);
        }
        if (tid != itemId || mContentTemplate != null || !Node.IsAlive(mItemRoot)) yield break;
        var obj = pools.CreateObject(key, mItemRoot);
        if (obj == null) yield break;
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
        mPending = null;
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
