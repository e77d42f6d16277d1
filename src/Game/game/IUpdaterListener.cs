using System.Globalization;
using System.Text;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>What the updater library reports back to the update control.</summary>
public interface IUpdaterListener
{
    void OnError(int errorType, string message);
    void OnForceUpdate(UpdaterVersionInfo info);
    void OnTargetVersion(string version);
    void OnDownloadJudge(ulong bytes, Action confirm, Action cancel);
    void OnPerformCompleted();
    void OnMaintenance(bool isOpen, string urlPattern);
    void OnManualUpdate();
}
