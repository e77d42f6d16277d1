using System.Text;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Masks forbidden words in text a player types. The word list ships as a text asset; <see cref="Filter"/>
/// answers the same text with every listed word replaced by asterisks, always of the input's length. Words are
/// found exactly as listed (letter case and every character count), also inside longer words and overlapping
/// one another. Until the list has loaded (or when it cannot be loaded) every text passes. The game server
/// refuses names more loosely, and the name windows show its refusal.
/// </summary>
public sealed class StringFilterManager
{
    public const string kGroupName = "common_data";
    public const string kSensitiveWordsFilePath = "sensitive_words.txt";
    readonly Solvane.Protocol.WordFilter mWords = new(Solvane.Protocol.WordMatch.Exact);

    /// <summary>The filter the composition root registered in the running game's services.</summary>
    public static StringFilterManager Instance => GameScope.Get<StringFilterManager>();

    public int wordCount => mWords.wordCount;
    public int maxWordLength => mWords.maxWordLength;

    /// <summary>Loads the shipped word list from <paramref name="contentDir"/> (its <see cref="kGroupName"/> folder).</summary>
    public void Initialize(string? contentDir)
    {
        if (string.IsNullOrEmpty(contentDir))
        {
            GameLog.Features.Here().Debug("no content folder: no word list, every text passes");
            return;
        }
        Load(() => File.ReadAllText(Path.Combine(contentDir, kGroupName, kSensitiveWordsFilePath), Encoding.UTF8));
    }

    /// <summary>Builds the word set from what <paramref name="read"/> answers; a failed read keeps the words as they are.</summary>
    public void Load(Func<string> read)
    {
        string content;
        try
        {
            content = read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.Features.FormatWarning("StringFilterManager._CoLoadConfig failed -> {0}", e.Message);
            return;
        }
        _Build(content);
    }

    /// <summary>Replaces the words with those of <paramref name="content"/> (see <see cref="Solvane.Protocol.WordFilter.Build"/>).</summary>
    public void _Build(string content) => mWords.Build(content);

    /// <summary><paramref name="content"/> with every forbidden word masked by "*"; the same length as the input.</summary>
    public string Filter(string? content) => mWords.Filter(content);
}
