namespace SolvaneMerge;

/// <summary>
/// The system clipboard, for "copy id" and the invite text. Default: <see cref="NoClipboard"/> (none here); the
/// desktop registers the window's clipboard.
/// </summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false where there is none.</summary>
    bool SetText(string text);
}

/// <summary>No clipboard: keeps the last text it was given (what a player would have copied) and says it has none.</summary>
public sealed class NoClipboard : IClipboard
{
    public string? lastText { get; private set; }

    public bool SetText(string text)
    {
        lastText = text;
        return false;
    }
}

/// <summary>
/// Development builds only: fills the local server with other players around the current one (friends, requests,
/// gifts, invitees). Default: none; the desktop registers one over its own local server when started with --dev.
/// </summary>
public interface ISocialSeeder
{
    /// <summary>Seeds the server for player <paramref name="uid"/>; false when it cannot.</summary>
    bool Seed(ulong uid);
}
