using EL;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The desktop's share plugin: a desktop has no system sheet to hand a picture to, so a file share keeps a copy in the
/// data folder's "shared" folder (for the player to pass on as they like) and reports Shared once every copy is
/// written; a file that cannot be copied is a share that did not go out. A share of a text alone (an invitation) goes
/// on the clipboard for the player to paste where they like, and a toast says so; without a clipboard the toast shows
/// the text and nothing is shared.
/// </summary>
public sealed class DesktopSharePlugin(string dataDir) : INativeSharePlugin
{
    public const string kFolder = "shared";

    /// <summary>The "app" a share reports it went to: the data folder's shared folder.</summary>
    public const string kTarget = "shared-folder";

    /// <summary>The "app" a text share reports it went to.</summary>
    public const string kTextTarget = "clipboard";

    public string folder => Path.Combine(dataDir, kFolder);

    public void Share(ShareRequest request)
    {
        if (request.files.Count == 0)
        {
            bool copied = !string.IsNullOrEmpty(request.text) && SocialWindows.Copy(request.text);
            GameLog.UI.Here().FormatInfo("{0}: {1}", request.title, copied ? "on the clipboard" : "not shared");
            request.callback?.Invoke(copied ? ShareResult.Shared : ShareResult.NotShared, copied ? kTextTarget : null);
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (path, _) in request.files)
            {
                string target = Path.Combine(folder, Path.GetFileName(path));
                File.Copy(path, target, overwrite: true);
                GameLog.UI.Here().FormatInfo("kept as {0}", target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.UI.Here().FormatWarning("{0} not kept: {1}", string.Join(", ", request.files.Select(f => f.path)), e.Message);
            request.callback?.Invoke(ShareResult.NotShared, null);
            return;
        }
        request.callback?.Invoke(ShareResult.Shared, kTarget);
    }
}
