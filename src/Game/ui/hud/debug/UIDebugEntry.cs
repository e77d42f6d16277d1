using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// An invisible touch area that opens the debug panel after a run of presses, each within two seconds of the
/// one before: one press while the game's debug mode is on, 374,519 otherwise. Releasing does nothing. The
/// panel is opened only where it may open (the development tools on); elsewhere the run just starts over, so
/// the panel never flashes up in a shipped game.
/// </summary>
public sealed class UIDebugEntry : Component, IPointerDownHandler
{
    public const int kDebugCount = 1, kNormalCount = 374_519;
    public const long kGapMilli = 2_000;

    int mClickCount;
    long mLastDownMilli;

    public int clickCount => mClickCount;

    public void OnPointerDown(PointerEventData e)
    {
        long now = global::Game.GetTimestampLocal();
        mClickCount = now - mLastDownMilli > kGapMilli ? 1 : mClickCount + 1;
        mLastDownMilli = now;
        bool debug = global::Game.Current.switches.isDebugMode;
        if (mClickCount < (debug ? kDebugCount : kNormalCount)) return;
        mClickCount = 0;
        if (UIDebugPanelPro.IsAllowed() && UIManager.HasInstance) UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
    }
}
