using System.Diagnostics;
using EL;

namespace Solvane.Desktop;

/// <summary>Finding a desktop command on the PATH and starting it without a shell and without waiting for it.</summary>
public static class DesktopCommands
{
    /// <summary>Where <paramref name="command"/> is on the PATH, or null.</summary>
    public static string? FindOnPath(string command)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, command);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Starts <paramref name="psi"/> and drops what it prints; false (with a warning on <paramref name="log"/>) when it cannot start.</summary>
    public static bool StartDetached(ProcessStartInfo psi, LogChannel log)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        try
        {
            var p = Process.Start(psi);
            if (p == null) return false;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.FormatWarning("{0} could not be started: {1}", psi.FileName, e.Message);
            return false;
        }
    }
}
