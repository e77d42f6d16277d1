/*
 * Fills a page with pooled objects bound to values of one type; the node's children are themselves
 * the record of what ClearPage has to give back.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>One page of pooled typed items: its children, each with a clearable item view.</summary>
public sealed class UICommonPageGeneric : Component
{
    public PoolItemType mPoolType { get; private set; }

    public void FillPage<T>(PoolItemType type, IList<T> itemList)
    {
        mPoolType = type;
        foreach (var value in itemList)
        {
            var obj = GameObjectPoolManager.Instance.CreateObject(type);
            if (obj == null) continue;
            obj.SetParent(Node, true);
            obj.LocalScale = Vector3.One;
            obj.GetComponent<UIGenericItemBase<T>>()?.SetData(value);
            obj.SetActive(true);
        }
    }

    public void ClearPage()
    {
        // Runs from the last child to the first, so that a child leaving the node on release
        // doesn't shift the ones still to visit. They all go to the latest fill's pool.
        for (int i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i);
            child.GetComponent<UIClearableItem>()?.Clear();
            GameObjectPoolManager.Instance.ReleaseObject(mPoolType, child);
        }
    }
}
