using System.Buffers;
using System.Globalization;
using System.Text;

namespace Solvane.Protocol;

/// <summary>How a listed word is found in a text.</summary>
public enum WordMatch
{
    /// <summary>Exactly as listed: letter case and every character count (the game's masking of what a player types).</summary>
    Exact,
    /// <summary>
    /// Whatever its letter case, in full-width or half-width forms, and with blanks, punctuation or symbols put
    /// between its letters ("B a.d" is found by "bad"); the mask then covers what was put between (the server's check).
    /// </summary>
    Loose,
}

/// <summary>
/// A list of forbidden words and the mask of a text by it, the check applied to what a player types: the game
/// masks exact words, the server refuses names loosely (see <see cref="WordMatch"/>). An empty list passes every text.
/// </summary>
public sealed class WordFilter(WordMatch match = WordMatch.Loose)
{
    const int kDefaultMaxLength = 100;

    static readonly char[] kSeparators = ['\uFF1A', '\u3001', '\uFF0C', '\r', '\n'];

    HashSet<string> mAllWordsList = new(StringComparer.Ordinal);
    int mMinWordLength;
    int mMaxWordLength = kDefaultMaxLength;

    public int wordCount => mAllWordsList.Count;
    public int maxWordLength => mMaxWordLength;

    /// <summary>
    /// Replaces the words with those of <paramref name="content"/>: pieces between runs of the separators
    /// (full-width colon, ideographic comma, full-width comma, line breaks) with the blanks around a run
    /// trimmed. The length bounds only widen.
    /// </summary>
    public void Build(string content)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        var key = new StringBuilder();
        foreach (var piece in content.Split(kSeparators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            key.Clear();
            if (match == WordMatch.Exact) key.Append(piece);
            else
                foreach (var ch in piece)
                {
                    char f = Fold(ch);
                    if (!IsGap(f)) key.Append(f);
                }
            if (key.Length == 0) continue;
            words.Add(key.ToString());
            mMinWordLength = Math.Min(mMinWordLength, key.Length);
            mMaxWordLength = Math.Max(mMaxWordLength, key.Length);
        }
        mAllWordsList = words;
    }

    /// <summary><paramref name="content"/> with every forbidden word masked by "*"; the same length as the input.</summary>
    public string Filter(string? content)
    {
        if (string.IsNullOrEmpty(content) || mAllWordsList.Count == 0) return content ?? "";
        var lookup = mAllWordsList.GetAlternateLookup<ReadOnlySpan<char>>();
        if (match == WordMatch.Exact) return FilterExact(content, lookup);
        var letters = ArrayPool<char>.Shared.Rent(mMaxWordLength);
        char[]? result = null;
        try
        {
            for (int i = 0; i < content.Length; i++)
            {
                char first = Fold(content[i]);
                if (IsGap(first)) continue;
                int n = 0;
                for (int j = i; j < content.Length && n < mMaxWordLength; j++)
                {
                    char f = Fold(content[j]);
                    if (IsGap(f)) continue;
                    letters[n++] = f;
                    if (n < Math.Max(1, mMinWordLength) || !lookup.Contains(letters.AsSpan(0, n))) continue;
                    result ??= content.ToCharArray();
                    Array.Fill(result, '*', i, j - i + 1);
                }
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(letters);
        }
        return result == null ? content : new string(result);
    }

    /// <summary>Every piece of every searched length at every start, taken from the input, so overlapping words all mask.</summary>
    string FilterExact(string content, HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup)
    {
        char[]? result = null;
        var text = content.AsSpan();
        for (int i = 0; i < text.Length; i++)
            for (int len = Math.Max(1, mMinWordLength); len <= mMaxWordLength && i + len <= text.Length; len++)
            {
                if (!lookup.Contains(text.Slice(i, len))) continue;
                result ??= content.ToCharArray();
                Array.Fill(result, '*', i, len);
            }
        return result == null ? content : new string(result);
    }

    /// <summary>Folds the forms a word may be written in: full-width to half-width, then lower case.</summary>
    static char Fold(char c)
    {
        if (c >= '\uFF01' && c <= '\uFF5E') c = (char)(c - 0xFEE0);
        else if (c == '\u3000') c = ' ';
        return char.ToLowerInvariant(c);
    }

    /// <summary>What may stand between the letters of a word without hiding it.</summary>
    static bool IsGap(char c)
    {
        if (char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsSymbol(c) || char.IsControl(c)) return true;
        return CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.SpaceSeparator;
    }

    /// <summary>Whether <paramref name="content"/> holds a listed word.</summary>
    public bool Finds(string? content) => !string.IsNullOrEmpty(content) && Filter(content) != content;
}
