/*
 * Ties a menu entry with a count-down to the GemSpecial pack event, which is looked up afresh on
 * each read, so a tap with none found opens nothing.
 */
using EL;

namespace SolvaneMerge;

public sealed class UIMenuEntryPackGS : UIMenuEntryPackBase
{
    public override IEntryEventPack? Activity => activities.Get<IEntryEventPack>(ActivityKind.GemSpecial);
    protected override bool hasCountdown => true;
    protected override void ListenToOwnMessages() => MessageCenter.Get<MSG.GAME_PACK_GEM_SPECIAL_PACK_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
    protected override bool IsOnOffer(IEntryEventPack e) => e.PackVisible;
    protected override void _OnBtnClick() => Activity?.OpenPack(UIConfig.Get("UIGemSpecial"));
}
