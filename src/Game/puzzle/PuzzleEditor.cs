using System.Numerics;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Unblock;

/// <summary>
/// The tiles marking the layer being edited in the authoring mode: one tile per cell of an x by z layer, taken from
/// the pool <see cref="poolKey"/> under this node, and this node raised to the layer's height (tile centres at the
/// cells' centres). The board's view draws a tile at each tile node's cell.
/// </summary>
public sealed class MBUnblockLayerIndicator : Component
{
    public Node? tileTemplate;
    public Node? itemRoot;
    public string poolKey = "unblock_editor_layer";
    public (int x, int z) size;
    public int layer;

    public IEnumerable<Node> tiles => itemRoot == null ? [] : Enumerable.Range(0, itemRoot.ChildCount).Select(itemRoot.GetChild).Where(n => n.ActiveSelf && n != tileTemplate);

    public void RefreshLayer(int h)
    {
        layer = h;
        _RefreshPos();
    }

    public void RefreshSize(int x, int z)
    {
        _Init();
        for (int i = itemRoot!.ChildCount - 1; i >= 0; i--)
            if (itemRoot.GetChild(i) != tileTemplate) _ReleaseItem(itemRoot.GetChild(i));
        size = (x, z);
        for (int i = 0; i < x; i++)
            for (int j = 0; j < z; j++) _CreateItem(i, j);
        _RefreshPos();
    }

    void _RefreshPos()
    {
        const float u = UnblockLevelFile.oneUnitSize;
        Node.LocalPosition = new Vector3(u * 0.5f, layer + 0.5f, u * 0.5f);
    }

    void _Init()
    {
        itemRoot = Node;
        var pool = GameObjectPoolManager.Instance;
        if (tileTemplate != null && !pool.HasPool(poolKey)) pool.PreparePool(poolKey, tileTemplate);
        tileTemplate?.SetActive(false);
    }

    void _CreateItem(int x, int z)
    {
        if (GameObjectPoolManager.Instance.CreateObject(poolKey, itemRoot) is not { } tile) return;
        tile.LocalRotation = Quaternion.Identity;
        tile.LocalScale = Vector3.One;
        tile.LocalPosition = new Vector3(x, 0, z);
        tile.SetActive(true);
    }

    void _ReleaseItem(Node? tile)
    {
        if (tile == null) return;
        GameObjectPoolManager.Instance.ReleaseObject(poolKey, tile);
    }
}

/// <summary>The keys the authoring mode reads in a frame (a key counts in the frame it is released).</summary>
public interface IEditorKeys
{
    bool Released(Key key);
    bool Held(Key key);
}

/// <summary>The engine's keyboard as the authoring mode reads it.</summary>
public sealed class InputEditorKeys(InputSystem input) : IEditorKeys
{
    public bool Released(Key key) => input.GetKeyUp(key);
    public bool Held(Key key) => input.GetKey(key);
}
