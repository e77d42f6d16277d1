using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Solvane.FindGame;

/// <summary>
/// The server-certificate check the find game installs on the web stack it shares with its host (the hosting
/// game's connections) while it runs. A certificate without policy errors is
/// accepted; a chain whose only fault is that revocation could not be determined is tolerated; any other
/// chain fault is looked at again with revocation checked online over the whole chain and nothing relaxed.
/// A certificate for another host name, or none at all, is never accepted.
/// </summary>
public static class WebCertificateCheck
{
    static readonly X509ChainStatusFlags kRevocationUnknown = X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation;

    public static bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if ((errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0 || certificate == null)
            return Reject();
        if (chain != null && chain.ChainStatus.All(s => (s.Status & ~kRevocationUnknown) == 0))
            return true;
        using var rebuilt = new X509Chain();
        rebuilt.ChainPolicy.RevocationMode = X509RevocationMode.Online;
        rebuilt.ChainPolicy.RevocationFlag = X509RevocationFlag.EntireChain;
        rebuilt.ChainPolicy.UrlRetrievalTimeout = TimeSpan.FromMinutes(1);
        rebuilt.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
        return rebuilt.Build(certificate as X509Certificate2 ?? new X509Certificate2(certificate)) || Reject();
    }

    static bool Reject()
    {
        FindGameLog.Log.Error("Failed to SSL certificate validation.");
        return false;
    }
}
