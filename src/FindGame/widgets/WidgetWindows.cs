namespace Solvane.FindGame;

/// <summary>The windows the find game's widgets bring along, drawn in code.</summary>
public static class WidgetWindows
{
    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(EmptyWindow.kName, parent => StandInWindows.Make<EmptyWindow>(parent, EmptyWindow.kName));
    }
}
