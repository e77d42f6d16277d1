using EL;

namespace SolvaneMerge;

/// <summary>Opens web pages in the system browser: only http and https addresses, anything else is refused and logged.</summary>
public static class WebLinks
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    static IPlatformLinks links => GameScope.Get<IPlatformLinks>();

    /// <summary>Opens <paramref name="url"/>; answers whether it was a web address.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            GameLog.UI.Here().FormatWarning("refused an address that is not http(s): {0}", url ?? "");
            return false;
        }
        links.OpenURL(url!);
        return true;
    }
}
