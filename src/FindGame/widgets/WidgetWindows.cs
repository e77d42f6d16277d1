/*
 * Gives the window manager one factory per window, each building its window under the parent it is
 * handed.
 */
namespace Solvane.FindGame;

/// <summary>The windows the find game's widgets bring along, drawn in code.</summary>
public static class WidgetWindows
{
    public static void Register(WindowManager windows)
    {
        // Templates are keyed by kName, the name OpenWindow is given, so register before opening.
        windows.RegisterTemplate(EmptyWindow.kName, parent => CodeWindows.Make<EmptyWindow>(parent, EmptyWindow.kName));
        windows.RegisterTemplate(AchievementShowWindow.kName, parent => CodeWindows.Make<AchievementShowWindow>(parent, AchievementShowWindow.kName));
        windows.RegisterTemplate(WidgetShowcaseWindow.kName, parent => CodeWindows.Make<WidgetShowcaseWindow>(parent, WidgetShowcaseWindow.kName));
    }
}
