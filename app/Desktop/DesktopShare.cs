using EL;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The desktop's share sheet: a desktop has no system sheet to hand a picture to, so sharing keeps a copy in the data
/// folder's "shared" folder (for the player to pass on as they like) and reports the share as gone out once the copy
/// is written. A file that cannot be copied is a failed share.
/// </summary>
public sealed class DesktopShareSheet(string dataDir) : IShareSheet
{
    public const string kFolder = "shared";

    public string folder => Path.Combine(dataDir, kFolder);

    public void Share(string path, bool isVideo, Action<bool>? cb)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string target = Path.Combine(folder, Path.GetFileName(path));
            File.Copy(path, target, overwrite: true);
            GameLog.UI.Here().FormatInfo("kept as {0}", target);
            cb?.Invoke(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.UI.Here().FormatWarning("{0} not kept: {1}", path, e.Message);
            cb?.Invoke(false);
        }
    }
}
