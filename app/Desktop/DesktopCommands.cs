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
    public static bool StartDetached(ProcessStartInfo psi, LogChannel log) => StartReading(psi, null, log) != null;

    /// <summary>
    /// Starts <paramref name="psi"/> without waiting for it and hands each line it prints to <paramref name="line"/>
    /// (on a thread of its own; none: dropped). The handle ends the command when it still runs. Null (with a warning on
    /// <paramref name="log"/>) when it cannot start.
    /// </summary>
    public static IDisposable? StartReading(ProcessStartInfo psi, Action<string>? line, LogChannel log)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        try
        {
            var p = Process.Start(psi);
            if (p == null) return null;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) line?.Invoke(e.Data); };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            return new Running(p);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.FormatWarning("{0} could not be started: {1}", psi.FileName, e.Message);
            return null;
        }
    }

    sealed class Running(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
