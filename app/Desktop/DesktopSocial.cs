using Solvane.Engine.Raylib;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>The window's clipboard, for "copy id" and the invite text.</summary>
sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text) => RaylibClipboard.TrySet(text);
}

/// <summary>Development builds: seeds the desktop's own local server with the demo cast around the player.</summary>
sealed class LocalSocialSeeder(Task<DesktopNet.LocalServer> server) : ISocialSeeder
{
    public bool Seed(ulong uid)
    {
        if (!server.IsCompletedSuccessfully || uid == 0) return false;
        try
        {
            server.Result.server.social.Seed(uid, SocialService.kDemoCast, "demo");
            return true;
        }
        catch (ArgumentException) { return false; }
    }
}
