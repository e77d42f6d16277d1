using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season's energy offer in the energy shop: while a season kind runs and offers a real-money pack with energy in
/// it, the first such pack (in offer order) shows as one pack cell under the shop's own purchases, and the shop's
/// panel grows to hold it. A purchase shows the offer again from the new offer (a pack that waited for the one bought
/// may follow); with nothing to offer the band hides and the panel is its own size again.
/// </summary>
public sealed class EnergyShopPackOffer : Component
{
    public const string kName = "SeasonOffer";
    /// <summary>How much taller the shop's panel is while the offer shows.</summary>
    public const float kExtraHeight = 220;

    MBActivityPackCell? mCell;
    float mBaseHeight = -1;
    Lifetime? mEnabled;
    /// <summary>Where the running season kind's packs come from, handed in by the shop as it opens.</summary>
    IEnergyShopEvents events = null!;

    public MBActivityPackCell? cell => mCell;
    public bool shown => Node.ActiveSelf;
    /// <summary>The id of the pack shown; 0 without one.</summary>
    public int packId { get; private set; }

    /// <summary>The season kind's real-money packs with energy, in offer order.</summary>
    public static IEnumerable<IShopGoods> EnergyPacks(ShopProviderEventPack provider)
    {
        var goods = new List<IShopGoods>();
        provider.FillCurrentGoods(goods);
        return goods.Where(g => g.priceType == CoinType.Iapcoin && g.stockLeft != 0
            && Enumerable.Range(0, g.itemCount).Any(i => g.GetItem(i)?.itemId == Constant.kMergeEnergyObjId));
    }

    /// <summary>
    /// The shop opened: the offer shows the packs of <paramref name="seasons"/> and follows them (a pack expiring or sold
    /// elsewhere) until <see cref="Stop"/>.
    /// </summary>
    public void Open(IEnergyShopEvents seasons)
    {
        events = seasons;
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_PACK_UPDATE>().Subscribe(Refresh, mEnabled);
        Refresh();
    }

    /// <summary>Shows the first energy pack of the running season kind, or hides the band; the panel follows.</summary>
    public void Refresh()
    {
        mCell ??= Node.Find("PackCell")?.GetComponent<MBActivityPackCell>();
        var panel = Node.Parent?.RectTransform;
        if (panel != null && mBaseHeight < 0) mBaseHeight = panel.SizeDelta.Y;
        var provider = events.seasonPacks;
        var goods = provider != null ? EnergyPacks(provider).FirstOrDefault() : null;
        packId = goods?.id ?? 0;
        bool show = goods != null && mCell != null;
        if (panel != null) panel.SizeDelta = panel.SizeDelta with { Y = mBaseHeight + (show ? kExtraHeight * kUnit : 0) };
        if (!show)
        {
            mCell?.Clear();
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        mCell!.SetData((provider!, goods!, _ => Refresh()));
    }

    /// <summary>The shop closed: the offer stops following its provider.</summary>
    public void Stop()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    protected override void OnDestroy() => Stop();

    /// <summary>The band drawn in code, anchored to the panel's bottom above the shop's banner.</summary>
    public static UILayout Layout() =>
        Ui(kName).Box(480, 210, 0.5f, 0, 0, 225).With<EnergyShopPackOffer>().Hidden().Children(
            Ui("Title").Box(480, 30, 0.5f, 1, 0, -16).Label("#EnergyShopSeasonOffer", 20, color: UIPalette.Ink),
            MBActivityPackCell.Layout().Box(480, 170, 0.5f, 0, 0, 85));
}
