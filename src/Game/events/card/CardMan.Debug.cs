namespace SolvaneMerge;

/// <summary>The album's developer tools, reached from the debug panel only.</summary>
public sealed partial class CardMan
{
    public const string DebugPanelWindow = "UIDebugPanelPro";
    public const string DrawCardDebugWindow = "UIDebugDrawCard";

    /// <summary>Closes the debug panel and opens the card draw tool in its place.</summary>
    public void OpenDrawCardDebugUI()
    {
        services.windows.Close(DebugPanelWindow);
        services.windows.Open(DrawCardDebugWindow, 0, []);
    }
}
