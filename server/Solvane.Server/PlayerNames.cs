using GameNet;
using Microsoft.Extensions.Logging;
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
/// The player's own name, which reaches the server in the archive the game uploads: the server checks the uploaded
/// name (trimmed; the shared length bounds; no control or formatting characters; none of the shipped words) and keeps
/// it for the profiles others see. A name it refuses is not kept: others go on seeing the name it kept before (none
/// before the first accepted one, and the game then shows its default name), while the archive keeps what the player
/// typed.
/// </summary>
public sealed partial class SocialService
{
    /// <summary>Where the word list ships beside the server (the game's own list).</summary>
    public const string kWordsFile = "common_data/sensitive_words.txt";

    /// <summary>The words a name may not hold; empty until <see cref="LoadWords"/> (every name passes it then).</summary>
    public WordFilter words { get; } = new();

    /// <summary>Reads the word list at <paramref name="path"/>; a missing file leaves the list empty and says so.</summary>
    public void LoadWords(string path)
    {
        try { words.Build(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mLogger.LogError(
                "the game server's word list {Path} cannot be read ({Reason}): names are checked without it", path, e.Message);
        }
    }

    void RegisterNames() => LoadWords(Path.Combine(AppContext.BaseDirectory, kWordsFile));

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

    /// <summary>
    /// Takes the name an accepted archive upload of <paramref name="me"/> carries: kept (trimmed) when it passes the
    /// check, else left aside with a note in the log. No name, or the one already kept, changes nothing.
    /// </summary>
    public void TakeUploadedName(PlayerRecord me, string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (NameProblem(name) is { } problem)
        {
            mLogger.LogInformation("player {Uid} uploaded a name that is not shown: {Why}", me.uid, problem.why);
            return;
        }
        string n = name.Trim();
        if (CheckedName(me.uid) == n) return;
        mDb.Write((c, tx) => Exec(new Db(c, tx), "UPDATE players SET name = @n WHERE uid = @u;", ("@n", n), ("@u", (long)me.uid)));
    }

    /// <summary>The name the server checked for <paramref name="uid"/>; none before the player's first accepted name.</summary>
    string? CheckedName(ulong uid) =>
        mDb.Read(db => Sql.Scalar(db, null, "SELECT name FROM players WHERE uid = @u;", ("@u", (long)uid))) as string;
}
