using EL;

namespace MSG;

/// <summary>A window's show animation ended; the payload is its animator.</summary>
public sealed class UI_SHOW_ANIM_DONE : MessageBase<SolvaneMerge.IUIAnimator> { }

/// <summary>A window's hide animation ended; the payload is its animator.</summary>
public sealed class UI_HIDE_ANIM_DONE : MessageBase<SolvaneMerge.IUIAnimator> { }
