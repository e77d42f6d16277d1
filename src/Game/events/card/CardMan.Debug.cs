namespace SolvaneMerge;

/// <summary>The album's developer tools, reached from the debug panel only.</summary>
public sealed partial class CardMan
{
    public const string DebugPanelWindow = "UIDebugPanelPro";
    public const string DrawCardDebugWindow = "UIDebugDrawCard";

    public const string ResetNotice = "Reset success!";

    /// <summary>
    /// Starts the album over: the current card event's phase goes back to 0 and it forgets its album row, every
    /// album is removed, no card activity is current, the activity list is rebuilt, and the game saves (also to
    /// the server) and restarts.
    /// </summary>
    public void DebugClearCardData()
    {
        if (GetCardActivity() is { } e)
        {
            e.Notice?.ResetPhase();
            e.ForgetAlbumRow();
        }
        mAlbums.Clear();
        mAlbumOrder.Clear();
        CurCardActId = 0;
        services.syncActivities();
        services.saveAndRestart(ResetNotice);
    }

    /// <summary>Closes the debug panel and opens the card draw tool in its place.</summary>
    public void OpenDrawCardDebugUI()
    {
        services.windows.Close(DebugPanelWindow);
        services.windows.Open(DrawCardDebugWindow, 0, []);
    }
}
