using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// An event's pack shelf: one pack cell per offered pack, in offer order, the panel as tall as the number of packs
/// asks (<see cref="panelSize"/>). It rebuilds whole when enabled, when asked, and on its kind's pack message; the
/// kinds (each in its event's folder) differ only in that message and in where their event comes from.
/// </summary>
public abstract class MBActivityPack : ActivityUIComp
{
    public const PoolItemType kCellPool = PoolItemType.SEASON_EVENT_PACK_ITEM;

    /// <summary>The panel whose height follows the number of packs.</summary>
    public Node? panel { get; set; }
    /// <summary>Panel height (layout units) by number of packs: entry n for n packs, the last for more.</summary>
    public float[] panelSize { get; set; } = [];
    public Node? packageRoot { get; set; }
    /// <summary>The template of one pack cell.</summary>
    public Node? packItem { get; set; }

    public ActivityEvent? activity { get; protected set; }
    /// <summary>The provider last shown.</summary>
    public ShopProviderEventPack? pack { get; private set; }
    Lifetime? mEnabled;

    protected abstract void Listen(Action refresh, Lifetime lifetime);
    /// <summary>The event whose packs the shelf shows, among <paramref name="activities"/> (none before its game's managers are made).</summary>
    protected abstract ActivityEvent? FindActivity(ActivityMan activities);
    /// <summary>The provider whose offer the shelf shows: its event's.</summary>
    protected virtual ShopProviderEventPack? Provider() => (activity as IEventPackOwner)?.PackProvider;

    public IReadOnlyList<MBShopPackGECell> cells => MBShopPackGECell.CellsUnder(packageRoot);

    /// <summary>The pack cell's template, made once per game for the shelves' pool in <paramref name="pools"/>.</summary>
    public static Node? CellTemplate(GameObjectPoolManager pools) => pools.HasPool(kCellPool) ? null : MBShopPackGECell.BuildTemplate();

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        Listen(OnActivityPackUpdate, mEnabled);
        activity = FindActivity(Resolve<Game>().GetManager<ActivityMan>());
        Show();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    protected override void OnDestroy()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    public void OnActivityPackUpdate() => Show();

    /// <summary>Rebuilds the cells from the event's current offer.</summary>
    public void Show()
    {
        if (packItem != null) GameObjectPoolManager.Instance.PreparePool(kCellPool, packItem);
        activity ??= FindActivity(Resolve<Game>().GetManager<ActivityMan>());
        pack = Provider();
        var goods = new List<IShopGoods>();
        pack?.FillCurrentGoods(goods);
        if (panelSize.Length > 0 && panel?.RectTransform is { } rt)
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, panelSize[Math.Min(goods.Count, panelSize.Length - 1)] * UILayout.kUnit);
        if (packageRoot == null) return;
        if (pack == null) UIUtility.ReleaseClearableItemChecked<MBShopPackGECell>(packageRoot, GameObjectPoolManager.KeyOf(kCellPool));
        else MBShopPackGECell.Rebuild(packageRoot, GameObjectPoolManager.KeyOf(kCellPool), pack, goods);
    }
}
