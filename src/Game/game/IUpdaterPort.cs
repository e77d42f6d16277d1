using System.Globalization;
using System.Text;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>
/// The app and resource updater library as the update control drives it. It is not part of
/// this build: the default, <see cref="NoAppUpdater"/>, says there is no updater on this
/// platform, and the update control then finishes its check at once with nothing to update.
/// </summary>
public interface IUpdaterPort
{
    /// <summary>Whether this platform has an updater; without one the check ends at once.</summary>
    bool isAvailable { get; }
    /// <summary>Creates the library's service, which starts its first pass by itself.</summary>
    void Initialize(IUpdaterListener listener);
    void StartUpdateAgain();
    void SetHints(bool manualPerformAppUpdate, bool enableTableDataUpdate, bool manualResUpdate);
    /// <summary>The update channel of the library's configuration.</summary>
    string channel { get; set; }
    float progress { get; }
    UpdaterProgressKind progressKind { get; }
    /// <summary>The current version config's update entry, or none.</summary>
    UpdaterVersionInfo? versionConfig { get; }
    /// <summary>The version of the installed application (three numbers).</summary>
    string appInfoVersion { get; }
    /// <summary>The game-server address the library's requester uses now, or none.</summary>
    string? currentServerUrl { get; }
    /// <summary>Whether a first file loader exists to read the data manifest.</summary>
    bool hasFileLoader { get; }
    /// <summary>Reads a downloaded (or shipped) file; the callback gets its bytes or an error text.</summary>
    void LoadFile(string name, Action<byte[]?, string?> done);
    /// <summary>Deletes every folder and file under the library's download root.</summary>
    void ClearExternalStorage();
    /// <summary>The folder the library downloads into (table files under its "lua/gen"); none without downloads.</summary>
    string? downloadRoot => null;
}
