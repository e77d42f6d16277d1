using Microsoft.Extensions.Logging;
using GameNet;
using Solvane.Protocol;

namespace Solvane.Server;

/// <summary>Refusal codes of a rename, as the game's error codes number them.</summary>
public static class NameErrorCodes
{
    /// <summary>Blank, or shorter or longer than the shared bounds.</summary>
    public const int Length = 1261;
    /// <summary>Holds a control or formatting character.</summary>
    public const int Characters = 1262;
    /// <summary>Holds a word of the shipped word list.</summary>
    public const int Taboo = 1263;
}

/// <summary>
/// The player's own name: the server checks a new name (trimmed; the shared length bounds; no control or
/// formatting characters; none of the shipped words) and keeps it, and the profiles others see carry it.
/// </summary>
public sealed partial class SocialService
{
    /// <summary>Where the word list ships beside the server (the game's own list).</summary>
    public const string kWordsFile = "common_data/sensitive_words.txt";

    /// <summary>The words a name may not hold; empty until <see cref="LoadWords"/> (every name passes it then).</summary>
    public WordFilter words { get; } = new();

    /// <summary>Reads the word list at <paramref name="path"/>; a missing file leaves the list empty and says so.</summary>
    public void LoadWords(string path, ILogger? log = null)
    {
        try { words.Build(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (log ?? ServerLog.fallback.CreateLogger<SocialService>()).LogError(
                "the game server's word list {Path} cannot be read ({Reason}): names are checked without it", path, e.Message);
        }
    }

    void RegisterNames(GameServer server)
    {
        LoadWords(Path.Combine(AppContext.BaseDirectory, kWordsFile), server.logger);
        server.Handle<SetPlayerNameReq>(c => Rename(Me(c), ((SetPlayerNameReq)c.request).Name));
    }

    /// <summary>The problem of a typed name, or null when it may be used as <paramref name="name"/> trimmed.</summary>
    public (int code, string why)? NameProblem(string? name)
    {
        string n = (name ?? "").Trim();
        if (n.Length == 0 || n.Length < mSettings.nameMin || n.Length > mSettings.nameMax)
            return (NameErrorCodes.Length, $"a name of {n.Length} characters (from {mSettings.nameMin} to {mSettings.nameMax})");
        for (int i = 0; i < n.Length; i++)
        {
            // A surrogate stands only as half of a pair (a character outside the basic plane, as an emoji).
            if (char.IsHighSurrogate(n[i]) && i + 1 < n.Length && char.IsLowSurrogate(n[i + 1])) { i++; continue; }
            if (char.IsSurrogate(n[i]) || char.IsControl(n[i])
                || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(n[i]) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                return (NameErrorCodes.Characters, "a name with a control or formatting character");
        }
        if (words.Finds(n)) return (NameErrorCodes.Taboo, "a name with a listed word");
        return null;
    }

    SetPlayerNameResp Rename(PlayerRecord me, string? name)
    {
        if (NameProblem(name) is { } problem) throw new CallRefusedException(problem.code, problem.why);
        string n = name!.Trim();
        mDb.Write((c, tx) => Exec(new Db(c, tx), "UPDATE players SET name = @n WHERE uid = @u;", ("@n", n), ("@u", (long)me.uid)));
        return new SetPlayerNameResp { Name = n };
    }

    /// <summary>The name the server checked for <paramref name="uid"/>; none before the player's first rename.</summary>
    string? CheckedName(ulong uid) =>
        mDb.Read(db => Sql.Scalar(db, null, "SELECT name FROM players WHERE uid = @u;", ("@u", (long)uid))) as string;
}
