using System.Collections;
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Places pooled effect objects on cells: one-shot (released after a life time) or lasting (per cell and key).</summary>
public sealed class BoardEffectHolder
{
    Node? effectRoot;
    readonly Dictionary<Coord, Dictionary<string, (string pool, Node obj)>> stateEffectDict = new();
    string effect_prefix = "";

    public void Setup(Node root)
    {
        effectRoot = root;
        effect_prefix = string.Format("board_{0}_", BoardViewManager.Instance.board?.boardId ?? 0);
    }

    public void Cleanup()
    {
        var pools = GameObjectPoolManager.Instance;
        foreach (var cell in stateEffectDict.Values)
            foreach (var (pool, obj) in cell.Values) pools.ReleaseObject(pool, obj);
        stateEffectDict.Clear();
        if (effectRoot != null) BoardUtility.ReleaseAutoPoolItemFromChildren(effectRoot);
    }

    /// <summary>An object of pool <paramref name="poolKey"/> on the cell for <paramref name="lifeTime"/> seconds; none without a pool.</summary>
    public Node? AddInstantEffect(Coord coord, string poolKey, float lifeTime)
    {
        var obj = GameObjectPoolManager.Instance.CreateObject(poolKey, effectRoot);
        if (obj == null) return null;
        Place(obj, coord);
        BoardUtility.AddAutoReleaseComponent(obj, lifeTime, poolKey);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// A lasting effect of <paramref name="asset"/> on the cell, once per cell and asset; its pool is made from
    /// <paramref name="template"/> the first time the asset is asked for.
    /// </summary>
    public void AddStateEffect(Coord coord, string asset, Func<Node> template)
    {
        string key = effect_prefix + asset;
        if (stateEffectDict.TryGetValue(coord, out var cell) && cell.ContainsKey(key)) return;
        var pools = GameObjectPoolManager.Instance;
        if (!pools.HasPool(key)) pools.PreparePool(key, template());
        var obj = pools.CreateObject(key, effectRoot);
        if (obj == null) return;
        Place(obj, coord);
        obj.SetActive(true);
        if (cell == null) stateEffectDict[coord] = cell = new();
        cell[key] = (key, obj);
    }

    public bool HasStateEffect(Coord coord, string asset) =>
        stateEffectDict.TryGetValue(coord, out var cell) && cell.ContainsKey(effect_prefix + asset);

    public void RemoveStateEffect(Coord coord, string asset)
    {
        string key = effect_prefix + asset;
        if (stateEffectDict.TryGetValue(coord, out var cell) && cell.Remove(key, out var e))
            GameObjectPoolManager.Instance.ReleaseObject(e.pool, e.obj);
    }

    static void Place(Node obj, Coord coord)
    {
        var rt = obj.RectTransform;
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = BoardUtility.GetPosByCoord(coord);
    }
}
