using System.Runtime.InteropServices;

namespace Solvane.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. The window library ends the process (it cannot be
/// caught) when no X display answers, so every window is opened only after this says yes. It asks
/// the display each time (the answer is the machine's, and a caller keeps it as long as it needs).
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can open, else why not, for the message the player sees. The window library also ends the process on a display without OpenGL (GLX).</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set";
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return "no display: the X11 library (libX11.so.6) is not installed"; }
        catch (EntryPointNotFoundException) { return "no display: the X11 library (libX11.so.6) is not usable"; }
        if (display == 0) return $"no display: the X server at DISPLAY={name} does not answer";
        try
        {
            try
            {
                if (!glXQueryExtension(display, out _, out _))
                    return $"no OpenGL: the X server at DISPLAY={name} has no GLX extension";
            }
            catch (DllNotFoundException) { return "no OpenGL: the GL library (libGL.so.1) is not installed"; }
            catch (EntryPointNotFoundException) { return "no OpenGL: the GL library (libGL.so.1) has no GLX"; }
            return null;
        }
        finally { XCloseDisplay(display); }
    }

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
