using EL;

namespace SolvaneMerge;

/// <summary>
/// The handbook's "show all" switch for testers: while on, every cell draws an undiscovered entry with the
/// look of a discovered one. It changes no handbook state, makes nothing claimable and is never saved. It
/// can be turned on only in a debug build or while the game's debug mode is on, and reads off otherwise.
/// </summary>
public static class UIGalleryUtility
{
    sealed class Switch
    {
        public bool on;
    }

    public static bool debugUnlock
    {
        get => UIDebugPanelPro.IsAllowed() && (GameScope.FindState<Switch>()?.on ?? false);
        set
        {
            if (!GameScope.HasCurrent) return;
            if (value && !UIDebugPanelPro.IsAllowed())
            {
                HandbookLog.Channel.Here().Warning("the show-all switch needs debug mode");
                return;
            }
            GameScope.State<Switch>().on = value;
        }
    }

    /// <summary>Flips the switch (the debug panel's button) and answers the text that tells the new state.</summary>
    public static string ToggleDebugUnlock()
    {
        debugUnlock = !debugUnlock;
        return debugUnlock ? "gallery debug ON" : "gallery debug OFF";
    }
}
