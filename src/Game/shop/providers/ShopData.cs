namespace SolvaneMerge;

/// <summary>
/// The decoration shop's stock: the ordinary and gem-priced goods, each for the floor and for the walls, with the
/// time the stock was last refreshed. A container is named by a number from 1 to 4 (see <see cref="GetContainerId"/>).
/// </summary>
public sealed class ShopData
{
    public readonly List<ObjFullConfig> normalItems = [];
    public readonly List<ObjFullConfig> normalWallItems = [];
    public readonly List<ObjFullConfig> gemItems = [];
    public readonly List<ObjFullConfig> gemWallItems = [];
    public long lastRefreshTime;

    /// <summary>1 and 2 the wall goods, 3 and 4 the floor goods; the even numbers those paid in gems.</summary>
    public static int GetContainerId(bool vip, bool floor) => 1 + (floor ? 2 : 0) + (vip ? 1 : 0);

    /// <summary>The list a container number names; none for a number outside 1 to 4.</summary>
    public List<ObjFullConfig>? GetContainer(int containerId) => containerId switch
    {
        1 => normalWallItems,
        2 => gemWallItems,
        3 => normalItems,
        4 => gemItems,
        _ => null,
    };

    /// <summary>Whether any list holds the object <paramref name="id"/>.</summary>
    public bool Contains(int id) =>
        ((List<ObjFullConfig>[])[normalItems, normalWallItems, gemItems, gemWallItems]).Any(list => list.Exists(o => o != null && o.id == id));

    /// <summary>Empties every list; the refresh time stays.</summary>
    public void Clear()
    {
        normalItems.Clear();
        normalWallItems.Clear();
        gemItems.Clear();
        gemWallItems.Clear();
    }
}
