using EL;

namespace SolvaneMerge;

public sealed class UIMenuEntryPackPVP : UIMenuEntryTypedPack
{
    public UIMenuEntryPackPVP() => kind = ActivityKind.Pvp;
    protected override string window => "UIPackPVP";
    // The versus packs' provider announces its changes with the versus message alone: without it the entry
    // would stay up after the last pack sold out or timed out, and stay down when new packs come.
    protected override void ListenToOwnMessages()
    {
        base.ListenToOwnMessages();
        MessageCenter.Get<MSG.GAME_PVP_EVENT_PACK_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
    }
}
