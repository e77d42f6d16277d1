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
        var problem = FindProblem(out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="FindProblem()"/>; when the display answers, its connection stays open in <paramref name="held"/>
    /// until disposed. An X server with no other client resets when its last connection closes (a bare Xvfb does,
    /// as under xvfb-run), and a window that connects while it resets fails or dies in the window library: hold the
    /// probe's connection until the window's own is open.
    /// </summary>
    public static string? FindProblem(out DisplayConnection? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set";
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return "no display: the X11 library (libX11.so.6) is not installed"; }
        catch (EntryPointNotFoundException) { return "no display: the X11 library (libX11.so.6) is not usable"; }
        if (display == 0) return $"no display: the X server at DISPLAY={name} does not answer";
        var connection = new DisplayConnection(display);
        string? problem;
        try
        {
            problem = glXQueryExtension(display, out _, out _) ? null : $"no OpenGL: the X server at DISPLAY={name} has no GLX extension";
        }
        catch (DllNotFoundException) { problem = "no OpenGL: the GL library (libGL.so.1) is not installed"; }
        catch (EntryPointNotFoundException) { problem = "no OpenGL: the GL library (libGL.so.1) has no GLX"; }
        if (problem != null) connection.Dispose();
        else held = connection;
        return problem;
    }

    /// <summary>An open connection to the X display; disposing it closes it.</summary>
    public sealed class DisplayConnection : IDisposable
    {
        private nint _display;

        internal DisplayConnection(nint display) => _display = display;

        public void Dispose()
        {
            var display = Interlocked.Exchange(ref _display, 0);
            if (display != 0) XCloseDisplay(display);
        }
    }

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
