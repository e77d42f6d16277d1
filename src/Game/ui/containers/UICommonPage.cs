/*
 * Fills a page with one pooled object for each value, keeps the item views it bound in childList,
 * and works from that list to hand them back.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>One page of pooled untyped items, in fill order.</summary>
public sealed class UICommonPage : Component
{
    public PoolItemType mPoolType { get; private set; }
    public readonly List<UICommonItemBase> childList = new();

    public void FillPage(PoolItemType type, IList itemList)
    {
        mPoolType = type;
        foreach (var value in itemList)
        {
            var obj = GameObjectPoolManager.Instance.CreateObject(type);
            if (obj == null) continue;
            obj.SetParent(Node, true);
            obj.LocalScale = Vector3.One;
            var item = obj.GetComponent<UICommonItemBase>();
            if (item != null)
            {
                item.SetData(value);
                childList.Add(item);
            }
            obj.SetActive(true);
        }
    }

    /// <summary>
    /// Everything goes back to the pool of the latest fill's type, so a page must be cleared before
    /// it is filled with another type. Each item drops its data before its object is released.
    /// </summary>
    public void ClearPage()
    {
        foreach (var item in childList)
        {
            item.Clear();
            GameObjectPoolManager.Instance.ReleaseObject(mPoolType, item.Node);
        }
        childList.Clear();
    }
}
