using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>
/// The feature switches the server hands every player with the login and the load call (<c>SwitchMap</c>): the
/// client shows the gift-code entry, the account deletion, the surveys and the shop's payments by them. Read at start
/// from the file shipped beside the server (<see cref="kShippedFile"/>) or given in the options; an operator changes
/// one while the server runs with <see cref="Set"/>, and players pick it up at their next load. Safe from any thread.
/// </summary>
public sealed class ServerSwitches
{
    public const string kShippedFile = "switches.txt";

    readonly object mLock = new();
    Dictionary<string, bool> mSwitches;

    public ServerSwitches(IReadOnlyDictionary<string, bool> switches) => mSwitches = new(switches, StringComparer.Ordinal);

    /// <summary>Sets one switch; the next login or load call carries it.</summary>
    public void Set(string name, bool on)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a switch needs a name", nameof(name));
        lock (mLock) mSwitches = new(mSwitches, StringComparer.Ordinal) { [name] = on };
    }

    /// <summary>The switches as they stand now.</summary>
    public IReadOnlyDictionary<string, bool> current
    {
        get { lock (mLock) return mSwitches; }
    }

    /// <summary>
    /// Reads switches from a text file, one a line: the name, then "on" or "off" ("ShowSurvey on"); blank lines and
    /// lines starting with # are skipped. A bad line is reported by its number and the rest still load; a missing
    /// file gives no switches (every switch the client knows counts as off).
    /// </summary>
    public static Dictionary<string, bool> Load(string file, ILogger<ServerSwitches> logger)
    {
        var read = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (!File.Exists(file)) return read;
        int lineNo = 0;
        foreach (var raw in File.ReadLines(file))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            bool? on = parts.Length == 2 ? parts[1].ToLowerInvariant() switch { "on" => true, "off" => false, _ => null } : null;
            if (on is not bool value)
            {
                logger.LogWarning("{File} line {Line}: expected NAME on|off, not '{Text}'", Path.GetFileName(file), lineNo, line);
                continue;
            }
            read[parts[0]] = value;
        }
        return read;
    }

    /// <summary>The switches shipped beside the server.</summary>
    public static Dictionary<string, bool> Shipped(ILogger<ServerSwitches> logger) => Load(Path.Combine(AppContext.BaseDirectory, kShippedFile), logger);
}
