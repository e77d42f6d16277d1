/*
 * Gives the shared pack entry its PackSale event, the test for showing it and the window a tap
 * opens, with both message subscriptions bound to the entry's Lifetime.
 */
using EL;

namespace SolvaneMerge;

/// <summary>The pack sale's entry; it also re-decides when a pack-sale event's board is set up.</summary>
public sealed class UIMenuEntryPackSaleEvent : UIMenuEntryPackBase
{
    public override IEntryEventPack? Activity => activities.Get<IEntryEventPack>(ActivityKind.PackSale);
    protected override bool hasCountdown => true;

    protected override void ListenToOwnMessages()
    {
        MessageCenter.Get<MSG.GAME_PACK_SALE_EVENT_PACK_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
        // The message covers other kinds of event too; those, and a null one, fail the pattern and
        // trigger no refresh.
        MessageCenter.Get<MSG.GAME_ACTIVITY_WORLD_SETUP>().Subscribe(e => { if (e is { kind: ActivityKind.PackSale }) _RefreshVisibility(); }, Lifetime);
    }

    protected override bool IsOnOffer(IEntryEventPack e) => e.PackVisible;
    protected override void _OnBtnClick() => services.open(UIConfig.UISaleEventPack, []);
}
