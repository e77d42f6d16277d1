using Config;

namespace SolvaneMerge;

/// <summary>
/// The new-player token event: a generic event whose instance row is a new-player row (offered at exactly its unlock
/// level, running from then for the row's days). The window fixed at its first set-up never moves, also when the
/// activity manager offers it again; it always runs the generic notice and opens its windows in their new-player
/// variant.
/// </summary>
public sealed class NUGenericEvent : GenericEvent
{
    /// <summary>The variant number of the new-player event's windows.</summary>
    public const int WindowVariant = 4001;
    protected override EventPackKind PackKind => EventPackKind.NUGeneric;

    /// <summary>Its configuration is made from its new-player row (the only kind to take it from there).</summary>
    public override SEBasicConfig? FindActiveConfig(int id) => ConfigOrError(Man.FindNewUserConfig(id), id);

    protected override ActivityNotice CreateNotice()
    {
        NoticeGE = new ActivityNoticeGE();
        return NoticeGE;
    }

    public override void OpenWindow(string window, params object?[] args) => Man.services.windows.Open(window, WindowVariant, args);
}
