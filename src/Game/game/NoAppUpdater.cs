/*
 * Answers the updater port with fixed values and empty calls, so callers need no null check; only
 * the channel holds state.
 */
using System.Globalization;
using System.Text;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>No updater on this platform.</summary>
public sealed class NoAppUpdater : IUpdaterPort
{
    public bool isAvailable => false;
    /// <summary>
    /// The listener is neither kept nor called, so nothing may wait on it.
    /// </summary>
    public void Initialize(IUpdaterListener listener) { }
    public void StartUpdateAgain() { }
    public void SetHints(bool manualPerformAppUpdate, bool enableTableDataUpdate, bool manualResUpdate) { }
    public string channel { get; set; } = "";
    public float progress => 1f;
    public UpdaterProgressKind progressKind => UpdaterProgressKind.Unknown;
    public UpdaterVersionInfo? versionConfig => null;
    public string appInfoVersion => "";
    public string? currentServerUrl => null;
    public bool hasFileLoader => false;
    /// <summary>
    /// Runs the callback before returning, with null bytes and an error text.
    /// </summary>
    public void LoadFile(string name, Action<byte[]?, string?> done) => done(null, "no updater");
    public void ClearExternalStorage() { }
}
