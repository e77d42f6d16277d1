using System.Numerics;
using EL;

using Solvane.Engine.Scene;

namespace SolvaneMerge;

// Filling lists with pooled item views and handing them back.
public static partial class UIUtility
{
    /// <summary>
    /// Pairs every element with the one shared context value (selection state, callbacks) in a
    /// pooled list; disposing the returned stub hands the list back.
    /// </summary>
    public static ObjectPoolStub BindContext<T, C>(List<T> input, out List<(T, C)> ret, C c)
    {
        var stub = ObjectPool<List<(T, C)>>.AllocStub(out ret);
        ret.Clear();
        foreach (var e in input)
            ret.Add((e, c));
        return stub;
    }

    public static void CreateGenericPooItem<T>(Node root, PoolItemType type, IList<T> list) =>
        CreateGenericPooItem(root, type.ToString(), list);

    /// <summary>One pooled item per element, appended under <paramref name="root"/> in list order.</summary>
    public static void CreateGenericPooItem<T>(Node root, string typeKey, IList<T> list)
    {
        var pool = GameObjectPoolManager.Instance;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = pool.CreateObject(typeKey);
            if (obj == null)
                throw new InvalidOperationException($"no pool prepared for '{typeKey}'");
            obj.SetParent(root, true);
            obj.LocalScale = Vector3.One;
            var item = obj.GetComponent<UIGenericItemBase<T>>()
                ?? throw new InvalidOperationException($"pool '{typeKey}' holds no item of {typeof(T).Name}");
            item.SetData(list[i]);
            obj.SetActive(true);
        }
    }

    /// <summary>Clears every child of the root and hands it back to the pool under the key.</summary>
    public static void ReleaseClearableItem(Node root, string typeKey) =>
        ReleaseChildren(root, typeKey, requireItem: true);

    public static void ReleaseClearableItemChecked(Node root, PoolItemType type) =>
        ReleaseClearableItemChecked(root, type.ToString());

    /// <summary>As <see cref="ReleaseClearableItem"/>, leaving children without an item in place.</summary>
    public static void ReleaseClearableItemChecked(Node root, string type) =>
        ReleaseChildren(root, type, requireItem: false);

    public static void ReleaseClearableItemChecked<T>(Node root, string type) where T : UIClearableItem
    {
        var pool = GameObjectPoolManager.Instance;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            var item = child.GetComponent<T>();
            if (item == null)
                continue;
            item.Clear();
            pool.ReleaseObject(type, child);
        }
    }

    /// <summary>Hands every child back to the pool without clearing it.</summary>
    public static void ReleasePoolItem(Node root, PoolItemType type)
    {
        var pool = GameObjectPoolManager.Instance;
        var key = type.ToString();
        for (int i = root.ChildCount - 1; i >= 0; i--)
            pool.ReleaseObject(key, root.GetChild(i));
    }

    // Children are walked from the last: each release takes the child out of the root.
    private static void ReleaseChildren(Node root, string key, bool requireItem)
    {
        var pool = GameObjectPoolManager.Instance;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            var item = child.GetComponent<UIClearableItem>();
            if (item == null)
            {
                if (requireItem)
                    throw new InvalidOperationException($"child '{child.Name}' of '{root.Name}' carries no clearable item");
                continue;
            }
            item.Clear();
            pool.ReleaseObject(key, child);
        }
    }
}
