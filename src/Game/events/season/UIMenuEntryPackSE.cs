using EL;

namespace SolvaneMerge;

/// <summary>The season event's pack: shown while its board is up, its entry allowed and its provider has packs.</summary>
public sealed class UIMenuEntryPackSE : UIMenuEntryPackBase
{
    public override IEntryEventPack? Activity => activities.SeasonEventAny() as IEntryEventPack;
    protected override bool colorsOutline => true;

    protected override void ListenToOwnMessages()
    {
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_PACK_UPDATE>().Subscribe(_RefreshVisibility, Lifetime);
        MessageCenter.Get<MSG.GAME_ACTIVITY_WORLD_SETUP>().Subscribe(e => { if (e is IEntrySeason) _RefreshVisibility(); }, Lifetime);
    }

    protected override bool IsOnOffer(IEntryEventPack e) => e.PackProviderValid && e.WorldActive && e.EntryAllowed;
    protected override void _OnBtnClick() => Activity?.OpenWindow(UIConfig.Get("UIPackSeason"));
}
