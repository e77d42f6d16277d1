using Config;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// An event's packs inside a host window: one pack cell per offered pack, shown only while its event exists, offers
/// packs and is unlocked. It listens from its creation to its destruction, so a hidden panel shows itself again when a
/// pack message or a level-up makes it due.
/// </summary>
public class MBShopPackGE : ActivityUIComp
{
    public const PoolItemType kDefaultItemType = PoolItemType.SHOP_GENERICEVENT_PACK_GOODS;

    /// <summary>The template of one pack cell.</summary>
    public Node? goItem { get; set; }
    /// <summary>The parent of the cells.</summary>
    public Node? itemRoot { get; set; }
    public PoolItemType mItemType { get; set; } = kDefaultItemType;
    bool mRefreshing;

    string key => GameObjectPoolManager.KeyOf(mItemType);

    public IReadOnlyList<MBShopPackGECell> cells => MBShopPackGECell.CellsUnder(itemRoot);

    /// <summary>The panel's packs and whether its event lets them show: the event's pack provider and its unlock.</summary>
    protected virtual (ShopProviderEventPack? provider, bool unlocked) Source() =>
        Activity is { } e ? ((e as IEventPackOwner)?.PackProvider, e.Unlocked) : (null, false);

    protected override void Awake()
    {
        MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Subscribe(Refresh, Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(RefreshByLevel, Lifetime);
    }

    protected override void OnEnable() => Refresh();

    void RefreshByLevel(int level) => Refresh();

    /// <summary>Shows the panel with its packs while its event offers them and is unlocked; hides it otherwise.</summary>
    public void Refresh()
    {
        if (mRefreshing) return;
        mRefreshing = true;
        try
        {
            var (provider, unlocked) = Source();
            if (provider is { Valid: true } && unlocked)
            {
                if (!Node.ActiveSelf) Node.SetActive(true);
                RefreshGoods(provider);
            }
            else Node.SetActive(false);
        }
        finally { mRefreshing = false; }
    }

    void RefreshGoods(ShopProviderEventPack provider)
    {
        if (itemRoot == null) return;
        var pool = GameObjectPoolManager.Instance;
        if (goItem != null) pool.PreparePool(key, goItem);
        var goods = new List<IShopGoods>();
        provider.FillCurrentGoods(goods);
        MBShopPackGECell.Rebuild(itemRoot, key, provider, goods);
    }
}
