using EL;

namespace SolvaneMerge;

/// <summary>How a share sheet ended: the plugin cannot always tell.</summary>
public enum ShareResult { Unknown = 0, Shared = 1, NotShared = 2 }

/// <summary>One share as the platform's share sheet takes it.</summary>
public sealed class ShareRequest
{
    public string? title;
    public string? text;
    public readonly List<(string path, string? mime)> files = new();
    public Action<ShareResult, string?>? callback;
}

/// <summary>The platform's share sheet.</summary>
public interface INativeSharePlugin
{
    void Share(ShareRequest request);
}

/// <summary>A game without a platform share plugin: every share reports that nothing was shared.</summary>
public sealed class NoSharePlugin : INativeSharePlugin
{
    public void Share(ShareRequest request)
    {
        GameLog.UI.Here().FormatInfo("no share sheet on this platform");
        request.callback?.Invoke(ShareResult.NotShared, null);
    }
}

/// <summary>Shares a text or a file through the platform's share sheet (the running game's plugin, else none).</summary>
public static class NativeShareWrapper
{
    /// <summary>The file provider's authority for an application: its id followed by ".fileprovider".</summary>
    public static string FileProviderAuthority(string applicationId) => applicationId + ".fileprovider";

    static INativeSharePlugin Plugin => GameScope.Get<INativeSharePlugin>();

    public static void ShareText(string content, string? title)
    {
        var request = new ShareRequest { title = title, text = content, callback = Log };
        Plugin.Share(request);
    }

    /// <summary>Shares one file; <paramref name="cb"/> hears false only when the sheet says nothing was shared (an undetermined end counts as shared).</summary>
    public static void Share(string path, bool isVideo, Action<bool>? cb)
    {
        var request = new ShareRequest { text = " " };
        request.files.Add((path, null));
        request.callback = (result, app) =>
        {
            Log(result, app);
            cb?.Invoke(result != ShareResult.NotShared);
        };
        Plugin.Share(request);
    }

    static void Log(ShareResult result, string? app) =>
        GameLog.UI.FormatInfo("Share result: {0}, selected app: {1}", result, app);
}
