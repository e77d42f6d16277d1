using System.Runtime.InteropServices;

namespace Solvane.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. The window library ends the process (it cannot be
/// caught) when no X display answers, so every window is opened only after this says yes.
/// </summary>
public static partial class DisplayProbe
{
    private static readonly Lazy<bool> s_canOpen = new(Probe);

    public static bool CanOpenWindow => s_canOpen.Value;

    /// <summary>Why no window can be opened, for the message the player sees.</summary>
    public static string Reason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: DISPLAY is not set"
            : $"no display: the X server at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} does not answer";

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
